using System.Numerics;
using Raylib_cs;
using Tidecatcher.Engine;
using static Raylib_cs.Raylib;
using Color = Tidecatcher.Engine.Color;
using Image = Tidecatcher.Engine.Image;
using Rect = Tidecatcher.Engine.Rect;
using Transform = Tidecatcher.Engine.Transform;

namespace Tidecatcher.Desktop;

/// <summary>
/// Draws every root canvas over the world, lowest sorting order first; inside a canvas, graphics in
/// hierarchy order, skipping inactive objects and disabled graphics.
/// </summary>
internal sealed class UiRenderer(TextureCache textures, TextPainter text)
{
    static readonly Comparison<(Canvas canvas, int index)> ByOrder = (a, b) =>
    {
        int c = a.canvas.SortingOrder.CompareTo(b.canvas.SortingOrder);
        return c != 0 ? c : a.index.CompareTo(b.index);
    };

    readonly List<(Canvas canvas, int index)> canvases = new(8);
    readonly List<Canvas> scratchCanvas = new(2);
    readonly List<Graphic> scratchGraphics = new(4);
    readonly List<Vector2> fan = new(8);
    readonly List<Vector2> fanUv = new(8);
    readonly List<int> fanIndices = new(24);
    readonly List<float> angles = new(8);
    int visited;
    float scale;
    int screenHeight, screenWidth;
    readonly List<Rectangle> recordClips = new(4);

    /// <summary>
    /// Runs a throwaway clip list through what the clip stacks do, so that this list of a raylib type,
    /// which the ahead-of-time build cannot hold, is compiled off the frame that first draws a masked
    /// view (the result panel's list of catches).
    /// </summary>
    internal static void WarmClips()
    {
        var list = new List<Rectangle>(1) { default };
        _ = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    enum OpKind : byte { Image, Raw, Text, PushClip, PopClip }

    /// <summary>
    /// One drawing step of the UI with what its pixels depend on, so a frame's steps can be compared
    /// with an earlier frame's: equal steps draw equal pixels.
    /// </summary>
    struct Op
    {
        public OpKind Kind;
        public bool Volatile;
        public byte Depth;
        public Graphic? Graphic;
        public Rectangle Px;
        public float Scale;
        public object? Ref;
        public Color Color, Color2;
        public float A, B, C;
        public int I;
        public Rect Uv;

        public readonly bool Same(in Op o) =>
            !Volatile && !o.Volatile && Kind == o.Kind && ReferenceEquals(Graphic, o.Graphic) && Px.X == o.Px.X && Px.Y == o.Px.Y
            && Px.Width == o.Px.Width && Px.Height == o.Px.Height && Scale == o.Scale
            && (ReferenceEquals(Ref, o.Ref) || (Ref is string a && o.Ref is string b && string.Equals(a, b, StringComparison.Ordinal)))
            && Color == o.Color && Color2 == o.Color2 && A == o.A && B == o.B && C == o.C && I == o.I && Uv == o.Uv;
    }

    // Fewer steps than this are cheaper to draw than to keep in a picture.
    const int MinCachedOps = 12;

    List<Op> ops = new(512), previous = new(512);
    readonly List<Op> cachedOps = new(512);
    RenderTexture2D cache;
    int cachedCount, unkept;

    // Frames a kept picture's texture outlives its use, so that a panel opened again soon reuses it.
    const int KeepUnused = 90;

    /// <summary>Whether a screen-sized texture is held for the kept picture.</summary>
    public bool HoldsPicture => cache.Id != 0;
    Rectangle cachedBounds;

    /// <summary>
    /// Draws the canvases. Their steps are gathered first; the longest run of leading steps that drew
    /// the same last frame is kept as a picture and drawn in one go while it stays the same, so a
    /// still screen (or the page under a panel) is not redrawn step by step every frame.
    /// </summary>
    public void Draw(World world, int screenWidth, int screenHeight)
    {
        Gather(world, screenWidth, screenHeight);
        Draw();
    }

    /// <summary>
    /// Whether the gathered UI starts with an opaque picture over the whole screen, so that nothing
    /// drawn under it (the world, a clear) can be seen.
    /// </summary>
    public bool CoversScreen { get; private set; }

    /// <summary>Gathers this frame's steps; <see cref="Draw()"/> then draws them.</summary>
    public void Gather(World world, int screenWidth, int screenHeight)
    {
        this.screenHeight = screenHeight;
        this.screenWidth = screenWidth;
        recordClips.Clear();
        canvases.Clear();
        visited = 0;
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) FindCanvases(roots[i].Transform);
        canvases.Sort(ByOrder);
        ops.Clear();
        foreach (var (canvas, _) in canvases)
        {
            scale = canvas.ScaleFactor;
            RecordNode(canvas.Transform, canvas.RootRect, root: true, 0);
        }
        CoversScreen = ops.Count > 0 && Covers(ops[0]);
    }

