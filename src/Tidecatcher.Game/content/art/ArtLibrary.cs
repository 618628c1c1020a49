using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Every picture of the game, painted by code on first use. <see cref="Register"/> adds a provider that
/// answers a <see cref="Sprite"/> for each path in <see cref="Paths"/> (null for anything else); the
/// registry keeps each answer, so a path is described once and painted once by the host.
///
/// Stage sprites (paths chosen here), size in pixels and pixels per world unit:
/// <code>
/// | path                                        | size     | ppu   | notes                                    |
/// |---------------------------------------------|----------|-------|------------------------------------------|
/// | Textures/InGame/Background/bg_ingame_{1..8} | 2048x1024| 100   | sky, horizon and sea per chapter theme    |
/// | Textures/InGame/Player/skin01/body          | 256x160  | 128   | saucer, normal; skin02/body: stunned     |
/// | Textures/InGame/Player/skin01/light_L       | 48x48    | 128   | helper lamps (light_R mirrored), per skin |
/// | Textures/InGame/Player/whirl                | 128x128  | 128   | the capture whirl                        |
/// | Textures/InGame/Player/beam                 | 32x128   | 76.8  | pivot top centre; stretch along -y       |
/// | Textures/InGame/Player/ring                 | 128x40   | 128   | a ring seen from the side                |
/// | Textures/InGame/Treasure/chest              | 160x128  | 160   | closed chest, wood and gold bands        |
/// | Textures/InGame/Treasure/count_bg           | 160x56   | 100   | the "TreasureCount" label pill           |
/// | Textures/InGame/Pelican/pelican_{1,2}       | 224x190  | 140   | flying, faces right; wings up / down     |
/// | Textures/InGame/RubberDuck/duck             | 96x96    | 160   | faces right                              |
/// | Textures/InGame/Effect/stun                 | 128x128  | 128   | lightning sparks                         |
/// | Textures/InGame/Effect/dot                  | 32x32    | 100   | soft particle dot                        |
/// | Textures/InGame/Effect/bubble               | 48x48    | 160   | bubble                                   |
/// | Textures/Icons/{pause,heart,coin,ore}       | 96x96    | 100   | pause button, heart, gold coin, ore gem  |
/// | Textures/Fish/{1..62}                       | 128-256  | long side / 1.2 | scale 1 = 1.2 units long, faces right |
/// </code>
/// Lobby, treasure and localized pictures are UI sprites (ppu 100); their sizes are their native UI sizes.
/// </summary>
public static class ArtLibrary
{
    public const string StunnedSkin = "skin02", NormalSkin = "skin01";

    sealed record Recipe(int Width, int Height, float PixelsPerUnit, Vector2? Pivot, Func<PixelBuffer> Paint, Func<SpriteCaption[]>? Captions = null);

    static readonly Dictionary<string, Recipe> recipes = BuildRecipes();

    /// <summary>Every concrete path the library serves, in a stable order.</summary>
    public static IReadOnlyList<string> Paths { get; } = recipes.Keys.ToList();

    public static void Register(ResourceRegistry registry) => registry.AddProvider(Provide);

    /// <summary>Every word baked onto a picture, so a host can load the glyphs they need.</summary>
    public static IEnumerable<string> CaptionTexts()
    {
        foreach (var r in recipes.Values)
            if (r.Captions is not null)
                foreach (var c in r.Captions()) yield return c.Text;
    }

    /// <summary>The sprite for a path, or null when the path is not a picture of the game.</summary>
    public static Sprite? Make(string path)
    {
        if (!recipes.TryGetValue(path.Replace('\\', '/').Trim('/'), out var r)) return null;
        int slash = path.LastIndexOf('/');
        var sprite = new Sprite(slash < 0 ? path : path[(slash + 1)..], r.Width, r.Height, r.Paint, r.PixelsPerUnit, r.Pivot)
        {
            Key = path.Replace('\\', '/').Trim('/'),
        };
        if (r.Captions is not null) sprite.Captions.AddRange(r.Captions());
        return sprite;
    }

    static object? Provide(string path, Type kind) => kind.IsAssignableFrom(typeof(Sprite)) ? Make(path) : null;

