using Tidecatcher.Engine;
using Tidecatcher.Game;
using Tidecatcher.Rooms.Client;
using Tidecatcher.Rooms.Contracts;

namespace Tidecatcher.EndToEnd.Tests.Cluster;

/// <summary>
/// One player's game connected to one server instance: its own world and registry, the game's
/// SignalR room client for that instance's address, the real matchmaker and the real stage scene
/// with the packaged craft. Every room event the player hears is kept in arrival order.
/// </summary>
sealed class ClusterPlayer : IRoomCallbacks
{
    public const int Chapter = 1;
    public const int FishA = 1;
    public const int FishAScore = 30;

    public ClusterPlayer(string serverUrl)
    {
        var device = new HeadlessDevice { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork };
        World = new World(new WorldOptions
        {
            Settings = new MemorySettingsStore(),
            Device = device,
            Http = new UnansweredHttp(),
            Seed = 7,
            // The address is all that differs from a player of a single server.
            Rooms = w => new SignalRRoomService(w, RoomWire.HubUrlFor(serverUrl)),
        });
        var data = new Data
        {
            data_stage = new()
            {
                // Chapter 1: a fish goal of 2, then a gold goal; each stage lasts 20 s.
                [1] = StageRecord(1, Chapter, 1, goalType: 1, goal: 2),
                [2] = StageRecord(2, Chapter, 2, goalType: 2, goal: 100),
            },
            data_fish = new() { [FishA] = new RenewFishData { index = FishA, score = FishAScore, rarity = 1 } },
        };
        World.Resources.AddText(GameDataManager.PackagedDataPath, data.ToJson());
        World.MakeCurrent();
        Managers.GAME.SetChapterAndStage(Chapter, 1);
        CraftPrefabs.Register(World.Resources);
        InGameSceneBuilder.Register(World);
        World.Scenes.Register(NetworkManager.LobbySceneName, () => new GameObject("Lobby"));
        Rooms = World.RoomService;
        Rooms.AddCallbackTarget(this);
        Net = NetworkManager.Instance;
        World.Scenes.LoadSceneNow(NetworkManager.LobbySceneName);
    }

    static RenewStageData StageRecord(int index, int chapter, int stage, int goalType, int goal) => new()
    {
        index = index,
        chapter = chapter,
        stage = stage,
        playtime = 20,
        stage_length = 60,
        fish_quantity = 0,
        goaltype = goalType,
        goalvalue = goal,
    };

    public World World { get; }
    public IRoomService Rooms { get; }
    public NetworkManager Net { get; }
    public List<RoomEvent> Events { get; } = new();
    public List<string> Heard { get; } = new();

    public string Scene => World.Scenes.ActiveSceneName;
    public bool InStage => Scene == InGameScene.SceneName && World.FindObjectOfType<InGameScene>() is not null;
    public InGameScene Stage => World.FindObjectOfType<InGameScene>()!;
    public RenewPlayer Own => Stage.myPlayer!;
    public RenewPlayer? Replica => World.FindObjectsOfType<RenewPlayer>().FirstOrDefault(c => !c.isMine);
    public ENUM.GAME_STATE State => Read(() => Managers.GAME.gameState);

    public void Do(Action action)
    {
        World.MakeCurrent();
        action();
    }

    public T Read<T>(Func<T> read)
    {
        World.MakeCurrent();
        return read();
    }

    public void Matchmake() => Do(() => Net.StartMultiplayer(Chapter, 1));

    /// <summary>What the projectile does when it brings a fish home.</summary>
    public void Catch() => Do(() =>
    {
        Managers.MEDIATOR.AddCatchedFish(FishA, FishAScore);
        Stage.OnFishCaught(FishA);
    });

    public void Disconnect() => Do(() => Rooms.Disconnect());

    void IRoomCallbacks.OnEvent(RoomEvent roomEvent) => Events.Add(roomEvent);
    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player) => Heard.Add($"left #{player.ActorNumber}");
    void IRoomCallbacks.OnJoinedRoom() => Heard.Add("joined room");
    void IRoomCallbacks.OnDisconnected(DisconnectCause cause) => Heard.Add($"disconnected {cause}");
}

/// <summary>The web requests of the stage (play logs and saves) are not what these tests are about: nothing answers them.</summary>
sealed class UnansweredHttp : IHttpClient
{
    public WebRequest Post(string url, byte[]? body, string? headerName = null, string? headerValue = null) => new(url);
}

/// <summary>
/// Players stepped in turn. Game time keeps pace with a clock a few times faster than the game's own,
/// so a stage's timer cannot run out while a message is still on the wire; what the tests check are
/// conditions, never durations.
/// </summary>
sealed class ClusterTable(params ClusterPlayer[] players)
{
    public const float Dt = 0.1f;
    const double WallPerFrame = Dt / 4.0;

    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double due;

    public void Step()
    {
        foreach (var player in players) player.World.Step(Dt);
        due = Math.Max(due, clock.Elapsed.TotalSeconds - 1) + WallPerFrame;
        while (clock.Elapsed.TotalSeconds < due) Thread.Yield();
    }

    public void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) Step();
    }

    /// <summary>Steps until the condition holds; the deadline only bounds waiting for the servers.</summary>
    public void Until(Func<bool> done, string what, double seconds = 30)
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (wait.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Not in time: {what}.");
            Step();
        }
    }
}
