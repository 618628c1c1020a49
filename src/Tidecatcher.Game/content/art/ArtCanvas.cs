using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>How a fill meets what is already painted.</summary>
internal enum ArtBlend
{
    /// <summary>Source over.</summary>
    Normal,
    /// <summary>Only where something is painted, keeping its alpha: markings stay inside a body.</summary>
    Atop,
    /// <summary>Under what is painted.</summary>
    Behind,
    /// <summary>Cuts alpha away.</summary>
    Erase,
    /// <summary>Adds light, keeps alpha: glints and glows on a body.</summary>
    Add,
}

/// <summary>
/// A float RGBA canvas (premultiplied) with a design frame: painters draw in their own units and the
/// frame maps them to pixels, so one recipe paints at any size. Every fill is anti-aliased by coverage.
/// A canvas may hold only a band of the picture's rows (<see cref="Banded"/>): pixel coordinates stay
/// those of the whole picture, and rows outside the band are skipped.
/// </summary>
internal sealed class ArtCanvas
{
    /// <summary>Size of the whole picture.</summary>
    public readonly int Width, Height;
    /// <summary>The rows held: <see cref="Top"/> onwards, <see cref="Rows"/> of them; row y is at (y - Top) * Width.</summary>
    public int Top { get; private set; }
    public readonly int Rows;
    public readonly Vector4[] Px;
    public ArtBlend Mode = ArtBlend.Normal;
    /// <summary>Design units to pixels: p * Scale + Offset.</summary>
    public float Scale = 1f;
    public Vector2 Offset;

    // Scratch for scanline fills, reused across calls on one canvas.
    float[] acc = [];
    // Scratch for stroke coverage, reused likewise.
    float[] cover = [];
    // Set on a band and its layers: layers made by one run of the recipe serve the next run.
    LayerPool? pool;
    float[] keys = new float[64];
    int[] dirs = new int[64];

    public ArtCanvas(int width, int height) : this(width, height, 0, height) { }

    ArtCanvas(int width, int height, int top, int rows)
    {
        Width = width;
        Height = height;
        Top = top;
        Rows = rows;
        Px = new Vector4[width * rows];
    }

    /// <summary>Whether the canvas holds every row of its picture.</summary>
    public bool Whole => Rows == Height;

    int Bottom => Top + Rows - 1;

    /// <summary>
    /// Paints a recipe into a picture a band of rows at a time, so that only one band's floats are
    /// alive instead of the whole picture's (16 bytes a pixel). Every band runs the whole recipe. The
    /// picture is the same, byte for byte, as one painted whole, because every pixel is worked out in
    /// the whole picture's coordinates by operations that read no other pixel; those that do (outline,
    /// glow, shadow) refuse to run on a band.
    /// </summary>
    /// <param name="bandRows">Rows a band holds; 0 picks about <see cref="BandPixels"/> pixels.</param>
    public static PixelBuffer Banded(int width, int height, Action<ArtCanvas> recipe, int bandRows = 0)
    {
        if (bandRows <= 0) bandRows = Math.Max(1, BandPixels / Math.Max(1, width));
        if (bandRows >= height)
        {
            var whole = new ArtCanvas(width, height);
            recipe(whole);
            return whole.ToBuffer();
        }
        var buf = new PixelBuffer(width, height);
        InBands(width, height, bandRows, recipe, band => band.Convert(buf.Pixels, band.Top * width));
        return buf;
    }

    /// <summary>
    /// Runs a recipe once per band of rows and hands each painted band to <paramref name="take"/>
    /// (a band may repeat rows of the one before it: the last one ends at the bottom).
    /// </summary>
    public static void InBands(int width, int height, int bandRows, Action<ArtCanvas> recipe, Action<ArtCanvas> take)
    {
        bandRows = Math.Clamp(bandRows, 1, height);
        // One band's memory (and its layers') serves every band, so every band has the same size.
        var band = new ArtCanvas(width, height, 0, bandRows) { pool = new LayerPool() };
        for (int top = 0; ; top += bandRows)
        {
            band.Restart(Math.Min(top, height - bandRows));
            band.pool!.Next = 0;
            recipe(band);
            take(band);
            if (band.Top + bandRows >= height) break;
        }
    }

    sealed class LayerPool
    {
        public readonly List<ArtCanvas> Layers = new();
        public int Next;
    }

    /// <summary>Pixels a band of <see cref="Banded"/> holds by default: 4 MB of floats.</summary>
    public const int BandPixels = 1 << 18;

