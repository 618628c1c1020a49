using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The lobby's attract mode: a lobby left untouched plays a demo stage with the bot, marked as a demo.
/// The demo spends no heart and keeps nothing: the profile's store is sandboxed and the server hears
/// nothing while it plays. Any key, click or stick movement (or the demo stage's end) brings back the
/// lobby as it was: the same page, the same chapter and stage, the same profile.
/// </summary>
public class AttractMode : Component
{
    public const string ObjectName = "@AttractMode";
    public const float IDLE_SECONDS = 45f;
    /// <summary>Seconds the end of a demo stage stays on screen before the lobby comes back.</summary>
    public const float END_HOLD_SECONDS = 3f;
    public const int DEMO_STRING = 40900;
    public const int DEMO_HINT_STRING = 40901;

    public float idleSeconds = IDLE_SECONDS;
    /// <summary>Real seconds the lobby has been left alone.</summary>
    public float idleTime;

    public bool IsDemoPlaying { get; private set; }

    int demoCount;
    float endHold;
    bool restorePending;
    bool releasePending;
    Vector2 lastPointer;
    LobbyState saved;

    /// <summary>What the lobby showed before the demo, to show it again after.</summary>
    readonly record struct LobbyState(int Tab, int MapChapter, int MapStage, int Chapter, int Stage, ENUM.GAME_STATE State);

    /// <summary>Watches every lobby of this world from now on.</summary>
    public static void Register(World world) => world.Scenes.SceneLoaded += name =>
    {
        if (name == LobbySceneBuilder.SceneName) Ensure().OnLobbyLoaded();
        else if (name == InGameScene.SceneName && Find() is { IsDemoPlaying: true } mode) mode.OnDemoStageLoaded();
    };

    /// <summary>The store under the world's wrappers that can hold changes back.</summary>
    static SettingsStoreBase? Sandboxable(ISettingsStore store) => store switch
    {
        SettingsStoreBase s => s,
        GuardedSettingsStore g => Sandboxable(g.Inner),
        _ => null,
    };

    public static AttractMode? Find() => GameObject.Find(ObjectName)?.GetComponent<AttractMode>();

    static AttractMode Ensure()
    {
        if (Find() is { } mode) return mode;
        var go = new GameObject(ObjectName);
        Objects.DontDestroyOnLoad(go);
        return go.AddComponent<AttractMode>();
    }

    void OnLobbyLoaded()
    {
        idleTime = 0f;
        lastPointer = World.Input.MousePosition;
        if (!restorePending) return;
        // Before the lobby's pages start, so that they show the player's own profile.
        Sandboxable(World.Settings)?.EndSandbox();
        GameNetwork.Instance.holdRequests = false;
        var game = Managers.GAME;
        game.ReloadStoredProfile();
        game.SetChapterAndStage(saved.Chapter, saved.Stage);
        game.SetGameState(saved.State);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (IsDemoPlaying)
        {
            DemoStep(input);
            return;
        }
        // The click that ended the demo is not also a click on the lobby under it.
        if (releasePending && !input.DevicePointerPressed)
        {
            releasePending = false;
            input.BotDriven = false;
        }
        if (restorePending && World.Scenes.ActiveSceneName == LobbySceneBuilder.SceneName && !World.Scenes.LoadPending)
        {
            restorePending = false;
            RestoreLobbyPages();
        }
        if (World.Scenes.ActiveSceneName != LobbySceneBuilder.SceneName || World.Scenes.LoadPending || Touched(input) || Busy())
        {
            idleTime = 0f;
            return;
        }
        idleTime += Time.UnscaledDeltaTime;
        if (idleTime >= idleSeconds) StartDemo();
    }

    bool Touched(InputState input)
    {
        bool moved = input.MousePosition != lastPointer;
        lastPointer = input.MousePosition;
        return input.DeviceActed || moved || input.ScrollDelta != 0f || input.TypedText.Length > 0 || input.GetMouseButton(0);
    }

    /// <summary>A window, popup or tutorial is open: the player is in the middle of something.</summary>
    static bool Busy() =>
        Managers.UI.Count > 0
        || PopupManager.Instance?.currentPopup is { IsAlive: true } popup && popup.GameObject.ActiveInHierarchy
        || Managers.GAME.gameState == ENUM.GAME_STATE.GS_TUTORIAL_ACTIVE;

