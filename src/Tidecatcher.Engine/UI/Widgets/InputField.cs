using System.Text;

namespace Tidecatcher.Engine;

/// <summary>
/// A one-line text field. A click focuses it; while focused it takes the frame's typed text,
/// Backspace deletes, Enter submits and ends the edit, and a press elsewhere ends the edit. The
/// caret blinks on unscaled time, so the field works while the game is paused. Text an input method
/// commits arrives as typed text; without one, the Hangul key or Right Alt switches the letter keys
/// to two-set Hangul, composed in the field (the open syllable shows before the caret).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    const char CaretChar = '|';

    string text = "";
    int characterLimit;
    bool focused;
    float caretStart;

    /// <summary>The label that shows the text (and the caret while focused).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public bool IsFocused => focused;

    readonly HangulComposer hangul = new();

    /// <summary>Letter keys type Hangul jamo, composed into syllables.</summary>
    public bool HangulMode { get; set; }

    /// <summary>The syllable being composed, not yet part of <see cref="Text"/>.</summary>
    public string Composing => hangul.Composing;

    /// <summary>Makes the open syllable part of the text.</summary>
    void EndComposition()
    {
        if (hangul.IsComposing) SetText(text + hangul.Flush(), notify: true);
    }

    public bool CaretVisible
    {
        get
        {
            if (!focused) return false;
            if (CaretBlinkRate <= 0f) return true;
            float phase = Now - caretStart;
            return phase * CaretBlinkRate % 1f < 0.5f;
        }
    }

    float Now => GameObject is null ? 0f : (float)World.Clock.UnscaledTime;

    void SetText(string? value, bool notify)
    {
        value = Truncate(value ?? "", characterLimit);
        if (value == text) { Refresh(); return; }
        text = value;
        caretStart = Now;
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>Cuts to the limit without splitting a surrogate pair.</summary>
    static string Truncate(string s, int limit)
    {
        if (limit <= 0 || s.Length <= limit) return s;
        int n = limit;
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    public void ActivateInputField()
    {
        if (focused || !IsInteractable()) return;
        focused = true;
        caretStart = Now;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        EndComposition();
        focused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) ActivateInputField();
    }

    protected override void OnInteractableChanged()
    {
        if (!Interactable) DeactivateInputField();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!focused) return;
        var input = World.Input;
        if (input.GetMouseButtonDown(0) && !PointerOverSelf()) { DeactivateInputField(); return; }

        if (input.GetKeyDown(KeyCode.Hangul) || input.GetKeyDown(KeyCode.RightAlt))
        {
            EndComposition();
            HangulMode = !HangulMode;
        }

        var edited = new StringBuilder(text);
        if (input.GetKeyDown(KeyCode.Backspace) && !hangul.Backspace() && edited.Length > 0)
        {
            int cut = edited.Length >= 2 && char.IsLowSurrogate(edited[^1]) && char.IsHighSurrogate(edited[^2]) ? 2 : 1;
            edited.Length -= cut;
        }
        foreach (char ch in input.TypedText)
        {
            // Line breaks and other control characters have no place in a one-line field.
            if (char.IsControl(ch)) continue;
            if (HangulMode) edited.Append(hangul.Type(ch));
            else edited.Append(ch);
        }
        SetText(edited.ToString(), notify: true);

        if (input.GetKeyDown(KeyCode.Enter))
        {
            EndComposition();
            OnSubmit.Invoke(text);
            DeactivateInputField();
        }
    }

    protected internal override void LateUpdate() => Refresh();

    bool PointerOverSelf()
    {
        var hit = World.Events.Raycast(World.Input.MousePosition);
        return hit is not null && hit.Transform.IsChildOf(Transform);
    }

    void Refresh()
    {
        var shown = text + hangul.Composing;
        if (TextComponent is not null) TextComponent.Value = CaretVisible ? shown + CaretChar : shown;
        if (Placeholder is not null) Placeholder.Enabled = shown.Length == 0;
    }
}
