using System.Numerics;

namespace Tidecatcher.Engine;

/// <summary>
/// The real-time room service of the two-player mode. Every call is made on the main thread and
/// returns at once; what the server answers arrives later as <see cref="IRoomCallbacks"/> calls, also
/// on the main thread, in the order the server sent them. Room messages wait while a scene load is
/// pending, so the new scene receives what was sent for it.
/// </summary>
public interface IRoomService
{
    RoomClientState State { get; }
    /// <summary>Connected to the server and not on the way out.</summary>
    bool IsConnected { get; }
    /// <summary>Connected and not in the middle of a join, leave or disconnect.</summary>
    bool IsConnectedAndReady { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    /// <summary>Working without a server: room calls are refused and nothing connects until a connect is asked for.</summary>
    bool OfflineMode { get; set; }
    /// <summary>When on, a scene the master client loads for the room is loaded here too.</summary>
    bool AutomaticallySyncScene { get; set; }
    Room? CurrentRoom { get; }
    RoomPlayer? LocalPlayer { get; }
    bool IsMasterClient { get; }
    /// <summary>How often per second owned networked objects write their stream.</summary>
    float SerializationRate { get; set; }

    /// <summary>Connects with the service's own settings; false when a connection is already up or under way.</summary>
    bool ConnectUsingSettings();
    void Disconnect();
    bool JoinLobby();
    bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers, MatchmakingMode mode = MatchmakingMode.FillRoom);
    bool CreateRoom(string? name, RoomOptions options);
    /// <summary>
    /// Joins a room matching the filter or, when none does, creates one with <paramref name="options"/>, as
    /// one step on the server. The new room's name starts with <paramref name="name"/> and is unique.
    /// </summary>
    bool JoinOrCreateRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers, string? name, RoomOptions options, MatchmakingMode mode = MatchmakingMode.FillRoom);
    bool LeaveRoom();
    /// <summary>Sets room properties for everyone; a null value removes one. Every member, the caller included, is told once the server has them. The master client's alone.</summary>
    bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties);
    /// <summary>The master client's alone.</summary>
    bool SetRoomOpen(bool open);
    /// <summary>The master client's alone.</summary>
    bool SetRoomVisible(bool visible);
    /// <summary>Reliable and in order; payload values are null, bool, int, float, string, Vector2, Vector3 or Quaternion.</summary>
    bool RaiseEvent(byte code, object?[]? payload, EventReceivers receivers);
    /// <summary>The master client loads a scene here and for the room's other players.</summary>
    bool LoadLevel(string sceneName);
    /// <summary>Makes an object from a prefab path here and on the other players' clients; it must carry a <see cref="NetworkView"/>. Null when it cannot.</summary>
    GameObject? Instantiate(string prefabPath, Vector3 position, Quaternion rotation);

    void AddCallbackTarget(IRoomCallbacks target);
    void RemoveCallbackTarget(IRoomCallbacks target);
}

/// <summary>What the room service reports; a target overrides only what it needs.</summary>
public interface IRoomCallbacks
{
    void OnConnected() { }
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnJoinRandomFailed(int returnCode, string message) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(int returnCode, string message) { }
    void OnJoinedRoom() { }
    void OnLeftRoom() { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    void OnPlayerEnteredRoom(RoomPlayer player) { }
    void OnPlayerLeftRoom(RoomPlayer player) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnEvent(RoomEvent roomEvent) { }
}
