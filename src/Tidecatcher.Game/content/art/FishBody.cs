/*
 * Paints a cartoon fish in side view from a table of proportions and colours, and holds brushes
 * for eyes, sparks and highlights. FishBody.Paint wraps a FishLook in a FishGeom, which turns a
 * fraction t along the body into edge, centre and eye positions, so fins, markings and mouth
 * follow the same curve. Two layers are built: tail and fins on one, the shaded body on the other.
 * The body is laid over the fins, the pectoral fin, mouth and eye go on top, and the result
 * reaches the caller's canvas in one draw. The order matters, because the body hides the fin roots
 * and the Atop steps depend on what a layer already holds.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

internal enum TailKind { Fork, Round, Lunate, Fan, Lobed, Shark, Clavus }
/// <summary>
/// The painter gives Small and Tall the same outline, and likewise Long and Rear; within such a
/// pair the visible difference comes from the position, length and height set in FishLook. None
/// returns before anything is drawn.
/// </summary>
internal enum FinKind { None, Small, Long, Spiny, Sail, Rear, Tall, Filament }
internal enum MouthKind { Small, Big, Upturned, Teeth, Tube, Angler }

/// <summary>
/// The parametric fish: a body profile from nose to tail stem, tail and fins by kind, markings
/// painted onto the body only. Design space: x 0..100 nose to tail, y 0 on the centre line.
/// </summary>
internal sealed class FishLook
{
    /// <summary>
    /// Design x of the nose tip, the tail stem and the tail's end. Ped has to differ from Nose,
    /// because FishGeom.T divides by their difference.
    /// </summary>
    public float Nose = 7f, Ped = 75f, TailEnd = 94f;
    /// <summary>
    /// H is the full body height at the hump, and TopShare is the part of it above the centre line.
    /// Hump is the t of the tallest point and must stay below 1, since Profile divides by 1 - Hump.
    /// PedK is the height left at the tail stem as a fraction of H: 34 * 0.3 gives 10.2 units.
    /// </summary>
    public float H = 34f, TopShare = 0.5f, Hump = 0.38f, Blunt = 0.55f, PedK = 0.3f, NoseDrop;
    /// <summary>
    /// TailH is the tail's nominal full spread as a fraction of H. Fork sets how far back the notch
    /// lies, so a smaller value cuts deeper; the tail painter reads it for TailKind.Fork and uses a
    /// fixed 0.3 for Lunate.
    /// </summary>
    public float TailH = 0.95f, Fork = 0.45f;
    public Color Back, Belly, Fin;
    public Color? FinEdge;
    public TailKind Tail = TailKind.Fork;
    public FinKind Dorsal = FinKind.Small;
    /// <summary>
    /// At and Len are fractions of the nose-to-stem length, while the height is a fraction of H.
    /// The defaults span t 0.35 to 0.65, or x 30.8 to 51.2, with a height of 14.28.
    /// </summary>
    public float DorsalAt = 0.35f, DorsalLen = 0.3f, DorsalH = 0.42f;
    public FinKind Anal = FinKind.Small;
    public float AnalAt = 0.62f, AnalLen = 0.2f, AnalH = 0.25f;
    public bool Pelvic = true, Pectoral = true, Gill = true, Adipose, Finlets;
    public Color? FinletColor;
    /// <summary>
    /// EyeT is a position along the body, EyeR a fraction of H, and EyeUp the fraction of the way
    /// from the centre line to the top edge.
    /// </summary>
    public float EyeT = 0.13f, EyeR = 0.12f, EyeUp = 0.32f;
    public Color Iris = Ink.Hex(0xE8B84A);
    public MouthKind Mouth = MouthKind.Small;
    /// <summary>0 none, 1 short pair, 2 long whiskers, 3 chin pair pointing forward.</summary>
    public int Barbels;
    /// <summary>
    /// Spacing of the scale arcs in design units; zero, the default, leaves them out.
    /// </summary>
    public float ScaleSize;
    public Color ScaleInk = Ink.White.A(0.22f);
    public float FinAlpha = 0.92f;
    /// <summary>
    /// Runs on the body layer while it is in Atop mode, so strokes stay within the painted body. A
    /// callback that changes Mode must put Atop back, because the highlight, shade and gill that
    /// follow rely on it.
    /// </summary>
    public Action<ArtCanvas, FishGeom>? Marks;
    /// <summary>
    /// Runs last, on the combined layer in Normal mode, so it can paint over the eye and beyond the
    /// body's outline.
    /// </summary>
    public Action<ArtCanvas, FishGeom>? Extra;
}

/// <summary>Where a fish's body is, for markings and extras.</summary>
internal sealed class FishGeom(FishLook l)
{
    /// <summary>
    /// The helpers read the look on each call and cache nothing, so changing it halfway through a
    /// paint would shift the later parts against the earlier ones.
    /// </summary>
    public readonly FishLook L = l;

    /// <summary>
    /// Relative body height at t: 0 at the nose, 1 at the hump, PedK at the stem. The front is a
    /// rounded rise raised to Blunt, where a smaller exponent fattens the nose: at a tenth of the
    /// way to the hump the base is 0.19, and 0.55 lifts it to about 0.40. The rear is a smoothstep,
    /// level at both ends, so it joins the hump without a kink.
    /// </summary>
    public float Profile(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t < L.Hump)
        {
            float s = t / L.Hump;
            return MathF.Pow(MathF.Max(0f, 1f - (1f - s) * (1f - s)), L.Blunt);
        }
        float u = (t - L.Hump) / (1f - L.Hump);
        return L.PedK + (1f - L.PedK) * (1f - u * u * (3f - 2f * u));
    }

    /// <summary>
    /// Inverse of X. Neither one clamps, so points ahead of the nose or behind the stem give t
    /// below 0 or above 1.
    /// </summary>
    public float T(float x) => (x - L.Nose) / (L.Ped - L.Nose);
    public float X(float t) => L.Nose + (L.Ped - L.Nose) * t;
    /// <summary>
    /// The centre line is lowered by the full NoseDrop at the nose, by a quarter of it halfway
    /// along and by nothing at the stem, so the tail stays level. Positive values move the nose
    /// down, as y grows downwards.
    /// </summary>
    public float Cy(float t) => L.NoseDrop * (1f - Math.Clamp(t, 0f, 1f)) * (1f - Math.Clamp(t, 0f, 1f));
    public float Top(float t) => Cy(t) - L.H * L.TopShare * Profile(t);
    public float Bot(float t) => Cy(t) + L.H * (1f - L.TopShare) * Profile(t);
    public float Mid(float t) => (Top(t) + Bot(t)) / 2f;
    public Vector2 Eye => new(X(L.EyeT), Cy(L.EyeT) - L.H * L.TopShare * Profile(L.EyeT) * L.EyeUp);
    public float EyeR => L.EyeR * L.H;

    /// <summary>
    /// Walks the top edge from nose to stem and the bottom edge back, 66 points in all, so the list
    /// forms a ring that can be filled without crossing itself.
    /// </summary>
    public List<Vector2> Outline()
    {
        const int n = 32;
        var pts = new List<Vector2>(2 * n + 2);
        for (int i = 0; i <= n; i++) { float t = i / (float)n; pts.Add(new(X(t), Top(t))); }
        for (int i = n; i >= 0; i--) { float t = i / (float)n; pts.Add(new(X(t), Bot(t))); }
        return pts;
    }

    /// <summary>A band of the body between two fractions of its height (0 top, 1 bottom), over t0..t1.</summary>
    public List<Vector2> Band(float t0, float t1, float v0, float v1, int n = 20)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= n; i++) { float t = t0 + (t1 - t0) * i / n; pts.Add(new(X(t), Top(t) + (Bot(t) - Top(t)) * v0)); }
        for (int i = n; i >= 0; i--) { float t = t0 + (t1 - t0) * i / n; pts.Add(new(X(t), Top(t) + (Bot(t) - Top(t)) * v1)); }
        return pts;
    }
}

internal static class FishBody
{
    public static void Paint(ArtCanvas c, FishLook l)
    {
        var g = new FishGeom(l);
        var fins = c.Layer();
        PaintBackFins(fins, g);

        var body = c.Layer();
        // Profile is 1 at the hump, so these two lie exactly H apart, and the gradient and
        // lighting below are scaled to the body's greatest height.
        float top = g.Top(l.Hump), bot = g.Bot(l.Hump);
        body.FillPolygon(g.Outline(), body.Linear(0, top, 0, bot, (0f, l.Back), (0.45f, l.Back.Mix(l.Belly, 0.55f)), (0.7f, l.Belly), (1f, l.Belly.Dark(0.06f))));
        // From here to the gill line, paint lands where the body polygon already is, so the
        // oversized shapes below need no clipping of their own.
        body.Mode = ArtBlend.Atop;
        if (l.ScaleSize > 0f) Scales(body, g, l.ScaleSize, l.ScaleInk);
        l.Marks?.Invoke(body, g);
        // Soft light from above, shade below: the cartoon roundness.
        float len = l.Ped - l.Nose;
        body.FillEllipse(g.X(0.38f), top + (bot - top) * 0.22f, len * 0.34f, (bot - top) * 0.16f, Ink.White.A(0.28f));
        // The centre lies below the bottom edge, so just the ellipse's upper part, about 15% of
        // the height, shows as shade; Atop drops the rest.
        body.FillEllipse(g.X(0.5f), bot + (bot - top) * 0.05f, len * 0.5f, (bot - top) * 0.2f, Ink.Hex(0x102040).A(0.14f));
        if (l.Gill)
        {
            // Keeps the gill behind the eye whatever its size: the defaults give 0.13 + 0.11 +
            // 0.03 = 0.27.
            float gt = l.EyeT + 0.11f + l.EyeR * 0.25f;
            float gx = g.X(gt), gy = g.Mid(gt), gh = (g.Bot(gt) - g.Top(gt)) * 0.36f;
            body.Arc(gx - gh * 0.45f, gy, gh * 0.5f, gh, -65f, 65f, 1.1f, l.Back.Dark(0.45f).A(0.45f));
        }
        body.Mode = ArtBlend.Normal;
        // Covers the fin roots with the body. The front parts must come after this step, or the
        // body would hide them too.
        fins.Draw(body);

        PaintFrontParts(fins, g);
        l.Extra?.Invoke(fins, g);
        c.Draw(fins);
    }

    static Color FinColor(FishLook l) => l.Fin.A(l.FinAlpha);

    /// <summary>
    /// Gradient from a darker root at the first point to a lighter rim at the second, so callers
    /// pass the body side first. Without a FinEdge the rim is a lightened Fin colour.
    /// </summary>
    static Paint FinPaint(ArtCanvas c, FishLook l, float x0, float y0, float x1, float y1) =>
        c.Linear(x0, y0, x1, y1, (0f, l.Fin.Dark(0.08f).A(l.FinAlpha)), (1f, (l.FinEdge ?? l.Fin.Light(0.35f)).A(l.FinAlpha)));

    static void PaintBackFins(ArtCanvas c, FishGeom g)
    {
        var l = g.L;
        // L is the tail's length, 19 by default. The tail outlines start at P - 6, inside the
        // body, so that the body drawn later hides the join.
        float P = l.Ped, T = l.TailEnd, L = T - P;
        // th is half the tail's spread: 34 * 0.95 / 2 = 16.15. Cy(1) is 0, so the tail is centred
        // on y 0.
        float cy = g.Cy(1f), pt = g.Top(1f), pb = g.Bot(1f), th = l.H * l.TailH / 2f;
        var tail = new ArtPath();
        switch (l.Tail)
        {
            case TailKind.Fork:
            case TailKind.Lunate:
                {
                    // The notch sits at P + L * fork: 83.55 for the default Fork, 80.7 for Lunate,
                    // with the tips at T.
                    float fork = l.Tail == TailKind.Lunate ? 0.3f : l.Fork;
                    float bow = l.Tail == TailKind.Lunate ? 0.15f : 0.45f;
                    tail.MoveTo(P - 6, pt + 1).QuadTo(P + L * bow, pt - th * 0.3f, T, cy - th)
                        .QuadTo(T - L * 0.3f, cy - th * 0.3f, P + L * fork, cy)
                        .QuadTo(T - L * 0.3f, cy + th * 0.3f, T, cy + th)
                        .QuadTo(P + L * bow, pb + th * 0.3f, P - 6, pb - 1);
                    break;
                }
            case TailKind.Round:
                tail.MoveTo(P - 6, pt + 1).CubicTo(P + L * 0.35f, cy - th * 1.05f, T + L * 0.1f, cy - th * 0.8f, T, cy)
                    .CubicTo(T + L * 0.1f, cy + th * 0.8f, P + L * 0.35f, cy + th * 1.05f, P - 6, pb - 1);
                break;
            case TailKind.Fan:
                tail.MoveTo(P - 6, pt + 1).CubicTo(P + L * 0.2f, cy - th * 1.3f, T + L * 0.25f, cy - th * 1.25f, T, cy - th * 0.35f)
                    .QuadTo(T - L * 0.35f, cy - th * 0.15f, P + L * 0.55f, cy)
                    .QuadTo(T - L * 0.35f, cy + th * 0.15f, T, cy + th * 0.35f)
                    .CubicTo(T + L * 0.25f, cy + th * 1.25f, P + L * 0.2f, cy + th * 1.3f, P - 6, pb - 1);
                break;
            case TailKind.Lobed:
                tail.MoveTo(P - 6, pt + 1).QuadTo(P + L * 0.4f, cy - th * 1.1f, T - L * 0.25f, cy - th * 0.75f)
                    .QuadTo(T - L * 0.3f, cy - th * 0.2f, T - L * 0.2f, cy - th * 0.18f)
                    .QuadTo(T + L * 0.08f, cy - th * 0.15f, T + L * 0.06f, cy).QuadTo(T + L * 0.08f, cy + th * 0.15f, T - L * 0.2f, cy + th * 0.18f)
                    .QuadTo(T - L * 0.3f, cy + th * 0.2f, T - L * 0.25f, cy + th * 0.75f)
                    .QuadTo(P + L * 0.4f, cy + th * 1.1f, P - 6, pb - 1);
                break;
            case TailKind.Shark:
                // The one lopsided tail: the upper lobe runs to T and 1.1 th above the centre,
                // while the lower ends at 0.72 of the length and 0.62 th below.
                tail.MoveTo(P - 6, pt + 1).QuadTo(P + L * 0.5f, pt - th * 0.4f, T, cy - th * 1.1f)
                    .QuadTo(T - L * 0.35f, cy - th * 0.2f, P + L * 0.45f, cy + th * 0.05f)
                    .QuadTo(P + L * 0.75f, cy + th * 0.3f, P + L * 0.72f, cy + th * 0.62f)
                    .QuadTo(P + L * 0.3f, pb + th * 0.2f, P - 6, pb - 1);
                break;
            case TailKind.Clavus:
                tail.MoveTo(P - 6, pt).CubicTo(P + L * 0.3f, cy - th, T, cy - th * 0.7f, T, cy)
                    .CubicTo(T, cy + th * 0.7f, P + L * 0.3f, cy + th, P - 6, pb);
                break;
        }
        c.FillPath(tail, FinPaint(c, l, P, cy, T, cy));
        if (l.Tail != TailKind.Clavus)
        {
            // Atop trims the rays to the tail, the one thing on this layer so far. Seven lines
            // spread from 0.06 th apart at the stem to 0.3 th apart at the tip. Normal must be
            // restored afterwards, or the fins that follow could not paint on empty canvas.
            c.Mode = ArtBlend.Atop;
            for (int i = -3; i <= 3; i++)
                c.Line(P, cy + i * th * 0.06f, T, cy + i * th * 0.3f, 0.8f, l.Fin.Dark(0.35f).A(0.25f));
            c.Mode = ArtBlend.Normal;
        }
        if (l.Tail is TailKind.Clavus)
            for (int i = 0; i < 5; i++) c.FillCircle(T - 1.5f, cy + (i - 2) * th * 0.32f, 2.2f, l.Fin.Light(0.2f));

        Fin(c, g, l.Dorsal, l.DorsalAt, l.DorsalLen, l.DorsalH, true);
        Fin(c, g, l.Anal, l.AnalAt, l.AnalLen, l.AnalH, false);
        if (l.Adipose) c.FillEllipse(g.X(0.86f), g.Top(0.86f), 2.2f, 2f, FinColor(l));
        if (l.Pelvic)
        {
            float t = 0.42f, x = g.X(t), y = g.Bot(t) - 1f, h = l.H * 0.22f;
            c.FillPath(new ArtPath().MoveTo(x - 5, y).QuadTo(x - 2, y + h, x + 6, y + h * 0.9f).QuadTo(x + 3, y + h * 0.3f, x + 5, y), FinPaint(c, l, x, y, x, y + h));
        }
        if (l.Finlets)
        {
            // Finlets take their colour as it is, without FinAlpha or a gradient.
            var fc = l.FinletColor ?? l.Fin;
            for (int i = 0; i < 5; i++)
            {
                // Five pairs from t 0.72 to 0.94, with bases sunk 0.6 into the body and tips 2.6
                // outside it, leaning back.
                float t = 0.72f + i * 0.055f, x = g.X(t);
                c.FillPolygon([new(x - 1.8f, g.Top(t) + 0.6f), new(x + 1.6f, g.Top(t) - 2.6f), new(x + 1.8f, g.Top(t) + 0.6f)], fc);
                c.FillPolygon([new(x - 1.8f, g.Bot(t) - 0.6f), new(x + 1.6f, g.Bot(t) + 2.6f), new(x + 1.8f, g.Bot(t) - 0.6f)], fc);
            }
        }
    }

    /// <summary>
    /// Draws a dorsal or anal fin with the same code: s points away from the body, -1 for up and 1
    /// for down, and Edge picks the matching body edge. The canvas must be in Normal mode on entry
    /// and is left so.
    /// </summary>
    static void Fin(ArtCanvas c, FishGeom g, FinKind kind, float at, float len, float hRel, bool top)
    {
        if (kind == FinKind.None) return;
        var l = g.L;
        float s = top ? -1f : 1f;
        float Edge(float t) => top ? g.Top(t) : g.Bot(t);
        float h = l.H * hRel;
        // The end is capped just past the stem: a fin at 0.9 with length 0.3 stops at 1.02. Beyond
        // t 1 the edge height holds steady while x goes on.
        float t0 = at, t1 = Math.Min(at + len, 1.02f);
        // The base corners lie 2.5 units inside the body, so no gap shows once the body covers
        // them.
        float x0 = g.X(t0), x1 = g.X(t1), y0 = Edge(t0) - s * 2.5f, y1 = Edge(t1) - s * 2.5f;
        var p = new ArtPath();
        switch (kind)
        {
            case FinKind.Small:
            case FinKind.Sail:
            case FinKind.Tall:
                {
                    // A sail peaks midway and keeps a full rear edge; the others peak at 0.3 and
                    // sweep down to the base.
                    float peak = kind == FinKind.Sail ? 0.5f : 0.3f;
                    float px = x0 + (x1 - x0) * peak, py = Edge(t0 + (t1 - t0) * peak) + s * h;
                    p.MoveTo(x0, y0).QuadTo(x0 + (px - x0) * 0.2f, py - s * h * 0.1f, px, py);
                    if (kind == FinKind.Sail) p.QuadTo(x1 + (x1 - x0) * 0.15f, py + s * h * 0.05f, x1, y1);
                    else p.QuadTo(x1 - (x1 - x0) * 0.25f, (py + y1) / 2f, x1 + 1.5f, y1 + s * 1.5f);
                    break;
                }
            case FinKind.Long:
            case FinKind.Rear:
                {
                    p.MoveTo(x0, y0).QuadTo(x0 + (x1 - x0) * 0.1f, Edge(t0) + s * h, x0 + (x1 - x0) * 0.35f, Edge(t0 + len * 0.35f) + s * h)
                     .QuadTo(x1, Edge(t1) + s * h * 1.05f, x1 + 2f, y1 + s * 1.5f);
                    break;
                }
            case FinKind.Spiny:
                {
                    p.MoveTo(x0, y0);
                    const int spikes = 6;
                    for (int i = 0; i < spikes; i++)
                    {
                        float ta = t0 + (t1 - t0) * (i + 0.5f) / spikes, tb = t0 + (t1 - t0) * (i + 1f) / spikes;
                        // Spikes are tallest at the second and third, about 0.96 h, and shrink to
                        // about 0.71 h at the sixth. After each tip the membrane sags to 0.55 of
                        // that spike's height.
                        float hh = h * (1f - 0.5f * MathF.Abs(i - 1.5f) / spikes);
                        p.LineTo(g.X(ta) + 0.6f, Edge(ta) + s * hh);
                        p.QuadTo(g.X(ta) + 0.8f, Edge(tb) + s * hh * 0.45f, g.X(tb), Edge(tb) + s * hh * 0.55f);
                    }
                    p.LineTo(x1, y1);
                    break;
                }
            case FinKind.Filament:
                {
                    float px = x0 + (x1 - x0) * 0.2f;
                    p.MoveTo(x0, y0).LineTo(px, Edge(t0) + s * h * 1.6f).QuadTo(px + 2f, Edge(t0) + s * h * 0.5f, x1, y1);
                    break;
                }
        }
        var e = top ? Edge(t0) + s * h : Edge(t0) + s * h;
        // Both gradient points share x0, so the colour changes with height alone.
        c.FillPath(p, FinPaint(c, l, x0, Edge(t0), x0, e));
        c.Mode = ArtBlend.Atop;
        for (int i = 1; i < 6; i++)
        {
            float t = t0 + (t1 - t0) * i / 6f;
            // Rays are drawn to 1.3 h and lean back by 0.12 of the base; Atop cuts off what passes
            // the fin. This has to happen before the body joins the layer, or the rays would mark
            // the body as well.
            c.Line(g.X(t), Edge(t), g.X(t) + (x1 - x0) * 0.12f, Edge(t) + s * h * 1.3f, 0.7f, l.Fin.Dark(0.35f).A(0.28f));
        }
        c.Mode = ArtBlend.Normal;
    }

    static void PaintFrontParts(ArtCanvas c, FishGeom g)
    {
        var l = g.L;
        if (l.Pectoral)
        {
            // Placed 0.16 behind the eye and slightly below mid-body, with a length of 0.42 H. Its
            // opacity is fixed here and does not follow FinAlpha.
            float t = l.EyeT + 0.16f, x = g.X(t), y = g.Mid(t) + l.H * 0.08f, fl = l.H * 0.42f;
            var path = new ArtPath().MoveTo(x, y - 2.2f).QuadTo(x + fl * 0.6f, y - fl * 0.32f, x + fl, y + fl * 0.12f)
                .QuadTo(x + fl * 0.5f, y + fl * 0.4f, x, y + 2.2f);
            c.FillPath(path, c.Linear(x, y, x + fl, y, (l.Fin.Light(0.1f).A(0.85f)), (l.FinEdge ?? l.Fin.Light(0.4f)).A(0.75f)));
            c.Stroke(ArtPath.SmoothPoints([new(x, y - 2.2f), new(x + fl * 0.6f, y - fl * 0.2f), new(x + fl, y + fl * 0.12f)], false), 0.8f, l.Fin.Dark(0.4f).A(0.5f));
        }
        Mouth(c, g);
        Brush.Eye(c, g.Eye.X, g.Eye.Y, g.EyeR, l.Iris);
    }

    /// <summary>
    /// Mouth and barbels are offsets from the nose tip, where Cy(0) equals NoseDrop, so they move
    /// with a lowered nose.
    /// </summary>
    static void Mouth(ArtCanvas c, FishGeom g)
    {
        var l = g.L;
        float nx = l.Nose, ny = g.Cy(0f);
        var ink = l.Back.Dark(0.6f).A(0.85f);
        switch (l.Mouth)
        {
            case MouthKind.Small:
                c.Arc(nx + 3.2f, ny + l.H * 0.02f, 2.2f, 1.4f, 100f, 200f, 1.1f, ink);
                break;
            case MouthKind.Big:
                c.Stroke(ArtPath.SmoothPoints([new(nx + 0.5f, ny), new(nx + 6f, ny + l.H * 0.08f), new(nx + 11f, ny + l.H * 0.06f)], false), 1.3f, ink);
                break;
            case MouthKind.Upturned:
                c.Stroke([new(nx + 0.5f, ny - 0.5f), new(nx + 9f, ny + l.H * 0.18f)], 1.2f, ink);
                break;
            case MouthKind.Teeth:
                {
                    float x0 = nx + 0.6f, x1 = nx + 10f, y = ny + l.H * 0.06f;
                    c.FillPolygon([new(x0 - 0.5f, y - 1.5f), new(x1, y - 0.5f), new(x1, y + 1.2f), new(x0 + 1f, y + 2f)], l.Back.Dark(0.65f));
                    for (int i = 0; i < 4; i++)
                    {
                        // Four teeth 1.8 wide at a pitch of 2.1 fill the dark gap painted just
                        // before, from nx + 2 to nx + 10.1.
                        float x = x0 + 1.4f + i * 2.1f;
                        c.FillPolygon([new(x, y - 1.2f), new(x + 1.8f, y - 1.2f), new(x + 0.9f, y + 1.1f)], Ink.White);
                    }
                    break;
                }
            case MouthKind.Tube:
                c.FillRoundRect(nx - 3.5f, ny - 1.6f, 5f, 3.2f, 1.4f, l.Back.Mix(l.Belly, 0.4f));
                c.FillCircle(nx - 3.2f, ny, 0.9f, ink);
                break;
            case MouthKind.Angler:
                {
                    float y = ny + l.H * 0.08f, x1 = nx + l.H * 0.35f;
                    c.FillPath(new ArtPath().MoveTo(nx - 1f, y - 3f).QuadTo(nx + 4f, y + 6f, x1, y + 1f).QuadTo(nx + 6f, y + 1.2f, nx - 1f, y - 3f), l.Back.Dark(0.7f));
                    for (int i = 0; i < 5; i++)
                    {
                        // Spreads five teeth over a gape that grows with H. Their roots drop 0.4
                        // per step while the tips stay level, so their height falls from 3.2 to
                        // 1.6 towards the back.
                        float x = nx + 1.5f + i * (x1 - nx - 2f) / 5f;
                        c.FillPolygon([new(x, y - 1.2f + i * 0.4f), new(x + 1.4f, y - 1.2f + i * 0.4f), new(x + 0.7f, y + 2f)], Ink.Hex(0xF6F0DC));
                    }
                    break;
                }
        }
        var bar = l.Back.Mix(l.Belly, 0.3f).Dark(0.2f);
        // Barbels go with any mouth kind, and values other than 1 to 3 draw nothing.
        switch (l.Barbels)
        {
            case 1:
                c.Stroke(ArtPath.SmoothPoints([new(nx + 2f, ny + 1.5f), new(nx + 1f, ny + 5f), new(nx + 3.5f, ny + 7.5f)], false), 1.1f, bar);
                break;
            case 2:
                c.Stroke(ArtPath.SmoothPoints([new(nx + 1f, ny), new(nx - 4f, ny - 3f), new(nx - 6f, ny + 4f), new(nx - 3f, ny + 12f)], false), 1.2f, bar);
                c.Stroke(ArtPath.SmoothPoints([new(nx + 2f, ny + 2f), new(nx, ny + 8f), new(nx + 4f, ny + 14f)], false), 1.1f, bar);
                c.Stroke(ArtPath.SmoothPoints([new(nx + 3f, ny + 2.5f), new(nx + 5f, ny + 8f), new(nx + 9f, ny + 11f)], false), 0.9f, bar);
                break;
            case 3:
                c.Stroke([new(nx + 4f, ny + l.H * 0.14f), new(nx - 3f, ny + l.H * 0.05f)], 1.1f, bar);
                break;
        }
    }

    /// <summary>Overlapping scale arcs, open towards the tail.</summary>
    static void Scales(ArtCanvas c, FishGeom g, float size, Color ink)
    {
        // Lays a grid over the hump's full height and leaves the trimming to the caller's Atop
        // mode. Alternate rows shift by half a scale, and the radius of 0.55 size exceeds half the
        // pitch so neighbours overlap. size must be above zero, as Paint checks, or the loops
        // would never advance.
        var l = g.L;
        int row = 0;
        for (float y = g.Top(l.Hump); y < g.Bot(l.Hump); y += size * 0.8f, row++)
            for (float x = g.X(0.28f) + (row % 2) * size * 0.5f; x < l.Ped - size * 0.3f; x += size)
                c.Arc(x, y, size * 0.55f, size * 0.55f, -70f, 70f, 0.7f, ink);
    }
}

/// <summary>Shared brushes for every creature.</summary>
internal static class Brush
{
    /// <summary>A friendly cartoon eye: white, iris, pupil and a glint; looks forward (design left).</summary>
    public static void Eye(ArtCanvas c, float x, float y, float r, Color iris, bool lid = false, Color? lidColor = null)
    {
        c.FillCircle(x, y, r, c.Radial(x - r * 0.3f, y - r * 0.3f, r * 1.3f, Ink.White, Ink.Hex(0xDCE4EE)));
        // The iris shifts forward by 0.18 r, yet its front edge reaches 0.9 r and so stays inside
        // the white.
        float ir = r * 0.72f, ix = x - r * 0.18f;
        c.FillCircle(ix, y, ir, c.Radial(ix, y + ir * 0.3f, ir, iris.Light(0.25f), iris.Dark(0.3f)));
        c.FillCircle(ix - r * 0.05f, y, ir * 0.62f, Ink.Eye);
        c.FillCircle(ix - ir * 0.28f, y - ir * 0.32f, ir * 0.3f, Ink.White.A(0.95f));
        c.FillCircle(ix + ir * 0.3f, y + ir * 0.3f, ir * 0.12f, Ink.White.A(0.8f));
        // The lid is a wedge slightly wider than the eye, painted last to cover iris and glints;
        // lidColor has no effect unless lid is set.
        if (lid) c.FillPath(new ArtPath().Polygon(ArcClosed(x, y, r * 1.08f, 190f, 350f)), lidColor ?? Ink.Hex(0x5A6A50));
    }

    /// <summary>A simple dark eye with a glint, for small animals.</summary>
    public static void Dot(ArtCanvas c, float x, float y, float r)
    {
        c.FillCircle(x, y, r, Ink.Eye);
        c.FillCircle(x - r * 0.3f, y - r * 0.35f, r * 0.38f, Ink.White.A(0.95f));
    }

    /// <summary>
    /// Appends the centre to the arc's points, so filling the list gives a pie slice instead of the
    /// segment cut off by a chord.
    /// </summary>
    public static List<Vector2> ArcClosed(float cx, float cy, float r, float a0, float a1)
    {
        var p = ArtCanvas.ArcPoints(cx, cy, r, r, a0, a1);
        p.Add(new(cx, cy));
        return p;
    }

    /// <summary>A zigzag spark, for the electric creatures.</summary>
    public static void Zap(ArtCanvas c, float x, float y, float size, float angleDeg, Color color)
    {
        float a = angleDeg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var n = new Vector2(-d.Y, d.X);
        var o = new Vector2(x, y);
        // Steps along d while swinging to either side along n. With size 10 at the origin and
        // angle 0 the points are (0,0), (3.5,2.2), (5.5,-1.2) and (10,1).
        Vector2[] pts = [o, o + d * size * 0.35f + n * size * 0.22f, o + d * size * 0.55f - n * size * 0.12f, o + d * size + n * size * 0.1f];
        // The wide, faint stroke makes a coloured glow and must come first, so the thin white core
        // lies on top.
        c.Stroke(pts, size * 0.22f, color.A(0.45f));
        c.Stroke(pts, size * 0.09f, Ink.White.A(0.95f));
    }

    /// <summary>Soft highlight dome on a round shape.</summary>
    public static void Shine(ArtCanvas c, float x, float y, float rx, float ry, float a = 0.35f) =>
        c.FillEllipse(x, y, rx, ry, c.RadialEllipse(x, y, rx, ry, (0f, Ink.White.A(a)), (1f, Ink.White.A(0f))));
}
