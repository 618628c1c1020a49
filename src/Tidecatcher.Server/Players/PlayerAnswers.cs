/*
 * JSON answers of the player endpoints, built by PlayerApi and, for a purchase, by PlayerStore;
 * the JsonPropertyName strings fix the names on the wire.
 */
using System.Text.Json.Serialization;

namespace Tidecatcher.Server.Players;

/// <summary>
/// Guid repeats the identifier that was sent when it is known, and otherwise carries the newly
/// issued one.
/// </summary>
public sealed record LoginAnswer(
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("guid")] string Guid,
    [property: JsonPropertyName("message")] string Message);

/// <summary>The game's purchase record has no message member.</summary>
public sealed record PurchaseAnswer(
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("treasureIndex")] int TreasureIndex,
    [property: JsonPropertyName("isComplete")] bool IsComplete,
    [property: JsonPropertyName("pieceCount")] int PieceCount);

/// <summary>Answer of every save, log and letter.</summary>
public sealed record SaveAnswer(
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("message")] string Message);
