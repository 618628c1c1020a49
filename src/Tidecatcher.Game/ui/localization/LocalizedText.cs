using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Keeps a text label showing one string id in the current language.</summary>
public class LocalizedText : Component
{
    public Text? _text;
    public int _stringIndex;

    readonly LanguageListener listener;

    public LocalizedText() => listener = new LanguageListener(_ => UpdateText());

    /// <summary>The string service; the registry's unless the builder hands in another.</summary>
    public StringManager? Strings { get => listener.Strings; set => listener.Strings = value; }

    protected override void Start()
    {
        _text ??= GetComponent<Text>();
        Strings ??= Managers.STRING;
        UpdateText();
        listener.Listening = true;
    }

    /// <summary>An id missing in the current language shows an empty label.</summary>
    public void UpdateText()
    {
        if (_text is null) return;
        _text.Value = Strings?.GetString(_stringIndex) ?? "";
    }

    protected override void OnDestroy() => listener.Listening = false;
}

/// <summary>A language-change subscription that follows its string service when that is swapped.</summary>
sealed class LanguageListener(Action<int> onChanged)
{
    StringManager? strings;
    bool listening;

    public StringManager? Strings
    {
        get => strings;
        set
        {
            if (ReferenceEquals(strings, value)) return;
            Detach();
            strings = value;
            Attach();
        }
    }

    public bool Listening
    {
        get => listening;
        set
        {
            if (listening == value) return;
            Detach();
            listening = value;
            Attach();
        }
    }

    void Attach()
    {
        if (listening && strings is not null) strings.OnLanguageChanged += onChanged;
    }

    void Detach()
    {
        if (listening && strings is not null) strings.OnLanguageChanged -= onChanged;
    }
}
