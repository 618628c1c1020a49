using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The craft's pictures: the art library's sprite at each path when it has one, else one painted
/// here, so the craft stays playable while a picture is missing.
/// </summary>
internal static class CraftArt
{
    public const float PixelsPerUnit = 160f;

    /// <summary>The saucer of a skin ("skin01" normal, "skin02" stunned), dome and pilot included.</summary>
    public const string BodyFormat = "Textures/InGame/Player/{0}/body";
    /// <summary>A helper lamp of a skin; {1} is "light_L" or "light_R".</summary>
    public const string LightFormat = "Textures/InGame/Player/{0}/{1}";
    public const string WhirlPath = "Textures/InGame/Player/whirl";
    public const string BeamPath = "Textures/InGame/Player/beam";
    public const string RingPath = "Textures/InGame/Player/ring";
    public const string StunPath = "Textures/InGame/Effect/stun";
    public const string DotPath = "Textures/InGame/Effect/dot";
    public const string BubblePath = "Textures/InGame/Effect/bubble";
    public const string PillPath = "Textures/InGame/Treasure/count_bg";
    /// <summary>Painted here only: the art library has no duck indicator.</summary>
    public const string DuckIndicatorPath = "Textures/InGame/Player/duck_indicator";

    static readonly Dictionary<string, Sprite> fallbacks = new(StringComparer.Ordinal);