    /// <summary>An empty canvas again, moved to hold the band from row <paramref name="top"/>, for another run of the recipe.</summary>
    void Restart(int top)
    {
        Array.Clear(Px);
        Top = top;
        Mode = ArtBlend.Normal;
        Scale = 1f;
        Offset = default;
    }

    void RequireWhole(string operation)
    {
        if (!Whole) throw new InvalidOperationException($"{operation} reads neighbouring pixels and cannot paint a band of a picture.");
    }

    /// <summary>Design box (0..designWidth across) fitted to the canvas width, origin at (0, originY).</summary>
    public ArtCanvas Frame(float designWidth, float originX = 0f, float originY = 0f)
    {
        Scale = Width / designWidth;
        Offset = new Vector2(-originX * Scale, -originY * Scale);
        return this;
    }

    public Vector2 ToPx(float x, float y) => new(x * Scale + Offset.X, y * Scale + Offset.Y);
    public Vector2 ToPx(Vector2 p) => p * Scale + Offset;
    /// <summary>Design width and height of the whole canvas.</summary>
    public float DW => Width / Scale;
    public float DH => Height / Scale;

    // ---------------------------------------------------------------- paints

    public Paint Linear(float x0, float y0, float x1, float y1, params (float t, Color c)[] stops) =>
        new LinearPaint(ToPx(x0, y0), ToPx(x1, y1), new Gradient(stops));

    public Paint Linear(float x0, float y0, float x1, float y1, Color a, Color b) => Linear(x0, y0, x1, y1, (0f, a), (1f, b));

    public Paint Radial(float cx, float cy, float r, params (float t, Color c)[] stops) =>
        new RadialPaint(ToPx(cx, cy), r * Scale, 1f, new Gradient(stops));

    public Paint Radial(float cx, float cy, float r, Color inner, Color outer) => Radial(cx, cy, r, (0f, inner), (1f, outer));

    /// <summary>An elliptic radial gradient (ry / rx squash).</summary>
    public Paint RadialEllipse(float cx, float cy, float rx, float ry, params (float t, Color c)[] stops) =>
        new RadialPaint(ToPx(cx, cy), rx * Scale, rx / ry, new Gradient(stops));

    // ---------------------------------------------------------------- blending

    void Blend(int i, float cov, Vector4 src)
    {
        if (cov <= 0f) return;
        if (cov < 1f) src *= cov;
        ref var d = ref Px[i];
        switch (Mode)
        {
            case ArtBlend.Normal:
                d = src + d * (1f - src.W);
                break;
            case ArtBlend.Atop:
                {
                    float da = d.W;
                    var rgb = new Vector3(src.X, src.Y, src.Z) * da + new Vector3(d.X, d.Y, d.Z) * (1f - src.W);
                    d = new Vector4(rgb, da);
                    break;
                }
            case ArtBlend.Behind:
                d += src * (1f - d.W);
                break;
            case ArtBlend.Erase:
                d *= 1f - src.W;
                break;
            case ArtBlend.Add:
                {
                    float da = d.W;
                    var rgb = Vector3.Min(new Vector3(src.X, src.Y, src.Z) * da + new Vector3(d.X, d.Y, d.Z), new Vector3(da));
                    d = new Vector4(rgb, da);
                    break;
                }
        }
    }

