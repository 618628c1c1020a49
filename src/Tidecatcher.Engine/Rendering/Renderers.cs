/*
 * Holds the draw state of sprites, tapered lines and world text, and works out a world-space box
 * for each. The shared base class carries sorting order and tint and makes every kind of renderer
 * supply its own Bounds. Each box is computed anew on every read from the current transform and
 * content, so nothing has to be refreshed after a change. Content without extent, such as a
 * missing sprite or a line with no points, gives a zero-size box at the object's position.
 */
using System.Numerics;

namespace Tidecatcher.Engine;

/// <summary>Common draw state: order among renderers and the layer a camera films.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;
    public abstract Bounds Bounds { get; }
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>World-space box of the drawn picture.</summary>
    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var s = t.LossyScale;
            if (Sprite is null) return new Bounds(t.Position, Vector3.Zero);
            var size = Sprite.WorldSize;
            // Vector from the pivot to the picture's middle: pivot (0, 0) on a 2 by 1 sprite gives
            // (1, 0.5), and a centred pivot gives zero.
            var pivotOffset = new Vector2((0.5f - Sprite.Pivot.X) * size.X, (0.5f - Sprite.Pivot.Y) * size.Y);
            var center = t.TransformPoint(new Vector3(pivotOffset, 0f));
            // Mirroring by a negative scale must not produce a negative size.
            float w = MathF.Abs(size.X * s.X), h = MathF.Abs(size.Y * s.Y);
            var q = t.Rotation;
            if (q.Z != 0f)
            {
                // Rotates both half-axes and sums their reach along x and y, giving the upright
                // box around the turned picture. A 2 by 1 sprite turned 90 degrees about z comes
                // out 1 by 2.
                var ax = Vector3.Transform(new Vector3(w / 2f, 0, 0), q);
                var ay = Vector3.Transform(new Vector3(0, h / 2f, 0), q);
                w = 2f * (MathF.Abs(ax.X) + MathF.Abs(ay.X));
                h = 2f * (MathF.Abs(ax.Y) + MathF.Abs(ay.Y));
            }
            return new Bounds(center, new Vector3(w, h, 0f));
        }
    }
}

/// <summary>A polyline with a width that tapers from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// Kept in world or local space as UseWorldSpace says; switching that flag reinterprets the
    /// stored points without converting them.
    /// </summary>
    readonly List<Vector3> points = new();

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => points.Count;
        set
        {
            // Negative counts become zero. Growing adds points at the origin and shrinking drops
            // them from the end, so the remaining points keep their values.
            value = Math.Max(0, value);
            while (points.Count < value) points.Add(Vector3.Zero);
            if (points.Count > value) points.RemoveRange(value, points.Count - value);
        }
    }

    public void SetPosition(int index, Vector3 p) => points[index] = p;
    public Vector3 GetPosition(int index) => points[index];

    public void SetPositions(ReadOnlySpan<Vector3> ps)
    {
        // Resizing first makes every index below valid and drops leftovers of a longer line.
        PositionCount = ps.Length;
        for (int i = 0; i < ps.Length; i++) points[i] = ps[i];
    }

    /// <summary>A point in world space, whichever space the line keeps.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? points[index] : Transform.TransformPoint(points[index]);

    public override Bounds Bounds
    {
        get
        {
            // Without this exit the untouched extremes below would yield an inverted box.
            if (points.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < points.Count; i++)
            {
                var p = GetWorldPosition(i);
                // The box encloses the points themselves, in x and y only; line width is not
                // added.
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            var c = (min + max) / 2f;
            return new Bounds(new Vector3(c, 0f), new Vector3(max - min, 0f));
        }
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text drawn in the world at the object's position; size in world units per line.</summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    public float CharacterSize { get; set; } = 0.5f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public Color OutlineColor { get; set; } = Color.Clear;

    public override Bounds Bounds
    {
        get
        {
            // Counting starts at one line, so empty text has a line's height and no width.
            int lines = 1, longest = 0, run = 0;
            foreach (var ch in Text)
            {
                // A line break ends the run and takes no width itself: "ab", a break and "cde"
                // give 2 lines and a longest run of 3.
                if (ch == '\n') { lines++; run = 0; continue; }
                longest = Math.Max(longest, ++run);
            }
            var s = Transform.LossyScale;
            // Width is estimated from the character count, not measured from glyphs: 3 characters
            // on 2 lines at size 0.5 and scale 1 give 0.9 by 1.
            return new Bounds(Transform.Position, new Vector3(longest * CharacterSize * 0.6f * s.X, lines * CharacterSize * s.Y, 0));
        }
    }
}
