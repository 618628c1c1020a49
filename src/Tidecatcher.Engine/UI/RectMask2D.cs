namespace Tidecatcher.Engine;

/// <summary>
/// Clips everything under this UI object to its rectangle: drawing stops at its edges and the
/// pointer cannot reach what lies outside them. Scroll views put one on their viewport.
/// </summary>
public sealed class RectMask2D : Component
{
    /// <summary>False when some enabled mask above <paramref name="t"/> does not contain the canvas point.</summary>
    public static bool Reaches(Transform t, System.Numerics.Vector2 canvasPoint)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var mask = p.GameObject.GetComponent<RectMask2D>();
            if (mask is not null && mask.IsActiveAndEnabled && p is RectTransform rt && !rt.CanvasRect.Contains(canvasPoint)) return false;
        }
        return true;
    }
}
