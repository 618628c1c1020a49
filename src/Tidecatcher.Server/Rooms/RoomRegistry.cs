/*
 * Matches connected players into rooms and relays their calls to one another. A connection must
 * pass through Connect before its room calls are accepted, and Disconnect takes it out again. A
 * client's call takes the lock, looks the caller up through Get, NotInRoom or InRoom, changes the
 * room and hands the news to Send, which only queues it. Pump then carries each queue to its
 * client outside the lock. A call that breaks a rule throws RoomRefusal, while a failed match or a
 * taken name is answered with a message.
 */
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Tidecatcher.Server.Common;

namespace Tidecatcher.Server.Rooms;

/// <summary>A call the hub turns down; its message goes back to the caller.</summary>
public sealed class RoomRefusal(string message) : Exception(message);

/// <summary>
/// The rooms, in memory. Every change happens under one lock and queues what each client must hear in
/// that same order; a pump per connection sends the queue, so every client sees changes in the order
/// they happened and a client that stops reading holds up no one but itself.
/// </summary>
public sealed class RoomRegistry(IHubContext<RoomHub> hub, ILogger<RoomRegistry> log)
{
    /// <summary>Messages a client may have waiting before it counts as gone.</summary>
    public const int OutboxLimit = 1024;
    public const int NoMatchFound = 32760, NameTaken = 32766;

    /// <summary>
    /// Guards members, rooms and the changing state of each Member and ServerRoom. Get, NotInRoom,
    /// InRoom, Join, LeaveRoom and Send do not take it themselves, so they must be called with it
    /// held.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<string, Member> members = new(StringComparer.Ordinal);
    // Creation order: fill-room matching takes the oldest room first.
    readonly List<ServerRoom> rooms = new();

    sealed class Member(string connectionId, HubCallerContext context)
    {
        public readonly string ConnectionId = connectionId;
        public readonly HubCallerContext Context = context;
        /// <summary>
        /// Made anew for each connection, so a player who reconnects gets a different id.
        /// </summary>
        public readonly string UserId = Guid.NewGuid().ToString("N");
        public readonly string Tag = PlayerTag.Of(connectionId);
        /// <summary>
        /// When this channel is full, TryWrite returns false instead of waiting, which is how Send
        /// notices a stalled client. SingleReader holds because Connect starts one Pump per member.
        /// </summary>
        public readonly Channel<(string Method, object?[] Args)> Outbox =
            Channel.CreateBounded<(string, object?[])>(new BoundedChannelOptions(OutboxLimit) { SingleReader = true });
        /// <summary>
        /// Null outside a room. LeaveRoom clears it but leaves the old Actor number, which it still
        /// needs for its messages.
        /// </summary>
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
        public readonly Dictionary<int, Member> Views = new();
        public bool IsOpen = options.IsOpen, IsVisible = options.IsVisible;
        /// <summary>
        /// Actor numbers start at 1, so Master is 0 only until the first Join.
        /// </summary>
        public int NextActor = 1, Master;
    }

    public int RoomCount { get { lock (gate) return rooms.Count; } }

    public void Connect(HubCallerContext context)
    {
        var member = new Member(context.ConnectionId, context);
        lock (gate) members[member.ConnectionId] = member;
        // Not awaited: the pump runs until Disconnect or Send completes the outbox.
        _ = Pump(member);
        log.LogInformation("Room client {Player} connected", member.Tag);
    }

    public void Disconnect(string connectionId)
    {
        lock (gate)
        {
            // A repeated call for the same connection ends here. Completing the outbox comes last
            // and lets the pump send what is still queued before it ends.
            if (!members.Remove(connectionId, out var member)) return;
            LeaveRoom(member);
            member.Outbox.Writer.TryComplete();
            log.LogInformation("Room client {Player} disconnected", member.Tag);
        }
    }

    public void JoinLobby(string connectionId)
    {
        lock (gate) Send(Get(connectionId), "JoinedLobby");
    }

