using System.Globalization;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The templates of the stage's actors, built by code and registered by path: a fish per species,
/// two chests and the chests' count label, a pelican and a rubber duck.
/// </summary>
public static class ActorPrefabs
{
    public const string FishPrefabFormat = "Prefabs/InGame/Fish/{0}";
    public const string FishSpriteFormat = "Textures/Fish/{0}";
    public const string ChestSpritePath = "Textures/InGame/Treasure/chest";
    public const string CountPillSpritePath = "Textures/InGame/Treasure/count_bg";
    public const string OreSpritePath = "Textures/Icons/ore";
    public const string PelicanWingsUpSpritePath = "Textures/InGame/Pelican/pelican_1";
    public const string PelicanWingsDownSpritePath = "Textures/InGame/Pelican/pelican_2";
    public const string DuckSpritePath = "Textures/InGame/RubberDuck/duck";

    public const string FishTag = "newfish";
    public const string TreasureTag = "treasure";
    public const string RubberDuckTag = "rubberduck";

    // Drawing order: fish under chests, the ducks on the sea, the pelicans in the sky, the label on top.
    public const int FishSortingOrder = 10;
    public const int ChestSortingOrder = 12;
    public const int DuckSortingOrder = 14;
    public const int PelicanSortingOrder = 16;
    public const int LabelSortingOrder = 60;

    /// <summary>
    /// Height at which pelicans cross the sky (the pelican template's y): just over the craft's dome and
    /// under the top bar of the play screen, so the bird stays in sight the whole way across.
    /// </summary>
    public const float PelicanFlightY = StageLayout.CraftY + 0.42f;
    const float PelicanScale = 0.7f;

    /// <summary>The water line ducks fall to (the duck templates' y); the waves take over from there.</summary>
    public const float DuckWaterLineY = StageLayout.SeaLevel;

    /// <summary>Species that have a fish template: every fish the art library paints.</summary>
    public static IEnumerable<int> FishIds => FishArt.Species.Select(s => s.Id);

    public static void Register(ResourceRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var id in FishIds)
        {
            int fishId = id;
            registry.AddPrefab(string.Format(CultureInfo.InvariantCulture, FishPrefabFormat, fishId), () => BuildFish(fishId));
        }
        registry.AddPrefab(RenewSpawn.TreasureFolder + "/Chest01", () => BuildChest("Chest01", Color.White));
        registry.AddPrefab(RenewSpawn.TreasureFolder + "/Chest02", () => BuildChest("Chest02", new Color(1f, 0.9f, 0.62f)));
        registry.AddPrefab(TreasureScript.CountLabelPath, BuildCountLabel);
        registry.AddPrefab(RenewSpawn.PelicanFolder + "/Pelican01", BuildPelican);
        registry.AddPrefab(PelicanScript.DuckFolder + "/RubberDuck01", BuildDuck);
    }

    /// <summary>Where a fish's picture is in the art library.</summary>
    public static string FishSpritePath(int fishId) => string.Format(CultureInfo.InvariantCulture, FishSpriteFormat, fishId);

    static GameObject BuildFish(int fishId)
    {
        var name = fishId.ToString(CultureInfo.InvariantCulture);
        var go = new GameObject(name) { Tag = FishTag };
        var sprite = ActorArt.Load(FishSpritePath(fishId), 192, 96, 160f);
        var size = sprite.WorldSize;
        // The picture's transparent margin is left out, so a near miss stays a miss.
        go.AddComponent(new BoxCollider2D { Size = new Vector2(size.X * 0.85f, size.Y * 0.7f) });
        var body = new GameObject("Body", go.Transform);
        body.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = FishSortingOrder });
        var fish = go.AddComponent<RenewFish>();
        fish.body = body.Transform;
        return go;
    }

    // Two looks of the one chest picture: plain wood, and a warmer, golden one.
    static GameObject BuildChest(string name, Color tint)
    {
        var go = new GameObject(name) { Tag = TreasureTag };
        go.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        var sprite = ActorArt.Load(ChestSpritePath, 160, 128, 160f);
        go.AddComponent(new SpriteRenderer { Sprite = sprite, Color = tint, SortingOrder = ChestSortingOrder });
        go.AddComponent(new BoxCollider2D { Size = sprite.WorldSize * 0.9f });
        go.AddComponent<TreasureScript>();
        return go;
    }

    static GameObject BuildCountLabel()
    {
        var go = new GameObject("TreasureCount");
        var pill = new GameObject("Background", go.Transform);
        pill.AddComponent(new SpriteRenderer { Sprite = ActorArt.Load(CountPillSpritePath, 160, 56, 100f), SortingOrder = LabelSortingOrder });
        var icon = new GameObject("Ore", go.Transform);
        icon.Transform.LocalPosition = new Vector3(-0.42f, 0f, 0f);
        icon.Transform.LocalScale = new Vector3(0.48f, 0.48f, 1f);
        icon.AddComponent(new SpriteRenderer { Sprite = ActorArt.Load(OreSpritePath, 96, 96, 100f), SortingOrder = LabelSortingOrder + 1 });
        var textGo = new GameObject("Count", go.Transform);
        textGo.Transform.LocalPosition = new Vector3(0.22f, 0f, 0f);
        var text = textGo.AddComponent(new TextMesh
        {
            Text = "x0",
            CharacterSize = 0.42f,
            Anchor = TextAnchor.MiddleCenter,
            Color = Color.FromHex(0xFFE45C),
            OutlineColor = Color.FromHex(0x0E1B30),
            SortingOrder = LabelSortingOrder + 2,
        });
        go.AddComponent<TreasureCount>().treasureCountObject = text;
        return go;
    }

    static GameObject BuildPelican()
    {
        var go = new GameObject("Pelican01");
        go.Transform.Position = new Vector3(0f, PelicanFlightY, 0f);
        go.Transform.LocalScale = new Vector3(PelicanScale, PelicanScale, 1f);
        var up = ActorArt.Load(PelicanWingsUpSpritePath, StageArt.PelicanWidth, StageArt.PelicanHeight, 140f);
        var down = ActorArt.Load(PelicanWingsDownSpritePath, StageArt.PelicanWidth, StageArt.PelicanHeight, 140f);
        var renderer = go.AddComponent(new SpriteRenderer { Sprite = up, SortingOrder = PelicanSortingOrder });
        var pelican = go.AddComponent<PelicanScript>();
        pelican.wingRenderer = renderer;
        pelican.wingFrames = [up, down];
        return go;
    }

    static GameObject BuildDuck()
    {
        var go = new GameObject("RubberDuck01") { Tag = RubberDuckTag };
        go.Transform.Position = new Vector3(0f, DuckWaterLineY, 0f);
        var sprite = ActorArt.Load(DuckSpritePath, 96, 96, 160f);
        go.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = DuckSortingOrder });
        go.AddComponent(new BoxCollider2D { Size = sprite.WorldSize });
        go.AddComponent<RubberDuckScript>();
        return go;
    }
}
