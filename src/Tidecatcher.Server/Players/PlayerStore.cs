using System.Data.Common;
using System.Security.Cryptography;
using Tidecatcher.Server.Common;
using Tidecatcher.Server.Sheets;
using Tidecatcher.Server.Storage;

namespace Tidecatcher.Server.Players;

/// <summary>Players and everything they send. Each write is one transaction that first checks the player exists.</summary>
public sealed class PlayerStore(DbConnectionFactory db, TimeProvider clock)
{
    /// <summary>A known identifier is confirmed; an empty or unknown one is replaced by a new one.</summary>
    public async Task<(string Guid, bool IsNew)> LoginAsync(string guid, int deviceType, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        string now = ReceivedAt.Now(clock);
        if (guid.Length > 0)
        {
            int known = await connection.ExecuteAsync(null,
                "UPDATE players SET last_login_at = @at, device_type = @device WHERE guid = @guid",
                ct, ("@at", now), ("@device", deviceType), ("@guid", guid));
            if (known == 1)
            {
                return (guid, false);
            }
        }
        string issued = NewIdentifier();
        await connection.ExecuteAsync(null,
            "INSERT INTO players (guid, device_type, created_at, last_login_at) VALUES (@guid, @device, @at, @at)",
            ct, ("@guid", issued), ("@device", deviceType), ("@at", now));
        return (issued, true);
    }

