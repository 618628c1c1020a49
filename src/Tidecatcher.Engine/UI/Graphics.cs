namespace Tidecatcher.Engine;

/// <summary>Something a canvas draws; with <see cref="RaycastTarget"/> it also catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public RectTransform RectTransform => (RectTransform)Transform;

    protected internal override void Awake()
    {
        if (Transform is not Engine.RectTransform)
            throw new InvalidOperationException($"'{Name}': UI graphics need an object made with GameObject.CreateUI.");
    }
}

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    float fill = 1f;
    public float FillAmount { get => fill; set => fill = Mathf.Clamp01(value); }
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units for a sprite-less panel, drawn rounded.</summary>
    public float CornerRadius { get; set; }
}

/// <summary>Shows a texture as it is, such as what a camera films into a render texture.</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? Texture { get; set; }
    public Sprite? Sprite { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}

/// <summary>A text label, measured and drawn by the host with the game's font.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    /// <summary>Shrink the font to fit the rectangle, down to <see cref="MinFontSize"/>.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 10f;
    public bool Wrap { get; set; } = true;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float LineSpacing { get; set; } = 1f;
}
