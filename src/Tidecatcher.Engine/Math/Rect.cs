/*
 * Immutable value types that store an origin or centre plus a size and derive their edges on each
 * read; neither rejects a negative size, which puts the minimum beyond the maximum.
 */
using System.Numerics;

namespace Tidecatcher.Engine;

/// <summary>Axis-aligned rectangle with its origin at the minimum corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    /// <summary>
    /// Strict comparisons, so sharing only an edge is no overlap: (0, 0, 1, 1) and (1, 0, 1, 1)
    /// give false because 1 &lt; 1 fails.
    /// </summary>
    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

/// <summary>Axis-aligned box in world space (z carried for compatibility, tests use x and y).</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    /// <summary>
    /// Inclusive, unlike Rect.Overlaps: x ranges 0 to 1 and 1 to 2 intersect if the y ranges also
    /// meet.
    /// </summary>
    public bool Intersects2D(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y;
    public bool Contains2D(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}
