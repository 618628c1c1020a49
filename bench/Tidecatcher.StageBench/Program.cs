/*
 * Starts the game from a parsed command line, steps its world by hand at the game's target rate,
 * and summarises time and allocation frame by frame. The warm-up and the forced collections have
 * to precede the measured loop, so that loading and first-run costs stay out. The whole run works
 * in a temporary data folder that the finally block removes.
 */
using System.Globalization;
using Stopwatch = System.Diagnostics.Stopwatch;
using Tidecatcher.Engine;
using Tidecatcher.Game;

// Plays a real stage scene headless with the autoplay bot and prints what one frame step costs in
// time and in allocations. Usage: [chapter] [stage] [warm-up frames] [measured frames] [seed]
int chapter = ArgOr(0, 8), stage = ArgOr(1, 5), warmUp = ArgOr(2, 300), frames = ArgOr(3, 2400), seed = ArgOr(4, 7);

Debug.ConsoleEnabled = false;
// The process id keeps runs going on at the same time out of each other's folder.
var dataDir = Path.Combine(Path.GetTempPath(), "tidecatcher-stagebench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
try
{
    var options = GameOptions.Parse([
        "--scene", InGameScene.SceneName, "--chapter", chapter.ToString(CultureInfo.InvariantCulture),
        "--stage", stage.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
        "--offline", "--autoplay", "--data-dir", dataDir,
    ]);
    var app = GameApp.Create(options);
    var world = app.World;
    app.Start();
    // The floor of 1 avoids a division by zero; a target of 30 gives steps of about 33.3 ms.
    float dt = 1f / Math.Max(1, world.Clock.TargetFrameRate);

    world.Run(warmUp, dt);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();

    var micros = new double[frames];
    var bytes = new long[frames];
    int gcBefore = GC.CollectionCount(0);
    int playFrames = 0;
    for (int i = 0; i < frames; i++)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        world.Step(dt);
        long t1 = Stopwatch.GetTimestamp();
        bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
        micros[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        // Looked up after the timed span. The count tells how much of the sample was real play and
        // not menus or end screens.
        if (Managers.GAME.gameState == ENUM.GAME_STATE.GS_GAME) playFrames++;
    }
    int gcs = GC.CollectionCount(0) - gcBefore;

    var scene = world.FindObjectOfType<InGameScene>();
    var sortedTime = micros.Order().ToArray();
    var sortedBytes = bytes.Order().ToArray();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"stage {chapter}-{stage}, seed {seed}: {warmUp} warm-up frames, {frames} measured ({playFrames} in play), state at the end {Managers.GAME.gameState}, catches {scene?.currentStageCatchCount}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"frame step: median {Percentile(sortedTime, 0.5):F1} us, p90 {Percentile(sortedTime, 0.9):F1} us, max {sortedTime[^1]:F1} us"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"allocated per frame: mean {bytes.Average():F0} B, median {Percentile(sortedBytes, 0.5):F0} B, p90 {Percentile(sortedBytes, 0.9):F0} B; gen-0 collections {gcs}"));
    app.Shutdown();
}
finally
{
    // A folder that can't be removed, or was never made, must not turn a finished run into a
    // failure.
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
return 0;

// A missing or unreadable argument falls back on its own, without disturbing the others.
int ArgOr(int i, int fallback) => args.Length > i && int.TryParse(args[i], CultureInfo.InvariantCulture, out int v) ? v : fallback;

// Nearest rank on an ascending array with at least one element: 2400 frames at 0.9 read index
// 2159.
static T Percentile<T>(T[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
