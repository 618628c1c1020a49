using Debug = Tidecatcher.Engine.Debug;

namespace Tidecatcher.Desktop;

/// <summary>Cache folders named after the build of the code that fills them: a new build starts afresh.</summary>
internal static class BuildCache
{
    /// <summary>A short name of the build of <paramref name="maker"/>'s assembly.</summary>
    public static string VersionOf(Type maker) => maker.Assembly.ManifestModule.ModuleVersionId.ToString("N")[..16];

    /// <summary>
    /// The folder "{kind}-{version}" under <paramref name="cacheRoot"/>, made when missing; the folders of
    /// earlier builds of that kind are never read again and are removed. Null, said once, when it cannot be used.
    /// </summary>
    public static string? Folder(string cacheRoot, string kind, string version, string what)
    {
        var folder = Path.Combine(cacheRoot, kind + "-" + version);
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var old in Directory.EnumerateDirectories(cacheRoot, kind + "-*"))
                if (!string.Equals(Path.GetFullPath(old), Path.GetFullPath(folder), StringComparison.Ordinal))
                    Directory.Delete(old, recursive: true);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{what} cache folder {folder} cannot be used: {e.Message}");
            return null;
        }
    }
}
