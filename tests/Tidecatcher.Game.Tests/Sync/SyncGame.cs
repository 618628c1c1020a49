using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Sync;

/// <summary>
/// One launch of the game on a data folder that outlives it: a fresh registry on a world with the
/// real HTTP client, the given packaged copy, and the popup layer.
/// </summary>
sealed class SyncGame : IDisposable
{
    public const float FrameDelta = 1f / 30f;

    public World World { get; }
    public HeadlessDevice Device { get; }
    public MemorySettingsStore Settings { get; }
    public LogCapture Log { get; } = new();
    public int Completions { get; private set; }

    public SyncGame(string dataFolder, bool online, string packagedImage, MemorySettingsStore? settings = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        Device = new HeadlessDevice(dataFolder)
        {
            FixedNow = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Local),
            Reachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
        };
        World = new World(new WorldOptions { Settings = Settings, Device = Device, Seed = 7 });
        World.Resources.AddText(GameDataManager.PackagedDataPath, packagedImage);
        PopupManager.Create();
        Managers.Init();
        Data.OnDataInitComplete += () => Completions++;
    }

    public bool Online
    {
        set => Device.Reachability = value ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    public GameDataManager Data => Managers.GAMEDATA;

    public string CachePath => Device.PersistentDataPath + CONST.dataFileName;

    public Tidecatcher.Game.Data ReadCache() => Tidecatcher.Game.Data.FromJson(File.ReadAllText(CachePath));

    public Coroutine Start(IEnumerator routine) => Data.StartCoroutine(routine);

    /// <summary>Steps fixed frames until the condition holds; the real-time deadline only bounds waits for the network.</summary>
    public void StepUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The condition did not come true in time.");
            World.Step(FrameDelta);
            Thread.Yield();
        }
    }

    public void RunToEnd(IEnumerator routine)
    {
        var running = Start(routine);
        StepUntil(() => !running.IsRunning);
    }

    public void Dispose()
    {
        Log.Dispose();
    }
}

/// <summary>Small tables in the packaged and the downloaded forms.</summary>
static class Tables
{
    public const int NetworkErrorId = 5024;
    public const int YesId = 1;

    public static string PackagedImage() => new Tidecatcher.Game.Data
    {
        data_fish = new() { [1] = new RenewFishData { index = 1, name_us = "Packaged fish" } },
        data_stage = new() { [10] = new RenewStageData { index = 10, chapter = 1, stage = 1 } },
        data_lineup = new() { [20] = new RenewLineupData { index = 20, group_id = "G1", fish_id = 1 } },
        data_string = new()
        {
            [YesId] = new data_string { index = YesId, kor = "YES 1", eng = "YES 1" },
            [NetworkErrorId] = new data_string { index = NetworkErrorId, kor = "NETWORK 5024", eng = "NETWORK 5024" },
        },
    }.ToJson();

    /// <summary>A sheet as the server sends it, in the escaped form, with a header for the given rows.</summary>
    public static string Sheet(int columns, params string[][] rows) =>
        SheetText.Escape(string.Join("\n",
            new[] { $"3\t{columns}\t{rows.Length}", "names" }.Concat(rows.Select(r => string.Join("\t", r)))));

    public static string FishSheet(params int[] ids) =>
        Sheet(19, ids.Select(id => new[] { $"{id}", "", "물고기", $"Fish {id}", "", "0", "0", "", "", "", "1.5", "0.5", "1", "10", "", "2", "설명", "desc", "1" }).ToArray());

    public static string StageSheet(string index) =>
        Sheet(22, new[] { index, "1", "0", "0", "1", "1", "60", "100", "5", "1", "3", "0", "G1", "", "", "", "", "", "", "", "", "" });

    public static string LineupSheet(int id) => Sheet(6, new[] { $"{id}", "G2", "2", "100", "1", "2" });

    /// <summary>The download answer: sheet key to sheet text, members in the given order.</summary>
    public static string Download(params (string Key, string Sheet)[] sheets) =>
        "{" + string.Join(",", sheets.Select(s => JsonSerializer.Serialize(s.Key) + ":" + JsonSerializer.Serialize(s.Sheet))) + "}";
}
