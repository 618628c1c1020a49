/*
 * Checks which source GameDataManager.InitDataCheck fills its tables from: the cache file under
 * the device's persistent path or the packaged text asset in the world's resources. The test
 * framework builds a new instance for each test, so the constructor gives each one its own device
 * and world, and Dispose removes the device's folder afterwards. A test plants one, both or
 * neither of the sources, creates a manager, then runs the check. The planted images differ in
 * fish key and Korean text, so the assertions can tell which one was read.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.GameData;

public sealed class CacheTests : IDisposable
{
    readonly HeadlessDevice device = new();
    readonly World world;

    public CacheTests()
    {
        world = new World(new WorldOptions { Device = device, Settings = new MemorySettingsStore() });
        // A fixed clock makes the name of the set-aside cache predictable: this instant becomes
        // the suffix 20250304T050607000Z.
        device.FixedNow = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
    }

    public void Dispose() => Directory.Delete(device.PersistentDataPath, recursive: true);

    string CachePath => device.PersistentDataPath + CONST.dataFileName;

    /// <summary>
    /// The English text ends in a carriage return on purpose, so a lookup that gives plain "OK"
    /// shows that loading strips it.
    /// </summary>
    static string Image(int fishId, string korean) => new Data
    {
        data_fish = new() { [fishId] = new RenewFishData { index = fishId, name_us = "Fish" + fishId } },
        data_string = new() { [1] = new data_string { index = 1, kor = korean, eng = "OK\r" } },
    }.ToJson();

    GameDataManager Manager() => new GameObject("@Managers").AddComponent<GameDataManager>();

    [Fact]
    public void The_cache_wins_over_the_packaged_copy()
    {
        world.Resources.AddText(GameDataManager.PackagedDataPath, Image(1, "패키지"));
        File.WriteAllText(CachePath, Image(2, "캐시"));
        var m = Manager();

        m.InitDataCheck();

        // Only key 2 is present, so the cache replaces the packaged tables and is not merged with
        // them.
        Assert.Equal(new[] { 2 }, m.gameData.data_fish!.Keys);
        Assert.Equal("캐시", m.Strings.GetString(StringManager.Language.KOR, 1));
        Assert.Equal("OK", m.Strings.GetString(StringManager.Language.ENG, 1));
    }

    [Fact]
    public void Without_a_cache_the_packaged_copy_is_used_and_no_file_is_written()
    {
        world.Resources.AddText(GameDataManager.PackagedDataPath, Image(1, "패키지"));
        var m = Manager();

        m.InitDataCheck();

        Assert.Equal(new[] { 1 }, m.gameData.data_fish!.Keys);
        Assert.Equal("패키지", m.Strings.GetString(1));
        Assert.False(File.Exists(CachePath));
    }

    [Fact]
    public void A_saved_cache_is_what_the_next_launch_starts_from()
    {
        world.Resources.AddText(GameDataManager.PackagedDataPath, Image(1, "패키지"));
        var first = Manager();
        first.InitDataCheck();
        first.gameData.data_fish![5] = new RenewFishData { index = 5 };
        first.SaveData();

        var next = Manager();
        next.InitDataCheck();

        Assert.Equal(new[] { 1, 5 }, next.gameData.data_fish!.Keys);
        Assert.Equal(first.gameData.ToJson(), File.ReadAllText(CachePath));
    }

    [Fact]
    public void An_unreadable_cache_is_kept_aside_and_replaced_by_the_packaged_copy()
    {
        var packaged = Image(1, "패키지");
        world.Resources.AddText(GameDataManager.PackagedDataPath, packaged);
        // JSON cut off in the middle of a row, as an interrupted write could leave it.
        File.WriteAllText(CachePath, "{\"data_fish\":{\"1\":");
        var m = Manager();
        using var log = new LogCapture();

        m.InitDataCheck();

        Assert.Equal(new[] { 1 }, m.gameData.data_fish!.Keys);
        Assert.Equal("패키지", m.Strings.GetString(1));
        var aside = CachePath + ".unreadable-20250304T050607000Z";
        Assert.Equal("{\"data_fish\":{\"1\":", File.ReadAllText(aside));
        // Here the packaged text is written out as the new cache, whereas a cache that was absent
        // from the start stays absent.
        Assert.Equal(packaged, File.ReadAllText(CachePath));
        Assert.Single(log.Lines(LogLevel.Error), l => l.Contains(aside));
    }

    [Fact]
    public void A_missing_packaged_copy_starts_the_game_with_empty_tables()
    {
        var m = Manager();
        using var log = new LogCapture();

        m.InitDataCheck();

        Assert.Null(m.gameData.data_fish);
        Assert.Null(m.GetStageData(1));
        Assert.Null(m.Strings.GetString(1));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains(GameDataManager.PackagedDataPath));
        Assert.False(File.Exists(CachePath));
    }
}
