/*
 * Plays stages through StageWorld and checks the order of their phases: start countdown, play, the
 * wait for a projectile still out, then either the clear display and countdown into the next stage
 * or the result panel. Tests report catches and set the craft's fields directly, advance frames,
 * and read the outcome from the scene, the static Managers and the play logs. Stage 1-1 asks for
 * two fish in 20 seconds, 1-2 for 100 gold. Totals of cleared stages are kept in Managers.MEDIATOR
 * while the scene's own counters restart with the next stage.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class StageFlowTests
{
    [Fact]
    public void The_start_countdown_shows_three_two_one_and_the_start_text_then_play_begins_and_the_text_fades()
    {
        using var s = new StageWorld();
        s.Step();
        Assert.Equal(ENUM.GAME_STATE.GS_COUNTDOWN, s.State);
        Assert.False(s.Scene.spawnObject!.Enabled);
        Assert.Same(s.Craft, Managers.MEDIATOR.renewPlayer);

        var shown = new List<string>();
        for (int i = 0; i < 20 && s.State != ENUM.GAME_STATE.GS_GAME; i++)
        {
            // Records a text only when it differs from the last one, so the list holds the order
            // of the texts and not how many frames each stayed up.
            if (shown.Count == 0 || shown[^1] != s.Scene.countdownText!.Value) shown.Add(s.Scene.countdownText!.Value);
            s.Step();
        }
        // The loop ends on the step that begins play, before that step's text is read. It is added
        // without a comparison, so a start text shown a step too early would be listed twice and
        // fail.
        shown.Add(s.Scene.countdownText!.Value);

        Assert.Equal(["3", "2", "1", StageWorld.StartText], shown);
        Assert.Equal(ENUM.GAME_STATE.GS_GAME, s.State);
        Assert.True(s.Scene.spawnObject.Enabled);
        Assert.Equal(GameWorld.DefaultNow, s.Scene.startTime);
        Assert.Equal("20", s.Scene.goalTimerText!.Value);

        s.Run(2f);
        Assert.True(s.Visible(s.Scene.countdownText));
        Assert.True(s.Scene.countdownText.Color.A < 0.5f);
        s.Run(1f);
        Assert.False(s.Visible(s.Scene.countdownText));
        Assert.False(s.Scene.isCountdownActive);
        // The fade must give the alpha back once the text is hidden, because the same text later
        // shows the clear message and the next countdown.
        Assert.Equal(1f, s.Scene.countdownText.Color.A);
    }

    [Fact]
    public void The_final_countdown_shows_the_last_five_seconds()
    {
        using var s = new StageWorld();
        s.UntilPlaying();

        // The final countdown has to stay hidden on each step until the timer reads 5. The cap of
        // 100 steps keeps a stuck timer from hanging the test, and the assertions after the loop
        // then fail.
        for (int i = 0; i < 100 && s.Scene.goalTimerText!.Value != "5"; i++)
        {
            Assert.False(s.Visible(s.Scene.finalCountdownText));
            s.Step();
        }
        Assert.True(s.Visible(s.Scene.finalCountdownText));
        Assert.Equal("5", s.Scene.finalCountdownText!.Value);
    }

    // true: the time runs out with the projectile out; false: the last shot is fired with time left
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stage_ends_only_once_the_projectile_is_home_and_its_catch_counts(bool timeUp)
    {
        using var s = new StageWorld();
        s.UntilPlaying();
        s.Catch(StageWorld.FishA);
        // Set by hand to act as a projectile in flight, which holds the stage open until the flag
        // is cleared.
        s.Craft.isSkillActive = true;
        if (!timeUp) s.Craft.shotCount = 0;

        s.Run(timeUp ? 25f : 1f);

        Assert.True(s.Scene.isWaitingForSkillReturn);
        Assert.Equal(ENUM.GAME_STATE.GS_GAME, s.State);
        Assert.False(s.Visible(s.Scene.finalCountdownText));
        if (timeUp) Assert.Equal("0", s.Scene.goalTimerText!.Value);
        // The log belongs to the real end of the stage, so running out of time or shots must not
        // write it yet.
        Assert.Empty(s.PlayLogs);
        // Play time stands still during the wait, so a slow return does not lengthen the time
        // played.
        float frozen = s.Scene.playTime;
        s.Run(1f);
        Assert.Equal(frozen, s.Scene.playTime);

        // One fish was caught before the wait and the goal is two, so this catch turns a miss into
        // a clear. The log must therefore carry result 1 and a count of 2, which it could not if
        // the outcome were settled when the wait began.
        s.Catch(StageWorld.FishA); // brought home by the returning projectile
        s.Craft.isSkillActive = false;
        s.Step();

        Assert.False(s.Scene.isWaitingForSkillReturn);
        Assert.True(s.Scene.isStageClearDisplayActive);
        var log = Assert.Single(s.PlayLogs).Text;
        Assert.Contains("\"stage_id\":1", log);
        Assert.Contains("\"result\":1", log);
        Assert.Contains("\"catched_count\":2", log);
        // Catches made through the helper use no shots, so the timed-out case still has its full
        // 25.
        Assert.Contains($"\"shot_remain\":{(timeUp ? 25 : 0)}", log);
    }

    [Fact]
    public void A_cleared_stage_shows_the_clear_text_counts_down_and_starts_the_next_stage_fresh()
    {
        using var s = new StageWorld();
        s.UntilPlaying();
        s.Catch(StageWorld.FishA, 2);
        // Shots and position are moved off their starting values so that the later checks for 25
        // shots and the start position prove a reset.
        s.Craft.shotCount = 3;
        s.Craft.Transform.Position = s.Craft.Transform.Position with { X = -4f };
        s.Run(20f);

        Assert.Equal(ENUM.GAME_STATE.GS_GAME_ING_COUNTDOWN, s.State);
        Assert.Equal(StageWorld.ClearText, s.Scene.countdownText!.Value);
        Assert.False(s.Scene.spawnObject!.Enabled);
        Assert.Equal(1, Managers.GAME.GetClearedStage(1));
        // The two fish are already in the run's total during the clear display. The same value is
        // checked again in stage 2, where the scene's own count is back to 0, so they are neither
        // lost nor added twice.
        Assert.Equal(2, Managers.MEDIATOR.previousStagesCatchedCount);

        var shown = new List<string>();
        // Allows 40 steps, twice the first countdown's limit, because the clear text is shown
        // before the 3.
        for (int i = 0; i < 40 && s.State != ENUM.GAME_STATE.GS_GAME; i++)
        {
            if (shown.Count == 0 || shown[^1] != s.Scene.countdownText.Value) shown.Add(s.Scene.countdownText.Value);
            s.Step();
        }
        shown.Add(s.Scene.countdownText.Value);
        Assert.Equal([StageWorld.ClearText, "3", "2", "1", StageWorld.StartText], shown);

        Assert.Equal(ENUM.GAME_STATE.GS_GAME, s.State);
        Assert.Equal((1, 2), (Managers.GAME.selectedChapter, Managers.GAME.selectedStage));
        Assert.Equal(2, s.Scene.currentStageData!.index);
        Assert.Null(s.Scene.nextStageData);
        Assert.Equal(0, s.Scene.currentStageCatchCount);
        Assert.Equal("0 / 100", s.Scene.goalDetailText!.Value);
        Assert.Equal(25, s.Craft.shotCount);
        Assert.Equal(StageWorld.CraftStartX, s.Craft.Transform.Position.X);
        Assert.True(s.Scene.spawnObject.Enabled);
        Assert.Equal(2, Managers.MEDIATOR.previousStagesCatchedCount);
        Assert.False(s.Scene.gameResultPanel!.IsOpen);
    }

    [Fact]
    public void The_last_stage_of_a_chapter_cleared_opens_the_cleared_result_and_a_second_end_does_nothing()
    {
        using var s = new StageWorld(chapter: 2, stage: 1);
        s.UntilPlaying();
        s.Catch(StageWorld.FishB, 3);
        s.Run(20f);

        Assert.Equal(ENUM.GAME_STATE.GS_GAME_END_WAITING, s.State);
        var panel = s.Scene.gameResultPanel!;
        Assert.True(panel.IsOpen);
        Assert.True(panel.clearIconObject!.ActiveSelf);
        // 2-1 is the content's last stage: playing on replays it.
        Assert.Equal(StageWorld.PlayAgainText, panel.retryButtonText!.Value);
        // The price in hearts of playing on after a clear; a missed goal shows 2 instead.
        Assert.Equal("3", panel.heartCountText!.Value);
        // Read after the first end has paid the run. Calling the end again must add neither coins
        // nor a second log.
        int coins = Managers.GAME.UserCoinCount;

        s.Scene.OnGameEnd();
        s.Step();
        Assert.Single(s.PlayLogs);
        Assert.Equal(coins, Managers.GAME.UserCoinCount);
    }

    [Fact]
    public void A_missed_goal_opens_the_result_which_pays_the_whole_run_into_the_profile()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("en-US");
        try
        {
            using var s = new StageWorld(before: () =>
            {
                Managers.GAME.SetCurrentCoin(1000);
                // Starts at 998 so that the two catches in stage 1 bring the saved count to
                // exactly 1000, showing that the run is added to the old count and does not
                // replace it.
                Managers.GAME.SaveFishCatchCount(new Dictionary<int, int> { [StageWorld.FishA] = 998 });
            });
            s.UntilPlaying();
            s.Catch(StageWorld.FishA, 2);
            Managers.MEDIATOR.addorecount(4); // a chest's pieces
            s.Run(20f);
            // After the 20 s of play, 8 s cover the clear display and the countdown. UntilPlaying
            // then makes sure stage 2 accepts the catch.
            s.Run(8f); // clear display and next-stage countdown
            Assert.Equal(2, s.Scene.currentStageData!.index);
            s.UntilPlaying();
            s.Catch(StageWorld.FishB); // 80 of a 100 gold goal
            Managers.MEDIATOR.addorecount(3);
            s.Run(20f);

            Assert.Equal(ENUM.GAME_STATE.GS_GAME_END_WAITING, s.State);
            Assert.Equal(0f, Time.TimeScale);
            var panel = s.Scene.gameResultPanel!;
            Assert.True(panel.IsOpen);
            Assert.False(panel.clearIconObject!.ActiveSelf);
            // The failed stage is paid along with the cleared one: two fish at 30 and one at 80
            // make 140, on top of the 1000 already held. Ore follows the same rule, 4 and 3 making
            // 7.
            Assert.Equal(1000 + 2 * StageWorld.FishAScore + StageWorld.FishBScore, Managers.GAME.UserCoinCount);
            Assert.Equal("140", panel.earnedGoldText!.Value);
            Assert.Equal("3", panel.totalCatchedCountText!.Value);
            Assert.Equal(7, Managers.GAME.UserOreCount);
            Assert.Equal("7", panel.totalOreCountText!.Value);
            Assert.Equal(StageWorld.RetryText, panel.retryButtonText!.Value);
            Assert.Equal("2", panel.heartCountText!.Value);
            Assert.Equal("Sunny Shallows", panel.chapterNameText!.Value);
            Assert.Equal(1000, Managers.GAME.GetFishCatchCount(StageWorld.FishA));
            Assert.Equal(1, Managers.GAME.GetFishCatchCount(StageWorld.FishB));

            var slots = panel.contentParent!.Children.Select(c => c.GameObject.GetComponent<GameResultFishSlot>()!).ToList();
            Assert.Equal([StageWorld.FishA, StageWorld.FishB], slots.Select(x => x.FishId));
            Assert.Equal(["x 2", "x 1"], slots.Select(x => x.countNumText!.Value));
            // Looks for the missed goal among several logs, since clearing stage 1 wrote one with
            // result 1.
            Assert.Contains(s.PlayLogs, p => p.Text.Contains("\"result\":2"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_fish_caught_a_thousand_times_shows_with_a_group_separator()
    {
        // The separator comes from the current culture, so it is fixed to en-US, where 1000 is
        // written 1,000. The finally block puts the old culture back even when an assertion
        // throws, or later tests could format numbers differently.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("en-US");
        try
        {
            using var s = new StageWorld();
            s.Step();
            var slot = s.Scene.gameResultPanel!.slotPrefab!.Instantiate().GetComponent<GameResultFishSlot>()!;
            slot.SetInfo(StageWorld.FishB, 1000);
            Assert.Equal("x 1,000", slot.countNumText!.Value);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
