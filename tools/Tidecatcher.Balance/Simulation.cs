using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tidecatcher.Balance;

/// <summary>The runs a simulation makes, in a fixed order.</summary>
public static class RunPlan
{
    /// <summary>
    /// Every stage × treasure set × skill × run. A run's seed depends on the base seed, the stage and
    /// the run number only, so every skill level and treasure set meets the same sea.
    /// </summary>
    public static List<RunCase> Make(IEnumerable<(int chapter, int stage, int index)> stages, IReadOnlyList<string> skills,
        IReadOnlyList<TreasureSet> sets, int runs, int baseSeed)
    {
        var plan = new List<RunCase>();
        foreach (var (chapter, stage, index) in stages)
            foreach (var set in sets)
                foreach (var skill in skills)
                    for (int run = 0; run < runs; run++)
                        plan.Add(new RunCase(chapter, stage, skill, set, SeedOf(baseSeed, index, run)));
        return plan;
    }

    public static int SeedOf(int baseSeed, int stageIndex, int run)
    {
        unchecked
        {
            uint h = (uint)baseSeed * 0x9E3779B1u;
            h ^= (uint)stageIndex * 0x85EBCA77u;
            h = (h << 13 | h >> 19) * 5u + 0xE6546B64u;
            h ^= (uint)run * 0xC2B2AE3Du;
            h ^= h >> 16;
            h *= 0x85EBCA6Bu;
            h ^= h >> 13;
            return (int)(h & 0x7FFFFFFF);
        }
    }
}

/// <summary>
/// Plays a plan over several worker processes, each a copy of this tool that plays one run at a
/// time on its own headless world. Processes, not threads: the game's services are reached through
/// process-wide accessors, one world at a time. Results come back in plan order whatever the timing.
/// </summary>
public sealed class WorkerPool
{
    public const string WorkerFlag = "--worker";

    readonly string dataFile;
    readonly int workers;

    public WorkerPool(string dataFile, int workers)
    {
        this.dataFile = dataFile;
        this.workers = Math.Max(1, workers);
    }

    int completed;
    public int Completed => Volatile.Read(ref completed);

    public async Task<RunResult[]> RunAsync(IReadOnlyList<RunCase> plan, CancellationToken cancel = default)
    {
        var results = new RunResult[plan.Count];
        int next = -1;
        var tasks = Enumerable.Range(0, Math.Min(workers, Math.Max(1, plan.Count))).Select(_ => Task.Run(async () =>
        {
            using var worker = StartWorker();
            var stderr = new StringBuilder();
            worker.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (stderr)
                {
                    if (stderr.Length < 8000) stderr.AppendLine(e.Data);
                }
            };
            worker.BeginErrorReadLine();
            try
            {
                while (true)
                {
                    int i = Interlocked.Increment(ref next);
                    if (i >= plan.Count) break;
                    cancel.ThrowIfCancellationRequested();
                    await worker.StandardInput.WriteLineAsync(plan[i].ToLine());
                    await worker.StandardInput.FlushAsync(cancel);
                    var line = await worker.StandardOutput.ReadLineAsync(cancel);
                    if (line is null)
                    {
                        string err;
                        lock (stderr) err = stderr.ToString();
                        throw new InvalidOperationException($"A worker stopped while playing '{plan[i].ToLine()}':\n{err}");
                    }
                    results[i] = RunResult.Parse(line);
                    Interlocked.Increment(ref completed);
                }
                worker.StandardInput.Close();
                await worker.WaitForExitAsync(cancel);
            }
            finally
            {
                if (!worker.HasExited) worker.Kill();
            }
        }, cancel)).ToArray();
        await Task.WhenAll(tasks);
        return results;
    }

    Process StartWorker()
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        info.FileName = DotnetHost();
        info.ArgumentList.Add(typeof(WorkerPool).Assembly.Location);
        info.ArgumentList.Add(WorkerFlag);
        info.ArgumentList.Add(dataFile);
        // A worker is one of many: keep its collector light.
        info.Environment["DOTNET_gcServer"] = "0";
        info.Environment["DOTNET_GCHeapCount"] = "1";
        return Process.Start(info) ?? throw new InvalidOperationException("A worker process could not be started.");
    }

    /// <summary>The dotnet host running this process, else the one the SDK names, else the one on the PATH.</summary>
    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        var sdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(sdk) && File.Exists(sdk) ? sdk : "dotnet";
    }

    /// <summary>The worker's side: one run per line read, one result line written back.</summary>
    public static int Serve(string dataFile)
    {
        Tidecatcher.Engine.Debug.ConsoleEnabled = false;
        var results = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
        // Anything the game itself prints must not mix with the result lines.
        Console.SetOut(Console.Error);
        var runner = new StageRunner(DataImage.FromJson(File.ReadAllText(dataFile)));
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
        {
            if (line.Length == 0) continue;
            var result = runner.Play(RunCase.Parse(line));
            results.WriteLine(result.ToLine());
        }
        return 0;
    }
}

/// <summary>A stage range on the command line: "1-1:8-5", or one stage "3-2".</summary>
public static class StageRange
{
    public static List<(int chapter, int stage, int index)> Select(DataImage data, string range)
    {
        var parts = range.Split(':');
        if (parts.Length > 2) throw new FormatException($"--stages expects FROM:TO such as 1-1:8-5, not '{range}'.");
        var from = ParseStage(parts[0]);
        var to = parts.Length == 2 ? ParseStage(parts[1]) : from;
        var first = data.Stage(from.chapter, from.stage) ?? throw new FormatException($"There is no stage {parts[0]}.");
        var last = data.Stage(to.chapter, to.stage) ?? throw new FormatException($"There is no stage {parts[^1]}.");
        if (last.index < first.index) throw new FormatException($"--stages {range} runs backwards.");
        return data.StagesInOrder().Where(s => s.index >= first.index && s.index <= last.index)
            .Select(s => (s.chapter, s.stage, s.index)).ToList();
    }

    static (int chapter, int stage) ParseStage(string text)
    {
        var p = text.Trim().Split('-');
        if (p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int c)
            && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int s))
            return (c, s);
        throw new FormatException($"A stage is CHAPTER-STAGE such as 3-2, not '{text}'.");
    }
}
