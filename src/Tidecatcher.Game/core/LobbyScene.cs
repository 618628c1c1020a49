using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The lobby's controller: its music, and a developer shortcut that clears every stage.</summary>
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
    }

    void UnlockAllStages()
    {
        var game = Managers.GAME;
        for (int chapter = 1; chapter <= UnlockChapters; chapter++) game.SaveClearData(chapter, UnlockStage);
        ToastMessage.ShowMessage("모든 스테이지(1-1부터 15-5까지)가 클리어 처리되었습니다.");
    }

    public override void Clear() { }
}
