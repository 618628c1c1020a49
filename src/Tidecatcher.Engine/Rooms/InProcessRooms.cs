/*
 * Keeps a table of rooms in memory and plays the server's part for clients living in the same
 * process. A client's Send… overrides call straight into the table, which changes its rooms under
 * one lock and answers through the Report… methods of the clients concerned. Those put the answer
 * in each client's own inbox, so the order of changes under the lock is the order each client
 * sees. A room exists only while it has members: it is added just before its creator joins and
 * dropped when the last member goes.
 */
using Tidecatcher.Rooms.Contracts;

namespace Tidecatcher.Engine;

/// <summary>
/// A room table in this process, for tests and local play: clients made on it (each on its own
/// world) match, meet and exchange messages as through the game server's room hub, with the same
/// rules for fill-room matching, join-or-create in one step, unique names, full and closed rooms,
/// master-only room changes and the master handover. The room scenario tests hold both to them.
/// </summary>
public sealed class InProcessRoomServer
{
    /// <summary>
    /// Rooms in the order they were made, which fill-room matching relies on to take the oldest
    /// fitting room first.
    /// </summary>
    readonly List<TableRoom> rooms = new();
    /// <summary>
    /// Held for every read or change of the rooms, their members and their properties. Match, Join
    /// and Remove don't take it themselves, so their callers must already hold it.
    /// </summary>
    readonly object gate = new();
    /// <summary>
    /// Advanced with Interlocked because Connect runs outside the lock; the first client gets
    /// "user-1".
    /// </summary>
    int nextUser;

    /// <summary>Takes connections; when off, connecting fails as an unreachable server does.</summary>
    public bool Accepting { get; set; } = true;

    public int RoomCount { get { lock (gate) return rooms.Count; } }

    /// <summary>Connection requests received, refused ones included.</summary>
    public int ConnectRequests { get; private set; }

    public InProcessRoomService CreateClient(World world) => new(world, this);

    /// <summary>
    /// The table's own record of a room. Name, size and the user id setting are read from Options
    /// for the room's whole life, while properties and flags are copied out because the master can
    /// change them.
    /// </summary>
    sealed class TableRoom(CreateRoomRequest request)
    {
        public readonly CreateRoomRequest Options = request;
        /// <summary>
        /// Values stay in their encoded form, so the table can compare and pass them on without
        /// decoding. Keys are case-sensitive.
        /// </summary>
        public readonly Dictionary<string, byte[]> Properties = new(request.Properties ?? [], StringComparer.Ordinal);
        public readonly List<InProcessRoomService> Members = new();
        public bool IsOpen = request.IsOpen, IsVisible = request.IsVisible;
        /// <summary>
        /// Actor numbers start at 1 and are not reused within a room: if 1 and 2 are in and 2
        /// leaves, the next to join is 3. Master holds an actor number, not an index.
        /// </summary>
        public int NextActor = 1, Master;
    }

    /// <summary>
    /// Each accepted connect gives the client a new user id, so one that reconnects comes back as a
    /// different user.
    /// </summary>
    internal bool Connect(InProcessRoomService client)
    {
        ConnectRequests++;
        if (!Accepting) return false;
        client.UserId = "user-" + Interlocked.Increment(ref nextUser);
        return true;
    }

    /// <summary>
    /// Tells the remaining members but not the client itself, which reports its own closing. Does
    /// nothing for a client in no room.
    /// </summary>
    internal void Disconnect(InProcessRoomService client)
    {
        lock (gate) Remove(client);
    }

    /// <summary>
    /// Matching and joining share one hold of the lock, so no other client can take the last seat
    /// in between.
    /// </summary>
    internal void JoinRandom(InProcessRoomService client, Dictionary<string, byte[]> expected, int maxPlayers, MatchmakingMode mode)
    {
        lock (gate)
        {
            if (Match(expected, maxPlayers, mode) is { } room) Join(client, room, created: false);
            else client.ReportJoinRandomFailed(RoomErrorCode.NoMatchFound, "No match found");
        }
    }

    TableRoom? Match(Dictionary<string, byte[]> expected, int maxPlayers, MatchmakingMode mode)
    {
        // A size of zero or less accepts rooms of any size, and an empty filter accepts any
        // properties. Asking for 2 passes over a room for 4 even if it has free seats. Each filter
        // value must equal the room's byte for byte, and a missing key is no match.
        var candidates = rooms.Where(r => r.IsOpen && r.IsVisible && r.Members.Count < r.Options.MaxPlayers
            && (maxPlayers <= 0 || r.Options.MaxPlayers == maxPlayers)
            && expected.All(e => r.Properties.TryGetValue(e.Key, out var v) && v.AsSpan().SequenceEqual(e.Value))).ToList();
        if (candidates.Count == 0) return null;
        return mode == MatchmakingMode.RandomMatching ? candidates[Random.Shared.Next(candidates.Count)] : candidates[0];
    }

