using System.Runtime.InteropServices;

namespace Tidecatcher.Desktop;

/// <summary>
/// glibc's allocator settings for the window's native side (raylib, the GL driver). By default a freed
/// large block raises the size from which blocks get their own mapping, so the pictures made after the
/// font atlas land in the heap and its freed pages stay resident; and every thread that allocates gets
/// an arena of its own. A fixed size must not be too small either: the GL driver allocates and frees
/// blocks of about 150 KiB every frame, and each one mapped, faulted in and unmapped again cost half a
/// millisecond a frame; so does a heap that gives its top back and grows again every frame.
/// </summary>
internal static class NativeHeap
{
    const int MallocArenaMax = -8, MallocMmapThreshold = -3, MallocTrimThreshold = -1;

    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A fixed threshold stops the raising: pictures of a mebibyte or more go back at once when freed.
            mallopt(MallocMmapThreshold, 1024 * 1024);
            mallopt(MallocTrimThreshold, 4 * 1024 * 1024);
            mallopt(MallocArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its own defaults stand.
        }
    }

    /// <summary>Hands the heap's free pages back to the system, wherever they lie in it.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);
}
