using System.Text;
using System.Text.RegularExpressions;

namespace Tidecatcher.Server.Sheets;

/// <summary>The folder of sheet files, one "{sheetKey}.tsv" per sheet.</summary>
public sealed partial class SheetFolder(string? path)
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public string? Path { get; } = path;

    /// <summary>
    /// The setting Content:SheetsPath, else the first content/sheets found walking up from the content
    /// root or from the app's own folder (which covers both "dotnet run" and a built dll).
    /// </summary>
    public static SheetFolder Locate(IConfiguration configuration, string contentRoot)
    {
        string? configured = configuration["Content:SheetsPath"];
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return new SheetFolder(System.IO.Path.GetFullPath(configured, contentRoot));
        }
        foreach (string start in new[] { contentRoot, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = System.IO.Path.Combine(dir.FullName, "content", "sheets");
                if (Directory.Exists(candidate))
                {
                    return new SheetFolder(candidate);
                }
            }
        }
        return new SheetFolder(null);
    }

    /// <summary>Names, sizes and write times of the sheet files: cheap to take on every data request.</summary>
    public string Fingerprint()
    {
        if (Path is null || !Directory.Exists(Path))
        {
            return "missing";
        }
        var entries = new DirectoryInfo(Path).EnumerateFiles("*.tsv")
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => $"{f.Name}:{f.Length}:{f.LastWriteTimeUtc.Ticks}");
        return string.Join('|', entries);
    }

    /// <summary>Reads every sheet, retrying when a file changed while it was being read.</summary>
    public (string Fingerprint, IReadOnlyList<(string Key, string Text)> Sheets, IReadOnlyList<string> Skipped) Read()
    {
        if (Path is null)
        {
            throw new SheetProblemException("no content/sheets folder found; set Content:SheetsPath");
        }
        if (!Directory.Exists(Path))
        {
            throw new SheetProblemException($"sheet folder {Path} does not exist");
        }
        for (int attempt = 0; ; attempt++)
        {
            string before = Fingerprint();
            var sheets = new List<(string, string)>();
            var skipped = new List<string>();
            foreach (var file in new DirectoryInfo(Path).EnumerateFiles("*.tsv").OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                string key = System.IO.Path.GetFileNameWithoutExtension(file.Name);
                if (!SheetKey().IsMatch(key))
                {
                    skipped.Add(file.Name);
                    continue;
                }
                sheets.Add((key, Decode(file)));
            }
            string after = Fingerprint();
            if (before == after || attempt == 2)
            {
                return (after, sheets, skipped);
            }
        }
    }

    private static string Decode(FileInfo file)
    {
        byte[] bytes = File.ReadAllBytes(file.FullName);
        ReadOnlySpan<byte> content = bytes;
        // A BOM is no part of the text; sent on, it would spoil the sheet's version cell.
        if (content.StartsWith("\uFEFF"u8))
        {
            content = content[3..];
        }
        try
        {
            return StrictUtf8.GetString(content);
        }
        catch (DecoderFallbackException e)
        {
            throw new SheetProblemException($"sheet {file.Name} is not valid UTF-8", e);
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex SheetKey();
}
