using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop.Tests;

/// <summary>Tests that open a raylib window in this process: raylib has one window per process, so they take turns, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XServerHold>
{
    public const string Name = "raylib window";
}

/// <summary>
/// One connection to the X server held while the window tests run. An X server that resets when its
/// last client leaves (Xvfb as xvfb-run starts it) drops a client that connects in the moment after
/// the last one left, so a window opened just after the previous test's closed would now and then not
/// open at all, and everything it then loaded would fall back (the font to raylib's own).
/// </summary>
public sealed partial class XServerHold : IDisposable
{
    readonly nint display;

    public XServerHold()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) display = XOpenDisplay(0);
    }

    public void Dispose()
    {
        if (display != 0) XCloseDisplay(display);
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}

/// <summary>Opening a test's window, and the font check the window tests share.</summary>
internal static class TestWindow
{
    /// <summary>Opens raylib's window, failing the test, with the reason, when there is none.</summary>
    public static void Open(int width, int height, string title, ConfigFlags flags = 0)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            Assert.Fail("This test draws through GL, which needs an X display. Run the tests through ./scripts/test.sh, which runs them under xvfb-run.");
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (flags != 0) SetConfigFlags(flags);
        // The game's own window: colour only, where the library allows it.
        ColourOnlyWindow.Apply();
        InitWindow(width, height, title);
        if (IsWindowReady()) return;
        CloseWindow();
        Assert.Fail($"raylib opened no window (\"{title}\") on the display {display} (GLFW's warning above says why).");
    }

    /// <summary>The frame drawn so far, as the screen shows it (row 0 at the top), one RGBA pixel per element.</summary>
    public static unsafe uint[] ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        var pixels = new uint[image.Width * image.Height];
        fixed (uint* p = pixels) Buffer.MemoryCopy(image.Data, p, pixels.Length * 4L, pixels.Length * 4L);
        UnloadImage(image);
        return pixels;
    }

    /// <summary>
    /// A picture kept and drawn back against the same steps drawn directly: keeping rounds colours to
    /// 8 bits once more, a level or two at soft edges, no more.
    /// </summary>
    public static void AssertKeptLooksDirect(uint[] direct, uint[] kept, string when)
    {
        int differ = 0, worst = 0, changed = 0;
        for (int i = 0; i < direct.Length; i++)
        {
            if (direct[i] == kept[i]) continue;
            changed++;
            int d = 0;
            for (int s = 0; s < 24; s += 8) d = Math.Max(d, Math.Abs((int)(direct[i] >> s & 0xFF) - (int)(kept[i] >> s & 0xFF)));
            worst = Math.Max(worst, d);
            if (d > 2) differ++;
        }
        Assert.True(differ == 0, $"{when}: {differ} pixels differ by more than 2 levels (worst {worst}, {changed} differ at all)");
    }

    /// <summary>Skips when no font of the chain is installed; fails when one is but did not load.</summary>
    public static void NeedFont(FontSet fonts)
    {
        Skip.If(fonts.NoFontFile, "No Korean-capable font is installed (fonts-nanum).");
        Assert.False(fonts.IsDefault, $"The font did not load: {fonts.Fallback}.");
    }
}
