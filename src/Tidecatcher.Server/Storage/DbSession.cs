using System.Data.Common;

namespace Tidecatcher.Server.Storage;

/// <summary>
/// The commands of one unit of work, all inside its transaction. On the SQLite writer the commands are
/// kept per statement text, so a statement is prepared once for the life of the connection.
/// </summary>
public sealed class DbSession
{
    private readonly DbConnection connection;
    private readonly Dictionary<string, DbCommand>? kept;

    internal DbSession(DbConnection connection, DbTransaction transaction, Dictionary<string, DbCommand>? kept)
    {
        this.connection = connection;
        this.kept = kept;
        Transaction = transaction;
    }

    internal DbTransaction Transaction { get; set; }

    public async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Prepare(sql, parameters);
        try
        {
            return await command.ExecuteNonQueryAsync(CancellationToken.None);
        }
        finally
        {
            Release(command);
        }
    }

    /// <summary>First column of the first row, or null when there is no row.</summary>
    public async Task<object?> ScalarAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Prepare(sql, parameters);
        try
        {
            var value = await command.ExecuteScalarAsync(CancellationToken.None);
            return value is DBNull ? null : value;
        }
        finally
        {
            Release(command);
        }
    }

    private DbCommand Prepare(string sql, (string Name, object? Value)[] parameters)
    {
        if (kept is null)
        {
            return connection.Command(Transaction, sql, parameters);
        }
        if (!kept.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            kept[sql] = command;
        }
        command.Transaction = Transaction;
        command.Bind(parameters);
        return command;
    }

    private void Release(DbCommand command)
    {
        if (kept is null)
        {
            command.Dispose();
        }
    }
}
