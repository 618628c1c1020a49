/*
 * Posts request bodies to a running server and checks that faulty ones get a 400 with a message
 * and leave the player tables' counts alone, while the largest permitted values get a 200. xUnit
 * makes a new instance for each case, so InitializeAsync gives each one its own workspace, server
 * and logged-in player. The case tables are static and exist before any player does, so they carry
 * the placeholders {guid} and {unknown}, which the test methods fill in just before posting.
 * PlayResultWith derives the play-result cases from one valid body by swapping a single piece of
 * its text.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Tidecatcher.Server.Tests;

public sealed class BadInputTests : IAsyncLifetime
{
    private readonly Workspace workspace = new();
    private GameServer server = null!;
    /// <summary>
    /// Set by the login in InitializeAsync. The static case tables cannot hold it, which is why
    /// they use a placeholder.
    /// </summary>
    private string guid = "";

    public async Task InitializeAsync()
    {
        // The sheets go in before the server starts, so the limits on chapter, stage and stage
        // record have content to come from when the first request arrives.
        FixtureSheets.WriteDefaults(workspace);
        workspace.WriteSheet(FixtureSheets.StageKey, FixtureSheets.Stages);
        server = await GameServer.StartAsync(workspace);
        guid = await server.LoginAsync();
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it was started on the workspace's files.
        await server.DisposeAsync();
        workspace.Dispose();
    }

    private const string Result = "/game/SaveGamePlayResult";
    private const string Resource = "/game/SaveUserResource";
    private const string Treasure = "/game/SaveUserTreasure";

    // what is wrong, endpoint, body: {guid} is a known player, {unknown} an identifier never issued
    public static readonly TheoryData<string, string, string> BadBodies = new()
    {
        { "not JSON", Resource, "guid={guid}&gold=5" },
        { "empty body", Resource, "" },
        { "truncated", Resource, """{"guid":"{guid}","gold":""" },
        { "array", Resource, """[{"guid":"{guid}"}]""" },
        { "bare string", "/game/InsertLetter", "\"hello\"" },
        { "null", "/users/newLogin", "null" },
        { "comment", "/game/ReqBuyTreasure", """{"guid":"{guid}" /* hi */}""" },
        { "trailing comma", "/game/ReqBuyTreasure", """{"guid":"{guid}",}""" },
        { "repeated member", "/game/InsertLetter", """{"uid":"{guid}","message":"a","message":"b"}""" },
        { "number as string", Resource, """{"guid":"{guid}","gold":"5","stone":0,"ap":0,"max_chapter":1,"max_stage":1}""" },
        { "fraction", Resource, """{"guid":"{guid}","gold":1.5,"stone":0,"ap":0,"max_chapter":1,"max_stage":1}""" },
        { "int overflow", Resource, """{"guid":"{guid}","gold":4294967296,"stone":0,"ap":0,"max_chapter":1,"max_stage":1}""" },
        { "guid as number", Resource, """{"guid":7,"gold":5,"stone":0,"ap":0,"max_chapter":1,"max_stage":1}""" },
        { "deviceType as string", "/users/newLogin", """{"guid":"","deviceType":"0"}""" },
        { "treasures as object", Treasure, """{"guid":"{guid}","treasures":{"treasure_id":1}}""" },
        { "message as number", "/game/InsertLetter", """{"uid":"{guid}","message":5}""" },
        { "touchList as array", "/game/InsertNewTouchLog", """{"guid":"{guid}","touchList":[1,5]}""" },
        { "catch count as string", Result, PlayResultWith("\"fish_catches\":{\"7\":4}", "\"fish_catches\":{\"7\":\"4\"}") },
        { "missing member", Resource, """{"guid":"{guid}","gold":5,"stone":0,"max_chapter":1,"max_stage":1}""" },
        { "missing fish_catches", Result, PlayResultWith(",\"fish_catches\":{\"7\":4}", "") },
        { "negative gold", Resource, """{"guid":"{guid}","gold":-1,"stone":0,"ap":0,"max_chapter":1,"max_stage":1}""" },
        { "result out of range", Result, PlayResultWith("\"result\":1", "\"result\":3") },
        { "time not in the game's format", Result, PlayResultWith("\"start_time\":\"2025-04-05 13:02:01\"", "\"start_time\":\"yesterday\"") },
        { "fish id not decimal", Result, PlayResultWith("\"fish_catches\":{\"7\":4}", "\"fish_catches\":{\"seven\":4}") },
        { "fish id twice", Result, PlayResultWith("\"fish_catches\":{\"7\":4}", "\"fish_catches\":{\"7\":4,\"07\":1}") },
        { "treasure family twice", Treasure, """{"guid":"{guid}","treasures":[{"treasure_id":1,"level":1,"piece_count":0},{"treasure_id":1,"level":2,"piece_count":0}]}""" },
        { "null treasure row", Treasure, """{"guid":"{guid}","treasures":[null]}""" },
        { "touch code not a number", "/game/InsertNewTouchLog", """{"guid":"{guid}","touchList":"1,,2"}""" },
        { "empty letter", "/game/InsertLetter", """{"uid":"{guid}","message":""}""" },
        { "missing guid", Resource, """{"gold":5,"stone":0,"ap":0,"max_chapter":1,"max_stage":1}""" },
        { "empty guid", Resource, """{"guid":"","gold":5,"stone":0,"ap":0,"max_chapter":1,"max_stage":1}""" },
        { "letter without uid", "/game/InsertLetter", """{"guid":"{guid}","message":"hi"}""" },
        { "purchase without guid", "/game/ReqBuyTreasure", "{}" },
        { "unknown guid: resources", Resource, """{"guid":"{unknown}","gold":5,"stone":0,"ap":0,"max_chapter":1,"max_stage":1}""" },
        { "unknown guid: treasures", Treasure, """{"guid":"{unknown}","treasures":[{"treasure_id":1,"level":1,"piece_count":0}]}""" },
        { "unknown guid: play result", Result, PlayResultWith("\"guid\":\"{guid}\"", "\"guid\":\"{unknown}\"") },
        { "unknown guid: purchase", "/game/ReqBuyTreasure", """{"guid":"{unknown}"}""" },
        { "unknown guid: touch log", "/game/InsertNewTouchLog", """{"guid":"{unknown}","touchList":"1"}""" },
        { "unknown guid: upgrade log", "/game/recordTreasureUpgrade", """{"guid":"{unknown}","treasureID":3,"gold_cost":300,"lv_before":2,"lv_after":3,"piece_before":7,"piece_after":2}""" },
        { "unknown guid: resource log", "/game/recordResourceChange", """{"guid":"{unknown}","type":3,"change_reason":1,"before":1,"after":1,"change_result":null,"result_get":null}""" },
        { "unknown guid: letter", "/game/InsertLetter", """{"uid":"{unknown}","message":"hi"}""" },
        { "guid that looks like SQL", "/game/InsertLetter", """{"uid":"' OR '1'='1","message":"hi"}""" },
        // values the game clamps or takes from its content, one past what it can send
        { "coins past the cap", Resource, """{"guid":"{guid}","gold":2000000001,"stone":0,"ap":0,"max_chapter":1,"max_stage":1}""" },
        { "ore past the cap", Resource, """{"guid":"{guid}","gold":0,"stone":10001,"ap":0,"max_chapter":1,"max_stage":1}""" },
        { "hearts past the cap", Resource, """{"guid":"{guid}","gold":0,"stone":0,"ap":31,"max_chapter":1,"max_stage":1}""" },
        { "chapter past the content", Resource, """{"guid":"{guid}","gold":0,"stone":0,"ap":0,"max_chapter":3,"max_stage":1}""" },
        { "chapter only beyond the row count", Resource, """{"guid":"{guid}","gold":0,"stone":0,"ap":0,"max_chapter":9,"max_stage":9}""" },
        { "stage past its chapter", Resource, """{"guid":"{guid}","gold":0,"stone":0,"ap":0,"max_chapter":2,"max_stage":4}""" },
        { "stage record not in the content", Result, PlayResultWith("\"stage_id\":12", "\"stage_id\":14") },
        { "start far in the future", Result, PlayResultWith("\"start_time\":\"2025-04-05 13:02:01\"", "\"start_time\":\"2999-04-05 13:02:01\"") },
        { "end far in the future", Result, PlayResultWith("\"end_time\":\"2025-04-05 13:03:31\"", "\"end_time\":\"2999-04-05 13:03:31\"") },
    };

    // the largest values the game can send, and the progress it sends before any clear
    public static readonly TheoryData<string, string, string> EdgeBodies = new()
    {
        { "every cap", Resource, """{"guid":"{guid}","gold":2000000000,"stone":10000,"ap":30,"max_chapter":2,"max_stage":3}""" },
        { "nothing cleared", Resource, """{"guid":"{guid}","gold":0,"stone":0,"ap":0,"max_chapter":1,"max_stage":1}""" },
        { "last stage record", Result, PlayResultWith("\"stage_id\":12", "\"stage_id\":13") },
        { "a device a day ahead", Result, PlayResultWith("\"end_time\":\"2025-04-05 13:03:31\"", $"\"end_time\":\"{DateTime.UtcNow.AddHours(24):yyyy-MM-dd HH:mm:ss}\"") },
    };

    /// <summary>
    /// Counterpart of the limit cases in BadBodies, one step inside each limit: 2000000000 coins,
    /// 10000 ore and 30 hearts pass here, while 2000000001, 10001 and 31 are refused there.
    /// Likewise chapter 2 with stage 3 passes and stage 4 does not, and stage record 13 passes and
    /// 14 does not. When a limit moves, both tables have to move with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(EdgeBodies))]
    public async Task EdgeBodies_AreStored(string edge, string path, string body)
    {
        // The day-ahead end time is worked out when the table is built, so by the time it is
        // posted it lies slightly less than 24 hours ahead of the clock.
        var (status, answer) = await server.PostJsonAsync(path, body.Replace("{guid}", guid));

        Assert.True(status == HttpStatusCode.OK, $"{edge}: answered {status} {answer}");
    }

    /// <summary>
    /// Each body is meant to have one fault, with the rest kept valid, so that a refusal can be put
    /// down to that fault. The first argument only names the case in the failure text.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task BadBodies_Get400WithAMessageAndStoreNothing(string fault, string path, string body)
    {
        // Counted after the login in InitializeAsync, so the player's own rows are in both counts
        // and any difference comes from the request.
        string before = await server.PlayerTableCountsAsync();

        // The unknown identifier is a fresh, well-formed Guid. Its format gives no reason to
        // refuse it; only looking the player up does. Bodies without a placeholder pass through
        // both replacements unchanged.
        var (status, answer) = await server.PostJsonAsync(path, body.Replace("{guid}", guid).Replace("{unknown}", Guid.NewGuid().ToString()));

        Assert.True(status == HttpStatusCode.BadRequest, $"{fault}: answered {status} {answer}");
        // The answer must have this one member and no other, so a framework's standard problem
        // body with title and status would fail here.
        Assert.Equal(["message"], answer.EnumerateObject().Select(m => m.Name));
        Assert.False(string.IsNullOrWhiteSpace(answer.GetProperty("message").GetString()));
        Assert.Equal(before, await server.PlayerTableCountsAsync());
    }

    /// <summary>
    /// With a length announced the server can refuse from the header alone; without one it has to
    /// count while it reads. Both ways must end in the same answer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task HugeBody_Gets400AndStoresNothing_WithOrWithoutALength(bool announcesLength)
    {
        string before = await server.PlayerTableCountsAsync();
        // otherwise a valid letter: only its size is wrong
        byte[] body = Encoding.UTF8.GetBytes(Bodies.Letter(guid, new string('x', 100 * 1024)));

        // ByteArrayContent knows its size and sends a Content-Length header; UnsizedContent hides
        // the size of the same bytes.
        using var response = await server.Http.PostAsync("/game/InsertLetter", announcesLength ? new ByteArrayContent(body) : new UnsizedContent(body));
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The word sets this refusal apart from other 400 answers, such as one for a body cut off
        // and then found to be broken JSON.
        Assert.Contains("larger", answer.RootElement.GetProperty("message").GetString());
        Assert.Equal(before, await server.PlayerTableCountsAsync());
        // The rest of the body is never read, so the connection closes, saying so; the client's next
        // request opens a new one and goes through.
        Assert.True(response.Headers.ConnectionClose, "the refusal must carry Connection: close");
        Assert.Equal(guid, await server.LoginAsync(guid));
    }

    /// <summary>
    /// Builds a case from a valid play result by replacing part of its text. For example,
    /// "result":1 becomes "result":3 and everything else stays valid. It runs while the static
    /// tables are being built, so a failure here stops the whole class from loading its cases.
    /// </summary>
    private static string PlayResultWith(string part, string replacement)
    {
        // The placeholder goes in as the guid, and the serializer leaves braces as they are, so
        // the test can still find it. One fish entry keeps the fish_catches text short and fixed,
        // which the parts passed in depend on.
        string body = Bodies.PlayResult("{guid}", fish: new() { ["7"] = 4 });
        // Replace returns its input unchanged when it finds nothing. Without this check a renamed
        // member or a changed default in Bodies would turn an edge case into a plain valid body
        // that passes unnoticed.
        Assert.Contains(part, body);
        return body.Replace(part, replacement);
    }

    /// <summary>Sent chunked: the server cannot know the size until it has read too much.</summary>
    private sealed class UnsizedContent(byte[] bytes) : HttpContent
    {
        /// <summary>
        /// WriteAsync gives a ValueTask here, while the override has to return a Task.
        /// </summary>
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        /// <summary>
        /// Returning false tells HttpContent that the length is unknown, so no Content-Length is
        /// sent. The out value must still be assigned but is not used.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
