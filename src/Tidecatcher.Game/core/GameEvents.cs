using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The static event hub of stage play.</summary>
public static class GameEvents
{
    /// <summary>Raised at the end of every stage, cleared or not; stage objects leave the field on it.</summary>
    public static event Action? OnStageClear;

    /// <summary>A chest was placed; publishers invoke it only when someone listens.</summary>
    public static Action<GameObject>? OnTreasureSpawned;

    /// <summary>A chest was destroyed; publishers invoke it only when someone listens.</summary>
    public static Action<GameObject>? OnTreasureDestroyed;

    public static void TriggerStageClear() => OnStageClear?.Invoke();
}
