/*
 * Draws the chapter arrows and the stage marker in code instead of loading image files. Each
 * property makes its sprite on first read and keeps it in a static field, so later reads share one
 * instance. The sprite receives a callback that paints the shapes back to front and returns the
 * pixels.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Pictures of the stage map that only the lobby uses: the chapter arrows and the stage marker.</summary>
internal static class LobbyPanelArt
{
    static Sprite? leftArrow, rightArrow, marker;

    /// <summary>
    /// The size given here repeats the canvas size inside the drawing method, so change both
    /// together.
    /// </summary>
    public static Sprite LeftArrow => leftArrow ??= new Sprite("arrow_left", 112, 112, () => Arrow(pointsRight: false), 100f);
    public static Sprite RightArrow => rightArrow ??= new Sprite("arrow_right", 112, 112, () => Arrow(pointsRight: true), 100f);
    public static Sprite Marker => marker ??= new Sprite("stage_marker", 160, 160, Ring, 100f);

    static PixelBuffer Arrow(bool pointsRight)
    {
        var c = new ArtCanvas(112, 112).Frame(112f);
        var body = Ink.Hex(0xFFC83A);
        c.FillCircle(56, 60, 48, Ink.Hex(0x102040).A(0.3f));
        c.FillCircle(56, 56, 48, c.Linear(0, 8, 0, 104, body.Light(0.45f), body.Dark(0.2f)));
        c.FillCircle(56, 56, 38, c.Linear(0, 18, 0, 94, body.Light(0.1f), body.Light(0.35f)));
        var chevron = new List<Vector2> { new(44, 30), new(74, 56), new(44, 82), new(36, 72), new(54, 56), new(36, 40) };
        // Mirrors x about the centre, 56: the tip at 74 moves to 38. Only the chevron flips, so
        // shading and gloss match on both arrows.
        if (!pointsRight) chevron = chevron.Select(p => new Vector2(112 - p.X, p.Y)).ToList();
        c.FillPolygon(chevron, Ink.White);
        c.FillEllipse(42, 28, 18, 7, Ink.White.A(0.4f), -20);
        c.Outline(2f, 0.45f);
        return c.ToBuffer();
    }

    static PixelBuffer Ring()
    {
        var c = new ArtCanvas(160, 160).Frame(160f);
        c.FillCircle(80, 80, 74, c.Radial(80, 80, 74, Ink.Hex(0xFFF6B0).A(0f), Ink.Hex(0xFFF6B0).A(0.55f)));
        c.Stroke(ArtCanvas.ArcPoints(80, 80, 62, 62, 0, 360, 64), 7f, Ink.Hex(0xFFE25A), closed: true);
        c.Stroke(ArtCanvas.ArcPoints(80, 80, 70, 70, 0, 360, 64), 2.5f, Ink.White.A(0.85f), closed: true);
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns offset by 45 degrees put the sparkles on the diagonals; the first
            // lands near (126.7, 126.7).
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            c.Sparkle(80 + MathF.Cos(a) * 66, 80 + MathF.Sin(a) * 66, 9, Ink.White);
        }
        return c.ToBuffer();
    }
}
