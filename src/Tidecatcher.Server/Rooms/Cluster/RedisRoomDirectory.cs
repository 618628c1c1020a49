/*
 * Turns each room call into one script run, and turns the messages the scripts publish back into
 * client calls. A public method lays out its arguments as its script reads them and passes them to
 * Change, which throws on a refusal; the outcome of a join reaches the client through Deliver and
 * Decode instead. StartAsync subscribes, registers the instance and starts the Presence loop,
 * which StopAsync ends again. Connect has to come before a connection's other calls, because the
 * scripts know a connection only from there.
 */
using System.Collections.Concurrent;
using System.Buffers;
using System.Text;
using MessagePack;
using StackExchange.Redis;
using Tidecatcher.Rooms.Contracts;
using Tidecatcher.Server.Common;

namespace Tidecatcher.Server.Rooms.Cluster;

/// <summary>
/// The rooms of every instance, in Redis. Each change is one script (<see cref="RoomScripts"/>); what it
/// owes the members is published to the instance each member is connected to, on that instance's
/// channel, which this instance reads in order and hands to its connections' outboxes.
/// Presence: every instance renews a key that expires after <see cref="Lifetime"/>; each one also
/// looks for instances whose key has run out and gives up their connections, so a crashed instance's
/// partners are told their player left and its rooms do not linger.
/// </summary>
public sealed class RedisRoomDirectory(IConnectionMultiplexer redis, ClusterOptions cluster, IRoomPost post,
    RoomConnections connections, ILogger<RedisRoomDirectory> log) : IRoomDirectory, IHostedService, IAsyncDisposable
{
    /// <summary>
    /// Each beat resets the key to the full lifetime, so one late beat costs nothing. This must
    /// stay well above Beat, or live instances get reaped.
    /// </summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan Beat = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Properties hands out this same array for each null value it reads, so receivers must not
    /// write to it.
    /// </summary>
    static readonly byte[] NullValue = [RoomValues.TagNull];

    readonly CancellationTokenSource stop = new();
    // This instance's connections as the directory knows them.
    readonly ConcurrentDictionary<string, byte> local = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> leavesOwed = new();
    ChannelMessageQueue? inbox;
    Task? presence;

    IDatabase Db => redis.GetDatabase();
    string Instance => cluster.InstanceId;

    /// <summary>
    /// A blocking round trip that counts the rooms of the whole deployment, closed and hidden ones
    /// included.
    /// </summary>
    public int RoomCount => (int)Db.SetLength(cluster.Prefix + ":all");

    // Subscribed before the server listens: nothing sent to this instance's connections goes unheard.
    public async Task StartAsync(CancellationToken ct)
    {
        inbox = await redis.GetSubscriber().SubscribeAsync(RedisChannel.Literal($"{cluster.Prefix}:to:{Instance}"));
        inbox.OnMessage(Deliver);
        // The answer is ignored because a new instance id gets 0 here. Without this first beat,
        // the loop's own would get that 0 and close whatever connections had arrived.
        await Run(RoomScripts.Heartbeat, Instance, (long)Lifetime.TotalMilliseconds);
        presence = Presence(stop.Token);
        log.LogInformation("Room directory on Redis as instance {Instance}", Instance);
    }

    public async Task StopAsync(CancellationToken ct)
    {
        // The loop has to be finished before Retire, since a late heartbeat would set the alive
        // key again and Reap would pass this instance over.
        await stop.CancelAsync();
        if (presence is not null) await presence.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        try
        {
            // Given up at once, so the partners of whoever is still here hear it now.
            await Run(RoomScripts.Retire, Instance);
            // Retire only deletes the alive key; Reap then finds this instance listed without one
            // and makes its connections leave their rooms.
            await Run(RoomScripts.Reap);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException) { log.LogWarning("Leaving the room directory failed: {Error}", e.Message); }
        if (inbox is not null) await inbox.UnsubscribeAsync();
    }

    int disposed;

    // The container holds this one instance under three services and disposes each.
    public async ValueTask DisposeAsync()
    {
        // Exchange returns the earlier value, so the first caller sees 0 and goes on, while later
        // ones see 1 and return.
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        await stop.CancelAsync();
        stop.Dispose();
    }

    /// <summary>
    /// One pass a beat: owed leaves, own heartbeat, then the search for dead instances. A Redis
    /// failure skips the rest of the pass, and the next beat starts over.
    /// </summary>
    async Task Presence(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(Beat);
        while (await Tick(timer, ct))
        {
            try
            {
                // An id is taken off only after its script succeeded, so a failure keeps it at the
                // front. Running the script twice is harmless: it returns at once when the
                // connection's hash is gone.
                while (leavesOwed.TryPeek(out var owed))
                {
                    await Change(RoomScripts.Disconnect, owed);
                    leavesOwed.TryDequeue(out _);
                }
                // 0 means Reap had removed this instance from the set. The same call put it back,
                // so the next beat answers 1 and CloseAll runs once per loss.
                if ((long)await Run(RoomScripts.Heartbeat, Instance, (long)Lifetime.TotalMilliseconds) == 0)
                    CloseAll();
                long gone = (long)await Run(RoomScripts.Reap);
                if (gone > 0) log.LogWarning("Gave up {Count} room connections of instances that stopped answering", gone);
            }
            catch (Exception e) when (e is RedisException or RedisTimeoutException) { log.LogWarning("Room presence: {Error}", e.Message); }
        }
    }

    /// <summary>
    /// The others gave this instance up (Redis was out of its reach longer than its lifetime): their
    /// partners were told these players left and the directory forgot them, so their connections go
    /// too, and the clients reconnect as from a lost connection instead of playing on in rooms that are gone.
    /// </summary>
    void CloseAll()
    {
        var ids = local.Keys.ToArray();
        log.LogError("Instance {Instance} was given up by the others; closing its {Count} room connections", Instance, ids.Length);
        foreach (var id in ids) connections.TellAndClose(id, _ => Task.CompletedTask);
    }

    /// <summary>
    /// Turns cancellation into false, so Presence leaves its loop normally instead of throwing.
    /// </summary>
    static async Task<bool> Tick(PeriodicTimer timer, CancellationToken ct)
    {
        try { return await timer.WaitForNextTickAsync(ct); }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>
    /// No connection is calling here, but its place in ARGV is still filled, so the script's own
    /// values start at ARGV[3].
    /// </summary>
    Task<RedisResult> Run(string script, params RedisValue[] values) =>
        Db.ScriptEvaluateAsync(script, null, [cluster.Prefix, "", .. values]);

    /// <summary>Runs a change for a connection; a refusal comes back as text.</summary>
    async Task Change(string script, string connectionId, params RedisValue[] values)
    {
        var result = await Db.ScriptEvaluateAsync(script, null, [cluster.Prefix, connectionId, .. values]);
        // Nil also covers a join that found no room and a name already taken: those reach the
        // client as JF or CF messages, not as an exception.
        if (result.IsNull) return;
        if (result.Resp2Type == ResultType.BulkString) throw new RoomRefusal((string)result!);
        // Only a completed join answers four values: the second player to join a room for four
        // gives actor 2, count 2 and max 4, logged as #2 (2/4).
        if (result.Resp2Type == ResultType.Array && (RedisResult[])result! is [var room, var actor, var count, var max])
            log.LogInformation("{Player} joined room {Room} as #{Actor} ({Count}/{Max})",
                PlayerTag.Of(connectionId), PlayerTag.Of((string)room!), (int)actor, (int)count, (int)max);
    }

    public Task Connect(string connectionId)
    {
        local[connectionId] = 0;
        return Change(RoomScripts.Connect, connectionId, Instance, Guid.NewGuid().ToString("N"));
    }

    public async Task Disconnect(string connectionId)
    {
        local.TryRemove(connectionId, out _);
        try
        {
            await Change(RoomScripts.Disconnect, connectionId);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            // Left undone, the partner would wait on a player who is gone: tried again on the next beat.
            log.LogWarning("A room client's leave did not reach Redis ({Error}); trying again", e.Message);
            leavesOwed.Enqueue(connectionId);
        }
    }

    public Task JoinLobby(string connectionId) => Change(RoomScripts.JoinLobby, connectionId);

    /// <summary>
    /// An expectedMaxPlayers of 0 accepts rooms of any size.
    /// </summary>
    public Task JoinRandom(string connectionId, Dictionary<string, byte[]> expected, int expectedMaxPlayers, bool random) =>
        Change(RoomScripts.JoinRandom, connectionId, [.. Search(expected, expectedMaxPlayers, random)]);

    /// <summary>
    /// The generated name goes first, as ARGV[3], and is used when the request has none.
    /// </summary>
    public Task Create(string connectionId, CreateRoomRequest request) =>
        Change(RoomScripts.Create, connectionId, [NewName(), .. NewRoom(request)]);

    /// <summary>
    /// The script finds the room's values by counting past the search: with two expected properties
    /// the search takes ARGV[4] to ARGV[10] and the room starts at 11. If the wished name reef is
    /// taken, it tries reef_2, then reef_3.
    /// </summary>
    public Task JoinOrCreate(string connectionId, Dictionary<string, byte[]> expected, int expectedMaxPlayers, bool random, CreateRoomRequest room) =>
        Change(RoomScripts.JoinOrCreate, connectionId, [NewName(), .. Search(expected, expectedMaxPlayers, random), .. NewRoom(room)]);

    public Task Leave(string connectionId) => Change(RoomScripts.Leave, connectionId);

    /// <summary>
    /// Only the master may do this. The script works out the resulting count before writing, so a
    /// change over the limit is refused whole; replacing a value adds nothing to the count.
    /// </summary>
    public Task SetProperties(string connectionId, Dictionary<string, byte[]> changed, int maxProperties) =>
        Change(RoomScripts.SetProperties, connectionId, [maxProperties, .. Pairs(changed)]);

    public Task SetFlags(string connectionId, bool isOpen, bool isVisible) =>
        Change(RoomScripts.SetFlags, connectionId, Flag(isOpen), Flag(isVisible));

    public Task RaiseEvent(string connectionId, int code, byte[] payload, bool toAll) =>
        Change(RoomScripts.RaiseEvent, connectionId, code, payload, Flag(toAll));

    public Task LoadScene(string connectionId, string scene) => Change(RoomScripts.LoadScene, connectionId, scene);

    /// <summary>
    /// View ids belong to an actor by thousands: actor 2 may use 2001 to 2999, while 2000 and 3001
    /// are refused. The script records the owner, which ViewState checks.
    /// </summary>
    public Task Instantiate(string connectionId, int viewId, string prefab, byte[] placement) =>
        Change(RoomScripts.Instantiate, connectionId, viewId, prefab, placement);

    /// <summary>
    /// Refused unless the caller's own Instantiate recorded the view; the record goes when its
    /// owner leaves the room.
    /// </summary>
    public Task ViewState(string connectionId, int viewId, byte[] values) =>
        Change(RoomScripts.ViewState, connectionId, viewId, values);

    static RedisValue Flag(bool value) => value ? 1 : 0;

    static string NewName() => Guid.NewGuid().ToString("N");

    /// <summary>Fill mode takes the oldest room (-1); random mode a pick the script reduces to the candidates.</summary>
    static IEnumerable<RedisValue> Search(Dictionary<string, byte[]> expected, int expectedMaxPlayers, bool random) =>
        [random ? Random.Shared.Next(int.MaxValue) : -1, expectedMaxPlayers, .. Pairs(expected)];

    /// <summary>
    /// open_room reads these by position: visible comes before open here, the reverse of SetFlags.
    /// A null name becomes empty, and the script then picks one.
    /// </summary>
    static IEnumerable<RedisValue> NewRoom(CreateRoomRequest room) =>
    [
        room.Name ?? "", room.MaxPlayers, Flag(room.IsVisible), Flag(room.IsOpen), Flag(room.PublishUserId),
        string.Join(",", room.LobbyProperties ?? []), .. Pairs(room.Properties ?? []),
    ];

    /// <summary>
    /// The count goes first so the script knows where the pairs end: two properties give five
    /// values.
    /// </summary>
    static IEnumerable<RedisValue> Pairs(Dictionary<string, byte[]> pairs)
    {
        yield return pairs.Count;
        foreach (var (key, value) in pairs)
        {
            yield return key;
            yield return value;
        }
    }

    void Deliver(ChannelMessage message)
    {
        try
        {
            byte[] bytes = (byte[])message.Message!;
            var reader = new MessagePackReader(bytes);
            int count = reader.ReadArrayHeader();
            string connectionId = Text(ref reader);
            string kind = Text(ref reader);
            if (Decode(kind, ref reader, count - 2) is { } send) post.Send(connectionId, send);
            else log.LogError("Unknown room message {Kind}", kind);
        }
        catch (Exception e) when (e is MessagePackSerializationException or InvalidCastException or EndOfStreamException)
        {
            log.LogError(e, "A room message from Redis could not be read");
        }
    }

    /// <summary>
    /// Values are read at once, in the order the script packed them, because the returned delegate
    /// cannot capture a ref reader. A kind added to the scripts needs its case here, or Deliver
    /// logs it as unknown.
    /// </summary>
    static Func<IRoomHubClient, Task>? Decode(string kind, ref MessagePackReader r, int values)
    {
        switch (kind)
        {
            case "L": return c => c.JoinedLobby();
            case "LR": return c => c.LeftRoom();
            case "JF":
            {
                int code = r.ReadInt32();
                string text = Text(ref r);
                return c => c.JoinRandomFailed(code, text);
            }
            case "CF":
            {
                int code = r.ReadInt32();
                string text = Text(ref r);
                return c => c.CreateRoomFailed(code, text);
            }
            case "PE":
            {
                var player = new RoomPlayerInfo { ActorNumber = r.ReadInt32() };
                bool published = r.ReadInt32() == 1;
                string user = Text(ref r);
                if (published) player.UserId = user;
                return c => c.PlayerEntered(player);
            }
            case "PL":
            {
                int actor = r.ReadInt32();
                return c => c.PlayerLeft(actor);
            }
            case "M":
            {
                int actor = r.ReadInt32();
                return c => c.MasterClientSwitched(actor);
            }
            case "P":
            {
                var changed = Properties(ref r);
                return c => c.RoomPropertiesChanged(changed);
            }
            case "F":
            {
                bool open = r.ReadInt32() == 1, visible = r.ReadInt32() == 1;
                return c => c.RoomFlagsChanged(open, visible);
            }
            case "E":
            {
                int sender = r.ReadInt32(), code = r.ReadInt32();
                byte[] payload = Bytes(ref r);
                return c => c.Event(sender, code, payload);
            }
            case "S":
            {
                string scene = Text(ref r);
                return c => c.LoadScene(scene);
            }
            case "I":
            {
                int owner = r.ReadInt32(), view = r.ReadInt32();
                string prefab = Text(ref r);
                byte[] placement = Bytes(ref r);
                return c => c.Instantiated(owner, view, prefab, placement);
            }
            case "V":
            {
                int view = r.ReadInt32();
                byte[] state = Bytes(ref r);
                return c => c.ViewState(view, state);
            }
            case "J":
            {
                // Initializers run in written order, so these lines are the wire order; moving one
                // would misread the rest.
                var snapshot = new RoomSnapshot
                {
                    Name = Text(ref r),
                    MaxPlayers = r.ReadInt32(),
                    IsOpen = r.ReadInt32() == 1,
                    IsVisible = r.ReadInt32() == 1,
                    PublishUserId = r.ReadInt32() == 1,
                    Created = r.ReadInt32() == 1,
                    Properties = Properties(ref r),
                };
                string lobby = Text(ref r);
                // Splitting an empty text would give one empty name, so that case gets an empty
                // list.
                snapshot.LobbyProperties = lobby.Length == 0 ? [] : lobby.Split(',');
                var players = new List<RoomPlayerInfo>();
                int flat = ListHeader(ref r);
                // Actor and user id alternate, so a flat length of 6 is three players, the joiner
                // included.
                for (int i = 0; i < flat / 2; i++)
                {
                    var player = new RoomPlayerInfo { ActorNumber = r.ReadInt32() };
                    string user = Text(ref r);
                    if (snapshot.PublishUserId) player.UserId = user;
                    players.Add(player);
                }
                snapshot.Players = [.. players];
                snapshot.MasterActorNumber = r.ReadInt32();
                snapshot.LocalActorNumber = r.ReadInt32();
                return c => c.JoinedRoom(snapshot);
            }
            default: return null;
        }
    }

    /// <summary>Lua packs an empty table as an empty map, a filled list as an array.</summary>
    static int ListHeader(ref MessagePackReader r) =>
        r.NextMessagePackType == MessagePackType.Map ? r.ReadMapHeader() * 2 : r.ReadArrayHeader();

    static Dictionary<string, byte[]> Properties(ref MessagePackReader r)
    {
        var properties = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        int flat = ListHeader(ref r);
        for (int i = 0; i < flat / 2; i++)
        {
            string key = Text(ref r);
            byte[] value = Bytes(ref r);
            properties[key] = value.AsSpan().SequenceEqual(NullValue) ? NullValue : value;
        }
        return properties;
    }

    // Lua strings are byte strings; MessagePack calls them str whatever they hold.
    static byte[] Bytes(ref MessagePackReader r) =>
        r.NextMessagePackType == MessagePackType.Binary ? r.ReadBytes()!.Value.ToArray() : r.ReadStringSequence()!.Value.ToArray();

    static string Text(ref MessagePackReader r) => Encoding.UTF8.GetString(Bytes(ref r));
}
