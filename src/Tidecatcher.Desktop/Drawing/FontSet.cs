using System.Diagnostics;
using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Debug = Tidecatcher.Engine.Debug;

namespace Tidecatcher.Desktop;

/// <summary>
/// The game's font: the system's NanumGothic, else the next family of the fallback chain, loaded with
/// glyphs for ASCII, every character of the data tables and the host's own texts.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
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
            font = Slim(font);
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            if (family != Chain[0].family) Debug.LogWarning($"Font: NanumGothic not found, using {family} ({path}).");
            return new FontSet(font, false, path);
        }
        Debug.LogWarning("Font: no Korean-capable font found (install fonts-nanum); using raylib's default font.");
        return new FontSet(GetFontDefault(), true, null);
    }

    /// <summary>
    /// raylib's atlas holds two bytes a texel (white, coverage) and a copy of every glyph for drawing
    /// text into images. With thousands of Hangul syllables both are large: the atlas is made again
    /// with the coverage alone, shown white through the texture's swizzle, and the glyph copies are
    /// dropped; the few that captions use are made again from the font file when they are needed.
    /// </summary>
    static Font Slim(Font font)
    {
        if (font.Texture.Format != PixelFormat.UncompressedGrayAlpha) return font;
        int w = font.Texture.Width, h = font.Texture.Height;
        var coverage = (byte*)NativeMemory.AllocZeroed((nuint)w * (nuint)h);
        uint id;
        try
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                ref var image = ref font.Glyphs[i].Image;
                var rec = font.Recs[i];
                if (image.Data != null && image.Format == PixelFormat.UncompressedGrayAlpha)
                {
                    var src = (byte*)image.Data;
                    int x0 = (int)rec.X, y0 = (int)rec.Y;
                    for (int y = 0; y < image.Height && y0 + y < h; y++)
                        for (int x = 0; x < image.Width && x0 + x < w; x++)
                            coverage[(long)(y0 + y) * w + x0 + x] = src[((long)y * image.Width + x) * 2 + 1];
                }
                UnloadImage(image);
                image = default;
            }
            // raylib's atlas ends in a 3x3 white square, for drawing shapes from the font's texture.
            for (int y = h - 3; y < h; y++)
                for (int x = w - 3; x < w; x++)
                    if (y >= 0 && x >= 0) coverage[(long)y * w + x] = 255;
            id = Rlgl.LoadTexture(coverage, w, h, PixelFormat.UncompressedGrayscale, 1);
        }
        finally
        {
            NativeMemory.Free(coverage);
        }
        if (id == 0) return font;
        Rlgl.EnableTexture(id);
        int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        glTexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        Rlgl.DisableTexture();
        UnloadTexture(font.Texture);
        font.Texture = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return font;
    }

    const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    [DllImport("libGL.so.1")]
    static extern void glTexParameteriv(int target, int name, int* values);

    /// <summary>
    /// Makes the glyph images that drawing <paramref name="text"/> into an image needs, as raylib made
    /// them: white with the glyph's coverage as alpha.
    /// </summary>
    public void EnsureGlyphImages(string text)
    {
        if (IsDefault || FilePath is null) return;
        var font = Font;
        var missing = new List<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is ' ' or '\t') continue;
            int index = GetGlyphIndex(font, rune.Value);
            if (font.Glyphs[index].Image.Data == null && font.Glyphs[index].Image.Width == 0 && !missing.Contains(font.Glyphs[index].Value)) missing.Add(font.Glyphs[index].Value);
        }
        if (missing.Count == 0) return;
        try
        {
            // Mapped rather than read: only the tables and outlines of these glyphs are touched.
            using var file = MemoryMappedFile.CreateFromFile(FilePath, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            using var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            try
            {
                var points = missing.ToArray();
                GlyphInfo* made;
                fixed (int* p = points) made = LoadFontData(data + view.PointerOffset, (int)new FileInfo(FilePath).Length, BaseSize, p, points.Length, FontType.Default);
                if (made == null) return;
                for (int k = 0; k < points.Length; k++)
                {
                    var g = made[k].Image;
                    int index = GetGlyphIndex(font, made[k].Value);
                    if (g.Data == null || font.Glyphs[index].Image.Data != null) continue;
                    int n = g.Width * g.Height;
                    var rgba = (byte*)MemAlloc((uint)(n * 2));
                    var src = (byte*)g.Data;
                    for (int i = 0; i < n; i++)
                    {
                        rgba[i * 2] = 255;
                        rgba[i * 2 + 1] = src[i];
                    }
                    font.Glyphs[index].Image = new Image { Data = rgba, Width = g.Width, Height = g.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                }
                UnloadFontData(made, points.Length);
            }
            finally
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Font: glyphs for captions could not be made: {e.Message}");
        }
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
