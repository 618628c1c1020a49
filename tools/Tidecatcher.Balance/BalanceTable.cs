namespace Tidecatcher.Balance;

/// <summary>What many runs of one stage at one skill with one treasure set add up to.</summary>
public sealed record SetFigures(int Runs, double ClearRate, double Goal, double MedianProgress, double MedianTimeLeft, double MedianShotsLeft, double MedianOre)
{
    /// <summary>Median catches (or gold) as a share of the goal.</summary>
    public double ProgressShare => Goal > 0 ? MedianProgress / Goal : 0;

    public static SetFigures Of(IReadOnlyList<RunResult> runs)
    {
        if (runs.Count == 0) return new SetFigures(0, 0, 0, 0, 0, 0, 0);
        return new SetFigures(
            runs.Count,
            100.0 * runs.Count(r => r.Cleared) / runs.Count,
            Median(runs.Select(r => (double)r.Goal)),
            Median(runs.Select(r => (double)r.Progress)),
            Median(runs.Select(r => (double)r.TimeLeft)),
            Median(runs.Select(r => (double)r.ShotsLeft)),
            Median(runs.Select(r => (double)r.Ore)));
    }

    /// <summary>The middle value; the mean of the two middle values for an even count.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return 0;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

/// <summary>One line of the report: a stage at a skill level, with the figures of each treasure set played.</summary>
public sealed record BalanceRow(int StageIndex, int Chapter, int Stage, int GoalType, string Skill, IReadOnlyDictionary<TreasureSet, SetFigures> Sets)
{
    public string StageName => $"{Chapter}-{Stage}";
}

/// <summary>Runs grouped into report lines, in stage order and then in the order of the skill levels asked for.</summary>
public static class BalanceTable
{
    public static List<BalanceRow> Build(IReadOnlyList<(RunCase run, RunResult result)> runs, DataImage data, IReadOnlyList<string> skills)
    {
        var rows = new List<BalanceRow>();
        var byStage = runs.GroupBy(r => (r.run.Chapter, r.run.Stage));
        foreach (var stageRuns in byStage)
        {
            var record = data.Stage(stageRuns.Key.Chapter, stageRuns.Key.Stage);
            foreach (var skill in skills)
            {
                var mine = stageRuns.Where(r => r.run.Skill == skill).ToList();
                if (mine.Count == 0) continue;
                var sets = mine.GroupBy(r => r.run.Set)
                    .ToDictionary(g => g.Key, g => SetFigures.Of(g.Select(r => r.result).ToList()));
                rows.Add(new BalanceRow(record?.index ?? 0, stageRuns.Key.Chapter, stageRuns.Key.Stage, record?.goaltype ?? 0, skill, sets));
            }
        }
        return rows.OrderBy(r => r.StageIndex).ThenBy(r => skills.ToList().IndexOf(r.Skill)).ToList();
    }
}
