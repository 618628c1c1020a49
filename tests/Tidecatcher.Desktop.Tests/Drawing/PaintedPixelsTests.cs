/*
 * Checks that PaintedPixels runs a sprite's painter only when no usable file is kept for it, and
 * that the pixels it keeps are already edge-bled. Picture makes sprites whose painter adds to a
 * counter, so most tests tell a read from a repaint by that count. A new PaintedPixels on the same
 * root plays the part of a later start. The last test checks the bleeding itself on a small
 * hand-made picture.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Desktop.Tests;

/// <summary>Painted sprite pixels kept on disk: read back on a later start instead of painted, and never trusted when damaged.</summary>
public sealed class PaintedPixelsTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "tidecatcher-pixels-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Counts painter calls. xUnit makes a new instance for each test, so it starts at 0, and it is
    /// raised with Interlocked because sprites may be painted in parallel.
    /// </summary>
    int painted;

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    Sprite Picture(string? key, int w = 6, int h = 4) => new("pic", w, h, () =>
    {
        Interlocked.Increment(ref painted);
        var p = new PixelBuffer(w, h);
        // Each third pixel is fully transparent, which gives the bleeding something to fill; the
        // others are opaque with a colour that depends on i, such as 0xFF3779B1 for i = 1.
        for (int i = 0; i < p.Pixels.Length; i++) p.Pixels[i] = i % 3 == 0 ? 0u : 0xFF000000u | (uint)(i * 2654435761u & 0xFFFFFF);
        return p;
    }) { Key = key };

    [Fact]
    public void A_second_start_reads_what_the_first_painted()
    {
        var painter = new PaintedPixels(root);
        var first = painter.Make(Picture("Textures/A"));
        Assert.Equal(1, painted);
        Assert.Equal(6 * 4, painter.PaintedArea);
        var reader = new PaintedPixels(root);
        var again = reader.Make(Picture("Textures/A"));
        Assert.Equal(1, painted);
        // PaintedArea counts pixels painted by this instance, so 0 confirms that the picture was
        // read.
        Assert.Equal(0, reader.PaintedArea);
        Assert.Equal(first!.Value.Pixels, again!.Value.Pixels);
        Assert.Equal((6, 4), (again.Value.Width, again.Value.Height));
        // The kept pixels are the edge-bled ones that were uploaded.
        Assert.Equal(TextureCache.Bleed(Picture(null).Painter!()), again.Value.Pixels);
    }

    // what happens to the kept file | expect a repaint
    public static readonly TheoryData<string> Damage = new() { "cut short", "wrong header", "emptied" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_painted_again(string damage)
    {
        new PaintedPixels(root).Make(Picture("Textures/B"));
        var file = Directory.EnumerateFiles(root, "*.px", SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(file);
        // The cut removes the last pixel's four bytes, the header case changes only the byte at
        // index 4, and the last case leaves an empty file.
        File.WriteAllBytes(file, damage switch
        {
            "cut short" => bytes[..^4],
            "wrong header" => [.. bytes.Select((b, i) => i == 4 ? (byte)(b + 1) : b)],
            _ => [],
        });
        var again = new PaintedPixels(root).Make(Picture("Textures/B"));
        Assert.Equal(2, painted);
        Assert.Equal(6 * 4, again!.Value.Pixels.Length);
    }

    [Fact]
    public void Pictures_without_a_key_or_of_another_size_are_painted_each_time()
    {
        new PaintedPixels(root).Make(Picture(null));
        new PaintedPixels(root).Make(Picture(null));
        Assert.Equal(2, painted);
        new PaintedPixels(root).Make(Picture("Textures/C", 6, 4));
        // Same key as above but 8 by 4, so the kept 6 by 4 pixels must not be used.
        new PaintedPixels(root).Make(Picture("Textures/C", 8, 4));
        Assert.Equal(4, painted);
    }

    [Fact]
    public void Pixels_of_another_build_are_removed()
    {
        var stale = Directory.CreateDirectory(Path.Combine(root, "sprites-0123456789abcdef")).FullName;
        File.WriteAllText(Path.Combine(stale, "x.px"), "old");
        // The constructor does the cleaning: the other sprites folder is gone before any picture
        // is asked for, and one folder for the current build remains.
        var pixels = new PaintedPixels(root);
        Assert.False(Directory.Exists(stale));
        Assert.Single(Directory.EnumerateDirectories(root, "sprites-*"));
        Assert.NotNull(pixels.Make(Picture("Textures/D")));
    }

    [Fact]
    public void Many_are_made_in_parallel_each_once()
    {
        // The 41st sprite has no painter, so it must give null at its own position without
        // shifting the others.
        var sprites = Enumerable.Range(0, 40).Select(i => Picture("Textures/P" + i)).Append(new Sprite("none", 4, 4)).ToList();
        var made = new PaintedPixels(root).Make(sprites);
        Assert.Equal(40, painted);
        Assert.Null(made[^1]);
        Assert.All(made.Take(40), m => Assert.Equal(24, m!.Value.Pixels.Length));
        new PaintedPixels(root).Make(sprites);
        Assert.Equal(40, painted);
    }

    [Fact]
    public void Bleeding_colours_only_the_transparent_neighbours_of_painted_pixels_from_the_most_opaque()
    {
        // Alpha is the top byte, so r and g are the two colours with alpha 0: a bled pixel takes a
        // colour but stays invisible.
        const uint red = 0xFF0000FFu, faintGreen = 0x4000FF00u, r = red & 0xFFFFFF, g = faintGreen & 0xFFFFFF;
        var p = new PixelBuffer(6, 2);
        // red  .  .      .  .  .
        // .    .  faint  .  .  .   (the last two columns are no painted pixel's neighbours)
        p[0, 0] = red;
        p[2, 1] = faintGreen;
        // Diagonal neighbours count: the pixel at column 1, row 0 touches both red and the faint
        // green, and takes red because alpha 0xFF beats 0x40. Column 4 stays 0 because a filled
        // pixel does not pass its colour on.
        var bled = TextureCache.Bleed(p);
        uint[] expected =
        [
            red, r, g, g, 0, 0,
            r, r, faintGreen, g, 0, 0,
        ];
        Assert.Equal(expected, bled);
    }
}
