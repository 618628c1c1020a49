/*
 * Checks the picture library as a whole: each listed path paints properly, unknown paths give
 * null, and the art agrees with the content sheets. Painting is the slow part, so most tests take
 * buffers from a static cache keyed by painter, and the size test fills it in parallel on first
 * use. Tests of the registry build a new World each, because the registry keeps the sprites it has
 * served.
 */
using System.Collections.Concurrent;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Art;

public class ArtLibraryTests
{
    // Painting is deterministic (checked below against a fresh painting), and the big pictures are
    // slow, so each painter runs once for the whole run; both languages of a picture share one.
    static readonly ConcurrentDictionary<Func<PixelBuffer>, Lazy<PixelBuffer>> painted = new();

    /// <summary>
    /// GetOrAdd may call its factory more than once when threads race, but only the stored Lazy is
    /// asked for its value, so the painter still runs once. Sharing between sprites rests on their
    /// painter delegates being equal.
    /// </summary>
    static PixelBuffer PaintedOnce(Sprite sprite) =>
        painted.GetOrAdd(sprite.Painter!, p => new Lazy<PixelBuffer>(p)).Value;

    // Painters share nothing, so the whole library is painted side by side on first use rather than
    // one picture per case.
    static readonly Lazy<bool> allPainted = new(() =>
    {
        // The result exists only to give the Lazy a value. If a painter throws, the Lazy keeps the
        // exception and every case that asks for it fails, not just the one for that picture.
        Parallel.ForEach(ArtLibrary.Paths, path => PaintedOnce(ArtLibrary.Make(path)!));
        return true;
    });

