using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// What the treasure screens share: the picture lookups, the piece-progress line, and the few
/// widgets the shop, the collection and the treasure view are built from.
/// </summary>
public static class TreasureLook
{
    public const string TreasureFolder = "Textures/Treasure/";
    public const string FallbackPicture = "Textures/Treasure/x";
    public const string LockedPictureFormat = "Textures/Treasure/treasure_{0:D2}_00";
    public const string CoinIcon = "Textures/Icons/coin";
    public const string OreIcon = "Textures/Icons/ore";
    public const string CloseIcon = "Textures/UI/common/close_x";

    public const int MAX_LEVEL_STRING = 40026;

    public static readonly Color CardColor = new(0.09f, 0.13f, 0.25f, 0.97f);
    public static readonly Color CardEdge = new(0.98f, 0.78f, 0.28f, 0.9f);
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Gold = new(1f, 0.8f, 0.3f);
    public static readonly Color Green = new(0.3f, 0.8f, 0.38f);
    public static readonly Color Blue = new(0.24f, 0.6f, 0.94f);
    public static readonly Color Track = new(0.05f, 0.08f, 0.16f, 0.85f);
    public static readonly Color PieceFill = new(0.35f, 0.78f, 1f);
    public static readonly Color ReadyFill = new(0.42f, 0.9f, 0.4f);
    public static readonly Color Outline = new(0.06f, 0.1f, 0.2f, 0.9f);

    /// <summary>The record's own picture, or the common fallback when the game has none by that name.</summary>
    public static Sprite? SpriteFor(data_new_treasure record) =>
        Resources.Load<Sprite>(TreasureFolder + record.image_name) ?? Resources.Load<Sprite>(FallbackPicture);

    public static string LockedPicturePath(int mainIndex) => string.Format(LockedPictureFormat, mainIndex);

    public static string LevelLine(int level) => string.Format("Lv.{0}", level);

    public static string PieceLine(int pieces, int step) => string.Format("{0} / {1}", pieces, step);

    /// <summary>Pieces against the step, at most full; a step of 0 counts as already full.</summary>
    public static float PieceFill01(int pieces, int step) => step <= 0 ? 1f : Math.Min(1f, (float)pieces / step);

    public static string Text(int stringId) => Managers.STRING.GetString(stringId) ?? "";

    /// <summary>The treasure's name in the player's language: the record's own name is the Korean one.</summary>
    public static string Name(data_new_treasure record)
    {
        if (Managers.GAME.GetCurrentLanguageIndex() == 0) return record.name;
        var english = Managers.STRING.GetString(UiText.TREASURE_NAME_BASE + record.main_index);
        return string.IsNullOrEmpty(english) ? record.name : english;
    }

    /// <summary>What a treasure does, in the player's language.</summary>
    public static string Description(data_new_treasure record) =>
        Managers.GAME.GetCurrentLanguageIndex() != 0 ? record.treasure_desc_us : record.treasure_desc;

    public static void PlayEffect(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        Managers.SOUND.Play(clip, ENUM.SOUND.SFX, 1f);
    }

    /// <summary>Shows the piece progress on a slider and paints it green once a level-up is ready.</summary>
    public static void SetProgress(Slider? slider, float value)
    {
        if (slider is null) return;
        slider.Value = value;
        if (slider.FillRect?.GameObject.GetComponent<Image>() is { } fill)
            fill.Color = value >= 1f ? ReadyFill : PieceFill;
    }

