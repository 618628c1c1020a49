namespace Tidecatcher.Rooms.Contracts;

// The records the room hub and the game's room clients exchange; member names are the JSON names on the wire.

public static class RoomWire
{
    /// <summary>The hub's path under the game server's base address.</summary>
    public const string HubPath = "/rooms";

    /// <summary>The hub of the game server at <paramref name="serverUrl"/>.</summary>
    public static Uri HubUrlFor(string serverUrl) => new(serverUrl.TrimEnd('/') + HubPath);
}

public static class RoomErrorCode
{
    public const int NoMatchFound = 32760;
    public const int Refused = 32765;
    public const int NameTaken = 32766;
}

public sealed class RoomPlayerInfo
{
    public int ActorNumber { get; set; }
    public string? UserId { get; set; }
}

public sealed class RoomSnapshot
{
    public string Name { get; set; } = "";
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public bool PublishUserId { get; set; }
    public bool Created { get; set; }
    public Dictionary<string, byte[]> Properties { get; set; } = new();
    public string[] LobbyProperties { get; set; } = [];
    public RoomPlayerInfo[] Players { get; set; } = [];
    public int MasterActorNumber { get; set; }
    public int LocalActorNumber { get; set; }
}

/// <summary>A new room. The name is a wish: an empty one is chosen by the server.</summary>
public sealed class CreateRoomRequest
{
    public string? Name { get; set; }
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; }
    public bool IsOpen { get; set; }
    public bool PublishUserId { get; set; }
    public Dictionary<string, byte[]>? Properties { get; set; }
    public string[]? LobbyProperties { get; set; }
}

/// <summary>
/// Joins the first room the filter matches or, when none does, makes <see cref="Room"/>, in one step
/// on the server: two players looking at the same moment never end up in two rooms. The new room's
/// name starts with the wished one and is made unique by the server.
/// </summary>
public sealed class JoinOrCreateRequest
{
    public Dictionary<string, byte[]>? Expected { get; set; }
    public int ExpectedMaxPlayers { get; set; }
    /// <summary>0 fills the oldest room first, 1 picks at random.</summary>
    public int Mode { get; set; }
    public CreateRoomRequest? Room { get; set; }
}

/// <summary>What a room client may call on the hub; the method names are the wire's.</summary>
public interface IRoomHub
{
    Task JoinLobby();
    Task JoinRandomRoom(Dictionary<string, byte[]>? expected, int expectedMaxPlayers, int mode);
    Task CreateRoom(CreateRoomRequest? request);
    Task JoinOrCreateRoom(JoinOrCreateRequest? request);
    Task LeaveRoom();
    /// <summary>The master client's alone.</summary>
    Task SetRoomProperties(Dictionary<string, byte[]>? properties);
    /// <summary>The master client's alone.</summary>
    Task SetRoomFlags(bool isOpen, bool isVisible);
    Task RaiseEvent(int code, byte[]? payload, bool toAll);
    Task LoadScene(string? scene);
    Task Instantiate(int viewId, string? prefab, byte[]? placement);
    Task SendViewState(int viewId, byte[]? values);
}

/// <summary>What the hub sends a room client; the method names are the wire's.</summary>
public interface IRoomHubClient
{
    Task JoinedLobby();
    Task JoinRandomFailed(int code, string message);
    Task CreateRoomFailed(int code, string message);
    Task JoinedRoom(RoomSnapshot snapshot);
    Task LeftRoom();
    Task PlayerEntered(RoomPlayerInfo player);
    Task PlayerLeft(int actorNumber);
    Task MasterClientSwitched(int actorNumber);
    Task RoomPropertiesChanged(Dictionary<string, byte[]> changed);
    Task RoomFlagsChanged(bool isOpen, bool isVisible);
    Task Event(int sender, int code, byte[] payload);
    Task LoadScene(string scene);
    Task Instantiated(int owner, int viewId, string prefab, byte[] placement);
    Task ViewState(int viewId, byte[] values);
    /// <summary>Sent once before the hub closes a connection that went over its event or stream rate.</summary>
    Task RateLimited(string message);
}
