/*
 * Keeps a number within two bounds and shows it by moving a fill and a handle. Property setters,
 * code and the pointer all end in Set, which clamps, stores, redraws and then notifies. Pointer
 * input is first turned into a 0 to 1 fraction of the track and goes through NormalizedValue, so
 * the drawing and the dragging share one mapping. A press records in grabOffset how far from the
 * handle's centre it landed, and later drags subtract it.
 */
using System.Numerics;

namespace Tidecatcher.Engine;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider. The fill
/// and the handle follow the value by their anchors (or the fill amount of a filled image).
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float minValue, maxValue = 1f, value;
    bool wholeNumbers;
    RectTransform? fillRect, handleRect;
    SlideDirection direction = SlideDirection.LeftToRight;
    float grabOffset;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SlideDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Changing a bound passes the current value through Set again, so it is clamped to the new
    /// range and listeners hear of it if it moved.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range has no meaningful fraction, so it reads as 0.
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, value);
        set => Value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>
    /// The bounds may be given in either order, since the lower and upper are worked out here. NaN
    /// is dropped and the old value stays.
    /// </summary>
    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Mathf.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        // Redraws even when the value is unchanged, because a new bound shifts the fraction.
        // Listeners come last, so they see the stored value and the updated rects.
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
        float n = NormalizedValue;
        int axis = direction.Axis();
        bool rev = direction.Reversed();
        if (fillRect is not null)
        {
            if (fillRect.GameObject.GetComponent<Image>() is { Type: ImageType.Filled } img)
            {
                img.FillAmount = n;
                fillRect.AnchorMin = Vector2.Zero;
                fillRect.AnchorMax = Vector2.One;
            }
            else
            {
                // With a fraction of 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed. The
                // other axis stays fully stretched.
                fillRect.AnchorMin = UIGeometry.With(Vector2.Zero, axis, rev ? 1f - n : 0f);
                fillRect.AnchorMax = UIGeometry.With(Vector2.One, axis, rev ? 1f : n);
            }
        }
        if (handleRect is not null)
        {
            float at = rev ? 1f - n : n;
            handleRect.AnchorMin = UIGeometry.With(Vector2.Zero, axis, at);
            handleRect.AnchorMax = UIGeometry.With(Vector2.One, axis, at);
        }
    }

    /// <summary>The rectangle the pointer is measured along: the handle's or fill's track.</summary>
    RectTransform Track =>
        handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? (RectTransform)Transform;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // Cleared first so that a press beside the handle measures from the pointer itself, not
        // from an earlier grab.
        grabOffset = 0f;
        int axis = direction.Axis();
        var p = UIGeometry.ScreenToCanvas(RectTransform, e.Position);
        // Grabbing the handle itself keeps it under the finger instead of jumping to its centre.
        if (handleRect is not null && handleRect.CanvasRect.Contains(p))
            grabOffset = UIGeometry.Axis(p - handleRect.CanvasRect.Center, axis);
        else
            SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        // A slider disabled in mid-drag stops following the pointer.
        if (!IsInteractable() || !IsPointerDown) return;
        SetFromPointer(e.Position);
    }

    RectTransform RectTransform => (RectTransform)Transform;

    void SetFromPointer(Vector2 screen)
    {
        var track = Track.CanvasRect;
        int axis = direction.Axis();
        float len = UIGeometry.Length(track, axis);
        // A track without length would mean a division by zero.
        if (len <= 0f) return;
        var p = UIGeometry.ScreenToCanvas(RectTransform, screen);
        // For a track starting at 100 and 200 long, a pointer at 160 with a grab offset of 10
        // gives (160 - 10 - 100) / 200 = 0.25, or 0.75 when reversed.
        float t = Mathf.Clamp01((UIGeometry.Axis(p, axis) - grabOffset - UIGeometry.Min(track, axis)) / len);
        if (direction.Reversed()) t = 1f - t;
        NormalizedValue = t;
    }
}
