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

    /// <summary>Why raylib's default font stands in; null when it does not.</summary>
    public string? Fallback { get; }

    /// <summary>Whether it stands in because no font of the chain could be read, rather than because one read could not be put on the GPU.</summary>
    public bool NoFontFile { get; }

    FontSet(Font font, string? path)
    {
        Font = font;
        FilePath = path;
    }

    FontSet(string fallback, bool noFontFile)
    {
        Font = GetFontDefault();
        IsDefault = true;
        Fallback = fallback;
        NoFontFile = noFontFile;
    }

    static FontSet Default(string why, bool noFontFile)
    {
        Debug.LogWarning($"Font: {why}; using raylib's default font.");
        return new FontSet(why, noFontFile);
    }

    /// <param name="cacheFile">Where the glyph set and the font file found are kept between starts, valid
    /// while <paramref name="inputsStamp"/> (what the texts are made from) stays the same; null to keep nothing.</param>
    public static FontSet Load(string? sheetsFolder, IEnumerable<string> texts, string? cacheFile = null, string? inputsStamp = null) =>
        Upload(Pack(Glyphs(sheetsFolder, texts, cacheFile, inputsStamp)));

    /// <summary>The characters to load, and the font file found for them last time.</summary>
    internal sealed record GlyphSet(int[] Codepoints, string? KeptPath, string? Stamp, string? CacheFile)
    {
        /// <summary>Whether the set was collected now rather than read back.</summary>
        public bool Fresh { get; init; }
    }

    /// <summary>
    /// The glyph set: read back while <paramref name="inputsStamp"/> holds, else collected from the sheets
    /// and <paramref name="texts"/> (only then enumerated).
    /// </summary>
    public static GlyphSet Glyphs(string? sheetsFolder, IEnumerable<string> texts, string? cacheFile = null, string? inputsStamp = null)
    {
        var stamp = inputsStamp is null || cacheFile is null ? null : inputsStamp + "|" + Stamp(sheetsFolder);
        var (codepoints, keptPath) = stamp is not null ? ReadKept(cacheFile!, stamp) : (null, null);
        return codepoints is not null
            ? new GlyphSet(codepoints, keptPath, stamp, cacheFile)
            : new GlyphSet(CollectCodepoints(sheetsFolder, texts), null, stamp, cacheFile) { Fresh = true };
    }

    /// <summary>
    /// The glyphs rasterised and packed into an atlas of coverage, not yet on the GPU: the slow half of
    /// loading, which needs no window and runs on any thread. Null when no font of the chain can be read.
    /// </summary>
    public static Packed? Pack(GlyphSet glyphs)
    {
        var (codepoints, cachedPath, stamp, cacheFile) = glyphs;
        foreach (var (family, prefix, known) in Chain)
        {
            // The file found last time, while it is still there, saves asking fontconfig.
            var path = cachedPath is not null && family == Chain[0].family && Usable(cachedPath, prefix) ? cachedPath : Find(family, prefix, known);
            if (path is not null && (glyphs.Fresh || path != cachedPath) && stamp is not null && cacheFile is not null) Keep(cacheFile, stamp, codepoints, path);
            if (path is null || Atlas(path, codepoints, cacheFile) is not { } packed) continue;
            if (family != Chain[0].family) Debug.LogWarning($"Font: NanumGothic not found, using {family} ({path}).");
            return packed;
        }
        return null;
    }

    /// <summary>
    /// Puts a packed font on the GPU (on the window's thread); raylib's default font without one, or
    /// when it cannot be put there, saying which.
    /// </summary>
    public static FontSet Upload(Packed? packed)
    {
        if (packed is null) return Default("no Korean-capable font could be read (install fonts-nanum)", noFontFile: true);
        var font = packed.Take();
        // Without a window there is no GL context, and before the first one raylib's GL entry points are not even loaded.
        bool window = IsWindowReady();
        uint id = window ? Rlgl.LoadTexture(packed.Coverage, packed.Width, packed.Height, PixelFormat.UncompressedGrayscale, 1) : 0;
        packed.Dispose();
        if (id == 0)
        {
            Free(font);
            return Default(window
                ? $"GL gave no texture for the {packed.Width}x{packed.Height} atlas of {packed.FilePath}"
                : $"no window is open to put the atlas of {packed.FilePath} on the GPU", noFontFile: false);
        }
        // Sampled as white with the coverage as alpha, as raylib's two-byte atlas is.
        Rlgl.EnableTexture(id);
        int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        glTexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        Rlgl.DisableTexture();
        font.Texture = new Texture2D { Id = id, Width = packed.Width, Height = packed.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontSet(font, packed.FilePath);
    }

    /// <summary>
    /// A font as raylib's LoadFontEx makes it, less its two copies of every glyph: the atlas holds only
    /// the coverage (shown white through the texture's swizzle), and the glyph images, which only
    /// captions drawn into pictures need, are made again from the font file when they are needed.
    /// </summary>
    internal sealed class Packed(Font font, byte* coverage, int width, int height, string path) : IDisposable
    {
        Font font = font;
        bool taken;
        public byte* Coverage { get; private set; } = coverage;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public string FilePath { get; } = path;

        /// <summary>The glyph table and rectangles, still owned here.</summary>
        public Font Peek() => font;

        /// <summary>The glyph table and rectangles, which the caller now owns.</summary>
        public Font Take()
        {
            taken = true;
            return font;
        }

        public void Dispose()
        {
            if (Coverage != null) NativeMemory.Free(Coverage);
            Coverage = null;
            if (taken) return;
            taken = true;
            Free(font);
        }
    }

    /// <summary>The packed font read back from the last start, else rasterised now and kept beside the glyph set.</summary>
    static Packed? Atlas(string path, int[] codepoints, string? glyphFile)
    {
        var file = glyphFile is null ? null : Path.Combine(Path.GetDirectoryName(glyphFile)!, AtlasFileName);
        string? key = null;
        if (file is not null)
        {
            var info = new FileInfo(path);
            // What the atlas is made from: the font file, the size, and raylib's and this code's builds.
            key = string.Join('|', path, info.Length, info.LastWriteTimeUtc.Ticks, BaseSize, GlyphPadding,
                BuildCache.VersionOf(typeof(Raylib)), BuildCache.VersionOf(typeof(FontSet)));
            if (ReadAtlas(file, key, codepoints, path) is { } kept) return kept;
        }
        var packed = Rasterise(path, codepoints);
        if (packed is not null && file is not null) WriteAtlas(file, key!, codepoints, packed);
        return packed;
    }

    internal const string AtlasFileName = "font-atlas.bin";
    const uint AtlasMagic = 0x31414354; // "TCA1"

    internal static Packed? ReadAtlas(string file, string key, int[] codepoints, string fontPath)
    {
        byte* coverage = null;
        GlyphInfo* glyphs = null;
        Rectangle* recs = null;
        try
        {
            if (!File.Exists(file)) return null;
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            using var r = new BinaryReader(f, Encoding.UTF8);
            if (r.ReadUInt32() != AtlasMagic || r.ReadString() != key) return null;
            int n = r.ReadInt32();
            if (n != codepoints.Length) return null;
            for (int i = 0; i < n; i++)
                if (r.ReadInt32() != codepoints[i]) return null;
            int w = r.ReadInt32(), h = r.ReadInt32();
            if (w <= 0 || h <= 0 || f.Length != f.Position + (long)n * 32 + (long)w * h) return null;
            glyphs = (GlyphInfo*)MemAlloc((uint)(n * sizeof(GlyphInfo)));
            recs = (Rectangle*)MemAlloc((uint)(n * sizeof(Rectangle)));
            for (int i = 0; i < n; i++)
            {
                glyphs[i] = new GlyphInfo { Value = r.ReadInt32(), OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32() };
                recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            coverage = (byte*)NativeMemory.Alloc((nuint)w * (nuint)h);
            f.ReadExactly(new Span<byte>(coverage, w * h));
            var font = new Font { BaseSize = BaseSize, GlyphCount = n, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
            var packed = new Packed(font, coverage, w, h, fontPath);
            glyphs = null;
            recs = null;
            coverage = null;
            return packed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            // Whatever a damaged file left half made.
            if (glyphs != null) MemFree(glyphs);
            if (recs != null) MemFree(recs);
            if (coverage != null) NativeMemory.Free(coverage);
        }
    }

    internal static void WriteAtlas(string file, string key, int[] codepoints, Packed packed)
    {
        // Written aside and renamed, so a reader never sees half a file.
        var temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var font = packed.Peek();
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var w = new BinaryWriter(f, Encoding.UTF8))
            {
                w.Write(AtlasMagic);
                w.Write(key);
                w.Write(codepoints.Length);
                foreach (var c in codepoints) w.Write(c);
                w.Write(packed.Width);
                w.Write(packed.Height);
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    var g = font.Glyphs[i];
                    var rec = font.Recs[i];
                    w.Write(g.Value);
                    w.Write(g.OffsetX);
                    w.Write(g.OffsetY);
                    w.Write(g.AdvanceX);
                    w.Write(rec.X);
                    w.Write(rec.Y);
                    w.Write(rec.Width);
                    w.Write(rec.Height);
                }
                w.Write(new ReadOnlySpan<byte>(packed.Coverage, packed.Width * packed.Height));
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Font: the atlas could not be kept: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>LoadFontEx's glyphs and packing, with raylib's padding, done off the GPU.</summary>
    static Packed? Rasterise(string path, int[] codepoints)
    {
        try
        {
            using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            using var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            GlyphInfo* glyphs;
            try
            {
                fixed (int* p = codepoints) glyphs = LoadFontData(data + view.PointerOffset, (int)new FileInfo(path).Length, BaseSize, p, codepoints.Length, FontType.Default);
            }
            finally
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
            }
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
            var font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
            for (int i = 0; i < codepoints.Length; i++)
            {
                UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            if (atlas.Data == null || recs == null || atlas.Format is not (PixelFormat.UncompressedGrayAlpha or PixelFormat.UncompressedGrayscale))
            {
                UnloadImage(atlas);
                Free(font);
                return null;
            }
            int w = atlas.Width, h = atlas.Height;
            long n = (long)w * h;
            var coverage = (byte*)NativeMemory.Alloc((nuint)n);
            var src = (byte*)atlas.Data;
            if (atlas.Format == PixelFormat.UncompressedGrayscale) Buffer.MemoryCopy(src, coverage, n, n);
            else
                for (long i = 0; i < n; i++) coverage[i] = src[i * 2 + 1];
            UnloadImage(atlas);
            return new Packed(font, coverage, w, h, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Font: {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Frees a font's glyph table and rectangles; unlike UnloadFont it needs no GL, so it runs on any thread.</summary>
    static void Free(Font font)
    {
        if (font.Glyphs != null) UnloadFontData(font.Glyphs, font.GlyphCount);
        if (font.Recs != null) MemFree(font.Recs);
    }

    /// <summary>raylib's padding around each glyph of a TrueType atlas.</summary>
    const int GlyphPadding = 4;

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
