/*
 * Runs a server against faults of its own making and reads what it answers and logs. Each test
 * starts with a workspace holding only the string sheet, a started server and one logged-in
 * player, whose guid goes into the request bodies. The theory may first break the database with
 * SQL, then posts one request; the fact posts a run of saves and a letter. Both end by scanning
 * the captured log lines for that guid.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Tidecatcher.Server.Common;

namespace Tidecatcher.Server.Tests;

public sealed class ServerFaultTests : IAsyncLifetime
{
    private readonly Workspace workspace = new();
    private GameServer server = null!;
    private string guid = "";

    /// <summary>
    /// xUnit builds a new instance for each case, so a table dropped in one case is still there in
    /// the next.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Only the string sheet: there is no treasure table to draw from.
        workspace.WriteSheet(FixtureSheets.StringKey, FixtureSheets.Strings);
        server = await GameServer.StartAsync(workspace);
        guid = await server.LoginAsync();
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        workspace.Dispose();
    }

    // what breaks on the server side, SQL run first to break it (or none), the request that meets it
    public static readonly TheoryData<string, string?, string, string> Faults = new()
    {
        { "storage lost a table", "DROP TABLE letters", "/game/InsertLetter", """{"uid":"{guid}","message":"hi"}""" },
        { "no treasure table", null, "/game/ReqBuyTreasure", """{"guid":"{guid}"}""" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task ServerFaults_Answer500WithAMessageAndAreLoggedWithoutTheIdentifier(string fault, string? breakWith, string path, string body)
    {
        if (breakWith is not null)
        {
            await server.QueryAsync(breakWith);
        }

        // Faults is static and filled before any login, so its bodies carry the literal {guid},
        // swapped here for the identifier this server handed out.
        var (status, answer) = await server.PostJsonAsync(path, body.Replace("{guid}", guid));

        Assert.True(status == HttpStatusCode.InternalServerError, $"{fault}: answered {status}");
        Assert.False(string.IsNullOrWhiteSpace(answer.GetProperty("message").GetString()));
        Assert.Contains(server.Logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path));
        Assert.DoesNotContain(server.Logs.Lines, l => l.Text.Contains(guid, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task Logs_NameAPlayerByTagAndNeverByIdentifier()
    {
        string returning = await server.LoginAsync(guid);
        await server.PostJsonAsync("/game/SaveUserResource", Bodies.Resources(guid));
        await server.PostJsonAsync("/game/SaveGamePlayResult", Bodies.PlayResult(guid));
        await server.PostJsonAsync("/game/SaveUserResource", Bodies.Resources(guid, gold: -5));
        await server.PostJsonAsync("/game/InsertLetter", Bodies.Letter(guid, guid));

        Assert.Equal(guid, returning);
        Assert.DoesNotContain(server.Logs.Lines, l => l.Text.Contains(guid, StringComparison.OrdinalIgnoreCase));
        // Without a minimum number of tagged lines, a server that logged nothing would pass the
        // check above.
        Assert.True(server.Logs.Lines.Count(l => l.Text.Contains(PlayerTag.Of(guid))) >= 2);
    }
}
