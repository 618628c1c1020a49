/*
 * Serialises anonymous objects into request bodies, so the C# member names, and their order, are
 * the JSON text itself. Renaming a parameter that is used as a member, such as guid or gold,
 * changes what is sent.
 */
using System.Text.Json;

namespace Tidecatcher.Server.Tests;

/// <summary>Request bodies exactly as the game writes them, with the member names of its records.</summary>
public static class Bodies
{
    public static string Resources(string guid, int gold = 1200, int stone = 30, int ap = 27, int maxChapter = 2, int maxStage = 3) =>
        JsonSerializer.Serialize(new { guid, gold, stone, ap, max_chapter = maxChapter, max_stage = maxStage });

    public static string Treasures(string guid, params (int Id, int Level, int Pieces)[] treasures) =>
        JsonSerializer.Serialize(new { guid, treasures = treasures.Select(t => new { treasure_id = t.Id, level = t.Level, piece_count = t.Pieces }) });

    /// <summary>
    /// The default catches, 4 and 5, add up to the default catchedCount of 9; passing other fish
    /// does not adjust that count. BadInputTests replaces pieces of this text literally, so its
    /// cases depend on the values written here.
    /// </summary>
    public static string PlayResult(string guid, int stageId = 12, int catchedCount = 9, Dictionary<string, int>? fish = null) =>
        JsonSerializer.Serialize(new
        {
            guid,
            stage_id = stageId,
            start_time = "2025-04-05 13:02:01",
            end_time = "2025-04-05 13:03:31",
            result = 1,
            catched_count = catchedCount,
            gold_count = 450,
            shot_remain = 2,
            gold_max = 900,
            box_all = 3,
            box_get = 1,
            treasure_get = 5,
            move_time = 42,
            duck_all = 2,
            duck_get = 1,
            fish_catches = fish ?? new Dictionary<string, int> { ["7"] = 4, ["12"] = 5 },
            version = "1.0.3",
        });

    public static string Purchase(string guid) => JsonSerializer.Serialize(new { guid });

    /// <summary>
    /// A letter names its player as uid, where the other bodies say guid.
    /// </summary>
    public static string Letter(string uid, string message) => JsonSerializer.Serialize(new { uid, message });
}
