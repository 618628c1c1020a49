namespace Tidecatcher.Game;

/// <summary>The escaped form in which the server sends a sheet: line ends as the four characters \r\n, tabs as \t.</summary>
public static class SheetText
{
    public static string Escape(string sheet) =>
        sheet.Replace("\n", "\\r\\n").Replace("\t", "\\t");

    /// <summary>A lone backslash-n stays as it is; only the string records turn it into a line feed.</summary>
    public static string Unescape(string escaped) =>
        escaped.Replace("\\r\\n", "\r\n").Replace("\\t", "\t");

    /// <summary>Lines at every line feed; a carriage return stays at the end of its line.</summary>
    public static string[] Lines(string text) => text.Split('\n');

    public static string[] Cells(string line) => line.Split('\t');
}
