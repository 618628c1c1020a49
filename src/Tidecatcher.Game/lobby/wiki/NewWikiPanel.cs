/*
 * Fills a scrolling grid with one slot per fish that passes the rarity filter, and opens the fish
 * view when a slot is clicked. Build assembles the page and hands the panel the scroll rect,
 * content, slot prefab and fish view it works on. RefreshPanel destroys the old slots, tints the
 * mode buttons, then creates and lays out new slots; a mode button sets currentShowMode and takes
 * the same path. Between refreshes LateUpdate repeats the layout when the width changes and
 * otherwise just culls, while a language change refills the existing slots.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The encyclopedia page: every fish of the fish table in a scrolling grid, filtered by rarity, with
/// the fish view on top. The tab bar calls <see cref="RefreshPanel"/> each time the page is entered.
/// </summary>
public class NewWikiPanel : Component
{
    /// <summary>
    /// A value is at once the mode button's index, the rarity it lets through and the argument
    /// given to WikiRarity, so the numbers must keep matching fish.rarity; 0 switches the filter
    /// off.
    /// </summary>
    public enum ShowMode
    {
        SHOW_ALL = 0,
        SHOW_RARE_1 = 1,
        SHOW_RARE_2 = 2,
        SHOW_RARE_3 = 3,
    }

    public const string AllIconPath = "Textures/Lobby/purpose_fish";
    public static readonly Color SelectedTint = Color.White;
    public static readonly Color UnselectedTint = new(0.5f, 0.5f, 0.5f, 1f);

    // Room left for the lobby's top bar and tab bar over the page area.
    const float TopInset = 96f;
    const float BottomInset = 104f;
    const float SideInset = 48f;
    const float HeaderHeight = 92f;

    public Prefab? slotPrefab;
    public RectTransform? contentParent;
    public NewWikiInfo? wikiInfo;
    public Button[] modeButtunArray = [];
    public ShowMode currentShowMode = ShowMode.SHOW_ALL;
    public ScrollRect? scrollRect;

    public Vector2 slotSize = NewWikiSlot.Size;
    public float slotSpacing = 14f;

    StringManager? strings;
    bool namesStale;
    float laidOutWidth = -1f;

    /// <summary>The slots of the grid, in list order.</summary>
    public List<NewWikiSlot> Slots
    {
        // Collected afresh from the content's children on each read, so the list is the caller's
        // to change; slots that CullSlots has switched off are included.
        get
        {
            var list = new List<NewWikiSlot>();
            if (contentParent is null) return list;
            foreach (var child in contentParent.Children)
                if (child.GameObject.GetComponent<NewWikiSlot>() is { IsAlive: true } slot) list.Add(slot);
            return list;
        }
    }

    protected override void Awake()
    {
        strings = Managers.STRING;
        strings.OnLanguageChanged += OnLanguageChanged;
    }

    protected override void Start() => RefreshPanel();

    protected override void OnDestroy()
    {
        if (strings is not null) strings.OnLanguageChanged -= OnLanguageChanged;
    }

    // Refilled on the next frame: the profile's language index may change just after the string tables.
    void OnLanguageChanged(int _) => namesStale = true;

    public void RefreshPanel()
    {
        ClearList();
        TintModeButtons();
        BuildList();
    }

    public void OnModeButtonClick(int index)
    {
        // An index outside 0 to 3 leaves the filter as it was, yet the list is still rebuilt and
        // scrolled to its top.
        if (index is >= 0 and <= 3) currentShowMode = (ShowMode)index;
        RefreshPanel();
    }

    void ClearList()
    {
        if (contentParent is null) return;
        // Iterates over a copy because destroying a child changes the list. The destruction is
        // immediate since BuildList follows in the same call, and a leftover slot would be counted
        // by LayoutSlots and take up a cell.
        foreach (var child in contentParent.Children.ToArray()) Objects.DestroyImmediate(child.GameObject);
    }

    void TintModeButtons()
    {
        for (int i = 0; i < modeButtunArray.Length; i++)
        {
            // The array position is compared with the mode number, so modeButtunArray must stay in
            // ShowMode order; a null entry or a button without an Image is passed over.
            if (modeButtunArray[i]?.GetComponent<Image>() is { } image)
                image.Color = i == (int)currentShowMode ? SelectedTint : UnselectedTint;
        }
    }

    void BuildList()
    {
        if (contentParent is null || slotPrefab is null) return;
        var fishTable = Managers.GAMEDATA.GetAllFishData();
        if (fishTable is not null)
        {
            foreach (var (index, fish) in fishTable)
            {
                if (currentShowMode != ShowMode.SHOW_ALL && (int)currentShowMode != fish.rarity) continue;
                var go = slotPrefab.Instantiate(parent: contentParent);
                go.GetComponent<NewWikiSlot>()?.SetInfo(index);
                if (go.GetComponent<Button>() is { } button)
                {
                    int fishId = index;
                    button.OnClick.AddListener(() => wikiInfo?.ShowInfo(fishId));
                }
            }
        }
        LayoutSlots();
        // A new list starts at its top.
        contentParent.AnchoredPosition = new Vector2(contentParent.AnchoredPosition.X, 0f);
    }

    /// <summary>As many columns as the grid's width holds, centred, rows from the top.</summary>
    void LayoutSlots()
    {
        if (contentParent is null) return;
        float width = contentParent.CanvasRect.Width;
        laidOutWidth = width;
        // n columns need n slots and n + 1 gaps, hence the one gap taken off first. At a width of
        // 1000 with 136-wide slots and gaps of 14, 986 / 150 gives 6 columns; they use 886, so the
        // left margin is 57. The minimum of 1 keeps a very narrow grid from dividing by zero
        // below.
        int columns = Math.Max(1, (int)((width - slotSpacing) / (slotSize.X + slotSpacing)));
        float used = columns * slotSize.X + (columns - 1) * slotSpacing;
        float left = MathF.Max(slotSpacing, (width - used) / 2f);

        int i = 0;
        foreach (var child in contentParent.Children)
        {
            if (child is not RectTransform rt) continue;
            int col = i % columns, row = i / columns;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 1f);
            rt.SizeDelta = slotSize;
            rt.AnchoredPosition = new Vector2(left + col * (slotSize.X + slotSpacing), -(slotSpacing + row * (slotSize.Y + slotSpacing)));
            i++;
        }
        // Rounds up to count a partly filled last row: 13 slots in 6 columns give 18 / 6 = 3 rows,
        // and an empty grid gives 0.
        int rows = (i + columns - 1) / columns;
        float pitch = slotSize.Y + slotSpacing;
        float height = slotSpacing + rows * pitch;
        // Padded so that every scroll stop, the last one too, starts on a row: one wheel notch is one row.
        float view = scrollRect is null ? 0f : scrollRect.Viewport.CanvasRect.Height;
        if (height > view && view > 0f)
        {
            // With 3 rows at a pitch of 178 the height is 548; in a view of 400 the 148 beyond it
            // is padded by 30 to one full pitch. A remainder up to 0.5 is treated as rounding and
            // left alone.
            float beyond = (height - view) % pitch;
            if (beyond > 0.5f) height += pitch - beyond;
        }
        contentParent.SizeDelta = new Vector2(contentParent.SizeDelta.X, height);
        if (scrollRect is not null) scrollRect.ScrollSensitivity = pitch;
        CullSlots();
    }

    // The canvas draws no clipping, so a slot that does not fit wholly inside the viewport is hidden
    // rather than drawn over the page's edges.
    void CullSlots()
    {
        if (contentParent is null || scrollRect is null) return;
        var view = scrollRect.Viewport.CanvasRect;
        // Every frame: indexed, as a foreach over the list would box its enumerator each time.
        var children = contentParent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child is not RectTransform rt) continue;
            var r = rt.CanvasRect;
            // One unit of slack absorbs rounding, so a row resting exactly on the viewport's edge
            // is not hidden.
            bool inside = r.Y >= view.Y - 1f && r.Y + r.Height <= view.Y + view.Height + 1f;
            if (child.GameObject.ActiveSelf != inside) child.GameObject.SetActive(inside);
        }
    }

    protected override void Update()
    {
        if (!namesStale) return;
        namesStale = false;
        // Refilling in place keeps the slots, their click listeners and the scroll position, which
        // RefreshPanel would reset.
        foreach (var slot in Slots) slot.SetInfo(slot.FishId);
    }

    // The canvas's width in reference units follows the window's shape.
    protected override void LateUpdate()
    {
        // Both branches cull, since LayoutSlots ends with CullSlots, so the visible slots follow
        // the scrolling. The 0.5 keeps tiny width differences from causing a new layout.
        if (contentParent is not null && MathF.Abs(contentParent.CanvasRect.Width - laidOutWidth) > 0.5f) LayoutSlots();
        else CullSlots();
    }

    /// <summary>Builds the whole page stretched over <paramref name="parent"/>.</summary>
    public static NewWikiPanel Build(Transform parent)
    {
        using var _ = World.Current.BeginBuild();
        var root = UIFactory.CreateRect(parent, "NewWikiPanel");
        var panel = root.GameObject.AddComponent<NewWikiPanel>();

        var card = UIFactory.CreatePanel(root, "Card", WikiStyle.Card, 34f);
        card.RaycastTarget = false;
        Inset(card.RectTransform, SideInset, TopInset, SideInset, BottomInset);

        var title = UIFactory.CreateImage(card.Transform, "Title", new Vector2(300f, 70f), Color.White);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(22f, -12f), new Vector2(300f, 70f));
        title.PreserveAspect = true;
        title.RaycastTarget = false;
        title.GameObject.AddComponent<LocalizedSprite>()._stringIndex = (int)ENUM.STRING_KEY.GAME_IMAGE_WIKI_TITLE;

        panel.modeButtunArray = BuildModeButtons(card.RectTransform, panel);

        var scroll = UIFactory.CreateScrollView(card.Transform, "FishScroll", new Vector2(1000f, 400f), new Vector2(1000f, 400f));
        Inset(scroll.GameObject.RectTransform, 22f, HeaderHeight, 22f, 20f);
        var viewport = scroll.Viewport;
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        // Leaves a 28-wide strip free on the right for the 20-wide scrollbar: the width shrinks by
        // 28 and the centre moves 14 left, which keeps the left edge in place.
        viewport.SizeDelta = new Vector2(-28f, 0f);
        viewport.AnchoredPosition = new Vector2(-14f, 0f);
        if (viewport.GetComponent<Image>() is { } well)
        {
            well.Color = WikiStyle.Well;
            well.CornerRadius = 20f;
        }
        var content = scroll.Content!;
        // Tied to the viewport's top edge and full width, so SizeDelta.Y is the content's plain
        // height, as LayoutSlots sets it, and the content grows downwards.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 0f);
        content.AnchoredPosition = Vector2.Zero;
        if (scroll.VerticalScrollbar is { } bar)
        {
            var barRect = bar.GameObject.RectTransform;
            barRect.AnchorMin = new Vector2(1f, 0f);
            barRect.AnchorMax = new Vector2(1f, 1f);
            barRect.Pivot = new Vector2(1f, 0.5f);
            barRect.SizeDelta = new Vector2(20f, -16f);
            barRect.AnchoredPosition = Vector2.Zero;
        }
        panel.scrollRect = scroll;
        panel.contentParent = content;
        panel.slotPrefab = NewWikiSlot.Template;

        // Last, so the fish view covers the whole page.
        panel.wikiInfo = NewWikiInfo.Build(root);
        return panel;
    }

    static Button[] BuildModeButtons(RectTransform card, NewWikiPanel panel)
    {
        var size = new Vector2(150f, 58f);
        var buttons = new Button[4];
        for (int mode = 0; mode < 4; mode++)
        {
            var button = UIFactory.CreateButton(card, "ModeButton" + mode, "", size, Color.White);
            // Counts back from the right edge in steps of 162: mode 3 sits at -22, mode 0 at -508.
            float x = -22f - (3 - mode) * (size.X + 12f);
            button.GameObject.RectTransform.Place(new Vector2(1f, 1f), new Vector2(x, -18f), size);
            var image = button.GetComponent<Image>()!;
            var label = button.GetComponentInChildren<Text>()!;
            if (mode == 0)
            {
                // "All" needs no words: a fish on a plain tab.
                image.CornerRadius = 22f;
                label.Value = "";
                var icon = UIFactory.CreateImage(button.Transform, "Icon", new Vector2(46f, 46f), Color.White);
                icon.Sprite = Resources.Load<Sprite>(AllIconPath);
                icon.PreserveAspect = true;
                icon.RaycastTarget = false;
            }
            else
            {
                image.Sprite = Resources.Load<Sprite>(WikiRarity.PlatePath(mode));
                image.CornerRadius = 0f;
                label.RaycastTarget = false;
                label.Color = Color.White;
                label.OutlineColor = WikiStyle.Outline;
                label.FontSize = 22f;
                label.Bold = true;
                label.BestFit = true;
                label.MinFontSize = 12f;
                label.RectTransform.SizeDelta = new Vector2(-44f, -14f);
                label.RectTransform.AnchoredPosition = new Vector2(0f, 3f);
                var localized = label.GameObject.AddComponent<LocalizedText>();
                localized._text = label;
                localized._stringIndex = WikiRarity.TextId(mode);
            }
            WikiStyle.Polish(button);
            // A for loop shares its variable between passes; captured directly, it would read 4 in
            // each listener and no click would change the filter.
            int index = mode;
            button.OnClick.AddListener(() => panel.OnModeButtonClick(index));
            buttons[mode] = button;
        }
        return buttons;
    }

    static void Inset(RectTransform rt, float left, float top, float right, float bottom)
    {
        // With stretched anchors, SizeDelta is the difference from the parent's size and the
        // position moves the centre. The card's insets of 96 at the top and 104 at the bottom make
        // it 200 lower than the page and put its centre 4 higher.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        rt.AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }
}
