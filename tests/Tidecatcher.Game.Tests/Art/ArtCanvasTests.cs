/*
 * Measures what the canvas paints instead of comparing it with stored pictures. Summed alpha
 * stands in for area, which checks fills, frames and atop painting against plain geometry, while
 * single pixels are probed for outlines and for the conversion to 8-bit colour. The PNG writer is
 * checked through its checksums. The contact sheet class uses the same writer, but only when an
 * environment variable names a target.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Art;

public class ArtCanvasTests
{
    /// <summary>
    /// W is alpha, so a half-covered edge pixel adds 0.5 and an opaque shape sums to its area in
    /// pixels.
    /// </summary>
    static float Coverage(ArtCanvas c) => c.Px.Sum(p => p.W);

    // Anti-aliased fills must cover their true area: a lost or doubled edge shows here.
    static readonly Dictionary<string, (Action<ArtCanvas> Paint, float Area)> shapes = new()
    {
        ["circle r 20"] = (c => c.FillCircle(50, 50, 20, Color.White), MathF.PI * 400),
        ["ellipse 30 x 12 turned"] = (c => c.FillEllipse(50, 50, 30, 12, Color.White, 33), MathF.PI * 360),
        ["square by scanline"] = (c => c.FillPolygon([new(10.5f, 10.25f), new(60.5f, 10.25f), new(60.5f, 40.25f), new(10.5f, 40.25f)], Color.White), 1500),
        ["triangle by scanline"] = (c => c.FillPolygon([new(10, 10), new(90, 10), new(10, 70)], Color.White), 2400),
        ["two overlapping squares, non-zero"] = (c => c.FillPath(new ArtPath().Polygon([new(10, 10), new(50, 10), new(50, 50), new(10, 50)]).Polygon([new(30, 30), new(70, 30), new(70, 70), new(30, 70)]), Color.White), 2800),
        ["rounded rect"] = (c => c.FillRoundRect(10, 10, 60, 40, 10, Color.White), 2400 - (4 - MathF.PI) * 100),
        ["thick line with round caps"] = (c => c.Line(20, 50, 80, 50, 10, Color.White), 600 + MathF.PI * 25),
    };

    public static TheoryData<string> Shapes => new(shapes.Keys);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Fills_cover_their_area(string name)
    {
        // The areas are worked out by hand. The two 40 x 40 squares share a 20 x 20 corner, giving
        // 1600 + 1600 - 400 = 2800; an even-odd fill would leave the shared part empty and give
        // 2400.
        var (paint, area) = shapes[name];
        var c = new ArtCanvas(100, 100);
        paint(c);
        // The allowance grows with the shape: 1.5% of the triangle's 2400 is 36 pixels.
        Assert.True(MathF.Abs(Coverage(c) - area) < area * 0.015f, $"{name}: covered {Coverage(c):F1}, expected {area:F1}");
        // Overlapping edges must not add up past full alpha; the small excess allows for float
        // rounding.
        Assert.All(c.Px, p => Assert.InRange(p.W, 0f, 1.0001f));
    }

    [Fact]
    public void A_design_frame_scales_shapes_and_strokes()
    {
        // 100 design units across 200 pixels is a scale of 2, so radius 10 becomes 20 pixels and
        // the area 400 pi, about 1257.
        var c = new ArtCanvas(200, 100).Frame(100f);
        c.FillCircle(50, 25, 10, Color.White);
        Assert.True(MathF.Abs(Coverage(c) - MathF.PI * 400) < 20f);
    }

    [Fact]
    public void Markings_painted_atop_stay_inside_the_body()
    {
        var c = new ArtCanvas(64, 64);
        c.FillCircle(32, 32, 16, Color.Blue);
        float before = Coverage(c);
        c.Mode = ArtBlend.Atop;
        c.Stripes(0, 8, 4, Color.Red);
        // Stripes cross the whole canvas, yet total alpha must not move, as atop painting changes
        // colour only where something already lies.
        Assert.Equal(before, Coverage(c), 2);
        Assert.Equal(Vector4.Zero, c.Px[0]);
        // Without an opaque red pixel somewhere, stripes that painted nothing would pass the two
        // checks above.
        Assert.Contains(c.Px, p => p.X > 0.9f && p.W > 0.99f);
    }

    [Fact]
    public void The_outline_grows_the_silhouette_outside_only_with_a_darker_colour()
    {
        var c = new ArtCanvas(64, 64);
        c.FillCircle(32, 32, 12, new Color(0.8f, 0.6f, 0.4f));
        var inside = c.Px[32 * 64 + 32];
        c.Outline(3f, 0.5f);
        Assert.Equal(inside, c.Px[32 * 64 + 32]);
        // The circle ends at 12 and the outline at 15 from the centre, so 13 pixels out lies
        // within the ring and 18 lies beyond it.
        var rim = c.Px[32 * 64 + 32 + 13];
        Assert.True(rim.W > 0.9f, "no outline just outside the edge");
        // Canvas colours are premultiplied, so dividing by alpha gives the straight value: 0.8
        // darkened by 0.5 is 0.4.
        Assert.Equal(0.4f, rim.X / rim.W, 2);
        Assert.Equal(0f, c.Px[32 * 64 + 32 + 18].W);
        // The same all round: worked out from the picture as it was, never from outline already laid.
        Vector4 At(int x, int y) => c.Px[y * 64 + x];
        // Pixel centres lie at half positions, so 45 and 18 are mirror images: 45.5 and 18.5 are
        // both 13.5 from 32.
        Assert.Equal(rim, At(32, 45));
        Assert.Equal(rim, At(18, 32));
        Assert.Equal(rim, At(32, 18));
        Assert.Equal(0f, At(32, 32 + 18).W);
        Assert.Equal(0f, At(32, 32 - 19).W);
    }

    [Fact]
    public void Straight_colours_survive_the_trip_to_pixels()
    {
        var c = new ArtCanvas(4, 1);
        c.FillAll(new Color(1f, 0.5f, 0f, 0.5f));
        var px = c.ToBuffer().Pixels[0];
        // Red sits in the lowest byte and alpha in the highest. Half of 255 is 127.5 and rounds to
        // 128, while red stays 255 because the buffer holds straight colour, not premultiplied.
        Assert.Equal((255u, 128u, 0u, 128u), (px & 0xFF, (px >> 8) & 0xFF, (px >> 16) & 0xFF, px >> 24));
    }

    [Fact]
    public void Png_chunks_carry_the_standard_crc()
    {
        // The end chunk has no data, so its checksum covers only the type name and is the same in
        // every PNG. The last assertion finds those four bytes at the end of a written file.
        Assert.Equal(0xAE426082u, PngFile.Crc32("IEND"u8));
        using var ms = new MemoryStream();
        PngFile.Write(ms, new PixelBuffer(3, 2));
        var bytes = ms.ToArray();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, bytes[^4..]);
    }
}

/// <summary>
/// Developer tool: TIDECATCHER_ART_DUMP=art.png (optionally TIDECATCHER_ART_DUMP_PREFIX=Textures/Fish/)
/// writes a contact sheet of the pictures to look at. Without the variable it does nothing.
/// </summary>
public class ArtContactSheet
{
    [Fact]
    public void Dump_contact_sheet_when_asked()
    {
        var target = Environment.GetEnvironmentVariable("TIDECATCHER_ART_DUMP");
        if (string.IsNullOrEmpty(target)) return;
        var prefix = Environment.GetEnvironmentVariable("TIDECATCHER_ART_DUMP_PREFIX") ?? "Textures/Fish/";
        var pics = ArtLibrary.Paths.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).Select(p => ArtLibrary.Make(p)!.Paint()!).ToList();
        // A prefix that matches no path fails here instead of writing an empty sheet.
        Assert.NotEmpty(pics);
        PngFile.Write(target, PngFile.ContactSheet(pics, 200, 8));
        Assert.True(new FileInfo(target).Length > 100);
    }
}
