using System.Diagnostics;
using Tidecatcher.Engine;
using Tidecatcher.Game.Tests.Sync;

namespace Tidecatcher.Game.Tests.Splash;

/// <summary>
/// A launch into the splash scene, online against a loopback data server or offline, with the real
/// lobby registered behind it. Frames are a tenth of a second of game time.
/// </summary>
sealed class SplashWorld : IDisposable
{
    public const float Frame = 0.1f;

    readonly string previousUrl = CONST.GameServerUrl;

    public GameWorld Game { get; }
    public DataServer? Server { get; }
    public HeldHttp? Http { get; }
    public World World => Game.World;
    public SplashScene? Splash => World.FindObjectOfType<SplashScene>();
    public string ActiveScene => World.Scenes.ActiveSceneName;

    public SplashWorld(bool online, bool showLogo = true, string? heldPath = null)
    {
        Game = new GameWorld(online: online, realHttp: true, rooms: new InProcessRoomServer().CreateClient);
        if (online)
        {
            Server = new DataServer { HoldDownload = true };
            CONST.GameServerUrl = Server.BaseUrl;
            Http = new HeldHttp(new NetHttpClient(World)) { HeldPath = heldPath };
            Game.Observer!.Inner = Http;
        }
        PopupManager.Create();
        ToastMessage.Create();
        World.Scenes.Register(SplashScene.SceneName, () => SplashSceneBuilder.Build(showLogo));
        LobbySceneBuilder.Register(World);
        World.Scenes.LoadSceneNow(SplashScene.SceneName);
    }

    public void Run(float seconds) => World.Run((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>Steps fixed frames until the condition holds; the real-time deadline only bounds waits for the network.</summary>
    public void StepUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The condition did not come true in time.");
            Http?.Pump();
            World.Step(Frame);
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        CONST.GameServerUrl = previousUrl;
        Server?.Dispose();
        Game.Dispose();
    }
}

/// <summary>
/// The real client, except that the answer to one path is held back from the game until released,
/// as a slow server would hold it.
/// </summary>
sealed class HeldHttp(IHttpClient inner) : IHttpClient
{
    readonly List<(WebRequest Shown, WebRequest Real)> held = new();
    bool released;

    public string? HeldPath { get; init; }
    public bool Holding => held.Count > 0 && !released;

    public WebRequest Post(string url, byte[]? body, string? headerName, string? headerValue)
    {
        var real = inner.Post(url, body, headerName, headerValue);
        if (HeldPath is null || new Uri(url).AbsolutePath != HeldPath) return real;
        var shown = new WebRequest(url);
        held.Add((shown, real));
        return shown;
    }

    public void Release() => released = true;

    /// <summary>After a release, passes each held answer on once it has arrived.</summary>
    public void Pump()
    {
        if (!released) return;
        foreach (var (shown, real) in held)
            if (real.IsDone && !shown.IsDone)
            {
                shown.Complete(real.Result, real.ResponseCode, real.Text, real.Error);
                real.Dispose();
            }
    }
}
