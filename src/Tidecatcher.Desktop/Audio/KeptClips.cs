using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Tidecatcher.Engine;
using Tidecatcher.Game;
using Debug = Tidecatcher.Engine.Debug;

namespace Tidecatcher.Desktop;

/// <summary>
/// The game's synthesised clips kept on disk, in a folder named after the synthesising code's build:
/// a later start reads a clip back instead of rendering it again (the music takes a fifth of a second).
/// A clip is read or rendered only when its samples are first asked for. Put in front of the game's own clip maker as a resource provider.
/// </summary>
internal sealed class KeptClips
{
    static readonly string Version = BuildCache.VersionOf(typeof(AudioLibrary));
    const uint Magic = 0x31434B54; // "TKC1"

    readonly string? folder;
    readonly HashSet<string> paths = new(AudioLibrary.Paths, StringComparer.Ordinal);

    public KeptClips(string cacheRoot)
    {
        folder = BuildCache.Folder(cacheRoot, "clips", Version, "Clip");
    }

    /// <summary>The provider: a kept or freshly made clip for a game clip path, null for anything else.</summary>
    public object? Provide(string path, Type kind)
    {
        if (folder is null || !kind.IsAssignableFrom(typeof(AudioClip)) || !paths.Contains(path)) return null;
        var file = Path.Combine(folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(path)))[..32] + ".clip");
        // Nothing is read or rendered until a device wants the samples: a silent run only needs the length.
        AudioClip? clip = null;
        clip = AudioLibrary.Deferred(path, () =>
        {
            if (Read(file) is { } kept && kept.Frequency == clip!.Frequency && kept.Channels == clip.Channels
                && kept.Samples.Length == clip.SampleFrames * clip.Channels)
                return kept.Samples;
            var made = AudioLibrary.Synthesize(path)!;
            Write(file, made);
            return made.Samples;
        });
        return clip;
    }

    internal static AudioClip? Read(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[20];
            if (f.Read(header) != 20 || BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) return null;
            int frequency = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            int channels = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            int nameLength = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
            if (frequency <= 0 || channels <= 0 || count < 0 || nameLength is < 0 or > 4096 || f.Length != 20L + nameLength + 4L * count) return null;
            var name = new byte[nameLength];
            f.ReadExactly(name);
            var samples = GC.AllocateUninitializedArray<float>(count);
            f.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            return new AudioClip(Encoding.UTF8.GetString(name), samples, frequency, channels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal static void Write(string file, AudioClip clip)
    {
        var temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            var name = Encoding.UTF8.GetBytes(clip.Name);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[20];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], clip.Frequency);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], clip.Channels);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], clip.Samples.Length);
                BinaryPrimitives.WriteInt32LittleEndian(header[16..], name.Length);
                f.Write(header);
                f.Write(name);
                f.Write(MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Clip cache: {clip.Name} could not be kept: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
