/*
 * Drives the desktop app in-process, from parsed command-line options through GameApp.Create and
 * Start to frames stepped by hand, and checks the world, settings and scenes that result. Create
 * leaves the chosen server address in the static CONST.GameServerUrl, so Dispose puts the default
 * back after each test. xUnit makes a new instance for each test case, which gives each its own
 * data folder. Saved settings must be on disk before Create runs, and Start comes before the first
 * frame.
 */
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.Desktop.Tests;

public sealed class GameAppTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "tidecatcher-app-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        CONST.GameServerUrl = CONST.DefaultGameServerUrl;
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void Builds_the_world_in_the_data_folder_with_the_network_switch_and_start_scene()
    {
        var app = GameApp.Create(GameOptions.Parse(["--offline", "--data-dir", dataDir, "--size", "900x700"]));
        app.Start();

        Assert.Same(app.World, World.Current);
        Assert.Equal(NetworkReachability.NotReachable, app.World.Device.Reachability);
        Assert.Equal(Path.Combine(Path.GetFullPath(dataDir), GameApp.SettingsFileName), app.Settings.FilePath);
        Assert.Equal(Path.GetFullPath(dataDir), app.World.Device.PersistentDataPath);
        Assert.Equal((900, 700), (app.World.Screen.Width, app.World.Screen.Height));
        Assert.Equal(SplashScene.SceneName, app.World.Scenes.ActiveSceneName);

        // The first app is not shut down before this one is created on the same folder, so the
        // test relies on Create accepting a folder that another app in the process has used.
        var online = GameApp.Create(GameOptions.Parse(["--data-dir", dataDir]));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, online.World.Device.Reachability);
    }

    // address saved in settings.json ("" = none) | --server ("" = none) | server address used
    public static readonly TheoryData<string, string, string> Servers = new()
    {
        { "", "", CONST.DefaultGameServerUrl },
        { "http://10.1.2.3:7000", "", "http://10.1.2.3:7000" },
        { "http://10.1.2.3:7000", "https://play.example/", "https://play.example" },
        { "javascript:alert(1)", "", CONST.DefaultGameServerUrl },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void The_server_option_wins_over_a_saved_address_and_a_bad_saved_one_is_ignored(string saved, string option, string expected)
    {
        if (saved.Length > 0)
        {
            // The address has to reach the disk before Create, which reads it from there. With an
            // empty saved value no file is written, so that row also covers a first start.
            var store = new FileSettingsStore(Path.Combine(dataDir, GameApp.SettingsFileName));
            store.SetString(CONST.gameServerUrlKey, saved);
            store.Save();
        }
        string[] args = option.Length > 0 ? ["--data-dir", dataDir, "--server", option] : ["--data-dir", dataDir];

        GameApp.Create(GameOptions.Parse(args));

        Assert.Equal(expected, CONST.GameServerUrl);
    }

    [Fact]
    public void Offline_the_game_runs_from_the_splash_to_the_lobby_and_a_bot_clears_the_first_stage()
    {
        using var log = new LogCapture();
        var app = GameApp.Create(GameOptions.Parse(["--data-dir", dataDir, "--seed", "3", "--offline", "--autoplay"]));
        app.Start();
        // At 1/30 second a frame, 600 frames give the splash 20 simulated seconds. The loop ends
        // early on arrival and does not fail by itself; the assertion after it does.
        for (int i = 0; i < 600 && app.World.Scenes.ActiveSceneName != LobbySceneBuilder.SceneName; i++) app.World.Step(1f / 30f);
        Assert.Equal(LobbySceneBuilder.SceneName, app.World.Scenes.ActiveSceneName);
        // A player who chose to play offline is not told to check the connection, nor warned on the console.
        Assert.Null(PopupManager.Instance!.currentPopup);
        Assert.Contains(SplashScene.OfflineAtLaunchLine, log.Lines(LogLevel.Info));
        Assert.DoesNotContain(SplashScene.OfflineAtLaunchLine, log.Lines(LogLevel.Warning));

        Managers.GAME.SetChapterAndStage(1, 1);
        Managers.SCENE.LoadScene(ENUM.SCENE.InGameScene);
        // The limit is 4500 frames, or 150 simulated seconds. Stage 1-2 becoming unlocked is the
        // sign that 1-1 was cleared.
        for (int i = 0; i < 30 * 150 && !Managers.GAME.IsStageUnlocked(1, 2); i++) app.World.Step(1f / 30f);

        Assert.True(Managers.GAME.IsStageUnlocked(1, 2));
        Assert.Equal(InGameScene.SceneName, app.World.Scenes.ActiveSceneName);
        // Nothing that the player chose is reported as an error on the console.
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
