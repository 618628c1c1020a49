using System.Globalization;

namespace Tidecatcher.Server.Common;

/// <summary>Stored times: UTC text that sorts in time order on both databases.</summary>
public static class ReceivedAt
{
    public const string Format = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public static string Now(TimeProvider clock) =>
        clock.GetUtcNow().UtcDateTime.ToString(Format, CultureInfo.InvariantCulture);
}
