using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The lobby's controller: its music, Escape, and a developer shortcut that clears every stage.</summary>
public class LobbyScene : BaseScene
{
    const string BgmPath = "Sounds/BGM/Seaside_Glow";
    const int UnlockChapters = 15;
    const int UnlockStage = 5;

    protected override void Start()
    {
        var sound = Managers.SOUND;
        sound.StopBgm();
        var clip = Resources.Load<AudioClip>(BgmPath);
        if (clip is null)
        {
            LOGGER.LogWarning("BGM not found");
            return;
        }
        sound.Play(clip, ENUM.SOUND.BGM, 1f);
    }

    protected override void Update()
    {
        // Every desktop player has a keyboard, so the shortcut needs the developer flag.
        if (GameFlags.DevMode && Input.GetKeyDown(KeyCode.Space)) UnlockAllStages();
        if (Input.GetKeyDown(KeyCode.Escape)) OnEscape();
    }

    /// <summary>Escape closes the window on top; with none open it asks whether to quit.</summary>
    static void OnEscape()
    {
        if (PopupManager.Instance is { currentPopup: not null } || QuitPrompt.IsAsking) return;
        if (World.Current.FindObjectOfType<TutorialUI>() is { IsPanelVisible: true } tutorial)
        {
            tutorial.OnExitButtonClick();
            return;
        }
        if (Managers.UI.Count > 0)
        {
            Managers.UI.CloseTopUI();
            return;
        }
        // Another window is open; it closes by its own buttons.
        if (World.Current.FindObjectOfType<BackgroundImageObjectScript>() is { } backdrop && backdrop.AnyWindowOpen()) return;
        QuitPrompt.Ask();
    }

    void UnlockAllStages()
    {
        var game = Managers.GAME;
        for (int chapter = 1; chapter <= UnlockChapters; chapter++) game.SaveClearData(chapter, UnlockStage);
        ToastMessage.ShowMessage("모든 스테이지(1-1부터 15-5까지)가 클리어 처리되었습니다.");
    }

    public override void Clear() { }
}
