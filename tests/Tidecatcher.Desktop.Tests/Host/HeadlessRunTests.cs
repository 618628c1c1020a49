/*
 * Checks the headless mode: a run steps a number of frames and writes one line of JSON, longer
 * when a stage is loaded. Most tests call Program.Run with string writers and parse what it
 * printed, while two go beneath it, to RunSummary and HeadlessRunner.Loop, for field order and
 * early quitting. The game keeps its managers and the server address in static state, which one
 * test reads after the run has returned and Dispose partly resets. Runs with a fixed seed and
 * frame count keep the expected figures steady.
 */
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

    /// <summary>
    /// Fails unless stdout holds exactly one non-empty line, then parses it. Logging that slipped
    /// into stdout would be caught here, before a field is looked at.
    /// </summary>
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
        // The names are compared as a sequence, so their order is part of the contract as well as
        // their presence.
        Assert.Equal(["frames", "simulatedSeconds", "wallMilliseconds"], json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(45, json.GetProperty("frames").GetInt32());
        // A headless frame is 1/30 second, so 45 frames must report 1.5 seconds. The comparison is
        // to three decimals to allow for floating-point error.
        Assert.Equal(45 / 30.0, json.GetProperty("simulatedSeconds").GetDouble(), 3);
        Assert.True(json.GetProperty("wallMilliseconds").GetDouble() >= 0);
        Assert.True(File.Exists(Path.Combine(dataDir, GameApp.SettingsFileName)));
    }

    /// <summary>
    /// The full line in its expected order: the three frame figures come first and the stage fields
    /// follow. Both halves of the stage test compare against it, so a new summary field has to be
    /// added here too.
    /// </summary>
    static readonly string[] StageFields =
        ["frames", "simulatedSeconds", "wallMilliseconds", "chapter", "stage", "state", "cleared", "catches", "gold", "ore", "treasures", "shotsUsed", "playTime"];

    [Fact]
    public void A_stage_run_ends_with_one_line_of_where_it_stands_and_what_it_caught_and_spent()
    {
        // Still in the start countdown: nothing caught, nothing fired.
        var stdout = new StringWriter();
        // Thirty frames are one simulated second, short enough to end inside the countdown, where
        // the play clock has not started and reads exactly 0.
        Assert.Equal(0, Program.Run(["--headless", "--offline", "--scene", InGameScene.SceneName, "--chapter", "2", "--stage", "3",
            "--frames", "30", "--data-dir", dataDir, "--seed", "5"], stdout, new StringWriter()));
        var early = OnlyLine(stdout.ToString());
        Assert.Equal(StageFields, early.EnumerateObject().Select(p => p.Name));
        Assert.Equal((2, 3), (early.GetProperty("chapter").GetInt32(), early.GetProperty("stage").GetInt32()));
        Assert.Equal(nameof(ENUM.GAME_STATE.GS_COUNTDOWN), early.GetProperty("state").GetString());
        Assert.False(early.GetProperty("cleared").GetBoolean());
        Assert.Empty(early.GetProperty("catches").EnumerateObject());
        Assert.Equal(0, early.GetProperty("shotsUsed").GetInt32());
        Assert.Equal(0, early.GetProperty("playTime").GetDouble());

        // A bot plays for a while: what it caught is counted by rarity and paid in gold.
        stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--offline", "--scene", InGameScene.SceneName, "--autoplay",
            "--frames", "1500", "--data-dir", dataDir, "--seed", "5"], stdout, new StringWriter()));
        var played = OnlyLine(stdout.ToString());
        Assert.Equal(StageFields, played.EnumerateObject().Select(p => p.Name));
        // The catches object maps a rarity to a count, so summing its values gives the total
        // catch. For example {"1":4,"2":1} would give 5.
        int caught = played.GetProperty("catches").EnumerateObject().Sum(p => p.Value.GetInt32());
        Assert.True(caught > 0, played.ToString());
        Assert.All(played.GetProperty("catches").EnumerateObject(), p => Assert.InRange(int.Parse(p.Name), 1, 3));
        Assert.True(played.GetProperty("gold").GetInt32() > 0);
        // Still the run's first stage, so the craft's own count tells the shots fired.
        Assert.Equal((1, 1), (played.GetProperty("chapter").GetInt32(), played.GetProperty("stage").GetInt32()));
        // The managers are static, so the craft of the finished run can still be reached after
        // Program.Run has returned.
        var craft = Managers.MEDIATOR.GetPlayer()!;
        // The remaining shots must be read before the reset, which puts the count back to full.
        // Shots used are then full minus left: with 20 at full and 14 left, the summary should say
        // 6.
        int left = craft.shotCount;
        craft.ResetShotCount();
        Assert.Equal(craft.shotCount - left, played.GetProperty("shotsUsed").GetInt32());
        Assert.True(played.GetProperty("shotsUsed").GetInt32() > 0);
        Assert.True(played.GetProperty("playTime").GetDouble() > 0);
    }

    [Fact]
    public void A_summary_field_set_again_keeps_its_place_and_takes_the_new_value()
    {
        _ = new World(); // no stage: only the frame figures
        // Setting "frames" changes 3 to 4 where it stands, while "extra" is new and goes to the
        // end.
        var summary = RunSummary.Make(3, 0.1, 2.0).Set("extra", 1).Set("frames", 4);
        Assert.Equal(["frames", "simulatedSeconds", "wallMilliseconds", "extra"], summary.Names);
        Assert.Equal("""{"frames":4,"simulatedSeconds":0.1,"wallMilliseconds":2,"extra":1}""", summary.ToJson());
    }

    /// <summary>
    /// Asks the world to quit during its Frames-th update. The counter drops before the test, so a
    /// value of 12 reaches 0 in the twelfth update and not the thirteenth.
    /// </summary>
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
        // The component is added after Start and gets its count before the loop runs. Left at 0,
        // it would quit on the first update.
        new GameObject("quitter").AddComponent<QuitAfter>().Frames = 12;
        var stdout = new StringWriter();

        // The limit passed is the default of 3000 frames, so a reported 12 can only come from the
        // quit request. It also shows that the frame in which the game quits is counted.
        HeadlessRunner.Loop(app, GameOptions.DefaultHeadlessFrames, stdout);

        Assert.Equal(12, OnlyLine(stdout.ToString()).GetProperty("frames").GetInt32());
    }

    [Fact]
    public void An_unknown_start_scene_is_a_command_line_error_that_lists_the_scenes()
    {
        var stderr = new StringWriter();
        int exit = Program.Run(["--headless", "--scene", "Nowhere", "--data-dir", dataDir], new StringWriter(), stderr);

        // The scene name can only be checked once the app knows its scenes, yet the exit code is
        // the same 2 as for an option that fails to parse.
        Assert.Equal(2, exit);
        Assert.Contains("Unknown scene 'Nowhere'", stderr.ToString());
        Assert.Contains(SplashScene.SceneName, stderr.ToString());
    }
}
