using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The solo pause panel: freezes the game; resume, or leave keeping what the cleared stages earned.</summary>
public class PauseUI : Component
{
    public bool IsOpen => GameObject.ActiveSelf;

    public void OpenUI()
    {
        Time.TimeScale = 0f;
        GameObject.SetActive(true);
    }

    public void CloseUI()
    {
        Time.TimeScale = 1f;
        GameObject.SetActive(false);
    }

    public void OnResumeButtonClicked() => CloseUI();

    /// <summary>The stage in progress is abandoned: its catches and gold are not kept and no play log is sent.</summary>
    public void OnGoToLobbyButtonClicked()
    {
        Time.TimeScale = 1f;
        var tally = Managers.MEDIATOR;
        var game = Managers.GAME;
        game.SaveFishCatchCount(tally.GetClearedStagesFishCounts());
        game.SetCurrentCoin(GameResultPanel.SumWithinInt(game.UserCoinCount, tally.previousStagesCatchedScore));
        Managers.SCENE.LoadScene(ENUM.SCENE.LobbyScene);
    }
}
