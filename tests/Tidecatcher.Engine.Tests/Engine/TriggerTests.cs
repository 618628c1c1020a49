/*
 * Checks when 2D box colliders report a trigger contact, and to which side. Each test makes a
 * world, places tagged boxes through Body, steps the world and reads the strings that Contacts
 * collected on each object. Contacts are found during a step, so a box that was moved, turned or
 * disabled shows the effect only after the next Step or Run. Boxes are 1 x 1 unless a test changes
 * them, so two plain ones touch while their centres are at most 1 apart on both axes.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

public class TriggerTests
{
    /// <summary>
    /// Records each enter call as own tag, arrow, other tag, so a test can check both the count and
    /// who met whom.
    /// </summary>
    sealed class Contacts : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void OnTriggerEnter2D(Collider2D other) => Seen.Add($"{Tag}<-{other.Tag}");
    }

    static (BoxCollider2D box, Contacts contacts) Body(string tag, Vector3 at, Transform? parent = null)
    {
        // The object joins the current world, so Worlds.New has to run before this.
        var go = new GameObject(tag, parent) { Tag = tag };
        go.Transform.Position = at;
        return (go.AddComponent<BoxCollider2D>(), go.AddComponent<Contacts>());
    }

    [Fact]
    public void Enter_fires_once_per_contact_on_both_objects_and_again_after_separating()
    {
        var w = Worlds.New();
        var (_, fish) = Body("newfish", new Vector3(0, 0, 0));
        var (whirl, whirlSeen) = Body("whirl", new Vector3(5, 0, 0));
        w.Step(Worlds.Dt);
        Assert.Empty(fish.Seen);

        // The centres are 0.9 and 0.2 apart, so the boxes overlap. Three steps in contact must
        // still give one entry, because enter marks the start of a contact.
        whirl.Transform.Position = new Vector3(0.9f, 0.2f, 0);
        w.Run(3, Worlds.Dt);
        Assert.Equal(["newfish<-whirl"], fish.Seen);
        Assert.Equal(["whirl<-newfish"], whirlSeen.Seen);

        // The step at 1.5 apart ends the contact; without it the move to 1.0 would carry on the
        // old one and bring no second enter.
        whirl.Transform.Position = new Vector3(1.5f, 0, 0);
        w.Step(Worlds.Dt);
        whirl.Transform.Position = new Vector3(1.0f, 0, 0); // edges touching count as contact
        w.Step(Worlds.Dt);
        Assert.Equal(2, fish.Seen.Count);
        Assert.Equal(2, whirlSeen.Seen.Count);
    }

    public static TheoryData<string> Sleepers => new() { "collider disabled", "object inactive", "receiver disabled" };

    [Theory]
    [MemberData(nameof(Sleepers))]
    public void No_enter_for_an_inactive_or_disabled_side(string how)
    {
        var w = Worlds.New();
        var (box, seen) = Body("treasure", new Vector3(0, 0, 0));
        var (_, whirlSeen) = Body("whirl", new Vector3(0.5f, 0, 0));
        switch (how)
        {
            case "collider disabled": box.Enabled = false; break;
            case "object inactive": box.GameObject.SetActive(false); break;
            case "receiver disabled": seen.Enabled = false; break;
        }
        w.Step(Worlds.Dt);
        Assert.Empty(seen.Seen);
        // Disabling the receiver silences only that component: its collider still takes part, so
        // whirl hears one enter. The other two cases take the box itself out, and neither side
        // hears anything.
        Assert.Equal(how == "receiver disabled" ? 1 : 0, whirlSeen.Seen.Count);
    }

    // how box A (at the origin, 1 x 1) is set up, where unit box B stands, and whether they touch
    public static TheoryData<string> ColliderSleepers => new() { "collider disabled", "object inactive" };

    [Theory]
    [MemberData(nameof(ColliderSleepers))]
    public void A_box_that_wakes_or_sleeps_between_steps_counts_from_its_next_step(string how)
    {
        // Steps with no box woken or put to sleep skip the idle ones; a change must still be seen.
        var w = Worlds.New();
        var (box, seen) = Body("treasure", new Vector3(0, 0, 0));
        var (whirl, whirlSeen) = Body("whirl", new Vector3(0.5f, 0, 0));
        void Awake(bool on)
        {
            if (how == "collider disabled") box.Enabled = on;
            else box.GameObject.SetActive(on);
        }
        Awake(false);
        w.Run(3, Worlds.Dt);
        Assert.Empty(whirlSeen.Seen);

        Awake(true);
        w.Step(Worlds.Dt);
        Assert.Equal(["treasure<-whirl"], seen.Seen);
        Assert.Equal(["whirl<-treasure"], whirlSeen.Seen);

        // Asleep, it neither keeps the contact nor makes one; awake again, the contact is new.
        Awake(false);
        w.Run(2, Worlds.Dt);
        // Whirl moves but still overlaps the sleeping box, so movement must not bring the contact
        // back either.
        whirl.Transform.Position = new Vector3(0.4f, 0, 0);
        w.Run(2, Worlds.Dt);
        Assert.Single(whirlSeen.Seen);
        Awake(true);
        w.Step(Worlds.Dt);
        Assert.Equal(2, whirlSeen.Seen.Count);
    }

    public static TheoryData<string, float, float, bool> Shapes => new()
    {
        { "plain", 1.2f, 0f, false },
        { "turned 45", 1.1f, 0f, true },     // the corner reaches 0.707
        { "turned 45", 1.0f, 1.0f, false },  // inside the turned box's bounds, but clear of the box itself
        { "turned 45", 0.9f, 0.9f, false },
        { "turned 45", 0.5f, 0.5f, true },
        { "scaled 3", 1.8f, 0f, true },
        { "scaled 3", 0f, 1.2f, false },
        { "offset 2", 2.5f, 0f, true },
        { "offset 2", 0f, 0f, false },
        { "parent scaled 2", 1.4f, 0f, true },
        { "parent scaled 2", 1.6f, 0f, false },
    };

    /// <summary>
    /// Box b reaches 0.5 from its centre. Scaled 3, a reaches 1.5 on x, so 1.8 is within the limit
    /// of 2.0, while on y the limit stays 1.0 and 1.2 misses. With the parent scaled 2 the limit is
    /// 1 + 0.5 = 1.5, between 1.4 and 1.6. Against the turned box, b at (0.9, 0.9) has its nearest
    /// corner at (0.4, 0.4), whose sum of 0.8 lies beyond the slanted edge x + y = 0.707.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Turned_scaled_and_offset_boxes_touch_only_what_they_cover(string shape, float bx, float by, bool touches)
    {
        var w = Worlds.New();
        var parent = new GameObject("parent").Transform;
        var (a, aSeen) = Body("a", Vector3.Zero, parent);
        switch (shape)
        {
            case "turned 45": a.Transform.Rotation = Rotation.FromZ(45); break;
            case "scaled 3": a.Transform.LocalScale = new Vector3(3, 1, 1); break;
            // The offset moves the box but not the object: it covers x 1.5 to 2.5, so b standing
            // at the object's own position misses it.
            case "offset 2": a.Offset = new Vector2(2, 0); break;
            case "parent scaled 2": parent.LocalScale = new Vector3(2, 2, 1); break;
        }
        Body("b", new Vector3(bx, by, 0));
        w.Step(Worlds.Dt);
        Assert.Equal(touches, aSeen.Seen.Count == 1);
    }

    [Fact]
    public void Many_moving_boxes_report_each_new_pair_exactly_once()
    {
        var w = Worlds.New();
        var bodies = new List<(BoxCollider2D box, Contacts seen)>();
        for (int i = 0; i < 40; i++) bodies.Add(Body("n" + i, new Vector3(i * 3f, 0, 0)));
        w.Step(Worlds.Dt);
        // Reverse the row so the sort order from the last frame is the worst one, then bunch pairs up.
        for (int i = 0; i < 40; i++) bodies[i].box.Transform.Position = new Vector3((39 - i) * 3f, 0, 0);
        w.Step(Worlds.Dt);
        Assert.All(bodies, b => Assert.Empty(b.seen.Seen));
        // Each odd box lands 0.5 from its even neighbour while the pairs stay 6 apart, so every
        // box has exactly one partner. The three steps then show that a lasting contact is not
        // reported again.
        for (int i = 0; i < 40; i += 2) bodies[i + 1].box.Transform.Position = bodies[i].box.Transform.Position + new Vector3(0.5f, 0, 0);
        w.Run(3, Worlds.Dt);
        Assert.All(bodies, b => Assert.Single(b.seen.Seen));
    }
}
