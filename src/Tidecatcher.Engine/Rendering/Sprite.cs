using System.Numerics;

namespace Tidecatcher.Engine;

/// <summary>RGBA pixels, row 0 at the top. What painters draw into and hosts upload.</summary>
public sealed class PixelBuffer
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Packed R, G, B, A bytes per pixel (R in the low byte).</summary>
    public uint[] Pixels { get; }

    public PixelBuffer(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new uint[width * height];
    }

    public uint this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }
}

/// <summary>
/// A picture by path with its size in pixels. Headless it is only this descriptor; a host turns
/// <see cref="Paint"/> into a texture the first time it draws the sprite.
/// </summary>
public sealed class Sprite
{
    PixelBuffer? pixels;

    public Sprite(string name, int width, int height, Func<PixelBuffer>? paint = null, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Painter = paint;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Pivot in 0..1 of the picture, from its bottom-left corner.</summary>
    public Vector2 Pivot { get; }
    public Func<PixelBuffer>? Painter { get; }

    /// <summary>
    /// A name of the picture that is the same from run to run (its resource path), under which a host
    /// may keep what the painter drew; null when the picture has none.
    /// </summary>
    public string? Key { get; init; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Pixels painted on first use and kept.</summary>
    public PixelBuffer? Paint() => pixels ??= Painter?.Invoke();

    /// <summary>
    /// Text baked onto the picture (localized buttons and tutorial cards). Painters cannot set type
    /// without a font, so the host draws captions onto the painted pixels once, with the game's font.
    /// </summary>
    public List<SpriteCaption> Captions { get; } = new();

    /// <summary>A host's texture handle, cached on the sprite.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>
/// A line of text on a sprite: centre at (X, Y) as fractions of the picture from its top-left,
/// height in pixels, with an optional outline.
/// </summary>
public sealed record SpriteCaption(string Text, float X, float Y, float Size, Color Color, Color? Outline = null, float MaxWidth = 0.9f);

/// <summary>A texture target a camera films into, shown by a raw image.</summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public object? HostHandle { get; set; }
}
