using System.Buffers.Binary;
using System.Text.Unicode;

namespace Tidecatcher.Server.Rooms;

// The records the hub exchanges with the game's room client; member names are the JSON names both sides use.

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
/// Checks the client's value encoding without building anything: a tag byte per value and its
/// little-endian body (null, false, true, int, float, string, vector 2/3, quaternion).
/// </summary>
public static class RoomValueFormat
{
    public const byte TagNull = 0, TagVector3 = 7, TagQuaternion = 8;
    const byte TagString = 5;
    const int MaxStringBytes = 1024;

    /// <summary>The number of values in a well-formed buffer, or -1.</summary>
    public static int Count(ReadOnlySpan<byte> data)
    {
        int count = 0, at = 0;
        while (at < data.Length)
        {
            byte tag = data[at++];
            int size = tag switch
            {
                0 or 1 or 2 => 0,
                3 or 4 => 4,
                TagString => 2,
                6 => 8,
                TagVector3 => 12,
                TagQuaternion => 16,
                _ => -1,
            };
            if (size < 0 || data.Length - at < size) return -1;
            if (tag == TagString)
            {
                int length = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
                at += 2;
                if (length > MaxStringBytes || data.Length - at < length || !Utf8.IsValid(data.Slice(at, length))) return -1;
                size = length;
            }
            at += size;
            count++;
        }
        return count;
    }

    public static bool IsNull(ReadOnlySpan<byte> value) => value is [TagNull];
}
