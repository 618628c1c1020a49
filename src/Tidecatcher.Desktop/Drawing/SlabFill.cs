using System.Numerics;

namespace Tidecatcher.Desktop;

/// <summary>
/// Fills an x-monotone closed outline (the sea: a wave on top, a floor below) as vertical slabs, one
/// quad between each pair of neighbouring x positions of its two chains. Every triangle is as narrow
/// as its slab, so none reaches across the screen as ear clipping's slivers do, and the work is one
/// pass over the points with no search.
/// </summary>
internal sealed class SlabFill
{
    readonly List<Vector2> forth = new(256), back = new(256);

    /// <summary>
    /// Writes the slabs' corners to <paramref name="corners"/> and their triangles to <paramref name="triangles"/>;
    /// false (and nothing written) when the outline is not x-monotone and needs a general triangulation.
    /// </summary>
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

        // Walk both chains left to right, cutting at every x either chain has.
        int iu = 0, il = 0;
        float x0 = forth[0].X;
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
            int b = corners.Count;
            corners.Add(new Vector2(x0, At(u0, u1, x0)));
            corners.Add(new Vector2(x1, At(u0, u1, x1)));
            corners.Add(new Vector2(x1, At(l0, l1, x1)));
            corners.Add(new Vector2(x0, At(l0, l1, x0)));
            triangles.Add(b); triangles.Add(b + 1); triangles.Add(b + 2);
            triangles.Add(b); triangles.Add(b + 2); triangles.Add(b + 3);
            x0 = x1;
        }
        return true;
    }

    // y on segment a-b at x; the segment's own end points come back exactly, so slabs meet the outline's vertices.
    static float At(Vector2 a, Vector2 b, float x)
    {
        if (x == a.X) return a.Y;
        if (x == b.X) return b.Y;
        return a.Y + (b.Y - a.Y) * ((x - a.X) / (b.X - a.X));
    }
}
