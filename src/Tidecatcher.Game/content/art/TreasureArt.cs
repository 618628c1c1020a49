/*
 * Paints the treasure pictures in code, from circles, lines, polygons and gradients. Icon and
 * Locked both take a canvas from NewIcon, let PaintObject draw the family's object and outline it;
 * Icon then adds a shadow, while Locked recolours the result and puts a question mark on top.
 * PaintObject picks the drawing by family number and leans on Metal, Hook and Spiral for shared
 * shading and shapes. Coordinates lie in a square of 100 units, and later shapes cover earlier
 * ones, so the order of calls inside a case is part of the picture. Nothing is cached here: a call
 * paints its picture anew.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Icons of the 29 treasure families (128 px), their locked silhouettes and the fallback.</summary>
internal static class TreasureArt
{
    /// <summary>
    /// Families equals the highest case number in PaintObject, where numbering starts at 1. Raising
    /// it adds no picture by itself; a new family needs its own case as well.
    /// </summary>
    public const int Families = 29, Size = 128;
    static Color H(uint c) => Ink.Hex(c);
    static Vector2 V(float x, float y) => new(x, y);
    static readonly Color Gold = H(0xFFC83A), Silver = H(0xC8D2DE), Copper = H(0xD8844A), Wood = H(0xA8683A);

    /// <summary>
    /// The frame spreads 100 units over 128 pixels, so one unit is 1.28 pixels and (50, 50) is the
    /// middle. Because the cases draw in units, Size can change without touching their numbers.
    /// </summary>
    static ArtCanvas NewIcon() => new ArtCanvas(Size, Size).Frame(100f);

    /// <summary>
    /// Expects a family from 1 to 29. Another number matches no case in PaintObject and leaves the
    /// canvas blank, so a caller that may hold one has to choose Fallback itself.
    /// </summary>
    public static PixelBuffer Icon(int family)
    {
        var c = NewIcon();
        PaintObject(c, family);
        // Outlining waits until the object is complete, so the edge follows the joined shape and
        // not its separate parts. The shadow comes after it, to be cast by the outlined shape.
        c.Outline(2f, 0.4f);
        c.DropShadow(0, 3, 4, H(0x102040).A(0.35f));
        return c.ToBuffer();
    }

    /// <summary>The treasure's own shape, darkened, with a question mark over it.</summary>
    public static PixelBuffer Locked(int family)
    {
        var c = NewIcon();
        PaintObject(c, family);
        c.Outline(2f, 0.4f);
        // Replaces each colour by a dark blue chosen from its brightness, the plain average of
        // red, green and blue. Black gives a mix of 0 and stays at the darker blue; white gives 1
        // * 0.5, halfway to the lighter one. That keeps a faint trace of the object's inner
        // shapes. Alpha is scaled, not replaced, so empty pixels stay empty.
        c.MapColors(k => H(0x2A3448).Mix(H(0x46536E), (k.R + k.G + k.B) / 3f * 0.5f).A(k.A * 0.92f));
        // Drawn after the recolouring, which would otherwise darken the mark along with the
        // object.
        QuestionMark(c, 50, 50, 1f, H(0xE8EEF8));
        return c.ToBuffer();
    }

    /// <summary>
    /// Takes no family and never calls PaintObject: a grey rounded plate with two crossed strokes
    /// that meet at (50, 50).
    /// </summary>
    public static PixelBuffer Fallback()
    {
        var c = NewIcon();
        c.FillRoundRect(14, 14, 72, 72, 16, c.Linear(0, 14, 0, 86, H(0xB8C2D0), H(0x8894A8)));
        c.Line(32, 32, 68, 68, 9, Ink.White.A(0.9f));
        c.Line(68, 32, 32, 68, 9, Ink.White.A(0.9f));
        c.Outline(2f, 0.4f);
        return c.ToBuffer();
    }

    /// <summary>
    /// Draws on the caller's canvas around (x, y), with s scaling both offsets and thicknesses, so
    /// the mark keeps its proportions at any size. It reaches above y for the bow and below it for
    /// the dot.
    /// </summary>
    public static void QuestionMark(ArtCanvas c, float x, float y, float s, Color col)
    {
        // Angles are in degrees with 0 at the right, and they grow clockwise on screen because y
        // points down. From 180 to 400 the arc starts at the left, passes over the top and stops
        // 40 degrees below the right side. The point added next pulls the line back to the middle
        // as the stem.
        var hook = ArtCanvas.ArcPoints(x, y - 12 * s, 13 * s, 12 * s, 180, 400, 24);
        hook.Add(V(x, y + 6 * s));
        // The dark pass is 12 wide and the coloured one 8, which leaves a rim of 2 on both sides.
        // The dot's radii, 6.5 and 4.5, give the same rim. The dark pass has to come first or it
        // would cover the colour.
        c.Stroke(hook, 12 * s, H(0x101828).A(0.6f));
        c.Stroke(hook, 8 * s, col);
        c.FillCircle(x, y + 20 * s, 6.5f * s, H(0x101828).A(0.6f));
        c.FillCircle(x, y + 20 * s, 4.5f * s, col);
    }

    /// <summary>
    /// Imitates polished metal with a quick drop from the plain colour to a darker one between 45%
    /// and 55% of the height, like a reflected horizon. y0 and y1 are canvas positions, not sizes,
    /// and should match the top and bottom of the shape. For a circle of radius 10 at y 50 they are
    /// 40 and 60, which puts the drop between 49 and 51.
    /// </summary>
    static Paint Metal(ArtCanvas c, Color m, float y0 = 10, float y1 = 90) =>
        c.Linear(0, y0, 0, y1, (0f, m.Light(0.5f)), (0.45f, m), (0.55f, m.Dark(0.15f)), (1f, m.Light(0.1f)));

    /// <summary>
    /// Shared by the copper, silver and gold hooks, which differ in the metal passed in; the gold
    /// case adds its sparkles itself.
    /// </summary>
    static void Hook(ArtCanvas c, Color m)
    {
        // The shank ends at (60, 60), exactly where the arc around (46, 60) with radius 14 begins.
        // The arc runs from 0 to 180 degrees through the bottom and ends at (32, 60), from where
        // the last point leads up to the barb. Moving one of these means moving the others, or the
        // line gets a kink.
        var p = new List<Vector2> { V(60, 14), V(60, 60) };
        p.AddRange(ArtCanvas.ArcPoints(46, 60, 14, 16, 0, 180, 20));
        p.Add(V(32, 48));
        c.Stroke(p, 7, Metal(c, m));
        c.FillPolygon([V(28, 52), V(32, 40), V(38, 50)], m.Dark(0.1f));
        c.Stroke(ArtCanvas.ArcPoints(60, 12, 6, 6, 0, 360, 20), 3.5f, m.Dark(0.1f));
    }

    /// <summary>
    /// Draws one object without outline or shadow, since the callers add those differently. There
    /// is no default case, so an unknown number paints nothing. A case that switches the blend mode
    /// to Atop puts it back to Normal before it ends, because the callers go on drawing on the same
    /// canvas.
    /// </summary>
    static void PaintObject(ArtCanvas c, int f)
    {
        switch (f)
        {
            case 1: // Swift Propeller
                for (int i = 0; i < 3; i++)
                {
                    // Gives -90, 30 and 150 degrees, so the first blade points straight up.
                    float a = i * 120 - 90;
                    // The blade's centre is 20 units out and its long radius is 24, so it reaches
                    // 4 units past the middle. The blades overlap there, and the hub painted next
                    // hides the joint.
                    c.FillEllipse(50 + MathF.Cos(a * MathF.PI / 180) * 20, 50 + MathF.Sin(a * MathF.PI / 180) * 20, 24, 9, c.Linear(20, 20, 80, 80, H(0xFF6A5A), H(0xD83A3A)), a);
                }
                c.FillCircle(50, 50, 10, Metal(c, Silver, 40, 60));
                c.FillCircle(50, 50, 4, H(0x5A6478));
                break;
            case 2: // Twinkle Engine
                c.FillRoundRect(18, 34, 48, 32, 8, Metal(c, Silver, 34, 66));
                c.FillPolygon([V(64, 38), V(82, 30), V(82, 70), V(64, 62)], Metal(c, H(0x8A96AA), 30, 70));
                c.FillEllipse(82, 50, 4, 20, H(0x5AD8FF));
                c.FillRoundRect(24, 40, 10, 20, 3, H(0xFF7A5A));
                c.Sparkle(88, 22, 9, H(0xFFE860));
                c.Sparkle(90, 80, 6, H(0xFFE860));
                break;
            case 3: // Conch Turbo
                c.FillSmooth(c.Linear(20, 20, 80, 80, H(0xFFE0C8), H(0xF0A080)), V(20, 60), V(34, 30), V(60, 18), V(84, 30), V(74, 56), V(48, 78), V(28, 76));
                // Atop lets paint land just where something is already painted, so the ridges end
                // at the shell's edge although their arcs run past it. Normal must return before
                // the sound waves, which lie outside the shell.
                c.Mode = ArtBlend.Atop;
                for (int i = 0; i < 4; i++) c.Arc(66, 30, 8 + i * 9, 6 + i * 7, 90, 250, 2, H(0xC86A5A).A(0.6f));
                c.Mode = ArtBlend.Normal;
                c.FillEllipse(32, 68, 10, 6, H(0xFF9A9A), -30);
                for (int i = 0; i < 3; i++) c.Arc(24, 80, 6 + i * 5, 5 + i * 4, 200, 300, 2.5f, H(0x7AD8FF));
                break;
            case 4: // Gale Feather
                c.FillSmooth(c.Linear(20, 80, 80, 20, H(0xE8F6FF), H(0x8ACCF8)), V(22, 84), V(36, 54), V(60, 26), V(82, 14), V(76, 38), V(56, 62));
                c.Mode = ArtBlend.Atop;
                // The barbs step up along the feather, from (30, 74) for the first to (75.5, 21.5)
                // for the eighth. Their ends stick out past the feather and are trimmed by Atop.
                for (int i = 0; i < 8; i++) c.Line(30 + i * 6.5f, 74 - i * 7.5f, 44 + i * 6.5f, 74 - i * 7.5f + 6, 1, H(0x6AA8D8).A(0.6f));
                c.Mode = ArtBlend.Normal;
                // The quill is drawn in Normal mode because its lower end at (18, 88) lies beyond
                // the feather's shape.
                c.Line(18, 88, 80, 16, 2.6f, H(0x5A7A9A));
                for (int i = 0; i < 3; i++) c.Arc(30 + i * 10, 30 - i * 4, 12, 5, 180, 330, 2.4f, H(0x9AD8FF).A(0.9f));
                break;
            case 5: // Wide Net
                {
                    var net = H(0x8A6A4A);
                    for (int i = 0; i <= 5; i++)
                    {
                        // Six cords span 16 to 84 at the top but 20 to 80 at the bottom, so the
                        // net narrows downwards.
                        c.Line(16 + i * 13.6f, 18, 20 + i * 12, 84, 2.2f, net);
                        // The (i % 2) * 2 lowers the right end of odd rows by 2 units, which keeps
                        // the mesh from looking ruled.
                        c.Line(16, 18 + i * 13.2f, 84, 18 + i * 13.2f + (i % 2) * 2, 2.2f, net);
                    }
                    for (int i = 0; i < 4; i++) c.FillCircle(16 + i * 22.6f, 18, 5.5f, c.Radial(14 + i * 22.6f, 16, 6, H(0xFF9A6A), H(0xE8503A)));
                    break;
                }
            case 6: // Binoculars
                foreach (var x in new[] { 30f, 70f })
                {
                    c.FillRoundRect(x - 15, 30, 30, 50, 10, c.Linear(0, 30, 0, 80, H(0x4A5468), H(0x2A3042)));
                    c.FillCircle(x, 74, 13, Metal(c, Silver, 60, 88));
                    c.FillCircle(x, 74, 9, c.Radial(x - 3, 70, 10, H(0xC8F4FF), H(0x2A7AC8)));
                }
                // The barrels end at x 45 and start again at x 55, so a bridge from 40 to 60
                // overlaps both by 5 units and leaves no gap.
                c.FillRoundRect(40, 40, 20, 14, 4, H(0x5A647A));
                c.FillCircle(50, 30, 6, Metal(c, Silver, 24, 36));
                break;
            case 7: // Spare Battery
                c.FillRoundRect(22, 24, 56, 64, 10, c.Linear(22, 0, 78, 0, H(0x5AE07A), H(0x2A9A4A)));
                c.FillRoundRect(38, 14, 24, 12, 4, Metal(c, Silver, 14, 26));
                c.FillPolygon([V(54, 32), V(36, 58), V(48, 58), V(44, 80), V(64, 50), V(52, 50), V(58, 32)], H(0xFFF06A));
                c.FillRoundRect(26, 28, 8, 56, 4, Ink.White.A(0.35f));
                break;
            case 8: // Ripple Music Box
                c.FillRoundRect(16, 40, 60, 42, 6, c.Linear(0, 40, 0, 82, Wood.Light(0.15f), Wood.Dark(0.2f)));
                c.FillRoundRect(14, 34, 64, 12, 4, Wood.Light(0.3f));
                c.FillRoundRect(38, 54, 16, 14, 3, Gold);
                c.Line(76, 60, 88, 60, 3, Silver.Dark(0.2f));
                c.Line(88, 52, 88, 68, 4, Silver.Dark(0.2f));
                c.FillEllipse(30, 22, 5, 4, H(0x4A8AE8), -20);
                c.Line(34, 21, 34, 6, 2, H(0x4A8AE8));
                c.Line(34, 6, 44, 10, 2, H(0x4A8AE8));
                for (int i = 0; i < 2; i++) c.Arc(58, 22, 6 + i * 6, 4 + i * 4, 200, 340, 1.8f, H(0x7AD8FF));
                break;
            case 9: // Snail Charm
                c.Stroke(ArtPath.SmoothPoints([V(50, 6), V(40, 14), V(50, 22)], false), 2, Gold.Dark(0.2f));
                c.FillSmooth(c.Linear(0, 60, 0, 84, H(0xB8E8A0), H(0x7AC060)), V(14, 80), V(22, 70), V(70, 72), V(90, 78), V(80, 86), V(22, 86));
                // The shell is painted over the body, so the body can be one simple shape running
                // beneath it. The spiral's radius of 20 stays inside the shell's 24.
                c.FillCircle(54, 52, 24, c.Radial(48, 44, 26, H(0xFFD0A0), H(0xD87A40)));
                c.Stroke(Spiral(54, 52, 20), 3, H(0xA04A2A));
                c.Line(22, 72, 16, 58, 2, H(0x7AC060));
                c.Line(26, 72, 26, 58, 2, H(0x7AC060));
                c.FillCircle(16, 57, 2.6f, H(0x2A3A2A));
                c.FillCircle(26, 57, 2.6f, H(0x2A3A2A));
                break;
            case 10: // Pearl of Time
                // Two half discs share the centre (50, 58): 180 to 360 degrees is the upper shell
                // and 0 to 180 the lower. Their gradients meet at y 58 too, and the pearl is
                // painted over the seam.
                c.FillPath(new ArtPath().Polygon(Brush.ArcClosed(50, 58, 35, 180, 360)), c.Linear(0, 23, 0, 58, H(0xF0C8E8), H(0xB87AB0)));
                c.FillPath(new ArtPath().Polygon(Brush.ArcClosed(50, 58, 35, 0, 180)), c.Linear(0, 58, 0, 93, H(0xD898C8), H(0x9A5A98)));
                c.FillCircle(50, 51, 17, c.Radial(44, 45, 19, Ink.White, H(0xD8E0F0)));
                c.Stroke(ArtCanvas.ArcPoints(50, 51, 11, 11, 0, 360, 32), 1.4f, H(0x8A9AC0));
                c.Line(50, 51, 50, 43, 2, H(0x5A6A9A));
                c.Line(50, 51, 57, 54, 2, H(0x5A6A9A));
                break;
            case 11: // Coin Pouch
                c.FillSmooth(c.Linear(0, 30, 0, 90, H(0xC8905A), H(0x8A5A30)), V(50, 30), V(78, 50), V(84, 78), V(66, 90), V(34, 90), V(16, 78), V(22, 50));
                c.FillPolygon([V(36, 30), V(50, 18), V(64, 30), V(56, 34), V(44, 34)], H(0xC8905A));
                c.Line(38, 32, 62, 32, 4, H(0xE8403A));
                StageArt.CoinShape(c, 72, 80, 13);
                StageArt.CoinShape(c, 86, 68, 10);
                break;
            case 12: // Silver Scales
                c.Line(50, 18, 50, 82, 4, Metal(c, Silver));
                c.FillRoundRect(34, 80, 32, 8, 3, Metal(c, Silver, 80, 88));
                c.Line(16, 30, 84, 30, 4, Metal(c, Silver, 28, 32));
                foreach (var x in new[] { 22f, 78f })
                {
                    // The strings run down to y 56, while the pan starts at 54 and is painted
                    // afterwards, so it hides the loose ends.
                    c.Line(x, 30, x - 10, 56, 1.4f, Silver.Dark(0.3f));
                    c.Line(x, 30, x + 10, 56, 1.4f, Silver.Dark(0.3f));
                    c.FillPath(new ArtPath().Polygon(Brush.ArcClosed(x, 54, 14, 0, 180)), Metal(c, Silver, 54, 68));
                }
                c.FillCircle(50, 18, 5, Metal(c, Silver, 13, 23));
                break;
            case 13: // Golden Crown
                c.FillPolygon([V(14, 76), V(12, 32), V(32, 52), V(50, 22), V(68, 52), V(88, 32), V(86, 76)], Metal(c, Gold, 22, 76));
                c.FillRoundRect(12, 70, 76, 14, 4, Metal(c, Gold, 70, 84));
                foreach (var (x, col) in new[] { (28f, H(0xE8304A)), (50f, H(0x3A8AE8)), (72f, H(0x3AC06A)) }) c.FillCircle(x, 77, 4.5f, col);
                // These beads sit on the same points as the crown's three tips in the polygon
                // above; move them together.
                foreach (var (x, y) in new[] { (12f, 32f), (50f, 22f), (88f, 32f) }) c.FillCircle(x, y, 5, H(0xFFF0A0));
                break;
            case 14: Hook(c, Copper); break;
            case 15: Hook(c, Silver); break;
            case 16: Hook(c, Gold); c.Sparkle(76, 40, 10, H(0xFFF6C0)); c.Sparkle(24, 20, 6, H(0xFFF6C0)); break;
            case 17: // Message in a Bottle
                c.FillRoundRect(24, 34, 44, 54, 14, c.Linear(24, 0, 68, 0, H(0x9AE8C8).A(0.85f), H(0x4AB89A).A(0.85f)));
                c.FillRoundRect(36, 16, 20, 22, 5, H(0x7ADAB8).A(0.9f));
                c.FillRoundRect(36, 10, 20, 10, 3, H(0xB8844A));
                c.FillRoundRect(32, 46, 28, 32, 3, H(0xF6E8C0));
                c.Line(36, 54, 56, 54, 1.5f, H(0xA08A6A));
                c.Line(36, 62, 54, 62, 1.5f, H(0xA08A6A));
                c.Line(36, 70, 50, 70, 1.5f, H(0xA08A6A));
                // The highlight comes last, over the letter, which makes the letter look as if it
                // were inside the glass.
                c.FillRoundRect(28, 38, 6, 42, 3, Ink.White.A(0.45f));
                break;
            case 18: // Captain's Hat
                c.FillPath(new ArtPath().MoveTo(14, 66).CubicTo(10, 24, 90, 24, 86, 66).LineTo(14, 66), c.Linear(0, 30, 0, 66, Ink.White, H(0xD8E0EA)));
                c.FillRoundRect(16, 60, 68, 14, 5, H(0x1E2E5A));
                c.FillPath(new ArtPath().MoveTo(18, 72).QuadTo(50, 92, 82, 72).LineTo(18, 72), H(0x141E3A));
                c.FillCircle(50, 50, 8, Gold);
                c.Line(46, 50, 54, 50, 1.6f, Gold.Dark(0.4f));
                c.Line(50, 46, 50, 54, 1.6f, Gold.Dark(0.4f));
                break;
            case 19: // Old Sea Chart
                c.FillPolygon([V(14, 22), V(86, 18), V(84, 54), V(78, 60), V(86, 70), V(80, 84), V(16, 82)], c.Linear(0, 18, 0, 84, H(0xF6E4B0), H(0xD8B878)));
                // Grain, island and route are confined to the paper by Atop. The red cross follows
                // in Normal mode, centred at (67, 65), next to the route's end at (66, 64).
                c.Mode = ArtBlend.Atop;
                c.Grain(19, 4, 0.12f);
                c.FillSmooth(H(0x9AC88A), V(26, 40), V(40, 32), V(50, 44), V(40, 56), V(28, 52));
                c.Stroke([V(44, 46), V(54, 56), V(62, 52), V(66, 64)], 1.8f, H(0xA05A3A));
                c.Mode = ArtBlend.Normal;
                c.Line(62, 60, 72, 70, 3, H(0xE0303A));
                c.Line(72, 60, 62, 70, 3, H(0xE0303A));
                break;
            case 20: // Treasure Compass
                c.FillCircle(50, 52, 36, Metal(c, Gold, 16, 88));
                c.FillCircle(50, 52, 29, c.Radial(46, 46, 32, Ink.White, H(0xE0E6F0)));
                c.FillPolygon([V(50, 28), V(56, 52), V(50, 56), V(44, 52)], H(0xE8303A));
                // Both needle halves share the side points (56, 52) and (44, 52) and overlap
                // around the middle. The pivot painted next covers part of that overlap.
                c.FillPolygon([V(50, 76), V(56, 52), V(50, 48), V(44, 52)], H(0x4A5A7A));
                c.FillCircle(50, 52, 3.5f, Gold.Dark(0.3f));
                c.FillRoundRect(44, 10, 12, 10, 3, Metal(c, Gold, 10, 20));
                break;
            case 21: // Lucky Key
                c.Stroke(ArtCanvas.ArcPoints(32, 34, 16, 16, 0, 360, 32), 7, Metal(c, Gold, 16, 50));
                c.FillCircle(32, 34, 4, H(0x3AC06A));
                // The shaft starts at (44, 46), about 17 units from the ring's centre, so it
                // begins on the ring's own line of radius 16. The teeth leave it at a right angle.
                c.Line(44, 46, 84, 86, 8, Metal(c, Gold, 46, 86));
                c.Line(70, 72, 62, 80, 7, Gold.Dark(0.1f));
                c.Line(80, 82, 72, 90, 7, Gold.Dark(0.1f));
                break;
            case 22: // Rubber Gloves
                {
                    // The braces around this case are needed: the sections of a switch share one
                    // scope, and case 26 declares its own y.
                    var y = H(0xFFD83A);
                    c.FillRoundRect(30, 62, 40, 28, 6, c.Linear(0, 62, 0, 90, y, y.Dark(0.15f)));
                    c.FillSmooth(c.Linear(0, 20, 0, 70, y.Light(0.2f), y), V(28, 66), V(26, 40), V(34, 36), V(40, 44), V(40, 18), V(48, 14), V(52, 20), V(54, 14), V(62, 16), V(64, 24), V(72, 22), V(76, 30), V(74, 66));
                    c.FillEllipse(20, 50, 8, 14, y, -30);
                    c.Line(30, 72, 70, 72, 1.6f, y.Dark(0.3f));
                    Brush.Zap(c, 80, 12, 16, 100, H(0x7FE8FF));
                    break;
                }
            case 23: // Lightning Rod
                c.Line(50, 20, 50, 90, 6, Metal(c, Silver));
                c.FillPolygon([V(44, 24), V(50, 6), V(56, 24)], Silver.Light(0.3f));
                c.FillRoundRect(34, 84, 32, 8, 3, Metal(c, Silver, 84, 92));
                c.FillPolygon([V(74, 8), V(60, 32), V(70, 32), V(62, 52), V(82, 26), V(72, 26), V(80, 8)], H(0xFFE84A));
                c.FillPolygon([V(28, 30), V(18, 46), V(25, 46), V(20, 60), V(34, 42), V(27, 42), V(32, 30)], H(0xFFE84A));
                break;
            case 24: // Helper Lantern
                // The glow fades to alpha 0 at radius 34, the same as the circle's radius, so it
                // has no visible rim. It is painted first to stay behind the lantern.
                c.FillCircle(50, 56, 34, c.Radial(50, 56, 34, H(0xFFE890).A(0.6f), H(0xFFE890).A(0)));
                c.FillRoundRect(32, 36, 36, 44, 8, c.Radial(50, 56, 24, H(0xFFFBE0), H(0xFFC84A)));
                c.FillRoundRect(28, 30, 44, 8, 3, H(0x4A5A6E));
                c.FillRoundRect(28, 78, 44, 8, 3, H(0x4A5A6E));
                c.Arc(50, 30, 12, 12, 180, 360, 3, H(0x4A5A6E));
                c.Line(40, 38, 40, 78, 2, H(0x4A5A6E));
                c.Line(60, 38, 60, 78, 2, H(0x4A5A6E));
                break;
            case 25: // Pelican Whistle
                c.FillRoundRect(16, 40, 56, 26, 12, Metal(c, H(0x5AB0F0), 40, 66));
                c.FillCircle(66, 58, 20, Metal(c, H(0x5AB0F0), 38, 78));
                c.FillCircle(66, 58, 8, H(0x1E4A7A));
                c.FillRoundRect(12, 46, 10, 14, 3, H(0x2A5A8A));
                c.Stroke(ArtCanvas.ArcPoints(30, 34, 10, 10, 180, 360, 12), 2.4f, H(0xE8403A));
                for (int i = 0; i < 3; i++) c.Arc(84, 42, 3 + i * 4, 5 + i * 5, -70, 10, 2, H(0x7AD8FF));
                break;
            case 26: // Duck Booster
                {
                    var y = H(0xFFD83A);
                    // Painted from back to front: flame, engine, then the duck's body, which
                    // covers the front of the engine.
                    c.FillPolygon([V(70, 66), V(94, 58), V(94, 82)], H(0xFF8A3A));
                    c.FillPolygon([V(78, 66), V(94, 64), V(94, 76)], H(0xFFE86A));
                    c.FillRoundRect(56, 56, 22, 22, 6, Metal(c, Silver, 56, 78));
                    c.FillSmooth(c.Linear(0, 50, 0, 88, y.Light(0.2f), y.Dark(0.1f)), V(12, 70), V(24, 58), V(50, 60), V(66, 56), V(70, 74), V(50, 88), V(22, 86));
                    c.FillCircle(34, 46, 15, y.Light(0.2f));
                    c.FillPolygon([V(20, 46), V(8, 48), V(20, 54)], H(0xFF8A2A));
                    Brush.Dot(c, 30, 42, 2.6f);
                    break;
                }
            case 27: // Duck Hourglass
                c.FillRoundRect(20, 12, 60, 8, 3, Wood);
                c.FillRoundRect(20, 82, 60, 8, 3, Wood);
                // The two sides come within 4 units of each other at y 51, from 52 to 48, and the
                // thin stream of sand drawn last passes through that neck.
                c.FillPath(new ArtPath().MoveTo(26, 20).LineTo(74, 20).QuadTo(74, 40, 52, 51).QuadTo(74, 62, 74, 82).LineTo(26, 82).QuadTo(26, 62, 48, 51).QuadTo(26, 40, 26, 20), H(0xD8F4FF).A(0.8f));
                c.FillPath(new ArtPath().MoveTo(32, 80).QuadTo(50, 60, 68, 80), H(0xF6D890));
                c.FillCircle(50, 34, 8, H(0xFFD83A));
                c.FillEllipse(54, 40, 10, 5, H(0xFFD83A));
                c.FillPolygon([V(42, 34), V(36, 36), V(42, 38)], H(0xFF8A2A));
                c.Line(50, 50, 50, 66, 1.4f, H(0xF6D890));
                break;
            case 28: // Tasty Bait
                c.FillRoundRect(22, 40, 56, 48, 8, c.Linear(22, 0, 78, 0, H(0xE8503A), H(0xB83A2A)));
                c.FillEllipse(50, 40, 28, 8, H(0x8A5A3A));
                for (int i = 0; i < 3; i++) c.Stroke(ArtPath.SmoothPoints([V(36 + i * 12, 40), V(32 + i * 12, 26), V(40 + i * 12, 20), V(44 + i * 12, 30)], false), 4.5f, H(0xFF9AA8));
                c.FillRoundRect(30, 54, 40, 20, 4, H(0xFFF0C8));
                c.FillCircle(50, 64, 6, H(0xE8503A));
                break;
            case 29: // Four-Leaf Clover
                for (int i = 0; i < 4; i++)
                {
                    // The leaves point along the diagonals, at -45, 45, 135 and 225 degrees. The
                    // angle is kept in radians for Cos and Sin.
                    float a = i * 90 - 45, r = a * MathF.PI / 180;
                    float x = 50 + MathF.Cos(r) * 17, y = 44 + MathF.Sin(r) * 17;
                    // A leaf is two circles, set 0.6 radians to either side of its direction,
                    // which gives the notched heart shape. Both use a gradient centred on the leaf
                    // point (x, y), so they shade as one leaf. For i = 0 that point is about (62,
                    // 32).
                    c.FillCircle(x + MathF.Cos(r + 0.6f) * 6, y + MathF.Sin(r + 0.6f) * 6, 13, c.Radial(x, y, 18, H(0x7AE86A), H(0x2E9A3A)));
                    c.FillCircle(x + MathF.Cos(r - 0.6f) * 6, y + MathF.Sin(r - 0.6f) * 6, 13, c.Radial(x, y, 18, H(0x7AE86A), H(0x2E9A3A)));
                }
                c.Stroke(ArtPath.SmoothPoints([V(50, 50), V(54, 72), V(64, 90)], false), 4.5f, H(0x2E8A3A));
                c.FillCircle(50, 44, 4, H(0xB8F4A0));
                break;
        }
    }

    /// <summary>
    /// Returns 41 points from the centre outwards. Radius and angle both grow with t, and the angle
    /// ends at 5 pi, which is two and a half turns. With centre (54, 52) and r 20 the last point is
    /// therefore (34, 52), on the left side.
    /// </summary>
    static List<Vector2> Spiral(float x, float y, float r)
    {
        var p = new List<Vector2>();
        // Dividing by 40f matters: with whole numbers i / 40 would be 0 up to the last step and
        // the points would pile up at the centre.
        for (int i = 0; i <= 40; i++) { float t = i / 40f, a = t * MathF.PI * 5; p.Add(V(x + MathF.Cos(a) * r * t, y + MathF.Sin(a) * r * t)); }
        return p;
    }
}
