/*
 * Paints the same recipes in bands and whole, and demands identical results. Each entry in the
 * tables is a recipe under a name; the theories pass only the names and look the recipe up again.
 * Fish fitting gets the same comparison through its probe picture. The last test covers the
 * opposite case, operations that need pixels beyond their band and so must throw when the canvas
 * is only a part of the picture.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Art;

/// <summary>Large pictures are painted a band of rows at a time; they must not differ by a byte from one painted whole.</summary>
public class ArtBandTests
{
    // Band heights that do not divide the pictures, so the last band overlaps the one before it.
    static readonly Dictionary<string, Func<int, PixelBuffer>> pictures = new()
    {
        ["background 1"] = rows => StageArt.Background(1, 512, rows),
        ["background 2"] = rows => StageArt.Background(2, 512, rows),
        ["background 3"] = rows => StageArt.Background(3, 512, rows),
        ["background 4"] = rows => StageArt.Background(4, 512, rows),
        ["background 5"] = rows => StageArt.Background(5, 512, rows),
        ["background 6"] = rows => StageArt.Background(6, 512, rows),
        ["background 7"] = rows => StageArt.Background(7, 512, rows),
        ["background 8"] = rows => StageArt.Background(8, 512, rows),
        ["background 8, full size"] = rows => StageArt.Background(8, StageArt.BgWidth, rows),
        ["tab background 0"] = rows => LobbyArt.TabBackground(0, rows),
        ["tab background 4"] = rows => LobbyArt.TabBackground(4, rows),
        ["map 1"] = rows => LobbyArt.Map(1, rows),
        ["map 3"] = rows => LobbyArt.Map(3, rows),
        ["map 5"] = rows => LobbyArt.Map(5, rows),
        ["map 8"] = rows => LobbyArt.Map(8, rows),
        ["view light 3"] = rows => LobbyArt.ViewLight(3, rows),
        // Every per-pixel operation, on a small fixture.
        ["stamp, grain, flip, colour map, stripes"] = rows => ArtCanvas.Banded(72, 50, c =>
        {
            c.Frame(72f);
            c.FillAll(c.Linear(0, 0, 0, 50, Color.Blue, Color.Green));
            c.Stamp(StageArt.Duck(), 30, 24, 0.4f);
            // The mode stays in force until it is set again, so the stripes are held to what is
            // already painted and Normal must return before the grain.
            c.Mode = ArtBlend.Atop;
            c.Stripes(30, 9, 3, Color.White.WithAlpha(0.4f));
            c.Mode = ArtBlend.Normal;
            c.Grain(5, 3f, 0.3f);
            c.FlipX();
            // Swapping the channels round makes a pixel that is mapped twice, or not at all,
            // differ from its whole-picture twin.
            c.MapColors(k => new Color(k.G, k.B, k.R, k.A * 0.9f));
        }, rows),
        // Painted through layers, which each band gets afresh.
        ["fish 51 body"] = rows => ArtCanvas.Banded(233, 256, c => FishArt.Find(51)!.Paint(c.Frame(100f, 0f, -55f)), rows),
        ["fish 13 body"] = rows => ArtCanvas.Banded(256, 128, c => FishArt.Find(13)!.Paint(c.Frame(100f, 0f, -25f)), rows),
    };

    public static TheoryData<string, int> Pictures()
    {
        var d = new TheoryData<string, int>();
        // 37 is prime and divides none of the fixture heights: 50 rows leave 13 over, 128 leave 17
        // and 256 leave 34.
        foreach (var name in pictures.Keys) d.Add(name, 37);
        // The bands the game paints in.
        d.Add("background 8, full size", 0);
        d.Add("tab background 0", 0);
        return d;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_painted_in_bands_is_the_picture_painted_whole(string name, int bandRows)
    {
        // No picture has this many rows, so one band holds it all and serves as the reference.
        var whole = pictures[name](int.MaxValue);
        var banded = pictures[name](bandRows);
        // Sizes come first because the loop runs over the length of one buffer and indexes both.
        Assert.Equal((whole.Width, whole.Height), (banded.Width, banded.Height));
        // Stops at the first difference and turns the index back into a position: at width 72,
        // index 150 is pixel (6, 2).
        for (int i = 0; i < whole.Pixels.Length; i++)
            if (whole.Pixels[i] != banded.Pixels[i])
                Assert.Fail($"{name}: pixel ({i % whole.Width}, {i / whole.Width}) is {banded.Pixels[i]:X8} in bands, {whole.Pixels[i]:X8} whole");
    }

    public static TheoryData<int> Species => new(FishArt.Species.Select(s => s.Id));

    [Theory]
    [MemberData(nameof(Species))]
    public void A_fish_is_fitted_to_its_picture_alike_from_a_probe_painted_in_bands(int id)
    {
        var species = FishArt.Find(id)!;
        var (w, h) = FishArt.SizeOf(species);
        // The two frames must be equal with no tolerance, since a slightly different fit would
        // shift the fish in its final picture.
        Assert.Equal(FishArt.FitFrame(species, w, h, int.MaxValue), FishArt.FitFrame(species, w, h, 29));
    }

    /// <summary>
    /// A property body runs after the static fields are set, which lets this stand above readers.
    /// As a field initialised here it would find readers still null.
    /// </summary>
    public static TheoryData<string> NeighbourReaders => new(readers.Keys);

    static readonly Dictionary<string, Action<ArtCanvas>> readers = new()
    {
        ["outline"] = c => c.Outline(2f),
        ["glow"] = c => c.Glow(3f, Color.White),
        ["drop shadow"] = c => c.DropShadow(2f, 2f, 3f, Color.Black),
        ["alpha"] = c => c.Alpha(),
    };

    [Theory]
    [MemberData(nameof(NeighbourReaders))]
    public void Operations_that_read_neighbours_refuse_a_band_but_run_on_a_whole_picture(string name)
    {
        // The circle comes first so that each operation has edges to read; both runs below use
        // this same recipe.
        void Recipe(ArtCanvas c)
        {
            c.FillCircle(32, 32, 12, Color.Blue);
            readers[name](c);
        }
        // 16 rows out of 64 make several bands, which is what must be refused.
        Assert.Throws<InvalidOperationException>(() => ArtCanvas.Banded(64, 64, Recipe, 16));
        // A band as high as the picture counts as whole, so the same recipe has to go through.
        var whole = ArtCanvas.Banded(64, 64, Recipe, 64);
        // The centre of the circle must hold paint, or a run that drew nothing would pass as well.
        Assert.NotEqual(0u, whole.Pixels[32 * 64 + 32]);
    }
}