    /// <summary>Leaves the lobby for a demo stage; nothing the demo does stays.</summary>
    public void StartDemo()
    {
        if (IsDemoPlaying) return;
        var game = Managers.GAME;
        var tabs = World.FindObjectOfType<LobbyTabManager>();
        var map = World.FindObjectOfType<StartPanelScript>();
        saved = new LobbyState(tabs?.targetIndex ?? LobbyTabManager.StageMapTab, map?.selectedChapter ?? game.selectedChapter,
            map?.selectedStage ?? game.selectedStage, game.selectedChapter, game.selectedStage, game.gameState);

        Sandboxable(World.Settings)?.BeginSandbox();
        GameNetwork.Instance.holdRequests = true;

        // The chapter on the map, a different stage of it each time.
        var data = Managers.GAMEDATA;
        int chapter = saved.MapChapter;
        int stages = Math.Max(1, data.GetChapterMaxStage(chapter));
        int stage = demoCount++ % stages + 1;
        if (data.GetStageDataByChapterAndStage(chapter, stage) is null) (chapter, stage) = (1, 1);
        game.SetChapterAndStage(chapter, stage);

        IsDemoPlaying = true;
        endHold = 0f;
        World.Input.BotDriven = true;
        Managers.SCENE.LoadScene(ENUM.SCENE.InGameScene);
    }

    void OnDemoStageLoaded()
    {
        // A demo shows play, not the lessons; the player's own first visit still gets them.
        if (World.FindObjectOfType<InGameScene>() is { } scene) scene.tutorialUI = null;
        var pilot = new GameObject("DemoPilot").AddComponent<AutoPilot>();
        pilot.Enabled = true;
        DemoBanner.Build();
    }

    void DemoStep(InputState input)
    {
        if (World.Scenes.LoadPending) return;
        if (input.DeviceActed)
        {
            EndDemo();
            return;
        }
        var scene = World.FindObjectOfType<InGameScene>();
        bool over = scene is null || scene.isStageClearDisplayActive || Managers.GAME.gameState == ENUM.GAME_STATE.GS_GAME_END_WAITING;
        if (!over) return;
        endHold += Time.UnscaledDeltaTime;
        if (endHold >= END_HOLD_SECONDS) EndDemo();
    }

    /// <summary>Back to the lobby as it was before the demo.</summary>
    public void EndDemo()
    {
        if (!IsDemoPlaying) return;
        IsDemoPlaying = false;
        restorePending = true;
        // Still held, the press stays the demo's until it is let go (see Update).
        releasePending = World.Input.DevicePointerPressed;
        if (!releasePending) World.Input.BotDriven = false;
        Time.TimeScale = 1f;
        Managers.SCENE.LoadScene(ENUM.SCENE.LobbyScene);
    }

    void RestoreLobbyPages()
    {
        if (World.FindObjectOfType<StartPanelScript>() is { } map)
        {
            map.selectedChapter = saved.MapChapter;
            map.selectedStage = saved.MapStage;
            map.InitializePanel();
        }
        if (World.FindObjectOfType<LobbyTabManager>() is { } tabs && tabs.targetIndex != saved.Tab) tabs.TabClick(saved.Tab);
        Managers.GAME.SetChapterAndStage(saved.Chapter, saved.Stage);
    }
}

/// <summary>The demo's marking: a "DEMO" banner with a blinking hint that any key or click plays.</summary>
public class DemoBanner : Component
{
    public Text? hint;
    float blink;

    public static DemoBanner Build()
    {
        var canvas = UIFactory.CreateCanvas("DemoCanvas", sortingOrder: 40, referenceResolution: InGameSceneBuilder.ReferenceResolution);
        var banner = canvas.GameObject.AddComponent<DemoBanner>();
        var band = UIFactory.CreatePanel(canvas.Transform, "DemoBand", new Color(0.05f, 0.1f, 0.2f, 0.62f), 26f);
        band.RaycastTarget = false;
        band.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(560f, 120f));

        var title = UIFactory.CreateText(band.Transform, "DemoText", "", 64f, new Color(1f, 0.84f, 0.3f), TextAnchor.MiddleCenter);
        title.Bold = true;
        title.OutlineColor = new Color(0.3f, 0.12f, 0.02f, 0.9f);
        title.RaycastTarget = false;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(540f, 70f));
        title.GameObject.AddComponent<LocalizedText>()._stringIndex = AttractMode.DEMO_STRING;

        var hint = UIFactory.CreateText(band.Transform, "DemoHintText", "", 26f, Color.White, TextAnchor.MiddleCenter);
        hint.RaycastTarget = false;
        hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(540f, 36f));
        hint.GameObject.AddComponent<LocalizedText>()._stringIndex = AttractMode.DEMO_HINT_STRING;
        banner.hint = hint;
        return banner;
    }

    protected override void Update()
    {
        if (hint is null) return;
        // Real time: the hint keeps blinking over a stage that has ended and frozen.
        blink = (blink + Time.UnscaledDeltaTime) % 1.4f;
        hint.Color = hint.Color.WithAlpha(blink < 1f ? 1f : 0.25f);
    }
}
