namespace Tidecatcher.Game;

/// <summary>Switches the start-up code sets from the command line.</summary>
public static class GameFlags
{
    /// <summary>Developer shortcuts (--dev); off for players.</summary>
    public static bool DevMode { get; set; }

    /// <summary>The player asked to play without the network (--offline): no notice tells them they are offline.</summary>
    public static bool OfflineChosen { get; set; }
}