    internal void Create(InProcessRoomService client, CreateRoomRequest request)
    {
        lock (gate)
        {
            // The generated name is written back into the request because the room keeps that
            // object as its Options, where the name check below and later ones look.
            if (string.IsNullOrEmpty(request.Name)) request.Name = Guid.NewGuid().ToString("N");
            if (request.MaxPlayers is < 1 or > 16)
            {
                client.ReportCreateRoomFailed(RoomErrorCode.Refused, "Bad room options");
                return;
            }
            // Looks at closed and hidden rooms too, since names are unique over the whole table.
            if (rooms.Any(r => r.Options.Name == request.Name))
            {
                client.ReportCreateRoomFailed(RoomErrorCode.NameTaken, "A room with this name exists");
                return;
            }
            var room = new TableRoom(request);
            rooms.Add(room);
            Join(client, room, created: true);
        }
    }

    internal void JoinOrCreate(InProcessRoomService client, JoinOrCreateRequest request)
    {
        lock (gate)
        {
            var create = request.Room;
            var expected = request.Expected ?? [];
            // The room to be made must itself fit the filter, or the next caller with the same
            // filter would not find it and would make another. A filter of level 3 with room
            // properties lacking level is refused, even when a fitting room already exists, as
            // this comes before the search.
            if (create is null || create.MaxPlayers is < 1 or > 16
                || !expected.All(e => create.Properties is { } p && p.TryGetValue(e.Key, out var v) && v.AsSpan().SequenceEqual(e.Value)))
            {
                client.ReportCreateRoomFailed(RoomErrorCode.Refused, "Bad room options");
                return;
            }
            if (Match(expected, request.ExpectedMaxPlayers, (MatchmakingMode)request.Mode) is { } found)
            {
                Join(client, found, created: false);
                return;
            }
            string wish = string.IsNullOrEmpty(create.Name) ? Guid.NewGuid().ToString("N") : create.Name;
            string name = wish;
            // A taken name gets a number instead of a failure: with "reef" and "reef_2" in the
            // table, the new room becomes "reef_3".
            for (int n = 2; rooms.Any(r => r.Options.Name == name); n++) name = wish + "_" + n;
            create.Name = name;
            var room = new TableRoom(create);
            rooms.Add(room);
            Join(client, room, created: true);
        }
    }

    void Join(InProcessRoomService client, TableRoom room, bool created)
    {
        // The number must be set before Info reads it for the players already inside.
        client.Actor = room.NextActor++;
        if (room.Members.Count == 0) room.Master = client.Actor;
        var entering = Info(room, client);
        // The others are told before the newcomer is added, so it gets no entry report about
        // itself; it finds itself in the snapshot's player list instead.
        foreach (var other in room.Members) other.ReportPlayerEntered(entering);
        room.Members.Add(client);
        client.Table = room;
        // Properties are copied because the room's dictionary may change while the snapshot waits
        // in the client's inbox.
        client.ReportJoinedRoom(new RoomSnapshot
        {
            Name = room.Options.Name!,
            MaxPlayers = room.Options.MaxPlayers,
            IsOpen = room.IsOpen,
            IsVisible = room.IsVisible,
            PublishUserId = room.Options.PublishUserId,
            Created = created,
            Properties = new(room.Properties),
            LobbyProperties = room.Options.LobbyProperties ?? [],
            Players = room.Members.Select(m => Info(room, m)).ToArray(),
            MasterActorNumber = room.Master,
            LocalActorNumber = client.Actor,
        });
    }

    static RoomPlayerInfo Info(TableRoom room, InProcessRoomService member) =>
        new() { ActorNumber = member.Actor, UserId = room.Options.PublishUserId ? member.UserId : null };

    internal void Leave(InProcessRoomService client)
    {
        lock (gate)
        {
            if (Remove(client)) client.ReportLeftRoom();
        }
    }

    /// <summary>
    /// Takes the client out of its room and returns false if it had none, which lets Leave stay
    /// silent on a repeated call.
    /// </summary>
    bool Remove(InProcessRoomService client)
    {
        if (client.Table is not TableRoom room) return false;
        client.Table = null;
        room.Members.Remove(client);
        // With nobody left there is no one to tell and no master to choose.
        if (room.Members.Count == 0)
        {
            rooms.Remove(room);
            return true;
        }
        foreach (var other in room.Members) other.ReportPlayerLeft(client.Actor);
        if (room.Master == client.Actor)
        {
            // The lowest number belongs to whoever has been in longest: when 1 leaves a room of 1,
            // 2 and 4, the master is 2. Members hear of the departure first, then of the new
            // master.
            room.Master = room.Members.Min(m => m.Actor);
            foreach (var other in room.Members) other.ReportMasterClientSwitched(room.Master);
        }
        return true;
    }

    /// <summary>Sends to the members of the client's room that <paramref name="to"/> picks, under the table's lock so every client sees one order.</summary>
    internal void Relay(InProcessRoomService client, Func<InProcessRoomService, bool> to, Action<InProcessRoomService> send) =>
        WithRoom(client, room => { foreach (var m in room.Members.ToArray()) if (to(m)) send(m); });

