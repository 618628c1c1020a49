/*
 * Plays the game's client against a live server and compares what the client holds with the rows
 * in the server's database. A test calls Launch to make a GameClient, usually syncs the tables and
 * logs in, then acts through Managers or GameNetwork. Requests finish only while the game is
 * stepped, so StepUntil or RunToEnd drives it until the expected rows exist or the coroutine ends.
 * Query returns each row as one string with its columns joined by '|'. Launches within a test
 * share a folder and settings, which is how a restart is imitated.
 */
using System.Globalization;
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.EndToEnd.Tests;

/// <summary>The game's own client against the real server, checked in the server's database.</summary>
public sealed class ClientServerTests : IAsyncLifetime
{
    const string FishSheetKey = GameDataManager.SheetFishKey;

    readonly string folder = Directory.CreateTempSubdirectory("tidecatcher-e2e-game-").FullName;
    /// <summary>
    /// Outlives a single GameClient, so a second launch finds the identifier and data version the
    /// first one saved.
    /// </summary>
    readonly MemorySettingsStore settings = new();
    readonly List<GameClient> launches = new();
    LiveServer server = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own server,
    /// folder and settings.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await LiveServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // Clients go before the server they talk to, and the folder with their cache goes last.
        foreach (var game in launches) game.Dispose();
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
        // Set in the test's own flow: each world takes the address set before it was made.
        CONST.GameServerUrl = server.BaseUrl;
        // The packaged tables hold only fish 9001, so any other row a test sees came from a
        // download or from the cache.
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
        // No filter on guid: a second login that registered another player would add a row and
        // fail here.
        Assert.Equal(new[] { issued }, server.Query("SELECT guid FROM players"));
    }

    [Fact]
    public void A_resource_save_and_a_treasure_save_reach_the_database()
    {
        var game = Launch();
        // The sync must come first, because the packaged tables have no treasures for
        // GetLevel1Treasures to return.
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
        // Subscribed before the request runs, so the grant raised during it is not missed.
        net.OnTreasureAcquired += (_, e) => granted.Add(e);

        game.RunToEnd(net, net.ReqBuyTreasure(), "the purchase");

        var drawn = server.Query("SELECT treasure_index, main_index, is_complete, piece_count FROM treasure_purchases WHERE guid = $g", ("$g", guid));
        var cells = Assert.Single(drawn).Split('|').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        int family = cells[1];
        // The drawn row index must lead to the same family in the client's own table, which ties
        // the server's draw to the game's data.
        Assert.Equal(family, Managers.GAMEDATA.GetTreasureData(cells[0], 0)!.main_index);
        var grant = Assert.Single(granted);
        Assert.Equal((family, true, 0), (grant.TreasureIndex, grant.IsComplete, grant.PieceCount));
        Assert.Equal((1, 0), (cells[2], cells[3]));
        Assert.Equal(1, Managers.GAME.GetTreasureInfo(family)!.level);
        // The prefix is Korean for "offline mode"; its absence rules out a grant made without the
        // server.
        Assert.DoesNotContain(game.Log.Lines(), l => l.StartsWith("오프라인 모드", StringComparison.Ordinal));

        const string treasures = "SELECT treasure_id, level, piece_count FROM player_treasures WHERE guid = $g";
        // The purchase row alone does not prove the save: the client must send the granted
        // treasure back, which fills player_treasures.
        game.StepUntil(() => server.Query(treasures, ("$g", guid)).SequenceEqual(new[] { $"{family}|1|0" }), "the granted treasure's save");
    }

    [Fact]
    public void A_play_result_the_logs_and_a_letter_are_stored_as_the_game_sends_them()
    {
        var game = Launch();
        game.SyncData();
        game.Login();
        string guid = Managers.GAME.guid;
        var net = GameNetwork.Instance;
        var profile = Managers.GAME;
        var level1 = Managers.GAMEDATA.GetLevel1Treasures().First();
        int family = level1.main_index;
        int loggedBefore = game.Log.Entries.Count;

        // an upgrade sends the upgrade log and a coin change log; a stage start a heart change log with nulls
        profile.AddCoin(level1.levelup_money + 1000);
        profile.AddCompleteTreasure(family, false);
        // Exactly the pieces one upgrade takes, so the log below goes from levelup_step to 0, and
        // the coins from levelup_money + 1000 to 1000.
        profile.AddTreasurePieces(family, level1.levelup_step, false);
        Assert.True(profile.UpgradeTreasure(family));
        profile.UseHeart(3, 1);
        profile.AddTouchLogList(1);
        profile.AddTouchLogList(5);
        // StartCoroutine only begins these sends; they complete while StepUntil steps the game
        // below.
        net.StartCoroutine(net.SendTouchLog());
        // Quotes, a backslash, a percent sign and Korean text would each show an escaping or
        // encoding mistake on the way.
        net.StartCoroutine(net.SendLetter("안녕하세요 \"hi\" \\ 100%"));
        net.StartCoroutine(net.SaveGamePlayResult(12, new DateTime(2025, 4, 5, 13, 2, 1), new DateTime(2025, 4, 5, 13, 3, 31),
            1, 9, 450, 2, 900, 3, 1, 5, 2.5f, 2, 1, new Dictionary<int, int> { [7] = 4, [12] = 5 }));

        const string counts = """
            SELECT (SELECT COUNT(*) FROM play_results) || ',' || (SELECT COUNT(*) FROM touch_logs) || ',' ||
                   (SELECT COUNT(*) FROM treasure_upgrade_logs) || ',' || (SELECT COUNT(*) FROM resource_change_logs) || ',' ||
                   (SELECT COUNT(*) FROM letters)
            """;
        // The two resource changes are the upgrade's coins and the stage's hearts. The match is
        // exact, so a surplus row would keep the wait from succeeding.
        game.StepUntil(() => server.Query(counts).SequenceEqual(new[] { "1,1,1,2,1" }), "every request's row");

        // Values follow the call's order, except that the move time of 2.5 is stored as 2.
        Assert.Equal(new[] { "12|2025-04-05 13:02:01|2025-04-05 13:03:31|1|9|450|2|900|3|1|5|2|2|1|" + game.Device.AppVersion },
            server.Query("""
                SELECT stage_id, start_time, end_time, result, catched_count, gold_count, shot_remain, gold_max, box_all, box_get,
                       treasure_get, move_time, duck_all, duck_get, version
                FROM play_results WHERE guid = $g
                """, ("$g", guid)));
        Assert.Equal(new[] { "7|4", "12|5" }, server.Query("SELECT fish_id, catch_count FROM play_result_fish ORDER BY fish_id"));
        Assert.Equal(new[] { "1,5" }, server.Query("SELECT touch_list FROM touch_logs WHERE guid = $g", ("$g", guid)));
        Assert.Equal(new[] { $"{family}|{level1.levelup_money}|1|2|{level1.levelup_step}|0" },
            server.Query("SELECT treasure_id, gold_cost, lv_before, lv_after, piece_before, piece_after FROM treasure_upgrade_logs WHERE guid = $g", ("$g", guid)));
        int coins = level1.levelup_money + 1000;
        // The coin row names the upgraded family as its result; the heart row goes from 30 to 27
        // after UseHeart(3, 1).
        Assert.Equal(new[] { $"1|2|{coins}|1000|{family}|o", "3|1|30|27|null|null" },
            server.Query("""
                SELECT resource_type, change_reason, amount_before, amount_after, change_result, result_get
                FROM resource_change_logs WHERE guid = $g ORDER BY resource_type
                """, ("$g", guid)));
        Assert.Equal(new[] { "안녕하세요 \"hi\" \\ 100%" }, server.Query("SELECT message FROM letters WHERE guid = $g", ("$g", guid)));
        Assert.DoesNotContain(game.Log.Entries.Skip(loggedBefore), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_data_download_replaces_the_tables_writes_the_cache_and_the_next_launch_reads_it()
    {
        var game = Launch();
        // Before the sync only the packaged fish is present, so the later match cannot be left
        // over from start-up.
        Assert.Equal(new[] { 9001 }, Managers.GAMEDATA.gameData.data_fish!.Keys);

        game.SyncData();

        var served = FishIdsInSheet();
        Assert.NotEmpty(served);
        Assert.Equal(served, Managers.GAMEDATA.gameData.data_fish!.Keys.Order());
        // Read from disk rather than memory, to show the cache itself is complete.
        var cache = Data.FromJson(File.ReadAllText(game.CachePath));
        Assert.Equal(served, cache.data_fish!.Keys.Order());
        Assert.NotEmpty(cache.data_new_treasure!);
        // a purchase answers a row of the server's own reading of the sheet, which must be the game's table
        var drawable = Tidecatcher.Server.Sheets.TreasureTable.Parse(File.ReadAllText(Path.Combine(Repo.SheetsDir, "518141691.tsv")))
            .Rows.Select(r => (r.Index, r.MainIndex)).Order();
        Assert.Equal(drawable, Managers.GAMEDATA.gameData.data_new_treasure!.Values.Select(t => (t.index, t.main_index)).Order());
        Assert.NotEmpty(Managers.STRING.Strings[(int)StringManager.Language.KOR]);
        string version = Assert.Single(server.Query("SELECT MAX(version) FROM sheet_versions"));
        // The saved version equals the server's highest, and the sync must have reported
        // completion just once.
        Assert.Equal(version, settings.GetInt(CONST.dataVersionKey, 0).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(1, game.DataCompletions);

        // Offline, with packaged tables that lack these fish, the ids can only come from the cache
        // in the shared folder.
        Launch(online: false);

        Assert.Equal(served, Managers.GAMEDATA.gameData.data_fish!.Keys.Order());
    }

    /// <summary>The fish ids of the content sheet, read straight from the file: the first cell of each counted row.</summary>
    static int[] FishIdsInSheet()
    {
        var lines = File.ReadAllLines(Path.Combine(Repo.SheetsDir, FishSheetKey + ".tsv"));
        // The third cell of the first line is the row count; the second line is skipped and
        // anything past the count is ignored. Repeated ids collapse, as they do among dictionary
        // keys.
        int rows = int.Parse(lines[0].Split('\t')[2], CultureInfo.InvariantCulture);
        return lines.Skip(2).Take(rows)
            .Select(l => int.Parse(l.Split('\t')[0], CultureInfo.InvariantCulture))
            .Distinct().Order().ToArray();
    }
}
