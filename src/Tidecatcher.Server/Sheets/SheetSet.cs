namespace Tidecatcher.Server.Sheets;

/// <summary>One published state of the sheets, answered by all three data requests alike.</summary>
public sealed class SheetSet
{
    public required int Version { get; init; }

    public required string ContentHash { get; init; }

    public required IReadOnlyList<string> Keys { get; init; }

    /// <summary>The "/data/getData" answer, UTF-8 JSON; its length is the announced download size.</summary>
    public required byte[] DataAnswer { get; init; }

    public required TreasureTable Treasures { get; init; }

    /// <summary>Null when the sheets hold no stage table.</summary>
    public StageTable? Stages { get; init; }
}

/// <summary>The sheets on disk cannot be published as they are.</summary>
public sealed class SheetProblemException(string message, Exception? inner = null) : Exception(message, inner);
