using System.Runtime.InteropServices;

namespace Tidecatcher.Desktop;

/// <summary>
/// glibc's allocator settings for the window's native side (raylib, the GL driver). By default a freed
/// large block raises the size from which blocks get their own mapping, so the pictures made after the
/// font atlas land in the heap and its freed pages stay resident; and every thread that allocates gets
/// an arena of its own.
/// </summary>
internal static class NativeHeap
{
    const int MallocArenaMax = -8, MallocMmapThreshold = -3;

    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A fixed threshold (glibc's default value) stops the raising; freed pictures go back at once.
            mallopt(MallocMmapThreshold, 128 * 1024);
            mallopt(MallocArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its own defaults stand.
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);
}
