/*
 * Checks that Triangulator fills an outline with the right number of triangles, in the outline's
 * winding, without gaps or spill. AssertCovers does the judging: it triangulates, then compares
 * signed areas and tests each centroid against the polygon. The outlines come from a tessellated
 * SpriteShape, a hand-built comb and a square with repeated points. Inputs too short for a
 * triangle are checked apart, since they must yield an empty list.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Desktop.Tests;

public class TriangulatorTests
{
    /// <summary>
    /// Signed area from the cross product: (0,0), (4,0), (4,4) gives 8, and swapping two corners
    /// gives -8.
    /// </summary>
    static float TriangleArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;

    /// <summary>
    /// Even-odd rule: a ray to the right of p flips the result at each edge it crosses, so an odd
    /// count means inside.
    /// </summary>
    static bool InsidePolygon(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // The two height tests differ only when the edge spans p.Y, so a horizontal edge is
            // rejected before the division by b.Y - a.Y.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>The fill covers the outline exactly: same area, every triangle the outline's way round and inside it.</summary>
    static void AssertCovers(IReadOnlyList<Vector2> polygon, int expectedTriangles)
    {
        var indices = new List<int>();
        new Triangulator().Triangulate(polygon, indices);
        Assert.Equal(expectedTriangles * 3, indices.Count);
        float area = Triangulator.Area(polygon);
        float sum = 0f;
        for (int i = 0; i < indices.Count; i += 3)
        {
            var (a, b, c) = (polygon[indices[i]], polygon[indices[i + 1]], polygon[indices[i + 2]]);
            float t = TriangleArea(a, b, c);
            Assert.True(t * MathF.Sign(area) >= -1e-5f, $"triangle {i / 3} is turned the wrong way");
            sum += t;
            // Slivers are exempt, because their centroid can sit on the outline itself, where
            // rounding decides the answer.
            if (MathF.Abs(t) > 1e-4f) Assert.True(InsidePolygon(polygon, (a + b + c) / 3f), $"triangle {i / 3} lies outside the outline");
        }
        Assert.Equal(area, sum, MathF.Abs(area) * 1e-4f);
    }

    /// <summary>The sea as the demo and the stage build it: a wave spline on top, two flat corners below.</summary>
    static List<Vector2> Sea(bool reversed, float amplitude)
    {
        _ = new World();
        var shape = new GameObject("sea").AddComponent<SpriteShape>();
        const int top = 21;
        for (int i = 0; i < top; i++)
        {
            float x = -12f + i * 1.2f;
            shape.InsertPointAt(i, new Vector3(x, amplitude * MathF.Sin(x * 1.7f), 0));
            shape.SetTangentMode(i, ShapeTangentMode.Continuous);
            // The slope is the derivative of the wave, amplitude * 1.7 * cos(1.7x), scaled to
            // length 0.4; the left tangent is its opposite, so the curve has no kink at the point.
            var t = Vector3.Normalize(new Vector3(1f, amplitude * 1.7f * MathF.Cos(x * 1.7f), 0)) * 0.4f;
            shape.SetRightTangent(i, t);
            shape.SetLeftTangent(i, -t);
        }
        shape.InsertPointAt(top, new Vector3(12f, -6f, 0));
        shape.InsertPointAt(top + 1, new Vector3(-12f, -6f, 0));
        var outline = new List<Vector2>();
        shape.Tessellate(outline, 8);
        if (reversed) outline.Reverse();
        return outline;
    }

    [Theory]
    [InlineData(false, 0.3f)]
    [InlineData(true, 0.3f)]
    [InlineData(false, 2.5f)]
    public void A_wave_topped_sea_fills_exactly_in_either_winding(bool reversed, float amplitude)
    {
        var sea = Sea(reversed, amplitude);
        AssertCovers(sea, sea.Count - 2);
    }

    [Fact]
    public void A_comb_with_deep_notches_fills_without_bridging_them()
    {
        // Teeth pointing up: every notch between two teeth must stay empty.
        var comb = new List<Vector2> { new(0, 0), new(9, 0) };
        // Tooth k spans x = 2k to 2k + 1, placed right to left to keep the outline
        // counter-clockwise; the notches bottom out at y = 1. That makes 20 points and 18
        // triangles.
        for (int k = 4; k >= 0; k--)
        {
            float x = k * 2f;
            comb.Add(new(x + 1, 5));
            comb.Add(new(x, 5));
            if (k > 0) { comb.Add(new(x, 1)); comb.Add(new(x - 1, 1)); }
        }
        AssertCovers(comb, comb.Count - 2);
    }

    [Fact]
    public void Repeated_points_and_a_repeated_closing_point_are_ignored()
    {
        // Six points but four distinct corners, hence two triangles rather than four.
        var square = new List<Vector2> { new(0, 0), new(4, 0), new(4, 0), new(4, 4), new(0, 4), new(0, 0) };
        AssertCovers(square, 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Fewer_than_three_points_make_no_triangles(int count)
    {
        // Starts with stale indices, so the test also proves that the output list is emptied when
        // there is nothing to fill.
        var indices = new List<int> { 1, 2, 3 };
        new Triangulator().Triangulate(Enumerable.Range(0, count).Select(i => new Vector2(i, i)).ToList(), indices);
        Assert.Empty(indices);
    }
}