    // ----- widgets -----

    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return go.RectTransform;
    }

    public static Image Picture(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string? path = null)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        if (path is not null) img.Sprite = Resources.Load<Sprite>(path);
        return img;
    }

    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color ?? Color.White;
        text.Bold = bold;
        text.OutlineColor = Outline;
        text.BestFit = true;
        text.MinFontSize = fontSize * 0.6f;
        return text;
    }

    /// <summary>A label that follows the language; the id's text in the current language.</summary>
    public static Text LocalizedLabel(Transform parent, string name, int stringId, float fontSize, Color? color = null)
    {
        var text = UIFactory.CreateText(parent, name, Text(stringId), fontSize, color ?? Color.White);
        text.Bold = true;
        text.OutlineColor = Outline;
        text.BestFit = true;
        text.MinFontSize = fontSize * 0.6f;
        var localized = text.GameObject.AddComponent<LocalizedText>();
        localized._text = text;
        localized._stringIndex = stringId;
        return text;
    }

    /// <summary>
    /// A rounded pill that presses in, with the common click sound. The object's own image is the
    /// drop shadow; the face on it (a child named "Face") is the button's picture.
    /// </summary>
    public static Button PillButton(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var go = rt.GameObject;
        var shadow = go.AddComponent<Image>();
        shadow.Color = color.Dark(0.5f).WithAlpha(0.85f);
        shadow.CornerRadius = size.Y * 0.5f;
        // The colour is in the face's pixels, so a tint of the face (white, grey) shades it.
        var face = UIFactory.CreatePanel(go.Transform, "Face", Color.White);
        face.Sprite = PillSprite(color, (int)size.X, (int)size.Y - 6);
        face.RectTransform.SizeDelta = new Vector2(0f, -6f);
        face.RectTransform.AnchoredPosition = new Vector2(0f, 3f);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        go.AddComponent<ButtonScaler>();
        go.AddComponent<CommonButtonSoundPlay>();
        return button;
    }

    /// <summary>An icon and a number side by side, centred in the parent (a price or a purse).</summary>
    public static Text IconAmount(Transform parent, string iconPath, float height, float fontSize, Color? color = null)
    {
        var row = UIFactory.CreateRect(parent, "Amount");
        Picture(row, "Icon", new Vector2(0.5f, 0.5f), new Vector2(-height * 0.75f, 0f), new Vector2(height, height), iconPath);
        // Left-aligned from just past the icon, so short and long amounts both sit near the centre.
        var text = Label(row, "Value", new Vector2(0.5f, 0.5f), new Vector2(height * 1.15f, 0f), new Vector2(height * 2.6f, height), fontSize,
            TextAnchor.MiddleLeft, color, bold: true);
        return text;
    }

    /// <summary>A thin progress bar driven by a slider that the player cannot drag.</summary>
    public static Slider ProgressBar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var go = rt.GameObject;
        var bg = go.AddComponent<Image>();
        bg.Color = Track;
        bg.CornerRadius = size.Y * 0.5f;
        bg.RaycastTarget = false;
        var area = UIFactory.CreateRect(go.Transform, "Fill Area");
        area.SizeDelta = new Vector2(-6f, -6f);
        var fill = UIFactory.CreatePanel(area, "Fill", PieceFill, (size.Y - 6f) * 0.5f);
        fill.RaycastTarget = false;
        var slider = go.AddComponent<Slider>();
        slider.Interactable = false;
        slider.UseColorTint = false;
        slider.FillRect = fill.RectTransform;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }

    /// <summary>The round green "ready to level up" badge.</summary>
    public static Image LevelUpMark(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var img = Picture(parent, "CanLevelUp", anchor, position, new Vector2(size, size));
        img.Sprite = LevelUpSprite;
        return img;
    }

    /// <summary>Dark rounded card with a gold rim.</summary>
    public static RectTransform Card(Transform parent, string name, Vector2 size)
    {
        var rt = Rect(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var rim = rt.GameObject.AddComponent<Image>();
        rim.Color = CardEdge;
        rim.CornerRadius = 30f;
        var body = UIFactory.CreatePanel(rt, "Body", CardColor, 26f);
        body.RectTransform.SizeDelta = new Vector2(-8f, -8f);
        body.RaycastTarget = false;
        return rt;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Color, int, int), Sprite> pills = new();

    static Sprite PillSprite(Color color, int width, int height)
    {
        var key = (color, width, height);
        if (pills.TryGetValue(key, out var sprite)) return sprite;
        sprite = new Sprite("pill", width, height, () =>
        {
            var c = new ArtCanvas(width, height).Frame(width);
            float r = height * 0.5f;
            c.FillRoundRect(0, 0, width, height, r, c.Linear(0, 0, 0, height, color.Light(0.28f), color.Dark(0.1f)));
            c.FillRoundRect(height * 0.22f, height * 0.12f, width - height * 0.44f, height * 0.36f, height * 0.18f, Ink.White.A(0.28f));
            return c.ToBuffer();
        });
        pills[key] = sprite;
        return sprite;
    }

    static Sprite? haloSprite;
    /// <summary>A soft white halo with faint rays, tinted by the image that shows it.</summary>
    public static Sprite HaloSprite => haloSprite ??= new Sprite("treasure_halo", 256, 256, PaintHalo);

    static PixelBuffer PaintHalo()
    {
        var c = new ArtCanvas(256, 256).Frame(256f);
        const int rays = 14;
        for (int i = 0; i < rays; i++)
        {
            float a0 = i * MathF.Tau / rays, a1 = a0 + MathF.Tau / rays * 0.45f;
            c.FillPolygon([new Vector2(128, 128), new Vector2(128 + MathF.Cos(a0) * 124, 128 + MathF.Sin(a0) * 124),
                new Vector2(128 + MathF.Cos(a1) * 124, 128 + MathF.Sin(a1) * 124)],
                c.Radial(128, 128, 124, Ink.White.A(0.35f), Ink.White.A(0f)));
        }
        c.FillCircle(128, 128, 110, c.Radial(128, 128, 110, (0f, Ink.White.A(0.95f)), (0.45f, Ink.White.A(0.5f)), (1f, Ink.White.A(0f))));
        return c.ToBuffer();
    }

    static Sprite? levelUpSprite;
    static Sprite LevelUpSprite => levelUpSprite ??= new Sprite("level_up_mark", 64, 64, PaintLevelUp);

    static PixelBuffer PaintLevelUp()
    {
        var c = new ArtCanvas(64, 64).Frame(64f);
        c.FillCircle(32, 33, 28, Ink.Hex(0x0E5A22).A(0.8f));
        c.FillCircle(32, 31, 27, c.Linear(0, 4, 0, 58, Ink.Hex(0x8BF07A), Ink.Hex(0x23A33A)));
        c.FillEllipse(32, 19, 17, 8, Ink.White.A(0.3f));
        c.FillPolygon([new Vector2(32, 12), new Vector2(49, 31), new Vector2(39, 31), new Vector2(39, 50), new Vector2(25, 50), new Vector2(25, 31), new Vector2(15, 31)],
            Ink.White);
        c.Outline(1.5f, 0.5f);
        return c.ToBuffer();
    }
}
