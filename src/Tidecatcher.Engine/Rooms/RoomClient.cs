/*
 * Turns room operations into transport calls and the server's answers into state changes and
 * callbacks. An operation checks the state, moves to a waiting one such as Joining, and calls a
 * Send… method. The transport answers through a Report… method, which only queues an action; Drain
 * later runs the queued actions in order in the world's posted work. Each action first checks that
 * the state or room it was meant for still holds, so late answers are ignored, then updates the
 * fields and notifies the targets. State, room, players and views are therefore changed without
 * locks, and only the inbox is shared between threads.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tidecatcher.Rooms.Contracts;

namespace Tidecatcher.Engine;

/// <summary>
/// The client side every room-service transport shares: state, the current room, callback targets,
/// networked objects and the ordered inbox. A transport supplies the <c>Send…</c> calls and reports
/// what the server sends through the <c>Report…</c> calls, from any thread.
/// </summary>
public abstract class RoomClient : IRoomService
{
    /// <summary>
    /// Reports in order of arrival. Any thread may add; Drain takes them out.
    /// </summary>
    readonly ConcurrentQueue<Action> inbox = new();
    readonly List<IRoomCallbacks> targets = new();
    /// <summary>
    /// Networked objects of this room by view id, this client's own and the copies of other
    /// players' objects.
    /// </summary>
    readonly Dictionary<int, NetworkView> views = new();
    RoomClientState state = RoomClientState.Disconnected;
    /// <summary>
    /// Where a failed join returns to: connected to master, or in the lobby.
    /// </summary>
    RoomClientState stateBeforeJoin;
    /// <summary>
    /// Set while a disconnect asked for here is under way, so that ReportClosed names the client as
    /// the cause.
    /// </summary>
    bool disconnectRequested;
    bool offlineMode;
    /// <summary>
    /// The last slot handed out, from 1 to 999, or 0 before the first.
    /// </summary>
    int nextViewSlot;

    protected RoomClient(World world)
    {
        World = world;
        // Messages held back by a scene load go on once the new scene is awake.
        world.Scenes.SceneLoaded += _ => world.Post(Drain);
    }

    public World World { get; }
    public RoomClientState State => state;
    /// <summary>
    /// The states in between, such as joining or leaving, count as connected here but not in
    /// IsConnectedAndReady.
    /// </summary>
    public bool IsConnected => state is not (RoomClientState.Disconnected or RoomClientState.Offline or RoomClientState.Connecting or RoomClientState.Disconnecting);
    public bool IsConnectedAndReady => state is RoomClientState.ConnectedToMaster or RoomClientState.InLobby or RoomClientState.InRoom;
    public bool InLobby => state == RoomClientState.InLobby;
    /// <summary>
    /// False as soon as leaving starts, although CurrentRoom stays set until the server confirms.
    /// </summary>
    public bool InRoom => state == RoomClientState.InRoom && CurrentRoom is not null;
    public bool AutomaticallySyncScene { get; set; }
    public Room? CurrentRoom { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    public bool IsMasterClient => CurrentRoom is { } room && LocalPlayer is { } me && room.MasterClientActorNumber == me.ActorNumber;
    public float SerializationRate { get; set; } = 10f;

    public bool OfflineMode
    {
        get => offlineMode;
        set
        {
            if (value == offlineMode) return;
            // Must be set before Disconnect, because ReportClosed reads it to choose between
            // Offline and Disconnected as the final state.
            offlineMode = value;
            if (value)
            {
                // With a connection up or under way, Offline is reached only once the close has
                // been reported. Turning the mode off again leads to Disconnected and does not
                // connect.
                if (state is RoomClientState.Disconnected) state = RoomClientState.Offline;
                else Disconnect();
            }
            else if (state == RoomClientState.Offline) state = RoomClientState.Disconnected;
        }
    }

    // ----- the transport -----

    protected abstract void Open();
    /// <summary>
    /// Has to lead to ReportClosed, since nothing else takes the client out of Disconnecting.
    /// </summary>
    protected abstract void Close();
    protected abstract void SendJoinLobby();
    /// <summary>
    /// Answered by ReportJoinedRoom or ReportJoinRandomFailed; until one arrives the client stays
    /// in Joining and refuses other room calls.
    /// </summary>
    protected abstract void SendJoinRandomRoom(Dictionary<string, byte[]> expected, int expectedMaxPlayers, MatchmakingMode mode);
    protected abstract void SendCreateRoom(CreateRoomRequest request);
    protected abstract void SendJoinOrCreateRoom(JoinOrCreateRequest request);
    protected abstract void SendLeaveRoom();
    protected abstract void SendRoomProperties(Dictionary<string, byte[]> properties);
    protected abstract void SendRoomFlags(bool isOpen, bool isVisible);
    protected abstract void SendEvent(byte code, byte[] payload, bool toAll);
    protected abstract void SendSceneLoad(string sceneName);
    protected abstract void SendInstantiate(int viewId, string prefabPath, byte[] placement);
    protected abstract void SendViewState(int viewId, byte[] values);

    // ----- operations -----

    public bool ConnectUsingSettings()
    {
        if (offlineMode)
        {
            Debug.Log("Room service: leaving offline mode to connect.");
            // The setter moves Offline back to Disconnected, which lets the check below pass. If
            // an earlier close is still pending the state is Disconnecting and the connect is
            // refused.
            OfflineMode = false;
        }
        if (state != RoomClientState.Disconnected)
        {
            Debug.LogWarning($"Room service: not connecting while {state}.");
            return false;
        }
        // Set before Open because ReportOpened counts only while Connecting, and a transport may
        // report from within the call.
        state = RoomClientState.Connecting;
        disconnectRequested = false;
        Open();
        return true;
    }

    /// <summary>
    /// Safe to repeat: with no connection, or one already closing, it does nothing. Otherwise the
    /// room stays set until ReportClosed clears it.
    /// </summary>
    public void Disconnect()
    {
        if (state is RoomClientState.Disconnected or RoomClientState.Offline or RoomClientState.Disconnecting) return;
        disconnectRequested = true;
        state = RoomClientState.Disconnecting;
        Close();
    }

    public bool JoinLobby()
    {
        // A repeated request returns false without the warning that Require gives for a wrong
        // state.
        if (state is RoomClientState.InLobby or RoomClientState.JoiningLobby) return false;
        if (!Require(state == RoomClientState.ConnectedToMaster, "join the lobby")) return false;
        state = RoomClientState.JoiningLobby;
        SendJoinLobby();
        return true;
    }

    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers, MatchmakingMode mode = MatchmakingMode.FillRoom)
    {
        if (!Require(IsConnectedAndReady && !InRoom, "join a room")) return false;
        // Encoding comes before BeginJoin in each of the join and create calls, so a value that
        // cannot be sent returns false and leaves the state as it was.
        if (!TryEncode(expectedProperties, out var expected)) return false;
        BeginJoin();
        SendJoinRandomRoom(expected, expectedMaxPlayers, mode);
        return true;
    }

    public bool CreateRoom(string? name, RoomOptions options)
    {
        if (!Require(IsConnectedAndReady && !InRoom, "create a room")) return false;
        if (!TryEncode(options.CustomRoomProperties, out var properties)) return false;
        BeginJoin();
        SendCreateRoom(Request(name, options, properties));
        return true;
    }

    public bool JoinOrCreateRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers, string? name, RoomOptions options, MatchmakingMode mode = MatchmakingMode.FillRoom)
    {
        if (!Require(IsConnectedAndReady && !InRoom, "join or create a room")) return false;
        if (!TryEncode(expectedProperties, out var expected) || !TryEncode(options.CustomRoomProperties, out var properties)) return false;
        BeginJoin();
        SendJoinOrCreateRoom(new JoinOrCreateRequest
        {
            Expected = expected,
            ExpectedMaxPlayers = expectedMaxPlayers,
            Mode = (int)mode,
            Room = Request(name, options, properties),
        });
        return true;
    }

    /// <summary>
    /// A null name is sent as an empty one, which leaves the choice of name to the server.
    /// </summary>
    static CreateRoomRequest Request(string? name, RoomOptions options, Dictionary<string, byte[]> properties) => new()
    {
        Name = name ?? "",
        MaxPlayers = options.MaxPlayers,
        IsVisible = options.IsVisible,
        IsOpen = options.IsOpen,
        PublishUserId = options.PublishUserId,
        Properties = properties,
        LobbyProperties = options.CustomRoomPropertiesForLobby,
    };

    /// <summary>
    /// Remembers the state to fall back to. Call it only after all checks have passed and right
    /// before sending, as only an answer or a disconnect ends Joining.
    /// </summary>
    void BeginJoin()
    {
        stateBeforeJoin = state;
        state = RoomClientState.Joining;
    }

    public bool LeaveRoom()
    {
        if (!Require(InRoom, "leave a room")) return false;
        state = RoomClientState.Leaving;
        SendLeaveRoom();
        return true;
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        // The local copy is not touched here. It changes in ReportRoomProperties, for the caller
        // as for everyone else.
        if (!Require(InRoom && IsMasterClient, "set room properties") || !TryEncode(properties, out var encoded)) return false;
        SendRoomProperties(encoded);
        return true;
    }

    public bool SetRoomOpen(bool open)
    {
        if (!Require(InRoom && IsMasterClient, "open or close the room")) return false;
        // The flags travel as a pair, so the one not being changed is sent with its current value.
        SendRoomFlags(open, CurrentRoom!.IsVisible);
        return true;
    }

    public bool SetRoomVisible(bool visible)
    {
        if (!Require(InRoom && IsMasterClient, "show or hide the room")) return false;
        SendRoomFlags(CurrentRoom!.IsOpen, visible);
        return true;
    }

    public bool RaiseEvent(byte code, object?[]? payload, EventReceivers receivers)
    {
        if (!Require(InRoom, "raise an event")) return false;
        byte[] bytes;
        // Encoding throws ArgumentException for a value it does not support, which becomes a
        // warning and false. A null payload is sent as an empty one.
        try { bytes = RoomValues.Encode(payload ?? []); }
        catch (ArgumentException e)
        {
            Debug.LogWarning("Room service: event " + code + " not sent: " + e.Message);
            return false;
        }
        SendEvent(code, bytes, receivers == EventReceivers.All);
        return true;
    }

    public bool LoadLevel(string sceneName)
    {
        // Only in a room with scene syncing on is this a shared load, which the master alone may
        // start. In any other case it is a plain local load.
        if (InRoom && AutomaticallySyncScene)
        {
            if (!Require(IsMasterClient, "load a scene for the room")) return false;
            SendSceneLoad(sceneName);
        }
        World.Scenes.LoadScene(sceneName);
        return true;
    }

    /// <summary>
    /// Makes the local object first and tells the others after it is bound. Returns null outside a
    /// room, or when the prefab is missing or carries no NetworkView.
    /// </summary>
    public GameObject? Instantiate(string prefabPath, Vector3 position, Quaternion rotation)
    {
        if (!Require(InRoom, "create a networked object")) return null;
        var go = Make(prefabPath, position, rotation);
        if (go is null) return null;
        var view = go.GetComponent<NetworkView>()!;
        int actor = LocalPlayer!.ActorNumber;
        int viewId;
        do
        {
            // Slots run from 1 to 999 and then start over: 0 gives 1, 998 gives 999, 999 gives 1.
            // Slots whose id is still in use are skipped.
            nextViewSlot = nextViewSlot % 999 + 1;
            // Each actor has its own range, so clients can pick ids without asking the server:
            // actor 3 with slot 7 gives 3007, within 3001 to 3999.
            viewId = actor * 1000 + nextViewSlot;
        } while (views.ContainsKey(viewId));
        Bind(view, viewId, actor, mine: true, prefabPath);
        // ReportInstantiated accepts exactly this pair in this order, position and then rotation.
        SendInstantiate(viewId, prefabPath, RoomValues.Encode([position, rotation]));
        return go;
    }

    GameObject? Make(string prefabPath, Vector3 position, Quaternion rotation)
    {
        var prefab = World.Resources.Load<Prefab>(prefabPath);
        if (prefab is null)
        {
            Debug.LogWarning("Room service: no prefab at " + prefabPath);
            return null;
        }
        var go = prefab.Instantiate(position, rotation);
        if (go.GetComponent<NetworkView>() is null)
        {
            Debug.LogWarning("Room service: " + prefabPath + " has no NetworkView.");
            // An object without a view could not be tracked or cleaned up with the room, so it is
            // removed at once.
            World.DestroyImmediate(go);
            return null;
        }
        return go;
    }

    /// <summary>
    /// Setting client is what lets the view's LateUpdate send and its OnDestroy call Forget; both
    /// do nothing while it is null.
    /// </summary>
    void Bind(NetworkView view, int viewId, int owner, bool mine, string prefabPath)
    {
        view.ViewId = viewId;
        view.OwnerActorNumber = owner;
        view.IsMine = mine;
        view.PrefabPath = prefabPath;
        view.client = this;
        views[viewId] = view;
    }

    internal void SendViewState(NetworkView view)
    {
        if (!InRoom) return;
        var stream = new RoomStream();
        foreach (var observer in view.Observers)
        {
            // A failing observer drops the whole tick. Values carry no names, so a gap would make
            // every later observer on the other side read the wrong ones.
            try { observer.OnRoomSerialize(stream); }
            catch (Exception e) { Debug.LogException(e); return; }
        }
        if (stream.Count > 0) SendViewState(view.ViewId, RoomValues.Encode(stream.Values));
    }

    internal void Forget(NetworkView view)
    {
        // Compares the object as well as the id, so a view that is no longer the registered one
        // cannot remove another that now holds its id.
        if (views.TryGetValue(view.ViewId, out var known) && ReferenceEquals(known, view)) views.Remove(view.ViewId);
    }

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        // A target added twice is still called once per report.
        if (!targets.Contains(target)) targets.Add(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => targets.Remove(target);

    static bool Require(bool condition, string what)
    {
        if (!condition) Debug.LogWarning("Room service: cannot " + what + " now.");
        return condition;
    }

    static bool TryEncode(IReadOnlyDictionary<string, object?>? properties, out Dictionary<string, byte[]> encoded)
    {
        // Null properties give an empty set, which as a filter matches any room. After a failure
        // the set may be half filled, so callers must not use it.
        encoded = new(StringComparer.Ordinal);
        if (properties is null) return true;
        try
        {
            foreach (var (key, value) in properties) encoded[key] = RoomValues.EncodeOne(value);
            return true;
        }
        catch (ArgumentException e)
        {
            Debug.LogWarning("Room service: properties not sent: " + e.Message);
            return false;
        }
    }

    // ----- what the server says (any thread) -----

    void Enqueue(Action action)
    {
        // Queued before Drain is posted, so the posted run finds it unless an earlier run has
        // already taken it.
        inbox.Enqueue(action);
        World.Post(Drain);
    }

    void Drain()
    {
        // The pending load is checked again before each action because an action can itself start
        // one. What remains stays queued until the SceneLoaded handler posts Drain again.
        while (inbox.TryPeek(out _))
        {
            // What was sent for the next scene must not land in the one being replaced.
            if (World.Scenes.LoadPending) return;
            if (!inbox.TryDequeue(out var action)) return;
            // An exception is logged here so that one bad action does not stop those behind it.
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    void Notify(Action<IRoomCallbacks> call)
    {
        // Goes over a copy so that a callback may add or remove targets. One added now hears from
        // the next report on; one removed now may still get this call.
        foreach (var target in targets.ToArray())
        {
            // Components destroyed without unregistering are dropped here instead of being called.
            if (target is Component { IsDestroyed: true })
            {
                targets.Remove(target);
                continue;
            }
            try { call(target); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected internal void ReportOpened() => Enqueue(() =>
    {
        // Ignores a connection that comes up after a disconnect was asked for.
        if (state != RoomClientState.Connecting) return;
        state = RoomClientState.ConnectedToMaster;
        Notify(t => t.OnConnected());
        Notify(t => t.OnConnectedToMaster());
    });

    protected internal void ReportClosed(DisconnectCause cause) => Enqueue(() =>
    {
        // A second close report, such as a lost connection after a requested close, ends here, so
        // targets hear of it once.
        if (state is RoomClientState.Disconnected or RoomClientState.Offline) return;
        var reported = disconnectRequested ? DisconnectCause.ClientRequest : cause;
        disconnectRequested = false;
        // Room and state are settled before the targets are told, so a handler sees no room and
        // may connect again at once.
        ClearRoom();
        state = offlineMode ? RoomClientState.Offline : RoomClientState.Disconnected;
        Notify(t => t.OnDisconnected(reported));
    });

    protected internal void ReportJoinedLobby() => Enqueue(() =>
    {
        if (state != RoomClientState.JoiningLobby) return;
        state = RoomClientState.InLobby;
        Notify(t => t.OnJoinedLobby());
    });

    protected internal void ReportJoinRandomFailed(int code, string message) => Enqueue(() =>
    {
        if (state != RoomClientState.Joining) return;
        state = stateBeforeJoin;
        Notify(t => t.OnJoinRandomFailed(code, message));
    });

    /// <summary>
    /// Also the answer to a refused JoinOrCreateRoom, so targets get OnCreateRoomFailed for that
    /// call too.
    /// </summary>
    protected internal void ReportCreateRoomFailed(int code, string message) => Enqueue(() =>
    {
        if (state != RoomClientState.Joining) return;
        state = stateBeforeJoin;
        Notify(t => t.OnCreateRoomFailed(code, message));
    });

    protected internal void ReportJoinedRoom(RoomSnapshot snapshot) => Enqueue(() =>
    {
        if (state != RoomClientState.Joining) return;
        if (!TryDecode(snapshot.Properties, out var properties)) return;
        var room = new Room(snapshot.Name)
        {
            MaxPlayers = snapshot.MaxPlayers,
            IsOpen = snapshot.IsOpen,
            IsVisible = snapshot.IsVisible,
            PublishUserId = snapshot.PublishUserId,
            PropertiesListedInLobby = snapshot.LobbyProperties ?? [],
            MasterClientActorNumber = snapshot.MasterActorNumber,
        };
        foreach (var (key, value) in properties) room.properties[key] = value;
        foreach (var p in snapshot.Players ?? [])
            room.players.Add(new RoomPlayer(p.ActorNumber, p.UserId, p.ActorNumber == snapshot.LocalActorNumber));
        CurrentRoom = room;
        // Found among the players just added, so the snapshot's list has to include this client.
        LocalPlayer = room.GetPlayer(snapshot.LocalActorNumber);
        state = RoomClientState.InRoom;
        // The creator gets both callbacks, created first and then joined, with CurrentRoom and
        // LocalPlayer already set for both.
        if (snapshot.Created) Notify(t => t.OnCreatedRoom());
        Notify(t => t.OnJoinedRoom());
    });

    protected internal void ReportLeftRoom() => Enqueue(() =>
    {
        if (state != RoomClientState.Leaving) return;
        ClearRoom();
        // Goes to the master state even if the join started from the lobby, so the lobby has to be
        // joined again.
        state = RoomClientState.ConnectedToMaster;
        Notify(t => t.OnLeftRoom());
    });

    protected internal void ReportPlayerEntered(RoomPlayerInfo info) => Enqueue(() =>
    {
        // A player already listed, for instance through the join snapshot, is not added or
        // announced twice.
        if (CurrentRoom is not { } room || room.GetPlayer(info.ActorNumber) is not null) return;
        var player = new RoomPlayer(info.ActorNumber, info.UserId, isLocal: false);
        room.players.Add(player);
        Notify(t => t.OnPlayerEnteredRoom(player));
    });

    protected internal void ReportPlayerLeft(int actorNumber) => Enqueue(() =>
    {
        if (CurrentRoom is not { } room || room.GetPlayer(actorNumber) is not { } player) return;
        room.players.Remove(player);
        // Objects go with their owner. The copy is needed because the loop removes entries, and
        // each is removed before its object is destroyed, so Forget then finds nothing to do.
        foreach (var view in views.Values.Where(v => v.OwnerActorNumber == actorNumber).ToArray())
        {
            views.Remove(view.ViewId);
            World.Destroy(view.GameObject);
        }
        Notify(t => t.OnPlayerLeftRoom(player));
    });

    protected internal void ReportMasterClientSwitched(int actorNumber) => Enqueue(() =>
    {
        if (CurrentRoom is not { } room || room.GetPlayer(actorNumber) is not { } player) return;
        room.MasterClientActorNumber = actorNumber;
        Notify(t => t.OnMasterClientSwitched(player));
    });

    protected internal void ReportRoomProperties(Dictionary<string, byte[]> changed) => Enqueue(() =>
    {
        // One value that cannot be decoded drops the whole update, so the room never takes on part
        // of a change.
        if (CurrentRoom is not { } room || !TryDecode(changed, out var values)) return;
        foreach (var (key, value) in values)
        {
            if (value is null) room.properties.Remove(key);
            else room.properties[key] = value;
        }
        // Removed keys are passed on with a null value, so targets can tell a removal from a key
        // that did not change.
        Notify(t => t.OnRoomPropertiesUpdate(values));
    });

    protected internal void ReportRoomFlags(bool isOpen, bool isVisible) => Enqueue(() =>
    {
        if (CurrentRoom is not { } room) return;
        room.IsOpen = isOpen;
        room.IsVisible = isVisible;
    });

    protected internal void ReportEvent(int sender, int code, byte[] payload) => Enqueue(() =>
    {
        // The code arrives as an int; the range check keeps the cast below from turning 256 into
        // 0.
        if (CurrentRoom is null || code is < 0 or > 255) return;
        if (!RoomValues.TryDecode(payload, out var values))
        {
            Debug.LogWarning("Room service: a malformed event " + code + " was dropped.");
            return;
        }
        var roomEvent = new RoomEvent((byte)code, values, sender);
        Notify(t => t.OnEvent(roomEvent));
    });

    protected internal void ReportSceneLoad(string sceneName) => Enqueue(() =>
    {
        // Not after a leave or disconnect was asked for: the player has already walked away.
        if (CurrentRoom is null || !AutomaticallySyncScene || state != RoomClientState.InRoom) return;
        World.Scenes.LoadScene(sceneName);
    });

    protected internal void ReportInstantiated(int owner, int viewId, string prefabPath, byte[] placement) => Enqueue(() =>
    {
        // An id already in use is left alone, so a repeated message does not make a second object.
        if (CurrentRoom is null || views.ContainsKey(viewId)) return;
        if (!RoomValues.TryDecode(placement, out var values) || values is not [Vector3 position, Quaternion rotation])
        {
            Debug.LogWarning("Room service: a malformed object creation was dropped.");
            return;
        }
        var go = Make(prefabPath, position, rotation);
        if (go is not null) Bind(go.GetComponent<NetworkView>()!, viewId, owner, mine: false, prefabPath);
    });

    protected internal void ReportViewState(int viewId, byte[] data) => Enqueue(() =>
    {
        // State can arrive for an object that was never made here or is already gone. This
        // client's own objects are skipped because their values come from here.
        if (!views.TryGetValue(viewId, out var view) || view.IsMine || view.IsDestroyed) return;
        if (!RoomValues.TryDecode(data, out var values)) return;
        // All observers read from one stream whose position runs on: if the first reads two
        // values, the second starts at the third. Both sides therefore need the same observers in
        // the same order.
        var stream = new RoomStream(values);
        foreach (var observer in view.Observers)
        {
            try { observer.OnRoomSerialize(stream); }
            catch (Exception e) { Debug.LogException(e); return; }
        }
    });

    /// <summary>
    /// A null set decodes to an empty one. A single malformed value fails the whole set, and
    /// callers then leave the room untouched.
    /// </summary>
    static bool TryDecode(Dictionary<string, byte[]>? encoded, out Dictionary<string, object?> values)
    {
        values = new(StringComparer.Ordinal);
        foreach (var (key, bytes) in encoded ?? [])
        {
            if (bytes is null || !RoomValues.TryDecodeOne(bytes, out var value))
            {
                Debug.LogWarning("Room service: malformed room properties were dropped.");
                return false;
            }
            values[key] = value;
        }
        return true;
    }

    void ClearRoom()
    {
        foreach (var view in views.Values.ToArray())
        {
            // Cut off before anything is destroyed, so OnDestroy does not call back into Forget
            // and this client's surviving objects stop sending.
            view.client = null;
            // Copies of other players' objects are destroyed; this client's own stay in the world
            // as plain local objects.
            if (!view.IsMine && !view.IsDestroyed) World.Destroy(view.GameObject);
        }
        views.Clear();
        CurrentRoom = null;
        LocalPlayer = null;
    }
}
