using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Builds the packaged copy of the tables from the sheet files, through the same steps a download
/// takes, so the copy equals what the server would deliver.
/// </summary>
public static class DataPackager
{
    public const string SheetExtension = ".tsv";

    /// <summary>
    /// Applies every "{sheetKey}.tsv" of the folder in key order and writes the JSON image. Returns
    /// the error lines the sheet checks logged (rows or sheets left out); a format error throws
    /// <see cref="DataFormatException"/> and writes nothing.
    /// </summary>
    public static IReadOnlyList<string> Pack(string sheetsFolder, string outputFile)
    {
        using var log = new LogCapture();
        var json = Build(sheetsFolder);
        var dir = Path.GetDirectoryName(Path.GetFullPath(outputFile));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(outputFile, json, Data.Utf8NoBom);
        return log.Lines(LogLevel.Error).ToList();
    }

    /// <summary>The JSON image that the sheets of the folder make.</summary>
    public static string Build(string sheetsFolder)
    {
        var manager = new GameDataManager();
        var files = Directory.GetFiles(sheetsFolder, "*" + SheetExtension)
            .Select(f => (key: Path.GetFileNameWithoutExtension(f), file: f))
            .OrderBy(s => s.key, StringComparer.Ordinal);
        foreach (var (key, file) in files)
            manager.ApplySheet(key, SheetText.Escape(File.ReadAllText(file, Data.Utf8NoBom)));
        return manager.gameData.ToJson();
    }
}
