using System.Globalization;

namespace Tidecatcher.Server.Sheets;

/// <summary>The rows of the treasure sheet that a purchase draws from.</summary>
public sealed class TreasureTable
{
    public const string SheetKey = "518141691";

    public static readonly TreasureTable Empty = new([]);

    // Cells of a treasure row that the game reads as numbers; 3 and 4 are text, 12 and 13 optional text.
    private static readonly int[] IntCells = [0, 1, 2, 5, 6, 10, 11];
    private static readonly int[] DecimalCells = [7, 8, 9];
    private const int CellsRead = 12;

    private TreasureTable(IReadOnlyList<TreasureRow> rows) => Rows = rows;

    /// <summary>One entry per distinct index, in sheet order; a repeated index keeps its last row as the game does.</summary>
    public IReadOnlyList<TreasureRow> Rows { get; }

    /// <summary>
    /// Reads the sheet the way the game cuts it, so a purchase only ever names a row the game holds:
    /// line 0 holds version, column count and row count, line 1 the column names, then the data rows.
    /// A sheet the game skips (too few lines, counts that are no numbers, a first data row shorter than
    /// the column count) gives no rows; a row shorter than the column count is left out. A cell the game
    /// cannot read makes it drop the whole download, so that fails the publication here too.
    /// </summary>
    public static TreasureTable Parse(string text)
    {
        string[] lines = text.Split('\n');
        if (lines.Length < 3)
        {
            return Empty;
        }
        string[] header = lines[0].Split('\t');
        if (header.Length < 3 || !TryInt(header[0], out _))
        {
            throw new FormatException("treasure sheet: header line needs a numeric version, a column count and a row count");
        }
        if (!TryInt(header[1], out int columns) || !TryInt(header[2], out int rowCount) || columns < 0)
        {
            return Empty;
        }
        if (lines[2].Split('\t').Length < columns)
        {
            return Empty;
        }
        var byIndex = new Dictionary<int, int>();
        var order = new List<int>();
        for (int i = 2; i < (long)rowCount + 2 && i < lines.Length; i++)
        {
            string[] cells = lines[i].Split('\t');
            if (cells.Length < columns)
            {
                continue;
            }
            // The game keeps only the first column-count cells of a row.
            if (columns < CellsRead)
            {
                throw new FormatException($"treasure sheet line {i + 1}: a row needs {CellsRead} cells, the sheet keeps {columns}");
            }
            foreach (int cell in IntCells)
            {
                if (!TryInt(cells[cell], out _))
                {
                    throw new FormatException($"treasure sheet line {i + 1}: cell {cell} must be an integer");
                }
            }
            foreach (int cell in DecimalCells)
            {
                if (!TryDecimal(cells[cell]))
                {
                    throw new FormatException($"treasure sheet line {i + 1}: cell {cell} must be a number");
                }
            }
            TryInt(cells[0], out int index);
            TryInt(cells[1], out int mainIndex);
            if (!byIndex.ContainsKey(index))
            {
                order.Add(index);
            }
            byIndex[index] = mainIndex;
        }
        return new TreasureTable(order.Select(index => new TreasureRow(index, byIndex[index])).ToArray());
    }

    // The game's own cell rules: invariant digits, surrounding white space allowed.
    private static bool TryInt(string cell, out int value) =>
        int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryDecimal(string cell) =>
        float.TryParse(cell, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float value)
        && float.IsFinite(value);
}

/// <summary>A treasure level row: its own index and the family it belongs to.</summary>
public readonly record struct TreasureRow(int Index, int MainIndex);
