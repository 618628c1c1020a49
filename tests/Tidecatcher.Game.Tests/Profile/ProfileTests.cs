/*
 * Checks the player profile behind Managers.GAME: how it starts from the stored settings, how
 * hearts recover, and how coin, ore, heart and option changes are kept. A test opens a GameWorld
 * with seeded settings before it first reads Managers.GAME, because the stored values are loaded
 * and offline hearts credited at that start. It then acts on the GameManager and compares three
 * results: the value in memory, the value in w.Settings and the posts caught by w.Recorder. Time
 * comes from the world, so recovery is driven by GameWorld.DefaultNow and w.Advance instead of the
 * real clock.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class ProfileTests
{
    const string ResourcePath = "/game/SaveUserResource";

    [Theory]
    [InlineData(SystemLanguage.Korean, 0)]
    [InlineData(SystemLanguage.English, 1)]
    [InlineData(SystemLanguage.Other, 1)]
    public void First_launch_takes_defaults_and_the_language_of_the_system(SystemLanguage system, int index)
    {
        using var w = new GameWorld(online: true, language: system);

        var game = Managers.GAME;

        Assert.Equal((1f, 1f, 1f), (game.GetVolume(), game.GetBGMVolume(), game.GetSEVolume()));
        Assert.Equal(index, game.GetSelectedLangauge());
        // The fallback of -1 tells a missing key from a stored Korean index of 0.
        Assert.Equal(index, w.Settings.GetInt(CONST.selectedLangaugeKey, -1));
        Assert.Equal(index, Managers.STRING.currentLanguage);
        Assert.Equal("", game.guid);
        Assert.Equal((0, 0, 30), (game.UserCoinCount, game.UserOreCount, game.CurrentHeartCount));
        // Zero is also what a missing number would read as, so the keys themselves are checked:
        // the first start writes both purses.
        Assert.True(w.Settings.HasKey("UserCoinCount"));
        Assert.True(w.Settings.HasKey("UserOreCount"));
        Assert.False(w.Settings.HasKey("LastHeartUpdateTimeTicks")); // no recovery happened
        // Without an identifier the server would refuse every save, so none goes out before the login.
        Assert.Empty(w.Recorder!.To(ResourcePath));
        Assert.Empty(w.Recorder.To("/game/SaveUserTreasure"));
    }

    [Fact]
    public void A_stored_identifier_sends_the_resources_and_every_treasure_at_start_with_the_stored_values()
    {
        // The world has to be seeded before the manager starts, since the posts compared below are
        // sent during that start.
        using var w = new GameWorld(online: true, stored: s =>
        {
            s.SetString("USER_GUID", "player-1");
            s.SetInt("UserCoinCount", 120);
            s.SetInt("UserOreCount", 7);
            s.SetInt("CurrentHeartCount", 30);
            s.SetString("USER_TREASURES", "{\"keys\":[3],\"values\":[{\"main_index\":3,\"current_index\":301,\"level\":1,\"pieceCount\":2}]}");
        });

        _ = Managers.GAME;

        var saves = w.Recorder!.To(ResourcePath).Select(p => p.Text).ToList();
        // The start sends the same resource save three times. The count is exact, so a setter
        // added to or removed from the start changes it, and a save sent before all values are
        // loaded would differ in its text.
        Assert.Equal(3, saves.Count);
        Assert.All(saves, text =>
            Assert.Equal("{\"guid\":\"player-1\",\"gold\":120,\"stone\":7,\"ap\":30,\"max_chapter\":1,\"max_stage\":1}", text));
        // The upload has its own field names and leaves out current_index, so the text kept in the
        // settings cannot be posted as it is.
        Assert.Equal("{\"guid\":\"player-1\",\"treasures\":[{\"treasure_id\":3,\"level\":1,\"piece_count\":2}]}",
            Assert.Single(w.Recorder.To("/game/SaveUserTreasure")).Text);
    }

    // Stored hearts, minutes since the last heart change, hearts after start, whether the stored time became now.
    public static readonly TheoryData<int, double, int, bool> OfflineRecovery = new()
    {
        { 25, 31, 30, true },  // 6 periods, capped at 30
        { 28, 31, 30, true },
        { 10, 14.9, 12, true }, // the part beyond the last whole period is dropped
        { 10, 4, 10, false },
        { 10, -60, 10, false }, // a time in the future gives nothing
        { 30, 600, 30, true },
    };

    /// <summary>
    /// A period is 300 seconds and partial ones do not count: 14.9 minutes are 894 seconds, which
    /// hold 2 whole periods, so 10 hearts become 12. The stored time moves to now as soon as one
    /// whole period has passed, even when the hearts were already full; with none passed, or with a
    /// time in the future, it stays, so the wait already served is not lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(OfflineRecovery))]
    public void Whole_recovery_periods_since_the_last_heart_change_are_credited_at_start(
        int hearts, double minutesAgo, int expected, bool timeUpdated)
    {
        var last = GameWorld.DefaultNow.AddMinutes(-minutesAgo);
        using var w = new GameWorld(stored: s =>
        {
            s.SetInt("CurrentHeartCount", hearts);
            s.SetString("LastHeartUpdateTimeTicks", GameWorld.Ticks(last));
        });
        int? announced = null;

        var game = Managers.GAME;
        // The handler is attached after the start has credited its hearts, so it can catch only a
        // change announced later.
        game.OnHeartCountChanged += n => announced = n;

        Assert.Equal(expected, game.CurrentHeartCount);
        Assert.Equal(expected, w.Settings.GetInt("CurrentHeartCount"));
        Assert.Equal(GameWorld.Ticks(timeUpdated ? GameWorld.DefaultNow : last), w.Settings.GetString("LastHeartUpdateTimeTicks"));
        // The line names the periods that passed, not the hearts gained: 31 minutes give 1860 /
        // 300 = 6 even when 28 hearts can take just 2 more.
        Assert.Equal(timeUpdated,
            w.Log.Lines().Contains($"오프라인 동안 {(int)(minutesAgo * 60 / 300)}개의 하트가 회복되었습니다."));
        Assert.Null(announced);
    }

    /// <summary>
    /// The rows cover text that is no number, an empty string, a number too large for a long, and a
    /// negative count, which parses but is no valid time. With the time taken as now, no period has
    /// passed and the 12 hearts stay. The bad text is left in the settings and a warning is logged.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("99999999999999999999")]
    [InlineData("-5")]
    public void A_malformed_heart_time_counts_as_now(string stored)
    {
        using var w = new GameWorld(stored: s =>
        {
            s.SetInt("CurrentHeartCount", 12);
            s.SetString("LastHeartUpdateTimeTicks", stored);
        });

        Assert.Equal(12, Managers.GAME.CurrentHeartCount);
        Assert.Equal(stored, w.Settings.GetString("LastHeartUpdateTimeTicks"));
        Assert.Contains(w.Log.Lines(LogLevel.Warning), l => l.StartsWith("LastHeartUpdateTimeTicks is not a tick count", StringComparison.Ordinal));
    }

    [Fact]
    public void Hearts_come_back_one_per_recovery_period_of_game_time_and_stand_still_when_paused()
    {
        using var w = new GameWorld(stored: s =>
        {
            s.SetInt("CurrentHeartCount", 28);
            s.SetString("LastHeartUpdateTimeTicks", GameWorld.Ticks(GameWorld.DefaultNow));
        });
        var game = Managers.GAME;

        // One second short of the 300-second period gives nothing; the next step brings the time
        // to 300.5 and the first heart arrives.
        w.Advance(299f);
        Assert.Equal(28, game.CurrentHeartCount);
        w.Advance(1.5f);
        Assert.Equal(29, game.CurrentHeartCount);
        Assert.Equal(29, w.Settings.GetInt("CurrentHeartCount"));

        // With the time scale at 0 the 600 seconds would be worth two hearts but add no game time.
        // Recovery therefore follows the scaled clock, not the time that is advanced.
        w.World.Clock.TimeScale = 0f;
        w.Advance(600f);
        Assert.Equal(29, game.CurrentHeartCount);

        w.World.Clock.TimeScale = 1f;
        w.Advance(302f);
        Assert.Equal(30, game.CurrentHeartCount);
        // Three more periods pass at the cap of 30 and add nothing.
        w.Advance(900f);
        Assert.Equal(30, game.CurrentHeartCount);
    }

    [Fact]
    public void The_recovery_period_starts_when_hearts_go_missing_not_at_launch()
    {
        using var w = new GameWorld(stored: s => s.SetString("LastHeartUpdateTimeTicks", GameWorld.Ticks(GameWorld.DefaultNow)));
        var game = Managers.GAME;

        // These 100 seconds pass with full hearts and must not count. The start cost then leaves
        // 27; a period running since launch would return a heart 200 seconds after the spending,
        // whereas here it is still missing after 299 and back after 301.5.
        w.Advance(100f);
        game.UseHeart(CONST.gameStartHeartCost, 1);
        w.Advance(299f);
        Assert.Equal(27, game.CurrentHeartCount);
        w.Advance(2.5f);
        Assert.Equal(28, game.CurrentHeartCount);
    }

    [Fact]
    public void A_stored_language_above_one_selects_english_while_the_profile_keeps_it()
    {
        // The two readers treat the index differently: the profile returns the stored 5 unchanged,
        // while the string lookup falls back to 1.
        using var w = new GameWorld(stored: s => s.SetInt(CONST.selectedLangaugeKey, 5));
        Assert.Equal(5, Managers.GAME.GetCurrentLanguageIndex());
        Assert.Equal(1, Managers.STRING.currentLanguage);
    }

    // Coins before, the write, coins after. The cap is 2000000000 and sums must not wrap round.
    public static readonly TheoryData<int, Action<GameManager>, int> CoinWrites = new()
    {
        { 100, g => g.SetCurrentCoin(-5), 0 },
        { 100, g => g.SetCurrentCoin(int.MaxValue), 2000000000 },
        { 1999999990, g => g.AddCoin(int.MaxValue), 2000000000 },
        { 1999999990, g => g.AddCoin(5), 1999999995 },
        { 50, g => g.AddCoin(-100), 0 },
        { 50, g => g.AddCoin(int.MinValue), 0 },
    };

    /// <summary>
    /// Both ends of the range are tried with amounts that overflow an int. 1999999990 +
    /// int.MaxValue is 4147483637, which would wrap to -147483659 and be clamped to 0 instead of
    /// the cap, so the sum has to be limited before it can wrap.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoinWrites))]
    public void Coin_writes_are_clamped_announced_and_stored(int before, Action<GameManager> write, int after)
    {
        using var w = new GameWorld(stored: s => s.SetInt("UserCoinCount", before));
        var game = Managers.GAME;
        var announced = new List<int>();
        game.OnCoinCountChanged += announced.Add;

        write(game);

        Assert.Equal(after, game.UserCoinCount);
        Assert.Equal(after, w.Settings.GetInt("UserCoinCount"));
        // One write announces once, and with the clamped value, so a listener is not shown a
        // number the purse never holds.
        Assert.Equal([after], announced);
    }

    /// <summary>
    /// Ore is held between 0 and 10000, so 9995 + 20 stops at 10000. The int.MaxValue row would
    /// turn negative and end at 0 if the sum wrapped.
    /// </summary>
    [Theory]
    [InlineData(9995, 20, 10000)]
    [InlineData(3, -10, 0)]
    [InlineData(10000, int.MaxValue, 10000)]
    public void Ore_additions_are_clamped_to_the_ore_range(int before, int amount, int after)
    {
        using var w = new GameWorld(stored: s => s.SetInt("UserOreCount", before));
        Managers.GAME.AddOre(amount);
        Assert.Equal(after, Managers.GAME.UserOreCount);
        Assert.Equal(after, w.Settings.GetInt("UserOreCount"));
    }

    /// <summary>
    /// The cost may equal the purse: 5 of 5 is spent and leaves 0. With 4 against 5 the call
    /// returns false and takes nothing, not even the part that is there.
    /// </summary>
    [Theory]
    [InlineData(4, 5, false, 4)]
    [InlineData(5, 5, true, 0)]
    [InlineData(12, 5, true, 7)]
    public void UseOre_spends_only_what_is_there(int ore, int cost, bool spent, int left)
    {
        using var w = new GameWorld(online: true, stored: s =>
        {
            s.SetString("USER_GUID", "p-ore");
            s.SetInt("UserOreCount", ore);
        });
        var game = Managers.GAME;
        int flushes = w.Settings.SaveCount;
        int saves = w.Recorder!.Posts.Count;

        Assert.Equal(spent, game.UseOre(cost));

        Assert.Equal(left, game.UserOreCount);
        Assert.Equal(left, w.Settings.GetInt("UserOreCount"));
        // A purchase writes the store and starts a resource save once; a refusal does neither.
        Assert.Equal(spent ? 1 : 0, w.Settings.SaveCount - flushes);
        Assert.Equal(spent ? 1 : 0, w.Recorder.To(ResourcePath).Count() - saves);
    }

    // Every change of a resource: one flush of the store and one server copy, with the new values.
    public static readonly TheoryData<string, Action<GameManager>, string> Changes = new()
    {
        { "SetCurrentCoin", g => g.SetCurrentCoin(500), "\"gold\":500,\"stone\":20" },
        { "AddCoin", g => g.AddCoin(5), "\"gold\":105,\"stone\":20" },
        { "SetCurrentOre", g => g.SetCurrentOre(3), "\"gold\":100,\"stone\":3" },
        { "AddOre", g => g.AddOre(4), "\"gold\":100,\"stone\":24" },
        { "UseOre", g => g.UseOre(5), "\"gold\":100,\"stone\":15" },
        { "SetCurrentResources", g => g.SetCurrentResources(130, 25), "\"gold\":130,\"stone\":25" },
        { "AddHeart", g => g.AddHeart(1), "\"ap\":11" },
        { "UseHeart", g => g.UseHeart(2, 1), "\"ap\":8" },
    };

    /// <summary>
    /// SetCurrentResources is the row to watch: it changes gold and stone together yet may flush
    /// and post once, so it cannot be built from two setters that save on their own. The action's
    /// name is a parameter so that a failing row can say which change it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_resource_change_flushes_the_store_once_and_sends_one_resource_save(string change, Action<GameManager> act, string sent)
    {
        using var w = new GameWorld(online: true, stored: s =>
        {
            s.SetString("USER_GUID", "player-1");
            s.SetInt("UserCoinCount", 100);
            s.SetInt("UserOreCount", 20);
            s.SetInt("CurrentHeartCount", 10);
        });
        var game = Managers.GAME;
        // Both baselines are taken after the start, which flushes and posts on its own account.
        int flushes = w.Settings.SaveCount;
        int saves = w.Recorder!.To(ResourcePath).Count();

        act(game);

        Assert.True(w.Settings.SaveCount - flushes == 1, $"{change} flushed the store {w.Settings.SaveCount - flushes} times");
        var posted = w.Recorder.To(ResourcePath).Skip(saves).ToList();
        Assert.True(posted.Count == 1, $"{change} sent {posted.Count} resource saves");
        Assert.Contains(sent, posted[0].Text);
    }

    /// <summary>
    /// With 2 hearts against a cost of 3 nothing is taken, announced or timed, but the change is
    /// still reported with before and after both at 2. Exactly enough is accepted, 3 - 3 = 0.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 1, 2)]
    [InlineData(3, 3, 1, 0)]
    [InlineData(30, 2, 2, 28)]
    public void UseHeart_takes_hearts_only_when_enough_and_always_logs_the_change(int hearts, int count, int reason, int after)
    {
        using var w = new GameWorld(online: true, stored: s => s.SetInt("CurrentHeartCount", hearts));
        var game = Managers.GAME;
        var announced = new List<int>();
        game.OnHeartCountChanged += announced.Add;

        game.UseHeart(count, reason);

        Assert.Equal(after, game.CurrentHeartCount);
        Assert.Equal(after == hearts ? new List<int>() : new List<int> { after }, announced);
        Assert.Equal(after, w.Settings.GetInt("CurrentHeartCount", -1));
        // Spending from this profile writes the time key for the first time, so the key's presence
        // shows whether hearts were taken.
        Assert.Equal(after != hearts, w.Settings.HasKey("LastHeartUpdateTimeTicks"));
        Assert.Contains("current heart count - " + hearts, w.Log.Lines());
        Assert.Contains("use heart count - " + count, w.Log.Lines());
        // This record goes out with an empty guid, unlike the resource save, which waits for an
        // identifier.
        var log = Assert.Single(w.Recorder!.To("/game/recordResourceChange"));
        Assert.Equal($"{{\"guid\":\"\",\"type\":3,\"change_reason\":{reason},\"before\":{hearts},\"after\":{after},\"change_result\":null,\"result_get\":null}}", log.Text);
        Assert.Equal(("Content-Type", "application/json"), (log.HeaderName, log.HeaderValue));
    }

    [Fact]
    public void Settings_writes_are_kept_and_stored()
    {
        using var w = new GameWorld();
        var game = Managers.GAME;

        game.SetVolume(0.5f);
        game.SetBGMVolume(0.25f);
        game.SetSEVolume(0.75f);
        game.SetSelectedLangauge(0);
        game.SetGuid("issued");
        game.SetGameState(ENUM.GAME_STATE.GS_GAME);

        // The key names are spelled out here, odd spelling included. Changing a key constant would
        // cut players off from their stored settings, and these literals make that fail.
        Assert.Equal((0.5f, 0.25f, 0.75f), (w.Settings.GetFloat("optionVolume"), w.Settings.GetFloat("optionBGMVolume"), w.Settings.GetFloat("optionSEVolume")));
        Assert.Equal(0, w.Settings.GetInt("selectedLangauge", -1));
        Assert.Equal("issued", w.Settings.GetString("USER_GUID"));
        Assert.Equal(ENUM.GAME_STATE.GS_GAME, game.gameState);
    }
}
