using System.Security.Cryptography;
using System.Text;

namespace Tidecatcher.Server.Common;

/// <summary>
/// What the log says instead of a player identifier: the identifier is the player's only credential,
/// so the log gets a short hash that still lets one follow a player across lines.
/// </summary>
public static class PlayerTag
{
    public static string Of(string guid)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(guid), hash);
        return Convert.ToHexStringLower(hash[..4]);
    }
}
