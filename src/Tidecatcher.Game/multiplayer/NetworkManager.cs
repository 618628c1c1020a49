using System.Collections;
using System.Globalization;
using Tidecatcher.Engine;
using Tidecatcher.Rooms.Client;

namespace Tidecatcher.Game;

/// <summary>
/// The matchmaker: brings two players of one chapter into a room of the room service, shows the
/// ready window's status, counts the match in and has the master client load the stage for both.
/// A persistent singleton; the stage selection panel drives it.
/// </summary>
public class NetworkManager : Component, IRoomCallbacks
{
    const string ObjectName = "@Network";

    public const float RECONNECT_DELAY = 2.0f;
    public const int MAX_RECONNECT_ATTEMPTS = 3;
    public const int MAX_PLAYERS = 2;
    public const float MATCH_COUNTDOWN = 5f;
    public const string ROOM_NAME_FORMAT = "Room_Chapter_{0}_{1}";
    public const string CHAPTER_PROPERTY = "chapter";
    public const string LobbySceneName = "LobbyScene";

    public const string TEXT_WAITING = "동료를 찾는중이에요";
    public const string TEXT_CONNECTING = "서버에 연결중이에요...";
    public const string TEXT_FOUND = "동료를 찾았어요";
    public const string TEXT_COUNTDOWN = "동료를 찾았어요\n{0}초 뒤에 시작해요";
    public const string TEXT_MATCH_FAILED = "매칭 실패\n잠시 후 다시 시도해주세요";
    public const string TEXT_CREATE_FAILED = "방 생성에 실패했습니다\n잠시 후 다시 시도해주세요";
    public const string TEXT_DISCONNECTED = "연결이 끊겼습니다\n재연결 시도중...";

    static readonly WorldSlot<NetworkManager> instances = new();
    static NetworkManager? instance
    {
        get => instances.Value;
        set => instances.Value = value;
    }

    public bool IsMultiplayerMode { get; private set; }
    public bool isWaitingForMatch;
    public int reconnectAttempts;
    public Text? readyWindowText;
    public bool isCountingDown;
    public float matchStartCountdown = MATCH_COUNTDOWN;
    public int pendingChapter = -1;
    public bool isJoiningRoom;

    IRoomService rooms = null!;
    Coroutine? countdownRoutine;

    /// <summary>The one instance, made on "@Network" when there is none in this world.</summary>
    public static NetworkManager Instance
    {
        get
        {
            if (instance is { IsAlive: true } live) return live;
            var go = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
            return FUNC.SafeAddComponent<NetworkManager>(go);
        }
    }

    /// <summary>The instance of the current world when there is one; never makes one, so solo play stays offline.</summary>
    public static NetworkManager? Current
    {
        get
        {
            if (!World.HasCurrent) return null;
            if (instance is { IsAlive: true } live) return live;
            return GameObject.Find(ObjectName)?.GetComponent<NetworkManager>() is { IsAlive: true } found ? found : null;
        }
    }

    /// <summary>
    /// The world's room service, made on first use for the game server's room hub (the service's own
    /// settings: the configured server address). Tests install their own first.
    /// </summary>
    public static IRoomService RoomService
    {
        get
        {
            var world = World.Current;
            var service = world.GetRoomService();
            if (service is null)
            {
                service = new SignalRRoomService(world, SignalRRoomService.HubUrlFor(CONST.GameServerUrl));
                world.SetRoomService(service);
            }
            return service;
        }
    }

    public IRoomService Rooms => rooms;

    protected override void Awake()
    {
        if (instance is { IsAlive: true } other && other != this)
        {
            World.Destroy(GameObject);
            return;
        }
        instance = this;
        World.DontDestroyOnLoad(GameObject);
        IsMultiplayerMode = false;
        rooms = RoomService;
        rooms.AddCallbackTarget(this);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        rooms.RemoveCallbackTarget(this);
        instance = null;
    }

    // ----- what the stage selection panel calls -----

    public void SetWindowText(Text? text)
    {
        readyWindowText = text;
        ShowText(TEXT_WAITING);
    }

    public void StartSingleplayer()
    {
        IsMultiplayerMode = false;
        if (rooms.IsConnected) rooms.Disconnect();
        rooms.OfflineMode = true;
    }

    /// <param name="stage">not used: rooms are matched by chapter, each player plays the stage chosen in the lobby</param>
    public void StartMultiplayer(int chapter, int stage)
    {
        IsMultiplayerMode = true;
        rooms.OfflineMode = false;
        isWaitingForMatch = true;
        pendingChapter = chapter;
        rooms.AutomaticallySyncScene = true;
        ShowText(TEXT_CONNECTING);
        LOGGER.Log($"StartMultiplayer called with chapter: {chapter}");

        if (!rooms.IsConnected) ConnectToServer();
        else if (rooms.InLobby) TryJoinOrCreateRoom();
        else rooms.JoinLobby();
    }

    // ----- matchmaking -----

    /// <summary>Counts every request since the last failure, the successful ones too.</summary>
    public void ConnectToServer()
    {
        if (reconnectAttempts >= MAX_RECONNECT_ATTEMPTS)
        {
            OnMatchmakingFailed();
            return;
        }
        rooms.ConnectUsingSettings();
        reconnectAttempts++;
    }

    public void TryJoinOrCreateRoom()
    {
        if (!rooms.IsConnectedAndReady)
        {
            LOGGER.LogWarning("서버에 완전히 연결되지 않았습니다.");
            return;
        }
        if (pendingChapter == -1)
        {
            LOGGER.LogError("챕터 정보가 없습니다!");
            return;
        }
        LOGGER.Log($"Trying to join/create room for chapter: {pendingChapter}");
        var expected = new Dictionary<string, object?> { [CHAPTER_PROPERTY] = pendingChapter };
        isJoiningRoom = rooms.JoinRandomRoom(expected, MAX_PLAYERS, MatchmakingMode.FillRoom);
    }

