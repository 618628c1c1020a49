using System.Text;

namespace Tidecatcher.Server.Tests;

/// <summary>A temp folder holding one test's database file and its own fixture sheets.</summary>
public sealed class Workspace : IDisposable
{
    private int writes;

    public Workspace()
    {
        Root = Directory.CreateTempSubdirectory("tidecatcher-server-").FullName;
        SheetsDir = Path.Combine(Root, "sheets");
        Directory.CreateDirectory(SheetsDir);
    }

    public string Root { get; }

    public string SheetsDir { get; }

    public string DatabaseFile => Path.Combine(Root, "server.db");

    /// <summary>Writes a sheet file as the content folder holds it: UTF-8 without BOM, text as given.</summary>
    public void WriteSheet(string key, string text) => WriteSheetBytes(key, new UTF8Encoding(false).GetBytes(text));

    public void WriteSheetBytes(string key, byte[] bytes)
    {
        string path = SheetPath(key);
        File.WriteAllBytes(path, bytes);
        // Each write gets a write time of its own, so a change is seen even within one clock tick.
        File.SetLastWriteTimeUtc(path, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(++writes));
    }

    public string SheetPath(string key) => Path.Combine(SheetsDir, key + ".tsv");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still hold the folder for a moment; the temp folder gets cleaned anyway.
        }
    }
}

/// <summary>Small sheets in the real format: header (version, columns, rows), column names, rows.</summary>
public static class FixtureSheets
{
    public const string TreasureKey = "518141691";

    // Rows 101, 102 (family 1) and 201 (family 2) are drawable; 300 has too few cells and 400 lies
    // beyond the announced row count, so the game never loads them and a purchase must never draw them.
    public const string Treasures =
        "3\t12\t4\n" +
        TreasureColumns + "\n" +
        "101\t1\t102\t낚싯대\trod\t1\t1\t0.5\t0\t0\t2\t300\n" +
        "102\t1\t0\t낚싯대\trod\t2\t1\t1\t0\t0\t0\t0\n" +
        "300\t3\n" +
        "201\t2\t0\t그물\tnet\t1\t2\t1.5\t0\t0\t0\t0\n" +
        "400\t4\t0\t닻\tanchor\t1\t3\t1\t0\t0\t0\t0\n";

    public const string TreasureColumns =
        "index\tmain_index\tnext_index\tname\timage_name\tlevel_info\ttreasure_type\ttype_value\ttype_value_2\ttype_value_3\tlevelup_step\tlevelup_money";

    public static readonly int[] DrawableTreasures = [101, 102, 201];

    public const string StringKey = "1386366583";

    public const string Strings =
        "7\t4\t2\n" +
        "index\tmemo\tkor\teng\n" +
        "1\tyes\t예\tYes\n" +
        "52\tmail\t보냈습니다\\n고마워요\tSent\\nThank you\n";

    public const string StageKey = "511990508";

    // Chapters 1 and 2 with three stages each (records 1-3 and 11-13); record 99 lies beyond the
    // announced row count, so the content holds no chapter 9.
    public const string Stages =
        "1\t6\t6\n" +
        "index\tis_active\topen_condition\tmoney\tchapter\tstage\n" +
        "1\t1\t0\t0\t1\t1\n2\t1\t0\t0\t1\t2\n3\t1\t0\t0\t1\t3\n" +
        "11\t1\t0\t0\t2\t1\n12\t1\t0\t0\t2\t2\n13\t1\t0\t0\t2\t3\n" +
        "99\t1\t0\t0\t9\t9\n";

    public static void WriteDefaults(Workspace workspace)
    {
        workspace.WriteSheet(TreasureKey, Treasures);
        workspace.WriteSheet(StringKey, Strings);
    }

    /// <summary>The game's unescape: four-character \r\n to CR LF first, then \t to a tab.</summary>
    public static string GameUnescape(string escaped) => escaped.Replace(@"\r\n", "\r\n").Replace(@"\t", "\t");
}
