/*
 * Tracks which connection sits in which room and turns each change into messages for the members
 * concerned. A connection must pass through Connect first, because the other calls look it up and
 * refuse one they don't know. A typical call takes the lock, resolves the caller through Get,
 * NotInRoom, InRoom or AsMaster, changes the room and posts the news through Send. Rooms begin in
 * Open and end in LeaveRoom when the last member goes. The private helpers take no lock themselves
 * and rely on the caller holding it.
 */
using Tidecatcher.Rooms.Contracts;
using Tidecatcher.Server.Common;

namespace Tidecatcher.Server.Rooms;

/// <summary>
/// The rooms of one server, in memory. Every change happens under one lock and is posted to the
/// members inside it, so every member hears a room's changes in the order they happened.
/// </summary>
public sealed class InMemoryRoomDirectory(IRoomPost post, ILogger<InMemoryRoomDirectory> log) : IRoomDirectory
{
    public const int MaxPlayersLimit = 16;

    /// <summary>
    /// Guards the three collections below and the changeable fields of Member and ServerRoom.
    /// Messages are posted while it is held, so posting has to stay quick.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<string, Member> members = new(StringComparer.Ordinal);
    // Creation order: fill-room matching takes the oldest room first.
    readonly List<ServerRoom> rooms = new();
    /// <summary>
    /// Holds the name of each room in the list above; Open adds to both and LeaveRoom removes from
    /// both. Names that differ only in case count as different.
    /// </summary>
    readonly HashSet<string> names = new(StringComparer.Ordinal);

    /// <summary>
    /// A connected client. Room is null outside a room, while Actor keeps its last number, which
    /// LeaveRoom still needs after clearing Room.
    /// </summary>
    sealed class Member(string connectionId)
    {
        public readonly string ConnectionId = connectionId;
        /// <summary>
        /// Made anew for each connection, so a client that reconnects appears under another id.
        /// </summary>
        public readonly string UserId = Guid.NewGuid().ToString("N");
        public readonly string Tag = PlayerTag.Of(connectionId);
        public ServerRoom? Room;
        public int Actor;
    }

    sealed class ServerRoom(CreateRoomRequest options, string name)
    {
        public readonly string Name = name;
        public readonly string Tag = PlayerTag.Of(name);
        public readonly int MaxPlayers = options.MaxPlayers;
        public readonly bool PublishUserId = options.PublishUserId;
        public readonly string[] LobbyProperties = options.LobbyProperties ?? [];
        public readonly Dictionary<string, byte[]> Properties = new(options.Properties ?? [], StringComparer.Ordinal);
        public readonly List<Member> Members = new();
        /// <summary>
        /// Maps a view id to the member that instantiated it; ViewState accepts values from that
        /// member alone.
        /// </summary>
        public readonly Dictionary<int, Member> Views = new();
        public bool IsOpen = options.IsOpen, IsVisible = options.IsVisible;
        /// <summary>
        /// NextActor only grows, so a number is not used twice in a room: if actor 2 leaves, the
        /// next to join is 3. Master holds an actor number and is set by the first Join.
        /// </summary>
        public int NextActor = 1, Master;
    }

    public int RoomCount { get { lock (gate) return rooms.Count; } }

    public Task Connect(string connectionId)
    {
        lock (gate) members[connectionId] = new Member(connectionId);
        return Task.CompletedTask;
    }

    public Task Disconnect(string connectionId)
    {
        lock (gate)
        {
            // An unknown id is passed over quietly. The others hear of the departure through
            // LeaveRoom, but unlike in Leave, the member itself is sent nothing.
            if (members.Remove(connectionId, out var member)) LeaveRoom(member);
        }
        return Task.CompletedTask;
    }

    public Task JoinLobby(string connectionId)
    {
        lock (gate) Send(Get(connectionId), c => c.JoinedLobby());
        return Task.CompletedTask;
    }

