/*
 * Drives a hand-made water surface through a GameWorld step by step and checks what its spline and
 * surface objects hold afterwards. MakeSea builds the scene; a test then sets fields, steps the
 * world by Dt and reads back heights, handles or wave settings. The surface objects appear only in
 * the first step after enabling, so a test has to step before it reads springs. The background
 * tests put a WaveCreate on a bare SpriteShape and call it directly, without stepping. Managers is
 * static state that the scenes write to, and each test disposes its world at the end.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public sealed class WaterShapeTests
{
    /// <summary>
    /// Time per step. Durations passed to ChangeWave are measured against it: a duration of 1 takes
    /// 10 steps.
    /// </summary>
    const float Dt = 0.1f;

    // A sea from x = -5 to 5: two fixed points at each end, the top edge at y = 0.
    static (GameWorld w, WaterShape water, SpriteShape shape) MakeSea(AnimationCurve? curve = null, bool enable = true)
    {
        var w = new GameWorld();
        var go = new GameObject("Water");
        // The object stays inactive while it is put together, so the water is not enabled before
        // its spline, parent object and curve are set.
        go.SetActive(false);
        var shape = go.AddComponent<SpriteShape>();
        shape.InsertPointAt(0, new Vector3(-5, -3, 0));
        shape.InsertPointAt(1, new Vector3(-5, 0, 0));
        shape.InsertPointAt(2, new Vector3(5, 0, 0));
        shape.InsertPointAt(3, new Vector3(5, -3, 0));
        var points = new GameObject("WavePoints", go.Transform);
        var water = go.AddComponent<WaterShape>();
        water.spriteShapeController = shape;
        water.wavePoints = points;
        if (curve is not null) water.animationCurve = curve;
        if (enable) go.SetActive(true);
        return (w, water, shape);
    }

    [Fact]
    public void Rebuild_spaces_the_surface_points_evenly_between_the_corners()
    {
        var (w, water, shape) = MakeSea();
        using var _ = w;
        Assert.Empty(water.springs);
        w.World.Step(Dt);

        // The four corners stay and six points go in between the two top ones. The surface objects
        // cover those six and both top corners, hence eight springs.
        Assert.Equal(10, shape.PointCount);
        Assert.Equal(8, water.springs.Count);
        // Eight points leave seven gaps: k = 0 gives -5, k = 7 gives 5, and neighbours lie 10/7
        // apart.
        for (int k = 0; k < water.springs.Count; k++)
            Assert.Equal(-5f + 10f * k / 7f, water.springs[k].Transform.Position.X, 4);
        Assert.Same(water, Managers.MEDIATOR.waterShape);
    }

    [Fact]
    public void Surface_heights_follow_the_curve_one_phase_unit_across()
    {
        // A ramp makes the phase readable straight off the heights.
        var ramp = AnimationCurve.Linear(0f, 0f, 10f, 10f);
        var (w, water, shape) = MakeSea(ramp);
        using var _ = w;
        water.height = 2f;
        w.World.Step(Dt); // rebuild, and the first surface step
        // After one step the phase is t at the left end and 1 + t at the right end. The ramp
        // returns the phase itself, and height 2 doubles it.
        float t = Dt * water.timeScale;
        Assert.Equal(t * 2f, water.springs[0].Transform.LocalPosition.Y, 4);
        Assert.Equal((1f + t) * 2f, water.springs[^1].Transform.LocalPosition.Y, 4);
        // The spline's top edge takes the surface objects' positions.
        Assert.Equal(water.springs[3].Transform.LocalPosition, shape.GetPosition(4));

        water.height = 0f;
        w.World.Step(Dt);
        Assert.All(water.springs, s => Assert.Equal(0f, s.Transform.LocalPosition.Y, 5));
    }

    [Fact]
    public void The_outline_drawn_after_undrawn_frames_has_handles_made_from_the_surface_of_that_frame()
    {
        // Handles are made only when the outline is read: a draw after frames nobody drew must not
        // see the handles of an older surface.
        var (w, water, shape) = MakeSea();
        using var _ = w;
        water.timeScale = 3f;
        var outline = new List<Vector2>();
        foreach (int undrawn in new[] { 1, 4, 1 })
        {
            // These steps pass without a read of the outline; Tessellate is the first read after
            // them.
            w.World.Run(undrawn, Dt);
            shape.Tessellate(outline, steps: 2);

            int last = water.WavesCount + 1;
            for (int i = 1; i <= last; i++)
            {
                var pt = shape.GetPoint(i);
                var prev = shape.GetPosition(i - 1);
                var next = shape.GetPosition(i + 1);
                // The first surface point counts as its own left neighbour, so the shorter
                // distance is 0, the scale is 0 and its handles have no length.
                if (i == 1) prev = pt.Position;
                // A handle runs parallel to the line between the two neighbours and is 0.33 of the
                // shorter distance long; the left handle mirrors the right one.
                float scale = 0.33f * MathF.Min((next - pt.Position).Length(), (prev - pt.Position).Length());
                var along = Vector3.Normalize(next - prev) * scale;
                Assert.Equal(along.X, pt.RightTangent.X, 4);
                Assert.Equal(along.Y, pt.RightTangent.Y, 4);
                Assert.Equal(-along.Y, pt.LeftTangent.Y, 4);
            }
            // The drawn midpoints of the curved segments come from those same handles (the first
            // segment, between two corners, is straight and drawn as one point).
            for (int i = 1; i < last; i++)
            {
                // With two steps a curved segment gives its start and its midpoint. The straight
                // first segment takes index 0, segment 1 takes 1 and 2, so the midpoint of segment
                // i is at 2i.
                var a = shape.GetPoint(i);
                var b = shape.GetPoint(i + 1);
                var mid = SpriteShape.Bezier(a.Position, a.Position + a.RightTangent, b.Position + b.LeftTangent, b.Position, 0.5f);
                Assert.Equal(mid.X, outline[i * 2].X, 4);
                Assert.Equal(mid.Y, outline[i * 2].Y, 4);
            }
        }
    }

    [Fact]
    public void Doubling_the_time_scale_doubles_how_fast_the_wave_travels()
    {
        // The ramp runs up to 100, so eleven steps stay on its straight part, where height is
        // proportional to the distance travelled.
        var ramp = AnimationCurve.Linear(0f, 0f, 100f, 100f);
        float Travel(float timeScale)
        {
            var (w, water, _) = MakeSea(ramp);
            using var __ = w;
            water.timeScale = timeScale;
            w.World.Run(11, Dt);
            return water.springs[0].Transform.LocalPosition.Y;
        }
        Assert.Equal(2f * Travel(1f), Travel(2f), 3);
    }

    [Fact]
    public void ChangeWave_reaches_its_target_and_a_second_change_starts_where_the_first_was()
    {
        var (w, water, _) = MakeSea();
        using var _ = w;
        w.World.Step(Dt);
        // The arguments are period, time scale, height and duration. Duration 2 takes 20 steps;
        // the other five show that the targets are held once reached.
        water.ChangeWave(0.8f, 1.2f, 1f, 2f);
        w.World.Run(25, Dt);
        Assert.Equal((0.8f, 1.2f, 1f), (water.period, water.timeScale, water.height));
        Assert.False(water.isWaveChanging);

        water.ChangeWave(2f, 2f, 3f, 1f);
        w.World.Run(6, Dt);
        float midPeriod = water.period;
        Assert.InRange(midPeriod, 0.81f, 1.99f);
        water.ChangeWave(0f, 0f, 0f, 1f);
        // Starting a change moves nothing by itself. The next step covers a tenth of the way from
        // midPeriod to 0, which leaves 0.9 of it.
        Assert.Equal(midPeriod, water.period);
        w.World.Step(Dt);
        Assert.Equal(midPeriod * 0.9f, water.period, 4);
        w.World.Run(12, Dt);
        Assert.Equal(0f, water.period);
    }

    [Fact]
    public void Disabling_stops_the_surface_and_enabling_rebuilds_it()
    {
        var (w, water, _) = MakeSea();
        using var _ = w;
        w.World.Step(Dt);
        // A copy, so that the old objects can still be inspected after the rebuild has filled
        // springs again.
        var first = water.springs.ToList();
        water.GameObject.SetActive(false);
        water.GameObject.SetActive(true);
        w.World.Step(Dt);
        Assert.Equal(8, water.springs.Count);
        Assert.All(first, old => Assert.True(old.IsDestroyed));
        // Eight children and not sixteen: the old objects have left the parent too.
        Assert.Equal(8, water.wavePoints!.Transform.ChildCount);
    }

    public static TheoryData<int, uint> StageColours => new()
    {
        { 1, 0x90F8FF }, { 2, 0xFCFFED }, { 3, 0xF5F9FF }, { 4, 0xEDFAF8 }, { 5, 0xE0FFE7 }, { 6, 0x90F8FF },
    };

    [Theory]
    [MemberData(nameof(StageColours))]
    public void Background_water_is_coloured_by_stage(int stageId, uint rgb)
    {
        using var w = new GameWorld();
        Managers.GAME.SetCurrentStageID(stageId);
        var go = new GameObject("Back");
        var shape = go.AddComponent<SpriteShape>();
        var wave = go.AddComponent<WaveCreate>();
        wave.spriteShape = shape;
        // No step is run, so colour, corners and position must come from the calls themselves.
        // Width 10 and height 4 are centred, which puts the first corner at (-5, -2).
        wave.AddBackground(new Vector2(1, 2), 10, 4);
        Assert.Equal(Color.FromHex(rgb), shape.FillColor);
        Assert.Equal(new Vector3(-5, -2, 0), shape.GetPosition(0));
        Assert.Equal(new Vector3(1, 4 - 0.65f, 0), go.Transform.Position);
        Assert.Same(wave, Managers.MEDIATOR.waveCreate);

        // Later backgrounds widen from the first call's size, whatever they are given.
        wave.AddBackground(new Vector2(100, 100), 1, 1);
        // The width has grown from 10 to 20, moving the corner from -5 to -10, while the height
        // stays 4. The 1 by 1 given here would have put it at (-0.5, -0.5).
        Assert.Equal(new Vector3(-10, -2, 0), shape.GetPosition(0));
        Assert.Equal(2, wave.index);
    }

    [Fact]
    public void Wave_colour_darkens_towards_eighty_percent_as_time_runs_out()
    {
        using var w = new GameWorld();
        var go = new GameObject("Back");
        var shape = go.AddComponent<SpriteShape>();
        var wave = go.AddComponent<WaveCreate>();
        wave.spriteShape = shape;
        shape.FillColor = new Color(1f, 0.5f, 0.25f, 1f);
        wave.UpdateWaveColor(1f);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), shape.FillColor);
        // A value below zero stops at the floor: 1 becomes 0.8 and no less. Alpha is scaled along
        // with the colour.
        wave.UpdateWaveColor(-3f);
        Assert.Equal(0.8f, shape.FillColor.R, 5);
        Assert.Equal(0.8f, shape.FillColor.A, 5);
    }
}
