namespace Tidecatcher.Game;

/// <summary>The goal rules of a stage as small pure functions.</summary>
public static class StageGoal
{
    public const int GOAL_FISH_COUNT = 1;
    public const int GOAL_GOLD = 2;
    /// <summary>Treasure family that lowers every stage goal.</summary>
    public const int GOAL_TREASURE_MAIN_INDEX = 29;

    public const string FishIconPath = "Textures/Lobby/purpose_fish";
    public const string CoinIconPath = "Textures/Lobby/purpose_coin";

    /// <summary>
    /// The goal after the goal treasure: its type_value lowers a fish goal, its type_value_2 a gold
    /// goal, never below 1. Other goal types and no treasure keep the table's value.
    /// </summary>
    public static int AdjustedGoal(int goalType, int goalValue, data_new_treasure? goalTreasure)
    {
        if (goalTreasure is null) return goalValue;
        float cut;
        switch (goalType)
        {
            case GOAL_FISH_COUNT: cut = goalTreasure.type_value; break;
            case GOAL_GOLD: cut = goalTreasure.type_value_2; break;
            default: return goalValue;
        }
        long adjusted = (long)goalValue - (long)MathF.Truncate(cut);
        return (int)Math.Clamp(adjusted, 1L, int.MaxValue);
    }

    /// <summary>The first owned treasure whose record belongs to the goal family, walking in collection order.</summary>
    public static data_new_treasure? FindGoalTreasure(IEnumerable<TreasureInfo> owned, Func<TreasureInfo, data_new_treasure?> lookup)
    {
        foreach (var info in owned)
        {
            var row = lookup(info);
            if (row is not null && row.main_index == GOAL_TREASURE_MAIN_INDEX) return row;
        }
        return null;
    }

    /// <summary>Fish goals count catches; every other type counts gold.</summary>
    public static int Progress(int goalType, int catchCount, int score) =>
        goalType == GOAL_FISH_COUNT ? catchCount : score;

    /// <summary>Only fish and gold goals can be reached.</summary>
    public static bool IsReached(int goalType, int progress, int adjustedGoal) =>
        goalType is GOAL_FISH_COUNT or GOAL_GOLD && progress >= adjustedGoal;

    public static string IconPath(int goalType) => goalType == GOAL_FISH_COUNT ? FishIconPath : CoinIconPath;

    /// <summary>Whole seconds left on the stage timer, rounded up.</summary>
    public static int RemainingSeconds(int stagePlaytime, float playTime) =>
        (int)MathF.Ceiling(MathF.Max(0f, stagePlaytime - playTime));
}
