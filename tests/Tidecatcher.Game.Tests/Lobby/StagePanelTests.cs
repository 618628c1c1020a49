/*
 * Checks the lobby's stage page against stored clears: where it opens, how stage icons, chapter
 * arrows and swipes move the selection, and what the solo and two-player starts do with hearts.
 * Tests build a LobbyWorld from a chapter-to-highest-cleared-stage map, send pointer input through
 * it and read back the panel, the toast or the static Managers. The clears have to go into the
 * constructor, because the lobby is loaded there and opens on the stage they imply. Disposing the
 * world at the end of a test disposes its game.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Lobby;

public class StagePanelTests
{
    /// <summary>
    /// Turns pairs into the stored form, chapter to highest cleared stage. Naming a chapter twice
    /// throws in ToDictionary, and no pairs give an empty map, for which LobbyWorld stores nothing.
    /// </summary>
    static Dictionary<int, int> Cleared(params (int Chapter, int Stage)[] clears) => clears.ToDictionary(c => c.Chapter, c => c.Stage);

    /// <summary>
    /// With chapters of 5, 5 and 3 stages, clearing 1-3 opens 1-4 with four icons open, and
    /// clearing 1-5 rolls over to 2-1. With 3-3 cleared there is no next stage, so the page stays
    /// on 3-3 rather than moving to a fourth.
    /// </summary>
    public static TheoryData<Dictionary<int, int>, int, int, int> Openings => new()
    {
        // stored clears, then the stage the page opens on and how many icons of its chapter are open
        { Cleared(), 1, 1, 1 },
        { Cleared((1, 3)), 1, 4, 4 },
        { Cleared((1, 5)), 2, 1, 1 },
        { Cleared((1, 5), (2, 2)), 2, 3, 3 },
        { Cleared((1, 5), (2, 5), (3, 3)), 3, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_page_opens_on_the_next_stage_to_play_with_icons_from_the_stored_clears(Dictionary<int, int> cleared, int chapter, int stage, int openIcons)
    {
        using var w = new LobbyWorld(cleared);
        var panel = w.Panel;

        Assert.Equal((chapter, stage), (panel.selectedChapter, panel.selectedStage));
        Assert.Equal($"{chapter} - {stage}", panel.stageText!.Value);
        Assert.Equal(LobbyWorld.ChapterName(chapter), panel.chapterText!.Value);
        Assert.Equal($"map_in_{chapter}", panel.mapObject!.Sprite!.Name);
        for (int c = 1; c <= LobbyWorld.StagesPerChapter.Length; c++)
            Assert.Equal(c == chapter, panel.chapterIconObjects!.Transform.GetChild(c - 1).GameObject.ActiveSelf);

        var icons = w.Icons(chapter);
        // Gives 0 for a chapter with no stored clear, so the loop then expects the uncleared
        // picture on its icons.
        int clearedHere = cleared.GetValueOrDefault(chapter);
        for (int k = 1; k <= icons.Count; k++)
        {
            // The next stage to play is open but not yet cleared, so for clears up to 1-3 icon 4
            // is interactable and still shows stage_1.
            Assert.Equal(k <= openIcons, icons[k - 1].Interactable);
            Assert.Equal(k <= clearedHere ? "stage_2" : "stage_1", icons[k - 1].GetComponent<Image>()!.Sprite!.Name);
        }
        Assert.Same(icons[stage - 1].Transform, panel.currentStageCatImage!.Transform.Parent);
    }

    [Fact]
    public void Tapping_an_open_icon_selects_it_and_a_locked_one_does_nothing()
    {
        using var w = new LobbyWorld(Cleared((1, 2)));
        var icons = w.Icons(1);

        // Icons are zero-based, so this is stage 2. The page opened on 1-3, which means the tap
        // has to move the selection back to an already cleared stage.
        w.Click(icons[1]);
        Assert.Equal(2, w.Panel.selectedStage);
        Assert.Equal("1 - 2", w.Panel.stageText!.Value);
        Assert.Same(icons[1].Transform, w.Panel.currentStageCatImage!.Transform.Parent);

        // Stage 5 is two past the last clear plus one, so it is locked and the earlier selection
        // must survive the tap.
        w.Click(icons[4]);
        Assert.Equal(2, w.Panel.selectedStage);
        Assert.Equal("1 - 2", w.Panel.stageText!.Value);
    }

    /// <summary>
    /// Each letter is one arrow press and each number the chapter expected after it. In the first
    /// row the page opens on chapter 3, so L gives 2, L gives 1, L wraps to 3 and R wraps to 1.
    /// </summary>
    public static TheoryData<Dictionary<int, int>, string, int[]> Browsing => new()
    {
        // Chapter 3 is open: the left arrow walks down and wraps to it; the right arrow wraps from it.
        { Cleared((1, 5), (2, 5)), "LLLR", [2, 1, 3, 1] },
        // Chapter 3 is still locked: going right from chapter 2 wraps to 1, left from 1 jumps to 2.
        { Cleared((1, 5)), "RLR", [1, 2, 1] },
    };

    [Fact]
    public void With_one_chapter_open_the_arrows_look_disabled_and_a_press_says_what_opens_the_next()
    {
        const string hint = "Clear the last stage first";
        // The hint goes in through prepare, which runs after the world has loaded its string
        // tables and before the lobby is built. Put in earlier, it would be lost when LobbyWorld
        // loads its own strings.
        using var w = new LobbyWorld(Cleared((1, 4)), prepare: _ => Managers.STRING.Strings[1][UiText.CHAPTER_LOCKED] = hint);
        var left = w.Panel.leftArrow!;
        Assert.False(left.Interactable);
        Assert.False(w.Panel.rightArrow!.Interactable);

        // The arrow is not interactable but still reacts to a press: it explains itself in a toast
        // and leaves the selection on 1-5.
        w.Click(left);

        Assert.Equal((1, 5), (w.Panel.selectedChapter, w.Panel.selectedStage));
        Assert.Equal(hint, ToastMessage.instance!.currentlyDisplayingMessage);
    }

    [Fact]
    public void A_press_on_a_locked_stage_says_what_unlocks_it_and_selects_nothing()
    {
        const string hint = "Clear the stage before";
        using var w = new LobbyWorld(Cleared((1, 1)), prepare: _ => Managers.STRING.Strings[1][UiText.STAGE_LOCKED] = hint);
        var icons = w.Icons(1);
        // With only 1-1 cleared, stages 1 and 2 are open, so index 3 (stage 4) is locked and the
        // selection has to stay on 2.
        Assert.False(icons[3].Interactable);

        w.Click(icons[3]);

        Assert.Equal(2, w.Panel.selectedStage);
        Assert.Equal(hint, ToastMessage.instance!.currentlyDisplayingMessage);
    }

    [Theory]
    [MemberData(nameof(Browsing))]
    public void The_arrows_move_between_accessible_chapters_and_wrap_at_the_ends(Dictionary<int, int> cleared, string presses, int[] chapters)
    {
        using var w = new LobbyWorld(cleared);
        for (int i = 0; i < presses.Length; i++)
        {
            w.Click(presses[i] == 'L' ? w.Panel.leftArrow! : w.Panel.rightArrow!);
            Assert.Equal(chapters[i], w.Panel.selectedChapter);
            // Arriving by arrow selects stage 1 of the chapter, whatever stage was selected before
            // and however far that chapter is cleared.
            Assert.Equal(1, w.Panel.selectedStage);
            Assert.Equal($"{chapters[i]} - 1", w.Panel.stageText!.Value);
            Assert.Equal($"map_in_{chapters[i]}", w.Panel.mapObject!.Sprite!.Name);
        }
    }

    /// <summary>
    /// The threshold is exclusive: 50 units either way leave chapter 2 in place, while 51 act.
    /// Dragging left (negative dx) goes to the next chapter and dragging right to the previous one.
    /// </summary>
    [Theory]
    [InlineData(-50f, 2)]
    [InlineData(-51f, 3)]
    [InlineData(51f, 1)]
    [InlineData(50f, 2)]
    public void A_swipe_longer_than_the_threshold_acts_as_an_arrow(float dx, int chapter)
    {
        using var w = new LobbyWorld(Cleared((1, 5), (2, 5)));
        // The page opens on chapter 3. Stepping back to 2 gives the swipe a different chapter on
        // each side, so the result tells its direction.
        w.Click(w.Panel.leftArrow!);
        Assert.Equal(2, w.Panel.selectedChapter);

        w.Swipe(dx);

        Assert.Equal(chapter, w.Panel.selectedChapter);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void Start_pays_three_hearts_and_loads_the_selected_stage_or_says_there_are_too_few(int hearts, bool starts)
    {
        using var w = new LobbyWorld(Cleared((1, 5), (2, 3)), hearts: hearts);
        // Picks 2-2 while the page opened on 2-4, so the later check proves that the start used
        // the selection and not the opening stage.
        w.Click(w.Icons(2)[1]);
        var start = w.World.FindByName("StartButton")!.GetComponent<Button>()!;

        w.Click(start);

        var game = Managers.GAME;
        Assert.Equal(starts ? 0 : 2, game.CurrentHeartCount);
        // The stored count must match the one in memory. The fallback of -1 equals neither
        // expected value, so a missing key fails too.
        Assert.Equal(starts ? 0 : 2, w.Game.Settings.GetInt(GameManager.HEART_SAVE_KEY, -1));
        Assert.Equal(starts ? InGameScene.SceneName : LobbySceneBuilder.SceneName, w.World.Scenes.ActiveSceneName);
        if (starts) Assert.Equal((2, 2), (game.selectedChapter, game.selectedStage));
        else Assert.Equal(LobbyWorld.NoHeartText, ToastMessage.instance!.currentlyDisplayingMessage);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void The_two_player_start_waits_for_a_partner_without_paying_and_cancel_goes_back_to_solo(int hearts, bool waits)
    {
        using var w = new LobbyWorld(Cleared((1, 5), (2, 3)), hearts: hearts);
        // The world starts offline, so the network is switched on before the two-player button is
        // pressed.
        w.Game.Online = true;
        w.Click(w.Icons(2)[1]);
        var window = w.World.FindByName("DuoReadyWindow");
        Assert.Null(window); // hidden until a two-player start

        w.Click(w.World.FindByName("DuoStartButton")!.GetComponent<Button>()!);

        var network = NetworkManager.Instance;
        // Hearts are unchanged in both cases: three are required to start waiting, but none are
        // taken yet.
        Assert.Equal(hearts, Managers.GAME.CurrentHeartCount);
        Assert.Equal(waits, network.IsMultiplayerMode);
        // The lookup gives null while the window is hidden, so finding it by name doubles as the
        // check that it is showing.
        Assert.Equal(waits, w.World.FindByName("DuoReadyWindow") is not null);
        if (!waits) return;
        Assert.Equal((2, 2), (Managers.GAME.selectedChapter, Managers.GAME.selectedStage));
        Assert.Equal(LobbySceneBuilder.SceneName, w.World.Scenes.ActiveSceneName);
        // Three seconds of frames (30 of 0.1) give the matchmaking time to get into a room before
        // the cancel is tried.
        w.World.Run(30, 0.1f);
        Assert.True(network.Rooms.InRoom);

        w.Click(w.World.FindByName("DuoReadyWindow")!.Transform.Find("Card/CancelButton")!.GameObject.GetComponent<Button>()!);

        // Cancelling has to undo three things: the multiplayer mode, the room membership and the
        // window.
        Assert.False(network.IsMultiplayerMode);
        Assert.False(network.Rooms.InRoom);
        Assert.Null(w.World.FindByName("DuoReadyWindow"));
    }
}
