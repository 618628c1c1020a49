using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.Desktop.Tests;

/// <summary>The game's no-network paths, driven by the network really going and coming back.</summary>
public sealed class NetworkPathTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "tidecatcher-network-test-" + Guid.NewGuid().ToString("N"));
    readonly List<TcpListener> listeners = new();

    public void Dispose()
    {
        // Listeners are stopped first so their ports are released even when an assertion ended the
        // test halfway. Stopping one that was already stopped does no harm.
        foreach (var l in listeners) l.Stop();
        CONST.GameServerUrl = CONST.DefaultGameServerUrl;
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    sealed class FakeNetwork : INetworkAvailability
    {
        bool up;
        public FakeNetwork(bool up) => this.up = up;
        public bool IsAvailable => up;
        public event Action? Changed;
        /// <summary>
        /// The value is stored before the event is raised, because a handler may read IsAvailable
        /// straight away. The event fires even when the value is unchanged, as happens in the case
        /// where the network stays down.
        /// </summary>
        public void Set(bool value)
        {
            up = value;
            Changed?.Invoke();
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which the caller reads from LocalEndpoint. A fixed
    /// port is passed only to bring a server back at an address the app already knows.
    /// </summary>
    TcpListener Listen(IPAddress address, int port = 0)
    {
        var l = new TcpListener(address, port);
        l.Start();
        listeners.Add(l);
        return l;
    }

    /// <summary>The app with its network watched through <paramref name="network"/> and probes <paramref name="probeInterval"/> apart.</summary>
    static GameApp Make(string server, INetworkAvailability network, string dataDir, TimeSpan probeInterval)
    {
        var app = GameApp.Create(GameOptions.Parse(["--data-dir", dataDir, "--server", server, "--seed", "2"]));
        // The monitor that Create made has to go before its replacement is set, or two of them
        // would be reporting on the same app.
        app.Device.Monitor?.Dispose();
        // Dispatch hands changes to World.Post, so they are heard in a frame rather than on the
        // probing thread. ServerUrl is taken from CONST after Create, when the --server option has
        // already been applied.
        var monitor = new ReachabilityMonitor(network, probeInterval: probeInterval) { Dispatch = app.World.Post, ServerUrl = CONST.GameServerUrl };
        app.Device.Monitor = monitor;
        ((NetHttpClient)app.World.Http).Observer = monitor.Observe;
        return app;
    }

    /// <summary>
    /// Returns when the condition holds or the frames run out, without telling which, so callers
    /// assert the condition again. The default 900 frames are 30 simulated seconds.
    /// </summary>
    static void StepUntil(GameApp app, Func<bool> done, int frames = 900)
    {
        for (int i = 0; i < frames && !done(); i++) app.World.Step(1f / 30f);
    }

    /// <summary>
    /// Picks the first IPv4 address of an interface that is up and not loopback. The result is null
    /// on a machine with none, and the test is then skipped.
    /// </summary>
    static IPAddress? MachineAddress() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Offline_at_launch_the_notice_shows_and_its_retry_asks_the_server_once_the_network_is_back(bool backOnline)
    {
        // The server must look remote, or the machine's own network would not matter to it.
        var address = MachineAddress();
        Skip.If(address is null, "This test needs a network address of the machine's besides loopback, and there is none.");
        var server = Listen(IPAddress.Any);
        int port = ((IPEndPoint)server.LocalEndpoint).Port;
        var network = new FakeNetwork(up: false);
        using var log = new LogCapture();
        var app = Make($"http://{address}:{port}", network, dataDir, TimeSpan.FromHours(1));
        app.Start();

        StepUntil(app, () => app.World.Scenes.ActiveSceneName == LobbySceneBuilder.SceneName);
        Assert.Equal(LobbySceneBuilder.SceneName, app.World.Scenes.ActiveSceneName);
        Assert.Contains(SplashScene.OfflineAtLaunchLine, log.Lines(LogLevel.Warning));
        var notice = PopupManager.Instance!.currentPopup;
        Assert.NotNull(notice);
        Assert.False(server.Pending(), "An offline start reached the server.");

        network.Set(backOnline);
        notice.button1!.Press();
        app.World.Run(5, 1f / 30f);

        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        // Held open to the last check: a connection the server closes unanswered is a dropped
        // request, which rightly counts the server as gone until a probe reaches it.
        using var asked = backOnline ? await server.AcceptTcpClientAsync(deadline.Token) : null;
        if (backOnline) Assert.True(asked!.Connected);
        else
        {
            Assert.Contains("No network on retry; playing with the data in use.", log.Lines());
            Assert.False(server.Pending());
        }
        Assert.Equal(backOnline ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable, app.Device.Reachability);
    }

    [Fact]
    public async Task A_server_that_stops_answering_sends_the_start_offline_and_is_found_again_when_it_is_back()
    {
        // Opening and closing a listener finds a port that was free a moment ago, and the same
        // number is needed again later for the server's return.
        var probeFor = Listen(IPAddress.Loopback);
        int port = ((IPEndPoint)probeFor.LocalEndpoint).Port;
        probeFor.Stop(); // nothing listens there now: every connection is refused
        using var log = new LogCapture();
        // The network itself is reported as up, so only the refused connections can send the game
        // offline. Probes 20 milliseconds apart keep the later recovery quick.
        var app = Make($"http://127.0.0.1:{port}", new FakeNetwork(up: true), dataDir, TimeSpan.FromMilliseconds(20));
        // Each change is heard on the thread stepping the world, inside a frame.
        int stepping = 0;
        // Holds the thread id while a frame is being stepped and 0 otherwise. Managed thread ids
        // are never 0, so a change raised between frames or on another thread is recorded as
        // false.
        var heard = new List<(NetworkReachability value, bool inFrame)>();
        app.Device.Monitor!.Changed += r => heard.Add((r, Environment.CurrentManagedThreadId == Volatile.Read(ref stepping)));
        void Step()
        {
            Volatile.Write(ref stepping, Environment.CurrentManagedThreadId);
            app.World.Step(1f / 30f);
            Volatile.Write(ref stepping, 0);
        }
        app.Start();

        // The refusals come back on the HTTP client's own threads: wait for them, not for a count of frames.
        using (var loaded = new CancellationTokenSource(TimeSpan.FromMinutes(1)))
            while (app.World.Scenes.ActiveSceneName != LobbySceneBuilder.SceneName && !loaded.IsCancellationRequested)
            {
                Step();
                // The short pause gives real time to the HTTP threads; stepping without it could
                // use up the splash's simulated time before a refusal arrives. It also may resume
                // on another thread, which is why Step stores the id anew.
                await Task.Delay(1);
            }

        Assert.Equal(LobbySceneBuilder.SceneName, app.World.Scenes.ActiveSceneName);
        // The splash asked again before moving on and took the offline way.
        Assert.Contains(SplashScene.OfflineDoneLine, log.Lines());
        Assert.Equal(NetworkReachability.NotReachable, app.Device.Reachability);

        Listen(IPAddress.Loopback, port);
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        // Reachability can only change while a frame runs, so each wait is followed by a step.
        // Here the deadline throws from Task.Delay, whereas the earlier loop just ends and leaves
        // the verdict to the assertion.
        while (app.Device.Reachability == NetworkReachability.NotReachable)
        {
            await Task.Delay(10, deadline.Token);
            Step();
        }
        Step();

        // Exactly two changes are allowed, down and then up. A repeated notice or a flicker during
        // the probes would lengthen the list and fail.
        Assert.Equal([(NetworkReachability.NotReachable, true), (NetworkReachability.ReachableViaLocalAreaNetwork, true)], heard);
    }
}
