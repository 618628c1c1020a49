using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidecatcher.Engine;

/// <summary>
/// Layout of a UI object inside its parent's rectangle, in canvas units with y up: anchors as
/// fractions of the parent, a pivot as a fraction of itself, an anchored position of the pivot
/// from the anchors' reference point, and a size added to the anchors' span.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Fills the parent completely.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    /// <summary>The rectangle inside a parent rectangle, before this object's scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Rect LayoutIn(Rect parent)
    {
        float axMin = parent.X + AnchorMin.X * parent.Width, axMax = parent.X + AnchorMax.X * parent.Width;
        float ayMin = parent.Y + AnchorMin.Y * parent.Height, ayMax = parent.Y + AnchorMax.Y * parent.Height;
        float w = axMax - axMin + SizeDelta.X;
        float h = ayMax - ayMin + SizeDelta.Y;
        float px = axMin + (axMax - axMin) * Pivot.X + AnchoredPosition.X;
        float py = ayMin + (ayMax - ayMin) * Pivot.Y + AnchoredPosition.Y;
        var s = LocalScale;
        w *= s.X;
        h *= s.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>The rectangle in canvas units; a root canvas covers the scaled screen.</summary>
    public Rect CanvasRect
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            var canvas = OwnCanvas();
            if (canvas is not null && canvas.IsRoot) return canvas.RootRect;
            if (Parent is RectTransform p) return LayoutIn(p.CanvasRect);
            return LayoutIn(new Rect(0, 0, World.Screen.Width, World.Screen.Height));
        }
    }

    // GetComponent<Canvas>() without the generic type lookup: the layout walk asks it at every level.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Canvas? OwnCanvas()
    {
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(GameObject.components))
            if (c is Canvas canvas && !c.destroyed) return canvas;
        return null;
    }

    /// <summary>The rectangle in screen pixels, bottom-left origin.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            float f = GameObject.GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;
            return new Rect(r.X * f, r.Y * f, r.Width * f, r.Height * f);
        }
    }

    public Vector2 Size => CanvasRect.Size;

    /// <summary>Sets the size along one axis the way a layout would, keeping the anchors.</summary>
    public void SetSize(float width, float height) => SizeDelta = new Vector2(width, height);
}

/// <summary>
/// Root of a UI tree, drawn over the world. Laid out on a reference resolution and scaled to the
/// screen, blending between matching its width (0) and its height (1).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortingOrder { get; set; }

    public bool IsRoot => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    public float ScaleFactor
    {
        get
        {
            var s = World.Screen;
            float lw = MathF.Log2(s.Width / ReferenceResolution.X);
            float lh = MathF.Log2(s.Height / ReferenceResolution.Y);
            return MathF.Pow(2f, Mathf.LerpUnclamped(lw, lh, Mathf.Clamp01(MatchWidthOrHeight)));
        }
    }

    public Rect RootRect
    {
        get
        {
            float f = ScaleFactor;
            return new Rect(0, 0, World.Screen.Width / f, World.Screen.Height / f);
        }
    }

    protected internal override void Awake()
    {
        if (Transform is not RectTransform)
            throw new InvalidOperationException("A canvas needs an object made with GameObject.CreateUI.");
    }
}