    /// <summary>
    /// The identifier is the player's only credential, so it comes from the cryptographic generator:
    /// a version 4 GUID of 122 random bits.
    /// </summary>
    public static string NewIdentifier()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes).ToString("D");
    }

    public Task<bool> SaveResourcesAsync(ResourceSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, (connection, tx, at) => connection.ExecuteAsync(tx,
            """
            INSERT INTO player_resources (guid, gold, stone, ap, max_chapter, max_stage, updated_at)
            VALUES (@guid, @gold, @stone, @ap, @chapter, @stage, @at)
            ON CONFLICT (guid) DO UPDATE SET gold = excluded.gold, stone = excluded.stone, ap = excluded.ap,
                max_chapter = excluded.max_chapter, max_stage = excluded.max_stage, updated_at = excluded.updated_at
            """,
            ct, ("@guid", s.Guid), ("@gold", s.Gold), ("@stone", s.Stone), ("@ap", s.Ap),
            ("@chapter", s.MaxChapter), ("@stage", s.MaxStage), ("@at", at)));

    /// <summary>The game sends only the families that changed, so families not in the list keep their rows.</summary>
    public Task<bool> SaveTreasuresAsync(TreasureSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, async (connection, tx, at) =>
        {
            foreach (var t in s.Treasures)
            {
                await connection.ExecuteAsync(tx,
                    """
                    INSERT INTO player_treasures (guid, treasure_id, level, piece_count, updated_at)
                    VALUES (@guid, @id, @level, @pieces, @at)
                    ON CONFLICT (guid, treasure_id) DO UPDATE SET level = excluded.level,
                        piece_count = excluded.piece_count, updated_at = excluded.updated_at
                    """,
                    ct, ("@guid", s.Guid), ("@id", t.TreasureId), ("@level", t.Level), ("@pieces", t.PieceCount), ("@at", at));
            }
            return s.Treasures.Count;
        });

    public Task<bool> SavePlayResultAsync(PlayResultSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, async (connection, tx, at) =>
        {
            object? id = await connection.ScalarAsync(tx,
                """
                INSERT INTO play_results (guid, stage_id, start_time, end_time, result, catched_count, gold_count,
                    shot_remain, gold_max, box_all, box_get, treasure_get, move_time, duck_all, duck_get, version, received_at)
                VALUES (@guid, @stage, @start, @end, @result, @catched, @gold, @shots, @goldMax, @boxAll, @boxGet,
                    @treasureGet, @moveTime, @duckAll, @duckGet, @version, @at)
                RETURNING id
                """,
                ct, ("@guid", s.Guid), ("@stage", s.StageId), ("@start", s.StartTime), ("@end", s.EndTime),
                ("@result", s.Result), ("@catched", s.CatchedCount), ("@gold", s.GoldCount), ("@shots", s.ShotRemain),
                ("@goldMax", s.GoldMax), ("@boxAll", s.BoxAll), ("@boxGet", s.BoxGet), ("@treasureGet", s.TreasureGet),
                ("@moveTime", s.MoveTime), ("@duckAll", s.DuckAll), ("@duckGet", s.DuckGet), ("@version", s.Version), ("@at", at));
            long resultId = DbCommands.ToInt64(id!);
            foreach (var (fishId, count) in s.FishCatches)
            {
                await connection.ExecuteAsync(tx,
                    "INSERT INTO play_result_fish (play_result_id, fish_id, catch_count) VALUES (@result, @fish, @count)",
                    ct, ("@result", resultId), ("@fish", fishId), ("@count", count));
            }
            return 1;
        });

    public Task<bool> SaveTouchLogAsync(TouchLogSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, (connection, tx, at) => connection.ExecuteAsync(tx,
            "INSERT INTO touch_logs (guid, touch_list, received_at) VALUES (@guid, @list, @at)",
            ct, ("@guid", s.Guid), ("@list", s.TouchList), ("@at", at)));

    public Task<bool> SaveTreasureUpgradeLogAsync(TreasureUpgradeLogSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, (connection, tx, at) => connection.ExecuteAsync(tx,
            """
            INSERT INTO treasure_upgrade_logs (guid, treasure_id, gold_cost, lv_before, lv_after, piece_before, piece_after, received_at)
            VALUES (@guid, @id, @cost, @lvBefore, @lvAfter, @pieceBefore, @pieceAfter, @at)
            """,
            ct, ("@guid", s.Guid), ("@id", s.TreasureId), ("@cost", s.GoldCost), ("@lvBefore", s.LevelBefore),
            ("@lvAfter", s.LevelAfter), ("@pieceBefore", s.PieceBefore), ("@pieceAfter", s.PieceAfter), ("@at", at)));

    public Task<bool> SaveResourceChangeLogAsync(ResourceChangeLogSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, (connection, tx, at) => connection.ExecuteAsync(tx,
            """
            INSERT INTO resource_change_logs (guid, resource_type, change_reason, amount_before, amount_after, change_result, result_get, received_at)
            VALUES (@guid, @type, @reason, @before, @after, @changeResult, @resultGet, @at)
            """,
            ct, ("@guid", s.Guid), ("@type", s.Type), ("@reason", s.ChangeReason), ("@before", s.Before),
            ("@after", s.After), ("@changeResult", s.ChangeResult), ("@resultGet", s.ResultGet), ("@at", at)));

    public Task<bool> SaveLetterAsync(LetterSave s, CancellationToken ct) =>
        ForPlayerAsync(s.Guid, ct, (connection, tx, at) => connection.ExecuteAsync(tx,
            "INSERT INTO letters (guid, message, received_at) VALUES (@guid, @message, @at)",
            ct, ("@guid", s.Guid), ("@message", s.Message), ("@at", at)));

    /// <summary>
    /// Draws one row of the treasure table, every row equally likely. Whole or piece follows the
    /// player's stored treasures, as the game decides it from its own collection.
    /// </summary>
    public async Task<PurchaseAnswer?> BuyTreasureAsync(string guid, TreasureTable table, CancellationToken ct)
    {
        PurchaseAnswer? answer = null;
        bool known = await ForPlayerAsync(guid, ct, async (connection, tx, at) =>
        {
            if (table.Rows.Count == 0)
            {
                throw new ServerFaultException("no treasure table to draw from");
            }
            var row = table.Rows[RandomNumberGenerator.GetInt32(table.Rows.Count)];
            bool owned = await connection.ScalarAsync(tx,
                "SELECT 1 FROM player_treasures WHERE guid = @guid AND treasure_id = @family",
                ct, ("@guid", guid), ("@family", row.MainIndex)) is not null;
            answer = new PurchaseAnswer(true, row.Index, IsComplete: !owned, PieceCount: owned ? 1 : 0);
            return await connection.ExecuteAsync(tx,
                """
                INSERT INTO treasure_purchases (guid, treasure_index, main_index, is_complete, piece_count, received_at)
                VALUES (@guid, @index, @family, @complete, @pieces, @at)
                """,
                ct, ("@guid", guid), ("@index", row.Index), ("@family", row.MainIndex),
                ("@complete", answer.IsComplete ? 1 : 0), ("@pieces", answer.PieceCount), ("@at", at));
        });
        return known ? answer : null;
    }

    /// <summary>Runs the write in one transaction when the player exists; false, with nothing written, when not.</summary>
    private async Task<bool> ForPlayerAsync(string guid, CancellationToken ct, Func<DbConnection, DbTransaction, string, Task<int>> write)
    {
        await using var connection = await db.OpenAsync(ct);
        // On SQLite this begins IMMEDIATE: the write lock is taken up front, so the busy timeout applies.
        await using var transaction = await connection.BeginTransactionAsync(ct);
        bool exists = await connection.ScalarAsync(transaction, "SELECT 1 FROM players WHERE guid = @guid", ct, ("@guid", guid)) is not null;
        if (!exists)
        {
            return false;
        }
        await write(connection, transaction, ReceivedAt.Now(clock));
        await transaction.CommitAsync(ct);
        return true;
    }
}
