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
/// steady screen costs no allocations. An outline is eight more passes of the glyphs: a one-line
/// label that shows the same outlined text two frames running is kept as a picture of the finished
/// label, drawn as one quad until it changes.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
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

    /// <summary>A label's one line as last drawn, and its kept picture of it.</summary>
    sealed class Kept
    {
        public string? Text;
        public float Size;
        public Raylib_cs.Color Fill, Outline;
        // How many frames running it has shown so, and the last frame it was drawn in.
        public int Frames, Seen;
        public bool Pending;
        // The picture shows the line as it is (it is made once the line has shown unchanged for two frames).
        public bool Ready;
        public RenderTexture2D Picture;
        public int Margin;

        public bool Shows(ReadOnlySpan<char> text, float size, Raylib_cs.Color fill, Raylib_cs.Color outline) =>
            Text is not null && Size == size && Same(Fill, fill) && Same(Outline, outline) && text.SequenceEqual(Text);

        static bool Same(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    }

    // A kept picture not drawn for this many frames is let go.
    const int KeptFrames = 90;

    // Straight (not premultiplied) colour from the premultiplied passes, so the kept picture is drawn
    // with the blending every other picture uses, in the same batch.
    const string Straighten = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = c.a > 0.0 ? vec4(min(c.rgb/c.a, vec3(1.0)), c.a) : vec4(0.0);
        }
        """;

    readonly ConditionalWeakTable<object, Kept> kept = new();
    readonly List<Kept> keptList = new();
    readonly List<Kept> pending = new();
    RenderTexture2D scratch;
    Shader straighten;
    bool straightenTried;
    int frame;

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
    public void DrawRun(ReadOnlySpan<char> text, Vector2 position, float size, Color color, Color outline) =>
        DrawRun(text, position, size, Colors.ToRaylib(color), Colors.ToRaylib(outline), outline.A > 0.01f);

    void DrawRun(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color, Raylib_cs.Color outline, bool outlined)
    {
        if (text.IsEmpty) return;
        if (FrameProbe.Census is not null) FrameProbe.Record(new CensusOp(CensusKind.Text, 0f, 0f, 0f, text.ToString(), size));
        fixed (byte* p = Encode(text))
        {
            var font = Font;
            float spacing = Spacing(size);
            if (outlined)
            {
                float t = MathF.Max(1f, size * 0.06f);
                var oc = outline;
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    DrawTextEx(font, (sbyte*)p, position + new Vector2(MathF.Cos(a), MathF.Sin(a)) * t, size, spacing, oc);
                }
            }
            DrawTextEx(font, (sbyte*)p, position, size, spacing, color);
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
        if (layout.Lines.Count == 1 && outline.A > 0.01f && FrameProbe.Census is null)
        {
            var l = layout.Lines[0];
            if (DrawKept(owner, text.AsSpan(l.Start, l.Length), placed[0].x, placed[0].y, fontSize, Colors.ToRaylib(color), Colors.ToRaylib(outline))) return;
        }
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var l = layout.Lines[i];
            DrawRun(text.AsSpan(l.Start, l.Length), new Vector2(placed[i].x, placed[i].y), fontSize, color, outline);
        }
    }

    /// <summary>Draws the label's kept picture if it shows this text; otherwise notes the text, to keep it if it stays.</summary>
    bool DrawKept(object owner, ReadOnlySpan<char> run, int x, int y, float size, Raylib_cs.Color fill, Raylib_cs.Color outline)
    {
        var k = kept.GetOrCreateValue(owner);
        if (k.Shows(run, size, fill, outline))
        {
            if (k.Seen != frame) k.Frames++;
        }
        else
        {
            k.Text = run.ToString();
            k.Size = size;
            k.Fill = fill;
            k.Outline = outline;
            k.Frames = 1;
            k.Ready = false;
        }
        k.Seen = frame;
        if (k.Ready)
        {
            var t = k.Picture.Texture;
            DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(x - k.Margin, y - k.Margin, t.Width, t.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            return true;
        }
        if (k.Frames >= 2 && !k.Pending)
        {
            k.Pending = true;
            pending.Add(k);
        }
        return false;
    }

    /// <summary>How many labels are drawn from a kept picture now.</summary>
    internal int KeptCount
    {
        get
        {
            int n = 0;
            foreach (var k in keptList) if (k.Ready) n++;
            return n;
        }
    }

    /// <summary>
    /// Makes the pictures of labels that have shown the same text for two frames and lets go of those no
    /// longer drawn. Call once a frame, outside the screen's drawing (it draws into pictures of its own).
    /// </summary>
    public void KeepLabels()
    {
        frame++;
        foreach (var k in pending)
        {
            k.Pending = false;
            if (k.Text is null || k.Ready || k.Seen < frame - 1) continue;
            Make(k);
        }
        pending.Clear();
        for (int i = keptList.Count - 1; i >= 0; i--)
        {
            var k = keptList[i];
            if (frame - k.Seen <= KeptFrames) continue;
            Release(k);
            keptList.RemoveAt(i);
        }
    }

    void Make(Kept k)
    {
        if (!straightenTried)
        {
            straightenTried = true;
            straighten = LoadShaderFromMemory(null, Straighten);
        }
        if (straighten.Id == 0 || straighten.Id == Rlgl.GetShaderIdDefault()) return;
        string text = k.Text!;
        float size = k.Size;
        // Room for the outline and for glyphs that reach past their advance.
        int margin = (int)MathF.Ceiling(MathF.Max(1f, size * 0.06f) + size * 0.25f) + 2;
        int w = (int)MathF.Ceiling(MeasureWidth(text, size)) + 2 * margin, h = (int)MathF.Ceiling(size * 1.5f) + 2 * margin;
        if (scratch.Id == 0 || scratch.Texture.Width < w || scratch.Texture.Height < h)
        {
            if (scratch.Id != 0) UnloadRenderTexture(scratch);
            scratch = Gfx.LoadTarget(Math.Max(w, scratch.Texture.Width), Math.Max(h, scratch.Texture.Height));
        }
        if (k.Picture.Id == 0 || k.Picture.Texture.Width != w || k.Picture.Texture.Height != h)
        {
            Release(k);
            k.Picture = Gfx.LoadTarget(w, h);
            SetTextureFilter(k.Picture.Texture, TextureFilter.Point);
            if (!keptList.Contains(k)) keptList.Add(k);
        }

        // The nine passes as they are drawn on the screen, into premultiplied colour.
        BeginTextureMode(scratch);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Gfx.BeginPremultiplied();
        DrawRun(text, new Vector2(margin, margin), size, k.Fill, k.Outline, outlined: true);
        EndBlendMode();
        EndTextureMode();

        BeginTextureMode(k.Picture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        BeginShaderMode(straighten);
        var st = scratch.Texture;
        DrawTexturePro(st, new Rectangle(0, st.Height - h, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndShaderMode();
        Rlgl.EnableColorBlend();
        EndTextureMode();

        k.Margin = margin;
        k.Ready = true;
    }

    static void Release(Kept k)
    {
        if (k.Picture.Id != 0) UnloadRenderTexture(k.Picture);
        k.Picture = default;
        k.Ready = false;
    }

    /// <summary>Lets the kept pictures go; the GPU side must still be open.</summary>
    public void Dispose()
    {
        foreach (var k in keptList) Release(k);
        keptList.Clear();
        pending.Clear();
        if (scratch.Id != 0) UnloadRenderTexture(scratch);
        scratch = default;
        if (straighten.Id != 0 && straighten.Id != Rlgl.GetShaderIdDefault()) UnloadShader(straighten);
        straighten = default;
        straightenTried = false;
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
