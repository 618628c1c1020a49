/*
 * Keeps the encyclopedia's colours in one place and builds its labels and button extras.
 * LocalizedLabel builds on Label and adds the component that supplies the text, while a plain
 * Label starts empty and its caller fills it.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Colours and label helpers shared by the encyclopedia's page, slots and fish view.</summary>
internal static class WikiStyle
{
    public static readonly Color Card = new(0.97f, 0.98f, 1f, 0.95f);
    public static readonly Color Well = new(0.86f, 0.92f, 0.98f, 1f);
    public static readonly Color Ink = new(0.13f, 0.18f, 0.3f);
    public static readonly Color MutedInk = new(0.38f, 0.45f, 0.58f);
    public static readonly Color Outline = new(0.05f, 0.16f, 0.3f, 0.9f);
    public static readonly Color Gold = new(0.8f, 0.5f, 0.05f);
    public static readonly Color Bonus = new(0.16f, 0.66f, 0.3f);
    public static readonly Color Dim = new(0f, 0.03f, 0.08f, 0.6f);

    public static Text Label(Transform parent, string name, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = UIFactory.CreateText(parent, name, "", size, color, alignment);
        // Keeps the label from taking pointer hits meant for the button or slot it lies on.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A label that follows a string id in the current language.</summary>
    public static Text LocalizedLabel(Transform parent, string name, int stringId, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Label(parent, name, size, color, alignment);
        var localized = text.GameObject.AddComponent<LocalizedText>();
        localized._text = text;
        localized._stringIndex = stringId;
        return text;
    }

    /// <summary>
    /// Call it once per button: it doesn't check for components already there, so a second call
    /// would add the scaler and the click sound again.
    /// </summary>
    public static void Polish(Button button)
    {
        button.GameObject.AddComponent<ButtonScaler>();
        button.GameObject.AddComponent<CommonButtonSoundPlay>();
    }
}
