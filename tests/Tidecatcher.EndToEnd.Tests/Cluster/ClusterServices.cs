using Npgsql;

namespace Tidecatcher.EndToEnd.Tests.Cluster;

/// <summary>The PostgreSQL and Redis the cluster tests run on, from the variables the test script sets.</summary>
static class ClusterServices
{
    public const string PostgresVariable = "TIDECATCHER_TEST_PG";
    public const string RedisVariable = "TIDECATCHER_TEST_REDIS";

    public static string? Postgres => Value(PostgresVariable);
    public static string? Redis => Value(RedisVariable);

    public static string? Missing => (Postgres, Redis) switch
    {
        (null, null) => $"{PostgresVariable} and {RedisVariable} are not set (no PostgreSQL, no Redis): the cluster tests are skipped.",
        (null, _) => $"{PostgresVariable} is not set (no PostgreSQL): the cluster tests are skipped.",
        (_, null) => $"{RedisVariable} is not set (no Redis): the cluster tests are skipped.",
        _ => null,
    };

    static string? Value(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
}

/// <summary>A test that needs PostgreSQL and Redis; without them it is skipped with the reason.</summary>
sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (ClusterServices.Missing is { } reason) Skip = reason;
    }
}

sealed class ClusterTheoryAttribute : TheoryAttribute
{
    public ClusterTheoryAttribute()
    {
        if (ClusterServices.Missing is { } reason) Skip = reason;
    }
}

/// <summary>
/// One deployment for one test: a PostgreSQL schema of its own and a Redis key prefix of its own,
/// so tests never see each other's players or rooms. Dropped at the end.
/// </summary>
sealed class ClusterDeployment : IAsyncDisposable
{
    readonly NpgsqlDataSource admin;
    readonly List<ServerInstance> instances = new();

    ClusterDeployment(NpgsqlDataSource admin, string name)
    {
        this.admin = admin;
        Name = name;
        Postgres = new NpgsqlConnectionStringBuilder(ClusterServices.Postgres!) { SearchPath = name }.ToString();
    }

    public string Name { get; }
    public string Postgres { get; }
    public string Redis => ClusterServices.Redis!;
    public IReadOnlyList<ServerInstance> Instances => instances;

    public static async Task<ClusterDeployment> CreateAsync()
    {
        string name = "tidecatcher_cluster_" + Guid.NewGuid().ToString("N")[..12];
        var admin = NpgsqlDataSource.Create(ClusterServices.Postgres!);
        await using (var create = admin.CreateCommand($"CREATE SCHEMA {name}")) await create.ExecuteNonQueryAsync();
        return new ClusterDeployment(admin, name);
    }

    /// <summary>Starts instances side by side, as a deployment that scales out does.</summary>
    public async Task<ServerInstance[]> StartAsync(int count)
    {
        int first = instances.Count + 1;
        var starting = Enumerable.Range(first, count).Select(n => ServerInstance.StartAsync(this, "i" + n)).ToArray();
        try
        {
            return await Task.WhenAll(starting);
        }
        finally
        {
            // Those that did start are stopped with the deployment, also when another one failed.
            instances.AddRange(starting.Where(t => t.IsCompletedSuccessfully).Select(t => t.Result));
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var instance in instances) instance.Dispose();
        await using (var drop = admin.CreateCommand($"DROP SCHEMA IF EXISTS {Name} CASCADE")) await drop.ExecuteNonQueryAsync();
        await admin.DisposeAsync();
    }
}
