using System.Numerics;
using Raylib_cs;
using Tidecatcher.Engine;
using static Raylib_cs.Raylib;
using Camera = Tidecatcher.Engine.Camera;
using Color = Tidecatcher.Engine.Color;
using Transform = Tidecatcher.Engine.Transform;

namespace Tidecatcher.Desktop;

/// <summary>
/// Draws the world: every live camera by depth (those filming into a render texture first), and
/// for each camera every live renderer on its layers, by sorting order then hierarchy order.
/// </summary>
internal sealed class WorldRenderer(TextureCache textures, TextPainter text) : IDisposable
{
    readonly record struct Entry(Renderer Renderer, int Index);

    /// <summary>World to pixels for one camera: orthographic, world y up, pixel y down.</summary>
    readonly struct View(Camera cam, int width, int height)
    {
        readonly Vector3 center = cam.Transform.Position;
        public readonly float PixelsPerUnit = height / (2f * MathF.Max(1e-4f, cam.OrthographicSize));
        public readonly int Width = width, Height = height;

        public Vector2 ToScreen(Vector3 p) =>
            new(Width / 2f + (p.X - center.X) * PixelsPerUnit, Height / 2f - (p.Y - center.Y) * PixelsPerUnit);

        public Vector2 ToScreen(Vector2 p) => ToScreen(new Vector3(p, 0f));

        public Vector2 ToWorld(Vector2 s) =>
            new(center.X + (s.X - Width / 2f) / PixelsPerUnit, center.Y - (s.Y - Height / 2f) / PixelsPerUnit);
    }

