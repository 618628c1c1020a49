using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The game's diagnostic log: information lines, and error lines wrapped in red.</summary>
public static class LOGGER
{
    public static void Log(string message) => Debug.Log(message);

    public static void LogWarning(string message) => Debug.LogWarning(message);

    public static void LogError(string message) => Debug.LogError($"<color=red>{message}</color>");
}
