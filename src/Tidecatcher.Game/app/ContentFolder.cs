namespace Tidecatcher.Game;

/// <summary>
/// Finds the game's content folder (the data tables under "sheets"): a "content" folder copied next
/// to the program, else the one beside Tidecatcher.slnx in a folder above the program.
/// </summary>
public static class ContentFolder
{
    public const string SolutionFile = "Tidecatcher.slnx";

    public static string? Locate() => Locate(AppContext.BaseDirectory);

    public static string? Locate(string startFolder)
    {
        var beside = Path.Combine(startFolder, "content");
        if (Directory.Exists(Path.Combine(beside, "sheets"))) return Path.GetFullPath(beside);
        for (var dir = new DirectoryInfo(Path.GetFullPath(startFolder)); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, SolutionFile))) continue;
            var content = Path.Combine(dir.FullName, "content");
            return Directory.Exists(content) ? content : null;
        }
        return null;
    }

    /// <summary>The sheets folder of <see cref="Locate()"/>, or null.</summary>
    public static string? LocateSheets()
    {
        var content = Locate();
        if (content is null) return null;
        var sheets = Path.Combine(content, "sheets");
        return Directory.Exists(sheets) ? sheets : null;
    }
}
