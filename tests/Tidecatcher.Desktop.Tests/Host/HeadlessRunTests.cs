using System.Text.Json;
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "tidecatcher-headless-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        CONST.GameServerUrl = CONST.DefaultGameServerUrl;
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    static JsonElement OnlyLine(string stdout)
    {
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        return JsonDocument.Parse(lines[0]).RootElement;
    }

    [Fact]
    public void Runs_the_frames_asked_for_prints_one_json_line_and_saves_the_settings()
    {
        var stdout = new StringWriter();
        int exit = Program.Run(["--headless", "--frames", "45", "--data-dir", dataDir, "--seed", "7"], stdout, new StringWriter());

        Assert.Equal(0, exit);
        var json = OnlyLine(stdout.ToString());
        Assert.Equal(["frames", "simulatedSeconds", "wallMilliseconds"], json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(45, json.GetProperty("frames").GetInt32());
        Assert.Equal(45 / 30.0, json.GetProperty("simulatedSeconds").GetDouble(), 3);
        Assert.True(json.GetProperty("wallMilliseconds").GetDouble() >= 0);
        Assert.True(File.Exists(Path.Combine(dataDir, GameApp.SettingsFileName)));
    }

    sealed class QuitAfter : Component
    {
        public int Frames;
        protected override void Update()
        {
            if (--Frames <= 0) World.Quit();
        }
    }

    [Fact]
    public void Stops_as_soon_as_the_game_asks_to_quit()
    {
        var app = GameApp.Create(GameOptions.Parse(["--headless", "--data-dir", dataDir]));
        app.Start();
        new GameObject("quitter").AddComponent<QuitAfter>().Frames = 12;
        var stdout = new StringWriter();

        HeadlessRunner.Loop(app, GameOptions.DefaultHeadlessFrames, stdout);

        Assert.Equal(12, OnlyLine(stdout.ToString()).GetProperty("frames").GetInt32());
    }

    [Fact]
    public void An_unknown_start_scene_is_a_command_line_error_that_lists_the_scenes()
    {
        var stderr = new StringWriter();
        int exit = Program.Run(["--headless", "--scene", "Nowhere", "--data-dir", dataDir], new StringWriter(), stderr);

        Assert.Equal(2, exit);
        Assert.Contains("Unknown scene 'Nowhere'", stderr.ToString());
        Assert.Contains(SplashScene.SceneName, stderr.ToString());
    }
}
