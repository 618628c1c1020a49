/*
 * Writes players and their saves to the database through DbWriter. Login and creation touch the
 * players table directly; the other writes go through ForPlayerAsync, which looks the player up,
 * charges the quota if there is one, and then runs the write it was given. Resources and treasures
 * overwrite their rows, while play results, logs, letters and purchases add new ones. Values are
 * expected to have passed BodyCheck already, since no range is checked here. The SaveOutcome tells
 * the endpoint whether to answer with success or a refusal.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Tidecatcher.Server.Common;
using Tidecatcher.Server.Sheets;
using Tidecatcher.Server.Storage;

namespace Tidecatcher.Server.Players;

/// <summary>What became of a save.</summary>
public enum SaveOutcome
{
    Saved,
    /// <summary>
    /// The identifier names no row in players; neither quota nor data was touched.
    /// </summary>
    UnknownPlayer,
    /// <summary>
    /// The write would have taken the player's total past its bound, so it was not run.
    /// </summary>
    StorageFull,
}

/// <summary>
/// Players and everything they send. Each write is one transaction, through the storage's writer, that
/// first checks the player exists; letters and logs also count against the player's storage bound.
/// </summary>
public sealed class PlayerStore(DbWriter writer, TimeProvider clock, IOptions<LimitOptions> limits)
{
    /// <summary>
    /// Charges and tests the quota in one statement, and the affected row count is the answer. With
    /// used 95, amount 10 and max 100, the WHERE fails and 0 rows change; with amount 5 the total
    /// becomes 100 and 1 row changes. The WHERE guards only the update, so a first insert would
    /// pass with any amount; ForPlayerAsync compares the amount with the bound beforehand for that
    /// reason.
    /// </summary>
    private const string QuotaSql =
        """
        INSERT INTO player_quota (guid, kind, used) VALUES (@guid, @kind, @amount)
        ON CONFLICT (guid, kind) DO UPDATE SET used = player_quota.used + excluded.used
        WHERE player_quota.used + excluded.used <= @max
        """;

    /// <summary>A known identifier is confirmed; false when it names nobody (then nothing is written).</summary>
    public Task<bool> ConfirmLoginAsync(string guid, int deviceType, CancellationToken ct) =>
        writer.WriteAsync(async w => await w.ExecuteAsync(
            "UPDATE players SET last_login_at = @at, device_type = @device WHERE guid = @guid",
            ("@at", ReceivedAt.Now(clock)), ("@device", deviceType), ("@guid", guid)) == 1, ct);

    public Task<string> CreatePlayerAsync(int deviceType, CancellationToken ct) =>
        writer.WriteAsync(async w =>
        {
            string issued = NewIdentifier();
            await w.ExecuteAsync(
                "INSERT INTO players (guid, device_type, created_at, last_login_at) VALUES (@guid, @device, @at, @at)",
                ("@guid", issued), ("@device", deviceType), ("@at", ReceivedAt.Now(clock)));
            return issued;
        }, ct);

    /// <summary>
    /// The identifier is the player's only credential, so it comes from the cryptographic generator:
    /// a version 4 GUID of 122 random bits.
    /// </summary>
    public static string NewIdentifier()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        // The Guid constructor reads the third group little-endian, so its high byte, where the
        // version digit sits, is bytes[7] and not bytes[6]. 0xAB becomes 0x4B here.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        // Sets the top two bits to the variant 10: 0xFF becomes 0xBF. These two and the four
        // version bits are the 6 of 128 that are not random.
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes).ToString("D");
    }

    /// <summary>
    /// Keeps one row per player, and the last write wins: lower amounts or progress replace higher
    /// ones.
    /// </summary>
    public Task<SaveOutcome> SaveResourcesAsync(ResourceSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, null, (w, at) => w.ExecuteAsync(
            """
            INSERT INTO player_resources (guid, gold, stone, ap, max_chapter, max_stage, updated_at)
            VALUES (@guid, @gold, @stone, @ap, @chapter, @stage, @at)
            ON CONFLICT (guid) DO UPDATE SET gold = excluded.gold, stone = excluded.stone, ap = excluded.ap,
                max_chapter = excluded.max_chapter, max_stage = excluded.max_stage, updated_at = excluded.updated_at
            """,
            ("@guid", s.Guid), ("@gold", s.Gold), ("@stone", s.Stone), ("@ap", s.Ap),
            ("@chapter", s.MaxChapter), ("@stage", s.MaxStage), ("@at", at)));

    /// <summary>The game sends only the families that changed, so families not in the list keep their rows.</summary>
    public Task<SaveOutcome> SaveTreasuresAsync(TreasureSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, null, async (w, at) =>
        {
            // The rows are written in the one transaction, so a failure part way leaves none of
            // them. An empty list writes nothing and still counts as Saved.
            foreach (var t in s.Treasures)
            {
                await w.ExecuteAsync(
                    """
                    INSERT INTO player_treasures (guid, treasure_id, level, piece_count, updated_at)
                    VALUES (@guid, @id, @level, @pieces, @at)
                    ON CONFLICT (guid, treasure_id) DO UPDATE SET level = excluded.level,
                        piece_count = excluded.piece_count, updated_at = excluded.updated_at
                    """,
                    ("@guid", s.Guid), ("@id", t.TreasureId), ("@level", t.Level), ("@pieces", t.PieceCount), ("@at", at));
            }
            return s.Treasures.Count;
        });

    /// <summary>
    /// Adds a result and its catches together. Each call inserts a new row, so the same result sent
    /// twice is stored twice.
    /// </summary>
    public Task<SaveOutcome> SavePlayResultAsync(PlayResultSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, null, async (w, at) =>
        {
            // The id generated for the result comes back from the insert, because the fish rows
            // below refer to it.
            object? id = await w.ScalarAsync(
                """
                INSERT INTO play_results (guid, stage_id, start_time, end_time, result, catched_count, gold_count,
                    shot_remain, gold_max, box_all, box_get, treasure_get, move_time, duck_all, duck_get, version, received_at)
                VALUES (@guid, @stage, @start, @end, @result, @catched, @gold, @shots, @goldMax, @boxAll, @boxGet,
                    @treasureGet, @moveTime, @duckAll, @duckGet, @version, @at)
                RETURNING id
                """,
                ("@guid", s.Guid), ("@stage", s.StageId), ("@start", s.StartTime), ("@end", s.EndTime),
                ("@result", s.Result), ("@catched", s.CatchedCount), ("@gold", s.GoldCount), ("@shots", s.ShotRemain),
                ("@goldMax", s.GoldMax), ("@boxAll", s.BoxAll), ("@boxGet", s.BoxGet), ("@treasureGet", s.TreasureGet),
                ("@moveTime", s.MoveTime), ("@duckAll", s.DuckAll), ("@duckGet", s.DuckGet), ("@version", s.Version), ("@at", at));
            // The insert has no conflict clause, so it either returns its row or throws, and the
            // id is not null here.
            long resultId = DbCommands.ToInt64(id!);
            foreach (var (fishId, count) in s.FishCatches)
            {
                await w.ExecuteAsync(
                    "INSERT INTO play_result_fish (play_result_id, fish_id, catch_count) VALUES (@result, @fish, @count)",
                    ("@result", resultId), ("@fish", fishId), ("@count", count));
            }
            return 1;
        });

    /// <summary>
    /// Like the other two logs, counts as one entry against the shared log quota, however long the
    /// list is.
    /// </summary>
    public Task<SaveOutcome> SaveTouchLogAsync(TouchLogSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, LogQuota, (w, at) => w.ExecuteAsync(
            "INSERT INTO touch_logs (guid, touch_list, received_at) VALUES (@guid, @list, @at)",
            ("@guid", s.Guid), ("@list", s.TouchList), ("@at", at)));

    public Task<SaveOutcome> SaveTreasureUpgradeLogAsync(TreasureUpgradeLogSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, LogQuota, (w, at) => w.ExecuteAsync(
            """
            INSERT INTO treasure_upgrade_logs (guid, treasure_id, gold_cost, lv_before, lv_after, piece_before, piece_after, received_at)
            VALUES (@guid, @id, @cost, @lvBefore, @lvAfter, @pieceBefore, @pieceAfter, @at)
            """,
            ("@guid", s.Guid), ("@id", s.TreasureId), ("@cost", s.GoldCost), ("@lvBefore", s.LevelBefore),
            ("@lvAfter", s.LevelAfter), ("@pieceBefore", s.PieceBefore), ("@pieceAfter", s.PieceAfter), ("@at", at)));

    public Task<SaveOutcome> SaveResourceChangeLogAsync(ResourceChangeLogSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, LogQuota, (w, at) => w.ExecuteAsync(
            """
            INSERT INTO resource_change_logs (guid, resource_type, change_reason, amount_before, amount_after, change_result, result_get, received_at)
            VALUES (@guid, @type, @reason, @before, @after, @changeResult, @resultGet, @at)
            """,
            ("@guid", s.Guid), ("@type", s.Type), ("@reason", s.ChangeReason), ("@before", s.Before),
            ("@after", s.After), ("@changeResult", s.ChangeResult), ("@resultGet", s.ResultGet), ("@at", at)));

    /// <summary>
    /// Charges the letter by its length in UTF-16 characters, so the bound limits the total text of
    /// a player's letters and not their number.
    /// </summary>
    public Task<SaveOutcome> SaveLetterAsync(LetterSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, new Quota("letter_chars", s.Message.Length, limits.Value.LetterCharactersStored), (w, at) => w.ExecuteAsync(
            "INSERT INTO letters (guid, message, received_at) VALUES (@guid, @message, @at)",
            ("@guid", s.Guid), ("@message", s.Message), ("@at", at)));

    /// <summary>
    /// Draws one row of the treasure table, every row equally likely. Whole or piece follows the
    /// player's stored treasures, as the game decides it from its own collection.
    /// </summary>
    public async Task<PurchaseAnswer?> BuyTreasureAsync(string guid, TreasureTable table, CancellationToken ct)
    {
        // Set inside the transaction and handed out only after it has ended with Saved, so no
        // caller is told of a draw that was not recorded.
        PurchaseAnswer? answer = null;
        var outcome = await ForPlayerAsync(guid, ct, null, async (w, at) =>
        {
            // The random draw needs a bound above 0. An unknown player is answered before this
            // point, even when the table is empty.
            if (table.Rows.Count == 0)
            {
                throw new ServerFaultException("no treasure table to draw from");
            }
            // The upper bound is exclusive: 3 rows give 0, 1 or 2.
            var row = table.Rows[RandomNumberGenerator.GetInt32(table.Rows.Count)];
            // Ownership goes by family (MainIndex), not by the drawn row. This method only reads
            // player_treasures; the rows there come from SaveTreasuresAsync.
            bool owned = await w.ScalarAsync(
                "SELECT 1 FROM player_treasures WHERE guid = @guid AND treasure_id = @family",
                ("@guid", guid), ("@family", row.MainIndex)) is not null;
            // A family not yet owned comes whole with 0 pieces, an owned one as 1 piece. The
            // answer carries the row's own Index, while the purchase row below records the family
            // as well.
            answer = new PurchaseAnswer(true, row.Index, IsComplete: !owned, PieceCount: owned ? 1 : 0);
            return await w.ExecuteAsync(
                """
                INSERT INTO treasure_purchases (guid, treasure_index, main_index, is_complete, piece_count, received_at)
                VALUES (@guid, @index, @family, @complete, @pieces, @at)
                """,
                ("@guid", guid), ("@index", row.Index), ("@family", row.MainIndex),
                ("@complete", answer.IsComplete ? 1 : 0), ("@pieces", answer.PieceCount), ("@at", at));
        });
        return outcome == SaveOutcome.Saved ? answer : null;
    }

    /// <summary>
    /// The three log saves share the kind "logs", and so one running total for each player.
    /// </summary>
    private Quota LogQuota => new("logs", 1, limits.Value.LogsStored);

    /// <summary>A player's running total of one kind of stored input, and its bound.</summary>
    private sealed record Quota(string Kind, long Amount, long Max);

    /// <summary>
    /// Runs the write in one transaction when the player exists and the quota has room; otherwise
    /// nothing is written and the outcome says why.
    /// </summary>
    private Task<SaveOutcome> ForPlayerAsync(string guid, CancellationToken ct, Quota? quota, Func<DbSession, string, Task<int>> write) =>
        writer.WriteAsync(async w =>
        {
            // Comes before the quota, so an unknown identifier leaves no quota row behind.
            if (await w.ScalarAsync("SELECT 1 FROM players WHERE guid = @guid", ("@guid", guid)) is null)
            {
                return SaveOutcome.UnknownPlayer;
            }
            // The comparison must stay in front of the statement, which would let a first amount
            // above the bound in. The charge shares the transaction with the write, so a write
            // that throws takes its charge back with it.
            if (quota is not null && (quota.Amount > quota.Max ||
                await w.ExecuteAsync(QuotaSql, ("@guid", guid), ("@kind", quota.Kind), ("@amount", quota.Amount), ("@max", quota.Max)) == 0))
            {
                return SaveOutcome.StorageFull;
            }
            // The row count that the write returns is ignored: a write that does not throw counts
            // as Saved. The time is taken once, so the rows of one save carry the same stamp.
            await write(w, ReceivedAt.Now(clock));
            return SaveOutcome.Saved;
        }, ct);
}
