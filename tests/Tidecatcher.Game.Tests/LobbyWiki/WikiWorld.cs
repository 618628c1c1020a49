/*
 * Test fixture for the encyclopedia page. The constructor creates the game world, registers art
 * and templates, fills the shared Managers tables with fish, texts and catch counts, and only then
 * builds the canvas and, unless told not to, the page. Tests act through Slot, Info and the static
 * helpers, and advance time with Step. The static helpers write to Managers, so a fixture must
 * exist before they are called.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

/// <summary>
/// The encyclopedia page built by its own builder on a 1280 x 720 lobby canvas, over a small fish
/// table whose order is not its id order, with painted pictures and both languages' texts.
/// </summary>
sealed class WikiWorld : IDisposable
{
    /// <summary>
    /// Seconds per frame, so Step(3) advances 0.75 s.
    /// </summary>
    public const float Dt = 0.25f;
    // Table order: Crocodile, Bass, Frog, Arowana, Ghost.
    public const int Crocodile = 7, Bass = 2, Frog = 9, Arowana = 1;
    /// <summary>A fish the art library has no picture for.</summary>
    public const int Ghost = 99;

    /// <summary>
    /// Has to match the insertion order of the default table below.
    /// </summary>
    public static readonly int[] TableOrder = [Crocodile, Bass, Frog, Arowana, Ghost];

    public static readonly Dictionary<int, string> Korean = new()
    {
        [WikiRarity.RARITY_1_STRING] = "일반",
        [WikiRarity.RARITY_2_STRING] = "희귀",
        [WikiRarity.RARITY_3_STRING] = "전설",
        [NewWikiInfo.NOT_CATCHED_STRING] = "아직 잡지 못했어요",
        [(int)ENUM.STRING_KEY.GAME_WIKI_NOT_CATCH] = "미발견",
        [(int)ENUM.STRING_KEY.GAME_WIKI_PRICE] = "가치",
        [(int)ENUM.STRING_KEY.GAME_WIKI_CATCHED_COUNT] = "잡은 수",
    };

    public static readonly Dictionary<int, string> English = new()
    {
        [WikiRarity.RARITY_1_STRING] = "Common",
        [WikiRarity.RARITY_2_STRING] = "Rare",
        [WikiRarity.RARITY_3_STRING] = "Legendary",
        [NewWikiInfo.NOT_CATCHED_STRING] = "Not caught yet!",
        [(int)ENUM.STRING_KEY.GAME_WIKI_NOT_CATCH] = "Unknown",
        [(int)ENUM.STRING_KEY.GAME_WIKI_PRICE] = "Value",
        [(int)ENUM.STRING_KEY.GAME_WIKI_CATCHED_COUNT] = "Caught",
    };

    public GameWorld Game { get; }
    public World World => Game.World;
    public LogCapture Log => Game.Log;
    public Canvas Canvas { get; }
    /// <summary>
    /// Stays null until Build has run; with build: false, Info and Slot fail as well.
    /// </summary>
    public NewWikiPanel Panel { get; private set; } = null!;
    public NewWikiInfo Info => Panel.wikiInfo!;

    /// <param name="fish">Replaces the default table when given.</param>
    public WikiWorld(int language = 1, OrderedDictionary<int, RenewFishData>? fish = null, bool build = true)
    {
        Game = new GameWorld();
        // Pictures and fish templates must be registered before the page is built, since its slots
        // load their pictures while they are created.
        ArtLibrary.Register(World.Resources);
        ActorPrefabs.Register(World.Resources);
        var data = Managers.GAMEDATA.gameData;
        // The ordered dictionary keeps the order of insertion, which is the order the page is
        // expected to list.
        data.data_fish = fish ?? new()
        {
            [Crocodile] = Fish(Crocodile, 3, 1234, "악어", "Crocodile"),
            [Bass] = Fish(Bass, 1, 20, "배스", "Bass"),
            [Frog] = Fish(Frog, 1, 100, "개구리", "Frog"),
            [Arowana] = Fish(Arowana, 2, 100, "아로와나", "Arowana"),
            [Ghost] = Fish(Ghost, 1, 5, "유령", "Ghost"),
        };
        // Starts empty so that no fish has a bonus until Own adds a row.
        data.data_new_treasure = new();
        // Each world receives its own copy of the text table, which keeps the static one out of
        // the string manager's hands.
        Managers.STRING.LoadLanguageData(new(Korean), StringManager.Language.KOR);
        Managers.STRING.LoadLanguageData(new(English), StringManager.Language.ENG);
        SetLanguage(language);
        // Bass is left out on purpose: it is the fish that was never caught.
        Managers.GAME.SaveFishCatchCount(new() { [Crocodile] = 3, [Frog] = 1, [Arowana] = 2, [Ghost] = 1 });

        ToastMessage.Create();
        Canvas = UIFactory.CreateCanvas("LobbyCanvas", referenceResolution: new Vector2(1280f, 720f));
        if (build) Build();
    }

    public void Build()
    {
        var pages = UIFactory.CreateRect(Canvas.Transform, "Pages");
        Panel = NewWikiPanel.Build(pages);
        // Runs one frame, so tests begin with a page that has already been updated once.
        Step();
    }

    /// <summary>
    /// Descriptions are derived from the names: "Crocodile" gives "About the crocodile".
    /// </summary>
    public static RenewFishData Fish(int id, int rarity, int score, string kr, string us) => new()
    {
        index = id,
        rarity = rarity,
        score = score,
        name_kr = kr,
        name_us = us,
        desc_kr = kr + " 설명",
        desc_us = "About the " + us.ToLowerInvariant(),
    };

    /// <summary>The options panel's language change: profile and string tables together.</summary>
    public static void SetLanguage(int language)
    {
        // Both must change together, because the string tables and the profile each hold the
        // language.
        Managers.STRING.SetLanguage(language);
        Managers.GAME.SetSelectedLangauge(language);
    }

    /// <summary>An owned treasure of a family at level 1 whose row carries <paramref name="value"/>.</summary>
    public static void Own(int family, float value)
    {
        // Family 14 gives row 1401. The same index goes into the profile's current_index below,
        // which links the owned treasure to the row holding its value.
        int index = family * 100 + 1;
        Managers.GAMEDATA.gameData.data_new_treasure![index] = new data_new_treasure
        {
            index = index,
            main_index = family,
            level_info = 1,
            type_value = value,
        };
        Managers.GAME.userTreasures[family] = new TreasureInfo { main_index = family, current_index = index, level = 1 };
    }

    /// <summary>
    /// Throws when the current filter does not list the fish. Ask again after a rebuild, as an
    /// earlier slot is destroyed by then.
    /// </summary>
    public NewWikiSlot Slot(int fishId) => Panel.Slots.Single(s => s.FishId == fishId);

    public void Step(int frames = 1) => World.Run(frames, Dt);

    /// <summary>
    /// Null both for a missing image and for an image without a sprite.
    /// </summary>
    public static string? SpriteName(Image? image) => image?.Sprite?.Name;

    public void Dispose() => Game.Dispose();
}