    public void JoinRandom(string connectionId, Dictionary<string, byte[]> expected, int expectedMaxPlayers, bool random)
    {
        lock (gate)
        {
            var member = NotInRoom(connectionId);
            // An empty expected dictionary rules out no room, and property values must match byte
            // for byte. An expectedMaxPlayers of 0 accepts any size, while 4 accepts just rooms
            // made for 4. The filter keeps the list's order, so candidates[0] is the oldest match.
            var candidates = rooms.Where(r => r.IsOpen && r.IsVisible && r.Members.Count < r.MaxPlayers
                && (expectedMaxPlayers == 0 || r.MaxPlayers == expectedMaxPlayers)
                && expected.All(e => r.Properties.TryGetValue(e.Key, out var v) && v.AsSpan().SequenceEqual(e.Value))).ToList();
            if (candidates.Count == 0)
            {
                Send(member, "JoinRandomFailed", NoMatchFound, "No match found");
                return;
            }
            Join(member, random ? candidates[Random.Shared.Next(candidates.Count)] : candidates[0], created: false);
        }
    }

    public void Create(string connectionId, CreateRoomRequest request)
    {
        lock (gate)
        {
            var member = NotInRoom(connectionId);
            string name = string.IsNullOrEmpty(request.Name) ? Guid.NewGuid().ToString("N") : request.Name;
            // Names are compared exactly, case included, and only with living rooms: LeaveRoom
            // removes an emptied room, which frees its name.
            if (rooms.Any(r => r.Name == name))
            {
                Send(member, "CreateRoomFailed", NameTaken, "A room with this name exists");
                return;
            }
            var room = new ServerRoom(request, name);
            // Added and joined under the same lock, so no other call can find the room while it
            // has no members.
            rooms.Add(room);
            log.LogInformation("Room {Room} created by {Player}", room.Tag, member.Tag);
            Join(member, room, created: true);
        }
    }

