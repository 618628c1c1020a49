using System.Globalization;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The fish view: a large picture of a caught fish on its rarity's light, which the player turns by
/// dragging and zooms by pinching or with the mouse wheel, beside its rarity, name, value with the
/// owned treasures' bonus, catch count and description. Hidden until a fish is shown.
/// </summary>
public class NewWikiInfo : Component
{
    public const int NOT_CATCHED_STRING = 40037;
    public const string FishImageFolder = "Textures/Fish/";
    public const float DefaultFieldOfView = 60f;
    public const float MinFieldOfView = 50f;
    public const float MaxFieldOfView = 190f;
    /// <summary>Degrees of field of view per notch of the mouse wheel.</summary>
    public const float WheelZoomStep = 6f;

    static readonly Vector2 CardSize = new(980f, 500f);
    static readonly Vector2 StageSize = new(430f, 430f);
    static readonly Vector2 PictureSize = new(340f, 340f);
    const float BobHeight = 8f;
    const float BobSpeed = 2f;

    public RenewFishData? data;
    public Image? fishBackgroundImage;
    public Image? rareTextBackground;
    public Text? rareText;
    public Text? nameText;
    public Text? valueText;
    public Text? valueUpText;
    public Text? describeText;
    public Text? catchCountText;
    /// <summary>The fish on show, standing in for a filmed model: a flat picture turned and zoomed in place.</summary>
    public RawImage? fishRenderImage;
    public float rotateSpeed = 0.5f;
    public float zoomSpeed = 0.5f;
    public float fieldOfView = DefaultFieldOfView;
    /// <summary>The fish's turn about its up axis in degrees, 0 facing the player.</summary>
    public float modelYaw;

    StringManager? strings;
    bool textsStale;

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Opens the view of a fish on the view kept directly under <paramref name="parent"/>, building it the first time.</summary>
    public static NewWikiInfo Show(int fishId, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        NewWikiInfo? view = null;
        foreach (var child in parent.Children)
            if (child.GameObject.GetComponent<NewWikiInfo>() is { IsAlive: true } found) view = found;
        view ??= Build(parent);
        view.ShowInfo(fishId);
        return view;
    }

    protected override void Awake()
    {
        strings = Managers.STRING;
        strings.OnLanguageChanged += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        if (strings is not null) strings.OnLanguageChanged -= OnLanguageChanged;
    }

    // The profile's language index may be set just after the string tables switch, so the texts are
    // refilled on the next frame rather than inside the event.
    void OnLanguageChanged(int _) => textsStale = true;

    public void ShowInfo(int fishIndex)
    {
        var game = Managers.GAME;
        if (game.GetFishCatchCount(fishIndex) <= 0)
        {
            ToastMessage.ShowMessage(Managers.STRING.GetString(NOT_CATCHED_STRING) ?? "");
            return;
        }
        var fish = Managers.GAMEDATA.GetFishData(fishIndex);
        if (fish is null) return;
        data = fish;

        SetSprite(fishBackgroundImage, WikiRarity.BackgroundPath(fish.rarity), "Failed to load background image: ");
        SetSprite(rareTextBackground, WikiRarity.PlatePath(fish.rarity), "Failed to load rareTextBackground image: ");
        FillTexts();
        LoadModel();
        GameObject.SetActive(true);
        textsStale = false;
    }

    public void OnClosedButtonClicked() => GameObject.SetActive(false);

