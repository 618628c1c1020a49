/*
 * Sets up the database at start and supplies the lock that keeps several instances from doing so
 * at once. CreateAsync runs the Statements in list order inside one transaction, after LockAsync
 * has taken its turn on PostgreSQL. That order matters: a table must come after the tables it
 * references, so players precedes its children and play_results precedes play_result_fish.
 * PlayerTables runs the other way, children before parents, so a new table that references players
 * needs a place in both lists. IF NOT EXISTS looks at the name alone, so editing a column here
 * does not alter a table that already exists.
 */
namespace Tidecatcher.Server.Storage;

/// <summary>Creates the tables on start; every statement is idempotent.</summary>
public static class Schema
{
    // {id} is the dialect's generated row id; times are UTC text in ReceivedAt's format.
    private static readonly string[] Statements =
    [
        """
        CREATE TABLE IF NOT EXISTS sheet_versions (
            version      INTEGER PRIMARY KEY,
            content_hash TEXT NOT NULL,
            published_at TEXT NOT NULL
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS players (
            guid          TEXT PRIMARY KEY,
            device_type   INTEGER NOT NULL,
            created_at    TEXT NOT NULL,
            last_login_at TEXT NOT NULL
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS player_resources (
            guid        TEXT PRIMARY KEY REFERENCES players (guid),
            gold        INTEGER NOT NULL,
            stone       INTEGER NOT NULL,
            ap          INTEGER NOT NULL,
            max_chapter INTEGER NOT NULL,
            max_stage   INTEGER NOT NULL,
            updated_at  TEXT NOT NULL
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS player_treasures (
            guid        TEXT NOT NULL REFERENCES players (guid),
            treasure_id INTEGER NOT NULL,
            level       INTEGER NOT NULL,
            piece_count INTEGER NOT NULL,
            updated_at  TEXT NOT NULL,
            PRIMARY KEY (guid, treasure_id)
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS play_results (
            id            {id},
            guid          TEXT NOT NULL REFERENCES players (guid),
            stage_id      INTEGER NOT NULL,
            start_time    TEXT NOT NULL,
            end_time      TEXT NOT NULL,
            result        INTEGER NOT NULL,
            catched_count INTEGER NOT NULL,
            gold_count    INTEGER NOT NULL,
            shot_remain   INTEGER NOT NULL,
            gold_max      INTEGER NOT NULL,
            box_all       INTEGER NOT NULL,
            box_get       INTEGER NOT NULL,
            treasure_get  INTEGER NOT NULL,
            move_time     INTEGER NOT NULL,
            duck_all      INTEGER NOT NULL,
            duck_get      INTEGER NOT NULL,
            version       TEXT NOT NULL,
            received_at   TEXT NOT NULL
        )
        """,
        "CREATE INDEX IF NOT EXISTS play_results_by_player ON play_results (guid, received_at)",
        """
        CREATE TABLE IF NOT EXISTS play_result_fish (
            play_result_id BIGINT NOT NULL REFERENCES play_results (id),
            fish_id        INTEGER NOT NULL,
            catch_count    INTEGER NOT NULL,
            PRIMARY KEY (play_result_id, fish_id)
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS touch_logs (
            id          {id},
            guid        TEXT NOT NULL REFERENCES players (guid),
            touch_list  TEXT NOT NULL,
            received_at TEXT NOT NULL
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS treasure_upgrade_logs (
            id           {id},
            guid         TEXT NOT NULL REFERENCES players (guid),
            treasure_id  INTEGER NOT NULL,
            gold_cost    INTEGER NOT NULL,
            lv_before    INTEGER NOT NULL,
            lv_after     INTEGER NOT NULL,
            piece_before INTEGER NOT NULL,
            piece_after  INTEGER NOT NULL,
            received_at  TEXT NOT NULL
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS resource_change_logs (
            id            {id},
            guid          TEXT NOT NULL REFERENCES players (guid),
            resource_type INTEGER NOT NULL,
            change_reason INTEGER NOT NULL,
            amount_before INTEGER NOT NULL,
            amount_after  INTEGER NOT NULL,
            change_result TEXT,
            result_get    TEXT,
            received_at   TEXT NOT NULL
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS letters (
            id          {id},
            guid        TEXT NOT NULL REFERENCES players (guid),
            message     TEXT NOT NULL,
            received_at TEXT NOT NULL
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS treasure_purchases (
            id             {id},
            guid           TEXT NOT NULL REFERENCES players (guid),
            treasure_index INTEGER NOT NULL,
            main_index     INTEGER NOT NULL,
            is_complete    INTEGER NOT NULL,
            piece_count    INTEGER NOT NULL,
            received_at    TEXT NOT NULL
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS player_quota (
            guid TEXT NOT NULL REFERENCES players (guid),
            kind TEXT NOT NULL,
            used BIGINT NOT NULL,
            PRIMARY KEY (guid, kind)
        )
        """,
    ];

