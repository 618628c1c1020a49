using System.Globalization;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A full-screen panel that shows one tutorial picture and an OK button. Which picture belongs to
/// which place (the lobby, or a chapter and stage of the stage-play scene) is data; a tutorial shows
/// once per profile (its shown key stays stored until the options replay them all) and may chain
/// to the next step. In the stage-play scene an open
/// tutorial freezes the game and holds back the countdown until it is closed.
/// </summary>
public partial class TutorialUI : Component, ITutorialPanel
{
    public const string TUTORIAL_SHOWN_KEY_FORMAT = "TUTORIAL_SHOWN_{0}_{1}_{2}";
    public const int SCENE_LOBBY = 1;
    public const int SCENE_INGAME = 2;
    public const string CountdownTextName = "CountdownText";

    // Forgotten by a replay even when the table is missing, so the first stage tutorials show again.
    static readonly (int Scene, int Param1, int Param2)[] FallbackKeys = [(SCENE_INGAME, 1, 1), (SCENE_INGAME, 6, 4)];

    public bool IsTutorialActive { get; private set; }
    public TutorialData? currentTutorialData;
    public Image? tutorialImage;
    public Image? backgroundImage;
    public bool initialActiveState;

    /// <summary>
    /// The object shown and hidden. It is a child so that this component's own object stays active
    /// and its start step runs in a scene (the lobby) that asks for no tutorial itself.
    /// </summary>
    public GameObject? panel;

    public bool IsPanelVisible => panel is not null && panel.ActiveInHierarchy;

    static GameManager Game => Managers.GAME;

    protected override void Awake()
    {
        panel ??= GameObject;
        backgroundImage = panel.GetComponent<Image>();
        initialActiveState = panel.ActiveSelf;
        // The shown keys are kept: forgetting them here would greet the player with the same
        // pictures on every lobby visit and stage start.
        panel.SetActive(false);
        IsTutorialActive = false;
    }

    protected override void Start() => CheckTutorialOpen();

    public static string ShownKey(int scene, int param1, int param2) =>
        string.Format(CultureInfo.InvariantCulture, TUTORIAL_SHOWN_KEY_FORMAT, scene, param1, param2);

    public void ResetAllTutorials() => ForgetShownTutorials();

    /// <summary>Forgets every shown tutorial, so each shows again at its place (the options' replay).</summary>
    public static void ForgetShownTutorials()
    {
        var all = Managers.GAMEDATA.GetAllTutorialData();
        if (all.Count == 0)
        {
            foreach (var (scene, p1, p2) in FallbackKeys) Prefs.DeleteKey(ShownKey(scene, p1, p2));
            Prefs.Save();
            LOGGER.Log("하드코딩된 튜토리얼 리셋 완료");
            return;
        }
        foreach (var t in all) Prefs.DeleteKey(ShownKey(t.scene, t.param1, t.param2));
        Prefs.Save();
        LOGGER.Log("모든 튜토리얼 리셋 완료");
    }

    /// <summary>The place the player is in: (scene, chapter, stage) in stage play, (1, 0, 0) in the lobby.</summary>
    (int Scene, int Param1, int Param2) CurrentPlace()
    {
        string name = World.Scenes.ActiveSceneName;
        if (name == InGameScene.SceneName) return (SCENE_INGAME, Game.selectedChapter, Game.selectedStage);
        if (name == Managers.SCENE.GetSceneName(ENUM.SCENE.LobbyScene)) return (SCENE_LOBBY, 0, 0);
        return (0, 0, 0);
    }

