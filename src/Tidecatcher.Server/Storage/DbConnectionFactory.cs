/*
 * Chooses SQLite or PostgreSQL from the storage options and hands out open connections to it.
 * Create settles the provider, the connection string and the file path once; OpenAsync then serves
 * callers from those fixed values. The Dialect tells callers which SQL flavour and which write
 * path apply. Callers dispose the connections they get, while the factory owns only the PostgreSQL
 * data source.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tidecatcher.Server.Storage;

/// <summary>Opens ready-to-use connections to the configured database.</summary>
public sealed class DbConnectionFactory : IAsyncDisposable
{
    // Waits for a competing writer instead of failing at once; WAL keeps readers out of the way.
    private const string SqliteSessionPragmas = "PRAGMA busy_timeout = 5000; PRAGMA synchronous = FULL;";

    /// <summary>
    /// Just one of these two is set, as the private constructor is reached only through Create;
    /// OpenAsync picks its branch by whether postgres is null.
    /// </summary>
    private readonly string? sqliteConnectionString;
    private readonly NpgsqlDataSource? postgres;

    private DbConnectionFactory(SqlDialect dialect, string? sqliteConnectionString, NpgsqlDataSource? postgres)
    {
        Dialect = dialect;
        this.sqliteConnectionString = sqliteConnectionString;
        this.postgres = postgres;
    }

    public SqlDialect Dialect { get; }

    /// <summary>Where the SQLite file lives; null for PostgreSQL or an in-memory database.</summary>
    public string? SqliteFile { get; private init; }

    public static DbConnectionFactory Create(StorageOptions options, string contentRoot)
    {
        string provider = options.Provider.Trim().ToLowerInvariant();
        if (provider is "postgres" or "postgresql" or "npgsql")
        {
            if (string.IsNullOrWhiteSpace(options.ConnectionString))
            {
                throw new InvalidOperationException("Storage:ConnectionString is required when Storage:Provider is postgres.");
            }
            return new DbConnectionFactory(SqlDialect.Postgres, null, NpgsqlDataSource.Create(options.ConnectionString));
        }
        if (provider is not "sqlite")
        {
            throw new InvalidOperationException($"Unknown Storage:Provider '{options.Provider}' (use sqlite or postgres).");
        }

        var builder = new SqliteConnectionStringBuilder(options.ConnectionString ?? "");
        // Relative paths chain: with content root /srv/app and DataDir "db", the default file
        // becomes /srv/app/db/tidecatcher.db. An absolute DataSource ignores dataDir.
        string dataDir = Path.GetFullPath(options.DataDir ?? Path.Combine(contentRoot, "data"), contentRoot);
        if (string.IsNullOrWhiteSpace(builder.DataSource))
        {
            builder.DataSource = "tidecatcher.db";
        }
        string? file = null;
        // An in-memory name must not be turned into a path, or a real file would be created for
        // it.
        bool inMemory = builder.DataSource == ":memory:" || builder.Mode == SqliteOpenMode.Memory;
        if (!inMemory)
        {
            file = Path.GetFullPath(builder.DataSource, dataDir);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            builder.DataSource = file;
        }
        // SQLite enforces REFERENCES clauses only on connections that ask for it, so the setting
        // travels in the connection string.
        builder.ForeignKeys = true;
        builder.Pooling = true;
        return new DbConnectionFactory(SqlDialect.Sqlite, builder.ToString(), null) { SqliteFile = file };
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (postgres is not null)
        {
            return await postgres.OpenConnectionAsync(ct);
        }
        var connection = new SqliteConnection(sqliteConnectionString);
        try
        {
            await connection.OpenAsync(ct);
            await using var pragmas = connection.CreateCommand();
            pragmas.CommandText = SqliteSessionPragmas;
            await pragmas.ExecuteNonQueryAsync(ct);
            return connection;
        }
        catch
        {
            // The caller never receives this connection, so nobody else could dispose it.
            await connection.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (postgres is not null)
        {
            await postgres.DisposeAsync();
        }
    }
}
