using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tidecatcher.Engine;

/// <summary>Whether the machine has a network at all, and when that changes.</summary>
public interface INetworkAvailability
{
    bool IsAvailable { get; }
    /// <summary>Raised, on any thread, when <see cref="IsAvailable"/> may have changed.</summary>
    event Action? Changed;
}

/// <summary>The operating system's view: any interface up that is not loopback or a tunnel.</summary>
public sealed class OsNetworkAvailability : INetworkAvailability, IDisposable
{
    public OsNetworkAvailability()
    {
        NetworkChange.NetworkAvailabilityChanged += OnAvailability;
        NetworkChange.NetworkAddressChanged += OnAddress;
    }

    public bool IsAvailable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return true; } // cannot tell: let the requests decide
        }
    }

    public event Action? Changed;

    void OnAvailability(object? sender, NetworkAvailabilityEventArgs e) => Changed?.Invoke();
    void OnAddress(object? sender, EventArgs e) => Changed?.Invoke();

    public void Dispose()
    {
        NetworkChange.NetworkAvailabilityChanged -= OnAvailability;
        NetworkChange.NetworkAddressChanged -= OnAddress;
    }
}

/// <summary>
/// The device's network reachability, from two sources: the operating system (is there a network)
/// and the game's own requests to its server (did the last one get through). A connection that
/// fails marks the server unreachable until a probe connects to it again or a request is answered;
/// a server on this machine does not need the machine's network. <see cref="Changed"/> is raised
/// through the dispatcher, on the game's main thread.
/// </summary>
public sealed class ReachabilityMonitor : IDisposable
{
    public static readonly TimeSpan DefaultProbeInterval = TimeSpan.FromSeconds(3);

    readonly INetworkAvailability network;
    readonly Func<Uri, CancellationToken, Task<bool>> probe;
    readonly TimeSpan probeInterval;
    readonly CancellationTokenSource stop = new();
    readonly object gate = new();
    Uri? server;
    bool serverDown;
    bool probing;
    NetworkReachability last;

    public ReachabilityMonitor(INetworkAvailability network, Func<Uri, CancellationToken, Task<bool>>? probe = null, TimeSpan? probeInterval = null)
    {
        this.network = network;
        this.probe = probe ?? ConnectProbe;
        this.probeInterval = probeInterval ?? DefaultProbeInterval;
        network.Changed += Recheck;
        last = Current;
    }

    /// <summary>Runs an action on the game's main thread; until set, changes are raised where they are seen.</summary>
    public Action<Action>? Dispatch { get; set; }

    /// <summary>Raised with the new value whenever reachability changes.</summary>
    public event Action<NetworkReachability>? Changed;

    /// <summary>The game server's base address: only requests to it tell about reachability.</summary>
    public string? ServerUrl
    {
        get => server?.ToString();
        set
        {
            lock (gate)
            {
                server = Uri.TryCreate(value, UriKind.Absolute, out var u) ? u : null;
                serverDown = false;
            }
            Recheck();
        }
    }

    public NetworkReachability Current
    {
        get
        {
            lock (gate)
            {
                bool local = server is not null && (server.IsLoopback || IsLoopbackAddress(server.Host));
                bool up = (local || network.IsAvailable) && !serverDown;
                return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
        }
    }

    static bool IsLoopbackAddress(string host) => IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);

    /// <summary>What became of one request; any thread.</summary>
    public void Observe(string url, RequestResult result)
    {
        if (result == RequestResult.InProgress || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return;
        bool startProbe = false;
        lock (gate)
        {
            if (server is null || Uri.Compare(u, server, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0) return;
            // Any answer, even an error status, means the server can be reached.
            bool down = result == RequestResult.ConnectionError;
            if (down == serverDown) return;
            serverDown = down;
            if (down && !probing) startProbe = probing = true;
        }
        // Told before probing starts: a probe that gets through at once must be heard as a change back.
        Recheck();
        if (startProbe) _ = ProbeUntilBack();
    }

    async Task ProbeUntilBack()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(probeInterval, stop.Token).ConfigureAwait(false);
                Uri? target;
                lock (gate)
                {
                    if (!serverDown) return;
                    target = server;
                }
                if (target is null || !await probe(target, stop.Token).ConfigureAwait(false)) continue;
                lock (gate) serverDown = false;
                Recheck();
                return;
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            lock (gate) probing = false;
        }
    }

    /// <summary>A TCP connection to the server's port; an answer at that level is enough to try requests again.</summary>
    static async Task<bool> ConnectProbe(Uri server, CancellationToken token)
    {
        using var client = new TcpClient();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        try
        {
            await client.ConnectAsync(server.Host, server.Port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    void Recheck()
    {
        var now = Current;
        lock (gate)
        {
            if (now == last) return;
            last = now;
        }
        var dispatch = Dispatch;
        if (dispatch is null) Raise(now);
        else dispatch(() => Raise(now));
    }

    void Raise(NetworkReachability value)
    {
        Debug.Log(value == NetworkReachability.NotReachable ? "Network: the game server cannot be reached." : "Network: the game server can be reached.");
        Changed?.Invoke(value);
    }

    /// <summary>Stops probing; the monitor owns its network source and disposes it too.</summary>
    public void Dispose()
    {
        network.Changed -= Recheck;
        (network as IDisposable)?.Dispose();
        stop.Cancel();
    }
}
