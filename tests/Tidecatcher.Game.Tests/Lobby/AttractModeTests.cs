using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Lobby;

/// <summary>The whole game on a file-backed profile: the lobby left alone, the demo it plays, and the way back.</summary>
public sealed class AttractModeTests : IDisposable
{
    const float Dt = 1f / 30f;
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "tidecatcher-attract-test-" + Guid.NewGuid().ToString("N"));
    string SettingsPath => Path.Combine(dataDir, GameApp.SettingsFileName);

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>A player with some progress, past the lobby's lesson, in the lobby.</summary>
    GameApp StartLobby()
    {
        Directory.CreateDirectory(dataDir);
        var store = new FileSettingsStore(SettingsPath);
        store.SetInt("TUTORIAL_SHOWN_1_0_0", 1);
        store.SetInt(GameManager.ORE_SAVE_KEY, 7);
        store.SetInt(GameManager.COIN_SAVE_KEY, 1234);
        store.SetString(GameManager.CLEAR_DATA_KEY, SerializableDictionary<int, int>.ToJson(new Dictionary<int, int> { [1] = 2 }));
        store.Save();
        var app = GameApp.Create(GameOptions.Parse(["--offline", "--data-dir", dataDir, "--scene", LobbySceneBuilder.SceneName, "--seed", "5"]));
        app.Start();
        Seconds(app.World, 2f);
        return app;
    }

    static void Seconds(World world, float seconds) => world.Run((int)MathF.Ceiling(seconds / Dt), Dt);

    static string Scene(World world) => world.Scenes.ActiveSceneName;

    // how the player comes back: a key, a click, or the stick (the host writes it as tilt)
    public static readonly TheoryData<string> Returns = new() { "key", "click", "stick" };

    [Theory]
    [MemberData(nameof(Returns))]
    public void An_untouched_lobby_plays_a_marked_demo_that_leaves_the_profile_byte_identical_and_returns_on_input(string how)
    {
        var app = StartLobby();
        var world = app.World;
        var game = Managers.GAME;
        world.FindObjectOfType<LobbyTabManager>()!.TabClick(LobbyTabManager.ShopTab);
        Seconds(world, 1f);
        app.Settings.Save();
        var before = File.ReadAllBytes(SettingsPath);
        // The player's last touch: the mouse leaves the shop page alone from here on.
        world.Input.SetPointer(new Vector2(20f, 20f), false);
        world.Step(Dt);
        var (hearts, ore, coins, cleared) = (game.CurrentHeartCount, game.UserOreCount, game.UserCoinCount, game.GetClearedStage(1));
        var mode = AttractMode.Find();
        Assert.NotNull(mode);

        Seconds(world, AttractMode.IDLE_SECONDS - 2f);
        Assert.False(mode.IsDemoPlaying);
        Assert.Equal(LobbySceneBuilder.SceneName, Scene(world));

        Seconds(world, 2.5f);
        Assert.True(mode.IsDemoPlaying);
        Assert.Equal(InGameScene.SceneName, Scene(world));
        var banner = world.FindObjectOfType<DemoBanner>();
        Assert.NotNull(banner);
        var title = banner.GameObject.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "DemoText");
        Assert.Equal(Managers.STRING.GetString(AttractMode.DEMO_STRING), title.Value);
        Assert.False(string.IsNullOrEmpty(title.Value));

        // The bot really plays, and the stage it plays costs nothing and keeps nothing.
        Seconds(world, 25f);
        var stage = world.FindObjectOfType<InGameScene>()!;
        Assert.True(stage.currentStageCatchCount > 0, "The demo caught nothing.");
        Assert.Equal(hearts, game.CurrentHeartCount);
        // What a stage writes when the bot brings a chest home and clears it, whether or not this run did.
        game.AddOre(3);
        game.SaveClearData(1, 5);
        Seconds(world, 1f);
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));

        if (how == "key")
        {
            world.Input.TapKey(KeyCode.Space);
        }
        else if (how == "click")
        {
            world.Input.SetPointer(new Vector2(640f, 360f), true);
            world.Step(Dt);
            world.Input.SetPointer(new Vector2(640f, 360f), false);
        }
        else
        {
            world.Input.Acceleration = new Vector3(0.6f, 0f, 0f);
            world.Step(Dt);
            world.Input.Acceleration = Vector3.Zero;
        }
        Seconds(world, 0.5f);

        Assert.False(mode.IsDemoPlaying);
        Assert.Equal(LobbySceneBuilder.SceneName, Scene(world));
        Assert.False(world.Input.BotDriven);
        Assert.Equal(LobbyTabManager.ShopTab, world.FindObjectOfType<LobbyTabManager>()!.targetIndex);
        Assert.Equal((hearts, ore, coins, cleared), (game.CurrentHeartCount, game.UserOreCount, game.UserCoinCount, game.GetClearedStage(1)));
        app.Shutdown();
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
    }

    [Fact]
    public void Moving_the_mouse_keeps_the_lobby_from_starting_a_demo()
    {
        var app = StartLobby();
        var world = app.World;
        var mode = AttractMode.Find()!;

        Seconds(world, 30f);
        world.Input.SetPointer(new Vector2(100f, 100f), false);
        Seconds(world, 30f);
        Assert.False(mode.IsDemoPlaying);
        Assert.Equal(LobbySceneBuilder.SceneName, Scene(world));

        Seconds(world, 16f);
        Assert.True(mode.IsDemoPlaying);
    }

    [Fact]
    public void A_demo_stage_that_ends_hands_back_the_lobby_by_itself()
    {
        var app = StartLobby();
        var world = app.World;
        var mode = AttractMode.Find()!;
        Seconds(world, AttractMode.IDLE_SECONDS + 0.5f);
        Assert.True(mode.IsDemoPlaying);

        var stage = world.FindObjectOfType<InGameScene>()!;
        // Past its clock: the stage is judged, shows its end for a moment, and the lobby comes back.
        Seconds(world, stage.currentStageData!.playtime + 8f + AttractMode.END_HOLD_SECONDS);

        Assert.False(mode.IsDemoPlaying);
        Assert.Equal(LobbySceneBuilder.SceneName, Scene(world));
    }
}
