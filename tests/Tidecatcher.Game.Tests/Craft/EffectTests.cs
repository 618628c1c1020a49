/*
 * Checks the visual parts around the craft: the ring column, the beam, the trail particles and the
 * following camera. The ring tests run in a bare GameWorld on a column built by Rings, while the
 * beam, trail and camera easing need a whole CraftStage with a spawned craft. Most checks
 * recompute the expected geometry from positions read in the same frame, so they hold frame by
 * frame and not just at the end.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class EffectTests
{
    /// <summary>
    /// Builds a ring column from empty ring objects, with the spacing of 0.5 and speed of 10 that
    /// the numbers below depend on. The transform is handed out so that a test can place and turn
    /// the column.
    /// </summary>
    static RingChanger Rings(out Transform column)
    {
        var go = new GameObject("Rings");
        var ringPref = new Prefab("Ring", () => new GameObject("Ring"));
        var rings = go.AddComponent(new RingChanger { ringSpacing = 0.5f, ringSpeed = 10f, ringPref = ringPref });
        column = go.Transform;
        return rings;
    }

    [Fact]
    public void The_ring_column_grows_to_full_length_and_shrinks_with_the_return()
    {
        using var game = new GameWorld();
        var rings = Rings(out var column);
        column.Position = new Vector3(1f, 2f, 0f);
        // Half a turn makes the column's own up point down the screen. Ring 0 then sits at the far
        // end, y = 2 - 10 = -8, and ring 20 at the column's origin, y = 2. A length of 10 at a
        // spacing of 0.5 takes 20 gaps and so 21 rings.
        column.EulerAngles = new Vector3(0f, 0f, 180f);
        Assert.Equal(50, rings.ringObjPoolList.Count);

        rings.TornadoCreate(10f);
        game.World.Run(40, 1f / 30f);
        Assert.Equal(1f, rings.ratio);
        Assert.Equal(21, rings.ringList.Count);
        for (int i = 0; i < 21; i++)
        {
            var p = rings.ringList[i].Transform.Position;
            Assert.Equal(1f, p.X, 4);
            Assert.Equal(2f - (10f - 0.5f * i), p.Y, 4);
        }

        rings.TornadoRemove();
        // One frame takes 10 × (1/30) / 10 = 1/30 off the ratio, so this start lands on 0.42, a
        // length of 4.2. Rings at 0, 0.5 and so on up to 4 fit in it, which makes 9. The remaining
        // 0.42 is used up in 13 frames, within the 20 that follow.
        rings.ratio = 0.42f + 1f / 30f;
        game.World.Step(1f / 30f);
        Assert.Equal(4.2f, rings.ratio * rings.distance, 4);
        Assert.Equal(9, rings.ringList.Count);
        game.World.Run(20, 1f / 30f);
        Assert.Empty(rings.ringList);
        Assert.False(rings.isRemove);
    }

    [Fact]
    public void A_column_of_no_length_keeps_finite_ring_sizes()
    {
        using var game = new GameWorld();
        var rings = Rings(out _);
        // With a length of zero, any division by it would give infinity or NaN, and that must not
        // reach the scale of the one ring that remains.
        rings.TornadoCreate(0f);
        game.World.Step(1f / 30f);
        var s = Assert.Single(rings.ringList).Transform.LocalScale;
        Assert.True(float.IsFinite(s.X));
    }

    [Fact]
    public void The_beam_stretches_from_the_craft_to_the_projectile_every_frame()
    {
        using var stage = new CraftStage().Spawn();
        var craft = stage.Craft;
        var beam = craft.beamObject!;
        stage.Tap(craft.Transform.Position + new Vector3(3f, -3f, 0f));
        Assert.False(craft.ringChanger!.GameObject.ActiveSelf);
        for (int i = 0; i < 10; i++)
        {
            stage.Step();
            var shot = stage.Shot.Transform.Position;
            var from = beam.Transform.Position;
            float length = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(shot.X, shot.Y));
            // Length and angle are measured from the beam's own origin, not from the craft's
            // centre. The added 90 degrees show that an unturned beam hangs straight down: a shot
            // right below has an angle of -90 and needs a rotation of 0.
            Assert.Equal(length * 0.6f, beam.Transform.LocalScale.Y, 3);
            Assert.Equal(MathF.Atan2(shot.Y - from.Y, shot.X - from.X) * Mathf.Rad2Deg + 90f, beam.Transform.EulerAngles.Z, 2);
            var particles = beam.beamParticleInstance!;
            Assert.True(particles.ActiveSelf);
            Assert.Equal(from, particles.Transform.Position);
            // The particle stream points at the projectile along its up.
            Assert.True(Vector3.Dot(particles.Transform.Up, Vector3.Normalize(shot - from)) > 0.999f);
        }
        // Out and back take 1.4 s, so the flight is over by now. The particles are a separate
        // object and have to be switched off as well as the beam.
        stage.Seconds(2f);
        Assert.False(beam.GameObject.ActiveSelf);
        Assert.False(beam.beamParticleInstance!.ActiveSelf);
    }

    [Fact]
    public void Trail_particles_play_while_the_craft_leans_and_face_away_from_its_way()
    {
        using var stage = new CraftStage().Spawn();
        var trail = Resources.Load<Prefab>(CraftPrefabs.ParticlePath)!.Instantiate().GetComponent<NewMoveParticleSet>()!;
        trail.SetPlayer(stage.Craft);
        stage.Step();
        Assert.Equal(new Vector3(0.01f), trail.Transform.LocalScale);
        // The authored rates are taken before the craft leans for the first time, so they are the
        // unboosted base for all three rounds. Boosting an already boosted rate would show as 2.25
        // times the base in round two.
        var rates = trail.particleSystems.Select(p => p.EmissionRate).ToArray();

        for (int round = 0; round < 3; round++)
        {
            stage.Input.Acceleration = new Vector3(1f, 0f, 0f);
            stage.Seconds(0.5f);
            Assert.True(trail.isParticleActive);
            Assert.All(trail.particleSystems, p => Assert.True(p.IsPlaying));
            Assert.Equal(180f, trail.Transform.EulerAngles.Y, 2);
            Assert.Equal(stage.Craft.Transform.Position, trail.Transform.Position);
            // Each switch-on boosts the authored rate once; it does not compound.
            Assert.Equal(rates.Select(r => r * 1.5f), trail.particleSystems.Select(p => p.EmissionRate));

            stage.Input.Acceleration = Vector3.Zero;
            stage.Seconds(1f);
            Assert.False(trail.isParticleActive);
            Assert.All(trail.particleSystems, p => Assert.Equal(0, p.Count));
        }
    }

    /// <summary>
    /// Columns are half the stage, half the camera's view, the craft's x and the expected aim. The
    /// aim may reach 10 - 3 = 7 either way, so 8 becomes 7 and 2 stays. When the view is wider than
    /// the stage, 8.9 against 6, the limits would cross, and the aim rests at the centre.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f, 8f, 7f)]
    [InlineData(10f, 3f, -9.5f, -7f)]
    [InlineData(10f, 3f, 2f, 2f)]
    [InlineData(6f, 8.9f, 5f, 0f)]
    [InlineData(6f, 8.9f, -5f, 0f)]
    public void The_camera_aim_stays_inside_the_stage(float stageHalf, float cameraHalf, float craftX, float expected) =>
        Assert.Equal(expected, CameraScript.ClampToStage(craftX, stageHalf, cameraHalf));

    [Fact]
    public void The_camera_eases_towards_the_craft_and_never_shows_past_the_edge()
    {
        using var stage = new CraftStage(stageLength: 100).Spawn();
        // Dividing by the aspect makes half the view 3 units wide, so on a stage reaching to 10
        // the camera stops at 7 while the craft stands at 8.
        stage.Camera.OrthographicSize = 3f / stage.Camera.Aspect;
        var follow = stage.Camera.GameObject.AddComponent<CameraScript>();
        follow.SetPlayer(stage.Craft);
        stage.Craft.Transform.Position = new Vector3(8f, 2.3f, 0f);
        stage.Craft._originalPosition.X = 8f;
        stage.Step();
        float first = stage.Camera.Transform.Position.X;
        Assert.InRange(first, 0.5f, 7f);
        float previous = first;
        for (int i = 0; i < 120; i++)
        {
            stage.Step();
            float x = stage.Camera.Transform.Position.X;
            // Each frame may move the camera closer but not back, and not past 7 beyond a small
            // float margin, which rules out overshoot and swinging.
            Assert.True(x >= previous && x <= 7f + 1e-4f);
            previous = x;
        }
        Assert.Equal(7f, previous, 2);
        Assert.Equal(-10f, stage.Camera.Transform.Position.Z);
    }
}
