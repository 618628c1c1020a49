/*
 * Checks the pose arithmetic of Transform, the angle conversions of Rotation and the screen
 * mapping of an orthographic Camera. A test sets poses or angles and compares the results with
 * worked numbers, or converts there and back and expects the start again. Most comparisons allow a
 * small tolerance, because the values pass through float arithmetic. Tests that make game objects
 * call Worlds.New first; the Euler round trip is pure arithmetic and needs no world.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        Worlds.New();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 5, 0);
        parent.Rotation = Rotation.FromZ(90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("child").Transform;
        child.Position = new Vector3(12, 5, 0);
        child.Rotation = Rotation.FromZ(30);

        child.SetParent(parent);
        Near(new Vector3(12, 5, 0), child.Position);
        Near(new Vector3(0, -1, 0), child.LocalPosition); // 2 units along +x is -1 in the turned, doubled frame
        Assert.Equal(30f, child.EulerAngles.Z, 3);
        Near(Vector3.One, child.LossyScale);
        // Half the size undoes the parent's doubling and keeps the world scale at 1.
        Near(new Vector3(0.5f, 0.5f, 1), child.LocalScale);

        parent.Position += new Vector3(1, 0, 0);
        Near(new Vector3(13, 5, 0), child.Position); // children follow a moved parent

        var other = new GameObject("other").Transform;
        // With the world pose not kept, the local position stays at zero, so the object lands on
        // its parent.
        other.SetParent(parent, worldPositionStays: false);
        Near(parent.Position, other.Position);
        // child already sits under parent, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void TransformPoint_and_InverseTransformPoint_undo_each_other_through_a_chain()
    {
        Worlds.New();
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(-3, 2, 0);
        a.Rotation = Rotation.FromZ(40);
        // The uneven scale makes the order of scaling and turning matter, so an inverse that
        // undoes them in the wrong order fails here.
        a.LocalScale = new Vector3(1.5f, 0.5f, 1);
        var b = new GameObject("b", a).Transform;
        b.LocalPosition = new Vector3(1, 1, 0);
        b.LocalRotation = Rotation.FromZ(-75);
        var local = new Vector3(0.7f, -2.2f, 0);
        var world = b.TransformPoint(local);
        Near(local, b.InverseTransformPoint(world));
        Near(b.Position, b.TransformPoint(Vector3.Zero));
        // 40 - 75 is -35, which is reported as 325.
        Assert.Equal(325f, b.EulerAngles.Z, 3);
    }

    // z angle in degrees and the up vector it gives
    public static TheoryData<float, float, float> UpVectors => new()
    {
        { 0f, 0f, 1f },
        { 90f, -1f, 0f },
        { 180f, 0f, -1f },
        { -90f, 1f, 0f },
        { 45f, -0.70710677f, 0.70710677f },
    };

    /// <summary>
    /// Up is (-sin z, cos z), so 90 degrees gives (-1, 0) and -90 gives (1, 0).
    /// </summary>
    [Theory]
    [MemberData(nameof(UpVectors))]
    public void A_z_rotation_turns_up_counter_clockwise(float z, float upX, float upY)
    {
        Worlds.New();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 0, z);
        Near(new Vector3(upX, upY, 0), t.Up);
        // C# keeps the sign in %, so -90 needs the added 360 to become 270; the second % turns 360
        // back into 0.
        Assert.Equal(((z % 360f) + 360f) % 360f, Rotation.ZAngle(t.Rotation), 3);
    }

    // euler angles that must rebuild the same rotation, including the gimbal poles
    public static TheoryData<float, float, float> EulerAngles => new()
    {
        { 0, 0, 0 }, { 0, 0, 30 }, { 10, 20, 30 }, { 350, 5, 181 }, { 45, 270, 12 },
        { 90, 0, 0 }, { 90, 30, 0 }, { 270, 45, 0 }, { 80, 200, 300 },
    };

    [Theory]
    [MemberData(nameof(EulerAngles))]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.ToEuler(q);
        foreach (var c in new[] { back.X, back.Y, back.Z }) Assert.InRange(c, 0f, 360f);
        var again = Rotation.Euler(back);
        // The angles aren't compared directly: with x at 90 or 270, y and z turn about the same
        // axis and many triples give one rotation. q and -q are one rotation as well, hence the
        // absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{back} does not rebuild ({x}, {y}, {z})");
    }

    [Fact]
    public void Lossy_scale_multiplies_down_the_chain()
    {
        Worlds.New();
        var a = new GameObject("a").Transform;
        a.LocalScale = new Vector3(2, -3, 1);
        var b = new GameObject("b", a).Transform;
        b.LocalScale = new Vector3(0.5f, 2, 1);
        // Per axis this is 2 * 0.5, -3 * 2 and 1 * 1, with the sign of the mirrored axis kept.
        Near(new Vector3(1, -6, 1), b.LossyScale);
    }
}

public class CameraTests
{
    [Fact]
    public void Screen_and_world_points_convert_both_ways_with_the_edges_on_the_view()
    {
        var w = Worlds.New(width: 1280, height: 720);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(2, 1, -10);
        Assert.Same(cam, Camera.Main);

        // OrthographicSize is half the view height, so y runs from -4 to 6 around the camera's 1;
        // the aspect ratio gives a half width of about 8.89.
        float halfWidth = 5f * 1280f / 720f;
        // The z of 10 is a distance in front of the camera, which stands at -10, so the world z is
        // 0.
        var bottomLeft = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        var topRight = cam.ScreenToWorldPoint(new Vector3(1280, 720, 10));
        Assert.Equal(2 - halfWidth, bottomLeft.X, 4);
        Assert.Equal(-4f, bottomLeft.Y, 4);
        Assert.Equal(2 + halfWidth, topRight.X, 4);
        Assert.Equal(6f, topRight.Y, 4);
        Assert.Equal(0f, bottomLeft.Z, 4);

        var centre = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        Assert.Equal((640f, 360f), (centre.X, centre.Y));
        var p = new Vector3(-3.3f, 4.2f, 0);
        // The screen point has to carry the depth in Z, or p would not come back at z 0.
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-4f);

        w.Screen.Resize(720, 1280); // portrait keeps the height, narrows the width
        // 5 * 720 / 1280 is 2.8125, so the right edge lies at 4.8125.
        Assert.Equal(2 + 5f * 720f / 1280f, cam.ScreenToWorldPoint(new Vector3(720, 0, 0)).X, 4);
        cam.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
