/*
 * Starts four servers at once on one database and checks that they agree on a single published
 * sheet version and on the players. The servers that did start are collected even when another
 * fails, so that they can be disposed before the database is cleaned up.
 */
using System.Net;

namespace Tidecatcher.Server.Tests;

public sealed class ConcurrentStartTests : IDisposable
{
    private readonly Workspace workspace = new();

    public void Dispose() => workspace.Dispose();

    /// <summary>Several instances started at the same moment on one empty database, as a deployment does.</summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task InstancesStartingTogether_CreateTheSchemaOnce_AndPublishOneSheetVersion(string providerName)
    {
        const int Instances = 4;
        FixtureSheets.WriteDefaults(workspace);
        var (provider, connectionString, cleanup) = await TestPostgres.DatabaseAsync(providerName, workspace);
        var servers = new List<GameServer>();
        try
        {
            // Task.Run puts each start on the thread pool, so the synchronous part of one does not
            // hold back the next.
            var starting = Enumerable.Range(0, Instances)
                .Select(_ => Task.Run(() => GameServer.StartAsync(workspace, provider, connectionString))).ToArray();
            try
            {
                await Task.WhenAll(starting);
            }
            finally
            {
                // WhenAll ends only when every start has ended, so nothing is still running here,
                // and Result neither waits nor throws for the tasks let through.
                servers.AddRange(starting.Where(t => t.IsCompletedSuccessfully).Select(t => t.Result));
            }

            // A second instance publishing the same sheets would show up as another row or a
            // higher number.
            Assert.Equal(["1"], await servers[0].QueryAsync("SELECT version FROM sheet_versions"));
            foreach (var server in servers)
            {
                using var answer = await server.PostAsync("/data/getUpdateData");
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
                Assert.StartsWith("1\t", await answer.Content.ReadAsStringAsync());
            }
            // A player made through one instance is known to every other.
            string guid = await servers[0].LoginAsync();
            Assert.All(await Task.WhenAll(servers.Select(s => s.LoginAsync(guid))), g => Assert.Equal(guid, g));
        }
        finally
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
            if (cleanup is not null)
            {
                await cleanup.DisposeAsync();
            }
        }
    }
}
