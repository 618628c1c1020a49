/*
 * Drives fish, chests, pelicans and ducks one at a time, without the spawner deciding when they
 * appear. Each test opens its own ActorStage, fills the data tables and owned treasures, then
 * instantiates a template, initialises its component and steps the world in 0.1 s frames. That
 * order matters, because the tables and the craft are reached through the static Managers rather
 * than passed to the actors. Results are read from the component, from its transform and from the
 * totals on the mediator. The using declarations dispose the stage when a test ends.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public sealed class ActorTests
{
    /// <summary>
    /// Loads the template named after the fish id and initialises the copy by hand, as no spawner
    /// is involved. The defaults make a fish that enters at x -7 and heads right for 7; for one
    /// heading left, x, direction and maxX must all change sign together.
    /// </summary>
    static RenewFish MakeFish(ActorStage s, int id, float x = -7f, float direction = 1f, float maxX = 7f)
    {
        var prefab = Resources.Load<Prefab>($"Prefabs/InGame/Fish/{id}")!;
        var go = prefab.Instantiate(new Vector3(x, 0f, 0f), Quaternion.Identity);
        var fish = go.GetComponent<RenewFish>()!;
        fish.Initialize(direction, maxX, id);
        return fish;
    }

    [Fact]
    public void Templates_carry_the_tags_and_colliders_the_craft_and_the_projectile_match()
    {
        using var s = new ActorStage();
        var fish = TemplateInfo.LoadAll<RenewFish>(RenewSpawn.FishFolder);
        Assert.Equal(ActorPrefabs.FishIds.Count(), fish.Length);
        foreach (var prefab in fish)
        {
            // The name has to parse as a number because fish templates are looked up by id, as
            // MakeFish does.
            var info = TemplateInfo.Of(prefab);
            Assert.True(int.TryParse(info.Name, out _), info.Name);
            Assert.Equal("newfish", info.Tag);
            // The property pattern also fails when ColliderBounds is null, so this covers a
            // missing collider as well as one that is too small.
            Assert.True(info.ColliderBounds is { Size.X: > 0.3f, Size.Y: > 0.1f }, info.Name);
        }
        // The count label lives beside the chests but is not one.
        Assert.NotNull(Resources.Load<Prefab>(TreasureScript.CountLabelPath));
        var chests = TemplateInfo.LoadAll<TreasureScript>(RenewSpawn.TreasureFolder);
        Assert.Equal(2, chests.Length);
        Assert.All(chests, c => Assert.Equal(("treasure", true), (TemplateInfo.Of(c).Tag, TemplateInfo.Of(c).ColliderBounds is not null)));
        var ducks = TemplateInfo.LoadAll<RubberDuckScript>(PelicanScript.DuckFolder);
        Assert.All(ducks, d => Assert.Equal(("rubberduck", true), (TemplateInfo.Of(d).Tag, TemplateInfo.Of(d).ColliderBounds is not null)));
        Assert.Single(TemplateInfo.LoadAll<PelicanScript>(RenewSpawn.PelicanFolder));
        // Reading a template wakes nothing: no copy is left and nothing listens to the stage's end.
        Assert.Empty(s.All<RenewFish>());
        Assert.Empty(s.All<TreasureScript>());
    }

    // rarity, score, owned treasures (family, value), expected speed factor, expected gold
    public static TheoryData<int, int, (int, float)[], float, int> FishValues => new()
    {
        { 2, 10, [(9, 1.5f), (12, 3f)], 1.5f, 13 },
        { 1, 10, [(11, 5f), (14, 1.5f)], 1f, 20 },
        // Halves go to the even number.
        { 1, 25, [(14, 0.5f)], 1f, 12 },
        { 1, 27, [(14, 0.5f)], 1f, 14 },
        { 2, 5, [(12, 0.5f), (15, 1.6f)], 1f, 8 },
        // Treasures for other rarities do nothing.
        { 3, 40, [(8, 2f), (11, 5f), (14, 3f), (9, 2f), (12, 5f), (15, 3f)], 1f, 40 },
        { 3, 40, [(10, 0.5f), (13, 2f), (16, 1.25f)], 0.5f, 52 },
    };

    /// <summary>
    /// The rows show that the score is multiplied first, then the flat bonus is added, then the sum
    /// is rounded: score 10 with 14 at 1.5 and 11 at 5 gives 15 + 5 = 20, not 22.5. Rarity 1
    /// answers to 11 (bonus) and 14 (factor), rarity 2 to 9 (speed), 12 and 15, rarity 3 to 10, 13
    /// and 16.
    /// </summary>
    [Theory]
    [MemberData(nameof(FishValues))]
    public void Fish_gold_and_speed_follow_the_treasures_of_their_rarity(int rarity, int score, (int, float)[] owned, float speedFactor, int gold)
    {
        using var s = new ActorStage();
        s.AddStage(lanes: []);
        s.AddFish(3, speed: 2f, rarity: rarity, score: score);
        foreach (var (family, value) in owned) s.Own(family, value);
        // Starts above zero so that adding the fish's gold to the total can be told from
        // overwriting it.
        Managers.MEDIATOR.maxScore = 5;

        var fish = MakeFish(s, 3);
        Assert.Equal(gold, fish.finalScore);
        Assert.Equal(2f * speedFactor, fish.speed, 4);
        Assert.Equal(5 + gold, Managers.MEDIATOR.maxScore);
    }

    [Fact]
    public void A_fish_swims_its_way_facing_it_leaves_past_the_far_edge_and_rides_the_projectile_when_caught()
    {
        using var s = new ActorStage();
        s.AddStage(lanes: []);
        s.AddFish(2, speed: 2f, speedWeight: 0.5f, scale: 1.5f, eventId: 1);

        var left = MakeFish(s, 2, x: 7f, direction: -1f, maxX: -7f);
        // Speed carries the direction's sign, and the weight widens it by up to 0.5, so a fish
        // heading left gets between -2.5 and -2.
        Assert.InRange(left.speed, -2.5f, -2f);
        Assert.Equal(1, left.eventId);
        // The sign of the x scale mirrors the sprite to face left; the other axes keep the
        // record's scale.
        Assert.Equal(new Vector3(-1.5f, 1.5f, 1.5f), left.Transform.LocalScale);
        float speed = left.speed;
        s.Run(1f);
        Assert.Equal(7f + speed, left.Transform.Position.X, 3);
        // The crossing is 14 units, and one second has already passed. At speed -2 it takes 7 s:
        // this run ends at 6.8 s, just short of the edge, and the next one at 8.2 s, well past it.
        // Deriving the time from the speed keeps the check valid for whatever speed was drawn.
        s.Run(14f / -speed - 1.2f);
        Assert.True(left.IsAlive);
        s.Run(1.4f);
        Assert.True(left.IsDestroyed);

        var caught = MakeFish(s, 2);
        Assert.True(caught.speed > 0f && caught.Transform.LocalScale.X > 0f);
        var whirl = new GameObject("Whirl");
        whirl.Transform.Position = new Vector3(1f, -2f, 0f);
        caught.Follow(whirl.Transform);
        s.Run(0.5f);
        Assert.Equal(whirl.Transform.Position, caught.Transform.Position);
        // x 9 lies beyond the fish's maxX of 7, so surviving here shows that a fish being carried
        // is no longer removed at the edge.
        whirl.Transform.Position = new Vector3(9f, 1f, 0f);
        s.Run(0.5f);
        Assert.True(caught.IsAlive);
        Assert.Equal(whirl.Transform.Position, caught.Transform.Position);
    }

    [Fact]
    public void A_fish_without_a_record_stays_where_it_is_and_is_worth_nothing()
    {
        using var s = new ActorStage();
        s.AddStage(lanes: []);
        // Template 5 exists but data_fish has no record 5, so there is no speed or gold to apply.
        var fish = MakeFish(s, 5);
        s.Run(30f);
        Assert.True(fish.IsAlive);
        Assert.Equal(-7f, fish.Transform.Position.X);
        Assert.Equal(0, fish.finalScore);
    }

    [Fact]
    public void A_collected_chest_tallies_its_pieces_as_the_stages_ore_and_shows_a_rising_fading_count()
    {
        using var s = new ActorStage();
        s.AddStage(lanes: []);
        // Placed away from the origin and from the chest, so the label's position can only match
        // if it is taken from the camera. The z of -10 likewise shows that the label does not copy
        // the camera's depth.
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(2f, 0.5f, -10f);
        camGo.AddComponent<Camera>();
        var spawn = s.StartSpawner();
        // Set by hand because the chest below is instantiated directly; collecting it has to clear
        // the flag again.
        spawn.isTreasureActive = true;
        int oreBefore = Managers.GAME.UserOreCount;

        var chest = Resources.Load<Prefab>("Prefabs/InGame/Treasure/Chest01")!.Instantiate(new Vector3(1f, -1f, 0f), Quaternion.Identity).GetComponent<TreasureScript>()!;
        chest.Initialize(5);
        float angle = chest.Transform.EulerAngles.Z;
        // Euler angles read from 0 to 360 here, so a tilt of -20 shows up as 340. The two halves
        // together mean at most 35 degrees to either side.
        Assert.True(angle <= 35f || angle >= 325f);
        s.Run(1f);
        // The chest bobs around its starting height of -1 by no more than 0.2 and does not drift
        // sideways.
        Assert.InRange(chest.Transform.Position.Y, -1.2f, -0.8f);
        Assert.Equal(1f, chest.Transform.Position.X);

        chest.OnCollected();
        // The purse gets the ore with the run's payout, not on pickup.
        Assert.Equal(oreBefore, Managers.GAME.UserOreCount);
        Assert.Equal(5, Managers.MEDIATOR.currentStageOreCount);
        Assert.False(spawn.isTreasureActive);

        var label = s.All<TreasureCount>().Single();
        Assert.Equal("x5", label.treasureCountObject!.Text);
        // Under the screen's centre, at z = 0.
        Assert.Equal(new Vector3(2f, 0.5f, 0f), label.Transform.Position);
        // Halfway through its life the label has risen 0.2 to 0.3 from y 0.5 and is about half
        // transparent. The later run brings the total to 1.1 s, by when it must be gone.
        s.Run(0.5f);
        Assert.InRange(label.Transform.Position.Y, 0.7f, 0.8f);
        Assert.InRange(label.treasureCountObject.Color.A, 0.4f, 0.6f);
        s.Run(0.6f);
        Assert.True(label.IsDestroyed);
    }

    [Fact]
    public void The_end_of_a_stage_clears_fish_chests_and_ducks_but_a_pelican_flies_on()
    {
        using var s = new ActorStage();
        s.AddStage(lanes: []);
        s.AddFish(2, speed: 1f);
        // A pelican does not move without a craft, so the last assertion of this test depends on
        // this one.
        s.AddCraft(0f);
        var fish = MakeFish(s, 2);
        var hidden = MakeFish(s, 2);
        var chest = Resources.Load<Prefab>("Prefabs/InGame/Treasure/Chest02")!.Instantiate().GetComponent<TreasureScript>()!;
        var duck = Resources.Load<Prefab>("Prefabs/InGame/RubberDuck/RubberDuck01")!.Instantiate().GetComponent<RubberDuckScript>()!;
        var pelican = Resources.Load<Prefab>("Prefabs/InGame/Pelican/Pelican01")!.Instantiate(new Vector3(-7f, 3f, 0f), Quaternion.Identity).GetComponent<PelicanScript>()!;
        pelican.Initialize(1f, 7f, 3f);
        hidden.GameObject.SetActive(false);
        var destroyed = new List<GameObject>();
        Action<GameObject> onDestroyed = destroyed.Add;
        // The event is static and would outlive this stage, so the handler is removed in the
        // finally block even if a step throws.
        GameEvents.OnTreasureDestroyed += onDestroyed;
        try
        {
            s.World.Step(ActorStage.Dt);
            GameEvents.TriggerStageClear();
            s.World.Step(ActorStage.Dt);
        }
        finally
        {
            GameEvents.OnTreasureDestroyed -= onDestroyed;
        }

        Assert.True(fish.IsDestroyed);
        Assert.True(chest.IsDestroyed);
        Assert.True(duck.IsDestroyed);
        // The inner Single also proves that the chest was reported exactly once.
        Assert.Same(chest.GameObject, Assert.Single(destroyed));
        // A caught fish is hidden, not on the field: the projectile still reads it.
        Assert.True(hidden.IsAlive);
        Assert.True(pelican.IsAlive);
        float x = pelican.Transform.Position.X;
        s.Run(1f);
        // Speed 3 for one second to the right: the stage's end changed nothing in its flight.
        Assert.Equal(x + 3f, pelican.Transform.Position.X, 3);
    }

    // craft x, half stage width, direction, lowest and highest drop x (equal: the fallback point)
    [Theory]
    [InlineData(0f, 5f, 1, -4f, -1.5f)]
    [InlineData(0f, 5f, -1, 1.5f, 4f)]
    [InlineData(-4.5f, 5f, 1, -5f, -5f)]
    [InlineData(4.5f, 5f, -1, 5f, 5f)]
    [InlineData(4.5f, 5f, 1, 0.5f, 3f)]
    public void A_pelican_drops_its_duck_before_the_craft_inside_the_stage(float craftX, float h, int direction, float lo, float hi)
    {
        // The window spans 4 to 1.5 units before the craft, seen along the flight, and is cut at
        // the stage edges. Flying right with the craft at 4.5 gives 0.5 to 3. With the craft at
        // -4.5 it would be -8.5 to -6, wholly outside the edge at -5.
        var (from, to, fallback) = PelicanScript.DropRange(craftX, h, direction);
        if (lo == hi)
        {
            // Equal bounds in a row mark an empty window: from is not below to, and the stage edge
            // is used as the drop point instead.
            Assert.False(from < to);
            Assert.Equal(lo, fallback);
        }
        else
        {
            Assert.Equal((lo, hi), (from, to));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_pelican_crosses_the_stage_drops_one_duck_ahead_of_the_craft_and_leaves_at_the_far_edge(int direction)
    {
        using var s = new ActorStage();
        s.AddStage(lanes: []);
        s.AddCraft(0f);
        float edge = 7f * direction;
        var pelican = Resources.Load<Prefab>("Prefabs/InGame/Pelican/Pelican01")!.Instantiate(new Vector3(-edge, ActorPrefabs.PelicanFlightY, 0f), Quaternion.Identity).GetComponent<PelicanScript>()!;
        pelican.Initialize(direction, edge, RenewSpawn.PELICAN_SPEED);
        // Multiplying by -direction folds both flights onto one range: flying right the target
        // lies between -4 and -1.5, flying left between 1.5 and 4.
        Assert.InRange(pelican.targetDropX * -direction, 1.5f, 4f);
        Assert.Single(pelican.rubberDuckPrefabs);

        s.Run(4.5f);
        var duck = Assert.Single(s.All<RubberDuckScript>());
        Assert.Equal(1, Managers.MEDIATOR.duckSpawnCount);
        // Movement goes in 0.1 s frames, so the pelican may overshoot its target by one frame's
        // travel, about 0.3 units, before it lets go.
        Assert.InRange(duck.Transform.Position.X * -direction, 1.5f - 0.3f, 4f);
        Assert.Equal(ActorPrefabs.DuckWaterLineY, duck.targetY);
        Assert.True(pelican.IsAlive);
        // The 14-unit crossing ends between 4.5 and 4.8 s. The duck has to outlast the pelican
        // that dropped it.
        s.Run(0.3f);
        Assert.True(pelican.IsDestroyed);
        Assert.Single(s.All<RubberDuckScript>());
    }

    [Fact]
    public void A_pelican_without_a_craft_never_moves_or_drops()
    {
        using var s = new ActorStage();
        s.AddStage(lanes: []);
        var pelican = Resources.Load<Prefab>("Prefabs/InGame/Pelican/Pelican01")!.Instantiate(new Vector3(-7f, 3f, 0f), Quaternion.Identity).GetComponent<PelicanScript>()!;
        pelican.Initialize(1f, 7f, 3f);
        // Twice as long as a full crossing takes, so a pelican that flew at all would show it.
        s.Run(10f);
        Assert.Equal(-7f, pelican.Transform.Position.X);
        Assert.Empty(s.All<RubberDuckScript>());
        Assert.Contains("<color=red>플레이어가 없습니다!</color>", s.Game.Log.Lines());
    }

    /// <summary>
    /// Builds surface points in the order given; callers pass them from left to right. The nested
    /// initializer sets the position on the transform each object already has.
    /// </summary>
    static List<GameObject> Springs(params (float x, float y)[] points) =>
        points.Select(p => new GameObject("WavePoint") { Transform = { Position = new Vector3(p.x, p.y, 0f) } }).ToList();

    // x, expected height over the points (-2, 1), (0, 2), (2, 1)
    [Theory]
    [InlineData(-1f, 1.5f)]
    [InlineData(0f, 2f)]
    [InlineData(1.5f, 1.25f)]
    [InlineData(-5f, 1f)]
    [InlineData(3f, 1f)]
    public void Wave_height_interpolates_between_the_surface_points_around_x(float x, float height)
    {
        using var s = new ActorStage();
        var springs = Springs((-2f, 1f), (0f, 2f), (2f, 1f));
        // At x 1.5, three quarters of the way from (0, 2) to (2, 1), the height is 2 - 0.75 =
        // 1.25. Beyond either end the outermost point's height is used, hence 1 at x -5.
        Assert.Equal(height, RubberDuckScript.WaveHeightAt(springs, x, 99f), 4);
        // With no points at all, the third argument comes back as the fallback height.
        Assert.Equal(99f, RubberDuckScript.WaveHeightAt([], x, 99f));
    }

    [Fact]
    public void A_duck_falls_to_its_water_line_then_rides_and_tilts_with_the_surface()
    {
        using var s = new ActorStage();
        s.AddStage(lanes: []);
        var water = new GameObject("Water").AddComponent<WaterShape>();
        water.springs = Springs((-2f, 1f), (0f, 2f), (2f, 1f));

        var duck = Resources.Load<Prefab>("Prefabs/InGame/RubberDuck/RubberDuck01")!.Instantiate(new Vector3(-1f, 5f, 0f), Quaternion.Identity).GetComponent<RubberDuckScript>()!;
        // The water was created first, since the duck has to find it by itself; nothing hands it
        // over.
        duck.Initialize(1.2f);
        Assert.Same(water, duck.waterShape);
        s.Run(1f);
        // It falls 2 units per second, from 5 to 3, and so needs 1.9 s in all to reach its line at
        // 1.2.
        Assert.Equal(3f, duck.Transform.Position.Y, 3);
        Assert.True(duck.isDescending);
        s.Run(1f);
        Assert.True(duck.isOnWater);

        s.World.Step(ActorStage.Dt);
        // Once afloat the duck leaves the 1.2 line for the surface: x -1 is midway between heights
        // 1 and 2.
        Assert.Equal(1.5f, duck.Transform.Position.Y, 4);
        // The surface climbs 1 over 2 units here, which is 0.1 over 0.2, a tilt of about 26.6
        // degrees.
        Assert.Equal(MathF.Atan2(0.1f, 0.2f) * Mathf.Rad2Deg, duck.Transform.EulerAngles.Z, 2);

        // The sea sinks by 0.4 around the duck, which goes down with it.
        water.springs[0].Transform.Position = new Vector3(-2f, 0.6f, 0f);
        water.springs[1].Transform.Position = new Vector3(0f, 1.6f, 0f);
        s.World.Step(ActorStage.Dt);
        // Midway between the new heights 0.6 and 1.6; only the height follows the water, not x.
        Assert.Equal(1.1f, duck.Transform.Position.Y, 4);
        Assert.Equal(-1f, duck.Transform.Position.X);
    }
}
