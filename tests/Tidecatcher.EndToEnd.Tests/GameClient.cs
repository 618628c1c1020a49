using System.Collections;
using System.Diagnostics;
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.EndToEnd.Tests;

/// <summary>
/// One launch of the game against the live server: a world with the real HTTP client on a data
/// folder and a settings store that later launches share, and a fresh registry.
/// </summary>
sealed class GameClient : IDisposable
{
    public const float FrameDelta = 1f / 30f;

    public World World { get; }
    public HeadlessDevice Device { get; }
    public LogCapture Log { get; } = new();
    public int DataCompletions { get; private set; }

    public GameClient(string dataFolder, MemorySettingsStore settings, string packagedImage, bool online = true)
    {
        Device = new HeadlessDevice(dataFolder)
        {
            Reachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
        };
        World = new World(new WorldOptions { Settings = settings, Device = Device, Seed = 11 });
        World.Resources.AddText(GameDataManager.PackagedDataPath, packagedImage);
        Managers.Init();
        Managers.GAMEDATA.OnDataInitComplete += () => DataCompletions++;
    }

    public string CachePath => Device.PersistentDataPath + CONST.dataFileName;

    /// <summary>Steps fixed frames until the condition holds; the real-time deadline only bounds waits for the server.</summary>
    public void StepUntil(Func<bool> done, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Not in time: {what}.");
            World.Step(FrameDelta);
            Thread.Yield();
        }
    }

    public void RunToEnd(Component host, IEnumerator routine, string what)
    {
        var running = host.StartCoroutine(routine);
        StepUntil(() => !running.IsRunning, what);
    }

    /// <summary>The data step of start-up, then the download it started.</summary>
    public void SyncData()
    {
        int before = DataCompletions;
        RunToEnd(Managers.GAMEDATA, Managers.GAMEDATA.InitData(), "the data checks");
        StepUntil(() => DataCompletions > before, "the data download");
    }

    public void Login()
    {
        var net = GameNetwork.Instance;
        RunToEnd(net, net.NewLogin(), "the login");
    }

    public void Dispose() => Log.Dispose();
}
