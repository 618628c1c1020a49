/*
 * Brings a stage to its result panel, by playing it out or by opening the panel directly, and
 * checks the heading, the list of caught fish and the play-on button. Catches are reported through
 * StageWorld without firing a shot, and stage 1-1 then ends by time or by an empty shot count. The
 * panel freezes game time, and its fish slots are read back from the children of its content
 * parent.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class ResultPanelTests
{
    const string TimeUp = "Time's up!", OutOfShots = "Out of shots!", Cleared = "Cleared!", AllDone = "Every stage!",
        NothingCaught = "Nothing caught";

    /// <summary>
    /// Puts known words into the first string table through the callback StageWorld takes, so an
    /// assertion on a heading tells one reason for the end from another.
    /// </summary>
    static StageWorld Stage(int chapter = 1, int stage = 1) => new(chapter, stage, before: () =>
    {
        var korean = Managers.STRING.Strings[0];
        korean[UiText.RESULT_TIME_UP] = TimeUp;
        korean[UiText.RESULT_OUT_OF_SHOTS] = OutOfShots;
        korean[UiText.RESULT_CLEAR] = Cleared;
        korean[UiText.RESULT_ALL_CLEAR] = AllDone;
        korean[UiText.RESULT_NO_CATCH] = NothingCaught;
    });

    /// <summary>
    /// Takes each child of the content parent as a slot, in display order. A child without the
    /// component would come through as a null entry and not be skipped, so the count would still
    /// show it.
    /// </summary>
    static List<GameResultFishSlot> Slots(GameResultPanel panel) =>
        panel.contentParent!.Children.Select(t => t.GameObject.GetComponent<GameResultFishSlot>()!).ToList();

    [Fact]
    public void Pressing_a_caught_fish_on_the_result_opens_its_card_over_the_frozen_panel()
    {
        using var s = Stage();
        s.UntilPlaying();
        s.Catch(StageWorld.FishB);
        // The stage lasts 20 s, so 21 s carries it past its end.
        s.Run(21f); // goal of two fish missed
        var panel = s.Scene.gameResultPanel!;
        Assert.True(panel.IsOpen);
        var slot = Assert.Single(Slots(panel));
        Assert.Equal(StageWorld.FishB, slot.FishId);
        Assert.False(panel.emptyCatchText!.GameObject.ActiveSelf);

        Pointer.Click(s.World, slot);

        var view = panel.wikiInfo!;
        Assert.True(view.IsOpen);
        Assert.Equal(StageWorld.FishB, view.data!.index);
        Assert.Equal("1", view.catchCountText!.Value);
        Assert.True(panel.IsOpen);
        Assert.Equal(0f, Time.TimeScale);

        // Closing the card must close only the card: the result stays open beneath it, as the
        // player has yet to choose what to do next.
        view.OnClosedButtonClicked();
        Assert.False(view.IsOpen);
        Assert.True(panel.IsOpen);
    }

    [Fact]
    public void A_run_that_caught_nothing_says_so_and_a_timed_out_stage_says_why_it_failed()
    {
        using var s = Stage();
        s.UntilPlaying();
        s.Run(21f);
        var panel = s.Scene.gameResultPanel!;

        Assert.True(panel.IsOpen);
        Assert.Empty(Slots(panel));
        Assert.True(panel.emptyCatchText!.GameObject.ActiveInHierarchy);
        Assert.Equal(NothingCaught, panel.emptyCatchText.Value);
        Assert.Equal(TimeUp, panel.resultReasonText!.Value);
    }

    [Fact]
    public void A_stage_that_ran_out_of_shots_says_so()
    {
        using var s = Stage();
        s.UntilPlaying();
        s.Craft.shotCount = 0;
        // Stops at the first step that finds the panel open. No projectile is out, so the stage
        // has nothing to wait for once the shots are gone.
        for (int i = 0; i < 20 && !s.Scene.gameResultPanel!.IsOpen; i++) s.Step();

        Assert.True(s.Scene.gameResultPanel!.IsOpen);
        Assert.Equal(OutOfShots, s.Scene.gameResultPanel.resultReasonText!.Value);
    }

    // the stage whose lineup sends the fish: the one played, or the chapter's next, which this scene plays on to
    public static TheoryData<int> Lineups => new() { 1, 2 };

    [Theory]
    [MemberData(nameof(Lineups))]
    public void Every_picture_the_result_panel_shows_is_held_by_the_stage_from_its_start(int lineupStage)
    {
        // A window makes a scene's pictures as it loads; one first seen when the panel opens is painted then.
        using var s = new StageWorld(before: () =>
        {
            var data = Managers.GAMEDATA.gameData!;
            // The table is cut down to one row, so the group placed in the chosen stage's first
            // line is the only source of the fish's picture. In the case of stage 2 the fish is
            // still caught in stage 1, which must then hold the next stage's pictures too.
            data.data_lineup = new() { [1] = new RenewLineupData { index = 1, group_id = "G", fish_id = StageWorld.FishB, odds = 1, max_count = 1 } };
            data.data_stage![lineupStage].line_groups[0] = "G";
            ArtLibrary.Register(World.Current.Resources);
        });
        // Taken before play starts: a picture made later, while the panel opens, is missing from
        // this list and fails the last assertion.
        var held = s.Pictures();
        s.UntilPlaying();
        s.Catch(StageWorld.FishB);
        s.Run(21f);
        var panel = s.Scene.gameResultPanel!;
        Assert.True(panel.IsOpen);

        var slot = Assert.Single(Slots(panel));
        var shown = slot.GameObject.GetComponentsInChildren<Image>().Select(i => i.Sprite).OfType<Sprite>().ToList();
        Assert.Equal(2, shown.Count); // the fish on its rarity frame
        Assert.All(shown, p => Assert.Contains(p, held));
    }

    // chapter and stage cleared, then the heading and the play-on label
    public static TheoryData<int, int, string, string> Clears => new()
    {
        { 1, 2, Cleared, StageWorld.NextText },  // a chapter's last stage leads on to the next chapter
        { 2, 1, AllDone, StageWorld.PlayAgainText },            // no stage follows the content's last one
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void After_the_contents_last_stage_the_panel_offers_to_play_it_again_instead_of_a_next_stage(
        int chapter, int stage, string heading, string playOn)
    {
        using var s = Stage(chapter, stage);
        s.Step();
        var panel = s.Scene.gameResultPanel!;

        // Opened directly as a cleared result, so no goal has to be met first.
        panel.OpenGameResultPanel(true);

        Assert.Equal(heading, panel.resultReasonText!.Value);
        Assert.Equal(playOn, panel.retryButtonText!.Value);
        panel.OnRetryButtonClick();
        Assert.True(s.World.Scenes.LoadPending);
        // Both rows end on 2-1 by different routes: 1-2 moves on to the next chapter's first
        // stage, while 2-1 has no successor and selects itself again. The selection is already
        // changed while the scene load is still pending.
        Assert.Equal((2, 1), (Managers.GAME.selectedChapter, Managers.GAME.selectedStage));
    }
}
