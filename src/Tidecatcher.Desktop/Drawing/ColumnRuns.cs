using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidecatcher.Desktop;

/// <summary>
/// Which rows of each pixel column the rasteriser fills for a set of triangles drawn on the screen,
/// when their union meets every column in one run (the slabs of an x-monotone outline). Worked out
/// on the processor as GL rasterises: each corner goes through the screen's projection and viewport
/// in single precision and snaps to 1/256 pixel, and a pixel centre that lies on an edge belongs to
/// the triangle on the edge's right, or above a level edge (the top-left rule, with y pointing up).
/// A shader told these runs fills exactly the pixels the triangles would, without the triangles.
/// </summary>
internal static class ColumnRuns
{
    const int SubPixel = 256;

    /// <summary>
    /// Writes, for each column x of a <paramref name="width"/>×<paramref name="height"/> screen, the
    /// filled rows [<paramref name="top"/>[x], <paramref name="bottom"/>[x]) counted from the top;
    /// a column the triangles miss gets 0 and 0.
    /// </summary>
    // Every frame walks every triangle: compiled optimised at once rather than mid-stage.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Find(List<Vector2> corners, List<int> triangles, int width, int height, int[] top, int[] bottom)
    {
        Array.Fill(top, int.MaxValue, 0, width);
        Array.Fill(bottom, int.MinValue, 0, width);
        // The projection raylib sets for the screen, and the viewport, as the GPU computes them.
        float sx = 2f / width, tx = -(0f + width) / width, sy = 2f / -height, ty = -(0f + height) / -height;
        float halfW = width / 2f, halfH = height / 2f;
        Span<long> px = stackalloc long[3], py = stackalloc long[3];
        Span<long> nx = stackalloc long[3], ny = stackalloc long[3];
        Span<bool> own = stackalloc bool[3];
        for (int t = 0; t + 2 < triangles.Count; t += 3)
        {
            for (int v = 0; v < 3; v++)
            {
                var p = corners[triangles[t + v]];
                float cx = sx * p.X + tx, cy = sy * p.Y + ty;
                // The viewport turns the screen upside down: y here counts rows from the top.
                px[v] = Snap(cx * halfW + halfW - 0.5f);
                py[v] = Snap(cy * -halfH + halfH - 0.5f);
            }
            if ((px[1] - px[0]) * (py[2] - py[0]) == (py[1] - py[0]) * (px[2] - px[0])) continue; // no area: draws nothing
            for (int i = 0; i < 3; i++)
            {
                int j = i == 2 ? 0 : i + 1, k = j == 2 ? 0 : j + 1;
                // The edge's normal that points into the triangle.
                long mx = py[j] - py[i], my = px[i] - px[j];
                if (mx * (px[k] - px[i]) + my * (py[k] - py[i]) < 0) { mx = -mx; my = -my; }
                nx[i] = mx;
                ny[i] = my;
                // Pixels on the edge itself: a left edge's, or a level edge's with the triangle above it.
                own[i] = mx != 0 ? mx > 0 : my < 0;
            }
            long minX = Math.Min(px[0], Math.Min(px[1], px[2])), maxX = Math.Max(px[0], Math.Max(px[1], px[2]));
            int x0 = (int)Math.Max(0, CeilDiv(minX, SubPixel)), x1 = (int)Math.Min(width - 1, FloorDiv(maxX, SubPixel));
            for (int x = x0; x <= x1; x++)
            {
                long cxFixed = (long)x * SubPixel;
                long lo = 0, hi = height;
                for (int i = 0; i < 3 && lo < hi; i++)
                {
                    // Inside: nx·(X − xi) + ny·(Y − yi) > 0, or = 0 on an edge that owns its pixels; Y = row·256.
                    long e = nx[i] * (cxFixed - px[i]) - ny[i] * py[i];
                    long d = ny[i] * SubPixel;
                    if (d == 0)
                    {
                        if (e < 0 || (e == 0 && !own[i])) hi = lo;
                    }
                    else if (d > 0)
                    {
                        // Rows from the smallest y with e + d·y > 0 (≥ 0 when owned).
                        long y = FloorDiv(-e, d);
                        lo = Math.Max(lo, own[i] && y * d == -e ? y : y + 1);
                    }
                    else
                    {
                        // Rows up to the largest y with e + d·y > 0 (≥ 0 when owned).
                        long y = FloorDiv(e, -d);
                        hi = Math.Min(hi, own[i] || y * -d != e ? y + 1 : y);
                    }
                }
                if (lo >= hi) continue;
                if (lo < top[x]) top[x] = (int)lo;
                if (hi > bottom[x]) bottom[x] = (int)hi;
            }
        }
        for (int x = 0; x < width; x++)
            if (top[x] == int.MaxValue) top[x] = bottom[x] = 0;
    }

    static long Snap(float a) => (long)MathF.Round(a * SubPixel, MidpointRounding.ToEven);

    static long FloorDiv(long a, long b)
    {
        long q = a / b;
        return (a % b != 0 && (a < 0) != (b < 0)) ? q - 1 : q;
    }

    static long CeilDiv(long a, long b) => -FloorDiv(-a, b);
}
