/*
 * Checks canvas scaling, rect layout and the routing of pointer events to UI objects. The layout
 * tests set anchors and sizes and read the resulting rects directly. The pointer tests mostly
 * build a scene with Screenful, feed it a press and a release through Press, and read what the
 * small handler components recorded. Pointer positions are in screen pixels while rects are placed
 * in canvas units, so on the 2560 x 1440 screen a canvas point is half the screen point. Y grows
 * upward from the bottom left corner.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

public class UiTests
{
    // screen size, match width (0) or height (1), expected scale factor for a 1280 x 720 reference
    public static TheoryData<int, int, float, float> Scales => new()
    {
        { 1280, 720, 0.5f, 1f },
        { 2560, 1440, 0.5f, 2f },
        { 640, 360, 0f, 0.5f },
        { 1280, 1440, 0.5f, 1.4142135f },
        { 1280, 1440, 0f, 1f },
        { 1280, 1440, 1f, 2f },
    };

    /// <summary>
    /// At 1280 x 1440 the width ratio is 1 and the height ratio 2. Match 0 takes the first, match 1
    /// the second, and 0.5 blends them by powers: 1^0.5 * 2^0.5 = 1.4142. A plain average would
    /// give 1.5 and fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scales))]
    public void The_canvas_scales_from_its_reference_resolution(int width, int height, float match, float factor)
    {
        Worlds.New(width: width, height: height);
        var canvas = GameObject.CreateUI("Canvas").AddComponent(new Canvas { MatchWidthOrHeight = match });
        Assert.Equal(factor, canvas.ScaleFactor, 4);
        // The root rect is the screen measured in canvas units, so 640 pixels at factor 0.5 are
        // 1280 units wide.
        Assert.Equal(width / factor, canvas.RootRect.Width, 2);
    }

    // anchor min, anchor max, pivot, anchored position, size delta, scale -> rect inside 1280 x 720
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, float, Rect> Layouts => new()
    {
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), 1f, new Rect(590, 335, 100, 50) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(200, 100), 1f, new Rect(1070, 610, 200, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), 1f, new Rect(10, 10, 1260, 700) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 5), new(0, 40), 1f, new Rect(0, 5, 1280, 40) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), new(10, 10), 2f, new Rect(5, 5, 20, 20) },
    };

    /// <summary>
    /// The size is the anchor span plus the size delta, and the pivot is the point that the
    /// anchored position places. In the second row the anchor is (1280, 720), the pivot lands on
    /// (1270, 710), and taking off the full 200 x 100 gives (1070, 610). In the third the anchors
    /// span the whole canvas, so a delta of -20 leaves 1260 x 700. In the last, scale 2 grows the
    /// rect away from its pivot at (5, 5).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_rect_is_laid_out_from_its_anchors_and_pivot(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, float scale, Rect expected)
    {
        Worlds.New(width: 2560, height: 1440);
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = GameObject.CreateUI("panel", canvas.Transform).RectTransform;
        panel.AnchorMin = min;
        panel.AnchorMax = max;
        panel.Pivot = pivot;
        panel.AnchoredPosition = pos;
        panel.SizeDelta = size;
        panel.LocalScale = new Vector3(scale, scale, 1);
        Assert.Equal(expected, panel.CanvasRect);
        var screen = panel.ScreenRect; // the canvas doubles everything on this screen
        Assert.Equal(new Rect(expected.X * 2, expected.Y * 2, expected.Width * 2, expected.Height * 2), screen);
    }

    /// <summary>
    /// Logs each event with the object's name, so a test can check the order as well as the
    /// receiver.
    /// </summary>
    sealed class Handler : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Log = new();
        public bool Down = true, Up = true, Click = true;
        public void OnPointerDown(PointerEventData e) { if (Down) Log.Add($"{Name}.down"); }
        public void OnPointerUp(PointerEventData e) { if (Up) Log.Add($"{Name}.up"); }
        public void OnPointerClick(PointerEventData e) { if (Click) Log.Add($"{Name}.click"); }
    }

    sealed class ClickOnly : Component, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    sealed class DownOnly : Component, IPointerDownHandler
    {
        public int Downs;
        public void OnPointerDown(PointerEventData e) => Downs++;
    }

    /// <summary>A 2x screen with a canvas, a button panel at canvas (100..300, 100..200) and its icon.</summary>
    static (World w, GameObject button, Image icon) Screenful()
    {
        var w = Worlds.New(width: 2560, height: 1440);
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var button = GameObject.CreateUI("button", canvas.Transform);
        button.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        var icon = GameObject.CreateUI("icon", button.Transform);
        // The icon fills the button and carries the only Image, so a hit lands on the icon and the
        // button's handlers are reached by going up to the parent.
        icon.RectTransform.Stretch();
        return (w, button, icon.AddComponent<Image>());
    }

    /// <summary>
    /// Presses and releases in two separate steps, because the pointer holds one state at a time:
    /// without the step in between, the release would overwrite the press before it was seen. With
    /// no releaseAt, the release happens where the press did.
    /// </summary>
    static void Press(World w, Vector2 at, Vector2? releaseAt = null)
    {
        w.Input.SetPointer(at, true);
        w.Step(Worlds.Dt);
        w.Input.SetPointer(releaseAt ?? at, false);
        w.Step(Worlds.Dt);
    }

    [Fact]
    public void The_pointer_is_over_UI_only_above_a_live_raycast_target()
    {
        var (w, _, icon) = Screenful();
        w.Input.SetPointer(new Vector2(400, 300), false); // canvas (200, 150)
        w.Step(Worlds.Dt);
        Assert.True(EventSystemAccess.IsPointerOverUI());
        w.Input.SetPointer(new Vector2(100, 100), false); // canvas (50, 50): outside
        // No step is run after the pointer moves: the query must answer from the present pointer
        // position and the present state of the icon.
        Assert.False(w.Events.IsPointerOverGameObject());

        w.Input.SetPointer(new Vector2(400, 300), false);
        icon.RaycastTarget = false;
        Assert.False(w.Events.IsPointerOverGameObject());
        // The raycast flag is restored first, so that only the inactive object can explain the
        // next miss.
        icon.RaycastTarget = true;
        icon.GameObject.SetActive(false);
        Assert.False(w.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void Down_up_and_click_go_to_the_handler_on_the_hit_object_or_its_parent()
    {
        var (w, button, _) = Screenful();
        var handler = button.AddComponent<Handler>();
        Press(w, new Vector2(400, 300));
        Assert.Equal(["button.down", "button.up", "button.click"], handler.Log);

        handler.Log.Clear();
        // The release point is canvas (750, 500), well off the button. The up event still goes to
        // the object that took the press; only the click needs both ends over it.
        Press(w, new Vector2(400, 300), releaseAt: new Vector2(1500, 1000)); // released elsewhere: no click
        Assert.Equal(["button.down", "button.up"], handler.Log);

        handler.Log.Clear();
        Press(w, new Vector2(1500, 1000)); // nothing there
        Assert.Empty(handler.Log);
    }

    [Fact]
    public void A_click_handler_above_the_down_handler_still_gets_the_click()
    {
        var (w, button, icon) = Screenful();
        var click = button.AddComponent<ClickOnly>();
        // The down handler sits on the icon and the click handler on its parent, so the click
        // receiver has to be looked up on its own and not taken from whoever handled the press.
        var down = icon.GameObject.AddComponent<DownOnly>();
        Press(w, new Vector2(400, 300));
        Assert.Equal((1, 1), (down.Downs, click.Clicks));
    }

    [Fact]
    public void Of_two_overlapping_canvases_the_higher_order_then_the_later_one_is_hit()
    {
        var (w, button, _) = Screenful();
        var under = button.AddComponent<ClickOnly>();
        var popupCanvas = GameObject.CreateUI("Popup");
        var popup = popupCanvas.AddComponent<Canvas>();
        var blocker = GameObject.CreateUI("blocker", popupCanvas.Transform);
        // The blocker covers its whole canvas, so both canvases have a target under the press and
        // only their order decides.
        blocker.RectTransform.Stretch();
        blocker.AddComponent<Image>();
        var over = blocker.AddComponent<ClickOnly>();

        Press(w, new Vector2(400, 300));
        Assert.Equal((0, 1), (under.Clicks, over.Clicks)); // equal order: the later canvas is on top

        // Order -1 puts the popup beneath the first canvas. The counts add up over both presses,
        // so over stays at 1 while under rises to 1.
        popup.SortingOrder = -1;
        Press(w, new Vector2(400, 300));
        Assert.Equal((1, 1), (under.Clicks, over.Clicks));
    }

    [Fact]
    public void A_mask_keeps_the_pointer_from_reaching_what_lies_outside_it()
    {
        var w = Worlds.New();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var view = GameObject.CreateUI("view", canvas.Transform);
        view.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        view.AddComponent<RectMask2D>();
        var item = GameObject.CreateUI("item", view.Transform);
        // In canvas units the item spans y 100 to 500 but the view ends at 300. The point at y 250
        // is inside both; the one at 450 is on the item alone, so it is hit only once the mask is
        // disabled.
        item.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 400)); // runs past the view's top
        item.AddComponent<Image>();

        Assert.Same(item, w.Events.Raycast(new Vector2(150, 250)));
        Assert.Null(w.Events.Raycast(new Vector2(150, 450)));
        view.GetComponent<RectMask2D>()!.Enabled = false;
        Assert.Same(item, w.Events.Raycast(new Vector2(150, 450)));
    }
}