    static void SetSprite(Image? image, string path, string failure)
    {
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is null)
        {
            LOGGER.LogWarning(failure + path);
            return;
        }
        if (image is not null) image.Sprite = sprite;
    }

    void FillTexts()
    {
        if (data is null) return;
        var game = Managers.GAME;
        bool english = game.GetCurrentLanguageIndex() != 0;
        if (rareText is not null) rareText.Value = WikiRarity.Text(data.rarity);
        if (nameText is not null) nameText.Value = english ? data.name_us : data.name_kr;
        if (describeText is not null) describeText.Value = english ? data.desc_us : data.desc_kr;
        if (valueText is not null) valueText.Value = data.score.ToString("N0");
        if (catchCountText is not null) catchCountText.Value = game.GetFishCatchCount(data.index).ToString("N0");

        float boosted = BoostedValue(data, game.userTreasures.Values);
        if (valueUpText is not null)
        {
            bool up = boosted > data.score;
            valueUpText.GameObject.SetActive(up);
            if (up) valueUpText.Value = string.Format(CultureInfo.CurrentCulture, "+ {0:N0}", boosted - data.score);
        }
    }

    /// <summary>
    /// The fish's gold with the owned treasures of its rarity, each at its current level: the base
    /// value times every multiplier (families 14-16) plus every bonus (families 11-13).
    /// </summary>
    public static float BoostedValue(RenewFishData fish, IEnumerable<TreasureInfo> owned)
    {
        RenewFish.ApplyTreasures(owned, fish.rarity, out _, out float bonus, out float multiplier);
        return fish.score * multiplier + bonus;
    }

    void LoadModel()
    {
        modelYaw = 0f;
        fieldOfView = DefaultFieldOfView;
        if (fishRenderImage is null || data is null) return;
        string path = FishImageFolder + data.index.ToString(CultureInfo.InvariantCulture);
        var picture = Resources.Load<Sprite>(path);
        // The last fish's picture must not stand in for this one.
        fishRenderImage.GameObject.SetActive(picture is not null);
        if (picture is null)
        {
            LOGGER.LogWarning("Failed to load image: " + path);
            return;
        }
        fishRenderImage.Sprite = picture;
        float fit = MathF.Min(PictureSize.X / Math.Max(1, picture.Width), PictureSize.Y / Math.Max(1, picture.Height));
        fishRenderImage.RectTransform.SizeDelta = new Vector2(picture.Width * fit, picture.Height * fit);
        PoseModel();
    }

    /// <summary>Drag on the picture: one finger (or the mouse) turns the fish, two fingers zoom.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        var input = World.Input;
        if (input.TouchCount == 2)
        {
            Pinch(input.GetTouch(0), input.GetTouch(1));
            return;
        }
        if (input.TouchCount == 1 && input.GetTouch(0).Phase == TouchPhase.Moved)
            Turn(input.GetTouch(0).DeltaPosition.X);
    }

    /// <summary>Turns the fish for a horizontal drag of <paramref name="dragPixels"/>; dragging right turns it away to the left.</summary>
    public void Turn(float dragPixels)
    {
        modelYaw = Mathf.Repeat(modelYaw + rotateSpeed * -dragPixels, 360f);
        PoseModel();
    }

    /// <summary>Pinching together widens the view (a smaller fish), spreading narrows it.</summary>
    public void Pinch(Touch a, Touch b)
    {
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        float now = Vector2.Distance(a.Position, b.Position);
        SetFieldOfView(fieldOfView + (before - now) * zoomSpeed);
    }

    /// <summary>Wheel up brings the fish closer.</summary>
    public void Zoom(float wheelNotches) => SetFieldOfView(fieldOfView - wheelNotches * WheelZoomStep);

    void SetFieldOfView(float value)
    {
        fieldOfView = Mathf.Clamp(value, MinFieldOfView, MaxFieldOfView);
        PoseModel();
    }

    /// <summary>How large the fish is drawn: 1 at the default field of view, inversely with it.</summary>
    public float Magnification => DefaultFieldOfView / fieldOfView;

    protected override void Update()
    {
        if (textsStale)
        {
            textsStale = false;
            FillTexts();
        }
        PoseModel();
    }

    static readonly Rect Facing = new(0f, 0f, 1f, 1f);
    static readonly Rect Mirrored = new(1f, 0f, -1f, 1f);

    // A flat picture turned about its up axis is seen foreshortened by the cosine of the turn, and
    // mirrored once it has turned past the side; the mirroring is in the picture's UVs, because a
    // negative width would not be drawn at all.
    void PoseModel()
    {
        if (fishRenderImage is null) return;
        float zoom = Magnification;
        float facing = MathF.Cos(modelYaw * Mathf.Deg2Rad);
        fishRenderImage.UvRect = facing < 0f ? Mirrored : Facing;
        var rt = fishRenderImage.RectTransform;
        rt.LocalScale = new Vector3(MathF.Abs(facing) * zoom, zoom, 1f);
        // Bobs on real time, so it keeps swimming over a paused result panel.
        rt.AnchoredPosition = new Vector2(0f, BobHeight * MathF.Sin(Time.UnscaledElapsed * BobSpeed));
    }

    /// <summary>Builds the hidden view stretched over <paramref name="parent"/>, on top of its other children.</summary>
    public static NewWikiInfo Build(Transform parent)
    {
        using var _ = World.Current.BeginBuild();
        var root = UIFactory.CreateRect(parent, "NewWikiInfo");
        var info = root.GameObject.AddComponent<NewWikiInfo>();

        // A tap beside the card closes the view; the card itself takes taps without closing it.
        var backdrop = UIFactory.CreatePanel(root, "Backdrop", WikiStyle.Dim);
        var backdropButton = backdrop.GameObject.AddComponent<Button>();
        backdropButton.UseColorTint = false;
        backdropButton.OnClick.AddListener(info.OnClosedButtonClicked);

        var card = UIFactory.CreatePanel(root, "Card", WikiStyle.Card.WithAlpha(1f), 36f);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);

        BuildStage(card.RectTransform, info);
        BuildDetails(card.RectTransform, info);

        var close = UIFactory.CreateButton(card.Transform, "CloseButton", "", new Vector2(210f, 74f), Color.White);
        close.GameObject.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-30f, 24f), new Vector2(210f, 74f));
        var closeImage = close.GetComponent<Image>()!;
        closeImage.CornerRadius = 0f;
        closeImage.PreserveAspect = true;
        close.GameObject.AddComponent<LocalizedSprite>()._stringIndex = (int)ENUM.STRING_KEY.GAME_IMAGE_WIKI_CLOSE;
        WikiStyle.Polish(close);
        close.OnClick.AddListener(info.OnClosedButtonClicked);

        root.GameObject.SetActive(false);
        return info;
    }

    static void BuildStage(RectTransform card, NewWikiInfo info)
    {
        var stage = UIFactory.CreateImage(card, "FishBackgroundImage", StageSize, Color.White);
        stage.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(34f, 0f), StageSize);
        stage.CornerRadius = 28f;
        stage.GameObject.AddComponent<WikiDragArea>().info = info;
        info.fishBackgroundImage = stage;

        var pictureGo = GameObject.CreateUI("FishRenderImage", stage.Transform);
        pictureGo.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, PictureSize);
        var picture = pictureGo.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        info.fishRenderImage = picture;
    }

    static void BuildDetails(RectTransform card, NewWikiInfo info)
    {
        const float left = 500f, width = 450f;
        var ink = WikiStyle.Ink;

        var plate = UIFactory.CreateImage(card, "RareTextBackground", new Vector2(220f, 58f), Color.White);
        plate.RectTransform.Place(new Vector2(0f, 1f), new Vector2(left, -36f), new Vector2(220f, 58f));
        plate.RaycastTarget = false;
        info.rareTextBackground = plate;
        // The painted plate's band sits a little above its middle, over the stars.
        var rare = WikiStyle.Label(plate.Transform, "RareText", 26f, Color.White);
        rare.RectTransform.SizeDelta = new Vector2(-60f, -16f);
        rare.RectTransform.AnchoredPosition = new Vector2(0f, 4f);
        rare.Bold = true;
        rare.BestFit = true;
        rare.OutlineColor = WikiStyle.Outline;
        info.rareText = rare;

        var name = WikiStyle.Label(card, "NameText", 44f, ink, TextAnchor.MiddleLeft);
        name.RectTransform.Place(new Vector2(0f, 1f), new Vector2(left, -106f), new Vector2(width, 64f));
        name.Bold = true;
        name.BestFit = true;
        name.MinFontSize = 24f;
        name.Wrap = false;
        info.nameText = name;

        Row(card, "Price", (int)ENUM.STRING_KEY.GAME_WIKI_PRICE, left, -186f);
        var coin = UIFactory.CreateImage(card, "CoinIcon", new Vector2(40f, 40f), Color.White);
        coin.RectTransform.Place(new Vector2(0f, 1f), new Vector2(left + 124f, -190f), new Vector2(40f, 40f));
        coin.Sprite = Resources.Load<Sprite>(InGameSceneBuilder.CoinIconPath);
        coin.PreserveAspect = true;
        coin.RaycastTarget = false;
        var value = WikiStyle.Label(card, "ValueText", 34f, WikiStyle.Gold, TextAnchor.MiddleLeft);
        value.RectTransform.Place(new Vector2(0f, 1f), new Vector2(left + 172f, -184f), new Vector2(140f, 50f));
        value.Bold = true;
        value.Wrap = false;
        info.valueText = value;
        var up = WikiStyle.Label(card, "ValueUpText", 28f, WikiStyle.Bonus, TextAnchor.MiddleLeft);
        up.RectTransform.Place(new Vector2(0f, 1f), new Vector2(left + 316f, -184f), new Vector2(width - 316f, 50f));
        up.Bold = true;
        up.BestFit = true;
        up.Wrap = false;
        up.GameObject.SetActive(false);
        info.valueUpText = up;

        Row(card, "Catch", (int)ENUM.STRING_KEY.GAME_WIKI_CATCHED_COUNT, left, -240f);
        var count = WikiStyle.Label(card, "CatchCountText", 30f, ink, TextAnchor.MiddleLeft);
        count.RectTransform.Place(new Vector2(0f, 1f), new Vector2(left + 124f, -238f), new Vector2(200f, 50f));
        count.Bold = true;
        info.catchCountText = count;

        var rule = UIFactory.CreateImage(card, "Rule", new Vector2(width, 3f), WikiStyle.Well);
        rule.RectTransform.Place(new Vector2(0f, 1f), new Vector2(left, -298f), new Vector2(width, 3f));
        rule.RaycastTarget = false;

        var describe = WikiStyle.Label(card, "DescribeText", 23f, ink, TextAnchor.UpperLeft);
        describe.RectTransform.Place(new Vector2(0f, 1f), new Vector2(left, -312f), new Vector2(width, 74f));
        describe.BestFit = true;
        describe.MinFontSize = 15f;
        describe.LineSpacing = 1.1f;
        info.describeText = describe;
    }

    static void Row(RectTransform card, string name, int labelId, float left, float y)
    {
        var label = WikiStyle.LocalizedLabel(card, name + "Label", labelId, 24f, WikiStyle.MutedInk, TextAnchor.MiddleLeft);
        label.RectTransform.Place(new Vector2(0f, 1f), new Vector2(left, y), new Vector2(118f, 44f));
        label.Bold = true;
        label.BestFit = true;
        label.MinFontSize = 14f;
    }
}

/// <summary>Hands drags and wheel turns on the fish's picture to its view.</summary>
public class WikiDragArea : Component, IDragHandler, IScrollHandler
{
    public NewWikiInfo? info;

    public void OnDrag(PointerEventData e) => info?.OnDrag(e);

    public void OnScroll(PointerEventData e) => info?.Zoom(e.ScrollDelta);
}
