using System.Runtime.InteropServices;

namespace Tidecatcher.Desktop;

/// <summary>
/// How many threads software GL (llvmpipe) fills the window's frames with. By default it starts one per
/// core and wakes every one of them for each frame it is handed; waking costs the game's thread about as
/// much per thread as the thread saves of a 2D frame's fill, so beyond ten threads a frame only gets
/// slower (15 cores: stage frames 5–10 % faster with ten at 1280×720, a little faster at 1920×1080).
/// A GPU's driver never reads the setting, and one the player has set stands.
/// </summary>
internal static class RasteriserThreads
{
    const string Variable = "LP_NUM_THREADS";
    const int Most = 10;

    /// <summary>Sets the limit for the GL driver to read when it loads; before any other thread may read the environment.</summary>
    public static void Limit()
    {
        if (!OperatingSystem.IsLinux() || Environment.ProcessorCount <= Most) return;
        try
        {
            // The driver reads the process's own environment, which Environment.SetEnvironmentVariable leaves alone.
            setenv(Variable, Most.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
