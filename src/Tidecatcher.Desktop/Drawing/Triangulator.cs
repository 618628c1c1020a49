using System.Numerics;

namespace Tidecatcher.Desktop;

/// <summary>
/// Splits a simple closed polygon (either winding, no repeated closing point) into triangles by ear
/// clipping. Works on any simple outline, so a sea whose top is a wave and whose bottom is flat fills
/// exactly, with no triangle reaching over a trough.
/// </summary>
internal sealed class Triangulator
{
    int[] prev = [], next = [];
    bool[] reflex = [];
    readonly List<int> kept = new();

    /// <summary>Fills <paramref name="triangles"/> with index triples into <paramref name="polygon"/>.</summary>
    public void Triangulate(IReadOnlyList<Vector2> polygon, List<int> triangles)
    {
        triangles.Clear();
        kept.Clear();
        // Drop points that repeat their neighbour; they make zero-length edges that no ear can use.
        for (int i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            if (kept.Count > 0 && Near(polygon[kept[^1]], p)) continue;
            kept.Add(i);
        }
        while (kept.Count > 1 && Near(polygon[kept[0]], polygon[kept[^1]])) kept.RemoveAt(kept.Count - 1);
        int n = kept.Count;
        if (n < 3) return;

        if (prev.Length < n)
        {
            prev = new int[n];
            next = new int[n];
            reflex = new bool[n];
        }
        float orientation = SignedArea(polygon, kept) >= 0f ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            prev[i] = i == 0 ? n - 1 : i - 1;
            next[i] = i == n - 1 ? 0 : i + 1;
        }
        for (int i = 0; i < n; i++) reflex[i] = IsReflex(polygon, i, orientation);

        int remaining = n, cur = 0, sinceEar = 0;
        while (remaining > 3)
        {
            if (IsEar(polygon, cur, orientation))
            {
                Clip();
                continue;
            }
            cur = next[cur];
            // No ear left: the outline crosses itself or is degenerate. Clip anyway so the
            // shape still draws and the loop ends.
            if (++sinceEar > remaining) Clip();
        }
        triangles.Add(kept[prev[cur]]);
        triangles.Add(kept[cur]);
        triangles.Add(kept[next[cur]]);

        void Clip()
        {
            int a = prev[cur], b = next[cur];
            triangles.Add(kept[a]);
            triangles.Add(kept[cur]);
            triangles.Add(kept[b]);
            next[a] = b;
            prev[b] = a;
            remaining--;
            reflex[a] = IsReflex(polygon, a, orientation);
            reflex[b] = IsReflex(polygon, b, orientation);
            // Carrying on from the neighbour keeps wave-like outlines close to linear time.
            cur = a;
            sinceEar = 0;
        }
    }

    Vector2 P(IReadOnlyList<Vector2> polygon, int i) => polygon[kept[i]];

    bool IsReflex(IReadOnlyList<Vector2> polygon, int i, float orientation) =>
        Cross(P(polygon, prev[i]), P(polygon, i), P(polygon, next[i])) * orientation <= 0f;

    bool IsEar(IReadOnlyList<Vector2> polygon, int i, float orientation)
    {
        int ia = prev[i], ib = next[i];
        var a = P(polygon, ia);
        var b = P(polygon, i);
        var c = P(polygon, ib);
        float corner = Cross(a, b, c) * orientation;
        if (corner < 0f) return false;
        // A point in line with its neighbours covers no area; clipping it is always safe.
        if (corner == 0f) return true;
        // Only reflex points can lie inside a convex corner's triangle.
        for (int j = next[ib]; j != ia; j = next[j])
        {
            if (!reflex[j]) continue;
            var p = P(polygon, j);
            if (Near(p, a) || Near(p, b) || Near(p, c)) continue;
            if (Inside(p, a, b, c, orientation)) return false;
        }
        return true;
    }

    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c, float orientation) =>
        Cross(a, b, p) * orientation >= 0f && Cross(b, c, p) * orientation >= 0f && Cross(c, a, p) * orientation >= 0f;

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-12f;

    static float SignedArea(IReadOnlyList<Vector2> polygon, List<int> idx)
    {
        float s = 0f;
        for (int i = 0; i < idx.Count; i++)
        {
            var a = polygon[idx[i]];
            var b = polygon[idx[(i + 1) % idx.Count]];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s / 2f;
    }

    /// <summary>Signed area of a closed polygon, positive when counter-clockwise (y up).</summary>
    public static float Area(IReadOnlyList<Vector2> polygon)
    {
        float s = 0f;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s / 2f;
    }
}
