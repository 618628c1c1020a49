using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidecatcher.Engine;

public enum ScrollMovementType
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content never leaves the viewport's edges.</summary>
    Clamped,
}

/// <summary>
/// A viewport onto larger content, moved by dragging or the mouse wheel. Normalized positions run
/// from 0 (left, bottom) to 1 (right, top). Optional scrollbars follow the content and move it.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    RectTransform? viewport;
    Scrollbar? horizontalScrollbar, verticalScrollbar;
    readonly Action<float> onHorizontalBar, onVerticalBar;
    Vector2 dragStartPointer, dragStartContent;
    bool dragging, updatingBars;
    Vector2 lastNormalized = new(float.NaN, float.NaN);

    public ScrollRect()
    {
        onHorizontalBar = v => { if (!updatingBars) SetNormalized(0, v); };
        onVerticalBar = v => { if (!updatingBars) SetNormalized(1, v); };
    }

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public RectTransform Viewport { get => viewport ?? (RectTransform)Transform; set => viewport = value; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Clamped;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public bool IsDragging => dragging;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set
        {
            horizontalScrollbar?.OnValueChanged.RemoveListener(onHorizontalBar);
            horizontalScrollbar = value;
            horizontalScrollbar?.OnValueChanged.AddListener(onHorizontalBar);
            UpdateBars();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set
        {
            verticalScrollbar?.OnValueChanged.RemoveListener(onVerticalBar);
            verticalScrollbar = value;
            verticalScrollbar?.OnValueChanged.AddListener(onVerticalBar);
            UpdateBars();
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    float GetNormalized(int axis)
    {
        if (Content is null) return 0f;
        return Normalized(axis, Viewport.CanvasRect, Content.CanvasRect);
    }

    static float Normalized(int axis, Rect v, Rect c)
    {
        float hidden = UIGeometry.Length(c, axis) - UIGeometry.Length(v, axis);
        if (hidden <= 0f) return UIGeometry.Min(v, axis) > UIGeometry.Min(c, axis) ? 1f : 0f;
        return (UIGeometry.Min(v, axis) - UIGeometry.Min(c, axis)) / hidden;
    }

    void SetNormalized(int axis, float n)
    {
        if (Content is null || float.IsNaN(n)) return;
        var v = Viewport.CanvasRect;
        var c = Content.CanvasRect;
        float hidden = UIGeometry.Length(c, axis) - UIGeometry.Length(v, axis);
        if (hidden <= 0f) return;
        if (MovementType == ScrollMovementType.Clamped) n = Mathf.Clamp01(n);
        float wantMin = UIGeometry.Min(v, axis) - n * hidden;
        float delta = wantMin - UIGeometry.Min(c, axis);
        var pos = Content.AnchoredPosition;
        Content.AnchoredPosition = UIGeometry.With(pos, axis, UIGeometry.Axis(pos, axis) + delta);
        AfterMove();
    }

    /// <summary>Moves the content to an anchored position, clamped by the movement type.</summary>
    void MoveContentTo(Vector2 anchored)
    {
        if (Content is null) return;
        var pos = Content.AnchoredPosition;
        if (!Horizontal) anchored.X = pos.X;
        if (!Vertical) anchored.Y = pos.Y;
        Content.AnchoredPosition = anchored;
        Content.AnchoredPosition += ClampOffset();
        AfterMove();
    }

    /// <summary>How far the content must move to be back within the viewport's edges.</summary>
    Vector2 ClampOffset()
    {
        if (Content is null || MovementType != ScrollMovementType.Clamped) return Vector2.Zero;
        return ClampOffset(Viewport.CanvasRect, Content.CanvasRect);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector2 ClampOffset(Rect v, Rect c)
    {
        if (Content is null || MovementType != ScrollMovementType.Clamped) return Vector2.Zero;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float cMin = UIGeometry.Min(c, axis), cLen = UIGeometry.Length(c, axis);
            float vMin = UIGeometry.Min(v, axis), vLen = UIGeometry.Length(v, axis);
            float cMax = cMin + cLen, vMax = vMin + vLen;
            // Content smaller than the view rests where its pivot puts it, like a full-size one.
            float excess = vLen - cLen;
            if (excess > 0f)
            {
                float pivot = UIGeometry.Axis(Content.Pivot, axis);
                cMin -= excess * pivot;
                cMax += excess * (1f - pivot);
            }
            float d = 0f;
            if (cMin > vMin) d = vMin - cMin;
            else if (cMax < vMax) d = vMax - cMax;
            offset = UIGeometry.With(offset, axis, d);
        }
        return offset;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        dragging = true;
        // From where the finger went down, so the content stays under it past the drag threshold.
        dragStartPointer = UIGeometry.ScreenToCanvas(Viewport, e.PressPosition);
        dragStartContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is null) return;
        var p = UIGeometry.ScreenToCanvas(Viewport, e.Position);
        MoveContentTo(dragStartContent + (p - dragStartPointer));
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null || !IsActiveAndEnabled || (!Vertical && !Horizontal)) return;
        // Wheel up shows what lies above (or, for a sideways-only view, to the left).
        float amount = -e.ScrollDelta * ScrollSensitivity;
        var delta = Vertical ? new Vector2(0f, amount) : new Vector2(-amount, 0f);
        MoveContentTo(Content.AnchoredPosition + delta);
    }

    protected internal override void OnDisable() => dragging = false;

    // Compiled optimised from its first call: an open scroll view measures itself every frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        // Content may have been resized or moved by code since the last frame.
        var v = Viewport.CanvasRect;
        var c = Content.CanvasRect;
        var off = ClampOffset(v, c);
        if (off != Vector2.Zero && !dragging)
        {
            Content.AnchoredPosition += off;
            v = Viewport.CanvasRect;
            c = Content.CanvasRect;
        }
        // Content that stayed put is where it was measured: the idle frame walks the tree once.
        AfterMove(v, c);
    }

    void AfterMove()
    {
        if (Content is null) AfterMove(default, default);
        else AfterMove(Viewport.CanvasRect, Content.CanvasRect);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AfterMove(Rect v, Rect c)
    {
        var n = Vector2.Zero;
        if (Content is not null)
        {
            // Measured once: the bars move only their own handles, never the view or the content.
            UpdateBars(v, c);
            n = new Vector2(Normalized(0, v, c), Normalized(1, v, c));
        }
        if (n != lastNormalized)
        {
            bool first = float.IsNaN(lastNormalized.X);
            lastNormalized = n;
            if (!first) OnValueChanged.Invoke(n);
        }
    }

    void UpdateBars()
    {
        if (Content is null) return;
        UpdateBars(Viewport.CanvasRect, Content.CanvasRect);
    }

    void UpdateBars(Rect v, Rect c)
    {
        updatingBars = true;
        try
        {
            if (horizontalScrollbar is not null)
            {
                horizontalScrollbar.Size = c.Width > 0f ? Mathf.Clamp01(v.Width / c.Width) : 1f;
                horizontalScrollbar.SetValueWithoutNotify(Normalized(0, v, c));
            }
            if (verticalScrollbar is not null)
            {
                verticalScrollbar.Size = c.Height > 0f ? Mathf.Clamp01(v.Height / c.Height) : 1f;
                verticalScrollbar.SetValueWithoutNotify(Normalized(1, v, c));
            }
        }
        finally { updatingBars = false; }
    }
}
