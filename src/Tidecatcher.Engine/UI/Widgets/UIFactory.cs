/*
 * Assembles ready-to-use widgets from UI objects, images, labels and behaviour components. The
 * widget methods open a build scope, create a root under the given parent, add the child objects,
 * and put the behaviour component on last, when the rects and graphics it refers to exist. Larger
 * widgets call the smaller builders, so build scopes can nest: buttons and input fields use
 * CreateText, scroll views use CreateScrollbar. Anchors run from 0 to 1 with y upwards, and a zero
 * SizeDelta makes a rect exactly as large as its anchors span. The methods return the main
 * component, from which the caller reaches the object.
 */
using System.Numerics;

namespace Tidecatcher.Engine;

/// <summary>
/// Builds the object trees of the standard widgets by code, so screens and prefabs stay short.
/// Each tree is made inside a build scope and wakes once it is complete.
/// </summary>
public static class UIFactory
{
    public static readonly Color PanelColor = new(0.1f, 0.14f, 0.22f, 0.92f);
    public static readonly Color ButtonColor = new(0.98f, 0.78f, 0.28f);
    public static readonly Color TrackColor = new(0.2f, 0.24f, 0.32f);
    public static readonly Color FillColor = new(0.35f, 0.75f, 0.95f);
    public static readonly Color FieldColor = new(0.96f, 0.97f, 1f);
    public static readonly Color DarkText = new(0.12f, 0.12f, 0.16f);

    /// <summary>A root canvas covering the screen.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null)
    {
        // The scope is disposed only when the method returns, so the whole setup below happens
        // inside it.
        using var _ = World.Current.BeginBuild();
        var go = GameObject.CreateUI(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        // Without a given resolution the canvas keeps its own default.
        if (referenceResolution is { } r) canvas.ReferenceResolution = r;
        go.RectTransform.Stretch();
        return canvas;
    }

    /// <summary>A plain UI object, stretched over its parent.</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        // No component is added here, so no build scope is opened.
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Stretch();
        return go.RectTransform;
    }

    /// <summary>A coloured image stretched over its parent.</summary>
    public static Image CreatePanel(Transform parent, string name, Color color, float cornerRadius = 0f)
    {
        using var _ = World.Current.BeginBuild();
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Stretch();
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A coloured image of a fixed size at the parent's centre.</summary>
    public static Image CreateImage(Transform parent, string name, Vector2 size, Color color)
    {
        using var _ = World.Current.BeginBuild();
        var go = GameObject.CreateUI(name, parent);
        // The anchor is a single point, so the size stays fixed when the parent is resized.
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var img = go.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>A label stretched over its parent.</summary>
    public static Text CreateText(Transform parent, string name, string value, float fontSize = 28f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        using var _ = World.Current.BeginBuild();
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Stretch();
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        // White is resolved here because a colour cannot be a default parameter value. It suits
        // dark panels, and light widgets pass DarkText.
        text.Color = color ?? Color.White;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button with a rounded background and a label child named "Text".</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 size, Color? color = null)
    {
        using var _ = World.Current.BeginBuild();
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var img = go.AddComponent<Image>();
        img.Color = color ?? ButtonColor;
        // A quarter of the shorter side: a 200 by 60 button gets a radius of 15.
        img.CornerRadius = MathF.Min(size.X, size.Y) * 0.25f;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        // The label takes 40% of the height but not less than 12, so a height of 60 gives 24 and
        // heights below 30 all give 12.
        CreateText(go.Transform, "Text", label, MathF.Max(12f, size.Y * 0.4f), DarkText);
        return button;
    }

    /// <summary>A horizontal slider: background, "Fill Area"/"Fill" and "Handle Slide Area"/"Handle".</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 size, float min = 0f, float max = 1f, float value = 0f)
    {
        using var _ = World.Current.BeginBuild();
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);

        var bg = GameObject.CreateUI("Background", go.Transform);
        // The bar fills the middle half of the height, leaving the handle taller than the track.
        bg.RectTransform.AnchorMin = new Vector2(0f, 0.25f);
        bg.RectTransform.AnchorMax = new Vector2(1f, 0.75f);
        bg.RectTransform.SizeDelta = Vector2.Zero;
        var bgImg = bg.AddComponent<Image>();
        bgImg.Color = TrackColor;
        // The bar is half of size.Y high, so a quarter of size.Y is half its thickness and rounds
        // the ends fully. At a height of 40 the bar is 20 high with a radius of 10.
        bgImg.CornerRadius = size.Y * 0.25f;

        float handle = size.Y;
        var fillArea = GameObject.CreateUI("Fill Area", go.Transform);
        // The same band as the background, so the fill lies exactly over it.
        fillArea.RectTransform.AnchorMin = new Vector2(0f, 0.25f);
        fillArea.RectTransform.AnchorMax = new Vector2(1f, 0.75f);
        fillArea.RectTransform.SizeDelta = Vector2.Zero;
        var fill = GameObject.CreateUI("Fill", fillArea.Transform);
        // The slider moves only the anchors of the fill. Any extra size here would show as a
        // sliver of fill at the minimum.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var fillImg = fill.AddComponent<Image>();
        fillImg.Color = FillColor;
        // The fill is only decoration and must not take pointer hits of its own.
        fillImg.RaycastTarget = false;

        var slideArea = GameObject.CreateUI("Handle Slide Area", go.Transform);
        // This area is the handle's parent and therefore the track the slider measures the pointer
        // along. It spans the full width.
        slideArea.RectTransform.Stretch();
        var handleGo = GameObject.CreateUI("Handle", slideArea.Transform);
        // The width is fixed to the slider's height, while the height comes from the anchors the
        // slider stretches across the other axis. With half of that as corner radius the handle is
        // a circle.
        handleGo.RectTransform.SizeDelta = new Vector2(handle, 0f);
        var handleImg = handleGo.AddComponent<Image>();
        handleImg.Color = Color.White;
        handleImg.CornerRadius = handle * 0.5f;

        var slider = go.AddComponent<Slider>();
        slider.TargetGraphic = handleImg;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handleGo.RectTransform;
        // The bounds go in before the value, since each setter clamps what is stored. For a range
        // of 5 to 10 and a value of 7, the stored number goes 0, 1, 5 and then 7. Setting the
        // value first would clamp it to the default range of 0 to 1.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A scrollbar: a track image with "Sliding Area"/"Handle".</summary>
    public static Scrollbar CreateScrollbar(Transform parent, string name, SlideDirection direction, Vector2 size)
    {
        using var _ = World.Current.BeginBuild();
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var track = go.AddComponent<Image>();
        track.Color = TrackColor.WithAlpha(0.6f);

        var area = GameObject.CreateUI("Sliding Area", go.Transform);
        area.RectTransform.Stretch();
        var handleGo = GameObject.CreateUI("Handle", area.Transform);
        // No size of its own, so the handle's extent is left to its anchors.
        handleGo.RectTransform.SizeDelta = Vector2.Zero;
        var handleImg = handleGo.AddComponent<Image>();
        handleImg.Color = new Color(0.85f, 0.88f, 0.95f);
        // Half the thickness gives round ends in either direction: a bar 20 wide gets a radius of
        // 10.
        handleImg.CornerRadius = MathF.Min(size.X, size.Y) * 0.5f;

        var bar = go.AddComponent<Scrollbar>();
        bar.TargetGraphic = handleImg;
        bar.HandleRect = handleGo.RectTransform;
        bar.Direction = direction;
        return bar;
    }

    /// <summary>
    /// A scroll view: "Viewport" (the image that catches drags) holding "Content", sized
    /// <paramref name="contentSize"/> and pinned to the viewport's top-left, and optional scrollbars.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 size, Vector2 contentSize,
        bool horizontal = false, bool vertical = true, bool withScrollbars = true)
    {
        using var _ = World.Current.BeginBuild();
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);

        // Thickness of both scrollbars, in canvas units.
        const float bar = 20f;
        var viewport = GameObject.CreateUI("Viewport", go.Transform);
        // The mask sits on the viewport, so it clips the content below it but not the scrollbars,
        // which are children of the root.
        viewport.AddComponent<RectMask2D>();
        viewport.RectTransform.Stretch();
        var vpImg = viewport.AddComponent<Image>();
        vpImg.Color = PanelColor.WithAlpha(0.35f);

        var content = GameObject.CreateUI("Content", viewport.Transform);
        // Anchored at the top-left corner, so the start of the content shows first.
        content.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, contentSize);

