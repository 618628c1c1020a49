/*
 * Drives the tutorial panel through a stage start, a stage-to-stage transition, the lobby, broken
 * table rows and the packaged data. Stage builds a world whose scene-load handler attaches the
 * panel; after the first step the panel may be open, CloseAll clicks it shut while collecting its
 * pictures, and CountIn records the countdown that follows. The shown marks live in the game
 * settings under ShownKey, so they outlast a scene reload and decide whether the panel opens
 * again. Expected pictures are looked up in the current world, so the comparison must run before
 * the test's world is disposed.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class TutorialTests
{
    /// <summary>
    /// The stage scene with the tutorial panel attached at the end of its build, as the stage
    /// builder does, each time the scene loads.
    /// </summary>
    static StageWorld Stage(int chapter = 1, int stage = 1, Action<OrderedDictionary<int, TutorialData>>? edit = null,
        int[]? withoutPicture = null, Action? before = null) =>
        new(chapter, stage, before: () =>
        {
            before?.Invoke();
            // Install takes a params array, and an explicit null would arrive there as null
            // instead of as an empty array, so the fallback is needed.
            TutorialTable.Install(edit, withoutPicture ?? []);
            var world = World.Current;
            world.Scenes.SceneLoaded += name =>
            {
                // The handler runs for whatever scene loads, and the lookups below need the
                // stage's own scene and canvas.
                if (name != InGameScene.SceneName) return;
                var scene = world.FindObjectOfType<InGameScene>()!;
                scene.tutorialUI = TutorialUI.Build(world.FindByName("InGameCanvas")!.Transform);
            };
        });

    /// <summary>
    /// Reads the panel from s.Scene. The retry test looks the scene up in the world instead,
    /// because a reload builds a new scene and a new panel.
    /// </summary>
    static TutorialUI Panel(StageWorld s) => (TutorialUI)s.Scene.tutorialUI!;

    /// <summary>
    /// Takes the button from the panel's children by type, not by name, so a second button added to
    /// the panel could receive these clicks. A click steps the world twice.
    /// </summary>
    static void ClickOk(World world, TutorialUI panel) =>
        Pointer.Click(world, panel.panel!.GetComponentInChildren<Button>()!);

    /// <summary>The countdown texts from now until play runs.</summary>
    static List<string> CountIn(StageWorld s)
    {
        var shown = new List<string>();
        // The limit of 40 steps keeps a countdown that never ends from hanging the test; the
        // caller's comparison then fails instead.
        for (int i = 0; i < 40 && s.State != ENUM.GAME_STATE.GS_GAME; i++)
        {
            // A text stays up for several steps, so it is listed when it differs from the last one
            // recorded.
            if (shown.Count == 0 || shown[^1] != s.Scene.countdownText!.Value) shown.Add(s.Scene.countdownText!.Value);
            s.Step();
        }
        // Added without the duplicate check. The start text is expected on the very step that
        // switches to GS_GAME; if it showed earlier it would be listed twice and the callers'
        // comparison would fail.
        shown.Add(s.Scene.countdownText!.Value);
        return shown;
    }

    /// <summary>Clicks OK as long as the panel shows, and returns the pictures it showed.</summary>
    static List<Sprite?> CloseAll(StageWorld s)
    {
        var panel = Panel(s);
        var seen = new List<Sprite?>();
        // Ten clicks are more than the longest chain of three needs, so a chain that loops ends
        // here with too many pictures. A panel that never opened gives an empty list.
        for (int i = 0; i < 10 && panel.IsPanelVisible; i++)
        {
            // The picture has to be read before the click, which already moves the panel to the
            // next step.
            seen.Add(panel.tutorialImage!.Sprite);
            ClickOk(s.World, panel);
        }
        return seen;
    }

    [Fact]
    public void An_unseen_stage_tutorial_freezes_the_stage_before_the_countdown_and_OK_walks_its_chain_then_counts_in()
    {
        using var s = Stage();
        s.Step();
        var panel = Panel(s);

        Assert.True(panel.IsPanelVisible);
        Assert.Same(TutorialTable.Picture(11), panel.tutorialImage!.Sprite);
        Assert.Equal(ENUM.GAME_STATE.GS_TUTORIAL_ACTIVE, s.State);
        Assert.Equal(0f, Time.TimeScale);
        // The step is marked as shown when it opens, before OK is clicked.
        Assert.Equal(1, s.Game.Settings.GetInt(TutorialUI.ShownKey(2, 1, 1)));

        // Five seconds of frames must not start the count, show its text or enable the spawner,
        // which proves the stage is held and not merely late.
        s.Run(5f);
        Assert.False(s.Scene.isCountdownActive);
        Assert.False(s.Visible(s.Scene.countdownText));
        Assert.False(s.Scene.spawnObject!.Enabled);

        // Row 11 leads to 12 and 12 to 13. State and time scale are checked after each click, so a
        // chain that briefly resumed the stage between two steps would fail.
        foreach (int next in new[] { 12, 13 })
        {
            ClickOk(s.World, panel);
            Assert.True(panel.IsPanelVisible);
            Assert.Same(TutorialTable.Picture(next), panel.tutorialImage.Sprite);
            Assert.Equal(next, panel.currentTutorialData!.index);
            Assert.Equal(ENUM.GAME_STATE.GS_TUTORIAL_ACTIVE, s.State);
            Assert.Equal(0f, Time.TimeScale);
            s.Run(2f);
            Assert.Equal(ENUM.GAME_STATE.GS_TUTORIAL_ACTIVE, s.State);
        }
        // Row 13 has next_tutorial 0, so this third click ends the chain, restores the time scale
        // and lets the countdown start.
        ClickOk(s.World, panel);

        Assert.False(panel.IsPanelVisible);
        Assert.False(panel.IsTutorialActive);
        Assert.Null(panel.currentTutorialData);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(["3", "2", "1", StageWorld.StartText], CountIn(s));
        Assert.True(s.Scene.spawnObject.Enabled);
        // Chained steps never mark themselves; only the step of the place does.
        Assert.False(s.Game.Settings.HasKey(TutorialUI.ShownKey(2, 1, 91)));
    }

    [Fact]
    public void A_shown_tutorial_stays_shut_on_later_visits_until_its_key_is_forgotten()
    {
        using var s = Stage();
        s.Step();
        Assert.Equal(3, CloseAll(s).Count);
        s.UntilPlaying();
        var panel = Panel(s);

        // The key set on the first showing makes the check answer false and leaves the running
        // game as it is.
        Assert.False(panel.CheckTutorialOpen());
        Assert.False(panel.IsPanelVisible);
        Assert.Equal(ENUM.GAME_STATE.GS_GAME, s.State);

        // Forcing ignores the stored key and interrupts play that is already running.
        panel.ForceShowTutorial(2, 1, 1);
        Assert.True(panel.IsPanelVisible);
        Assert.Equal(ENUM.GAME_STATE.GS_TUTORIAL_ACTIVE, s.State);
        Assert.Equal(3, CloseAll(s).Count);
        // Play was running before the forced tutorial, yet closing it leads through a new
        // countdown instead of straight back to GS_GAME.
        Assert.Equal(ENUM.GAME_STATE.GS_COUNTDOWN, s.State);

        s.World.Scenes.LoadSceneNow(InGameScene.SceneName); // a retry: the scene is built afresh
        s.Step();
        var again = (TutorialUI)s.World.FindObjectOfType<InGameScene>()!.tutorialUI!;
        Assert.False(again.IsPanelVisible);
        Assert.Equal(1, s.Game.Settings.GetInt(TutorialUI.ShownKey(2, 1, 1)));
        s.UntilPlaying();

        TutorialUI.ForgetShownTutorials(); // the options' replay
        s.World.Scenes.LoadSceneNow(InGameScene.SceneName);
        s.Step();
        var replayed = (TutorialUI)s.World.FindObjectOfType<InGameScene>()!.tutorialUI!;
        Assert.True(replayed.IsPanelVisible);
        Assert.Same(TutorialTable.Picture(11), replayed.tutorialImage!.Sprite);
        Assert.Equal(ENUM.GAME_STATE.GS_TUTORIAL_ACTIVE, s.State);
    }

    /// <summary>
    /// The columns are the case name, an edit of the table, the steps left without a picture, the
    /// pictures that should still be seen, and the error text. A fault in step 11 shows nothing,
    /// while a fault in step 12 shows 11 and then ends the chain. The case without a string expects
    /// a message that stops after the colon, as there is no path to print.
    /// </summary>
    public static TheoryData<string, Action<OrderedDictionary<int, TutorialData>>?, int[], int[], string?> BrokenSteps => new()
    {
        { "whole chain", null, [], [11, 12, 13], null },
        { "picture not packaged", null, [11], [], "튜토리얼 이미지를 찾을 수 없음: " + TutorialTable.PicturePath(11) },
        { "no string for the picture", t => t[11].imageindex = 8999, [], [], "튜토리얼 이미지를 찾을 수 없음: " },
        { "next step not in the table", t => t.Remove(12), [], [11], null },
        { "next picture not packaged", null, [12], [11], null },
    };

    [Theory]
    [MemberData(nameof(BrokenSteps))]
    public void A_missing_picture_or_step_ends_the_tutorials_and_the_countdown_runs_as_usual(
        string name, Action<OrderedDictionary<int, TutorialData>>? edit, int[] withoutPicture, int[] expectedPictures, string? error)
    {
        // The name is there to label the case in the test results.
        _ = name;
        using var s = Stage(edit: edit, withoutPicture: withoutPicture);
        s.Step();

        var shown = CloseAll(s);

        Assert.Equal(expectedPictures.Select(TutorialTable.Picture), shown);
        // An absent key reads as 0, so a first step that could not be shown stays unmarked, while
        // a chain that broke later still counts as shown.
        Assert.Equal(expectedPictures.Length > 0 ? 1 : 0, s.Game.Settings.GetInt(TutorialUI.ShownKey(2, 1, 1)));
        // Compares with a whole log line, colour tag included. A null in the case means the log is
        // not checked, not that it must be empty.
        if (error is not null) Assert.Contains($"<color=red>{error}</color>", s.Game.Log.Lines(LogLevel.Error));
        Assert.False(Panel(s).IsTutorialActive);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(ENUM.GAME_STATE.GS_COUNTDOWN, s.State);
        Assert.Equal(["3", "2", "1", StageWorld.StartText], CountIn(s));
    }

    // 1-2 opens at the end of the next-stage count, whose text the panel hides; 6-4 opens before that count.
    public static TheoryData<int, int, int[], bool> Transitions => new()
    {
        { 1, 2, [14], true },
        { 6, 4, [18, 19], false },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Clearing_into_a_stage_with_an_unseen_tutorial_shows_it_before_play_and_OK_starts_a_normal_count_in(
        int chapter, int nextStage, int[] pictures, bool countHidden)
    {
        // Play begins one stage earlier, in 1-1 or 6-3. Row 11 is removed because it would open at
        // the start of 1-1; no row exists for 6-3.
        using var s = Stage(chapter, nextStage - 1, edit: t => t.Remove(11), before: () =>
        {
            // Adds 6-3 and 6-4 for the second case. Their goalvalue of 2 and playtime of 20 match
            // the two catches and the 20 seconds played below.
            var stages = Managers.GAMEDATA.gameData.data_stage!;
            stages[4] = new RenewStageData { index = 4, chapter = 6, stage = 3, playtime = 20, stage_length = 60, goaltype = 1, goalvalue = 2 };
            stages[5] = new RenewStageData { index = 5, chapter = 6, stage = 4, playtime = 20, stage_length = 60, goaltype = 1, goalvalue = 2 };
        });
        // Taken before play starts, so that the later check can tell whether the tutorial pictures
        // were already held by then.
        var held = s.Pictures();
        s.UntilPlaying();
        Assert.False(Panel(s).IsPanelVisible);
        s.Catch(StageWorld.FishA, 2);
        s.Run(20f);
        // Waits for the panel instead of a fixed time, because the two cases open it at different
        // points of the transition.
        for (int i = 0; i < 40 && !Panel(s).IsPanelVisible; i++) s.Step();

        var panel = Panel(s);
        Assert.True(panel.IsPanelVisible);
        // The scene has already moved on to the next stage when the panel opens.
        Assert.Equal((chapter, nextStage), (s.Scene.currentStageData!.chapter, s.Scene.currentStageData.stage));
        Assert.Equal(0f, Time.TimeScale);
        if (countHidden) Assert.False(s.Visible(s.Scene.countdownText));
        float played = s.Scene.playTime;
        s.Run(3f);
        // Exact equality is intended: with the time scale at 0 the play time must not advance at
        // all.
        Assert.Equal(played, s.Scene.playTime);

        var shown = CloseAll(s);
        Assert.Equal(pictures.Select(TutorialTable.Picture), shown);
        // Held by the scene from its start, a window has them made before the panel opens.
        Assert.All(shown, p => Assert.Contains(p!, held));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(["3", "2", "1", StageWorld.StartText], CountIn(s));
        Assert.Equal((chapter, nextStage), (Managers.GAME.selectedChapter, Managers.GAME.selectedStage));
        // The two catches of the stage before must not carry over.
        Assert.Equal(0, s.Scene.currentStageCatchCount);
    }

    [Fact]
    public void The_lobby_shows_its_tutorial_chain_on_entry_without_freezing_anything()
    {
        using var g = new GameWorld();
        _ = Managers.GAME;
        // Language 0 matches Strings[0], the table into which Install writes the picture paths.
        Managers.STRING.SetLanguage(0);
        TutorialTable.Install();
        g.World.Scenes.Register("LobbyScene", () =>
        {
            new GameObject("lobby").AddComponent<LobbyScene>();
            TutorialUI.Build(UIFactory.CreateCanvas("LobbyCanvas").Transform);
        });
        g.World.Scenes.LoadSceneNow("LobbyScene");
        // Read before the first step, so a state change caused by the opening of the panel would
        // be noticed too.
        var state = Managers.GAME.gameState;
        g.World.Step(0.25f);
        var panel = g.World.FindObjectOfType<TutorialUI>()!;

        var seen = new List<Sprite?>();
        for (int i = 0; i < 10 && panel.IsPanelVisible; i++)
        {
            seen.Add(panel.tutorialImage!.Sprite);
            // Checked while the panel is open, unlike in a stage, where the time scale is 0 at
            // this point.
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(state, Managers.GAME.gameState);
            ClickOk(g.World, panel);
        }

        Assert.Equal(new[] { 1, 2, 3 }.Select(TutorialTable.Picture), seen);
        Assert.False(panel.IsTutorialActive);
        Assert.Equal(state, Managers.GAME.gameState);
        Assert.Equal(1, g.Settings.GetInt(TutorialUI.ShownKey(1, 0, 0)));
        Assert.False(panel.CheckTutorialOpen());
    }

    // Keys of places: 1-1 and 6-4 of the stage, the lobby, and 3-3, which the small table lacks.
    static readonly string[] Keys = ["TUTORIAL_SHOWN_2_1_1", "TUTORIAL_SHOWN_2_6_4", "TUTORIAL_SHOWN_1_0_0", "TUTORIAL_SHOWN_2_3_3"];

    /// <summary>
    /// The flags follow the order of Keys. With the table, the keys of its rows go and 3-3 stays,
    /// having no row; without it, the lobby key stays as well, because just 1-1 and 6-4 are
    /// covered.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { false, false, false, true }, "모든 튜토리얼 리셋 완료")]
    [InlineData(false, new[] { false, false, true, true }, "하드코딩된 튜토리얼 리셋 완료")]
    public void Replaying_forgets_the_shown_tutorials_of_the_table_or_without_one_those_of_1_1_and_6_4_and_creating_the_panel_forgets_none(
        bool withTable, bool[] kept, string logLine)
    {
        // The marks are in the settings before the panel is built, as if left by an earlier
        // session, so the first check can show that building keeps them.
        using var g = new GameWorld(stored: s =>
        {
            foreach (var key in Keys) s.SetInt(key, 1);
            s.SetInt("SOME_OTHER_KEY", 7);
        });
        _ = Managers.GAME;
        if (withTable) TutorialTable.Install();
        else Managers.GAMEDATA.gameData.data_tutorial = null;

        using (g.World.BeginBuild()) TutorialUI.Build(UIFactory.CreateCanvas().Transform);
        Assert.All(Keys, key => Assert.Equal(1, g.Settings.GetInt(key)));

        TutorialUI.ForgetShownTutorials();

        Assert.Equal(kept, Keys.Select(g.Settings.HasKey));
        Assert.Equal(7, g.Settings.GetInt("SOME_OTHER_KEY"));
        Assert.True(g.Log.Contains(logLine));
    }

    [Fact]
    public void Every_packaged_tutorial_step_has_its_picture_in_both_languages_and_chains_to_steps_that_exist()
    {
        using var g = new GameWorld();
        // Uses the packaged resources and table here, not the small TutorialTable.
        PackagedResources.Register(g.World.Resources);
        ArtLibrary.Register(g.World.Resources);
        var data = Managers.GAMEDATA;
        var steps = data.GetAllTutorialData();

        Assert.NotEmpty(steps);
        Assert.NotNull(data.GetTutorialDataByParams(TutorialUI.SCENE_LOBBY, 0, 0));
        // The OK button's picture is also found through a string holding its path, so it is
        // checked together with the steps.
        var pictureIds = steps.Select(t => t.imageindex).Append(TutorialUI.OkButtonStringId);
        foreach (int language in new[] { 0, 1 })
        {
            Managers.STRING.SetLanguage(language);
            foreach (int id in pictureIds)
            {
                var path = Managers.STRING.GetString(id);
                Assert.True(path is not null && Resources.Load<Sprite>(path) is not null, $"language {language}, string {id}: no picture at '{path}'");
            }
        }
        // A next_tutorial of 0 ends a chain, so those rows have nothing to look up.
        foreach (var t in steps.Where(t => t.next_tutorial > 0))
            Assert.True(data.GetTutorialData(t.next_tutorial) is not null, $"step {t.index} chains to missing step {t.next_tutorial}");
    }
}
