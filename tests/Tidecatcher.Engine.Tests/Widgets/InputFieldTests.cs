/*
 * Checks focus, typing, the length limit, deletion and the caret of a text field. Each test makes
 * a field with Make, gives it focus by clicking Field, and then sends text and keys through the
 * scene. Text holds the content alone, while TextComponent shows it with a "|" caret at the end
 * during an edit.
 */
using System.Numerics;

namespace Tidecatcher.Engine.Tests;

public class InputFieldTests
{
    static readonly Vector2 Field = WidgetScene.Centre;

    static InputField Make(WidgetScene s, int limit = 0)
    {
        var field = UIFactory.CreateInputField(s.Canvas.Transform, "Name", new Vector2(400, 60), "이름", limit);
        // Rate 0 keeps the caret lit, so the displayed text does not depend on when a test reads
        // it.
        field.CaretBlinkRate = 0f;
        return field;
    }

    [Fact]
    public void Typing_needs_focus_from_a_click_and_Enter_submits_and_ends_the_edit()
    {
        var s = new WidgetScene();
        var field = Make(s);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        s.Type("ignored");
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);

        s.Click(Field);
        Assert.True(field.IsFocused);
        s.Type("bad");
        s.Tap(KeyCode.Backspace);
        // Backspace has left "ba". The line break in the typed text is dropped and does not
        // submit, which gives "bay 바다".
        s.Type("y\n 바다");
        Assert.Equal("bay 바다", field.Text);
        Assert.False(field.Placeholder.Enabled);
        Assert.Equal(field.Text + "|", field.TextComponent!.Value);

        s.Tap(KeyCode.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal([field.Text], ended);
        Assert.Equal(field.Text, field.TextComponent.Value);
        s.Type("after");
        Assert.Equal("bay 바다", field.Text);
    }

    public static TheoryData<int, string, string> LimitCases => new()
    {
        // limit, typed, kept
        { 4, "abcdef", "abcd" },
        { 0, "abcdef", "abcdef" },
        { 3, "ab\U0001F41F", "ab" }, // a fish emoji is two UTF-16 units and is not cut in half
        { 4, "ab\U0001F41F", "ab\U0001F41F" },
    };

    /// <summary>
    /// A limit of 0 means no limit. With limit 3, "ab" leaves room for one UTF-16 unit and the
    /// emoji needs two, so it is refused whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(LimitCases))]
    public void The_character_limit_caps_the_text(int limit, string typed, string kept)
    {
        var s = new WidgetScene();
        var field = Make(s, limit);
        s.Click(Field);

        s.Type(typed);

        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void Backspace_deletes_a_whole_emoji_and_stops_at_empty()
    {
        var s = new WidgetScene();
        var field = Make(s);
        s.Click(Field);
        s.Type("a\U0001F41F");

        s.Tap(KeyCode.Backspace);
        Assert.Equal("a", field.Text);
        s.Tap(KeyCode.Backspace);
        // The field is already empty here, so this extra Backspace must do nothing.
        s.Tap(KeyCode.Backspace);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit()
    {
        var s = new WidgetScene();
        var field = Make(s);
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);
        s.Click(Field);
        s.Type("hi");

        // The press alone ends the edit; no release is sent.
        s.Press(new Vector2(50, 50));

        Assert.False(field.IsFocused);
        Assert.Equal("hi", ended);
    }

    [Fact]
    public void The_caret_blinks_on_real_time_while_the_game_is_paused()
    {
        var s = new WidgetScene();
        var field = Make(s);
        field.CaretBlinkRate = 1f; // on for half a second, off for half
        s.Click(Field);

        var seen = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            // Sampled before the step, so the first entry is the state the click left. Two samples
            // fall in the lit half of the cycle and two in the dark half.
            seen.Add(field.CaretVisible);
            s.World.Step(Worlds.Dt);
        }

        Assert.Equal([true, true, false, false], seen);
    }
}
