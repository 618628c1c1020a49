using Tidecatcher.Rooms.Contracts;

namespace Tidecatcher.Server.Rooms;

/// <summary>A call the hub turns down; its message goes back to the caller.</summary>
public sealed class RoomRefusal(string message) : Exception(message);

/// <summary>
/// Where the rooms live: members and their actor numbers, rooms with their master, flags and
/// properties, matchmaking, and the order in which a room's members hear about its changes. Calls
/// arrive checked by the hub; a refused one throws <see cref="RoomRefusal"/>. Whatever a member must
/// hear goes out through <see cref="IRoomPost"/> in the order the room's changes happened, the same
/// order for every member.
/// </summary>
public interface IRoomDirectory
{
    int RoomCount { get; }
    Task Connect(string connectionId);
    /// <summary>Takes the member out of its room; answered for an unknown connection too.</summary>
    Task Disconnect(string connectionId);
    Task JoinLobby(string connectionId);
    Task JoinRandom(string connectionId, Dictionary<string, byte[]> expected, int expectedMaxPlayers, bool random);
    Task Create(string connectionId, CreateRoomRequest request);
    /// <summary>Joins a matching room or makes one, atomically: no two matching seekers end up apart.</summary>
    Task JoinOrCreate(string connectionId, Dictionary<string, byte[]> expected, int expectedMaxPlayers, bool random, CreateRoomRequest room);
    Task Leave(string connectionId);
    /// <summary>The master client's alone; a null value removes a property.</summary>
    Task SetProperties(string connectionId, Dictionary<string, byte[]> changed, int maxProperties);
    /// <summary>The master client's alone.</summary>
    Task SetFlags(string connectionId, bool isOpen, bool isVisible);
    Task RaiseEvent(string connectionId, int code, byte[] payload, bool toAll);
    Task LoadScene(string connectionId, string scene);
    Task Instantiate(string connectionId, int viewId, string prefab, byte[] placement);
    Task ViewState(string connectionId, int viewId, byte[] values);
}

/// <summary>Delivers hub messages to connections, each connection's in the order they were posted.</summary>
public interface IRoomPost
{
    void Send(string connectionId, Func<IRoomHubClient, Task> message);
}
