/*
 * Fills a scrolling grid with one slot for each treasure family and keeps it current. Start clears
 * and rebuilds the slots, keyed by family id in treasureSlots, and LayOut then places them and
 * sizes the content. A click either opens the shared treasure view or shows a toast, and the
 * view's upgrade event comes back here to refill a single slot. LateUpdate hides the slots that
 * leave the viewport.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The treasure page: every treasure family of the game as a slot in a scrolling grid, owned ones
/// with their level and pieces, the others locked. A slot opens the treasure view.
/// </summary>
public class NewTreasurePanel : Component
{
    public Prefab? slotPrefab;
    public RectTransform? contentParent;
    public NewTreasureInfo? treasureInfoItem;
    public readonly Dictionary<int, NewTreasureSlot> treasureSlots = new();

    public ScrollRect? scroll;
    public float slotSpacing = 14f;

    /// <summary>
    /// One delegate, made in the constructor, serves both subscribing and unsubscribing, so each
    /// disable removes what the enable added.
    /// </summary>
    readonly Action<int> onUpgraded;

    public NewTreasurePanel() => onUpgraded = OnTreasureUpgraded;

    protected override void Start() => RefreshTreasureSlots();

    protected override void OnEnable() => NewTreasureInfo.OnTreasureUpgraded += onUpgraded;

    protected override void OnDisable() => NewTreasureInfo.OnTreasureUpgraded -= onUpgraded;

    public void RefreshTreasureSlots()
    {
        ClearSlots();
        GenerateTreasureSlots();
    }

    public void ClearSlots()
    {
        // Destroying a child at once changes the list being walked, so the loop runs over a copy.
        // It goes by the content's children and not by the dictionary, so children that were never
        // registered go too.
        if (contentParent is not null)
            foreach (var child in contentParent.Children.ToArray()) Objects.DestroyImmediate(child.GameObject);
        treasureSlots.Clear();
    }

    public void GenerateTreasureSlots()
    {
        if (contentParent is null || slotPrefab is null) return;
        var families = Managers.GAMEDATA.GetAllMainTreasureIndices();
        foreach (int family in families)
        {
            var go = slotPrefab.Instantiate(parent: contentParent);
            var slot = go.GetComponent<NewTreasureSlot>();
            if (slot is null) continue;
            slot.SetTreasureInfo(family);
            treasureSlots[family] = slot;
            int f = family;
            // The click carries its own family id and does not read the slot's mainIndex, which
            // stays -1 when the slot could not be filled.
            slot.Button?.OnClick.AddListener(() => OnSlotClick(f));
        }
        LayOut();
    }

    /// <summary>An owned treasure opens its view; one not found yet says where it comes from.</summary>
    void OnSlotClick(int family)
    {
        // Ownership is read at the moment of the click, so a treasure gained since the slot was
        // filled opens its view even if the slot still looks locked.
        if (Managers.GAME.GetTreasureInfo(family) is null)
        {
            ToastMessage.ShowMessage(TreasureLook.Text(UiText.TREASURE_UNKNOWN));
            return;
        }
        treasureInfoItem?.ShowTreasureInfo(family, false);
    }

    void OnTreasureUpgraded(int mainIndex)
    {
        // The event is static: a page of a world that is no longer running must not react to it.
        if (!ReferenceEquals(World, World.Current)) return;
        if (treasureSlots.TryGetValue(mainIndex, out var slot) && slot.IsAlive) slot.SetTreasureInfo(mainIndex);
    }

    /// <summary>Rows from the top, as many columns as the view is wide, centred.</summary>
    void LayOut()
    {
        if (contentParent is null) return;
        var size = NewTreasureSlot.Size;
        float width = ViewportRect.Width;
        // One spacing is taken off first so that both side margins fit. For a width of 1172, (1172
        // - 14) / (124 + 14) is 8.39, giving 8 columns; they use 8 * 124 + 7 * 14 = 1090, so left
        // is 41. A very narrow or zero width still gives one column, which keeps the divisions
        // below valid.
        int columns = Math.Max(1, (int)((width - slotSpacing) / (size.X + slotSpacing)));
        float used = columns * size.X + (columns - 1) * slotSpacing;
        float left = MathF.Max(slotSpacing, (width - used) * 0.5f);
        int i = 0;
        foreach (var slot in treasureSlots.Values)
        {
            var rt = slot.GameObject.RectTransform;
            int col = i % columns, row = i / columns;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 1f);
            rt.SizeDelta = size;
            // Y is negative because slots hang from the top-left corner. With 8 columns and left
            // at 41, slot 10 is column 2 of row 1: x is 41 + 2 * 138 = 317 and y is -(14 + 158) =
            // -172.
            rt.AnchoredPosition = new Vector2(left + col * (size.X + slotSpacing), -(slotSpacing + row * (size.Y + slotSpacing)));
            i++;
        }
        // This rounds up: 20 slots in 8 columns give 27 / 8 = 3 rows and a height of 14 + 3 * 158
        // = 488. No slots give 0 rows.
        int rows = (treasureSlots.Count + columns - 1) / columns;
        contentParent.SizeDelta = new Vector2(width, slotSpacing + rows * (size.Y + slotSpacing));
        if (scroll is not null)
        {
            scroll.ScrollSensitivity = size.Y + slotSpacing;
            scroll.VerticalNormalizedPosition = 1f;
        }
    }

    Rect ViewportRect => scroll?.Viewport.CanvasRect ?? ((RectTransform)Transform).CanvasRect;

    // The host draws UI without clipping, so slots that stick out of the view are hidden instead.
    protected override void LateUpdate()
    {
        if (scroll is null || contentParent is null) return;
        var view = ViewportRect;
        foreach (var slot in treasureSlots.Values)
        {
            if (!slot.IsAlive) continue;
            var r = slot.GameObject.RectTransform.CanvasRect;
            // Only slots wholly inside the view's height stay visible, so one cut by an edge
            // disappears entirely. The slack of 1 keeps a slot lying right on the edge from being
            // hidden by rounding.
            bool inside = r.YMin >= view.YMin - 1f && r.YMax <= view.YMax + 1f;
            if (slot.GameObject.ActiveSelf != inside) slot.GameObject.SetActive(inside);
        }
    }

    /// <summary>The page over the whole of <paramref name="parent"/>, with its own treasure view on top.</summary>
    public static NewTreasurePanel Build(Transform parent)
    {
        using var _ = World.Current.BeginBuild();
        var root = GameObject.CreateUI("NewTreasurePanel", parent);
        root.RectTransform.Stretch();
        var panel = root.AddComponent<NewTreasurePanel>();

        var frame = UIFactory.CreateRect(root.Transform, "ListArea");
        frame.AnchorMin = new Vector2(0.5f, 0f);
        frame.AnchorMax = new Vector2(0.5f, 1f);
        // The anchors meet horizontally and span vertically, so 1220 is a fixed width while -24
        // makes the height the parent's less 24.
        frame.SizeDelta = new Vector2(1220f, -24f);
        var back = frame.GameObject.AddComponent<Image>();
        back.Color = new Color(0.06f, 0.1f, 0.2f, 0.55f);
        back.CornerRadius = 26f;

        var scroll = UIFactory.CreateScrollView(frame, "TreasureList", new Vector2(1200f, 400f), new Vector2(1160f, 400f));
        var srt = scroll.GameObject.RectTransform;
        srt.Stretch();
        srt.SizeDelta = new Vector2(-20f, -16f);
        scroll.Viewport.SizeDelta = new Vector2(-28f, 0f);
        scroll.Viewport.AnchoredPosition = new Vector2(-14f, 0f);
        if (scroll.Viewport.GameObject.GetComponent<Image>() is { } viewportImage) viewportImage.Color = Color.Clear;
        if (scroll.VerticalScrollbar is { } bar)
        {
            var brt = bar.GameObject.RectTransform;
            brt.AnchorMin = new Vector2(1f, 0f);
            brt.AnchorMax = new Vector2(1f, 1f);
            brt.Pivot = new Vector2(1f, 0.5f);
            brt.SizeDelta = new Vector2(14f, -12f);
            brt.AnchoredPosition = Vector2.Zero;
        }
        panel.scroll = scroll;
        panel.contentParent = scroll.Content;
        panel.slotPrefab = new Prefab("NewTreasureSlot", NewTreasureSlot.BuildTemplate);
        // Built after the list so that, as the later sibling, it is drawn over the slots.
        panel.treasureInfoItem = NewTreasureInfo.Build(root.Transform);
        return panel;
    }
}
