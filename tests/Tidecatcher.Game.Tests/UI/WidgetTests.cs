/*
 * Tests three small UI components: ButtonScaler, which shrinks a pressed button, SimpleImageFade,
 * which fades a full overlay, and SafeArea, which lowers an element below a screen inset. The
 * tests step the world by known amounts and compare the result with values worked out by hand.
 * ScaledButton prepares the string table before it adds the scaler, so the tuned scale is there
 * when it is read.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class WidgetTests
{
    static Button ScaledButton(GameWorld g, string? tuning)
    {
        var strings = Managers.STRING;
        // Changes the string in all languages, so the result does not depend on the selected one.
        // A null tuning removes it.
        foreach (var table in strings.Strings)
        {
            if (tuning is null) table.Remove(50004);
            else table[50004] = tuning;
        }
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton(canvas.Transform, "Go", "Go", new Vector2(200, 80));
        button.GameObject.AddComponent<ButtonScaler>();
        // Game time is stopped, so a scaler running on scaled time would never move.
        g.World.Clock.TimeScale = 0f;
        g.World.Step(Pointer.Dt);
        return button;
    }

    /// <summary>
    /// A missing string and one that is not a number both fall back to 0.9.
    /// </summary>
    public static TheoryData<string?, float> TuningCases => new()
    {
        // text of string 50004, pressed scale
        { "0.8", 0.8f },
        { null, 0.9f },
        { "small", 0.9f },
    };

    [Theory]
    [MemberData(nameof(TuningCases))]
    public void A_pressed_button_shrinks_to_the_tuned_scale_and_springs_back_while_paused(string? tuning, float pressed)
    {
        using var g = new GameWorld();
        var button = ScaledButton(g, tuning);
        var centre = button.GameObject.RectTransform.ScreenRect.Center;

        Pointer.Press(g.World, centre);
        g.World.Run(4, Pointer.Dt); // 1 / 5.5 s is well past
        Assert.Equal(pressed, button.Transform.LocalScale.X, 4);
        // The finished animation clears its handle, leaving none running while the button is held.
        Assert.Null(button.GetComponent<ButtonScaler>()!.activeCoroutine);

        Pointer.Release(g.World, centre);
        g.World.Run(4, Pointer.Dt);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void A_quick_release_turns_back_from_wherever_the_shrink_had_got_to()
    {
        using var g = new GameWorld();
        var button = ScaledButton(g, null);
        var scaler = button.GetComponent<ButtonScaler>()!;
        var centre = button.GameObject.RectTransform.ScreenRect.Center;
        const float dt = 0.05f;

        g.World.Input.SetPointer(centre, true);
        g.World.Step(dt);
        g.World.Step(dt); // t = 0.55: smoothstep 0.5725 of the way to 0.9
        float mid = button.Transform.LocalScale.X;
        Assert.InRange(mid, 0.9f, 0.99f);

        // Released partway, with the button at a scale of about 0.94.
        g.World.Input.SetPointer(centre, false);
        g.World.Step(dt);
        // One step of 0.05 s at speed 5.5 gives 0.275, so the timer started again from 0 instead
        // of running on from 0.55.
        Assert.Equal(0f + dt * 5.5f, scaler.currentTime, 4); // a fresh curve
        float s = 0.275f * 0.275f * (3f - 2f * 0.275f);
        // The way back starts at the scale reached, not at 0.9. The smoothstep of 0.275 is about
        // 0.185, so the button has covered that share of the distance to 1.
        Assert.Equal(mid + (1f - mid) * s, button.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_second_fade_during_a_fade_is_ignored_and_its_completion_never_runs()
    {
        using var g = new GameWorld();
        // The canvas has to exist first, because the fader places its overlay under one.
        UIFactory.CreateCanvas();
        var fade = new GameObject("Fader").AddComponent<SimpleImageFade>();
        var overlay = fade.FadeImage!;
        Assert.Equal("FadeImage", overlay.Name);
        Assert.NotNull(overlay.Transform.Parent!.GameObject.GetComponent<Canvas>());
        // The overlay must not catch clicks meant for the UI beneath it.
        Assert.False(overlay.RaycastTarget);
        fade.SetColor(Color.Black);
        var done = new List<string>();

        fade.FadeInit(true, () => done.Add("in"));
        g.World.Step(Pointer.Dt);
        fade.FadeInit(false, () => done.Add("out"));
        g.World.Step(Pointer.Dt);
        // Two steps of 0.25 s bring the one-second fade to half, so the request made in between
        // neither restarted nor reversed it.
        Assert.Equal(0.5f, overlay.Color.A, 4);

        g.World.Run(4, Pointer.Dt);
        Assert.Equal(["in"], done);
        Assert.Equal(Color.Black, overlay.Color);
        Assert.False(fade.isFading);

        // Once the first fade has ended, a new one is accepted and its completion runs.
        fade.FadeInit(false, () => done.Add("out"));
        g.World.Run(5, Pointer.Dt);
        Assert.Equal(["in", "out"], done);
        Assert.Equal(0f, overlay.Color.A);
    }

    public static TheoryData<int, int, float, float> SafeAreaCases => new()
    {
        // screen height, top of the safe area, canvas reference height, anchored y after (from 0)
        { 720, 720, 720f, 0f },
        { 720, 680, 720f, -40f },
        { 1440, 1360, 720f, -40f }, // 80 px of notch on a canvas scaled ×2
    };

    [Theory]
    [MemberData(nameof(SafeAreaCases))]
    public void The_element_moves_down_by_the_top_inset_in_canvas_units(int screenHeight, int safeTop, float referenceHeight, float y)
    {
        using var g = new GameWorld();
        // Screen and canvas both keep 16:9, 1280×720 or 2560×1440 for the screen, so the canvas
        // scale is the same in width and height.
        g.World.Screen.Resize(screenHeight * 16 / 9, screenHeight);
        var canvas = UIFactory.CreateCanvas(referenceResolution: new Vector2(referenceHeight * 16 / 9, referenceHeight));
        var bar = GameObject.CreateUI("TopBar", canvas.Transform).AddComponent<SafeArea>();

        // The safe area starts at the bottom, so the inset is the screen height less safeTop: 720
        // - 680 leaves 40.
        bar.Apply(new Rect(0, 0, g.World.Screen.Width, safeTop), screenHeight);

        Assert.Equal(y, bar.rectTransform!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void On_a_screen_without_an_inset_the_element_stays_put()
    {
        using var g = new GameWorld();
        var canvas = UIFactory.CreateCanvas();
        var go = GameObject.CreateUI("TopBar", canvas.Transform);
        // A position other than zero shows that the component leaves the layout alone and does not
        // reset it.
        go.RectTransform.AnchoredPosition = new Vector2(5, -20);
        go.AddComponent<SafeArea>();

        g.World.Step(Pointer.Dt);

        Assert.Equal(new Vector2(5, -20), go.RectTransform.AnchoredPosition);
    }
}
