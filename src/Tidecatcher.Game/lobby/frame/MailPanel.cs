using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The mail window: a letter to the game's operators. Sits on an always-active holder and shows or
/// hides its window, so the letter's request keeps its host after the window closes.
/// </summary>
public class MailPanel : Component
{
    public const int OpenTouchCode = 6;
    public const int SentTextId = (int)ENUM.STRING_KEY.GAME_MAIL_REP;
    public const int SentButtonTextId = (int)ENUM.STRING_KEY.GAME_YES;

    public GameObject? panel;
    public InputField? tmpInputField;

    public bool IsOpen => panel is { ActiveSelf: true };

    public void Toggle()
    {
        if (IsOpen)
        {
            panel!.SetActive(false);
            return;
        }
        Managers.GAME.AddTouchLogList(OpenTouchCode);
        panel?.SetActive(true);
    }

    public void OnCancelButtonClick() => Toggle();

    public void OnSendLetterButtonClick()
    {
        if (tmpInputField is { Text.Length: > 0 } field)
        {
            StartCoroutine(GameNetwork.Instance.SendLetter(field.Text));
            field.Text = "";
            var strings = Managers.STRING;
            PopupManager.ShowPopup(new Popup.PopupData(strings.GetString(SentTextId) ?? "", strings.GetString(SentButtonTextId) ?? "", null, false),
                (_, _) => { });
        }
        Toggle();
    }
}
