/*
 * Paints the chapter backgrounds, the saucer and its effects, the pelican, duck and chest, and a
 * set of small icons, each returned as a PixelBuffer. Background passes its painter to
 * ArtCanvas.Banded; the painter picks a Theme, then lays sky, chapter scenery, sea, light shafts,
 * floor and bubbles on top of one another. Helpers that scatter things share its random generator
 * by ref, so the order of calls affects positions as well as layers. The sprites build their own
 * canvas, paint back to front, apply whole-picture steps such as FlipX and Outline near the end,
 * and finish with ToBuffer. HeartShape and CoinShape draw on a canvas supplied by the caller.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Chapter backgrounds, the craft and everything else that moves on a stage.</summary>
internal static class StageArt
{
    static Color H(uint c) => Ink.Hex(c);
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The background painter works in these units whatever the output width. At width 512 the
    /// buffer is 512 by 256 and one unit covers a quarter of a pixel.
    /// </summary>
    public const int BgWidth = 2048, BgHeight = 1024;
    /// <summary>Where the sky meets the sea, as a fraction of the background height.</summary>
    const float Horizon = 0.36f;

    /// <summary>
    /// One chapter's palette, listed from the top of the picture to the bottom, plus the number its
    /// random layout grows from. The arguments are positional and five share a type, so a swapped
    /// pair would still compile.
    /// </summary>
    sealed record Theme(Color SkyTop, Color SkyLow, Color SeaTop, Color SeaDeep, Color Floor, int Seed);

    /// <summary>
    /// Indexed by chapter minus one. Background clamps the chapter to 1 to 8 to match these eight
    /// entries, so a longer or shorter table needs that clamp changed too.
    /// </summary>
    static readonly Theme[] themes =
    [
        new(H(0x5CB8F2), H(0xCDEEFF), H(0x48C8E0), H(0x146AA8), H(0xF2D9A0), 1),
        new(H(0x8CB4E0), H(0xFFDCC0), H(0x6AB4B0), H(0x24607A), H(0xB8A878), 2),
        new(H(0x3CC0F0), H(0xC8F6FF), H(0x30D8D0), H(0x0E7AA8), H(0xFFE0B8), 3),
        new(H(0x7EB890), H(0xE0F0C8), H(0x5A9A6A), H(0x1E4A3A), H(0x6A7A48), 4),
        new(H(0xF2A46A), H(0xFFE6B0), H(0x4A9AC8), H(0x173E78), H(0xC8B090), 5),
        new(H(0x4A5468), H(0x9AA4B4), H(0x4A6E84), H(0x142838), H(0x5A6470), 6),
        new(H(0x0E1438), H(0x3A3E7A), H(0x203C78), H(0x070C24), H(0x2A3050), 7),
        new(H(0xB8A8F8), H(0xFFE2F2), H(0x7ED8F0), H(0x3A5AC0), H(0xFFE8C8), 8),
    ];

    /// <summary>A chapter's background; smaller widths paint the same picture for cards.</summary>
    /// <param name="bandRows">Rows painted at a time (0: the canvas's choice); the picture does not change with it.</param>
    public static PixelBuffer Background(int chapter, int width = BgWidth, int bandRows = 0) =>
        ArtCanvas.Banded(width, width / 2, c => Background(c.Frame(BgWidth), chapter), bandRows);

    static void Background(ArtCanvas c, int chapter)
    {
        // A chapter outside 1 to 8 borrows the nearest palette: 0 uses the first and 12 the last.
        // The switch below tests the unclamped number, so such a chapter gets sky, sea and floor
        // but no scenery.
        var t = themes[Math.Clamp(chapter, 1, 8) - 1];
        float W = BgWidth, Hh = BgHeight, hy = Hh * Horizon;
        c.FillAll(c.Linear(0, 0, 0, hy, t.SkyTop, t.SkyLow));
        // Created inside the painter so that each run repeats the same sequence. Scenery, light
        // shafts, floor and bubbles all draw from it in turn, so one more draw in a chapter's
        // scenery also moves that chapter's weeds and bubbles.
        var rng = new ArtRandom(t.Seed * 77);
        switch (chapter)
        {
            case 1:
                Sun(c, 1600, 150, 80, H(0xFFF2A0));
                Clouds(c, ref rng, 6, hy, Ink.White.A(0.95f));
                Island(c, 520, hy, 260, 60, H(0xF4DCA0), H(0x5EC04A), true);
                break;
            case 2:
                Sun(c, 400, hy - 40, 110, H(0xFFD0A0));
                Hills(c, hy, H(0x8AA89A), 3, 70);
                for (int i = 0; i < 90; i++)
                {
                    float x = rng.Range(0, W), h = rng.Range(30, 110);
                    c.Stroke([V(x, hy + 2), V(x + rng.Range(-12, 12), hy - h)], 5, H(0x7A8A4A).A(0.9f));
                    // Every third reed, starting with the first, carries a brown head.
                    if (i % 3 == 0) c.FillEllipse(x, hy - h, 5, 16, H(0x8A5A3A));
                }
                Birds(c, ref rng, 7, hy * 0.5f);
                break;
            case 3:
                Sun(c, 1700, 130, 70, H(0xFFFBD0));
                Clouds(c, ref rng, 4, hy, Ink.White.A(0.9f));
                Island(c, 1200, hy, 200, 50, H(0xFFE8B8), H(0x40C070), true);
                break;
            case 4:
                // The ranges go from back to front. The first is half mixed with the low sky
                // colour, the next 0.3 and the last 0.1, so distance looks hazy, while the heights
                // drop from 120 to 90 to 60 to keep the rear ones visible.
                for (int i = 0; i < 3; i++) Hills(c, hy, H(0x3E7A4A).Mix(t.SkyLow, 0.5f - i * 0.2f), 5 + i * 2, 120 - i * 30);
                for (int i = 0; i < 14; i++)
                {
                    float x = rng.Range(0, W), h = rng.Range(120, 260);
                    c.FillRoundRect(x - 8, hy - h, 16, h, 6, H(0x3A4A2A));
                    for (int k = 0; k < 5; k++) c.FillEllipse(x + rng.Range(-60, 60), hy - h + rng.Range(-10, 40), rng.Range(40, 80), rng.Range(22, 40), H(0x2E6A36).Mix(H(0x4A8A40), rng.Next()));
                }
                // Painted after the trees so that the mist lies over their trunks. The sea later
                // covers the part of it below the horizon.
                c.FillRoundRect(0, hy - 60, W, 90, 40, Ink.White.A(0.25f));
                break;
            case 5:
                Sun(c, 1500, hy - 60, 90, H(0xFFE0A0));
                Clouds(c, ref rng, 4, hy * 0.8f, H(0xFFF0E0).A(0.9f));
                Lighthouse(c, 1700, hy);
                for (int i = 0; i < 6; i++)
                {
                    float x = 200 + i * 110;
                    // Wall tops rise in a repeating pattern of 0, 20 and 40 units. The roof line
                    // uses the same i % 3 term, so the two have to change together or the roof
                    // leaves its wall.
                    c.FillRoundRect(x, hy - 90 - (i % 3) * 20, 90, 100, 8, H(0xE8D8C8).Mix(H(0xD8A080), (i % 2) * 0.5f));
                    // The mix amount is 0 or 1, so roofs alternate fully between the red and the
                    // blue instead of blending. Walls, with 0 or 0.5, only shift in tone.
                    c.FillPolygon([V(x - 10, hy - 88 - (i % 3) * 20), V(x + 45, hy - 140 - (i % 3) * 20), V(x + 100, hy - 88 - (i % 3) * 20)], H(0xC0503A).Mix(H(0x3A6AA0), (i % 2)));
                    c.FillRoundRect(x + 30, hy - 60, 24, 28, 4, H(0xFFE08A));
                }
                break;
            case 6:
                for (int i = 0; i < 10; i++) c.FillEllipse(rng.Range(0, W), rng.Range(40, hy * 0.7f), rng.Range(200, 420), rng.Range(60, 120), H(0x3A4050).A(0.8f));
                c.Stroke([V(1300, 60), V(1260, 170), V(1310, 180), V(1240, 320)], 7, H(0xFFF6A0));
                // The same path as the bolt, but wider and faint, which spreads a glow around it.
                // Both point lists must stay identical.
                c.Stroke([V(1300, 60), V(1260, 170), V(1310, 180), V(1240, 320)], 18, H(0xFFF6A0).A(0.3f));
                c.Mode = ArtBlend.Atop;
                c.Stripes(75, 60, 2, Ink.White.A(0.15f));
                // Back to Normal before leaving the case, because the sea, floor and bubbles are
                // painted on this same canvas afterwards.
                c.Mode = ArtBlend.Normal;
                break;
            case 7:
                for (int i = 0; i < 160; i++) c.FillCircle(rng.Range(0, W), rng.Range(0, hy - 20), rng.Range(1, 3.2f), Ink.White.A(rng.Range(0.4f, 1f)));
                c.FillCircle(1500, 170, 140, c.Radial(1500, 170, 140, H(0xFFF6D0).A(0.35f), H(0xFFF6D0).A(0)));
                // The gradient's centre lies up and left of the disc's, which puts the bright side
                // there. The halo goes underneath and the two craters on top.
                c.FillCircle(1500, 170, 70, c.Radial(1480, 150, 80, H(0xFFFCE8), H(0xE8DCA8)));
                c.FillCircle(1475, 150, 12, H(0xD8CC98));
                c.FillCircle(1520, 195, 9, H(0xD8CC98));
                break;
            case 8:
                for (int k = 0; k < 6; k++)
                {
                    Color[] bow = [H(0xFF6A6A), H(0xFFB04A), H(0xFFE85A), H(0x6ADB6A), H(0x5AB0FF), H(0xA07AFF)];
                    // Radii shrink by 24 and the stroke is 24 wide, so the colours meet without
                    // gaps. The centre is 200 below the horizon, which puts the outer arc's top at
                    // hy + 200 - 560, about 9 units from the upper edge.
                    c.Stroke(ArtCanvas.ArcPoints(1024, hy + 200, 760 - k * 24, 560 - k * 24, 180, 360, 60), 24, bow[k].A(0.55f));
                }
                Clouds(c, ref rng, 5, hy, Ink.White.A(0.9f));
                for (int i = 0; i < 30; i++) c.Sparkle(rng.Range(0, W), rng.Range(20, hy - 30), rng.Range(6, 16), H(0xFFFFFF));
                Island(c, 300, hy - 140, 120, 40, H(0xF8E0F0), H(0x8AE0A0), false);
                break;
        }
        // The sea below the horizon: bright at the top, deep at the floor, with sun rays.
        c.FillPolygon([V(0, hy), V(W, hy), V(W, Hh), V(0, Hh)], c.Linear(0, hy, 0, Hh, (0f, t.SeaTop), (0.6f, t.SeaTop.Mix(t.SeaDeep, 0.6f)), (1f, t.SeaDeep)));
        c.FillPolygon([V(0, hy - 3), V(W, hy - 3), V(W, hy + 5), V(0, hy + 5)], Ink.White.A(0.5f));
        var ray = chapter == 7 ? H(0xA8C8FF) : Ink.White;
        for (int i = 0; i < 9; i++)
        {
            float x = 120 + i * 230 + rng.Range(-40, 40), w = rng.Range(40, 110);
            // A shaft leans left and widens as it sinks, fading to nothing at the bottom. With x
            // 500 and w 100 it spans 500 to 600 at the surface and 280 to 560 at the floor.
            c.FillPolygon([V(x, hy), V(x + w, hy), V(x + w * 2.6f - 200, Hh), V(x - 220, Hh)], c.Linear(0, hy, 0, Hh, ray.A(0.16f), ray.A(0f)));
        }
        Floor(c, chapter, t, ref rng);
        for (int i = 0; i < 40; i++)
        {
            // The margins keep bubble centres at least 60 below the surface and 40 above the
            // bottom edge.
            float x = rng.Range(0, W), y = rng.Range(hy + 60, Hh - 40), r = rng.Range(3, 10);
            c.FillCircle(x, y, r, Ink.White.A(0.12f));
            c.FillCircle(x - r * 0.3f, y - r * 0.3f, r * 0.3f, Ink.White.A(0.3f));
        }
    }

    static void Sun(ArtCanvas c, float x, float y, float r, Color col)
    {
        c.FillCircle(x, y, r * 2.4f, c.Radial(x, y, r * 2.4f, col.A(0.45f), col.A(0)));
        c.FillCircle(x, y, r, c.Radial(x - r * 0.3f, y - r * 0.3f, r, Ink.White, col));
    }

    /// <summary>
    /// The hy argument is the lower limit for the clouds, not always the true horizon; one caller
    /// passes 0.8 of it to keep them higher. Centres lie between 60 and hy - 120, so hy must be
    /// above 180 for that range to run upwards.
    /// </summary>
    static void Clouds(ArtCanvas c, ref ArtRandom rng, int count, float hy, Color col)
    {
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(80, 1960), y = rng.Range(60, hy - 120), s = rng.Range(0.7f, 1.3f);
            // Five puffs sit 46 * s apart around x, with the sine lifting the middle ones and the
            // odd ones larger (48 against 34). The rounded bar below joins them into a flat base.
            for (int k = 0; k < 5; k++) c.FillCircle(x + (k - 2) * 46 * s, y - MathF.Sin(k * 0.9f + 0.3f) * 26 * s, (34 + (k % 2) * 14) * s, col);
            c.FillRoundRect(x - 120 * s, y - 8 * s, 240 * s, 44 * s, 22 * s, col);
        }
    }

    /// <summary>
    /// Builds a ridge from alternating low and high points: odd ones reach the full height, even
    /// ones 0.35 of it. Three bumps give seven points about 341 units apart. The value of bumps
    /// must be above zero because it divides the width. The ends sit 4 units under the horizon so
    /// that no sky shows along the waterline.
    /// </summary>
    static void Hills(ArtCanvas c, float hy, Color col, int bumps, float height)
    {
        var pts = new List<Vector2> { V(0, hy + 4) };
        for (int i = 0; i <= bumps * 2; i++) pts.Add(V(i * BgWidth / (bumps * 2f), hy - (i % 2 == 1 ? height : height * 0.35f)));
        pts.Add(V(BgWidth, hy + 4));
        c.FillPolygon(ArtPath.SmoothPoints(pts, false, 10), col);
    }

    static void Birds(ArtCanvas c, ref ArtRandom rng, int n, float y)
    {
        for (int i = 0; i < n; i++)
        {
            float x = rng.Range(700, 1600), yy = y + rng.Range(-60, 60), s = rng.Range(8, 16);
            c.Stroke([V(x - s, yy - s * 0.4f), V(x, yy), V(x + s, yy - s * 0.4f)], 3, H(0x4A4A5A).A(0.8f));
        }
    }

    /// <summary>
    /// Centres the ground on hy, so an island at the horizon shows only its upper half once the sea
    /// is painted. Without a palm it gets a green mound and stops there. The palm's size is fixed:
    /// w and h change the ground and barely touch the tree.
    /// </summary>
    static void Island(ArtCanvas c, float x, float hy, float w, float h, Color sand, Color leaf, bool palm)
    {
        c.FillEllipse(x, hy, w, h, sand);
        if (!palm) { c.FillEllipse(x, hy - h * 0.4f, w * 0.8f, h * 0.6f, leaf); return; }
        c.Stroke(ArtPath.SmoothPoints([V(x, hy - h * 0.5f), V(x + 20, hy - 140), V(x + 50, hy - 230)], false), 16, H(0x9A6A3A));
        for (int k = 0; k < 6; k++)
        {
            // Fronds fan over the top from 200 to 340 degrees, where the sine is negative and so
            // points up. Each ellipse is turned by its angle minus 180, which is the same
            // direction for a symmetric shape: k = 1 sits at 228 and turns by 48.
            float a = (200 + k * 28) * MathF.PI / 180f;
            c.FillEllipse(x + 50 + MathF.Cos(a) * 70, hy - 230 + MathF.Sin(a) * 30 + 20, 80, 18, leaf, k * 28 + 20);
        }
    }

    static void Lighthouse(ArtCanvas c, float x, float hy)
    {
        c.FillEllipse(x, hy, 220, 70, H(0x7A6A5A));
        c.FillPolygon([V(x - 40, hy - 30), V(x - 26, hy - 300), V(x + 26, hy - 300), V(x + 40, hy - 30)], Ink.White);
        c.Mode = ArtBlend.Atop;
        for (int i = 0; i < 3; i++) c.FillPolygon([V(x - 60, hy - 80 - i * 80), V(x + 60, hy - 80 - i * 80), V(x + 60, hy - 120 - i * 80), V(x - 60, hy - 120 - i * 80)], H(0xE0403A));
        c.Mode = ArtBlend.Normal;
        c.FillRoundRect(x - 30, hy - 350, 60, 52, 10, H(0xFFE890));
        c.FillPolygon([V(x - 38, hy - 350), V(x, hy - 390), V(x + 38, hy - 350)], H(0xC0403A));
        // The beam starts near the middle of the lamp room and widens to 180 units at 700 to the
        // left, fading along the way. Its gradient runs right to left, so both ends depend on x.
        c.FillPolygon([V(x - 10, hy - 325), V(x - 700, hy - 420), V(x - 700, hy - 240)], c.Linear(x, 0, x - 700, 0, H(0xFFF6C0).A(0.5f), H(0xFFF6C0).A(0)));
    }

    /// <summary>
    /// Paints the sea bed, then the plants, then stones over their feet. It advances the caller's
    /// generator, and chapter 3 takes an extra number for each coral, so the bubbles painted
    /// afterwards depend on how much is drawn here.
    /// </summary>
    static void Floor(ArtCanvas c, int chapter, Theme t, ref ArtRandom rng)
    {
        float W = BgWidth, Hh = BgHeight;
        var pts = new List<Vector2> { V(0, Hh) };
        // The surface points fall between 908 and 980: a base of 954, up to 26 either way from the
        // sine, and up to 20 higher at random. The chapter shifts the sine so that the beds
        // differ.
        for (int i = 0; i <= 16; i++) pts.Add(V(i * W / 16, Hh - 70 - MathF.Sin(i * 1.7f + chapter) * 26 - rng.Range(0, 20)));
        pts.Add(V(W, Hh));
        c.FillPolygon(ArtPath.SmoothPoints(pts, false, 8), c.Linear(0, Hh - 110, 0, Hh, t.Floor, t.Floor.Dark(0.25f)));
        var weed = chapter switch { 3 => H(0xFF7A9A), 7 => H(0x4A6AB8), 8 => H(0xC08AFF), 4 => H(0x4A6A2A), _ => H(0x3E9A5A) };
        for (int i = 0; i < 22; i++)
        {
            float x = rng.Range(0, W), h = rng.Range(60, chapter == 3 ? 200 : 150);
            // In chapter 3 the even turns become coral and the odd ones stay weed, so the 22
            // plants split into 11 of each.
            if (chapter == 3 && i % 2 == 0)
            {
                // Branching coral.
                var col = weed.Mix(H(0xFFB04A), rng.Next());
                c.Stroke([V(x, Hh - 50), V(x, Hh - 50 - h * 0.5f)], 14, col);
                c.Stroke([V(x, Hh - 50 - h * 0.4f), V(x - 40, Hh - 50 - h)], 11, col);
                c.Stroke([V(x, Hh - 50 - h * 0.3f), V(x + 44, Hh - 50 - h * 0.9f)], 11, col);
                continue;
            }
            var stem = new List<Vector2>();
            // Seven points climb from the bed to height h while the sine sways them by up to 10
            // units. Adding i to its phase keeps neighbouring weeds from bending alike.
            for (int k = 0; k <= 6; k++) stem.Add(V(x + MathF.Sin(k * 0.9f + i) * 10, Hh - 50 - h * k / 6f));
            c.Stroke(ArtPath.SmoothPoints(stem, false), 9, weed.Mix(t.SeaDeep, 0.25f));
        }
        for (int i = 0; i < 12; i++) c.FillEllipse(rng.Range(0, W), Hh - rng.Range(20, 60), rng.Range(24, 60), rng.Range(14, 30), t.Floor.Dark(0.35f).Mix(H(0x6A6A7A), 0.4f));
    }

    // ------------------------------------------------------------ the craft

    /// <summary>The saucer: a glass dome with the captain, a metal disc with rim lamps. Stunned: dazed colours.</summary>
    public static PixelBuffer Saucer(bool stunned)
    {
        var c = new ArtCanvas(256, 160).Frame(100f);
        Color hull = stunned ? H(0x9A92B0) : H(0xE6ECF4), band = stunned ? H(0x6E5E8E) : H(0xFF7A5A), glass = stunned ? H(0xB8B0D8) : H(0x8FE8FF);
        // Underside emitter.
        c.FillEllipse(50, 44, 14, 6, stunned ? H(0x7A6E9A) : H(0x5AD8FF));
        c.FillEllipse(50, 44, 8, 3, Ink.White.A(stunned ? 0.4f : 0.9f));
        // Dome with the captain.
        c.FillEllipse(50, 28, 22, 20, c.Radial(44, 20, 26, glass.Light(0.5f).A(0.75f), glass.A(0.6f)));
        var face = stunned ? H(0xC8E0A8) : H(0x9CE88A);
        c.FillCircle(50, 25, 9, c.Radial(47, 22, 10, face.Light(0.3f), face));
        c.FillCircle(46, 15.5f, 1.6f, face.Dark(0.2f));
        c.Line(46, 17, 47, 19, 0.8f, face.Dark(0.2f));
        c.FillCircle(54, 15.5f, 1.6f, face.Dark(0.2f));
        c.Line(54, 17, 53, 19, 0.8f, face.Dark(0.2f));
        if (stunned)
        {
            foreach (var x in new[] { 46.5f, 53.5f }) c.Stroke(Spiral(x, 24, 2.6f), 0.7f, Ink.Eye);
            c.Stroke(ArtPath.SmoothPoints([V(46, 30), V(48, 29), V(50, 30.5f), V(52, 29), V(54, 30)], false), 0.8f, Ink.Eye);
        }
        else
        {
            Brush.Dot(c, 46.5f, 24, 1.8f);
            Brush.Dot(c, 53.5f, 24, 1.8f);
            c.Arc(50, 27.5f, 3, 2, 20, 160, 0.8f, Ink.Eye);
            c.FillEllipse(44, 28, 1.6f, 0.9f, H(0xFF8A9A).A(0.7f));
            c.FillEllipse(56, 28, 1.6f, 0.9f, H(0xFF8A9A).A(0.7f));
        }
        c.FillEllipse(43, 18, 6, 4, Ink.White.A(0.5f), -30);
        // The disc.
        c.FillEllipse(50, 38, 46, 11, c.Linear(0, 27, 0, 49, (0f, hull.Light(0.4f)), (0.5f, hull), (1f, hull.Dark(0.35f))));
        c.FillEllipse(50, 36.5f, 40, 5, Ink.White.A(0.35f));
        c.FillPolygon([V(6, 38), V(94, 38), V(92, 41), V(8, 41)], band);
        for (int i = 0; i < 7; i++)
        {
            // Seven lamps from x 14 to 86 put the fourth at the centre, 50. An odd count also
            // gives both ends the same colour.
            float x = 14 + i * 12;
            var lamp = stunned ? (i % 2 == 0 ? H(0x8A7AA8) : H(0xA898C8)) : (i % 2 == 0 ? H(0xFFE45A) : H(0x7AF0FF));
            c.FillCircle(x, 43.5f, 2.2f, lamp);
            c.FillCircle(x - 0.6f, 42.9f, 0.7f, Ink.White.A(0.9f));
        }
        c.Outline(1.1f);
        // The glow follows the outline so that it surrounds the finished, outlined craft. In the
        // other order the outline would work on the glow as well.
        if (stunned) c.Glow(2.5f, H(0xB89AFF).A(0.5f));
        return c.ToBuffer();
    }

    /// <summary>
    /// Returns 25 points that wind outwards from (x, y) in two full turns, the radius growing
    /// evenly from 0 to r. Halfway, after one turn, the point lies r / 2 to the right; a radius of
    /// 2.6 gives 1.3.
    /// </summary>
    static List<Vector2> Spiral(float x, float y, float r)
    {
        var p = new List<Vector2>();
        for (int i = 0; i <= 24; i++) { float t = i / 24f, a = t * MathF.PI * 4; p.Add(V(x + MathF.Cos(a) * r * t, y + MathF.Sin(a) * r * t)); }
        return p;
    }

    /// <summary>A helper lamp; the right one is the mirror of the left.</summary>
    public static PixelBuffer Light(bool right, bool stunned)
    {
        var c = new ArtCanvas(48, 48).Frame(48f);
        var lamp = stunned ? H(0xB8A0E0) : H(0xFFE860);
        c.FillCircle(24, 24, 22, c.Radial(24, 24, 22, lamp.A(0.55f), lamp.A(0)));
        c.FillCircle(24, 24, 9, c.Radial(21, 21, 10, Ink.White, lamp));
        // Only this block changes sides, from 8 to 18 over to 30 to 40, mirrored about the centre
        // at 24. The lamp's bright spot stays at the upper left in both versions.
        c.FillRoundRect(right ? 30 : 8, 20, 10, 8, 3, stunned ? H(0x6E5E8E) : H(0x8A96A8));
        c.FillCircle(21, 21, 2.5f, Ink.White.A(0.9f));
        return c.ToBuffer();
    }

    public static PixelBuffer Whirl()
    {
        var c = new ArtCanvas(128, 128).Frame(100f);
        c.FillCircle(50, 50, 48, c.Radial(50, 50, 48, H(0x7FE8FF).A(0.5f), H(0x3AA0FF).A(0f)));
        for (int arm = 0; arm < 4; arm++)
        {
            var pts = new List<Vector2>();
            for (int i = 0; i <= 30; i++)
            {
                // The four arms start a quarter turn apart, and each sweeps 288 degrees while its
                // radius grows from 6 to 44. The hub painted last has radius 10 and covers the
                // inner ends.
                float t = i / 30f, a = arm * MathF.PI / 2 + t * MathF.PI * 1.6f, r = 6 + t * 38;
                pts.Add(V(50 + MathF.Cos(a) * r, 50 + MathF.Sin(a) * r));
            }
            c.Stroke(pts, 9, H(0x48B8FF).A(0.55f));
            c.Stroke(pts, 4, H(0xC8F8FF).A(0.95f));
        }
        c.FillCircle(50, 50, 10, c.Radial(48, 48, 10, Ink.White, H(0x8FE8FF)));
        return c.ToBuffer();
    }

    /// <summary>Soft blue strip; pivot at its top (the craft), stretched downwards along y.</summary>
    public static PixelBuffer Beam()
    {
        var c = new ArtCanvas(32, 128).Frame(32f);
        c.FillAll(c.Linear(0, 0, 32, 0, (0f, H(0x3AA8FF).A(0)), (0.3f, H(0x48B8FF).A(0.55f)), (0.5f, H(0xE8FCFF).A(0.95f)), (0.7f, H(0x48B8FF).A(0.55f)), (1f, H(0x3AA8FF).A(0))));
        c.Mode = ArtBlend.Erase;
        // Erase mode takes paint away: nothing at y 110, rising to 0.7 at the lower edge, so the
        // beam's end thins out instead of stopping at full strength. The mode is left set because
        // nothing else is drawn on this canvas.
        c.FillAll(c.Linear(0, 110, 0, 128, Ink.White.A(0), Ink.White.A(0.7f)));
        return c.ToBuffer();
    }

    public static PixelBuffer Ring()
    {
        var c = new ArtCanvas(128, 40).Frame(128f);
        c.Stroke(ArtCanvas.ArcPoints(64, 20, 58, 14, 0, 360, 72), 7, H(0x48C8FF).A(0.35f));
        // Angles from 180 to 360 are the upper, far half of the ellipse and 0 to 180 the near
        // half. The near one is thicker and brighter, which makes the flat ring look as if it lies
        // around something.
        c.Stroke(ArtCanvas.ArcPoints(64, 20, 58, 14, 180, 360, 40), 2.6f, H(0xB8F4FF).A(0.7f));
        c.Stroke(ArtCanvas.ArcPoints(64, 20, 58, 14, 0, 180, 40), 3.2f, H(0xE8FFFF));
        return c.ToBuffer();
    }

    public static PixelBuffer Chest()
    {
        var c = new ArtCanvas(160, 128).Frame(100f);
        Color wood = H(0xB06A34), gold = H(0xFFC83A);
        c.FillRoundRect(10, 36, 80, 40, 4, c.Linear(0, 36, 0, 76, wood, wood.Dark(0.25f)));
        c.FillPath(new ArtPath().MoveTo(10, 40).CubicTo(10, 12, 90, 12, 90, 40).LineTo(10, 40), c.Linear(0, 14, 0, 40, wood.Light(0.2f), wood));
        // Atop keeps the grain and board lines within the wood already painted, so they cannot
        // spill into the transparent surround. The gold parts follow in Normal mode and therefore
        // stay free of grain.
        c.Mode = ArtBlend.Atop;
        c.Grain(5, 3f, 0.18f);
        for (int i = 0; i < 4; i++) c.Line(10, 48 + i * 8, 90, 48 + i * 8, 0.8f, wood.Dark(0.4f).A(0.5f));
        c.Mode = ArtBlend.Normal;
        foreach (var x in new[] { 20f, 74f })
        {
            c.FillPath(new ArtPath().MoveTo(x, 40).CubicTo(x, 20, x + 6, 18, x + 6, 19).LineTo(x + 6, 76).LineTo(x, 76), c.Linear(x, 0, x + 6, 0, gold.Light(0.3f), gold.Dark(0.15f)));
        }
        c.FillRoundRect(8, 37, 84, 5, 2, c.Linear(0, 37, 0, 42, gold.Light(0.3f), gold.Dark(0.2f)));
        c.FillRoundRect(43, 36, 14, 16, 3, c.Linear(0, 36, 0, 52, gold.Light(0.3f), gold.Dark(0.2f)));
        c.FillCircle(50, 43, 2.2f, H(0x5A3A1A));
        c.FillPolygon([V(49, 44), V(51, 44), V(51.5f, 48), V(48.5f, 48)], H(0x5A3A1A));
        c.Sparkle(80, 24, 5, H(0xFFF6C0));
        c.Outline(1.2f);
        return c.ToBuffer();
    }

    public const int PelicanWidth = 224, PelicanHeight = 190;

    /// <summary>The flying pelican that drops ducks; frame 1 wings up, frame 2 wings down. Faces right.</summary>
    public static PixelBuffer Pelican(int frame)
    {
        // Room above and below the body for the raised and the lowered wing, and beyond the beak.
        var c = new ArtCanvas(PelicanWidth, PelicanHeight).Frame(110f, -5f, -14f);
        Color grey = H(0xC8D0DA), dark = H(0x2E323A);
        bool up = frame == 1;
        var far = up ? new[] { V(56, 30), V(62, 8), V(74, -2), V(70, 16), V(64, 32) } : new[] { V(56, 34), V(66, 50), V(80, 64), V(72, 46), V(64, 32) };
        // The gradient's far end follows the wing tip, at -2 when raised and 64 when lowered, so
        // the tip is the dark part in both frames. The near wing does the same.
        c.FillSmooth(c.Linear(56, 30, 78, up ? -2 : 64, grey.Dark(0.1f), dark), far);
        c.FillPolygon([V(76, 34), V(94, 30), V(92, 38), V(76, 40)], grey);
        c.FillSmooth(c.Linear(0, 26, 0, 46, Ink.White, H(0xDCE2EA)), V(26, 36), V(36, 28), V(60, 27), V(80, 32), V(84, 38), V(70, 44), V(44, 45), V(30, 42));
        c.Stroke(ArtPath.SmoothPoints([V(32, 34), V(24, 28), V(20, 24)], false), 7, Ink.White);
        c.FillCircle(19, 23, 6, Ink.White);
        c.FillPath(new ArtPath().MoveTo(16, 21).LineTo(2, 27).QuadTo(6, 36, 16, 30).LineTo(20, 26), c.Linear(0, 22, 0, 34, H(0xFFC070), H(0xF08A3A)));
        c.Stroke([V(17, 20.5f), V(1, 26)], 2, H(0xF6B050));
        Brush.Dot(c, 19, 21, 1.2f);
        var near = up ? new[] { V(44, 32), V(48, 6), V(62, -8), V(62, 12), V(58, 32) } : new[] { V(44, 36), V(50, 56), V(64, 74), V(62, 52), V(58, 34) };
        c.FillSmooth(c.Linear(44, 30, 62, up ? -8 : 74, (0f, grey.Light(0.4f)), (0.7f, grey), (1f, dark)), near);
        c.Line(60, 44, 66, 50, 1.4f, H(0xF0A040));
        c.FlipX();
        c.Outline(1.1f);
        return c.ToBuffer();
    }

    public static PixelBuffer Duck()
    {
        var c = new ArtCanvas(96, 96).Frame(100f);
        Color yellow = H(0xFFD83A);
        c.FillSmooth(c.Linear(0, 40, 0, 86, yellow.Light(0.2f), H(0xF2B020)), V(14, 60), V(24, 48), V(54, 50), V(80, 44), V(88, 52), V(84, 74), V(60, 86), V(30, 84), V(16, 74));
        c.FillCircle(40, 36, 20, c.Radial(34, 28, 22, yellow.Light(0.35f), yellow));
        c.FillPath(new ArtPath().MoveTo(22, 38).QuadTo(6, 36, 8, 44).QuadTo(16, 50, 26, 46), H(0xFF8A2A));
        Brush.Dot(c, 34, 31, 3.2f);
        c.FillEllipse(58, 64, 16, 8, yellow.Dark(0.1f), -20);
        c.FillEllipse(30, 42, 4, 2.4f, H(0xFF8A9A).A(0.5f));
        Brush.Shine(c, 34, 24, 8, 5, 0.5f);
        // Everything above is laid out with the beak on the left; the flip makes the duck face
        // right.
        c.FlipX();
        c.Outline(1.6f);
        return c.ToBuffer();
    }

    public static PixelBuffer Stun()
    {
        var c = new ArtCanvas(128, 128).Frame(100f);
        var zap = H(0xFFE84A);
        for (int i = 0; i < 5; i++)
        {
            // Both forms of the angle are needed: Zap receives degrees, while the sine and cosine
            // need radians. Starting at -90 puts the first of the five bolts straight above the
            // centre.
            float a = i * 72 - 90, rad = a * MathF.PI / 180;
            Brush.Zap(c, 50 + MathF.Cos(rad) * 14, 50 + MathF.Sin(rad) * 14, 32, a, zap);
        }
        for (int i = 0; i < 4; i++) c.Sparkle(50 + MathF.Cos(i * 1.6f + 0.4f) * 34, 50 + MathF.Sin(i * 1.6f + 0.4f) * 34, 6, H(0xFFFBD0));
        return c.ToBuffer();
    }

    public static PixelBuffer Dot()
    {
        var c = new ArtCanvas(32, 32).Frame(32f);
        c.FillCircle(16, 16, 15.5f, c.Radial(16, 16, 15.5f, (0f, Ink.White), (0.35f, Ink.White.A(0.7f)), (1f, Ink.White.A(0))));
        return c.ToBuffer();
    }

    public static PixelBuffer Bubble()
    {
        var c = new ArtCanvas(48, 48).Frame(48f);
        // Opacity climbs from 0.08 in the middle to 0.85 at the rim, so the bubble reads as a thin
        // shell with the scene visible through it.
        c.FillCircle(24, 24, 21, c.Radial(24, 24, 21, (0f, H(0xC8F4FF).A(0.08f)), (0.8f, H(0xC8F4FF).A(0.3f)), (1f, H(0xE8FCFF).A(0.85f))));
        c.FillEllipse(17, 16, 6, 3.5f, Ink.White.A(0.85f), -40);
        c.FillCircle(31, 32, 2, Ink.White.A(0.6f));
        return c.ToBuffer();
    }

    public static PixelBuffer CountPill()
    {
        var c = new ArtCanvas(160, 56).Frame(160f);
        c.FillRoundRect(3, 3, 154, 50, 25, H(0xFFD84A));
        // Inset by 3 on each side to leave a golden border. Both radii are half their bar's
        // height, 25 of 50 and 22 of 44, which keeps the ends fully round and the border even.
        c.FillRoundRect(6, 6, 148, 44, 22, c.Linear(0, 6, 0, 50, H(0x2A4A7A).A(0.92f), H(0x152A4A).A(0.92f)));
        c.FillRoundRect(12, 9, 136, 14, 7, Ink.White.A(0.18f));
        return c.ToBuffer();
    }

    // ------------------------------------------------------------ icons

    public static PixelBuffer PauseIcon()
    {
        var c = new ArtCanvas(96, 96).Frame(100f);
        c.FillCircle(50, 52, 44, H(0x1E4A8A).A(0.35f));
        c.FillCircle(50, 48, 44, c.Linear(0, 4, 0, 92, H(0x6AC8FF), H(0x2A7AE0)));
        c.FillEllipse(50, 26, 30, 14, Ink.White.A(0.3f));
        c.FillRoundRect(33, 28, 11, 40, 4, Ink.White);
        c.FillRoundRect(56, 28, 11, 40, 4, Ink.White);
        c.Outline(2f, 0.45f);
        return c.ToBuffer();
    }

    /// <summary>
    /// Traces the left side from the lower tip up to the notch, then the mirrored right side back
    /// down. The size s is a scale, not the half width: the curve reaches about 0.83 * s to each
    /// side. With s 42 at y 52, the tip is near 90 and the notch near 37. The caller adds any
    /// outline.
    /// </summary>
    public static void HeartShape(ArtCanvas c, float x, float y, float s, Color col)
    {
        var p = new ArtPath().MoveTo(x, y + s * 0.9f).CubicTo(x - s * 1.3f, y + s * 0.1f, x - s * 0.9f, y - s * 0.95f, x, y - s * 0.35f)
            .CubicTo(x + s * 0.9f, y - s * 0.95f, x + s * 1.3f, y + s * 0.1f, x, y + s * 0.9f);
        c.FillPath(p, c.Linear(0, y - s, 0, y + s, col.Light(0.3f), col.Dark(0.1f)));
        c.FillEllipse(x - s * 0.42f, y - s * 0.35f, s * 0.2f, s * 0.13f, Ink.White.A(0.7f), -35);
    }

    public static PixelBuffer Heart()
    {
        var c = new ArtCanvas(96, 96).Frame(100f);
        HeartShape(c, 50, 52, 42, H(0xFF4A6A));
        c.Outline(2.2f);
        return c.ToBuffer();
    }

    public static void CoinShape(ArtCanvas c, float x, float y, float r)
    {
        Color gold = H(0xFFC82E);
        c.FillCircle(x, y + r * 0.06f, r, gold.Dark(0.3f));
        c.FillCircle(x, y, r, c.Linear(0, y - r, 0, y + r, gold.Light(0.45f), gold.Dark(0.1f)));
        // The inner disc's gradient goes from dark to light, against the rim's light to dark, so
        // the face looks sunken. All parts scale with r, which lets the coin be drawn at other
        // sizes.
        c.FillCircle(x, y, r * 0.78f, c.Linear(0, y - r, 0, y + r, gold.Dark(0.08f), gold.Light(0.2f)));
        var star = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r * 0.5f : r * 0.22f;
            star.Add(V(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr));
        }
        c.FillPolygon(star, gold.Light(0.5f));
        c.FillEllipse(x - r * 0.4f, y - r * 0.5f, r * 0.22f, r * 0.12f, Ink.White.A(0.75f), -40);
    }

    public static PixelBuffer Coin()
    {
        var c = new ArtCanvas(96, 96).Frame(100f);
        CoinShape(c, 50, 48, 42);
        c.Outline(2f);
        return c.ToBuffer();
    }

    public static PixelBuffer Ore()
    {
        var c = new ArtCanvas(96, 96).Frame(100f);
        Color a = H(0x5AE0D0), b = H(0x3A6AE0);
        // Four triangles meet at (50, 44) and together fill one gem shape without overlapping, so
        // their order does not matter. Moving a shared corner means changing it in each triangle
        // that uses it, or a gap opens.
        V2[] facets =
        [
            new([V(50, 8), V(84, 36), V(50, 44)], a.Light(0.4f)), new([V(50, 8), V(50, 44), V(16, 36)], a),
            new([V(16, 36), V(50, 44), V(50, 92)], b), new([V(84, 36), V(50, 92), V(50, 44)], b.Light(0.2f)),
        ];
        foreach (var f in facets) c.FillPolygon(f.Points, f.Color);
        c.Sparkle(66, 24, 9, Ink.White);
        c.Outline(2f, 0.4f);
        return c.ToBuffer();
    }

    /// <summary>
    /// Pairs one facet's corners with its flat colour for Ore; it is not a vector type.
    /// </summary>
    sealed record V2(Vector2[] Points, Color Color);

    /// <summary>A simple friendly fish, for goal icons.</summary>
    public static PixelBuffer GoalFish()
    {
        var c = new ArtCanvas(96, 96).Frame(100f);
        Color blue = H(0x3AA8F0);
        c.FillPolygon([V(66, 50), V(92, 30), V(86, 50), V(92, 70)], blue.Dark(0.15f));
        c.FillEllipse(44, 50, 34, 24, c.Linear(0, 26, 0, 74, blue.Light(0.25f), blue.Dark(0.1f)));
        c.FillEllipse(40, 60, 24, 10, Ink.White.A(0.35f));
        Brush.Eye(c, 26, 44, 7, H(0x2A5AA0));
        c.Arc(18, 56, 5, 3, 0, 120, 1.6f, blue.Dark(0.5f));
        // The fish is laid out with its eye on the left and tail on the right, so this flip makes
        // it face right.
        c.FlipX();
        c.Outline(2.2f);
        return c.ToBuffer();
    }
}
