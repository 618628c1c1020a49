/*
 * Turns request bodies into the values PlayerStore writes, with one record and one From method for
 * each kind of save. From reads the members through the BodyCheck it is given, which keeps the
 * first failure and lets the conversion go on with substitute or out-of-range values. A record is
 * therefore fit to store only when the check's Error is still null afterwards, which MapSave tests
 * before it goes on.
 */
namespace Tidecatcher.Server.Players;

// What a body becomes once it has passed its checks: the values the store writes.

public sealed record ResourceSave(string Guid, int Gold, int Stone, int Ap, int MaxChapter, int MaxStage)
{
    // The game clamps every write of its profile to these.
    public const int MaxCoins = 2_000_000_000, MaxOre = 10_000, MaxHearts = 30;

    /// <summary>
    /// Holds the amounts to the caps above, both ends included: 30 hearts pass and 31 fail. Chapter
    /// and stage start at 1.
    /// </summary>
    public static ResourceSave From(UserResourceBody b, BodyCheck c)
    {
        var save = new ResourceSave(
            c.Player(b.Guid, "guid"), c.Int(b.Gold, "gold", 0, MaxCoins), c.Int(b.Stone, "stone", 0, MaxOre), c.Int(b.Ap, "ap", 0, MaxHearts),
            c.Int(b.MaxChapter, "max_chapter", min: 1), c.Int(b.MaxStage, "max_stage", min: 1));
        // Runs last because it needs both numbers together. If one was missing it arrives here as
        // 0, but the earlier message is the one that stays.
        c.Progress(save.MaxChapter, save.MaxStage, "max_chapter", "max_stage");
        return save;
    }
}

public sealed record TreasureSave(string Guid, IReadOnlyList<OwnedTreasure> Treasures)
{
    /// <summary>Far above the game's 29 families; only a broken or hostile client gets near it.</summary>
    public const int MaxTreasures = 500;

    /// <summary>
    /// Builds the list of changed families. An empty list is valid, a missing one is not.
    /// </summary>
    public static TreasureSave From(TreasureUpdateBody b, BodyCheck c)
    {
        string guid = c.Player(b.Guid, "guid");
        var treasures = new List<OwnedTreasure>();
        if (b.Treasures is null)
        {
            c.Fail("missing treasures");
        }
        else if (b.Treasures.Count > MaxTreasures)
        {
            // A list over the bound is refused without being walked, so the work below stays
            // within MaxTreasures entries.
            c.Fail($"more than {MaxTreasures} treasures");
        }
        else
        {
            var seen = new HashSet<int>();
            foreach (var t in b.Treasures)
            {
                if (t is null)
                {
                    c.Fail("treasures holds a null entry");
                    // One failure already refuses the body, and the null entry has no members to
                    // read.
                    break;
                }
                var owned = new OwnedTreasure(c.Int(t.TreasureId, "treasure_id", min: 1), c.Int(t.Level, "level", min: 1), c.Count(t.PieceCount, "piece_count"));
                // Two rows for one family would leave the stored copy depending on the row order.
                if (!seen.Add(owned.TreasureId))
                {
                    c.Fail("treasure_id repeated in treasures");
                }
                treasures.Add(owned);
            }
        }
        return new TreasureSave(guid, treasures);
    }
}

/// <summary>
/// One family as the player holds it: level from 1, pieces from 0.
/// </summary>
public sealed record OwnedTreasure(int TreasureId, int Level, int PieceCount);

