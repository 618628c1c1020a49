using System.Numerics;

namespace Tidecatcher.Engine;

public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public GameObject? PointerPress { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    public bool Dragging { get; internal set; }
    public float ScrollDelta { get; internal set; }
    /// <summary>Set by a handler to keep the event from reaching objects further up.</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Routes the pointer to UI objects: finds the topmost raycast target under it (higher canvas sort
/// order first, then later in the hierarchy), and sends down / up / click / enter / exit / drag to
/// the nearest handler on that object or its parents. Runs at the start of every frame.
/// </summary>
public sealed class EventSystem
{
    readonly World world;
    readonly PointerEventData data = new();
    readonly List<Canvas> canvases = new();
    readonly List<Graphic> graphics = new();
    bool wasHeld;
    Vector2 last;
    GameObject? hovered;
    GameObject? clickTarget;

    /// <summary>Pixels a press must travel before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    internal EventSystem(World world) => this.world = world;

    /// <summary>The object the pointer is over this frame, if any.</summary>
    public GameObject? CurrentHover => hovered;

    /// <summary>True when the pointer is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject() => Raycast(world.Input.MousePosition) is not null;

    /// <summary>The topmost raycast target at a screen position (pixels, bottom-left origin).</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        canvases.Clear();
        // Index loops: a foreach over a read-only list boxes its enumerator, every frame the pointer moves.
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i], canvases);
        // Highest order first; of equal orders the later one, which is drawn on top. Stable on purpose.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder <= c.SortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        foreach (var canvas in canvases)
        {
            graphics.Clear();
            CollectGraphics(canvas.GameObject, graphics);
            float f = canvas.ScaleFactor;
            var p = screen / f;
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (g.RaycastTarget && g.RectTransform.CanvasRect.Contains(p) && RectMask2D.Reaches(g.Transform, p)) return g.GameObject;
            }
        }
        return null;
    }

    static void CollectCanvases(GameObject go, List<Canvas> into)
    {
        if (!go.ActiveInHierarchy) return;
        var c = go.GetComponent<Canvas>();
        if (c is not null && c.IsActiveAndEnabled) { into.Add(c); return; }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectCanvases(children[i].GameObject, into);
    }

    static void CollectGraphics(GameObject go, List<Graphic> into)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var comp in go.components)
            if (comp is Graphic g && g.IsActiveAndEnabled) into.Add(g);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectGraphics(children[i].GameObject, into);
    }

    internal void Process()
    {
        var input = world.Input;
        bool held = input.GetMouseButton(0);
        var pos = input.MousePosition;
        // Only walk the UI when something could have changed for it.
        if (!held && !wasHeld && pos == last && input.ScrollDelta == 0f && hovered is null) return;

        var hit = Raycast(pos);
        data.Position = pos;
        data.Delta = pos - last;
        data.Used = false;

        if (!ReferenceEquals(hit, hovered))
        {
            if (hovered is not null && hovered.IsAlive) Send<IPointerExitHandler>(hovered, h => h.OnPointerExit(data));
            hovered = hit;
            data.PointerEnter = hit;
            if (hit is not null) Send<IPointerEnterHandler>(hit, h => h.OnPointerEnter(data));
        }

        if (input.ScrollDelta != 0f && hit is not null)
        {
            data.ScrollDelta = input.ScrollDelta;
            Send<IScrollHandler>(hit, h => h.OnScroll(data));
        }

        if (held && !wasHeld)
        {
            data.PressPosition = pos;
            data.Dragging = false;
            // The click goes to the click handler found at the press, which need not be the down handler.
            clickTarget = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
            data.PointerPress = hit is null ? null : Send<IPointerDownHandler>(hit, h => h.OnPointerDown(data)) ?? clickTarget ?? FindHandler<IDragHandler>(hit);
        }
        else if (held && data.PointerPress is { } press && press.IsAlive)
        {
            if (!data.Dragging && Vector2.Distance(pos, data.PressPosition) >= DragThreshold && FindHandler<IDragHandler>(press) is not null)
            {
                data.Dragging = true;
                Send<IBeginDragHandler>(press, h => h.OnBeginDrag(data));
            }
            if (data.Dragging && data.Delta != Vector2.Zero) Send<IDragHandler>(press, h => h.OnDrag(data));
        }
        else if (!held && wasHeld)
        {
            if (data.PointerPress is { } pressed && pressed.IsAlive)
            {
                Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
                if (data.Dragging) Send<IEndDragHandler>(pressed, h => h.OnEndDrag(data));
                else if (clickTarget is { IsAlive: true } click && hit is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), click))
                    Send<IPointerClickHandler>(click, h => h.OnPointerClick(data));
            }
            data.PointerPress = null;
            clickTarget = null;
            data.Dragging = false;
        }
        wasHeld = held;
        last = pos;
    }

    static GameObject? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.components)
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Sends to the nearest object (self or parent) with a live handler; returns that object.</summary>
    static GameObject? Send<T>(GameObject go, Action<T> call) where T : class
    {
        var target = FindHandler<T>(go);
        if (target is null) return null;
        foreach (var c in target.components.ToArray())
            if (c is T h && c.IsActiveAndEnabled)
            {
                try { call(h); }
                catch (Exception e) { Debug.LogException(e); }
            }
        return target;
    }
}

public static class EventSystemAccess
{
    /// <summary>True when the pointer is over a UI raycast target of the current world.</summary>
    public static bool IsPointerOverUI() => World.Current.Events.IsPointerOverGameObject();
}
