/*
 * Checks the sprite in each LateUpdate but rescales only when it differs from the last one
 * handled.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Scales its sprite renderer to cover an area, whatever picture it is given.</summary>
public class BackdropFit : Component
{
    public Vector2 area = new(20f, 10f);

    SpriteRenderer? spriteRenderer;
    Sprite? fitted;

    protected override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var sprite = spriteRenderer?.Sprite;
        if (sprite is null || ReferenceEquals(sprite, fitted)) return;
        fitted = sprite;
        var size = sprite.WorldSize;
        if (size.X <= 0f || size.Y <= 0f) return;
        // The larger ratio covers both axes: a 10 by 10 picture in a 20 by 10 area gets scale 2
        // and overflows vertically.
        float s = MathF.Max(area.X / size.X, area.Y / size.Y);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
