using System.Text;

namespace Tidecatcher.Engine;

/// <summary>
/// Two-set (dubeolsik) Hangul typing for machines without an input method: Latin letter keys are
/// read as the jamo printed beside them on a Korean keyboard and composed into syllables as they
/// come. The syllable being composed stays open until a key cannot join it; Backspace takes back
/// its last jamo.
/// </summary>
public sealed class HangulComposer
{
    // Consonants and vowels of the compatibility block, as the keys give them.
    const string Initials = "ㄱㄲㄴㄷㄸㄹㅁㅂㅃㅅㅆㅇㅈㅉㅊㅋㅌㅍㅎ";
    const string Medials = "ㅏㅐㅑㅒㅓㅔㅕㅖㅗㅘㅙㅚㅛㅜㅝㅞㅟㅠㅡㅢㅣ";
    // Index 0 is "no final".
    const string Finals = " ㄱㄲㄳㄴㄵㄶㄷㄹㄺㄻㄼㄽㄾㄿㅀㅁㅂㅄㅅㅆㅇㅈㅊㅋㅌㅍㅎ";

    static readonly Dictionary<char, char> Keys = new()
    {
        ['q'] = 'ㅂ', ['w'] = 'ㅈ', ['e'] = 'ㄷ', ['r'] = 'ㄱ', ['t'] = 'ㅅ', ['y'] = 'ㅛ', ['u'] = 'ㅕ', ['i'] = 'ㅑ', ['o'] = 'ㅐ', ['p'] = 'ㅔ',
        ['a'] = 'ㅁ', ['s'] = 'ㄴ', ['d'] = 'ㅇ', ['f'] = 'ㄹ', ['g'] = 'ㅎ', ['h'] = 'ㅗ', ['j'] = 'ㅓ', ['k'] = 'ㅏ', ['l'] = 'ㅣ',
        ['z'] = 'ㅋ', ['x'] = 'ㅌ', ['c'] = 'ㅊ', ['v'] = 'ㅍ', ['b'] = 'ㅠ', ['n'] = 'ㅜ', ['m'] = 'ㅡ',
        // Shifted: the tense consonants and two vowels; other capitals type as their small letter.
        ['Q'] = 'ㅃ', ['W'] = 'ㅉ', ['E'] = 'ㄸ', ['R'] = 'ㄲ', ['T'] = 'ㅆ', ['O'] = 'ㅒ', ['P'] = 'ㅖ',
    };

    static readonly Dictionary<(char, char), char> CompoundVowels = new()
    {
        [('ㅗ', 'ㅏ')] = 'ㅘ', [('ㅗ', 'ㅐ')] = 'ㅙ', [('ㅗ', 'ㅣ')] = 'ㅚ',
        [('ㅜ', 'ㅓ')] = 'ㅝ', [('ㅜ', 'ㅔ')] = 'ㅞ', [('ㅜ', 'ㅣ')] = 'ㅟ', [('ㅡ', 'ㅣ')] = 'ㅢ',
    };

    static readonly Dictionary<(char, char), char> CompoundFinals = new()
    {
        [('ㄱ', 'ㅅ')] = 'ㄳ', [('ㄴ', 'ㅈ')] = 'ㄵ', [('ㄴ', 'ㅎ')] = 'ㄶ', [('ㄹ', 'ㄱ')] = 'ㄺ', [('ㄹ', 'ㅁ')] = 'ㄻ',
        [('ㄹ', 'ㅂ')] = 'ㄼ', [('ㄹ', 'ㅅ')] = 'ㄽ', [('ㄹ', 'ㅌ')] = 'ㄾ', [('ㄹ', 'ㅍ')] = 'ㄿ', [('ㄹ', 'ㅎ')] = 'ㅀ', [('ㅂ', 'ㅅ')] = 'ㅄ',
    };

    // The jamo keyed into the open syllable, in order; Backspace pops the last.
    readonly List<char> block = new(5);

    /// <summary>The open syllable as it would be written now; empty when none is open.</summary>
    public string Composing => Render(block) ?? "";

    public bool IsComposing => block.Count > 0;

    /// <summary>Whether <paramref name="key"/> types a jamo.</summary>
    public static bool IsJamoKey(char key) => Keys.ContainsKey(key) || Keys.ContainsKey(char.ToLowerInvariant(key));

    static char JamoOf(char key) => Keys.TryGetValue(key, out var j) ? j : Keys[char.ToLowerInvariant(key)];

    static bool IsVowel(char jamo) => Medials.Contains(jamo);

    /// <summary>Types one key. Answers what it finished: a syllable (or more) that can no longer change, else "".</summary>
    public string Type(char key)
    {
        if (!IsJamoKey(key))
        {
            // Not a letter key: the open syllable ends and the character passes through.
            return Flush() + key;
        }
        char jamo = JamoOf(key);
        block.Add(jamo);
        if (Render(block) is not null) return "";
        block.RemoveAt(block.Count - 1);

        string done;
        // A vowel after a final takes that final as its own initial: 닭 + ㅏ = 달가.
        if (IsVowel(jamo) && block.Count >= 3 && !IsVowel(block[^1]) && IsVowel(block[1]))
        {
            char moved = block[^1];
            block.RemoveAt(block.Count - 1);
            done = Render(block) ?? "";
            block.Clear();
            block.Add(moved);
        }
        else
        {
            done = Render(block) ?? "";
            block.Clear();
        }
        block.Add(jamo);
        return done;
    }

    /// <summary>Types a string of keys; answers the finished text, the open syllable left open.</summary>
    public string TypeAll(string keys)
    {
        var sb = new StringBuilder();
        foreach (var k in keys) sb.Append(Type(k));
        return sb.ToString();
    }

    /// <summary>Takes back the last jamo of the open syllable; false when none is open (the field deletes a character instead).</summary>
    public bool Backspace()
    {
        if (block.Count == 0) return false;
        block.RemoveAt(block.Count - 1);
        return true;
    }

    /// <summary>Ends the open syllable; answers it.</summary>
    public string Flush()
    {
        var s = Composing;
        block.Clear();
        return s;
    }

    /// <summary>One syllable or lone jamo from keyed jamo; null when they cannot make one.</summary>
    static string? Render(List<char> jamo)
    {
        if (jamo.Count == 0) return "";
        int i = 0;
        char? initial = null;
        if (!IsVowel(jamo[0]))
        {
            initial = jamo[0];
            i = 1;
            if (jamo.Count == 1) return initial.Value.ToString();
        }
        // The vowel, maybe of two keys.
        if (i >= jamo.Count || !IsVowel(jamo[i])) return null;
        char vowel = jamo[i++];
        if (i < jamo.Count && IsVowel(jamo[i]))
        {
            if (!CompoundVowels.TryGetValue((vowel, jamo[i]), out vowel)) return null;
            i++;
        }
        if (initial is null) return i == jamo.Count ? vowel.ToString() : null; // a lone vowel takes no final
        // The final, maybe of two keys.
        int final = 0;
        if (i < jamo.Count)
        {
            char f = jamo[i++];
            if (i < jamo.Count)
            {
                if (IsVowel(jamo[i]) || !CompoundFinals.TryGetValue((f, jamo[i]), out f)) return null;
                i++;
            }
            final = Finals.IndexOf(f);
            if (final <= 0) return null; // ㄸ ㅃ ㅉ never end a syllable
        }
        if (i != jamo.Count) return null;
        int code = 0xAC00 + (Initials.IndexOf(initial.Value) * Medials.Length + Medials.IndexOf(vowel)) * Finals.Length + final;
        return ((char)code).ToString();
    }
}
