/*
 * Plays the same session against SQLite and PostgreSQL through a running server. FullSessionAsync
 * writes the sheets, logs a player in, posts each kind of save and compares table counts and
 * stored values. It then stops that server and starts a second one on the same workspace and
 * connection string, to see that data version and player are still known. The order of steps
 * matters, since the counts and the last gold value follow from the requests before them.
 */
using System.Net;

namespace Tidecatcher.Server.Tests;

/// <summary>
/// One whole session, from the data download to every save, run on each storage provider: the SQL is
/// written once for both, so what passes on SQLite must pass on PostgreSQL too.
/// </summary>
public sealed class StorageProviderTests : IDisposable
{
    private readonly Workspace workspace = new();

    public void Dispose() => workspace.Dispose();

    [Fact]
    public Task FullSession_OnSqlite() =>
        FullSessionAsync("sqlite", $"Data Source={workspace.DatabaseFile}");

    /// <summary>
    /// SkippableFact turns the skip raised in TestPostgres.CreateAsync into a skipped test; under a
    /// plain Fact it would count as a failure.
    /// </summary>
    [SkippableFact]
    public async Task FullSession_OnPostgres()
    {
        // The schema is dropped when this method ends, after both servers of the session have been
        // disposed.
        await using var pg = await TestPostgres.CreateAsync();
        await FullSessionAsync("postgres", pg.ConnectionString);
    }

    private async Task FullSessionAsync(string provider, string connectionString)
    {
        FixtureSheets.WriteDefaults(workspace);
        string guid;
        await using (var server = await GameServer.StartAsync(workspace, provider, connectionString))
        {
            Assert.StartsWith("1\t", await (await server.PostAsync("/data/getUpdateData")).Content.ReadAsStringAsync());
            guid = await server.LoginAsync();
            var requests = new (string Path, string Body)[]
            {
                ("/game/SaveUserResource", Bodies.Resources(guid)),
                ("/game/SaveUserResource", Bodies.Resources(guid, gold: 77)),
                ("/game/SaveUserTreasure", Bodies.Treasures(guid, (1, 2, 3), (2, 1, 0))),
                ("/game/SaveGamePlayResult", Bodies.PlayResult(guid)),
                ("/game/ReqBuyTreasure", Bodies.Purchase(guid)),
                ("/game/InsertNewTouchLog", $$"""{"guid":"{{guid}}","touchList":"1,2"}"""),
                ("/game/recordTreasureUpgrade", $$"""{"guid":"{{guid}}","treasureID":1,"gold_cost":300,"lv_before":1,"lv_after":2,"piece_before":5,"piece_after":0}"""),
                ("/game/recordResourceChange", $$"""{"guid":"{{guid}}","type":3,"change_reason":2,"before":5,"after":3,"change_result":null,"result_get":null}"""),
                ("/game/InsertLetter", Bodies.Letter(guid, "'; DELETE FROM players; --")),
            };
            foreach (var (path, body) in requests)
            {
                var (status, answer) = await server.PostJsonAsync(path, body);
                Assert.True(status == HttpStatusCode.OK, $"{path}: {status} {answer}");
            }
            // A guid that never logged in is refused with 400. This comes before the counts, so
            // they also show that the refused save left no row behind.
            var (unknownStatus, _) = await server.PostJsonAsync("/game/SaveUserResource", Bodies.Resources(Guid.NewGuid().ToString()));
            Assert.Equal(HttpStatusCode.BadRequest, unknownStatus);

            // The two resource saves leave a single player_resources row, because the second
            // replaces the first, while the two treasures of one save make two player_treasures
            // rows.
            Assert.Equal(
                "player_quota=2, play_result_fish=2, play_results=1, touch_logs=1, treasure_upgrade_logs=1, resource_change_logs=1, " +
                "letters=1, treasure_purchases=1, player_treasures=2, player_resources=1, players=1",
                await server.PlayerTableCountsAsync());
            Assert.Equal(["77"], await server.QueryAsync("SELECT gold FROM player_resources"));
            // The message comes back character for character and the counts above still show one
            // player, so the text was stored as data and not run as SQL.
            Assert.Equal(["'; DELETE FROM players; --"], await server.QueryAsync("SELECT message FROM letters"));
            // A new sheet written while the server runs must raise the leading version from 1 to 2
            // on the next download.
            workspace.WriteSheet("9001", "1\t1\t1\nx\n2\n");
            Assert.StartsWith("2\t", await (await server.PostAsync("/data/getUpdateData")).Content.ReadAsStringAsync());
        }

        // Everything above outlives the process.
        await using (var server = await GameServer.StartAsync(workspace, provider, connectionString))
        {
            // No sheet has changed since, so the version must still be 2; a server that began
            // counting anew would answer 1.
            Assert.StartsWith("2\t", await (await server.PostAsync("/data/getUpdateData")).Content.ReadAsStringAsync());
            Assert.Equal(guid, await server.LoginAsync(guid));
        }
    }
}
