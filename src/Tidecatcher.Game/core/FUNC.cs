using System.Text.RegularExpressions;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Small helpers shared by every subsystem.</summary>
public static class FUNC
{
    const string NicknamePattern = "^[a-zA-Z0-9가-힣]+$";
    static readonly Regex nicknameRegex = new(NicknamePattern, RegexOptions.CultureInvariant);

    /// <summary>The object's component of type T, added first when it has none.</summary>
    public static T SafeAddComponent<T>(GameObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Letters, digits and Hangul syllables only, at least one character.</summary>
    public static bool IsValidNickname(string? nickname)
    {
        if (string.IsNullOrEmpty(nickname)) return false;
        // '$' also matches before a final line feed, so the match must cover the whole text.
        var match = nicknameRegex.Match(nickname);
        return match.Success && match.Length == nickname.Length;
    }
}
