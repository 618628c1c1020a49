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
    sealed class Layout
    {
        public string? Text;
        public float Size, MinSize, Width, Height, LineSpacing;
        public bool Wrap, BestFit;
        public float FontSize;
        public int Version;
        public readonly List<TextLine> Lines = new();
        public Picture? Picture;
    }

    /// <summary>
    /// An outlined block drawn once into a texture, as premultiplied colour, with what it was drawn
    /// from; <see cref="Seen"/> counts the frames the block has looked the same.
    /// </summary>
    sealed class Picture
    {
        public RenderTexture2D Target;
        public int Width, Height;
        public int Version = -1, Seen;
        public float FontSize;
        public Color Color, Outline;
        public bool Drawn;
        public readonly List<(int x, int y)> Offsets = new();
        public long LastFrame;
    }

    readonly List<(int x, int y)> placed = new();
    readonly List<Layout> pictured = new();
    long frame;

    /// <summary>The clip rectangle in force on the screen, which drawing into a texture must lift.</summary>
    public Rectangle? Clip { get; set; }

    readonly FontSet fonts;
    readonly ConditionalWeakTable<object, Layout> layouts = new();
    readonly TextLayout.Measure measure;
    byte[] utf8 = new byte[1024];
    float measureSize;

    Font Font => fonts.Font;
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
        if (FrameProbe.Census is not null) FrameProbe.Record(new CensusOp(CensusKind.Text, 0f, 0f, 0f, text.ToString(), size));
        fixed (byte* p = Encode(text))
        {
            var font = Font;
            float spacing = Spacing(size);
            if (outline.A > 0.01f)
            {
                float t = OutlineWidth(size);
                var oc = Colors.ToRaylib(outline);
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
    /// <param name="cache">Outlined text is drawn from a picture of the block that is redrawn only when
    /// it changes (the outline is eight more passes of every glyph). Only where nothing else is being
    /// drawn into a texture.</param>
    public void DrawBlock(object owner, string text, TextBox box, float size, float minSize, TextAnchor alignment,
        bool wrap, bool bestFit, float lineSpacing, Color color, Color outline, bool cache = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0.5f || color.A <= 0f) return;
        var layout = LayoutFor(owner, text, box, size, minSize, wrap, bestFit, lineSpacing);
        float fontSize = layout.FontSize;
        float line = LineHeight(fontSize, lineSpacing);
        float blockHeight = fontSize + (layout.Lines.Count - 1) * line;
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
            placed.Add(((int)MathF.Round(x), (int)MathF.Round(y)));
            y += line;
        }
        if (cache && outline.A > 0.01f && DrawPictured(layout, text, fontSize, color, outline)) return;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var l = layout.Lines[i];
            DrawRun(text.AsSpan(l.Start, l.Length), new Vector2(placed[i].x, placed[i].y), fontSize, color, outline);
        }
    }

    static float OutlineWidth(float size) => MathF.Max(1f, size * 0.06f);

    /// <summary>
    /// Draws the block from its picture, making the picture when the block has looked the same for two
    /// frames running; false when the caller should draw the block directly (it is changing).
    /// </summary>
    bool DrawPictured(Layout layout, string text, float fontSize, Color color, Color outline)
    {
        var pic = layout.Picture ??= new Picture();
        int minX = int.MaxValue, top = placed[0].y;
        foreach (var (x, _) in placed) minX = Math.Min(minX, x);
        bool same = pic.Version == layout.Version && pic.FontSize == fontSize && pic.Color == color && pic.Outline == outline
            && pic.Offsets.Count == placed.Count;
        for (int i = 0; same && i < placed.Count; i++)
            same = pic.Offsets[i] == (placed[i].x - minX, placed[i].y - top);
        if (!same)
        {
            pic.Version = layout.Version;
            pic.FontSize = fontSize;
            pic.Color = color;
            pic.Outline = outline;
            pic.Offsets.Clear();
            foreach (var (x, py) in placed) pic.Offsets.Add((x - minX, py - top));
            pic.Seen = 0;
            pic.Drawn = false;
            return false;
        }
        pic.LastFrame = frame;
        if (!pic.Drawn)
        {
            if (++pic.Seen < 2) return false;
            Paint(layout, pic, text, fontSize, color, outline);
        }
        int pad = Pad(fontSize);
        var src = new Rectangle(0, 0, pic.Width, -pic.Height);
        var dest = new Rectangle(minX - pad, top - pad, pic.Width, pic.Height);
        FrameProbe.Record(new CensusOp(CensusKind.Picture, pic.Width, pic.Height, 0f));
        BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawTexturePro(pic.Target.Texture, src, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndBlendMode();
        return true;
    }

    static int Pad(float fontSize) => (int)MathF.Ceiling(OutlineWidth(fontSize) + fontSize * 0.3f) + 1;

    void Paint(Layout layout, Picture pic, string text, float fontSize, Color color, Color outline)
    {
        int pad = Pad(fontSize);
        int w = 0, h = 0;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            w = Math.Max(w, pic.Offsets[i].x + (int)MathF.Ceiling(layout.Lines[i].Width));
            h = Math.Max(h, pic.Offsets[i].y + (int)MathF.Ceiling(fontSize));
        }
        w += 2 * pad;
        h += 2 * pad;
        if (pic.Target.Id == 0 || pic.Target.Texture.Width < w || pic.Target.Texture.Height < h)
        {
            if (pic.Target.Id != 0) UnloadRenderTexture(pic.Target);
            pic.Target = LoadRenderTexture(Math.Max(w, 16), Math.Max(h, 16));
            if (!pictured.Contains(layout)) pictured.Add(layout);
        }
        pic.Width = w;
        pic.Height = h;
        var clip = Clip;
        if (clip is not null) EndScissorMode();
        BeginTextureMode(pic.Target);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Layers composed as premultiplied colour: drawn back on the screen with the premultiplied
        // blend, the result is what drawing each layer straight onto the screen gives.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        BeginBlendMode(BlendMode.CustomSeparate);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var l = layout.Lines[i];
            DrawRun(text.AsSpan(l.Start, l.Length), new Vector2(pic.Offsets[i].x + pad, pic.Offsets[i].y + pad), fontSize, color, outline);
        }
        EndBlendMode();
        EndTextureMode();
        if (clip is { } c) BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        pic.Drawn = true;
    }

    /// <summary>Starts a frame: pictures of blocks not drawn for a while are let go.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        for (int i = pictured.Count - 1; i >= 0; i--)
        {
            var pic = pictured[i].Picture!;
            if (frame - pic.LastFrame < 120) continue;
            UnloadRenderTexture(pic.Target);
            pic.Target = default;
            pic.Drawn = false;
            pic.Version = -1;
            pictured.RemoveAt(i);
        }
    }

    /// <summary>Lets every picture go; the GPU side must still be open.</summary>
    public void Dispose()
    {
        foreach (var l in pictured)
            if (l.Picture!.Target.Id != 0) UnloadRenderTexture(l.Picture.Target);
        pictured.Clear();
    }

    Layout LayoutFor(object owner, string text, TextBox box, float size, float minSize, bool wrap, bool bestFit, float lineSpacing)
    {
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
        l.Version++;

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
                    int mid = (lo + hi + 1) / 2;
                    if (Fits(text, box, mid, canWrap, lineSpacing, l.Lines)) lo = mid;
                    else hi = mid - 1;
                }
                fit = lo;
            }
        }
        l.FontSize = fit;
        measureSize = fit;
        TextLayout.Lines(text, box.Width, canWrap, measure, l.Lines);
        return l;
    }

    bool Fits(string text, TextBox box, float size, bool wrap, float lineSpacing, List<TextLine> scratch)
    {
        measureSize = size;
        TextLayout.Lines(text, box.Width, wrap, measure, scratch);
        float height = size + (scratch.Count - 1) * LineHeight(size, lineSpacing);
        if (height > box.Height + 0.5f) return false;
        foreach (var line in scratch)
            if (line.Width > box.Width + 0.5f) return false;
        return true;
    }

    // Null-terminated UTF-8 in a buffer that is reused from call to call.
    byte[] Encode(ReadOnlySpan<char> text)
    {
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

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}
