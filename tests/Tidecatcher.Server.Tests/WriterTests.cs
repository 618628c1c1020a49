/*
 * Drives DbWriter directly, without a server, to check ordering and failure isolation of queued
 * writes. Each test calls OpenAsync first, which picks the database, creates the tables and builds
 * the writer; DisposeAsync takes these down in reverse. One test sends many saves at once through
 * PlayerStore and compares the stored rows with those sent. The other queues raw inserts behind a
 * blocked write, one of them bound to fail, and checks which rows remain.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Tidecatcher.Server.Common;
using Tidecatcher.Server.Players;
using Tidecatcher.Server.Storage;

namespace Tidecatcher.Server.Tests;

/// <summary>The storage writer on its own: SQLite's group commit, and PostgreSQL's one transaction per write.</summary>
public sealed class WriterTests : IAsyncLifetime
{
    private readonly Workspace workspace = new();
    private DbConnectionFactory db = null!;
    private DbWriter writer = null!;
    private IAsyncDisposable? postgres;

    /// <summary>
    /// Nothing is opened here because the provider is an argument of the test, which xUnit does not
    /// pass to this method.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    private async Task OpenAsync(string providerName)
    {
        var (provider, connectionString, cleanup) = await TestPostgres.DatabaseAsync(providerName, workspace);
        postgres = cleanup;
        db = DbConnectionFactory.Create(new StorageOptions { Provider = provider, ConnectionString = connectionString }, workspace.Root);
        await Schema.CreateAsync(db, CancellationToken.None);
        writer = new DbWriter(db, NullLogger<DbWriter>.Instance);
    }

    public async Task DisposeAsync()
    {
        // The fields stay null when a test is skipped or fails before OpenAsync has finished,
        // hence the checks. The writer goes before the factory it writes through, and the
        // PostgreSQL schema is dropped only after both.
        if (writer is not null)
        {
            await writer.DisposeAsync();
        }
        if (db is not null)
        {
            await db.DisposeAsync();
        }
        if (postgres is not null)
        {
            await postgres.DisposeAsync();
        }
        // Pooled SQLite connections keep the database file open after they are closed, and on
        // Windows an open file cannot be deleted with its folder.
        SqliteConnection.ClearAllPools();
        workspace.Dispose();
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task ConcurrentSaves_AreAllStored_OnSqliteEachPlayerInTheOrderSent(string provider)
    {
        const int Players = 12, SavesEach = 40;
        await OpenAsync(provider);
        var store = new PlayerStore(writer, TimeProvider.System, Options.Create(new LimitOptions()));
        var guids = await Task.WhenAll(Enumerable.Range(0, Players).Select(_ => store.CreatePlayerAsync(0, CancellationToken.None)));

        // Each player sends as the game does: one save after another without waiting for the answers,
        // while every other player does the same on other threads.
        var sent = guids.Select(guid => Task.Run(() => Task.WhenAll(Enumerable.Range(1, SavesEach).SelectMany(n => new[]
        {
            store.SaveResourcesAsync(new ResourceSave(guid, n, 0, 0, 1, 1), CancellationToken.None),
            store.SavePlayResultAsync(PlayResult(guid, n), CancellationToken.None),
        })))).ToArray();
        // 12 players with 40 rounds of two saves give 960 outcomes, and each must be Saved.
        var outcomes = (await Task.WhenAll(sent)).SelectMany(o => o).ToArray();

        Assert.All(outcomes, o => Assert.Equal(SaveOutcome.Saved, o));
        foreach (string guid in guids)
        {
            // The round number n is stored as catched_count, so reading it by id shows the order
            // in which the rows were inserted: "1" to "40" if nothing was overtaken.
            var stored = await GameServer.Query(db, $"SELECT catched_count FROM play_results WHERE guid = '{guid}' ORDER BY id");
            // Only SQLite is held to an order. For PostgreSQL the values are sorted as numbers
            // before comparing, because as text "10" would come before "2".
            if (db.Dialect.IsSqlite)
            {
                // The one writer stores in arrival order, so the last save sent is the one that stays.
                Assert.Equal(Enumerable.Range(1, SavesEach).Select(n => n.ToString()), stored);
                Assert.Equal([$"{SavesEach}"], await GameServer.Query(db, $"SELECT gold FROM player_resources WHERE guid = '{guid}'"));
            }
            else
            {
                // Concurrent transactions commit in any order; none is lost.
                Assert.Equal(Enumerable.Range(1, SavesEach).Select(n => n.ToString()), stored.Order(Comparer<string>.Create((a, b) => int.Parse(a).CompareTo(int.Parse(b)))));
            }
        }
    }

    [Fact]
    public async Task AWriteThatFails_FailsAlone_AndTheOthersOfItsRoundAreStored()
    {
        await OpenAsync("sqlite");
        // The first write holds the writer until the others have queued behind it, so they share a round.
        var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // This write awaits holding inside its own callback, so it stays unfinished until
        // SetResult is called below.
        var first = writer.WriteAsync(async w =>
        {
            await holding.Task;
            return await Insert(w, "first");
        }, CancellationToken.None);
        // ToArray makes all eight WriteAsync calls now. Left lazy, they would be made only when
        // the results are read, after the first write was released, and again on each enumeration.
        var round = Enumerable.Range(0, 8).Select(i => writer.WriteAsync(w => i == 4
            ? w.ExecuteAsync("INSERT INTO no_such_table VALUES (1)")
            : Insert(w, $"p{i}"), CancellationToken.None)).ToArray();
        holding.SetResult();

        await first;
        // Only the task of the failing write carries the error; the other seven must each report
        // one inserted row.
        await Assert.ThrowsAsync<SqliteException>(() => round[4]);
        foreach (var write in round.Where((_, i) => i != 4))
        {
            Assert.Equal(1, await write);
        }
        // "first" has created_at 0 and the others 1, so it sorts ahead and the rest follow by
        // guid, with p4 missing.
        Assert.Equal(["first", "p0", "p1", "p2", "p3", "p5", "p6", "p7"], await GameServer.Query(db, "SELECT guid FROM players ORDER BY created_at, guid"));
    }

    private static Task<int> Insert(DbSession w, string guid) =>
        w.ExecuteAsync("INSERT INTO players (guid, device_type, created_at, last_login_at) VALUES (@guid, 0, @at, @at)",
            ("@guid", guid), ("@at", guid == "first" ? "0" : "1"));

    /// <summary>
    /// n goes in twice, as the catch count that the test reads back and as the amount in the single
    /// (7, n) entry.
    /// </summary>
    private static PlayResultSave PlayResult(string guid, int n) =>
        new(guid, 12, "2025-04-05 13:02:01", "2025-04-05 13:03:31", 1, n, 0, 0, 0, 0, 0, 0, 0, 0, 0, [(7, n)], "1.0.3");
}
