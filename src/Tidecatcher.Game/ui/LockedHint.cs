using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Says what unlocks a control that cannot be used yet: a press on its button while the button is
/// not interactable toasts the text of <see cref="stringId"/>, so nothing on screen looks live and
/// then silently does nothing.
/// </summary>
public class LockedHint : Component, IPointerClickHandler
{
    public int stringId;

    public void OnPointerClick(PointerEventData e)
    {
        if (GetComponent<Button>() is { Interactable: true }) return;
        string text = UiText.Get(stringId);
        if (text.Length > 0) ToastMessage.ShowMessage(text);
    }

    /// <summary>Adds the hint to a button (once) and returns it.</summary>
    public static LockedHint On(Button button, int stringId)
    {
        var hint = FUNC.SafeAddComponent<LockedHint>(button.GameObject);
        hint.stringId = stringId;
        return hint;
    }
}
