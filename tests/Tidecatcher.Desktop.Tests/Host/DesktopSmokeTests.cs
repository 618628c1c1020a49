using System.Diagnostics;
using Raylib_cs;

namespace Tidecatcher.Desktop.Tests;

/// <summary>Runs the real program in a window for a few frames and checks that it drew something.</summary>
public sealed class DesktopSmokeTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tidecatcher-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_window_draws_a_frame_that_is_not_blank()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("The desktop smoke test needs an X display. Run the tests through ./scripts/test.sh, which runs them under xvfb-run.");

        var dll = Path.Combine(AppContext.BaseDirectory, "Tidecatcher.Desktop.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing; the test project references the desktop project so it should be copied here.");
        Directory.CreateDirectory(folder);
        var png = Path.Combine(folder, "frame.png");

        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var a in new[] { dll, "--frames", "60", "--screenshot", png, "--data-dir", Path.Combine(folder, "data") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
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
                p.Kill(entireProcessTree: true);
                Assert.Fail("The desktop program did not finish 60 frames within two minutes.");
            }
        }
        string log = await stderr + await stdout;
        Assert.True(p.ExitCode == 0, $"Exit code {p.ExitCode}:\n{log}");
        Assert.True(File.Exists(png), "No screenshot was written:\n" + log);
        CheckNotBlank(png);
    }

    static unsafe void CheckNotBlank(string png)
    {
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
                distinct.Add((uint)(c.R | c.G << 8 | c.B << 16));
                double luma = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                sum += luma;
                sumSq += luma * luma;
            }
            Raylib.UnloadImageColors(colors);
            double mean = sum / n;
            double deviation = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
            Assert.True(distinct.Count >= 200, $"Only {distinct.Count} colours: the frame is nearly flat.");
            Assert.True(deviation > 8, $"Brightness varies by only {deviation:F1}: the frame is nearly blank.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
