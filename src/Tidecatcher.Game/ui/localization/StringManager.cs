namespace Tidecatcher.Game;

/// <summary>
/// The localized string tables, one per language, and the current language. Also the home of a few
/// numeric tuning values kept in the same tables.
/// </summary>
public class StringManager
{
    public enum Language { KOR = 0, ENG = 1, MAX = 2 }

    public Dictionary<int, string>[] Strings = { new(), new() };
    public int currentLanguage;

    public event Action<int>? OnLanguageChanged;

    /// <summary>Replaces the whole map of a language; languages other than KOR and ENG are ignored.</summary>
    public void LoadLanguageData(Dictionary<int, string> data, Language language)
    {
        if (language is Language.KOR or Language.ENG) Strings[(int)language] = data;
    }

    /// <summary>Anything above English selects English; a negative index selects Korean.</summary>
    public void SetLanguage(int index)
    {
        currentLanguage = ToLanguage(index);
        OnLanguageChanged?.Invoke(currentLanguage);
    }

    /// <summary>Takes the profile's language without announcing it.</summary>
    public void Init() => currentLanguage = ToLanguage(Managers.GAME.GetCurrentLanguageIndex());

    // A negative index would make every lookup read outside the two tables.
    static int ToLanguage(int index) => index > 1 ? 1 : Math.Max(0, index);

    public string? GetString(int index) => GetString((Language)currentLanguage, index);

    public string? GetString(ENUM.STRING_KEY key) => GetString((int)key);

    /// <summary>A language other than KOR or ENG reads Korean.</summary>
    public string? GetString(Language language, int index)
    {
        var table = Strings[language == Language.ENG ? 1 : 0];
        return table.TryGetValue(index, out var text) ? text : null;
    }

    /// <summary>A tuning value kept as text in the string table; the default when it is missing or not a number.</summary>
    public float GetBlackboardValue(int stringId, float defaultValue) =>
        DataCell.TryDecimal(GetString(stringId), out var value) ? value : defaultValue;
}
