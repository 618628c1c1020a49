/*
 * Tests the toast message: its fades, its queue and its life across scenes. ShowMessage is static
 * and hands the text to the existing toast, which shows it or puts it in messageQueue. A message
 * takes 0.5 s to fade in, stays 2 s, fades out for 0.5 s and is followed by a gap of 0.3 s. Setup
 * stops game time, so the toast can advance on unscaled time alone.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class ToastTests
{
    /// <summary>
    /// Finer than Pointer.Dt, so that a 0.5 s fade can be sampled partway.
    /// </summary>
    const float Dt = 0.1f;

    static (GameWorld g, ToastMessage toast) Setup()
    {
        var g = new GameWorld();
        var toast = ToastMessage.Create();
        g.World.Clock.TimeScale = 0f; // paused the whole time: toasts run on real time
        g.World.Step(Dt);
        return (g, toast);
    }

    /// <summary>
    /// Rounding matters: a quotient slightly below a whole number would lose a frame if it were cut
    /// off.
    /// </summary>
    static void Run(GameWorld g, float seconds) => g.World.Run((int)MathF.Round(seconds / Dt), Dt);

    [Fact]
    public void A_toast_fades_in_stays_and_fades_out_on_real_time_then_hides()
    {
        var (g, toast) = Setup();
        using var _ = g;
        Assert.False(toast.GameObject.ActiveSelf);

        ToastMessage.ShowMessage("잡았다!");
        Assert.True(toast.GameObject.ActiveSelf);
        Run(g, 0.3f);
        Assert.Equal("잡았다!", toast.text!.Value);
        // 0.3 s into a fade of 0.5 s gives 0.6; text and background fade together.
        Assert.Equal(0.6f, toast.text.Color.A, 2);
        Assert.Equal(0.6f, toast.backgroundImage!.Color.A, 2);

        Run(g, 1.5f);
        // At 1.8 s the toast is in its steady phase, which lasts from 0.5 s to 2.5 s.
        Assert.Equal(1f, toast.text.Color.A);

        Run(g, 1.0f); // 2.8 s: 0.3 s into the fade-out
        Assert.Equal(0.4f, toast.text.Color.A, 2);

        Run(g, 0.8f);
        // At 3.6 s both the fade-out and the gap, which ends at 3.3 s, are over, so the object is
        // hidden as well.
        Assert.Equal(0f, toast.text.Color.A);
        Assert.Equal("", toast.currentlyDisplayingMessage);
        Assert.False(toast.isDisplaying);
        Assert.False(toast.GameObject.ActiveSelf);
    }

    [Fact]
    public void Repeats_of_the_shown_or_a_waiting_message_are_dropped_and_the_next_waits_3_3_seconds()
    {
        var (g, toast) = Setup();
        using var _ = g;
        var started = new List<(string message, double at)>();
        ToastMessage.ShowMessage("A");
        started.Add(("A", g.World.Clock.UnscaledTime));
        g.World.Step(Dt);
        ToastMessage.ShowMessage("A");
        ToastMessage.ShowMessage("A");
        ToastMessage.ShowMessage("B");
        ToastMessage.ShowMessage("B");
        // A is on screen and is not queued again, and the second B is dropped because one is
        // already waiting.
        Assert.Equal(["B"], toast.messageQueue);

        // Eight seconds are enough for two messages of 3.3 s each, so the toast must be hidden at
        // the end.
        for (int i = 0; i < 80; i++)
        {
            g.World.Step(Dt);
            var now = toast.currentlyDisplayingMessage;
            if (now.Length > 0 && now != started[^1].message) started.Add((now, g.World.Clock.UnscaledTime));
        }

        Assert.Equal(["A", "B"], started.Select(s => s.message));
        double wait = started[1].at - started[0].at;
        // The change is noticed on a frame, so it may come up to one Dt late; the small margin
        // absorbs rounding.
        Assert.InRange(wait, 3.3 - 1e-4, 3.3 + Dt + 1e-4); // 0.5 in, 2 shown, 0.5 out, 0.3 gap; to the frame
        Assert.False(toast.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_toast_the_message_is_dropped_with_a_warning()
    {
        using var g = new GameWorld();

        ToastMessage.ShowMessage("nobody listens");

        Assert.Contains("Toast Message instance not found!", g.Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_toast_survives_a_scene_load_and_a_second_one_removes_itself()
    {
        var (g, toast) = Setup();
        using var _ = g;
        g.World.Scenes.Register("Next", () => new GameObject("scene object"));
        ToastMessage.ShowMessage("A");

        g.World.Scenes.LoadSceneNow("Next");
        var extra = GameObject.CreateUI("Extra", toast.Transform.Parent).AddComponent<ToastMessage>();
        // The duplicate removes itself on this step, and the first toast still shows its message.
        g.World.Step(Dt);

        Assert.True(toast.IsAlive);
        Assert.True(extra.IsDestroyed);
        Assert.Equal("A", toast.currentlyDisplayingMessage);
    }
}
