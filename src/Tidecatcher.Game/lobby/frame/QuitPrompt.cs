using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Asks before leaving the game; leaving writes the settings first, so nothing is lost.</summary>
public static class QuitPrompt
{
    // The world whose question is open, so a second Escape does not queue another.
    static World? askingIn;

    public static bool IsAsking => askingIn is not null && World.HasCurrent && ReferenceEquals(askingIn, World.Current);

    public static void Ask()
    {
        if (IsAsking || PopupManager.Instance is null) return;
        askingIn = World.Current;
        var data = new Popup.PopupData(UiText.Get(UiText.QUIT_CONFIRM),
            Managers.STRING.GetString(ENUM.STRING_KEY.GAME_YES) ?? "",
            Managers.STRING.GetString(ENUM.STRING_KEY.GAME_NO) ?? "", false);
        PopupManager.ShowPopup(data, (result, _) =>
        {
            askingIn = null;
            if (result == 1) Quit();
        });
    }

    public static void Quit()
    {
        LOGGER.Log("Quitting at the player's request.");
        Prefs.Save();
        Application.Quit();
    }
}
