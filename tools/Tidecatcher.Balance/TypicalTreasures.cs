using Tidecatcher.Game;

namespace Tidecatcher.Balance;

/// <summary>
/// The treasures a typical player owns when reaching a stage, from the rules of the game rather than
/// from a guess: every earlier stage played once, half of its chests caught, its ore spent in the shop
/// (5 ore a draw, uniform over the families, a known family giving a piece), and the gold of about
/// half its fish spent on the cheapest level-ups the pieces allow. The draws come from one fixed
/// sequence, so a later stage's set always holds an earlier stage's.
/// </summary>
public static class TypicalTreasures
{
    public const int OrePerDraw = 5;
    /// <summary>The player's first chest ever holds 8 pieces.</summary>
    public const int FirstChestOre = 8;
    public const float ChestCatchShare = 0.5f;
    public const float FishCatchShare = 0.45f;
    const int DrawSeed = 2026;

    /// <summary>Expected pieces in a chest: 8 at 0.5 %, 5 at 1.5 %, 4 at 18 %, 3 at 50 %, 2 at 30 %.</summary>
    public const float PiecesPerChest = 0.005f * 8 + 0.015f * 5 + 0.18f * 4 + 0.5f * 3 + 0.3f * 2;

    /// <summary>The expected chests of a stage: a decision every 10 s, at most three.</summary>
    public static float ExpectedChests(int playtime)
    {
        float sum = 0f;
        for (int t = 10; t < playtime; t += 10)
        {
            int remaining = playtime - t;
            sum += remaining is >= 30 and <= 70 ? 0.1f : remaining is >= 5 and < 30 ? 0.9f : 0f;
        }
        return MathF.Min(3f, sum);
    }

    /// <summary>The gold one play of a stage brings: its fish, at the odds-weighted value of its lanes.</summary>
    public static float ExpectedGold(DataImage data, RenewStageData stage)
    {
        var lineups = data.Tables.data_lineup?.Values.ToList() ?? [];
        var fish = data.Tables.data_fish;
        float laneSum = 0f;
        int lanes = 0;
        foreach (var group in stage.line_groups)
        {
            if (string.IsNullOrEmpty(group)) continue;
            var rows = lineups.Where(l => l.group_id == group).ToList();
            int odds = rows.Sum(r => r.odds);
            if (odds <= 0) continue;
            float value = rows.Sum(r => r.odds * (fish is not null && fish.TryGetValue(r.fish_id, out var f) ? f.score : 0)) / (float)odds;
            laneSum += value;
            lanes++;
        }
        return lanes == 0 ? 0f : stage.fish_quantity * FishCatchShare * laneSum / lanes;
    }

    /// <summary>The set owned on reaching the stage of that <paramref name="stageIndex"/> (1 = the first stage).</summary>
    public static List<TreasureInfo> Before(DataImage data, int stageIndex)
    {
        float ore = 0f, gold = 0f;
        bool firstChest = true;
        foreach (var stage in data.StagesInOrder().Where(s => s.index < stageIndex))
        {
            float chests = ExpectedChests(stage.playtime) * ChestCatchShare;
            if (firstChest && chests > 0f)
            {
                ore += FirstChestOre + (chests - 1f) * PiecesPerChest;
                firstChest = false;
            }
            else
            {
                ore += chests * PiecesPerChest;
            }
            gold += ExpectedGold(data, stage);
        }

        var firstLevels = (data.Tables.data_new_treasure?.Values ?? Enumerable.Empty<data_new_treasure>())
            .Where(t => t.level_info == 1).OrderBy(t => t.index).ToList();
        var owned = new Dictionary<int, TreasureInfo>();
        if (firstLevels.Count == 0) return [];
        var random = new Random(DrawSeed);
        int draws = (int)(ore / OrePerDraw);
        for (int i = 0; i < draws; i++)
        {
            var row = firstLevels[random.Next(firstLevels.Count)];
            if (owned.TryGetValue(row.main_index, out var known)) known.pieceCount++;
            else owned[row.main_index] = new TreasureInfo { main_index = row.main_index, current_index = row.index, level = 1, pieceCount = 0 };
        }

        // Cheapest affordable level-up first, until the gold or the pieces run out.
        while (true)
        {
            var next = owned.Values
                .Select(t => (info: t, row: data.Treasure(t.current_index)))
                .Where(x => x.row is not null && x.row.next_index != 0 && x.info.pieceCount >= x.row.levelup_step && gold >= x.row.levelup_money)
                .OrderBy(x => x.row!.levelup_money).ThenBy(x => x.info.main_index)
                .FirstOrDefault();
            if (next.row is null) break;
            gold -= next.row.levelup_money;
            next.info.pieceCount -= next.row.levelup_step;
            next.info.current_index = next.row.next_index;
            next.info.level++;
        }
        return owned.Values.OrderBy(t => t.main_index).ToList();
    }
}
