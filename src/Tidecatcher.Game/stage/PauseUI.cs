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

    /// <summary>What leaving now would pay: the cleared stages of the run.</summary>
    public static RunPayout LeavingPayout() => RunPayout.For(Managers.MEDIATOR, ENUM.RUN_ENDING.RE_ABANDONED);

    /// <summary>The stage in progress is abandoned: its catches, gold and ore are not kept and no play log is sent.</summary>
    public void OnGoToLobbyButtonClicked()
    {
        Time.TimeScale = 1f;
        LeavingPayout().PayInto(Managers.GAME);
        Managers.SCENE.LoadScene(ENUM.SCENE.LobbyScene);
    }
}