    /// <summary>
    /// Held while the schema is created and while a sheet version is published: instances that start
    /// at the same moment on one PostgreSQL database take their turns instead of colliding in the catalog.
    /// </summary>
    public const long PostgresLockKey = 0x5469_6465_6361_7463;

    /// <summary>Takes <see cref="PostgresLockKey"/> until the transaction ends; SQLite's write lock already serialises.</summary>
    public static async Task LockAsync(DbConnectionFactory factory, System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, CancellationToken ct)
    {
        // On SQLite this returns at once and leaves the transaction untouched, so callers can call
        // it for either dialect without a check of their own.
        if (!factory.Dialect.IsSqlite)
        {
            // Waits until no other transaction holds the key. PostgreSQL frees it at commit or
            // rollback, so there is no unlock call, and the guarded work has to run in this same
            // transaction; work done after its commit is no longer covered.
            await connection.ExecuteAsync(transaction, "SELECT pg_advisory_xact_lock(@key)", ct, ("@key", PostgresLockKey));
        }
    }

    /// <summary>Tables that hold what players sent, in an order that deletes children first.</summary>
    public static readonly IReadOnlyList<string> PlayerTables =
    [
        "player_quota", "play_result_fish", "play_results", "touch_logs", "treasure_upgrade_logs", "resource_change_logs",
        "letters", "treasure_purchases", "player_treasures", "player_resources", "players",
    ];

    /// <summary>
    /// Has to finish before anything reads or writes the tables. Repeating it on a later start
    /// keeps existing tables and their rows as they are.
    /// </summary>
    public static async Task CreateAsync(DbConnectionFactory factory, CancellationToken ct)
    {
        await using var connection = await factory.OpenAsync(ct);
        // Comes before the transaction begins because SQLite refuses to switch to WAL inside one;
        // that is also why the command gets a null transaction.
        if (factory.Dialect.IsSqlite)
        {
            // Persistent in the file: readers never block the writer and a killed process loses no commit.
            await connection.ExecuteAsync(null, "PRAGMA journal_mode = WAL", ct);
        }
        // Both databases can roll back CREATE statements, so a failure halfway leaves none of this
        // run's tables behind instead of a partial schema.
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // Must precede the first CREATE. If two instances start together, the second waits here
        // until the first commits, then finds the tables present and its statements change
        // nothing.
        await LockAsync(factory, connection, transaction, ct);
        foreach (string statement in Statements)
        {
            // A column definition cannot be sent as a parameter, so the dialect's text is put
            // straight into the SQL. In play_results the id line receives it; players, keyed by
            // guid, has no {id} and passes through unchanged.
            await connection.ExecuteAsync(transaction, statement.Replace("{id}", factory.Dialect.IdentityColumn), ct);
        }
        // Makes all the tables visible together and, on PostgreSQL, lets the next waiting instance
        // proceed. If an exception skips this line, disposing the transaction rolls it back, which
        // releases the lock as well.
        await transaction.CommitAsync(ct);
    }
}
