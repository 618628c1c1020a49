using System.Text.Json;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The scripted two-player run of --two-player: once the lobby is up it picks --chapter and --stage on
/// the stage map and presses the two-player start, then follows the run (the bot plays it with
/// --autoplay) to its result panel, or to the lobby when the partner or the connection goes. A headless
/// run then quits, and its summary says how the room's stages went.
/// </summary>
public class TwoPlayerRun : Component
{
    const string ObjectName = "@TwoPlayerRun";
    /// <summary>Game seconds the result stays up before a headless run quits: the partner hears the same end meanwhile.</summary>
    public const float QuitDelay = 3f;

    public int chapter = 1;
    public int stage = 1;
    public bool quitWhenDone;

    const float TutorialReadSeconds = 1.5f;

    bool started;
    int lobbyFrames;
    float tutorialShownFor;
    bool sawStage;
    float doneAt = -1f;
    readonly List<RoomStageEnd> ends = new();

    /// <summary>How the run ended: "cleared", "failed", "partner-left", "connection-lost", "no-match", or null while it goes on.</summary>
    public string? Result { get; private set; }
    public string? RoomName { get; private set; }
    public bool PartnerToTheEnd { get; private set; }
    public IReadOnlyList<RoomStageEnd> StageEnds => ends;

    /// <summary>The run of the current world, if this is a --two-player run.</summary>
    public static TwoPlayerRun? Current => World.HasCurrent ? GameObject.Find(ObjectName)?.GetComponent<TwoPlayerRun>() : null;

    public static void Attach(GameApp app)
    {
        if (!app.Options.TwoPlayer) return;
        var go = new GameObject(ObjectName);
        app.World.DontDestroyOnLoad(go);
        go.AddComponent(new TwoPlayerRun
        {
            chapter = app.Options.Chapter ?? 1,
            stage = app.Options.Stage ?? 1,
            quitWhenDone = app.Options.Headless,
        });
    }

    protected override void Update()
    {
        if (Result is not null)
        {
            if (quitWhenDone && Time.UnscaledElapsed - doneAt >= QuitDelay) World.Quit();
            return;
        }
        string scene = World.Scenes.ActiveSceneName;
        if (!started)
        {
            if (scene == NetworkManager.LobbySceneName) TryStart();
            return;
        }
        var net = NetworkManager.Current;
        if (scene == InGameScene.SceneName && World.FindObjectOfType<InGameScene>() is { } stageScene)
        {
            sawStage = true;
            var rooms = World.RoomService;
            if (rooms.CurrentRoom is { } room) RoomName = room.Name;
            ends.Clear();
            ends.AddRange(stageScene.roomStageEnds);
            if (stageScene.gameResultPanel is { IsOpen: true } panel)
                Finish(panel.isCleard ? "cleared" : "failed", partner: rooms.CurrentRoom?.PlayerCount == NetworkManager.MAX_PLAYERS);
            return;
        }
        if (sawStage && scene == NetworkManager.LobbySceneName)
        {
            Finish(net?.LastRunInterruption ?? "left", partner: false);
            return;
        }
        if (!sawStage && net is { IsSearching: false, IsInRoomRun: false } && !World.RoomService.InRoom)
            Finish("no-match", partner: false);
    }

    void TryStart()
    {
        // The stage map sets itself up in its first frame; press after that, as a player would.
        if (World.FindObjectOfType<StartPanelScript>() is not { } panel || ++lobbyFrames < 3) return;
        // A new player's lobby opens with its tutorial: read for a moment, then closed.
        if (World.FindObjectOfType<TutorialUI>() is { IsTutorialActive: true } tutorial)
        {
            tutorialShownFor += Time.UnscaledDeltaTime;
            if (tutorialShownFor < TutorialReadSeconds) return;
            tutorialShownFor = 0f;
            tutorial.OnExitButtonClick();
            return;
        }
        started = true;
        panel.selectedChapter = chapter;
        panel.selectedStage = stage;
        panel.InitializePanel();
        panel.StartDuoButtonClick();
        LOGGER.Log($"Two-player run: matchmaking for chapter {chapter}, stage {stage}");
        if (NetworkManager.Current is not { IsMultiplayerMode: true }) Finish("no-match", partner: false);
    }

    void Finish(string result, bool partner)
    {
        Result = result;
        PartnerToTheEnd = partner;
        doneAt = Time.UnscaledElapsed;
        LOGGER.Log($"Two-player run ended: {result}, partner to the end: {partner}");
    }

    /// <summary>What the headless summary line adds for this run.</summary>
    public object Summary()
    {
        var data = Managers.GAMEDATA;
        string Name(int index) => data.GetStageData(index) is { } s ? $"{s.chapter}-{s.stage}" : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new
        {
            room = RoomName,
            result = Result ?? "unfinished",
            partnerToTheEnd = PartnerToTheEnd,
            stages = ends.Select(e => new
            {
                stage = Name(e.StageIndex),
                decision = e.GoalMet ? "cleared" : "failed",
                next = e.NextIndex > 0 ? Name(e.NextIndex) : null,
                decidedBy = e.DecidedBy,
            }).ToArray(),
        };
    }

    /// <summary>A --two-player run's part of the headless summary line, as "twoPlayer".</summary>
    public static void AddSummary(RunSummary summary)
    {
        if (Current is { } run) summary.Set("twoPlayer", JsonSerializer.SerializeToNode(run.Summary()));
    }
}
