using System.Collections;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

/// <summary>
/// A game world whose client talks to a loopback server. The profile starts offline, so the saves
/// its start-up writes never reach the server; the device goes online afterwards.
/// </summary>
sealed class BackendWorld : IDisposable
{
    readonly string previousUrl = CONST.GameServerUrl;

    public GameWorld Game { get; }
    public LoopbackServer Server { get; } = new();
    public GameNetwork Net { get; }

    public BackendWorld(Action<MemorySettingsStore>? stored = null, bool online = true)
    {
        Game = new GameWorld(stored, realHttp: true);
        CONST.GameServerUrl = Server.BaseUrl;
        _ = Managers.GAME;
        TreasureTable.Install();
        Net = GameNetwork.Instance;
        Game.Online = online;
    }

    public GameManager Profile => Managers.GAME;
    public LogCapture Log => Game.Log;

    /// <summary>Starts a routine on the client and steps until it has ended.</summary>
    public void Run(IEnumerator routine)
    {
        var handle = Net.StartCoroutine(routine);
        Game.StepUntil(() => !handle.IsRunning);
    }

    public void Dispose()
    {
        CONST.GameServerUrl = previousUrl;
        Server.Dispose();
        Game.Dispose();
    }
}
