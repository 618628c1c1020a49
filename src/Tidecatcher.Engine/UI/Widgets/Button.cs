namespace Tidecatcher.Engine;

/// <summary>A clickable widget: clicks when the pointer is pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks as the player would, for keyboard shortcuts and tests.</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
