/*
 * Checks SlabFill against Triangulator, first by arithmetic and then by drawn pixels. The theories
 * need no window: shapes without folds must give triangles that add up to the outline's area, and
 * folded ones must be refused. The pixel test sends the same Sea outlines through both methods and
 * Draw, and wants identical pictures. Triangulator's indices point into the outline itself, while
 * SlabFill writes its own corner list, so Draw takes the matching corners beside the callback.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop.Tests;

/// <summary>The sea's fill as vertical slabs: the same area and the same pixels as the outline's triangulation.</summary>
[Collection(WindowCollection.Name)]
public sealed class SlabFillTests
{
    /// <summary>A sea in screen pixels (y down): a wave top from left to right, then the floor.</summary>
    static List<Vector2> Sea(float width, float height, float phase, int samples = 72, float crest = 60f)
    {
        // Goes up the left side from the floor, along the top and down the right side: samples + 3
        // points, so 75 by default.
        var p = new List<Vector2> { new(0, height), new(0, height * 0.45f) };
        for (int i = 1; i < samples; i++)
        {
            float x = width * i / samples;
            // The sines together reach at most 1.3 times crest, so at height 720 and crest 60 the
            // top stays between y 246 and 402, clear of the floor. Because x rises at each step, a
            // vertical line meets the top once.
            p.Add(new Vector2(x, height * 0.45f + crest * MathF.Sin(phase + x / width * MathF.Tau * 1.5f) + crest * 0.3f * MathF.Sin(3.1f * phase + x / 41f)));
        }
        p.Add(new Vector2(width, height * 0.45f));
        p.Add(new Vector2(width, height));
        return p;
    }

    // outline | why
    public static readonly TheoryData<string, Vector2[]> MonotoneShapes = new()
    {
        { "square", [new(0, 0), new(10, 0), new(10, 10), new(0, 10)] },
        { "square, the other way round", [new(0, 0), new(0, 10), new(10, 10), new(10, 0)] },
        { "triangle with a point at each end", [new(0, 5), new(10, 0), new(20, 5), new(10, 12)] },
        { "wave over a floor", Sea(1280, 720, 0.7f).ToArray() },
        { "a notch from the top", [new(0, 0), new(10, 0), new(10, 10), new(5, 4), new(0, 10)] },
        { "floor with a step", [new(0, 10), new(0, 0), new(5, 2), new(10, 0), new(10, 10), new(7, 10), new(7, 12), new(3, 12), new(3, 10)] },
    };

    [Theory]
    [MemberData(nameof(MonotoneShapes))]
    public void Slabs_cover_exactly_the_outline(string _, Vector2[] outline0)
    {
        var corners = new List<Vector2>();
        var triangles = new List<int>();
        Assert.True(new SlabFill().Fill(outline0, corners, triangles));
        float area = 0f, boxes = 0f;
        for (int t = 0; t < triangles.Count; t += 3)
        {
            Vector2 a = corners[triangles[t]], b = corners[triangles[t + 1]], c = corners[triangles[t + 2]];
            // Half the cross product, made positive so winding does not matter: (0, 0), (10, 0),
            // (10, 10) gives 50. Its bounding box is 100, and no triangle fills more than half its
            // box, so boxes is at least twice the area.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
            boxes += (MathF.Max(a.X, MathF.Max(b.X, c.X)) - MathF.Min(a.X, MathF.Min(b.X, c.X)))
                * (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - MathF.Min(a.Y, MathF.Min(b.Y, c.Y)));
        }
        // The outlines run both ways round, so the sign is dropped. The tolerance scales with the
        // shape: 0.01 for the square of area 100.
        float outline = MathF.Abs(Triangulator.Area(outline0));
        Assert.Equal(outline, area, outline * 1e-4f);
        // No slivers: the triangles' bounding boxes, which the rasteriser walks, stay close to the area filled.
        Assert.True(boxes <= 3f * outline, $"bounding boxes {boxes / outline:F1} times the area");
    }

    // outline that a vertical line can cross more than twice | why
    public static readonly TheoryData<string, Vector2[]> FoldedShapes = new()
    {
        { "a C opening to the right", [new(0, 0), new(8, 0), new(4, 5), new(8, 10), new(0, 10)] },
        { "a wave that breaks over itself", [new(0, 10), new(0, 4), new(6, 2), new(9, 5), new(7, 6), new(12, 4), new(12, 10)] },
        { "every point on one vertical line", [new(3, 0), new(3, 5), new(3, 9)] },
    };

    /// <summary>
    /// In the C, the line x = 6 meets the outline at y 0, 2.5, 7.5 and 10, so a single slab there
    /// would fill the gap. A refusal must leave both lists untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(FoldedShapes))]
    public void An_outline_that_folds_back_is_left_to_the_triangulator(string _, Vector2[] outline)
    {
        var corners = new List<Vector2>();
        var triangles = new List<int>();
        Assert.False(new SlabFill().Fill(outline, corners, triangles));
        Assert.Empty(triangles);
        Assert.Empty(corners);
    }

    [Fact]
    public unsafe void The_sea_draws_the_same_pixels_as_its_triangulation()
    {
        const int W = 1280, H = 720;
        TestWindow.Open(W, H, "sea", ConfigFlags.HiddenWindow);
        try
        {
            Rlgl.DisableBackfaceCulling();
            var target = LoadRenderTexture(W, H);
            var colour = new Color(40, 130, 200, 255);
            for (int f = 0; f < 12; f++)
            {
                var sea = Sea(W, H, f * 0.53f, samples: 72 + f * 7, crest: 20f + f * 9f);
                var clipped = Draw(target, colour, triangles => new Triangulator().Triangulate(sea, triangles), sea);
                // Still empty when passed to Draw; the callback fills it before Draw reads the
                // corners.
                var slabCorners = new List<Vector2>();
                var slabbed = Draw(target, colour, triangles => Assert.True(new SlabFill().Fill(sea, slabCorners, triangles)), slabCorners);
                int differ = 0, covered = 0;
                for (int i = 0; i < clipped.Length; i++)
                {
                    if (clipped[i] != slabbed[i]) differ++;
                    // The target is cleared to zero and the colour is opaque, so a nonzero pixel
                    // is sea. Without this count, two blank pictures would pass as equal.
                    if (clipped[i] != 0) covered++;
                }
                Assert.True(covered > W * H / 3, $"frame {f}: the sea covers only {covered} pixels");
                Assert.True(differ == 0, $"frame {f}: {differ} of {covered} sea pixels differ");
            }
            UnloadRenderTexture(target);
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>
    /// EndTextureMode flushes the batch, so the texture holds the triangles when it is read back.
    /// </summary>
    static unsafe uint[] Draw(RenderTexture2D target, Color colour, Action<List<int>> triangulate, List<Vector2> corners)
    {
        var triangles = new List<int>();
        triangulate(triangles);
        BeginTextureMode(target);
        ClearBackground(new Color(0, 0, 0, 0));
        Gfx.Triangles(corners, triangles, colour);
        EndTextureMode();
        var image = LoadImageFromTexture(target.Texture);
        var pixels = new uint[image.Width * image.Height];
        fixed (uint* p = pixels) Buffer.MemoryCopy(image.Data, p, pixels.Length * 4L, pixels.Length * 4L);
        UnloadImage(image);
        return pixels;
    }
}
