/*
 * Paints each fish, pelican and treasure picture and counts the clearly visible pixels along its
 * four borders. Paths come from the library's own list, so a new picture in those folders is
 * covered without a change here. A count above zero on a side means the shape runs off the canvas
 * there.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Art;

public class ArtEdgeTests
{
    public static TheoryData<string> CreatureAndTreasurePaths()
    {
        var d = new TheoryData<string>();
        foreach (var p in ArtLibrary.Paths)
            if (p.StartsWith("Textures/Fish/", StringComparison.Ordinal) || p.StartsWith("Textures/InGame/Pelican/", StringComparison.Ordinal)
                || p.StartsWith("Textures/Treasure/", StringComparison.Ordinal))
                d.Add(p);
        return d;
    }

    /// <summary>
    /// A shape painted past its canvas is cut off with a straight edge (a whale without its tail);
    /// a picture that fits leaves its outermost rows and columns clear.
    /// </summary>
    [Theory]
    [MemberData(nameof(CreatureAndTreasurePaths))]
    public void Every_creature_and_treasure_fits_inside_its_canvas(string path)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        ArtLibrary.Register(world.Resources);
        var pic = world.Resources.Load<Sprite>(path)!.Paint()!;

        var cut = new List<string>();
        int w = pic.Width, h = pic.Height;
        // The top byte is alpha. Counting only above 96 of 255 lets faint edge smoothing touch the
        // border without failing the picture.
        int Opaque(IEnumerable<(int x, int y)> cells) => cells.Count(c => pic[c.x, c.y] >> 24 > 96);
        int top = Opaque(Enumerable.Range(0, w).Select(x => (x, 0)));
        int bottom = Opaque(Enumerable.Range(0, w).Select(x => (x, h - 1)));
        int left = Opaque(Enumerable.Range(0, h).Select(y => (0, y)));
        int right = Opaque(Enumerable.Range(0, h).Select(y => (w - 1, y)));
        // All four sides are gathered before the assertion, so one run tells the whole story; a
        // mark in a corner is reported for both of its sides.
        if (top > 0) cut.Add($"top {top}");
        if (bottom > 0) cut.Add($"bottom {bottom}");
        if (left > 0) cut.Add($"left {left}");
        if (right > 0) cut.Add($"right {right}");
        Assert.True(cut.Count == 0, $"{path} is cut off at: {string.Join(", ", cut)}");
    }
}
