namespace Tidecatcher.Server.Storage;

/// <summary>
/// Where every write goes. PostgreSQL takes concurrent transactions well, so each write is its own.
/// SQLite has one writer at a time: writers that wait in its busy handler get overtaken again and
/// again, and every commit is a sync to disk, so there the writes queue to a single group-committing
/// writer instead.
/// </summary>
public sealed class DbWriter(DbConnectionFactory db, ILogger<DbWriter> logger) : IAsyncDisposable
{
    private readonly Lock gate = new();
    private SqliteWriter? sqlite;

    /// <summary>Runs the work in a transaction and answers once that transaction is durable.</summary>
    public async Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct)
    {
        if (db.Dialect.IsSqlite)
        {
            return await Sqlite().WriteAsync(work, ct);
        }
        await using var connection = await db.OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        var result = await work(new DbSession(connection, transaction, null));
        await transaction.CommitAsync(ct);
        return result;
    }

    private SqliteWriter Sqlite()
    {
        lock (gate)
        {
            return sqlite ??= new SqliteWriter(db, logger);
        }
    }

    public async ValueTask DisposeAsync()
    {
        SqliteWriter? writer;
        lock (gate)
        {
            writer = sqlite;
        }
        if (writer is not null)
        {
            await writer.DisposeAsync();
        }
    }
}
