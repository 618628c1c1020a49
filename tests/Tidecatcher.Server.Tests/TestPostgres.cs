using Npgsql;

namespace Tidecatcher.Server.Tests;

/// <summary>
/// The PostgreSQL that scripts/test.sh starts for the tests, named by TIDECATCHER_TEST_PG. Each user
/// gets a schema of its own, its fresh database, dropped again at the end.
/// </summary>
public sealed class TestPostgres : IAsyncDisposable
{
    public const string Variable = "TIDECATCHER_TEST_PG";

    private readonly NpgsqlDataSource admin;
    private readonly string schema;

    private TestPostgres(NpgsqlDataSource admin, string schema, string connectionString)
    {
        this.admin = admin;
        this.schema = schema;
        ConnectionString = connectionString;
    }

    /// <summary>The connection string of the fresh schema.</summary>
    public string ConnectionString { get; }

    /// <summary>Skips the calling test, saying why, when there is no PostgreSQL to run on.</summary>
    public static async Task<TestPostgres> CreateAsync()
    {
        string? connectionString = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrWhiteSpace(connectionString),
            $"{Variable} is not set: no PostgreSQL to run on (scripts/test.sh starts one where PostgreSQL is installed or installable)");
        var admin = NpgsqlDataSource.Create(connectionString!);
        string schema = "tidecatcher_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var create = admin.CreateCommand($"CREATE SCHEMA {schema}"))
        {
            await create.ExecuteNonQueryAsync();
        }
        return new TestPostgres(admin, schema, new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ToString());
    }

    /// <summary>A provider and connection string for a test that runs on either database.</summary>
    public static async Task<(string Provider, string ConnectionString, IAsyncDisposable? Cleanup)> DatabaseAsync(string provider, Workspace workspace)
    {
        if (provider == "sqlite")
        {
            return ("sqlite", $"Data Source={workspace.DatabaseFile}", null);
        }
        var pg = await CreateAsync();
        return ("postgres", pg.ConnectionString, pg);
    }

    public async ValueTask DisposeAsync()
    {
        await using (var drop = admin.CreateCommand($"DROP SCHEMA {schema} CASCADE"))
        {
            await drop.ExecuteNonQueryAsync();
        }
        await admin.DisposeAsync();
    }
}
