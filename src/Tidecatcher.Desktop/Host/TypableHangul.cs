using System.Text;

namespace Tidecatcher.Desktop;

/// <summary>
/// What a player can type in Hangul besides the game's own words: the lone jamo a syllable starts
/// as, and the 2,350 syllables of the KS X 1001 set, which hold the everyday words and names.
/// The font gets these glyphs so a typed letter or nickname shows.
/// </summary>
internal static class TypableHangul
{
    public static string Text { get; } = Build();

    static string Build()
    {
        var sb = new StringBuilder();
        for (char c = 'ㄱ'; c <= 'ㅣ'; c++) sb.Append(c);
        // KS X 1001 puts its syllables at rows 0xB0-0xC8, cells 0xA1-0xFE of EUC-KR, in Unicode order.
        var euckr = CodePagesEncodingProvider.Instance.GetEncoding(949) ?? throw new InvalidOperationException("No EUC-KR encoding.");
        var bytes = new List<byte>();
        for (int row = 0xB0; row <= 0xC8; row++)
            for (int cell = 0xA1; cell <= 0xFE; cell++)
            {
                bytes.Add((byte)row);
                bytes.Add((byte)cell);
            }
        sb.Append(euckr.GetString(bytes.ToArray()));
        return sb.ToString();
    }
}