    public static Sprite Load(string path, Func<string, Sprite> paint)
    {
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is not null) return sprite;
        lock (fallbacks)
        {
            if (!fallbacks.TryGetValue(path, out sprite)) fallbacks[path] = sprite = paint(path);
            return sprite;
        }
    }

    static Sprite Painted(string name, int w, int h, float designWidth, Action<ArtCanvas> paint, Vector2? pivot = null, bool outline = true) =>
        new(name, w, h, () =>
        {
            var c = new ArtCanvas(w, h).Frame(designWidth);
            paint(c);
            if (outline) c.Outline(1.4f);
            return c.ToBuffer();
        }, PixelsPerUnit, pivot);

    static Color H(uint rgb, float a = 1f) => Ink.Hex(rgb, a);

    /// <summary>The saucer's disc, 1.5 units across; stunned it goes grey and sparks.</summary>
    public static Sprite Hull(string path) => HullPainted(path, stunned: false);
    public static Sprite HullStunned(string path) => HullPainted(path, stunned: true);

    static Sprite HullPainted(string path, bool stunned) => Painted(path, 240, 96, 150f, c =>
    {
        var body = stunned ? H(0x8A93A6) : H(0xB9C7E8);
        var band = stunned ? H(0x5D6678) : H(0x6F7FD8);
        c.FillEllipse(75, 36, 72, 20, c.Linear(0, 16, 0, 56, body.Light(0.35f), body.Dark(0.2f)));
        c.FillEllipse(75, 40, 60, 9, band);
        for (int i = 0; i < 6; i++)
        {
            float x = 28 + i * 19f;
            var bulb = stunned ? H(0x6B6B6B) : (i % 2 == 0 ? H(0xFFE066) : H(0x7DF9FF));
            c.FillCircle(x, 40, 4.2f, bulb);
            if (!stunned) c.FillCircle(x - 1.2f, 38.8f, 1.4f, Color.White.A(0.8f));
        }
        c.FillEllipse(75, 54, 30, 5.5f, c.Radial(75, 54, 30, H(0x9FF6FF, stunned ? 0.2f : 0.9f), H(0x4FC3F7, 0f)));
        c.Arc(75, 30, 64, 13, 200, 340, 2.4f, Color.White.A(0.55f));
    });

    /// <summary>The glass dome with its pilot; stunned the pilot's eyes spin.</summary>
    public static Sprite Dome(string path) => DomePainted(path, stunned: false);
    public static Sprite DomeStunned(string path) => DomePainted(path, stunned: true);

    static Sprite DomePainted(string path, bool stunned) => Painted(path, 128, 96, 80f, c =>
    {
        c.FillEllipse(40, 44, 30, 30, c.Radial(34, 30, 36, H(0xE6FBFF, 0.95f), H(0x7FD8F0, 0.75f)));
        // The pilot: a round green head.
        c.FillEllipse(40, 48, 15, 13, c.Linear(0, 35, 0, 61, H(0x9BE36A), H(0x5DBB3F)));
        c.FillCircle(30, 36, 3.6f, H(0x9BE36A));
        c.FillCircle(50, 36, 3.6f, H(0x9BE36A));
        if (stunned)
        {
            c.Line(31, 43, 37, 49, 2.2f, Ink.Eye);
            c.Line(37, 43, 31, 49, 2.2f, Ink.Eye);
            c.Line(43, 43, 49, 49, 2.2f, Ink.Eye);
            c.Line(49, 43, 43, 49, 2.2f, Ink.Eye);
            c.FillEllipse(40, 55, 3.2f, 2.4f, Ink.Eye);
        }
        else
        {
            c.FillEllipse(34, 46, 3.2f, 4f, Ink.Eye);
            c.FillEllipse(46, 46, 3.2f, 4f, Ink.Eye);
            c.FillCircle(35, 44.6f, 1.1f, Color.White);
            c.FillCircle(47, 44.6f, 1.1f, Color.White);
            c.Arc(40, 52, 5, 3.4f, 20, 160, 1.8f, Ink.Eye);
        }
        c.Arc(40, 44, 26, 26, 200, 260, 3f, Color.White.A(0.7f));
        // Cut at the rim so the dome sits on the disc.
        c.Mode = ArtBlend.Erase;
        c.FillRoundRect(0, 66, 80, 40, 0, Color.White);
        c.Mode = ArtBlend.Normal;
    });

    /// <summary>A helper lamp: a warm bulb with a halo, drawn over the disc's rim.</summary>
    public static Sprite Light(string path) => Painted(path, 64, 64, 40f, c =>
    {
        c.FillCircle(20, 20, 19, c.Radial(20, 20, 19, H(0xFFF3B0, 0.9f), H(0xFFB300, 0f)));
        c.FillCircle(20, 20, 7, c.Radial(18, 18, 8, Color.White, H(0xFFD54F)));
    }, outline: false);

    /// <summary>The capture whirl, a spiral of foam about a unit across.</summary>
    public static Sprite Whirl(string path) => Painted(path, 128, 128, 100f, c =>
    {
        c.FillCircle(50, 50, 48, c.Radial(50, 50, 48, H(0xB3F5FF, 0.55f), H(0x26C6DA, 0.05f)));
        for (int arm = 0; arm < 3; arm++)
        {
            var pts = new List<Vector2>();
            for (int i = 0; i <= 24; i++)
            {
                float t = i / 24f;
                float a = arm * 2.0944f + t * 4.2f;
                float r = 6f + t * 38f;
                pts.Add(new Vector2(50 + MathF.Cos(a) * r, 50 + MathF.Sin(a) * r));
            }
            c.Stroke(pts, 6f, Color.White.A(0.85f));
        }
        c.FillCircle(50, 50, 8, H(0xE0FFFF));
    }, outline: false);

    /// <summary>A soft beam, hanging down from its pivot at the top; 1 / 0.6 units long so the beam's stretch reaches the projectile.</summary>
    public static Sprite Beam(string path) => new(path, 64, 267, () =>
    {
        var c = new ArtCanvas(64, 267).Frame(64f);
        c.FillAll(new FuncPaint((x, y) =>
        {
            float u = MathF.Abs(x / 64f - 0.5f) * 2f;
            float core = MathF.Max(0f, 1f - u * u);
            float stripe = 0.85f + 0.15f * MathF.Sin(y * 0.25f);
            return new Color(0.55f + 0.45f * core, 0.95f, 1f, core * 0.75f * stripe);
        }));
        return c.ToBuffer();
    }, PixelsPerUnit, new Vector2(0.5f, 1f));

    /// <summary>One ring of the ring column, seen slightly from above.</summary>
    public static Sprite Ring(string path) => Painted(path, 96, 40, 96f, c =>
        c.Arc(48, 20, 42, 13, 0, 360, 4f, H(0xB3F5FF, 0.8f)), outline: false);

    /// <summary>Stars that circle over a stunned craft.</summary>
    public static Sprite Stun(string path) => Painted(path, 160, 64, 100f, c =>
    {
        c.Arc(50, 20, 40, 10, 0, 360, 2f, H(0xFFF59D, 0.6f));
        foreach (var (x, y, r) in new[] { (14f, 20f, 9f), (50f, 30f, 11f), (86f, 18f, 9f) })
            c.FillPolygon(StarPoints(x, y, r), H(0xFFE033));
    });

    static List<Vector2> StarPoints(float cx, float cy, float r)
    {
        var pts = new List<Vector2>(10);
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts.Add(new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr));
        }
        return pts;
    }

    /// <summary>A little duck in a bubble with an arrow pointing out to its side (drawn pointing right).</summary>
    public static Sprite DuckIndicator(string path) => Painted(path, 112, 80, 70f, c =>
    {
        c.FillCircle(28, 25, 22, c.Radial(24, 20, 24, Color.White.A(0.95f), H(0xDDF6FF, 0.9f)));
        c.FillEllipse(29, 31, 11, 8, H(0xFFD54F));
        c.FillCircle(24, 20, 7, H(0xFFD54F));
        c.FillEllipse(17.5f, 21, 4, 2.2f, H(0xFF8F00));
        c.FillCircle(23, 18.5f, 1.4f, Ink.Eye);
        c.FillPolygon([new Vector2(54, 14), new Vector2(68, 25), new Vector2(54, 36)], H(0xFF7043));
    });

    /// <summary>The rounded label behind the shot counter.</summary>
    public static Sprite Pill(string path) => Painted(path, 128, 56, 64f, c =>
        c.FillRoundRect(2, 2, 60, 24, 12, c.Linear(0, 2, 0, 26, H(0x2B3A67, 0.85f), H(0x172246, 0.85f))));

    /// <summary>A soft round particle.</summary>
    public static Sprite Dot(string path) => new(path, 32, 32, () =>
    {
        var c = new ArtCanvas(32, 32).Frame(32f);
        c.FillCircle(16, 16, 15, c.Radial(16, 16, 15, Color.White, Color.White.A(0f)));
        return c.ToBuffer();
    }, PixelsPerUnit);
}
