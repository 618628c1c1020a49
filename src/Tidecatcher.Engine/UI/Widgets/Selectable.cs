namespace Tidecatcher.Engine;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>Tints for each state, multiplied into the target graphic's own colour.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color DisabledColor, float ColorMultiplier = 1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

/// <summary>
/// Base of the interactive widgets: tracks hover and press from the event system and tints the
/// target graphic for the state. Tints apply at once, so they work while the time scale is 0.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool interactable = true;
    Graphic? targetGraphic;
    ColorBlock colors = ColorBlock.Default;
    Color baseColor, lastApplied;
    bool haveBase, graphicAssigned;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) IsPointerDown = false;
            OnInteractableChanged();
            ApplyState();
        }
    }

    /// <summary>The graphic tinted for the state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (ReferenceEquals(targetGraphic, value)) return;
            if (targetGraphic is not null && haveBase) targetGraphic.Color = baseColor;
            targetGraphic = value;
            graphicAssigned = true;
            haveBase = false;
            ApplyState();
        }
    }

    public ColorBlock Colors
    {
        get => colors;
        set { colors = value; ApplyState(); }
    }

    /// <summary>False leaves the target graphic's colour alone.</summary>
    public bool UseColorTint { get; set; } = true;

    public SelectionState CurrentState =>
        !interactable ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        ApplyState();
    }

    protected virtual void OnInteractableChanged() { }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        ApplyState();
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void ApplyState()
    {
        if (!graphicAssigned && targetGraphic is null && GameObject is not null) targetGraphic = GetComponent<Graphic>();
        var g = targetGraphic;
        if (g is null || !UseColorTint) return;
        // A colour set from outside since the last tint becomes the new base colour.
        if (!haveBase || g.Color != lastApplied)
        {
            baseColor = g.Color;
            haveBase = true;
        }
        var tint = colors.For(CurrentState);
        float m = colors.ColorMultiplier;
        var t = new Color(Mathf.Clamp01(tint.R * m), Mathf.Clamp01(tint.G * m), Mathf.Clamp01(tint.B * m), Mathf.Clamp01(tint.A * m));
        lastApplied = baseColor * t;
        g.Color = lastApplied;
    }
}
