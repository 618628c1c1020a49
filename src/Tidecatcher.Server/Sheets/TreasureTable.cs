using System.Globalization;

namespace Tidecatcher.Server.Sheets;

/// <summary>The rows of the treasure sheet that a purchase draws from.</summary>
public sealed class TreasureTable
{
    public const string SheetKey = "518141691";

    public static readonly TreasureTable Empty = new([]);

    private TreasureTable(IReadOnlyList<TreasureRow> rows) => Rows = rows;

    /// <summary>One entry per distinct index, in sheet order; a repeated index keeps its last row as the game does.</summary>
    public IReadOnlyList<TreasureRow> Rows { get; }

    /// <summary>
    /// Reads the sheet the way the game cuts it: line 0 holds version, column count and row count,
    /// line 1 the column names, then the data rows; a row with fewer cells than the column count is left out.
    /// A cell the game reads as a strict int that is not one makes the game drop the whole download, so
    /// it fails the publication here too.
    /// </summary>
    public static TreasureTable Parse(string text)
    {
        string[] lines = text.Split('\n');
        if (lines.Length < 3)
        {
            return Empty;
        }
        string[] header = lines[0].Split('\t');
        if (header.Length < 3 || !TryStrictInt(header[0], out _))
        {
            throw new FormatException("treasure sheet: header line needs a numeric version, a column count and a row count");
        }
        if (!TryStrictInt(header[1], out int columns) || !TryStrictInt(header[2], out int rowCount))
        {
            return Empty;
        }
        var byIndex = new Dictionary<int, int>();
        var order = new List<int>();
        for (int i = 2; i < rowCount + 2 && i < lines.Length; i++)
        {
            string[] cells = lines[i].Split('\t');
            if (cells.Length < columns)
            {
                continue;
            }
            if (columns < 2 || !TryStrictInt(cells[0], out int index) || !TryStrictInt(cells[1], out int mainIndex))
            {
                throw new FormatException($"treasure sheet line {i + 1}: index and main_index must be integers");
            }
            if (!byIndex.ContainsKey(index))
            {
                order.Add(index);
            }
            byIndex[index] = mainIndex;
        }
        return new TreasureTable(order.Select(index => new TreasureRow(index, byIndex[index])).ToArray());
    }

    private static bool TryStrictInt(string cell, out int value) =>
        int.TryParse(cell, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);
}

/// <summary>A treasure level row: its own index and the family it belongs to.</summary>
public readonly record struct TreasureRow(int Index, int MainIndex);
