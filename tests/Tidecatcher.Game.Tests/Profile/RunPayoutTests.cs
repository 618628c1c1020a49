/*
 * Checks what a finished run pays. RunPayout.For reads a Mediator's tally and the way the run
 * ended to choose the stages that count, Credit works out the new purse within the caps, and
 * PayInto applies the result to the GameManager. TwoStageRun supplies one cleared stage and one
 * still open, so an abandoned run, which loses the open stage, differs from the other endings in
 * gold, ore and fish.
 */
namespace Tidecatcher.Game.Tests;

public class RunPayoutTests
{
    /// <summary>
    /// Taken from GameManager, so the rows near a cap follow it if it changes.
    /// </summary>
    const int Max = GameManager.MAX_COIN_AMOUNT, MaxOre = GameManager.MAX_ORE_AMOUNT;

    /// <summary>Stage 1 cleared with 2 fish of id 1 (100 gold, 5 ore); stage 2 under way with 1 fish of id 2 (40 gold, 3 ore).</summary>
    static Mediator TwoStageRun()
    {
        var tally = new Mediator();
        tally.AddCatchedFish(1, 60);
        tally.AddCatchedFish(1, 40);
        tally.addorecount(5);
        // The commit is what splits the run: the catches above count as cleared, those below
        // belong to the stage under way.
        tally.CommitCurrentStageResults();
        tally.AddCatchedFish(2, 40);
        tally.addorecount(3);
        return tally;
    }

    // Ending, currency, purse before, purse after: cleared and failed runs pay both stages (140 gold,
    // 8 ore), an abandoned run only the cleared one (100 gold, 5 ore); a purse near its cap stops there.
    public static readonly TheoryData<ENUM.RUN_ENDING, string, int, int> Table = new()
    {
        { ENUM.RUN_ENDING.RE_CLEARED, "gold", 1000, 1140 },
        { ENUM.RUN_ENDING.RE_FAILED, "gold", 1000, 1140 },
        { ENUM.RUN_ENDING.RE_ABANDONED, "gold", 1000, 1100 },
        { ENUM.RUN_ENDING.RE_CLEARED, "ore", 10, 18 },
        { ENUM.RUN_ENDING.RE_FAILED, "ore", 10, 18 },
        { ENUM.RUN_ENDING.RE_ABANDONED, "ore", 10, 15 },
        { ENUM.RUN_ENDING.RE_CLEARED, "gold", Max - 50, Max },
        { ENUM.RUN_ENDING.RE_FAILED, "gold", Max, Max },
        { ENUM.RUN_ENDING.RE_ABANDONED, "gold", Max - 99, Max },
        { ENUM.RUN_ENDING.RE_ABANDONED, "gold", Max - 100, Max },
        { ENUM.RUN_ENDING.RE_ABANDONED, "gold", Max - 101, Max - 1 },
        { ENUM.RUN_ENDING.RE_CLEARED, "ore", MaxOre - 2, MaxOre },
        { ENUM.RUN_ENDING.RE_FAILED, "ore", MaxOre, MaxOre },
        { ENUM.RUN_ENDING.RE_ABANDONED, "ore", MaxOre - 6, MaxOre - 1 },
    };

    /// <summary>
    /// The three abandoned rows around the gold cap pin the edge for a payout of 100: from Max - 99
    /// one coin is lost, from Max - 100 the purse ends exactly full, and from Max - 101 it ends at
    /// Max - 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void A_run_pays_by_its_ending_within_each_currencys_cap(ENUM.RUN_ENDING ending, string currency, int before, int after)
    {
        var payout = RunPayout.For(TwoStageRun(), ending);
        // Credit takes the purses as arguments and returns the new ones, so no profile or world is
        // needed. The currency not under test starts at 0.
        var (coins, ore) = currency == "gold" ? payout.Credit(before, 0) : payout.Credit(0, before);
        Assert.Equal(after, currency == "gold" ? coins : ore);
    }

    [Theory]
    [InlineData(ENUM.RUN_ENDING.RE_CLEARED, 3, 2, 1)]
    [InlineData(ENUM.RUN_ENDING.RE_FAILED, 3, 2, 1)]
    [InlineData(ENUM.RUN_ENDING.RE_ABANDONED, 2, 2, 0)]
    public void The_catches_paid_follow_the_same_stages_as_the_gold(ENUM.RUN_ENDING ending, int catches, int fish1, int fish2)
    {
        var payout = RunPayout.For(TwoStageRun(), ending);
        Assert.Equal(catches, payout.Catches);
        Assert.Equal(fish1, payout.FishCounts.GetValueOrDefault(1));
        // An abandoned run has no catch of fish 2 to pay, which the lookup reads as 0.
        Assert.Equal(fish2, payout.FishCounts.GetValueOrDefault(2));
    }

    [Fact]
    public void Paying_a_run_is_one_change_of_the_profile()
    {
        using var w = new GameWorld(online: true, stored: s =>
        {
            s.SetString("USER_GUID", "player-1");
            s.SetInt("UserCoinCount", 1000);
            s.SetInt("UserOreCount", 10);
        });
        var game = Managers.GAME;
        int flushes = w.Settings.SaveCount;
        int saves = w.Recorder!.To("/game/SaveUserResource").Count();

        // A failed run pays both stages, so 1000 + 140 gives 1140 gold and 10 + 8 gives 18 ore.
        // Calling the separate add and save methods one after another would flush and post more
        // than once.
        RunPayout.For(TwoStageRun(), ENUM.RUN_ENDING.RE_FAILED).PayInto(game);

        Assert.Equal((1140, 18), (game.UserCoinCount, game.UserOreCount));
        Assert.Equal((1140, 18), (w.Settings.GetInt("UserCoinCount"), w.Settings.GetInt("UserOreCount")));
        Assert.Equal((2, 1), (game.GetFishCatchCount(1), game.GetFishCatchCount(2)));
        var posted = w.Recorder.To("/game/SaveUserResource").Skip(saves).ToList();
        Assert.Contains("\"gold\":1140,\"stone\":18", Assert.Single(posted).Text);
        // One flush, at the run's end, for the catch records and the purse together.
        Assert.Equal(1, w.Settings.SaveCount - flushes);
        Assert.Contains("\"keys\":[1,2]", w.Settings.GetString(GameManager.FISH_CATCH_COUNT_KEY, ""));
    }
}
