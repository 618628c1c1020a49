using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Moves an element down out of the screen's top inset (a camera notch).</summary>
public class SafeArea : Component
{
    public RectTransform? rectTransform;

    protected override void Start() => Apply(Screen.SafeArea, Screen.Height);

    internal void Apply(Rect safeArea, float screenHeight)
    {
        rectTransform = GameObject.RectTransform;
        float inset = screenHeight - (safeArea.Y + safeArea.Height);
        if (inset <= 0f) return;
        // The inset is in pixels, the anchored position in canvas units.
        float scale = GameObject.GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;
        if (scale <= 0f) scale = 1f;
        rectTransform.AnchoredPosition -= new Vector2(0f, inset / scale);
    }
}
