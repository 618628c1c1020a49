/*
 * Tests the popup queue and the result that a popup reports to its caller. Requests go through the
 * static PopupManager.ShowPopup, which needs a manager from Create; the first is shown at once and
 * later ones wait in popupQueue. Clicks and typed text are fed through the world's input, and
 * callbacks record what they were given.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class PopupTests
{
    /// <summary>
    /// Returns the world without disposing it, so the caller takes ownership with using. The step
    /// lets the new manager start before any request.
    /// </summary>
    static (GameWorld g, PopupManager manager) Setup()
    {
        var g = new GameWorld();
        var manager = PopupManager.Create();
        g.World.Step(Pointer.Dt);
        return (g, manager);
    }

    [Fact]
    public void Requests_wait_their_turn_behind_the_shown_popup_over_a_backdrop_that_stays_on()
    {
        var (g, manager) = Setup();
        using var _ = g;
        var events = new List<string>();
        // The callback reads currentPopup when it runs, so the recorded text shows that the next
        // popup is already up by the time the first caller is told its result.
        PopupManager.ShowPopup(new Popup.PopupData("first?", "yes", "no", true), (r, input) =>
            events.Add($"first {r} '{input}', now showing {manager.currentPopup?.messageText?.Value}"));
        PopupManager.ShowPopup(new Popup.PopupData("second", "ok", "", false), (r, input) =>
            events.Add($"second {r} '{input}', now showing {manager.currentPopup?.messageText?.Value ?? "none"}"));
        Assert.True(manager.backgroundImage!.Enabled);
        Assert.Equal("first?", manager.currentPopup!.messageText!.Value);
        // The popup on screen is no longer in the queue; just the second request waits there.
        Assert.Single(manager.popupQueue);

        var first = manager.currentPopup;
        // The click gives the field the focus, and the typed text is taken in on the step that
        // follows. Without either, the callback would report an empty input.
        Pointer.Click(g.World, first.inputField!);
        g.World.Input.AddTypedText("바다");
        g.World.Step(Pointer.Dt);
        Pointer.Click(g.World, first.button1!);

        Assert.Equal(["first 1 '바다', now showing second"], events);
        Assert.True(manager.backgroundImage.Enabled);
        Assert.True(first.IsDestroyed);

        var second = manager.currentPopup!;
        // An empty second label hides the second button, and the first then moves to the middle:
        // its X becomes 0 while its Y stays as laid out.
        Assert.False(second.button2!.GameObject.ActiveSelf);
        Assert.False(second.inputField!.GameObject.ActiveSelf);
        Assert.Equal(0f, second.button1RectTransform!.AnchoredPosition.X);
        Assert.Equal(second.originalButton1Position.Y, second.button1RectTransform.AnchoredPosition.Y);
        Pointer.Click(g.World, second.button1!);

        // Without a text field the first button reports an empty string, not null.
        Assert.Equal("second 1 '', now showing none", events[1]);
        Assert.False(manager.backgroundImage.Enabled);
        Assert.Null(manager.currentPopup);
    }

    /// <summary>
    /// The first button gives 1 and the text, the second gives 0 and null. In the last case the
    /// typed "hello" is therefore dropped.
    /// </summary>
    public static TheoryData<bool, bool, string, int, string?> ResultCases => new()
    {
        // press the first button?, text field shown, typed, result, input reported
        { true, true, "hello", 1, "hello" },
        { true, false, "", 1, "" },
        { false, true, "hello", 0, null },
    };

    [Theory]
    [MemberData(nameof(ResultCases))]
    public void The_callback_reports_which_button_closed_the_popup(bool first, bool requiresInput, string typed, int result, string? input)
    {
        var (g, manager) = Setup();
        using var _ = g;
        (int, string?)? got = null;
        // The result starts as null, so a callback that never ran fails the comparison at the end.
        PopupManager.ShowPopup(new Popup.PopupData("name?", "ok", "cancel", requiresInput), (r, i) => got = (r, i));
        var popup = manager.currentPopup!;
        // With two buttons shown, the first keeps its original position.
        Assert.Equal(popup.originalButton1Position, popup.button1RectTransform!.AnchoredPosition);
        if (requiresInput)
        {
            Pointer.Click(g.World, popup.inputField!);
            g.World.Input.AddTypedText(typed);
            g.World.Step(Pointer.Dt);
        }

        Pointer.Click(g.World, first ? popup.button1! : popup.button2!);

        Assert.Equal((result, input), got);
    }

    [Fact]
    public void A_throwing_callback_still_closes_the_window_and_a_second_close_is_ignored()
    {
        var (g, manager) = Setup();
        using var _ = g;
        int calls = 0;
        // The exception must be caught by the popup code and end up in the error log, with the
        // window still closing and the backdrop going off.
        PopupManager.ShowPopup(new Popup.PopupData("?", "ok", null, false), (_, _) => { calls++; throw new InvalidOperationException("caller bug"); });
        var popup = manager.currentPopup!;

        g.World.Input.SetPointer(popup.button1!.GameObject.RectTransform.ScreenRect.Center, true);
        g.World.Step(Pointer.Dt);
        g.World.Input.SetPointer(popup.button1.GameObject.RectTransform.ScreenRect.Center, false);
        g.World.Step(Pointer.Dt); // the click, and the window's end-of-frame destroy
        // Closes the destroyed popup a second time; the call count stays at 1.
        popup.Close(1, "");

        Assert.Equal(1, calls);
        Assert.Contains(g.Log.Lines(LogLevel.Error), l => l.Contains("caller bug"));
        Assert.True(popup.IsDestroyed);
        Assert.False(manager.backgroundImage!.Enabled);
    }

    [Fact]
    public void Without_a_manager_a_request_is_dropped_quietly_and_a_second_manager_removes_itself()
    {
        using var g = new GameWorld();
        // The null callback is allowed, and with no manager present the request leaves no trace,
        // not even a warning.
        PopupManager.ShowPopup(new Popup.PopupData("lost", "ok", null, false), null);
        Assert.Empty(g.Log.Entries);

        var manager = PopupManager.Create();
        var extra = GameObject.CreateUI("Extra", manager.Transform.Parent).AddComponent<PopupManager>();
        // The extra manager is gone after this step, and Instance still points at the first.
        g.World.Step(Pointer.Dt);

        Assert.True(extra.IsDestroyed);
        Assert.Same(manager, PopupManager.Instance);
    }

    [Fact]
    public void A_popup_opened_in_one_scene_is_still_there_in_the_next()
    {
        var (g, manager) = Setup();
        using var _ = g;
        g.World.Scenes.Register("Next", () => new GameObject("scene object"));
        PopupManager.ShowPopup(new Popup.PopupData("stay", "ok", null, false), null);

        // The popup is opened before the load, so finding it afterwards shows that the manager and
        // its window are kept across scenes.
        g.World.Scenes.LoadSceneNow("Next");
        g.World.Step(Pointer.Dt);

        Assert.True(manager.IsAlive);
        Assert.Equal("stay", manager.currentPopup!.messageText!.Value);
    }
}
