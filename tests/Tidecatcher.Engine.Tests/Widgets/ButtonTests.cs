/*
 * Checks when a button fires its click, how its graphic is tinted and how its listeners are
 * called. Each test builds a WidgetScene, creates one button in the middle of the canvas and
 * drives it with pointer actions at Inside or Outside. The results are read from the button's
 * state, the image colour or what the listeners recorded.
 */
using System.Numerics;

namespace Tidecatcher.Engine.Tests;

public class ButtonTests
{
    // The button is 200×80 at the screen centre: x 540..740, y 320..400.
    static readonly Vector2 Inside = WidgetScene.Centre, Outside = new(100, 100);

    public static TheoryData<string, Vector2, Vector2, bool, int> ClickCases => new()
    {
        { "pressed and released over it", Inside, Inside, true, 1 },
        { "released elsewhere", Inside, Outside, true, 0 },
        { "pressed elsewhere, released over it", Outside, Inside, true, 0 },
        { "not interactable", Inside, Inside, false, 0 },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void Clicks_only_when_pressed_and_released_over_an_interactable_button(string _, Vector2 pressAt, Vector2 releaseAt, bool interactable, int clicks)
    {
        var s = new WidgetScene();
        var button = UIFactory.CreateButton(s.Canvas.Transform, "OK", "OK", new Vector2(200, 80));
        button.Interactable = interactable;
        int count = 0;
        button.OnClick.AddListener(() => count++);

        s.Press(pressAt);
        s.Release(releaseAt);

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void The_target_graphic_is_tinted_for_each_state_on_top_of_its_own_colour()
    {
        var s = new WidgetScene();
        var button = UIFactory.CreateButton(s.Canvas.Transform, "OK", "OK", new Vector2(200, 80));
        var img = (Image)button.TargetGraphic!;
        var baseColor = new Color(1f, 0.5f, 0.2f);
        img.Color = baseColor;
        var colors = button.Colors;

        s.Hover(Inside);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        // Each tint multiplies the graphic's own colour and not the tint before it: the press
        // below expects base times pressed, with no trace of the highlight.
        Assert.Equal(baseColor * colors.HighlightedColor, img.Color);

        s.Press(Inside);
        Assert.Equal(baseColor * colors.PressedColor, img.Color);

        s.MoveHeld(Outside); // dragged off: a release now would not click, so it no longer looks pressed
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        Assert.Equal(baseColor, img.Color);

        s.Release(Outside);
        // The colour follows the flag without another step. The pointer is still outside, so
        // turning the flag back on leads to the plain colour and not to the highlight.
        button.Interactable = false;
        Assert.Equal(baseColor * colors.DisabledColor, img.Color);
        button.Interactable = true;
        Assert.Equal(baseColor, img.Color);
    }

    [Fact]
    public void A_removed_listener_is_not_called_and_a_throwing_one_does_not_stop_the_others()
    {
        var s = new WidgetScene();
        var button = UIFactory.CreateButton(s.Canvas.Transform, "OK", "OK", new Vector2(200, 80));
        var calls = new List<string>();
        // Kept in a variable because RemoveListener has to be given the delegate that was added.
        Action removed = () => calls.Add("removed");
        // Added first, so that the kept listener runs only if the call list goes on after the
        // exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("screen bug"));
        button.OnClick.AddListener(removed);
        button.OnClick.AddListener(() => calls.Add("kept"));
        button.OnClick.RemoveListener(removed);

        // Capture starts before the click, since the exception is expected as an error line in the
        // log and not as a throw from Click.
        using var log = new LogCapture();
        s.Click(Inside);

        Assert.Equal(["kept"], calls);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("screen bug"));
    }
}
