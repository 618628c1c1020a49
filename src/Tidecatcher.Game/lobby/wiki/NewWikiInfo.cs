using System.Globalization;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The fish view: the caught fish's own stage template, filmed by a render camera into a 256 x 256
/// texture on its rarity's light, swimming in place; the player turns it by dragging and zooms by
/// pinching or with the mouse wheel. Beside it its rarity, name, value with the owned treasures'
/// bonus, catch count and description. Hidden until a fish is shown.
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
    public const string ModelPrefabFormat = "Prefabs/InGame/Fish/{0}";
    public const int RenderTextureSize = 256;
    /// <summary>The layer only the render camera draws.</summary>
    public const int ModelLayer = 30;
    /// <summary>Where the model is filmed: far beyond what any scene's own camera shows.</summary>
    public static readonly Vector3 StudioPosition = new(5000f, 5000f, 0f);
    /// <summary>Room around the fish's picture in the filmed square.</summary>
    const float FrameMargin = 1.3f;
    const float SwimSway = 4f;

    static readonly Vector2 CardSize = new(980f, 500f);
    static readonly Vector2 StageSize = new(430f, 430f);
    static readonly Vector2 PictureSize = new(400f, 400f);
    const float BobHeight = 0.05f;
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
    /// <summary>Films the model into <see cref="renderTexture"/>.</summary>
    public Camera? renderCamera;
    public RenderTexture? renderTexture;
    /// <summary>Shows what the render camera films.</summary>
    public RawImage? fishRenderImage;
    /// <summary>The fish's template on show, or none; it stays until the next fish is shown.</summary>
    public GameObject? model;
    public float rotateSpeed = 0.5f;
    public float zoomSpeed = 0.5f;
    public float fieldOfView = DefaultFieldOfView;
    /// <summary>The fish's turn about its up axis in degrees, 0 facing the player.</summary>
    public float modelYaw;

    StringManager? strings;
    bool textsStale;
    GameObject? studio;
    Transform? modelBody;
    float modelScaleX = 1f;
    float baseOrthographicSize = 1f;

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
        EnsureStudio();
    }

    /// <summary>The render texture, and the camera that films into it on the model's layer.</summary>
    void EnsureStudio()
    {
        if (studio is { IsAlive: true }) return;
        renderTexture = new RenderTexture(RenderTextureSize, RenderTextureSize);
        studio = new GameObject("WikiModelStudio");
        studio.Transform.Position = StudioPosition;
        var cameraObject = new GameObject("WikiRenderCamera", studio.Transform) { Layer = ModelLayer };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        renderCamera = cameraObject.AddComponent<Camera>();
        renderCamera.TargetTexture = renderTexture;
        renderCamera.CullingMask = 1 << ModelLayer;
        // Clear, so the rarity's light behind the picture shows around the fish.
        renderCamera.BackgroundColor = Color.Clear;
        renderCamera.Depth = -10;
        renderCamera.Enabled = GameObject.ActiveInHierarchy;
        if (fishRenderImage is not null) fishRenderImage.Texture = renderTexture;
    }

    // The camera films only while the view is on screen.
    protected override void OnEnable()
    {
        if (renderCamera is { IsAlive: true } cam) cam.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (renderCamera is { IsAlive: true } cam) cam.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (strings is not null) strings.OnLanguageChanged -= OnLanguageChanged;
        if (studio is { IsAlive: true }) World.Destroy(studio);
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

    /// <summary>
    /// Puts the fish's own template in front of the render camera, with its play switched off (it
    /// neither swims away nor collides), and frames the camera on its picture.
    /// </summary>
    void LoadModel()
    {
        modelYaw = 0f;
        fieldOfView = DefaultFieldOfView;
        EnsureStudio();
        if (data is null || studio is null || renderCamera is null) return;
        if (model is { IsAlive: true }) World.DestroyImmediate(model);
        model = null;
        modelBody = null;
        string path = string.Format(CultureInfo.InvariantCulture, ModelPrefabFormat, data.index);
        var prefab = Resources.Load<Prefab>(path);
        fishRenderImage?.GameObject.SetActive(prefab is not null);
        if (prefab is null)
        {
            LOGGER.LogWarning("Failed to load model: " + path);
            return;
        }
        model = prefab.Instantiate(StudioPosition + new Vector3(0f, 0f, 1f), Quaternion.Identity, studio.Transform);
        model.Tag = "Untagged";
        if (model.GetComponent<RenewFish>() is { } fish)
        {
            fish.Enabled = false;
            modelBody = fish.body;
        }
        if (model.GetComponent<BoxCollider2D>() is { } collider) collider.Enabled = false;
        SetLayer(model.Transform, ModelLayer);
        modelScaleX = model.Transform.LocalScale.X;

        var bounds = ModelBounds(model);
        renderCamera.Transform.Position = new Vector3(bounds.center.X, bounds.center.Y, StudioPosition.Z - 10f);
        baseOrthographicSize = MathF.Max(bounds.extents.X, bounds.extents.Y) * FrameMargin;
        PoseModel();
    }

    static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }

    /// <summary>The pictures' box (centre and half extents); without a picture, the position with 0.5 each way.</summary>
    static (Vector2 center, Vector2 extents) ModelBounds(GameObject go)
    {
        var p = go.Transform.Position;
        var pictures = go.GetComponentsInChildren<SpriteRenderer>().Where(r => r.Sprite is not null).ToList();
        if (pictures.Count == 0) return (new Vector2(p.X, p.Y), new Vector2(0.5f, 0.5f));
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in pictures)
        {
            var size = r.Sprite!.WorldSize;
            var s = r.Transform.LossyScale;
            var c = r.Transform.Position;
            float hx = size.X * MathF.Abs(s.X) / 2f, hy = size.Y * MathF.Abs(s.Y) / 2f;
            x0 = MathF.Min(x0, c.X - hx); x1 = MathF.Max(x1, c.X + hx);
            y0 = MathF.Min(y0, c.Y - hy); y1 = MathF.Max(y1, c.Y + hy);
        }
        return (new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f), new Vector2((x1 - x0) / 2f, (y1 - y0) / 2f));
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

    /// <summary>
    /// Turns the model about its up axis (seen side-on, a turn narrows it by the cosine and shows its
    /// other side past 90 degrees), zooms by the camera's view size, and lets it swim in place on real
    /// time, so it keeps moving over a paused result panel.
    /// </summary>
    void PoseModel()
    {
        if (model is not { IsAlive: true } || renderCamera is null) return;
        var scale = model.Transform.LocalScale;
        model.Transform.LocalScale = new Vector3(modelScaleX * MathF.Cos(modelYaw * Mathf.Deg2Rad), scale.Y, scale.Z);
        renderCamera.OrthographicSize = baseOrthographicSize / Magnification;
        if (modelBody is null) return;
        float t = Time.UnscaledElapsed * BobSpeed;
        var p = modelBody.LocalPosition;
        modelBody.LocalPosition = new Vector3(p.X, BobHeight * MathF.Sin(t), p.Z);
        modelBody.LocalEulerAngles = new Vector3(0f, 0f, SwimSway * MathF.Sin(t * 1.7f));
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
        picture.Color = Color.White;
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
