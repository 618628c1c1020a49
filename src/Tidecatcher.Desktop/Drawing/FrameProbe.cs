using System.Diagnostics;

namespace Tidecatcher.Desktop;

/// <summary>One drawing call as the window benchmark's census records it, in screen pixels.</summary>
internal readonly record struct CensusOp(CensusKind Kind, float Width, float Height, float Degrees, string? Text = null, float Size = 0f);

internal enum CensusKind
{
    Picture,
    Text,
    RoundedRect,
    Rect,
    Triangles,
}

/// <summary>
/// What a window benchmark learns from the host: the time of each frame's phases, the bytes it
/// allocated, and on request a census of one frame's drawing calls. Off (null) in every normal run.
/// </summary>
internal sealed class FrameProbe
{
    public static FrameProbe? Current { get; set; }

    /// <summary>
    /// The environment variable through which a benchmark asks the built game for its start-up figures:
    /// the file that <see cref="WriteReport"/> fills at exit.
    /// </summary>
    public const string ReportVariable = "TIDECATCHER_PROBE_REPORT";

    /// <summary>The census of the frame being drawn, when one was asked for.</summary>
    public static List<CensusOp>? Census { get; private set; }

    public readonly List<(double step, double draw, double present, long bytes)> Frames = new(4096);
    public List<CensusOp>? LastCensus { get; private set; }

    /// <summary>The frame (counted from 0) whose drawing calls a census records; -1 for none.</summary>
    public int CensusFrame { get; init; } = -1;

    /// <summary>The frame from which processor time is counted (<see cref="CoresSinceMark"/>).</summary>
    public int MarkFrame { get; init; }

    TimeSpan cpuAtMark, cpuAtEnd;
    long wallAtMark, wallAtEnd;

    /// <summary>Processor milliseconds of the whole process since the mark frame.</summary>
    public double CpuMsSinceMark() => (cpuAtEnd - cpuAtMark).TotalMilliseconds;

    /// <summary>Processor time per wall time since the mark frame: 1 is one core busy all the time.</summary>
    public double CoresSinceMark()
    {
        var cpu = cpuAtEnd - cpuAtMark;
        double wall = (wallAtEnd - wallAtMark) / (double)Stopwatch.Frequency;
        return wall > 0 ? cpu.TotalSeconds / wall : 0;
    }

    /// <summary>Seconds from the process start to the first frame of each scene by name.</summary>
    public readonly Dictionary<string, double> FirstFrame = new();

    /// <summary>Per frame, the milliseconds this thread spent compiling code: what a first run of a path costs.</summary>
    public readonly List<double> JitMs = new(4096);

    /// <summary>Per frame, the milliseconds the process stood paused for garbage collection.</summary>
    public readonly List<double> GcMs = new(4096);

    /// <summary>A frame that took longer than a 60 Hz display's frame, once its scene had been showing for a second.</summary>
    public readonly record struct SlowFrame(string Scene, int Frame, double Ms, double Step, double Draw, double Present, double CompilingMs, double CollectingMs);

    /// <summary>Frames over <see cref="SlowMs"/> after the first second of their scene.</summary>
    public readonly List<SlowFrame> Slow = new();

    public const double SlowMs = 1000.0 / 60;

    readonly Dictionary<string, long> sceneStart = new();
    bool loaded;

    /// <summary>A scene was (re)loaded: the next frame starts its first second again.</summary>
    public void SceneLoaded() => loaded = true;
    long frameStart, stepEnd, presentTicks, waitTicks, bytesAtStart;
    TimeSpan jitAtStart, gcAtStart;

    public void BeginFrame()
    {
        // The probe's own readings come before the count of the frame's allocations starts.
        jitAtStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        gcAtStart = GC.GetTotalPauseDuration();
        bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        frameStart = Stopwatch.GetTimestamp();
        if (Frames.Count == CensusFrame) Census = new List<CensusOp>(512);
        if (Frames.Count == MarkFrame)
        {
            cpuAtMark = Process.GetCurrentProcess().TotalProcessorTime;
            wallAtMark = frameStart;
        }
    }

    public void StepDone() => stepEnd = Stopwatch.GetTimestamp();

    /// <summary>Time spent showing a frame (the buffer swap, which waits for the driver's pixels).</summary>
    public void Presented(long ticks) => presentTicks += ticks;

    /// <summary>Time spent waiting for the frame's turn at a capped rate: not part of any phase.</summary>
    public void Waited(long ticks) => waitTicks += ticks;

    public void EndFrame(string? scene)
    {
        long end = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
        if (Census is not null)
        {
            LastCensus = Census;
            Census = null;
        }
        // The swap may come before this frame's drawing (a late frame shows the one before it then).
        double present = presentTicks * 1000.0 / Stopwatch.Frequency, wait = waitTicks * 1000.0 / Stopwatch.Frequency;
        presentTicks = waitTicks = 0;
        Frames.Add((Ms(frameStart, stepEnd), Ms(stepEnd, end) - present - wait, present, bytes));
        JitMs.Add((System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitAtStart).TotalMilliseconds);
        GcMs.Add((GC.GetTotalPauseDuration() - gcAtStart).TotalMilliseconds);
        if (Frames.Count > MarkFrame)
        {
            cpuAtEnd = Process.GetCurrentProcess().TotalProcessorTime;
            wallAtEnd = end;
        }
        if (scene is not null && !FirstFrame.ContainsKey(scene))
            FirstFrame[scene] = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        if (scene is not null && (loaded || !sceneStart.ContainsKey(scene)))
        {
            sceneStart[scene] = end;
            loaded = false;
        }
        var (step, draw, _, _) = Frames[^1];
        double total = step + draw + present;
        if (scene is not null && total > SlowMs && Ms(sceneStart[scene], end) > 1000.0)
            Slow.Add(new SlowFrame(scene, Frames.Count - 1, total, step, draw, present, JitMs[^1], GcMs[^1]));
    }

    /// <summary>
    /// Each scene's first frame (seconds after the process started), the peak resident memory (MiB), the
    /// number of frames and the slow ones, as JSON.
    /// </summary>
    public void WriteReport(string file)
    {
        double peak = 0;
        if (File.Exists("/proc/self/status"))
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    peak = double.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(new { FirstFrame, PeakRssMb = peak, FrameCount = Frames.Count, Slow }));
    }

    static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    public static void Record(CensusOp op) => Census?.Add(op);
}