    bool Covers(in Op op)
    {
        if (op.Kind != OpKind.Image || op.Depth != 0 || op.Color.A < 1f) return false;
        var img = (Image)op.Graphic!;
        if (img.CornerRadius > 0f || img.PreserveAspect || (img.Type == ImageType.Filled && img.FillAmount < 1f)) return false;
        if (img.Sprite is { } sprite && !textures.IsOpaque(sprite)) return false;
        var r = op.Px;
        return r.X <= 0f && r.Y <= 0f && r.X + r.Width >= screenWidth && r.Y + r.Height >= screenHeight;
    }

    /// <summary>Draws the steps gathered last.</summary>
    public void Draw()
    {
        int start = 0;
        if (FrameProbe.Census is not null)
        {
            // A benchmark's census counts what the screen shows, so this frame draws every step itself.
            for (int i = 0; i < ops.Count; i++) Execute(ops[i]);
            (previous, ops) = (ops, previous);
            return;
        }
        if (cachedCount > 0 && (cache.Texture.Width != screenWidth || cache.Texture.Height != screenHeight || Differ(cachedOps, ops) < cachedCount))
            cachedCount = 0;
        int stable = Differ(previous, ops);
        // Only up to a step outside every clip, so what follows starts from the screen's own state.
        while (stable > 0 && ops[stable - 1].Depth != 0) stable--;
        // A new picture when there is none, or when the still part has grown well past the kept one.
        if (stable >= MinCachedOps && (cachedCount == 0 || stable >= cachedCount + MinCachedOps)) Keep(stable, screenWidth, screenHeight);
        // A picture no longer kept (the panel closed) lets its texture go after a while.
        unkept = cachedCount > 0 ? 0 : unkept + 1;
        if (unkept > KeepUnused && cache.Id != 0)
        {
            UnloadRenderTexture(cache);
            cache = default;
        }
        if (cachedCount > 0)
        {
            start = cachedCount;
            var b = cachedBounds;
            FrameProbe.Record(new CensusOp(CensusKind.Picture, b.Width, b.Height, 0f));
            // A picture that starts with an opaque screen-wide step is opaque all over: no blending.
            if (CoversScreen)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            else BeginBlendMode(BlendMode.AlphaPremultiply);
            DrawTexturePro(cache.Texture, new Rectangle(b.X, screenHeight - b.Y - b.Height, b.Width, -b.Height), b, Vector2.Zero, 0f, Raylib_cs.Color.White);
            if (CoversScreen)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            else EndBlendMode();
        }
        for (int i = start; i < ops.Count; i++) Execute(ops[i]);
        (previous, ops) = (ops, previous);
    }

    /// <summary>How many leading steps the two lists have in common.</summary>
    static int Differ(List<Op> a, List<Op> b)
    {
        int n = Math.Min(a.Count, b.Count), i = 0;
        while (i < n && a[i].Same(b[i])) i++;
        return i;
    }

