/*
 * Shapes of the JSON that the player endpoints read. JsonBody.ReadAsync fills them; the From
 * methods of the save records, or the endpoint itself for login and purchase, then check the
 * members through BodyCheck before the store sees a value. The JsonPropertyName strings are the
 * contract with the client, so their mixed spelling has to be kept.
 */
using System.Text.Json.Serialization;

namespace Tidecatcher.Server.Players;

// Request bodies as the game writes them. Every member is nullable so that a missing member and a
// null one are both caught by the checks, with the member's own name in the answer.

public sealed record LoginBody(
    [property: JsonPropertyName("guid")] string? Guid,
    [property: JsonPropertyName("deviceType")] int? DeviceType);

/// <summary>
/// Names only the buyer: which treasure is drawn, and whether it is whole or a piece, is decided in
/// PlayerStore.
/// </summary>
public sealed record PurchaseBody(
    [property: JsonPropertyName("guid")] string? Guid);

/// <summary>
/// The amounts are totals, not changes: the store overwrites the player's row with them.
/// </summary>
public sealed record UserResourceBody(
    [property: JsonPropertyName("guid")] string? Guid,
    [property: JsonPropertyName("gold")] int? Gold,
    [property: JsonPropertyName("stone")] int? Stone,
    [property: JsonPropertyName("ap")] int? Ap,
    [property: JsonPropertyName("max_chapter")] int? MaxChapter,
    [property: JsonPropertyName("max_stage")] int? MaxStage);

/// <summary>
/// Both the list and its entries can be null, and TreasureSave.From reports the two cases with
/// different messages.
/// </summary>
public sealed record TreasureUpdateBody(
    [property: JsonPropertyName("guid")] string? Guid,
    [property: JsonPropertyName("treasures")] List<TreasureDataBody?>? Treasures);

/// <summary>
/// The id is a treasure family, the same number that a drawn row carries as MainIndex.
/// </summary>
public sealed record TreasureDataBody(
    [property: JsonPropertyName("treasure_id")] int? TreasureId,
    [property: JsonPropertyName("level")] int? Level,
    [property: JsonPropertyName("piece_count")] int? PieceCount);

/// <summary>
/// Start and end stay strings because they are stored as sent, after a check of their format. The
/// keys of fish_catches are fish ids in decimal, such as "12", and a null count is refused as
/// missing.
/// </summary>
public sealed record GamePlayResultBody(
    [property: JsonPropertyName("guid")] string? Guid,
    [property: JsonPropertyName("stage_id")] int? StageId,
    [property: JsonPropertyName("start_time")] string? StartTime,
    [property: JsonPropertyName("end_time")] string? EndTime,
    [property: JsonPropertyName("result")] int? Result,
    [property: JsonPropertyName("catched_count")] int? CatchedCount,
    [property: JsonPropertyName("gold_count")] int? GoldCount,
    [property: JsonPropertyName("shot_remain")] int? ShotRemain,
    [property: JsonPropertyName("gold_max")] int? GoldMax,
    [property: JsonPropertyName("box_all")] int? BoxAll,
    [property: JsonPropertyName("box_get")] int? BoxGet,
    [property: JsonPropertyName("treasure_get")] int? TreasureGet,
    [property: JsonPropertyName("move_time")] int? MoveTime,
    [property: JsonPropertyName("duck_all")] int? DuckAll,
    [property: JsonPropertyName("duck_get")] int? DuckGet,
    [property: JsonPropertyName("fish_catches")] Dictionary<string, int?>? FishCatches,
    [property: JsonPropertyName("version")] string? Version);

/// <summary>
/// touchList is one string of codes separated by commas, such as "3,17,4", not a JSON array; it may
/// be empty but not missing.
/// </summary>
public sealed record TouchLogBody(
    [property: JsonPropertyName("guid")] string? Guid,
    [property: JsonPropertyName("touchList")] string? TouchList);

/// <summary>
/// The id is spelled treasureID here but treasure_id in the treasure list.
/// </summary>
public sealed record TreasureUpgradeLogBody(
    [property: JsonPropertyName("guid")] string? Guid,
    [property: JsonPropertyName("treasureID")] int? TreasureId,
    [property: JsonPropertyName("gold_cost")] int? GoldCost,
    [property: JsonPropertyName("lv_before")] int? LevelBefore,
    [property: JsonPropertyName("lv_after")] int? LevelAfter,
    [property: JsonPropertyName("piece_before")] int? PieceBefore,
    [property: JsonPropertyName("piece_after")] int? PieceAfter);

/// <summary>
/// change_result and result_get are the two members that may be missing or null; the others are
/// required.
/// </summary>
public sealed record ResourceChangeLogBody(
    [property: JsonPropertyName("guid")] string? Guid,
    [property: JsonPropertyName("type")] int? Type,
    [property: JsonPropertyName("change_reason")] int? ChangeReason,
    [property: JsonPropertyName("before")] int? Before,
    [property: JsonPropertyName("after")] int? After,
    [property: JsonPropertyName("change_result")] string? ChangeResult,
    [property: JsonPropertyName("result_get")] string? ResultGet);

/// <summary>The letter names the player in "uid", not "guid".</summary>
public sealed record LetterBody(
    [property: JsonPropertyName("uid")] string? Uid,
    [property: JsonPropertyName("message")] string? Message);
