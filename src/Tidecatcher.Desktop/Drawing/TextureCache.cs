using Raylib_cs;
using Tidecatcher.Engine;
using static Raylib_cs.Raylib;
using Debug = Tidecatcher.Engine.Debug;
using RlImage = Raylib_cs.Image;
using Image = Tidecatcher.Engine.Image;
using Transform = Tidecatcher.Engine.Transform;

namespace Tidecatcher.Desktop;

/// <summary>
/// GPU textures for sprites (painted once, kept on the sprite's host handle while the scene showing
/// holds the sprite), render textures for cameras that film into one, and a soft dot for particles.
/// Everything is unloaded at exit.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>A sprite's texture; <see cref="Valid"/> is false when it has no painter or painting failed.</summary>
    internal sealed class SpriteTexture(TextureCache owner, Texture2D texture, bool valid, bool opaque = false)
    {
        public readonly TextureCache Owner = owner;
        public readonly Texture2D Texture = texture;
        public readonly bool Valid = valid;
        /// <summary>Every pixel fully opaque: the picture can be drawn without blending.</summary>
        public readonly bool Opaque = opaque;
    }

    sealed class TargetTexture(TextureCache owner, RenderTexture2D target)
    {
        public readonly TextureCache Owner = owner;
        public readonly RenderTexture2D Target = target;
    }

    readonly List<Texture2D> textures = new();

    /// <summary>The font that sprite captions are set in; captions are skipped without one.</summary>
    public FontSet? CaptionFont { get; set; }
    readonly List<RenderTexture2D> targets = new();
    Texture2D softDot;

    public Texture2D SoftDot
    {
        get
        {
            if (softDot.Id == 0) softDot = Upload(PaintSoftDot(64), 64, 64);
            return softDot;
        }
    }

    /// <summary>The texture of a sprite; false when the sprite cannot be drawn and should show as a magenta box.</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (sprite.HostHandle is not SpriteTexture st || st.Owner != this)
        {
            // Painted ahead on another thread: wait for it (usually done) rather than paint it twice.
            st = ahead.Remove(sprite, out var painting) ? Upload(sprite, painting.Result) : Upload(sprite, new Made(Pixels.Make(sprite), false));
            Hold(sprite, st);
        }
        texture = st.Texture;
        return st.Valid;
    }

    // Every sprite that holds one of this cache's textures.
    readonly List<Sprite> held = new(256);

    void Hold(Sprite sprite, SpriteTexture st)
    {
        sprite.HostHandle = st;
        held.Add(sprite);
    }

    /// <summary>
    /// Lets go of the textures of sprites the scene now showing does not hold: a player's journey from
    /// the lobby to a stage and back would otherwise keep every picture it ever met. One wanted again is
    /// made again, read back from the disk. True when any texture went.
    /// </summary>
    bool ReleaseUnseen()
    {
        bool released = false;
        for (int i = held.Count - 1; i >= 0; i--)
        {
            var sprite = held[i];
            if (seen.Contains(sprite)) continue;
            if (sprite.HostHandle is SpriteTexture st && st.Owner == this)
            {
                if (st.Valid)
                {
                    uint id = st.Texture.Id;
                    UnloadTexture(st.Texture);
                    textures.RemoveAll(t => t.Id == id);
                    released = true;
                }
                sprite.HostHandle = null;
            }
            held[i] = held[^1];
            held.RemoveAt(held.Count - 1);
        }
        return released;
    }

    /// <summary>A sprite's pixels, and whether its captions are set on them already.</summary>
    readonly record struct Made(PaintedPixels.Rgba? Pixels, bool Captioned);

    readonly Dictionary<Sprite, Task<Made>> ahead = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether the sprite's texture is there without painting anything now.</summary>
    public bool IsReady(Sprite sprite) =>
        sprite.HostHandle is SpriteTexture st && st.Owner == this || ahead.TryGetValue(sprite, out var t) && t.IsCompleted;

    /// <summary>Starts painting a sprite that is not yet seen (it is off the screen) on another thread.</summary>
    public void PaintAhead(Sprite sprite)
    {
        if (sprite.Painter is null || IsReady(sprite) || ahead.ContainsKey(sprite)) return;
        var pixels = Pixels;
        // The captions' letters are made here, on the window's thread; setting them is then safe on a worker.
        var font = CaptionsFont(sprite);
        ahead[sprite] = Task.Run(() => Caption(sprite, pixels.Make(sprite), font));
    }

    /// <summary>The font a sprite's captions are set in, its letters made; null when it has none to set.</summary>
    FontSet? CaptionsFont(Sprite sprite)
    {
        if (sprite.Captions.Count == 0 || CaptionFont is not { } fonts) return null;
        foreach (var c in sprite.Captions)
            if (!string.IsNullOrWhiteSpace(c.Text)) fonts.EnsureGlyphImages(c.Text);
        return fonts;
    }

    /// <summary>The pixels with the sprite's captions set on them, when there is a font for them.</summary>
    static Made Caption(Sprite sprite, PaintedPixels.Rgba? made, FontSet? font) =>
        font is not null && made is { } px ? new Made(px with { Pixels = Captioned(px.Pixels, px.Width, px.Height, sprite.Captions, font.Font) }, true) : new Made(made, false);

    /// <summary>Whether the sprite's picture has no transparent pixel at all (painted, with no captions).</summary>
    public bool IsOpaque(Sprite sprite) => TryGet(sprite, out _) && sprite.HostHandle is SpriteTexture { Opaque: true };

    public RenderTexture2D Get(RenderTexture rt)
    {
        if (rt.HostHandle is TargetTexture t && t.Owner == this) return t.Target;
        var target = Gfx.LoadTarget(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targets.Add(target);
        rt.HostHandle = new TargetTexture(this, target);
        return target;
    }

    SpriteTexture Upload(Sprite sprite, Made made)
    {
        // Captions not set yet (pixels made before the window had its font) are set now.
        if (!made.Captioned && CaptionsFont(sprite) is { } font) made = Caption(sprite, made.Pixels, font);
        if (made.Pixels is not { } px) return new SpriteTexture(this, default, false);
        if (made.Captioned) return new SpriteTexture(this, Upload(px.Pixels, px.Width, px.Height), true);
        return new SpriteTexture(this, Upload(px.Pixels, px.Width, px.Height), true, AllOpaque(px.Pixels));
    }

    /// <summary>Where sprites' pixels come from: painted, or read back from an earlier start.</summary>
    public PaintedPixels Pixels { get; init; } = new(null);

    readonly List<Sprite> toPrepare = new(256);
    readonly List<Sprite> startedAhead = new();
    readonly HashSet<Sprite> seen = new(ReferenceEqualityComparer.Instance);
    string? preparedScene;

    /// <summary>
    /// On the first frame of each scene, makes the textures of every sprite the scene holds (active or
    /// not), painted or read in parallel, so that none is painted one by one in the middle of play.
    /// </summary>
    public void PrepareScene(World world)
    {
        var scene = world.Scenes.ActiveSceneName;
        if (scene == preparedScene) return;
        preparedScene = scene;
        toPrepare.Clear();
        seen.Clear();
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Gather(roots[i].Transform);
        // The driver's copies of small pictures sit between other blocks of its heap: handed back explicitly.
        if (ReleaseUnseen()) NativeHeap.Trim();
        // Those already read or painted ahead go up first, so that their pixels are freed with the first batch's.
        long total = 0, painted = Pixels.PaintedArea;
        foreach (var sprite in startedAhead)
            if (ahead.Remove(sprite, out var painting))
            {
                Hold(sprite, Upload(sprite, painting.Result));
                total += Area(sprite);
            }
        startedAhead.Clear();
        // In batches of a bounded size, so only a few pictures' pixels are alive at once before they are
        // uploaded; each batch's garbage is collected before the next, which then reuses that memory
        // instead of the process growing by a whole scene's worth of painting.
        int most = Math.Max(4, Environment.ProcessorCount / 2);
        for (int start = 0; start < toPrepare.Count;)
        {
            int end = start;
            long area = 0;
            while (end < toPrepare.Count && (end == start || end - start < most && area + Area(toPrepare[end]) <= BatchPixels))
                area += Area(toPrepare[end++]);
            total += area;
            var part = toPrepare.GetRange(start, end - start);
            var fonts = new FontSet?[part.Count];
            for (int i = 0; i < part.Count; i++) fonts[i] = CaptionsFont(part[i]);
            var made = Pixels.Make(part, (i, px) => Caption(part[i], px, fonts[i]));
            for (int i = 0; i < part.Count; i++) Hold(part[i], Upload(part[i], made[i]));
            start = end;
            if (start < toPrepare.Count) Collect(ref painted);
        }
        toPrepare.Clear();
        // Less than a batch (a splash) is left to the next collection rather than held up for.
        if (total < BatchPixels) return;
        // The pixels are garbage now; hand their memory back while the scene is still loading.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        Collect(ref painted);
    }

    /// <summary>
    /// Collects the last batch's garbage. After painting, which churns through many times the finished
    /// pixels, the memory is also handed back to the system at once rather than kept for later: the
    /// next batch then starts from the floor and the process's peak stays a batch's worth above it.
    /// Pixels only read back need no more than a plain collection.
    /// </summary>
    void Collect(ref long painted)
    {
        long now = Pixels.PaintedArea;
        if (now == painted)
        {
            GC.Collect();
            return;
        }
        painted = now;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// Starts reading or painting, on workers, the pixels of the sprites the active scene holds, up to
    /// <paramref name="pixelBudget"/> pixels in all; they are uploaded when first drawn. For a start, while
    /// the window is still opening: it touches no GPU, and the world must not be stepped meanwhile.
    /// </summary>
    public void PaintAheadScene(World world, long pixelBudget)
    {
        toPrepare.Clear();
        seen.Clear();
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Gather(roots[i].Transform);
        foreach (var sprite in toPrepare)
        {
            pixelBudget -= Area(sprite);
            if (pixelBudget < 0) break;
            PaintAhead(sprite);
        }
        toPrepare.Clear();
        startedAhead.Clear();
        seen.Clear();
    }

    /// <summary>Pixels a batch of pictures may hold: 16 MB of finished pixels, a few times that while painting.</summary>
    const long BatchPixels = 4L << 20;

    static long Area(Sprite sprite) => Math.Max(1L, (long)sprite.Width * sprite.Height);

    readonly List<Component> scratch = new(8);

    void Gather(Transform t)
    {
        scratch.Clear();
        t.GameObject.GetComponents(scratch);
        foreach (var c in scratch)
        {
            switch (c)
            {
                case SpriteRenderer r: Want(r.Sprite); break;
                case Image img: Want(img.Sprite); break;
                case RawImage raw: Want(raw.Sprite); break;
                case ParticleSystem ps: Want(ps.Sprite); break;
                case SpriteShape sh: Want(sh.FillTexture); break;
                case SkeletonAnimation sk:
                    // Every skin's pictures, not only the one worn now: a skin put on mid-stage (a stun) is ready.
                    foreach (var a in sk.AllAttachments) Want(a.Sprite);
                    break;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i]);
    }

    void Want(Sprite? sprite)
    {
        if (sprite is null || sprite.Painter is null || !seen.Add(sprite)) return;
        if (sprite.HostHandle is SpriteTexture st && st.Owner == this) return;
        (ahead.ContainsKey(sprite) ? startedAhead : toPrepare).Add(sprite);
    }

    /// <summary>
    /// Sets each caption onto a copy of the pixels, centred on its point and shrunk to fit its width. Only
    /// images in memory: safe on a worker once the captions' letters are made.
    /// </summary>
    static uint[] Captioned(uint[] rgba, int width, int height, IReadOnlyList<SpriteCaption> captions, Font font)
    {
        var image = GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        long bytes = (long)width * height * 4;
        fixed (uint* p = rgba) Buffer.MemoryCopy(p, image.Data, bytes, bytes);
        foreach (var c in captions)
        {
            if (string.IsNullOrWhiteSpace(c.Text)) continue;
            float size = Math.Max(4f, c.Size);
            float spacing = size * 0.04f;
            var measured = MeasureTextEx(font, c.Text, size, spacing);
            float maxWidth = Math.Clamp(c.MaxWidth, 0.05f, 1f) * width;
            if (measured.X > maxWidth)
            {
                size *= maxWidth / measured.X;
                spacing = size * 0.04f;
                measured = MeasureTextEx(font, c.Text, size, spacing);
            }
            var at = new System.Numerics.Vector2(c.X * width - measured.X / 2f, c.Y * height - measured.Y / 2f);
            if (c.Outline is { } o && o.A > 0f)
            {
                var oc = ToRl(o);
                float r = Math.Max(1f, size * 0.06f);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    ImageDrawTextEx(ref image, font, c.Text, at + new System.Numerics.Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), (int)MathF.Round(size), spacing, oc);
                }
            }
            ImageDrawTextEx(ref image, font, c.Text, at, (int)MathF.Round(size), spacing, ToRl(c.Color));
        }
        var result = new uint[width * height];
        fixed (uint* p = result) Buffer.MemoryCopy(image.Data, p, bytes, bytes);
        UnloadImage(image);
        return result;
    }

    static Raylib_cs.Color ToRl(Tidecatcher.Engine.Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    Texture2D Upload(uint[] rgba, int width, int height)
    {
        Texture2D tex;
        fixed (uint* p = rgba)
        {
            var image = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(image);
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        textures.Add(tex);
        return tex;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of an opaque neighbour, so bilinear filtering at a
    /// picture's edge blends towards its own colour rather than towards black. In place (the same array
    /// comes back): a pixel it changes stays transparent, and only pixels with some alpha are ever
    /// copied from, so no change is seen by a later neighbour.
    /// </summary>
    internal static uint[] Bleed(PixelBuffer pixels)
    {
        int w = pixels.Width, h = pixels.Height;
        var px = pixels.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if ((px[i] >> 24) != 0) continue;
                uint best = 0, bestAlpha = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                        uint n = px[ny * w + nx];
                        if ((n >> 24) > bestAlpha) { bestAlpha = n >> 24; best = n; }
                    }
                if (bestAlpha > 0) px[i] = best & 0x00FFFFFFu;
            }
        return px;
    }

    static bool AllOpaque(uint[] pixels)
    {
        foreach (var p in pixels)
            if (p < 0xFF000000u) return false;
        return true;
    }

    static uint[] PaintSoftDot(int size)
    {
        var px = new uint[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = d >= 1f ? 0f : MathF.Pow(1f - d * d, 1.6f);
                px[y * size + x] = 0x00FFFFFFu | ((uint)MathF.Round(a * 255f) << 24);
            }
        return px;
    }

    public void Dispose()
    {
        foreach (var t in ahead.Values)
            try { t.Wait(); } catch (AggregateException) { }
        ahead.Clear();
        foreach (var t in textures) UnloadTexture(t);
        foreach (var t in targets) UnloadRenderTexture(t);
        textures.Clear();
        targets.Clear();
        held.Clear();
        softDot = default;
    }
}
