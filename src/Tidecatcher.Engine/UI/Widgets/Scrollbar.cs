/*
 * Keeps one value between 0 and 1 and positions the handle from it by setting its anchors. The
 * Value setter, track presses, handle drags and step changes all end in Set, which clamps, snaps,
 * redraws and then notifies. OnPointerDown decides whether a press grabs the handle or pages, and
 * OnDrag acts only after a grab. ScrollRect listens to OnValueChanged and writes back through Size
 * and SetValueWithoutNotify.
 */
using System.Numerics;

namespace Tidecatcher.Engine;

/// <summary>
/// A handle that slides along a track: its value (0..1) is the handle's position and its size
/// (0..1) the handle's share of the track. Dragging the handle moves it; pressing the track beside
/// it moves one handle length toward the pointer.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    float value, size = 0.2f;
    int numberOfSteps;
    RectTransform? handleRect;
    SlideDirection direction = SlideDirection.LeftToRight;
    bool draggingHandle;
    /// <summary>
    /// Canvas units from the handle's lower edge to the pointer at the press; OnDrag subtracts it
    /// so the handle doesn't jump.
    /// </summary>
    float grabOffset;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SlideDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    public float Size
    {
        get => size;
        set { size = float.IsNaN(value) ? size : Mathf.Clamp01(value); UpdateVisuals(); }
    }

    /// <summary>Positions the value snaps to; 0 or 1 for a free value.</summary>
    public int NumberOfSteps
    {
        get => numberOfSteps;
        // Setting the current value again snaps it to the new steps, notifying if it moves.
        set { numberOfSteps = Math.Max(0, value); Set(this.value, true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Mathf.Clamp01(v);
        // Both ends count as steps: with 5 steps, 0.6 becomes Round(2.4) / 4 = 0.5.
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        // Compared after snapping, so a drag within one step raises no event.
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        if (handleRect is null) return;
        int axis = direction.Axis();
        float free = 1f - size;
        // With size 0.2 and value 0.25, the handle starts at 0.2 of the track, or at 0.6 when
        // reversed.
        float min = direction.Reversed() ? (1f - value) * free : value * free;
        handleRect.AnchorMin = UIGeometry.With(Vector2.Zero, axis, min);
        handleRect.AnchorMax = UIGeometry.With(Vector2.One, axis, min + size);
    }

    RectTransform Track => handleRect?.Parent as RectTransform ?? (RectTransform)Transform;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        draggingHandle = false;
        if (!IsInteractable()) return;
        int axis = direction.Axis();
        var p = UIGeometry.ScreenToCanvas(Track, e.Position);
        if (handleRect is not null && handleRect.CanvasRect.Contains(p))
        {
            draggingHandle = true;
            grabOffset = UIGeometry.Axis(p, axis) - UIGeometry.Min(handleRect.CanvasRect, axis);
            return;
        }
        if (handleRect is null) return;
        // Beside the handle: one page toward the pointer.
        bool towardMax = UIGeometry.Axis(p, axis) > UIGeometry.Axis(handleRect.CanvasRect.Center, axis);
        if (direction.Reversed()) towardMax = !towardMax;
        // A zero size would otherwise page nowhere; Set clamps any overshoot.
        float step = size > 0f ? size : 0.1f;
        Value = value + (towardMax ? step : -step);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        // Disabling the widget clears IsPointerDown, so re-enabling it mid-drag doesn't resume the
        // drag.
        if (!draggingHandle || !IsInteractable() || !IsPointerDown) return;
        var track = Track.CanvasRect;
        int axis = direction.Axis();
        float freeLength = UIGeometry.Length(track, axis) * (1f - size);
        // A full-size handle has no travel, and the division below needs a positive length.
        if (freeLength <= 0f) return;
        var p = UIGeometry.ScreenToCanvas(Track, e.Position);
        float t = Mathf.Clamp01((UIGeometry.Axis(p, axis) - grabOffset - UIGeometry.Min(track, axis)) / freeLength);
        Value = direction.Reversed() ? 1f - t : t;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        draggingHandle = false;
    }
}
