using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tidecatcher.Server;

// Closed-loop load on the game server over loopback: each client is one connection that sends its next
// resource save as soon as the last one is answered. SQLite, PostgreSQL (with --pg CONNECTION_STRING)
// and a no-op endpoint are measured in one run, one after another at each client count.
// Usage: dotnet run -c Release --project bench/Tidecatcher.ServerBench -- [--pg CS] [--seconds N] [--clients 1,16,64]
string? pg = null;
double seconds = 5;
int[] clientCounts = [1, 16, 64];
for (int i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--pg": pg = args[++i]; break;
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clients": clientCounts = args[++i].Split(',').Select(int.Parse).ToArray(); break;
    }
}

string root = Directory.CreateTempSubdirectory("tidecatcher-bench-").FullName;
string? schema = null;
var targets = new List<(string Name, WebApplication App, string Path)>();
try
{
    var sqlite = await StartAsync("sqlite", $"Data Source={Path.Combine(root, "bench.db")}", mapNoop: true);
    targets.Add(("SQLite", sqlite, "/game/SaveUserResource"));
    if (pg is not null)
    {
        schema = "tidecatcher_bench_" + Guid.NewGuid().ToString("N")[..8];
        await PgAsync(pg, $"CREATE SCHEMA {schema}");
        var postgres = await StartAsync("postgres", new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 100 }.ToString(), mapNoop: false);
        targets.Add(("PostgreSQL", postgres, "/game/SaveUserResource"));
    }
    targets.Add(("no-op", sqlite, "/bench/noop"));

    Console.WriteLine($"{Environment.ProcessorCount} cores, {seconds:0.#} s per cell after a 1 s warm-up, Release={!IsDebug()}");
    var rows = new List<(string Target, int Clients, Result R)>();
    foreach (int clients in clientCounts)
    {
        foreach (var (name, app, path) in targets)
        {
            var r = await RunAsync(new Uri(app.Urls.Single()), path, clients, seconds);
            rows.Add((name, clients, r));
            Console.WriteLine($"  {name,-10} {clients,3} clients: {r.PerSecond,9:N0} req/s  p50 {r.P50,7:0.00} ms  p99 {r.P99,7:0.00} ms  max {r.Max,8:0.00} ms  errors {r.Errors}");
        }
    }

    Console.WriteLine();
    Console.WriteLine("| | " + string.Join(" | ", clientCounts.Select(c => c == 1 ? "1 client" : c.ToString(CultureInfo.InvariantCulture))) + " |");
    Console.WriteLine("|---|" + string.Concat(clientCounts.Select(_ => "---|")));
    foreach (var (name, _, _) in targets)
    {
        string what = name == "no-op" ? "no-op endpoint" : $"SaveUserResource on {name}";
        foreach (var (label, pick) in new (string, Func<Result, string>)[]
        {
            ("req/s", r => r.PerSecond.ToString("N0", CultureInfo.InvariantCulture)),
            ("p99", r => r.P99.ToString("0.0", CultureInfo.InvariantCulture) + " ms"),
            ("max latency", r => r.Max.ToString("0", CultureInfo.InvariantCulture) + " ms"),
        })
        {
            Console.WriteLine($"| {what}, {label} | " + string.Join(" | ", clientCounts.Select(c => pick(rows.Single(x => x.Target == name && x.Clients == c).R))) + " |");
        }
    }
}
finally
{
    foreach (var app in targets.Select(t => t.App).Distinct())
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
    if (schema is not null)
    {
        await PgAsync(pg!, $"DROP SCHEMA {schema} CASCADE");
    }
    Directory.Delete(root, recursive: true);
}

static bool IsDebug()
{
#if DEBUG
    return true;
#else
    return false;
#endif
}

async Task<WebApplication> StartAsync(string provider, string connectionString, bool mapNoop)
{
    var app = ServerApp.Build(
        [
            "--urls", "http://127.0.0.1:0",
            $"--Storage:Provider={provider}",
            $"--Storage:ConnectionString={connectionString}",
            $"--Storage:DataDir={root}",
            // The load comes from one address and few connections: the abuse limits would measure themselves.
            "--Limits:RequestsPerConnection:PermitLimit=100000000",
            "--Limits:NewPlayersPerAddress:PermitLimit=100000",
        ],
        builder => builder.Logging.ClearProviders());
    await app.PrepareAsync();
    if (mapNoop)
    {
        app.MapPost("/bench/noop", () => Results.Json(new { success = true, message = "ok" }));
    }
    await app.StartAsync();
    return app;
}

static async Task PgAsync(string connectionString, string sql)
{
    await using var source = NpgsqlDataSource.Create(connectionString);
    await using var command = source.CreateCommand(sql);
    await command.ExecuteNonQueryAsync();
}

static async Task<Result> RunAsync(Uri address, string path, int clients, double seconds)
{
    var http = Enumerable.Range(0, clients).Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 })
    {
        BaseAddress = address,
        Timeout = TimeSpan.FromSeconds(60),
    }).ToArray();
    try
    {
        var guids = await Task.WhenAll(http.Select(LoginAsync));
        long warmEnd = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        long end = warmEnd + (long)(seconds * Stopwatch.Frequency);
        var latencies = new List<long>[clients];
        int errors = 0;
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = new List<long>(1 << 16);
            latencies[c] = mine;
            int gold = 0;
            while (true)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (t0 >= end)
                {
                    break;
                }
                string body = $$"""{"guid":"{{guids[c]}}","gold":{{++gold}},"stone":30,"ap":27,"max_chapter":1,"max_stage":1}""";
                using var response = await http[c].PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
                await response.Content.ReadAsByteArrayAsync();
                long t1 = Stopwatch.GetTimestamp();
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref errors);
                }
                if (t0 >= warmEnd && t1 <= end)
                {
                    mine.Add(t1 - t0);
                }
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        return new Result(all.Length / seconds, Ms(all[all.Length / 2]), Ms(all[(int)Math.Min(all.Length - 1, all.Length * 0.99)]), Ms(all[^1]), errors);
    }
    finally
    {
        foreach (var h in http)
        {
            h.Dispose();
        }
    }
}

static async Task<string> LoginAsync(HttpClient http)
{
    using var response = await http.PostAsync("/users/newLogin", new StringContent("""{"guid":"","deviceType":0}""", Encoding.UTF8, "application/json"));
    response.EnsureSuccessStatusCode();
    using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
    return answer.RootElement.GetProperty("guid").GetString()!;
}

sealed record Result(double PerSecond, double P50, double P99, double Max, int Errors);
