using System.Text;

namespace Tidecatcher.Server.Sheets;

/// <summary>
/// The escaped form of a sheet text inside the data download. The game turns every four-character
/// sequence \r\n back into CR LF and then every \t into a tab, so a file line end becomes \r\n and a tab
/// becomes \t; every other character goes through as it is.
/// </summary>
public static class SheetText
{
    public static string Escape(string text)
    {
        var escaped = new StringBuilder(text.Length + text.Length / 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\n':
                    escaped.Append(@"\r\n");
                    break;
                case '\t':
                    escaped.Append(@"\t");
                    break;
                default:
                    escaped.Append(c);
                    break;
            }
        }
        return escaped.ToString();
    }

    /// <summary>
    /// Why the game would not get this text back exactly, or null when it would. The game's unescape
    /// cannot tell a cell's own \t or \r\n from the escapes, and a CR in the file would come out as an
    /// extra character at the end of a cell.
    /// </summary>
    public static string? Problem(string text)
    {
        int line = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                line++;
            }
            else if (c == '\r')
            {
                return $"line {line} has a carriage return (save the file with LF line ends)";
            }
            else if (c == '\\' && i + 1 < text.Length && text[i + 1] == 't')
            {
                return $@"line {line} holds the characters \t, which the game would read as a tab";
            }
            else if (c == '\\' && string.CompareOrdinal(text, i, @"\r\n", 0, 4) == 0)
            {
                return $@"line {line} holds the characters \r\n, which the game would read as a line break";
            }
        }
        return null;
    }
}
