using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Tidecatcher.Engine;
using Debug = Tidecatcher.Engine.Debug;

namespace Tidecatcher.Desktop;

/// <summary>
/// Ready-to-upload pixels of sprites: painted (and edge-bled) once, then kept on disk under the
/// sprite's key in a folder named after the painting code's build, so a later start reads them back
/// instead of painting. Painting and reading run in parallel over the processors.
/// </summary>
internal sealed class PaintedPixels
{
    /// <summary>Pixels packed R, G, B, A (R in the low byte), row 0 at the top.</summary>
    public readonly record struct Rgba(uint[] Pixels, int Width, int Height);

    /// <summary>The painting code's build: a new build paints afresh.</summary>
    static readonly string Version = BuildCache.VersionOf(typeof(Tidecatcher.Game.ArtLibrary));
    const uint Magic = 0x31505854; // "TXP1"

    readonly string? folder;
    long paintedArea;

    /// <summary>Pixels painted so far (not read back from the disk).</summary>
    public long PaintedArea => Interlocked.Read(ref paintedArea);

    /// <param name="cacheRoot">Folder that holds the kept pixels; null keeps nothing on disk.</param>
    public PaintedPixels(string? cacheRoot)
    {
        if (cacheRoot is null) return;
        folder = BuildCache.Folder(cacheRoot, "sprites", Version, "Sprite");
    }

    /// <summary>The pixels of each sprite (null where it has no painter or painting failed), made in parallel.</summary>
    public Rgba?[] Make(IReadOnlyList<Sprite> sprites) => Make(sprites, static (_, px) => px);

    /// <summary>
    /// As <see cref="Make(IReadOnlyList{Sprite})"/>, each sprite's pixels then handed to <paramref name="then"/>
    /// (with the sprite's index) on the same worker.
    /// </summary>
    public T[] Make<T>(IReadOnlyList<Sprite> sprites, Func<int, Rgba?, T> then)
    {
        var result = new T[sprites.Count];
        // Enough pool threads from the start: the pool would otherwise add them one by one.
        ThreadPool.GetMinThreads(out int workers, out int io);
        if (workers < Environment.ProcessorCount) ThreadPool.SetMinThreads(Environment.ProcessorCount, io);
        Parallel.For(0, sprites.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i => result[i] = then(i, Make(sprites[i])));
        return result;
    }

    /// <summary>The sprite's pixels, row 0 at the top, from the disk or painted now.</summary>
    public Rgba? Make(Sprite sprite)
    {
        if (sprite.Painter is null) return null;
        var file = FileOf(sprite);
        if (file is not null && Read(file, sprite.Width, sprite.Height) is { } kept) return new Rgba(kept, sprite.Width, sprite.Height);
        PixelBuffer? painted;
        try
        {
            // The painter is called directly, so the sprite does not hold on to its pixels.
            painted = sprite.Painter();
        }
        catch (Exception e)
        {
            Debug.LogError($"Painting sprite '{sprite.Name}' failed: {e.Message}");
            return null;
        }
        if (painted is null) return null;
        Interlocked.Add(ref paintedArea, (long)painted.Width * painted.Height);
        var rgba = TextureCache.Bleed(painted);
        // Only pictures of the size their sprite gives are kept: that size is how they are read back.
        if (file is not null && painted.Width == sprite.Width && painted.Height == sprite.Height) Write(file, rgba, painted.Width, painted.Height);
        return new Rgba(rgba, painted.Width, painted.Height);
    }

    string? FileOf(Sprite sprite)
    {
        if (folder is null || string.IsNullOrEmpty(sprite.Key)) return null;
        var name = new System.Text.StringBuilder(sprite.Key.Length + 16);
        foreach (var c in sprite.Key) name.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '~');
        name.Append('.').Append(sprite.Width).Append('x').Append(sprite.Height).Append(".px");
        return Path.Combine(folder, name.ToString());
    }

    static uint[]? Read(string file, int width, int height)
    {
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[12];
            if (f.Length != 12 + (long)width * height * 4 || f.Read(header) != 12) return null;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic
                || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != width
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != height) return null;
            var pixels = GC.AllocateUninitializedArray<uint>(width * height);
            f.ReadExactly(MemoryMarshal.AsBytes(pixels.AsSpan()));
            return pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void Write(string file, uint[] pixels, int width, int height)
    {
        // Written aside and renamed, so a reader never sees half a file.
        var temp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[12];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], width);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], height);
                f.Write(header);
                f.Write(MemoryMarshal.AsBytes(pixels.AsSpan()));
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Sprite cache: {Path.GetFileName(file)} could not be written: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
