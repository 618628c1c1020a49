/*
 * Checks the balance simulator on the packaged game tables, which the tests share through one
 * static field. The play tests build a plan with RunPlan, play it through one StageRunner or a
 * WorkerPool, and compare the results directly or as a CSV table. Results are matched to their
 * cases by position, so both ways of playing have to return them in plan order. The remaining
 * tests check seeds, row figures, the typical treasure set and stage ranges without playing a
 * stage.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Balance.Tests;

public class SimulatorTests
{
    static readonly DataImage Tables = DataImage.Packaged();

    /// <summary>A tiny plan: the first two stages, the weakest and the strongest bot, both treasure sets.</summary>
    static List<RunCase> TinyPlan(int seed, int runs = 2) =>
        RunPlan.Make(StageRange.Select(Tables, "1-1:1-2"), ["novice", "skilled"], [TreasureSet.None, TreasureSet.Shop], runs, seed);

    /// <summary>
    /// Zip pairs each case with the result at the same position and silently drops a surplus on
    /// either side, so the results must be complete and in plan order.
    /// </summary>
    static string Table(List<RunCase> plan, IReadOnlyList<RunResult> results) =>
        Reports.Csv(BalanceTable.Build(plan.Zip(results).ToList(), Tables, ["novice", "skilled"]), [TreasureSet.None, TreasureSet.Shop]);

    /// <summary>
    /// One runner plays the whole plan in sequence, so anything a run left behind could reach the
    /// next one; the independence test relies on this.
    /// </summary>
    static List<RunResult> PlayHere(IEnumerable<RunCase> plan)
    {
        Debug.ConsoleEnabled = false;
        var runner = new StageRunner(Tables);
        return plan.Select(runner.Play).ToList();
    }

    [Fact]
    public async Task The_same_seed_gives_the_same_table_in_process_and_over_worker_processes()
    {
        var plan = TinyPlan(seed: 11);
        var first = PlayHere(plan);
        var again = PlayHere(plan);
        Assert.Equal(first, again);

        var dataFile = Path.Combine(Path.GetTempPath(), "tidecatcher-balance-test-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The pool gets the tables as a file path, so the JSON has to be on disk before it
            // runs.
            File.WriteAllText(dataFile, Tables.Json);
            var pooled = await new WorkerPool(dataFile, workers: 2).RunAsync(plan);
            Assert.Equal(Table(plan, first), Table(plan, pooled));
        }
        finally
        {
            File.Delete(dataFile);
        }

        // The table is made of real play: stages were judged, and another seed plays other seas.
        Assert.All(first, r => Assert.True(r.Goal > 0 && r.Progress >= 0 && r.ShotsLeft >= 0));
        Assert.NotEqual(first, PlayHere(TinyPlan(seed: 12)));
    }

    [Fact]
    public void A_run_does_not_depend_on_the_runs_played_before_it_in_the_same_process()
    {
        // The two cases differ in stage, skill, treasure set and seed, so whatever b leaves behind
        // has a good chance of changing the second a.
        var a = new RunCase(1, 1, "middle", TreasureSet.None, 5);
        var b = new RunCase(1, 2, "skilled", TreasureSet.Shop, 9);

        var results = PlayHere([a, b, a]);

        Assert.Equal(results[0], results[2]);
    }

    [Fact]
    public void Every_skill_level_and_treasure_set_meets_the_same_seeds()
    {
        var plan = RunPlan.Make(StageRange.Select(Tables, "2-1:2-2"), ["novice", "middle"], [TreasureSet.None, TreasureSet.Shop], 3, 7);

        // Joins the seeds of each skill and set pair into one string such as "x,y,z" and counts
        // the different strings per stage; a count of 1 means the four pairs got equal seeds in
        // equal order.
        var seedsPerGroup = plan.GroupBy(p => (p.Chapter, p.Stage))
            .Select(stage => stage.GroupBy(p => (p.Skill, p.Set)).Select(g => string.Join(',', g.Select(p => p.Seed))).Distinct().Count());

        Assert.All(seedsPerGroup, n => Assert.Equal(1, n));
        Assert.Equal(2 * 2 * 2 * 3, plan.Count);
        // Stage 2-1 has 12 cases, 2 skills by 2 sets by 3 runs, yet they share 3 seeds.
        Assert.Equal(3, plan.Where(p => p.Chapter == 2 && p.Stage == 1).Select(p => p.Seed).Distinct().Count());
    }

    // results as "cleared:progress:goal:time:shots" | clear rate | median progress | median time left
    public static readonly TheoryData<string, double, double, double> Figures = new()
    {
        { "1:10:8:0:3", 100, 10, 0 },
        { "1:10:8:0:3 0:6:8:2.5:0 1:9:8:1:1", 66.66666666666667, 9, 1 },
        { "0:4:8:0:0 1:8:8:4:2 1:12:8:6:5 0:7:8:0:0", 50, 7.5, 2 },
    };

    /// <summary>
    /// In the second row 2 of 3 runs clear, progress sorts to 6, 9, 10 and time to 0, 1, 2.5, so
    /// the medians are 9 and 1. The third row has four runs, so the middle two are averaged: (7 +
    /// 8) / 2 = 7.5 and (0 + 4) / 2 = 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Figures))]
    public void A_row_counts_clears_and_takes_medians_the_usual_way(string runs, double clearRate, double medianProgress, double medianTime)
    {
        var results = runs.Split(' ').Select(r => r.Split(':')).Select(p => new RunResult(p[0] == "1", int.Parse(p[1]), int.Parse(p[2]),
            float.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture), int.Parse(p[4]), 0, 0)).ToList();

        var f = SetFigures.Of(results);

        Assert.Equal(results.Count, f.Runs);
        Assert.Equal(clearRate, f.ClearRate, 6);
        Assert.Equal(medianProgress, f.MedianProgress);
        Assert.Equal(medianTime, f.MedianTimeLeft);
        // The goal is 8 in each run of the data, so a median of 7.5 gives a share of 0.9375.
        Assert.Equal(medianProgress / 8, f.ProgressShare, 6);
    }

    [Fact]
    public void The_typical_shop_set_only_grows_along_the_stages()
    {
        Assert.Empty(TypicalTreasures.Before(Tables, 1));
        var previous = new Dictionary<int, (int level, int pieces)>();
        foreach (var stage in Tables.StagesInOrder())
        {
            // ToDictionary throws on a repeated key, so this also requires at most one entry per
            // main_index.
            var set = TypicalTreasures.Before(Tables, stage.index).ToDictionary(t => t.main_index, t => (t.level, t.pieceCount));
            // Nothing is compared on the first pass, when previous is empty. After that a family
            // must stay and its level must not fall, while its piece count may drop as long as it
            // is not negative.
            foreach (var (family, (level, pieces)) in previous)
            {
                Assert.True(set.ContainsKey(family), $"Treasure {family} owned before stage {stage.index} is gone there.");
                Assert.True(set[family].level >= level, $"Treasure {family} lost a level at stage {stage.index}.");
            }
            Assert.All(set.Values, t => Assert.True(t.pieceCount >= 0 && t.level >= 1));
            previous = set;
        }
        Assert.True(previous.Count >= 10, $"By the last stage a player has bought only {previous.Count} treasures.");
    }

    // range | stages it selects (empty = refused)
    public static readonly TheoryData<string, string> Ranges = new()
    {
        { "1-1:1-3", "1-1 1-2 1-3" },
        { "3-2", "3-2" },
        { "1-5:2-1", "1-5 2-1" },
        { "2-1:1-5", "" },
        { "9-1", "" },
        { "1-1:8-5:2-2", "" },
        { "one", "" },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Stage_ranges_select_in_play_order_or_are_refused(string range, string expected)
    {
        // An empty expectation stands for a refusal: a reversed range, an unknown stage, three
        // parts or plain text must throw FormatException rather than select nothing.
        if (expected.Length == 0)
        {
            Assert.Throws<FormatException>(() => StageRange.Select(Tables, range));
            return;
        }
        var selected = StageRange.Select(Tables, range).Select(s => $"{s.chapter}-{s.stage}");
        Assert.Equal(expected, string.Join(' ', selected));
    }
}