    public Task JoinRandom(string connectionId, Dictionary<string, byte[]> expected, int expectedMaxPlayers, bool random)
    {
        lock (gate)
        {
            var member = NotInRoom(connectionId);
            // Finding no room is an answer, not a refusal: the caller gets a message, stays
            // outside and may try again.
            if (Match(expected, expectedMaxPlayers, random) is { } room) Join(member, room, created: false);
            else Send(member, c => c.JoinRandomFailed(RoomErrorCode.NoMatchFound, "No match found"));
        }
        return Task.CompletedTask;
    }

    public Task Create(string connectionId, CreateRoomRequest request)
    {
        lock (gate)
        {
            var member = NotInRoom(connectionId);
            string name = string.IsNullOrEmpty(request.Name) ? Guid.NewGuid().ToString("N") : request.Name;
            // The name is checked and taken under the same hold of the lock, so two creators
            // cannot both get it. Without a wished name a random one is used.
            if (names.Contains(name))
            {
                Send(member, c => c.CreateRoomFailed(RoomErrorCode.NameTaken, "A room with this name exists"));
                return Task.CompletedTask;
            }
            Open(member, request, name);
        }
        return Task.CompletedTask;
    }

    public Task JoinOrCreate(string connectionId, Dictionary<string, byte[]> expected, int expectedMaxPlayers, bool random, CreateRoomRequest room)
    {
        lock (gate)
        {
            var member = NotInRoom(connectionId);
            // A taken name does not fail here as it does in Create; UniqueName picks a variant of
            // it.
            if (Match(expected, expectedMaxPlayers, random) is { } found) Join(member, found, created: false);
            else Open(member, room, UniqueName(room.Name));
        }
        return Task.CompletedTask;
    }

    /// <summary>The wished name when it is free, else the wish with the first free number after it.</summary>
    string UniqueName(string? wish)
    {
        if (string.IsNullOrEmpty(wish)) return Guid.NewGuid().ToString("N");
        if (!names.Contains(wish)) return wish;
        // With "reef" and "reef_2" taken, n = 2 is passed over and n = 3 gives "reef_3".
        for (int n = 2; ; n++)
        {
            string name = wish + "_" + n;
            if (!names.Contains(name)) return name;
        }
    }

    /// <summary>
    /// Finds an open, visible room with a free place, or null. A size of 0 accepts any room size
    /// and an empty expectation accepts any properties; otherwise each expected key must be present
    /// with identical bytes. Further properties in the room don't matter.
    /// </summary>
    ServerRoom? Match(Dictionary<string, byte[]> expected, int expectedMaxPlayers, bool random)
    {
        var candidates = rooms.Where(r => r.IsOpen && r.IsVisible && r.Members.Count < r.MaxPlayers
            && (expectedMaxPlayers == 0 || r.MaxPlayers == expectedMaxPlayers)
            && expected.All(e => r.Properties.TryGetValue(e.Key, out var v) && v.AsSpan().SequenceEqual(e.Value))).ToList();
        if (candidates.Count == 0) return null;
        // The filter keeps the list's order, so index 0 is the oldest match. The upper bound of
        // Next is exclusive.
        return random ? candidates[Random.Shared.Next(candidates.Count)] : candidates[0];
    }

    /// <summary>
    /// Callers must have made sure the name is free. The creator joins as the first member and so
    /// becomes actor 1 and master.
    /// </summary>
    void Open(Member member, CreateRoomRequest request, string name)
    {
        var room = new ServerRoom(request, name);
        rooms.Add(room);
        names.Add(name);
        log.LogInformation("Room {Room} created by {Player}", room.Tag, member.Tag);
        Join(member, room, created: true);
    }

