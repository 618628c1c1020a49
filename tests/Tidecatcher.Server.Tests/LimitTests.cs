/*
 * Checks how the server refuses excess: too many requests in a time window get 429, and data
 * beyond a player's storage bound gets 400. Two theories take their cases from tables, so a new
 * limit or bound is mostly a new row in Limits or Bounds. Each test starts its own server with
 * tiny limits given as settings, spends them, and then checks the refusal, what other players can
 * still do and what was stored. The last fact covers how refusals appear in the logs.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tidecatcher.Server.Common;

namespace Tidecatcher.Server.Tests;

public sealed class LimitTests : IDisposable
{
    /// <summary>
    /// Small enough to use up at once, yet more than the two logins the test makes before it starts
    /// counting.
    /// </summary>
    private const int Permits = 3;

    private readonly Workspace workspace = new();

    /// <summary>
    /// The sheets must exist before a server starts. xUnit makes a new instance for each case, so
    /// each has its own workspace and database.
    /// </summary>
    public LimitTests() => FixtureSheets.WriteDefaults(workspace);

    public void Dispose() => workspace.Dispose();

    /// <summary>One limited request; "player" is who sends it, "address" where it comes from.</summary>
    public delegate Task<HttpResponseMessage> Send(HttpClient http, string player, string address);

    // the limit, its settings key, the request it counts (a request that another key sends is not limited)
    public static readonly TheoryData<string, string, Send> Limits = new()
    {
        { "requests per connection", "RequestsPerConnection", (http, _, _) => http.PostAsync("/data/getUpdateData", null) },
        // behind a proxy, which may carry many players on one connection, the client's address counts
        { "requests per forwarded address, each on a new connection", "RequestsPerConnection", async (http, _, address) =>
            {
                // A client of its own means a new connection each time, so a count kept per
                // connection would never reach the limit; only the forwarded address links these
                // requests.
                using var once = new HttpClient { BaseAddress = http.BaseAddress };
                var response = await PostAsync(once, "/data/getUpdateData", "{}", address);
                // Holds the answer in memory before the client is disposed on return, as the
                // caller still reads the body.
                await response.Content.LoadIntoBufferAsync();
                return response;
            }
        },
        { "new players per address", "NewPlayersPerAddress", (http, _, address) => PostAsync(http, "/users/newLogin", """{"guid":"","deviceType":0}""", address) },
        { "letters per player", "LettersPerPlayer", (http, player, _) => PostAsync(http, "/game/InsertLetter", Bodies.Letter(player, "hi")) },
        { "logs per player", "LogsPerPlayer", (http, player, _) => NextLogAsync(http, player) },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task OverTheLimit_Gets429WithMessageAndRetryAfter_AndPassesAgainAfterTheWindow(string limit, string key, Send send)
    {
        // Only the limit under test is lowered. The one second window keeps the wait for the next
        // one short.
        await using var server = await GameServer.StartSqliteAsync(workspace,
            $"--Limits:{key}:PermitLimit={Permits}", $"--Limits:{key}:WindowSeconds=1");
        string player = await server.LoginAsync(), other = await server.LoginAsync();
        // Separate from server.Http, whose connection the logins have already used: the count per
        // connection has to start at zero.
        using var http = new HttpClient { BaseAddress = server.Http.BaseAddress };

        // A window may turn over while the permits are spent on a slow machine, so more may pass.
        int passed = 0;
        // Stays null when no request is refused, which the check after the loop reports.
        HttpResponseMessage? refused = null;
        // With 3 permits the usual run passes 3 and is refused on the 4th. The loop gives up after
        // 10 passes, so a refusal can follow 9 at most, which is the upper end of the range
        // checked below.
        while (refused is null && passed <= 3 * Permits)
        {
            // One request at a time, so the client can keep reusing a single connection, which the
            // limit per connection relies on.
            var response = await send(http, player, "10.1.2.3");
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                refused = response;
            }
            else
            {
                Assert.True(response.StatusCode == HttpStatusCode.OK, $"{limit}: {response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                passed++;
            }
        }

        Assert.True(refused is not null, $"{limit}: {passed} requests passed a limit of {Permits}");
        // The lower end catches a limit that refuses too early: all 3 permits must have been
        // granted.
        Assert.InRange(passed, Permits, 3 * Permits);
        Assert.Equal("application/json", refused.Content.Headers.ContentType?.MediaType);
        using (var answer = JsonDocument.Parse(await refused.Content.ReadAsStringAsync()))
        {
            Assert.False(string.IsNullOrWhiteSpace(answer.RootElement.GetProperty("message").GetString()));
        }
        var retryAfter = refused.Headers.RetryAfter?.Delta;
        // Delta is null when the header is missing or holds a date, and that fails too. The wait
        // can never be longer than the window of one second.
        Assert.True(retryAfter is { } wait && wait > TimeSpan.Zero && wait <= TimeSpan.FromSeconds(1), $"{limit}: Retry-After {retryAfter}");

        // Someone else (another player, address or connection) is not held up meanwhile.
        using (var fresh = new HttpClient { BaseAddress = server.Http.BaseAddress })
        {
            // Differs in connection, player and address at once, so it falls outside the refused
            // count whichever of them the limit goes by.
            Assert.Equal(HttpStatusCode.OK, (await send(fresh, other, "10.9.9.9")).StatusCode);
        }

        // Coming back when told to passes again; the limiter's clock ticks in tenths of a second.
        await Task.Delay(retryAfter!.Value + TimeSpan.FromMilliseconds(300));
        // Same client, player and address as the refused request, so it is counted in the same
        // place.
        var again = await send(http, player, "10.1.2.3");
        Assert.True(again.StatusCode == HttpStatusCode.OK, $"{limit}: after the window {again.StatusCode}");
    }

    [Fact]
    public async Task ANewPlayerLimit_NeverStopsAKnownPlayerFromLoggingIn()
    {
        await using var server = await GameServer.StartSqliteAsync(workspace, "--Limits:NewPlayersPerAddress:PermitLimit=1");
        // Spends the only permit for new players.
        string known = await server.LoginAsync();

        // Comes from the same loopback address as the login above, since neither forwards another
        // one.
        using var refused = await PostAsync(server.Http, "/users/newLogin", """{"guid":"","deviceType":0}""");

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Goes through while the limit is used up, because a known guid creates no player.
        Assert.Equal(known, await server.LoginAsync(known));
        // One row: the refused login left no player behind.
        Assert.Single(await server.QueryAsync("SELECT guid FROM players"));
    }

    // what is bounded, the settings, what fits, the body that would pass the bound, what still fits after it
    public static readonly TheoryData<string, string, string[], string, string> Bounds = new()
    {
        // ten characters of letters: 7 fit, 4 more would make 11, 3 more make exactly 10
        {
            "letter characters", "--Limits:LetterCharactersStored=10",
            ["/game/InsertLetter|" + Bodies.Letter("{guid}", "1234567")],
            "/game/InsertLetter|" + Bodies.Letter("{guid}", "1234"),
            "/game/InsertLetter|" + Bodies.Letter("{guid}", "123")
        },
        // three log rows of any kind
        {
            "log rows", "--Limits:LogsStored=3",
            [
                "/game/InsertNewTouchLog|" + """{"guid":"{guid}","touchList":"1"}""",
                "/game/recordTreasureUpgrade|" + """{"guid":"{guid}","treasureID":1,"gold_cost":300,"lv_before":1,"lv_after":2,"piece_before":5,"piece_after":0}""",
                "/game/recordResourceChange|" + """{"guid":"{guid}","type":3,"change_reason":1,"before":5,"after":2,"change_result":null,"result_get":null}""",
            ],
            "/game/InsertNewTouchLog|" + """{"guid":"{guid}","touchList":"2"}""",
            ""
        },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public async Task StorageBound_RefusesWhatWouldPassItAndStoresNothingOfIt(string bound, string setting, string[] fitting, string over, string stillFits)
    {
        await using var server = await GameServer.StartSqliteAsync(workspace, setting);
        string guid = await server.LoginAsync(), other = await server.LoginAsync();
        // Cuts a case at its first "|" into path and body, so the body itself may contain more of
        // them. The {guid} mark becomes the player's guid, which is unknown when the static tables
        // are built.
        async Task<(HttpStatusCode, JsonElement)> PostAs(string player, string request)
        {
            var (path, body) = (request[..request.IndexOf('|')], request[(request.IndexOf('|') + 1)..]);
            return await server.PostJsonAsync(path, body.Replace("{guid}", player));
        }

        foreach (string request in fitting)
        {
            var (status, answer) = await PostAs(guid, request);
            Assert.True(status == HttpStatusCode.OK, $"{bound}: {status} {answer}");
        }
        // Taken when the fitting requests are in, so that any row the refused request leaves
        // behind shows as a difference.
        string before = await server.PlayerTableCountsAsync();
        var (overStatus, overAnswer) = await PostAs(guid, over);

        Assert.True(overStatus == HttpStatusCode.BadRequest, $"{bound}: {overStatus} {overAnswer}");
        Assert.Equal(before, await server.PlayerTableCountsAsync());
        // The same request from a player with nothing stored is accepted: the bound is kept per
        // player.
        Assert.Equal(HttpStatusCode.OK, (await PostAs(other, over)).Item1);
        // For letters, 7 + 3 characters reach the bound of 10 exactly, which also shows that the
        // refused 4 were not counted. The log case leaves this empty, as 3 rows of 3 leave no
        // room.
        if (stillFits.Length > 0)
        {
            Assert.Equal(HttpStatusCode.OK, (await PostAs(guid, stillFits)).Item1);
        }
    }

    [Fact]
    public async Task Refusals_AreLoggedAtDebug_AndSummedUpOnceAMinuteWithoutIdentifiers()
    {
        // One permit, so the second of the two letters below is refused.
        await using var server = await GameServer.StartSqliteAsync(workspace, "--Limits:LettersPerPlayer:PermitLimit=1");
        string guid = await server.LoginAsync();
        // Four refusals follow from here: two for gold below zero, one for a broken body and one
        // for the second letter. The two gold values differ but share one reason, which the
        // summary must add up.
        await server.PostJsonAsync("/game/SaveUserResource", Bodies.Resources(guid, gold: -5));
        await server.PostJsonAsync("/game/SaveUserResource", Bodies.Resources(guid, gold: -6));
        await server.PostJsonAsync("/game/SaveUserResource", "{");
        // The letter's text is the guid itself, so logging either the sender or the message would
        // be caught below.
        await server.PostJsonAsync("/game/InsertLetter", Bodies.Letter(guid, guid));
        await server.PostJsonAsync("/game/InsertLetter", Bodies.Letter(guid, guid));
        // Fixes the lines written so far, so that the summary can be told apart from them.
        var refusalLines = server.Logs.Lines.Where(l => l.Text.Contains("Refused")).ToArray();

        var summaries = server.Services.GetRequiredService<RefusalLog>();
        // Called directly, so the test need not wait for the summary to come due.
        summaries.Summarize();
        var summary = server.Logs.Lines.Where(l => l.Text.Contains("Refused")).Except(refusalLines).ToArray();
        // With nothing refused since the first call, this must write no line; the count of all
        // "Refused" lines below shows it.
        summaries.Summarize();

        Assert.Equal(4, refusalLines.Length);
        Assert.All(refusalLines, l => Assert.Equal(LogLevel.Debug, l.Level));
        var line = Assert.Single(summary);
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Contains("Refused 4 requests", line.Text);
        Assert.Contains("gold must be from 0 to 2000000000 ×2", line.Text);
        Assert.Contains("too many requests from one player ×1", line.Text);
        // Four single lines and one summary make 5. A line from the second call would make it 6.
        Assert.Equal(summary.Length + refusalLines.Length, server.Logs.Lines.Count(l => l.Text.Contains("Refused")));
        Assert.DoesNotContain(server.Logs.Lines, l => l.Text.Contains(guid, StringComparison.OrdinalIgnoreCase));
        // Paths may appear at Debug, but not in the server's own lines from Information up.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Level >= LogLevel.Information && l.Category.StartsWith("Tidecatcher") && l.Text.Contains("/game/"));
    }

    /// <summary>
    /// Without an address the header is left out and the request counts as coming from the test
    /// machine itself.
    /// </summary>
    private static Task<HttpResponseMessage> PostAsync(HttpClient http, string path, string body, string? address = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (address is not null)
        {
            // The server trusts the forwarded address only from a proxy on this machine, as the tests are.
            request.Headers.Add("X-Forwarded-For", address);
        }
        return http.SendAsync(request);
    }

    /// <summary>
    /// Static, so the turn runs on across cases. The first call gets 1, a treasure upgrade, then 2
    /// a resource change and 3 a touch log; whichever kind comes first, the limit must hold.
    /// </summary>
    private static int logTurn;

    /// <summary>The three kinds of log in turn: they share one limit.</summary>
    private static Task<HttpResponseMessage> NextLogAsync(HttpClient http, string player) =>
        (Interlocked.Increment(ref logTurn) % 3) switch
        {
            0 => PostAsync(http, "/game/InsertNewTouchLog", $$"""{"guid":"{{player}}","touchList":"1"}"""),
            1 => PostAsync(http, "/game/recordTreasureUpgrade", $$"""{"guid":"{{player}}","treasureID":1,"gold_cost":300,"lv_before":1,"lv_after":2,"piece_before":5,"piece_after":0}"""),
            _ => PostAsync(http, "/game/recordResourceChange", $$"""{"guid":"{{player}}","type":3,"change_reason":1,"before":5,"after":2,"change_result":null,"result_get":null}"""),
        };
}
