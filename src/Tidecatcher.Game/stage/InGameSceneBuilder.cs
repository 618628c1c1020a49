/*
 * Turns the chapter and stage selected in Managers.GAME into a live object tree and wires it to
 * the InGameScene controller. Register hands Build to the world's scene table; Build looks up the
 * stage, takes its half width, and sizes the camera first because the backdrop and the sea are cut
 * to the camera's view height. The play-screen builders write their texts and images straight into
 * the controller's fields, while the two panel builders return a hidden panel for Build to store.
 * Canvas children are stacked in creation order, so the order of calls in Build is also the
 * drawing order.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Builds the stage-play scene by code: camera, backdrop, sea, spawner, the play screen (goal display,
/// timer, countdowns, pause button) and the result and pause panels. The craft is made by the
/// controller when the scene starts, from its template.
/// </summary>
public static class InGameSceneBuilder
{
    /// <summary>
    /// The offsets and sizes given to the canvas builders below are in units of this 1280 by 720
    /// canvas, not window pixels. Changing it shifts the whole layout against the screen edges.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>
    /// Shared by the goal panel, the timer and the pause button; its alpha of 0.72 lets the scene
    /// show through.
    /// </summary>
    static readonly Color PanelTint = new(0.06f, 0.12f, 0.22f, 0.72f);
    static readonly Color CardColor = new(0.97f, 0.98f, 1f, 0.98f);
    /// <summary>
    /// For text on the light cards and pills; white text over the scene takes Outline instead, see
    /// Label.
    /// </summary>
    static readonly Color InkColor = new(0.13f, 0.18f, 0.3f);
    static readonly Color Outline = new(0.05f, 0.16f, 0.3f, 0.9f);
    static readonly Color GoButton = new(1f, 0.76f, 0.25f);
    static readonly Color HomeButton = new(0.55f, 0.82f, 1f);

    /// <summary>
    /// Only the pause and coin pictures have a fallback when they fail to load: BuildPauseButton
    /// draws two bars, and the gold pill takes the goal's coin picture.
    /// </summary>
    public const string PauseIconPath = "Textures/Icons/pause";
    public const string HeartIconPath = "Textures/Icons/heart";
    public const string CoinIconPath = "Textures/Icons/coin";
    public const string OreIconPath = "Textures/Icons/ore";

    /// <summary>
    /// Passes Build as a delegate, so the stage is read when Build runs and not at registration.
    /// The selected chapter and stage must be set in Managers.GAME before then.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(InGameScene.SceneName, Build);

    public static void Build()
    {
        var game = Managers.GAME;
        ToastMessage.Create();
        int chapter = game.selectedChapter;
        // The lookup may give null, and the steps below allow for it: the half width falls back to
        // 6, no stage pictures are made, and the goal icon is the fish one.
        var stage = Managers.GAMEDATA.GetStageDataByChapterAndStage(chapter, game.selectedStage);
        float half = StageLayout.StageHalfWidth(stage);

        // Created before the rest, because the builders below fill its fields and the pause
        // button's click is bound to one of its methods.
        var scene = new GameObject("InGameScene").AddComponent<InGameScene>();

        var cam = BuildCamera(half, chapter);
        scene.cameraScript = cam.GameObject.AddComponent<CameraScript>();
        // The orthographic size is half the view's height, hence the doubling. For a half width of
        // 6 at 16:9 the size is (6 - 0.05) / 1.778, about 3.35, and the view is about 6.7 units
        // high.
        float viewHeight = cam.OrthographicSize * 2f;
        // The backdrop passes the stage's edges by SideMargin on both sides and the view by half a
        // unit above and below. A half width of 6 gives an area 18 units wide.
        scene.stageImages = [BuildBackdrop(chapter, new Vector2((half + StageLayout.SideMargin) * 2f, viewHeight + 1f))];
        BuildSea(chapter, half, viewHeight);
        BuildStagePictures(stage);
        // The spawn area is given by centre and full size: its middle lies at (2.1 - 2.9) / 2 =
        // -0.4 and it is 5 units high. It spans the stage's width without the side margin.
        scene.spawnObject = RenewSpawn.Create(
            new Vector3(0f, (StageLayout.SpawnAreaTop + StageLayout.SpawnAreaBottom) * 0.5f, 0f),
            new Vector2(half * 2f, StageLayout.SpawnAreaHeight));

        var canvas = UIFactory.CreateCanvas("InGameCanvas", sortingOrder: 10, referenceResolution: ReferenceResolution);
        BuildGoalDisplay(scene, canvas.Transform);
        BuildCountdowns(scene, canvas.Transform);
        BuildPauseButton(scene, canvas.Transform);
        scene.gameResultPanel = BuildResultPanel(canvas.Transform);
        scene.pauseUIObject = BuildPausePanel(canvas.Transform);
        // Last, so it draws over the panels and takes their clicks while it shows.
        scene.tutorialUI = TutorialUI.Build(canvas.Transform);
    }

    // ----- world -----

    static Camera BuildCamera(float half, int chapter)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0f, StageLayout.CameraY, StageLayout.CameraZ);
        var cam = go.AddComponent<Camera>();
        // The aspect is read from the camera component, so the component has to be added first.
        // The result is held between 1 and MaxOrthographicSize, and below that cap a narrower
        // stage gives a smaller view.
        cam.OrthographicSize = StageLayout.OrthographicSizeFor(half, cam.Aspect);
        // The same mix as the sky colour at the top of StageScreenArt.DefaultBackdrop, so a strip
        // left uncovered above that backdrop would blend with it.
        cam.BackgroundColor = Color.Lerp(StageScreenArt.SeaColor(chapter), Color.White, 0.55f);
        return cam;
    }

    /// <summary>
    /// Draws at order -100, behind the sea at -20. The sprite and the area are both set before Fit
    /// is called, since the picture has to be matched to that area; the default picture is 16 by 9
    /// units by itself.
    /// </summary>
    static SpriteRenderer BuildBackdrop(int chapter, Vector2 area)
    {
        var go = new GameObject("Background");
        go.Transform.Position = new Vector3(0f, StageLayout.CameraY, 0f);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = StageScreenArt.DefaultBackdrop(chapter);
        r.SortingOrder = -100;
        var fit = go.AddComponent<BackdropFit>();
        fit.area = area;
        fit.Fit();
        return r;
    }

    /// <summary>
    /// Every fish the stage and the chapter's later stages (played on in this scene) can send, the chest,
    /// the pelican and its duck, the rarity frames the result panel shows the fish on, and the pictures of
    /// the tutorials still to open at those stages, as idle pictures held in the scene from its start, so
    /// that a window makes the pictures while the scene loads rather than in the frame one first shows.
    /// </summary>
    static void BuildStagePictures(RenewStageData? stage)
    {
        if (stage is null) return;
        var holder = new GameObject("StagePictures");
        // Switched off before it gets children, so the renderers hung under it hold their sprites
        // without showing them in the scene.
        holder.SetActive(false);
        var paths = new List<string> { ActorPrefabs.ChestSpritePath, ActorPrefabs.PelicanWingsUpSpritePath, ActorPrefabs.PelicanWingsDownSpritePath, ActorPrefabs.DuckSpritePath };
        var seen = new HashSet<int>();
        var data = Managers.GAMEDATA;
        var tutorials = new List<Sprite>();
        // Walks the stage table by index from the selected stage and stops at the first missing
        // row or the first row of another chapter. If the chapter holds indices 11 to 15 and stage
        // 13 is selected, it visits 13, 14 and 15. A gap in the indices would end the walk early.
        for (var s = stage; s is not null && s.chapter == stage.chapter; s = data.GetStageData(s.index + 1))
        {
            tutorials.AddRange(TutorialUI.PicturesToCome(TutorialUI.SCENE_INGAME, s.chapter, s.stage));
            foreach (var group in s.line_groups)
            {
                // Unused group slots are empty, and a group name without lineup rows is passed
                // over, so neither stops the remaining groups.
                if (string.IsNullOrEmpty(group) || data.GetLineupData(group) is not { } rows) continue;
                foreach (var row in rows)
                {
                    // The set is shared by all the groups and stages of the walk, so a fish that
                    // returns in a later stage is looked up only once.
                    if (!seen.Add(row.fish_id)) continue;
                    paths.Add(ActorPrefabs.FishSpritePath(row.fish_id));
                    // The fish's picture is queued even without a data row, but its frame depends
                    // on the rarity in that row. Fish of equal rarity queue the same frame path,
                    // which Distinct removes below.
                    if (data.GetFishData(row.fish_id) is { } fish) paths.Add(GameResultFishSlot.FramePath(fish.rarity));
                }
            }
        }
        // Empty and repeated paths go before loading, and OfType drops the sprites that were not
        // found, so missing art leaves a gap here instead of an error. The query is lazy: the
        // loading happens inside the loop below. The second Distinct catches a tutorial picture
        // that is also among the loaded ones.
        var pictures = paths.Where(p => p.Length > 0).Distinct().Select(p => Resources.Load<Sprite>(p)).OfType<Sprite>().Concat(tutorials);
        foreach (var sprite in pictures.Distinct())
            new GameObject(sprite.Name, holder.Transform).AddComponent(new SpriteRenderer { Sprite = sprite });
    }

    static WaterShape BuildSea(int chapter, float half, float viewHeight)
    {
        var go = new GameObject("Sea");
        go.Transform.Position = new Vector3(0f, StageLayout.SeaLevel, 0f);
        var shape = go.AddComponent<SpriteShape>();
        shape.FillColor = StageScreenArt.SeaColor(chapter).WithAlpha(0.82f);
        shape.OutlineColor = StageScreenArt.FoamColor(chapter);
        shape.OutlineWidth = 0.08f;
        shape.SortingOrder = -20;
        // The water runs past the stage's edges by the same margin as the backdrop, so both end at
        // the same x.
        float w = half + StageLayout.SideMargin;
        // Puts the bottom edge at CameraY - viewHeight in world space, half a view height below
        // the lowest visible line. With a view 6.8 high that is 0.3 - 6.8 = -6.5, while the view
        // ends at -3.1, so the shape's lower edge stays out of sight.
        float depth = StageLayout.SeaLevel - StageLayout.CameraY + viewHeight;
        // Points are local to the Sea object, which stands at SeaLevel, so y = 0 is the calm
        // surface. They run bottom left, top left, top right, bottom right; keep that order, or
        // the outline crosses itself.
        shape.InsertPointAt(0, new Vector3(-w, -depth, 0f));
        shape.InsertPointAt(1, new Vector3(-w, 0f, 0f));
        shape.InsertPointAt(2, new Vector3(w, 0f, 0f));
        shape.InsertPointAt(3, new Vector3(w, -depth, 0f));

        var points = new GameObject("wavePoints", go.Transform);
        var water = go.AddComponent<WaterShape>();
        water.spriteShapeController = shape;
        water.wavePoints = points;
        water.animationCurve = AnimationCurve.LoopingSwell();
        water.WavesCount = 22;
        water.period = 2.5f;
        water.height = 0.24f;
        water.timeScale = 0.3f;
        return water;
    }

    // ----- play screen -----

    static void BuildGoalDisplay(InGameScene scene, Transform canvas)
    {
        var panel = UIFactory.CreatePanel(canvas, "GoalPanel", PanelTint, 22f);
        // The panel only displays, so it lets clicks pass through to what lies beneath.
        panel.RaycastTarget = false;
        // A slim top bar: the pelicans fly and the craft hovers just under it.
        panel.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, -12f), new Vector2(400f, 84f));

        var icon = UIFactory.CreateImage(panel.Transform, "GoalIcon", new Vector2(60f, 60f), Color.White);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(60f, 60f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // The selected stage's goal picture from the start: an image without one draws as a white square
        // until the stage flow sets it.
        var selected = Managers.GAMEDATA.GetStageDataByChapterAndStage(Managers.GAME.selectedChapter, Managers.GAME.selectedStage);
        // Without a stage row the goal counts as a fish goal. IconPath gives the coin picture for
        // every type other than fish.
        icon.Sprite = Resources.Load<Sprite>(StageGoal.IconPath(selected?.goaltype ?? StageGoal.GOAL_FISH_COUNT));
        scene.goalConditionImage = icon;

        var desc = Label(panel.Transform, "GoalDescText", 23f, TextAnchor.MiddleLeft);
        desc.RectTransform.Place(new Vector2(0f, 1f), new Vector2(86f, -8f), new Vector2(180f, 36f));
        scene.goalDescText = desc;

        var detail = Label(panel.Transform, "GoalDetailText", 30f, TextAnchor.MiddleRight);
        detail.Bold = true;
        detail.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-16f, -5f), new Vector2(140f, 40f));
        scene.goalDetailText = detail;

        var bar = UIFactory.CreateSlider(panel.Transform, "GoalSlider", new Vector2(296f, 22f));
        bar.Rect().Place(new Vector2(0f, 0f), new Vector2(86f, 13f), new Vector2(296f, 22f));
        // The slider serves as a progress bar: the player can't drag it, and its handle is hidden
        // so that only the fill shows.
        bar.Interactable = false;
        if (bar.HandleRect is { } handle) handle.GameObject.SetActive(false);
        if (bar.FillRect?.GetComponent<Image>() is { } fill) fill.Color = new Color(0.45f, 0.9f, 0.55f);
        scene.goalSlider = bar;

        var pill = UIFactory.CreatePanel(canvas, "TimerPanel", PanelTint, 30f);
        pill.RaycastTarget = false;
        // Top right beside the pause button: the craft's shot counter rides at the top centre.
        pill.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-110f, -16f), new Vector2(130f, 64f));
        var timer = Label(pill.Transform, "GoalTimerText", 42f, TextAnchor.MiddleCenter);
        timer.Bold = true;
        scene.goalTimerText = timer;
    }

    static void BuildCountdowns(InGameScene scene, Transform canvas)
    {
        // Both countdown labels start with empty text, so they can stay active and show nothing
        // until the scene writes to them.
        var countdown = Label(canvas, "CountdownText", 150f, TextAnchor.MiddleCenter);
        countdown.Bold = true;
        countdown.OutlineColor = Outline;
        countdown.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1000f, 220f));
        scene.countdownText = countdown;

        var final = Label(canvas, "FinalCountdownText", 220f, TextAnchor.MiddleCenter);
        final.Bold = true;
        // Alpha 0.6 on the text and its outline keeps the play visible behind these large digits.
        final.Color = new Color(1f, 0.93f, 0.55f, 0.6f);
        final.OutlineColor = new Color(0.55f, 0.12f, 0.1f, 0.6f);
        final.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(400f, 280f));
        scene.finalCountdownText = final;
    }

    static void BuildPauseButton(InGameScene scene, Transform canvas)
    {
        var button = UIFactory.CreateButton(canvas, "PauseButton", "", new Vector2(76f, 76f), PanelTint);
        // The button covers 16 to 92 units from the right edge, and the timer panel starts at 110,
        // which leaves a gap of 18. Moving or widening either one has to keep them apart.
        button.Rect().Place(new Vector2(1f, 1f), new Vector2(-16f, -12f), new Vector2(76f, 76f));
        if (Resources.Load<Sprite>(PauseIconPath) is { } pauseIcon)
        {
            var img = button.GetComponent<Image>()!;
            img.Sprite = pauseIcon;
            // The button was created with the dark PanelTint, which would tint the icon; white
            // shows the picture in its own colours.
            img.Color = Color.White;
            img.PreserveAspect = true;
        }
        else foreach (float x in new[] { -13f, 13f })
        {
            var barImg = UIFactory.CreateImage(button.Transform, "PauseBar", new Vector2(16f, 44f), Color.White);
            barImg.RectTransform.AnchoredPosition = new Vector2(x, 0f);
            barImg.CornerRadius = 5f;
            barImg.RaycastTarget = false;
        }
        Polish(button);
        button.OnClick.AddListener(scene.OpenPauseButtonClick);
    }

    // ----- result panel -----

    static GameResultPanel BuildResultPanel(Transform canvas)
    {
        var root = UIFactory.CreatePanel(canvas, "GameResultPanel", new Color(0f, 0.03f, 0.08f, 0.62f));
        // Added before the contents so that each text, icon and button can be tied to the panel as
        // it is made.
        var panel = root.GameObject.AddComponent<GameResultPanel>();

        var card = UIFactory.CreatePanel(root.Transform, "Card", CardColor, 36f);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 684f));

        var chapterName = Label(card.Transform, "ChapterNameText", 40f, TextAnchor.MiddleCenter, InkColor);
        chapterName.Bold = true;
        chapterName.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(620f, 60f));
        panel.chapterNameText = chapterName;
        var reason = Label(card.Transform, "ResultReasonText", 28f, TextAnchor.MiddleCenter, new Color(0.85f, 0.35f, 0.2f));
        reason.Bold = true;
        // A long reason shrinks to fit its box, but not below size 18.
        reason.BestFit = true;
        reason.MinFontSize = 18f;
        reason.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -82f), new Vector2(620f, 42f));
        panel.resultReasonText = reason;

        var star = UIFactory.CreateImage(card.Transform, "ClearIcon", new Vector2(96f, 96f), Color.White);
        star.Sprite = StageScreenArt.Star();
        star.RectTransform.Place(new Vector2(0f, 1f), new Vector2(36f, 6f), new Vector2(110f, 110f));
        star.RectTransform.LocalEulerAngles = new Vector3(0f, 0f, 12f);
        star.RaycastTarget = false;
        panel.clearIconObject = star.GameObject;

        var mvp = Label(card.Transform, "MvpText", 34f, TextAnchor.MiddleCenter, new Color(1f, 0.6f, 0.1f));
        mvp.Value = "MVP";
        mvp.Bold = true;
        mvp.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-40f, -28f), new Vector2(110f, 50f));
        // Hidden from the start, with its text already set, so showing it takes no more than
        // activating the object.
        mvp.GameObject.SetActive(false);
        panel.mvpText = mvp;

        // The pills are 230 wide and their centres 250 apart, leaving gaps of 20; the row spans
        // 730 of the card's 860.
        panel.totalCatchedCountText = StatPill(card.Transform, "Catches", -250f, Resources.Load<Sprite>(StageGoal.FishIconPath));
        panel.earnedGoldText = StatPill(card.Transform, "Gold", 0f, Resources.Load<Sprite>(CoinIconPath) ?? Resources.Load<Sprite>(StageGoal.CoinIconPath));
        panel.totalOreCountText = StatPill(card.Transform, "Ore", 250f, Resources.Load<Sprite>(OreIconPath));

        var scroll = UIFactory.CreateScrollView(card.Transform, "FishScroll", new Vector2(760f, 330f), new Vector2(740f, 330f));
        // The list fills the space between the pills, which end 204 below the card's top, and the
        // buttons, whose tops are at 684 - 114 = 570. It runs from 226 to 556, so a taller list
        // would need a taller card.
        scroll.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -226f), new Vector2(760f, 330f));
        if (scroll.Viewport.GetComponent<Image>() is { } vp) vp.Color = new Color(0.86f, 0.92f, 0.98f);
        panel.contentParent = scroll.Content;
        // A child of the scroll view and not of its content, so it stays apart from the fish slots
        // and does not scroll with them.
        var empty = Label(scroll.Transform, "EmptyCatchText", 30f, TextAnchor.MiddleCenter, new Color(0.45f, 0.52f, 0.64f));
        empty.GameObject.AddComponent<LocalizedText>()._stringIndex = UiText.RESULT_NO_CATCH;
        empty.RectTransform.Stretch();
        empty.RaycastTarget = false;
        empty.GameObject.SetActive(false);
        panel.emptyCatchText = empty;
        // The lambda reads slotSize each time it runs, not at this assignment, so a slot takes the
        // size the panel holds at that moment.
        panel.slotPrefab = new Prefab("GameResultFishSlot", () => BuildFishSlot(panel.slotSize));

        var home = UIFactory.CreateButton(card.Transform, "HomeButton", "", new Vector2(300f, 86f), HomeButton);
        home.Rect().Place(new Vector2(0.5f, 0f), new Vector2(-170f, 28f), new Vector2(300f, 86f));
        Localize(home, InGameStrings.BackToLobby);
        Polish(home);
        home.OnClick.AddListener(panel.OnHomeButtonClick);

        var retry = UIFactory.CreateButton(card.Transform, "RetryButton", "", new Vector2(300f, 86f), GoButton);
        retry.Rect().Place(new Vector2(0.5f, 0f), new Vector2(170f, 28f), new Vector2(300f, 86f));
        // Fetched while the button has one text; the heart cost added below is a second. The label
        // is handed to the panel instead of going through Localize, so no fixed string id is bound
        // to it here.
        var retryLabel = retry.GetComponentInChildren<Text>()!;
        retryLabel.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(180f, 70f));
        retryLabel.FontSize = 30f;
        retryLabel.Bold = true;
        panel.retryButtonText = retryLabel;
        var heart = UIFactory.CreateImage(retry.Transform, "HeartIcon", new Vector2(50f, 50f), Color.White);
        heart.Sprite = Resources.Load<Sprite>(HeartIconPath);
        heart.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-56f, 0f), new Vector2(50f, 50f));
        heart.RaycastTarget = false;
        var cost = Label(retry.Transform, "HeartCountText", 30f, TextAnchor.MiddleCenter, InkColor);
        cost.Bold = true;
        cost.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(40f, 50f));
        panel.heartCountText = cost;
        Polish(retry);
        retry.OnClick.AddListener(panel.OnRetryButtonClick);

        root.GameObject.SetActive(false);
        // Over the panel, so a caught fish's card opens on top of the result.
        panel.wikiInfo = NewWikiInfo.Build(canvas);
        return panel;
    }

    /// <summary>
    /// x is the pill's offset from the card's centre line. Only the number's text is returned,
    /// empty at first, for the panel to fill; the icon is not touched again.
    /// </summary>
    static Text StatPill(Transform card, string name, float x, Sprite? icon)
    {
        var pill = UIFactory.CreatePanel(card, name + "Pill", new Color(0.9f, 0.94f, 1f), 28f);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(x, -138f), new Vector2(230f, 66f));
        var img = UIFactory.CreateImage(pill.Transform, name + "Icon", new Vector2(52f, 52f), Color.White);
        img.Sprite = icon;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(52f, 52f));
        var value = Label(pill.Transform, name + "CountText", 34f, TextAnchor.MiddleRight, InkColor);
        value.Bold = true;
        value.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(150f, 56f));
        return value;
    }

    static GameObject BuildFishSlot(Vector2 size)
    {
        var go = GameObject.CreateUI("GameResultFishSlot");
        go.RectTransform.SizeDelta = size;
        var frame = go.AddComponent<Image>();
        frame.Color = Color.White;
        frame.CornerRadius = 18f;
        // Both sides come from the slot's width: a width of 140 gives a picture of 116 by 104.
        // With its top gap of 10 and the count's 42 at the bottom, the slot must be at least 16
        // taller than wide to keep the two from overlapping.
        var picture = UIFactory.CreateImage(go.Transform, "FishImage", new Vector2(size.X - 24f, size.X - 36f), Color.White);
        picture.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(size.X - 24f, size.X - 36f));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var count = Label(go.Transform, "CountNumText", 26f, TextAnchor.MiddleCenter, InkColor);
        count.Bold = true;
        count.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(size.X, 36f));
        // A press opens the fish's card; the frame keeps its rarity colours.
        go.AddComponent<Button>().UseColorTint = false;
        go.AddComponent<ButtonScaler>();
        var slot = go.AddComponent<GameResultFishSlot>();
        slot.fishImage = picture;
        slot.countNumText = count;
        slot.frameImage = frame;
        return go;
    }

    // ----- pause panel -----

    static PauseUI BuildPausePanel(Transform canvas)
    {
        var root = UIFactory.CreatePanel(canvas, "PauseUI", new Color(0f, 0.03f, 0.08f, 0.55f));
        var pause = root.GameObject.AddComponent<PauseUI>();

        var card = UIFactory.CreatePanel(root.Transform, "Card", CardColor, 36f);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 380f));

        var message = Label(card.Transform, "PauseMessage", 30f, TextAnchor.MiddleCenter, InkColor);
        message.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(560f, 170f));
        message.GameObject.AddComponent<LocalizedText>()._stringIndex = InGameStrings.PauseMessage;

        var resume = UIFactory.CreateButton(card.Transform, "ResumeButton", "", new Vector2(250f, 86f), GoButton);
        resume.Rect().Place(new Vector2(0.5f, 0f), new Vector2(140f, 36f), new Vector2(250f, 86f));
        Localize(resume, InGameStrings.Resume);
        Polish(resume);
        // Resuming goes through CloseUI, which sets the time scale back to 1 as well as hiding the
        // panel.
        resume.OnClick.AddListener(pause.OnResumeButtonClicked);

        var lobby = UIFactory.CreateButton(card.Transform, "LobbyButton", "", new Vector2(250f, 86f), HomeButton);
        lobby.Rect().Place(new Vector2(0.5f, 0f), new Vector2(-140f, 36f), new Vector2(250f, 86f));
        Localize(lobby, InGameStrings.BackToLobby);
        Polish(lobby);
        // Leaving also restores the time scale, then pays out the cleared stages before it loads
        // the lobby.
        lobby.OnClick.AddListener(pause.OnGoToLobbyButtonClicked);

        // Deactivated directly, not through CloseUI, so building the scene leaves the time scale
        // alone. PauseUI.IsOpen reads this same flag and is false from the start.
        root.GameObject.SetActive(false);
        return pause;
    }

    // ----- helpers -----

    static Text Label(Transform parent, string name, float size, TextAnchor alignment, Color? color = null)
    {
        var text = UIFactory.CreateText(parent, name, "", size, color ?? Color.White, alignment);
        // Leaving out the colour means white text over the scene, which needs the dark outline to
        // be readable. A caller that passes a colour gets no outline and sets one itself if
        // needed, as the final countdown does.
        if (color is null) text.OutlineColor = Outline;
        return text;
    }

    /// <summary>
    /// The buttons are created with an empty label, and the words come from the LocalizedText given
    /// the string id here. A button without a text child is left as it is.
    /// </summary>
    static void Localize(Button button, int stringId)
    {
        var label = button.GetComponentInChildren<Text>();
        if (label is null) return;
        label.Bold = true;
        label.FontSize = 32f;
        label.GameObject.AddComponent<LocalizedText>()._stringIndex = stringId;
    }

    /// <summary>
    /// Gives a button the shared press scaling and click sound. The fish slots are set up
    /// separately and take only the scaler.
    /// </summary>
    static void Polish(Button button)
    {
        button.GameObject.AddComponent<ButtonScaler>();
        button.GameObject.AddComponent<CommonButtonSoundPlay>();
    }

    /// <summary>
    /// Lets buttons, sliders and scroll views, which are held as components, be placed in the same
    /// way as images and texts.
    /// </summary>
    static RectTransform Rect(this Component c) => c.GameObject.RectTransform;
}

/// <summary>String ids the stage screens show.</summary>
public static class InGameStrings
{
    /// <summary>
    /// The ids are cast to int because Localize and LocalizedText take plain numbers. BackToLobby
    /// labels a button on both the result and the pause panel, so changing it affects both.
    /// </summary>
    public const int BackToLobby = (int)ENUM.STRING_KEY.GAME_INGAME_BACK_TO_LOBBY;
    public const int Resume = (int)ENUM.STRING_KEY.GAME_INGAME_RESUME;
    public const int PauseMessage = (int)ENUM.STRING_KEY.GAME_INGAME_PAUSE_MESSAGE;
}
