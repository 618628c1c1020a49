using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The mail window: a letter to the game's operators. Sits on an always-active holder and shows or
/// hides its window. The letter's request runs on the persistent client, so leaving the lobby does
/// not cancel it; the player hears that it arrived only once the server has taken it, and a letter
/// that could not be sent is kept (also across scenes and restarts) and comes back into the field.
/// </summary>
public class MailPanel : Component
{
    public const int OpenTouchCode = 6;
    public const int SentTextId = (int)ENUM.STRING_KEY.GAME_MAIL_REP;
    public const int SentButtonTextId = (int)ENUM.STRING_KEY.GAME_YES;
    public const int FailedTextId = UiText.MAIL_FAILED;
    /// <summary>Settings key of a letter that has not reached the server yet.</summary>
    public const string UnsentLetterKey = "MAIL_UNSENT_LETTER";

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
        RestoreUnsentLetter();
        panel?.SetActive(true);
    }

    public void OnCancelButtonClick() => Toggle();

    public void OnSendLetterButtonClick()
    {
        if (tmpInputField is { Text.Length: > 0 } field)
        {
            string letter = field.Text;
            field.Text = "";
            Prefs.SetString(UnsentLetterKey, letter);
            Prefs.Save();
            var net = GameNetwork.Instance;
            net.StartCoroutine(net.SendLetter(letter, sent => OnLetterOutcome(letter, sent)));
        }
        Toggle();
    }

    static void OnLetterOutcome(string letter, bool sent)
    {
        if (sent)
        {
            // A newer draft waiting to be sent stays.
            if (Prefs.GetString(UnsentLetterKey, "") == letter) Prefs.DeleteKey(UnsentLetterKey);
            Prefs.Save();
        }
        var strings = Managers.STRING;
        PopupManager.ShowPopup(new Popup.PopupData(strings.GetString(sent ? SentTextId : FailedTextId) ?? "",
            strings.GetString(SentButtonTextId) ?? "", null, false), (_, _) => { });
        if (!sent && World.Current.FindObjectOfType<MailPanel>() is { tmpInputField: { } field } && field.Text.Length == 0)
            field.Text = letter;
    }

    void RestoreUnsentLetter()
    {
        if (tmpInputField is not { Text.Length: 0 } field) return;
        string unsent = Prefs.GetString(UnsentLetterKey, "");
        if (unsent.Length > 0) field.Text = unsent;
    }
}