    static Dictionary<string, Recipe> BuildRecipes()
    {
        var d = new Dictionary<string, Recipe>(StringComparer.Ordinal);
        void Ui(string path, int w, int h, Func<PixelBuffer> paint) => d[path] = new Recipe(w, h, 100f, null, paint);

        foreach (var s in FishArt.Species)
        {
            var (w, h) = FishArt.SizeOf(s);
            var species = s;
            d["Textures/Fish/" + s.Id] = new Recipe(w, h, Math.Max(w, h) / FishArt.WorldLength, null, () => FishArt.Paint(species));
        }

        for (int f = 1; f <= TreasureArt.Families; f++)
        {
            int family = f;
            Ui($"Textures/Treasure/treasure_{f:D2}", TreasureArt.Size, TreasureArt.Size, () => TreasureArt.Icon(family));
        }
        for (int f = 1; f <= TreasureArt.Families; f++)
        {
            int family = f;
            Ui($"Textures/Treasure/treasure_{f:D2}_00", TreasureArt.Size, TreasureArt.Size, () => TreasureArt.Locked(family));
        }
        Ui("Textures/Treasure/x", TreasureArt.Size, TreasureArt.Size, TreasureArt.Fallback);

        Ui("Textures/Lobby/purpose_fish", 96, 96, StageArt.GoalFish);
        Ui("Textures/Lobby/purpose_coin", 96, 96, StageArt.Coin);
        string[] frames = ["box_r", "box_sr", "box_ssr"], lights = ["r_light", "sr_light", "ssr_light"], plates = ["collection_n", "collection_R", "collection_SR"];
        for (int r = 1; r <= 3; r++)
        {
            int rarity = r;
            Ui("Textures/Lobby/WikiPanel/" + frames[r - 1], 200, 240, () => LobbyArt.SlotFrame(rarity));
            Ui("Textures/Lobby/WikiPanel/" + lights[r - 1], 512, 512, () => LobbyArt.ViewLight(rarity));
            Ui("Textures/Lobby/WikiPanel/" + plates[r - 1], 240, 64, () => LobbyArt.RarityPlate(rarity));
        }
        for (int ch = 1; ch <= 8; ch++)
        {
            int chapter = ch;
            Ui($"Textures/Lobby/StartPanel/map/map_in_{ch}", 1024, 576, () => LobbyArt.Map(chapter));
        }
        Ui("Textures/Lobby/StartPanel/map/stage_1", 96, 96, () => LobbyArt.StageNode(false));
        Ui("Textures/Lobby/StartPanel/map/stage_2", 96, 96, () => LobbyArt.StageNode(true));
        for (int t = 0; t <= 4; t++)
        {
            int tab = t;
            Ui($"Textures/Lobby/back_{t}", 1280, 720, () => LobbyArt.TabBackground(tab));
        }

        for (int ch = 1; ch <= 8; ch++)
        {
            int chapter = ch;
            d[$"Textures/InGame/Background/bg_ingame_{ch}"] = new Recipe(StageArt.BgWidth, StageArt.BgHeight, 100f, null, () => StageArt.Background(chapter));
        }
        foreach (var skin in new[] { NormalSkin, StunnedSkin })
        {
            bool stunned = skin == StunnedSkin;
            d[$"Textures/InGame/Player/{skin}/body"] = new Recipe(256, 160, 128f, null, () => StageArt.Saucer(stunned));
            d[$"Textures/InGame/Player/{skin}/light_L"] = new Recipe(48, 48, 128f, null, () => StageArt.Light(false, stunned));
            d[$"Textures/InGame/Player/{skin}/light_R"] = new Recipe(48, 48, 128f, null, () => StageArt.Light(true, stunned));
        }
        d["Textures/InGame/Player/whirl"] = new Recipe(128, 128, 128f, null, StageArt.Whirl);
        d["Textures/InGame/Player/beam"] = new Recipe(32, 128, 76.8f, new Vector2(0.5f, 1f), StageArt.Beam);
        d["Textures/InGame/Player/ring"] = new Recipe(128, 40, 128f, null, StageArt.Ring);
        d["Textures/InGame/Treasure/chest"] = new Recipe(160, 128, 160f, null, StageArt.Chest);
        d["Textures/InGame/Treasure/count_bg"] = new Recipe(160, 56, 100f, null, StageArt.CountPill);
        d["Textures/InGame/Pelican/pelican_1"] = new Recipe(StageArt.PelicanWidth, StageArt.PelicanHeight, 140f, null, () => StageArt.Pelican(1));
        d["Textures/InGame/Pelican/pelican_2"] = new Recipe(StageArt.PelicanWidth, StageArt.PelicanHeight, 140f, null, () => StageArt.Pelican(2));
        d["Textures/InGame/RubberDuck/duck"] = new Recipe(96, 96, 160f, null, StageArt.Duck);
        d["Textures/InGame/Effect/stun"] = new Recipe(128, 128, 128f, null, StageArt.Stun);
        d["Textures/InGame/Effect/dot"] = new Recipe(32, 32, 100f, null, StageArt.Dot);
        d["Textures/InGame/Effect/bubble"] = new Recipe(48, 48, 160f, null, StageArt.Bubble);
        Ui("Textures/Icons/pause", 96, 96, StageArt.PauseIcon);
        Ui("Textures/Icons/heart", 96, 96, StageArt.Heart);
        Ui("Textures/Icons/coin", 96, 96, StageArt.Coin);
        Ui("Textures/Icons/ore", 96, 96, StageArt.Ore);

        foreach (var p in UiArt.Localized)
            foreach (var (lang, kr) in new[] { ("kr", true), ("en", false) })
            {
                var pic = p;
                bool korean = kr;
                d[$"{p.Folder}/{lang}/{p.Name}"] = new Recipe(p.Width, p.Height, 100f, null, p.Paint, () => pic.Captions(korean));
            }
        foreach (var (path, w, h, paint) in UiArt.Common) Ui(path, w, h, paint);
        return d;
    }
}
