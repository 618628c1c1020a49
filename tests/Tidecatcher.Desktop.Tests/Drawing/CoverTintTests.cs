using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop.Tests;

/// <summary>
/// The sea over the sky in one opaque pass: the runs of rows the shader tints are the pixels the sea's
/// slabs fill, and the pixels match drawing the sky and blending the sea over it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CoverTintTests
{
    /// <summary>A sea in screen pixels (y down): a wave over a floor, from x0 to x1.</summary>
    static List<Vector2> Sea(float x0, float x1, float level, float floor, float phase, float crest, int samples = 90)
    {
        // The outline runs from the left floor corner up to the level, along the wave and down to
        // the right floor corner; the closing edge along the floor is implied.
        var p = new List<Vector2> { new(x0, floor), new(x0, level) };
        for (int i = 1; i < samples; i++)
        {
            float x = x0 + (x1 - x0) * i / samples;
            // The two sines add up to at most 1.3 times the crest, so level 330 with crest 22
            // stays between 301.4 and 358.6.
            p.Add(new Vector2(x, level + crest * MathF.Sin(phase + x / 170f) + crest * 0.3f * MathF.Sin(3.1f * phase + x / 37f)));
        }
        p.Add(new Vector2(x1, level));
        p.Add(new Vector2(x1, floor));
        return p;
    }

    /// <summary>The same sea with its corners moved onto pixel centres and pixel edges, where the fill rule decides.</summary>
    static List<Vector2> OnCentres(List<Vector2> sea, bool halves)
    {
        var p = new List<Vector2>(sea);
        for (int i = 0; i < p.Count; i++)
        {
            var q = p[i];
            if (i % 3 != 2) q.X = MathF.Round(q.X) + (halves ? 0.5f : 0f);
            if (i % 2 == 0) q.Y = MathF.Round(q.Y) + 0.5f;
            p[i] = q;
        }
        return p;
    }

    /// <summary>A wave with level stretches lying on a row of pixel centres.</summary>
    static List<Vector2> Terraced(int w, int h)
    {
        var p = new List<Vector2> { new(-20, h + 100) };
        for (int i = 0; i <= 40; i++)
            p.Add(new Vector2(-20 + (w + 40) * i / 40f, h * 0.45f + (i / 2 % 3) * 17f + 0.5f));
        p.Add(new Vector2(w + 20, h + 100));
        return p;
    }

    /// <summary>Seas for a screen of w×h: smooth, rough, narrower than it, a floor inside it, corners on pixel centres.</summary>
    static IEnumerable<List<Vector2>> Seas(int w, int h)
    {
        for (int f = 0; f < 4; f++)
        {
            var smooth = Sea(-300, w + 300, h * 0.45f + f * 11, h + 700, 0.4f + f, 22f + f * 6);
            yield return smooth;
            yield return OnCentres(smooth, halves: f % 2 == 0);
        }
        yield return Sea(-50, w + 50, h * 0.55f, h + 10, 0.1f, 60f, samples: 400);
        yield return Sea(150, w - 90, h * 0.4f, h + 50, 1.9f, 35f);
        yield return Sea(-10, w + 10, h * 0.35f, h - 110.5f, 2.7f, 40f);
        yield return OnCentres(Sea(37.5f, w - 41.5f, h * 0.5f, h - 30.5f, 0.8f, 28f, samples: 150), halves: true);
        yield return Terraced(w, h);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    public void The_runs_are_the_pixels_the_slabs_fill(int w, int h)
    {
        InWindow(w, h, () =>
        {
            var top = new int[w];
            var bottom = new int[w];
            int n = 0;
            foreach (var sea in Seas(w, h))
            {
                var corners = new List<Vector2>();
                var triangles = new List<int>();
                Assert.True(new SlabFill().Fill(sea, corners, triangles));
                BeginDrawing();
                ClearBackground(Color.Black);
                Gfx.Triangles(corners, triangles, Color.White);
                var drawn = TestWindow.ReadScreen();
                EndDrawing();
                ColumnRuns.Find(corners, triangles, w, h, top, bottom);

                var wrong = new List<string>();
                int covered = 0;
                for (int x = 0; x < w; x++)
                {
                    for (int y = 0; y < h; y++)
                    {
                        bool filled = (drawn[y * w + x] & 0xFF) != 0;
                        if (filled) covered++;
                        if (filled != (y >= top[x] && y < bottom[x]) && wrong.Count < 5)
                            wrong.Add($"({x},{y}) {(filled ? "filled" : "bare")}, run [{top[x]},{bottom[x]})");
                    }
                }
                Assert.True(covered > w * h / 4, $"sea {n}: only {covered} pixels filled");
                Assert.True(wrong.Count == 0, $"sea {n} on {w}x{h}: " + string.Join("; ", wrong));
                n++;
            }
        });
    }

    [Fact]
    public void The_sea_over_a_picture_looks_as_when_blended_over_it()
    {
        const int W = 1280, H = 720;
        InWindow(W, H, () =>
        {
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
            var top = new int[W];
            var bottom = new int[W];
            try
            {
                for (int f = 0; f < 6; f++)
                {
                    // Wider than the screen with the floor below it, narrower than the screen, the floor inside it.
                    var sea = f == 4 ? Sea(100, W - 150, 380, H + 400, 1.3f, 30f)
                        : Sea(-200, W + 200, 300 + f * 20, f == 5 ? H - 80 : H + 400, f * 0.9f, 15f + f * 8f);
                    var fill = new Color((byte)(30 + f * 20), (byte)(120 + f * 9), (byte)(200 - f * 15), (byte)(160 + f * 15));
                    // Seas in pairs over the same placing: the second finds the picture kept by the first.
                    bool flip = f / 2 % 2 == 1;
                    var src = new Rectangle(0, 0, flip ? -sky.Width : sky.Width, sky.Height);
                    var corners = new List<Vector2>();
                    var triangles = new List<int>();
                    Assert.True(new SlabFill().Fill(sea, corners, triangles));

                    // The old way: the picture, then the sea blended over it.
                    BeginDrawing();
                    Rlgl.DisableColorBlend();
                    DrawTexturePro(sky, src, picture, Vector2.Zero, 0f, Color.White);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    Gfx.Triangles(corners, triangles, fill);
                    var blended = TestWindow.ReadScreen();
                    EndDrawing();

                    // One pass, frame after frame: the picture filtered while it has just been placed, then kept
                    // once it has settled, then read from the copy.
                    ColumnRuns.Find(corners, triangles, W, H, top, bottom);
                    for (int frame = 0; frame < 3; frame++)
                    {
                        BeginDrawing();
                        ClearBackground(Color.Magenta);
                        tint.Draw(sky, picture, flip, false, fill, W, H, top, bottom);
                        var tinted = TestWindow.ReadScreen();
                        EndDrawing();

                        int differ = 0, worst = 0;
                        for (int i = 0; i < blended.Length; i++)
                        {
                            if (blended[i] == tinted[i]) continue;
                            differ++;
                            for (int shift = 0; shift < 24; shift += 8)
                                worst = Math.Max(worst, Math.Abs((int)((blended[i] >> shift) & 0xFF) - (int)((tinted[i] >> shift) & 0xFF)));
                        }
                        Assert.True(differ == 0, $"sea {f}, frame {frame}: {differ} of {blended.Length} pixels differ, by up to {worst} levels");
                    }
                }
            }
            finally
            {
                tint.Dispose();
                UnloadTexture(sky);
            }
        });
    }

    static void InWindow(int w, int h, Action body)
    {
        TestWindow.Open(w, h, "sea over sky", ConfigFlags.HiddenWindow);
        try
        {
            Assert.Equal((w, h), (GetRenderWidth(), GetRenderHeight()));
            Rlgl.DisableBackfaceCulling();
            body();
        }
        finally
        {
            CloseWindow();
        }
    }
}