    /// <summary>
    /// Runs the action under the lock if the client is in a room; otherwise the call is dropped
    /// without an answer.
    /// </summary>
    void WithRoom(InProcessRoomService client, Action<TableRoom> action)
    {
        lock (gate)
        {
            if (client.Table is TableRoom room) action(room);
        }
    }

    internal void SetProperties(InProcessRoomService client, Dictionary<string, byte[]> changed) => WithRoom(client, room =>
    {
        if (!Refuse(client, room)) return;
        foreach (var (key, value) in changed)
        {
            // A value that is just the null tag removes the key. It still goes out in the changed
            // set, so each member removes it from its own copy as well.
            if (value is [RoomValues.TagNull]) room.Properties.Remove(key);
            else room.Properties[key] = value;
        }
        foreach (var m in room.Members) m.ReportRoomProperties(new(changed));
    });

    /// <summary>
    /// Both flags are replaced together, so the caller has to send the current value of the one it
    /// is not changing.
    /// </summary>
    internal void SetFlags(InProcessRoomService client, bool isOpen, bool isVisible) => WithRoom(client, room =>
    {
        if (!Refuse(client, room)) return;
        room.IsOpen = isOpen;
        room.IsVisible = isVisible;
        foreach (var m in room.Members) m.ReportRoomFlags(isOpen, isVisible);
    });

    /// <summary>True when the client may change the room: only its master may.</summary>
    static bool Refuse(InProcessRoomService client, TableRoom room)
    {
        if (room.Master == client.Actor) return true;
        Debug.LogWarning("Room service: a call was refused: Only the master client changes the room.");
        return false;
    }

    internal bool IsMaster(InProcessRoomService client)
    {
        lock (gate) return client.Table is TableRoom room && room.Master == client.Actor;
    }
}

/// <summary>A room-service client on an <see cref="InProcessRoomServer"/>.</summary>
public sealed class InProcessRoomService : RoomClient
{
    readonly InProcessRoomServer server;

    internal InProcessRoomService(World world, InProcessRoomServer server) : base(world) => this.server = server;

    /// <summary>
    /// Given by Join and left in place after leaving, so Table, not this number, tells whether the
    /// client is in a room.
    /// </summary>
    internal int Actor;
    internal string UserId = "";
    /// <summary>
    /// The client's room, or null. It is typed as object because TableRoom is private to the server
    /// class.
    /// </summary>
    internal object? Table;

    /// <summary>Breaks the connection as a network fault would.</summary>
    public void DropConnection()
    {
        // Leaving the table comes first, so the other players see this one go just as they would
        // after a requested close.
        server.Disconnect(this);
        ReportClosed(DisconnectCause.ConnectionLost);
    }

    protected override void Open()
    {
        if (server.Connect(this)) ReportOpened();
        else ReportClosed(DisconnectCause.ConnectFailed);
    }

    protected override void Close()
    {
        server.Disconnect(this);
        ReportClosed(DisconnectCause.ClientRequest);
    }

    protected override void SendJoinLobby() => ReportJoinedLobby();

    protected override void SendJoinRandomRoom(Dictionary<string, byte[]> expected, int expectedMaxPlayers, MatchmakingMode mode) =>
        server.JoinRandom(this, expected, expectedMaxPlayers, mode);

    protected override void SendCreateRoom(CreateRoomRequest request) => server.Create(this, request);

    protected override void SendJoinOrCreateRoom(JoinOrCreateRequest request) => server.JoinOrCreate(this, request);

    protected override void SendLeaveRoom() => server.Leave(this);

    protected override void SendRoomProperties(Dictionary<string, byte[]> properties) => server.SetProperties(this, properties);

    protected override void SendRoomFlags(bool isOpen, bool isVisible) => server.SetFlags(this, isOpen, isVisible);

    /// <summary>
    /// With toAll the sender gets its own event back through its inbox, in the same order as
    /// everyone else.
    /// </summary>
    protected override void SendEvent(byte code, byte[] payload, bool toAll) =>
        server.Relay(this, m => toAll || m != this, m => m.ReportEvent(Actor, code, payload));

    protected override void SendSceneLoad(string sceneName)
    {
        // The sender is left out below because LoadLevel loads the scene on its side; a call from
        // anyone but the master is dropped.
        if (!server.IsMaster(this)) return;
        server.Relay(this, m => m != this, m => m.ReportSceneLoad(sceneName));
    }

    /// <summary>
    /// The sender is skipped because it has already made its own copy of the object.
    /// </summary>
    protected override void SendInstantiate(int viewId, string prefabPath, byte[] placement) =>
        server.Relay(this, m => m != this, m => m.ReportInstantiated(Actor, viewId, prefabPath, placement));

    protected override void SendViewState(int viewId, byte[] values) =>
        server.Relay(this, m => m != this, m => m.ReportViewState(viewId, values));
}
