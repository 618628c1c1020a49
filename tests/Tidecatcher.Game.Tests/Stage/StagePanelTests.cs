/*
 * Checks how the pause and result panels act on a running stage: when time stops, which input gets
 * through, what playing on costs and what a run pays when it is left. An open panel holds
 * Time.TimeScale at 0, so frames still run while play time and countdowns stand still. A run's
 * gold, ore and fish gather in Managers.MEDIATOR and reach the profile in Managers.GAME when the
 * result opens or the player leaves for the lobby.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class StagePanelTests
{
    [Fact]
    public void The_pause_button_freezes_play_while_the_start_text_still_fades_and_resume_runs_it_again()
    {
        using var s = new StageWorld();
        s.UntilPlaying();
        var pauseButton = s.World.FindByName("PauseButton")!.GetComponent<Button>()!;

        Pointer.Click(s.World, pauseButton);
        Assert.True(s.Scene.pauseUIObject!.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        float frozen = s.Scene.playTime;
        string timer = s.Scene.goalTimerText!.Value;

        s.Run(5f);
        Assert.Equal(frozen, s.Scene.playTime);
        Assert.Equal(timer, s.Scene.goalTimerText.Value);
        Assert.Equal(ENUM.GAME_STATE.GS_GAME, s.State);
        Assert.False(s.Visible(s.Scene.countdownText)); // the start-text fade runs on real time

        // With the pause panel open, Escape resumes play and does not open the panel a second
        // time.
        s.World.Input.TapKey(KeyCode.Escape);
        s.Step();
        Assert.False(s.Scene.pauseUIObject.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        s.Run(1f);
        // One second of play should add about 1 to the play time; the 0.9 leaves room for a frame
        // lost around the resume.
        Assert.True(s.Scene.playTime > frozen + 0.9f);
    }

    [Fact]
    public void The_press_on_Continue_closes_the_pause_panel_without_firing_and_the_next_press_in_the_sea_fires()
    {
        using var s = new StageWorld();
        s.UntilPlaying();
        int shots = s.Craft.shotCount;
        s.Scene.OpenPauseButtonClick();
        var resume = s.World.FindByName("ResumeButton")!.GetComponent<Button>()!;

        Pointer.Click(s.World, resume);
        // Further steps after the click give a press that leaked through the button time to become
        // a shot, which the shot count would show.
        s.Step(2);

        Assert.False(s.Scene.pauseUIObject!.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(shots, s.Craft.shotCount);

        // Halfway across and a fifth of the way up from the bottom of the screen, well below the
        // top bar and its buttons.
        var sea = new System.Numerics.Vector2(s.World.Screen.Width * 0.5f, s.World.Screen.Height * 0.2f);
        Pointer.Click(s.World, sea);
        Assert.Equal(shots - 1, s.Craft.shotCount);
    }

    [Fact]
    public void The_p_key_pauses_the_countdown_and_nothing_opens_the_pause_panel_behind_the_result()
    {
        using var s = new StageWorld();
        s.Step();
        s.World.Input.TapKey(KeyCode.P);
        s.Step();
        Assert.True(s.Scene.pauseUIObject!.IsOpen);
        float countdown = s.Scene.countdownTime;
        // Long enough to count 3, 2 and 1 out, so play would have begun if the pause did not hold
        // the countdown.
        s.Run(4f);
        Assert.Equal(countdown, s.Scene.countdownTime);
        Assert.Equal(ENUM.GAME_STATE.GS_COUNTDOWN, s.State);
        s.Scene.pauseUIObject.OnResumeButtonClicked();

        s.UntilPlaying();
        s.Run(20f); // goal missed: the result panel pays the run
        Assert.True(s.Scene.gameResultPanel!.IsOpen);
        // Tries both ways in, the button's handler and the key. Resuming from a pause panel opened
        // here would set time running again behind a result that has already paid the run.
        s.Scene.OpenPauseButtonClick();
        s.World.Input.TapKey(KeyCode.Escape);
        s.Step();
        Assert.False(s.Scene.pauseUIObject.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
    }

    // cleared, hearts held, then: hearts left, scene reloads, selected (chapter, stage)
    public static TheoryData<bool, int, int, bool, (int, int)> PlayOn => new()
    {
        { true, 2, 2, false, (1, 1) },  // next stage costs 3
        { true, 3, 0, true, (1, 2) },
        { false, 2, 0, true, (1, 1) },  // a retry costs 2 and replays the stage
        { false, 1, 1, false, (1, 1) },
    };

    [Theory]
    [MemberData(nameof(PlayOn))]
    public void Playing_on_pays_hearts_or_shows_the_toast(bool cleared, int hearts, int heartsLeft, bool reloads, (int, int) selected)
    {
        using var s = new StageWorld();
        s.Step();
        Managers.GAME.currentHeartCount = hearts;
        var panel = s.Scene.gameResultPanel!;
        panel.OpenGameResultPanel(cleared);

        panel.OnRetryButtonClick();

        Assert.Equal(heartsLeft, Managers.GAME.currentHeartCount);
        Assert.Equal(reloads, s.World.Scenes.LoadPending);
        // A refused play-on changes nothing: the hearts, the selected stage and the freeze stay as
        // they were. An accepted one restores the time scale before the new scene loads, or that
        // scene would start frozen.
        Assert.Equal(reloads ? 1f : 0f, Time.TimeScale);
        Assert.Equal(selected, (Managers.GAME.selectedChapter, Managers.GAME.selectedStage));
        if (!reloads) Assert.Equal("Not enough hearts!", ToastMessage.instance!.currentlyDisplayingMessage);
    }

    [Fact]
    public void Playing_on_after_a_chapters_last_stage_starts_the_next_chapter()
    {
        using var s = new StageWorld(chapter: 1, stage: 2);
        s.Step();
        Managers.GAME.currentHeartCount = 10;
        var panel = s.Scene.gameResultPanel!;
        panel.OpenGameResultPanel(true);

        panel.OnRetryButtonClick();
        // The first step carries out the pending load. The later one lets the new scene pick its
        // stage row before it is read.
        s.Step();

        Assert.Equal((2, 1), (Managers.GAME.selectedChapter, Managers.GAME.selectedStage));
        // Moving on after a clear costs 3 of the 10 hearts, also across a chapter boundary.
        Assert.Equal(7, Managers.GAME.currentHeartCount);
        Assert.Equal(InGameScene.SceneName, s.World.Scenes.ActiveSceneName);
        s.Step();
        Assert.Equal(3, s.World.FindObjectOfType<InGameScene>()!.currentStageData!.index);
    }

    [Fact]
    public void Leaving_from_the_pause_panel_keeps_only_what_the_cleared_stages_earned_gold_and_ore()
    {
        using var s = new StageWorld(before: () => Managers.GAME.SetCurrentCoin(500));
        s.World.Scenes.Register("LobbyScene", () => new GameObject("lobby"));
        s.UntilPlaying();
        s.Catch(StageWorld.FishA, 2);
        Managers.MEDIATOR.addorecount(4); // a chest's pieces
        // 20 s of play and 8 s for the clear display and countdown, so the next catch and ore
        // belong to stage 2.
        s.Run(28f); // stage 1 cleared, stage 2 under way
        Assert.Equal(2, s.Scene.currentStageData!.index);
        s.Catch(StageWorld.FishB);
        Managers.MEDIATOR.addorecount(3);
        // Counted after stage 1 has logged its clear; leaving in the middle of stage 2 must not
        // add a log for it.
        int logs = s.PlayLogs.Count();

        s.Scene.OpenPauseButtonClick();
        s.Scene.pauseUIObject!.OnGoToLobbyButtonClicked();
        s.Step();

        // Only stage 1's two fish at 30 are paid, 500 becoming 560. The 80 from stage 2 is
        // dropped, and so are its 3 ore and its fish count.
        Assert.Equal(500 + 2 * StageWorld.FishAScore, Managers.GAME.UserCoinCount);
        // The abandoned stage's ore goes with its gold.
        Assert.Equal(4, Managers.GAME.UserOreCount);
        Assert.Equal(2, Managers.GAME.GetFishCatchCount(StageWorld.FishA));
        Assert.Equal(0, Managers.GAME.GetFishCatchCount(StageWorld.FishB));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("LobbyScene", s.World.Scenes.ActiveSceneName);
        Assert.Equal(logs, s.PlayLogs.Count());
    }

    [Fact]
    public void A_purse_at_the_cap_stays_at_the_cap_when_a_large_run_is_paid()
    {
        using var s = new StageWorld(before: () => Managers.GAME.SetCurrentCoin(GameManager.MAX_COIN_AMOUNT));
        s.Step();
        // Written straight into the total of cleared stages, the part that leaving pays out, so no
        // stage has to be played.
        Managers.MEDIATOR.previousStagesCatchedScore = 500_000_000;

        s.Scene.pauseUIObject!.OnGoToLobbyButtonClicked();

        // The purse was already full, so the whole 500 million is cut off at the cap.
        Assert.Equal(GameManager.MAX_COIN_AMOUNT, Managers.GAME.UserCoinCount);
    }
}
