/*
 * Runs the balance simulation from the command line, in one of two roles. Started with the worker
 * flag and a table file, the process hands over to WorkerPool.Serve and plays the runs it reads
 * from standard input. Otherwise it coordinates: BalanceOptions turns the arguments into settings,
 * the tables are loaded, and StageRange checks the stage range against them. RunPlan then lists
 * the runs, WorkerPool plays them in child processes that read the tables from a temporary file,
 * and Reports writes the results. Rejected arguments end with exit code 2, and the help and set
 * listings stop before anything is written.
 */
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Tidecatcher.Balance;
using Tidecatcher.Game;

// Has to come before option parsing, because BalanceOptions.Parse knows no such option and would
// reject a worker's command line.
if (args.Length == 2 && args[0] == WorkerPool.WorkerFlag) return WorkerPool.Serve(args[1]);

BalanceOptions options;
try
{
    options = BalanceOptions.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(BalanceOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(BalanceOptions.Usage);
    return 0;
}

// The game's own log lines would bury the progress bar.
Tidecatcher.Engine.Debug.ConsoleEnabled = false;
var data = options.SheetsFolder is { } sheets ? DataImage.FromSheets(sheets) : DataImage.Packaged();
List<(int chapter, int stage, int index)> stages;
try
{
    // The range can be checked only now, since both ends must name stages that exist in the loaded
    // tables. Hence a second catch for FormatException, this time without the usage text.
    stages = StageRange.Select(data, options.Stages);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// Shows the same sets the shop runs play with, as both come from TypicalTreasures.Before. The
// --sets and --skills choices have no influence here.
if (options.ListSets)
{
    foreach (var (chapter, stage, index) in stages)
    {
        var set = TypicalTreasures.Before(data, index);
        Console.WriteLine($"{chapter}-{stage}: {set.Count} treasures: " +
            string.Join(", ", set.Select(t => $"{data.Treasure(t.current_index)?.name ?? t.main_index.ToString(CultureInfo.InvariantCulture)} (family {t.main_index}) Lv.{t.level}")));
    }
    return 0;
}

Directory.CreateDirectory(options.OutDir);
// Piped into a file the console has no width of its own; the table needs about 130 columns.
if (Console.IsOutputRedirected) AnsiConsole.Profile.Width = 160;
// The plan's size is the product of the four factors: 2 stages, 3 skills, 2 sets and 200 runs make
// 2400 entries.
var plan = RunPlan.Make(stages, options.Skills, options.Sets, options.Runs, options.Seed);
// Each worker loads its tables from this file when it starts, so tables built from a sheets folder
// reach the workers exactly as they were built here.
var dataFile = Path.Combine(options.OutDir, ".balance-tables.json");
File.WriteAllText(dataFile, data.Json, new System.Text.UTF8Encoding(false));

AnsiConsole.MarkupLine(string.Create(CultureInfo.InvariantCulture,
    $"[bold]{stages.Count}[/] stages × [bold]{options.Skills.Count}[/] skill levels × [bold]{options.Sets.Count}[/] treasure sets × [bold]{options.Runs}[/] runs = [bold]{plan.Count}[/] runs on {options.Jobs} workers, seed {options.Seed}"));
var pool = new WorkerPool(dataFile, options.Jobs);
var clock = Stopwatch.StartNew();
// Needs a starting value because the real assignment happens inside the lambda, which the compiler
// doesn't count as assigning it before the later use.
RunResult[] results = [];
try
{
    await AnsiConsole.Progress()
        .AutoClear(false)
        .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
        .StartAsync(async ctx =>
        {
            var task = ctx.AddTask("playing stages", maxValue: plan.Count);
            var running = pool.RunAsync(plan);
            while (!running.IsCompleted)
            {
                // Wakes every 250 ms to move the bar, or at once when the runs finish, so a short
                // plan isn't held up by the delay.
                await Task.WhenAny(running, Task.Delay(250));
                task.Value = pool.Completed;
            }
            // The loop also ends when the pool's task has failed; this await is what rethrows that
            // failure and keeps the reports below from being written.
            results = await running;
            task.Value = plan.Count;
        });
}
finally
{
    // Deleted only after the pool's task is over, because a worker may still be starting and
    // reading it until then. The finally block covers failed runs too.
    File.Delete(dataFile);
}
clock.Stop();

// Pairs by position, which holds because RunAsync stores the result of plan[i] in results[i]
// whichever worker finishes first.
var played = plan.Zip(results).ToList();
var rows = BalanceTable.Build(played, data, options.Skills);
AnsiConsole.Write(Reports.ConsoleTable(rows, options.Sets));
var csvPath = Path.Combine(options.OutDir, "balance.csv");
var pngPath = Path.Combine(options.OutDir, "balance.png");
File.WriteAllText(csvPath, Reports.Csv(rows, options.Sets));
File.WriteAllText(Path.Combine(options.OutDir, "runs.csv"), Reports.RunsCsv(played));
Reports.Chart(rows, options.Skills, options.Sets, pngPath,
    string.Create(CultureInfo.InvariantCulture, $"Tidecatcher clear rate per stage ({options.Runs} runs each, seed {options.Seed})"));
double seconds = clock.Elapsed.TotalSeconds;
// The 0.001 floor keeps the rate from dividing by zero. The time includes starting the workers, so
// small plans show a lower rate.
AnsiConsole.MarkupLine(string.Create(CultureInfo.InvariantCulture,
    $"{plan.Count} runs in {seconds:F1} s ({plan.Count / Math.Max(0.001, seconds):F0} runs/s). Wrote [bold]{csvPath}[/] and [bold]{pngPath}[/]."));
return 0;

/// <summary>The simulator's command line.</summary>
sealed class BalanceOptions
{
    /// <summary>
    /// The defaults quoted here are plain text: a changed initial value in the properties below
    /// must be repeated here.
    /// </summary>
    public const string Usage =
        """
        Plays stages headless with the autoplay bot at several skill levels and reports how hard they are.

        Usage: balance.sh [options]

          --stages FROM:TO   stages to play, such as 1-1:8-5 (default), or one stage such as 3-2
          --runs N           runs per stage, skill level and treasure set (default 200)
          --out DIR          folder for balance.csv, balance.png and runs.csv (every run) (default balance-out)
          --seed N           base seed; the same seed gives the same table (default 1)
          --skills LIST      skill levels, comma-separated (default novice,middle,skilled)
          --sets LIST        treasure sets: none (a fresh profile), shop (the typical shop set by then);
                             default none,shop
          --jobs N           worker processes (default: the number of cores)
          --sheets DIR       play the tables of this sheets folder instead of the packaged copy
          --list-sets        print the typical shop set of each stage of the range and stop
          --help             show this text
        """;

    /// <summary>
    /// Kept as raw text, since only the loaded tables can tell whether the stages exist.
    /// </summary>
    public string Stages { get; private set; } = "1-1:8-5";
    public int Runs { get; private set; } = 200;
    public string OutDir { get; private set; } = "balance-out";
    public int Seed { get; private set; } = 1;
    public List<string> Skills { get; private set; } = BotSkill.Levels.Select(l => l.Name).ToList();
    public List<TreasureSet> Sets { get; private set; } = [TreasureSet.None, TreasureSet.Shop];
    public int Jobs { get; private set; } = Environment.ProcessorCount;
    public string? SheetsFolder { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool ListSets { get; private set; }

    /// <summary>
    /// Walks the arguments left to right; a repeated option overwrites the earlier one, so "--runs
    /// 50 --runs 100" gives 100. Every rejected argument surfaces as a FormatException, which the
    /// caller turns into the message and usage text.
    /// </summary>
    public static BalanceOptions Parse(string[] args)
    {
        var o = new BalanceOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h")
            {
                o.ShowHelp = true;
                continue;
            }
            // Like --help, handled before a value is demanded, because it takes none.
            if (name == "--list-sets")
            {
                o.ListSets = true;
                continue;
            }
            if (i + 1 >= args.Length) throw new FormatException($"{name} needs a value.");
            // Advancing the index here keeps the loop from reading the value as the next option
            // name. The value is taken as it stands, even if it begins with dashes.
            string value = args[++i];
            switch (name)
            {
                case "--stages": o.Stages = value; break;
                case "--runs": o.Runs = Positive(name, value); break;
                case "--out": o.OutDir = value; break;
                case "--seed":
                    o.Seed = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
                        ? seed : throw new FormatException($"--seed expects a whole number, not '{value}'.");
                    break;
                case "--jobs": o.Jobs = Positive(name, value); break;
                case "--sheets":
                    o.SheetsFolder = Directory.Exists(value) ? value : throw new FormatException($"--sheets: no folder '{value}'.");
                    break;
                case "--skills":
                    // Each entry is replaced by the Name of the level it matches, since later
                    // steps compare skills as plain strings. Distinct then stops a level listed
                    // twice from being played twice.
                    o.Skills = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Select(s => BotSkill.Find(s)?.Name ?? throw new FormatException(
                            $"Unknown skill level '{s}'; the levels are {string.Join(", ", BotSkill.Levels.Select(l => l.Name))}."))
                        .Distinct().ToList();
                    break;
                case "--sets":
                    // Case is ignored and the first mention sets the order, so "shop,none,SHOP"
                    // gives Shop, None. That order is also the order of the report columns.
                    o.Sets = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Select(s => Enum.TryParse<TreasureSet>(s, ignoreCase: true, out var set) ? set
                            : throw new FormatException($"Unknown treasure set '{s}'; the sets are none and shop."))
                        .Distinct().ToList();
                    break;
                default: throw new FormatException($"Unknown option '{name}'.");
            }
        }
        // A value such as "," passes the splitting above with no entries left, and an empty list
        // would make an empty plan.
        if (o.Skills.Count == 0 || o.Sets.Count == 0) throw new FormatException("--skills and --sets need at least one entry.");
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-3", "+3" and " 3" fail, as do 0 and numbers too
    /// large for an int.
    /// </summary>
    static int Positive(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : throw new FormatException($"{name} expects a whole number above 0, not '{value}'.");
}
