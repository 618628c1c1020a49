using System.Numerics;

namespace Tidecatcher.Engine.Tests;

public class ScrollRectTests
{
    // A 400×300 vertical view at the screen centre (y 210..510) over content 1000 high, starting at its top.
    static ScrollRect Make(WidgetScene s)
    {
        var view = UIFactory.CreateScrollView(s.Canvas.Transform, "List", new Vector2(400, 300), new Vector2(400, 1000));
        s.World.Step(Worlds.Dt);
        return view;
    }

    [Fact]
    public void Dragging_moves_the_content_but_never_past_its_ends()
    {
        var s = new WidgetScene();
        var view = Make(s);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);

        s.Drag(new Vector2(600, 300), new Vector2(600, 440)); // up by 140 of the 700 hidden
        Assert.Equal(0.8f, view.VerticalNormalizedPosition, 3);

        s.Drag(new Vector2(600, 250), new Vector2(600, 700));
        s.Drag(new Vector2(600, 250), new Vector2(600, 700));
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
        Assert.Equal(view.Viewport.CanvasRect.YMin, view.Content!.CanvasRect.YMin, 3);

        s.Drag(new Vector2(600, 500), new Vector2(600, 220));
        s.Drag(new Vector2(600, 500), new Vector2(600, 220));
        s.Drag(new Vector2(600, 500), new Vector2(600, 220));
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        Assert.Equal(view.Viewport.CanvasRect.YMax, view.Content.CanvasRect.YMax, 3);
    }

    public static TheoryData<float, float> WheelCases => new()
    {
        // wheel notches (negative = toward the user, showing what lies below), position after
        { -1f, 1f - 40f / 700f },
        { -5f, 1f - 200f / 700f },
        { -40f, 0f },
        { 3f, 1f },
    };

    [Theory]
    [MemberData(nameof(WheelCases))]
    public void The_wheel_scrolls_by_the_sensitivity_and_stays_within_the_content(float notches, float position)
    {
        var s = new WidgetScene();
        var view = Make(s);

        s.World.Input.SetPointer(new Vector2(600, 360), false);
        s.World.Input.AddScroll(notches);
        s.World.Step(Worlds.Dt);

        Assert.Equal(position, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_scrollbar_follows_the_content_and_moves_it()
    {
        var s = new WidgetScene();
        var view = Make(s);
        var bar = view.VerticalScrollbar!;
        Assert.Equal(0.3f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        s.Drag(new Vector2(600, 300), new Vector2(600, 440));
        Assert.Equal(0.8f, bar.Value, 3);

        bar.Value = 0.25f;
        Assert.Equal(0.25f, view.VerticalNormalizedPosition, 3);

        view.VerticalNormalizedPosition = 1.5f;
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
    }

    public static TheoryData<float, float[]> MovedByCodeCases => new()
    {
        // content moved by code (canvas units up), what the view reports after the frame that settles it
        { 140f, [0.8f] },     // within the ends: stays, and says where it went
        { -300f, [] },        // past the top: back at the top, where it already was, so nothing to say
        { 1000f, [0f] },      // past the bottom: comes to rest at the bottom
    };

    [Theory]
    [MemberData(nameof(MovedByCodeCases))]
    public void Content_moved_by_code_settles_within_the_ends_and_reports_where_it_came_to_rest(float up, float[] reported)
    {
        var s = new WidgetScene();
        var view = Make(s);
        var heard = new List<float>();
        view.OnValueChanged.AddListener(v => heard.Add(v.Y));

        view.Content!.AnchoredPosition += new Vector2(0f, up);
        s.World.Step(Worlds.Dt);
        s.World.Step(Worlds.Dt);

        Assert.Equal(reported.Length, heard.Count);
        for (int i = 0; i < reported.Length; i++) Assert.Equal(reported[i], heard[i], 3);
        float rest = reported.Length > 0 ? reported[^1] : 1f;
        Assert.Equal(rest, view.VerticalNormalizedPosition, 3);
        Assert.Equal(rest, view.VerticalScrollbar!.Value, 3);
        Assert.InRange(view.Content.CanvasRect.YMax, view.Viewport.CanvasRect.YMax - 0.01f, float.MaxValue);
        Assert.InRange(view.Content.CanvasRect.YMin, float.MinValue, view.Viewport.CanvasRect.YMin + 0.01f);
    }
}