public sealed record PlayResultSave(
    string Guid, int StageId, string StartTime, string EndTime, int Result, int CatchedCount, int GoldCount,
    int ShotRemain, int GoldMax, int BoxAll, int BoxGet, int TreasureGet, int MoveTime, int DuckAll, int DuckGet,
    IReadOnlyList<(int FishId, int Count)> FishCatches, string Version)
{
    public const int MaxFishKinds = 1000;

    /// <summary>
    /// Checks the result of one stage. Each number is checked alone; pairs such as box_get and
    /// box_all are not compared.
    /// </summary>
    public static PlayResultSave From(GamePlayResultBody b, BodyCheck c)
    {
        // The empty list holds the place of the catches until they have been converted below; the
        // early returns hand it back only after a failure.
        var save = new PlayResultSave(
            c.Player(b.Guid, "guid"), c.StageId(b.StageId, "stage_id"), c.LocalTime(b.StartTime, "start_time"),
            c.LocalTime(b.EndTime, "end_time"), c.Int(b.Result, "result", min: 1, max: 2), c.Count(b.CatchedCount, "catched_count"),
            c.Count(b.GoldCount, "gold_count"), c.Count(b.ShotRemain, "shot_remain"), c.Count(b.GoldMax, "gold_max"),
            c.Count(b.BoxAll, "box_all"), c.Count(b.BoxGet, "box_get"), c.Count(b.TreasureGet, "treasure_get"),
            c.Count(b.MoveTime, "move_time"), c.Count(b.DuckAll, "duck_all"), c.Count(b.DuckGet, "duck_get"),
            [], c.Text(b.Version, "version", maxLength: 64));
        if (b.FishCatches is null)
        {
            c.Fail("missing fish_catches");
            return save;
        }
        if (b.FishCatches.Count > MaxFishKinds)
        {
            c.Fail($"fish_catches has more than {MaxFishKinds} entries");
            return save;
        }
        var catches = new Dictionary<int, int>();
        foreach (var (key, count) in b.FishCatches)
        {
            // A key that is not a decimal int yields 0 along with the failure, so the loop can go
            // on to the next entry.
            int fishId = c.DecimalId(key, "fish_catches key");
            // "7" and "07" would be one fish twice.
            if (!catches.TryAdd(fishId, c.Count(count, "fish_catches value")))
            {
                c.Fail("fish_catches names a fish twice");
            }
        }
        // The record is immutable, so the converted catches go into a copy of it.
        return save with { FishCatches = catches.Select(kv => (kv.Key, kv.Value)).ToArray() };
    }
}

public sealed record TouchLogSave(string Guid, string TouchList)
{
    /// <summary>
    /// Checks that each code is a plain decimal int but keeps the string as sent: "3,17" passes,
    /// while "3,,17" and "3, 17" fail, since neither an empty part nor a space is a digit.
    /// </summary>
    public static TouchLogSave From(TouchLogBody b, BodyCheck c)
    {
        var save = new TouchLogSave(c.Player(b.Guid, "guid"), c.Text(b.TouchList, "touchList", maxLength: 4096));
        // Splitting an empty string gives one empty part, which would fail as a code, so an empty
        // list skips the loop.
        if (save.TouchList.Length > 0)
        {
            foreach (string code in save.TouchList.Split(','))
            {
                c.DecimalId(code, "touchList code");
            }
        }
        return save;
    }
}

public sealed record TreasureUpgradeLogSave(string Guid, int TreasureId, int GoldCost, int LevelBefore, int LevelAfter, int PieceBefore, int PieceAfter)
{
    /// <summary>
    /// Levels start at 1, cost and pieces at 0. Before and after are not compared with each other.
    /// </summary>
    public static TreasureUpgradeLogSave From(TreasureUpgradeLogBody b, BodyCheck c) => new(
        c.Player(b.Guid, "guid"), c.Int(b.TreasureId, "treasureID", min: 1), c.Count(b.GoldCost, "gold_cost"),
        c.Int(b.LevelBefore, "lv_before", min: 1), c.Int(b.LevelAfter, "lv_after", min: 1),
        c.Count(b.PieceBefore, "piece_before"), c.Count(b.PieceAfter, "piece_after"));
}

public sealed record ResourceChangeLogSave(string Guid, int Type, int ChangeReason, int Before, int After, string? ChangeResult, string? ResultGet)
{
    /// <summary>
    /// The two texts may be null and are then passed on as null; only their length and characters
    /// are checked when present.
    /// </summary>
    public static ResourceChangeLogSave From(ResourceChangeLogBody b, BodyCheck c) => new(
        c.Player(b.Guid, "guid"), c.Count(b.Type, "type"), c.Count(b.ChangeReason, "change_reason"),
        c.Count(b.Before, "before"), c.Count(b.After, "after"),
        c.OptionalText(b.ChangeResult, "change_result", 256), c.OptionalText(b.ResultGet, "result_get", 256));
}

/// <summary>
/// The body's uid becomes Guid here, so letters reach the store under the same key as other saves.
/// </summary>
public sealed record LetterSave(string Guid, string Message)
{
    /// <summary>The mail panel never sends an empty letter.</summary>
    public static LetterSave From(LetterBody b, BodyCheck c) =>
        new(c.Player(b.Uid, "uid"), c.Text(b.Message, "message", maxLength: Common.JsonBody.MaxBytes, allowEmpty: false));
}
