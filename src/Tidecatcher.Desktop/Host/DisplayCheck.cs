using System.Runtime.InteropServices;

namespace Tidecatcher.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib's window layer crashes the process when it finds
/// no display, so the host asks the X server itself first and refuses with a message instead.
/// </summary>
internal static class DisplayCheck
{
    public const string NoDisplayHelp =
        "A window needs a display. Run the game on a desktop session, under a virtual display " +
        "(xvfb-run -a ./scripts/play.sh), or without a window: --headless.";

    /// <summary>Null when a window can be opened; otherwise why not, for the player.</summary>
    public static string? Problem() => OperatingSystem.IsLinux() ? X11Problem(Environment.GetEnvironmentVariable("DISPLAY")) : null;

    internal static string? X11Problem(string? display)
    {
        if (string.IsNullOrWhiteSpace(display)) return "There is no display (DISPLAY is not set). " + NoDisplayHelp;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "The X11 library (libX11.so.6) is missing. " + NoDisplayHelp;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "The X11 library cannot open displays. " + NoDisplayHelp;
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            unsafe
            {
                nint handle;
                fixed (byte* p = name) handle = ((delegate* unmanaged<byte*, nint>)open)(p);
                if (handle == 0) return $"The display {display} cannot be opened. " + NoDisplayHelp;
                ((delegate* unmanaged<nint, int>)close)(handle);
            }
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
