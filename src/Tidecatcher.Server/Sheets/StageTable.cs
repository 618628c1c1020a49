using System.Globalization;

namespace Tidecatcher.Server.Sheets;

/// <summary>The stages of the content: which stage records exist and how far each chapter goes.</summary>
public sealed class StageTable
{
    public const string SheetKey = "511990508";

    // Cells of a stage row: its record index, then (after is_active, open_condition, money) chapter and stage.
    private const int IndexCell = 0, ChapterCell = 4, StageCell = 5;

    private readonly HashSet<int> indexes;
    private readonly Dictionary<int, int> lastStageOfChapter;

    private StageTable(HashSet<int> indexes, Dictionary<int, int> lastStageOfChapter)
    {
        this.indexes = indexes;
        this.lastStageOfChapter = lastStageOfChapter;
    }

    public bool HasStage(int index) => indexes.Contains(index);

    /// <summary>The highest stage number of the chapter, or 0 when the content has no such chapter.</summary>
    public int LastStageOf(int chapter) => lastStageOfChapter.GetValueOrDefault(chapter);

    /// <summary>Same cut as the game's: header line, column names, then as many rows as announced.</summary>
    public static StageTable Parse(string text)
    {
        string[] lines = text.Split('\n');
        var indexes = new HashSet<int>();
        var chapters = new Dictionary<int, int>();
        string[] header = lines[0].Split('\t');
        int rowCount = header.Length >= 3 && TryInt(header[2], out int announced) ? announced : 0;
        for (int i = 2; i < (long)rowCount + 2 && i < lines.Length; i++)
        {
            string[] cells = lines[i].Split('\t');
            if (cells.Length <= StageCell || !TryInt(cells[IndexCell], out int index)
                || !TryInt(cells[ChapterCell], out int chapter) || !TryInt(cells[StageCell], out int stage))
            {
                continue;
            }
            indexes.Add(index);
            chapters[chapter] = Math.Max(stage, chapters.GetValueOrDefault(chapter));
        }
        return new StageTable(indexes, chapters);
    }

    private static bool TryInt(string cell, out int value) =>
        int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
