using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Marks a localized picture that should take its sprite's native size whenever the sprite changes.</summary>
public class AutoSetNativeSizeOnSpriteChange : Component
{
    public Image? img;
    public Sprite? lastSprite;

    protected override void Awake()
    {
        img = GetComponent<Image>();
        lastSprite = img?.Sprite;
    }
}
