using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Switches the start-up code sets from the command line, one set per world.</summary>
public static class GameFlags
{
    static readonly WorldLocal<bool> devMode = new(false);

    /// <summary>Developer shortcuts (--dev); off for players.</summary>
    public static bool DevMode
    {
        get => devMode.Value;
        set => devMode.Value = value;
    }

    static readonly WorldLocal<bool> offlineChosen = new(false);

    /// <summary>The player asked to play without the network (--offline): no notice tells them they are offline.</summary>
    public static bool OfflineChosen
    {
        get => offlineChosen.Value;
        set => offlineChosen.Value = value;
    }
}
