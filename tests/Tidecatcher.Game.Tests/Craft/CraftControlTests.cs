/*
 * Drives one craft with simulated tilt, pointer and game events and checks steering, aiming,
 * firing, stuns, the duck boost and treasure effects. A test builds a CraftStage, hands it any
 * treasures so that they are owned before the craft exists, and calls Spawn, which creates the
 * craft and runs its first frame. Input set later takes effect as frames are stepped, at 30 a
 * second; a Tap spends three frames and releases on the last. The checks then read the fields of
 * the craft and its projectile directly.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class CraftControlTests
{
    /// <summary>
    /// Pairs a tilt with the expected direction. 0.15 still lies inside the dead zone and 0.16
    /// already outside it. 0.16, -0.4 and 1 must all cover the same distance, so tilt picks the
    /// direction and not the speed.
    /// </summary>
    public static TheoryData<float, int> Tilts => new()
    {
        { -0.15f, 0 },
        { 0.15f, 0 },
        { 0.16f, 1 },
        { -0.4f, -1 },
        { 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void Tilt_steers_only_beyond_the_dead_zone_and_leans_the_other_way(float tilt, int way)
    {
        using var stage = new CraftStage().Spawn();
        var craft = stage.Craft;
        float x0 = craft.Transform.Position.X;
        stage.Input.Acceleration = new Vector3(tilt, 0f, 0f);
        stage.Seconds(1f);

        float moved = craft.Transform.Position.X - x0;
        // Rounding to four decimals keeps float noise from giving an idle craft a sign. A steering
        // craft covers about 3 units in the second, its speed without treasures.
        Assert.Equal(way, Math.Sign(MathF.Round(moved, 4)));
        if (way != 0) Assert.Equal(3f, MathF.Abs(moved), 1);
        Assert.Equal(-way * craft.maxTiltAngle, craft._targetTiltAngle);
        Assert.Equal(way != 0, craft.moveTime > 0f);

        // A new run's tally starts the registered craft's move time again.
        Managers.MEDIATOR.SetPlayer(craft);
        Managers.MEDIATOR.Clear();
        Assert.Equal(0f, craft.moveTime);
    }

    [Fact]
    public void The_craft_stops_exactly_at_the_stage_edge_and_keeps_hovering()
    {
        // A stage_length of 50 puts the edge at x = 5. Three seconds at 3 units a second amount to
        // 9 units of travel, so the craft has to be clamped, and the exact comparison rejects any
        // overshoot or jitter there.
        using var stage = new CraftStage(stageLength: 50).Spawn();
        var craft = stage.Craft;
        stage.Input.Acceleration = new Vector3(1f, 0f, 0f);
        stage.Seconds(3f);
        Assert.Equal(5f, craft.Transform.Position.X);
        float y = craft.Transform.Position.Y;
        stage.Seconds(0.5f);
        Assert.Equal(5f, craft.Transform.Position.X);
        Assert.NotEqual(y, craft.Transform.Position.Y);
        Assert.InRange(craft.Transform.Position.Y, CraftPrefabs.StartPosition.Y - 0.2f, CraftPrefabs.StartPosition.Y + 0.2f);
    }

    [Fact]
    public void Nothing_moves_aims_or_fires_outside_play()
    {
        using var stage = new CraftStage().Spawn();
        Managers.GAME.SetGameState(ENUM.GAME_STATE.GS_COUNTDOWN);
        // The position must come out exactly equal after the three frames of the tap, so hovering
        // stands still during the countdown as well as steering.
        var before = stage.Craft.Transform.Position;
        stage.Input.Acceleration = new Vector3(1f, 0f, 0f);
        stage.Tap(before + new Vector3(0f, -2f, 0f));
        Assert.Equal(before, stage.Craft.Transform.Position);
        Assert.Equal(25, stage.Craft.shotCount);
        Assert.False(stage.Shot.GameObject.ActiveSelf);

        // The same kind of tap now spends a shot, which shows that the game state blocked the
        // earlier one and not a badly placed pointer.
        Managers.GAME.SetGameState(ENUM.GAME_STATE.GS_GAME);
        stage.Input.Acceleration = Vector3.Zero;
        stage.Tap(stage.Craft.Transform.Position + new Vector3(0f, -2f, 0f));
        Assert.Equal(24, stage.Craft.shotCount);
        Assert.True(stage.Craft.IsSkillActive());
        Assert.True(stage.Shot.GameObject.ActiveSelf);
    }

    [Fact]
    public void Holding_draws_a_full_range_line_that_never_points_up_and_release_fires_along_it()
    {
        using var stage = new CraftStage().Spawn();
        var craft = stage.Craft;
        var line = craft._lineRenderer!;
        // The pointer sits 2 to the right and 1.5 above the craft. The upward part is dropped,
        // which leaves the aim at (1, 0), and the line still spans the full 3.5 units although the
        // pointer is nearer than that.
        var at = stage.ScreenOf(craft.Transform.Position + new Vector3(2f, 1.5f, 0f));
        stage.Input.SetPointer(at, true);
        stage.Step(2);

        Assert.Equal(2, line.PositionCount);
        var from = line.GetPosition(0);
        var to = line.GetPosition(1);
        Assert.Equal(3.5f, Vector3.Distance(from, to), 3);
        Assert.Equal(from.Y, to.Y, 4);
        Assert.True(to.X > from.X);

        stage.Input.SetPointer(at, false);
        stage.Step();
        Assert.Equal(0, line.PositionCount);
        Assert.Equal(RenewPlayer.PlayerState.Shot, craft.currentState);
        Assert.Equal(Vector3.UnitX, craft._direction);
        // The flight has to match the line that was drawn, 3.5 across and nothing down, or the aim
        // would mislead the player.
        var flight = stage.Shot.targetPosition - stage.Shot.startPosition;
        Assert.Equal(3.5f, flight.X, 4);
        Assert.Equal(0f, flight.Y, 4);
    }

    [Fact]
    public void A_press_that_starts_or_ends_on_the_interface_never_fires()
    {
        using var stage = new CraftStage().Spawn();
        var canvas = UIFactory.CreateCanvas("HUD");
        var button = UIFactory.CreateImage(canvas.Transform, "PauseButton", new Vector2(200f, 200f), Color.White);
        button.RectTransform.Place(new Vector2(0f, 0f), new Vector2(100f, 100f), new Vector2(200f, 200f));
        stage.Step();
        var overUi = new Vector2(100f, 100f);
        var sea = stage.ScreenOf(stage.Craft.Transform.Position + new Vector3(0f, -2f, 0f));
        // Makes sure the pointer really hits the button, so that a later failure points to the
        // craft and not to the layout.
        Assert.NotNull(stage.World.Events.Raycast(overUi));

        // First case: press on the button, drag to the sea and release there. Where the press
        // began decides, so neither a line nor a shot may appear.
        stage.Input.SetPointer(overUi, true);
        stage.Step();
        stage.Input.SetPointer(sea, true);
        stage.Step(2);
        Assert.Equal(0, stage.Craft._lineRenderer!.PositionCount);
        stage.Input.SetPointer(sea, false);
        stage.Step();
        Assert.Equal(25, stage.Craft.shotCount);

        // Second case: press on the sea and release on the button. This cancels the aim, puts the
        // craft back to Idle and costs no shot.
        stage.Input.SetPointer(sea, true);
        stage.Step(2);
        stage.Input.SetPointer(overUi, false);
        stage.Step();
        Assert.Equal(25, stage.Craft.shotCount);
        Assert.Equal(RenewPlayer.PlayerState.Idle, stage.Craft.currentState);
    }

    [Fact]
    public void The_shot_that_leaves_five_warns_once_and_an_empty_budget_fires_nothing()
    {
        using var stage = new CraftStage().Spawn();
        var craft = stage.Craft;
        // From 6, the next shot is the one that leaves 5 and triggers the warning. The whole toast
        // list is compared below, so a second warning would fail the test.
        craft.shotCount = 6;
        var down = craft.Transform.Position + new Vector3(0f, -2f, 0f);
        stage.Tap(down);
        Assert.Equal(5, craft.shotCount);
        Assert.Equal("5", craft.leftshottext!.Text);
        Assert.Equal(["5 shots left"], stage.Toasts);

        // The first shot has only just left, so the craft is forced to Idle and the projectile
        // switched off. The second tap then meets an empty budget and not a busy craft.
        craft.EnsureIdleState();
        stage.Shot.GameObject.SetActive(false);
        craft.shotCount = 0;
        stage.Tap(down);
        Assert.Equal(0, craft.shotCount);
        Assert.Contains("No shots left", stage.Toasts);
        Assert.Equal(RenewPlayer.PlayerState.Idle, craft.currentState);
        Assert.False(stage.Shot.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Gives the shields owned and whether the craft is stunned after the first, second and third
    /// hit. Two shields absorb one hit apiece, so the third hit stuns; without shields the first
    /// one does, and further hits leave the craft stunned.
    /// </summary>
    public static TheoryData<int, bool[]> Shields => new()
    {
        { 0, [true, true, true] },
        { 2, [false, false, true] },
    };

    [Theory]
    [MemberData(nameof(Shields))]
    public void Shields_absorb_stuns_before_the_craft_is_stunned(int shields, bool[] stunnedAfterEach)
    {
        using var stage = new CraftStage(treasures: () => TreasureRows.Own((23, shields))).Spawn();
        var craft = stage.Craft;
        Assert.Equal(shields, craft.jellyShieldCount);
        foreach (bool expected in stunnedAfterEach)
        {
            craft.ApplyStun(5f);
            Assert.Equal(expected, craft.isStunned);
        }
        Assert.Equal("skin02", craft.skeleton!.SkinName);
        Assert.True(craft.stunBoneworkEffectObject!.ActiveSelf);
    }

    [Fact]
    public void A_stunned_craft_neither_steers_nor_fires_until_the_stun_ends()
    {
        // Treasure 22 shortens the stun, and a value of 1.5 leaves 0.5 s. ApplyStun(0f) still
        // stuns, so a zero argument does not mean no stun.
        using var stage = new CraftStage(treasures: () => TreasureRows.Own((22, 1.5f))).Spawn();
        var craft = stage.Craft;
        Assert.Equal(0.5f, craft.jellyStunDuration, 4);
        craft.ApplyStun(0f);
        float x = craft.Transform.Position.X;
        stage.Input.Acceleration = new Vector3(1f, 0f, 0f);
        stage.Tap(craft.Transform.Position + new Vector3(0f, -2f, 0f));
        Assert.Equal(x, craft.Transform.Position.X);
        Assert.Equal(25, craft.shotCount);

        // The tap already took 0.1 s, so another 0.5 s outlasts the stun. The tilt is still held,
        // and steering has to resume without fresh input.
        stage.Seconds(0.5f);
        Assert.False(craft.isStunned);
        Assert.Equal("skin01", craft.skeleton!.SkinName);
        Assert.False(craft.stunBoneworkEffectObject!.ActiveSelf);
        stage.Step(3);
        Assert.True(craft.Transform.Position.X > x);
    }

    [Fact]
    public void A_second_duck_restarts_the_boost_instead_of_adding_to_it()
    {
        using var stage = new CraftStage().Spawn();
        var craft = stage.Craft;
        float baseSpeed = stage.Shot.treasureModifiedSpeed;
        // Puts a duck right on the craft, so that the next frame picks it up by overlap.
        GameObject Duck()
        {
            var duck = new GameObject("Duck") { Tag = "rubberduck" };
            duck.Transform.Position = craft.Transform.Position;
            duck.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
            return duck;
        }

        var first = Duck();
        stage.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(baseSpeed + 2f, stage.Shot.currentSpeed);
        stage.Seconds(3f);
        Duck();
        stage.Step();
        Assert.Equal(2, Managers.MEDIATOR.duckGetCount);

        // A boost lasts 10 s. At 9.8 s after the second duck the first one's time is long over, so
        // the boost is still on because it was restarted; at 10.2 s it is off, whereas added times
        // would have run to about 20 s after the first duck.
        stage.Seconds(9.8f);
        Assert.True(craft.hasRubberDuckEffect);
        stage.Seconds(0.4f);
        Assert.False(craft.hasRubberDuckEffect);
        Assert.Equal(baseSpeed, stage.Shot.currentSpeed);
        Assert.Equal(0f, stage.Shot.additionalSpeed);
    }

    [Fact]
    public void Stage_clear_ends_the_boost_at_once()
    {
        using var stage = new CraftStage().Spawn();
        stage.Craft.TreasureSpawnedSignal(new GameObject("unused chest"));
        var duck = new GameObject("Duck") { Tag = "rubberduck" };
        duck.Transform.Position = stage.Craft.Transform.Position;
        duck.AddComponent<BoxCollider2D>();
        stage.Step();
        // No frame is stepped after this event, so the boost has to end within the call itself,
        // far ahead of its 10 s.
        GameEvents.TriggerStageClear();
        Assert.False(stage.Craft.hasRubberDuckEffect);
        Assert.Equal(stage.Shot.treasureModifiedSpeed, stage.Shot.currentSpeed);
    }

    /// <summary>
    /// Columns are owned treasures as (family, value), then move speed, shots, boost seconds and
    /// boost speed; the first row holds the plain figures. In the second, 8 is (3 + 1) × 2, the
    /// flat gain before the factor, where 3 × 2 + 1 would give 7; and 25 + 3.9 shots drop the
    /// fraction to give 28. In the third, the boost becomes 10 + 5 seconds and 2 + 1.5 speed.
    /// </summary>
    public static TheoryData<(int, float)[], float, int, float, float> Effects => new()
    {
        { [], 3f, 25, 10f, 2f },
        { [(1, 1f), (2, 2f), (7, 3.9f)], 8f, 28, 10f, 2f },
        { [(22, 2f), (26, 1.5f), (27, 5f)], 3f, 25, 15f, 3.5f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Treasures_set_speed_shots_and_the_duck_boost(
        (int, float)[] owned, float moveSpeed, int shots, float duckSeconds, float duckSpeed)
    {
        using var stage = new CraftStage(treasures: () => TreasureRows.Own(owned)).Spawn();
        var craft = stage.Craft;
        Assert.Equal(moveSpeed, craft._moveSpeed, 4);
        Assert.Equal(shots, craft.shotCount);
        Assert.Equal(duckSeconds, craft.RUBBER_DUCK_DURATION, 4);
        Assert.Equal(duckSpeed, craft.RUBBER_DUCK_SPEED_ADD, 4);
        // The count is run down to 1 first, so the reset has to bring back the budget with its
        // treasure bonus and not a bare 25.
        craft.shotCount = 1;
        craft.ResetShotCount();
        Assert.Equal(shots, craft.shotCount);
        // Treasure 22 with a value of 2 still leaves a stun of 0.1 s, not zero.
        if (owned.Any(t => t.Item1 == 22)) Assert.Equal(0.1f, craft.jellyStunDuration, 5);
    }

    [Fact]
    public void Binoculars_lengthen_both_the_aim_line_and_the_flight()
    {
        // Craft and projectile report their range separately, so both must rise from 3.5 to 4.5
        // together, or the shot would end somewhere other than the drawn line.
        using var stage = new CraftStage(treasures: () => TreasureRows.Own((6, 9f))).Spawn();
        Assert.Equal(4.5f, stage.Craft.maxSkillRange, 4);
        Assert.Equal(4.5f, stage.Shot.GetMaxSkillRange(), 4);
    }

    /// <summary>
    /// The value of treasure 24 is the chance that a chest gets marked: 0 lights nothing and 1 is
    /// certain, which keeps the test free of luck. A chest straight below, at an offset of 0,
    /// counts as right.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, false, false)]
    [InlineData(1f, -1f, true, false)]
    [InlineData(1f, 0f, false, true)]
    [InlineData(1f, 2f, false, true)]
    public void Helper_lights_blink_towards_marked_chests(float probability, float chestDx, bool left, bool right)
    {
        using var stage = new CraftStage(treasures: () => TreasureRows.Own((24, probability))).Spawn();
        var craft = stage.Craft;
        var chest = new GameObject("Chest");
        chest.Transform.Position = craft.Transform.Position + new Vector3(chestDx, -2f, 0f);
        GameEvents.OnTreasureSpawned?.Invoke(chest);

        // The lights blink, so a single frame could catch them dark. Forty frames are sampled, and
        // a light counts as seen if its alpha rose above zero in any of them.
        bool seenLeft = false, seenRight = false;
        for (int i = 0; i < 40; i++)
        {
            stage.Step();
            seenLeft |= craft.skeleton!.FindSlot("light_L")!.Color.A > 0f;
            seenRight |= craft.skeleton!.FindSlot("light_R")!.Color.A > 0f;
        }
        Assert.Equal(left, seenLeft);
        Assert.Equal(right, seenRight);

        // A destroyed chest has to leave both collections within a frame, or the craft would go on
        // signalling an object that is gone.
        stage.World.DestroyImmediate(chest);
        stage.Step();
        Assert.Empty(craft.activetreasures);
        Assert.Empty(craft.treasureLightStatusMap);
    }
}
