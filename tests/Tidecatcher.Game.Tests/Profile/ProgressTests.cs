/*
 * Checks the progress kept by GameManager: which stages are open, the best clear per chapter, the
 * catch totals per fish id and the list of touch codes. Clears and catches are kept as
 * dictionaries in memory and stored as JSON with parallel lists of keys and values. The tests
 * cover the unlocking rule, how new results merge with old ones, and loading in a fresh GameWorld.
 */
namespace Tidecatcher.Game.Tests;

public class ProgressTests
{
    // Cleared stage per chapter, the stage asked about, whether it is open.
    public static readonly TheoryData<Dictionary<int, int>, int, int, bool> Unlocks = new()
    {
        { new(), 1, 1, true },
        { new(), 1, 2, false },
        { new(), 2, 1, false },
        { new() { [1] = 3 }, 1, 4, true },
        { new() { [1] = 3 }, 1, 5, false },
        { new() { [1] = 3 }, 2, 1, false },
        { new() { [1] = 5, [2] = 0 }, 2, 1, true },
        { new() { [1] = 5 }, 2, 2, false },
        { new() { [1] = 4, [2] = 3 }, 2, 1, false }, // a chapter recorded ahead of the one before stays shut
        { new() { [1] = 4, [2] = 3 }, 2, 4, false },
        { new() { [1] = 5, [2] = 5 }, 3, 1, true },
        { new(), 0, 1, true },                       // chapter 0 has no chapter before it
        { new(), 0, 2, false },
    };

    /// <summary>
    /// Stage 1 of a chapter needs 5 cleared stages in the chapter before, and a later stage needs
    /// the one before it. The chapter check comes first: with chapter 1 at 4 and chapter 2 at 3,
    /// stage 4 of chapter 2 stays shut although its stage 3 is cleared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unlocks))]
    public void A_stage_opens_after_the_one_before_it(Dictionary<int, int> cleared, int chapter, int stage, bool open)
    {
        using var w = new GameWorld();
        var game = Managers.GAME;
        // Writing the dictionary directly skips saving and allows records that play would not
        // reach in order.
        foreach (var (c, s) in cleared) game.chapterClearData[c] = s;

        Assert.Equal(open, game.IsStageUnlocked(chapter, stage));
    }

    [Fact]
    public void A_lower_clear_keeps_the_record_but_still_stores_and_copies_it()
    {
        using var w = new GameWorld(online: true, stored: s => s.SetString("USER_GUID", "p-clear"));
        var game = Managers.GAME;
        game.SaveClearData(2, 4);
        w.Recorder!.Posts.Clear();
        int flushes = w.Settings.SaveCount;

        // The record is a maximum, so 3 after 4 leaves 4, and what is stored and posted is the
        // kept 4, not the 3 passed in.
        game.SaveClearData(2, 3);

        Assert.Equal(4, game.GetClearedStage(2));
        Assert.Equal("{\"keys\":[2],\"values\":[4]}", w.Settings.GetString("STAGE_CLEAR_DATA"));
        Assert.Equal(1, w.Settings.SaveCount - flushes);
        Assert.Contains("\"max_chapter\":2,\"max_stage\":4", Assert.Single(w.Recorder.To("/game/SaveUserResource")).Text);
    }

    [Fact]
    public void Catch_totals_add_up_and_load_back_after_a_restart()
    {
        string stored;
        using (var w = new GameWorld())
        {
            var game = Managers.GAME;
            game.SaveFishCatchCount(new() { [7] = 2 });
            // Counts are added to those already held, so fish 7 goes from 2 to 3. An id never
            // caught, such as 1, reads as 0.
            game.SaveFishCatchCount(new() { [7] = 1, [9] = 4 });
            Assert.Equal((3, 4, 0), (game.GetFishCatchCount(7), game.GetFishCatchCount(9), game.GetFishCatchCount(1)));
            game.SaveClearData(1, 2);
            stored = w.Settings.GetString("FISH_CATCH_COUNT");
            Assert.Equal("{\"keys\":[7,9],\"values\":[3,4]}", stored);
        }
        // The first world is disposed by now, and its text is carried over by hand, which makes
        // this start behave like a restart.
        using (new GameWorld(stored: s =>
        {
            s.SetString("FISH_CATCH_COUNT", stored);
            s.SetString("STAGE_CLEAR_DATA", "{\"keys\":[1],\"values\":[2]}");
        }))
        {
            Assert.Equal(3, Managers.GAME.GetFishCatchCount(7));
            Assert.Equal(2, Managers.GAME.GetClearedStage(1));
        }
    }

    [Theory]
    [InlineData("STAGE_CLEAR_DATA")]
    [InlineData("FISH_CATCH_COUNT")]
    public void Unreadable_progress_starts_empty(string key)
    {
        // Key 1 appears twice. Neither value wins: the whole record is dropped, with a single
        // error logged.
        using var w = new GameWorld(stored: s => s.SetString(key, "{\"keys\":[1,1],\"values\":[2,3]}"));
        var game = Managers.GAME;
        Assert.Empty(key == "STAGE_CLEAR_DATA" ? game.GetAllClearedStages() : game.fishCatchCount);
        Assert.Single(w.Log.Lines(Engine.LogLevel.Error));
    }

    [Fact]
    public void The_touch_list_keeps_the_first_101_codes()
    {
        using var w = new GameWorld();
        var game = Managers.GAME;
        for (int i = 0; i < 150; i++) game.AddTouchLogList(i % 8 + 1);

        // Once 101 codes are held, later ones are dropped. Keeping the newest 101 instead would
        // start at i = 49, whose code is 2, while the list must start with 1.
        Assert.Equal(101, game.touchLogList.Count);
        Assert.Equal(Enumerable.Range(0, 101).Select(i => i % 8 + 1), game.touchLogList);
    }
}
