/*
 * Draws the game's non-fish animals as layered vector shapes on an ArtCanvas. Whale-shaped species
 * are data: a factory such as Dolphin or Orca returns a WhaleLook, and Cetacean turns it into a
 * picture with the help of a FishGeom built from its Body. The other animals have a drawing method
 * with hard-coded coordinates, about 100 units wide, with y growing downwards from a zero line
 * near the middle. A recurring pattern is to fill a silhouette on a fresh layer, switch it to Atop
 * so markings stay inside the painted pixels, return to Normal and merge the layer. Call order is
 * depth order, so limbs drawn before the body have their roots hidden by it.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>A whale-shaped body (dolphins, whales, the manatee) on the fish profile.</summary>
internal sealed class WhaleLook
{
    /// <summary>
    /// Supplies both the body colours and the measurements that the tail, fin, flipper and mouth
    /// are scaled from, so changing it moves those parts too.
    /// </summary>
    public required FishLook Body;
    /// <summary>
    /// Distance the snout sticks out in front of Body.Nose. Zero draws no snout. Dolphin has 14 - 9
    /// and RiverDolphin 22 - 17, so both tips land at x = 5 and a longer beak needs a larger Nose
    /// to stay in the picture.
    /// </summary>
    public float Beak;
    /// <summary>0 none, 1 curved, 2 tall, 3 low hump.</summary>
    public int Dorsal = 1;
    /// <summary>
    /// FlukeH and Flipper are multipliers on sizes computed in Cetacean, with 1 as the plain size,
    /// while EyeR is handed to the eye drawing as it is.
    /// </summary>
    public float FlukeH = 1f, Flipper = 1f, EyeR = 1.6f;
    /// <summary>
    /// Paddle replaces the forked fluke with an ellipse, and FlukeH then affects only the tail's
    /// colour gradient, not its shape. The other three flags each add a detail on top of the basic
    /// body.
    /// </summary>
    public bool Paddle, Spout, Grooves, Whiskers;
    /// <summary>
    /// Runs on the body layer while it is in Atop mode, so markings are cut off at the edge of the
    /// body and beak. Null means no markings. It should leave the mode alone, because the grooves
    /// and the shine are drawn after it and rely on the same clipping.
    /// </summary>
    public Action<ArtCanvas, FishGeom>? Marks;
    /// <summary>
    /// Runs last, on the merged animal in Normal mode, so unlike Marks it can paint outside the
    /// silhouette and over the face. Null is skipped.
    /// </summary>
    public Action<ArtCanvas, FishGeom>? Extra;
}

/// <summary>The species that are not fish. Heads on the left (the picture is mirrored after).</summary>
internal static class CreatureArt
{
    static Color H(uint c) => Ink.Hex(c);
    static Vector2 V(float x, float y) => new(x, y);

    // ------------------------------------------------------------ whales and dolphins

    public static WhaleLook Dolphin() => new()
    {
        Body = new FishLook { Nose = 14, Ped = 80, H = 26, TopShare = 0.52f, Hump = 0.32f, Blunt = 0.5f, PedK = 0.2f, Back = H(0x5E8FC4), Belly = H(0xE6F0F8) },
        Beak = 9f, Dorsal = 1,
    };

    /// <summary>
    /// The low hump (Dorsal 3) comes out at 24 * 0.15 = 3.6 units high, against 26 * 0.42 = 10.9
    /// for the fin of Dolphin.
    /// </summary>
    public static WhaleLook RiverDolphin() => new()
    {
        Body = new FishLook { Nose = 22, Ped = 82, H = 24, TopShare = 0.55f, Hump = 0.3f, Blunt = 0.4f, PedK = 0.22f, Back = H(0xEE90A8), Belly = H(0xFFD8E2) },
        Beak = 17f, Dorsal = 3, EyeR = 1.1f, Flipper = 1.2f,
    };

    /// <summary>
    /// Back and Belly are the same colour, which makes the body gradient flat. The white and grey
    /// areas therefore come only from Marks.
    /// </summary>
    public static WhaleLook Orca() => new()
    {
        Body = new FishLook { Nose = 8, Ped = 80, H = 30, TopShare = 0.5f, Hump = 0.34f, Blunt = 0.55f, PedK = 0.2f, Back = H(0x1C2130), Belly = H(0x1C2130) },
        Beak = 0f, Dorsal = 2, FlukeH = 1.1f, Flipper = 1.3f, EyeR = 1.3f,
        Marks = (c, g) =>
        {
            // White belly sweep, eye patch and grey saddle.
            c.FillPath(new ArtPath().MoveTo(g.X(0.02f), g.Cy(0) + 2).QuadTo(g.X(0.2f), g.Mid(0.2f) + 2, g.X(0.45f), g.Bot(0.45f) - 3)
                .QuadTo(g.X(0.6f), g.Mid(0.6f) - 2, g.X(0.75f), g.Mid(0.75f) + 1).QuadTo(g.X(0.7f), g.Bot(0.7f) + 2, g.X(0.4f), g.Bot(0.4f) + 3)
                .LineTo(g.X(0.02f), g.Bot(0.02f) + 3), H(0xF4F6F8));
            // The patch sits at 0.2 along the body, behind the eye that Cetacean adds later at
            // 0.12, so the two stay apart.
            c.FillEllipse(g.X(0.2f), g.Top(0.2f) + 7, 5.5f, 2.6f, H(0xF4F6F8), -12f);
            // The ellipse is centred 1 unit below the back line but is 3 units in half height, so
            // its upper part falls outside the body and is trimmed by Atop.
            c.FillEllipse(g.X(0.52f), g.Top(0.52f) + 1, 7f, 3f, H(0x8A92A4).A(0.8f));
        },
    };

    /// <summary>
    /// With FlukeH 1.3 the tail reaches 36 * 0.55 * 1.3 = 25.7 units above and below its centre,
    /// and the 1.8 flipper is the longest among these looks.
    /// </summary>
    public static WhaleLook Whale() => new()
    {
        Body = new FishLook { Nose = 6, Ped = 80, H = 36, TopShare = 0.45f, Hump = 0.3f, Blunt = 0.45f, PedK = 0.16f, Back = H(0x3A66A4), Belly = H(0xBCD4EA) },
        Beak = 0f, Dorsal = 3, FlukeH = 1.3f, Flipper = 1.8f, Spout = true, Grooves = true, EyeR = 1.5f,
        Marks = (c, g) => c.Spots(36, 14, g.X(0.3f), g.Top(0.5f), 40f, 10f, 0.8f, 1.6f, Ink.White.A(0.35f)),
    };

    public static WhaleLook MysteryWhale() => new()
    {
        Body = new FishLook { Nose = 6, Ped = 82, H = 30, TopShare = 0.48f, Hump = 0.36f, Blunt = 0.6f, PedK = 0.16f, Back = H(0x3E2C78), Belly = H(0x7E6CC0) },
        Beak = 0f, Dorsal = 1, FlukeH = 1.2f, Flipper = 1.3f, EyeR = 1.5f,
        Marks = (c, g) =>
        {
            // Created inside the callback, so a redraw begins with a new generator built from the
            // same 40 instead of carrying on from the previous draw.
            var rng = new ArtRandom(40);
            for (int i = 0; i < 16; i++)
            {
                // The three random values are taken in the order position, height, radius, and
                // reordering them would change the pattern. The height lies 10 to 55 percent of
                // the way from the top edge to the bottom edge, which keeps the lights off the
                // lowest part of the belly.
                float t = rng.Range(0.15f, 0.95f), y = g.Top(t) + (g.Bot(t) - g.Top(t)) * rng.Range(0.1f, 0.55f), r = rng.Range(0.8f, 1.8f);
                // The faint halo, 2.2 times as wide, goes down before the bright core so that it
                // does not veil it.
                c.FillCircle(g.X(t), y, r * 2.2f, H(0x7FF0FF).A(0.25f));
                c.FillCircle(g.X(t), y, r, H(0xC8FFFF));
            }
        },
        Extra = (c, g) =>
        {
            // It sings alone: two pale notes.
            var n = H(0xB8F4FF);
            // Both positions are above the top edge of the body, which works only because Extra is
            // not clipped to the silhouette.
            foreach (var (x, y) in new[] { (g.X(0.25f) - 6, g.Top(0.25f) - 8), (g.X(0.4f), g.Top(0.4f) - 11) })
            {
                c.FillEllipse(x, y, 2.2f, 1.6f, n, -20f);
                // The stem starts 1.9 units right of the note head's centre, just inside its 2.2
                // half width, so the two touch. The next line hangs the flag from the stem's upper
                // end.
                c.Line(x + 1.9f, y - 0.5f, x + 1.9f, y - 8, 0.9f, n);
                c.Line(x + 1.9f, y - 8, x + 4.5f, y - 6, 0.9f, n);
            }
        },
    };

    /// <summary>
    /// Dorsal 0 leaves out the back fin, and Paddle gives a round tail with a half height of 36 *
    /// 0.42 = 15.1 units.
    /// </summary>
    public static WhaleLook Manatee() => new()
    {
        Body = new FishLook { Nose = 8, Ped = 76, H = 36, TopShare = 0.5f, Hump = 0.4f, Blunt = 0.5f, PedK = 0.4f, Back = H(0x8A8E86), Belly = H(0xB8BAB0), NoseDrop = 2f },
        Beak = 0f, Dorsal = 0, Paddle = true, Flipper = 1.1f, Whiskers = true, EyeR = 1.1f,
        Marks = (c, g) =>
        {
            // Four neck creases step along the body from 0.16 to 0.25 but share the centre height
            // taken at 0.2, so they stay level with one another.
            for (int i = 0; i < 4; i++) c.Arc(g.X(0.16f + i * 0.03f), g.Mid(0.2f), 3f, 9f, -60f, 60f, 0.7f, H(0x5E625C).A(0.35f));
            c.Spots(13, 12, g.X(0.3f), g.Top(0.5f) + 3, 40f, 14f, 0.6f, 1.2f, H(0x6E726A).A(0.4f));
        },
    };

    /// <summary>
    /// Builds the animal from back to front on one layer: tail and back fin, then the body with its
    /// markings, then flipper, face and spout, then Extra. The caller's canvas is touched only by
    /// the final Draw.
    /// </summary>
    public static void Cetacean(ArtCanvas c, WhaleLook w)
    {
        var l = w.Body;
        var g = new FishGeom(l);
        var back = c.Layer();
        // th is half the height of the tail, for example 26 * 0.55 * 1 = 14.3 for Dolphin. pt and
        // pb are the body's edges at its rear end, so the fluke starts at the thickness the body
        // has there.
        float P = l.Ped, cy = g.Cy(1f), th = l.H * 0.55f * w.FlukeH, pt = g.Top(1f), pb = g.Bot(1f);
        // The colour moves at most 30 percent towards the belly colour, so the tail stays close to
        // the back even on a pale-bellied animal.
        var tailPaint = back.Linear(0, cy - th, 0, cy + th, l.Back, l.Back.Mix(l.Belly, 0.3f));
        if (w.Paddle)
            back.FillEllipse(P + 10, cy, 12f, l.H * 0.42f, tailPaint);
        else
            back.FillPath(new ArtPath().MoveTo(P - 6, pt + 1).QuadTo(P + 8, pt - 1, P + 14, cy - th)
                .QuadTo(P + 17, cy - th * 0.6f, P + 19, cy - th * 0.25f).QuadTo(P + 16, cy, P + 19, cy + th * 0.25f)
                .QuadTo(P + 17, cy + th * 0.6f, P + 14, cy + th).QuadTo(P + 8, pb + 1, P - 6, pb - 1), tailPaint);
        // Zero or less means no fin. The fin is drawn before the body so that its base disappears
        // under it.
        if (w.Dorsal > 0)
        {
            // The hump sits further back, at 0.62 instead of 0.48. Adding 2 sinks the base below
            // the back line, so no gap shows where the body later covers it.
            float t = w.Dorsal == 3 ? 0.62f : 0.48f, x = g.X(t), y = g.Top(t) + 2;
            // Fin height as a share of body height: Orca gets 30 * 0.85 = 25.5 and Whale 36 * 0.15
            // = 5.4. Type 1 and any other positive value fall through to 0.42.
            float hh = w.Dorsal switch { 2 => l.H * 0.85f, 3 => l.H * 0.15f, _ => l.H * 0.42f };
            back.FillPath(new ArtPath().MoveTo(x - 8, y).QuadTo(x - 1, y - hh * 0.6f, x + 5, y - hh).QuadTo(x + 2, y - hh * 0.4f, x + 7, y + 0.5f), l.Back);
        }
        // The body needs a layer of its own because Atop paints over whatever the layer already
        // holds. On the same layer as the tail and fin, the markings would spill onto them.
        var body = c.Layer();
        // The test is needed because the rectangle is 10 units wider than the beak. With a beak of
        // zero it would still paint a stub.
        if (w.Beak > 0f)
        {
            float bx = l.Nose - w.Beak, by = g.Cy(0f) + l.H * 0.14f;
            // The extra 10 units run into the body, and the body polygon is filled afterwards, so
            // the beak grows out of the head without a seam.
            body.FillRoundRect(bx, by - l.H * 0.1f, w.Beak + 10, l.H * 0.2f, l.H * 0.1f, body.Linear(0, by - 3, 0, by + 3, l.Back, l.Belly));
        }
        // The back colour fades to an even mix at 55 percent of the height and is pure belly
        // colour from 75 percent down. The range is measured at 0.4 along the body and used for
        // its whole length.
        body.FillPolygon(g.Outline(), body.Linear(0, g.Top(0.4f), 0, g.Bot(0.4f), (0f, l.Back), (0.55f, l.Back.Mix(l.Belly, 0.5f)), (0.75f, l.Belly), (1f, l.Belly)));
        // From here on, paint lands only where the beak and body have already been filled.
        body.Mode = ArtBlend.Atop;
        w.Marks?.Invoke(body, g);
        // Six throat lines stacked upwards from the belly edge. The step is 1.6 at the front and
        // 1.8 at the rear, so the last one is 10 units above the edge in front and 11 behind, and
        // the lines spread slightly.
        if (w.Grooves)
            for (int i = 0; i < 6; i++)
                body.Line(g.X(0.04f), g.Bot(0.04f) - 2 - i * 1.6f, g.X(0.45f), g.Bot(0.45f) - 2 - i * 1.8f, 0.7f, l.Back.Dark(0.2f).A(0.45f));
        Brush.Shine(body, g.X(0.35f), g.Top(0.35f) + l.H * 0.18f, 22f, l.H * 0.14f, 0.4f);
        body.Mode = ArtBlend.Normal;
        // The merge covers the roots of the tail and back fin. What follows is drawn on the merged
        // picture and lies in front of the body.
        back.Draw(body);

        // Flipper, face.
        float fx = g.X(0.3f), fy = g.Mid(0.3f) + l.H * 0.18f, fs = 8f * w.Flipper;
        // The flipper is fs = 8 * Flipper units long and reaches 1.3 times that below its root:
        // 14.4 and 18.7 for Whale. It is not clipped, so it can hang below the belly.
        back.FillPath(new ArtPath().MoveTo(fx - 3, fy - 2).QuadTo(fx + fs * 0.4f, fy + fs * 1.1f, fx + fs, fy + fs * 1.3f).QuadTo(fx + fs * 0.5f, fy + 1f, fx + 4, fy - 2),
            back.Linear(fx, fy, fx + fs, fy + fs, l.Back.Dark(0.05f), l.Back.Light(0.15f)));
        float ex = g.X(0.12f), ey = g.Mid(0.12f) - l.H * 0.02f;
        Brush.Dot(back, ex, ey, w.EyeR);
        // The mouth is placed from Nose and not from the beak tip, so a long beak does not pull it
        // forward.
        back.Arc(l.Nose + 6, g.Cy(0f) + l.H * 0.06f, 8f, 4f, 40f, 140f, 0.9f, l.Back.Dark(0.5f).A(0.7f));
        // i % 3 gives the column and the whole-number i / 3 the row, so the five dots form a row
        // of three above a row of two.
        if (w.Whiskers)
            for (int i = 0; i < 5; i++) back.FillCircle(l.Nose + 1 + (i % 3) * 1.6f, g.Cy(0) + 1 + (i / 3) * 1.8f, 0.5f, H(0x4A4A44));
        if (w.Spout)
        {
            float sx = g.X(0.2f), sy = g.Top(0.2f);
            var water = H(0x9FD8FF);
            // Two mirrored jets rise from one point on the back and end 6 units to either side.
            // The drops sit 1 unit further out, at the ends of the curves.
            back.Stroke(ArtPath.SmoothPoints([V(sx, sy), V(sx - 1, sy - 6), V(sx - 6, sy - 10)], false), 1.4f, water);
            back.Stroke(ArtPath.SmoothPoints([V(sx, sy), V(sx + 1, sy - 6), V(sx + 6, sy - 10)], false), 1.4f, water);
            back.FillCircle(sx - 7, sy - 10.5f, 1.3f, water);
            back.FillCircle(sx + 7, sy - 10.5f, 1.3f, water);
        }
        // Comes after the face and the spout, so whatever a look adds here is on top of the whole
        // animal.
        w.Extra?.Invoke(back, g);
        c.Draw(back);
    }

    // ------------------------------------------------------------ reptiles

    public static void Croc(ArtCanvas c, bool alligator)
    {
        // The flag changes colours here and, further down, the snout shape, the number of teeth
        // and the nostril position. The rest of the drawing is shared by both animals.
        Color skin = alligator ? H(0x3D5634) : H(0x6F8E3C), belly = alligator ? H(0xB8B48A) : H(0xE0DAA0), dark = skin.Dark(0.35f);
        var back = c.Layer();
        // Legs behind the body.
        foreach (var x in new[] { 36f, 64f })
            back.FillPath(new ArtPath().MoveTo(x - 4, 2).QuadTo(x + 2, 12, x + 10, 14).LineTo(x + 12, 17).LineTo(x + 7, 17).QuadTo(x - 2, 14, x - 6, 4), skin.Dark(0.12f));
        var body = c.Layer();
        var outline = new List<Vector2>
        {
            V(4, -1), V(10, -3.5f), V(22, -4.5f), V(27, -7.5f), V(32, -8), V(36, -6), V(48, -9), V(62, -8.5f), V(72, -6),
            V(84, -3.5f), V(97, -0.5f), V(84, 2), V(72, 4), V(60, 8), V(46, 8.5f), V(36, 6), V(28, 3.5f), V(20, 3), V(8, 3),
        };
        // Reshapes the snout by position in the list: the first two points and the last one. The
        // tip moves back from x = 4 to 5 and the point behind it rises to -4.5, which gives a
        // shorter, blunter nose. Adding points at either end of the list would break these
        // indexes.
        if (alligator) { outline[0] = V(5, -0.5f); outline[1] = V(7.5f, -4.5f); outline[^1] = V(6.5f, 3.2f); }
        // Over the range -9 to 8.5 the skin colour holds until about y = 0.6 and the belly colour
        // is complete from y = 5.
        body.FillPath(ArtPath.Smooth(outline, 6), body.Linear(0, -9, 0, 8.5f, (0f, skin), (0.55f, skin), (0.8f, belly), (1f, belly)));
        body.Mode = ArtBlend.Atop;
        // Belly scales and back scutes.
        for (int i = 0; i < 14; i++) body.Line(34 + i * 3.4f, 3, 33 + i * 3.4f, 9, 0.6f, skin.Dark(0.2f).A(0.4f));
        body.Spots(alligator ? 16 : 7, 24, 36, -8, 50, 8, 0.8f, 1.5f, dark.A(0.5f));
        body.FillEllipse(40, -6, 20, 2.5f, Ink.White.A(0.18f));
        body.Mode = ArtBlend.Normal;
        back.Draw(body);
        // The ridge is drawn after the body layer is merged, because its points stand above the
        // silhouette and Atop would have cut them off.
        for (int i = 0; i < 12; i++)
        {
            // The height rises by 0.62 per step to follow the back as it slopes to the tail: from
            // -8.5 at x = 38 to about -1.7 at x = 90.8.
            float x = 38 + i * 4.8f, top = -8.5f + i * 0.62f;
            back.FillPolygon([V(x - 1.8f, top + 1.2f), V(x, top - 2.2f), V(x + 1.8f, top + 1.2f)], dark);
        }
        // Jaw line, teeth, nostril bump, eye.
        back.Stroke(ArtPath.SmoothPoints([V(6, 0.6f), V(16, 1), V(27, 0.5f)], false), 0.9f, dark);
        // Teeth are spaced 2.6 units apart from x = 8, so five end near 18 and seven near 24,
        // still on the jaw line that runs to 27.
        int teeth = alligator ? 5 : 7;
        for (int i = 0; i < teeth; i++)
        {
            float x = 8 + i * 2.6f;
            back.FillPolygon([V(x, 0.6f), V(x + 1.3f, 0.6f), V(x + 0.65f, 2.6f)], Ink.White);
            // Only the crocodile shows lower teeth as well. They point upwards in the gaps after
            // the upper teeth 0, 2, 4 and 6, which makes four.
            if (!alligator && i % 2 == 0) back.FillPolygon([V(x + 1.2f, 0.9f), V(x + 2.4f, 0.9f), V(x + 1.8f, -1.2f)], Ink.White);
        }
        back.FillEllipse(alligator ? 8 : 6.5f, -3.6f, 2.2f, 1.3f, skin.Light(0.1f));
        back.FillCircle(alligator ? 7.5f : 6, -4f, 0.5f, Ink.Eye);
        // A raised lump in a slightly lighter skin colour, laid down first so that the eye sits in
        // a socket above the head line.
        back.FillEllipse(30, -8.2f, 3.8f, 3f, skin.Light(0.05f));
        Brush.Eye(back, 30, -8.2f, 2.4f, H(0xF2C23A), lid: true, lidColor: skin);
        c.Draw(back);
    }

    public static void Taipan(ArtCanvas c)
    {
        Color top = H(0xA8844A), under = H(0xEEDCA8);
        // Body as a wave that tapers to the tail.
        const int n = 60;
        // The two edges of the snake are collected separately, from head to tail, and joined into
        // one closed outline after the loop.
        var up = new List<Vector2>();
        var down = new List<Vector2>();
        for (int i = 0; i <= n; i++)
        {
            // The wave's height grows from 9 * 0.4 = 3.6 at the head to 9 at the tail, while x
            // runs from 14 to 96. The end point t = 1 is included, giving 61 points for each edge.
            float t = i / (float)n, x = 14 + t * 82, y = MathF.Sin(t * MathF.PI * 2.2f + 0.4f) * 9f * (0.4f + t * 0.6f);
            // Slope of the curve with its height treated as constant: the derivative of the sine
            // times 2.2 pi, divided by the 82 units that x covers. It has to change along with the
            // formula above.
            float dy = MathF.Cos(t * MathF.PI * 2.2f + 0.4f) * 9f * (0.4f + t * 0.6f) * MathF.PI * 2.2f / 82f;
            // A vector at right angles to the slope. Its second part is 1 before scaling, so its
            // length cannot be zero, and it points down the screen, which is why subtracting it
            // gives the upper edge.
            var nn = Vector2.Normalize(new Vector2(-dy, 1f));
            // Half the thickness: 5 at the head, about 3.5 halfway and 0.4 at the tail tip, so the
            // outline never closes to nothing.
            float w = 4.6f * (1f - MathF.Pow(t, 1.6f)) + 0.4f;
            up.Add(new Vector2(x, y) - nn * w);
            down.Add(new Vector2(x, y) + nn * w);
        }
        // Reversed so that the outline runs along the top to the tail and returns along the
        // bottom. Without this, the polygon would jump back to the head and cross itself.
        down.Reverse();
        up.AddRange(down);
        var body = c.Layer();
        body.FillPolygon(up, body.Linear(0, -14, 0, 14, top, top.Dark(0.1f)));
        body.Mode = ArtBlend.Atop;
        for (int i = 0; i <= n; i += 2)
        {
            // After the join, the list holds the upper edge followed by the reversed lower one, so
            // counting i + 1 from the end finds the partner of point i. With 122 points, i = 10
            // pairs with index 111.
            var a = up[i]; var b = up[^(i + 1)];
            body.FillCircle(b.X, b.Y - 0.4f, 2.2f, under.A(0.85f));
            // i advances by 2, so this runs on every third pass. The band stops halfway between
            // the edges and marks only the back.
            if (i % 6 == 0) body.Line(a.X, a.Y, (a.X + b.X) / 2, (a.Y + b.Y) / 2, 0.6f, top.Dark(0.3f).A(0.4f));
        }
        body.Mode = ArtBlend.Normal;
        c.Draw(body);
        // Head.
        var hy = MathF.Sin(0.4f) * 9f * 0.4f;
        // hy repeats the wave formula at t = 0, about 1.4, so the head lines up with the start of
        // the body and hides its blunt end. If the wave changes, this height must change with it.
        c.FillSmooth(c.Linear(0, hy - 6, 0, hy + 6, top.Dark(0.25f), under), V(4, hy + 0.5f), V(8, hy - 4.5f), V(16, hy - 5.5f), V(20, hy - 2), V(19, hy + 4), V(10, hy + 4.5f));
        Brush.Eye(c, 10.5f, hy - 1.8f, 2.3f, H(0xE8A030));
        // The tongue is one stroke out to x = 1.5, and the two strokes after it start at that same
        // point to make the fork.
        c.Stroke([V(4.5f, hy + 1.5f), V(1.5f, hy + 2.5f)], 0.7f, H(0xE23040));
        c.Stroke([V(1.5f, hy + 2.5f), V(0.2f, hy + 1.6f)], 0.6f, H(0xE23040));
        c.Stroke([V(1.5f, hy + 2.5f), V(0.4f, hy + 3.6f)], 0.6f, H(0xE23040));
    }

    public static void Turtle(ArtCanvas c, bool snapping)
    {
        Color shell = snapping ? H(0x5C5434) : H(0x4E8C4A), scute = snapping ? H(0x7A6E44) : H(0x9A8A3E), skin = snapping ? H(0x6E6A48) : H(0x9CC87A);
        var back = c.Layer();
        // The two kinds differ most here: walking legs with claws and a toothed tail, or two
        // smooth flippers. Either set is drawn before the shell, which later hides the upper ends.
        if (snapping)
        {
            // Clawed legs and the saw-backed tail.
            foreach (var x in new[] { 30f, 66f })
            {
                back.FillPath(new ArtPath().MoveTo(x - 5, 4).QuadTo(x - 2, 16, x + 6, 16).LineTo(x + 6, 6), skin);
                for (int k = 0; k < 3; k++) back.FillPolygon([V(x + k * 2.2f - 1, 15.5f), V(x + k * 2.2f + 1, 15.5f), V(x + k * 2.2f + 0.5f, 19)], H(0xE8E0C8));
            }
            back.FillPath(new ArtPath().MoveTo(74, 0).QuadTo(86, 2, 96, 8).QuadTo(86, 6, 74, 6), skin);
            // The teeth sink with k because the tail slopes downwards, so they stay seated on its
            // upper edge.
            for (int k = 0; k < 5; k++) back.FillPolygon([V(78 + k * 3.5f, 1.5f + k), V(80 + k * 3.5f, -1f + k * 1.4f), V(81 + k * 3.5f, 2.5f + k)], skin.Dark(0.2f));
        }
        else
        {
            back.FillPath(new ArtPath().MoveTo(28, 2).QuadTo(44, 18, 56, 24).QuadTo(44, 10, 40, 0), back.Linear(30, 0, 56, 24, skin, skin.Dark(0.15f)));
            back.FillPath(new ArtPath().MoveTo(66, 4).QuadTo(78, 12, 88, 12).QuadTo(80, 4, 72, 0), skin.Dark(0.1f));
        }
        // Head and neck.
        float hx = snapping ? 16 : 14, hy = snapping ? 1 : 0;
        back.FillSmooth(skin, V(hx - 8, hy), V(hx - 4, hy - 6), V(hx + 6, hy - 5), V(hx + 14, hy - 2), V(hx + 14, hy + 5), V(hx + 2, hy + 5), V(hx - 6, hy + 4));
        // This clips to everything on the layer so far, limbs and tail included. What keeps the
        // skin spots to the head is the box given to Spots, which is placed relative to hx and hy.
        back.Mode = ArtBlend.Atop;
        back.Spots(snapping ? 14 : 35, 10, hx - 6, hy - 5, 16, 9, 0.6f, 1.2f, skin.Dark(0.3f).A(0.5f));
        back.Mode = ArtBlend.Normal;
        if (snapping) back.FillPolygon([V(hx - 9, hy), V(hx - 6, hy - 1.5f), V(hx - 5, hy + 3.5f)], H(0x3A3624));
        back.Arc(hx - 2, hy + 1.5f, 5, 2, 20, 160, 0.8f, skin.Dark(0.5f));
        Brush.Eye(back, hx - 2, hy - 2.5f, snapping ? 1.8f : 2.2f, snapping ? H(0xC8A030) : H(0x5A8A3A));
        // Shell dome.
        var sh = c.Layer();
        var dome = ArtPath.Smooth([V(24, 4), V(30, -12), V(50, -19), V(70, -14), V(80, 0), V(76, 6), V(50, 7.5f), V(30, 7)], 8);
        // The light centre is up and left of the middle of the dome, which agrees with the shine
        // added at the end.
        sh.FillPath(dome, sh.Radial(45, -14, 40, shell.Light(0.25f), shell.Dark(0.2f)));
        sh.Mode = ArtBlend.Atop;
        // Centres of the seven shell plates, three in the upper row and four in the lower. Atop
        // trims corners that would pass the rim of the dome.
        var plates = new[] { (38f, -9f), (52f, -12f), (66f, -8f), (30f, -1f), (45f, 0f), (60f, 0f), (73f, -1f) };
        foreach (var (x, y) in plates)
        {
            var hex = new List<Vector2>();
            // Corners are 60 degrees apart, and the 0.52 offset is about 30 degrees, so a corner
            // points straight up and down. Neighbours in a row are at least 14 apart and each
            // hexagon is about 10.7 wide, which leaves a strip of shell between them.
            for (int k = 0; k < 6; k++) { float a = k * MathF.PI / 3f + 0.52f; hex.Add(V(x + MathF.Cos(a) * 6.2f, y + MathF.Sin(a) * 5f)); }
            sh.FillPolygon(hex, scute.A(0.85f));
            sh.Stroke(hex, 0.9f, shell.Dark(0.45f).A(0.7f), closed: true);
        }
        // Three rows of five spikes. The middle column is raised by 4 to suggest a central keel on
        // the dome.
        if (snapping)
            for (int r = 0; r < 3; r++)
                for (int k = 0; k < 5; k++) sh.FillPolygon([V(30 + k * 10, -10 + r * 5 - (k == 2 ? 4 : 0)), V(33 + k * 10, -14 + r * 5 - (k == 2 ? 4 : 0)), V(36 + k * 10, -10 + r * 5 - (k == 2 ? 4 : 0))], shell.Dark(0.3f).A(0.8f));
        // Drawn after the plates and spikes so the rim covers their lower ends. It is still
        // clipped to the dome.
        sh.FillRoundRect(24, 4, 56, 4, 2, shell.Dark(0.15f));
        Brush.Shine(sh, 44, -13, 14, 4, 0.45f);
        sh.Mode = ArtBlend.Normal;
        back.Draw(sh);
        c.Draw(back);
    }

    // ------------------------------------------------------------ mammals

    public static void Beaver(ArtCanvas c)
    {
        Color fur = H(0x8E5C36), light = H(0xC89A6A);
        // Flat scaly tail behind.
        c.FillEllipse(82, 3, 14, 6, c.Linear(70, 0, 96, 0, H(0x4A3C38), H(0x3A302E)), -12f);
        // Atop is set on the caller's canvas here, not on a layer, so the scale lines stay on the
        // tail only if nothing else was painted beforehand. That is why the tail comes first and
        // the canvas should arrive empty.
        c.Mode = ArtBlend.Atop;
        for (int i = 0; i < 6; i++) c.Line(72 + i * 4, -6, 68 + i * 4, 12, 0.6f, H(0x6A5A50).A(0.6f));
        for (int i = 0; i < 4; i++) c.Line(68, -2 + i * 3, 96, -5 + i * 3, 0.6f, H(0x6A5A50).A(0.6f));
        // Must be restored before the body is merged, since under Atop the body would appear only
        // where it overlaps the tail.
        c.Mode = ArtBlend.Normal;
        var body = c.Layer();
        body.FillSmooth(body.Linear(0, -16, 0, 14, fur.Light(0.1f), fur.Dark(0.15f)), V(12, 0), V(18, -11), V(32, -14), V(56, -13), V(72, -6), V(74, 4), V(60, 12), V(36, 13), V(18, 9));
        body.Mode = ArtBlend.Atop;
        body.Grain(11, 2.5f, 0.12f);
        body.FillEllipse(22, 5, 12, 6, light.A(0.8f));
        Brush.Shine(body, 40, -9, 22, 4, 0.3f);
        body.Mode = ArtBlend.Normal;
        c.Draw(body);
        c.FillCircle(26, -12, 3.2f, fur.Dark(0.1f));
        c.FillCircle(26, -12, 1.6f, H(0x5A3A22));
        c.FillEllipse(12, -1, 3, 2.4f, H(0x2A1E1A));
        // Both front teeth are one rectangle. The line after it, at x = 14.8, is its exact centre
        // (12.5 + 4.6 / 2) and divides it in two.
        c.FillRoundRect(12.5f, 3, 4.6f, 6, 1.2f, H(0xFFB040));
        c.Line(14.8f, 3.5f, 14.8f, 8.5f, 0.5f, H(0xC07A20));
        // The whiskers start 1.6 apart at the cheek and end 3 apart, so they fan out.
        for (int i = 0; i < 3; i++) c.Line(16, 1 + i * 1.6f, 5, -1 + i * 3f, 0.45f, H(0x2A1E1A).A(0.7f));
        Brush.Eye(c, 21, -5, 2.4f, H(0x6A4022));
        c.FillEllipse(34, 12, 4, 2.6f, fur.Dark(0.2f), 20f);
    }

    public static void Capybara(ArtCanvas c)
    {
        Color fur = H(0xB07C4E);
        var body = c.Layer();
        body.FillSmooth(body.Linear(0, -20, 0, 18, fur.Light(0.1f), fur.Dark(0.2f)),
            V(6, -4), V(10, -14), V(24, -18), V(50, -20), V(78, -16), V(90, -4), V(86, 10), V(62, 16), V(30, 14), V(12, 8));
        body.Mode = ArtBlend.Atop;
        body.Grain(17, 2.2f, 0.14f);
        Brush.Shine(body, 50, -14, 26, 4, 0.3f);
        body.Mode = ArtBlend.Normal;
        // The legs go on the canvas before the finished body layer is merged, so their tops at y =
        // 10 are hidden and only the part below the belly shows.
        foreach (var x in new[] { 28f, 70f }) c.FillRoundRect(x, 10, 8, 12, 3.5f, fur.Dark(0.25f));
        c.Draw(body);
        c.FillEllipse(28, -18, 3.2f, 2.6f, fur.Dark(0.25f));
        c.FillEllipse(7.5f, -3, 1.4f, 1f, H(0x3A261A));
        c.Arc(9, 2, 3, 1.6f, 20, 150, 0.7f, H(0x3A261A));
        Brush.Dot(c, 19, -10, 1.8f);
        // Angles run clockwise on screen because y points down. 200 to 340 is therefore an arch
        // over the eye, while the mouth uses 20 to 150 and curves like a smile.
        c.Arc(19, -10, 2.6f, 2.2f, 200, 340, 0.6f, fur.Dark(0.5f));
        // A yuzu on its head: very relaxed.
        c.FillCircle(40, -23, 5, c.Radial(38.5f, -24.5f, 5.5f, H(0xFFE070), H(0xF0A020)));
        c.FillEllipse(41, -28, 2, 1, H(0x5EAA3A), -30);
    }

    public static void Otter(ArtCanvas c)
    {
        Color fur = H(0x7A4C2C), light = H(0xE2C49A);
        var body = c.Layer();
        body.FillPath(new ArtPath().Polygon(ArtPath.SmoothPoints([V(6, -1), V(10, -8), V(20, -10), V(40, -9), V(58, -7), V(72, -4), V(96, 2), V(72, 4), V(56, 8), V(36, 9), V(18, 7), V(8, 4)], true, 8)),
            body.Linear(0, -10, 0, 9, fur.Light(0.12f), fur.Dark(0.2f)));
        body.Mode = ArtBlend.Atop;
        body.FillEllipse(16, 4, 12, 4.5f, light);
        Brush.Shine(body, 38, -7, 22, 2.4f, 0.35f);
        body.Mode = ArtBlend.Normal;
        // The two feet are placed under the body, which is merged afterwards, so only their lower
        // parts stick out.
        c.FillEllipse(46, 10, 4, 2, fur.Dark(0.25f), 25);
        c.FillEllipse(66, 8, 5, 2.2f, fur.Dark(0.25f), 20);
        c.Draw(body);
        c.FillCircle(18, -9.5f, 2, fur.Dark(0.15f));
        c.FillEllipse(6.5f, -1.5f, 2, 1.5f, H(0x2A1A14));
        for (int i = 0; i < 3; i++) c.Line(9, 0 + i * 1.2f, 1, -2 + i * 2.4f, 0.4f, H(0xF6EEE0).A(0.9f));
        Brush.Dot(c, 12.5f, -4.5f, 1.6f);
        c.FillEllipse(22, 9.5f, 3, 2, fur.Dark(0.2f));
        // The stone comes after the paw, so it lies in front of it.
        c.FillCircle(24, 13.5f, 3, c.Radial(23, 12.5f, 3.2f, H(0xD8DCE2), H(0x8A909A)));
    }

    public static void SeaOtter(ArtCanvas c)
    {
        Color fur = H(0x6A4834), face = H(0xEADAC0);
        var body = c.Layer();
        // Floating on its back, head up on the left.
        body.FillSmooth(body.Linear(0, -8, 0, 12, fur.Light(0.1f), fur.Dark(0.2f)), V(20, -2), V(36, -7), V(60, -7), V(80, -5), V(92, 0), V(80, 8), V(50, 10), V(28, 8));
        body.Mode = ArtBlend.Atop;
        // Centred on the upper edge of the body, so Atop removes the upper half and a strip of
        // lighter belly fur remains.
        body.FillEllipse(52, -7, 26, 4, fur.Light(0.25f).A(0.6f));
        body.Grain(27, 2f, 0.1f);
        body.Mode = ArtBlend.Normal;
        c.Draw(body);
        c.FillEllipse(88, -7, 3, 5, fur, -20);
        c.FillEllipse(82, -8, 3, 5, fur, 10);
        // The head is a separate circle reaching from x = 7.5 to 28.5. It overlaps the body, which
        // begins at 20, and hides the join.
        c.FillCircle(18, -8, 10.5f, c.Radial(15, -11, 12, face, face.Dark(0.15f)));
        c.FillCircle(11, -16, 2.4f, face.Dark(0.2f));
        c.FillCircle(25, -16, 2.4f, face.Dark(0.2f));
        Brush.Dot(c, 14, -9.5f, 1.5f);
        Brush.Dot(c, 22, -9.5f, 1.5f);
        c.FillEllipse(18, -5.5f, 2.2f, 1.5f, H(0x2A1E1A));
        for (int i = 0; i < 3; i++) { c.Line(15, -4.5f + i, 6, -5 + i * 2, 0.35f, H(0x6A5A4A)); c.Line(21, -4.5f + i, 30, -5 + i * 2, 0.35f, H(0x6A5A4A)); }
        c.FillEllipse(12, -0.5f, 2, 1.2f, H(0xF08A8A).A(0.6f));
        c.FillEllipse(24, -0.5f, 2, 1.2f, H(0xF08A8A).A(0.6f));
        // A clam on its tummy, paws on it.
        c.FillPath(new ArtPath().Polygon(Brush.ArcClosed(44, -6, 7, 180, 360)), c.Linear(38, -13, 50, -6, H(0xF6D0E0), H(0xC88AA8)));
        // Four ribs at 216, 252, 288 and 324 degrees divide the half-circle shell into five equal
        // parts. They use the shell's own centre (44, -6) and radius 7, so they end on its rim:
        // the first at about (38.3, -10.1). Move the shell and the ribs must move with it.
        for (int i = 0; i < 4; i++) c.Line(44, -6, 44 + MathF.Cos(MathF.PI + (i + 1) * MathF.PI / 5) * 7, -6 + MathF.Sin(MathF.PI + (i + 1) * MathF.PI / 5) * 7, 0.5f, H(0xA06A88));
        // Drawn after the clam so that the paws hold its two lower corners.
        c.FillEllipse(38, -7, 2.6f, 2, fur.Dark(0.1f));
        c.FillEllipse(50, -7, 2.6f, 2, fur.Dark(0.1f));
    }

    // ------------------------------------------------------------ birds

    static void Wing(ArtCanvas c, Vector2 root, float len, float h, Color col, Color tip, float angle)
    {
        // The angle is given in degrees, and positive values tilt the wing downwards, because y
        // grows down the screen.
        float a = angle * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // d turned by a quarter. At angle 0 it points straight down, so subtracting n goes to the
        // upper edge of the wing and adding it to the lower one.
        var n = new Vector2(-d.Y, d.X);
        var end = root + d * len;
        var w = new ArtPath().Polygon(ArtPath.SmoothPoints([root - n * h * 0.4f, root + d * len * 0.5f - n * h * 0.6f, end, root + d * len * 0.6f + n * h * 0.3f, root + n * h * 0.5f], true, 8));
        // The main colour holds for 70 percent of the length and only then fades to the tip
        // colour. The gradient follows root to end, so it turns with the wing.
        c.FillPath(w, c.Linear(root.X, root.Y, end.X, end.Y, (0f, col), (0.7f, col), (1f, tip)));
        // Feather lines start at 48, 66 and 84 percent of the length and run 5 percent further out
        // while dropping 0.3 * h. They go straight onto c, so the caller should be in Normal mode.
        for (int i = 1; i < 4; i++) c.Line(root.X + d.X * len * (0.3f + i * 0.18f), root.Y + d.Y * len * (0.3f + i * 0.18f), root.X + d.X * len * (0.35f + i * 0.18f) + n.X * h * 0.3f, root.Y + d.Y * len * (0.35f + i * 0.18f) + n.Y * h * 0.3f, 0.6f, col.Dark(0.3f).A(0.5f));
    }

    public static void Kingfisher(ArtCanvas c)
    {
        Color blue = H(0x1A8EE0), orange = H(0xFF8A34);
        c.FillPath(new ArtPath().MoveTo(64, -4).LineTo(86, -6).LineTo(88, 0).LineTo(64, 3), blue.Dark(0.2f));
        var body = c.Layer();
        body.FillSmooth(body.Linear(0, -14, 0, 14, blue, orange), V(26, -4), V(34, -13), V(50, -13), V(66, -6), V(68, 2), V(52, 11), V(34, 10));
        body.Mode = ArtBlend.Atop;
        body.FillEllipse(44, 8, 18, 6, orange);
        body.FillEllipse(33, 3, 5, 4, Ink.White);
        body.Mode = ArtBlend.Normal;
        c.Draw(body);
        // The wing starts inside the body at (42, -6) and, at 8 degrees, ends near (65.8, -2.7),
        // just above the start of the tail.
        Wing(c, V(42, -6), 24, 10, blue.Light(0.15f), H(0x0E4C8A), 8);
        // Again on the caller's own canvas, so the specks may fall on the body, wing or tail. The
        // bill and eye are drawn later and stay free of them.
        c.Mode = ArtBlend.Atop;
        c.Spots(12, 10, 44, -8, 18, 6, 0.5f, 0.9f, H(0x9FE8FF));
        // Needed before the bill, which lies mostly in front of the body and would otherwise not
        // show there.
        c.Mode = ArtBlend.Normal;
        c.FillPolygon([V(4, -2), V(28, -6.5f), V(28, -1.5f)], H(0x2A2A30));
        c.FillPolygon([V(6, -1.2f), V(28, -1.5f), V(28, 1.5f)], H(0x3A3A40));
        c.FillEllipse(38, -7, 4, 2, orange);
        Brush.Eye(c, 32, -7.5f, 2.4f, H(0x3A2A1A));
        c.Line(50, 10, 48, 15, 1.2f, H(0xFF4040));
        c.Line(56, 10, 55, 15, 1.2f, H(0xFF4040));
    }

    public static void Seagull(ArtCanvas c)
    {
        Color grey = H(0xA8B4C2), tipInk = H(0x23262E);
        // Far wing raised behind the body.
        c.FillPath(new ArtPath().MoveTo(46, -6).QuadTo(56, -22, 72, -30).QuadTo(66, -18, 62, -6), c.Linear(50, -6, 72, -30, grey.Dark(0.1f), tipInk));
        c.FillPath(new ArtPath().MoveTo(78, -3).LineTo(94, -8).LineTo(92, 2).LineTo(78, 3), c.Linear(78, 0, 94, 0, Ink.White, H(0x8A94A0)));
        var body = c.Layer();
        body.FillSmooth(body.Linear(0, -10, 0, 10, Ink.White, H(0xE2E8EE)), V(12, -3), V(20, -10), V(32, -8), V(56, -8), V(80, -4), V(84, 1), V(70, 6), V(48, 9), V(28, 7), V(16, 3));
        body.Mode = ArtBlend.Atop;
        Brush.Shine(body, 40, -6, 20, 2.5f, 0.5f);
        body.Mode = ArtBlend.Normal;
        c.Draw(body);
        // Near wing: a gull's bent wing over the back.
        var wing = new ArtPath().MoveTo(34, -5).QuadTo(40, -20, 30, -34).QuadTo(44, -26, 50, -18).QuadTo(58, -8, 66, -4).QuadTo(50, 0, 34, -5);
        // The wing colour holds to 70 percent of the way up and then darkens to ink. The small
        // white circle after it sits inside that dark tip and needs it as background.
        c.FillPath(wing, c.Linear(40, -5, 32, -34, (0f, grey.Light(0.2f)), (0.7f, grey), (1f, tipInk)));
        for (int i = 0; i < 3; i++) c.Line(38 + i * 6, -8 - i * 1, 36 + i * 3, -22 + i * 3, 0.6f, grey.Dark(0.3f).A(0.6f));
        c.FillCircle(31, -32, 1.2f, Ink.White);
        c.FillPolygon([V(2, -4.5f), V(14, -6.5f), V(14, -2.5f)], H(0xFFCF3A));
        c.FillPolygon([V(4, -3.4f), V(14, -2.5f), V(14, -0.6f)], H(0xF0B828));
        c.FillCircle(8, -2.4f, 0.9f, H(0xE8402A));
        Brush.Eye(c, 18, -5.5f, 1.9f, H(0xE8C84A));
        c.Line(54, 8, 64, 12, 1.3f, H(0xFF9A4A));
        c.Line(58, 7, 68, 10, 1.3f, H(0xFF9A4A));
    }

    public static void Swan(ArtCanvas c)
    {
        // The layer is opened first but merged only after the foot is on the canvas, so the body
        // covers the top of the leg.
        var body = c.Layer();
        // The paddling foot under the water line.
        c.FillPath(new ArtPath().MoveTo(50, 22).LineTo(58, 30).LineTo(48, 33).LineTo(44, 30).LineTo(50, 22), H(0x3A3A40));
        body.FillSmooth(body.Linear(0, 0, 0, 24, Ink.White, H(0xDDE4EE)), V(26, 12), V(36, 4), V(60, 2), V(82, -4), V(94, 2), V(86, 16), V(60, 24), V(36, 22));
        body.Mode = ArtBlend.Atop;
        // Three rows of five feather arcs, each row moved 3 right and 4 down so that the arcs
        // overlap like scales.
        for (int r = 0; r < 3; r++)
            for (int i = 0; i < 5; i++) body.Arc(50 + i * 8 + r * 3, 8 + r * 4, 4, 3, 20, 160, 0.7f, H(0xB8C4D4).A(0.7f));
        body.Mode = ArtBlend.Normal;
        c.Draw(body);
        // The neck is a single thick stroke. Its first point is inside the body and its last
        // inside the head circle, so both ends are hidden by shapes of the same white.
        var neck = ArtPath.SmoothPoints([V(38, 10), V(28, 2), V(27, -12), V(31, -24), V(24, -32), V(16, -30)], false);
        c.Stroke(neck, 6.5f, Ink.White);
        c.FillCircle(19, -30.5f, 5, Ink.White);
        c.FillPolygon([V(6, -27), V(15, -32), V(16, -27.5f)], H(0xFF8A2A));
        // The dark knob is drawn after the bill to cover the place where it meets the head.
        c.FillEllipse(15, -30.5f, 2.2f, 2.4f, H(0x222228));
        Brush.Dot(c, 20, -31.5f, 1.2f);
    }

    public static void Shoebill(ArtCanvas c)
    {
        Color grey = H(0x8E9CAA), beak = H(0xD4C49A);
        // The legs are drawn before the body is merged and begin at y = 14, behind its lower edge,
        // so only the parts beneath it are visible.
        foreach (var x in new[] { 52f, 58f }) c.Stroke([V(x, 14), V(x + 1, 34)], 1.6f, H(0x4A4A50));
        var body = c.Layer();
        body.FillSmooth(body.Linear(0, -12, 0, 18, grey.Light(0.1f), grey.Dark(0.15f)), V(38, -6), V(50, -12), V(66, -8), V(80, 4), V(92, 14), V(74, 16), V(54, 17), V(42, 8));
        body.Mode = ArtBlend.Atop;
        for (int r = 0; r < 3; r++) for (int i = 0; i < 5; i++) body.Arc(52 + i * 6 + r * 2, -2 + r * 5, 3.5f, 2.5f, 20, 160, 0.6f, grey.Dark(0.3f).A(0.6f));
        body.Mode = ArtBlend.Normal;
        c.Draw(body);
        c.Stroke(ArtPath.SmoothPoints([V(44, -4), V(38, -14), V(36, -20)], false), 9, grey);
        c.FillCircle(34, -24, 8.5f, grey.Light(0.08f));
        c.FillPolygon([V(38, -32), V(42, -36), V(41, -30)], grey.Dark(0.1f));
        // The clog: deep, broad and hooked.
        c.FillPath(new ArtPath().MoveTo(30, -28).QuadTo(14, -30, 8, -26).QuadTo(5, -22, 9, -20).QuadTo(18, -14, 30, -16).LineTo(30, -28), c.Linear(0, -30, 0, -14, beak.Light(0.1f), beak.Dark(0.15f)));
        // A darker wedge on the front end of the bill makes the hook. It reaches x = 5, beyond the
        // main bill shape.
        c.FillPolygon([V(8, -26), V(5, -24), V(8, -22)], beak.Dark(0.3f));
        c.Line(10, -21.5f, 29, -21.5f, 0.7f, beak.Dark(0.45f));
        c.Spots(22, 8, 12, -28, 16, 10, 0.4f, 0.8f, beak.Dark(0.35f).A(0.7f));
        Brush.Eye(c, 35, -25, 2.2f, H(0xF2D84A), lid: true, lidColor: grey.Dark(0.05f));
    }

    public static void PelicanSwim(ArtCanvas c)
    {
        var body = c.Layer();
        body.FillSmooth(body.Linear(0, 0, 0, 20, Ink.White, H(0xDCE2EA)), V(34, 8), V(46, 0), V(70, -2), V(90, 2), V(94, 8), V(80, 16), V(56, 20), V(38, 17));
        body.Mode = ArtBlend.Atop;
        // The folded grey wing is drawn in Atop mode, so it cannot pass the white body's outline.
        body.FillSmooth(H(0x9AA6B4), V(56, 2), V(80, 0), V(92, 6), V(80, 10), V(60, 8));
        body.Mode = ArtBlend.Normal;
        c.Draw(body);
        c.Stroke(ArtPath.SmoothPoints([V(40, 8), V(34, -4), V(36, -16), V(32, -22)], false), 7, Ink.White);
        c.FillCircle(30, -22, 6, Ink.White);
        c.FillEllipse(33, -27, 4, 1.8f, H(0xF6E08A), -20);
        // Long bill with the big pouch.
        c.FillPath(new ArtPath().MoveTo(27, -20).QuadTo(12, -12, 2, -8).QuadTo(10, 2, 22, -3).QuadTo(30, -8, 30, -16), c.Linear(0, -20, 0, -2, H(0xFFC070), H(0xF08A3A)));
        // The upper bill is a stroke laid along the top of the pouch, so it has to follow the
        // pouch. The hook is then added at the stroke's outer end.
        c.Stroke([V(27, -23.5f), V(1, -10)], 2.4f, H(0xF6B050));
        c.FillPolygon([V(-1, -9), V(3, -12), V(3, -8)], H(0xE07A2A));
        Brush.Eye(c, 30, -23, 1.6f, H(0xC8D8F0));
    }

    // ------------------------------------------------------------ sea life

    public static void Crab(ArtCanvas c)
    {
        Color shell = H(0xF2643A), dark = H(0xB83A20);
        // s is -1 for the left side and 1 for the right, and horizontal positions are written as
        // 50 + s * offset, so one set of numbers draws both halves as mirror images.
        for (int s = -1; s <= 1; s += 2)
        {
            for (int i = 0; i < 3; i++)
            {
                // For i = 2 the knees' base is at x = 22 and 78, and the feet end 9 further out at
                // 13 and 87. The outer legs therefore also reach further.
                float x = 50 + s * (18 + i * 5);
                c.Stroke([V(50 + s * (10 + i * 4), 6), V(x + s * 6, 10 + i * 2), V(x + s * 9, 20 + i)], 2.6f, dark);
            }
            // The arm's last point is within the claw drawn next, which hides the end of the
            // stroke.
            c.Stroke([V(50 + s * 16, -2), V(50 + s * 26, -10), V(50 + s * 30, -20)], 3.4f, shell.Dark(0.08f));
            var claw = new ArtPath().Polygon(ArtPath.SmoothPoints([V(50 + s * 28, -18), V(50 + s * 36, -28), V(50 + s * 38, -34), V(50 + s * 33, -31), V(50 + s * 33, -26), V(50 + s * 29, -31), V(50 + s * 24, -26)], true, 6));
            c.FillPath(claw, c.Linear(0, -34, 0, -18, shell.Light(0.15f), shell));
        }
        var body = c.Layer();
        body.FillSmooth(body.Radial(46, -6, 30, shell.Light(0.2f), shell.Dark(0.1f)), V(22, 2), V(28, -8), V(50, -13), V(72, -8), V(78, 2), V(66, 11), V(50, 13), V(34, 11));
        body.Mode = ArtBlend.Atop;
        body.Spots(6, 9, 32, -8, 36, 12, 1f, 2f, Ink.White.A(0.5f));
        body.Mode = ArtBlend.Normal;
        c.Draw(body);
        foreach (var x in new[] { 44f, 56f })
        {
            c.Line(x, -10, x, -16, 1.4f, dark);
            c.FillCircle(x, -17.5f, 3, Ink.White);
            c.FillCircle(x, -17.5f, 1.8f, Ink.Eye);
            // The glint is left of centre in both eyes. It is deliberately not mirrored, matching
            // the body's highlight on the left.
            c.FillCircle(x - 0.6f, -18.2f, 0.6f, Ink.White);
        }
        c.Arc(50, 2, 5, 3, 20, 160, 1.1f, dark);
    }

    public static void Lobster(ArtCanvas c)
    {
        Color red = H(0xD83A26), dark = H(0x8E2014);
        c.Stroke(ArtPath.SmoothPoints([V(20, -4), V(30, -18), V(56, -22), V(92, -18)], false), 0.9f, dark);
        c.Stroke(ArtPath.SmoothPoints([V(20, -2), V(34, -14), V(60, -16), V(86, -12)], false), 0.8f, dark);
        for (int i = 0; i < 4; i++) c.Stroke([V(30 + i * 6, 4), V(28 + i * 6, 11), V(32 + i * 6, 14)], 1.2f, dark);
        // The big claws held forward.
        foreach (var (y, s) in new[] { (-4f, 1.1f), (4f, 0.9f) })
        {
            c.Stroke([V(28, y), V(20, y + 3 * s), V(14, y + 2)], 3f, red.Dark(0.08f));
            // The point at (6, y) lies behind its two neighbours near x = 2, which cuts the gap
            // between the claw's fingers.
            var claw = new ArtPath().Polygon(ArtPath.SmoothPoints([V(15, y + 2), V(8, y - 4 * s), V(1.5f, y - 3 * s), V(6, y), V(2, y + 2 * s), V(9, y + 5 * s)], true, 6));
            c.FillPath(claw, c.Linear(0, y - 5, 0, y + 5, red.Light(0.15f), red.Dark(0.1f)));
        }
        var body = c.Layer();
        body.FillSmooth(body.Linear(0, -8, 0, 6, red.Light(0.15f), red.Dark(0.1f)), V(22, -1), V(28, -7), V(48, -8), V(60, -6), V(80, -5), V(86, -2), V(82, 3), V(60, 4), V(44, 6), V(28, 5));
        body.Mode = ArtBlend.Atop;
        // Five bands on the tail only, 6.5 units apart from x = 50. They are taller than the shell
        // and are trimmed to it by Atop.
        for (int i = 0; i < 5; i++) body.Arc(50 + i * 6.5f, -1, 3.2f, 6, -60, 60, 0.9f, dark.A(0.7f));
        body.Spots(23, 12, 26, -7, 22, 8, 0.4f, 0.8f, dark.A(0.6f));
        Brush.Shine(body, 40, -5, 16, 2, 0.4f);
        body.Mode = ArtBlend.Normal;
        c.Draw(body);
        c.FillPath(new ArtPath().MoveTo(84, -3).LineTo(96, -9).QuadTo(99, -1, 96, 6).LineTo(84, 2), red);
        c.Line(86, -1, 96, -6, 0.6f, dark);
        c.Line(86, 0, 96, 3, 0.6f, dark);
        Brush.Eye(c, 26, -7, 2.2f, H(0x3A1A1A));
    }

    public static void Prawn(ArtCanvas c, bool paratya)
    {
        // Here body is a colour and the drawing layer is called layer, unlike in the neighbouring
        // methods. The paratya colour is partly transparent, so legs and feelers painted earlier
        // can show through.
        Color body = paratya ? H(0xA8E0DC).A(0.85f) : H(0xF47E56), dark = paratya ? H(0x3E8A88) : H(0xB84A2A);
        // Scales heights but not lengths, so the paratya is slimmer, not shorter: the back at -10
        // becomes -8.6.
        float s = paratya ? 0.86f : 1f;
        var ant = paratya ? H(0x8AC8C0) : dark;
        c.Stroke(ArtPath.SmoothPoints([V(14, -4), V(24, -18), V(50, -22), V(80, -14)], false), 0.7f, ant);
        c.Stroke(ArtPath.SmoothPoints([V(14, -3), V(30, -12), V(60, -10), V(86, -2)], false), 0.6f, ant);
        for (int i = 0; i < 5; i++) c.Stroke([V(34 + i * 7, 5 * s), V(33 + i * 7, 13 * s), V(36 + i * 7, 15 * s)], 0.9f, dark.A(0.8f));
        var layer = c.Layer();
        // Carapace with its rostrum, then the curling tail.
        layer.FillSmooth(layer.Linear(0, -10, 0, 8, body.Light(0.15f), body), V(16, -2), V(24, -8 * s), V(44, -10 * s), V(60, -8 * s), V(76, -4), V(86, 4), V(84, 12), V(76, 10), V(70, 4), V(56, 5 * s), V(36, 7 * s), V(20, 4));
        layer.Mode = ArtBlend.Atop;
        for (int i = 0; i < 5; i++) layer.Arc(46 + i * 7, -1, 3.5f, 9 * s, -60, 60, 0.8f, dark.A(0.55f));
        if (paratya) layer.Spots(53, 16, 20, -8, 60, 12, 0.4f, 0.9f, H(0x2E6A9A).A(0.7f));
        Brush.Shine(layer, 36, -6 * s, 16, 2, 0.45f);
        layer.Mode = ArtBlend.Normal;
        c.Draw(layer);
        // The rostrum and the tail fan lie outside the body outline, so they are drawn on the
        // canvas after the merge.
        c.FillPolygon([V(16, -3), V(4, -7), V(18, -5.5f)], body.Dark(0.05f));
        c.FillPath(new ArtPath().MoveTo(80, 10).LineTo(90, 18).LineTo(82, 20).LineTo(76, 12), body);
        c.Line(26, -6, 24, -9, 1, dark);
        Brush.Dot(c, 24, -9.5f, 2);
    }

    public static void Seahorse(ArtCanvas c)
    {
        // Design space is 100 wide and about 155 tall here; y 0 is the middle.
        Color gold = H(0xF6B23A), dark = H(0xC27A1A);
        var body = c.Layer();
        // The points run from the crown down the back, around the curled tail, up the belly and
        // out to the snout at x = 12. Their order matters, since the smoothing joins each one to
        // the next.
        var outline = new List<Vector2>
        {
            V(48, -66), V(58, -62), V(66, -48), V(70, -28), V(68, -6), V(70, 16), V(62, 34), V(48, 48), V(40, 58), V(42, 64), V(50, 62),
            V(52, 58), V(46, 54), V(38, 56), V(36, 50), V(42, 40), V(48, 24), V(42, 10), V(34, -4), V(34, -22), V(40, -36), V(36, -44),
            V(16, -44), V(12, -48), V(16, -52), V(36, -54), V(40, -62),
        };
        body.FillPath(ArtPath.Smooth(outline, 6), body.Linear(30, 0, 70, 0, gold.Light(0.2f), gold.Dark(0.1f)));
        body.Mode = ArtBlend.Atop;
        // Body rings 7 units apart from y = -34 to 43. They are drawn wider than the body, and
        // Atop cuts them to its width.
        for (int i = 0; i < 12; i++)
        {
            float y = -34 + i * 7;
            body.Line(30, y, 72, y + 4, 0.9f, dark.A(0.45f));
        }
        body.Spots(26, 16, 36, -40, 30, 80, 0.6f, 1.2f, Ink.White.A(0.5f));
        Brush.Shine(body, 46, -14, 6, 20, 0.3f);
        body.Mode = ArtBlend.Normal;
        // The fin's inner edge at x = 68 lies under the body, which is merged two statements
        // later.
        c.FillPath(new ArtPath().MoveTo(68, -12).QuadTo(84, -8, 82, 6).QuadTo(76, 8, 68, 8), c.Linear(68, 0, 84, 0, H(0xFFD88A).A(0.9f), H(0xFFE8B0).A(0.7f)));
        for (int i = 0; i < 4; i++) c.Line(68, -8 + i * 4.5f, 80, -5 + i * 3.5f, 0.6f, dark.A(0.5f));
        c.Draw(body);
        // The crown stands above the head outline, so it is added after the merge instead of on
        // the clipped layer.
        for (int i = 0; i < 3; i++) c.FillPolygon([V(46 + i * 5, -64 + i), V(48 + i * 5, -71 + i * 1.5f), V(50 + i * 5, -63 + i)], gold.Dark(0.1f));
        Brush.Eye(c, 44, -54, 4, H(0x8A5A1A));
    }

    /// <summary>
    /// The numeric values matter: Squid adds them to 28 and 90 to vary the arms and the mantle
    /// spots, so reordering the members changes the pictures.
    /// </summary>
    public enum SquidKind { Common, Wanderer, Giant }

    public static void Squid(ArtCanvas c, SquidKind kind)
    {
        Color skin = kind switch { SquidKind.Wanderer => H(0x46B4C8), SquidKind.Giant => H(0xB8303A), _ => H(0xF4C6BA) };
        Color spot = kind switch { SquidKind.Wanderer => H(0xFFF1A8), SquidKind.Giant => H(0x7A1A22), _ => H(0xC85A4A) };
        float armLen = kind == SquidKind.Giant ? 1.3f : 1f;
        // Arms trail behind the head (to the right); the mantle leads (left).
        var arms = c.Layer();
        var rng = new ArtRandom((int)kind + 28);
        for (int i = 0; i < 7; i++)
        {
            // With Next() between 0 and 1, the ordinary arms end at x = 86.8 to 94 and the giant's
            // at 91.8 to 101.2. The cap of 97 in the next line therefore only shortens giant arms.
            float y0 = -5 + i * 1.6f, end = 70 + 24 * armLen * (0.7f + rng.Next() * 0.3f);
            // Each arm bends by a different amount because i goes into the sine and cosine as
            // radians. Multiplying y0 by 1.8 spreads the tips, and the strokes thin from 2.4 to
            // 1.8.
            arms.Stroke(ArtPath.SmoothPoints([V(62, y0), V(74, y0 + MathF.Sin(i) * 3), V(Math.Min(end, 97), y0 * 1.8f + MathF.Cos(i * 1.7f) * 3)], false), 2.4f - i * 0.1f, skin.Dark(0.08f));
        }
        // Two long tentacles beside the seven arms. The ellipses that form their clubs use the
        // same end points, so these coordinates must be changed in pairs.
        if (kind == SquidKind.Giant)
        {
            arms.Stroke(ArtPath.SmoothPoints([V(62, -2), V(80, -10), V(92, -16), V(95, -22)], false), 1.4f, skin.Dark(0.12f));
            arms.Stroke(ArtPath.SmoothPoints([V(62, 4), V(80, 14), V(92, 18), V(96, 22)], false), 1.4f, skin.Dark(0.12f));
            arms.FillEllipse(95, -22, 3, 2, skin.Dark(0.12f), -50);
            arms.FillEllipse(96, 22, 3, 2, skin.Dark(0.12f), 40);
        }
        arms.Mode = ArtBlend.Atop;
        arms.Spots(29, 40, 62, -12, 34, 24, 0.4f, 0.7f, skin.Light(0.5f));
        arms.Mode = ArtBlend.Normal;
        c.Draw(arms);
        // Half the height of the mantle. The outline, fins, spots and scarf are written in terms
        // of it, so this one number makes the giant thicker without lengthening it.
        float mh = kind == SquidKind.Giant ? 12 : 10;
        var mantle = c.Layer();
        mantle.FillSmooth(mantle.Linear(0, -mh, 0, mh, skin.Light(0.15f), skin.Dark(0.1f)), V(6, 0), V(12, -mh * 0.5f), V(36, -mh), V(62, -mh * 0.8f), V(66, 0), V(62, mh * 0.8f), V(36, mh), V(12, mh * 0.5f));
        mantle.Mode = ArtBlend.Atop;
        mantle.Spots((int)kind + 90, 22, 12, -mh, 50, mh * 2, 0.5f, 1.2f, spot.A(0.75f));
        Brush.Shine(mantle, 34, -mh * 0.5f, 20, 2.2f, 0.4f);
        mantle.Mode = ArtBlend.Normal;
        // Diamond fins at the mantle tip.
        c.FillPolygon([V(4, 0), V(16, -mh * 1.5f), V(24, -mh * 0.7f)], skin.Dark(0.05f).A(0.95f));
        // The fins extend to 1.5 * mh, beyond the mantle, and are painted before it is merged so
        // that it overlaps their inner corners.
        c.FillPolygon([V(4, 0), V(16, mh * 1.5f), V(24, mh * 0.7f)], skin.Dark(0.05f).A(0.95f));
        c.Draw(mantle);
        float er = kind == SquidKind.Giant ? 5.5f : 3.4f;
        Brush.Eye(c, 58, -2, er, kind == SquidKind.Giant ? H(0xFFD84A) : H(0x3A3A5A));
        // The scarf is drawn after the mantle in Normal mode, because its loose end hangs below
        // the body.
        if (kind == SquidKind.Wanderer)
        {
            // A travelling scarf.
            var red = H(0xE8403A);
            c.FillRoundRect(50, -mh * 0.85f, 5, mh * 1.7f, 2, red);
            c.FillPath(new ArtPath().MoveTo(53, mh * 0.5f).QuadTo(46, mh + 4, 40, mh + 7).LineTo(44, mh + 2).LineTo(51, mh * 0.3f), red.Dark(0.1f));
            c.FillCircle(52.5f, -mh * 0.4f, 0.8f, Ink.White);
            c.FillCircle(52.5f, mh * 0.2f, 0.8f, Ink.White);
        }
    }

    public static void Octopus(ArtCanvas c)
    {
        Color skin = H(0xF0788A), suck = H(0xFFD0D6);
        var arms = c.Layer();
        for (int i = 0; i < 8; i++)
        {
            // Eight arms fan out from 15 to 162 degrees, which on this canvas is the lower half,
            // running from right to left.
            float a = 15 + i * 21, rad = a * MathF.PI / 180f;
            var p0 = V(50, 8);
            // The vertical part is flattened to 0.6 and then lowered by 8. For the first arm this
            // gives about (71.3, 19.4).
            var p1 = p0 + new Vector2(MathF.Cos(rad), MathF.Sin(rad) * 0.6f) * 22 + V(0, 8);
            var p2 = p1 + new Vector2(MathF.Cos(rad) * 14, 10);
            // The last step turns by 1.4 radians from the arm's direction, which makes the tip
            // curl.
            var p3 = p2 + new Vector2(MathF.Cos(rad + 1.4f) * 6, MathF.Sin(rad + 1.4f) * 6);
            var pts = ArtPath.SmoothPoints([p0, p1, p2, p3], false, 10);
            // The arm is stroked piece by piece, because a single stroke takes one width and the
            // arm must taper from 8.2 at the root to a little over 1.2. The loop stops one short,
            // as each piece needs the following point.
            for (int k = 0; k < pts.Count - 1; k++)
            {
                float w = 7f * (1 - k / (float)pts.Count) + 1.2f;
                arms.Stroke([pts[k], pts[k + 1]], w, skin.Dark(0.05f + 0.1f * (i % 2)));
            }
            // Suckers go on every third point and leave out the ends, where the root is hidden by
            // the head and the tip is too thin.
            for (int k = 4; k < pts.Count - 3; k += 3) arms.FillCircle(pts[k].X, pts[k].Y + 1.5f, 1f, suck);
        }
        c.Draw(arms);
        var head = c.Layer();
        // The head is filled over (50, 8), the point from which all eight arms start.
        head.FillSmooth(head.Radial(44, -20, 30, skin.Light(0.2f), skin.Dark(0.12f)), V(30, 4), V(28, -16), V(38, -32), V(56, -34), V(68, -22), V(68, 0), V(58, 10), V(40, 10));
        head.Mode = ArtBlend.Atop;
        head.Spots(29, 14, 32, -32, 34, 30, 0.8f, 1.8f, skin.Dark(0.2f).A(0.5f));
        Brush.Shine(head, 44, -24, 10, 6, 0.5f);
        head.Mode = ArtBlend.Normal;
        c.Draw(head);
        Brush.Eye(c, 38, -4, 4, H(0xF6C040));
        Brush.Eye(c, 52, -4, 4, H(0xF6C040));
        c.FillEllipse(45, 4, 2.4f, 1.6f, skin.Dark(0.45f));
    }

    public static void Jellyfish(ArtCanvas c)
    {
        // Tall picture: y about -57..57.
        Color bell = H(0xE6A0F0), deep = H(0x9A5AD8);
        var rng = new ArtRandom(10);
        for (int i = 0; i < 9; i++)
        {
            float x = 24 + i * 6.5f;
            var pts = new List<Vector2>();
            // The random factor multiplies the distance from the bell, so the unevenness grows
            // towards the tip: the last point lies between 40.2 and 50.6. Adding i to the phase
            // keeps the threads from waving in step.
            for (int k = 0; k <= 10; k++) pts.Add(V(x + MathF.Sin(k * 0.9f + i) * 3f, -4 + k * 5.2f * rng.Range(0.85f, 1.05f)));
            c.Stroke(ArtPath.SmoothPoints(pts, false), 0.9f, bell.Light(0.2f).A(0.8f));
        }
        foreach (var x in new[] { 40f, 50f, 60f })
        {
            var pts = new List<Vector2>();
            // x also serves as the wave's phase, so the three thick arms differ without random
            // numbers. They end at y = 36, above the tips of the thin threads.
            for (int k = 0; k <= 8; k++) pts.Add(V(x + MathF.Sin(k * 1.2f + x) * 4f, -4 + k * 5));
            c.Stroke(ArtPath.SmoothPoints(pts, false), 3.6f, deep.Light(0.2f).A(0.85f));
        }
        var b = c.Layer();
        var dome = new ArtPath().MoveTo(12, -4).CubicTo(12, -46, 88, -46, 88, -4);
        // Eight scallops of 9.5 units cover the 76 units from x = 88 back to 12, so the hem ends
        // exactly where the dome began. Changing the count or the step means changing the other as
        // well.
        for (int i = 0; i < 8; i++) { float x = 88 - i * 9.5f; dome.QuadTo(x - 4.75f, 2, x - 9.5f, -4); }
        // The colours are partly transparent, so the tops of the tentacles drawn earlier shine
        // faintly through the bell.
        b.FillPath(dome, b.Radial(42, -32, 44, (0f, bell.Light(0.45f).A(0.95f)), (0.7f, bell.A(0.85f)), (1f, deep.A(0.9f))));
        b.Mode = ArtBlend.Atop;
        b.FillEllipse(50, -10, 22, 7, deep.A(0.45f));
        Brush.Shine(b, 38, -30, 14, 6, 0.6f);
        b.Mode = ArtBlend.Normal;
        c.Draw(b);
        Brush.Dot(c, 40, -16, 2.4f);
        Brush.Dot(c, 58, -16, 2.4f);
        c.Arc(49, -13, 3, 2, 20, 160, 0.8f, Ink.Eye);
        c.FillEllipse(34, -11, 3, 1.6f, H(0xFF8ABA).A(0.6f));
        c.FillEllipse(64, -11, 3, 1.6f, H(0xFF8ABA).A(0.6f));
    }

    public static void Salp(ArtCanvas c)
    {
        Color glass = H(0xA8E8F0), gut = H(0xFF9A4A);
        for (int i = 0; i < 4; i++)
        {
            // Four bodies 22.5 apart fill x = 5 to 94.5, and the sine shifts them up and down so
            // that the chain looks loose.
            float x = 16 + i * 22.5f, y = MathF.Sin(i * 1.3f) * 4;
            c.FillRoundRect(x - 11, y - 14, 22, 28, 9, c.Linear(0, y - 10, 0, y + 10, glass.Light(0.4f).A(0.75f), glass.A(0.6f)));
            c.Mode = ArtBlend.Atop;
            for (int k = 0; k < 4; k++) c.Line(x - 6 + k * 4, y - 13, x - 6 + k * 4, y + 13, 0.8f, glass.Dark(0.35f).A(0.55f));
            Brush.Shine(c, x - 3, y - 5, 5, 2.4f, 0.6f);
            // Restored inside the loop, because the next body needs Normal mode to appear on an
            // empty part of the canvas.
            c.Mode = ArtBlend.Normal;
            c.FillCircle(x + 2, y + 3, 3.2f, gut);
            c.FillCircle(x + 1.4f, y + 2.4f, 0.8f, Ink.White.A(0.8f));
            // Links to the next body, so the last one has none. The sine is repeated for i + 1 and
            // must match the y formula above. The link ends 1.5 units inside the next body, which
            // is then painted over that end.
            if (i < 3) c.Line(x + 10, y, x + 13, MathF.Sin((i + 1) * 1.3f) * 4, 1.6f, glass.Dark(0.25f));
        }
    }

    public static void Frog(ArtCanvas c)
    {
        Color green = H(0x5CC048), belly = H(0xF0F2A0), dark = H(0x2E7A2A);
        // Legs kicked out behind.
        c.Stroke([V(60, 4), V(76, -2), V(86, 6)], 5.5f, green.Dark(0.08f));
        // The thick leg strokes start behind the body and end under the webbed feet, so neither
        // end is left visible.
        c.Stroke([V(62, 10), V(78, 14), V(88, 20)], 5.5f, green.Dark(0.12f));
        c.FillPolygon([V(84, 3), V(97, -2), V(96, 10)], green.Dark(0.2f));
        c.FillPolygon([V(86, 17), V(97, 16), V(93, 27)], green.Dark(0.2f));
        var body = c.Layer();
        body.FillSmooth(body.Linear(0, -14, 0, 14, green.Light(0.1f), green), V(10, 0), V(16, -10), V(34, -14), V(56, -8), V(66, 4), V(54, 12), V(30, 12), V(14, 8));
        body.Mode = ArtBlend.Atop;
        body.FillEllipse(34, 10, 24, 6, belly);
        body.Spots(9, 8, 34, -12, 26, 10, 1.5f, 3f, dark.A(0.7f));
        Brush.Shine(body, 32, -8, 14, 3, 0.4f);
        body.Mode = ArtBlend.Normal;
        c.Draw(body);
        c.Stroke([V(24, 8), V(20, 16), V(14, 18)], 3, green.Dark(0.1f));
        // The eye bulge rises above the back, so it is drawn after the body layer is merged, and
        // the eye is then placed on top of it.
        c.FillCircle(22, -13, 6, green.Light(0.05f));
        Brush.Eye(c, 22, -13.5f, 4.4f, H(0xE8C23A));
        c.Arc(18, 2, 9, 3.5f, 15, 120, 1, dark);
        c.FillEllipse(14, -6, 2.6f, 1.4f, H(0xFF8A9A).A(0.55f));
    }
}
