/*
 * Checks how a slider turns pointer input and assigned values into its kept value, its fill and
 * handle anchors and its change events. Each test builds its own WidgetScene and places the slider
 * with Make. The scene's pointer helpers step the world one frame per call, so results can be
 * asserted right after them.
 */
using System.Numerics;

namespace Tidecatcher.Engine.Tests;

public class SliderTests
{
    // A 400×40 slider at the screen centre: its track runs from x 440 to x 840.
    static Slider Make(WidgetScene s, float min = 0f, float max = 100f) =>
        UIFactory.CreateSlider(s.Canvas.Transform, "Volume", new Vector2(400, 40), min, max, 0f);

    [Fact]
    public void Pressing_the_track_sets_the_value_and_moves_fill_and_handle()
    {
        var s = new WidgetScene();
        var slider = Make(s);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        // x 540 lies 100 units into the 400-unit track that starts at 440, so the value is a
        // quarter of 0 to 100.
        s.Click(new Vector2(540, 360));

        Assert.Equal(25f, slider.Value, 3);
        // One entry only: the release at the same point must not report a second change.
        Assert.Equal([25f], changes.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0.25f, slider.FillRect!.AnchorMax.X, 3);
        Assert.Equal(0.25f, slider.HandleRect!.AnchorMin.X, 3);
    }

    [Fact]
    public void Dragging_the_handle_past_the_end_stops_at_the_maximum_without_jumping_on_the_grab()
    {
        var s = new WidgetScene();
        var slider = Make(s);
        slider.Value = 50f;
        var handleCentre = new Vector2(640, 360);

        // Mapped as a track press, x 648 would give 52, so a kept 50 shows that the grab did not
        // move the handle.
        s.Press(handleCentre + new Vector2(8, 0)); // off-centre on the handle
        Assert.Equal(50f, slider.Value, 3);
        foreach (var x in new[] { 700f, 900f, 1200f }) s.MoveHeld(new Vector2(x, 360));
        Assert.Equal(100f, slider.Value);
        s.MoveHeld(new Vector2(100, 360));
        Assert.Equal(0f, slider.Value);
        s.Release(new Vector2(100, 360));
    }

    public static TheoryData<float, float, bool, float, float> ValueCases => new()
    {
        // min, max, whole numbers, value set, value kept
        { 0f, 10f, false, 12f, 10f },
        { 0f, 10f, false, -3f, 0f },
        { 0f, 10f, true, 3.6f, 4f },
        { 2f, 4f, false, 3.25f, 3.25f },
        { 0f, 10f, false, float.NaN, 5f },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Values_are_clamped_to_the_range_and_rounded_when_whole(float min, float max, bool whole, float set, float kept)
    {
        var s = new WidgetScene();
        var slider = Make(s, min, max);
        // Remains as the kept value in the NaN row; in the 2 to 4 row it is itself clamped to 4
        // first.
        slider.Value = 5f;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(kept, slider.Value, 4);
    }

    [Fact]
    public void A_narrower_range_pulls_the_value_in_and_reports_it()
    {
        var s = new WidgetScene();
        var slider = Make(s);
        slider.Value = 80f;
        float? reported = null;
        slider.OnValueChanged.AddListener(v => reported = v);

        slider.MaxValue = 60f;

        Assert.Equal(60f, slider.Value);
        Assert.Equal(60f, reported);
    }
}
