using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The stage screen's own small pictures: the default sky behind a chapter without a background,
/// the sea colours by chapter, and the clear star of the result panel.
/// </summary>
public static class StageScreenArt
{
    static readonly Color[] seaColors =
    [
        Color.FromHex(0x2FA7E0), // 1 sunny shallows
        Color.FromHex(0x3E9FB8), // 2 reedy estuary
        Color.FromHex(0x22B8C8), // 3 coral garden
        Color.FromHex(0x3C8F7A), // 4 jungle swamp
        Color.FromHex(0x2D7FC2), // 5 lighthouse harbour
        Color.FromHex(0x3A6C9A), // 6 stormy strait
        Color.FromHex(0x243F86), // 7 moonlit deep
        Color.FromHex(0x5A5FD0), // 8 rainbow legend sea
    ];

    public static Color SeaColor(int chapter) => seaColors[Math.Clamp(chapter, 1, seaColors.Length) - 1];

    public static Color FoamColor(int chapter) => Color.Lerp(SeaColor(chapter), Color.White, 0.7f);

    /// <summary>A sky-to-sea gradient in the chapter's colours, 16 by 9 units.</summary>
    public static Sprite DefaultBackdrop(int chapter)
    {
        var sea = SeaColor(chapter);
        var sky = Color.Lerp(sea, Color.White, 0.55f);
        var deep = Color.Lerp(sea, Color.Black, 0.45f);
        return new Sprite("bg_default_" + chapter, 256, 144, () =>
        {
            var c = new ArtCanvas(256, 144);
            c.FillAll(c.Linear(0, 0, 0, 144, (0f, sky), (0.3f, Color.Lerp(sky, sea, 0.3f)), (0.36f, sea), (1f, deep)));
            return c.ToBuffer();
        }, pixelsPerUnit: 16f);
    }

    public static Sprite Star() => Icon("ui_star", c =>
    {
        var points = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 46f : 20f;
            points.Add(new Vector2(50f + r * MathF.Cos(a), 53f + r * MathF.Sin(a)));
        }
        c.FillPolygon(points, c.Linear(0, 5, 0, 95, Color.FromHex(0xFFE270), Color.FromHex(0xFFA51F)));
        c.Outline(3f, 0.5f);
    });

    static Sprite Icon(string name, Action<ArtCanvas> paint) => new(name, 100, 100, () =>
    {
        var c = new ArtCanvas(100, 100);
        paint(c);
        return c.ToBuffer();
    });
}
