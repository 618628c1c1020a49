/*
 * Paints the lobby's pictures from shapes and gradients and returns each as a PixelBuffer. The
 * small ones draw straight onto an ArtCanvas and finish with ToBuffer, while the large ones hand a
 * private painter of the same name to ArtCanvas.Banded, along with the picture's size and a row
 * count. Frame sets the drawing units, so coordinates need not be pixels. Later shapes cover
 * earlier ones, which makes statement order the layer order. Nothing is kept between calls, and
 * the random details come from seeds computed from the argument, so a given chapter, tab or rarity
 * keeps its layout.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Lobby pictures: rarity frames and plates, chapter maps, stage nodes, tab backgrounds.</summary>
internal static class LobbyArt
{
    static Color H(uint c) => Ink.Hex(c);
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Rarity 1, 2, 3: blue-grey, purple, gold.</summary>
    static Color RarityColor(int r) => r switch { 2 => H(0x9A5AE8), 3 => H(0xFFB42A), _ => H(0x7A90AE) };

    public static PixelBuffer SlotFrame(int rarity)
    {
        var c = new ArtCanvas(200, 240).Frame(200f);
        var k = RarityColor(rarity);
        c.FillRoundRect(4, 6, 192, 230, 24, H(0x102040).A(0.25f));
        c.FillRoundRect(4, 2, 192, 230, 24, c.Linear(0, 2, 0, 232, k.Light(0.35f), k.Dark(0.2f)));
        c.FillRoundRect(14, 12, 172, 210, 16, c.Linear(0, 12, 0, 222, k.Light(0.75f), k.Light(0.45f)));
        c.FillRoundRect(14, 12, 172, 60, 16, Ink.White.A(0.3f));
        // Rarity 1 gets no sparkles; higher rarities get one per level, 20 units apart, so rarity
        // 3 places them at x 34, 54 and 74.
        if (rarity >= 2) for (int i = 0; i < rarity; i++) c.Sparkle(34 + i * 20, 30, 7, Ink.White);
        return c.ToBuffer();
    }

    public static PixelBuffer ViewLight(int rarity, int bandRows = 0) =>
        ArtCanvas.Banded(512, 512, c => ViewLight(c.Frame(512f), rarity), bandRows);

    static void ViewLight(ArtCanvas c, int rarity)
    {
        var k = RarityColor(rarity);
        // The radius of 362 is the distance from the centre to a corner (256 times the square root
        // of 2), so the gradient reaches its dark end just at the corners.
        c.FillAll(c.Radial(256, 256, 362, k.Light(0.7f), k.Dark(0.25f)));
        int rays = 12 + rarity * 4;
        for (int i = 0; i < rays; i++)
        {
            // Each ray fills the first half of its slot and leaves the other half empty. Rarity 3
            // gives 24 rays, so a slot is 15 degrees and the ray 7.5. The length of 400 runs past
            // the corners, which hides the outer ends.
            float a0 = i * MathF.Tau / rays, a1 = a0 + MathF.Tau / rays * 0.5f;
            c.FillPolygon([V(256, 256), V(256 + MathF.Cos(a0) * 400, 256 + MathF.Sin(a0) * 400), V(256 + MathF.Cos(a1) * 400, 256 + MathF.Sin(a1) * 400)], Ink.White.A(0.14f));
        }
        c.FillCircle(256, 256, 200, c.Radial(256, 256, 200, Ink.White.A(0.55f), Ink.White.A(0)));
        // The generator is created inside the painter so that each run of it places the same
        // sparkles. One shared between runs would give the bands of a single picture different
        // positions.
        var rng = new ArtRandom(rarity * 9);
        for (int i = 0; i < rarity * 6; i++) c.Sparkle(rng.Range(30, 482), rng.Range(30, 482), rng.Range(5, 12), Ink.White);
    }

    public static PixelBuffer RarityPlate(int rarity)
    {
        var c = new ArtCanvas(240, 64).Frame(240f);
        var k = RarityColor(rarity);
        c.FillPolygon([V(4, 10), V(20, 32), V(4, 54), V(40, 54), V(40, 10)], k.Dark(0.35f));
        c.FillPolygon([V(236, 10), V(220, 32), V(236, 54), V(200, 54), V(200, 10)], k.Dark(0.35f));
        c.FillRoundRect(24, 4, 192, 50, 10, c.Linear(0, 4, 0, 54, k.Light(0.35f), k.Dark(0.1f)));
        c.FillRoundRect(30, 8, 180, 16, 8, Ink.White.A(0.3f));
        // The row stays centred on x 120 for any count: each extra star moves the start 11 left,
        // half the spacing of 22. Rarity 3 gives 98, 120 and 142.
        for (int i = 0; i < rarity; i++) Star(c, 120 - (rarity - 1) * 11 + i * 22, 58, 8, H(0xFFF2A0));
        return c.ToBuffer();
    }

    /// <summary>
    /// Draws a five-pointed star around (x, y) from ten corners 36 degrees apart, alternating
    /// between the full radius and 0.45 of it. The first corner points straight up because y grows
    /// downwards. The gradient uses canvas coordinates, so its ends have to move with y and r.
    /// </summary>
    public static void Star(ArtCanvas c, float x, float y, float r, Color col)
    {
        var p = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r : r * 0.45f;
            p.Add(V(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr));
        }
        c.FillPolygon(p, c.Linear(0, y - r, 0, y + r, col.Light(0.4f), col.Dark(0.15f)));
    }

    public static PixelBuffer StageNode(bool cleared)
    {
        var c = new ArtCanvas(96, 96).Frame(100f);
        var k = cleared ? H(0xFFC83A) : H(0x8AA0BC);
        c.FillCircle(50, 54, 42, H(0x102040).A(0.3f));
        c.FillCircle(50, 50, 42, c.Linear(0, 8, 0, 92, k.Light(0.4f), k.Dark(0.25f)));
        // This gradient runs dark to light, the reverse of the disc beneath, which makes the
        // middle look pressed in.
        c.FillCircle(50, 50, 32, c.Linear(0, 18, 0, 82, k.Dark(0.1f), k.Light(0.2f)));
        if (cleared) Star(c, 50, 52, 24, H(0xFFF0A0));
        else
        {
            var p = new List<Vector2>();
            for (int i = 0; i < 10; i++)
            {
                float a = -MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? 22f : 10f;
                p.Add(V(50 + MathF.Cos(a) * rr, 52 + MathF.Sin(a) * rr));
            }
            // An uncleared stage shows only the star's outline. The list holds ten separate
            // corners, so closed is needed to draw the edge from the last back to the first.
            c.Stroke(p, 2.5f, Ink.White.A(0.55f), closed: true);
        }
        c.FillEllipse(40, 26, 16, 7, Ink.White.A(0.4f), -15);
        c.Outline(2f, 0.45f);
        return c.ToBuffer();
    }

    /// <summary>An island chart for one chapter, themed by its name (the stage nodes sit on it).</summary>
    /// <param name="bandRows">Rows painted at a time (0: the canvas's choice); the picture does not change with it.</param>
    public static PixelBuffer Map(int chapter, int bandRows = 0) =>
        ArtCanvas.Banded(1024, 576, c => Map(c.Frame(1024f), chapter), bandRows);

    static void Map(ArtCanvas c, int chapter)
    {
        (Color sea, Color land, Color accent) = chapter switch
        {
            1 => (H(0x5ED0F0), H(0xF6DCA0), H(0x5EC04A)),
            2 => (H(0x7AB8C0), H(0xC8C08A), H(0x8AA048)),
            3 => (H(0x3ADAE0), H(0xFFE6C0), H(0xFF7A9A)),
            4 => (H(0x5A9A7A), H(0x7A9A4A), H(0x2E6A36)),
            5 => (H(0x5AA0D8), H(0xE0C8A0), H(0xE0403A)),
            6 => (H(0x4A6A84), H(0x8A8E98), H(0x3A4050)),
            7 => (H(0x1E2A60), H(0x4A5088), H(0xFFF2C0)),
            _ => (H(0x9AD8F8), H(0xFFE0F0), H(0xB88AFF)),
        };
        c.FillAll(c.Radial(512, 288, 600, sea.Light(0.25f), sea.Dark(0.2f)));
        c.Mode = ArtBlend.Atop;
        // The remainders scatter the wave marks without using random numbers: i = 6 gives x 120 +
        // 22 = 142 and y 60 + 86 = 146.
        for (int i = 0; i < 9; i++) c.Arc(120 + (i * 137) % 800, 60 + (i * 91) % 460, 26, 8, 200, 340, 3, Ink.White.A(0.35f));
        c.Mode = ArtBlend.Normal;
        // The coastline takes the first 14 numbers and the chapter's decorations take the ones
        // after. An extra draw in between would shift all random decorations that follow.
        var rng = new ArtRandom(chapter * 31);
        var pts = new List<Vector2>();
        for (int i = 0; i < 14; i++)
        {
            // The coast is an ellipse of 400 by 200 around (512, 296) with each of its 14 points
            // pulled in or pushed out, to between 0.78 and 1.05 of the radius.
            float a = i * MathF.Tau / 14, r = rng.Range(0.78f, 1.05f);
            pts.Add(V(512 + MathF.Cos(a) * 400 * r, 296 + MathF.Sin(a) * 200 * r));
        }
        var island = ArtPath.Smooth(pts, 10);
        c.FillPath(island, land.Light(0.5f).A(0.7f));
        // The same points drawn closer to the centre leave the translucent shape beneath visible
        // as a shallow rim. A point at x 912 moves to 512 + 400 * 0.93 = 884.
        var inner = pts.Select(p => V(512 + (p.X - 512) * 0.93f, 296 + (p.Y - 296) * 0.9f)).ToList();
        c.FillPath(ArtPath.Smooth(inner, 10), c.Linear(0, 100, 0, 500, land.Light(0.15f), land.Dark(0.1f)));
        switch (chapter)
        {
            case 1: for (int i = 0; i < 5; i++) Palm(c, 250 + i * 130, 200 + (i % 2) * 150, accent); break;
            case 2: for (int i = 0; i < 40; i++) { float x = rng.Range(200, 820), y = rng.Range(160, 430); c.Line(x, y, x + 4, y - 34, 4, accent); c.FillEllipse(x + 4, y - 36, 3.5f, 9, H(0x8A5A3A)); } break;
            case 3: for (int i = 0; i < 10; i++) { float x = rng.Range(220, 800), y = rng.Range(180, 420); c.Stroke([V(x, y), V(x, y - 30), V(x - 16, y - 50)], 8, accent.Mix(H(0xFFB04A), rng.Next())); c.Line(x, y - 24, x + 18, y - 44, 7, accent); } break;
            case 4: for (int i = 0; i < 16; i++) c.FillCircle(rng.Range(200, 820), rng.Range(170, 420), rng.Range(26, 48), accent.Mix(H(0x4A8A40), rng.Next())); break;
            case 5:
                c.FillPolygon([V(760, 300), V(772, 170), V(800, 170), V(812, 300)], Ink.White);
                c.FillPolygon([V(764, 250), V(808, 250), V(806, 220), V(766, 220)], accent);
                c.FillRoundRect(770, 150, 32, 24, 6, H(0xFFE890));
                for (int i = 0; i < 5; i++) { c.FillRoundRect(250 + i * 70, 330, 56, 50, 6, H(0xF0E0D0)); c.FillPolygon([V(244 + i * 70, 332), V(278 + i * 70, 300), V(312 + i * 70, 332)], i % 2 == 0 ? accent : H(0x3A6AA0)); }
                break;
            case 6:
                for (int i = 0; i < 6; i++) c.FillEllipse(rng.Range(150, 870), rng.Range(60, 200), rng.Range(90, 160), rng.Range(30, 50), H(0x3A4050).A(0.75f));
                c.Stroke([V(600, 90), V(570, 170), V(610, 176), V(560, 260)], 8, H(0xFFF6A0));
                break;
            case 7:
                for (int i = 0; i < 60; i++) c.FillCircle(rng.Range(0, 1024), rng.Range(0, 576), rng.Range(1, 3), Ink.White.A(rng.Range(0.3f, 0.9f)));
                c.FillCircle(840, 110, 48, c.Radial(826, 96, 52, H(0xFFFCE8), accent));
                break;
            default:
                {
                    Color[] bow = [H(0xFF6A6A), H(0xFFB04A), H(0xFFE85A), H(0x6ADB6A), H(0x5AB0FF), H(0xA07AFF)];
                    // Chapter 8 and any number without its own case come here. The arcs shrink by
                    // 16 but are 14 wide, so a narrow gap stays between the colours.
                    for (int k = 0; k < 6; k++) c.Stroke(ArtCanvas.ArcPoints(512, 420, 380 - k * 16, 300 - k * 16, 200, 340, 40), 14, bow[k].A(0.7f));
                    for (int i = 0; i < 16; i++) c.Sparkle(rng.Range(150, 870), rng.Range(120, 460), rng.Range(6, 14), Ink.White);
                    break;
                }
        }
        // The route the stage nodes follow, left to right.
        var route = new List<Vector2>();
        for (int i = 0; i <= 40; i++) { float t = i / 40f; route.Add(V(170 + t * 690, 300 + MathF.Sin(t * MathF.PI * 2) * 90)); }
        // Stepping by two draws every other segment, so the 41 points become 20 dashes with gaps
        // of the same step.
        for (int i = 0; i < route.Count - 1; i += 2) c.Stroke([route[i], route[i + 1]], 7, H(0xFFFFFF).A(0.85f));
    }

    /// <summary>
    /// The point (x, y) is the foot of the trunk; the crown sits 18 right and 70 up, and the leaves
    /// spread around it.
    /// </summary>
    static void Palm(ArtCanvas c, float x, float y, Color leaf)
    {
        c.Stroke([V(x, y), V(x + 8, y - 40), V(x + 18, y - 70)], 8, H(0x9A6A3A));
        for (int k = 0; k < 5; k++) c.FillEllipse(x + 18 + MathF.Cos(k * 1.3f) * 22, y - 70 + MathF.Sin(k * 1.3f) * 8, 28, 8, leaf, k * 70);
    }

    /// <summary>Tab backgrounds: soft, calm fields behind the lobby panels.</summary>
    public static PixelBuffer TabBackground(int tab, int bandRows = 0) =>
        ArtCanvas.Banded(1280, 720, c => TabBackground(c.Frame(1280f), tab), bandRows);

    static void TabBackground(ArtCanvas c, int tab)
    {
        (Color top, Color bottom) = tab switch
        {
            0 => (H(0xFFE8B8), H(0xF6B878)),
            1 => (H(0x8ADCF8), H(0x2A7AC8)),
            2 => (H(0xA8E4FF), H(0x48A8E8)),
            3 => (H(0xFFD0DC), H(0xE87A9A)),
            _ => (H(0x8A7AD8), H(0x2E2A6A)),
        };
        c.FillAll(c.Linear(0, 0, 0, 720, top, bottom));
        var rng = new ArtRandom(tab + 3);
        for (int w = 0; w < 3; w++)
        {
            var pts = new List<Vector2> { V(0, 720) };
            // Each wave is a band from its crest down to the bottom edge, closed by the two corner
            // points. Crests start near y 520, 590 and 660, so the bands overlap and the field
            // grows paler downwards.
            for (int i = 0; i <= 16; i++) pts.Add(V(i * 80, 520 + w * 70 + MathF.Sin(i * 0.9f + w * 2 + tab) * 18));
            pts.Add(V(1280, 720));
            c.FillPolygon(ArtPath.SmoothPoints(pts, false, 8), Ink.White.A(0.12f + w * 0.04f));
        }
        for (int i = 0; i < 26; i++)
        {
            float x = rng.Range(0, 1280), y = rng.Range(0, 560), r = rng.Range(8, 40);
            c.FillCircle(x, y, r, c.Radial(x, y, r, Ink.White.A(0.22f), Ink.White.A(0.04f)));
        }
    }
}
