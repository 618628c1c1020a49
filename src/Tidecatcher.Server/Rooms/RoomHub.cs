using Microsoft.AspNetCore.SignalR;

namespace Tidecatcher.Server.Rooms;

/// <summary>
/// The two-player room service. Every call is checked before it reaches the rooms: sizes, counts and
/// value encodings, and a client only ever acts in the room it is in (no call names a room).
/// </summary>
public sealed class RoomHub(RoomRegistry rooms, ILogger<RoomHub> log) : Hub
{
    public const int MaxPlayersLimit = 16;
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
        rooms.Connect(Context);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        rooms.Disconnect(Id);
        return Task.CompletedTask;
    }

    public void JoinLobby() => Guard(() => rooms.JoinLobby(Id));

    public void JoinRandomRoom(Dictionary<string, byte[]>? expected, int expectedMaxPlayers, int mode) => Guard(() =>
    {
        Check(expectedMaxPlayers is >= 0 and <= MaxPlayersLimit, "expected maximum players out of range");
        Check(mode is 0 or 1, "unknown matchmaking mode");
        rooms.JoinRandom(Id, Properties(expected), expectedMaxPlayers, random: mode == 1);
    });

    public void CreateRoom(CreateRoomRequest? request) => Guard(() =>
    {
        Check(request is not null, "no room options");
        Check(request!.MaxPlayers is >= 1 and <= MaxPlayersLimit, "maximum players out of range");
        Check(request.Name is null || (request.Name.Length <= MaxRoomNameLength && !request.Name.Any(char.IsControl)), "bad room name");
        request.Properties = Properties(request.Properties);
        Check(!request.Properties.Values.Any(v => RoomValueFormat.IsNull(v)), "a new room's property cannot be null");
        var listed = request.LobbyProperties ?? [];
        Check(listed.Length <= MaxProperties && listed.All(IsKey), "bad lobby property list");
        rooms.Create(Id, request);
    });

    public void LeaveRoom() => Guard(() => rooms.Leave(Id));

    public void SetRoomProperties(Dictionary<string, byte[]>? properties) => Guard(() =>
    {
        var checkedProperties = Properties(properties);
        Check(checkedProperties.Count > 0, "no properties");
        rooms.SetProperties(Id, checkedProperties, MaxProperties);
    });

    public void SetRoomFlags(bool isOpen, bool isVisible) => Guard(() => rooms.SetFlags(Id, isOpen, isVisible));

    public void RaiseEvent(int code, byte[]? payload, bool toAll) => Guard(() =>
    {
        Check(code is >= 0 and <= MaxEventCode, "event code out of range");
        Check(payload is not null && payload.Length <= MaxPayloadBytes, "event payload too large");
        int count = RoomValueFormat.Count(payload);
        Check(count is >= 0 and <= MaxPayloadValues, "malformed event payload");
        rooms.RaiseEvent(Id, code, payload!, toAll);
    });

    public void LoadScene(string? scene) => Guard(() =>
    {
        Check(scene is { Length: > 0 and <= MaxSceneNameLength } && scene.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'), "bad scene name");
        rooms.LoadScene(Id, scene!);
    });

    public void Instantiate(int viewId, string? prefab, byte[]? placement) => Guard(() =>
    {
        Check(prefab is { Length: > 0 and <= MaxPrefabPathLength }
            && prefab.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '/' or '-' or '.')
            && !prefab.Contains("..", StringComparison.Ordinal), "bad prefab path");
        // A position and a rotation, nothing else.
        Check(placement is { Length: 30 } && placement[0] == RoomValueFormat.TagVector3 && placement[13] == RoomValueFormat.TagQuaternion, "bad placement");
        rooms.Instantiate(Id, viewId, prefab!, placement!);
    });

    public void SendViewState(int viewId, byte[]? values) => Guard(() =>
    {
        Check(values is not null && values.Length <= MaxViewStateBytes && RoomValueFormat.Count(values) > 0, "bad stream values");
        rooms.ViewState(Id, viewId, values!);
    });

    static Dictionary<string, byte[]> Properties(Dictionary<string, byte[]>? properties)
    {
        properties ??= new();
        Check(properties.Count <= MaxProperties, "too many properties");
        foreach (var (key, value) in properties)
        {
            Check(IsKey(key), "bad property key");
            Check(value is not null && value.Length <= MaxValueBytes && RoomValueFormat.Count(value) == 1, "bad property value");
        }
        return new(properties, StringComparer.Ordinal);
    }

    static bool IsKey(string? key) =>
        key is { Length: > 0 and <= MaxKeyLength } && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    static void Check(bool condition, string refusal)
    {
        if (!condition) throw new RoomRefusal(refusal);
    }

    void Guard(Action call)
    {
        try { call(); }
        catch (RoomRefusal refusal)
        {
            log.LogInformation("Room call refused: {Reason}", refusal.Message);
            throw new HubException(refusal.Message);
        }
        catch (Exception e) when (e is not HubException)
        {
            log.LogError(e, "Room call failed");
            throw new HubException("internal error");
        }
    }
}
