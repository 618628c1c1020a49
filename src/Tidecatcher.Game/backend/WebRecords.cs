/*
 * Carries the data GameNetwork exchanges with the server: its routines fill and serialise the
 * request records, and TryRead turns answers into the response records. A success field stays
 * false when the answer leaves it out, so absence looks like refusal unless the raw text is
 * checked. TreasureEventArgs is no JSON body; GrantTreasure passes it to listeners on the device.
 */
namespace Tidecatcher.Game;

// Bodies and answers of the game server. Member names and their order are the JSON members.

public class UserResourceData
{
    public string? guid;
    public int gold;
    /// <summary>
    /// Filled from the player's ore count, as ap is from the heart count.
    /// </summary>
    public int stone;
    public int ap;
    public int max_chapter;
    /// <summary>
    /// The stage within max_chapter, not the highest stage of any chapter.
    /// </summary>
    public int max_stage;
}

public class ResourceResponse
{
    public bool success;
    public string? message;
}

public class TreasureData
{
    public int treasure_id;
    public int level;
    public int piece_count;
}

public class TreasureUpdateRequest
{
    public string? guid;
    public List<TreasureData> treasures = new();
}

public class GamePlayResult
{
    public string? guid;
    public int stage_id;
    public string? start_time;
    public string? end_time;
    public int result;
    public int catched_count;
    public int gold_count;
    public int shot_remain;
    public int gold_max;
    public int box_all;
    public int box_get;
    public int treasure_get;
    public int move_time;
    public int duck_all;
    public int duck_get;
    /// <summary>
    /// Keyed by fish id written as decimal text.
    /// </summary>
    public Dictionary<string, int> fish_catches = new();
    public string? version;
}

public class GameResultResponse
{
    public bool success;
    public string? message;
}

public class TouchLog
{
    public string? guid;
    public string? touchList;
}

public class TreasureUpgradeLogData
{
    public string? guid;
    public int treasureID;
    public int gold_cost;
    public int lv_before;
    public int lv_after;
    public int piece_before;
    public int piece_after;
}

public class ResourceChangeLogData
{
    public string? guid;
    public int type;
    public int change_reason;
    public int before;
    public int after;
    public string? change_result;
    public string? result_get;
}

public class GameLetter
{
    /// <summary>
    /// Holds the same value the other bodies send as guid.
    /// </summary>
    public string? uid;
    public string? message;
}

/// <summary>A treasure grant: the family, whether it came whole, and the pieces given.</summary>
public class TreasureEventArgs : EventArgs
{
    /// <summary>
    /// GrantTreasure passes (family, true, 0) for a whole treasure and (family, false, 1) for a
    /// piece.
    /// </summary>
    public TreasureEventArgs(int index, bool isComplete, int pieceCount)
    {
        TreasureIndex = index;
        IsComplete = isComplete;
        PieceCount = pieceCount;
    }

    public int TreasureIndex { get; }
    public bool IsComplete { get; }
    public int PieceCount { get; }
}
