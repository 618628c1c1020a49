using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Keeps an image showing the picture whose resource path is a string id's text in the current language.</summary>
public class LocalizedSprite : Component
{
    public int _stringIndex;
    public Image? _image;
    public Sprite? _lastSprite;
    /// <summary>The image's native-size marker, or null; only a marked image takes its pictures' sizes.</summary>
    public AutoSetNativeSizeOnSpriteChange? _autoSetNativeSize;
    /// <summary>For builders: adds the native-size marker when the component is created.</summary>
    public bool autoSetNativeSize;

    readonly LanguageListener listener;

    public LocalizedSprite() => listener = new LanguageListener(_ => UpdateImage());

    /// <summary>The string service; the registry's unless the builder hands in another.</summary>
    public StringManager? Strings { get => listener.Strings; set => listener.Strings = value; }

    protected override void Awake()
    {
        _image ??= GetComponent<Image>();
        if (autoSetNativeSize) FUNC.SafeAddComponent<AutoSetNativeSizeOnSpriteChange>(GameObject);
        _autoSetNativeSize = GetComponent<AutoSetNativeSizeOnSpriteChange>();
        Strings ??= Managers.STRING;
        listener.Listening = true;
    }

    // The marker may have been added or removed while this was disabled.
    protected override void OnEnable()
    {
        _autoSetNativeSize = GetComponent<AutoSetNativeSizeOnSpriteChange>();
        UpdateImage();
    }

    public void UpdateImage()
    {
        if (_image is null || Strings is null) return;
        var path = Strings.GetString(_stringIndex) ?? "";
        var sprite = path.Length > 0 ? Resources.Load<Sprite>(path) : null;
        if (sprite is null)
        {
            LOGGER.LogError("로컬 이미지 못찾음 -> " + path);
            return;
        }
        _image.Sprite = sprite;
        Remember(sprite);
    }

    // Something else may swap the picture; the native size follows it too.
    protected override void Update()
    {
        if (_image?.Sprite is { } shown && !ReferenceEquals(shown, _lastSprite)) Remember(shown);
    }

    void Remember(Sprite sprite)
    {
        if (_autoSetNativeSize is not null && _image is not null) _image.RectTransform.SizeDelta = new Vector2(sprite.Width, sprite.Height);
        _lastSprite = sprite;
    }

    protected override void OnDestroy() => listener.Listening = false;
}