    void Keep(int count, int width, int height)
    {
        if (cache.Id == 0 || cache.Texture.Width != width || cache.Texture.Height != height)
        {
            if (cache.Id != 0) UnloadRenderTexture(cache);
            cache = Gfx.LoadTarget(width, height);
            if (cache.Id == 0) return;
        }
        float x0 = width, y0 = height, x1 = 0, y1 = 0;
        for (int i = 0; i < count; i++)
        {
            var r = ops[i].Px;
            if (ops[i].Kind is OpKind.PushClip or OpKind.PopClip || r.Width <= 0 || r.Height <= 0) continue;
            // Outlines and glyphs reach a little past a label's box.
            float m = ops[i].Kind == OpKind.Text ? ops[i].A + 8f : 1f;
            x0 = MathF.Min(x0, r.X - m); y0 = MathF.Min(y0, r.Y - m);
            x1 = MathF.Max(x1, r.X + r.Width + m); y1 = MathF.Max(y1, r.Y + r.Height + m);
        }
        x0 = MathF.Max(0, MathF.Floor(x0)); y0 = MathF.Max(0, MathF.Floor(y0));
        x1 = MathF.Min(width, MathF.Ceiling(x1)); y1 = MathF.Min(height, MathF.Ceiling(y1));
        if (x1 <= x0 || y1 <= y0) return;
        cachedBounds = new Rectangle(x0, y0, x1 - x0, y1 - y0);

        BeginTextureMode(cache);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Premultiplied colour, so drawn back with the premultiplied blend it equals the steps drawn on the screen.
        Gfx.BeginPremultiplied();
        for (int i = 0; i < count; i++) Execute(ops[i]);
        EndBlendMode();
        EndTextureMode();
        cachedOps.Clear();
        for (int i = 0; i < count; i++) cachedOps.Add(ops[i]);
        cachedCount = count;
    }

    void Execute(in Op op)
    {
        scale = op.Scale;
        switch (op.Kind)
        {
            case OpKind.Image: DrawImage((Image)op.Graphic!, op.Px); break;
            case OpKind.Raw: DrawRaw((RawImage)op.Graphic!, op.Px); break;
            case OpKind.Text: DrawText((Text)op.Graphic!, op.Px); break;
            case OpKind.PushClip: PushClip(op.Px); break;
            case OpKind.PopClip: PopClip(); break;
        }
    }