    /// <summary>Runs coverage(px, py) over a pixel box and blends the paint by it.</summary>
    void Cover(float minX, float minY, float maxX, float maxY, Paint paint, Func<float, float, float> coverage)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), y0 = Math.Max(Top, (int)MathF.Floor(minY));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX)), y1 = Math.Min(Bottom, (int)MathF.Ceiling(maxY));
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            int row = (y - Top) * Width;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float c = coverage(px, py);
                if (c > 0f) Blend(row + x, MathF.Min(c, 1f), paint.At(px, py));
            }
        }
    }

    // ---------------------------------------------------------------- shapes

    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint, float rotationDeg = 0f)
    {
        var c = ToPx(cx, cy);
        float a = MathF.Max(rx * Scale, 0.01f), b = MathF.Max(ry * Scale, 0.01f);
        float rad = rotationDeg * MathF.PI / 180f, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        float ext = MathF.Max(a, b) + 1f;
        Cover(c.X - ext, c.Y - ext, c.X + ext, c.Y + ext, paint, (px, py) =>
        {
            float dx = px - c.X, dy = py - c.Y;
            float u = dx * cs + dy * sn, v = -dx * sn + dy * cs;
            float qx = u / a, qy = v / b;
            float f = MathF.Sqrt(qx * qx + qy * qy);
            float gx = u / (a * a), gy = v / (b * b);
            float g = MathF.Sqrt(gx * gx + gy * gy);
            float d = g > 1e-6f ? (f - 1f) * f / g : -MathF.Min(a, b);
            return Math.Clamp(0.5f - d, 0f, 1f);
        });
    }

    public void FillCircle(float cx, float cy, float r, Paint paint) => FillEllipse(cx, cy, r, r, paint);

    public void FillRoundRect(float x, float y, float w, float h, float r, Paint paint)
    {
        var p0 = ToPx(x, y);
        float pw = w * Scale, ph = h * Scale, pr = Math.Clamp(r * Scale, 0f, MathF.Min(pw, ph) / 2f);
        float cx = p0.X + pw / 2f, cy = p0.Y + ph / 2f, hx = pw / 2f - pr, hy = ph / 2f - pr;
        Cover(p0.X - 1, p0.Y - 1, p0.X + pw + 1, p0.Y + ph + 1, paint, (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            float d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - pr;
            return Math.Clamp(0.5f - d, 0f, 1f);
        });
    }

    /// <summary>
    /// A thick polyline with round joins and caps. Coverage is gathered per segment box and combined
    /// by maximum, so joints are not painted twice and long curves stay cheap.
    /// </summary>
    public void Stroke(IReadOnlyList<Vector2> points, float width, Paint paint, bool closed = false)
    {
        if (points.Count == 0) return;
        int n = points.Count;
        var p = new Vector2[n];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            p[i] = ToPx(points[i]);
            min = Vector2.Min(min, p[i]);
            max = Vector2.Max(max, p[i]);
        }
        float hw = MathF.Max(width * Scale / 2f, 0.35f);
        // Hairlines fade by width instead of vanishing.
        float fade = hw < 0.5f ? hw * 2f : 1f;
        int bx0 = Math.Max(0, (int)MathF.Floor(min.X - hw - 1)), by0 = Math.Max(Top, (int)MathF.Floor(min.Y - hw - 1));
        int bx1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X + hw + 1)), by1 = Math.Min(Bottom, (int)MathF.Ceiling(max.Y + hw + 1));
        if (bx0 > bx1 || by0 > by1) return;
        int bw = bx1 - bx0 + 1;
        int size = bw * (by1 - by0 + 1);
        if (cover.Length < size) cover = new float[size];
        else Array.Clear(cover, 0, size);
        var cov = cover;
        int segs = n == 1 ? 1 : closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = p[i];
            var b = n == 1 ? a : p[(i + 1) % n];
            var ab = b - a;
            float l2 = ab.LengthSquared();
            int sx0 = Math.Max(bx0, (int)MathF.Floor(MathF.Min(a.X, b.X) - hw - 1)), sx1 = Math.Min(bx1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + hw + 1));
            int sy0 = Math.Max(by0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - hw - 1)), sy1 = Math.Min(by1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + hw + 1));
            for (int y = sy0; y <= sy1; y++)
                for (int x = sx0; x <= sx1; x++)
                {
                    var q = new Vector2(x + 0.5f, y + 0.5f);
                    float t = l2 > 1e-9f ? Math.Clamp(Vector2.Dot(q - a, ab) / l2, 0f, 1f) : 0f;
                    float c = Math.Clamp(0.5f - (Vector2.Distance(q, a + ab * t) - hw), 0f, 1f) * fade;
                    ref float slot = ref cov[(y - by0) * bw + x - bx0];
                    if (c > slot) slot = c;
                }
        }
        for (int y = by0; y <= by1; y++)
            for (int x = bx0; x <= bx1; x++)
            {
                float c = cov[(y - by0) * bw + x - bx0];
                if (c > 0f) Blend((y - Top) * Width + x, c, paint.At(x + 0.5f, y + 0.5f));
            }
    }

    public void Line(float x0, float y0, float x1, float y1, float width, Paint paint) =>
        Stroke([new Vector2(x0, y0), new Vector2(x1, y1)], width, paint);

    /// <summary>An elliptic arc from a0 to a1 degrees (0 = right, 90 = down).</summary>
    public void Arc(float cx, float cy, float rx, float ry, float a0, float a1, float width, Paint paint) =>
        Stroke(ArcPoints(cx, cy, rx, ry, a0, a1), width, paint);

    public static List<Vector2> ArcPoints(float cx, float cy, float rx, float ry, float a0, float a1, int segments = 0)
    {
        if (segments <= 0) segments = Math.Clamp((int)(MathF.Abs(a1 - a0) / 8f) + 2, 3, 64);
        var pts = new List<Vector2>(segments + 1);
        for (int i = 0; i <= segments; i++)
        {
            float a = (a0 + (a1 - a0) * i / segments) * MathF.PI / 180f;
            pts.Add(new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry));
        }
        return pts;
    }

    public void FillPolygon(IReadOnlyList<Vector2> points, Paint paint) => FillPath(new ArtPath().Polygon(points), paint);

    /// <summary>Scanline fill with the non-zero rule; five sub-rows and exact span ends for coverage.</summary>
    public void FillPath(ArtPath path, Paint paint)
    {
        var edges = new List<Vector4>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var contour in path.Contours)
        {
            int n = contour.Count;
            if (n < 3) continue;
            for (int i = 0; i < n; i++)
            {
                var a = ToPx(contour[i]);
                var b = ToPx(contour[(i + 1) % n]);
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y); maxY = MathF.Max(maxY, a.Y);
                if (a.Y != b.Y) edges.Add(new Vector4(a.X, a.Y, b.X, b.Y));
            }
        }
        if (edges.Count == 0) return;
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(Top, (int)MathF.Floor(minY)), y1 = Math.Min(Bottom, (int)MathF.Ceiling(maxY));
        if (x0 > x1 || y0 > y1) return;
        int span = x1 - x0 + 2;
        if (acc.Length < span) acc = new float[span];
        if (keys.Length < edges.Count) { keys = new float[edges.Count * 2]; dirs = new int[edges.Count * 2]; }
        const int S = 5;
        const float w = 1f / S;
        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(acc, 0, span);
            bool any = false;
            for (int k = 0; k < S; k++)
            {
                float sy = y + (k + 0.5f) / S;
                int count = 0;
                foreach (var e in edges)
                {
                    float ya = e.Y, yb = e.W;
                    int dir = 1;
                    if (ya > yb) { (ya, yb) = (yb, ya); dir = -1; }
                    if (sy < ya || sy >= yb) continue;
                    float t = (sy - e.Y) / (e.W - e.Y);
                    keys[count] = e.X + (e.Z - e.X) * t;
                    dirs[count] = dir;
                    count++;
                }
                if (count < 2) continue;
                Array.Sort(keys, dirs, 0, count);
                int wind = 0;
                for (int i = 0; i < count - 1; i++)
                {
                    wind += dirs[i];
                    if (wind == 0) continue;
                    float a = Math.Clamp(keys[i], x0, x1 + 1), b = Math.Clamp(keys[i + 1], x0, x1 + 1);
                    if (b <= a) continue;
                    any = true;
                    int ia = (int)a, ib = (int)b;
                    if (ia == ib) { acc[ia - x0] += (b - a) * w; continue; }
                    acc[ia - x0] += (ia + 1 - a) * w;
                    for (int xi = ia + 1; xi < ib; xi++) acc[xi - x0] += w;
                    if (ib <= x1) acc[ib - x0] += (b - ib) * w;
                }
            }
            if (!any) continue;
            int row = (y - Top) * Width;
            for (int x = x0; x <= x1; x++)
            {
                float c = acc[x - x0];
                if (c > 0.001f) Blend(row + x, MathF.Min(c, 1f), paint.At(x + 0.5f, y + 0.5f));
            }
        }
    }

    /// <summary>Paints the whole canvas (or a pixel box) with a paint.</summary>
    public void FillAll(Paint paint) => Cover(0, 0, Width - 1, Height - 1, paint, (_, _) => 1f);

    /// <summary>A closed smooth shape through points (design units).</summary>
    public void FillSmooth(Paint paint, params Vector2[] points) => FillPath(ArtPath.Smooth(points), paint);

    /// <summary>Parallel stripes across the canvas: angle in degrees, period and stripe width in design units.</summary>
    public void Stripes(float angleDeg, float period, float width, Paint paint, float phase = 0f)
    {
        float rad = angleDeg * MathF.PI / 180f;
        var n = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float pp = period * Scale, hw = width * Scale / 2f, ph = phase * Scale;
        Cover(0, 0, Width - 1, Height - 1, paint, (px, py) =>
        {
            float s = px * n.X + py * n.Y - ph;
            float m = s - pp * MathF.Floor(s / pp + 0.5f);
            return Math.Clamp(hw - MathF.Abs(m) + 0.5f, 0f, 1f);
        });
    }

    /// <summary>Seeded round spots inside a design box.</summary>
    public void Spots(int seed, int count, float x, float y, float w, float h, float rMin, float rMax, Paint paint)
    {
        var rng = new ArtRandom(seed);
        for (int i = 0; i < count; i++)
            FillCircle(x + rng.Next() * w, y + rng.Next() * h, rMin + (rMax - rMin) * rng.Next(), paint);
    }

    /// <summary>A four-pointed twinkle with a soft core.</summary>
    public void Sparkle(float cx, float cy, float r, Color color)
    {
        float t = r * 0.22f;
        FillPolygon([new(cx, cy - r), new(cx + t, cy - t), new(cx + r, cy), new(cx + t, cy + t), new(cx, cy + r), new(cx - t, cy + t), new(cx - r, cy), new(cx - t, cy - t)], color);
        FillCircle(cx, cy, r * 0.5f, Radial(cx, cy, r * 0.5f, color.WithAlpha(0.9f), color.WithAlpha(0f)));
    }

    // ---------------------------------------------------------------- whole-canvas effects

    /// <summary>Alpha channel copy.</summary>
    public float[] Alpha()
    {
        RequireWhole(nameof(Alpha));
        var a = new float[Px.Length];
        for (int i = 0; i < a.Length; i++) a[i] = Px[i].W;
        return a;
    }

    /// <summary>
    /// A soft outline outside the painted shape: each outside pixel takes the darkened colour of the
    /// nearest painted pixel within the width (dilate + darken), or a fixed colour.
    /// </summary>
    public void Outline(float width, float darken = 0.42f, Color? color = null)
    {
        RequireWhole(nameof(Outline));
        float r = width * Scale;
        if (r <= 0.05f) return;
        int R = (int)MathF.Ceiling(r + 0.5f);
        // The outline is worked out from the picture as it was: rows below the current one are still
        // untouched, so only the current row and the R above it are kept as they were, in a ring.
        int ringRows = R + 1;
        var ring = new Vector4[ringRows * Width];
        var fixedColor = color is { } fc ? Premul(fc) : (Vector4?)null;
        // Offsets sorted by distance so the first strong neighbour is the nearest.
        var offs = new List<(int dx, int dy, float w)>();
        for (int dy = -R; dy <= R; dy++)
            for (int dx = -R; dx <= R; dx++)
            {
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float w = Math.Clamp(r + 0.5f - d, 0f, 1f);
                if (w > 0f) offs.Add((dx, dy, w));
            }
        for (int y = 0; y < Height; y++)
        {
            Array.Copy(Px, y * Width, ring, y % ringRows * Width, Width);
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                if (ring[y % ringRows * Width + x].W >= 0.995f) continue;
                float best = 0f;
                Vector4 bestPx = default;
                foreach (var (dx, dy, w) in offs)
                {
                    int qx = x + dx, qy = y + dy;
                    if ((uint)qx >= (uint)Width || (uint)qy >= (uint)Height) continue;
                    var q = qy <= y ? ring[qy % ringRows * Width + qx] : Px[qy * Width + qx];
                    float v = q.W * w;
                    if (v > best) { best = v; bestPx = q; }
                }
                if (best <= 0.003f) continue;
                Vector4 oc;
                if (fixedColor is { } f) oc = f;
                else
                {
                    var s = bestPx;
                    oc = new Vector4(s.X / s.W * darken, s.Y / s.W * darken, s.Z / s.W * darken, 1f);
                }
                ref var d = ref Px[i];
                d += oc * best * (1f - d.W);
            }
        }
    }

    /// <summary>A blurred, offset copy of the silhouette painted underneath.</summary>
    public void DropShadow(float dx, float dy, float blur, Color color)
    {
        var a = Alpha();
        int ox = (int)MathF.Round(dx * Scale), oy = (int)MathF.Round(dy * Scale);
        var shifted = new float[a.Length];
        for (int y = 0; y < Height; y++)
        {
            int sy = y - oy;
            if ((uint)sy >= (uint)Height) continue;
            for (int x = 0; x < Width; x++)
            {
                int sx = x - ox;
                if ((uint)sx < (uint)Width) shifted[y * Width + x] = a[sy * Width + sx];
            }
        }
        BoxBlur(shifted, Width, Height, Math.Max(1, (int)(blur * Scale / 2f)), 3);
        UnderAlpha(shifted, color);
    }

    /// <summary>A soft halo around the silhouette, painted underneath.</summary>
    public void Glow(float radius, Color color, float strength = 1.6f)
    {
        var a = Alpha();
        BoxBlur(a, Width, Height, Math.Max(1, (int)(radius * Scale / 2.2f)), 3);
        for (int i = 0; i < a.Length; i++) a[i] = MathF.Min(1f, a[i] * strength);
        UnderAlpha(a, color);
    }

    void UnderAlpha(float[] mask, Color color)
    {
        var c = Premul(color);
        for (int i = 0; i < Px.Length; i++)
        {
            float m = mask[i];
            if (m <= 0f) continue;
            ref var d = ref Px[i];
            d += c * m * (1f - d.W);
        }
    }

    /// <summary>Separable box blur, repeated: close to a Gaussian.</summary>
    public static void BoxBlur(float[] v, int w, int h, int radius, int passes)
    {
        var tmp = new float[Math.Max(w, h)];
        for (int p = 0; p < passes; p++)
        {
            for (int y = 0; y < h; y++) BlurLine(v, y * w, 1, w, radius, tmp);
            for (int x = 0; x < w; x++) BlurLine(v, x, w, h, radius, tmp);
        }
    }

    static void BlurLine(float[] v, int start, int stride, int n, int r, float[] tmp)
    {
        for (int i = 0; i < n; i++) tmp[i] = v[start + i * stride];
        float sum = 0f;
        float inv = 1f / (2 * r + 1);
        for (int i = -r; i <= r; i++) sum += tmp[Math.Clamp(i, 0, n - 1)];
        for (int i = 0; i < n; i++)
        {
            v[start + i * stride] = sum * inv;
            sum += tmp[Math.Min(i + r + 1, n - 1)] - tmp[Math.Max(i - r, 0)];
        }
    }

    /// <summary>Another canvas of the same size on top, by the current mode.</summary>
    public void Draw(ArtCanvas other, float opacity = 1f)
    {
        if (other.Width != Width || other.Height != Height || other.Top != Top || other.Rows != Rows) throw new ArgumentException("Canvas sizes differ.", nameof(other));
        for (int i = 0; i < Px.Length; i++)
        {
            var s = other.Px[i];
            if (s.W > 0f) Blend(i, opacity, s);
        }
    }

    /// <summary>Mirrors left to right: recipes paint heads on the left, the game wants them facing right.</summary>
    public void FlipX()
    {
        for (int r = 0; r < Rows; r++) Array.Reverse(Px, r * Width, Width);
    }

    /// <summary>Another picture drawn centred at a design point, scaled (bilinear), by the current mode.</summary>
    public void Stamp(PixelBuffer pic, float cx, float cy, float scale)
    {
        var c = ToPx(cx, cy);
        float s = scale * Scale;
        if (s <= 0f) return;
        float w = pic.Width * s, h = pic.Height * s, x0 = c.X - w / 2f, y0 = c.Y - h / 2f;
        int ix0 = Math.Max(0, (int)x0), iy0 = Math.Max(Top, (int)y0);
        int ix1 = Math.Min(Width - 1, (int)(x0 + w)), iy1 = Math.Min(Bottom, (int)(y0 + h));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float u = (x + 0.5f - x0) / s - 0.5f, v = (y + 0.5f - y0) / s - 0.5f;
                var p = Sample(pic, u, v);
                if (p.W > 0f) Blend((y - Top) * Width + x, 1f, p);
            }
    }

    static Vector4 Sample(PixelBuffer pic, float u, float v)
    {
        int x = (int)MathF.Floor(u), y = (int)MathF.Floor(v);
        float fx = u - x, fy = v - y;
        Vector4 At(int px, int py)
        {
            if ((uint)px >= (uint)pic.Width || (uint)py >= (uint)pic.Height) return Vector4.Zero;
            uint q = pic.Pixels[py * pic.Width + px];
            float a = (q >> 24) / 255f;
            return new Vector4((q & 0xFF) / 255f * a, ((q >> 8) & 0xFF) / 255f * a, ((q >> 16) & 0xFF) / 255f * a, a);
        }
        var top = Vector4.Lerp(At(x, y), At(x + 1, y), fx);
        var bottom = Vector4.Lerp(At(x, y + 1), At(x + 1, y + 1), fx);
        return Vector4.Lerp(top, bottom, fy);
    }

    /// <summary>A new empty canvas with this one's size and frame.</summary>
    public ArtCanvas Layer()
    {
        if (pool is null) return new(Width, Height, Top, Rows) { Scale = Scale, Offset = Offset };
        // A recipe asks for the same layers in the same order on every band.
        ArtCanvas layer;
        if (pool.Next < pool.Layers.Count)
        {
            layer = pool.Layers[pool.Next];
            layer.Restart(Top);
        }
        else
        {
            layer = new ArtCanvas(Width, Height, Top, Rows) { pool = pool };
            pool.Layers.Add(layer);
        }
        pool.Next++;
        layer.Scale = Scale;
        layer.Offset = Offset;
        return layer;
    }

    /// <summary>Rewrites every painted pixel's straight colour (alpha kept unless changed).</summary>
    public void MapColors(Func<Color, Color> map)
    {
        for (int i = 0; i < Px.Length; i++)
        {
            var p = Px[i];
            if (p.W <= 0f) continue;
            var c = map(new Color(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W));
            Px[i] = Premul(c);
        }
    }

    /// <summary>Brightens and darkens painted pixels by seeded fractal noise (grain, texture).</summary>
    public void Grain(int seed, float featureSize, float amount)
    {
        float f = 1f / MathF.Max(featureSize * Scale, 0.5f);
        for (int y = Top; y <= Bottom; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y - Top) * Width + x;
                var p = Px[i];
                if (p.W <= 0f) continue;
                float n = (ArtNoise.Fbm(seed, x * f, y * f, 3) - 0.5f) * 2f * amount;
                var rgb = Vector3.Clamp(new Vector3(p.X, p.Y, p.Z) * (1f + n), Vector3.Zero, new Vector3(p.W));
                Px[i] = new Vector4(rgb, p.W);
            }
    }

    public static Vector4 Premul(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Vector4(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public PixelBuffer ToBuffer()
    {
        RequireWhole(nameof(ToBuffer));
        var buf = new PixelBuffer(Width, Height);
        Convert(buf.Pixels, 0);
        return buf;
    }

    /// <summary>The held pixels as straight 8-bit RGBA, written from <paramref name="at"/> on.</summary>
    void Convert(uint[] dst, int at)
    {
        for (int i = 0; i < Px.Length; i++)
        {
            var p = Px[i];
            float a = Math.Clamp(p.W, 0f, 1f);
            if (a <= 0f) { dst[at + i] = 0; continue; }
            static uint Q(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
            dst[at + i] = Q(p.X / a) | (Q(p.Y / a) << 8) | (Q(p.Z / a) << 16) | (Q(a) << 24);
        }
    }
}

/// <summary>Closed contours in design units; curves are flattened as they are added.</summary>
internal sealed class ArtPath
{
    public readonly List<List<Vector2>> Contours = new();
    List<Vector2>? current;
    Vector2 last;

    public ArtPath MoveTo(float x, float y)
    {
        current = new List<Vector2> { new(x, y) };
        Contours.Add(current);
        last = new(x, y);
        return this;
    }

    public ArtPath LineTo(float x, float y)
    {
        if (current is null) return MoveTo(x, y);
        last = new(x, y);
        current.Add(last);
        return this;
    }

    public ArtPath QuadTo(float cx, float cy, float x, float y)
    {
        if (current is null) MoveTo(cx, cy);
        var p0 = last;
        var c = new Vector2(cx, cy);
        var p1 = new Vector2(x, y);
        const int n = 12;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            current!.Add(p0 * u * u + c * 2 * u * t + p1 * t * t);
        }
        last = p1;
        return this;
    }

    public ArtPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        if (current is null) MoveTo(c1x, c1y);
        var p0 = last;
        var c1 = new Vector2(c1x, c1y);
        var c2 = new Vector2(c2x, c2y);
        var p1 = new Vector2(x, y);
        const int n = 16;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            current!.Add(p0 * (u * u * u) + c1 * (3 * u * u * t) + c2 * (3 * u * t * t) + p1 * (t * t * t));
        }
        last = p1;
        return this;
    }

    public ArtPath Polygon(IReadOnlyList<Vector2> pts)
    {
        current = new List<Vector2>(pts);
        Contours.Add(current);
        if (pts.Count > 0) last = pts[^1];
        return this;
    }

    /// <summary>A closed Catmull-Rom curve through the points.</summary>
    public static ArtPath Smooth(IReadOnlyList<Vector2> pts, int perSegment = 8) =>
        new ArtPath().Polygon(SmoothPoints(pts, true, perSegment));

    public static List<Vector2> SmoothPoints(IReadOnlyList<Vector2> pts, bool closed, int perSegment = 8)
    {
        var o = new List<Vector2>();
        int n = pts.Count;
        if (n < 3) { o.AddRange(pts); return o; }
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            Vector2 P(int k) => closed ? pts[((k % n) + n) % n] : pts[Math.Clamp(k, 0, n - 1)];
            var p0 = P(i - 1); var p1 = P(i); var p2 = P(i + 1); var p3 = P(i + 2);
            for (int s = 0; s < perSegment; s++)
            {
                float t = s / (float)perSegment, t2 = t * t, t3 = t2 * t;
                o.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3));
            }
        }
        if (!closed) o.Add(pts[n - 1]);
        return o;
    }
}

