namespace Tidecatcher.Engine;

/// <summary>Where a room-service client stands.</summary>
public enum RoomClientState
{
    Disconnected,
    Offline,
    Connecting,
    ConnectedToMaster,
    JoiningLobby,
    InLobby,
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}

public enum DisconnectCause
{
    None,
    /// <summary>The game itself asked to disconnect.</summary>
    ClientRequest,
    /// <summary>The server could not be reached.</summary>
    ConnectFailed,
    /// <summary>An open connection broke.</summary>
    ConnectionLost,
}

public enum EventReceivers
{
    Others,
    /// <summary>Everyone in the room; the sender's own copy comes back through the server.</summary>
    All,
}

public enum MatchmakingMode
{
    /// <summary>The oldest matching room with a free place is joined first.</summary>
    FillRoom,
    RandomMatching,
}

public sealed class RoomOptions
{
    public int MaxPlayers { get; init; } = 2;
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    public bool PublishUserId { get; init; }
    public Dictionary<string, object?> CustomRoomProperties { get; init; } = new();
    public string[] CustomRoomPropertiesForLobby { get; init; } = [];
}

public sealed class RoomPlayer
{
    internal RoomPlayer(int actorNumber, string? userId, bool isLocal)
    {
        ActorNumber = actorNumber;
        UserId = userId;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    /// <summary>Set only in rooms that publish user ids.</summary>
    public string? UserId { get; }
    public bool IsLocal { get; }

    public override string ToString() => $"#{ActorNumber}";
}

/// <summary>The room this client is in, as the server last reported it.</summary>
public sealed class Room
{
    internal readonly Dictionary<string, object?> properties = new(StringComparer.Ordinal);
    internal readonly List<RoomPlayer> players = new();

    internal Room(string name) => Name = name;

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool PublishUserId { get; internal set; }
    public IReadOnlyList<string> PropertiesListedInLobby { get; internal set; } = [];
    public IReadOnlyDictionary<string, object?> CustomProperties => properties;
    public IReadOnlyList<RoomPlayer> Players => players;
    public int PlayerCount => players.Count;
    public int MasterClientActorNumber { get; internal set; }

    public RoomPlayer? GetPlayer(int actorNumber) => players.Find(p => p.ActorNumber == actorNumber);
}

public sealed class RoomEvent(byte code, object?[] payload, int sender)
{
    public byte Code { get; } = code;
    public object?[] Payload { get; } = payload;
    /// <summary>Actor number of the player who raised it.</summary>
    public int Sender { get; } = sender;
}
