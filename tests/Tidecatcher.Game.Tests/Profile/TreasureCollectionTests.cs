/*
 * Checks the treasure collection of GameManager: granting, pieces, removal, upgrades, and its
 * stored and uploaded forms. A treasure is held under its family id with its current table row,
 * level and pieces, and grants and upgrades look up rows in the table that Start installs. Saving
 * writes the whole collection as JSON but uploads the families marked as modified, so memory,
 * settings and server can differ until the next save. Upgrades also spend coins and send two
 * records.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class TreasureCollectionTests
{
    const string StoredKey = "USER_TREASURES";

    /// <summary>
    /// Grants and upgrades need the treasure table. The tests that just load a stored collection
    /// use Managers.GAME directly, which shows that loading works without it.
    /// </summary>
    static GameManager Start(GameWorld w)
    {
        var game = Managers.GAME;
        TreasureTable.Install();
        return game;
    }

    /// <summary>
    /// Turns a record into a tuple that compares by value; null means the family is not owned.
    /// </summary>
    static (int current, int level, int pieces)? Owned(GameManager game, int family) =>
        game.GetTreasureInfo(family) is { } t ? (t.current_index, t.level, t.pieceCount) : null;

    [Fact]
    public void One_owned_treasure_is_stored_as_compact_parallel_lists()
    {
        using var w = new GameWorld();
        var game = Start(w);

        game.AddTreasurePieces(3, 2, false);

        Assert.Equal("{\"keys\":[3],\"values\":[{\"main_index\":3,\"current_index\":301,\"level\":1,\"pieceCount\":2}]}",
            w.Settings.GetString(StoredKey));
        Assert.Contains("보물 정보 저장 완료: 1개 항목", w.Log.Lines());
    }

    // Starting collection (family 3 at level 2 with 4 pieces, or nothing), the grant, the record afterwards.
    public static readonly TheoryData<bool, Action<GameManager>, (int, int, int)?> Grants = new()
    {
        { false, g => g.AddCompleteTreasure(3, false), (301, 1, 0) },
        { true, g => g.AddCompleteTreasure(3, false), (301, 1, 0) },     // whole again resets to level 1
        { false, g => g.AddTreasurePieces(3, 3, false), (301, 1, 3) },   // pieces create the treasure first
        { true, g => g.AddTreasurePieces(3, 3, false), (302, 2, 7) },
        { true, g => g.AddTreasurePieces(3, -9, false), (302, 2, 0) },   // taking back more than held leaves 0
        { true, g => g.AddTreasurePieces(3, 1, true), (301, 1, 1) },     // a change starts over
        { true, g => g.RemoveTreasure(3), null },
        { false, g => g.AddCompleteTreasure(9, false), null },           // family without a level-1 row
        { false, g => g.AddTreasurePieces(9, 2, false), null },
    };

    /// <summary>
    /// From 4 pieces, adding 3 gives 7 and taking 9 stops at 0 instead of -5, with row and level
    /// untouched. With the last argument true the old record is discarded first, so one piece
    /// leaves level 1 with 1 piece, not 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grants))]
    public void Grants_pieces_and_take_backs_follow_the_collection_rules(bool ownsLevel2, Action<GameManager> grant, (int, int, int)? expected)
    {
        using var w = new GameWorld();
        var game = Start(w);
        // Placed straight into the dictionary, which reaches level 2 without paying for an
        // upgrade.
        if (ownsLevel2) game.userTreasures[3] = new TreasureInfo { main_index = 3, current_index = 302, level = 2, pieceCount = 4 };

        grant(game);

        // One expected value serves both families: the rows that grant family 9 own nothing in
        // family 3, so null proves that neither exists.
        Assert.Equal(expected, Owned(game, 3) ?? Owned(game, 9));
    }

    [Fact]
    public void A_removal_is_stored_by_the_next_save_and_the_changed_ids_go_to_the_server_once()
    {
        using var w = new GameWorld(online: true, stored: s => s.SetString("USER_GUID", "p-t"));
        var game = Start(w);
        game.AddCompleteTreasure(7, false);
        game.AddCompleteTreasure(3, false);
        w.Recorder!.Posts.Clear();

        // Removal changes memory and marks the id but does not save, so the settings still list 7.
        // A caller that stops here would see the treasure again after a restart.
        game.RemoveTreasure(7);
        Assert.Contains("\"keys\":[7,3]", w.Settings.GetString(StoredKey));
        Assert.Equal([7], game.modifiedTreasureIds);

        // This change saves the whole collection, which drops 7 from the settings as well, and
        // then empties the set of marked ids.
        game.AddTreasurePieces(3, 1, false);

        Assert.Equal("{\"keys\":[3],\"values\":[{\"main_index\":3,\"current_index\":301,\"level\":1,\"pieceCount\":1}]}",
            w.Settings.GetString(StoredKey));
        Assert.Empty(game.modifiedTreasureIds);
        // Family 7 is no longer owned, so only family 3 is uploaded.
        Assert.Equal("{\"guid\":\"p-t\",\"treasures\":[{\"treasure_id\":3,\"level\":1,\"piece_count\":1}]}",
            Assert.Single(w.Recorder.To("/game/SaveUserTreasure")).Text);
    }

    /// <summary>
    /// The step from level 2 costs 5 pieces and 300 coins, and holding exactly that is enough. The
    /// coin change is reported as 300 to 0 and names the treasure, apart from the record of the
    /// upgrade itself.
    /// </summary>
    [Fact]
    public void An_upgrade_with_exactly_enough_pays_everything_and_logs_both_changes()
    {
        using var w = new GameWorld(online: true, stored: s => s.SetString("USER_GUID", "p-9"));
        var game = Start(w);
        game.userTreasures[3] = new TreasureInfo { main_index = 3, current_index = 302, level = 2, pieceCount = 5 };
        game.SetCurrentCoin(300);
        // Setting the coins has already posted a resource save; clearing here leaves the posts of
        // the upgrade alone.
        w.Recorder!.Posts.Clear();

        Assert.True(game.UpgradeTreasure(3));

        Assert.Equal((303, 3, 0), Owned(game, 3));
        Assert.Equal(0, game.UserCoinCount);
        Assert.Equal(0, w.Settings.GetInt("UserCoinCount", -1));
        Assert.Equal("{\"keys\":[3],\"values\":[{\"main_index\":3,\"current_index\":303,\"level\":3,\"pieceCount\":0}]}",
            w.Settings.GetString(StoredKey));
        Assert.Equal("{\"guid\":\"p-9\",\"treasureID\":3,\"gold_cost\":300,\"lv_before\":2,\"lv_after\":3,\"piece_before\":5,\"piece_after\":0}",
            Assert.Single(w.Recorder.To("/game/recordTreasureUpgrade")).Text);
        Assert.Equal("{\"guid\":\"p-9\",\"type\":1,\"change_reason\":2,\"before\":300,\"after\":0,\"change_result\":\"3\",\"result_get\":\"o\"}",
            Assert.Single(w.Recorder.To("/game/recordResourceChange")).Text);
        // The filter keeps the two record calls and leaves out the resource and treasure saves, so
        // their place among the posts is not fixed by this test. The upgrade has to be reported
        // before its payment.
        var order = w.Recorder.Posts.Select(p => p.Path).Where(p => p.Contains("record")).ToList();
        Assert.Equal(["/game/recordTreasureUpgrade", "/game/recordResourceChange"], order);
    }

    [Fact]
    public void An_upgrade_keeps_the_pieces_beyond_the_step_and_logs_them()
    {
        using var w = new GameWorld(online: true);
        var game = Start(w);
        game.userTreasures[3] = new TreasureInfo { main_index = 3, current_index = 302, level = 2, pieceCount = 7 };
        game.SetCurrentCoin(1000);
        w.Recorder!.Posts.Clear();

        Assert.True(game.UpgradeTreasure(3));

        // The step takes its 5 pieces from 7 and keeps 2, and 1000 - 300 leaves 700 coins. No
        // identifier is stored here, yet both records are still sent.
        Assert.Equal((303, 3, 2), Owned(game, 3));
        Assert.Equal(700, game.UserCoinCount);
        Assert.Equal("{\"guid\":\"\",\"treasureID\":3,\"gold_cost\":300,\"lv_before\":2,\"lv_after\":3,\"piece_before\":7,\"piece_after\":2}",
            Assert.Single(w.Recorder.To("/game/recordTreasureUpgrade")).Text);
        Assert.Contains("\"before\":1000,\"after\":700,", Assert.Single(w.Recorder.To("/game/recordResourceChange")).Text);
    }

    // Family, current row, pieces, coins: each one short of an upgrade.
    [Theory]
    [InlineData(7, 701, 99, 99999)]  // single-level treasure
    [InlineData(3, 303, 99, 99999)]  // last level
    [InlineData(3, 301, 5, 299)]     // a coin short
    [InlineData(3, 301, 4, 300)]     // a piece short
    [InlineData(3, 555, 5, 300)]     // current row missing from the table
    [InlineData(8, 0, 0, 99999)]     // not owned
    public void An_upgrade_that_cannot_be_paid_changes_nothing(int family, int row, int pieces, int coins)
    {
        using var w = new GameWorld(online: true);
        var game = Start(w);
        // The level is 1 in all rows, even beside row 303. That row is refused with plenty of
        // pieces and coins, so the next step must be found through current_index, not through
        // level.
        if (family != 8) game.userTreasures[family] = new TreasureInfo { main_index = family, current_index = row, level = 1, pieceCount = pieces };
        game.SetCurrentCoin(coins);
        w.Recorder!.Posts.Clear();
        var stored = w.Settings.GetString(StoredKey);

        Assert.False(game.UpgradeTreasure(family));

        Assert.Equal(coins, game.UserCoinCount);
        Assert.Equal(family == 8 ? null : (row, 1, pieces), Owned(game, family));
        Assert.Equal(stored, w.Settings.GetString(StoredKey));
        // A refused upgrade is silent towards the server, unlike a refused UseHeart, which still
        // sends its record.
        Assert.Empty(w.Recorder.Posts);
    }

    /// <summary>
    /// The rows hold a repeated key, two keys for one value, a null record, text cut off midway,
    /// and a list where an object belongs. One bad entry is enough to empty the whole collection,
    /// so no half-read state is kept.
    /// </summary>
    [Theory]
    [InlineData("{\"keys\":[3,3],\"values\":[{\"main_index\":3,\"current_index\":301,\"level\":1,\"pieceCount\":0},{\"main_index\":3,\"current_index\":301,\"level\":1,\"pieceCount\":0}]}")]
    [InlineData("{\"keys\":[3,7],\"values\":[{\"main_index\":3,\"current_index\":301,\"level\":1,\"pieceCount\":0}]}")]
    [InlineData("{\"keys\":[3],\"values\":[null]}")]
    [InlineData("{\"keys\":[3],\"values\":")]
    [InlineData("[]")]
    public void A_stored_collection_that_cannot_be_read_loads_empty_with_the_failure_line(string stored)
    {
        using var w = new GameWorld(stored: s => s.SetString(StoredKey, stored));

        Assert.Empty(Managers.GAME.GetAllTreasures());
        Assert.Contains(w.Log.Lines(LogLevel.Error), l => l.StartsWith("<color=red>보물 정보 로드 실패: ", StringComparison.Ordinal));
        Assert.Equal(stored, w.Settings.GetString(StoredKey)); // kept until the next save
    }

    [Fact]
    public void A_stored_collection_loads_back_in_its_order()
    {
        using var w = new GameWorld(stored: s => s.SetString(StoredKey,
            "{\"keys\":[7,3],\"values\":[{\"main_index\":7,\"current_index\":701,\"level\":1,\"pieceCount\":0},{\"main_index\":3,\"current_index\":302,\"level\":2,\"pieceCount\":4}]}"));

        var game = Managers.GAME;

        // The order is that of the stored lists, not sorted by id, so saving again would write the
        // keys in the same order.
        Assert.Equal([7, 3], game.GetAllTreasures().Keys);
        Assert.Equal((302, 2, 4), Owned(game, 3));
        Assert.Contains("보물 정보 로드 완료: 2개 항목", w.Log.Lines());
    }

    [Fact]
    public void The_first_chest_flag_is_stored_once_set()
    {
        using (var w = new GameWorld())
        {
            Assert.False(Managers.GAME.HasReceivedFirstTreasure());
            Managers.GAME.SetFirstTreasureReceived();
            Assert.Equal(1, w.Settings.GetInt("HAS_RECEIVED_FIRST_TREASURE"));
        }
        // The second world starts from the stored 1 alone, so the flag has to be read back from
        // the settings and not remembered from the first world.
        using (new GameWorld(stored: s => s.SetInt("HAS_RECEIVED_FIRST_TREASURE", 1)))
            Assert.True(Managers.GAME.HasReceivedFirstTreasure());
    }
}
