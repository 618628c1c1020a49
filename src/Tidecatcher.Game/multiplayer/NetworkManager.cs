using System.Collections;
using System.Globalization;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The matchmaker: brings two players of one chapter into a room of the room service, shows the
/// ready window's status, counts the match in and has the master client load the stage for both.
/// A persistent singleton; the stage selection panel drives it. The room's stage is the one both
/// play. Every way out of a two-player run (home, the partner leaving, a lost connection) leaves
/// the room and starts the next scene with the clock running.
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
    /// <summary>The stage number the room plays; its creator's choice, adopted by whoever joins.</summary>
    public const string STAGE_PROPERTY = "stage";
    public const string LobbySceneName = "LobbyScene";

    // The window's texts: the string table's words in the player's language, these when it has none.
    public const string TEXT_WAITING = "동료를 찾는중이에요";
    public const string TEXT_CONNECTING = "서버에 연결중이에요...";
    public const string TEXT_FOUND = "동료를 찾았어요";
    public const string TEXT_COUNTDOWN = "동료를 찾았어요\n{0}초 뒤에 시작해요";
    public const string TEXT_MATCH_FAILED = "매칭 실패\n잠시 후 다시 시도해주세요";
    public const string TEXT_CREATE_FAILED = "방 생성에 실패했습니다\n잠시 후 다시 시도해주세요";
    public const string TEXT_DISCONNECTED = "연결이 끊겼습니다\n재연결 시도중...";
    public const string TEXT_NEEDS_CONNECTION = "함께하기는 인터넷 연결이 필요해요";
    public const string TEXT_PARTNER_LEFT = "동료가 떠났어요";
    public const string TEXT_CONNECTION_LOST = "서버와 연결이 끊겼어요";
    public const string TEXT_PARTNER_TAG = "동료";

    public const int STRING_WAITING = 40060, STRING_CONNECTING = 40061, STRING_FOUND = 40062, STRING_COUNTDOWN = 40063,
        STRING_MATCH_FAILED = 40064, STRING_CREATE_FAILED = 40065, STRING_DISCONNECTED = 40066, STRING_NEEDS_CONNECTION = 40067,
        STRING_PARTNER_LEFT = 40068, STRING_CONNECTION_LOST = 40069, STRING_PARTNER_TAG = 40070;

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
    public int pendingStage = -1;
    public bool isJoiningRoom;

    /// <summary>A two-player start is looking for a partner: set by the start, cleared once the stage loads, by cancel, solo or failure.</summary>
    public bool IsSearching { get; private set; }

    /// <summary>The stage scene was loaded for a room and the run has not been left yet.</summary>
    public bool IsInRoomRun { get; private set; }

    /// <summary>Why the last two-player run ended early, or null: "partner-left" or "connection-lost".</summary>
    public string? LastRunInterruption { get; private set; }

    IRoomService rooms = null!;
    Coroutine? countdownRoutine;
    Action<string>? sceneLoaded;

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

    /// <summary>The current world's room service, the one its host passed in; made on first use.</summary>
    public static IRoomService RoomService => World.Current.RoomService;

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
        sceneLoaded = OnSceneLoaded;
        World.Scenes.SceneLoaded += sceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        rooms.RemoveCallbackTarget(this);
        if (sceneLoaded is not null) World.Scenes.SceneLoaded -= sceneLoaded;
        instance = null;
    }

    // ----- what the stage selection panel calls -----

    public void SetWindowText(Text? text)
    {
        readyWindowText = text;
        ShowText(STRING_WAITING, TEXT_WAITING);
    }

    public void StartSingleplayer()
    {
        IsMultiplayerMode = false;
        IsSearching = false;
        isJoiningRoom = false;
        // A stage load the master sent just before the cancel must not take this player along.
        rooms.AutomaticallySyncScene = false;
        if (isCountingDown) StopMatchCountdown();
        if (rooms.IsConnected) rooms.Disconnect();
        rooms.OfflineMode = true;
    }

    /// <param name="stage">the stage this player chose; the room's creator decides the stage for both</param>
    public void StartMultiplayer(int chapter, int stage)
    {
        LOGGER.Log($"StartMultiplayer called with chapter: {chapter}");
        if (World.Device.Reachability == NetworkReachability.NotReachable)
        {
            // Nothing to wait for: without a connection there is no partner to find.
            IsMultiplayerMode = false;
            isWaitingForMatch = false;
            ShowText(STRING_NEEDS_CONNECTION, TEXT_NEEDS_CONNECTION);
            return;
        }
        IsMultiplayerMode = true;
        IsSearching = true;
        LastRunInterruption = null;
        rooms.OfflineMode = false;
        isWaitingForMatch = true;
        pendingChapter = chapter;
        pendingStage = stage;
        rooms.AutomaticallySyncScene = true;
        ShowText(STRING_CONNECTING, TEXT_CONNECTING);

        if (!rooms.IsConnected) ConnectToServer();
        else if (rooms.InRoom) rooms.LeaveRoom();
        else if (rooms.State == RoomClientState.Leaving) return;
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
        // One step on the server: two players looking at the same moment land in one room.
        isJoiningRoom = rooms.JoinOrCreateRoom(expected, MAX_PLAYERS, RoomName(pendingChapter, World.Device.UtcNow), RoomSettings(), MatchmakingMode.FillRoom);
    }

    public void OnMatchmakingFailed()
    {
        isWaitingForMatch = false;
        IsSearching = false;
        reconnectAttempts = 0;
        ShowText(STRING_MATCH_FAILED, TEXT_MATCH_FAILED);
    }

    public static string RoomName(int chapter, DateTime utcNow) =>
        string.Format(CultureInfo.InvariantCulture, ROOM_NAME_FORMAT, chapter, utcNow.Ticks);

    RoomOptions RoomSettings()
    {
        var properties = new Dictionary<string, object?> { [CHAPTER_PROPERTY] = pendingChapter };
        if (pendingStage > 0) properties[STAGE_PROPERTY] = pendingStage;
        return new RoomOptions
        {
            MaxPlayers = MAX_PLAYERS,
            IsVisible = true,
            IsOpen = true,
            PublishUserId = true,
            CustomRoomProperties = properties,
            CustomRoomPropertiesForLobby = [CHAPTER_PROPERTY],
        };
    }

    void CreateRoom() => rooms.CreateRoom(RoomName(pendingChapter, World.Device.UtcNow), RoomSettings());

    bool InLobbyScene => World.Scenes.ActiveSceneName == LobbySceneName;
    bool InStageScene => World.Scenes.ActiveSceneName == InGameScene.SceneName;

    // ----- room-service callbacks -----

    void IRoomCallbacks.OnConnectedToMaster()
    {
        LOGGER.Log("Connected to Master Server");
        rooms.JoinLobby();
    }

    void IRoomCallbacks.OnJoinedLobby()
    {
        LOGGER.Log("Joined Lobby");
        if (IsMultiplayerMode && IsSearching && !isJoiningRoom) TryJoinOrCreateRoom();
    }

    void IRoomCallbacks.OnLeftRoom()
    {
        // A start made while an old room was still being left goes on from here.
        if (IsMultiplayerMode && IsSearching && !isJoiningRoom) TryJoinOrCreateRoom();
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
        ShowText(STRING_CREATE_FAILED, TEXT_CREATE_FAILED);
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        isJoiningRoom = false;
        var room = rooms.CurrentRoom!;
        LOGGER.Log($"Joined room: {room.Name}, chapter: {room.CustomProperties.GetValueOrDefault(CHAPTER_PROPERTY)}, players: {room.PlayerCount}");
        if (!IsSearching)
        {
            // Cancelled while the join was on its way.
            rooms.LeaveRoom();
            return;
        }
        AdoptRoomStage(room);
        if (room.PlayerCount != MAX_PLAYERS)
        {
            ShowText(STRING_WAITING, TEXT_WAITING);
            return;
        }
        ShowText(STRING_FOUND, TEXT_FOUND);
        StartMatchCountdown();
        if (rooms.IsMasterClient) rooms.SetRoomOpen(false);
    }

    /// <summary>Both play the room's stage, whichever each had picked.</summary>
    void AdoptRoomStage(Room room)
    {
        if (room.CustomProperties.GetValueOrDefault(CHAPTER_PROPERTY) is not int chapter) return;
        int stage = room.CustomProperties.GetValueOrDefault(STAGE_PROPERTY) is int s && s > 0 ? s : 1;
        if (Managers.GAMEDATA.GetStageDataByChapterAndStage(chapter, stage) is null) stage = 1;
        Managers.GAME.SetChapterAndStage(chapter, stage);
    }

    void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer player)
    {
        LOGGER.Log($"Player entered room: {player.ActorNumber} Total players: {rooms.CurrentRoom?.PlayerCount}");
        UpdateRoomState();
    }

    void IRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => UpdateRoomState();

    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player)
    {
        if (InStageScene)
        {
            EndRun("partner-left", STRING_PARTNER_LEFT, TEXT_PARTNER_LEFT);
            return;
        }
        if (isCountingDown) CancelMatchCountdown();
    }

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        // A join cut off by the drop never answers; the lobby join after the reconnection must try again.
        isJoiningRoom = false;
        if (isCountingDown) StopMatchCountdown();
        if (IsInRoomRun)
        {
            EndRun("connection-lost", STRING_CONNECTION_LOST, TEXT_CONNECTION_LOST);
            return;
        }
        // Only a search still going on in the lobby reconnects; nothing else starts matchmaking by itself.
        if (!isWaitingForMatch || !IsSearching || !InLobbyScene) return;
        ShowText(STRING_DISCONNECTED, TEXT_DISCONNECTED);
        StartCoroutine(Reconnect());
    }

    IEnumerator Reconnect()
    {
        yield return new WaitForSeconds(RECONNECT_DELAY);
        if (IsSearching && InLobbyScene) ConnectToServer();
    }

    /// <summary>The partner or the connection is gone in the middle of a run: back to the lobby, saying why.</summary>
    void EndRun(string why, int stringId, string fallback)
    {
        LastRunInterruption = why;
        ToastMessage.ShowMessage(Managers.STRING.GetString(stringId) ?? fallback);
        World.Scenes.LoadScene(LobbySceneName);
    }

    void OnSceneLoaded(string scene)
    {
        if (scene == InGameScene.SceneName)
        {
            if (!rooms.InRoom) return;
            IsSearching = false;
            IsInRoomRun = true;
            reconnectAttempts = 0;
            return;
        }
        if (!IsInRoomRun && !rooms.InRoom) return;
        // Home, the partner leaving or a lost connection: whichever panel stopped the clock is gone with the stage.
        IsInRoomRun = false;
        Time.TimeScale = 1f;
        if (rooms.InRoom && !IsSearching) rooms.LeaveRoom();
    }

    void UpdateRoomState()
    {
        // Inside the stage the room's properties change for the start handshake; the match has started.
        if (rooms.CurrentRoom is not { } room || InStageScene) return;
        if (room.PlayerCount != MAX_PLAYERS)
        {
            ShowText(STRING_WAITING, TEXT_WAITING);
            return;
        }
        ShowText(STRING_FOUND, TEXT_FOUND);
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
        ShowText(STRING_WAITING, TEXT_WAITING);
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
            string format = Managers.STRING.GetString(STRING_COUNTDOWN) ?? TEXT_COUNTDOWN;
            ShowText(string.Format(CultureInfo.InvariantCulture, format, (int)MathF.Ceiling(matchStartCountdown)));
            yield return new WaitForSeconds(1f);
            matchStartCountdown -= 1f;
            if (!isCountingDown) yield break;
        }
        isCountingDown = false;
        countdownRoutine = null;
        if (rooms.IsMasterClient && IsSearching) rooms.LoadLevel(InGameScene.SceneName);
    }

    void ShowText(int stringId, string fallback) => ShowText(Managers.STRING.GetString(stringId) ?? fallback);

    void ShowText(string text)
    {
        if (readyWindowText is { IsAlive: true } label) label.Value = text;
    }
}
