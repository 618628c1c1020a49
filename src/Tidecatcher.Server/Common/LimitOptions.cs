namespace Tidecatcher.Server.Common;

/// <summary>The "Limits" configuration section: how much one client may ask of the server.</summary>
public sealed class LimitOptions
{
    public const string Section = "Limits";

    /// <summary>Any request, per connection: a playing client sends a few a minute, in short bursts.</summary>
    public WindowLimit RequestsPerConnection { get; set; } = new() { PermitLimit = 600, WindowSeconds = 60 };

    /// <summary>New identifiers issued per client address (a shared network may hold many installations).</summary>
    public WindowLimit NewPlayersPerAddress { get; set; } = new() { PermitLimit = 30, WindowSeconds = 600 };

    public WindowLimit LettersPerPlayer { get; set; } = new() { PermitLimit = 10, WindowSeconds = 3600 };

    /// <summary>Touch, treasure upgrade and resource change logs together.</summary>
    public WindowLimit LogsPerPlayer { get; set; } = new() { PermitLimit = 600, WindowSeconds = 3600 };

    /// <summary>Characters of letters one player may have stored in all.</summary>
    public long LetterCharactersStored { get; set; } = 256 * 1024;

    /// <summary>Log rows one player may have stored in all.</summary>
    public long LogsStored { get; set; } = 50_000;
}

public sealed class WindowLimit
{
    public int PermitLimit { get; set; }

    public int WindowSeconds { get; set; }

    public TimeSpan Window => TimeSpan.FromSeconds(Math.Max(1, WindowSeconds));
}
