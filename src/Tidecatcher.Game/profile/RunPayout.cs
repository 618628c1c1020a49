namespace Tidecatcher.Game;

/// <summary>
/// What a run pays into the profile, by how it ended. A cleared or failed run pays everything it
/// caught; a run abandoned from the pause panel pays only the stages it cleared, gold and ore alike,
/// since the stage in progress is given up whole. Each currency is held within its cap.
/// </summary>
public sealed record RunPayout(int Gold, int Ore, int Catches, IReadOnlyDictionary<int, int> FishCounts)
{
    public static RunPayout For(Mediator tally, ENUM.RUN_ENDING ending) => ending == ENUM.RUN_ENDING.RE_ABANDONED
        ? new(tally.ClearedStagesCatchedScore, tally.ClearedStagesOreCount, tally.ClearedStagesCatchedCount, tally.GetClearedStagesFishCounts())
        : new(tally.CatchedScore, tally.CollectedOreCount, tally.CatchedCount, tally.GetCatchedFishCounts());

    /// <summary>The purse after the payout; sums are formed in 64 bits, so a full purse stays at its cap.</summary>
    public (int Coins, int Ore) Credit(int coins, int ore) =>
        (Within((long)coins + Gold, GameManager.MAX_COIN_AMOUNT), Within((long)ore + Ore, GameManager.MAX_ORE_AMOUNT));

    /// <summary>Adds the catches to the lifetime records and the gold and ore to the purse, as one change.</summary>
    public void PayInto(GameManager game)
    {
        // One save for both: the resources' follows at once.
        game.SaveFishCatchCount(new Dictionary<int, int>(FishCounts), saveNow: false);
        var (coins, ore) = Credit(game.UserCoinCount, game.UserOreCount);
        game.SetCurrentResources(coins, ore);
    }

    static int Within(long value, int cap) => (int)Math.Clamp(value, 0, cap);
}
