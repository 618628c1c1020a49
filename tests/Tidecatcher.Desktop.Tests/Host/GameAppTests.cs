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
        Assert.Equal(DemoScene.SceneName, app.World.Scenes.ActiveSceneName);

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
            var store = new FileSettingsStore(Path.Combine(dataDir, GameApp.SettingsFileName));
            store.SetString(CONST.gameServerUrlKey, saved);
            store.Save();
        }
        string[] args = option.Length > 0 ? ["--data-dir", dataDir, "--server", option] : ["--data-dir", dataDir];

        GameApp.Create(GameOptions.Parse(args));

        Assert.Equal(expected, CONST.GameServerUrl);
    }

    [Fact]
    public void The_demo_scene_runs_without_errors_and_its_sea_keeps_rolling()
    {
        using var log = new LogCapture();
        var app = GameApp.Create(GameOptions.Parse(["--data-dir", dataDir, "--seed", "3"]));
        app.Start();
        var sea = app.World.FindByName("Sea Front")!.GetComponent<SpriteShape>()!;
        float before = sea.GetPosition(5).Y;

        app.World.Run(90, 1f / 30f);

        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.NotEqual(before, sea.GetPosition(5).Y);
        Assert.True(app.World.FindByName("Trail")!.GetComponent<ParticleSystem>()!.Count > 0);
    }
}
