using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The event hub of stage play. Each world has its own subscribers; the static members speak to the current world's.</summary>
public static class GameEvents
{
    static readonly WorldSlot<Action> stageClear = new();
    static readonly WorldSlot<Action<GameObject>> treasureSpawned = new();
    static readonly WorldSlot<Action<GameObject>> treasureDestroyed = new();

    /// <summary>Raised at the end of every stage, cleared or not; stage objects leave the field on it.</summary>
    public static event Action? OnStageClear
    {
        add => stageClear.Value += value;
        remove => stageClear.Value -= value;
    }

    /// <summary>A chest was placed; publishers invoke it only when someone listens.</summary>
    public static Action<GameObject>? OnTreasureSpawned
    {
        get => treasureSpawned.Value;
        set => treasureSpawned.Value = value;
    }

    /// <summary>A chest was destroyed; publishers invoke it only when someone listens.</summary>
    public static Action<GameObject>? OnTreasureDestroyed
    {
        get => treasureDestroyed.Value;
        set => treasureDestroyed.Value = value;
    }

    public static void TriggerStageClear() => stageClear.Value?.Invoke();
}
