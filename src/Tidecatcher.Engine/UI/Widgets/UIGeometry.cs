/*
 * Converts pointer positions to canvas units and lets widgets handle horizontal and vertical
 * sliding with the same code. Axis 0 means X and any other number means Y. SlideDirection supplies
 * that axis, and whether the fraction must be flipped.
 */
using System.Numerics;

namespace Tidecatcher.Engine;

/// <summary>Pointer positions in the canvas units that rect transforms are laid out in.</summary>
internal static class UIGeometry
{
    /// <summary>
    /// Counts as unscaled when no canvas is found above the rect.
    /// </summary>
    public static float ScaleFactor(RectTransform rt) =>
        rt.GameObject.GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;

    public static Vector2 ScreenToCanvas(RectTransform rt, Vector2 screen)
    {
        float f = ScaleFactor(rt);
        // At a scale of 2, screen x 300 becomes 150. A scale of zero or less would break the
        // division, so the position is passed through.
        return f > 0f ? screen / f : screen;
    }

    public static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    public static float Min(Rect r, int axis) => axis == 0 ? r.XMin : r.YMin;
    public static float Length(Rect r, int axis) => axis == 0 ? r.Width : r.Height;

    /// <summary>
    /// Replaces one component: (1, 1) with axis 0 and 0.3 becomes (0.3, 1).
    /// </summary>
    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}

/// <summary>Which way a slider or scrollbar grows.</summary>
public enum SlideDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

internal static class SlideDirectionExtensions
{
    public static int Axis(this SlideDirection d) => d is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;
    public static bool Reversed(this SlideDirection d) => d is SlideDirection.RightToLeft or SlideDirection.TopToBottom;
}
