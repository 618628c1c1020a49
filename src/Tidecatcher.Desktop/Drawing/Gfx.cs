using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Tidecatcher.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Tidecatcher.Desktop;

/// <summary>Low-level drawing in screen pixels (y down) shared by the world and UI passes.</summary>
internal static class Gfx
{
    const int BatchVertices = 3000;

    /// <summary>
    /// Draws a texture rotated about its pivot. <paramref name="pivot"/> is a fraction of the picture
    /// from its bottom-left corner; <paramref name="degrees"/> turn counter-clockwise on screen.
    /// </summary>
    public static void Picture(Texture2D tex, Vector2 at, float width, float height, Vector2 pivot, float degrees, bool flipX, bool flipY, RlColor tint)
    {
        if (width <= 0f || height <= 0f) return;
        FrameProbe.Record(new CensusOp(CensusKind.Picture, width, height, degrees));
        float px = flipX ? 1f - pivot.X : pivot.X;
        float py = flipY ? 1f - pivot.Y : pivot.Y;
        var src = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
        DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, width, height), new Vector2(px * width, (1f - py) * height), -degrees, tint);
    }

    /// <summary>
    /// Blends what follows into a transparent picture as premultiplied colour (colour by alpha, over
    /// what is there), so the picture, drawn back over anything, equals drawing the same steps there.
    /// End with EndBlendMode.
    /// </summary>
    public static void BeginPremultiplied()
    {
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// A render texture of <paramref name="width"/>×<paramref name="height"/> without the depth buffer raylib
    /// gives one: 2D drawing never uses it, and software GL fills a whole buffer of memory for it at once
    /// (3.5 MiB for a 1280×720 screen). Where the driver will not take a colour-only framebuffer, raylib's own.
    /// </summary>
    public static unsafe RenderTexture2D LoadTarget(int width, int height)
    {
        var colour = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        uint id = colour.Id == 0 ? 0 : LoadTarget(colour);
        if (id != 0) return new RenderTexture2D { Id = id, Texture = colour };
        if (colour.Id != 0) Rlgl.UnloadTexture(colour.Id);
        return Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>A framebuffer drawing into <paramref name="texture"/> alone; 0 where the driver will not take it.</summary>
    public static uint LoadTarget(Texture2D texture)
    {
        uint id = Rlgl.LoadFramebuffer();
        if (id == 0) return 0;
        Rlgl.FramebufferAttach(id, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (Rlgl.FramebufferComplete(id)) return id;
        Rlgl.UnloadFramebuffer(id);
        return 0;
    }

    /// <summary>Hands what has been drawn so far to the GL driver without waiting for it (glFlush).</summary>
    public static void HandOver()
    {
        Rlgl.DrawRenderBatchActive();
        glFlush();
    }

    [DllImport("libGL.so.1")]
    static extern void glFlush();

    const int GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    const int GlMinFilter = 0x2801, GlMagFilter = 0x2800, GlWrapS = 0x2802, GlWrapT = 0x2803, GlNearest = 0x2600, GlRepeat = 0x2901;

    /// <summary>
    /// A texture of <paramref name="width"/>×<paramref name="height"/> for <see cref="CopyScreen"/>, its pixels
    /// kept in the screen's byte order so that a copy moves bytes and converts none, and so that software GL
    /// copies them back to the screen on its fast path; an Id of 0 if none could be made. Made with GL itself, since
    /// raylib's loading would first give the storage its own byte order.
    /// </summary>
    public static unsafe Texture2D LoadScreenTexture(int width, int height)
    {
        uint id = 0;
        glGenTextures(1, &id);
        if (id == 0) return default;
        Rlgl.EnableTexture(id);
        glTexImage2D(GlTexture2D, 0, GlRgba, width, height, 0, GlBgra, GlUnsignedByte, null);
        // What raylib gives a texture it loads: one level, nearest, repeating.
        glTexParameteri(GlTexture2D, GlMinFilter, GlNearest);
        glTexParameteri(GlTexture2D, GlMagFilter, GlNearest);
        glTexParameteri(GlTexture2D, GlWrapS, GlRepeat);
        glTexParameteri(GlTexture2D, GlWrapT, GlRepeat);
        Rlgl.DisableTexture();
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    [DllImport("libGL.so.1")]
    static extern unsafe void glGenTextures(int count, uint* ids);

    [DllImport("libGL.so.1")]
    static extern void glTexParameteri(int target, int name, int value);

    /// <summary>
    /// Copies the screen drawn so far into <paramref name="texture"/> (of the screen's size), row for row as
    /// GL keeps them. Read back and uploaded a strip at a time: GL's own screen-to-texture copy first
    /// compiles a blitting shader, which costs software GL 30 ms in the frame that needs it.
    /// </summary>
    public static unsafe void CopyScreen(Texture2D texture)
    {
        const int rows = 64;
        Rlgl.DrawRenderBatchActive();
        // Native and freed at once: a managed strip would lie in the large-object heap until a full
        // collection, which a game allocating nothing per frame may not see for a whole stage.
        byte* strip = (byte*)NativeMemory.Alloc((nuint)(texture.Width * rows * 4));
        try
        {
            Rlgl.EnableTexture(texture.Id);
            for (int y = 0; y < texture.Height; y += rows)
            {
                int n = Math.Min(rows, texture.Height - y);
                glReadPixels(0, y, texture.Width, n, GlBgra, GlUnsignedByte, strip);
                glTexSubImage2D(GlTexture2D, 0, 0, y, texture.Width, n, GlBgra, GlUnsignedByte, strip);
            }
            Rlgl.DisableTexture();
        }
        finally
        {
            NativeMemory.Free(strip);
        }
    }

    [DllImport("libGL.so.1")]
    static extern unsafe void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

    [DllImport("libGL.so.1")]
    static extern unsafe void glTexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

    [DllImport("libGL.so.1")]
    static extern unsafe void glReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    /// <summary>The stand-in for a picture that cannot be drawn: a magenta box of its size.</summary>
    public static void Missing(Vector2 at, float width, float height, Vector2 pivot, float degrees)
    {
        if (width <= 0f || height <= 0f) return;
        DrawRectanglePro(new Rectangle(at.X, at.Y, width, height), new Vector2(pivot.X * width, (1f - pivot.Y) * height), -degrees, RlColor.Magenta);
    }

    /// <summary>Filled triangles from index triples, one colour, optionally textured with per-vertex UVs.</summary>
    // Loops over every vertex of every frame: compiled optimised at once rather than mid-stage.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Triangles(List<Vector2> points, List<int> indices, RlColor color, uint textureId = 0, List<Vector2>? uvs = null)
    {
        if (indices.Count < 3 || color.A == 0) return;
        FrameProbe.Record(new CensusOp(CensusKind.Triangles, indices.Count / 3, 0f, 0f));
        bool textured = textureId != 0 && uvs is not null;
        // rlgl gives a new draw the default texture when its mode changes, and a texture switch in
        // the middle of a triangle draw would open a draw of the wrong mode. So for a texture, start
        // from an empty batch and set the texture after Begin.
        if (textured) Rlgl.DrawRenderBatchActive();
        else Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int start = 0; start < indices.Count; start += BatchVertices)
        {
            int end = Math.Min(indices.Count, start + BatchVertices);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Triangles);
            if (textured) Rlgl.SetTexture(textureId);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int i = start; i < end; i++)
            {
                int k = indices[i];
                if (textured) Rlgl.TexCoord2f(uvs![k].X, uvs[k].Y);
                var p = points[k];
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        if (textured) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// A thick polyline with mitred joins, its width and colour varying per point.
    /// <paramref name="widths"/> are in pixels.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Strip(List<Vector2> points, List<float> widths, List<Color> colors, bool loop)
    {
        int n = points.Count;
        if (n < 2) return;
        int segments = loop ? n : n - 1;
        FrameProbe.Record(new CensusOp(CensusKind.Triangles, segments * 2, 0f, 0f));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.CheckRenderBatchLimit(segments * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (int s = 0; s < segments; s++)
        {
            int a = s, b = (s + 1) % n;
            var (la, ra) = Edge(points, widths, a, loop);
            var (lb, rb) = Edge(points, widths, b, loop);
            var ca = Colors.ToRaylib(colors[a]);
            var cb = Colors.ToRaylib(colors[b]);
            Vertex(la, ca); Vertex(ra, ca); Vertex(rb, cb);
            Vertex(la, ca); Vertex(rb, cb); Vertex(lb, cb);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // The two sides of the strip at point i, along the mitre of its neighbouring segments.
    static (Vector2 left, Vector2 right) Edge(List<Vector2> pts, List<float> widths, int i, bool loop)
    {
        int n = pts.Count;
        var p = pts[i];
        Vector2 dPrev = Vector2.Zero, dNext = Vector2.Zero;
        if (i > 0 || loop) dPrev = Dir(pts[(i - 1 + n) % n], p);
        if (i < n - 1 || loop) dNext = Dir(p, pts[(i + 1) % n]);
        var d = dPrev + dNext;
        if (d.LengthSquared() < 1e-8f) d = dNext != Vector2.Zero ? dNext : dPrev;
        if (d.LengthSquared() < 1e-8f) d = Vector2.UnitX;
        d = Vector2.Normalize(d);
        var normal = new Vector2(-d.Y, d.X);
        float half = widths[i] / 2f;
        var segDir = dNext != Vector2.Zero ? dNext : dPrev;
        if (segDir != Vector2.Zero)
        {
            // Lengthen the mitre so the strip keeps its width round a bend, within reason.
            float cos = MathF.Abs(Vector2.Dot(normal, new Vector2(-segDir.Y, segDir.X)));
            half /= MathF.Max(cos, 0.5f);
        }
        return (p + normal * half, p - normal * half);
    }

    static Vector2 Dir(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-6f ? Vector2.Zero : d / len;
    }
}
