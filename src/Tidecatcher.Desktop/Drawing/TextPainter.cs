/*
 * Draws a label's text through raylib and keeps its line breaks between frames. DrawBlock asks
 * LayoutFor for the font size and lines, places each line by the alignment, and passes it to
 * DrawRun. On a cache miss LayoutFor runs TextLayout.Lines, which measures through a delegate that
 * ends in MeasureWidth. The encoding buffer, the measuring size and the placement list are shared
 * by all calls on one painter, so calls must not overlap.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Tidecatcher.Engine;
using static Raylib_cs.Raylib;
using Color = Tidecatcher.Engine.Color;

namespace Tidecatcher.Desktop;

/// <summary>Where and how a block of text goes: a box in pixels (y down) and the label's settings.</summary>
internal readonly record struct TextBox(float X, float Y, float Width, float Height);

/// <summary>
/// Lays out and draws text with the game's font: alignment in a box, wrapping, best fit and an
/// outline. Layouts are kept per label and redone only when the text, size or box changes, so a
/// steady screen costs no allocations.
/// </summary>
internal sealed unsafe class TextPainter
{
    /// <summary>
    /// The settings a layout was made from, compared on the next draw, together with its results:
    /// FontSize and Lines.
    /// </summary>
    sealed class Layout
    {
        public string? Text;
        public float Size, MinSize, Width, Height, LineSpacing;
        public bool Wrap, BestFit;
        public float FontSize;
        public readonly List<TextLine> Lines = new();
    }

    readonly FontSet fonts;
    readonly List<(int x, int y)> placed = new();
    /// <summary>
    /// Keyed by the owner's identity and held weakly, so a layout does not keep its label alive.
    /// </summary>
    readonly ConditionalWeakTable<object, Layout> layouts = new();
    readonly TextLayout.Measure measure;
    byte[] utf8 = new byte[1024];
    /// <summary>
    /// The delegate has no size parameter and reads this field, so set it before every
    /// TextLayout.Lines call.
    /// </summary>
    float measureSize;

    Font Font => fonts.Font;
    /// <summary>
    /// Measuring and drawing must both use this, or line widths would not match what is drawn. The
    /// default font at size 20 gets 2 pixels between letters.
    /// </summary>
    float Spacing(float size) => fonts.IsDefault ? size / 10f : 0f;
    public static float LineHeight(float size, float lineSpacing) => size * 1.2f * lineSpacing;

    public TextPainter(FontSet fonts)
    {
        this.fonts = fonts;
        measure = (text, start, length) => MeasureWidth(text.AsSpan(start, length), measureSize);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return 0f;
        fixed (byte* p = Encode(text)) return MeasureTextEx(Font, (sbyte*)p, size, Spacing(size)).X;
    }

    /// <summary>Draws one run of text with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawRun(ReadOnlySpan<char> text, Vector2 position, float size, Color color, Color outline)
    {
        if (text.IsEmpty) return;
        // The test comes first so that a string is allocated only while a census is being taken.
        if (FrameProbe.Census is not null) FrameProbe.Record(new CensusOp(CensusKind.Text, 0f, 0f, 0f, text.ToString(), size));
        fixed (byte* p = Encode(text))
        {
            var font = Font;
            float spacing = Spacing(size);
            if (outline.A > 0.01f)
            {
                float t = MathF.Max(1f, size * 0.06f);
                var oc = Colors.ToRaylib(outline);
                // Eight copies, 45 degrees apart, go down first so that the text itself covers
                // their middle.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    DrawTextEx(font, (sbyte*)p, position + new Vector2(MathF.Cos(a), MathF.Sin(a)) * t, size, spacing, oc);
                }
            }
            DrawTextEx(font, (sbyte*)p, position, size, spacing, Colors.ToRaylib(color));
        }
    }

    /// <summary>Draws <paramref name="text"/> in a box with the given alignment; a zero-size box anchors at its corner.</summary>
    public void DrawBlock(object owner, string text, TextBox box, float size, float minSize, TextAnchor alignment,
        bool wrap, bool bestFit, float lineSpacing, Color color, Color outline)
    {
        if (string.IsNullOrEmpty(text) || size <= 0.5f || color.A <= 0f) return;
        var layout = LayoutFor(owner, text, box, size, minSize, wrap, bestFit, lineSpacing);
        float fontSize = layout.FontSize;
        float line = LineHeight(fontSize, lineSpacing);
        // The last line adds only its font size: three lines at size 20 and spacing 1 give 20 + 2
        // * 24 = 68.
        float blockHeight = fontSize + (layout.Lines.Count - 1) * line;
        // Relies on the enum running row by row, left to right: 5 gives column 2, row 1, which is
        // right and middle.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - blockHeight) / 2f,
            _ => box.Y + box.Height - blockHeight,
        };
        placed.Clear();
        foreach (var l in layout.Lines)
        {
            float x = col switch
            {
                0 => box.X,
                1 => box.X + (box.Width - l.Width) / 2f,
                _ => box.X + box.Width - l.Width,
            };
            // Only the placed position is rounded; y stays fractional, so rounding errors do not
            // add up down the block.
            placed.Add(((int)MathF.Round(x), (int)MathF.Round(y)));
            y += line;
        }
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var l = layout.Lines[i];
            DrawRun(text.AsSpan(l.Start, l.Length), new Vector2(placed[i].x, placed[i].y), fontSize, color, outline);
        }
    }

    Layout LayoutFor(object owner, string text, TextBox box, float size, float minSize, bool wrap, bool bestFit, float lineSpacing)
    {
        // A new entry has null Text and cannot match. The box's position is not compared, so
        // moving a label keeps its layout.
        var l = layouts.GetOrCreateValue(owner);
        // Texts set every frame are often new strings with the same words.
        if (string.Equals(l.Text, text, StringComparison.Ordinal) && l.Size == size && l.MinSize == minSize && l.Width == box.Width && l.Height == box.Height
            && l.Wrap == wrap && l.BestFit == bestFit && l.LineSpacing == lineSpacing)
            return l;
        l.Text = text;
        l.Size = size;
        l.MinSize = minSize;
        l.Width = box.Width;
        l.Height = box.Height;
        l.Wrap = wrap;
        l.BestFit = bestFit;
        l.LineSpacing = lineSpacing;

        bool canWrap = wrap && box.Width > 0f;
        float fit = size;
        if (bestFit && box.Width > 0f && box.Height > 0f)
        {
            if (!Fits(text, box, size, canWrap, lineSpacing, l.Lines))
            {
                // The largest whole size at which the text fits, no smaller than the minimum.
                int lo = (int)MathF.Ceiling(MathF.Max(1f, MathF.Min(minSize, size)));
                int hi = Math.Max(lo, (int)MathF.Floor(size));
                while (lo < hi)
                {
                    // Rounds up so that lo = mid always advances: with lo 10 and hi 11, rounding
                    // down would try 10 forever.
                    int mid = (lo + hi + 1) / 2;
                    if (Fits(text, box, mid, canWrap, lineSpacing, l.Lines)) lo = mid;
                    else hi = mid - 1;
                }
                // The lowest size is accepted without a test, so text too long even for it
                // overflows the box.
                fit = lo;
            }
        }
        l.FontSize = fit;
        measureSize = fit;
        // Needed after the search too, as the last size tried may not be the chosen one and Lines
        // holds its breaks.
        TextLayout.Lines(text, box.Width, canWrap, measure, l.Lines);
        return l;
    }

    bool Fits(string text, TextBox box, float size, bool wrap, float lineSpacing, List<TextLine> scratch)
    {
        measureSize = size;
        TextLayout.Lines(text, box.Width, wrap, measure, scratch);
        float height = size + (scratch.Count - 1) * LineHeight(size, lineSpacing);
        // Half a pixel of tolerance, here and for widths.
        if (height > box.Height + 0.5f) return false;
        foreach (var line in scratch)
            if (line.Width > box.Width + 0.5f) return false;
        return true;
    }

    // Null-terminated UTF-8 in a buffer that is reused from call to call.
    byte[] Encode(ReadOnlySpan<char> text)
    {
        // Room for the worst case plus the terminator. The next call overwrites the buffer, so use
        // the result before encoding again.
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < max) utf8 = new byte[Math.Max(max, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }
}

internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// NaN would pass through Clamp, so it becomes 0 first.
    /// </summary>
    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}
