/*
 * Checks the options window's replay and quit buttons, and what Escape does in the lobby. Lobby
 * prepares a world with tutorial data and shown marks in the settings; the tests then act through
 * clicks, key taps and frame steps. Questions appear through the shared PopupManager, and an
 * answer is judged by the world's quit flag and by how often the settings were saved.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.LobbyFrame;

public class OptionsTests
{
    const string QuitText = "Quit the game?";

    /// <summary>The lobby with the small tutorial table; the lobby's chain is marked shown when asked.</summary>
    static FrameWorld Lobby(bool lobbyTutorialSeen) => new(prepare: world =>
    {
        TutorialTable.Install();
        var eng = Managers.STRING.Strings[(int)StringManager.Language.ENG];
        // Fills the gaps in the English table from the Korean one. TryAdd leaves an existing
        // English entry alone, so the texts FrameWorld has set stay.
        foreach (var (id, path) in Managers.STRING.Strings[(int)StringManager.Language.KOR]) eng.TryAdd(id, path);
        eng[UiText.QUIT_CONFIRM] = QuitText;
        eng[(int)ENUM.STRING_KEY.GAME_NO] = "Cancel";
        if (lobbyTutorialSeen) world.Settings.SetInt(TutorialUI.ShownKey(1, 0, 0), 1);
        // This chain is marked in both cases, which gives the replay test a mark outside the lobby
        // that it can watch disappear.
        world.Settings.SetInt(TutorialUI.ShownKey(2, 1, 1), 1);
    });

    [Fact]
    public void Replay_tutorials_forgets_every_shown_one_and_shows_the_lobby_chain_again_at_once()
    {
        using var w = Lobby(lobbyTutorialSeen: true);
        var tutorial = w.World.FindObjectOfType<TutorialUI>()!;
        Assert.False(tutorial.IsPanelVisible);

        w.Options.Toggle();
        w.Click(w.World.FindByName("ReplayTutorialsButton")!.GetComponent<Button>()!);

        Assert.False(w.Options.IsOpen);
        Assert.True(tutorial.IsPanelVisible);
        Assert.Same(TutorialTable.Picture(TutorialTable.LobbyFirst), tutorial.tutorialImage!.Sprite);
        Assert.False(w.Game.Settings.HasKey(TutorialUI.ShownKey(2, 1, 1)));
        // The lobby chain's mark reads 1 while its panel is still open: a chain counts as shown
        // when it appears, not when the player closes it.
        Assert.Equal(1, w.Game.Settings.GetInt(TutorialUI.ShownKey(1, 0, 0)));
    }

    [Fact]
    public void A_lobby_tutorial_once_seen_does_not_greet_the_next_visit()
    {
        using var w = Lobby(lobbyTutorialSeen: false);
        var tutorial = w.World.FindObjectOfType<TutorialUI>()!;
        // Leaves the tutorial page by page. The limit of five keeps a panel that will not close
        // from hanging the test.
        for (int i = 0; i < 5 && tutorial.IsPanelVisible; i++) tutorial.OnExitButtonClick();

        // Loading the lobby anew creates a second TutorialUI, so the check below searches the
        // world again and does not use the earlier variable.
        w.World.Scenes.LoadSceneNow(LobbySceneBuilder.SceneName);
        w.Step();

        Assert.False(w.World.FindObjectOfType<TutorialUI>()!.IsPanelVisible);
    }

    public static TheoryData<string, int, bool> QuitAnswers => new()
    {
        // how the question is asked, the button pressed (1 yes, 0 no), whether the game ends
        { "escape", 1, true },
        { "escape", 0, false },
        { "options", 1, true },
    };

    [Theory]
    [MemberData(nameof(QuitAnswers))]
    public void Quitting_asks_first_and_a_yes_writes_the_settings_and_ends_the_game(string how, int answer, bool quits)
    {
        using var w = Lobby(lobbyTutorialSeen: true);
        if (how == "escape")
        {
            w.World.Input.TapKey(KeyCode.Escape);
            w.Step();
        }
        else
        {
            w.Options.Toggle();
            w.Click(w.World.FindByName("QuitButton")!.GetComponent<Button>()!);
        }
        var popup = PopupManager.Instance!.currentPopup!;
        Assert.Equal(QuitText, popup.messageText!.Value);
        // A second Escape while the question is up asks nothing more.
        w.World.Input.TapKey(KeyCode.Escape);
        w.Step();
        Assert.Empty(PopupManager.Instance.popupQueue);
        // Taken once the question is up, so a higher count below can come only from the answer: a
        // yes must save at least once, a no not at all.
        int flushes = w.Game.Settings.SaveCount;

        w.Click(answer == 1 ? popup.button1! : popup.button2!);

        Assert.Equal(quits, w.World.QuitRequested);
        Assert.Equal(quits, w.Game.Settings.SaveCount > flushes);
        Assert.Null(PopupManager.Instance.currentPopup);
    }

    [Fact]
    public void Escape_closes_the_open_options_window_before_it_asks_anything()
    {
        using var w = Lobby(lobbyTutorialSeen: true);
        w.Options.Toggle();

        w.World.Input.TapKey(KeyCode.Escape);
        w.Step();

        // One Escape does one thing: it is used up by closing the window, so no question follows
        // from the same key press.
        Assert.False(w.Options.IsOpen);
        Assert.Null(PopupManager.Instance!.currentPopup);
        Assert.False(w.World.QuitRequested);
    }
}