    public void OnMatchmakingFailed()
    {
        isWaitingForMatch = false;
        reconnectAttempts = 0;
        ShowText(TEXT_MATCH_FAILED);
    }

    public static string RoomName(int chapter, DateTime utcNow) =>
        string.Format(CultureInfo.InvariantCulture, ROOM_NAME_FORMAT, chapter, utcNow.Ticks);

    void CreateRoom()
    {
        var options = new RoomOptions
        {
            MaxPlayers = MAX_PLAYERS,
            IsVisible = true,
            IsOpen = true,
            PublishUserId = true,
            CustomRoomProperties = new() { [CHAPTER_PROPERTY] = pendingChapter },
            CustomRoomPropertiesForLobby = [CHAPTER_PROPERTY],
        };
        rooms.CreateRoom(RoomName(pendingChapter, World.Device.UtcNow), options);
    }

    // ----- room-service callbacks -----

    void IRoomCallbacks.OnConnectedToMaster()
    {
        LOGGER.Log("Connected to Master Server");
        rooms.JoinLobby();
    }

    void IRoomCallbacks.OnJoinedLobby()
    {
        LOGGER.Log("Joined Lobby");
        if (IsMultiplayerMode && !isJoiningRoom) TryJoinOrCreateRoom();
    }

    void IRoomCallbacks.OnJoinRandomFailed(int returnCode, string message)
    {
        LOGGER.Log($"Failed to join random room. Creating new one for chapter {pendingChapter}");
        if (pendingChapter == -1)
        {
            LOGGER.LogError("챕터 정보가 없는 상태에서 방 생성을 시도했습니다!");
            isJoiningRoom = false;
            return;
        }
        CreateRoom();
    }

    void IRoomCallbacks.OnCreatedRoom()
    {
        var chapter = rooms.CurrentRoom?.CustomProperties.GetValueOrDefault(CHAPTER_PROPERTY);
        LOGGER.Log($"Room created with properties: chapter={chapter}");
    }

    void IRoomCallbacks.OnCreateRoomFailed(int returnCode, string message)
    {
        // Cleared so that a later lobby join may try again.
        isJoiningRoom = false;
        LOGGER.LogError("Room creation failed: " + message);
        ShowText(TEXT_CREATE_FAILED);
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        isJoiningRoom = false;
        var room = rooms.CurrentRoom!;
        LOGGER.Log($"Joined room: {room.Name}, chapter: {room.CustomProperties.GetValueOrDefault(CHAPTER_PROPERTY)}, players: {room.PlayerCount}");
        if (room.PlayerCount != MAX_PLAYERS)
        {
            ShowText(TEXT_WAITING);
            return;
        }
        ShowText(TEXT_FOUND);
        StartMatchCountdown();
        if (rooms.IsMasterClient) rooms.SetRoomOpen(false);
    }

    void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer player)
    {
        LOGGER.Log($"Player entered room: {player.ActorNumber} Total players: {rooms.CurrentRoom?.PlayerCount}");
        UpdateRoomState();
    }

    void IRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => UpdateRoomState();

    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player)
    {
        if (World.Scenes.ActiveSceneName == InGameScene.SceneName)
        {
            rooms.LeaveRoom();
            World.Scenes.LoadScene(LobbySceneName);
            return;
        }
        if (isCountingDown) CancelMatchCountdown();
    }

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        // A join cut off by the drop never answers; the lobby join after the reconnection must try again.
        isJoiningRoom = false;
        if (isCountingDown) StopMatchCountdown();
        if (!isWaitingForMatch) return;
        ShowText(TEXT_DISCONNECTED);
        StartCoroutine(Reconnect());
    }

    IEnumerator Reconnect()
    {
        yield return new WaitForSeconds(RECONNECT_DELAY);
        ConnectToServer();
    }

    void UpdateRoomState()
    {
        // Inside the stage the room's properties change for the start handshake; the match has started.
        if (rooms.CurrentRoom is not { } room || World.Scenes.ActiveSceneName == InGameScene.SceneName) return;
        if (room.PlayerCount != MAX_PLAYERS)
        {
            ShowText(TEXT_WAITING);
            return;
        }
        ShowText(TEXT_FOUND);
        StartMatchCountdown();
    }

    // ----- match countdown -----

    void StartMatchCountdown()
    {
        if (isCountingDown) return;
        countdownRoutine = StartCoroutine(MatchCountdown());
    }

    void CancelMatchCountdown()
    {
        StopMatchCountdown();
        ShowText(TEXT_WAITING);
    }

    void StopMatchCountdown()
    {
        isCountingDown = false;
        // A countdown restarted within the second must not find the old one still waiting.
        StopCoroutine(countdownRoutine);
        countdownRoutine = null;
    }

    IEnumerator MatchCountdown()
    {
        isCountingDown = true;
        matchStartCountdown = MATCH_COUNTDOWN;
        while (matchStartCountdown > 0)
        {
            ShowText(string.Format(CultureInfo.InvariantCulture, TEXT_COUNTDOWN, (int)MathF.Ceiling(matchStartCountdown)));
            yield return new WaitForSeconds(1f);
            matchStartCountdown -= 1f;
            if (!isCountingDown) yield break;
        }
        isCountingDown = false;
        countdownRoutine = null;
        if (rooms.IsMasterClient) rooms.LoadLevel(InGameScene.SceneName);
    }

    void ShowText(string text)
    {
        if (readyWindowText is { IsAlive: true } label) label.Value = text;
    }
}
