using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidecatcher.Desktop;

/// <summary>
/// Fills an x-monotone closed outline (the sea: a wave on top, a floor below) as vertical slabs, one
/// quad between each pair of neighbouring x positions of its two chains, and a rectangle for the band
/// that lies between the chains all the way across. No triangle reaches across the screen as ear
/// clipping's slivers do, the bulk is drawn by two wide ones, and the work is one pass over the
/// points with no search.
/// </summary>
internal sealed class SlabFill
{
    readonly List<Vector2> forth = new(256), back = new(256);

    /// <summary>
    /// Writes the slabs' corners to <paramref name="corners"/> and their triangles to <paramref name="triangles"/>;
    /// false (and nothing written) when the outline is not x-monotone and needs a general triangulation.
    /// </summary>
    // Every frame walks every point: compiled optimised at once, not swapped for optimised code in the
    // middle of a stage, which stopped a frame for 9 ms.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Fill(IReadOnlyList<Vector2> polygon, List<Vector2> corners, List<int> triangles)
    {
        corners.Clear();
        triangles.Clear();
        int n = polygon.Count;
        if (n < 3) return false;
        int start = 0;
        for (int i = 1; i < n; i++)
            if (polygon[i].X < polygon[start].X) start = i;

        // From the leftmost point the outline runs rightwards along one chain and back along the other.
        forth.Clear();
        back.Clear();
        int k = 0, at = start;
        forth.Add(polygon[at]);
        for (; k < n; k++)
        {
            int next = (at + 1) % n;
            if (polygon[next].X < polygon[at].X) break;
            at = next;
            forth.Add(polygon[at]);
            if (at == start) return false;
        }
        back.Add(polygon[at]);
        for (; k < n; k++)
        {
            int next = (at + 1) % n;
            if (polygon[next].X > polygon[at].X) return false;
            at = next;
            back.Add(polygon[at]);
            if (at == start) break;
        }
        if (at != start) return false;
        back.Reverse();

        // Where one chain lies wholly above the other, the band between them is one rectangle: wide
        // triangles fill fast, and the slabs only cover what is left above and below it.
        float forthMin = float.MaxValue, forthMax = float.MinValue, backMin = float.MaxValue, backMax = float.MinValue;
        foreach (var p in forth) { forthMin = MathF.Min(forthMin, p.Y); forthMax = MathF.Max(forthMax, p.Y); }
        foreach (var p in back) { backMin = MathF.Min(backMin, p.Y); backMax = MathF.Max(backMax, p.Y); }
        bool band = forthMax < backMin || backMax < forthMin;
        float bandLow = forthMax < backMin ? forthMax : backMax, bandHigh = forthMax < backMin ? backMin : forthMin;
        bool forthFirst = forthMax < backMin;

        // Walk both chains left to right, cutting at every x either chain has.
        int iu = 0, il = 0;
        float x0 = forth[0].X, left = x0;
        float right = MathF.Min(forth[^1].X, back[^1].X);
        while (x0 < right)
        {
            while (iu + 1 < forth.Count && forth[iu + 1].X <= x0) iu++;
            while (il + 1 < back.Count && back[il + 1].X <= x0) il++;
            if (iu + 1 >= forth.Count || il + 1 >= back.Count) break;
            float x1 = MathF.Min(forth[iu + 1].X, back[il + 1].X);
            if (x1 <= x0) break;
            var (u0, u1) = (forth[iu], forth[iu + 1]);
            var (l0, l1) = (back[il], back[il + 1]);
            float a0 = At(u0, u1, x0), a1 = At(u0, u1, x1), b0 = At(l0, l1, x0), b1 = At(l0, l1, x1);
            if (!band)
            {
                Quad(corners, triangles, x0, x1, a0, a1, b1, b0);
            }
            else
            {
                // Upper chain down to the band, and from the band down to the lower chain.
                var (t0, t1, d0, d1) = forthFirst ? (a0, a1, b0, b1) : (b0, b1, a0, a1);
                if (t0 != bandLow || t1 != bandLow) Quad(corners, triangles, x0, x1, t0, t1, bandLow, bandLow);
                if (d0 != bandHigh || d1 != bandHigh) Quad(corners, triangles, x0, x1, bandHigh, bandHigh, d1, d0);
            }
            x0 = x1;
        }
        if (band && x0 > left) Quad(corners, triangles, left, x0, bandLow, bandLow, bandHigh, bandHigh);
        return true;
    }

    /// <summary>The quad (x0, y00) (x1, y01) (x1, y11) (x0, y10) as two triangles.</summary>
    static void Quad(List<Vector2> corners, List<int> triangles, float x0, float x1, float y00, float y01, float y11, float y10)
    {
        int b = corners.Count;
        corners.Add(new Vector2(x0, y00));
        corners.Add(new Vector2(x1, y01));
        corners.Add(new Vector2(x1, y11));
        corners.Add(new Vector2(x0, y10));
        triangles.Add(b); triangles.Add(b + 1); triangles.Add(b + 2);
        triangles.Add(b); triangles.Add(b + 2); triangles.Add(b + 3);
    }

    // y on segment a-b at x; the segment's own end points come back exactly, so slabs meet the outline's vertices.
    static float At(Vector2 a, Vector2 b, float x)
    {
        if (x == a.X) return a.Y;
        if (x == b.X) return b.Y;
        return a.Y + (b.Y - a.Y) * ((x - a.X) / (b.X - a.X));
    }
}