    static World NewWorld()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        ArtLibrary.Register(world.Resources);
        return world;
    }

    public static TheoryData<string> AllPaths()
    {
        var d = new TheoryData<string>();
        foreach (var p in ArtLibrary.Paths) d.Add(p);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void Every_path_paints_a_picture_of_its_stated_size(string path)
    {
        var world = NewWorld();
        var sprite = world.Resources.Load<Sprite>(path);
        Assert.NotNull(sprite);
        Assert.NotNull(sprite.Painter);
        // Reading the value triggers the parallel painting; cases that come later find it done.
        _ = allPainted.Value;
        var pic = PaintedOnce(sprite);
        Assert.Equal((sprite.Width, sprite.Height), (pic.Width, pic.Height));
        // Something is drawn, not everything alike, and the busiest colour may not be the whole
        // picture: a flat fill is a failed painter.
        var counts = new Dictionary<uint, int>();
        int opaque = 0, top = 0;
        bool varied = false;
        foreach (var p in pic.Pixels)
        {
            // Compares the raw value, alpha included, and so must come before transparent pixels
            // are skipped.
            varied |= p != pic.Pixels[0];
            if (p >> 24 == 0) continue;
            opaque++;
            counts.TryGetValue(p, out int n);
            counts[p] = ++n;
            // Keeping the highest count along the way saves a second pass over the dictionary.
            if (n > top) top = n;
        }
        Assert.True(opaque > 0, $"{path} is fully transparent");
        Assert.True(varied, $"{path} is a single colour");
        // Of 1000 opaque pixels, one colour may take at most 899.
        Assert.True(top < opaque * 0.9, $"{path} is nearly one flat colour");
        // Fish are all equally long in world units along their longer side, whatever their pixel
        // size.
        if (path.StartsWith("Textures/Fish/", StringComparison.Ordinal))
            Assert.Equal(FishArt.WorldLength, Math.Max(sprite.WorldSize.X, sprite.WorldSize.Y), 3);
    }

    [Theory]
    [InlineData("Textures/Fish/0")]
    [InlineData("Textures/Fish/63")]
    [InlineData("Textures/Treasure/treasure_30")]
    [InlineData("Textures/Treasure/treasure_00_00")]
    [InlineData("Textures/UI/de/start_button")]
    [InlineData("Textures/InGame/Background/bg_ingame_9")]
    [InlineData("Sounds/SFX/funnyjump01")]
    [InlineData("")]
    public void Unknown_paths_answer_nothing(string path)
    {
        var world = NewWorld();
        // The registry and the library are asked separately, so a null from Make must also come
        // through Load as null.
        Assert.Null(world.Resources.Load<Sprite>(path));
        Assert.Null(ArtLibrary.Make(path));
    }

    [Fact]
    public void A_picture_path_asked_for_as_another_kind_answers_nothing_and_is_not_kept()
    {
        var world = NewWorld();
        Assert.Null(world.Resources.Load<TextAsset>("Textures/Fish/1"));
        // A miss under the wrong type must leave no entry behind, and the load below shows that
        // the path still works as a sprite.
        Assert.DoesNotContain("Textures/Fish/1", world.Resources.Paths);
        Assert.NotNull(world.Resources.Load<Sprite>("Textures/Fish/1"));
    }

    [Fact]
    public void The_registry_keeps_each_sprite_so_it_is_painted_once()
    {
        var world = NewWorld();
        var a = world.Resources.Load<Sprite>("Textures/Fish/7")!;
        // The static call reaches the same registry as the world just made, and a leading slash
        // makes no difference to the path.
        var b = Resources.Load<Sprite>("/Textures/Fish/7");
        Assert.Same(a, b);
        // The sprite keeps its painted buffer, so asking twice gives the same object.
        Assert.Same(a.Paint(), b!.Paint());
        world.Resources.Load<Sprite>("Textures/Fish/12");
        // Only the two fish loaded so far are listed, not all that the library could make. Names
        // sort as text, which puts 12 before 7.
        Assert.Equal(["12", "7"], world.Resources.LoadAll<Sprite>("Textures/Fish").Select(s => s.Name));
    }

    [Theory]
    [InlineData("Textures/Fish/44")]
    [InlineData("Textures/Treasure/treasure_16_00")]
    [InlineData("Textures/InGame/Background/bg_ingame_8")]
    [InlineData("Textures/Tutorial/kr/tutorial_stage_3_3")]
    [InlineData("Textures/Lobby/StartPanel/map/map_in_7")]
    public void Painting_is_the_same_every_time(string path)
    {
        var first = PaintedOnce(ArtLibrary.Make(path)!);
        // A new sprite painted directly bypasses the cache; otherwise the buffer would be compared
        // with itself, which the next line rules out.
        var second = ArtLibrary.Make(path)!.Paint()!;
        Assert.NotSame(first, second);
        Assert.Equal(first.Pixels, second.Pixels);
    }

    [Fact]
    public void No_two_species_look_alike()
    {
        var sigs = FishArt.Species.ToDictionary(s => s.Id, s => Signature(PaintedOnce(ArtLibrary.Make("Textures/Fish/" + s.Id)!)));
        var close = new List<string>();
        foreach (var a in sigs)
            foreach (var b in sigs)
            {
                // Takes each pair once and skips a fish against itself.
                if (a.Key >= b.Key) continue;
                // Mean absolute difference over the 512 numbers of a signature, 16 x 8 cells with
                // 4 values each.
                double d = a.Value.Zip(b.Value, (x, y) => Math.Abs(x - y)).Average();
                if (d < 0.035) close.Add($"{a.Key}~{b.Key} ({d:F3})");
            }
        Assert.True(close.Count == 0, "Too similar: " + string.Join(", ", close));
    }

    /// <summary>Premultiplied colour and coverage of a 16 x 8 grid: shape and colour in one vector.</summary>
    static double[] Signature(PixelBuffer pic)
    {
        const int gw = 16, gh = 8;
        var sig = new double[gw * gh * 4];
        for (int y = 0; y < pic.Height; y++)
            for (int x = 0; x < pic.Width; x++)
            {
                uint p = pic.Pixels[y * pic.Width + x];
                double a = (p >> 24) / 255.0;
                // The order of the integer divisions matters: the row is cut to a whole cell
                // before it is multiplied by gw. In a 256 x 128 picture, pixel (100, 50) falls in
                // row 3, column 6, so cell 54, and its values start at 216.
                int cell = (y * gh / pic.Height * gw + x * gw / pic.Width) * 4;
                // Weighting by alpha keeps the colour stored in transparent pixels out of the
                // signature.
                sig[cell] += (p & 0xFF) / 255.0 * a;
                sig[cell + 1] += ((p >> 8) & 0xFF) / 255.0 * a;
                sig[cell + 2] += ((p >> 16) & 0xFF) / 255.0 * a;
                sig[cell + 3] += a;
            }
        // Dividing by the average number of pixels in a cell makes pictures of different sizes
        // comparable.
        double per = (double)pic.Width * pic.Height / (gw * gh);
        return sig.Select(v => v / per).ToArray();
    }

    [Fact]
    public void Fish_rarity_and_electric_tells_follow_the_fish_sheet()
    {
        var sheets = ContentFolder.LocateSheets();
        Assert.NotNull(sheets);
        // The first two lines are headings. Of the columns, 0 is the id, 3 the name, 5 the
        // electric flag and 12 the rarity.
        var rows = File.ReadAllLines(Path.Combine(sheets, "2017332536.tsv")).Skip(2).Where(l => l.Length > 0).Select(l => l.Split('\t')).ToList();
        // Equal counts, together with a lookup of each row below, also expose a painted species
        // that the sheet lacks.
        Assert.Equal(rows.Count, FishArt.Species.Count);
        foreach (var r in rows)
        {
            int id = int.Parse(r[0]);
            var s = FishArt.Find(id);
            Assert.True(s is not null, $"fish {id} has no picture");
            Assert.True(s.Name == r[3], $"fish {id} is {r[3]} in the sheet but painted as {s.Name}");
            Assert.True(s.Rarity == int.Parse(r[12]), $"fish {id} rarity {r[12]} in the sheet, {s.Rarity} in its picture");
            Assert.True(s.Electric == (r[5] == "1"), $"fish {id} electric flag differs from the sheet");
        }
    }

    [Fact]
    public void Localized_pictures_come_in_pairs_with_words_in_their_language()
    {
        var korean = ArtLibrary.Paths.Where(p => p.Contains("/kr/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(korean);
        foreach (var kr in korean)
        {
            var en = kr.Replace("/kr/", "/en/");
            Assert.Contains(en, ArtLibrary.Paths);
            var k = ArtLibrary.Make(kr)!;
            var e = ArtLibrary.Make(en)!;
            // Both languages must be interchangeable in a layout, so size and number of captions
            // have to match.
            Assert.Equal((k.Width, k.Height), (e.Width, e.Height));
            Assert.NotEmpty(k.Captions);
            Assert.Equal(k.Captions.Count, e.Captions.Count);
            // This range is the block of composed Hangul syllables; one caption with such a letter
            // is enough.
            Assert.Contains(k.Captions, c => c.Text.Any(ch => ch is >= '\uAC00' and <= '\uD7A3'));
            // The bound is wider than Hangul: it bars everything from U+1100 up, so a curly quote
            // or a long dash in an English caption fails too.
            Assert.DoesNotContain(e.Captions, c => c.Text.Any(ch => ch >= '\u1100'));
            // Caption positions are fractions of the picture, not pixels.
            Assert.All(k.Captions.Concat(e.Captions), c => Assert.InRange(c.X, 0f, 1f));
            Assert.All(k.Captions.Concat(e.Captions), c => Assert.InRange(c.Y, 0f, 1f));
        }
        Assert.Empty(ArtLibrary.Make("Textures/UI/common/close_x")!.Captions);
        Assert.Equal("시작", ArtLibrary.Make("Textures/UI/kr/start_button")!.Captions[0].Text);
        Assert.Equal("Start", ArtLibrary.Make("Textures/UI/en/start_button")!.Captions[0].Text);
    }

    [Fact]
    public void Every_picture_the_strings_sheet_names_is_served()
    {
        var sheets = ContentFolder.LocateSheets();
        Assert.NotNull(sheets);
        // Columns 2 and 3 may hold ordinary text as well as picture paths, so only values under
        // Textures/ are kept, and rows too short to have both are passed over.
        var named = File.ReadAllLines(Path.Combine(sheets, "1386366583.tsv")).Skip(2).Select(l => l.Split('\t'))
            .Where(r => r.Length >= 4).SelectMany(r => new[] { r[2], r[3] }).Where(t => t.StartsWith("Textures/", StringComparison.Ordinal)).Distinct().ToList();
        Assert.NotEmpty(named);
        Assert.All(named, p => Assert.Contains(p, ArtLibrary.Paths));
    }
}