    void RecordNode(Transform t, Rect parent, bool root, int depth)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var rect = root ? parent : t is RectTransform rt ? rt.LayoutIn(parent) : parent;
        scratchGraphics.Clear();
        go.GetComponents(scratchGraphics);
        for (int i = 0; i < scratchGraphics.Count; i++)
        {
            var g = scratchGraphics[i];
            if (!g.IsActiveAndEnabled) continue;
            var op = new Op { Graphic = g, Px = ToPixels(rect), Scale = scale, Color = g.Color, Depth = (byte)Math.Min(depth, 255) };
            if (Outside(op.Px, g is Text label0 ? label0.FontSize * scale : 2f)) continue;
            switch (g)
            {
                case Image img:
                    op.Kind = OpKind.Image;
                    op.Ref = img.Sprite;
                    op.I = (int)img.Type | (int)img.FillMethod << 4 | (img.PreserveAspect ? 1 << 8 : 0);
                    op.A = img.FillAmount;
                    op.B = img.CornerRadius;
                    break;
                case RawImage raw:
                    op.Kind = OpKind.Raw;
                    op.Ref = raw.Sprite;
                    op.Uv = raw.UvRect;
                    // A camera's picture changes without the image changing.
                    op.Volatile = raw.Texture is not null;
                    break;
                case Text label:
                    op.Kind = OpKind.Text;
                    op.Ref = label.Value;
                    op.Color2 = label.OutlineColor;
                    op.A = label.FontSize;
                    op.B = label.MinFontSize;
                    op.C = label.LineSpacing;
                    op.I = (int)label.Alignment | (label.Wrap ? 1 << 8 : 0) | (label.BestFit ? 1 << 9 : 0);
                    break;
                default:
                    continue;
            }
            ops.Add(op);
        }
        var children = t.Children;
        var mask = go.GetComponent<RectMask2D>();
        bool clips = mask is not null && mask.IsActiveAndEnabled;
        if (clips)
        {
            var px = ToPixels(rect);
            ops.Add(new Op { Kind = OpKind.PushClip, Px = px, Scale = scale, Depth = (byte)Math.Min(depth + 1, 255) });
            if (recordClips.Count > 0)
            {
                var top = recordClips[^1];
                float x0 = MathF.Max(px.X, top.X), y0 = MathF.Max(px.Y, top.Y);
                px = new Rectangle(x0, y0, MathF.Max(0, MathF.Min(px.X + px.Width, top.X + top.Width) - x0), MathF.Max(0, MathF.Min(px.Y + px.Height, top.Y + top.Height) - y0));
            }
            recordClips.Add(px);
        }
        for (int i = 0; i < children.Count; i++) RecordNode(children[i], rect, root: false, clips ? depth + 1 : depth);
        if (clips)
        {
            recordClips.RemoveAt(recordClips.Count - 1);
            ops.Add(new Op { Kind = OpKind.PopClip, Scale = scale, Depth = (byte)Math.Min(depth + 1, 255) });
        }
    }

    /// <summary>Whether a graphic's box, grown by <paramref name="margin"/>, misses the screen and the clip it is in.</summary>
    bool Outside(Rectangle r, float margin)
    {
        float x0 = 0, y0 = 0, x1 = screenWidth, y1 = screenHeight;
        if (recordClips.Count > 0)
        {
            var c = recordClips[^1];
            (x0, y0, x1, y1) = (c.X, c.Y, c.X + c.Width, c.Y + c.Height);
        }
        return r.X - margin >= x1 || r.Y - margin >= y1 || r.X + r.Width + margin <= x0 || r.Y + r.Height + margin <= y0;
    }

    /// <summary>Lets the kept picture go; the GPU side must still be open.</summary>
    public void Dispose()
    {
        if (cache.Id != 0) UnloadRenderTexture(cache);
        cache = default;
        cachedCount = 0;
    }

    void FindCanvases(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        int index = visited++;
        scratchCanvas.Clear();
        go.GetComponents(scratchCanvas);
        if (scratchCanvas.Count > 0 && t is RectTransform)
        {
            var canvas = scratchCanvas[0];
            if (canvas.IsActiveAndEnabled) canvases.Add((canvas, index));
            // Canvases further down belong to this one's tree and draw with it.
            return;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) FindCanvases(children[i]);
    }

    readonly List<Rectangle> clips = new(4);

    void PushClip(Rectangle r)
    {
        if (clips.Count > 0)
        {
            var top = clips[^1];
            float x0 = MathF.Max(r.X, top.X), y0 = MathF.Max(r.Y, top.Y);
            float x1 = MathF.Min(r.X + r.Width, top.X + top.Width), y1 = MathF.Min(r.Y + r.Height, top.Y + top.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        clips.Add(r);
        ApplyClip(r);
    }

    void PopClip()
    {
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0) ApplyClip(clips[^1]);
        else
        {
            EndScissorMode();
        }
    }

    void ApplyClip(Rectangle r)
    {
        BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>Canvas units (y up) to screen pixels (y down).</summary>
    Rectangle ToPixels(Rect r) =>
        new(r.X * scale, screenHeight - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);

    void DrawImage(Image img, Rectangle px)
    {
        var color = img.Color;
        if (color.A <= 0f || px.Width <= 0f || px.Height <= 0f) return;
        var tint = Colors.ToRaylib(color);
        bool filled = img.Type == ImageType.Filled;
        float f = img.FillAmount;
        if (filled && f <= 0f) return;

        if (img.Sprite is { } sprite)
        {
            if (!textures.TryGet(sprite, out var tex))
            {
                DrawRectangleRec(px, Raylib_cs.Color.Magenta);
                return;
            }
            var dest = img.PreserveAspect ? Fit(px, sprite.Width, sprite.Height) : px;
            if (!filled || f >= 1f)
            {
                Census(dest);
                DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, tint);
                return;
            }
            switch (img.FillMethod)
            {
                case FillMethod.Horizontal:
                    Census(dest);
                    DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * f, tex.Height), dest with { Width = dest.Width * f }, Vector2.Zero, 0f, tint);
                    break;
                case FillMethod.Vertical:
                    Census(dest);
                    DrawTexturePro(tex, new Rectangle(0, tex.Height * (1f - f), tex.Width, tex.Height * f),
                        new Rectangle(dest.X, dest.Y + dest.Height * (1f - f), dest.Width, dest.Height * f), Vector2.Zero, 0f, tint);
                    break;
                default:
                    Radial(dest, f, tint, tex.Id);
                    break;
            }
            return;
        }

        if (filled && f < 1f && img.FillMethod == FillMethod.Radial360)
        {
            Radial(px, f, tint, 0);
            return;
        }
        var part = px;
        if (filled && f < 1f)
        {
            part = img.FillMethod == FillMethod.Horizontal
                ? px with { Width = px.Width * f }
                : new Rectangle(px.X, px.Y + px.Height * (1f - f), px.Width, px.Height * f);
        }
        if (img.CornerRadius <= 0f)
        {
            FrameProbe.Record(new CensusOp(CensusKind.Rect, part.Width, part.Height, 0f));
            DrawRectangleRec(part, tint);
            return;
        }
        // A partly filled rounded bar keeps the rounded ends of the whole bar: clip, don't squash.
        bool clip = filled && f < 1f;
        if (clip) BeginScissorMode((int)MathF.Floor(part.X), (int)MathF.Floor(part.Y), (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
        float radius = img.CornerRadius * scale;
        FrameProbe.Record(new CensusOp(CensusKind.RoundedRect, px.Width, px.Height, radius));
        DrawRectangleRounded(px, Math.Clamp(2f * radius / MathF.Min(px.Width, px.Height), 0f, 1f), 0, tint);
        if (clip)
        {
            // Back to the mask this image sits in, if any.
            if (clips.Count > 0) ApplyClip(clips[^1]);
            else EndScissorMode();
        }
    }

    static void Census(Rectangle r) => FrameProbe.Record(new CensusOp(CensusKind.Picture, r.Width, r.Height, 0f));

    static Rectangle Fit(Rectangle box, int width, int height)
    {
        if (width <= 0 || height <= 0) return box;
        float k = MathF.Min(box.Width / width, box.Height / height);
        float w = width * k, h = height * k;
        return new Rectangle(box.X + (box.Width - w) / 2f, box.Y + (box.Height - h) / 2f, w, h);
    }

    /// <summary>A radial fill: clockwise from twelve o'clock, the covered part of the rectangle as a fan.</summary>
    void Radial(Rectangle r, float amount, Raylib_cs.Color tint, uint textureId)
    {
        var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        float hw = r.Width / 2f, hh = r.Height / 2f;
        float start = -MathF.PI / 2f, end = start + MathF.Tau * amount;
        angles.Clear();
        angles.Add(start);
        // Corners, so every fan triangle ends on one straight side of the rectangle.
        Span<float> corners = [MathF.Atan2(-hh, hw), MathF.Atan2(hh, hw), MathF.Atan2(hh, -hw), MathF.Atan2(-hh, -hw)];
        foreach (var a0 in corners)
        {
            float a = a0;
            while (a <= start) a += MathF.Tau;
            if (a < end) angles.Add(a);
        }
        angles.Add(end);
        angles.Sort();

        fan.Clear();
        fanUv.Clear();
        fanIndices.Clear();
        fan.Add(c);
        fanUv.Add(new Vector2(0.5f, 0.5f));
        foreach (var a in angles)
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float t = MathF.Min(MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X), MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y));
            var p = c + d * t;
            fan.Add(p);
            fanUv.Add(new Vector2((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height));
        }
        for (int i = 1; i < fan.Count - 1; i++)
        {
            fanIndices.Add(0);
            fanIndices.Add(i);
            fanIndices.Add(i + 1);
        }
        Gfx.Triangles(fan, fanIndices, tint, textureId, textureId != 0 ? fanUv : null);
    }

    void DrawRaw(RawImage raw, Rectangle px)
    {
        if (raw.Color.A <= 0f) return;
        var uv = raw.UvRect;
        var tint = Colors.ToRaylib(raw.Color);
        if (raw.Texture is { } rt)
        {
            var tex = textures.Get(rt).Texture;
            // Render textures are stored bottom row first; a negative height turns them upright.
            var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, -uv.Height * tex.Height);
            Census(px);
            DrawTexturePro(tex, src, px, Vector2.Zero, 0f, tint);
        }
        else if (raw.Sprite is { } sprite)
        {
            if (!textures.TryGet(sprite, out var tex))
            {
                DrawRectangleRec(px, Raylib_cs.Color.Magenta);
                return;
            }
            var src = new Rectangle(uv.X * tex.Width, (1f - uv.Y - uv.Height) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
            Census(px);
            DrawTexturePro(tex, src, px, Vector2.Zero, 0f, tint);
        }
    }

    void DrawText(Text label, Rectangle px)
    {
        text.DrawBlock(label, label.Value, new TextBox(px.X, px.Y, px.Width, px.Height), label.FontSize * scale, label.MinFontSize * scale,
            label.Alignment, label.Wrap, label.BestFit, label.LineSpacing, label.Color, label.OutlineColor);
    }
}
