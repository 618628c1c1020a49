/*
 * Turns the aggregated balance rows into a console table, a CSV text and a PNG chart, and the
 * single runs into a second CSV text. The table and both CSV methods only return their result,
 * leaving the printing or saving to the caller, while Chart saves its own image. The caller's list
 * of sets decides which column groups or lines appear and in what order, and a row without figures
 * for a set gets blanks or no point. Numbers in the table and CSV texts use the invariant culture,
 * so a decimal comma can't split a CSV column.
 */
using System.Globalization;
using System.Text;
using ScottPlot;
using Spectre.Console;

namespace Tidecatcher.Balance;

/// <summary>The simulation's three outputs: the console table, balance.csv and balance.png.</summary>
public static class Reports
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Builds three leading columns plus four per set, and the cells of each row must follow that
    /// same order. Stage and goal are shown only where the stage changes from the row above, so
    /// rows have to arrive grouped by stage.
    /// </summary>
    public static Table ConsoleTable(IReadOnlyList<BalanceRow> rows, IReadOnlyList<TreasureSet> sets)
    {
        var table = new Table().Border(TableBorder.Rounded);
        table.AddColumn("stage");
        table.AddColumn("goal");
        table.AddColumn("skill");
        foreach (var set in sets)
        {
            string tag = SetLabel(set);
            table.AddColumn(new TableColumn($"{tag}\nclear").RightAligned());
            table.AddColumn(new TableColumn($"{tag}\ncaught/goal").RightAligned());
            table.AddColumn(new TableColumn($"{tag}\ntime left").RightAligned());
            table.AddColumn(new TableColumn($"{tag}\nshots").RightAligned());
        }
        int lastStage = -1;
        foreach (var row in rows)
        {
            var cells = new List<string>
            {
                row.StageIndex == lastStage ? "" : row.StageName,
                row.StageIndex == lastStage ? "" : (row.GoalType == 2 ? "gold" : "fish"),
                row.Skill,
            };
            lastStage = row.StageIndex;
            foreach (var set in sets)
            {
                if (!row.Sets.TryGetValue(set, out var f))
                {
                    // Four blanks stand in for the set's four columns; without them the figures of
                    // the next set would slide left under the wrong heading.
                    cells.AddRange(["", "", "", ""]);
                    continue;
                }
                // The colour is picked from the unrounded rate, so 79.96 prints as 80.0% but is
                // yellow. Exactly 80 is green and exactly 40 is yellow.
                string colour = f.ClearRate >= 80 ? "green" : f.ClearRate >= 40 ? "yellow" : "red";
                cells.Add($"[{colour}]{f.ClearRate.ToString("F1", Inv)}%[/]");
                cells.Add($"{f.MedianProgress.ToString("0.#", Inv)} / {f.Goal.ToString("0.#", Inv)}");
                cells.Add(f.MedianTimeLeft.ToString("F1", Inv) + " s");
                cells.Add(f.MedianShotsLeft.ToString("0.#", Inv));
            }
            table.AddRow(cells.ToArray());
        }
        return table;
    }

    /// <summary>
    /// Shared by the table headings and the chart legend, so both name a set alike. The CSV texts
    /// use the enum name instead.
    /// </summary>
    static string SetLabel(TreasureSet set) => set == TreasureSet.None ? "no treasures" : "shop set";


    /// <summary>
    /// Repeats stage and goal on every line, unlike the console table, so each line can be filtered
    /// or sorted by itself. Fields are joined without quoting, so stage and skill names must
    /// contain no commas.
    /// </summary>
    public static string Csv(IReadOnlyList<BalanceRow> rows, IReadOnlyList<TreasureSet> sets)
    {
        var sb = new StringBuilder();
        var header = new List<string> { "stage_index", "stage", "goal_type", "skill" };
        foreach (var set in sets)
        {
            string p = set.ToString().ToLowerInvariant();
            // These eight names must keep the order and number of the cells added per set below,
            // including the eight blanks for a missing set.
            header.AddRange([$"{p}_runs", $"{p}_clear_rate", $"{p}_goal", $"{p}_median_progress", $"{p}_median_progress_share",
                $"{p}_median_time_left", $"{p}_median_shots_left", $"{p}_median_ore"]);
        }
        sb.Append(string.Join(',', header)).Append('\n');
        foreach (var row in rows)
        {
            var cells = new List<string>
            {
                row.StageIndex.ToString(Inv), row.StageName, row.GoalType == 2 ? "gold" : "fish", row.Skill,
            };
            foreach (var set in sets)
            {
                if (!row.Sets.TryGetValue(set, out var f))
                {
                    cells.AddRange(Enumerable.Repeat("", 8));
                    continue;
                }
                cells.AddRange([
                    f.Runs.ToString(Inv), f.ClearRate.ToString("F2", Inv), f.Goal.ToString("0.##", Inv),
                    f.MedianProgress.ToString("0.##", Inv), f.ProgressShare.ToString("F3", Inv),
                    f.MedianTimeLeft.ToString("F2", Inv), f.MedianShotsLeft.ToString("0.##", Inv), f.MedianOre.ToString("0.##", Inv),
                ]);
            }
            sb.Append(string.Join(',', cells)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Every run on its own line, for looking at the spread behind a median.</summary>
    public static string RunsCsv(IReadOnlyList<(RunCase run, RunResult result)> runs)
    {
        // The column order here must match the interpolated line below. Cleared is written as 1 or
        // 0, so averaging the column gives the clear rate as a share.
        var sb = new StringBuilder("stage,skill,set,seed,cleared,progress,goal,time_left,shots_left,ore,gold\n");
        foreach (var (run, r) in runs)
            sb.Append(string.Create(Inv, $"{run.Chapter}-{run.Stage},{run.Skill},{run.Set.ToString().ToLowerInvariant()},{run.Seed},{(r.Cleared ? 1 : 0)},{r.Progress},{r.Goal},{r.TimeLeft:F2},{r.ShotsLeft},{r.Ore},{r.Gold}\n"));
        return sb.ToString();
    }

    /// <summary>Clear rate over the stages, one colour per skill level; solid without treasures, dashed with the shop set.</summary>
    public static void Chart(IReadOnlyList<BalanceRow> rows, IReadOnlyList<string> skills, IReadOnlyList<TreasureSet> sets, string pngPath, string title)
    {
        var plot = new Plot();
        var stageNames = rows.Select(r => (r.StageIndex, r.StageName)).Distinct().OrderBy(s => s.StageIndex).ToList();
        // Maps stage indexes to consecutive x positions from 1, so gaps in the indexes leave no
        // gaps in the chart: indexes 3, 7 and 8 land on 1, 2 and 3.
        var position = stageNames.Select((s, i) => (s.StageIndex, i)).ToDictionary(p => p.StageIndex, p => (double)p.i + 1);
        ScottPlot.Color[] palette = [Colors.SeaGreen, Colors.DarkOrange, Colors.RoyalBlue, Colors.Crimson, Colors.Purple];
        for (int k = 0; k < skills.Count; k++)
        {
            foreach (var set in sets)
            {
                // Sorted by stage because the scatter joins its points in the order given. A stage
                // without this set is left out, and the line runs straight on to the next one.
                var mine = rows.Where(r => r.Skill == skills[k] && r.Sets.ContainsKey(set)).OrderBy(r => r.StageIndex).ToList();
                if (mine.Count == 0) continue;
                var xs = mine.Select(r => position[r.StageIndex]).ToArray();
                var ys = mine.Select(r => r.Sets[set].ClearRate).ToArray();
                var line = plot.Add.Scatter(xs, ys);
                // Colour follows the skill's place in the list, so both sets of one skill share
                // it. A sixth skill would start again at the first colour.
                line.Color = palette[k % palette.Length];
                line.LineWidth = set == TreasureSet.None ? 2.5f : 1.5f;
                line.MarkerSize = set == TreasureSet.None ? 6 : 4;
                line.LinePattern = set == TreasureSet.None ? LinePattern.Solid : LinePattern.Dashed;
                line.LegendText = $"{skills[k]} ({SetLabel(set)})";
            }
        }
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        // The i + 1 must agree with the positions computed above, or the names would sit under the
        // wrong points.
        for (int i = 0; i < stageNames.Count; i++) ticks.AddMajor(i + 1, stageNames[i].StageName);
        plot.Axes.Bottom.TickGenerator = ticks;
        plot.Axes.Bottom.TickLabelStyle.Rotation = -60;
        plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleRight;
        // Half a step of room on either side, and a top of 102 so that markers at 100% aren't cut
        // off.
        plot.Axes.SetLimits(0.5, stageNames.Count + 0.5, 0, 102);
        plot.Title(title);
        plot.XLabel("stage");
        plot.YLabel("clear rate (%)");
        plot.ShowLegend(Alignment.LowerLeft);
        // Width grows by 32 pixels a stage to keep the names apart, with a floor of 900: 26 stages
        // come to 892 and get 900, while 27 get 924.
        plot.SavePng(pngPath, Math.Max(900, 60 + 32 * stageNames.Count), 620);
    }
}
