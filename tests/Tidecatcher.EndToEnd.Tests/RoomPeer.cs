using System.Globalization;
using System.Numerics;
using Tidecatcher.Engine;
using Tidecatcher.Game;
using Tidecatcher.Rooms.Client;
using Tidecatcher.Rooms.Contracts;

namespace Tidecatcher.EndToEnd.Tests;

/// <summary>
/// One player's game for the room tests: its own world with the room service the game makes for the
/// configured server, a lobby scene holding the ready window's text and a stage scene with a
/// <see cref="StageProbe"/>. What the service reports is written to <see cref="Heard"/> in arrival order.
/// </summary>
sealed class RoomPeer : IRoomCallbacks
{
    public const string BuoyPrefab = "Test/Buoy";

    Text? windowText;

    public RoomPeer()
    {
        World = new World(new WorldOptions { Rooms = w => new SignalRRoomService(w, RoomWire.HubUrlFor(CONST.GameServerUrl)) });
        Rooms = World.RoomService;
        Rooms.AddCallbackTarget(this);
        World.Resources.AddPrefab(BuoyPrefab, () =>
        {
            var go = new GameObject("Buoy");
            go.AddComponent<NetworkView>();
            go.AddComponent<Buoy>();
            return go;
        });
        World.Scenes.Register(NetworkManager.LobbySceneName, () => windowText = GameObject.CreateUI("ReadyWindowText").AddComponent<Text>());
        World.Scenes.Register(InGameScene.SceneName, () => new GameObject("Stage").AddComponent<StageProbe>());
        World.Scenes.LoadSceneNow(NetworkManager.LobbySceneName);
    }

    public World World { get; }
    public IRoomService Rooms { get; }
    public NetworkManager? Net { get; private set; }
    public List<string> Heard { get; } = new();
    public List<RoomEvent> Events { get; } = new();
    /// <summary>The ready window's texts while the lobby is up, each change once.</summary>
    public List<string> Texts { get; } = new();

    public int Actor => Rooms.LocalPlayer?.ActorNumber ?? 0;
    public string Scene => World.Scenes.ActiveSceneName;
    public StageProbe? Stage => World.FindObjectOfType<StageProbe>();
    public Buoy? Buoy => World.FindObjectOfType<Buoy>();

    /// <summary>Calls into this player's game with its world current, as its own frame would.</summary>
    public void Do(Action<IRoomService> call)
    {
        World.MakeCurrent();
        call(Rooms);
    }

    /// <summary>The stage selection panel's two-player start.</summary>
    public void Matchmake(int chapter, int stage)
    {
        World.MakeCurrent();
        Net = NetworkManager.Instance;
        Net.SetWindowText(windowText);
        Record();
        Net.StartMultiplayer(chapter, stage);
        Record();
    }

    public void Step(float delta)
    {
        World.Step(delta);
        Record();
    }

    void Record()
    {
        if (Net is null || windowText is not { IsAlive: true } text) return;
        if (Texts.Count == 0 || Texts[^1] != text.Value) Texts.Add(text.Value);
    }

    public static string Show(object? value) => value switch
    {
        null => "null",
        bool flag => flag ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    static string Show(IEnumerable<object?> values) => string.Join(",", values.Select(Show));

    void IRoomCallbacks.OnConnectedToMaster() => Heard.Add("connected to master");
    void IRoomCallbacks.OnJoinedLobby() => Heard.Add("joined lobby");
    void IRoomCallbacks.OnJoinRandomFailed(int returnCode, string message) => Heard.Add($"join random failed {returnCode}");
    void IRoomCallbacks.OnCreatedRoom() => Heard.Add("created room");
    void IRoomCallbacks.OnCreateRoomFailed(int returnCode, string message) => Heard.Add($"create room failed {returnCode}");
    void IRoomCallbacks.OnJoinedRoom() => Heard.Add("joined room");
    void IRoomCallbacks.OnLeftRoom() => Heard.Add("left room");
    void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer player) => Heard.Add($"entered #{player.ActorNumber}");
    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player) => Heard.Add($"left #{player.ActorNumber}");
    void IRoomCallbacks.OnMasterClientSwitched(RoomPlayer newMaster) => Heard.Add($"master #{newMaster.ActorNumber}");
    void IRoomCallbacks.OnDisconnected(DisconnectCause cause) => Heard.Add($"disconnected {cause}");

    void IRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) =>
        Heard.Add("properties " + string.Join(",", changed.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={Show(p.Value)}")));

    void IRoomCallbacks.OnEvent(RoomEvent roomEvent)
    {
        Events.Add(roomEvent);
        Heard.Add($"event {roomEvent.Code} from #{roomEvent.Sender}: {Show(roomEvent.Payload)}");
    }
}

/// <summary>The stage scene's listener: says it is ready as it starts and keeps what the room sends it.</summary>
sealed class StageProbe : Component, IRoomCallbacks
{
    public const byte ReadyEvent = 1;

    public List<RoomEvent> Events { get; } = new();

    IRoomService Rooms => World.RoomServiceIfMade!;

    protected override void OnEnable() => Rooms.AddCallbackTarget(this);

    protected override void OnDisable() => Rooms.RemoveCallbackTarget(this);

    protected override void Start() =>
        Rooms.RaiseEvent(ReadyEvent, [Rooms.LocalPlayer!.ActorNumber, Rooms.IsMasterClient], EventReceivers.All);

    void IRoomCallbacks.OnEvent(RoomEvent roomEvent) => Events.Add(roomEvent);
}

/// <summary>A networked object whose owner streams its position and a tick number.</summary>
sealed class Buoy : Component, IRoomStreamObserver
{
    int ticks;

    public List<int> Received { get; } = new();

    public void OnRoomSerialize(RoomStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Transform.Position);
            stream.SendNext(++ticks);
            return;
        }
        if (stream.ReceiveNext() is Vector3 position) Transform.Position = position;
        if (stream.ReceiveNext() is int tick) Received.Add(tick);
    }
}
