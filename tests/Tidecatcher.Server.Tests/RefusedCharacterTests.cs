/*
 * Posts JSON bodies that carry NUL or an unpaired surrogate to several endpoints of a running
 * server, and requires a 400 with a message for each, on SQLite and on PostgreSQL. One logged-in
 * player serves the whole table of cases. The player table counts are taken after that login and
 * compared once after the last refusal, so a refused body that still changed them fails the test.
 * An ordinary letter must then be stored and read back unchanged.
 */
using System.Net;

namespace Tidecatcher.Server.Tests;

/// <summary>
/// Text that one of the databases cannot store is the caller's fault on both: PostgreSQL refuses NUL
/// outright, and an unpaired surrogate has no UTF-8 form at all.
/// </summary>
public sealed class RefusedCharacterTests : IDisposable
{
    private readonly Workspace workspace = new();

    public void Dispose() => workspace.Dispose();

    // what, endpoint, body ({guid} is a known player)
    private static readonly (string Fault, string Path, string Body)[] Refused =
    [
        ("NUL in a letter", "/game/InsertLetter", """{"uid":"{guid}","message":"hi\u0000there"}"""),
        ("unpaired high surrogate in a letter", "/game/InsertLetter", """{"uid":"{guid}","message":"hi\ud83cthere"}"""),
        ("unpaired low surrogate at the end", "/game/InsertLetter", """{"uid":"{guid}","message":"hi\udc1f"}"""),
        ("NUL in a login identifier", "/users/newLogin", """{"guid":"{guid}\u0000","deviceType":0}"""),
        ("NUL in a saved identifier", "/game/SaveUserResource", """{"guid":"{guid}\u0000","gold":5,"stone":0,"ap":0,"max_chapter":1,"max_stage":1}"""),
        ("NUL in the app version", "/game/SaveGamePlayResult", Bodies.PlayResult("{guid}").Replace("1.0.3", @"1.0\u0000")),
        ("NUL in a change result", "/game/recordResourceChange", """{"guid":"{guid}","type":1,"change_reason":2,"before":5,"after":3,"change_result":"7\u0000","result_get":"o"}"""),
        ("NUL as a touch list", "/game/InsertNewTouchLog", """{"guid":"{guid}","touchList":"\u0000"}"""),
    ];

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task TextNoDatabaseCanStore_Gets400AndStoresNothing(string providerName)
    {
        FixtureSheets.WriteDefaults(workspace);
        var (provider, connectionString, cleanup) = await TestPostgres.DatabaseAsync(providerName, workspace);
        try
        {
            await using var server = await GameServer.StartAsync(workspace, provider, connectionString);
            string guid = await server.LoginAsync();
            // Taken after the login, so whatever the login wrote is part of the baseline.
            string before = await server.PlayerTableCountsAsync();
            foreach (var (fault, path, body) in Refused)
            {
                var (status, answer) = await server.PostJsonAsync(path, body.Replace("{guid}", guid));
                Assert.True(status == HttpStatusCode.BadRequest, $"{fault}: answered {status} {answer}");
                Assert.False(string.IsNullOrWhiteSpace(answer.GetProperty("message").GetString()));
            }
            Assert.Equal(before, await server.PlayerTableCountsAsync());

            // Korean, and a fish outside the basic plane as a proper pair, are ordinary letters.
            var (okStatus, _) = await server.PostJsonAsync("/game/InsertLetter", Bodies.Letter(guid, "잘 잡았어요 🐟"));
            Assert.Equal(HttpStatusCode.OK, okStatus);
            Assert.Equal(["잘 잡았어요 🐟"], await server.QueryAsync("SELECT message FROM letters"));
        }
        finally
        {
            // The server is declared inside the try, so it is disposed before this runs, also when
            // an assertion fails.
            if (cleanup is not null)
            {
                await cleanup.DisposeAsync();
            }
        }
    }
}
