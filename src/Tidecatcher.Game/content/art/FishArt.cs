/*
 * Turns a species record into a finished picture. The Species table or Find supplies the record;
 * Paint gets the pixel size from SizeOf and the design coordinates from FitFrame, runs the
 * record's own Paint delegate, then mirrors the result and adds outline, sparks and glow. The
 * delegates either call CreatureArt or build a FishLook with one of the builder methods and pass
 * it to FishBody.Paint. A delegate runs for the bands of FitFrame's probe and again on the final
 * canvas, so it has to draw the same shape on each run. Nothing here changes after the static
 * tables are built.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// One species' picture recipe. Rarity and the electric flag mirror the fish sheet (a test keeps them
/// in step) because the rim glow and the sparks are part of the picture.
/// </summary>
internal sealed record FishSpecies(int Id, string Name, int Rarity, bool Electric, int LongSide, float Aspect, Action<ArtCanvas> Paint);

/// <summary>
/// Fish pictures, facing right. The long side is 128-256 px and pixelsPerUnit = long side / 1.2, so
/// every species is 1.2 world units long at scale 1 and the sheet's `scale` alone sets its size.
/// </summary>
internal static class FishArt
{
    /// <summary>
    /// With a fixed world length, a larger pixel size buys detail and not size: 144 px gives 120
    /// pixels per unit, 256 px gives about 213.
    /// </summary>
    public const float WorldLength = 1.2f;
    /// <summary>
    /// Long sides in pixels for the table below. They feed SizeOf, and through the width they also
    /// set how many rows FitFrame paints per band.
    /// </summary>
    const int S = 144, M = 176, L = 224, XL = 256;

    /// <summary>
    /// In the builders below, H(...) with a colour code is this method, while H = 24 inside an
    /// initializer sets the FishLook member of the same name. The two do not clash, but they are
    /// easy to misread.
    /// </summary>
    static Color H(uint c) => Ink.Hex(c);

    /// <summary>
    /// Ids must be unique, because byId is built from this list and a repeated key throws while the
    /// class is being initialised. The number before the delegate is height over width, so values
    /// above 1 (Jellyfish, Seahorse, Sunfish) give upright pictures. The looks are built inside the
    /// lambdas, so loading the table paints nothing and each run gets a fresh FishLook.
    /// </summary>
    public static readonly IReadOnlyList<FishSpecies> Species =
    [
        new(1, "Arowana", 2, false, L, 0.5f, c => FishBody.Paint(c, Arowana(H(0xA9BFB2), H(0xF4F1E8), H(0xD2B07E), H(0xF3A6A0)))),
        new(2, "Bass", 1, false, M, 0.62f, c => FishBody.Paint(c, Bass())),
        new(3, "Carp", 1, false, M, 0.6f, c => FishBody.Paint(c, Carp())),
        new(4, "Catfish", 1, false, M, 0.56f, c => FishBody.Paint(c, Catfish())),
        new(5, "Clownfish", 1, false, S, 0.66f, c => FishBody.Paint(c, Clownfish())),
        new(6, "Crab", 1, false, S, 0.72f, CreatureArt.Crab),
        new(7, "Crocodile", 3, false, XL, 0.42f, c => CreatureArt.Croc(c, false)),
        new(8, "Dolphin", 2, false, L, 0.5f, c => CreatureArt.Cetacean(c, CreatureArt.Dolphin())),
        new(9, "Frog", 1, false, S, 0.62f, CreatureArt.Frog),
        new(10, "Jellyfish", 1, true, M, 1.15f, CreatureArt.Jellyfish),
        new(11, "Beaver", 2, false, M, 0.6f, CreatureArt.Beaver),
        new(12, "Kingfisher", 1, false, S, 0.66f, CreatureArt.Kingfisher),
        new(13, "Manatee", 2, false, XL, 0.5f, c => CreatureArt.Cetacean(c, CreatureArt.Manatee())),
        new(14, "Snapping Turtle", 2, false, M, 0.62f, c => CreatureArt.Turtle(c, true)),
        new(15, "Swan", 2, false, L, 0.8f, CreatureArt.Swan),
        new(16, "Alligator", 2, false, XL, 0.42f, c => CreatureArt.Croc(c, true)),
        new(17, "Capybara", 2, false, M, 0.66f, CreatureArt.Capybara),
        new(18, "Mudskipper", 1, false, S, 0.58f, c => FishBody.Paint(c, Mudskipper())),
        new(19, "Otter", 2, false, M, 0.5f, CreatureArt.Otter),
        new(20, "Piranha", 1, false, S, 0.7f, c => FishBody.Paint(c, Piranha())),
        new(21, "River Dolphin", 2, false, L, 0.48f, c => CreatureArt.Cetacean(c, CreatureArt.RiverDolphin())),
        new(22, "Shoebill", 2, false, L, 0.8f, CreatureArt.Shoebill),
        new(23, "Lobster", 2, false, M, 0.55f, CreatureArt.Lobster),
        new(24, "Orca", 3, false, XL, 0.5f, c => CreatureArt.Cetacean(c, CreatureArt.Orca())),
        new(25, "Pelican", 2, false, M, 0.72f, c => CreatureArt.PelicanSwim(c)),
        new(26, "Seahorse", 1, false, S, 1.55f, CreatureArt.Seahorse),
        new(27, "Sea Otter", 2, false, M, 0.55f, CreatureArt.SeaOtter),
        new(28, "Squid", 1, false, M, 0.48f, c => CreatureArt.Squid(c, CreatureArt.SquidKind.Common)),
        new(29, "Octopus", 2, false, M, 0.8f, CreatureArt.Octopus),
        new(30, "Prawn", 1, false, S, 0.6f, c => CreatureArt.Prawn(c, false)),
        new(31, "Salmon", 1, false, M, 0.46f, c => FishBody.Paint(c, Salmon())),
        new(32, "Sardine", 1, false, S, 0.42f, c => FishBody.Paint(c, Sardine())),
        new(33, "Seagull", 1, false, M, 0.66f, CreatureArt.Seagull),
        new(34, "Tuna", 2, false, L, 0.52f, c => FishBody.Paint(c, Tuna())),
        new(35, "Sea Turtle", 2, false, L, 0.6f, c => CreatureArt.Turtle(c, false)),
        new(36, "Whale", 3, false, XL, 0.46f, c => CreatureArt.Cetacean(c, CreatureArt.Whale())),
        new(37, "Herring", 1, false, S, 0.46f, c => FishBody.Paint(c, Herring())),
        new(38, "Wanderer Squid", 2, false, M, 0.52f, c => CreatureArt.Squid(c, CreatureArt.SquidKind.Wanderer)),
        new(39, "Taipan", 2, true, M, 0.5f, CreatureArt.Taipan),
        new(40, "Mystery Whale", 3, false, XL, 0.46f, c => CreatureArt.Cetacean(c, CreatureArt.MysteryWhale())),
        new(41, "Golden Arowana", 3, false, L, 0.5f, c => FishBody.Paint(c, Arowana(H(0xF4B838), H(0xFFF0B0), H(0xF09A1E), H(0xFFE27A)))),
        new(42, "Blue Arowana", 3, false, L, 0.5f, c => FishBody.Paint(c, Arowana(H(0x3E74D0), H(0xCFE4FF), H(0x2B4F9E), H(0x9FD0FF)))),
        new(43, "Goldfish", 1, false, S, 0.72f, c => FishBody.Paint(c, Goldfish(H(0xFF8A24), H(0xFFC86A), H(0xFF9A3A), false))),
        new(44, "Golden Goldfish", 3, false, S, 0.72f, c => FishBody.Paint(c, Goldfish(H(0xFFC928), H(0xFFF2A8), H(0xFFD95A), true))),
        new(45, "Red Cap Oranda", 2, false, S, 0.78f, c => FishBody.Paint(c, Oranda())),
        new(46, "Coelacanth", 3, false, XL, 0.52f, c => FishBody.Paint(c, Coelacanth())),
        new(47, "Goldribbon Soapfish", 2, false, M, 0.56f, c => FishBody.Paint(c, Soapfish())),
        new(48, "Koi", 2, false, M, 0.54f, c => FishBody.Paint(c, Koi(false))),
        new(49, "Golden Koi", 3, false, M, 0.54f, c => FishBody.Paint(c, Koi(true))),
        new(50, "Striped Boarfish", 2, false, M, 0.78f, c => FishBody.Paint(c, Boarfish())),
        new(51, "Sunfish", 3, false, XL, 1.1f, c => FishBody.Paint(c, Sunfish())),
        new(52, "Tiger Puffer", 2, false, M, 0.7f, c => FishBody.Paint(c, Puffer())),
        new(53, "Paratya Shrimp", 1, false, S, 0.6f, c => CreatureArt.Prawn(c, true)),
        new(54, "Blue Tang", 1, false, S, 0.72f, c => FishBody.Paint(c, BlueTang())),
        new(55, "Rubyfish", 2, false, M, 0.64f, c => FishBody.Paint(c, Rubyfish())),
        new(56, "Salp", 1, false, S, 0.5f, CreatureArt.Salp),
        new(57, "Giant Squid", 3, false, XL, 0.5f, c => CreatureArt.Squid(c, CreatureArt.SquidKind.Giant)),
        new(58, "Shark", 3, false, XL, 0.5f, c => FishBody.Paint(c, Shark())),
        new(59, "Fire Goby", 1, false, S, 0.56f, c => FishBody.Paint(c, FireGoby())),
        new(60, "Mackerel", 1, false, M, 0.44f, c => FishBody.Paint(c, Mackerel())),
        new(61, "Brown Footballfish", 2, false, M, 0.84f, c => FishBody.Paint(c, Footballfish(H(0x8A5B3A), H(0xC89A6A), H(0xFFE27A)))),
        new(62, "Blue Footballfish", 3, true, M, 0.84f, c => FishBody.Paint(c, Footballfish(H(0x27407A), H(0x5F7FB8), H(0x6CF2FF)))),
    ];

    /// <summary>
    /// Must stay below Species: static initialisers run in textual order, and above it the list
    /// would still be null and ToDictionary would throw.
    /// </summary>
    static readonly Dictionary<int, FishSpecies> byId = Species.ToDictionary(s => s.Id);

    /// <summary>
    /// Returns null for an id that is not in the table, so callers have to handle a missing
    /// species.
    /// </summary>
    public static FishSpecies? Find(int id) => byId.GetValueOrDefault(id);

    /// <summary>
    /// The long side is used as it stands and the other is rounded up. Bass: 176 wide, 176 * 0.62 =
    /// 109.12, so 110 high. Seahorse, with aspect 1.55: 144 high, 144 / 1.55 = 92.9, so 93 wide.
    /// The rounding makes the real ratio differ slightly from Aspect, which is why FitFrame works
    /// from the pixel size.
    /// </summary>
    public static (int w, int h) SizeOf(FishSpecies s) =>
        s.Aspect <= 1f ? (s.LongSide, (int)MathF.Ceiling(s.LongSide * s.Aspect)) : ((int)MathF.Ceiling(s.LongSide / s.Aspect), s.LongSide);

    /// <summary>
    /// The order of steps matters. The species are drawn with the nose at low x, so the flip has to
    /// follow the painting to make them face right. The sparks and sparkles come after the flip, so
    /// their positions are given in the final, right-facing picture.
    /// </summary>
    public static PixelBuffer Paint(FishSpecies s)
    {
        var (w, h) = SizeOf(s);
        var (designWidth, left, top) = FitFrame(s, w, h);
        var c = new ArtCanvas(w, h);
        // The frame has to be set before the delegate runs, since the painters draw in design
        // units, not in pixels.
        c.Frame(designWidth, left, top);
        s.Paint(c);
        c.FlipX();
        c.Outline(1.5f);
        // Positions of the rim marks as fractions of the picture, so they stay inside a widened frame.
        float u = designWidth / 100f, bottom = top + c.DH;
        // Maps 0 to 100 onto the frame's width. In the usual frame u is 1 and left is 0, so X(93)
        // is 93; in a frame 125 units wide u is 1.25 and X(93) is left + 116.25, still 7% in from
        // the right edge. The vertical offsets below are multiplied by u for the same reason.
        float X(float x) => left + x * u;
        // Independent of rarity: Blue Footballfish is both electric and rarity 3, so it gets the
        // sparks as well as the gold rim.
        if (s.Electric)
        {
            var zap = Ink.Hex(0x7FE8FF);
            // The two sparks sit at opposite corners, upper left and lower right, with y growing
            // downwards from top to bottom.
            Brush.Zap(c, X(8f), top + 9f * u, 9f, -30f, zap);
            Brush.Zap(c, X(84f), bottom - 13f * u, 8f, 20f, zap);
        }
        // Rarity tells stay at the rim so the species still reads first.
        if (s.Rarity == 2) c.Glow(3.2f, Ink.Hex(0x9FE4FF).A(0.75f), 1.5f);
        // Exactly one glow or none is applied: rarity 1 gets none, 2 the pale blue one, and 3 or
        // more the gold one. The sparkles are drawn after the gold glow, so they lie on top of it.
        if (s.Rarity >= 3)
        {
            c.Glow(4.2f, Ink.Hex(0xFFD84A).A(0.9f), 1.9f);
            var gold = Ink.Hex(0xFFF1A8);
            c.Sparkle(X(93f), top + 7f * u, 4.6f, gold);
            c.Sparkle(X(6f), bottom - 8f * u, 3.6f, gold);
            c.Sparkle(X(60f), top + 4.5f * u, 2.6f, gold);
        }
        return c.ToBuffer();
    }

    /// <summary>Pixels of the fitting probe alive at once (a band of it and the band's layers).</summary>
    const int ProbeBandPixels = 1 << 14;

    /// <summary>Room kept between the shape and the canvas edge for the outline and the rim glow.</summary>
    const float FitMargin = 4f;

    /// <summary>
    /// The design frame a species is painted in: the usual 100 units across, centred on y = 0, when
    /// the shape fits; otherwise a wider frame around the shape's own bounds, so a long tail or a
    /// tall fin is drawn smaller rather than cut off with a straight edge.
    /// </summary>
    /// <param name="bandRows">Rows of the probe painted at a time (0: about <see cref="ProbeBandPixels"/> pixels); the answer does not change with it.</param>
    internal static (float DesignWidth, float Left, float Top) FitFrame(FishSpecies s, int w, int h, int bandRows = 0)
    {
        // Height of the usual box in design units, taken from the rounded pixel size. A 176 by 110
        // picture gives 62.5, so the box runs from y = -31.25 to 31.25.
        float dh = h * 100f / w;
        // The usual box in the middle of a probe twice its size, painted in bands: only its bounds are wanted.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        float scale = 1f;
        // Splits the pixel budget by the probe's width: at w = 176 the probe is 352 wide, and
        // 16384 / 352 gives 46 rows a band, so a probe 220 rows high takes five bands. The lower
        // limit of 1 keeps a very wide probe from ending up with zero rows.
        if (bandRows <= 0) bandRows = Math.Max(1, ProbeBandPixels / (w * 2));
        // The probe has twice the pixels and twice the units, so a design unit covers as many
        // pixels as in the usual frame. It spans x from -50 to 150 and y from -dh to dh, which
        // leaves half a box of room on each side; paint beyond that is not measured. The delegate
        // is run again for each band, so random marks must use a fixed seed or the bands would
        // show different shapes. The second callback widens the shared bounds band by band.
        ArtCanvas.InBands(w * 2, h * 2, bandRows, probe => s.Paint(probe.Frame(200f, -50f, -dh)), probe =>
        {
            scale = probe.Scale;
            for (int r = 0; r < probe.Rows; r++)
                for (int x = 0; x < probe.Width; x++)
                {
                    // Pixels with a W under 0.02 are ignored, so a barely visible soft edge does
                    // not widen the frame.
                    if (probe.Px[r * probe.Width + x].W < 0.02f) continue;
                    // r counts from the start of the band, so the band's Top is added to get a row
                    // of the whole probe. Without it the bands would be measured on top of each
                    // other.
                    int y = probe.Top + r;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        });
        // Nothing visible was painted, so there are no bounds to fit and the usual frame is
        // returned.
        if (maxX < 0) return (100f, 0f, -dh / 2f);
        float k = 1f / scale;
        // Converts pixel bounds to design units by undoing the probe's origin of -50 and -dh. At
        // 1.76 pixels per unit, column 88 becomes 88 / 1.76 - 50 = 0. The + 1 takes the far edge
        // of the last painted pixel instead of its near one.
        float x0 = minX * k - 50f, x1 = (maxX + 1) * k - 50f, y0 = minY * k - dh, y1 = (maxY + 1) * k - dh;
        // The usual frame is kept only if the shape clears the margin on all four sides. With dh =
        // 62.5 that means x within 4 to 96 and y within -27.25 to 27.25.
        if (x0 >= FitMargin && x1 <= 100f - FitMargin && y0 >= -dh / 2f + FitMargin && y1 <= dh / 2f - FitMargin)
            return (100f, 0f, -dh / 2f);
        // The height need is converted to a width, since the frame must keep the picture's
        // proportions. With dh = 62.5, a shape 90 wide and 70 high needs 98 for its width and 78 *
        // 100 / 62.5 = 124.8 for its height, so the frame is 124.8 wide and 78 high. The floor of
        // 100 means a small shape is never enlarged; if it is merely off centre, the frame keeps
        // its width and only shifts.
        float width = Math.Max(100f, Math.Max(x1 - x0 + 2f * FitMargin, (y1 - y0 + 2f * FitMargin) * 100f / dh));
        float height = width * dh / 100f;
        // Centres the frame on the shape's own bounds, so the spare room is equal on opposite
        // sides.
        return (width, (x0 + x1) / 2f - width / 2f, (y0 + y1) / 2f - height / 2f);
    }

    // ------------------------------------------------------------ parametric species

    static FishLook Arowana(Color back, Color belly, Color fin, Color scale) => new()
    {
        Nose = 5, Ped = 80, TailEnd = 95, H = 24, TopShare = 0.42f, Hump = 0.5f, Blunt = 0.75f, PedK = 0.5f,
        Back = back, Belly = belly, Fin = fin, Tail = TailKind.Round, TailH = 1.05f,
        Dorsal = FinKind.Rear, DorsalAt = 0.7f, DorsalLen = 0.3f, DorsalH = 0.3f,
        Anal = FinKind.Rear, AnalAt = 0.62f, AnalLen = 0.38f, AnalH = 0.32f,
        Mouth = MouthKind.Upturned, Barbels = 3, EyeT = 0.09f, EyeR = 0.15f, EyeUp = 0.2f,
        ScaleSize = 6.5f, ScaleInk = scale.A(0.55f), NoseDrop = -1.5f,
    };

    static FishLook Bass() => new()
    {
        H = 38, Hump = 0.35f, Blunt = 0.62f, Back = H(0x5E8E3C), Belly = H(0xEEF0CC), Fin = H(0x7FA055),
        Dorsal = FinKind.Spiny, DorsalAt = 0.25f, DorsalLen = 0.45f, DorsalH = 0.32f, Mouth = MouthKind.Big, Fork = 0.75f,
        EyeR = 0.12f, EyeT = 0.16f,
        Marks = (c, g) =>
        {
            // Seven blotches at t = 0.24 to 0.84. The last argument grows by 20 each time, from 0
            // to 120, which tilts each blotch differently and keeps the row from looking stamped,
            // without any random numbers.
            for (int i = 0; i < 7; i++)
            {
                float t = 0.24f + i * 0.1f;
                c.FillEllipse(g.X(t), g.Mid(t) - 1f, 4.8f, 3.6f, H(0x2F4E22).A(0.65f), i * 20f);
            }
        },
    };

    static FishLook Carp() => new()
    {
        H = 36, Hump = 0.4f, Blunt = 0.6f, Back = H(0x9C7E34), Belly = H(0xF4E4B2), Fin = H(0xC07C3A),
        Dorsal = FinKind.Long, DorsalAt = 0.35f, DorsalLen = 0.5f, DorsalH = 0.26f, Barbels = 1, ScaleSize = 6f,
        ScaleInk = H(0x5A4318).A(0.35f), Fork = 0.55f, NoseDrop = 1.5f,
    };

    static FishLook Catfish() => new()
    {
        Nose = 6, Ped = 78, H = 32, TopShare = 0.46f, Hump = 0.22f, Blunt = 0.38f, PedK = 0.3f, Back = H(0x5D5B72), Belly = H(0xDCD6C8),
        Fin = H(0x6E6A80), Tail = TailKind.Round, Dorsal = FinKind.Small, DorsalAt = 0.22f, DorsalLen = 0.12f, DorsalH = 0.4f,
        Anal = FinKind.Long, AnalAt = 0.45f, AnalLen = 0.55f, AnalH = 0.2f, Barbels = 2, EyeR = 0.08f, EyeT = 0.1f, Mouth = MouthKind.Big,
        Marks = (c, g) => c.Spots(404, 22, g.X(0.2f), g.Top(0.4f) + 1f, 60f, 14f, 0.8f, 1.8f, H(0x3A394C).A(0.45f)),
    };

    static FishLook Clownfish() => new()
    {
        Nose = 8, Ped = 76, TailEnd = 92, H = 42, Hump = 0.42f, Blunt = 0.45f, PedK = 0.42f, Back = H(0xFF7418), Belly = H(0xFFA04A),
        Fin = H(0xFF8A2A), FinEdge = H(0x2A1A14), Tail = TailKind.Round, Dorsal = FinKind.Long, DorsalAt = 0.3f, DorsalLen = 0.6f, DorsalH = 0.22f,
        Anal = FinKind.Sail, AnalAt = 0.6f, AnalLen = 0.22f, AnalH = 0.2f, EyeR = 0.14f, EyeT = 0.14f, Iris = H(0xFF7A1A), FinAlpha = 1f,
        Marks = (c, g) =>
        {
            // Each pair gives a band's place along the body and its width.
            foreach (var (t, w) in new[] { (0.24f, 7f), (0.55f, 8f), (0.92f, 4f) })
            {
                float x = g.X(t);
                // The dark shape goes down first and the white one covers its middle, leaving a
                // dark rim. For w = 7 the dark ends run from x - 5.5 to x + 5.5 and the white ones
                // from x - 3.5 to x + 3.5. The points at y = 0 are shifted to higher x, so the
                // bands bulge towards the tail.
                c.FillPath(ArtPath.Smooth([new(x - w / 2 - 2, -40), new(x + w / 2 + 2, -40), new(x + w / 2 + 4, 0), new(x + w / 2 + 2, 40), new(x - w / 2 - 2, 40), new(x - w / 2, 0)]), H(0x1E1410));
                c.FillPath(ArtPath.Smooth([new(x - w / 2, -40), new(x + w / 2, -40), new(x + w / 2 + 2, 0), new(x + w / 2, 40), new(x - w / 2, 40), new(x - w / 2 + 1.5f, 0)]), Ink.White);
            }
        },
    };

    static FishLook Mudskipper() => new()
    {
        Nose = 6, Ped = 80, TailEnd = 94, H = 24, TopShare = 0.5f, Hump = 0.18f, Blunt = 0.4f, PedK = 0.42f, Back = H(0x8E7C58), Belly = H(0xE2D6B8),
        Fin = H(0x9A865E), FinEdge = H(0x7FC8F0), Tail = TailKind.Round, Dorsal = FinKind.Sail, DorsalAt = 0.42f, DorsalLen = 0.5f, DorsalH = 0.55f,
        Anal = FinKind.Long, AnalAt = 0.5f, AnalLen = 0.4f, AnalH = 0.18f, EyeT = 0.1f, EyeR = 0.22f, EyeUp = 1.05f, Pectoral = false, Pelvic = false, Gill = false,
        Marks = (c, g) => c.Spots(18, 26, g.X(0.15f), g.Top(0.3f), 62f, 20f, 0.7f, 1.3f, H(0x7FD4FF).A(0.9f)),
        Extra = (c, g) =>
        {
            // The fins it walks on.
            float x = g.X(0.22f), y = g.Bot(0.22f);
            // The fin's root lies 3 units above the belly line and its tip 7 below, so it overlaps
            // the body and leaves no gap. The look turns Pectoral and Pelvic off, and this shape
            // takes their place.
            c.FillPath(new ArtPath().MoveTo(x - 4, y - 3).QuadTo(x - 2, y + 6, x + 5, y + 7).QuadTo(x + 7, y + 2, x + 4, y - 3), H(0xA89066));
            c.Line(x - 1, y + 5, x + 5, y + 6.5f, 0.8f, H(0x5A4A30).A(0.6f));
        },
    };

    static FishLook Piranha() => new()
    {
        Nose = 8, Ped = 76, TailEnd = 93, H = 48, TopShare = 0.46f, Hump = 0.42f, Blunt = 0.6f, PedK = 0.26f, Back = H(0x6E7E90), Belly = H(0xE9503E),
        Fin = H(0x8A97A4), FinEdge = H(0x3A3A44), Mouth = MouthKind.Teeth, EyeR = 0.1f, EyeT = 0.15f, Iris = H(0xE23A2A), Fork = 0.5f, Adipose = true,
        Dorsal = FinKind.Small, DorsalAt = 0.5f, DorsalLen = 0.2f, DorsalH = 0.25f, NoseDrop = 3f,
        Marks = (c, g) => c.Spots(20, 40, g.X(0.2f), g.Top(0.4f), 58f, 22f, 0.4f, 0.9f, Ink.White.A(0.4f)),
    };

    static FishLook Salmon() => new()
    {
        Nose = 6, Ped = 78, H = 28, Hump = 0.42f, Blunt = 0.72f, PedK = 0.32f, Back = H(0x4C6C8E), Belly = H(0xF6D6CE), Fin = H(0x7C8EA4),
        Adipose = true, DorsalAt = 0.4f, DorsalLen = 0.18f, EyeR = 0.12f, Mouth = MouthKind.Big, Fork = 0.62f, NoseDrop = 1f,
        Marks = (c, g) =>
        {
            // The pink band is laid down before the spots, so the dark spots stay unbroken where
            // the two meet.
            c.FillPolygon(g.Band(0.1f, 1f, 0.42f, 0.62f), H(0xF07A7A).A(0.7f));
            c.Spots(31, 26, g.X(0.25f), g.Top(0.45f), 55f, 8f, 0.6f, 1.1f, H(0x202838).A(0.8f));
        },
    };

    static FishLook Sardine() => new()
    {
        Nose = 6, Ped = 79, TailEnd = 94, H = 24, Hump = 0.4f, Blunt = 0.8f, PedK = 0.28f, Back = H(0x2A5CA6), Belly = H(0xF0F4FA), Fin = H(0x8FA8C4),
        Fork = 0.3f, TailH = 1.2f, EyeR = 0.16f, EyeT = 0.12f, Dorsal = FinKind.Small, DorsalAt = 0.42f, DorsalLen = 0.15f,
        Marks = (c, g) =>
        {
            c.FillPolygon(g.Band(0.05f, 1f, 0.38f, 0.46f), H(0x7FC8E8).A(0.5f));
            // Both coordinates use the same t, 0.28 to 0.68, so the six dots follow the curve of
            // the back at a constant 6.5 units below it. Changing one of the two expressions alone
            // would pull the row off that curve.
            for (int i = 0; i < 6; i++) c.FillCircle(g.X(0.28f + i * 0.08f), g.Top(0.3f + i * 0.08f) + 6.5f, 1.3f, H(0x17305A));
        },
    };

    static FishLook Tuna() => new()
    {
        Nose = 4, Ped = 80, TailEnd = 95, H = 30, Hump = 0.42f, Blunt = 0.85f, PedK = 0.1f, Back = H(0x1E2E5E), Belly = H(0xDDE4EE), Fin = H(0x35466E),
        Tail = TailKind.Lunate, TailH = 1.3f, Dorsal = FinKind.Small, DorsalAt = 0.28f, DorsalLen = 0.16f, DorsalH = 0.22f,
        Anal = FinKind.Small, AnalAt = 0.6f, AnalLen = 0.1f, AnalH = 0.32f, Finlets = true, FinletColor = H(0xFFD23A), EyeR = 0.1f,
        Marks = (c, g) =>
        {
            // The yellow band ends at 0.56 and the grey one starts at 0.58, which leaves a thin
            // strip of body colour between them.
            c.FillPolygon(g.Band(0.2f, 0.95f, 0.5f, 0.56f), H(0xFFD23A).A(0.45f));
            c.FillPolygon(g.Band(0.25f, 0.85f, 0.58f, 0.66f), H(0x9FB4CC).A(0.35f));
        },
        Extra = (c, g) => c.FillPath(new ArtPath().MoveTo(g.X(0.5f), g.Top(0.5f) + 1).QuadTo(g.X(0.54f), g.Top(0.55f) - 7, g.X(0.6f), g.Top(0.6f) - 6).LineTo(g.X(0.62f), g.Top(0.62f) + 1), H(0xFFD23A)),
    };

    static FishLook Herring() => new()
    {
        Nose = 6, Ped = 78, H = 30, TopShare = 0.44f, Hump = 0.45f, Blunt = 0.72f, PedK = 0.25f, Back = H(0x3F8A8E), Belly = H(0xF2F6F4), Fin = H(0xA8C8C8),
        Fork = 0.35f, TailH = 1.1f, EyeR = 0.14f, Dorsal = FinKind.Small, DorsalAt = 0.4f, DorsalLen = 0.16f, ScaleSize = 5f, ScaleInk = Ink.White.A(0.3f),
        Marks = (c, g) => c.FillPolygon(g.Band(0.12f, 1f, 0.3f, 0.42f), H(0xB98EE8).A(0.3f)),
    };

    /// <summary>
    /// golden does more than recolour: it also sets a scale size of 5 and adds a white sheen. The
    /// plain goldfish has a scale size of 0 and null Marks, so Marks is optional for a look.
    /// </summary>
    static FishLook Goldfish(Color body, Color belly, Color fin, bool golden) => new()
    {
        Nose = 10, Ped = 60, TailEnd = 94, H = 44, Hump = 0.42f, Blunt = 0.45f, PedK = 0.38f, Back = body, Belly = belly, Fin = fin,
        Tail = TailKind.Fan, TailH = 1.35f, FinAlpha = 0.82f, Dorsal = FinKind.Sail, DorsalAt = 0.3f, DorsalLen = 0.5f, DorsalH = 0.38f,
        Anal = FinKind.Sail, AnalAt = 0.6f, AnalLen = 0.3f, AnalH = 0.28f, EyeR = 0.15f, EyeT = 0.16f, ScaleSize = golden ? 5f : 0f,
        ScaleInk = Ink.White.A(0.5f), FinEdge = fin.Light(0.55f),
        Marks = golden ? (c, g) => c.FillPolygon(g.Band(0.1f, 1f, 0.15f, 0.35f), Ink.White.A(0.35f)) : null,
    };

    static FishLook Oranda() => new()
    {
        Nose = 14, Ped = 60, TailEnd = 95, H = 46, Hump = 0.45f, Blunt = 0.45f, PedK = 0.4f, Back = H(0xFFF4EA), Belly = H(0xFFFFFF), Fin = H(0xFFE2D0),
        Tail = TailKind.Fan, TailH = 1.5f, FinAlpha = 0.75f, Dorsal = FinKind.Sail, DorsalAt = 0.3f, DorsalLen = 0.55f, DorsalH = 0.35f,
        Anal = FinKind.Sail, AnalAt = 0.6f, AnalLen = 0.3f, AnalH = 0.3f, EyeR = 0.13f, EyeT = 0.2f, EyeUp = 0.1f, FinEdge = H(0xFFB8A0), Iris = H(0x4A3A3A),
        Marks = (c, g) => c.Spots(45, 5, g.X(0.5f), g.Mid(0.5f) - 5, 18f, 10f, 1.5f, 3f, H(0xFF9A7A).A(0.45f)),
        Extra = (c, g) =>
        {
            // The red cap: a bumpy crown on the head.
            float x = g.X(0.14f), y = g.Top(0.14f);
            // One gradient is shared by the cap's base and its bumps, so the overlapping pieces
            // shade as a single mass.
            var cap = c.Radial(x, y - 2, 12f, H(0xFF5A4A), H(0xD2202A));
            c.FillEllipse(x + 1, y + 3, 11f, 7.5f, cap);
            // The bumps step 3 units along x, from x - 8 to x + 10, and the sine lifts them into
            // an arch: the first sits at y + 2, the fourth at about y - 2, and the last is back
            // down at about y + 1.4.
            for (int i = 0; i < 7; i++) c.FillCircle(x - 8 + i * 3f, y + 2 - MathF.Sin(i * 0.5f) * 4f, 3.2f, cap);
            c.FillCircle(x - 2, y - 2, 1.8f, Ink.White.A(0.45f));
        },
    };

    static FishLook Coelacanth() => new()
    {
        Nose = 6, Ped = 76, TailEnd = 95, H = 32, Hump = 0.4f, Blunt = 0.62f, PedK = 0.5f, Back = H(0x2C4A7E), Belly = H(0x5E7EAE), Fin = H(0x3A5E92),
        Tail = TailKind.Lobed, TailH = 1.2f, Dorsal = FinKind.Small, DorsalAt = 0.3f, DorsalLen = 0.16f, DorsalH = 0.35f, Anal = FinKind.Sail,
        AnalAt = 0.7f, AnalLen = 0.12f, AnalH = 0.32f, ScaleSize = 5.5f, ScaleInk = H(0x9FB8E0).A(0.3f), EyeR = 0.13f, Iris = H(0x9FE8C8), Mouth = MouthKind.Big,
        Marks = (c, g) =>
        {
            // Created anew on each run with a fixed seed, so the probe bands and the final picture
            // get identical patches. The pattern also depends on the order of the Range calls;
            // adding or swapping one changes the patches that follow.
            var rng = new ArtRandom(46);
            for (int i = 0; i < 14; i++)
            {
                float t = rng.Range(0.2f, 0.95f), v = rng.Range(0.15f, 0.8f);
                // v is a share of the body's depth at t, so 0.15 is just under the back and 0.8 is
                // near the belly. Scaling by the local depth keeps the centres inside the body
                // where it narrows.
                c.FillEllipse(g.X(t), g.Top(t) + (g.Bot(t) - g.Top(t)) * v, rng.Range(1.5f, 3f), rng.Range(1f, 2f), H(0xE8EEF8).A(0.9f), rng.Range(0f, 180f));
            }
        },
        Extra = (c, g) =>
        {
            // Lobed, limb-like fins.
            foreach (var (t, up) in new[] { (0.62f, true), (0.46f, false), (0.72f, false) })
            {
                // s mirrors one drawing for both sides. An upper fin has s = -1, so its parts go
                // to y - 4 and y - 7 with a tilt of -35; a lower fin uses y + 4, y + 7 and 35.
                float x = g.X(t), y = up ? g.Top(t) : g.Bot(t), s = up ? -1 : 1;
                c.FillEllipse(x + 3, y + s * 4, 6f, 3.2f, H(0x2C4A7E), s * 35f);
                c.FillEllipse(x + 8, y + s * 7, 4f, 3f, H(0x6A8CC0).A(0.9f), s * 35f);
            }
        },
    };

    static FishLook Soapfish() => new()
    {
        Nose = 6, Ped = 76, H = 34, TopShare = 0.48f, Hump = 0.38f, Blunt = 0.8f, PedK = 0.4f, Back = H(0x3B2A66), Belly = H(0x5A3E7E), Fin = H(0x4A3572),
        Tail = TailKind.Round, Dorsal = FinKind.Long, DorsalAt = 0.3f, DorsalLen = 0.6f, DorsalH = 0.22f, Anal = FinKind.Small, AnalAt = 0.65f, Mouth = MouthKind.Big,
        EyeR = 0.11f, Iris = H(0xFFC83A), NoseDrop = 1f,
        Marks = (c, g) =>
        {
            var gold = H(0xFFC83A);
            // The three gold stripes start close together at the nose, 1.5 units apart, and fan
            // out towards back, middle and belly. They get thinner downwards (2.6, 2.2, 1.8), and
            // the lowest stops at 0.8 of the body.
            c.Stroke(ArtPath.SmoothPoints([new(g.X(0f), g.Cy(0)), new(g.X(0.3f), g.Top(0.3f) + 5), new(g.X(0.7f), g.Top(0.7f) + 3.5f), new(g.X(1f), g.Mid(1f) - 1)], false), 2.6f, gold);
            c.Stroke(ArtPath.SmoothPoints([new(g.X(0.02f), g.Cy(0) + 1.5f), new(g.X(0.3f), g.Mid(0.3f) + 2), new(g.X(0.7f), g.Mid(0.7f) + 1.5f), new(g.X(1f), g.Mid(1f) + 1)], false), 2.2f, gold);
            c.Stroke(ArtPath.SmoothPoints([new(g.X(0.04f), g.Cy(0) + 3), new(g.X(0.3f), g.Bot(0.3f) - 5), new(g.X(0.8f), g.Bot(0.8f) - 3)], false), 1.8f, gold);
        },
    };

    /// <summary>
    /// golden swaps the palette, turns the scale size on and replaces the markings: a white sheen
    /// for the golden koi, red patches with dark spots for the other.
    /// </summary>
    static FishLook Koi(bool golden) => new()
    {
        Nose = 6, Ped = 76, H = 32, Hump = 0.4f, Blunt = 0.6f, PedK = 0.32f,
        Back = golden ? H(0xF6B828) : H(0xFFFFFF), Belly = golden ? H(0xFFE890) : H(0xF6F4F0), Fin = golden ? H(0xFFD060) : H(0xF4EEE8),
        FinEdge = golden ? H(0xFFF2C0) : H(0xFFFFFF), FinAlpha = 0.85f, Tail = TailKind.Fork, Fork = 0.62f, Dorsal = FinKind.Long, DorsalAt = 0.35f, DorsalLen = 0.45f,
        DorsalH = 0.25f, Barbels = 1, ScaleSize = golden ? 5.5f : 0f, ScaleInk = H(0xFFF6D0).A(0.6f), NoseDrop = 1f,
        Marks = golden ? (c, g) => c.FillPolygon(g.Band(0.05f, 1f, 0.12f, 0.3f), Ink.White.A(0.4f)) : (c, g) =>
        {
            var red = H(0xE8401E);
            // The upper points of the patches lie 3 to 4 units above the back, so the red runs
            // right up to its edge without a white sliver. The dark spots come last and may fall
            // on red or white.
            c.FillSmooth(red, new(g.X(0.02f), g.Top(0.05f) - 4), new(g.X(0.2f), g.Top(0.2f) - 4), new(g.X(0.22f), g.Mid(0.2f)), new(g.X(0.05f), g.Mid(0.05f) + 2));
            c.FillSmooth(red, new(g.X(0.35f), g.Top(0.35f) - 4), new(g.X(0.62f), g.Top(0.62f) - 4), new(g.X(0.6f), g.Mid(0.6f) + 4), new(g.X(0.45f), g.Mid(0.45f) + 6), new(g.X(0.34f), g.Mid(0.35f)));
            c.FillSmooth(red, new(g.X(0.78f), g.Top(0.78f) - 3), new(g.X(0.95f), g.Top(0.95f) - 3), new(g.X(0.9f), g.Mid(0.9f) + 2));
            c.Spots(48, 5, g.X(0.3f), g.Top(0.4f), 40f, 10f, 1.2f, 2.2f, H(0x1E1E24));
        },
    };

    static FishLook Boarfish() => new()
    {
        Nose = 8, Ped = 72, TailEnd = 90, H = 54, TopShare = 0.52f, Hump = 0.42f, Blunt = 0.9f, PedK = 0.2f, Back = H(0xF0A020), Belly = H(0xFFD880),
        Fin = H(0xF4C04A), FinEdge = H(0xFFE9A0), Tail = TailKind.Round, Dorsal = FinKind.Tall, DorsalAt = 0.22f, DorsalLen = 0.55f, DorsalH = 0.42f,
        Anal = FinKind.Sail, AnalAt = 0.5f, AnalLen = 0.35f, AnalH = 0.22f, Mouth = MouthKind.Tube, EyeR = 0.09f, EyeT = 0.2f, NoseDrop = -2f,
        Marks = (c, _) =>
        {
            // Six slanted stripes, 7 wide with gaps of 3. The first runs from x = 22 to 29 at y =
            // -40 down to 10 to 17 at y = 40. The positions are plain design units and ignore the
            // body geometry, so changing Nose or Ped does not move them.
            for (int i = 0; i < 6; i++)
                c.FillPolygon([new(22 + i * 10, -40), new(29 + i * 10, -40), new(17 + i * 10, 40), new(10 + i * 10, 40)], H(0x2A1E30).A(0.85f));
        },
    };

    /// <summary>
    /// With an aspect of 1.1 this picture is taller than it is wide: 256 high and 256 / 1.1,
    /// rounded up to 233, wide. That leaves room for the tall fins above and below.
    /// </summary>
    static FishLook Sunfish() => new()
    {
        Nose = 10, Ped = 82, TailEnd = 92, H = 54, TopShare = 0.5f, Hump = 0.42f, Blunt = 0.55f, PedK = 0.62f, Back = H(0x7F8EA2), Belly = H(0xE6ECF2),
        Fin = H(0x8C9AAE), Tail = TailKind.Clavus, TailH = 0.75f, Dorsal = FinKind.Small, DorsalAt = 0.64f, DorsalLen = 0.24f, DorsalH = 0.42f,
        Anal = FinKind.Small, AnalAt = 0.64f, AnalLen = 0.24f, AnalH = 0.42f, Pelvic = false, EyeR = 0.07f, EyeT = 0.14f, EyeUp = 0.15f, Gill = true,
        Marks = (c, g) => c.Spots(51, 30, g.X(0.15f), g.Top(0.4f), 60f, 50f, 0.8f, 2.4f, Ink.White.A(0.35f)),
    };

    static FishLook Puffer() => new()
    {
        Nose = 10, Ped = 78, TailEnd = 92, H = 54, TopShare = 0.5f, Hump = 0.45f, Blunt = 0.42f, PedK = 0.25f, Back = H(0x4A4C5E), Belly = H(0xF6F2EA),
        Fin = H(0xE8D07A), Tail = TailKind.Round, TailH = 0.7f, Dorsal = FinKind.Small, DorsalAt = 0.72f, DorsalLen = 0.14f, DorsalH = 0.18f,
        Anal = FinKind.Small, AnalAt = 0.72f, AnalLen = 0.14f, AnalH = 0.18f, Pelvic = false, EyeR = 0.12f, EyeT = 0.18f, EyeUp = 0.45f, Iris = H(0x6FD0A0), Gill = false,
        Marks = (c, g) =>
        {
            c.Spots(52, 40, g.X(0.1f), g.Top(0.5f), 66f, 26f, 0.7f, 1.5f, Ink.White.A(0.6f));
            float x = g.X(0.45f), y = g.Mid(0.45f) + 2;
            // The white disc has to come before the smaller dark one, which leaves a white ring
            // 1.6 units wide around the spot.
            c.FillCircle(x, y, 8.2f, Ink.White);
            c.FillCircle(x, y, 6.6f, H(0x14141C));
            // Ten small dots at t = 0.1 to 0.865, each 3 units above the belly line at its own t,
            // so the row follows the belly's curve.
            for (int i = 0; i < 10; i++) c.FillCircle(g.X(0.1f + i * 0.085f), g.Bot(0.1f + i * 0.085f) - 3, 0.7f, H(0x8A8070));
        },
    };

    static FishLook BlueTang() => new()
    {
        Nose = 8, Ped = 76, TailEnd = 93, H = 50, TopShare = 0.5f, Hump = 0.42f, Blunt = 0.55f, PedK = 0.22f, Back = H(0x1F5ED6), Belly = H(0x3C86F0),
        Fin = H(0x1A4CB8), FinEdge = H(0x101C40), Tail = TailKind.Fork, Fork = 0.7f, Dorsal = FinKind.Long, DorsalAt = 0.2f, DorsalLen = 0.75f, DorsalH = 0.16f,
        Anal = FinKind.Long, AnalAt = 0.45f, AnalLen = 0.5f, AnalH = 0.16f, EyeR = 0.11f, EyeT = 0.15f, FinAlpha = 1f,
        Marks = (c, g) =>
        {
            var ink = H(0x111A36);
            // A single outline that ends at the point where it began. It runs along the back to
            // the tail, returns along the middle, then cuts in again under the back, so a patch of
            // body blue stays open inside the dark marking.
            c.FillPath(new ArtPath().MoveTo(g.X(0.18f), g.Top(0.18f) + 3).QuadTo(g.X(0.5f), g.Top(0.5f) - 2, g.X(0.98f), g.Mid(0.98f) - 2)
                .QuadTo(g.X(0.8f), g.Mid(0.8f) + 5, g.X(0.55f), g.Mid(0.55f) + 1).QuadTo(g.X(0.75f), g.Top(0.7f) + 10, g.X(0.85f), g.Top(0.85f) + 4)
                .QuadTo(g.X(0.5f), g.Top(0.5f) + 8, g.X(0.18f), g.Top(0.18f) + 3), ink);
        },
        Extra = (c, g) =>
        {
            // Yellow tail and the tail spine.
            float P = g.L.Ped, cy = g.Cy(1f), th = g.L.H * g.L.TailH / 2f;
            // Atop colours only what is already painted, so the rectangle tints the tail and adds
            // nothing around it. In Normal mode it would reach x = 100, past the fitting limit of
            // 96, and FitFrame would widen the frame. The mode is set back straight after, because
            // the tail spine and later drawing use the same canvas.
            c.Mode = ArtBlend.Atop;
            c.FillPolygon([new(P + 1, cy - th - 2), new(100, cy - th - 2), new(100, cy + th + 2), new(P + 1, cy + th + 2)], H(0xFFD21F));
            c.Mode = ArtBlend.Normal;
            c.FillEllipse(P - 4, g.Mid(0.95f), 3f, 1.3f, H(0xFFD21F));
        },
    };

    static FishLook Rubyfish() => new()
    {
        Nose = 8, Ped = 76, H = 44, Hump = 0.38f, Blunt = 0.55f, PedK = 0.25f, Back = H(0xB0142E), Belly = H(0xFF5A6A), Fin = H(0xE8283E),
        FinEdge = H(0xFF9AA4), Dorsal = FinKind.Spiny, DorsalAt = 0.22f, DorsalLen = 0.5f, DorsalH = 0.3f, EyeR = 0.17f, EyeT = 0.15f, Iris = H(0xFFD0D8), Fork = 0.55f,
        Mouth = MouthKind.Big,
        Marks = (c, g) =>
        {
            var rng = new ArtRandom(55);
            for (int i = 0; i < 16; i++)
            {
                float t = rng.Range(0.2f, 0.9f), y = g.Top(t) + (g.Bot(t) - g.Top(t)) * rng.Range(0.15f, 0.7f), s = rng.Range(1.4f, 2.6f);
                // Each diamond is 2s high and 1.4s wide, so s = 2 gives 4 by 2.8 units. The fixed
                // seed above keeps the diamonds the same on each run.
                c.FillPolygon([new(g.X(t), y - s), new(g.X(t) + s * 0.7f, y), new(g.X(t), y + s), new(g.X(t) - s * 0.7f, y)], Ink.White.A(0.35f));
            }
        },
    };

    static FishLook Shark() => new()
    {
        Nose = 4, Ped = 78, TailEnd = 96, H = 26, TopShare = 0.5f, Hump = 0.38f, Blunt = 0.9f, PedK = 0.22f, Back = H(0x6F829A), Belly = H(0xF2F4F6),
        Fin = H(0x65788F), Tail = TailKind.Shark, TailH = 1.7f, Dorsal = FinKind.Small, DorsalAt = 0.34f, DorsalLen = 0.18f, DorsalH = 0.55f,
        Anal = FinKind.Small, AnalAt = 0.76f, AnalLen = 0.08f, AnalH = 0.25f, Pectoral = false, Gill = false, EyeR = 0.1f, EyeT = 0.13f, EyeUp = 0.1f,
        Iris = H(0x2A3040), Mouth = MouthKind.Small, NoseDrop = -1.5f, FinAlpha = 1f,
        Marks = (c, g) =>
        {
            // Four gill slits at 0.22, 0.25, 0.28 and 0.31 of the body, level with each other
            // because the height is read once at 0.24. The look sets Gill to false, so these are
            // the ones that count.
            for (int i = 0; i < 4; i++) c.Arc(g.X(0.22f + i * 0.03f), g.Mid(0.24f), 2f, 5f, -70f, 70f, 0.9f, H(0x3E4E62).A(0.7f));
        },
        Extra = (c, g) =>
        {
            float x = g.X(0.3f), y = g.Mid(0.3f) + 4;
            // The long side fin, drawn here because the look has Pectoral off. It sweeps back and
            // down from its root to x + 14, y + 13, and the gradient darkens towards the tip.
            c.FillPath(new ArtPath().MoveTo(x - 3, y - 2).QuadTo(x + 4, y + 6, x + 14, y + 13).QuadTo(x + 6, y + 2, x + 5, y - 2), c.Linear(x, y, x + 14, y + 12, H(0x6F829A), H(0x55677C)));
            // A friendly grin with a few teeth.
            float mx = g.X(0.06f), my = g.Bot(0.06f) - 1.5f;
            c.Arc(mx + 3, my - 3, 4.5f, 2.5f, 40f, 150f, 1f, H(0x2E3644));
            // Three teeth, each 1.4 wide and 1.8 apart, which leaves gaps of 0.4. They are drawn
            // after the mouth line so that they cover it.
            for (int i = 0; i < 3; i++) c.FillPolygon([new(mx + 1 + i * 1.8f, my - 1f), new(mx + 2.4f + i * 1.8f, my - 1f), new(mx + 1.7f + i * 1.8f, my + 0.6f)], Ink.White);
        },
    };

    /// <summary>
    /// The overlay in Marks fades from a faint orange to solid red towards the tail, so the front
    /// keeps its cream colour. Its front edge slants, starting at 0.45 of the body at the top and
    /// 0.62 at the bottom.
    /// </summary>
    static FishLook FireGoby() => new()
    {
        Nose = 6, Ped = 78, TailEnd = 94, H = 22, TopShare = 0.5f, Hump = 0.3f, Blunt = 0.6f, PedK = 0.55f, Back = H(0xFFF0C8), Belly = H(0xFFFBEE),
        Fin = H(0xFF5A1E), FinEdge = H(0xB01A2A), Tail = TailKind.Round, Dorsal = FinKind.Filament, DorsalAt = 0.22f, DorsalLen = 0.18f, DorsalH = 1.3f,
        Anal = FinKind.Long, AnalAt = 0.55f, AnalLen = 0.42f, AnalH = 0.3f, EyeR = 0.2f, EyeT = 0.1f, Iris = H(0xFFA040), FinAlpha = 1f,
        Marks = (c, g) => c.FillPath(new ArtPath().Polygon([new(g.X(0.45f), -40), new(100, -40), new(100, 40), new(g.X(0.62f), 40)]), c.Linear(g.X(0.45f), 0, g.X(1f), 0, H(0xFF8A3A).A(0.2f), H(0xFF3A1A))),
    };

    static FishLook Mackerel() => new()
    {
        Nose = 5, Ped = 80, TailEnd = 95, H = 26, Hump = 0.42f, Blunt = 0.85f, PedK = 0.14f, Back = H(0x2E8A8E), Belly = H(0xF0F4F6), Fin = H(0x6A9AA4),
        Fork = 0.3f, TailH = 1.4f, Finlets = true, FinletColor = H(0x5A8A94), DorsalAt = 0.3f, DorsalLen = 0.16f, EyeR = 0.13f,
        Marks = (c, g) =>
        {
            for (int i = 0; i < 11; i++)
            {
                // Eleven stripes at 0.18 to 0.93 of the body. Their heights are read at the middle
                // of the body, 0.5, so the stripes share one wavy shape and only x changes.
                float x = g.X(0.18f + i * 0.075f);
                c.Stroke(ArtPath.SmoothPoints([new(x, -20), new(x + 2.5f, g.Top(0.5f) + 3), new(x - 1, g.Top(0.5f) + 7), new(x + 2, g.Mid(0.5f) - 1)], false), 1.3f, H(0x11303A).A(0.85f));
            }
        },
    };

    /// <summary>
    /// Used by species 61 and 62. lure colours both the eye and the light on the stalk, and the
    /// fins are derived from body, so three colours settle the whole look.
    /// </summary>
    static FishLook Footballfish(Color body, Color belly, Color lure) => new()
    {
        Nose = 14, Ped = 76, TailEnd = 90, H = 64, TopShare = 0.52f, Hump = 0.5f, Blunt = 0.5f, PedK = 0.22f, Back = body, Belly = belly, Fin = body.Light(0.1f),
        Tail = TailKind.Round, TailH = 0.5f, Dorsal = FinKind.Small, DorsalAt = 0.75f, DorsalLen = 0.14f, DorsalH = 0.12f, Anal = FinKind.Small, AnalAt = 0.75f,
        AnalLen = 0.14f, AnalH = 0.12f, Pelvic = false, Gill = false, Mouth = MouthKind.Angler, EyeR = 0.055f, EyeT = 0.22f, EyeUp = 0.45f, Iris = lure, NoseDrop = 4f,
        Marks = (c, g) =>
        {
            // The seed is the same for both species, so they carry the same warts, coloured from
            // their own body colour.
            var rng = new ArtRandom(61);
            for (int i = 0; i < 26; i++)
            {
                float t = rng.Range(0.15f, 0.95f), v = rng.Range(0.05f, 0.85f);
                c.FillCircle(g.X(t), g.Top(t) + (g.Bot(t) - g.Top(t)) * v, rng.Range(0.8f, 1.8f), body.Dark(0.3f).A(0.6f));
            }
        },
        Extra = (c, g) =>
        {
            float bx = g.X(0.3f), by = g.Top(0.3f);
            // The stalk starts 2 units inside the back, so no gap shows at its root, then rises
            // and bends forward over the head. The light hangs on the curve's last point, so it
            // moves along if these points are changed.
            var stalk = ArtPath.SmoothPoints([new(bx, by + 2), new(bx - 2, by - 10), new(bx - 12, by - 11), new(bx - 16, by - 4)], false);
            c.Stroke(stalk, 1.6f, body.Dark(0.2f));
            var tip = stalk[^1];
            // The halo fades to zero alpha at its full radius of 9, so it has no hard edge. The
            // bulb is drawn second, on top of it, and its bright centre is set off by one unit
            // each way to look lit from one side.
            c.FillCircle(tip.X, tip.Y + 1, 9f, c.Radial(tip.X, tip.Y + 1, 9f, lure.A(0.7f), lure.A(0f)));
            c.FillCircle(tip.X, tip.Y + 1, 3.6f, c.Radial(tip.X - 1, tip.Y, 3.6f, Ink.White, lure));
        },
    };
}
