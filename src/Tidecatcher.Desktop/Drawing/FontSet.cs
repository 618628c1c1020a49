using System.Diagnostics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Debug = Tidecatcher.Engine.Debug;

namespace Tidecatcher.Desktop;

/// <summary>
/// The game's font: the system's NanumGothic, else the next family of the fallback chain, loaded with
/// glyphs for ASCII, every character of the data tables and the host's own texts.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int BaseSize = 48;

    // Family for fc-match, the file name it must give (fc-match always answers with something), and
    // where Debian's font packages put the file.
    static readonly (string family, string filePrefix, string[] knownPaths)[] Chain =
    [
        ("NanumGothic", "NanumGothic", ["/usr/share/fonts/truetype/nanum/NanumGothic.ttf"]),
        ("NanumBarunGothic", "NanumBarunGothic", ["/usr/share/fonts/truetype/nanum/NanumBarunGothic.ttf"]),
        ("Noto Sans CJK KR", "NotoSansCJK", ["/usr/share/fonts/opentype/noto/NotoSansCJKkr-Regular.otf"]),
        ("DejaVu Sans", "DejaVuSans", ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"]),
    ];

    public Font Font { get; }
    public bool IsDefault { get; }
    public string? FilePath { get; }
    public int GlyphCount => Font.GlyphCount;

    FontSet(Font font, bool isDefault, string? path)
    {
        Font = font;
        IsDefault = isDefault;
        FilePath = path;
    }

    /// <param name="cacheFile">Where the glyph set and the font file found are kept between starts, valid
    /// while <paramref name="inputsStamp"/> (what the texts are made from) stays the same; null to keep nothing.</param>
    public static FontSet Load(string? sheetsFolder, IEnumerable<string> texts, string? cacheFile = null, string? inputsStamp = null)
    {
        var stamp = inputsStamp is null ? null : inputsStamp + "|" + Stamp(sheetsFolder);
        var (codepoints, cachedPath) = stamp is not null && cacheFile is not null ? ReadKept(cacheFile, stamp) : (null, null);
        bool fresh = codepoints is null;
        codepoints ??= CollectCodepoints(sheetsFolder, texts);
        foreach (var (family, prefix, known) in Chain)
        {
            // The file found last time, while it is still there, saves asking fontconfig.
            var path = cachedPath is not null && family == Chain[0].family && Usable(cachedPath, prefix) ? cachedPath : Find(family, prefix, known);
            if (path is not null && (fresh || path != cachedPath) && stamp is not null && cacheFile is not null) Keep(cacheFile, stamp, codepoints, path);
            if (path is null) continue;
            var font = LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (!IsFontValid(font) || font.Texture.Id == 0 || font.Texture.Id == GetFontDefault().Texture.Id) continue;
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            if (family != Chain[0].family) Debug.LogWarning($"Font: NanumGothic not found, using {family} ({path}).");
            return new FontSet(font, false, path);
        }
        Debug.LogWarning("Font: no Korean-capable font found (install fonts-nanum); using raylib's default font.");
        return new FontSet(GetFontDefault(), true, null);
    }

    /// <summary>Names and change times of the sheet texts, which feed the glyph set.</summary>
    static string Stamp(string? sheetsFolder)
    {
        if (sheetsFolder is null || !Directory.Exists(sheetsFolder)) return "-";
        var sb = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(sheetsFolder).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            sb.Append(info.Name).Append(':').Append(info.Length).Append(':').Append(info.LastWriteTimeUtc.Ticks).Append(';');
        }
        return sb.ToString();
    }

    /// <summary>A file stamp for the glyph set's inputs: length and change time, or "-" when it is missing.</summary>
    public static string FileStamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length + ":" + info.LastWriteTimeUtc.Ticks : "-";
    }

    internal static (int[]?, string?) ReadKept(string file, string stamp)
    {
        try
        {
            if (!File.Exists(file)) return (null, null);
            var lines = File.ReadAllLines(file, Encoding.UTF8);
            if (lines.Length != 3 || lines[0] != stamp) return (null, null);
            var points = lines[2].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            return points.Length > 0 ? (points, lines[1]) : (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            return (null, null);
        }
    }

    internal static void Keep(string file, string stamp, int[] codepoints, string fontPath)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(temp, stamp + "\n" + fontPath + "\n" + string.Join(',', codepoints), new UTF8Encoding(false));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Font: the glyph set could not be kept: {e.Message}");
        }
    }

    static string? Find(string family, string prefix, string[] known)
    {
        var matched = FcMatch(family);
        if (matched is not null && Usable(matched, prefix)) return matched;
        foreach (var path in known)
            if (Usable(path, prefix)) return path;
        return null;
    }

    // raylib reads .ttf and .otf; a collection (.ttc) it cannot open.
    static bool Usable(string path, string prefix) =>
        File.Exists(path)
        && Path.GetFileName(path).StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    static string? FcMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            var file = read.Result.Trim();
            return file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>ASCII 32-126, every character of the text files in <paramref name="sheetsFolder"/>, and <paramref name="texts"/>; sorted, no repeats.</summary>
    internal static int[] CollectCodepoints(string? sheetsFolder, IEnumerable<string> texts)
    {
        var set = new HashSet<int>();
        for (int c = 32; c <= 126; c++) set.Add(c);
        if (sheetsFolder is not null && Directory.Exists(sheetsFolder))
        {
            foreach (var file in Directory.EnumerateFiles(sheetsFolder).Order(StringComparer.Ordinal))
            {
                if (!(file.EndsWith(".tsv", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".txt", StringComparison.OrdinalIgnoreCase))) continue;
                try
                {
                    Add(set, File.ReadAllText(file, Encoding.UTF8));
                }
                catch (IOException e)
                {
                    Debug.LogWarning($"Font: could not read {Path.GetFileName(file)} for glyphs: {e.Message}");
                }
            }
        }
        foreach (var t in texts) Add(set, t);
        var all = set.ToArray();
        Array.Sort(all);
        return all;
    }

    static void Add(HashSet<int> set, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int v = rune.Value;
            if (v < 32 || (v >= 0x7F && v < 0xA0) || v == 0xFEFF || v == 0xFFFD) continue;
            set.Add(v);
        }
    }

    public void Dispose()
    {
        if (!IsDefault) UnloadFont(Font);
    }
}
