/*
 * Assembles the lobby's object tree in code and connects the pieces that need each other. Build
 * runs from back to front, because later siblings are drawn over earlier ones: background, pages,
 * bars, window layer, tutorial. The page builders return panels whose pop-up windows are then
 * moved from their page to the shared window layer, and the top bar receives its option and mail
 * windows once those exist. The private methods make the stage map page and the top bar, and fill
 * the public fields of StartPanelScript and UpBarManager, which take over at run time. The class
 * holds constants and no changing state.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Builds the lobby by code: camera, the controller, and one canvas at 1280 x 720 holding the
/// background, the page view between the top bar and the tab bar (shop, treasures, stage map and
/// encyclopedia, in tab order), both bars, the dimming backdrop with the windows above it, and the
/// lobby tutorial on top of everything.
/// </summary>
public static class LobbySceneBuilder
{
    public const string SceneName = "LobbyScene";
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);
    public const string BackgroundPath = "Textures/Lobby/back_2";
    public const string MarkerCraftPath = "Textures/InGame/Player/skin01/body";
    public const int StartTextId = (int)ENUM.STRING_KEY.GAME_BEGIN;
    /// <summary>"Cancel" in the string table.</summary>
    public const int CancelTextId = (int)ENUM.STRING_KEY.GAME_NO;
    /// <summary>
    /// An id in the string table although it selects a picture: it goes to LocalizedSprite, not to
    /// LocalizedText.
    /// </summary>
    public const int DuoButtonImageId = (int)ENUM.STRING_KEY.GAME_IMAGE_MAIN_MULTI_BUTTON;

    /// <summary>The stage map in canvas units; the painted map is 1024 x 576.</summary>
    public static readonly Vector2 MapSize = new(608f, 342f);
    /// <summary>
    /// Offset from the centre of the page. The map, its shadow and frame, the title and the arrows
    /// are placed from this value, so changing it moves them together; the start row is anchored to
    /// the bottom edge and stays.
    /// </summary>
    static readonly Vector2 MapCentre = new(0f, 54f);
    static readonly Vector2 StageIconSize = new(72f, 72f);
    /// <summary>
    /// Height above the page's bottom edge shared by the stage plate, the start button and the
    /// two-player button, which keeps their centres on one line.
    /// </summary>
    const float StartRowY = 82f;

    static readonly Color SkyColor = Color.FromHex(0x74C8F4);
    static readonly Color PillColor = new(0.06f, 0.16f, 0.3f, 0.62f);
    static readonly Color Outline = new(0.05f, 0.16f, 0.3f, 0.9f);
    static readonly Color CardColor = new(0.97f, 0.98f, 1f, 0.98f);
    static readonly Color InkColor = new(0.13f, 0.18f, 0.3f);
    static readonly Color StartColor = Color.FromHex(0x3CC462);

    /// <summary>
    /// Hands over Build as a callback under the scene's name; nothing is created by this call
    /// itself.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(SceneName, Build);

    public static void Build()
    {
        // The scope stays open until Build returns. Components here are added first and given
        // their references afterwards: UpBarManager.Awake, for example, reads heartText, which
        // BuildTopBar assigns after AddComponent. The wiring therefore has to be finished inside
        // this scope.
        using var _ = World.Current.BeginBuild();
        ToastMessage.Create();
        PopupManager.Create();

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        camGo.AddComponent<Camera>().BackgroundColor = SkyColor;

        new GameObject(SceneName).AddComponent<LobbyScene>();

        var canvas = UIFactory.CreateCanvas("LobbyCanvas", sortingOrder: 0, referenceResolution: ReferenceResolution);
        canvas.GameObject.AddComponent<CanvasExpand>();

        var background = UIFactory.CreateImage(canvas.Transform, "Background", ReferenceResolution, Color.White);
        // The background covers the canvas but has nothing to press, so it is taken out of touch
        // detection.
        background.RaycastTarget = false;
        background.Sprite = Resources.Load<Sprite>(BackgroundPath);
        // Without a picture there is no aspect ratio to keep, so the plain image is stretched over
        // the canvas; with one, CoverFit does the sizing.
        if (background.Sprite is null) background.RectTransform.Stretch();
        else background.GameObject.AddComponent<CoverFit>();

        // Must run before the page builders, since it creates the containers they fill. The
        // containers are looked up by the LobbyTabManager constants, so those must match the order
        // in which the page view creates them.
        var tabs = LobbyFrameBuilder.BuildPageView(canvas.Transform, background, out var pages);
        var shop = NewShopPanel.Build(pages[LobbyTabManager.ShopTab]);
        var treasures = NewTreasurePanel.Build(pages[LobbyTabManager.TreasureTab]);
        var start = BuildStartPanel(pages[LobbyTabManager.StageMapTab]);
        var wiki = NewWikiPanel.Build(pages[LobbyTabManager.WikiTab]);

        // Both bars are created after the pages and so lie over them.
        var topBar = BuildTopBar(canvas.Transform);
        LobbyFrameBuilder.BuildTabBar(canvas.Transform, tabs);

        var (backdrop, windows) = LobbyFrameBuilder.BuildWindowLayer(canvas.Transform);
        // Shop, treasures and encyclopedia build their own windows inside their pages. Each is
        // handed to the window layer together with the image that forms its own backdrop; a field
        // left null by its builder is skipped.
        if (shop.successWindowParent is { } success)
            LobbyFrameBuilder.AdoptWindow(success, success.GetComponent<Image>(), windows, backdrop);
        if (shop.treasureInfoItem is { } shopView)
            LobbyFrameBuilder.AdoptWindow(shopView.GameObject, shopView.GetComponent<Image>(), windows, backdrop);
        if (treasures.treasureInfoItem is { } treasureView)
            LobbyFrameBuilder.AdoptWindow(treasureView.GameObject, treasureView.GetComponent<Image>(), windows, backdrop);
        // This window carries its backdrop image on a child named "Backdrop" rather than on its
        // root, hence the lookup. If the child is missing, null is passed on.
        if (wiki.wikiInfo is { } fishView)
            LobbyFrameBuilder.AdoptWindow(fishView.GameObject, fishView.Transform.Find("Backdrop")?.GameObject.GetComponent<Image>(), windows, backdrop);

        // These three windows are built straight onto the layer, so they need no move and are just
        // added to the backdrop's list below.
        var options = LobbyFrameBuilder.BuildOptions(windows);
        var mail = LobbyFrameBuilder.BuildMail(windows);
        var moreApps = LobbyFrameBuilder.BuildMoreApps(windows);
        // Matchmaking's waiting window covers both bars too, so no tab or top-bar button is pressed
        // while it waits; on the window layer it dims the whole lobby with its own dim.
        if (start.duoReadyWindowObject is { } duoWindow)
        {
            // The panel script keeps its reference to the window, so showing and hiding it still
            // works after the move.
            duoWindow.Transform.SetParent(windows, worldPositionStays: false);
            duoWindow.RectTransform.Stretch();
            // Must follow Stretch. On a stretched rect SizeDelta is added to the parent's size, so
            // on a 1280 x 720 layer the dim becomes 1680 x 1120 and reaches past the edges.
            duoWindow.RectTransform.SizeDelta = new Vector2(400f, 400f);
        }
        backdrop.AddObjectToList(options.panel);
        backdrop.AddObjectToList(mail.panel);
        backdrop.AddObjectToList(moreApps.panel);
        // The top bar was built before these windows existed, so it gets them here. Its click
        // handlers do nothing while the fields are null.
        topBar.optionPanelObject = options;
        topBar.letterPanelObject = mail;
        // Comes last because the buttons need the tabs and the finished windows.
        LobbyFrameBuilder.BuildTopBarButtons(topBar, tabs, moreApps);

        TutorialUI.Build(canvas.Transform);
    }

    // ----- stage map page -----

    static StartPanelScript BuildStartPanel(Transform pages)
    {
        // The fields of the panel are filled step by step below and read when its Start runs, so a
        // new element has to be assigned before this method returns.
        var root = UIFactory.CreateRect(pages, "StartPanel");
        var panel = root.GameObject.AddComponent<StartPanelScript>();

        // Shadow, frame and map are siblings stacked in this order. The shadow is 28 units larger
        // than the map and sits 8 lower, so it shows mainly below the frame.
        var shadow = UIFactory.CreatePanel(root, "MapShadow", new Color(0.04f, 0.12f, 0.26f, 0.28f), 30f);
        shadow.RaycastTarget = false;
        shadow.RectTransform.Place(new Vector2(0.5f, 0.5f), MapCentre + new Vector2(0f, -8f), MapSize + new Vector2(28f, 28f));
        var frame = UIFactory.CreatePanel(root, "MapFrame", Color.White, 26f);
        frame.RaycastTarget = false;
        // 20 units more than the map in both directions leaves a white border of 10 on each side.
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), MapCentre, MapSize + new Vector2(20f, 20f));

        var map = UIFactory.CreateImage(root, "Map", MapSize, Color.White);
        map.RectTransform.AnchoredPosition = MapCentre;
        map.RaycastTarget = false;
        panel.mapObject = map;

        var icons = UIFactory.CreateRect(map.Transform, "ChapterIcons");
        panel.chapterIconObjects = icons.GameObject;
        var data = Managers.GAMEDATA;
        int chapters = data.GetMaxChapter();
        // Creation order is the lookup key: StartPanelScript finds chapter c as child c - 1 and
        // stage s as button s - 1 inside it. Inserting another child among the holders, or another
        // button among the stages, would shift the numbering.
        for (int chapter = 1; chapter <= chapters; chapter++)
        {
            var holder = UIFactory.CreateRect(icons, "Chapter" + chapter);
            int stages = data.GetChapterMaxStage(chapter);
            for (int stage = 1; stage <= stages; stage++) BuildStageIcon(holder, stage, stages);
            // Holders start hidden; UpdateChapterIcons shows the one for the selected chapter.
            holder.GameObject.SetActive(false);
        }

        // Parented to the page for now. SelectStage moves it into the button of the selected
        // stage.
        panel.currentStageCatImage = BuildMarker(root);

        var title = UIFactory.CreatePanel(root, "ChapterTitle", PillColor, 32f);
        title.RaycastTarget = false;
        // The centre lies 171 + 6 = 177 units above the map's centre, so the 64 unit high plate
        // straddles the map's top edge.
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), MapCentre + new Vector2(0f, MapSize.Y * 0.5f + 6f), new Vector2(440f, 64f));
        var chapterText = Label(title.Transform, "ChapterText", 34f);
        chapterText.Bold = true;
        // Chapter names come from the string table and vary in length, so the text may shrink from
        // 34 down to 20 to fit the plate.
        chapterText.BestFit = true;
        chapterText.MinFontSize = 20f;
        panel.chapterText = chapterText;

        panel.leftArrow = Arrow(root, "LeftArrow", LobbyPanelArt.LeftArrow, -1f);
        // The arrows call the same methods as a swipe, which keeps both ways of browsing alike.
        panel.leftArrow.OnClick.AddListener(panel.OnLeftArrowClicked);
        panel.rightArrow = Arrow(root, "RightArrow", LobbyPanelArt.RightArrow, 1f);
        panel.rightArrow.OnClick.AddListener(panel.OnRightArrowClicked);

        BuildStartRow(root, panel);
        BuildDuoWindow(root, panel);
        return panel;
    }

    /// <summary>Stage k of n sits on the painted route across the map, left to right.</summary>
    public static Vector2 StageIconAnchor(int stage, int stageCount)
    {
        // Position along the route from 0 to 1. A chapter with a single stage would divide by
        // zero, so it gets the middle of the route instead.
        float t = stageCount <= 1 ? 0.5f : (stage - 1) / (float)(stageCount - 1);
        // Pixels of the 1024 x 576 painting: x runs from 170 to 860 while y makes one full wave of
        // 90 around 300. With five stages, stage 1 is at (170, 300), stage 2 at (342.5, 390) and
        // stage 5 at (860, 300); stage 2 then becomes the anchor (0.334, 0.323).
        float x = 170f + t * 690f, y = 300f + MathF.Sin(t * MathF.PI * 2f) * 90f;
        // The map is painted from its top edge down.
        return new Vector2(x / 1024f, 1f - y / 576f);
    }

    static void BuildStageIcon(RectTransform holder, int stage, int stageCount)
    {
        var button = UIFactory.CreateButton(holder, "Stage" + stage, "", StageIconSize, Color.White);
        var rt = button.GameObject.RectTransform;
        // The position is entirely in the anchor and the offset is zero, so icons keep their place
        // on the painting if MapSize changes.
        rt.Place(StageIconAnchor(stage, stageCount), Vector2.Zero, StageIconSize, new Vector2(0.5f, 0.5f));
        var icon = button.GetComponent<Image>()!;
        icon.CornerRadius = 0f;
        icon.PreserveAspect = true;
        // Tint for locked stages, whose buttons UpdateChapterIcons makes non-interactable.
        button.Colors = ColorBlock.Default with { DisabledColor = new Color(0.6f, 0.64f, 0.72f, 0.55f) };

        var number = button.GetComponentInChildren<Text>()!;
        number.Value = stage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        number.FontSize = 28f;
        number.Bold = true;
        number.Color = Color.White;
        number.OutlineColor = Outline;
        // Centred 6 units below the icon's bottom edge, so the number hangs over the rim and
        // leaves the picture visible.
        number.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -6f), new Vector2(60f, 36f), new Vector2(0.5f, 0.5f));
        Polish(button);
        LockedHint.On(button, UiText.STAGE_LOCKED);
    }

    /// <summary>
    /// Builds the ring that marks the selected stage. The craft is its child and therefore travels
    /// with it from stage to stage.
    /// </summary>
    static Image BuildMarker(RectTransform parent)
    {
        var ring = UIFactory.CreateImage(parent, "CurrentStageMarker", new Vector2(128f, 128f), Color.White);
        ring.Sprite = LobbyPanelArt.Marker;
        // The ring is 128 units wide over a 72 unit icon, so as a touch target it could catch
        // presses meant for the icons around it.
        ring.RaycastTarget = false;
        // Shown once it sits on a stage icon.
        ring.GameObject.SetActive(false);
        // If the craft's picture cannot be loaded, the ring serves as the marker alone.
        if (Resources.Load<Sprite>(MarkerCraftPath) is { } craft)
        {
            var saucer = UIFactory.CreateImage(ring.Transform, "Craft", new Vector2(80f, 50f), Color.White);
            saucer.Sprite = craft;
            saucer.PreserveAspect = true;
            saucer.RaycastTarget = false;
            saucer.RectTransform.AnchoredPosition = new Vector2(0f, 66f);
        }
        return ring;
    }

    /// <summary>
    /// The side is -1 for left and 1 for right; it mirrors the position around the map's centre.
    /// </summary>
    static Button Arrow(RectTransform parent, string name, Sprite sprite, float side)
    {
        var button = UIFactory.CreateButton(parent, name, "", new Vector2(96f, 96f), Color.White);
        // 304 + 66 = 370 units from the centre. The 96 unit wide arrow then begins at 322, just
        // outside the frame's edge at 314.
        button.GameObject.RectTransform.AnchoredPosition = MapCentre + new Vector2(side * (MapSize.X * 0.5f + 66f), 0f);
        var img = button.GetComponent<Image>()!;
        img.Sprite = sprite;
        img.CornerRadius = 0f;
        img.PreserveAspect = true;
        Polish(button);
        LockedHint.On(button, UiText.CHAPTER_LOCKED);
        return button;
    }

    /// <summary>
    /// Lays out the row from the bottom centre: the plate spans -345 to -155, the start button -144
    /// to 144 and the two-player button 200 to 400. Widening one means checking its neighbours.
    /// </summary>
    static void BuildStartRow(RectTransform root, StartPanelScript panel)
    {
        var plate = UIFactory.CreatePanel(root, "StagePlate", PillColor, 34f);
        plate.RaycastTarget = false;
        plate.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-250f, StartRowY), new Vector2(190f, 68f), new Vector2(0.5f, 0.5f));
        var stageText = Label(plate.Transform, "StageText", 40f);
        stageText.Bold = true;
        panel.stageText = stageText;

        var size = new Vector2(288f, 88f);
        var start = UIFactory.CreateButton(root, "StartButton", "", size, StartColor);
        start.GameObject.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, StartRowY), size, new Vector2(0.5f, 0.5f));
        // Half the height as radius gives fully round ends.
        start.GetComponent<Image>()!.CornerRadius = size.Y * 0.5f;
        var startLabel = start.GetComponentInChildren<Text>()!;
        startLabel.FontSize = 38f;
        startLabel.Bold = true;
        startLabel.Color = Color.White;
        startLabel.OutlineColor = StartColor.Dark(0.5f);
        startLabel.BestFit = true;
        // The label stretches with the button, so negative values are margins: 288 x 88 leaves 248
        // x 72 for the text.
        startLabel.RectTransform.SizeDelta = new Vector2(-40f, -16f);
        startLabel.GameObject.AddComponent<LocalizedText>()._stringIndex = StartTextId;
        Polish(start);
        start.OnClick.AddListener(panel.StartButtonClick);

        // What a start costs, on the button's corner.
        var badge = UIFactory.CreatePanel(start.Transform, "HeartCost", new Color(0.85f, 0.2f, 0.32f, 0.95f), 22f);
        // The badge overlaps the button, so it must not take the press.
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(18f, 14f), new Vector2(92f, 44f));
        var heart = UIFactory.CreateImage(badge.Transform, "HeartIcon", new Vector2(36f, 36f), Color.White);
        heart.Sprite = Resources.Load<Sprite>(InGameSceneBuilder.HeartIconPath);
        heart.PreserveAspect = true;
        heart.RaycastTarget = false;
        heart.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(36f, 36f));
        var cost = Label(badge.Transform, "HeartCostText", 28f);
        cost.Bold = true;
        // Uses the same constant that StartButtonClick checks and charges, so the shown price and
        // the paid price stay equal.
        cost.Value = "-" + CONST.gameStartHeartCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        cost.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(44f, 40f));

        // The two-player start sits beside the solo one, on the same row.
        var duo = ImageButton(root, "DuoStartButton", DuoButtonImageId, new Vector2(300f, StartRowY));
        // Replaces the 288 x 101 size from ImageButton with nearly the same proportions, so the
        // picture fills the smaller button.
        duo.GameObject.RectTransform.SizeDelta = new Vector2(200f, 70f);
        duo.OnClick.AddListener(panel.StartDuoButtonClick);
        panel.duoStartButton = duo;
    }

    /// <summary>
    /// Builds the waiting window under the page; Build later moves it to the window layer. Its
    /// cancel button is the counterpart of StartDuoButtonClick.
    /// </summary>
    static void BuildDuoWindow(RectTransform root, StartPanelScript panel)
    {
        var window = UIFactory.CreatePanel(root, "DuoReadyWindow", new Color(0f, 0.03f, 0.08f, 0.6f));
        var card = UIFactory.CreatePanel(window.Transform, "Card", CardColor, 36f);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 300f));
        var text = UIFactory.CreateText(card.Transform, "ReadyWindowText", "", 32f, InkColor);
        text.RectTransform.SizeDelta = new Vector2(-60f, -60f);
        panel.readyWindowText = text;
        var cancel = UIFactory.CreateButton(card.Transform, "CancelButton", "", new Vector2(220f, 64f), new Color(0.93f, 0.42f, 0.38f));
        cancel.GameObject.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(220f, 64f), new Vector2(0.5f, 0f));
        var cancelLabel = cancel.GetComponentInChildren<Text>();
        if (cancelLabel is not null) cancelLabel.GameObject.AddComponent<LocalizedText>()._stringIndex = CancelTextId;
        cancel.OnClick.AddListener(panel.CancelDuoMatching);
        // Leaves room for the button: in the 620 x 300 card the text is 560 x 170 and raised by
        // 35, so it ends 50 below the card's centre, while the button's top is 56 below it.
        text.RectTransform.SizeDelta = new Vector2(-60f, -130f);
        text.RectTransform.AnchoredPosition = new Vector2(0f, 35f);
        panel.duoReadyWindowObject = window.GameObject;
        // Hidden until StartDuoButtonClick shows it.
        window.GameObject.SetActive(false);
    }

    /// <summary>
    /// The caption is part of a picture chosen through the string table, so the button's own text
    /// stays empty.
    /// </summary>
    static Button ImageButton(RectTransform parent, string name, int imageStringId, Vector2 fromBottom)
    {
        var size = new Vector2(288f, 101f);
        var button = UIFactory.CreateButton(parent, name, "", size, Color.White);
        button.GameObject.RectTransform.Place(new Vector2(0.5f, 0f), fromBottom, size, new Vector2(0.5f, 0.5f));
        var img = button.GetComponent<Image>()!;
        img.CornerRadius = 0f;
        img.PreserveAspect = true;
        button.GameObject.AddComponent<LocalizedSprite>()._stringIndex = imageStringId;
        Polish(button);
        return button;
    }

    // ----- top bar -----

    static UpBarManager BuildTopBar(Transform canvas)
    {
        var bar = GameObject.CreateUI("TopBar", canvas);
        var rt = bar.RectTransform;
        // Anchored along the top edge with the pivot on it: the width follows the canvas because
        // the horizontal SizeDelta is zero, and the height is fixed.
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0f, LobbyFrameBuilder.TopBarHeight);
        rt.AnchoredPosition = Vector2.Zero;
        bar.AddComponent<SafeArea>();
        var up = bar.AddComponent<UpBarManager>();

        // Each pill starts 20 units after the one before: 24 + 300 + 20 = 344, then 344 + 240 + 20
        // = 604. A wider pill means moving those to its right.
        var hearts = Pill(rt, "HeartPill", 24f, 300f, InGameSceneBuilder.HeartIconPath);
        up.heartText = PillText(hearts, "HeartText", 30f, new Vector2(70f, 0f), 120f, TextAnchor.MiddleLeft);
        // Shares the pill with the heart count: the count is aligned left and the timer right, so
        // their texts grow towards each other.
        up.heartTimerText = PillText(hearts, "HeartTimerText", 24f, new Vector2(186f, 0f), 96f, TextAnchor.MiddleRight);
        up.heartTimerText.Bold = false;
        up.heartTimerText.Color = new Color(1f, 0.9f, 0.6f);

        var gold = Pill(rt, "GoldPill", 344f, 240f, InGameSceneBuilder.CoinIconPath);
        up.goldText = PillText(gold, "GoldText", 30f, new Vector2(70f, 0f), 150f, TextAnchor.MiddleRight);

        var ore = Pill(rt, "OrePill", 604f, 180f, InGameSceneBuilder.OreIconPath);
        up.oreText = PillText(ore, "OreText", 30f, new Vector2(70f, 0f), 90f, TextAnchor.MiddleRight);

        var offline = UIFactory.CreatePanel(rt, "OfflineMark", new Color(0.55f, 0.12f, 0.12f, 0.7f), 20f);
        offline.RaycastTarget = false;
        offline.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(800f, -4f), new Vector2(128f, 40f));
        var offlineText = Label(offline.Transform, "OfflineText", 22f);
        offlineText.RectTransform.Stretch();
        offlineText.GameObject.AddComponent<LocalizedText>()._stringIndex = UiText.OFFLINE_MARK;
        // UpBarManager sets its visibility on waking and then follows the server's reachability on
        // each update.
        up.offlineMarkObject = offline.GameObject;
        return up;
    }

    /// <summary>
    /// Returns the pill's rect so the caller can put texts into it.
    /// </summary>
    static RectTransform Pill(RectTransform bar, string name, float x, float width, string iconPath)
    {
        var pill = UIFactory.CreatePanel(bar, name, PillColor, 30f);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x, -4f), new Vector2(width, 60f));
        var icon = UIFactory.CreateImage(pill.Transform, name + "Icon", new Vector2(64f, 64f), Color.White);
        icon.Sprite = Resources.Load<Sprite>(iconPath);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // The 64 unit icon starts 4 units left of the 60 unit high pill and ends at 60, which is
        // why the texts in the pills begin at 70 or later.
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(-4f, 0f), new Vector2(64f, 64f));
        return pill.RectTransform;
    }

    static Text PillText(RectTransform pill, string name, float size, Vector2 fromLeft, float width, TextAnchor alignment)
    {
        var text = Label(pill, name, size, alignment);
        text.Bold = true;
        text.RectTransform.Place(new Vector2(0f, 0.5f), fromLeft, new Vector2(width, 52f));
        return text;
    }

    // ----- helpers -----

    static Text Label(Transform parent, string name, float size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = UIFactory.CreateText(parent, name, "", size, Color.White, alignment);
        // White text lies over pills and pictures of varying brightness; the dark outline keeps it
        // readable.
        text.OutlineColor = Outline;
        return text;
    }

    /// <summary>
    /// Gives the buttons made here the same press feedback. Code that changes click listeners later
    /// must leave the sound's own listener in place, as UpdateChapterIcons does.
    /// </summary>
    static void Polish(Button button)
    {
        button.GameObject.AddComponent<ButtonScaler>();
        button.GameObject.AddComponent<CommonButtonSoundPlay>();
    }
}
