/*
 * Creates the lobby's UI objects and wires them to the components that run them. BuildPageView
 * comes first, as BuildTabBar and BuildTopBarButtons fill in the LobbyTabManager it returns;
 * BuildWindowLayer supplies the parent for the options, mail and more-apps windows, and
 * BuildTopBarButtons needs the finished MoreappPanel. Call order also decides what covers what,
 * since later siblings draw over earlier ones. Each window builder puts its component on a holder
 * that stays active and hides the panel below it. Nothing is remembered between calls: results
 * travel through parameters and the returned components.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Builds the lobby frame by code: the horizontal view over the four pages, the tab bar, the top
/// bar's buttons, the dimming backdrop and the options, mail and more-apps windows.
/// </summary>
public static class LobbyFrameBuilder
{
    public const float TopBarHeight = 84f;
    public const float TabBarHeight = 100f;
    /// <summary>The tab strip keeps the reference width on wider windows; the bar itself spans them.</summary>
    public const float TabStripWidth = 1280f;
    /// <summary>
    /// Five tabs on the 1280 strip get 256 each, so a width of 228 leaves 28 between neighbours.
    /// </summary>
    static readonly Vector2 TabButtonSize = new(228f, 80f);
    /// <summary>
    /// Measured from the bar's top edge to the button's centre. At 80 high the button spans 14 to
    /// 94 below that edge, inside the bar's 100.
    /// </summary>
    const float TabButtonY = -54f;
    static readonly Vector2 TabPictureSize = new(72f, 72f);
    static readonly Vector2 CornerButtonSize = new(72f, 72f);

    /// <summary>
    /// Indexed by tab number, so every tab needs an entry to keep the others in place. TabPicture
    /// answers the map and locked tabs from LobbyFrameArt and does not read theirs.
    /// </summary>
    public static readonly string[] TabPicturePaths =
        ["Textures/InGame/Treasure/chest", "Textures/Treasure/treasure_03", "", NewWikiPanel.AllIconPath, ""];

    static readonly Color BarColor = new(0.06f, 0.16f, 0.3f, 0.72f);
    static readonly Color CardColor = new(0.97f, 0.98f, 1f, 0.98f);
    static readonly Color WellColor = new(0.86f, 0.92f, 0.98f, 1f);
    static readonly Color InkColor = new(0.13f, 0.18f, 0.3f);
    static readonly Color Outline = new(0.05f, 0.16f, 0.3f, 0.9f);
    static readonly Color Green = Color.FromHex(0x3CC462);
    static readonly Color Grey = Color.FromHex(0x8A94A8);
    static readonly Color Blue = Color.FromHex(0x3A8AE0);
    static readonly Color Red = Color.FromHex(0xE0564A);
    static readonly Color BackdropColor = new(0f, 0.03f, 0.08f, 1f);

    static readonly ColorBlock TabColors = new(
        new Color(0.62f, 0.78f, 0.95f, 0.45f),
        new Color(0.78f, 0.9f, 1f, 0.65f),
        new Color(0.5f, 0.66f, 0.86f, 0.7f),
        new Color(1f, 0.85f, 0.38f, 1f));

    /// <summary>The pieces a scene builder needs back.</summary>
    public sealed record Frame(LobbyTabManager Tabs, BackgroundImageObjectScript Backdrop, Transform Windows,
        OptionPanelScript Options, MailPanel Mail, MoreappPanel MoreApps);

    /// <summary>The page view between the bars, with one empty page per content tab, in tab order.</summary>
    public static LobbyTabManager BuildPageView(Transform canvas, Image background, out RectTransform[] pages)
    {
        // The size given here does not last: Between replaces the anchors and the size delta just
        // below.
        var scroll = UIFactory.CreateScrollView(canvas, "LobbyScrollView", TabStripWidth * Vector2.UnitX, Vector2.Zero,
            horizontal: false, vertical: false, withScrollbars: false);
        var rt = scroll.GameObject.RectTransform;
        Between(rt, TopBarHeight, TabBarHeight);
        // The view only moves by the tabs; the lists inside take drags and the wheel themselves.
        if (scroll.Viewport.GetComponent<Image>() is { } well)
        {
            well.Color = Color.Clear;
            well.RaycastTarget = false;
        }
        var content = scroll.Content!;
        // One fewer than the tabs, because the locked tab has no page. The names below must cover
        // the whole length, or the loop runs past their end.
        pages = new RectTransform[LobbyTabManager.SIZE - 1];
        string[] names = ["ShopPage", "TreasurePage", "StageMapPage", "WikiPage"];
        for (int i = 0; i < pages.Length; i++) pages[i] = UIFactory.CreateRect(content, names[i]);

        // Kept in step with the view; a bar nobody sees, as the tabs are what the player uses.
        var bar = UIFactory.CreateScrollbar(scroll.Transform, "Scrollbar", SlideDirection.LeftToRight, new Vector2(100f, 4f));
        bar.GameObject.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(100f, 4f));
        bar.Interactable = false;
        // The handle's share of the track: 0.2 with five tabs.
        bar.Size = 1f / LobbyTabManager.SIZE;
        // Clearing the colour alone would leave the invisible bar catching taps meant for the
        // pages, so raycasts go off as well.
        foreach (var image in bar.GameObject.GetComponentsInChildren<Image>())
        {
            image.Color = Color.Clear;
            image.RaycastTarget = false;
        }

        // The manager is returned partly filled: BuildTabBar still has to set its buttons,
        // pictures and edge pieces, and BuildTopBarButtons its more-apps button.
        var tabs = scroll.GameObject.AddComponent<LobbyTabManager>();
        tabs.scrollbar = bar;
        tabs.contentTr = content;
        tabs.backgroundImage = background;
        scroll.GameObject.AddComponent<LobbyPageStrip>();
        return tabs;
    }

    public static void BuildTabBar(Transform canvas, LobbyTabManager tabs)
    {
        var bar = UIFactory.CreatePanel(canvas, "TabBar", BarColor);
        var rt = bar.RectTransform;
        // Anchored along the canvas's whole bottom edge with the pivot at the bottom, so the width
        // follows the canvas while the height stays 100, growing upwards.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0f, TabBarHeight);
        rt.AnchoredPosition = Vector2.Zero;
        var strip = UIFactory.CreateRect(bar.Transform, "Tabs");
        // Both horizontal anchors sit at the middle, which fixes the width however wide the bar
        // gets; the vertical ones stretch the strip to the bar's height.
        strip.AnchorMin = new Vector2(0.5f, 0f);
        strip.AnchorMax = new Vector2(0.5f, 1f);
        strip.SizeDelta = new Vector2(TabStripWidth, 0f);

        // The top edge in pieces: beside the strip on wide windows, and one per tab so the raised
        // tab's piece can be left out under its halo.
        TopEdge(bar.RectTransform, "TopEdgeLeft", new Vector2(0f, 1f), new Vector2(0.5f, 1f), new Vector2(-TabStripWidth / 2f, 0f), new Vector2(1f, 1f));
        // Each side piece is half the bar wide and pushed out by half the strip. On a 1600 wide
        // bar the right piece is 800 wide and runs from 1440 to 2240, so 160 of it shows beside
        // the strip. At 1280 both pieces lie wholly outside the bar.
        TopEdge(bar.RectTransform, "TopEdgeRight", new Vector2(0.5f, 1f), Vector2.One, new Vector2(TabStripWidth / 2f, 0f), new Vector2(0f, 1f));
        for (int i = 0; i < LobbyTabManager.SIZE; i++)
        {
            // Fractions of the strip: tab 1 gets 0.2 to 0.4, or 256 to 512 of 1280. Without the
            // cast, integer division would make nearly all of them 0.
            float x0 = (float)i / LobbyTabManager.SIZE, x1 = (float)(i + 1) / LobbyTabManager.SIZE;
            // Written into an array the manager already owns, like BtnRect and BtnImageRect below;
            // each needs room for SIZE entries.
            tabs.edgeSegments[i] = TopEdge(strip, "TopEdge" + i, new Vector2(x0, 1f), new Vector2(x1, 1f), Vector2.Zero, new Vector2(0.5f, 1f)).GameObject;
        }

        for (int i = 0; i < LobbyTabManager.SIZE; i++)
        {
            var button = UIFactory.CreateButton(strip, "Tab" + i, "", TabButtonSize, Color.White);
            button.GameObject.RectTransform.Place(TabAnchor(i), new Vector2(0f, TabButtonY), TabButtonSize, new Vector2(0.5f, 0.5f));
            button.GetComponent<Image>()!.CornerRadius = 26f;
            button.Colors = TabColors;
            // A copy for each pass. The lambdas would otherwise share the loop variable, and every
            // button would report SIZE once the loop had ended.
            int tab = i;
            // The locked tab gets this listener too; its toast is a second one, added after it.
            button.OnClick.AddListener(() => tabs.TabClick(tab));
            // The locked tab does nothing but say so.
            if (tab == LobbyTabManager.InertTab) button.OnClick.AddListener(() => ToastMessage.ShowMessage(UiText.Get(UiText.TAB_LOCKED)));
            tabs.BtnRect[i] = button.GameObject.RectTransform;
        }
        // The pictures after every button, so a raised one draws over its neighbours.
        for (int i = 0; i < LobbyTabManager.SIZE; i++)
        {
            var picture = UIFactory.CreateImage(strip, "TabImage" + i, TabPictureSize, Color.White);
            // Same anchor and offset as the button, so the two share a centre although the picture
            // is a sibling and not a child.
            picture.RectTransform.Place(TabAnchor(i), new Vector2(0f, TabButtonY), TabPictureSize, new Vector2(0.5f, 0.5f));
            picture.Sprite = TabPicture(i);
            picture.PreserveAspect = true;
            // The picture lies over its button, so it must let taps through to it.
            picture.RaycastTarget = false;
            if (i == LobbyTabManager.InertTab) picture.Color = new Color(1f, 1f, 1f, 0.7f);
            // As a child of the picture, the halo moves with it when the tab is raised, reaching
            // 19 past it on each side. It starts hidden, and the manager is given no separate
            // reference to it.
            var decoration = UIFactory.CreateImage(picture.Transform, "Selected", new Vector2(110f, 110f), Color.White);
            decoration.Sprite = LobbyFrameArt.Halo;
            decoration.RaycastTarget = false;
            decoration.GameObject.SetActive(false);
            tabs.BtnImageRect[i] = picture.RectTransform;
        }
    }

    static Image TopEdge(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 at, Vector2 pivot)
    {
        // Created with no size: the width comes from the span between the anchors, and the size
        // delta adds only the height of 3.
        var edge = UIFactory.CreateImage(parent, name, Vector2.Zero, new Color(1f, 1f, 1f, 0.35f));
        edge.RaycastTarget = false;
        var rt = edge.RectTransform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = new Vector2(0f, 3f);
        rt.AnchoredPosition = at;
        return edge;
    }

    /// <summary>
    /// The middle of the tab's cell on the strip's top edge: tab 0 is at 0.1 and tab 2 at 0.5, or
    /// 128 and 640 of 1280.
    /// </summary>
    static Vector2 TabAnchor(int i) => new((i + 0.5f) / LobbyTabManager.SIZE, 1f);

    /// <summary>
    /// The drawn icons are matched first; other tabs load by path, and the result may be null when
    /// nothing is found there.
    /// </summary>
    static Sprite? TabPicture(int tab) => tab switch
    {
        LobbyTabManager.StageMapTab => LobbyFrameArt.MapTab,
        LobbyTabManager.InertTab => LobbyFrameArt.LockTab,
        _ => Resources.Load<Sprite>(TabPicturePaths[tab]),
    };

    /// <summary>The options, mail and more-apps buttons at the top bar's right end.</summary>
    public static void BuildTopBarButtons(UpBarManager bar, LobbyTabManager tabs, MoreappPanel moreApps)
    {
        var rt = bar.GameObject.RectTransform;
        // The last argument counts places from the right end, so options sits outermost, then
        // mail, then more apps.
        var options = CornerButton(rt, "OptionButton", LobbyFrameArt.Options, 0);
        options.OnClick.AddListener(bar.OnOptionButtonClick);
        var mail = CornerButton(rt, "MailButton", LobbyFrameArt.Mail, 1);
        mail.OnClick.AddListener(bar.OnMailButtonClick);
        var more = CornerButton(rt, "MoreAppButton", LobbyFrameArt.MoreApps, 2);
        more.OnClick.AddListener(moreApps.Toggle);
        // Hands over the button's object and not the panel, so the manager can act on the button
        // itself.
        tabs.moreappButtonObject = more.GameObject;
    }

    static Button CornerButton(RectTransform bar, string name, Sprite sprite, int fromRight)
    {
        var button = UIFactory.CreateButton(bar, name, "", CornerButtonSize, Color.White);
        // Offsets are -24, -108 and -192: a step of 84 less the width of 72 leaves 12 between
        // buttons.
        button.GameObject.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-24f - fromRight * 84f, -4f), CornerButtonSize);
        var image = button.GetComponent<Image>()!;
        image.Sprite = sprite;
        // The sprite brings its own round shape, so the button's corner rounding is turned off.
        image.CornerRadius = 0f;
        image.PreserveAspect = true;
        Polish(button);
        return button;
    }

    /// <summary>The backdrop over the whole lobby and, above it, the layer that holds the windows.</summary>
    public static (BackgroundImageObjectScript Backdrop, Transform Windows) BuildWindowLayer(Transform canvas)
    {
        // Made before the Windows layer, so it dims what was built earlier and stays under the
        // windows.
        var back = UIFactory.CreatePanel(canvas, "BackgroundImageObject", BackdropColor);
        // Past the canvas on every side, so a stretched window never shows an undimmed edge.
        back.RectTransform.SizeDelta = new Vector2(400f, 400f);
        var backdrop = back.GameObject.AddComponent<BackgroundImageObjectScript>();
        var windows = UIFactory.CreateRect(canvas, "Windows");

        // Taps beside an open closeable window close it.
        var catcher = UIFactory.CreateRect(windows, "OutsideClickListener");
        // First child of the layer, so windows added later lie above it and get their taps first.
        catcher.GameObject.AddComponent<OutsideClickListener>();
        return (backdrop, windows);
    }

    /// <summary>
    /// Moves a page's own modal view up to the window layer, so it sits above both bars, and lets the
    /// backdrop do its dimming: its own dim stays only as the tap catcher that closes it.
    /// </summary>
    public static void AdoptWindow(GameObject view, Image? ownDim, Transform windows, BackgroundImageObjectScript backdrop)
    {
        // Keeps the view's local placement values, which then apply to the window layer instead of
        // the old page.
        view.Transform.SetParent(windows, worldPositionStays: false);
        if (ownDim is not null) ownDim.Color = Color.Clear;
        // Registration is what makes the backdrop react to a view. The window builders below do
        // not register their own panels, so that is left to their caller.
        backdrop.AddObjectToList(view);
    }

    // ----- options -----

    public static OptionPanelScript BuildOptions(Transform windows)
    {
        // This scope is disposed when the method returns, after the fields are assigned and the
        // panel is hidden. The other two window builders follow the same pattern.
        using var _ = World.Current.BeginBuild();
        var holder = UIFactory.CreateRect(windows, "OptionPanel");
        var card = Card(holder, "Window", new Vector2(640f, 520f), (int)ENUM.STRING_KEY.GAME_IMAGE_SETTING_TITLE);
        var options = holder.GameObject.AddComponent<OptionPanelScript>();
        // Card returns the inner face; its parent is the shadow that holds it. Switching that
        // parent hides both, while the component on the holder stays active.
        options.panel = card.Transform.Parent!.GameObject;
        CloseCross(card, options.CloseUI);

        var volume = LocalizedLabel(card, "VolumeLabel", (int)ENUM.STRING_KEY.GAME_OPTION_VOLUME, 32f, InkColor);
        volume.Bold = true;
        volume.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(400f, 44f), new Vector2(0.5f, 0.5f));
        options._bgmVolumeSlider = VolumeRow(card, "BGMVolumeSlider", LobbyFrameArt.Music, -156f);
        options._seVolumeSlider = VolumeRow(card, "SEVolumeSlider", LobbyFrameArt.Speaker, -230f);

        // The order sets the index in _languageButtons: Korean is 0 and English 1, which agrees
        // with TreasureLook, where language index 0 selects the Korean name.
        int[] languageTexts = [(int)ENUM.STRING_KEY.GAME_OPTION_KOREAN, (int)ENUM.STRING_KEY.GAME_OPTION_ENGLISH];
        var buttons = new Button[languageTexts.Length];
        var size = new Vector2(240f, 76f);
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = UIFactory.CreateButton(card, "LanguageButton" + i, "", size, Color.White);
            // Gives centres at -135 and 135, the columns the two buttons below use as well; a
            // width of 240 leaves 30 between them.
            button.GameObject.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2((i - 0.5f) * 270f, 166f), size, new Vector2(0.5f, 0.5f));
            var image = button.GetComponent<Image>()!;
            image.Sprite = LobbyFrameArt.LanguagePill;
            image.CornerRadius = 0f;
            // The window paints the chosen and the other language itself.
            button.UseColorTint = false;
            var label = button.GetComponentInChildren<Text>()!;
            // The button was made with an empty caption, so its text depends on this component and
            // its string id.
            label.GameObject.AddComponent<LocalizedText>()._stringIndex = languageTexts[i];
            label.FontSize = 30f;
            label.Bold = true;
            label.Color = Color.White;
            label.OutlineColor = Outline;
            // Raised by 2 to sit in the middle of the pill's face, which lies that much above the
            // sprite's middle because of the shadow.
            label.RectTransform.AnchoredPosition = new Vector2(0f, 2f);
            Polish(button);
            buttons[i] = button;
        }
        options._languageButtons = buttons;
        var replay = PillButton(card, "ReplayTutorialsButton", new Vector2(-135f, 62f), Blue, UiText.REPLAY_TUTORIALS);
        replay.OnClick.AddListener(options.OnReplayTutorialsClick);
        var quit = PillButton(card, "QuitButton", new Vector2(135f, 62f), Red, UiText.QUIT);
        quit.OnClick.AddListener(options.OnQuitButtonClick);
        // Hidden last, once the controls are in place and wired; the holder is left active.
        card.Transform.Parent!.GameObject.SetActive(false);
        return options;
    }

    static Slider VolumeRow(RectTransform card, string name, Sprite icon, float y)
    {
        var picture = UIFactory.CreateImage(card, name + "Icon", new Vector2(56f, 56f), Color.White);
        picture.Sprite = icon;
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // The icon ends at -198 and the slider starts at -170, so 28 separates them. Both are
        // centred on y, measured from the card's top.
        picture.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-226f, y), new Vector2(56f, 56f), new Vector2(0.5f, 0.5f));
        var slider = UIFactory.CreateSlider(card, name, new Vector2(400f, 44f));
        slider.GameObject.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(30f, y), new Vector2(400f, 44f), new Vector2(0.5f, 0.5f));
        return slider;
    }

    // ----- mail -----

    public static MailPanel BuildMail(Transform windows)
    {
        using var _ = World.Current.BeginBuild();
        var holder = UIFactory.CreateRect(windows, "MailPanel");
        // No title picture here; the envelope heads the card instead.
        var card = Card(holder, "Window", new Vector2(720f, 470f), null);
        var mail = holder.GameObject.AddComponent<MailPanel>();
        mail.panel = card.Transform.Parent!.GameObject;

        var envelope = UIFactory.CreateImage(card, "Envelope", new Vector2(92f, 92f), Color.White);
        envelope.Sprite = LobbyFrameArt.Mail;
        envelope.RaycastTarget = false;
        // Hung by its top edge, it covers 12 to 104 below the card's top, where the description's
        // box of 48 around 128 begins.
        envelope.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(92f, 92f), new Vector2(0.5f, 1f));
        var desc = LocalizedLabel(card, "Description", (int)ENUM.STRING_KEY.GAME_MAIL_DESC, 28f, InkColor);
        desc.BestFit = true;
        desc.MinFontSize = 18f;
        desc.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -128f), new Vector2(640f, 48f), new Vector2(0.5f, 0.5f));

        var field = UIFactory.CreateInputField(card, "LetterField", new Vector2(640f, 170f));
        field.GameObject.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(640f, 170f), new Vector2(0.5f, 0.5f));
        if (field.GetComponent<Image>() is { } box)
        {
            box.Color = WellColor;
            box.CornerRadius = 20f;
        }
        // The typed text and the hint get the same font size, alignment and inset, so the first
        // letter appears where the hint stood. The cast gives null for a placeholder that is not a
        // Text, and that one is skipped.
        foreach (var text in new[] { field.TextComponent, field.Placeholder as Text })
        {
            if (text is null) continue;
            text.FontSize = 28f;
            text.Alignment = TextAnchor.UpperLeft;
            text.BestFit = true;
            text.MinFontSize = 14f;
            // Smaller than the field by 36 and 28, which keeps 18 free at each side and 14 above
            // and below.
            text.RectTransform.SizeDelta = new Vector2(-36f, -28f);
        }
        mail.tmpInputField = field;

        var cancel = PillButton(card, "CancelButton", new Vector2(-150f, 62f), Grey, (int)ENUM.STRING_KEY.GAME_NO);
        cancel.OnClick.AddListener(mail.OnCancelButtonClick);
        var send = PillButton(card, "SendButton", new Vector2(150f, 62f), Green, (int)ENUM.STRING_KEY.GAME_YES);
        send.OnClick.AddListener(mail.OnSendLetterButtonClick);
        var plane = UIFactory.CreateImage(send.Transform, "Plane", new Vector2(44f, 44f), Color.White);
        plane.Sprite = LobbyFrameArt.Send;
        // Lies on top of the send button, so a tap on the plane has to fall through to it.
        plane.RaycastTarget = false;
        plane.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(44f, 44f), new Vector2(0f, 0.5f));

        card.Transform.Parent!.GameObject.SetActive(false);
        return mail;
    }

    // ----- more apps -----

    public static MoreappPanel BuildMoreApps(Transform windows)
    {
        using var _ = World.Current.BeginBuild();
        var holder = UIFactory.CreateRect(windows, "MoreappPanel");
        var card = Card(holder, "Window", new Vector2(700f, 540f), null);
        var more = holder.GameObject.AddComponent<MoreappPanel>();
        more.panel = card.Transform.Parent!.GameObject;
        // The cross and the cancel button below run the same handler, so both ways out behave
        // alike.
        CloseCross(card, more.OnCancelButtonClick);

        var ad = UIFactory.CreateImage(card, "AdImage", new Vector2(640f, 360f), Color.White);
        ad.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(640f, 360f), new Vector2(0.5f, 1f));
        ad.PreserveAspect = true;
        ad.RaycastTarget = false;
        // No sprite is set here; the panel gets the image to fill. It ends 390 below the card's
        // top, and the buttons begin at 434.
        more.adImage = ad;

        var cancel = PillButton(card, "CancelButton", new Vector2(-150f, 66f), Grey, (int)ENUM.STRING_KEY.GAME_MOREAPP_CANCEL);
        cancel.OnClick.AddListener(more.OnCancelButtonClick);
        var download = PillButton(card, "DownloadButton", new Vector2(150f, 66f), Green, (int)ENUM.STRING_KEY.GAME_MOREAPP_DOWNLOAD);
        download.OnClick.AddListener(more.OnDownloadButtonClick);

        card.Transform.Parent!.GameObject.SetActive(false);
        return more;
    }

    // ----- helpers -----

    /// <summary>Stretches a rect over its parent less a band at the top and one at the bottom.</summary>
    public static void Between(RectTransform rt, float top, float bottom)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // With bands of 84 and 100 on a parent 720 high, the height becomes 720 - 184 = 536 and
        // the centre moves up by 8, so the rect runs from 100 to 636 and leaves 84 above. The
        // larger band pushes the rect away from itself.
        rt.SizeDelta = new Vector2(0f, -(top + bottom));
        rt.AnchoredPosition = new Vector2(0f, (bottom - top) / 2f);
    }

    static RectTransform Card(RectTransform holder, string name, Vector2 size, int? titleImageId)
    {
        // The shadow is 16 larger each way and 8 lower, so it shows 8 at the sides and 16 below,
        // and is level with the card at the top.
        var shadow = UIFactory.CreatePanel(holder, name, new Color(0.04f, 0.12f, 0.26f, 0.35f), 40f);
        shadow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), size + new Vector2(16f, 16f));
        // The card swallows taps, so only a tap beside it reaches the catcher below.
        var card = UIFactory.CreatePanel(shadow.Transform, "Card", CardColor, 36f);
        // The 8 up cancels the shadow's 8 down, which puts the card itself at the holder's centre.
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), size);
        var rt = card.RectTransform;
        // A null id means a card without a title picture.
        if (titleImageId is { } id)
        {
            var title = UIFactory.CreateImage(rt, "Title", new Vector2(400f, 94f), Color.White);
            // The title's top stands 36 above the card and its box reaches 58 down into it.
            title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 36f), new Vector2(400f, 94f), new Vector2(0.5f, 1f));
            title.PreserveAspect = true;
            title.RaycastTarget = false;
            title.GameObject.AddComponent<LocalizedSprite>()._stringIndex = id;
        }
        return rt;
    }

    static void CloseCross(RectTransform card, Action close)
    {
        var size = new Vector2(72f, 72f);
        var button = UIFactory.CreateButton(card, "CloseButton", "", size, Color.White);
        // Centred 16 beyond the card's top right corner, so 52 of its 72 stick out and 20 overlap
        // the card.
        button.GameObject.RectTransform.Place(new Vector2(1f, 1f), new Vector2(16f, 16f), size, new Vector2(0.5f, 0.5f));
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 0f;
        image.PreserveAspect = true;
        button.GameObject.AddComponent<LocalizedSprite>()._stringIndex = (int)ENUM.STRING_KEY.GAME_IMAGE_SETTING_XICON;
        Polish(button);
        button.OnClick.AddListener(close);
    }

    /// <summary>
    /// fromBottom places the button's centre, measured from the middle of the card's bottom edge.
    /// </summary>
    static Button PillButton(RectTransform card, string name, Vector2 fromBottom, Color color, int textId)
    {
        var size = new Vector2(260f, 80f);
        var button = UIFactory.CreateButton(card, name, "", size, color);
        button.GameObject.RectTransform.Place(new Vector2(0.5f, 0f), fromBottom, size, new Vector2(0.5f, 0.5f));
        // Half the height, 40 here, turns the short sides into half circles.
        button.GetComponent<Image>()!.CornerRadius = size.Y * 0.5f;
        var label = button.GetComponentInChildren<Text>()!;
        label.GameObject.AddComponent<LocalizedText>()._stringIndex = textId;
        label.FontSize = 32f;
        label.Bold = true;
        label.Color = Color.White;
        label.OutlineColor = color.Dark(0.5f);
        // Longer translations shrink from 32 down to 18 at the least; the inset below keeps them
        // 24 clear of each round end.
        label.BestFit = true;
        label.MinFontSize = 18f;
        label.RectTransform.SizeDelta = new Vector2(-48f, -16f);
        Polish(button);
        return button;
    }

    static Text LocalizedLabel(Transform parent, string name, int textId, float size, Color color)
    {
        var text = UIFactory.CreateText(parent, name, "", size, color);
        // The text starts blank, and the component on the same object carries the id it is to
        // show.
        text.GameObject.AddComponent<LocalizedText>()._stringIndex = textId;
        return text;
    }

    /// <summary>
    /// Shared finish for the corner, language, close and pill buttons. The tab buttons are built
    /// without it.
    /// </summary>
    static void Polish(Button button)
    {
        button.GameObject.AddComponent<ButtonScaler>();
        button.GameObject.AddComponent<CommonButtonSoundPlay>();
    }
}
