/*
 * Checks how Mediator tallies one run and how it treats a registered craft. Catches, treasure and
 * ore go into the stage under way; CommitCurrentStageResults moves them into the cleared stages,
 * the totals cover both, and Clear starts a new run. MediatorTests drives a Mediator of its own,
 * while MediatorCraftTests opens a GameWorld and takes the one from Managers.MEDIATOR, because its
 * craft has to live and be destroyed in a world.
 */
namespace Tidecatcher.Game.Tests;

public class MediatorTests
{
    static void CatchStage(Mediator m, params (int fishId, int score)[] fish)
    {
        foreach (var (id, score) in fish) m.AddCatchedFish(id, score);
    }

    [Fact]
    public void Committed_stages_add_up_and_the_current_stage_counts_in_the_totals()
    {
        var m = new Mediator();
        // Ten fish at 10 give 100 and the 15 at 20 below give 300, so the cleared score is 400;
        // the open stage then adds 10 + 10 + 30 + 20 = 70.
        CatchStage(m, Enumerable.Repeat((1, 10), 10).ToArray());
        m.AddCatchedTreasure(2);
        m.addorecount(3);
        m.maxScore = 500;
        m.CommitCurrentStageResults();

        Assert.Equal((0, 0, 0, 0, 0), (m.currentStageCatchedCount, m.currentStageCatchedScore, m.currentStageTreasureCount, m.currentStageOreCount, m.maxScore));
        Assert.Empty(m.GetCurrentStageFishCounts());

        CatchStage(m, Enumerable.Repeat((2, 20), 15).ToArray());
        m.CommitCurrentStageResults();
        CatchStage(m, (1, 10), (1, 10), (3, 30), (2, 20));
        m.addorecount(1);

        Assert.Equal(29, m.CatchedCount);
        Assert.Equal(25, m.ClearedStagesCatchedCount);
        Assert.Equal(100 + 300 + 70, m.CatchedScore);
        Assert.Equal(400, m.ClearedStagesCatchedScore);
        Assert.Equal((2, 2), (m.CatchedTreasureCount, m.ClearedStagesTreasureCount));
        Assert.Equal((4, 3), (m.CollectedOreCount, m.ClearedStagesOreCount));
        Assert.Equal(new Dictionary<int, int> { [1] = 12, [2] = 16, [3] = 1 }, m.GetCatchedFishCounts());
        Assert.Equal(new Dictionary<int, int> { [1] = 10, [2] = 15 }, m.GetClearedStagesFishCounts());
        Assert.Equal(new Dictionary<int, int> { [1] = 2, [3] = 1, [2] = 1 }, m.GetCurrentStageFishCounts());
    }

    [Fact]
    public void Copies_handed_out_do_not_change_the_tally()
    {
        var m = new Mediator();
        CatchStage(m, (5, 1));
        // A getter that returned the live dictionary would let these writes through, and the count
        // read back would be 99 instead of 1.
        m.GetCurrentStageFishCounts()[5] = 99;
        m.GetCatchedFishCounts()[5] = 99;
        Assert.Equal(1, m.GetCurrentStageFishCounts()[5]);
    }

    [Fact]
    public void Clear_empties_every_counter_and_a_new_run_counts_only_its_own_fish()
    {
        var m = new Mediator();
        CatchStage(m, (1, 10));
        m.CommitCurrentStageResults();
        CatchStage(m, (2, 5));
        m.maxScore = 40;
        m.boxSpawnCount = 2;
        m.duckSpawnCount = 3;
        m.duckGetCount = 1;

        m.Clear();

        Assert.Equal(0, m.CatchedCount + m.CatchedScore + m.CatchedTreasureCount + m.CollectedOreCount);
        Assert.Equal(0, m.boxSpawnCount + m.duckSpawnCount + m.duckGetCount + m.maxScore);
        Assert.Empty(m.GetCatchedFishCounts());
        // Adding to the value exposes a leftover: had the 40 survived Clear, the sum would be 55.
        m.maxScore += 15;
        Assert.Equal(15, m.maxScore);
    }

    [Fact]
    public void Spawn_counters_carry_over_between_the_stages_of_a_run()
    {
        var m = new Mediator();
        m.boxSpawnCount = 2;
        m.duckGetCount = 1;
        m.CommitCurrentStageResults();
        Assert.Equal((2, 1), (m.boxSpawnCount, m.duckGetCount));
    }

    [Fact]
    public void Ore_collection_logs_the_stage_total()
    {
        using var log = new Engine.LogCapture();
        var m = new Mediator();
        m.addorecount(3);
        m.addorecount(2);
        // The line gives the ore just added, then the stage sum, 3 + 2 = 5.
        Assert.Contains("광물 추가 2 스테이지 총합 5", log.Lines());
    }
}

public class MediatorCraftTests
{
    /// <summary>
    /// A destroyed craft keeps its 12.5, so Clear has to tell a living craft from a destroyed one
    /// it still references. The reference stays registered either way, and the counters are emptied
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clear_resets_the_move_time_of_a_registered_craft_that_still_lives(bool destroyed)
    {
        using var w = new GameWorld();
        var craft = new Engine.GameObject("craft").AddComponent<RenewPlayer>();
        craft.moveTime = 12.5f;
        var m = Managers.MEDIATOR;
        m.SetPlayer(craft);
        if (destroyed) w.World.DestroyImmediate(craft.GameObject);
        m.AddCatchedFish(1, 5);

        m.Clear();

        Assert.Equal(0, m.CatchedCount);
        Assert.Equal(destroyed ? 12.5f : 0f, craft.moveTime);
        Assert.Same(craft, m.GetPlayer());
    }
}