        var scroll = go.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content.RectTransform;
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;

        // A bar is made only for a direction that scrolls.
        if (withScrollbars && vertical)
        {
            var vbar = CreateScrollbar(go.Transform, "Scrollbar Vertical", SlideDirection.BottomToTop, new Vector2(bar, size.Y));
            // CreateScrollbar centres what it builds, so the bar is placed a second time, now at
            // the right edge. The viewport keeps its full size underneath.
            vbar.GameObject.RectTransform.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(bar, size.Y));
            scroll.VerticalScrollbar = vbar;
        }
        if (withScrollbars && horizontal)
        {
            var hbar = CreateScrollbar(go.Transform, "Scrollbar Horizontal", SlideDirection.LeftToRight, new Vector2(size.X, bar));
            // Moved from the centre to the bottom edge in the same way.
            hbar.GameObject.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(size.X, bar));
            scroll.HorizontalScrollbar = hbar;
        }
        return scroll;
    }

    /// <summary>An input field: a light box with "Placeholder" and "Text" labels.</summary>
    public static InputField CreateInputField(Transform parent, string name, Vector2 size, string placeholder = "", int characterLimit = 0)
    {
        using var _ = World.Current.BeginBuild();
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var img = go.AddComponent<Image>();
        img.Color = FieldColor;
        img.CornerRadius = 8f;

        // One font size serves both labels, and both get the same inset, so typed text appears
        // exactly where the placeholder stood. A height of 50 gives 22.5.
        float fontSize = MathF.Max(12f, size.Y * 0.45f);
        var ph = CreateText(go.Transform, "Placeholder", placeholder, fontSize, DarkText.WithAlpha(0.45f), TextAnchor.MiddleLeft);
        Inset(ph.RectTransform, 12f);
        var label = CreateText(go.Transform, "Text", "", fontSize, DarkText, TextAnchor.MiddleLeft);
        Inset(label.RectTransform, 12f);

        var field = go.AddComponent<InputField>();
        field.TargetGraphic = img;
        field.TextComponent = label;
        field.Placeholder = ph;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>
    /// Expects a rect stretched over its parent, where a negative SizeDelta shrinks it. An inset of
    /// 12 takes 24 off the width, so a 300 wide field leaves 276 for text.
    /// </summary>
    static void Inset(RectTransform rt, float x)
    {
        rt.SizeDelta = new Vector2(-2f * x, 0f);
    }
}
