/*
 * Checks what the spawner puts on the field, when and where: fish by lane and odds, chests by time
 * left and chance, pelicans by a guaranteed time and a repeated draw. The pure rules are called
 * directly on RenewSpawn with fixed draws. The rest run a whole stage on an ActorStage, where the
 * stage record, fish, lineups and treasures must be in place before StartSpawner, which reads them
 * into the spawner. Fish records use speed 0 and no craft is added, so fish and pelicans stay
 * where they appeared and can be counted at the end.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public sealed class SpawnerTests
{
    /// <summary>
    /// Sets only the two fields the pick needs; the group is irrelevant because the rows are passed
    /// as a ready-made list.
    /// </summary>
    static RenewLineupData Row(int fishId, int odds) => new() { fish_id = fishId, odds = odds };

    // rows (fish id, odds), fish ids that have no usable template, draw b, expected row (-1: none).
    public static TheoryData<(int, int)[], int[], int, int> WeightedPicks => new()
    {
        { [(1, 1), (2, 3)], [], 0, 0 },
        { [(1, 1), (2, 3)], [], 1, 1 },
        { [(1, 1), (2, 3)], [], 3, 1 },
        // An unusable row passes its turn to the next row, whatever the draw.
        { [(1, 1), (2, 3), (3, 6)], [1], 0, 1 },
        { [(1, 1), (2, 3), (3, 6)], [2], 2, 2 },
        { [(1, 1), (2, 0), (3, 6)], [1], 0, 1 },
        // Walking off the end spawns nothing.
        { [(1, 1), (2, 3)], [2], 1, -1 },
        { [(1, 0)], [], 0, -1 },
    };

    /// <summary>
    /// The odds are summed row by row, and the first row whose running sum exceeds the draw is
    /// chosen. With odds 1 and 3 the sums are 1 and 4, so draw 0 takes row 0 and draws 1 to 3 take
    /// row 1. A row reached by passing on needs no odds of its own: with fish 1 unusable, draw 0
    /// lands on row 1 although its odds are 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(WeightedPicks))]
    public void Weighted_pick_takes_the_first_row_past_the_draw_or_the_next_usable_one((int, int)[] rows, int[] unusable, int b, int expected)
    {
        var lineup = rows.Select(r => Row(r.Item1, r.Item2)).ToList();
        Assert.Equal(expected, RenewSpawn.PickLineupRow(lineup, b, r => !unusable.Contains(r.fish_id)));
    }

    [Fact]
    public void Fish_come_only_in_the_lanes_with_groups_equally_often_and_by_the_odds()
    {
        using var s = new ActorStage();
        // The position in the list is the lane number, so A feeds lane 2 and B lane 5; null and an
        // empty string both leave a lane without fish.
        s.AddStage(playtime: 100, fishQuantity: 400, lanes: [null, "", "A", null, null, "B"]);
        s.AddFish(2);
        s.AddFish(3);
        s.AddFish(5);
        s.AddLineup("A", (2, 1), (3, 3));
        s.AddLineup("B", (5, 5));
        s.StartSpawner();
        // The interval is 90 / 400 = 0.225 s, but in 0.1 s frames each fish takes 0.3 s, so 400
        // fish need about 120 s.
        s.Run(130);

        var fish = s.All<RenewFish>();
        Assert.Equal(400, fish.Count);
        var lane2 = fish.Where(f => MathF.Abs(f.Transform.Position.Y - ActorStage.LaneY(2)) < 1e-4f).ToList();
        var lane5 = fish.Where(f => MathF.Abs(f.Transform.Position.Y - ActorStage.LaneY(5)) < 1e-4f).ToList();
        // The two lanes add up to the full count, so no fish came in anywhere else.
        Assert.Equal(400, lane2.Count + lane5.Count);
        // An even split gives 200 per lane; the margin of 40 allows for random draws.
        Assert.InRange(lane2.Count, 160, 240);
        Assert.All(lane5, f => Assert.Equal(5, f.fishId));
        // Odds of 1 and 3 give fish 3 three quarters of the lane.
        Assert.InRange(lane2.Count(f => f.fishId == 3) / (float)lane2.Count, 0.65f, 0.85f);
        // Both edges are used, each fish heading for the opposite one.
        Assert.All(fish, f => Assert.Equal(-f.Transform.Position.X, f.maxX));
        Assert.InRange(fish.Count(f => f.Transform.Position.X < 0f), 160, 240);
        // The area's half width is 6, so fish come in one unit outside it.
        Assert.All(fish, f => Assert.Equal(7f, MathF.Abs(f.Transform.Position.X)));
    }

    [Fact]
    public void Large_fish_in_the_top_two_lanes_stay_below_the_first_lane_line()
    {
        using var s = new ActorStage();
        s.AddStage(playtime: 10, fishQuantity: 10, lanes: ["A"]);
        s.AddFish(7);
        s.AddLineup("A", (7, 1));
        var spawn = s.StartSpawner();
        s.Run(10);

        var fish = s.All<RenewFish>();
        // Needed because the check over all fish below would pass on an empty list.
        Assert.NotEmpty(fish);
        float half = TemplateInfo.Of(Resources.Load<Prefab>("Prefabs/InGame/Fish/7")!).ColliderBounds!.Value.Extents.Y;
        // Lane 0 would normally centre the fish at 2.25. Here its collider's upper edge rests on
        // the line one lane height below the top, so the centre sits half a collider lower still.
        Assert.All(fish, f => Assert.Equal(spawn.topY - spawn.laneHeight - half, f.Transform.Position.Y, 4));
    }

    [Theory]
    [InlineData(0f, 20)]
    [InlineData(2.7f, 22)]
    public void Fish_come_every_ninety_percent_of_the_stage_over_the_count_and_stop_there(float extraFish, int expected)
    {
        using var s = new ActorStage();
        s.AddStage(playtime: 60, fishQuantity: 20, lanes: ["", "A"]);
        s.AddFish(2);
        s.AddLineup("A", (2, 1));
        // The extra is added and the fraction dropped: 20 + 2.7 becomes 22. It has to be owned
        // before the spawner starts, as the target is fixed there.
        if (extraFish > 0f) s.Own(28, extraFish);
        var spawn = s.StartSpawner();
        Assert.Equal(expected, spawn.targetSpawnCount);

        var times = new List<float>();
        int seen = 0;
        // 90 s of frames for a 60 s stage, so any fish beyond the target would be seen.
        for (int frame = 1; frame <= 900; frame++)
        {
            s.World.Step(ActorStage.Dt);
            int now = s.All<RenewFish>().Count;
            // Records at most one time per frame, so a matching count also shows that no two fish
            // came in the same frame.
            if (now > seen) times.Add(frame * ActorStage.Dt);
            seen = now;
        }

        // For 20 fish this is 54 / 20 = 2.7 s.
        float interval = 60f * 0.9f / expected;
        Assert.Equal(expected, times.Count);
        Assert.Equal(expected, spawn.totalSpawnCount);
        // The timer restarts from zero, so each fish may come up to one frame late.
        Assert.InRange(times[0], interval, interval + ActorStage.Dt + 1e-3f);
        // The lateness adds up: the twentieth fish is due at 54 s but may come as late as 56 s.
        Assert.InRange(times[^1], interval * expected, (interval + ActorStage.Dt) * expected + 1e-3f);
    }

    [Fact]
    public void Nothing_spawns_and_no_time_passes_outside_GS_GAME_or_without_a_stage_record()
    {
        using var s = new ActorStage();
        s.AddStage(playtime: 60, fishQuantity: 20, lanes: ["", "A"]);
        s.AddFish(2);
        s.AddLineup("A", (2, 1));
        var spawn = s.StartSpawner();
        Managers.GAME.SetGameState(ENUM.GAME_STATE.GS_COUNTDOWN);
        s.Run(30);
        Assert.Equal(0f, spawn.currentStageTime);
        Assert.Empty(s.All<RenewFish>());

        Managers.GAME.SetGameState(ENUM.GAME_STATE.GS_GAME);
        // No record exists for this stage; the spawner only notices once it is initialised again.
        Managers.GAME.SetChapterAndStage(9, 9);
        spawn.InitializeSpawnData();
        s.Run(60);
        Assert.Null(spawn.stageData);
        Assert.Empty(s.All<RenewFish>());
        Assert.Empty(s.All<PelicanScript>());
    }

    // seconds left in the stage, base chest chance
    [Theory]
    [InlineData(75f, 0f)]
    [InlineData(70f, 0.1f)]
    [InlineData(30f, 0.1f)]
    [InlineData(29.9f, 0.9f)]
    [InlineData(5f, 0.9f)]
    [InlineData(4.9f, 0f)]
    public void Chest_chance_depends_on_the_time_left(float remaining, float chance) =>
        Assert.Equal(chance, RenewSpawn.BaseTreasureChance(remaining));

    // chance, draw, passes: a zero chance (no chest in the last 5 s) stays shut even for a draw of 0.
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.1f, 0f, true)]
    [InlineData(0.1f, 0.1f, true)]
    [InlineData(0.1f, 0.11f, false)]
    [InlineData(1f, 1f, true)]
    public void A_chance_passes_for_draws_up_to_it_and_never_when_it_is_zero(float chance, float draw, bool passes) =>
        Assert.Equal(passes, RenewSpawn.ChancePasses(chance, draw));

    /// <summary>
    /// Each limit belongs to the rarer count: 0.005 still gives 8 pieces, 0.02 still 5 and 0.7
    /// still 3, while anything above 0.7 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 8)]
    [InlineData(0.005f, 8)]
    [InlineData(0.006f, 5)]
    [InlineData(0.02f, 5)]
    [InlineData(0.021f, 4)]
    [InlineData(0.2f, 4)]
    [InlineData(0.7f, 3)]
    [InlineData(0.701f, 2)]
    [InlineData(1f, 2)]
    public void Piece_count_follows_the_draw(float roll, int pieces) =>
        Assert.Equal(pieces, RenewSpawn.PieceCountForRoll(roll));

    [Fact]
    public void The_first_chest_ever_holds_eight_pieces_until_one_is_brought_home_which_marks_the_player()
    {
        using var s = new ActorStage();
        s.AddStage(lanes: []);
        var spawn = s.StartSpawner(firstChestReceived: false);

        Assert.Equal(8, spawn.DeterminePieceCount(out bool first));
        Assert.True(first);
        Assert.False(Managers.GAME.hasReceivedFirstTreasure); // a chest that swims off uncaught gives nothing
        // Asking again still gives 8, since only collecting a chest changes the player's mark.
        Assert.Equal(8, spawn.DeterminePieceCount());

        var chest = new GameObject("chest").AddComponent<TreasureScript>();
        // The flag travels with the chest, so that collecting this one is what marks the player.
        chest.Initialize(8, first);
        int ore = Managers.MEDIATOR.CollectedOreCount;
        chest.OnCollected();

        Assert.Equal(ore + 8, Managers.MEDIATOR.CollectedOreCount);
        Assert.True(Managers.GAME.hasReceivedFirstTreasure);
        // The mark is also written to the settings, not just held in memory.
        Assert.Equal(1, s.Game.Settings.GetInt(GameManager.FIRST_TREASURE_KEY, 0));
        var later = Enumerable.Range(0, 300).Select(_ => spawn.DeterminePieceCount()).ToList();
        // The first argument is the permitted set. The rare counts 5 and 8 may be missing from 300
        // draws, so only 2 and 3 are required afterwards.
        Assert.Subset(new HashSet<int> { 2, 3, 4, 5, 8 }, later.ToHashSet());
        Assert.Contains(2, later);
        Assert.Contains(3, later);
    }

    [Fact]
    public void The_extra_piece_treasure_adds_one_piece_at_its_chance()
    {
        using var s = new ActorStage();
        s.AddStage(lanes: []);
        s.Own(21, 100f);
        var spawn = s.StartSpawner();
        Assert.Equal(1f, spawn.specialKeyChance);
        var counts = Enumerable.Range(0, 300).Select(_ => spawn.DeterminePieceCount()).ToHashSet();
        // The usual counts 2, 3, 4, 5 and 8, each raised by one. A plain 2 is not permitted, which
        // shows that the extra piece comes on every draw.
        Assert.Subset(new HashSet<int> { 3, 4, 5, 6, 9 }, counts);
        Assert.Contains(3, counts);
    }

    [Fact]
    public void Chests_come_one_at_a_time_at_most_three_a_stage_at_lane_six_of_chapter_one()
    {
        using var s = new ActorStage();
        s.AddStage(playtime: 60, fishQuantity: 0, lanes: []);
        // A chest chance bonus of 1 makes every decision place a chest, if one may be placed.
        s.Own(20, 1f);
        var spawned = new List<GameObject>();
        Action<GameObject> onSpawned = spawned.Add;
        GameEvents.OnTreasureSpawned += onSpawned;
        try
        {
            var spawn = s.StartSpawner(firstChestReceived: false);
            // Stops just short of the first decision at 10 s; the short run after it crosses that
            // moment.
            s.Run(9.9f);
            Assert.Empty(spawned);
            s.Run(0.2f);
            var first = Assert.Single(s.All<TreasureScript>());
            Assert.Same(first.GameObject, Assert.Single(spawned));
            Assert.Equal(8, first.pieceCount);
            Assert.Same(spawn, first.spawnManager);
            Assert.True(spawn.IsTreasureActive());
            Assert.Equal(ActorStage.LaneY(6), first.originalPosition.Y, 4);
            // 4.8 is 80 percent of the area's half width of 6.
            Assert.InRange(first.originalPosition.X, -4.8f, 4.8f);

            // While it is on the field no other chest comes.
            s.Run(10f);
            Assert.Single(s.All<TreasureScript>());

            for (int n = 2; n <= 3; n++)
            {
                Collect(s.All<TreasureScript>().Single());
                s.Run(10f);
                Assert.Equal(n, spawned.Count);
            }
            // The field is free again and time remains for another decision, so only the limit of
            // three can hold back a fourth chest.
            Collect(s.All<TreasureScript>().Single());
            s.Run(20f);
            Assert.Equal(3, spawned.Count);
            Assert.Equal(3, spawn.spawnedTreasureCount);
            Assert.Equal(3, Managers.MEDIATOR.boxSpawnCount);
        }
        finally
        {
            GameEvents.OnTreasureSpawned -= onSpawned;
        }

        // Collecting frees the spawner to place another chest; destroying the object keeps the
        // next Single call from finding two.
        void Collect(TreasureScript chest)
        {
            chest.OnCollected();
            s.World.Destroy(chest.GameObject);
        }
    }

    [Fact]
    public void Without_treasures_chests_come_only_between_seventy_and_five_seconds_before_the_end()
    {
        using var s = new ActorStage();
        s.AddStage(playtime: 200, fishQuantity: 0, lanes: []);
        var spawn = s.StartSpawner();
        var times = new List<float>();
        // Collected at once, so every decision is free to place one.
        Action<GameObject> onSpawned = go =>
        {
            times.Add(spawn.currentStageTime);
            go.GetComponent<TreasureScript>()!.OnCollected();
            s.World.Destroy(go);
        };
        GameEvents.OnTreasureSpawned += onSpawned;
        try
        {
            // Runs 100 s past the stage's end, so a chest placed too late would be caught as well.
            s.Run(300f);
        }
        finally
        {
            GameEvents.OnTreasureSpawned -= onSpawned;
        }
        Assert.NotEmpty(times);
        // With 200 s of play, 70 s left is 130 s in and 5 s left is 195 s in.
        Assert.All(times, t => Assert.InRange(t, 130f, 195f));
    }

    [Fact]
    public void A_pelican_always_comes_between_forty_and_seventy_percent_of_the_stage()
    {
        // The guaranteed time is drawn at random, so several seeds try different moments within
        // the window.
        for (int seed = 1; seed <= 5; seed++)
        {
            using var s = new ActorStage();
            s.World.Random.Reseed(seed);
            s.AddStage(playtime: 60, fishQuantity: 0, lanes: []);
            // Pelican chance 0: only the guaranteed pelican comes.
            s.Own(25, 0f);
            var spawn = s.StartSpawner();
            Assert.InRange(spawn.guaranteedPelicanTime, 24f, 42f);
            // The window runs from 0.4 × 60 = 24 s to 0.7 × 60 = 42 s. This stops just before it
            // opens, and the next run ends at 42.1 s, just after it closes.
            s.Run(23.9f);
            Assert.Empty(s.All<PelicanScript>());
            s.Run(18.2f);
            Assert.Single(s.All<PelicanScript>());
            Assert.True(spawn.hasPelicanSpawned);
            // Without a craft the first pelican never leaves, so a second one would raise the
            // count.
            s.Run(100f);
            Assert.Single(s.All<PelicanScript>());
        }
    }

    [Fact]
    public void With_a_sure_pelican_chance_one_comes_every_twenty_seconds_and_counts_as_the_guaranteed_one()
    {
        using var s = new ActorStage();
        s.AddStage(playtime: 100, fishQuantity: 0, lanes: []);
        s.Own(25, 4f);
        var spawn = s.StartSpawner();
        Assert.Equal(1f, spawn.pelicanChanceMultiplier);
        s.Run(20.5f);
        Assert.Single(s.All<PelicanScript>());
        Assert.True(spawn.hasPelicanSpawned);
        // Now at 70.5 s: draws at about 20, 40 and 60 s make three. The guaranteed window, 40 to
        // 70 s, adds none because a pelican has already come.
        s.Run(50f);
        Assert.Equal(3, s.All<PelicanScript>().Count);
        // Each faces its way: the scale's sign is its direction.
        Assert.All(s.All<PelicanScript>(), p => Assert.Equal(p.moveDirection, MathF.Sign(p.Transform.LocalScale.X)));
    }
}
