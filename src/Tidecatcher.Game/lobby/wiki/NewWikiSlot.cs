using System.Globalization;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// One fish of the encyclopedia's grid: its picture on the rarity's frame and its name. A fish the
/// player has never brought home is shown dimmed, with a "not caught yet" line under its silhouette.
/// </summary>
public class NewWikiSlot : Component
{
    public const string FishImageFolder = "Textures/Fish/";
    public static readonly Color NotCaughtTint = new(0.2f, 0.2f, 0.2f, 1f);
    public static readonly Vector2 Size = new(136f, 164f);

    public Image? fishImage;
    public Text? nameText;
    /// <summary>The slot's own image; taken from the object when the slot is filled.</summary>
    public Image? slotFrame;
    public GameObject? notCatchObject;

    public int FishId { get; private set; }

    public void SetInfo(int index)
    {
        var fish = Managers.GAMEDATA.GetFishData(index);
        if (fish is null) return;
        FishId = index;

        slotFrame = GetComponent<Image>();
        if (slotFrame is not null && Resources.Load<Sprite>(WikiRarity.SlotFramePath(fish.rarity)) is { } frame)
            slotFrame.Sprite = frame;

        var game = Managers.GAME;
        if (nameText is not null) nameText.Value = game.GetCurrentLanguageIndex() != 0 ? fish.name_us : fish.name_kr;

        bool caught = game.GetFishCatchCount(index) > 0;
        notCatchObject?.SetActive(!caught);

        string path = FishImageFolder + index.ToString(CultureInfo.InvariantCulture);
        var picture = Resources.Load<Sprite>(path);
        if (picture is null)
        {
            LOGGER.LogWarning("Failed to load image: " + path);
            return;
        }
        if (fishImage is null) return;
        fishImage.Sprite = picture;
        fishImage.Color = caught ? Color.White : NotCaughtTint;
    }

    /// <summary>The template the page fills its grid from.</summary>
    public static Prefab Template { get; } = new("NewWikiSlot", BuildSlot);

    static GameObject BuildSlot()
    {
        var go = GameObject.CreateUI("NewWikiSlot");
        go.RectTransform.SizeDelta = Size;
        var frame = go.AddComponent<Image>();
        frame.Color = Color.White;
        frame.CornerRadius = 18f;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = frame;
        WikiStyle.Polish(button);

        // The painted frame keeps its top 30% for the picture's shine and leaves the lower part plain.
        var picture = UIFactory.CreateImage(go.Transform, "FishImage", new Vector2(112f, 76f), Color.White);
        picture.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(112f, 76f), new Vector2(0.5f, 1f));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        // Between the silhouette and the name, so it never covers the fish's outline.
        var notCatch = WikiStyle.LocalizedLabel(go.Transform, "NotCatchText", (int)ENUM.STRING_KEY.GAME_WIKI_NOT_CATCH, 14f, WikiStyle.MutedInk);
        notCatch.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(124f, 20f), new Vector2(0.5f, 1f));
        notCatch.Bold = true;
        notCatch.BestFit = true;
        notCatch.MinFontSize = 10f;
        notCatch.GameObject.SetActive(false);

        var name = WikiStyle.Label(go.Transform, "NameText", 19f, WikiStyle.Ink);
        name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(120f, 40f), new Vector2(0.5f, 0f));
        name.Bold = true;
        name.BestFit = true;
        name.MinFontSize = 12f;

        var slot = go.AddComponent<NewWikiSlot>();
        slot.fishImage = picture;
        slot.nameText = name;
        slot.slotFrame = frame;
        slot.notCatchObject = notCatch.GameObject;
        return go;
    }
}
