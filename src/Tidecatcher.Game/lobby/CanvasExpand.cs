using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Scales a canvas so its whole reference area always fits the window: it matches the height on
/// windows wider than the reference shape and the width on narrower ones; the spare room goes to
/// the edges instead of squeezing the layout.
/// </summary>
public class CanvasExpand : Component
{
    Canvas? canvas;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        if (canvas is null || Screen.Height <= 0) return;
        var reference = canvas.ReferenceResolution;
        bool wider = Screen.Width / (float)Screen.Height > reference.X / reference.Y;
        canvas.MatchWidthOrHeight = wider ? 1f : 0f;
    }
}