    /// <summary>
    /// Expects a member outside any room and a room with a free place; NotInRoom and Match, or a
    /// newly made room, see to that.
    /// </summary>
    void Join(Member member, ServerRoom room, bool created)
    {
        member.Actor = room.NextActor++;
        // Has to run before the member is added, since an empty list is what marks the first one
        // in.
        if (room.Members.Count == 0) room.Master = member.Actor;
        var entering = Info(room, member);
        // Sent before the newcomer is in the list, so it does not hear of its own entry; it learns
        // who is present from the snapshot.
        foreach (var other in room.Members) Send(other, c => c.PlayerEntered(entering));
        room.Members.Add(member);
        member.Room = room;
        // The message is delivered after the lock is released, so it carries copies of the room's
        // state as of this join instead of the live room. The newcomer is already included: a
        // second player sees two players, itself as 2.
        var snapshot = new RoomSnapshot
        {
            Name = room.Name,
            MaxPlayers = room.MaxPlayers,
            IsOpen = room.IsOpen,
            IsVisible = room.IsVisible,
            PublishUserId = room.PublishUserId,
            Created = created,
            Properties = new(room.Properties),
            LobbyProperties = room.LobbyProperties,
            Players = room.Members.Select(m => Info(room, m)).ToArray(),
            MasterActorNumber = room.Master,
            LocalActorNumber = member.Actor,
        };
        Send(member, c => c.JoinedRoom(snapshot));
        log.LogInformation("{Player} joined room {Room} as #{Actor} ({Count}/{Max})", member.Tag, room.Tag, member.Actor, room.Members.Count, room.MaxPlayers);
    }

    static RoomPlayerInfo Info(ServerRoom room, Member member) =>
        new() { ActorNumber = member.Actor, UserId = room.PublishUserId ? member.UserId : null };

