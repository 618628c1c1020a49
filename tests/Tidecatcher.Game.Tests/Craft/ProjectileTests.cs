/*
 * Follows the projectile from release to return and checks its range, timing, recall, catching and
 * delivery. Most tests tap below a spawned craft, step into the outward or the homeward leg, and
 * compare the shot, the craft and the tallies in Managers.MEDIATOR. What the shot touches on the
 * way out travels with it and is counted on its return to the craft. Times rest on a range of 3.5
 * units at 5 units a second, so a full flight lasts about 1.4 s.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class ProjectileTests
{
    /// <summary>
    /// Offset from the craft to the tap. Just its direction matters: it is 3 long, yet a shot flies
    /// the full 3.5.
    /// </summary>
    static readonly Vector3 Down = new(0f, -3f, 0f);

    [Fact]
    public void A_shot_flies_full_range_and_back_then_the_craft_is_free_again()
    {
        using var stage = new CraftStage().Spawn();
        var craft = stage.Craft;
        stage.Tap(craft.Transform.Position + Down);
        var start = stage.Shot.startPosition;
        Assert.Equal(3.5f, Vector3.Distance(start, stage.Shot.targetPosition), 4);

        // 3.5 units at 5 per second: 0.7 s out, 0.7 s back.
        stage.Seconds(0.6f);
        Assert.False(stage.Shot.isReturning);
        Assert.True(craft.IsSkillActive());
        Assert.False(craft._isHovering);
        // The checks fall at 0.6, 0.9 and 1.5 s, to either side of the turn at 0.7 and the return
        // at 1.4, so frame rounding cannot tip them.
        stage.Seconds(0.3f);
        Assert.True(stage.Shot.isReturning);
        stage.Seconds(0.6f);
        Assert.False(stage.Shot.GameObject.ActiveSelf);
        Assert.False(craft.IsSkillActive());
        Assert.Equal(RenewPlayer.PlayerState.Idle, craft.currentState);
        Assert.True(craft._isHovering);
        Assert.False(craft.beamObject!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_spawner_the_range_is_half_the_depth()
    {
        // With no spawner there is no area height to take the range from, and craft and projectile
        // must still agree on 3.5.
        using var stage = new CraftStage(spawner: false).Spawn();
        Assert.Equal(3.5f, stage.Shot.GetMaxSkillRange());
        Assert.Equal(3.5f, stage.Craft.maxSkillRange);
    }

    [Fact]
    public void A_target_at_the_fire_point_turns_back_at_once_and_still_comes_home()
    {
        using var stage = new CraftStage().Spawn();
        // Fire is called directly with its own callback, past the craft, so the test has to
        // activate the projectile itself. The target is 0.05 away, and the shot has to be
        // returning before any frame is stepped.
        stage.Shot.GameObject.SetActive(true);
        bool back = false;
        var at = stage.Craft.Transform.Position;
        stage.Shot.Fire(at, at + new Vector3(0.05f, 0f, 0f), () => back = true);
        Assert.True(stage.Shot.isReturning);
        stage.Step(2);
        Assert.True(back);
    }

    [Fact]
    public void A_new_press_recalls_only_after_the_minimum_time()
    {
        using var stage = new CraftStage().Spawn();
        var craft = stage.Craft;
        stage.Tap(craft.Transform.Position + Down);
        var aside = stage.ScreenOf(new Vector3(3f, 0f, 0f));

        // The first press is seen on the sixth frame after launch, at 0.2 s, and is ignored. It is
        // let go for three frames so that the next one counts as new; that one comes on the tenth
        // frame, at 0.33 s, and does recall the shot.
        stage.Step(5);
        stage.Input.SetPointer(aside, true);
        stage.Step();
        Assert.False(stage.Shot.isReturning);
        stage.Input.SetPointer(aside, false);
        stage.Step(3);

        stage.Input.SetPointer(aside, true);
        stage.Step();
        Assert.True(stage.Shot.isReturning);
        float depth = stage.Shot.Transform.Position.Y;
        // Ten frames at 5 units a second reach about 1.7 units, well short of 3.5, so the turn
        // came from the press and not from the end of the range.
        Assert.InRange(stage.Shot.startPosition.Y - depth, 1f, 3f);
        stage.Input.SetPointer(aside, false);
        stage.Step();
        Assert.True(stage.Shot.Transform.Position.Y > depth);
    }

    [Fact]
    public void Only_what_the_shot_touches_on_the_way_out_is_caught_and_delivered()
    {
        using var stage = new CraftStage().Spawn();
        var craft = stage.Craft;
        var start = craft.Transform.Position;
        var onPath = stage.Fish(start + new Vector3(0f, -1.5f, 0f), fishId: 7, score: 12);
        stage.Tap(start + Down);
        stage.Seconds(0.8f);
        Assert.True(stage.Shot.isReturning);
        Assert.True(onPath.isFollowing);
        // Placed just above a shot that is already on its way home, so the shot passes over this
        // fish. It must stay free and out of the tally.
        var lateFish = stage.Fish(stage.Shot.Transform.Position + new Vector3(0f, 0.4f, 0f), fishId: 8, score: 50);
        stage.Seconds(1f);

        Assert.False(lateFish.isFollowing);
        Assert.True(lateFish.GameObject.ActiveSelf);
        Assert.False(onPath.GameObject.ActiveSelf);
        Assert.False(onPath.isFollowing);
        var tally = Managers.MEDIATOR;
        Assert.Equal(1, tally.currentStageCatchedCount);
        Assert.Equal(12, tally.currentStageCatchedScore);
        Assert.Equal(new Dictionary<int, int> { [7] = 1 }, tally.GetCurrentStageFishCounts());
        Assert.Equal(0, tally.currentStageTreasureCount);
    }

    /// <summary>
    /// Columns are shields owned, stunned at the end and shields left. Two jellyfish are in the
    /// catch and each spends a shield of its own, so two shields cover both, while with one the
    /// second jellyfish stuns.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(2, false, 0)]
    [InlineData(1, true, 0)]
    public void Jellyfish_stun_on_delivery_and_still_count(int shields, bool stunned, int shieldsLeft)
    {
        using var stage = new CraftStage(treasures: () => TreasureRows.Own((23, shields))).Spawn();
        var start = stage.Craft.Transform.Position;
        // Five fish lie 0.8 to 2.8 below the craft, all within one shot's range. An eventId of 1
        // makes the first two jellyfish.
        for (int i = 0; i < 5; i++)
            stage.Fish(start + new Vector3(0f, -0.8f - i * 0.5f, 0f), fishId: 20 + i, score: 1, eventId: i < 2 ? 1 : 0);
        stage.Tap(start + Down);
        stage.Seconds(0.8f);
        // The catch is already in tow here, so the stun has to come from delivery and not from the
        // touch.
        Assert.False(stage.Craft.isStunned);
        stage.Seconds(0.8f);

        Assert.Equal(5, Managers.MEDIATOR.currentStageCatchedCount);
        Assert.Equal(stunned, stage.Craft.isStunned);
        Assert.Equal(shieldsLeft, stage.Craft.jellyShieldCount);
    }

    [Fact]
    public void Chests_are_collected_with_the_catch_and_a_fishless_flight_still_reports_zero()
    {
        using var stage = new CraftStage().Spawn();
        var start = stage.Craft.Transform.Position;
        var chestGo = new GameObject("Chest") { Tag = "treasure" };
        chestGo.Transform.Position = start + new Vector3(0f, -2f, 0f);
        chestGo.AddComponent(new BoxCollider2D { Size = new Vector2(0.6f, 0.6f) });
        var chest = chestGo.AddComponent<TreasureScript>();
        // The 4 given here is the ore the tally must show. No fish lies on the path, so the chest
        // has to be collected by a flight that brings none.
        chest.Initialize(4);
        stage.Tap(start + Down);
        stage.Seconds(1.6f);

        Assert.True(chestGo.IsDestroyed);
        Assert.Equal(1, Managers.MEDIATOR.currentStageTreasureCount);
        Assert.Equal(4, Managers.MEDIATOR.currentStageOreCount);
    }

    [Fact]
    public void A_fish_removed_by_the_stage_end_in_flight_is_not_delivered()
    {
        using var stage = new CraftStage().Spawn();
        var start = stage.Craft.Transform.Position;
        stage.Fish(start + new Vector3(0f, -1.5f, 0f));
        stage.Tap(start + Down);
        stage.Seconds(0.7f);
        // The fish was hooked after about 0.3 s and is still being carried home. Clearing the
        // stage takes it off the catch, yet the flight must still finish and free the craft.
        GameEvents.TriggerStageClear();
        stage.Seconds(1f);
        Assert.Equal(0, Managers.MEDIATOR.currentStageCatchedCount);
        Assert.False(stage.Craft.IsSkillActive());
    }

    [Fact]
    public void A_duck_picked_up_mid_flight_speeds_the_flight_up_from_the_next_frame()
    {
        using var stage = new CraftStage().Spawn();
        var craft = stage.Craft;
        stage.Tap(craft.Transform.Position + Down);
        float y0 = stage.Shot.Transform.Position.Y;
        stage.Step();
        float slow = y0 - stage.Shot.Transform.Position.Y;
        var duck = new GameObject("Duck") { Tag = "rubberduck" };
        duck.Transform.Position = craft.Transform.Position;
        duck.AddComponent<BoxCollider2D>();
        // This frame picks the duck up, so its distance is not measured. The frame before moves at
        // 5 units a second and the one after at 5 + 2 = 7.
        stage.Step();
        float y1 = stage.Shot.Transform.Position.Y;
        stage.Step();
        float fast = y1 - stage.Shot.Transform.Position.Y;
        Assert.Equal(5f * CraftStage.Dt, slow, 4);
        Assert.Equal(7f * CraftStage.Dt, fast, 4);
    }

    [Fact]
    public void Capture_box_treasures_grow_both_sides_and_widen_the_beam()
    {
        // Speed 12 is (5 + 1) × 2: treasure 3 adds first, then treasure 4 multiplies. Treasure 5
        // sets the size of the capture box, and the beam fired below must be as wide as the box, 1
        // unit.
        using var stage = new CraftStage(treasures: () => TreasureRows.Own((5, 0.3f), (3, 1f), (4, 2f))).Spawn();
        Assert.Equal(new Vector2(1f, 1f), stage.Shot.skillCollider!.Size);
        Assert.Equal(12f, stage.Shot.treasureModifiedSpeed, 4);
        stage.Tap(stage.Craft.Transform.Position + Down);
        Assert.Equal(1f, stage.Craft.beamObject!.currentBeamWidth, 4);
    }
}
