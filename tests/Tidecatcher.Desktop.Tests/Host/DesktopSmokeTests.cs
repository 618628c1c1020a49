/*
 * Starts the built desktop program as a child process and judges it from outside, by exit code,
 * console output and the screenshot it leaves behind. RunProgram does the launching, with a time
 * limit, and CheckNotBlank measures how varied the picture is. The window belongs to the child, so
 * these tests do not join the collection that takes turns with raylib in this process. Files go to
 * a temporary folder that Dispose removes.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Tidecatcher.Desktop.Tests;

/// <summary>Runs the real program in a window for a few frames and checks that it drew something.</summary>
public sealed class DesktopSmokeTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance per test, so each test gets a folder of its own.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tidecatcher-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is made only in RunProgram, so it may not exist if a test stopped earlier.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_window_draws_a_frame_that_is_not_blank()
    {
        var png = Path.Combine(folder, "frame.png");
        var (exit, log) = await RunProgram("--frames", "60", "--screenshot", png, "--data-dir", Path.Combine(folder, "data"));
        Assert.True(exit == 0, $"Exit code {exit}:\n{log}");
        Assert.True(File.Exists(png), "No screenshot was written:\n" + log);
        CheckNotBlank(png);
    }

    /// <summary>The game is made on a worker while the window opens: its refusal must still reach the player, and end the run.</summary>
    [Fact]
    public async Task An_unknown_start_scene_in_a_window_is_refused_by_name()
    {
        var png = Path.Combine(folder, "frame.png");
        // The frame limit makes the run end by itself even if the scene were wrongly accepted.
        var (exit, log) = await RunProgram("--offline", "--scene", "Nowhere", "--frames", "5", "--screenshot", png, "--data-dir", Path.Combine(folder, "data"));
        Assert.True(exit == 2, $"Exit code {exit}:\n{log}");
        Assert.Contains("Unknown scene 'Nowhere'", log);
        Assert.False(File.Exists(png), "A frame was drawn for a scene that does not exist.");
    }

    async Task<(int exit, string log)> RunProgram(params string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("The desktop smoke tests need an X display. Run the tests through ./scripts/test.sh, which runs them under xvfb-run.");

        var dll = Path.Combine(AppContext.BaseDirectory, "Tidecatcher.Desktop.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing; the test project references the desktop project so it should be copied here.");
        Directory.CreateDirectory(folder);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using (var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
        {
            try
            {
                await p.WaitForExitAsync(deadline.Token);
            }
            catch (OperationCanceledException)
            {
                // Disposing the Process object does not stop the program, so it is killed here
                // along with any children.
                p.Kill(entireProcessTree: true);
                Assert.Fail($"The desktop program ({string.Join(' ', args)}) did not finish within two minutes.");
            }
        }
        return (p.ExitCode, await stderr + await stdout);
    }

    static unsafe void CheckNotBlank(string png)
    {
        // Loading an image file needs no window, only memory.
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colors = Raylib.LoadImageColors(image);
            var distinct = new HashSet<uint>();
            double sum = 0, sumSq = 0;
            int n = image.Width * image.Height;
            for (int i = 0; i < n; i++)
            {
                var c = colors[i];
                // Packs the colour without alpha, so (1, 2, 3) becomes 0x030201.
                distinct.Add((uint)(c.R | c.G << 8 | c.B << 16));
                double luma = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                sum += luma;
                sumSq += luma * luma;
            }
            Raylib.UnloadImageColors(colors);
            double mean = sum / n;
            // The variance is the mean of the squares minus the square of the mean. Rounding can
            // push it just below zero on a flat picture, and Max keeps the root from becoming NaN.
            double deviation = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
            Assert.True(distinct.Count >= 200, $"Only {distinct.Count} colours: the frame is nearly flat.");
            // Both checks are needed: a faint gradient can hold many colours, and two strong flat
            // areas can vary widely in brightness.
            Assert.True(deviation > 8, $"Brightness varies by only {deviation:F1}: the frame is nearly blank.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
