/*
 * Checks how the service registry behind Managers comes to life, how long it lives and in which
 * order a scene change tears things down. The registry is built on first access in the current
 * world, so each test prepares settings, resources and scenes before it touches a Managers
 * property. ProbeScene and Panel stand in for a scene controller and an open panel, so the
 * clean-up during a scene load can be observed.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class RegistryTests
{
    /// <summary>A scene controller that records what the run tally held when it was cleared.</summary>
    sealed class ProbeScene : BaseScene
    {
        /// <summary>
        /// Static because the scene builder creates the controller and the test holds no reference
        /// to it. The list outlives a world, so a test has to empty it before loading the scene.
        /// </summary>
        public static List<string> Events { get; } = new();

        public override void Init() => Events.Add("init");

        /// <summary>
        /// The string is built at the moment of the call, so it freezes the music, tally, panel and
        /// scene state that the controller sees. Reading them after the load would not show the
        /// order.
        /// </summary>
        public override void Clear() =>
            Events.Add($"clear music={Managers.SOUND.GetSource(ENUM.SOUND.BGM)!.IsPlaying} tally={Managers.MEDIATOR.currentStageCatchedCount} " +
                $"panels={Managers.UI.Count} loaded={World.Scenes.ActiveSceneName}");
    }

    sealed class Panel : ICloseableUI
    {
        public void CloseUI() { }
    }

    /// <summary>
    /// Destroyed objects are skipped, so the count covers living roots and a duplicate registry
    /// would show up as 2.
    /// </summary>
    static int CountNamed(World world, string name) =>
        world.RootObjects.Count(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void First_access_builds_the_registry_once_and_initialises_its_services()
    {
        using var w = new GameWorld(stored: s => s.SetString(GameManager.GUID_SAVE_KEY, ""));
        // Set to a value other than the expected 30, so the later check proves that building the
        // registry changes the frame rate.
        w.World.Clock.TargetFrameRate = 60;

        var game = Managers.GAME;

        var go = GameObject.Find("@Managers");
        Assert.NotNull(go);
        Assert.True(go.IsPersistent);
        Assert.NotNull(go.GetComponent<Managers>());
        Assert.NotNull(go.GetComponent<GameDataManager>());
        Assert.Same(go.GetComponent<GameDataManager>(), Managers.GAMEDATA);
        Assert.Equal("", game.guid); // "guid" before Init
        Assert.Equal(30, w.World.Clock.TargetFrameRate);
        Assert.NotNull(GameObject.Find("@Sound"));

        // The coin count is changed in memory between two accesses. A second initialisation would
        // load the stored count over it, so reading 40 again shows that none took place.
        game.SetCurrentCoin(40);
        Assert.Same(game, Managers.GAME);
        Assert.Equal(40, Managers.GAME.UserCoinCount); // not re-initialised from the store
        Assert.Equal(1, CountNamed(w.World, "@Managers"));
    }

    [Fact]
    public void Going_back_to_a_world_gives_back_its_registry_as_it_was()
    {
        using var first = new GameWorld();
        var game = Managers.GAME;
        game.SetCurrentCoin(777);
        var firstWorld = first.World;

        // Creating a world also makes it current: the next line gets a different game manager
        // without a MakeCurrent call.
        var second = new World(new WorldOptions { Settings = new MemorySettingsStore(), Device = new HeadlessDevice(), Seed = 2 });
        Assert.NotSame(game, Managers.GAME);

        firstWorld.MakeCurrent();
        // Capture starts only after the switch back, so the first build's output is not in it. The
        // message checked below means that string parsing starts; its absence shows the data step
        // did not run again.
        using var log = new LogCapture();
        Assert.Same(game, Managers.GAME);
        Assert.Equal(777, game.UserCoinCount);
        Assert.DoesNotContain("스트링 파싱 시작", log.Lines());
        // Keeps the second world reachable up to this point, so it cannot be collected while the
        // first one is being checked.
        GC.KeepAlive(second);
    }

    [Fact]
    public void The_data_step_fills_the_registry_string_service_in_the_profile_language()
    {
        using var w = new GameWorld(stored: s => s.SetInt(CONST.selectedLangaugeKey, 0));
        var data = new Data { data_string = new() { [7] = new data_string { index = 7, kor = "바다", eng = "sea" } } };
        // The world's constructor already added empty packaged data under this path. This text has
        // to take its place before the first Managers access, because that access reads it.
        w.World.Resources.AddText(GameDataManager.PackagedDataPath, data.ToJson());

        // Language 0 picks the Korean column and 1 the English one, and SetLanguage takes effect
        // on the next lookup without reloading the data.
        Assert.Equal("바다", Managers.STRING.GetString(7));
        Managers.STRING.SetLanguage(1);
        Assert.Equal("sea", Managers.STRING.GetString(7));
    }

    [Fact]
    public void A_scene_that_holds_a_registry_object_provides_the_registry_and_it_survives_loads()
    {
        using var w = new GameWorld();
        // The scene brings its own registry object, so Managers.Instance must adopt that component
        // instead of creating a second one.
        w.World.Scenes.Register("WithRegistry", () => new GameObject("@Managers").AddComponent<Managers>());
        w.World.Scenes.Register("Next", () => new GameObject("marker"));

        w.World.Scenes.LoadSceneNow("WithRegistry");
        w.World.Step(0.1f);
        var placed = GameObject.Find("@Managers")!.GetComponent<Managers>()!;
        Assert.Same(placed, Managers.Instance);

        // Loading another scene removes ordinary objects of the old one. The placed registry stays
        // alive, so it must have been made persistent although it came from a scene.
        w.World.Scenes.LoadSceneNow("Next");
        Assert.Same(placed, Managers.Instance);
        Assert.True(placed.IsAlive);
        Assert.Equal(1, CountNamed(w.World, "@Managers"));
    }

    [Fact]
    public void Loading_a_scene_clears_the_outgoing_controller_before_the_tally_and_loads_at_frame_end()
    {
        using var w = new GameWorld();
        ProbeScene.Events.Clear();
        w.World.Scenes.Register("LobbyScene", () => new GameObject("lobby").AddComponent<ProbeScene>());
        w.World.Scenes.Register("InGameScene", () => new GameObject("stage marker"));
        w.World.Scenes.LoadSceneNow("LobbyScene");
        Managers.MEDIATOR.AddCatchedFish(4, 10);
        Managers.UI.RegisterUI(new Panel());
        Managers.SOUND.Play(new AudioClip("tune", new float[800], 100), ENUM.SOUND.BGM, 1f);

        // The clean-up runs inside this call, but the new scene is only requested. That is why the
        // stage marker is still missing below and appears after the next step.
        Managers.SCENE.LoadScene(ENUM.SCENE.InGameScene);

        // Music stops before the controller's clear; the tally and the panels are emptied after it.
        Assert.Equal(["init", "clear music=False tally=1 panels=1 loaded=LobbyScene"], ProbeScene.Events);
        Assert.Equal(0, Managers.MEDIATOR.CatchedCount);
        Assert.Equal(0, Managers.UI.Count);
        Assert.Null(GameObject.Find("stage marker"));

        w.World.Step(0.1f);
        Assert.Equal("InGameScene", w.World.Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("stage marker"));
        Assert.Null(GameObject.Find("lobby"));
        Assert.NotNull(GameObject.Find("@Managers"));
    }

    [Fact]
    public void Sound_comes_up_with_the_volumes_the_profile_loaded_before_it()
    {
        // Three different values make a mix-up visible. The sources carry their own option
        // unscaled: music is 0.3, not 0.3 times the general 0.1.
        using var w = new GameWorld(stored: s =>
        {
            s.SetFloat(CONST.optionVolumeKey, 0.1f);
            s.SetFloat(CONST.optionBGMVolumeKey, 0.3f);
            s.SetFloat(CONST.optionSEVolumeKey, 0.8f);
        });

        // Sound is the first service the test asks for, so the profile must be loaded as part of
        // building the registry, before the sources get their volumes.
        var sound = Managers.SOUND;

        Assert.Equal(0.3f, sound.GetSource(ENUM.SOUND.BGM)!.Volume);
        Assert.Equal(0.8f, sound.GetSource(ENUM.SOUND.SFX)!.Volume);
    }

    [Theory]
    [InlineData(ENUM.SCENE.Unknown, "Unknown")]
    [InlineData(ENUM.SCENE.SplashScene, "SplashScene")]
    [InlineData(ENUM.SCENE.LobbyScene, "LobbyScene")]
    [InlineData(ENUM.SCENE.InGameScene, "InGameScene")]
    public void Scene_names_are_the_member_names(ENUM.SCENE scene, string name)
    {
        // Gives the lookup a fresh current world to build its registry in.
        using var w = new GameWorld();
        Assert.Equal(name, Managers.SCENE.GetSceneName(scene));
    }
}