    /// <summary>Answered even outside a room, so a client never waits for a leave that cannot happen.</summary>
    public Task Leave(string connectionId)
    {
        lock (gate)
        {
            var member = Get(connectionId);
            LeaveRoom(member);
            Send(member, c => c.LeftRoom());
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Shared by Leave and Disconnect; does nothing for a member outside a room.
    /// </summary>
    void LeaveRoom(Member member)
    {
        if (member.Room is not { } room) return;
        member.Room = null;
        room.Members.Remove(member);
        // The ids are gathered first, so the dictionary is not changed while it is being read.
        foreach (var id in room.Views.Where(v => v.Value == member).Select(v => v.Key).ToArray()) room.Views.Remove(id);
        log.LogInformation("{Player} left room {Room}", member.Tag, room.Tag);
        // Nobody is left to tell. Dropping the room also frees its name for a later one.
        if (room.Members.Count == 0)
        {
            rooms.Remove(room);
            names.Remove(room.Name);
            return;
        }
        // Copied because the message runs later, when the member may already have another number
        // in another room.
        int actor = member.Actor;
        foreach (var other in room.Members) Send(other, c => c.PlayerLeft(actor));
        if (room.Master != actor) return;
        // Numbers only grow, so the lowest is the member who has been in the room longest: when 1
        // leaves 2 and 3, 2 takes over. The others hear of the departure before the switch.
        int master = room.Master = room.Members.Min(m => m.Actor);
        foreach (var other in room.Members) Send(other, c => c.MasterClientSwitched(master));
    }

    public Task SetProperties(string connectionId, Dictionary<string, byte[]> changed, int maxProperties)
    {
        lock (gate)
        {
            var room = AsMaster(connectionId);
            // A key that is overwritten counts once: with 15 properties, setting one of them and
            // one new one gives 16. The check comes before any change, so a refusal leaves the
            // room as it was.
            int after = room.Properties.Keys.Union(changed.Where(c => !RoomValues.IsNull(c.Value)).Select(c => c.Key)).Count();
            if (after > maxProperties) throw new RoomRefusal($"A room holds at most {maxProperties} properties.");
            foreach (var (key, value) in changed)
            {
                if (RoomValues.IsNull(value)) room.Properties.Remove(key);
                else room.Properties[key] = value;
            }
            foreach (var m in room.Members)
            {
                // Each member, the master included, gets its own dictionary. Null values stay in
                // it, as they tell the clients what was removed.
                var copy = new Dictionary<string, byte[]>(changed);
                Send(m, c => c.RoomPropertiesChanged(copy));
            }
        }
        return Task.CompletedTask;
    }

    public Task SetFlags(string connectionId, bool isOpen, bool isVisible)
    {
        lock (gate)
        {
            var room = AsMaster(connectionId);
            // Either flag set to false keeps Match from offering the room; members already inside
            // stay.
            room.IsOpen = isOpen;
            room.IsVisible = isVisible;
            foreach (var m in room.Members) Send(m, c => c.RoomFlagsChanged(isOpen, isVisible));
        }
        return Task.CompletedTask;
    }

    public Task RaiseEvent(string connectionId, int code, byte[] payload, bool toAll)
    {
        lock (gate)
        {
            var (member, room) = InRoom(connectionId);
            int sender = member.Actor;
            foreach (var m in room.Members)
                if (toAll || m != member) Send(m, c => c.Event(sender, code, payload));
        }
        return Task.CompletedTask;
    }

    public Task LoadScene(string connectionId, string scene)
    {
        lock (gate)
        {
            var (member, room) = InRoom(connectionId);
            if (room.Master != member.Actor) throw new RoomRefusal("Only the master client loads scenes for the room.");
            // The master is left out and gets no message back for its own call.
            foreach (var m in room.Members)
                if (m != member) Send(m, c => c.LoadScene(scene));
        }
        return Task.CompletedTask;
    }

    public Task Instantiate(string connectionId, int viewId, string prefab, byte[] placement)
    {
        lock (gate)
        {
            var (member, room) = InRoom(connectionId);
            // A view id is the actor number times 1000 plus 1 to 999. Actor 2 may use 2001 to
            // 2999; 2000 has no remainder and 1001 belongs to actor 1.
            if (viewId / 1000 != member.Actor || viewId % 1000 == 0) throw new RoomRefusal("That view id is not the caller's.");
            // An id comes round again once the client's earlier object is gone with its scene.
            room.Views[viewId] = member;
            int owner = member.Actor;
            foreach (var m in room.Members)
                if (m != member) Send(m, c => c.Instantiated(owner, viewId, prefab, placement));
        }
        return Task.CompletedTask;
    }

    public Task ViewState(string connectionId, int viewId, byte[] values)
    {
        lock (gate)
        {
            var (member, room) = InRoom(connectionId);
            // Only Instantiate registers a view, so values sent before it, or after the owner has
            // left the room, are refused.
            if (!room.Views.TryGetValue(viewId, out var owner) || owner != member) throw new RoomRefusal("That view is not the caller's.");
            foreach (var m in room.Members)
                if (m != member) Send(m, c => c.ViewState(viewId, values));
        }
        return Task.CompletedTask;
    }

    Member Get(string connectionId) =>
        members.TryGetValue(connectionId, out var member) ? member : throw new RoomRefusal("Not connected.");

    /// <summary>
    /// Keeps a member in one room at a time: Join overwrites Room and Actor, and the earlier room
    /// would otherwise still list the member.
    /// </summary>
    Member NotInRoom(string connectionId)
    {
        var member = Get(connectionId);
        if (member.Room is not null) throw new RoomRefusal("Already in a room.");
        return member;
    }

    (Member, ServerRoom) InRoom(string connectionId)
    {
        var member = Get(connectionId);
        return member.Room is { } room ? (member, room) : throw new RoomRefusal("Not in a room.");
    }

    ServerRoom AsMaster(string connectionId)
    {
        var (member, room) = InRoom(connectionId);
        if (room.Master != member.Actor) throw new RoomRefusal("Only the master client changes the room.");
        return room;
    }

    /// <summary>
    /// The message is queued and runs later, outside the lock, so it should capture fixed values
    /// and not read live room state.
    /// </summary>
    void Send(Member member, Func<IRoomHubClient, Task> message) => post.Send(member.ConnectionId, message);
}
