/*
 * Receives the clients' calls, checks their arguments and passes them to the room directory under
 * the caller's connection id. Client calls run inside Guard, which turns a refusal from Check or
 * from the directory into an error the client can read. Outcomes such as a joined room reach the
 * client as messages through its outbox, not as return values. RaiseEvent and SendViewState also
 * spend from a rate bucket before anything else. Connecting sets up the outbox and the member, and
 * disconnecting takes down both along with the buckets.
 */
using Microsoft.AspNetCore.SignalR;
using Tidecatcher.Rooms.Contracts;
using Tidecatcher.Server.Common;

namespace Tidecatcher.Server.Rooms;

/// <summary>
/// The two-player room service. Every call is checked before it reaches the rooms: sizes, counts and
/// value encodings, and a client only ever acts in the room it is in (no call names a room). Events
/// and stream ticks are held to a rate per connection: a sender over it is told and disconnected, so
/// one client's flood never reaches the others' outboxes.
/// </summary>
public sealed class RoomHub(IRoomDirectory rooms, RoomConnections connections, RoomRateLimits limits, ILogger<RoomHub> log)
    : Hub<IRoomHubClient>, IRoomHub
{
    public const int MaxPlayersLimit = InMemoryRoomDirectory.MaxPlayersLimit;
    /// <summary>
    /// Limits the properties in one call, the length of the lobby list and, through SetProperties,
    /// the total a room may hold.
    /// </summary>
    public const int MaxProperties = 16;
    public const int MaxKeyLength = 32;
    public const int MaxValueBytes = 256;
    public const int MaxRoomNameLength = 64;
    public const int MaxEventCode = 199;
    public const int MaxPayloadBytes = 1024;
    public const int MaxPayloadValues = 32;
    public const int MaxSceneNameLength = 64;
    public const int MaxPrefabPathLength = 128;
    public const int MaxViewStateBytes = 512;

    string Id => Context.ConnectionId;

    public override Task OnConnectedAsync()
    {
        // The outbox comes first, because a message for a connection without one is dropped.
        connections.Open(Context);
        return rooms.Connect(Id);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // The member leaves its room first, so the room addresses nothing more to it by the time
        // its outbox closes.
        await rooms.Disconnect(Id);
        limits.Forget(Id);
        connections.Closed(Id);
    }

    public Task JoinLobby() => Guard(() => rooms.JoinLobby(Id));

    public Task JoinRandomRoom(Dictionary<string, byte[]>? expected, int expectedMaxPlayers, int mode) => Guard(() =>
    {
        Check(expectedMaxPlayers is >= 0 and <= MaxPlayersLimit, "expected maximum players out of range");
        // Mode 0 takes the oldest matching room and 1 a random one.
        Check(mode is 0 or 1, "unknown matchmaking mode");
        return rooms.JoinRandom(Id, Properties(expected), expectedMaxPlayers, random: mode == 1);
    });

    public Task CreateRoom(CreateRoomRequest? request) => Guard(() => rooms.Create(Id, NewRoom(request)));

    public Task JoinOrCreateRoom(JoinOrCreateRequest? request) => Guard(() =>
    {
        Check(request is not null, "no matchmaking request");
        Check(request!.ExpectedMaxPlayers is >= 0 and <= MaxPlayersLimit, "expected maximum players out of range");
        Check(request.Mode is 0 or 1, "unknown matchmaking mode");
        var room = NewRoom(request.Room);
        // A room made for a search must be one that search would find.
        var expected = Properties(request.Expected);
        // Compares as the directory's matching does: same bytes under each expected key, and size
        // 0 fits any room. A search for 2 players with a room for 4 is refused; otherwise two
        // clients sending that same request would each open a room and miss the other.
        Check(expected.All(e => room.Properties!.TryGetValue(e.Key, out var v) && v.AsSpan().SequenceEqual(e.Value))
            && (request.ExpectedMaxPlayers == 0 || request.ExpectedMaxPlayers == room.MaxPlayers), "the new room would not match the search");
        return rooms.JoinOrCreate(Id, expected, request.ExpectedMaxPlayers, random: request.Mode == 1, room);
    });

    /// <summary>
    /// Checks the options and returns the same object, with Properties replaced by a checked copy
    /// that is not null; JoinOrCreateRoom relies on that.
    /// </summary>
    static CreateRoomRequest NewRoom(CreateRoomRequest? request)
    {
        Check(request is not null, "no room options");
        Check(request!.MaxPlayers is >= 1 and <= MaxPlayersLimit, "maximum players out of range");
        // A missing or empty name passes, as the directory then makes one up.
        Check(request.Name is null || (request.Name.Length <= MaxRoomNameLength && !request.Name.Any(char.IsControl)), "bad room name");
        request.Properties = Properties(request.Properties);
        // A null value means removal in SetRoomProperties, and a new room has nothing to remove.
        Check(!request.Properties.Values.Any(v => RoomValues.IsNull(v)), "a new room's property cannot be null");
        var listed = request.LobbyProperties ?? [];
        Check(listed.Length <= MaxProperties && listed.All(IsKey), "bad lobby property list");
        return request;
    }

    public Task LeaveRoom() => Guard(() => rooms.Leave(Id));

    public Task SetRoomProperties(Dictionary<string, byte[]>? properties) => Guard(() =>
    {
        var checkedProperties = Properties(properties);
        Check(checkedProperties.Count > 0, "no properties");
        return rooms.SetProperties(Id, checkedProperties, MaxProperties);
    });

    public Task SetRoomFlags(bool isOpen, bool isVisible) => Guard(() => rooms.SetFlags(Id, isOpen, isVisible));

    public Task RaiseEvent(int code, byte[]? payload, bool toAll) => Guard(() =>
    {
        // The rate comes before the checks, so malformed calls use it up too. A call over the rate
        // ends without an error; the client learns of it from the farewell message.
        if (!WithinRate(limits.TakeEvent(Id), "events")) return Task.CompletedTask;
        Check(code is >= 0 and <= MaxEventCode, "event code out of range");
        Check(payload is not null && payload.Length <= MaxPayloadBytes, "event payload too large");
        int count = RoomValues.Count(payload);
        // A negative count is refused as malformed. An event may carry no values at all, whereas a
        // stream tick needs at least one.
        Check(count is >= 0 and <= MaxPayloadValues, "malformed event payload");
        return rooms.RaiseEvent(Id, code, payload!, toAll);
    });

    public Task LoadScene(string? scene) => Guard(() =>
    {
        // Null and empty names fail the pattern. "Level_2" passes, "Level 2" does not.
        Check(scene is { Length: > 0 and <= MaxSceneNameLength } && scene.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'), "bad scene name");
        return rooms.LoadScene(Id, scene!);
    });

    public Task Instantiate(int viewId, string? prefab, byte[]? placement) => Guard(() =>
    {
        // Allows paths such as "Boats/Skiff-1", but no two dots in a row anywhere. Whether the
        // view id belongs to the caller is checked by the directory, which knows its actor number.
        Check(prefab is { Length: > 0 and <= MaxPrefabPathLength }
            && prefab.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '/' or '-' or '.')
            && !prefab.Contains("..", StringComparison.Ordinal), "bad prefab path");
        Check(placement is not null && RoomValues.IsPlacement(placement), "bad placement");
        return rooms.Instantiate(Id, viewId, prefab!, placement!);
    });

    public Task SendViewState(int viewId, byte[]? values) => Guard(() =>
    {
        // Stream ticks have a bucket of their own, so they don't use up the allowance for events.
        if (!WithinRate(limits.TakeStream(Id), "stream ticks")) return Task.CompletedTask;
        Check(values is not null && values.Length <= MaxViewStateBytes && RoomValues.Count(values) > 0, "bad stream values");
        return rooms.ViewState(Id, viewId, values!);
    });

    /// <summary>False when the call is over the connection's rate: the sender is told once and let go.</summary>
    bool WithinRate(bool taken, string what)
    {
        // Looked at before the token: calls still arriving during the close are dropped even if
        // the bucket has refilled, and don't log the warning again.
        if (connections.IsClosing(Id)) return false;
        if (taken) return true;
        string message = $"Too many {what}: the connection is closed.";
        log.LogWarning("Room client {Player} sent {What} too fast and was disconnected", PlayerTag.Of(Id), what);
        // The farewell queues behind messages already waiting, and the pump drops the connection
        // once it is out.
        connections.TellAndClose(Id, c => c.RateLimited(message));
        return false;
    }

    /// <summary>
    /// Treats null as empty and returns a copy with ordinal keys. Each value must be exactly one
    /// encoded value; a bare null array is refused, so a removal has to arrive as an encoded null.
    /// </summary>
    static Dictionary<string, byte[]> Properties(Dictionary<string, byte[]>? properties)
    {
        properties ??= new();
        Check(properties.Count <= MaxProperties, "too many properties");
        foreach (var (key, value) in properties)
        {
            Check(IsKey(key), "bad property key");
            Check(value is not null && value.Length <= MaxValueBytes && RoomValues.Count(value) == 1, "bad property value");
        }
        return new(properties, StringComparer.Ordinal);
    }

    static bool IsKey(string? key) =>
        key is { Length: > 0 and <= MaxKeyLength } && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Throws the refusal that Guard passes on. The compiler draws no conclusion from it about
    /// null, hence the "!" after such checks.
    /// </summary>
    static void Check(bool condition, string refusal)
    {
        if (!condition) throw new RoomRefusal(refusal);
    }

    /// <summary>
    /// The call is started inside the try, so a Check that throws before any task exists is caught
    /// as well as a task that fails later.
    /// </summary>
    async Task Guard(Func<Task> call)
    {
        try { await call(); }
        catch (RoomRefusal refusal)
        {
            log.LogInformation("Room call refused: {Reason}", refusal.Message);
            // SignalR passes the text of a HubException on to the client.
            throw new HubException(refusal.Message);
        }
        catch (Exception e) when (e is not HubException)
        {
            // The details stay in the log and the client gets only a fixed text.
            log.LogError(e, "Room call failed");
            throw new HubException("internal error");
        }
    }
}