    void Join(Member member, ServerRoom room, bool created)
    {
        // Numbers are not reused within a room. The first player gets 1 and becomes master, the
        // next gets 2; if 1 then leaves, 2 becomes master and a newcomer gets 3.
        member.Actor = room.NextActor++;
        if (room.Members.Count == 0) room.Master = member.Actor;
        // Runs before the newcomer is added, so it is not told of its own arrival. The snapshot is
        // built afterwards, so its player list includes the newcomer.
        foreach (var other in room.Members) Send(other, "PlayerEntered", Info(room, member));
        room.Members.Add(member);
        member.Room = room;
        // Properties and players are copied because the pump sends the snapshot later, outside the
        // lock, when the room may have changed.
        Send(member, "JoinedRoom", new RoomSnapshot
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
        });
        log.LogInformation("{Player} joined room {Room} as #{Actor} ({Count}/{Max})", member.Tag, room.Tag, member.Actor, room.Members.Count, room.MaxPlayers);
    }

    static RoomPlayerInfo Info(ServerRoom room, Member member) =>
        new() { ActorNumber = member.Actor, UserId = room.PublishUserId ? member.UserId : null };

    /// <summary>Answered even outside a room, so a client never waits for a leave that cannot happen.</summary>
    public void Leave(string connectionId)
    {
        lock (gate)
        {
            var member = Get(connectionId);
            LeaveRoom(member);
            Send(member, "LeftRoom");
        }
    }

    void LeaveRoom(Member member)
    {
        if (member.Room is not { } room) return;
        member.Room = null;
        room.Members.Remove(member);
        // The ids are collected into an array first, since the loop changes the dictionary that
        // the query reads.
        foreach (var id in room.Views.Where(v => v.Value == member).Select(v => v.Key).ToArray()) room.Views.Remove(id);
        log.LogInformation("{Player} left room {Room}", member.Tag, room.Tag);
        if (room.Members.Count == 0)
        {
            rooms.Remove(room);
            return;
        }
        // The leaver is already off the list, so it gets neither of these messages; Leave answers
        // it separately.
        foreach (var other in room.Members) Send(other, "PlayerLeft", member.Actor);
        if (room.Master != member.Actor) return;
        // Numbers only rise, so the lowest one left belongs to the member who joined earliest: of
        // 2, 5 and 7, 2 takes over.
        room.Master = room.Members.Min(m => m.Actor);
        foreach (var other in room.Members) Send(other, "MasterClientSwitched", room.Master);
    }

    public void SetProperties(string connectionId, Dictionary<string, byte[]> changed, int maxProperties)
    {
        lock (gate)
        {
            var (_, room) = InRoom(connectionId);
            // Checked before anything changes, so a refused call leaves the room as it was. Null
            // values add no key: with a in the room, setting b and a null c counts as 2.
            int after = room.Properties.Keys.Union(changed.Where(c => !RoomValueFormat.IsNull(c.Value)).Select(c => c.Key)).Count();
            if (after > maxProperties) throw new RoomRefusal($"A room holds at most {maxProperties} properties.");
            foreach (var (key, value) in changed)
            {
                if (RoomValueFormat.IsNull(value)) room.Properties.Remove(key);
                else room.Properties[key] = value;
            }
            // The caller hears this too. Only the changes go out, and a removed key is still
            // listed with its null value.
            foreach (var m in room.Members) Send(m, "RoomPropertiesChanged", new Dictionary<string, byte[]>(changed));
        }
    }

    public void SetFlags(string connectionId, bool isOpen, bool isVisible)
    {
        lock (gate)
        {
            var (_, room) = InRoom(connectionId);
            // The flags steer later JoinRandom calls; members already inside stay.
            room.IsOpen = isOpen;
            room.IsVisible = isVisible;
            foreach (var m in room.Members) Send(m, "RoomFlagsChanged", isOpen, isVisible);
        }
    }

    public void RaiseEvent(string connectionId, int code, byte[] payload, bool toAll)
    {
        lock (gate)
        {
            var (member, room) = InRoom(connectionId);
            foreach (var m in room.Members)
                if (toAll || m != member) Send(m, "Event", member.Actor, code, payload);
        }
    }

    public void LoadScene(string connectionId, string scene)
    {
        lock (gate)
        {
            var (member, room) = InRoom(connectionId);
            if (room.Master != member.Actor) throw new RoomRefusal("Only the master client loads scenes for the room.");
            foreach (var m in room.Members)
                if (m != member) Send(m, "LoadScene", scene);
        }
    }

    public void Instantiate(string connectionId, int viewId, string prefab, byte[] placement)
    {
        lock (gate)
        {
            var (member, room) = InRoom(connectionId);
            // The thousands of a view id name its owner: actor 3 may use 3001 to 3999, while 3000
            // is refused for its zero remainder and 4001 for belonging to actor 4.
            if (viewId / 1000 != member.Actor || viewId % 1000 == 0) throw new RoomRefusal("That view id is not the caller's.");
            // An id comes round again once the client's earlier object is gone with its scene.
            room.Views[viewId] = member;
            foreach (var m in room.Members)
                if (m != member) Send(m, "Instantiated", member.Actor, viewId, prefab, placement);
        }
    }

    public void ViewState(string connectionId, int viewId, byte[] values)
    {
        lock (gate)
        {
            var (member, room) = InRoom(connectionId);
            // The id must have gone through Instantiate during the caller's present stay, because
            // LeaveRoom drops its entries.
            if (!room.Views.TryGetValue(viewId, out var owner) || owner != member) throw new RoomRefusal("That view is not the caller's.");
            foreach (var m in room.Members)
                if (m != member) Send(m, "ViewState", viewId, values);
        }
    }

    Member Get(string connectionId) =>
        members.TryGetValue(connectionId, out var member) ? member : throw new RoomRefusal("Not connected.");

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

    void Send(Member member, string method, params object?[] args)
    {
        if (member.Outbox.Writer.TryWrite((method, args))) return;
        // It has stopped reading: drop it rather than hold its messages without end.
        log.LogWarning("Room client {Player} fell {Limit} messages behind and was dropped", member.Tag, OutboxLimit);
        // The member stays in its room until Leave or Disconnect removes it, so callers that loop
        // over room.Members while sending do not have the list changed under them.
        member.Outbox.Writer.TryComplete();
        member.Context.Abort();
    }

    async Task Pump(Member member)
    {
        var client = hub.Clients.Client(member.ConnectionId);
        // Waiting for each send before taking the next message keeps the queue's order. The loop
        // ends once the outbox is completed and empty.
        await foreach (var (method, args) in member.Outbox.Reader.ReadAllAsync())
        {
            // A failed send costs that message alone; without the catch the exception would end
            // the pump and later messages would pile up unread.
            try { await client.SendCoreAsync(method, args); }
            catch (Exception e) { log.LogDebug("A message to {Player} was not sent: {Error}", member.Tag, e.Message); }
        }
    }
}