    static readonly Comparison<Entry> ByOrder = (a, b) =>
    {
        int c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    static readonly Comparison<(Camera cam, int index)> ByDepth = (a, b) =>
    {
        int c = a.cam.Depth.CompareTo(b.cam.Depth);
        return c != 0 ? c : a.index.CompareTo(b.index);
    };

    readonly List<Entry> renderers = new(256);
    readonly List<(Camera cam, int index)> cameras = new(4);
    readonly List<Renderer> scratchRenderers = new(8);
    readonly List<Camera> scratchCameras = new(2);
    readonly List<Vector2> points = new(256);
    readonly List<Vector2> uvs = new(256);
    readonly List<int> indices = new(768);
    readonly List<float> widths = new(64);
    readonly List<Color> colors = new(64);
    readonly Triangulator triangulator = new();
    readonly SlabFill slabs = new();
    readonly List<Vector2> slabCorners = new(512);
    int visited;

    /// <summary>Whether any camera this frame drew onto the screen.</summary>
    public bool DrewScreen { get; private set; }

    /// <summary>Gathers this frame's cameras and renderers in hierarchy order.</summary>
    public void Collect(World world)
    {
        textures.PrepareScene(world);
        renderers.Clear();
        cameras.Clear();
        visited = 0;
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].Transform);
        renderers.Sort(ByOrder);
        cameras.Sort(ByDepth);
    }

    /// <summary>
    /// Works out what the screen's first camera draws in one pass over its cover, for a screen of
    /// <paramref name="width"/>×<paramref name="height"/>; call after <see cref="Collect"/>, before the last
    /// frame is shown, so that this work overlaps the rasteriser finishing that frame. With
    /// <paramref name="keepCover"/> false the cover is not kept as a copy of the screen (while the UI holds
    /// a screen-sized picture of its own, to hold one at a time).
    /// </summary>
    public void Prepare(int width, int height, bool keepCover = true)
    {
        tintCamera = null;
        tint.MayKeep = keepCover;
        if (!tint.Ready) return;
        foreach (var (cam, _) in cameras)
        {
            if (cam.TargetTexture is not null) continue;
            var view = new View(cam, width, height);
            var (cover, fill) = Layers(cam, view);
            if (cover is not null && fill is not null && PrepareTint(cover, fill, view))
            {
                tintCamera = cam;
                tintCover = cover;
                tintFill = fill;
            }
            break;
        }
        // A scene without a sea (the lobby) has no use for the kept picture.
        if (tintCamera is null) tint.Release();
    }

    void Visit(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        int index = visited++;
        scratchRenderers.Clear();
        go.GetComponents(scratchRenderers);
        foreach (var r in scratchRenderers)
            if (r.IsActiveAndEnabled) renderers.Add(new Entry(r, index));
        scratchCameras.Clear();
        go.GetComponents(scratchCameras);
        foreach (var c in scratchCameras)
            if (c.IsActiveAndEnabled) cameras.Add((c, index));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    /// <summary>Cameras that film into render textures; call before the screen pass.</summary>
    public void DrawOffscreen()
    {
        foreach (var (cam, _) in cameras)
        {
            if (cam.TargetTexture is not { } rt) continue;
            var target = textures.Get(rt);
            BeginTextureMode(target);
            DrawCamera(cam, new View(cam, rt.Width, rt.Height));
            EndTextureMode();
        }
    }

    /// <summary>Cameras that draw on the screen.</summary>
    public void DrawScreen(int width, int height)
    {
        DrewScreen = false;
        foreach (var (cam, _) in cameras)
        {
            if (cam.TargetTexture is not null) continue;
            DrawCamera(cam, new View(cam, width, height));
            DrewScreen = true;
        }
    }

    static bool Culled(Renderer r, int mask)
    {
        int layer = r.GameObject.Layer;
        return layer is >= 0 and < 32 && (mask & (1 << layer)) == 0;
    }

    /// <summary>
    /// The camera's first picture if it is opaque and covers the whole view (then it needs neither the
    /// clear under it nor blending: both only cost fill), and a translucent plain fill drawn right over
    /// it (the sea over the sky), which can be drawn with it in one pass.
    /// </summary>
    (SpriteRenderer? cover, SpriteShape? fill) Layers(Camera cam, View view)
    {
        int mask = cam.CullingMask;
        SpriteRenderer? cover = null;
        SpriteShape? fill = null;
        bool next = false;
        foreach (var (r, _) in renderers)
        {
            if (Culled(r, mask)) continue;
            if (next)
            {
                if (r is SpriteShape sh && CanTint(cover!, sh)) fill = sh;
                break;
            }
            if (r is not SpriteRenderer s || !Covers(s, view)) break;
            cover = s;
            next = true;
        }
        return (cover, fill);
    }

    void DrawCamera(Camera cam, View view)
    {
        int mask = cam.CullingMask;
        var (cover, _) = Layers(cam, view);
        // The fill over the cover goes with it only as worked out before the frame (see Prepare).
        SpriteShape? tinted = tintCamera == cam && tintCover == cover ? tintFill : null;
        // A render texture keeps its clear colour's alpha, so what a raw image shows can sit on a picture.
        if (cam.ClearsBackground && cover is null)
            ClearBackground(Colors.ToRaylib(cam.TargetTexture is null ? cam.BackgroundColor.WithAlpha(1f) : cam.BackgroundColor));
        foreach (var (r, _) in renderers)
        {
            if (Culled(r, mask)) continue;
            if (r == cover && tinted is not null)
            {
                // Not handed to the driver on its own: software GL wakes its threads for each batch it is
                // handed, and that costs this thread more than sending the rest of the frame.
                tint.Draw(tintTexture, tintRect, tintFlipX, tintFlipY, tintColour, view.Width, view.Height, runTop, runBottom);
                continue;
            }
            if (r == cover)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                DrawSprite(cover, view);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                continue;
            }
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s, view); break;
                case LineRenderer l: DrawLine(l, view); break;
                case ParticleSystem p: DrawParticles(p, view); break;
                // The fill went with the cover; its outline is the one worked out then.
                case SpriteShape sh when sh == tinted: DrawOutline(sh, tintPoints, view); break;
                case SpriteShape sh: DrawShape(sh, view); break;
                case TextMesh tm: DrawTextMesh(tm, view); break;
                case SkeletonAnimation sk: DrawSkeleton(sk, view); break;
            }
        }
    }

    /// <summary>The z turn of a world rotation in degrees, counter-clockwise.</summary>
    static float Degrees(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }

    void DrawPicture(Sprite sprite, Vector2 at, Vector2 scale, float degrees, bool flipX, bool flipY, Color tint, View view)
    {
        if (tint.A <= 0f) return;
        var size = sprite.WorldSize * view.PixelsPerUnit;
        float w = size.X * MathF.Abs(scale.X), h = size.Y * MathF.Abs(scale.Y);
        bool fx = flipX ^ (scale.X < 0f), fy = flipY ^ (scale.Y < 0f);
        // Wholly off the view (whatever the pivot and turn): nothing to draw. A picture not painted
        // yet is painted meanwhile on another thread, so it is ready when it comes into view.
        float reach = w + h;
        if (at.X + reach < 0f || at.Y + reach < 0f || at.X - reach > view.Width || at.Y - reach > view.Height)
        {
            if (!textures.IsReady(sprite)) textures.PaintAhead(sprite);
            return;
        }
        if (textures.TryGet(sprite, out var tex))
            Gfx.Picture(tex, at, w, h, sprite.Pivot, degrees, fx, fy, Colors.ToRaylib(tint));
        else
            Gfx.Missing(at, w, h, sprite.Pivot, degrees);
    }

    bool Covers(SpriteRenderer r, View view)
    {
        if (r.Sprite is not { } sprite || r.Color.A < 1f || !textures.IsOpaque(sprite)) return false;
        if (MathF.Abs(Degrees(r.Transform.Rotation)) > 1e-3f) return false;
        var (rect, _, _) = Unturned(r, sprite, view);
        return rect.X <= 0f && rect.Y <= 0f && rect.X + rect.Width >= view.Width && rect.Y + rect.Height >= view.Height;
    }

    /// <summary>Where an unturned sprite's picture lies on the screen, and whether it is drawn mirrored.</summary>
    static (Rectangle rect, bool flipX, bool flipY) Unturned(SpriteRenderer r, Sprite sprite, View view)
    {
        var t = r.Transform;
        var s = t.LossyScale;
        var size = sprite.WorldSize * view.PixelsPerUnit;
        float w = size.X * MathF.Abs(s.X), h = size.Y * MathF.Abs(s.Y);
        bool fx = r.FlipX ^ (s.X < 0f), fy = r.FlipY ^ (s.Y < 0f);
        float px = fx ? 1f - sprite.Pivot.X : sprite.Pivot.X, py = fy ? 1f - sprite.Pivot.Y : sprite.Pivot.Y;
        var at = view.ToScreen(t.Position);
        return (new Rectangle(at.X - px * w, at.Y - (1f - py) * h, w, h), fx, fy);
    }

    void DrawSprite(SpriteRenderer r, View view)
    {
        if (r.Sprite is not { } sprite) return;
        var t = r.Transform;
        var s = t.LossyScale;
        DrawPicture(sprite, view.ToScreen(t.Position), new Vector2(s.X, s.Y), Degrees(t.Rotation), r.FlipX, r.FlipY, r.Color, view);
    }

    void DrawLine(LineRenderer l, View view)
    {
        int n = l.PositionCount;
        if (n < 2) return;
        points.Clear();
        widths.Clear();
        colors.Clear();
        float total = 0f;
        var prev = l.GetWorldPosition(0);
        for (int i = 1; i < n; i++)
        {
            var p = l.GetWorldPosition(i);
            total += Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(prev.X, prev.Y));
            prev = p;
        }
        float run = 0f;
        prev = l.GetWorldPosition(0);
        for (int i = 0; i < n; i++)
        {
            var p = l.GetWorldPosition(i);
            run += Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(prev.X, prev.Y));
            prev = p;
            float f = total > 0f ? run / total : i / (float)(n - 1);
            points.Add(view.ToScreen(p));
            widths.Add(MathF.Max(1f, Mathf.LerpUnclamped(l.StartWidth, l.EndWidth, f) * view.PixelsPerUnit));
            colors.Add(Color.Lerp(l.StartColor, l.EndColor, f) * l.Color);
        }
        Gfx.Strip(points, widths, colors, l.Loop);
    }

    void DrawParticles(ParticleSystem ps, View view)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        var sprite = ps.Sprite;
        Texture2D dot = default;
        bool hasSprite = sprite is not null && textures.TryGet(sprite, out dot);
        if (!hasSprite) dot = textures.SoftDot;
        var center = new Vector2(0.5f, 0.5f);
        foreach (ref readonly var p in particles)
        {
            var (color, size) = ps.Look(p);
            if (color.A <= 0.004f || size <= 0f) continue;
            var pos = ps.WorldSpace ? p.Position : ps.Transform.TransformPoint(p.Position);
            float px = size * view.PixelsPerUnit;
            if (hasSprite)
            {
                // A sprite particle keeps its picture's shape, its larger side as big as the particle.
                float aspect = sprite!.Height == 0 ? 1f : sprite.Width / (float)sprite.Height;
                float w = aspect >= 1f ? px : px * aspect, h = aspect >= 1f ? px / aspect : px;
                Gfx.Picture(dot, view.ToScreen(pos), w, h, center, p.Rotation, false, false, Colors.ToRaylib(color));
            }
            else
            {
                Gfx.Picture(dot, view.ToScreen(pos), px, px, center, 0f, false, false, Colors.ToRaylib(color));
            }
        }
    }

    readonly CoverTint tint = new();
    int[] runTop = [], runBottom = [];
    readonly List<Vector2> tintPoints = new(256);
    // What Prepare worked out for this frame's one-pass cover.
    Camera? tintCamera;
    SpriteRenderer? tintCover;
    SpriteShape? tintFill;
    Texture2D tintTexture;
    Rectangle tintRect;
    bool tintFlipX, tintFlipY;
    Raylib_cs.Color tintColour;

    /// <summary>Lets the shader go; the GPU side must still be open.</summary>
    public void Dispose() => tint.Dispose();

    bool CanTint(SpriteRenderer cover, SpriteShape shape)
    {
        var fill = shape.FillColor * shape.Color;
        var c = Colors.ToRaylib(cover.Color);
        return !shape.IsOpenEnded && shape.FillTexture is null && fill.A > 0f && fill.A < 1f
            && c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;
    }

    /// <summary>The rows the fill covers in each column, for one pass over the cover; false when the outline does not allow it.</summary>
    bool PrepareTint(SpriteRenderer cover, SpriteShape shape, View view)
    {
        if (!textures.TryGet(cover.Sprite!, out var tex)) return false;
        // The runs are worked out for pixels the size of the view's.
        if (GetRenderWidth() != view.Width || GetRenderHeight() != view.Height) return false;
        shape.Tessellate(tintPoints, 8);
        if (tintPoints.Count < 3) return false;
        for (int i = 0; i < tintPoints.Count; i++) tintPoints[i] = view.ToScreen(tintPoints[i]);
        if (!slabs.Fill(tintPoints, slabCorners, indices)) return false;
        if (runTop.Length != view.Width)
        {
            runTop = new int[view.Width];
            runBottom = new int[view.Width];
        }
        ColumnRuns.Find(slabCorners, indices, view.Width, view.Height, runTop, runBottom);
        (tintRect, tintFlipX, tintFlipY) = Unturned(cover, cover.Sprite!, view);
        tintTexture = tex;
        tintColour = Colors.ToRaylib(shape.FillColor * shape.Color);
        return true;
    }

    void DrawShape(SpriteShape shape, View view)
    {
        shape.Tessellate(points, 8);
        if (points.Count < 2) return;
        for (int i = 0; i < points.Count; i++) points[i] = view.ToScreen(points[i]);

        var fillColour = shape.FillColor * shape.Color;
        if (!shape.IsOpenEnded && points.Count >= 3 && fillColour.A > 0f)
        {
            List<Vector2> corners = slabCorners;
            if (!slabs.Fill(points, slabCorners, indices))
            {
                // Not x-monotone: a general triangulation of the outline itself.
                triangulator.Triangulate(points, indices);
                corners = points;
            }
            uint texId = 0;
            List<Vector2>? uv = null;
            var fillTexture = shape.FillTexture;
            if (fillTexture is not null && textures.TryGet(fillTexture, out var tex))
            {
                // The fill picture repeats in world space at its own pixel density.
                uvs.Clear();
                foreach (var c in corners)
                {
                    var w = view.ToWorld(c);
                    uvs.Add(new Vector2(w.X * fillTexture.PixelsPerUnit / fillTexture.Width, -w.Y * fillTexture.PixelsPerUnit / fillTexture.Height));
                }
                SetTextureWrap(tex, TextureWrap.Repeat);
                texId = tex.Id;
                uv = uvs;
            }
            Gfx.Triangles(corners, indices, Colors.ToRaylib(fillColour), texId, uv);
        }
        DrawOutline(shape, points, view);
    }

    /// <summary>The shape's outline through its corners on the screen.</summary>
    void DrawOutline(SpriteShape shape, List<Vector2> corners, View view)
    {
        var outline = shape.OutlineColor * shape.Color;
        if (outline.A <= 0f || shape.OutlineWidth <= 0f || corners.Count < 2) return;
        widths.Clear();
        colors.Clear();
        float w = MathF.Max(1f, shape.OutlineWidth * view.PixelsPerUnit);
        for (int i = 0; i < corners.Count; i++)
        {
            widths.Add(w);
            colors.Add(outline);
        }
        Gfx.Strip(corners, widths, colors, !shape.IsOpenEnded);
    }

    void DrawTextMesh(TextMesh tm, View view)
    {
        var t = tm.Transform;
        float size = tm.CharacterSize * MathF.Abs(t.LossyScale.Y) * view.PixelsPerUnit;
        var at = view.ToScreen(t.Position);
        text.DrawBlock(tm, tm.Text, new TextBox(at.X, at.Y, 0f, 0f), size, size, tm.Anchor, wrap: false, bestFit: false, 1f,
            tm.Color, tm.OutlineColor);
    }

    void DrawSkeleton(SkeletonAnimation sk, View view)
    {
        var t = sk.Transform;
        var s = t.LossyScale;
        float baseTurn = Degrees(t.Rotation);
        var slots = sk.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var a = sk.GetAttachment(slot);
            if (a?.Sprite is not { } sprite) continue;
            var at = view.ToScreen(t.TransformPoint(new Vector3(a.Offset, 0f)));
            DrawPicture(sprite, at, new Vector2(s.X, s.Y) * a.Scale, baseTurn + a.Rotation, false, false, sk.Color * slot.Color, view);
        }
    }
}
