/*
 * Paints the lobby's icons with vector shapes instead of loading image files. Each property
 * creates its Sprite on first read, gives it a painting method and keeps it in a static field, so
 * later reads share the same object. The painters work on their own ArtCanvas, lay shapes from
 * back to front and return the pixel buffer. The three round top-bar icons share Round, which
 * takes the symbol in the middle as a delegate.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Pictures of the lobby frame: the top bar's buttons, the tab icons and the windows' parts.</summary>
internal static class LobbyFrameArt
{
    static Sprite? options, mail, moreApps, mapTab, lockTab, halo, music, speaker, languagePill, send;

    public static Sprite Options => options ??= new Sprite("frame_options", 112, 112, () => Round(Ink.Hex(0x5AA8F0), Gear), 100f);
    public static Sprite Mail => mail ??= new Sprite("frame_mail", 112, 112, () => Round(Ink.Hex(0xFF9A4A), Envelope), 100f);
    public static Sprite MoreApps => moreApps ??= new Sprite("frame_more_apps", 112, 112, () => Round(Ink.Hex(0x8A62E8), Tiles), 100f);
    public static Sprite MapTab => mapTab ??= new Sprite("tab_map", 128, 128, Compass, 100f);
    public static Sprite LockTab => lockTab ??= new Sprite("tab_lock", 128, 128, Lock, 100f);
    public static Sprite Halo => halo ??= new Sprite("tab_halo", 160, 160, SparkleRing, 100f);
    public static Sprite Music => music ??= new Sprite("option_music", 80, 80, Note, 100f);
    public static Sprite Speaker => speaker ??= new Sprite("option_effects", 80, 80, Horn, 100f);
    public static Sprite LanguagePill => languagePill ??= new Sprite("option_language", 240, 76, Pill, 100f);
    public static Sprite Send => send ??= new Sprite("mail_send", 80, 80, Plane, 100f);

    static readonly Color Ink0 = Ink.Hex(0x1A2A4A);

    /// <summary>
    /// The glyph is drawn after the disc and before the gloss and outline, so both lie over it. A
    /// glyph must therefore draw around (56, 56) on the 112 canvas.
    /// </summary>
    static PixelBuffer Round(Color body, Action<ArtCanvas> glyph)
    {
        var c = new ArtCanvas(112, 112).Frame(112f);
        c.FillCircle(56, 60, 48, Ink0.A(0.3f));
        c.FillCircle(56, 56, 48, c.Linear(0, 8, 0, 104, body.Light(0.4f), body.Dark(0.15f)));
        c.FillCircle(56, 56, 40, c.Linear(0, 16, 0, 96, body.Light(0.15f), body));
        glyph(c);
        c.FillEllipse(40, 30, 16, 6, Ink.White.A(0.35f), -20);
        c.Outline(2f, 0.45f);
        return c.ToBuffer();
    }

    static void Gear(ArtCanvas c)
    {
        var teeth = new List<Vector2>();
        for (int i = 0; i < 32; i++)
        {
            float a = i * MathF.PI * 2f / 32f;
            // Points go in pairs: i = 0 and 1 lie at radius 28, 2 and 3 at 21, 4 and 5 at 28
            // again. Four points make one tooth and its gap, so 32 points give eight teeth.
            float r = (i / 2) % 2 == 0 ? 28f : 21f;
            teeth.Add(new Vector2(56 + MathF.Cos(a) * r, 56 + MathF.Sin(a) * r));
        }
        c.FillPolygon(teeth, Ink.White);
        // The hub is a blue disc painted over the white, not a hole cut through it.
        c.FillCircle(56, 56, 9, Ink.Hex(0x3A80D0));
    }

    static void Envelope(ArtCanvas c)
    {
        c.FillRoundRect(30, 36, 52, 40, 6, Ink.White);
        c.Stroke([new(32, 40), new(56, 60), new(80, 40)], 4f, Ink.Hex(0xE07A2A));
    }

    static void Tiles(ArtCanvas c)
    {
        Color[] colors = [Ink.Hex(0xFFD84A), Ink.Hex(0x6AE0B0), Ink.Hex(0xFF8AB0), Ink.White];
        // The remainder picks the column and the quotient the row: i = 3 lands at (58, 58). Tiles
        // of 21 at a step of 25 leave gaps of 4 and span 33 to 79, centred on 56.
        for (int i = 0; i < 4; i++)
            c.FillRoundRect(33 + (i % 2) * 25, 33 + (i / 2) * 25, 21, 21, 6, colors[i]);
    }

    static PixelBuffer Compass()
    {
        var c = new ArtCanvas(128, 128).Frame(128f);
        c.FillCircle(64, 68, 52, Ink0.A(0.25f));
        c.FillCircle(64, 64, 52, c.Linear(0, 12, 0, 116, Ink.Hex(0xFFF4D0), Ink.Hex(0xF0C878)));
        c.FillCircle(64, 64, 42, Ink.Hex(0xFFFBEA));
        // The needle halves overlap from y = 58 to 70 on the middle axis, the same span the cap of
        // radius 6 covers afterwards.
        c.FillPolygon([new(64, 24), new(74, 64), new(64, 70), new(54, 64)], Ink.Hex(0xF0564A));
        c.FillPolygon([new(64, 104), new(54, 64), new(64, 58), new(74, 64)], Ink.Hex(0x3A6AB0));
        c.FillCircle(64, 64, 6, Ink.Hex(0xFFC83A));
        c.Outline(2.5f, 0.45f);
        return c.ToBuffer();
    }

    static PixelBuffer Lock()
    {
        var c = new ArtCanvas(128, 128).Frame(128f);
        // The shackle goes first, so the body, whose top is also at y = 54, hides the ends of the
        // arc.
        c.Arc(64, 54, 22, 24, 180, 360, 10f, Ink.Hex(0xB8C0D0));
        c.FillRoundRect(30, 54, 68, 54, 12, c.Linear(0, 54, 0, 108, Ink.Hex(0xC8D0E0), Ink.Hex(0x8A94A8)));
        c.FillCircle(64, 76, 8, Ink.Hex(0x4A5468));
        c.FillRoundRect(60, 78, 8, 16, 3, Ink.Hex(0x4A5468));
        c.Outline(2.5f, 0.45f);
        return c.ToBuffer();
    }

    static PixelBuffer SparkleRing()
    {
        var c = new ArtCanvas(160, 160).Frame(160f);
        // Clear in the middle and brightest at the rim: the tab bar lays this ring over a tab's
        // picture, which has to stay visible.
        c.FillCircle(80, 80, 76, c.Radial(80, 80, 76, Ink.Hex(0xFFF6B0).A(0f), Ink.Hex(0xFFF6B0).A(0.5f)));
        for (int i = 0; i < 5; i++)
        {
            // Starts at -90 degrees and steps by 72, so the first sparkle sits at (80, 12). Sizes
            // run 11, 8, 11, 8, 11, which puts two large ones side by side.
            float a = -MathF.PI / 2f + i * MathF.PI * 2f / 5f;
            c.Sparkle(80 + MathF.Cos(a) * 68, 80 + MathF.Sin(a) * 68, i % 2 == 0 ? 11 : 8, Ink.White);
        }
        return c.ToBuffer();
    }

    static PixelBuffer Note()
    {
        var c = new ArtCanvas(80, 80).Frame(80f);
        var ink = Ink.Hex(0x3A6AB0);
        c.FillEllipse(26, 60, 11, 8, ink, -20);
        c.FillEllipse(58, 52, 11, 8, ink, -20);
        c.Line(35, 58, 35, 16, 5f, ink);
        c.Line(67, 50, 67, 10, 5f, ink);
        // The slanted beam is drawn last and covers the upper ends of both stems.
        c.FillPolygon([new(33, 14), new(69, 6), new(69, 18), new(33, 26)], ink);
        return c.ToBuffer();
    }

    static PixelBuffer Horn()
    {
        var c = new ArtCanvas(80, 80).Frame(80f);
        var ink = Ink.Hex(0x3A6AB0);
        c.FillPolygon([new(10, 30), new(24, 30), new(42, 14), new(42, 66), new(24, 50), new(10, 50)], ink);
        c.Arc(44, 40, 12, 14, -55, 55, 4.5f, ink);
        c.Arc(44, 40, 24, 26, -55, 55, 4.5f, ink);
        return c.ToBuffer();
    }

    static PixelBuffer Pill()
    {
        var c = new ArtCanvas(240, 76).Frame(240f);
        var body = Ink.Hex(0x3A9AF0);
        // The shadow is the same shape as the pill 4 lower, so the face's middle lies 2 above the
        // middle of the sprite.
        c.FillRoundRect(4, 8, 232, 64, 32, Ink0.A(0.25f));
        c.FillRoundRect(4, 4, 232, 64, 32, c.Linear(0, 4, 0, 68, body.Light(0.35f), body.Dark(0.1f)));
        c.FillRoundRect(16, 10, 208, 20, 10, Ink.White.A(0.22f));
        return c.ToBuffer();
    }

    static PixelBuffer Plane()
    {
        var c = new ArtCanvas(80, 80).Frame(80f);
        c.FillPolygon([new(8, 40), new(72, 12), new(56, 68), new(38, 50)], Ink.White);
        // Painted over the wing in a greyer tone, so it reads as the fold.
        c.FillPolygon([new(38, 50), new(72, 12), new(34, 64)], Ink.Hex(0xD8E6F8));
        return c.ToBuffer();
    }
}
