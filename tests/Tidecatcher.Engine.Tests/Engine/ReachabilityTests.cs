using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

public sealed class ReachabilityTests
{
    sealed class FakeNetwork : INetworkAvailability
    {
        bool up = true;
        public bool IsAvailable => up;
        public event Action? Changed;
        public void Set(bool value)
        {
            up = value;
            Changed?.Invoke();
        }
    }

    const NetworkReachability Off = NetworkReachability.NotReachable;
    const NetworkReachability On = NetworkReachability.ReachableViaLocalAreaNetwork;

    // server address | steps ("os-down", "os-up", "fail URL", "answer URL", "error URL") | reachability after each step
    public static TheoryData<string, string[], NetworkReachability[]> Steps => new()
    {
        { "http://play.example:5080", ["os-down", "os-up"], [Off, On] },
        // A server on this machine needs no network of the machine's.
        { "http://127.0.0.1:5080", ["os-down", "fail http://127.0.0.1:5080/users/newLogin", "answer http://127.0.0.1:5080/data/getData"], [On, Off, On] },
        // An error status is still an answer; a failure elsewhere says nothing about the game's server.
        { "http://play.example:5080", ["fail http://play.example:5080/x", "error http://play.example:5080/x", "fail http://other.example/x", "fail http://play.example:6000/x"], [Off, On, On, On] },
        { "http://play.example", ["fail HTTP://PLAY.EXAMPLE:80/a", "os-down", "answer http://play.example/b", "os-up"], [Off, Off, Off, On] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Reachability_follows_the_machines_network_and_the_outcome_of_requests_to_the_server(string server, string[] steps, NetworkReachability[] expected)
    {
        var network = new FakeNetwork();
        // No probe ever gets through: only the steps change the answer.
        using var monitor = new ReachabilityMonitor(network, (_, _) => Task.FromResult(false), TimeSpan.FromHours(1)) { ServerUrl = server };
        var queued = new List<Action>();
        monitor.Dispatch = queued.Add;
        var heard = new List<NetworkReachability>();
        monitor.Changed += heard.Add;
        var seen = new List<NetworkReachability>();
        var expectedChanges = new List<NetworkReachability>();
        var before = monitor.Current;

        foreach (var step in steps)
        {
            var (what, url) = (step.Split(' ')[0], step.Split(' ').ElementAtOrDefault(1) ?? "");
            switch (what)
            {
                case "os-down": network.Set(false); break;
                case "os-up": network.Set(true); break;
                case "fail": monitor.Observe(url, RequestResult.ConnectionError); break;
                case "answer": monitor.Observe(url, RequestResult.Success); break;
                case "error": monitor.Observe(url, RequestResult.ProtocolError); break;
            }
            seen.Add(monitor.Current);
            if (monitor.Current != before) expectedChanges.Add(before = monitor.Current);
        }

        Assert.Equal(expected, seen);
        // Changes are heard only once the main thread runs what was dispatched, one per change.
        Assert.Empty(heard);
        foreach (var a in queued) a();
        Assert.Equal(expectedChanges, heard);
    }

    [Fact]
    public async Task After_a_failed_request_a_probe_that_connects_makes_the_server_reachable_again()
    {
        var network = new FakeNetwork();
        int probes = 0;
        var connects = new TaskCompletionSource();
        var back = new TaskCompletionSource<NetworkReachability>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var monitor = new ReachabilityMonitor(network, (uri, _) =>
        {
            Assert.Equal("play.example", uri.Host);
            // The first probe finds the server still away; the second reaches it.
            return Task.FromResult(Interlocked.Increment(ref probes) >= 2);
        }, TimeSpan.Zero) { ServerUrl = "http://play.example:5080" };
        monitor.Changed += r => { if (r == On) back.TrySetResult(r); };

        monitor.Observe("http://play.example:5080/game/SaveUserResource", RequestResult.ConnectionError);

        var reached = await back.Task.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(On, reached);
        Assert.Equal(On, monitor.Current);
        Assert.True(probes >= 2);
    }
}
