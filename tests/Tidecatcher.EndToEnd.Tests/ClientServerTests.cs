using System.Globalization;
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.EndToEnd.Tests;

/// <summary>The game's own client against the real server, checked in the server's database.</summary>
public sealed class ClientServerTests : IAsyncLifetime
{
    const string FishSheetKey = GameDataManager.SheetFishKey;

    readonly string folder = Directory.CreateTempSubdirectory("tidecatcher-e2e-game-").FullName;
    readonly MemorySettingsStore settings = new();
    readonly List<GameClient> launches = new();
    LiveServer server = null!;

    public async Task InitializeAsync()
    {
        server = await LiveServer.StartAsync();
        CONST.GameServerUrl = server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        foreach (var game in launches) game.Dispose();
        CONST.GameServerUrl = CONST.DefaultGameServerUrl;
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A packaged copy that the server's tables differ from in every row.</summary>
    static readonly string TinyPackagedImage = new Data
    {
        data_fish = new() { [9001] = new RenewFishData { index = 9001, name_us = "Packaged only" } },
    }.ToJson();

    GameClient Launch(bool online = true)
    {
        var game = new GameClient(folder, settings, TinyPackagedImage, online);
        launches.Add(game);
        return game;
    }

    [Fact]
    public void The_first_login_stores_the_issued_identifier_and_the_next_launch_keeps_it()
    {
        var first = Launch();
        Assert.Equal("", Managers.GAME.guid);

        first.Login();

        string issued = settings.GetString(GameManager.GUID_SAVE_KEY, "");
        Assert.False(string.IsNullOrEmpty(issued));
        Assert.Equal(issued, Managers.GAME.guid);
        Assert.Equal(new[] { "0" }, server.Query("SELECT device_type FROM players WHERE guid = $g", ("$g", issued)));

        var next = Launch();
        Assert.Equal(issued, Managers.GAME.guid);
        next.Login();

        Assert.Equal(issued, settings.GetString(GameManager.GUID_SAVE_KEY, ""));
        Assert.Equal(new[] { issued }, server.Query("SELECT guid FROM players"));
    }

    [Fact]
    public void A_resource_save_and_a_treasure_save_reach_the_database()
    {
        var game = Launch();
        game.SyncData();
        game.Login();
        string guid = Managers.GAME.guid;
        int family = Managers.GAMEDATA.GetLevel1Treasures().First().main_index;
        // The profile's start-up writes go out before there is an identifier; only what follows the login counts.
        int loggedBefore = game.Log.Entries.Count;

        Managers.GAME.AddCoin(1234);

        // gold | ore | hearts (full) | furthest cleared chapter and stage (none yet: 1, 1)
        const string resources = "SELECT gold, stone, ap, max_chapter, max_stage FROM player_resources WHERE guid = $g";
        game.StepUntil(() => server.Query(resources, ("$g", guid)).SequenceEqual(new[] { "1234|0|30|1|1" }), "the resource row");

        Managers.GAME.AddCompleteTreasure(family, false);

        const string treasures = "SELECT treasure_id, level, piece_count FROM player_treasures WHERE guid = $g";
        game.StepUntil(() => server.Query(treasures, ("$g", guid)).SequenceEqual(new[] { $"{family}|1|0" }), "the treasure row");
        Assert.DoesNotContain(game.Log.Entries.Skip(loggedBefore), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_purchase_grants_the_treasure_the_server_drew_and_saves_it_back()
    {
        var game = Launch();
        game.SyncData();
        game.Login();
        string guid = Managers.GAME.guid;
        var net = GameNetwork.Instance;
        var granted = new List<TreasureEventArgs>();
        net.OnTreasureAcquired += (_, e) => granted.Add(e);

        game.RunToEnd(net, net.ReqBuyTreasure(), "the purchase");

        var drawn = server.Query("SELECT treasure_index, main_index, is_complete, piece_count FROM treasure_purchases WHERE guid = $g", ("$g", guid));
        var cells = Assert.Single(drawn).Split('|').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        int family = cells[1];
        Assert.Equal(family, Managers.GAMEDATA.GetTreasureData(cells[0], 0)!.main_index);
        var grant = Assert.Single(granted);
        Assert.Equal((family, true, 0), (grant.TreasureIndex, grant.IsComplete, grant.PieceCount));
        Assert.Equal((1, 0), (cells[2], cells[3]));
        Assert.Equal(1, Managers.GAME.GetTreasureInfo(family)!.level);
        Assert.DoesNotContain(game.Log.Lines(), l => l.StartsWith("오프라인 모드", StringComparison.Ordinal));

        const string treasures = "SELECT treasure_id, level, piece_count FROM player_treasures WHERE guid = $g";
        game.StepUntil(() => server.Query(treasures, ("$g", guid)).SequenceEqual(new[] { $"{family}|1|0" }), "the granted treasure's save");
    }

    [Fact]
    public void A_data_download_replaces_the_tables_writes_the_cache_and_the_next_launch_reads_it()
    {
        var game = Launch();
        Assert.Equal(new[] { 9001 }, Managers.GAMEDATA.gameData.data_fish!.Keys);

        game.SyncData();

        var served = FishIdsInSheet();
        Assert.NotEmpty(served);
        Assert.Equal(served, Managers.GAMEDATA.gameData.data_fish!.Keys.Order());
        var cache = Data.FromJson(File.ReadAllText(game.CachePath));
        Assert.Equal(served, cache.data_fish!.Keys.Order());
        Assert.NotEmpty(cache.data_new_treasure!);
        Assert.NotEmpty(Managers.STRING.Strings[(int)StringManager.Language.KOR]);
        string version = Assert.Single(server.Query("SELECT MAX(version) FROM sheet_versions"));
        Assert.Equal(version, settings.GetInt(CONST.dataVersionKey, 0).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(1, game.DataCompletions);

        Launch(online: false);

        Assert.Equal(served, Managers.GAMEDATA.gameData.data_fish!.Keys.Order());
    }

    /// <summary>The fish ids of the content sheet, read straight from the file: the first cell of each counted row.</summary>
    static int[] FishIdsInSheet()
    {
        var lines = File.ReadAllLines(Path.Combine(Repo.SheetsDir, FishSheetKey + ".tsv"));
        int rows = int.Parse(lines[0].Split('\t')[2], CultureInfo.InvariantCulture);
        return lines.Skip(2).Take(rows)
            .Select(l => int.Parse(l.Split('\t')[0], CultureInfo.InvariantCulture))
            .Distinct().Order().ToArray();
    }
}