internal sealed class Gradient
{
    readonly Vector4[] lut = new Vector4[256];

    public Gradient(params (float t, Color c)[] stops)
    {
        if (stops.Length == 0) stops = [(0f, Color.White)];
        var s = stops.OrderBy(x => x.t).ToArray();
        for (int i = 0; i < 256; i++)
        {
            float t = i / 255f;
            int k = 0;
            while (k < s.Length - 1 && s[k + 1].t < t) k++;
            Color c;
            if (t <= s[0].t) c = s[0].c;
            else if (k >= s.Length - 1) c = s[^1].c;
            else
            {
                float span = s[k + 1].t - s[k].t;
                c = Color.Lerp(s[k].c, s[k + 1].c, span <= 0f ? 1f : (t - s[k].t) / span);
            }
            lut[i] = ArtCanvas.Premul(c);
        }
    }

    public Vector4 At(float t) => lut[(int)(Math.Clamp(t, 0f, 1f) * 255f + 0.5f)];
}

internal abstract class Paint
{
    /// <summary>Premultiplied colour at a pixel centre.</summary>
    public abstract Vector4 At(float x, float y);
    public static implicit operator Paint(Color c) => new SolidPaint(c);
}

internal sealed class SolidPaint(Color c) : Paint
{
    readonly Vector4 v = ArtCanvas.Premul(c);
    public override Vector4 At(float x, float y) => v;
}

