namespace Tidecatcher.Game;

/// <summary>Switches the start-up code sets from the command line.</summary>
public static class GameFlags
{
    /// <summary>Developer shortcuts (--dev); off for players.</summary>
    public static bool DevMode { get; set; }
}
