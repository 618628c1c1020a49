/*
 * Compares frame costs by running each measurement in a process of its own. The main path starts
 * this same program as a "game" child, which plays a scene and writes a census of one frame's
 * drawing, and then as a "bare" child, which replays that census, so the order within a pair
 * matters. A child hands its Result back as one JSON line on standard output, which Run parses and
 * the main path reduces to medians. The modes of Starts and Play launch built executables instead
 * and read the report file that the game's probe writes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Tidecatcher.Desktop;
using static Raylib_cs.Raylib;

// Plays a scene in a real window, uncapped with a fixed step, and beside it a bare raylib loop that
// draws what the game drew in one frame (the same pictures at their sizes and turns, the same texts
// in the same font, the same panels), the two interleaved run by run. Also runs each scene at the
// game's 30 fps cap to show how much processor it keeps busy.
//
// Usage: Tidecatcher.WindowBench [--pairs N] [--frames N] [--warmup N] [--sizes 1280x720,1920x1080]
//        [--scenes stage,lobby] [--capped-frames N]
// Each scene and size also gets the frame of the same bare loop drawing nothing at all, and drawing
// only its clear: what any frame costs before it draws, so the two loops' own drawing can be told apart.
//        Tidecatcher.WindowBench starts [--runs N] [--scenes splash,lobby,stage] [--exe PATH] [--vs-exe PATH]
//        times the built game itself (the Release executable by default) from process start to each start
//        scene's first frame, and its peak memory, on a first start (fresh data folder) and a second one;
//        with --vs-exe, against another build, run by run in turn.
//        Tidecatcher.WindowBench play [--runs N] [--frames N] [--scenes stage,stage1-1,lobby] [--exe PATH] [--vs-exe PATH]
//        plays the built game as a player gets it (at its own frame rate, on a second start) and lists the
//        frames that took longer than a 60 Hz frame once their scene had been showing for a second.
// Needs a display (run it under xvfb-run for software GL).
var inv = CultureInfo.InvariantCulture;
// The first word picks the mode and is cut off before the rest is passed on. The words game and
// bare are the ones this program uses to call itself; anything else falls through to the
// comparison below.
if (args.Length > 0 && args[0] == "starts") return Starts.Run(args[1..]);
if (args.Length > 0 && args[0] == "play") return Play.Run(args[1..]);
if (args.Length > 0 && args[0] == "game") return Child.Game(args[1..]);
if (args.Length > 0 && args[0] == "bare") return Child.Bare(args[1..]);
if (args.Length > 0 && args[0] == "diff") return Child.Diff(args[1], args[2], args.Length > 3 && args[3] == "--list");

int pairs = Opt("--pairs", 5), frames = Opt("--frames", 600), warmup = Opt("--warmup", 60), cappedFrames = Opt("--capped-frames", 150);
var sizes = OptS("--sizes", "1280x720,1920x1080").Split(',');
var scenes = OptS("--scenes", "stage,lobby").Split(',');
// Children are started from the program's own output folder. A fresh process per run gives each
// its own compiled code, window and peak memory.
var self = Path.Combine(AppContext.BaseDirectory, "Tidecatcher.WindowBench");
var work = Directory.CreateTempSubdirectory("tidecatcher-windowbench-").FullName;
try
{
    Console.WriteLine($"{pairs} pairs of {frames} measured frames after {warmup} warm-up frames; medians over pairs; ratio = game / bare pair by pair.");
    foreach (var scene in scenes)
        foreach (var size in sizes)
        {
            var game = new List<Result>();
            var bare = new List<Result>();
            for (int i = 0; i < pairs; i++)
            {
                // Written by the game child and read by the bare child right after it, so both
                // draw the same amount.
                var census = Path.Combine(work, $"census-{scene}-{size}-{i}.json");
                game.Add(Run(self, ["game", scene, size, frames.ToString(inv), warmup.ToString(inv), census, "uncapped", Path.Combine(work, "data-" + i)]));
                bare.Add(Run(self, ["bare", census, size, frames.ToString(inv), warmup.ToString(inv)]));
            }
            // Divides within a pair before taking a median, since two runs made one after the
            // other met much the same machine load. Pairs of 6/3 and 5/4 ms give 2.00 and 1.25,
            // and a median of 1.63.
            var ratios = game.Zip(bare, (g, b) => g.Median / b.Median).ToList();
            var cpuRatios = game.Zip(bare, (g, b) => g.CpuMs / b.CpuMs).ToList();
            Console.WriteLine(string.Create(inv,
                $"{scene,-6} {size,-9} game {Med(game, r => r.Median):F2} ms (step {Med(game, r => r.Step):F2}, draw {Med(game, r => r.Draw):F2}, present {Med(game, r => r.Present):F2}; " +
                $"p99 {Med(game, r => r.P99):F2}, max {Med(game, r => r.Max):F2}, over 16.7 ms {Med(game, r => r.SlowFrames):F0} ({Med(game, r => r.SlowCompiling):F0} compiling code); {Med(game, r => r.Bytes):F0} B/frame; peak RSS {Med(game, r => r.PeakRssMb):F0} MB)"));
            Console.WriteLine(string.Create(inv,
                $"{"",-6} {"",-9} bare {Med(bare, r => r.Median):F2} ms (draw {Med(bare, r => r.Draw):F2}, present {Med(bare, r => r.Present):F2}; {Med(bare, r => r.Bytes):F0} B/frame; peak RSS {Med(bare, r => r.PeakRssMb):F0} MB)"));
            Console.WriteLine(string.Create(inv,
                $"{"",-6} {"",-9} ratio median {Median(ratios):F2} (min {ratios.Min():F2}, max {ratios.Max():F2}); processor time per frame {Med(game, r => r.CpuMs):F2} / {Med(bare, r => r.CpuMs):F2} ms, ratio median {Median(cpuRatios):F2} (min {cpuRatios.Min():F2}, max {cpuRatios.Max():F2})"));
            Console.WriteLine($"{"",-6} {"",-9} census {game[^1].Census}");
            // An empty list makes the bare loop draw no items, which leaves the cost of the frame
            // itself.
            var empty = Path.Combine(work, "empty.json");
            File.WriteAllText(empty, "[]");
            var nothing = new List<Result>();
            var clear = new List<Result>();
            // Half as many runs as pairs, but at least one: 5 pairs give 2 runs, 1 pair gives 1.
            for (int i = 0; i < Math.Max(1, pairs / 2); i++)
            {
                nothing.Add(Run(self, ["bare", empty, size, frames.ToString(inv), warmup.ToString(inv), "noclear"]));
                clear.Add(Run(self, ["bare", empty, size, frames.ToString(inv), warmup.ToString(inv)]));
            }
            // Taken off both medians to leave what the drawing costs. With a clearing frame of 1.0
            // ms, a game at 3.0 and a bare loop at 2.5 come out as 2.0 and 1.5.
            double floor = Med(clear, r => r.Median);
            Console.WriteLine(string.Create(inv,
                $"{"",-6} {"",-9} floor: a frame drawing nothing {Med(nothing, r => r.Median):F2} ms, only clearing {floor:F2} ms; above the clearing frame game {Med(game, r => r.Median) - floor:F2} ms, bare {Med(bare, r => r.Median) - floor:F2} ms"));
        }
    // The capped part uses only the first size and a fixed warm-up of 30 frames; --capped-frames 0
    // skips it.
    if (cappedFrames > 0)
        foreach (var scene in scenes)
        {
            var runs = new List<Result>();
            for (int i = 0; i < Math.Max(1, pairs / 2); i++)
                runs.Add(Run(self, ["game", scene, sizes[0], cappedFrames.ToString(inv), "30", Path.Combine(work, "capped.json"), "capped", Path.Combine(work, "data-capped")]));
            Console.WriteLine(string.Create(inv,
                $"{scene,-6} {sizes[0],-9} at the 30 fps cap: {Med(runs, r => r.Cores):F2} cores, step + draw median {Med(runs, r => r.Step + r.Draw):F2} ms, frames over 16.7 ms {Med(runs, r => r.SlowFrames):F0} ({Med(runs, r => r.SlowCompiling):F0} compiling code), peak RSS {Med(runs, r => r.PeakRssMb):F0} MB, managed heap {Med(runs, r => r.ManagedMb):F0} MB"));
        }
    foreach (var scene in scenes)
    {
        // Two frames without warm-up are enough here, because only FirstFrame is read from the
        // result.
        var g = Run(self, ["game", scene, sizes[0], "2", "0", Path.Combine(work, "start.json"), "capped", Path.Combine(work, "data-start")]);
        var g2 = Run(self, ["game", scene, sizes[0], "2", "0", Path.Combine(work, "start.json"), "capped", Path.Combine(work, "data-start")]);
        Console.WriteLine(string.Create(inv, $"{scene,-6} first frame after process start: first start {g.FirstFrame:F2} s, second start {g2.FirstFrame:F2} s"));
    }
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}
return 0;

int Opt(string name, int fallback)
{
    // Takes the argument after the first occurrence of the name. A name that is absent or stands
    // last gives the fallback, while a value that isn't a number throws.
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], inv) : fallback;
}

string OptS(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

static Result Run(string exe, string[] a)
{
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var x in a) psi.ArgumentList.Add(x);
    using var p = Process.Start(psi)!;
    // Standard error is drained in the background while standard output is read to its end.
    // Reading them one after the other could hang: the child would block on a full pipe that
    // nobody is emptying.
    var err = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    // Other output may come before the result, so the last line that opens a JSON object is the
    // one taken.
    var line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
    // A failed child ends the whole comparison, with both of its outputs in the message, instead
    // of leaving a gap in the pairs.
    if (p.ExitCode != 0 || line is null) throw new InvalidOperationException($"{string.Join(' ', a)} failed ({p.ExitCode}):\n{output}\n{err.Result}");
    return JsonSerializer.Deserialize<Result>(line)!;
}

static double Med(List<Result> rs, Func<Result, double> f) => Median(rs.Select(f).ToList());

static double Median(List<double> v)
{
    // An even count averages the two middle values: 1, 2, 4, 10 gives 3. An empty list gives 0.
    var s = v.Order().ToArray();
    return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

/// <summary>
/// The contract between child and parent, matched by property name in the JSON. Step, Draw,
/// Present, the percentiles and CpuMs are in milliseconds and FirstFrame is in seconds. The bare
/// child has no world to step, so it sends zero for Step, Cores and FirstFrame and an empty Census.
/// </summary>
sealed record Result(double Median, double Step, double Draw, double Present, double P99, double Max, double Bytes,
    double PeakRssMb, double Cores, double FirstFrame, string Census, double CpuMs = 0, double ManagedMb = 0, double RssMb = 0, int SlowFrames = 0, int SlowCompiling = 0);

/// <summary>
/// The work done inside a child process. Game and Bare fill the same Result, so the parent can set
/// their figures side by side.
/// </summary>
static class Child
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>game SCENE WxH FRAMES WARMUP CENSUS-FILE uncapped|capped DATA-DIR</summary>
    public static int Game(string[] a)
    {
        string scene = a[0], size = a[1], censusPath = a[4];
        int frames = int.Parse(a[2], Inv), warmup = int.Parse(a[3], Inv);
        bool uncapped = a[5] == "uncapped";
        // The game is told to stop after warm-up and measured frames together, and the seed is the
        // same for each run so that runs stay comparable.
        var line = new List<string> { "--offline", "--data-dir", a[6], "--size", size, "--frames", (frames + warmup).ToString(Inv), "--seed", "7" };
        if (uncapped) line.Add("--uncapped");
        if (scene == "stage") line.AddRange(["--scene", "InGameScene", "--chapter", "8", "--stage", "5", "--autoplay"]);
        else if (scene == "lobby") line.AddRange(["--scene", "LobbyScene"]);
        else line.AddRange(["--scene", scene]);
        // The census is taken halfway through the measured part: with 60 warm-up and 600 measured
        // frames, at frame 360. The mark sits where warm-up ends, so the processor figures below
        // leave the warm-up out.
        var probe = new FrameProbe { CensusFrame = warmup + frames / 2, MarkFrame = warmup };
        // Has to be set before the game runs, because Program.Run is given no probe of its own.
        FrameProbe.Current = probe;
        // Catches what the game prints, so that it can't mix with the JSON line the parent looks
        // for.
        var stdout = new StringWriter();
        int code = Tidecatcher.Desktop.Program.Run(line, stdout, Console.Error);
        if (code != 0) return code;
        // Read straight after the run, before the summary below adds work of its own.
        double cores = probe.CoresSinceMark();
        double cpuMs = probe.CpuMsSinceMark() / Math.Max(1, frames);
        // From here on index 0 is the first frame after warm-up. The probe's JitMs and GcMs lists
        // still count from the first frame of the run, which is why they are read at warmup + i.
        var measured = probe.Frames.Skip(warmup).ToList();
        var totals = measured.Select(f => f.step + f.draw + f.present).ToList();
        // A slow frame that compiled code for a millisecond or more ran a path for the first time.
        int slowCompiling = measured.Select((f, i) => (total: f.step + f.draw + f.present, jit: probe.JitMs[warmup + i])).Count(f => f.total > 1000.0 / 60 && f.jit >= 1.0);
        // Each slow frame on its own line (read when the child is run by hand), with what may explain it.
        for (int i = 0; i < measured.Count; i++)
            if (totals[i] > 1000.0 / 60)
                Console.Error.WriteLine(string.Create(Inv,
                    $"slow frame {warmup + i}: {totals[i]:F1} ms (step {measured[i].step:F1}, draw {measured[i].draw:F1}, present {measured[i].present:F1}; compiling {probe.JitMs[warmup + i]:F1}, collecting {probe.GcMs[warmup + i]:F1})"));
        var census = probe.LastCensus ?? [];
        // The kind goes out as a plain number, and Bare casts it back to CensusKind.
        File.WriteAllText(censusPath, JsonSerializer.Serialize(census.Select(o => new Op((int)o.Kind, o.Width, o.Height, o.Degrees, o.Text, o.Size)).ToList()));
        // FirstFrame holds a time per scene; the smallest is the first frame drawn at all,
        // whichever scene it belonged to.
        Emit(new Result(Median(totals), Median(measured.Select(f => f.step)), Median(measured.Select(f => f.draw)), Median(measured.Select(f => f.present)),
            Pct(totals, 0.99), totals.Count == 0 ? 0 : totals.Max(), Median(measured.Select(f => (double)f.bytes)), PeakRssMb(), cores,
            probe.FirstFrame.Count == 0 ? 0 : probe.FirstFrame.Values.Min(), Describe(census), cpuMs, ManagedMb(), RssMb(), totals.Count(t => t > 1000.0 / 60), slowCompiling));
        return 0;
    }

    /// <summary>
    /// One recorded drawing call, with fields whose meaning depends on the kind. A rounded
    /// rectangle carries its corner radius in Degrees, and a triangle draw carries its triangle
    /// count in Width. Text is expected on text entries, and Size is their font size.
    /// </summary>
    public sealed record Op(int Kind, float Width, float Height, float Degrees, string? Text, float Size);

    /// <summary>
    /// Gives one summary per kind, in the order of the enum. Texts also show their total
    /// characters, and triangles are added up from Width because one draw holds many.
    /// </summary>
    static string Describe(List<CensusOp> census) =>
        string.Join(", ", census.GroupBy(o => o.Kind).OrderBy(g => g.Key).Select(g => g.Key == CensusKind.Text
            ? $"{g.Count()} texts ({g.Sum(o => o.Text!.Length)} chars)"
            : g.Key == CensusKind.Triangles ? $"{g.Sum(o => (int)o.Width)} triangles in {g.Count()} draws" : $"{g.Count()} {g.Key}"));

    /// <summary>bare CENSUS-FILE WxH FRAMES WARMUP [noclear]</summary>
    public static unsafe int Bare(string[] a)
    {
        var ops = JsonSerializer.Deserialize<List<Op>>(File.ReadAllText(a[0]))!;
        var wh = a[1].Split('x');
        int width = int.Parse(wh[0], Inv), height = int.Parse(wh[1], Inv);
        int frames = int.Parse(a[2], Inv), warmup = int.Parse(a[3], Inv);
        // Clearing is the default; only the exact word noclear in fifth place turns it off.
        bool clear = a.Length < 5 || a[4] != "noclear";
        SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when the window is created, so they must come before
        // InitWindow. The fonts and textures below need the graphics context it makes, so they
        // come after.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(width, height, "bare");
        // Zero lifts raylib's frame cap, to match the uncapped game.
        SetTargetFPS(0);
        Rlgl.DisableBackfaceCulling();
        var fonts = FontSet.Load(Tidecatcher.Game.ContentFolder.LocateSheets(), ops.Where(o => o.Text is not null).Select(o => o.Text!));
        // Two generated textures serve for the pictures: the large one for those that fill the
        // window, the small one for the rest.
        var background = Gradient(2048, 1024);
        var sprite = Gradient(256, 256);
        var timings = new List<(double draw, double present, long bytes)>();
        var cpuAtMark = TimeSpan.Zero;
        for (int f = 0; f < frames + warmup; f++)
        {
            // The processor time spent so far is the baseline, so loading and warm-up drop out of
            // the per-frame figure.
            if (f == warmup) cpuAtMark = Process.GetCurrentProcess().TotalProcessorTime;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            BeginDrawing();
            if (clear) ClearBackground(Color.Black);
            // Positions come from the index and frame, not from the census. In a 1280x720 window,
            // item 10 in frame 5 lands at x = 2115 % 1280 = 835 and y = 1372 % 720 = 652.
            for (int i = 0; i < ops.Count; i++)
            {
                var o = ops[i];
                // Spread the calls over the screen, moving a little each frame as a scene does.
                float x = (i * 211 + f) % width, y = (i * 137 + f / 2) % height;
                switch ((CensusKind)o.Kind)
                {
                    case CensusKind.Picture:
                        // A picture counts as a background from 80% of the window's area. At
                        // 1280x720 that is 737,280 pixels, so 1280x600 qualifies and 1280x500 does
                        // not.
                        bool full = o.Width * o.Height >= 0.8f * width * height;
                        var tex = full ? background : sprite;
                        // The origin passed below is the picture's middle, so the destination
                        // names its centre. Half the size puts a background's corner at 0,0.
                        var dest = full ? new Rectangle(o.Width / 2, o.Height / 2, o.Width, o.Height) : new Rectangle(x, y, o.Width, o.Height);
                        // raylib turns clockwise for a positive angle, so the recorded one is
                        // negated to turn the other way.
                        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, new Vector2(o.Width / 2, o.Height / 2), -o.Degrees, Color.White);
                        break;
                    case CensusKind.Text:
                        DrawTextEx(fonts.Font, o.Text!, new Vector2(x, y), o.Size, 0f, Color.White);
                        break;
                    case CensusKind.RoundedRect:
                        // raylib wants roundness as a share of half the shorter side, so the
                        // radius is converted: 12 on a 200x60 panel gives 24 / 60 = 0.4. The inner
                        // maximum avoids dividing by zero, and zero segments lets raylib choose
                        // how finely to draw the corners.
                        DrawRectangleRounded(new Rectangle(x, y, o.Width, o.Height), Math.Clamp(2f * o.Degrees / MathF.Max(1f, MathF.Min(o.Width, o.Height)), 0f, 1f), 0, new Color(40, 60, 90, 230));
                        break;
                    case CensusKind.Rect:
                        DrawRectangleRec(new Rectangle(x, y, o.Width, o.Height), new Color(20, 40, 70, 200));
                        break;
                }
            }
            // Splits drawing from presenting. raylib batches its calls and EndDrawing flushes the
            // batch and swaps the buffers, so the time for that, and for any wait on the swap,
            // counts as present.
            long t1 = Stopwatch.GetTimestamp();
            EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            timings.Add(((t1 - t0) * 1000.0 / Stopwatch.Frequency, (t2 - t1) * 1000.0 / Stopwatch.Frequency, GC.GetAllocatedBytesForCurrentThread() - b0));
        }
        // Covers the processor time of the whole process, other threads included, and is read
        // before the teardown below can add to it.
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtMark).TotalMilliseconds / Math.Max(1, frames);
        // Textures and fonts belong to the graphics context that CloseWindow destroys, so they are
        // released first.
        UnloadTexture(background);
        UnloadTexture(sprite);
        fonts.Dispose();
        CloseWindow();
        var m = timings.Skip(warmup).ToList();
        var totals = m.Select(t => t.draw + t.present).ToList();
        Emit(new Result(Median(totals), 0, Median(m.Select(t => t.draw)), Median(m.Select(t => t.present)), Pct(totals, 0.99), totals.Max(),
            Median(m.Select(t => (double)t.bytes)), PeakRssMb(), 0, 0, "", cpuMs));
        return 0;
    }

    /// <summary>diff A.png B.png [--list]: how many pixels differ, by how much, and where (--list: the first ones).</summary>
    public static unsafe int Diff(string a, string b, bool list = false)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var ia = LoadImage(a);
        var ib = LoadImage(b);
        // One index is used for both images below, which holds only when the sizes agree.
        if (ia.Width != ib.Width || ia.Height != ib.Height)
        {
            Console.WriteLine($"sizes differ: {ia.Width}x{ia.Height} / {ib.Width}x{ib.Height}");
            return 1;
        }
        // The colours come as unmanaged arrays, one entry per pixel and row after row. They and
        // the images are released by hand at the end of the method.
        var ca = LoadImageColors(ia);
        var cb = LoadImageColors(ib);
        // The corners start inside out, so the first differing pixel sets all four of them.
        int differ = 0, beyond2 = 0, max = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < ia.Height; y++)
            for (int x = 0; x < ia.Width; x++)
            {
                int i = y * ia.Width + x;
                // The difference is that of the worst colour channel, with alpha left out:
                // 10,20,30 against 12,20,25 gives 5.
                int d = Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Max(Math.Abs(ca[i].G - cb[i].G), Math.Abs(ca[i].B - cb[i].B)));
                if (d == 0) continue;
                // Tested before the count goes up, so the list ends after 40 pixels.
                if (list && differ < 40) Console.WriteLine($"({x},{y}) {ca[i].R},{ca[i].G},{ca[i].B} / {cb[i].R},{cb[i].G},{cb[i].B}");
                differ++;
                if (d > 2) beyond2++;
                max = Math.Max(max, d);
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        Console.WriteLine(differ == 0 ? $"{Path.GetFileName(b)}: identical" : $"{Path.GetFileName(b)}: {differ} pixels differ ({beyond2} by more than 2 levels, at most {max}) within ({x0},{y0})-({x1},{y1})");
        UnloadImageColors(ca);
        UnloadImageColors(cb);
        UnloadImage(ia);
        UnloadImage(ib);
        // Zero says that the images could be compared, not that they are equal; the line printed
        // above tells which.
        return 0;
    }

    /// <summary>
    /// Needs an open window, and the caller must unload the texture. The image in main memory is
    /// only a step on the way and is freed once uploaded.
    /// </summary>
    static Texture2D Gradient(int w, int h)
    {
        var image = GenImageGradientLinear(w, h, 45, new Color(30, 90, 160, 255), new Color(220, 200, 120, 255));
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>
    /// Serialised without indentation, so the result stays on the single line that Run searches
    /// for.
    /// </summary>
    static void Emit(Result r) => Console.WriteLine(JsonSerializer.Serialize(r));

    static double Median(IEnumerable<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static double Pct(List<double> v, double p)
    {
        // Nearest rank: 600 frames at 0.99 read index 593, which leaves six slower ones above it.
        var s = v.Order().ToArray();
        return s.Length == 0 ? 0 : s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }

    /// <summary>The managed heap after the run, as the collector last left it.</summary>
    static double ManagedMb() => GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0);

    /// <summary>
    /// The system's high-water mark for the process, so loading and warm-up count towards it too.
    /// </summary>
    static double PeakRssMb() => Status("VmHWM:");

    static double RssMb() => Status("VmRSS:");

    static double Status(string field)
    {
        // Needs Linux's /proc. Both names passed in are six characters long, which is what the
        // slice below cuts off: "VmHWM: 204800 kB" leaves 204800, and dividing by 1024 gives 200
        // MiB.
        foreach (var l in File.ReadLines("/proc/self/status"))
            if (l.StartsWith(field, StringComparison.Ordinal))
                return double.Parse(l[6..].Trim().Split(' ')[0], Inv) / 1024.0;
        return 0;
    }
}

/// <summary>Slow frames of the built game played at its own rate, read from its probe report.</summary>
static class Play
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Filled by name from the game's report; the times are in milliseconds.
    /// </summary>
    sealed record SlowFrame(string Scene, int Frame, double Ms, double Step, double Draw, double Present, double CompilingMs, double CollectingMs);

    /// <summary>
    /// Slow stays null when a build's report has no such list, and Run then prints "not reported"
    /// instead of a count of zero.
    /// </summary>
    sealed record Report(Dictionary<string, double> FirstFrame, double PeakRssMb, int FrameCount, List<SlowFrame> Slow);

    public static int Run(string[] args)
    {
        int runs = int.Parse(Starts.Opt(args, "--runs") ?? "3", Inv);
        int frames = int.Parse(Starts.Opt(args, "--frames") ?? "1800", Inv);
        var scenes = (Starts.Opt(args, "--scenes") ?? "stage,lobby").Split(',');
        // Builds has already told the user what is missing, so only the exit code is left to give.
        if (Starts.Builds(args) is not { } builds) return 2;
        Console.WriteLine($"load {Starts.Load()}; {runs} runs of {frames} frames at the game's own rate, second starts, builds in turn: {Starts.Names(builds)}");
        var work = Directory.CreateTempSubdirectory("tidecatcher-play-").FullName;
        try
        {
            foreach (var scene in scenes)
            {
                var reports = builds.Select(_ => new List<Report>()).ToArray();
                // The builds alternate inside each run, so a slow change in machine load falls on
                // both alike.
                for (int i = 0; i < runs; i++)
                    for (int b = 0; b < builds.Length; b++)
                    {
                        var data = Path.Combine(work, $"{scene}-{b}-{i}");
                        // A short run of 30 frames whose report is thrown away. It leaves the data
                        // folder used, so the measured run after it is a second start.
                        Starts.Probe(builds[b], data, Starts.Scene(scene, 30).Line);
                        reports[b].Add(JsonSerializer.Deserialize<Report>(Starts.Probe(builds[b], data, Starts.Scene(scene, frames).Line))!);
                    }
                for (int b = 0; b < builds.Length; b++)
                {
                    var rs = reports[b];
                    Console.WriteLine(string.Create(Inv,
                        $"{scene,-6} {(char)('A' + b)}: frames over {1000.0 / 60:F1} ms after the scene's first second, per run: {string.Join(", ", rs.Select(r => r.Slow is null ? "not reported" : $"{r.Slow.Count} of {r.FrameCount}"))}; peak RSS {string.Join(", ", rs.Select(r => r.PeakRssMb.ToString("F0", Inv)))} MiB"));
                    // Pools the slow frames of a build's runs and shows the twelve longest, so one
                    // bad run can fill the list.
                    foreach (var f in rs.SelectMany(r => r.Slow ?? []).OrderByDescending(f => f.Ms).Take(12))
                        Console.WriteLine(string.Create(Inv,
                            $"{"",-6}    {f.Scene} frame {f.Frame}: {f.Ms:F1} ms (step {f.Step:F1}, draw {f.Draw:F1}, present {f.Present:F1}; compiling {f.CompilingMs:F1}, collecting {f.CollectingMs:F1})"));
                }
            }
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        // Printed before and after the runs, so a reader can see whether the machine was busy with
        // something else.
        Console.WriteLine($"load {Starts.Load()}");
        return 0;
    }
}

/// <summary>Start-up of the built game, timed through its probe report.</summary>
static class Starts
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Takes only the parts of the probe's report needed here; JSON properties without a match are
    /// ignored. FirstFrame maps a scene's name to seconds.
    /// </summary>
    sealed record Report(Dictionary<string, double> FirstFrame, double PeakRssMb);

    sealed record Sample(double FirstStart, double FirstPeak, double SecondStart, double SecondPeak);

    public static int Run(string[] args)
    {
        int runs = int.Parse(Opt(args, "--runs") ?? "7", Inv);
        var scenes = (Opt(args, "--scenes") ?? "splash,lobby,stage").Split(',');
        if (Builds(args) is not { } builds) return 2;
        Console.WriteLine($"load {Load()}; {runs} runs of each, builds in turn: {Names(builds)}");
        var work = Directory.CreateTempSubdirectory("tidecatcher-starts-").FullName;
        try
        {
            foreach (var scene in scenes)
            {
                var samples = builds.Select(_ => new List<Sample>()).ToArray();
                // As in Play, builds take turns within a run. Scene, build and run number together
                // name the data folder, so each sample begins on one not used before.
                for (int i = 0; i < runs; i++)
                    for (int b = 0; b < builds.Length; b++)
                        samples[b].Add(Measure(builds[b], scene, Path.Combine(work, $"{scene}-{b}-{i}")));
                for (int b = 0; b < builds.Length; b++)
                {
                    var s = samples[b];
                    Console.WriteLine(string.Create(Inv,
                        $"{scene,-6} {(char)('A' + b)}: first frame, first start {Describe(s.Select(x => x.FirstStart))} s, second start {Describe(s.Select(x => x.SecondStart))} s; " +
                        $"peak RSS first start {Describe(s.Select(x => x.FirstPeak), "F0")} MiB, second start {Describe(s.Select(x => x.SecondPeak), "F0")} MiB"));
                }
                // With a second build, each run's A is divided by its own B before the median is
                // taken. A start of 0.8 s against 1.0 s gives 0.800, so below 1 means A was
                // quicker.
                if (builds.Length == 2)
                    Console.WriteLine(string.Create(Inv,
                        $"{scene,-6} A/B run by run: second start {Describe(samples[0].Zip(samples[1], (a, b) => a.SecondStart / b.SecondStart))}, " +
                        $"first start {Describe(samples[0].Zip(samples[1], (a, b) => a.FirstStart / b.FirstStart))}; " +
                        $"peak RSS second start {Describe(samples[0].Zip(samples[1], (a, b) => a.SecondPeak / b.SecondPeak))}, first start {Describe(samples[0].Zip(samples[1], (a, b) => a.FirstPeak / b.FirstPeak))}"));
            }
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        Console.WriteLine($"load {Load()}");
        return 0;
    }

    /// <summary>The built game (--exe, else this checkout's Release build) and the one to run against it (--vs-exe); null, said why, when there is none.</summary>
    internal static string[]? Builds(string[] args)
    {
        var exe = Opt(args, "--exe") ?? DefaultExe();
        var vs = Opt(args, "--vs-exe");
        if (exe is null || !File.Exists(exe))
        {
            Console.Error.WriteLine("No built game found: build it (dotnet build -c Release src/Tidecatcher.Desktop) or name it with --exe.");
            return null;
        }
        // The order fixes the letters in the output: --exe is A and --vs-exe is B.
        return vs is null ? [exe] : [exe, vs];
    }

    internal static string Names(string[] builds) => string.Join(", ", builds.Select((b, i) => $"{(char)('A' + i)} = {b}"));

    /// <summary>
    /// The scene a start is timed by and the game's command line for it: splash, lobby, stage (8-5) or
    /// stageC-S (another stage), the stages played by the autopilot.
    /// </summary>
    internal static (string SceneName, string[] Line) Scene(string scene, int frames)
    {
        var count = frames.ToString(Inv);
        if (scene.StartsWith("stage", StringComparison.Ordinal))
        {
            // The text after "stage" is split at the dash: stage1-1 gives chapter 1 and stage 1,
            // and a bare "stage" gives 8-5. The name returned is the scene class, the key under
            // which the report lists its first frame.
            var cs = scene.Length > 5 ? scene[5..].Split('-') : ["8", "5"];
            return ("InGameScene", ["--scene", "InGameScene", "--chapter", cs[0], "--stage", cs[1], "--autoplay", "--frames", count]);
        }
        // Splash passes no --scene, leaving the game to open as it does by itself. An unknown word
        // is taken as a scene name as it stands.
        return scene switch
        {
            "splash" => ("SplashScene", ["--frames", count]),
            "lobby" => ("LobbyScene", ["--scene", "LobbyScene", "--frames", count]),
            _ => (scene, ["--scene", scene, "--frames", count]),
        };
    }

    /// <summary>A first start on a fresh data folder, then a second start on it.</summary>
    static Sample Measure(string exe, string scene, string data)
    {
        var (sceneName, line) = Scene(scene, scene == "splash" ? 3 : 90);
        // The order matters: the first launch fills the data folder that the second one finds.
        var first = Launch(exe, data, line, sceneName);
        var second = Launch(exe, data, line, sceneName);
        return new Sample(first.FirstFrame[sceneName], first.PeakRssMb, second.FirstFrame[sceneName], second.PeakRssMb);
    }

    static Report Launch(string exe, string data, string[] line, string sceneName)
    {
        var r = JsonSerializer.Deserialize<Report>(Probe(exe, data, line))!;
        // Checked here so that a scene not reached within the frame count is named in the error,
        // before Measure looks it up.
        if (!r.FirstFrame.ContainsKey(sceneName)) throw new InvalidOperationException($"{exe} never drew {sceneName}.");
        return r;
    }

    /// <summary>Runs the built game on a data folder and answers its probe report (JSON).</summary>
    internal static string Probe(string exe, string data, string[] line)
    {
        // Lies beside the data folder, not in it. It is deleted once read, so the next launch on
        // the same folder can't take an old report for its own and the existence check below means
        // something.
        var report = data + ".report.json";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--offline", "--seed", "7", "--data-dir", data }.Concat(line)) psi.ArgumentList.Add(a);
        // The environment variable tells the game where to write its report, which leaves its
        // command line the same as a player's options.
        psi.Environment[FrameProbe.ReportVariable] = report;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        // Read only to keep the pipe from filling up and blocking the game; the text itself is
        // dropped.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(report)) throw new InvalidOperationException($"{exe} {string.Join(' ', line)} failed ({p.ExitCode}): {err.Result}");
        var text = File.ReadAllText(report);
        File.Delete(report);
        return text;
    }

    static string Describe(IEnumerable<double> values, string format = "F3")
    {
        // Needs at least one value. The text is the median with the extremes in brackets: 1.2, 1.0
        // and 1.1 give "1.100 (1.000–1.200)".
        var s = values.Order().ToArray();
        double median = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        return $"{median.ToString(format, Inv)} ({s[0].ToString(format, Inv)}–{s[^1].ToString(format, Inv)})";
    }

    internal static string? Opt(string[] args, string name)
    {
        // An option that is absent, or last without a value, gives null, and the callers put their
        // defaults in its place.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The Release build of the game in the checkout this benchmark was built from.</summary>
    internal static string? DefaultExe()
    {
        // Climbs from the program's folder until one holds the solution file. The path it then
        // builds may not exist yet; Builds checks that.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, Tidecatcher.Game.ContentFolder.SolutionFile)))
                return Path.Combine(dir.FullName, "src", "Tidecatcher.Desktop", "bin", "Release", "net10.0", "Tidecatcher.Desktop");
        return null;
    }

    /// <summary>
    /// The first three fields of /proc/loadavg are the load averages over 1, 5 and 15 minutes;
    /// systems without that file show a question mark.
    /// </summary>
    internal static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}
