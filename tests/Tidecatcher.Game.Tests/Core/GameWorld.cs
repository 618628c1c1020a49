using System.Diagnostics;
using System.Text;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

/// <summary>
/// A fresh headless world with a clean registry: in-memory settings, a fixed clock, a seeded random
/// source, and (unless a real client is asked for) an HTTP client that records what is posted.
/// </summary>
sealed class GameWorld : IDisposable
{
    public static readonly DateTime DefaultNow = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Local);

    public World World { get; }
    public HeadlessDevice Device { get; }
    public MemorySettingsStore Settings { get; }
    public RecordingHttp? Recorder { get; }
    public ObservingHttp? Observer { get; }
    public LogCapture Log { get; } = new();

    public GameWorld(Action<MemorySettingsStore>? stored = null, bool online = false, bool realHttp = false,
        SystemLanguage language = SystemLanguage.English, DateTime? now = null, Func<World, IRoomService>? rooms = null)
    {
        Settings = new MemorySettingsStore();
        stored?.Invoke(Settings);
        Device = new HeadlessDevice
        {
            FixedNow = now ?? DefaultNow,
            LanguageValue = language,
            Reachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
        };
        IHttpClient http = realHttp ? (Observer = new ObservingHttp()) : (Recorder = new RecordingHttp());
        World = new World(new WorldOptions { Settings = Settings, Device = Device, Http = http, Seed = 7, Rooms = rooms });
        if (Observer is not null) Observer.Inner = new NetHttpClient(World);
        World.Resources.AddText(GameDataManager.PackagedDataPath, new Data().ToJson());
    }

    public bool Online
    {
        set => Device.Reachability = value ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    public static string Ticks(DateTime time) => time.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Steps frames of zero length until the condition holds; the deadline is for real I/O.</summary>
    public void StepUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The condition did not come true in time.");
            World.Step(0f);
            Thread.Yield();
        }
    }

    /// <summary>Runs game time in frames of a fixed length.</summary>
    public void Advance(float seconds, float delta = 0.25f)
    {
        int frames = (int)MathF.Ceiling(seconds / delta);
        World.Run(frames, delta);
    }

    public void Dispose()
    {
        Log.Dispose();
    }
}

/// <summary>Records every POST and leaves it in flight, so nothing answers.</summary>
sealed class RecordingHttp : IHttpClient
{
    public sealed record Post(string Url, byte[] Body, string? HeaderName, string? HeaderValue)
    {
        public string Text => Encoding.UTF8.GetString(Body);
        public string Path => new Uri(Url).AbsolutePath;
        /// <summary>The request handed to the game, for a test that answers it.</summary>
        public WebRequest Request { get; init; } = null!;
    }

    public List<Post> Posts { get; } = new();

    public IEnumerable<Post> To(string path) => Posts.Where(p => p.Path == path);

    WebRequest IHttpClient.Post(string url, byte[]? body, string? headerName, string? headerValue)
    {
        var request = new WebRequest(url);
        Posts.Add(new Post(url, body ?? [], headerName, headerValue) { Request = request });
        return request;
    }
}

/// <summary>The real client underneath, keeping each request so a test can see when it is done.</summary>
sealed class ObservingHttp : IHttpClient
{
    public IHttpClient Inner { get; set; } = null!;
    public List<WebRequest> Requests { get; } = new();

    public WebRequest Post(string url, byte[]? body, string? headerName, string? headerValue)
    {
        var request = Inner.Post(url, body, headerName, headerValue);
        Requests.Add(request);
        return request;
    }
}

/// <summary>A small treasure table: family 3 has three levels, family 7 one, family 9 no level-1 row.</summary>
static class TreasureTable
{
    public static OrderedDictionary<int, data_new_treasure> Build() => new()
    {
        [301] = Row(301, 3, 302, 1, step: 5, money: 300),
        [302] = Row(302, 3, 303, 2, step: 5, money: 300),
        [303] = Row(303, 3, 0, 3, step: 0, money: 0),
        [701] = Row(701, 7, 0, 1, step: 0, money: 0),
        [902] = Row(902, 9, 0, 2, step: 0, money: 0),
    };

    public static void Install() => Managers.GAMEDATA.gameData.data_new_treasure = Build();

    static data_new_treasure Row(int index, int family, int next, int level, int step, int money) => new()
    {
        index = index,
        main_index = family,
        next_index = next,
        level_info = level,
        levelup_step = step,
        levelup_money = money,
    };
}