    public bool CheckTutorialOpen()
    {
        var (scene, p1, p2) = CurrentPlace();
        LOGGER.Log(string.Format("CheckTutorialOpen: 씬 {0}, 파라미터1 {1}, 파라미터2 {2} 확인 중", scene, p1, p2));

        var data = Managers.GAMEDATA.GetTutorialDataByParams(scene, p1, p2);
        if (data is null)
        {
            LOGGER.Log(string.Format("해당 파라미터에 맞는 튜토리얼이 없습니다: 씬 {0}, 파라미터1 {1}, 파라미터2 {2}", scene, p1, p2));
            return false;
        }

        string key = ShownKey(scene, p1, p2);
        bool alreadyShown = Prefs.GetInt(key, 0) > 0;
        LOGGER.Log(string.Format("튜토리얼 표시 여부: 인덱스={0}, alreadyShown={1}", data.index, alreadyShown));
        if (alreadyShown) return false;

        var (path, picture) = LoadPicture(data);
        LOGGER.Log("튜토리얼 이미지 로드 결과: 경로=" + path + ", " + (picture is not null ? "성공" : "실패"));
        if (picture is null)
        {
            LOGGER.LogError("튜토리얼 이미지를 찾을 수 없음: " + path);
            return false;
        }

        SetPicture(picture);
        currentTutorialData = data;

        if (scene == SCENE_INGAME)
        {
            // The clear text or the next-stage count would otherwise show through the dimmed screen.
            if (World.FindObjectOfType<InGameScene>() is { } stage && stage.IsStageTransitionActive())
                GameObject.Find(CountdownTextName)?.SetActive(false);
            ShowPanel();
            Freeze();
        }
        else
        {
            ShowPanel();
        }

        LOGGER.Log(string.Format("튜토리얼 표시: timeScale={0}, gameState={1}", Time.TimeScale, Game.gameState));
        Prefs.SetInt(key, 1);
        Prefs.Save();
        return true;
    }

    public void OnExitButtonClick()
    {
        LOGGER.Log("튜토리얼 종료 버튼 클릭");
        panel?.SetActive(false);
        IsTutorialActive = false;

        var closed = currentTutorialData;
        if (closed is not null)
        {
            if (closed.scene == SCENE_INGAME) ResumeStage();
            if (CheckNextTutorial()) return;
        }
        currentTutorialData = null;
    }

    void ResumeStage()
    {
        Time.TimeScale = 1f;
        Game.SetGameState(ENUM.GAME_STATE.GS_COUNTDOWN_READY);
        LOGGER.Log("튜토리얼 종료 후 카운트다운 시작 요청");
        var stage = World.FindObjectOfType<InGameScene>();
        if (stage is null) return;
        if (stage.IsStageTransitionActive()) stage.ActivateGameAfterTutorial();
        else stage.StartCountdown();
    }

    /// <summary>Opens the step the current tutorial names; a missing record or picture ends the chain.</summary>
    bool CheckNextTutorial()
    {
        if (currentTutorialData is null || currentTutorialData.next_tutorial <= 0) return false;
        var next = Managers.GAMEDATA.GetTutorialData(currentTutorialData.next_tutorial);
        if (next is null) return false;
        var (_, picture) = LoadPicture(next);
        if (picture is null) return false;

        SetPicture(picture);
        currentTutorialData = next;
        ShowPanel();
        if (next.scene == SCENE_INGAME) Freeze();
        LOGGER.Log(string.Format("다음 튜토리얼 활성화: 인덱스={0}", next.index));
        return true;
    }

    public void ForceShowTutorial(int scene, int param1, int param2)
    {
        Prefs.DeleteKey(ShownKey(scene, param1, param2));
        if (scene == SCENE_INGAME) Game.SetChapterAndStage(param1, param2);
        CheckTutorialOpen();
    }

    /// <summary>
    /// The pictures of the tutorial that opens at this place, step by step, unless it was shown already:
    /// what a stage can make ready before the tutorial opens over it.
    /// </summary>
    public static List<Sprite> PicturesToCome(int scene, int param1, int param2)
    {
        var pictures = new List<Sprite>();
        var data = Managers.GAMEDATA;
        var step = data.GetTutorialDataByParams(scene, param1, param2);
        if (step is null || Prefs.GetInt(ShownKey(scene, param1, param2), 0) > 0) return pictures;
        // A chain of steps that came back on itself would otherwise never end.
        var visited = new HashSet<int>();
        for (; step is not null && visited.Add(step.index); step = step.next_tutorial > 0 ? data.GetTutorialData(step.next_tutorial) : null)
            if (LoadPicture(step).Picture is { } picture) pictures.Add(picture);
        return pictures;
    }

    /// <summary>The picture path is a string so that each language has its own picture.</summary>
    static (string Path, Sprite? Picture) LoadPicture(TutorialData data)
    {
        string path = Managers.STRING.GetString(data.imageindex) ?? "";
        var picture = path.Length > 0 ? Resources.Load<Sprite>(path) : null;
        return (path, picture);
    }

    void SetPicture(Sprite picture)
    {
        if (tutorialImage is not null) tutorialImage.Sprite = picture;
    }

    void ShowPanel()
    {
        panel?.SetActive(true);
        IsTutorialActive = true;
    }

    static void Freeze()
    {
        Game.SetGameState(ENUM.GAME_STATE.GS_TUTORIAL_ACTIVE);
        Time.TimeScale = 0f;
    }
}
