using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

// The panel's object tree, made by code: a dimmed catcher over the whole screen, a card holding the
// tutorial picture, and the localized OK button below it.
public partial class TutorialUI
{
    public const int OkButtonStringId = (int)ENUM.STRING_KEY.GAME_IMAGE_TUTORIAL_BUTTON_OK;

    static readonly Color DimColor = new(0f, 0.03f, 0.08f, 0.7f);
    static readonly Color CardColor = new(0.97f, 0.98f, 1f, 0.98f);

    // Sized for the 880 x 520 tutorial cards and the 320 x 112 button pictures at 1280 x 720.
    static readonly Vector2 CardSize = new(920f, 684f);
    static readonly Vector2 PictureSize = new(880f, 520f);
    static readonly Vector2 OkSize = new(286f, 100f);
    const float Margin = 20f;

    /// <summary>Builds the hidden panel under a canvas (or a rect stretched over it) and returns it.</summary>
    public static TutorialUI Build(Transform canvasParent)
    {
        using var _ = World.Current.BeginBuild();
        var root = UIFactory.CreateRect(canvasParent, "TutorialUI");
        var ui = root.GameObject.AddComponent<TutorialUI>();

        // Catches every click so nothing behind the panel (the craft's aim, the lobby's buttons) reacts.
        var dim = UIFactory.CreatePanel(root, "TutorialPanel", DimColor);
        ui.panel = dim.GameObject;

        var card = UIFactory.CreatePanel(dim.Transform, "Card", CardColor, 40f);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);

        var picture = UIFactory.CreateImage(card.Transform, "TutorialImage", PictureSize, Color.White);
        picture.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -Margin), PictureSize);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        ui.tutorialImage = picture;

        var ok = UIFactory.CreateButton(card.Transform, "OkButton", "", OkSize, Color.White);
        ok.GameObject.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, Margin + 2f), OkSize);
        var okImage = ok.GetComponent<Image>()!;
        okImage.CornerRadius = 0f;
        okImage.PreserveAspect = true;
        ok.GameObject.AddComponent<LocalizedSprite>()._stringIndex = OkButtonStringId;
        ok.GameObject.AddComponent<ButtonScaler>();
        ok.GameObject.AddComponent<CommonButtonSoundPlay>();
        ok.OnClick.AddListener(ui.OnExitButtonClick);

        return ui;
    }
}
