using System.Numerics;

namespace Tidecatcher.Engine;

public enum ShapeTangentMode
{
    Linear,
    Continuous,
    Broken,
}

/// <summary>A control point of a closed spline, in the shape object's local space.</summary>
public struct SplinePoint
{
    public Vector3 Position;
    public Vector3 LeftTangent;
    public Vector3 RightTangent;
    public ShapeTangentMode Mode;
    public bool Corner;
    public float Height;
}

/// <summary>
/// A closed spline filled with a colour and edged with an outline: the sea's surface. Segments are
/// cubic Béziers between points, with each point's right tangent and the next point's left tangent
/// as handles (straight lines in linear mode).
/// </summary>
public sealed class SpriteShape : Renderer
{
    readonly List<SplinePoint> points = new();
    Action? deferredTangents;

    public Color FillColor { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; } = 0.1f;
    public bool IsOpenEnded { get; set; }
    public int Version { get; private set; }
    public Sprite? FillTexture { get; set; }

    public int PointCount => points.Count;
    public SplinePoint GetPoint(int i) { RunDeferredTangents(); return points[i]; }

    public void Clear() { RunDeferredTangents(); points.Clear(); Version++; }
    public void InsertPointAt(int index, Vector3 position)
    {
        RunDeferredTangents();
        points.Insert(index, new SplinePoint { Position = position, Height = 1f });
        Version++;
    }
    public void RemovePointAt(int index) { RunDeferredTangents(); points.RemoveAt(index); Version++; }
    public Vector3 GetPosition(int i) => points[i].Position;
    public void SetPosition(int i, Vector3 p) { RunDeferredTangents(); var s = points[i]; s.Position = p; Put(i, s); }
    public Vector3 GetLeftTangent(int i) { RunDeferredTangents(); return points[i].LeftTangent; }
    public void SetLeftTangent(int i, Vector3 t) { RunDeferredTangents(); var s = points[i]; s.LeftTangent = t; Put(i, s); }
    public Vector3 GetRightTangent(int i) { RunDeferredTangents(); return points[i].RightTangent; }
    public void SetRightTangent(int i, Vector3 t) { RunDeferredTangents(); var s = points[i]; s.RightTangent = t; Put(i, s); }
    public ShapeTangentMode GetTangentMode(int i) => points[i].Mode;
    public void SetTangentMode(int i, ShapeTangentMode m) { RunDeferredTangents(); var s = points[i]; s.Mode = m; Put(i, s); }
    public void SetCorner(int i, bool corner) { RunDeferredTangents(); var s = points[i]; s.Corner = corner; Put(i, s); }
    public void SetHeight(int i, float h) { RunDeferredTangents(); var s = points[i]; s.Height = h; Put(i, s); }

    void Put(int i, SplinePoint p)
    {
        points[i] = p;
        Version++;
    }

    /// <summary>
    /// Leaves the tangents to <paramref name="compute"/>, run only when something reads them (drawing
    /// the outline) or changes the shape: a shape that moves every frame but is not drawn, as in a
    /// headless run, then never pays for them. The positions must already be final.
    /// </summary>
    public void DeferTangents(Action compute) => deferredTangents = compute;

    /// <summary>
    /// Forgets <paramref name="compute"/> unrun if it is still pending; only for an owner about to
    /// set every tangent that work would have set, from positions it is about to set.
    /// </summary>
    public void DropDeferredTangents(Action compute)
    {
        if (ReferenceEquals(deferredTangents, compute)) deferredTangents = null;
    }

    public bool HasDeferredTangents => deferredTangents is not null;

    void RunDeferredTangents()
    {
        var compute = deferredTangents;
        if (compute is null) return;
        deferredTangents = null;
        compute();
    }

    /// <summary>Points along the outline in world space, <paramref name="steps"/> per segment.</summary>
    public void Tessellate(List<Vector2> output, int steps = 8)
    {
        RunDeferredTangents();
        output.Clear();
        int n = points.Count;
        if (n == 0) return;
        int segments = IsOpenEnded ? n - 1 : n;
        for (int s = 0; s < segments; s++)
        {
            var a = points[s];
            var b = points[(s + 1) % n];
            bool straight = a.Mode == ShapeTangentMode.Linear && b.Mode == ShapeTangentMode.Linear;
            var p0 = a.Position;
            var p1 = a.Position + a.RightTangent;
            var p2 = b.Position + b.LeftTangent;
            var p3 = b.Position;
            int k = straight ? 1 : Math.Max(1, steps);
            for (int i = 0; i < k; i++)
            {
                float t = i / (float)k;
                var local = straight ? Vector3.Lerp(p0, p3, t) : Bezier(p0, p1, p2, p3, t);
                var w = Transform.TransformPoint(local);
                output.Add(new Vector2(w.X, w.Y));
            }
        }
        if (IsOpenEnded)
        {
            var w = Transform.TransformPoint(points[n - 1].Position);
            output.Add(new Vector2(w.X, w.Y));
        }
    }

    /// <summary>
    /// Smooth tangents through a point: along the line from its previous to its next point, in the
    /// plane facing <paramref name="forward"/>, each <paramref name="scale"/> long.
    /// </summary>
    public static void CalculateTangents(Vector3 point, Vector3 prev, Vector3 next, Vector3 forward, float scale,
        out Vector3 rightTangent, out Vector3 leftTangent)
    {
        var dir = next - prev;
        if (forward != Vector3.Zero)
        {
            var f = Vector3.Normalize(forward);
            dir -= Vector3.Dot(dir, f) * f;
        }
        float len = dir.Length();
        if (len < 1e-6f)
        {
            rightTangent = leftTangent = Vector3.Zero;
            return;
        }
        dir /= len;
        rightTangent = dir * scale;
        leftTangent = -dir * scale;
    }

    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    public override Bounds Bounds
    {
        get
        {
            if (points.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in points)
            {
                var w = Transform.TransformPoint(p.Position);
                min = Vector2.Min(min, new Vector2(w.X, w.Y));
                max = Vector2.Max(max, new Vector2(w.X, w.Y));
            }
            return new Bounds(new Vector3((min + max) / 2f, 0f), new Vector3(max - min, 0f));
        }
    }
}
