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
    int screenHeight;

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        this.screenHeight = screenHeight;
        text.BeginFrame();
        canvases.Clear();
        visited = 0;
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) FindCanvases(roots[i].Transform);
        canvases.Sort(ByOrder);
        foreach (var (canvas, _) in canvases)
        {
            scale = canvas.ScaleFactor;
            DrawNode(canvas.Transform, canvas.RootRect, root: true);
        }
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

    void DrawNode(Transform t, Rect parent, bool root)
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
            var px = ToPixels(rect);
            switch (g)
            {
                case Image img: DrawImage(img, px); break;
                case RawImage raw: DrawRaw(raw, px); break;
                case Text label: DrawText(label, px); break;
            }
        }
        var children = t.Children;
        var mask = go.GetComponent<RectMask2D>();
        bool clips = mask is not null && mask.IsActiveAndEnabled;
        if (clips) PushClip(ToPixels(rect));
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], rect, root: false);
        if (clips) PopClip();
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
            text.Clip = null;
        }
    }

    void ApplyClip(Rectangle r)
    {
        BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        text.Clip = r;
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
            label.Alignment, label.Wrap, label.BestFit, label.LineSpacing, label.Color, label.OutlineColor, cache: true);
    }
}
