using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop;

/// <summary>
/// Ends frames in place of raylib's EndDrawing: hands the frame's drawing to the GL driver, shows it,
/// keeps the frame rate and reads the input, once per frame each. When a frame runs late (or nothing
/// caps the rate), showing it is put off until the next frame's step has run, so the processor steps
/// the world while the driver is still filling in the pixels; software GL works on its own threads
/// once the drawing is handed over. With time to spare the frame is shown at once, as before, so the
/// step reads input that is as fresh as it can be.
/// </summary>
internal sealed class FramePacer
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double frameStart;
    bool pending, late;

    /// <summary>Marks the start of a frame's work: the budget counts from here.</summary>
    public void BeginFrame() => frameStart = clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Hands the drawn frame to the driver. Then shows it, waits out the rest of the frame at
    /// <paramref name="targetFps"/> and reads input, unless the frame is late or
    /// <paramref name="showNow"/> is false: then it is shown by <see cref="ShowPending"/> in the next frame.
    /// </summary>
    public void EndFrame(int targetFps, bool showNow, FrameProbe? probe)
    {
        Rlgl.DrawRenderBatchActive();
        double budget = targetFps > 0 ? 1.0 / targetFps : 0.0;
        if (showNow || (!late && budget > 0))
        {
            Show(probe);
            double spent = clock.Elapsed.TotalSeconds - frameStart;
            late = budget > 0 && spent > budget;
            if (budget > spent)
            {
                long t0 = Stopwatch.GetTimestamp();
                WaitTime(budget - spent);
                probe?.Waited(Stopwatch.GetTimestamp() - t0);
            }
        }
        else
        {
            Gfx.HandOver();
            pending = true;
            late = budget <= 0 || clock.Elapsed.TotalSeconds - frameStart > budget;
        }
        PollInputEvents();
    }

    /// <summary>Shows a frame handed over earlier; call before anything draws on the screen again.</summary>
    public void ShowPending(FrameProbe? probe)
    {
        if (pending) Show(probe);
    }

    void Show(FrameProbe? probe)
    {
        long t0 = Stopwatch.GetTimestamp();
        SwapScreenBuffer();
        pending = false;
        probe?.Presented(Stopwatch.GetTimestamp() - t0);
    }
}
