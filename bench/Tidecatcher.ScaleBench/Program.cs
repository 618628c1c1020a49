/*
 * Starts three room servers inside this process, one keeping its rooms in memory and two joined
 * through Redis, and drives them with SignalR clients. MatchmakeAsync and RoundTripsAsync return
 * raw milliseconds per sample, which Print and Ratio reduce to percentiles. The single server and
 * the cluster take turns at the same workload, so their figures can be divided by each other. The
 * top-level variables root, prefix, clients, trips and apps are shared by the local functions;
 * StartAsync fills apps, and the finally block stops those servers before it deletes their folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Tidecatcher.Rooms.Contracts;
using Tidecatcher.Server;

// The room service scaled out: two server instances on one Redis, against one instance with its rooms in
// memory, in one run and over loopback.
//  1. Matchmaking: N clients, spread over the two instances, all ask for a chapter's two-player room at
//     once (the game's join-or-create); time from the call until the client's room holds two players.
//  2. Event round trip: one pair of players sends an event back and forth, partner to partner; with
//     the cluster the two are on different instances, so each leg crosses Redis.
// Usage: dotnet run -c Release --project bench/Tidecatcher.ScaleBench -- --redis HOST:PORT [--clients 1000] [--trips 2000]
// (the test script's TIDECATCHER_TEST_REDIS is used when --redis is not given).
string? redis = Environment.GetEnvironmentVariable("TIDECATCHER_TEST_REDIS");
int clients = 1000, trips = 2000;
var spread = TimeSpan.FromSeconds(5);
// Stopping one short of the end means an option given last, without a value, is ignored instead of
// reading past the array.
for (int i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--redis": redis = args[++i]; break;
        case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--trips": trips = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
    }
}
// Refused with exit code 2 before a folder or server exists, so there is nothing to clean up on
// this path.
if (string.IsNullOrEmpty(redis))
{
    Console.Error.WriteLine("A Redis is needed: --redis HOST:PORT (redis-server --port 6390 --save '' starts one).");
    return 2;
}
// Rooms hold two, so an odd client would have no partner and hold the run until the 60 s limit;
// 999 becomes 1000.
if (clients % 2 != 0) clients++;

string root = Directory.CreateTempSubdirectory("tidecatcher-scalebench-").FullName;
// Both cluster instances get this same prefix, while its random part keeps one run's keys apart
// from another's on the same Redis.
string prefix = "tidecatcher_bench_" + Guid.NewGuid().ToString("N")[..8];
var apps = new List<WebApplication>();
try
{
    var single = await StartAsync("single", null);
    var cluster = new[] { await StartAsync("a", redis), await StartAsync("b", redis) };

    Console.WriteLine($"Matchmaking, {clients} clients asking at once, chapter 1, two-player rooms:");
    var singleMatch = await MatchmakeAsync([single], TimeSpan.Zero);
    Print("one instance, rooms in memory", singleMatch);
    var clusterMatch = await MatchmakeAsync(cluster, TimeSpan.Zero);
    Print("two instances, rooms in Redis", clusterMatch);
    Console.WriteLine($"Matchmaking, {clients} clients arriving one after another over {spread.TotalSeconds:F0} s:");
    var singleArrivals = await MatchmakeAsync([single], spread);
    Print("one instance, rooms in memory", singleArrivals);
    var clusterArrivals = await MatchmakeAsync(cluster, spread);
    Print("two instances, rooms in Redis", clusterArrivals);

    Console.WriteLine($"Event round trip, partner to partner and back, {trips} trips:");
    var singleTrip = await RoundTripsAsync(single, single);
    Print("one instance, in memory", singleTrip);
    var clusterTrip = await RoundTripsAsync(cluster[0], cluster[1]);
    Print("two instances, through Redis", clusterTrip);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Ratios (cluster / single), medians: pairing at once {Ratio(clusterMatch, singleMatch, 50)}, pairing on arrival {Ratio(clusterArrivals, singleArrivals, 50)}, round trip {Ratio(clusterTrip, singleTrip, 50)} (p99 {Ratio(clusterTrip, singleTrip, 99)})"));
    return 0;
}
finally
{
    // Servers go first, since their databases lie under the folder deleted below.
    foreach (var app in apps)
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
    Directory.Delete(root, recursive: true);
}

async Task<WebApplication> StartAsync(string name, string? redisAddress)
{
    // Port 0 lets the system pick a free port, so three servers can run side by side; Url reads
    // the real one back. Each server has its own database file, named after it, in the common
    // folder.
    var options = new List<string>
    {
        "--urls", "http://127.0.0.1:0",
        "--Storage:Provider=sqlite", $"--Storage:ConnectionString=Data Source={Path.Combine(root, name + ".db")}",
        $"--Storage:DataDir={root}",
        // Far above a benchmark's pace: what is measured is the rooms, not the limits.
        "--Rooms:Events:PerSecond=100000", "--Rooms:Events:Burst=100000",
    };
    if (redisAddress is not null) options.AddRange([$"--Rooms:Redis={redisAddress}", $"--Rooms:RedisPrefix={prefix}"]);
    var app = ServerApp.Build([.. options], builder => builder.Logging.ClearProviders());
    await app.PrepareAsync();
    await app.StartAsync();
    apps.Add(app);
    return app;
}

// Works only on a started server, because the port is not known earlier, and Single throws unless
// there is exactly one address.
static string Url(WebApplication app) => app.Urls.Single().TrimEnd('/') + RoomWire.HubPath;

static async Task<HubConnection> ConnectAsync(WebApplication app)
{
    // Skipping negotiation is allowed only with WebSockets as the sole transport; it saves the
    // extra HTTP request and goes straight to the socket.
    var connection = new HubConnectionBuilder()
        .WithUrl(Url(app), o => { o.SkipNegotiation = true; o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets; })
        .Build();
    await connection.StartAsync();
    return connection;
}

// Time to pair runs from a client's own call; with a spread, the first of a pair waits for its partner
// to arrive too (a few milliseconds at 1,000 clients over 5 s).
async Task<double[]> MatchmakeAsync(WebApplication[] instances, TimeSpan over)
{
    var connections = new HubConnection[clients];
    var paired = new TaskCompletionSource[clients];
    var started = new long[clients];
    var took = new double[clients];
    // Lets at most 64 connections open at a time. Connecting is finished before the first
    // timestamp is taken, so this limit doesn't touch the results.
    using (var gate = new SemaphoreSlim(64))
    {
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            await gate.WaitAsync();
            // The remainder deals clients out in turn: with two instances, even ones go to the
            // first and odd ones to the second, so neighbours in arrival sit on different servers.
            try { connections[i] = await ConnectAsync(instances[i % instances.Length]); }
            finally { gate.Release(); }
        }));
    }
    for (int i = 0; i < clients; i++)
    {
        // A for loop has one variable shared by its closures. Without this copy the handlers would
        // see the final i, which is past the end of the arrays.
        int at = i;
        paired[i] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Done()
        {
            // The time is written before the task completes, so whoever sees the task completed
            // can read it. TrySetResult tolerates a second call.
            took[at] = Stopwatch.GetElapsedTime(started[at]).TotalMilliseconds;
            paired[at].TrySetResult();
        }
        // The two players learn of the full room differently: the one who joins second gets a
        // snapshot with two players, and the one already inside gets PlayerEntered.
        connections[i].On<RoomSnapshot>("JoinedRoom", room => { if (room.Players.Length == 2) Done(); });
        connections[i].On<RoomPlayerInfo>("PlayerEntered", _ => Done());
    }
    var chapter = new Dictionary<string, byte[]> { ["chapter"] = RoomValues.EncodeOne(1) };
    var request = new JoinOrCreateRequest
    {
        Expected = chapter,
        ExpectedMaxPlayers = 2,
        Room = new CreateRoomRequest
        {
            Name = "Room_Chapter_1", MaxPlayers = 2, IsOpen = true, IsVisible = true, PublishUserId = true,
            Properties = chapter, LobbyProperties = ["chapter"],
        },
    };
    var calls = new Task[clients];
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < clients; i++)
    {
        // With 1000 clients over 5 s, client 200 is due at 1 s, 5 ms after client 199. With a zero
        // spread nothing is ever due later than now, so the calls go out back to back.
        var due = over * i / clients;
        if (due > clock.Elapsed) await Task.Delay(due - clock.Elapsed);
        started[i] = Stopwatch.GetTimestamp();
        calls[i] = connections[i].InvokeAsync(nameof(IRoomHub.JoinOrCreateRoom), request);
    }
    // A failed join surfaces here as an exception, before the wait for pairing begins.
    await Task.WhenAll(calls);
    var all = Task.WhenAll(paired.Select(p => p.Task));
    if (await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(60))) != all)
        Console.WriteLine($"  not paired within 60 s: {paired.Count(p => !p.Task.IsCompleted)} of {clients}");
    else
        Console.WriteLine($"  all {clients} paired");
    await Task.WhenAll(connections.Select(c => c.DisposeAsync().AsTask()));
    // Clients that never paired have no valid time and are dropped, so the printed sample count
    // can be lower than the client count.
    return took.Where((_, i) => paired[i].Task.IsCompleted).ToArray();
}

async Task<double[]> RoundTripsAsync(WebApplication first, WebApplication second)
{
    var (a, b) = (await ConnectAsync(first), await ConnectAsync(second));
    // Chapter 99 differs from the chapter 1 of the matchmaking rooms, so this pair can't match one
    // of those.
    var room = new Dictionary<string, byte[]> { ["chapter"] = RoomValues.EncodeOne(99) };
    var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    // Connection a joins first, so its PlayerEntered is the sign that b is in the room and events
    // have a receiver.
    a.On<RoomPlayerInfo>("PlayerEntered", _ => joined.TrySetResult());
    var request = new JoinOrCreateRequest
    {
        Expected = room,
        ExpectedMaxPlayers = 2,
        Room = new CreateRoomRequest { Name = "Trips", MaxPlayers = 2, IsOpen = true, IsVisible = true, Properties = room },
    };
    await a.InvokeAsync(nameof(IRoomHub.JoinOrCreateRoom), request);
    await Task.Delay(100);
    await b.InvokeAsync(nameof(IRoomHub.JoinOrCreateRoom), request);
    await joined.Task.WaitAsync(TimeSpan.FromSeconds(10));

    var back = new BlockingCollection<int>();
    // Player b echoes what it receives and a queues the echo. The loop below sends again only
    // after taking it, so one event is in flight at a time and a sample covers both legs.
    b.On<int, int, byte[]>("Event", (_, code, payload) => b.SendAsync(nameof(IRoomHub.RaiseEvent), code, payload, false));
    a.On<int, int, byte[]>("Event", (_, code, _) => back.Add(code));
    var payload = RoomValues.Encode([1, 30]);
    var took = new List<double>(trips);
    for (int i = 0; i < trips + 200; i++)
    {
        long start = Stopwatch.GetTimestamp();
        await a.SendAsync(nameof(IRoomHub.RaiseEvent), 3, payload, false);
        back.Take();
        // The first ones warm up both paths.
        if (i >= 200) took.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    await a.DisposeAsync();
    await b.DisposeAsync();
    return [.. took];
}

static double Percentile(double[] values, double p)
{
    if (values.Length == 0) return double.NaN;
    var sorted = values.Order().ToArray();
    // Nearest rank: of 1000 samples, p50 reads index 499 and p99 index 989. The clamp keeps p = 0
    // on the first value.
    return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
}

static void Print(string what, double[] ms) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"  {what,-32} median {Percentile(ms, 50),8:F2} ms   p99 {Percentile(ms, 99),8:F2} ms   max {Percentile(ms, 100),8:F2} ms   ({ms.Length} samples)"));

static string Ratio(double[] a, double[] b, double p) =>
    (Percentile(a, p) / Percentile(b, p)).ToString("F1", CultureInfo.InvariantCulture) + "x";
