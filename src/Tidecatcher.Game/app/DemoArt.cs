/*
 * Paints the demo's sprites in memory instead of loading image files. DemoPainter gathers shapes
 * in a floating-point canvas through Fill and Blend, and Finish converts the result to bytes.
 * DemoArt wraps one painter run per sprite in a delegate handed to the Sprite. Shapes are blended
 * in call order, so each later Fill lies over the earlier ones.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A tiny raster painter for the demo pictures: shapes given as signed distances (pixels, negative
/// inside) are filled with one pixel of anti-aliasing and blended over what is there.
/// Coordinates are pixels with y down, as in <see cref="PixelBuffer"/>.
/// </summary>
sealed class DemoPainter(int width, int height)
{
    readonly PixelBuffer buffer = new(width, height);
    /// <summary>
    /// Row by row, colour not multiplied by alpha. Floats keep repeated blending from adding up
    /// rounding errors, so bytes are made only in Finish.
    /// </summary>
    readonly Vector4[] px = new Vector4[width * height];

    public int Width => width;
    public int Height => height;

    public PixelBuffer Finish()
    {
        for (int i = 0; i < px.Length; i++)
            buffer.Pixels[i] = new Color(px[i].X, px[i].Y, px[i].Z, px[i].W).ToRgba32();
        return buffer;
    }

    /// <summary>Fills where <paramref name="distance"/> is negative, inside the box it may touch.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> color, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue)
    {
        // The box is widened by a pixel for the soft edge and then cut to the picture. With x0 at
        // 10.4 the loop starts at 9.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        // The comparison comes before the cast because the default of float.MaxValue does not fit
        // in an int.
        int ix1 = Math.Min(width - 1, x1 >= width ? width - 1 : (int)MathF.Ceiling(x1) + 1);
        int iy1 = Math.Min(height - 1, y1 >= height ? height - 1 : (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                // Sampled at the pixel's centre.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // A distance of -0.5 or less covers the pixel fully, 0 covers half of it, and 0.5
                // or more leaves it alone.
                float cover = Mathf.Clamp01(0.5f - distance(p));
                if (cover <= 0f) continue;
                Blend(x, y, color(p), cover);
            }
    }

    public void Fill(Func<Vector2, float> distance, Color color) => Fill(distance, _ => color);

    /// <summary>
    /// Source-over blending with the colour divided by the resulting alpha. White at 0.5 over
    /// opaque black gives alpha 1 and a grey of 0.5. On an empty pixel the old colour has no
    /// weight, so soft edges get no dark fringe.
    /// </summary>
    void Blend(int x, int y, Color c, float cover)
    {
        ref var d = ref px[y * width + x];
        float sa = c.A * cover;
        float outA = sa + d.W * (1f - sa);
        // Nothing is visible in either layer, and the division below would be by zero.
        if (outA <= 0f) return;
        float k = d.W * (1f - sa);
        d = new Vector4((c.R * sa + d.X * k) / outA, (c.G * sa + d.Y * k) / outA, (c.B * sa + d.Z * k) / outA, outA);
    }

    // ----- distances -----

    public static Func<Vector2, float> Circle(float cx, float cy, float r) =>
        p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>
    /// An approximation, measured in a space where the ellipse is a unit circle and scaled back by
    /// the shorter radius. It is true along the short axis but too small along the long one: with
    /// radii 104 and 26, a pixel beyond the long tip counts as 0.25, so the edge is softer there.
    /// </summary>
    public static Func<Vector2, float> Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
        return (q.Length() - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>A convex polygon, points in either winding.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] pts)
    {
        // The sign of the shoelace sum tells the winding, which decides on which side of an edge
        // the outward normal lies. Neighbouring points must differ, since an edge of zero length
        // cannot be normalised.
        float area = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        float sign = area >= 0 ? 1f : -1f;
        return p =>
        {
            // The largest distance to any edge line counts, so a point is inside only when it is
            // behind all edges. That holds for convex shapes only. In the triangle (0,0), (10,0),
            // (0,10), the point (2,2) gives -2, -4.24 and -2, so the result is -2.
            float d = float.MinValue;
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                var e = Vector2.Normalize(b - a);
                var n = new Vector2(e.Y, -e.X) * sign;
                d = MathF.Max(d, Vector2.Dot(p - a, n));
            }
            return d;
        };
    }

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));
    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Min(a(p), b(p));
}

/// <summary>The demo scene's pictures, painted by code the first time a host draws them.</summary>
static class DemoArt
{
    static Color Hex(uint rgb, float a = 1f) => Color.FromHex(rgb, a);

    /// <summary>
    /// Only the height matters for a vertical gradient, so the picture is 4 pixels wide and the
    /// scene stretches it. At 25.6 pixels per unit it is 10 units high.
    /// </summary>
    public static Sprite Sky() => new("Demo/Sky", 4, 256, () =>
    {
        var p = new DemoPainter(4, 256);
        var top = Hex(0x3A9BEA);
        var bottom = Hex(0xC9F0FF);
        // The constant -1 fills the whole picture. The exponent holds the upper colour longer:
        // halfway down the mix is about 0.41, not 0.5.
        p.Fill(_ => -1f, q => Color.Lerp(top, bottom, MathF.Pow(q.Y / 256f, 1.3f)));
        return p.Finish();
    }, pixelsPerUnit: 25.6f);

    public static Sprite Sun() => new("Demo/Sun", 200, 200, () =>
    {
        var p = new DemoPainter(200, 200);
        var c = new Vector2(100, 100);
        // The glow fades with the square of the distance, from 0.55 at the centre through about
        // 0.14 halfway to 0 at the rim, so no edge shows.
        p.Fill(q => Vector2.Distance(q, c) - 98f, q =>
        {
            float t = Vector2.Distance(q, c) / 98f;
            return Hex(0xFFF3B0, 0.55f * (1f - t) * (1f - t));
        });
        p.Fill(DemoPainter.Circle(100, 100, 46), Hex(0xFFE45C));
        p.Fill(DemoPainter.Circle(88, 88, 20), Hex(0xFFF6C8, 0.6f));
        return p.Finish();
    });

    public static Sprite Cloud() => new("Demo/Cloud", 280, 120, () =>
    {
        var p = new DemoPainter(280, 120);
        // Joined into one shape before filling, so the puffs share one gradient and no seams show
        // where they overlap.
        var shape = DemoPainter.Union(
            DemoPainter.Union(DemoPainter.Circle(80, 72, 40), DemoPainter.Circle(140, 55, 50)),
            DemoPainter.Union(DemoPainter.Circle(200, 72, 38), DemoPainter.Ellipse(140, 88, 115, 26)));
        p.Fill(shape, q => Color.Lerp(Hex(0xFFFFFF), Hex(0xDCEFFC), (q.Y - 40f) / 80f));
        return p.Finish();
    });

    public static Sprite Saucer() => new("Demo/Saucer", 220, 120, () =>
    {
        var p = new DemoPainter(220, 120);
        // Dome: the top of an ellipse, cut where it meets the body.
        p.Fill(DemoPainter.Intersect(DemoPainter.Ellipse(110, 56, 46, 44), q => q.Y - 60f),
            q => Color.Lerp(Hex(0xD8FBFF, 0.95f), Hex(0x7FD8F0, 0.95f), (q.Y - 12f) / 48f));
        p.Fill(DemoPainter.Ellipse(94, 32, 13, 8), Hex(0xFFFFFF, 0.75f));
        // Body and rim.
        p.Fill(DemoPainter.Ellipse(110, 72, 104, 26), q => Color.Lerp(Hex(0xE9E4FF), Hex(0x9C8CF0), (q.Y - 46f) / 52f));
        p.Fill(DemoPainter.Ellipse(110, 62, 78, 8), Hex(0xFFFFFF, 0.45f));
        p.Fill(DemoPainter.Ellipse(110, 84, 88, 12), Hex(0x6E5CD6));
        for (int i = 0; i < 5; i++)
        {
            // Lamps at 50, 80, 110, 140 and 170, symmetric about the saucer's middle at 110.
            float x = 50 + i * 30;
            p.Fill(DemoPainter.Circle(x, 84, 6.5f), Hex(0xFFE45C));
            p.Fill(DemoPainter.Circle(x - 1.5f, 82.5f, 2.5f), Hex(0xFFFFFF, 0.8f));
        }
        // Emitter underneath.
        p.Fill(DemoPainter.Ellipse(110, 100, 30, 10), Hex(0x5142B8));
        p.Fill(DemoPainter.Ellipse(110, 102, 18, 5), Hex(0x9CF6FF));
        return p.Finish();
    });

    /// <summary>A fish facing left.</summary>
    public static Sprite Fish(string name, uint body, uint fin) => new("Demo/Fish/" + name, 140, 84, () =>
    {
        var p = new DemoPainter(140, 84);
        var finColor = Hex(fin);
        // The tail's notch makes it concave: two convex halves.
        p.Fill(DemoPainter.Polygon(new(96, 44), new(136, 10), new(126, 44)), finColor);
        // The halves meet at y 44, on a pixel boundary. The nearest pixel centres are half a pixel
        // inside their half and fully covered, so no gap shows.
        p.Fill(DemoPainter.Polygon(new(96, 44), new(126, 44), new(136, 76)), finColor);
        p.Fill(DemoPainter.Polygon(new(50, 18), new(66, 4), new(84, 20)), finColor);
        // Drawn after the tail and back fin to hide their roots. The body colour holds up to x 40
        // and then shifts towards the fin colour, half mixed at x 85.
        p.Fill(DemoPainter.Ellipse(62, 44, 50, 28), q => Color.Lerp(Hex(body), Hex(fin), MathF.Max(0f, (q.X - 40f) / 90f)));
        p.Fill(DemoPainter.Ellipse(60, 56, 36, 11), Hex(0xFFFFFF, 0.35f));
        p.Fill(DemoPainter.Polygon(new(58, 50), new(76, 46), new(70, 62)), Hex(fin, 0.9f));
        p.Fill(DemoPainter.Circle(34, 36, 8.5f), Hex(0xFFFFFF));
        p.Fill(DemoPainter.Circle(32, 36, 4.5f), Hex(0x1B2A41));
        p.Fill(DemoPainter.Circle(30.5f, 34.5f, 1.6f), Hex(0xFFFFFF));
        return p.Finish();
    });
}
