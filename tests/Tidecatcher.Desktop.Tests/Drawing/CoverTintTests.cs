using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop.Tests;

/// <summary>
/// The sea over the sky in one opaque pass: the bare part and the sea part together cover each pixel
/// once, and the pixels match drawing the sky and blending the sea over it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CoverTintTests
{
    const int W = 1280, H = 720;

    /// <summary>A sea in screen pixels (y down): a wave over a floor, from x0 to x1.</summary>
    static List<Vector2> Sea(float x0, float x1, float level, float floor, float phase, float crest, int samples = 90)
    {
        var p = new List<Vector2> { new(x0, floor), new(x0, level) };
        for (int i = 1; i < samples; i++)
        {
            float x = x0 + (x1 - x0) * i / samples;
            p.Add(new Vector2(x, level + crest * MathF.Sin(phase + x / 170f) + crest * 0.3f * MathF.Sin(3.1f * phase + x / 37f)));
        }
        p.Add(new Vector2(x1, level));
        p.Add(new Vector2(x1, floor));
        return p;
    }

    // sea | why
    public static readonly TheoryData<string, Vector2[]> Seas = new()
    {
        { "wider than the screen, floor below it", Sea(-300, W + 300, 330, H + 700, 0.4f, 22f).ToArray() },
        { "narrower than the screen", Sea(150, W - 90, 300, H + 50, 1.9f, 35f).ToArray() },
        { "floor inside the screen", Sea(-10, W + 10, 260, 610, 2.7f, 40f).ToArray() },
        { "rough, many points", Sea(-50, W + 50, 400, H + 10, 0.1f, 60f, samples: 400).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Seas))]
    public unsafe void The_bare_part_and_the_sea_cover_each_pixel_once(string _, Vector2[] sea)
    {
        InWindow(() =>
        {
            var target = LoadRenderTexture(W, H);
            var slabs = new SlabFill();
            var seaCorners = new List<Vector2>();
            var seaTriangles = new List<int>();
            var bare = new List<Vector2>();
            var bareTriangles = new List<int>();
            Assert.True(slabs.Fill(sea, seaCorners, seaTriangles));
            int exactRows = (int)Math.Clamp(MathF.Floor(slabs.Crest()), 0f, H);
            Assert.True(slabs.Complement(0f, exactRows, W, H, bare, bareTriangles));

            // One level per covering: a gap shows as 0, an overlap as 2.
            BeginTextureMode(target);
            ClearBackground(new Color(0, 0, 0, 0));
            BeginBlendMode(BlendMode.Additive);
            var one = new Color(1, 1, 1, 255);
            DrawRectangle(0, 0, W, exactRows, one);
            Gfx.Triangles(bare, bareTriangles, one);
            Gfx.Triangles(seaCorners, seaTriangles, one);
            EndBlendMode();
            EndTextureMode();
            var pixels = Read(target);
            UnloadRenderTexture(target);
            int gaps = 0, overlaps = 0;
            foreach (var p in pixels)
            {
                int r = (int)(p & 0xFF);
                if (r == 0) gaps++;
                else if (r > 1) overlaps++;
            }
            Assert.True(gaps == 0 && overlaps == 0, $"{gaps} pixels left bare, {overlaps} covered twice");
        });
    }

    [Fact]
    public unsafe void The_sea_over_a_picture_looks_as_when_blended_over_it()
    {
        InWindow(() =>
        {
            var target = LoadRenderTexture(W, H);
            // A picture with detail at every texel, scaled up as the sky is, so every lookup filters.
            var image = GenImageColor(512, 256, Color.Black);
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 512; x++)
                    ImageDrawPixel(ref image, x, y, new Color((byte)(x * 7 + y * 3), (byte)(y * 5 ^ x), (byte)(128 + 100 * MathF.Sin(x * 0.21f + y * 0.13f)), (byte)255));
            var sky = LoadTextureFromImage(image);
            UnloadImage(image);
            SetTextureFilter(sky, TextureFilter.Bilinear);
            var picture = new Rectangle(-37.3f, -12.6f, W * 1.31f, H * 1.07f);
            var tint = new CoverTint();
            Assert.True(tint.Ready);
            try
            {
                for (int f = 0; f < 6; f++)
                {
                    var sea = Sea(-200, W + 200, 300 + f * 20, H + 400, f * 0.9f, 15f + f * 8f);
                    var fill = new Color((byte)(30 + f * 20), (byte)(120 + f * 9), (byte)(200 - f * 15), (byte)(160 + f * 15));
                    bool flip = f % 2 == 1;
                    var src = new Rectangle(0, 0, flip ? -sky.Width : sky.Width, sky.Height);

                    // The old way: the picture, then the sea blended over it.
                    var seaCorners = new List<Vector2>();
                    var seaTriangles = new List<int>();
                    var slabs = new SlabFill();
                    Assert.True(slabs.Fill(sea, seaCorners, seaTriangles));
                    BeginTextureMode(target);
                    Rlgl.DisableColorBlend();
                    DrawTexturePro(sky, src, picture, Vector2.Zero, 0f, Color.White);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    Gfx.Triangles(seaCorners, seaTriangles, fill);
                    EndTextureMode();
                    var blended = Read(target);

                    // One pass.
                    var bare = new List<Vector2>();
                    var bareTriangles = new List<int>();
                    int exactRows = (int)Math.Clamp(MathF.Floor(slabs.Crest()), 0f, H);
                    Assert.True(slabs.Complement(0f, exactRows, W, H, bare, bareTriangles));
                    BeginTextureMode(target);
                    ClearBackground(Color.Magenta);
                    tint.Draw(sky, picture, flip, false, fill, W, exactRows, bare, bareTriangles, seaCorners, seaTriangles);
                    EndTextureMode();
                    var tinted = Read(target);

                    int differ = 0, worst = 0;
                    for (int i = 0; i < blended.Length; i++)
                    {
                        if (blended[i] == tinted[i]) continue;
                        differ++;
                        for (int shift = 0; shift < 24; shift += 8)
                            worst = Math.Max(worst, Math.Abs((int)((blended[i] >> shift) & 0xFF) - (int)((tinted[i] >> shift) & 0xFF)));
                    }
                    // A filtered lookup at a corner interpolated a hair apart may round to the next level.
                    Assert.True(worst <= 1 && differ <= blended.Length / 2000,
                        $"frame {f}: {differ} of {blended.Length} pixels differ, by up to {worst} levels");
                }
            }
            finally
            {
                tint.Dispose();
                UnloadTexture(sky);
                UnloadRenderTexture(target);
            }
        });
    }

    static void InWindow(Action body)
    {
        TestWindow.Open(W, H, "sea over sky", ConfigFlags.HiddenWindow);
        try
        {
            Rlgl.DisableBackfaceCulling();
            body();
        }
        finally
        {
            CloseWindow();
        }
    }

    static unsafe uint[] Read(RenderTexture2D target)
    {
        var image = LoadImageFromTexture(target.Texture);
        var pixels = new uint[image.Width * image.Height];
        fixed (uint* p = pixels) Buffer.MemoryCopy(image.Data, p, pixels.Length * 4L, pixels.Length * 4L);
        UnloadImage(image);
        return pixels;
    }
}
