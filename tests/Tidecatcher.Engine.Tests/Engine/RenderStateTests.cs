/*
 * Checks the state that drawing and game code read from the engine: live particles, tessellated
 * sprite shapes, skeleton attachments, and pointer and key input. The particle and input tests
 * change state and then step a world by fixed frames of 0.25 s, because births, expiry and input
 * phases advance only with a frame. The shape and skeleton tests step no frames and query their
 * component directly. They still call Worlds.New first, since the objects they create are not
 * handed a world.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

public class ParticleTests
{
    [Fact]
    public void Particles_are_born_at_the_rate_or_in_bursts_and_expire_with_their_lifetime()
    {
        var w = Worlds.New();
        var ps = new GameObject("trail").AddComponent(new ParticleSystem { EmissionRate = 8f, StartLifetime = 1f, MaxParticles = 50 });
        Assert.True(ps.IsPlaying);
        w.Run(2, Worlds.Dt); // 0.5 s at 8 a second
        Assert.Equal(4, ps.Count);

        ps.Stop();
        ps.Emit(3);
        // The 4 live particles outlast Stop, and Emit adds 3 more although the system is no longer
        // playing.
        Assert.Equal(7, ps.Count);
        // Four frames are 1 s, the full lifetime, so even the particles emitted last are gone.
        w.Run(4, Worlds.Dt);
        Assert.Equal(0, ps.Count);

        ps.Emit(80);
        // MaxParticles caps the burst: 80 are asked for and 50 are born.
        Assert.Equal(50, ps.Count);
        Time.TimeScale = 0f; // frozen with the game
        w.Run(10, Worlds.Dt);
        Assert.Equal(50, ps.Count);
    }

    [Fact]
    public void A_non_looping_system_stops_after_its_duration()
    {
        var w = Worlds.New();
        var ps = new GameObject("burst").AddComponent(new ParticleSystem { Looping = false, Duration = 1f, EmissionRate = 4f, StartLifetime = 10f });
        w.Run(8, Worlds.Dt);
        Assert.False(ps.IsPlaying);
        // Two seconds pass, but emission ends after the duration of 1 s, giving 1 x 4 particles.
        // Their lifetime of 10 s keeps all of them alive for the count.
        Assert.Equal(4, ps.Count);
    }
}

public class SpriteShapeTests
{
    /// <summary>
    /// Builds a 4 by 2 rectangle that starts at the origin and runs counterclockwise, with the same
    /// tangent mode at every corner.
    /// </summary>
    static SpriteShape Square(ShapeTangentMode mode)
    {
        var shape = new GameObject("sea").AddComponent<SpriteShape>();
        Vector3[] corners = [new(0, 0, 0), new(4, 0, 0), new(4, 2, 0), new(0, 2, 0)];
        for (int i = 0; i < corners.Length; i++)
        {
            shape.InsertPointAt(i, corners[i]);
            shape.SetTangentMode(i, mode);
        }
        return shape;
    }

    // tangent mode, open or closed, expected point count for 4 points at 8 steps
    public static TheoryData<ShapeTangentMode, bool, int> Counts => new()
    {
        { ShapeTangentMode.Linear, false, 4 },
        { ShapeTangentMode.Linear, true, 4 },
        { ShapeTangentMode.Continuous, false, 32 },
        { ShapeTangentMode.Continuous, true, 25 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Tessellation_walks_every_segment_of_the_spline(ShapeTangentMode mode, bool open, int count)
    {
        Worlds.New();
        var shape = Square(mode);
        shape.IsOpenEnded = open;
        var points = new List<Vector2>();
        shape.Tessellate(points, steps: 8);
        Assert.Equal(count, points.Count);
        Assert.Equal(Vector2.Zero, points[0]);
        // Only an open shape adds its last corner as an end point; a closed one leads back to the
        // first point without repeating it.
        if (open) Assert.Equal(new Vector2(0, 2), points[^1]);
    }

    [Fact]
    public void Tessellated_points_are_in_world_space_and_curves_follow_their_handles()
    {
        Worlds.New();
        var shape = Square(ShapeTangentMode.Continuous);
        shape.Transform.Position = new Vector3(10, -1, 0);
        // Tangents are offsets from their own point. Both handles of the bottom edge hang 1 below
        // it, so a cubic curve sinks by 3/8 + 3/8 = 0.75 at its middle, from -1 to -1.75.
        shape.SetRightTangent(0, new Vector3(0, -1, 0));
        shape.SetLeftTangent(1, new Vector3(0, -1, 0));
        var points = new List<Vector2>();
        // With 2 steps per segment, points[1] is the middle of the first edge and points[2] is the
        // second corner.
        shape.Tessellate(points, steps: 2);
        Assert.Equal(new Vector2(10, -1), points[0]);
        Assert.Equal(new Vector2(12, -1.75f), points[1]); // the bottom edge bulges down at its middle
        Assert.Equal(new Vector2(14, -1), points[2]);
    }
}

public class SkeletonTests
{
    [Fact]
    public void Skins_supply_attachments_over_the_default_skin_and_the_setup_pose_restores_slots()
    {
        Worlds.New();
        var model = new GameObject("craft").AddComponent<SkeletonAnimation>();
        var body = model.AddSlot("body", "hull", Color.White);
        var light = model.AddSlot("light", null, Color.Yellow);
        // Both attachments carry the name "hull", so the slot keeps its attachment name while the
        // chosen skin decides which of the two is found.
        var plain = new SkeletonAttachment("hull", new Sprite("hull", 100, 50), Vector2.Zero);
        var gold = new SkeletonAttachment("hull", new Sprite("hull_gold", 100, 50), Vector2.Zero);
        model.AddAttachment("default", "body", plain);
        model.AddAttachment("gold", "body", gold);
        model.AddAttachment("default", "light", new SkeletonAttachment("beam", null, new Vector2(0, -1)));

        Assert.Same(plain, model.GetAttachment(body));
        Assert.True(model.SetSkin("gold"));
        Assert.Same(gold, model.GetAttachment(body));
        // An unknown skin is reported with false and leaves the current skin in place.
        Assert.False(model.SetSkin("missing"));
        Assert.Equal("gold", model.SkinName);
        Assert.Null(model.GetAttachment(light));

        light.Attachment = "beam";
        light.Color = Color.Red;
        // A null attachment name empties the slot, even though the skins still hold a "hull" for
        // it.
        body.Attachment = null;
        Assert.Equal("beam", model.GetAttachment(light)!.Name); // the gold skin falls back to default
        Assert.Null(model.GetAttachment(body));
        model.SetSlotsToSetupPose();
        // The setup pose is what AddSlot was given: no attachment and yellow for the light, "hull"
        // for the body. The chosen skin is not reset, so the body shows the gold hull again.
        Assert.Equal((null, Color.Yellow), (light.Attachment, light.Color));
        Assert.Same(gold, model.GetAttachment(body));
        // The 100 by 50 sprite measures 1 by 0.5 in the world, which is 100 pixels to a unit.
        Assert.Equal(new Vector2(1, 0.5f), new Vector2(model.Bounds.Size.X, model.Bounds.Size.Y));

        // The lookup follows every change of a slot's attachment, back and forth.
        var dented = new SkeletonAttachment("dented", new Sprite("hull_dented", 100, 50), Vector2.Zero);
        // Only the default skin gets "dented", so with the gold skin active it is found by falling
        // back, while "hull" still resolves to gold.
        model.AddAttachment("default", "body", dented);
        body.Attachment = "dented";
        Assert.Same(dented, model.GetAttachment(body));
        body.Attachment = "hull";
        Assert.Same(gold, model.GetAttachment(body));
        body.Attachment = "dent" + "ed";
        Assert.Same(dented, model.GetAttachment(body));
    }
}

public class InputTests
{
    [Fact]
    public void The_pointer_goes_through_its_touch_phases_one_frame_each()
    {
        var w = Worlds.New();
        // Each row holds the pointer state set before a frame and what that frame must report. The
        // phase follows from comparing it with the row before: newly pressed is Began, held in
        // place Stationary, held elsewhere Moved, released Ended.
        var frames = new (Vector2 at, bool pressed, TouchPhase? phase, bool down, bool up)[]
        {
            (new(10, 10), false, null, false, false),
            (new(10, 10), true, TouchPhase.Began, true, false),
            (new(10, 10), true, TouchPhase.Stationary, false, false),
            (new(30, 15), true, TouchPhase.Moved, false, false),
            (new(30, 15), false, TouchPhase.Ended, false, true),
            (new(30, 15), false, null, false, false),
        };
        foreach (var (at, pressed, phase, down, up) in frames)
        {
            w.Input.SetPointer(at, pressed);
            w.Step(Worlds.Dt);
            // The touch still counts in the frame that reports Ended and is gone in the next one.
            Assert.Equal(phase is null ? 0 : 1, Input.TouchCount);
            if (phase is { } p) Assert.Equal((p, 0, at), (Input.GetTouch(0).Phase, Input.GetTouch(0).FingerId, Input.GetTouch(0).Position));
            // Down and up are true only in the frame of the change, while GetMouseButton follows
            // the pressed state itself.
            Assert.Equal((down, up, pressed), (Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.GetMouseButton(0)));
        }
        Assert.Equal(new Vector2(30, 15), Input.MousePosition);
    }

    [Fact]
    public void Keys_report_down_and_up_in_one_frame_and_a_tap_in_a_single_one()
    {
        var w = Worlds.New();
        w.Input.SetKey(KeyCode.Left, true);
        w.Step(Worlds.Dt);
        Assert.Equal((true, true, false), (Input.GetKeyDown(KeyCode.Left), Input.GetKey(KeyCode.Left), Input.GetKeyUp(KeyCode.Left)));
        w.Step(Worlds.Dt);
        Assert.Equal((false, true, false), (Input.GetKeyDown(KeyCode.Left), Input.GetKey(KeyCode.Left), Input.GetKeyUp(KeyCode.Left)));
        w.Input.SetKey(KeyCode.Left, false);
        w.Step(Worlds.Dt);
        Assert.Equal((false, false, true), (Input.GetKeyDown(KeyCode.Left), Input.GetKey(KeyCode.Left), Input.GetKeyUp(KeyCode.Left)));

        // A tap is press and release before a single step, so one frame has to report down, held
        // and up together or the key press would be lost.
        w.Input.TapKey(KeyCode.Space);
        w.Step(Worlds.Dt);
        Assert.Equal((true, true, true), (Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
        w.Step(Worlds.Dt);
        // Nothing of the tap may carry over into the following frame.
        Assert.False(Input.GetKey(KeyCode.Space) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyUp(KeyCode.Space));
    }
}