internal sealed class LinearPaint(Vector2 a, Vector2 b, Gradient g) : Paint
{
    readonly Vector2 d = (b - a) / MathF.Max((b - a).LengthSquared(), 1e-6f);
    public override Vector4 At(float x, float y) => g.At(Vector2.Dot(new Vector2(x, y) - a, d));
}

internal sealed class RadialPaint(Vector2 c, float r, float squash, Gradient g) : Paint
{
    public override Vector4 At(float x, float y)
    {
        float dx = x - c.X, dy = (y - c.Y) * squash;
        return g.At(MathF.Sqrt(dx * dx + dy * dy) / MathF.Max(r, 1e-3f));
    }
}

/// <summary>A paint from a function of pixel position (design units are the caller's business).</summary>
internal sealed class FuncPaint(Func<float, float, Color> f) : Paint
{
    public override Vector4 At(float x, float y) => ArtCanvas.Premul(f(x, y));
}

/// <summary>Seeded value noise; the same seed paints the same picture on every machine.</summary>
internal static class ArtNoise
{
    static float Hash(int seed, int x, int y)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)y * 0xC2B2AE3Du;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    public static float Value(int seed, float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(seed, ix, iy), b = Hash(seed, ix + 1, iy), c = Hash(seed, ix, iy + 1), d = Hash(seed, ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    public static float Fbm(int seed, float x, float y, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(seed + o * 131, x, y) * amp;
            norm += amp;
            x *= 2.03f; y *= 2.03f; amp *= 0.5f;
        }
        return sum / norm;
    }
}

/// <summary>xorshift random for painters.</summary>
internal struct ArtRandom
{
    uint s;
    public ArtRandom(int seed) => s = (uint)seed * 2654435761u ^ 0xA5A5A5A5u | 1u;

    public float Next()
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s & 0xFFFFFF) / 16777216f;
    }

    public float Range(float a, float b) => a + (b - a) * Next();
}

/// <summary>Colour helpers for recipes.</summary>
internal static class Ink
{
    public static Color Hex(uint rgb, float a = 1f) => Color.FromHex(rgb, a);
    public static Color Dark(this Color c, float k) => new(c.R * (1 - k), c.G * (1 - k), c.B * (1 - k), c.A);
    public static Color Light(this Color c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);
    public static Color A(this Color c, float a) => c.WithAlpha(a);
    public static Color Mix(this Color a, Color b, float t) => Color.Lerp(a, b, t);
    public static readonly Color White = Color.White;
    public static readonly Color Clear = Color.Clear;
    public static readonly Color Eye = Hex(0x1E2233);
}
