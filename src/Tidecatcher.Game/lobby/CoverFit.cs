using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Sizes a centred image so its picture covers the parent's rectangle without stretching, so a
/// background keeps its proportions on any window shape (the edges that do not fit are cut off).
/// </summary>
public class CoverFit : Component
{
    Image? image;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (image?.Sprite is not { Width: > 0, Height: > 0 } sprite) return;
        if (Transform.Parent is not RectTransform parent) return;
        var area = parent.CanvasRect;
        if (area.Width <= 0f || area.Height <= 0f) return;
        float scale = MathF.Max(area.Width / sprite.Width, area.Height / sprite.Height);
        var rt = GameObject.RectTransform;
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(sprite.Width * scale, sprite.Height * scale));
    }
}
