/*
 * Checks the player endpoints from request to database: login, treasure purchase, saves, play
 * results, logs and letters. Each test gets a fresh workspace and server, logs in for a guid,
 * posts bodies and then compares both the answer and the stored rows. Rows come back from
 * QueryAsync as text joined by "|", so the expected values are written in that form. As the
 * database starts empty, many queries read a whole table without filtering by player.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Tidecatcher.Server.Tests;

public sealed class PlayerApiTests : IAsyncLifetime
{
    private readonly Workspace workspace = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test runs, so tests never see the
    /// null.
    /// </summary>
    private GameServer server = null!;

    public async Task InitializeAsync()
    {
        // Comes before the start, as the server is pointed at these sheets when it is built.
        FixtureSheets.WriteDefaults(workspace);
        server = await GameServer.StartAsync(workspace);
    }

    public async Task DisposeAsync()
    {
        // The server has the database in the workspace open, so it must stop before the workspace
        // goes.
        await server.DisposeAsync();
        workspace.Dispose();
    }

    [Fact]
    public async Task Login_IssuesAnIdentifierForEmptyOrUnknownAndConfirmsAKnownOne()
    {
        var (status, first) = await server.PostJsonAsync("/users/newLogin", """{"guid":"","deviceType":0}""");
        string issued = first.GetProperty("guid").GetString()!;
        var (_, again) = await server.PostJsonAsync("/users/newLogin", $$"""{"guid":"{{issued}}","deviceType":0}""");
        // Well formed but never issued, so it is refused for being unknown and not for its shape.
        string stranger = Guid.NewGuid().ToString();
        var (_, unknown) = await server.PostJsonAsync("/users/newLogin", $$"""{"guid":"{{stranger}}","deviceType":0}""");
        string replaced = unknown.GetProperty("guid").GetString()!;

        Assert.Equal(HttpStatusCode.OK, status);
        // The three kinds of login must look alike to the game: same members, success, and a
        // message that is text and not null.
        foreach (var answer in new[] { first, again, unknown })
        {
            // Sorted, so the order of the members in the JSON does not matter, while an extra or
            // missing one fails.
            Assert.Equal(["guid", "message", "success"], answer.EnumerateObject().Select(m => m.Name).Order());
            Assert.True(answer.GetProperty("success").GetBoolean());
            Assert.Equal(JsonValueKind.String, answer.GetProperty("message").ValueKind);
        }
        Assert.Equal(4, Guid.Parse(issued).Version);
        Assert.Equal(issued, again.GetProperty("guid").GetString());
        // A stranger gets a new guid and not the one it sent, nor one that belongs to somebody
        // else.
        Assert.NotEqual(stranger, replaced);
        Assert.NotEqual(issued, replaced);
        // Two rows for three logins: confirming adds none, and the stranger's own guid is not
        // stored. Both sides are sorted because the query promises no order.
        Assert.Equal(new[] { issued, replaced }.Order(StringComparer.Ordinal), (await server.QueryAsync("SELECT guid FROM players")).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Purchase_DrawsEveryLoadedTreasureRowAndNoOther()
    {
        string guid = await server.LoginAsync();
        var drawn = new HashSet<int>();
        // 60 draws miss one of three rows with odds of about 1e-10.
        for (int i = 0; i < 60; i++)
        {
            var (status, answer) = await server.PostJsonAsync("/game/ReqBuyTreasure", Bodies.Purchase(guid));
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(["isComplete", "pieceCount", "success", "treasureIndex"], answer.EnumerateObject().Select(m => m.Name).Order());
            drawn.Add(answer.GetProperty("treasureIndex").GetInt32());
        }

        // DrawableTreasures has to be in ascending order, as the drawn set is sorted before the
        // comparison.
        Assert.Equal(FixtureSheets.DrawableTreasures, drawn.Order());
        // Each purchase is recorded, repeated draws of the same treasure included.
        Assert.Equal("60", (await server.QueryAsync("SELECT COUNT(*) FROM treasure_purchases")).Single());
    }

    [Fact]
    public async Task Purchase_IsWholeForAFamilyNotOwnedAndAPieceForAnOwnedOne()
    {
        string guid = await server.LoginAsync();
        // Makes the player own family 1 before the first draw, since ownership decides between a
        // whole treasure and a piece.
        await server.PostJsonAsync("/game/SaveUserTreasure", Bodies.Treasures(guid, (Id: 1, Level: 2, Pieces: 0)));
        // Keeps the latest answer for each drawn row, as (isComplete, pieceCount).
        var seen = new Dictionary<int, (bool, int)>();
        // Stops as soon as all three rows have been seen. Should 60 draws miss one, the lookup
        // below fails with a missing key.
        for (int i = 0; i < 60 && seen.Count < 3; i++)
        {
            var (_, answer) = await server.PostJsonAsync("/game/ReqBuyTreasure", Bodies.Purchase(guid));
            seen[answer.GetProperty("treasureIndex").GetInt32()] = (answer.GetProperty("isComplete").GetBoolean(), answer.GetProperty("pieceCount").GetInt32());
        }

        // 101 and 102 are levels of family 1, which the player owns; 201 is family 2, which they do not.
        Assert.Equal((false, 1), seen[101]);
        // Level 2 is what the player owns, yet both rows give one piece: the family counts, not
        // the level drawn.
        Assert.Equal((false, 1), seen[102]);
        Assert.Equal((true, 0), seen[201]);
        // Purchases leave the owned treasures as they were, even the whole one from 201; the only
        // row is the one put there by SaveUserTreasure.
        Assert.Equal(["1|2|0"], await server.QueryAsync("SELECT treasure_id, level, piece_count FROM player_treasures"));
    }

    [Fact]
    public async Task Saves_KeepTheLatestResourcesAndTreasuresPerPlayer()
    {
        string guid = await server.LoginAsync();
        string other = await server.LoginAsync();

        // The elements are awaited one after another in this order, which decides which save is
        // the latest.
        var answers = new[]
        {
            await server.PostJsonAsync("/game/SaveUserResource", Bodies.Resources(guid, gold: 100)),
            await server.PostJsonAsync("/game/SaveUserResource", Bodies.Resources(guid, gold: 2_000_000_000, stone: 0, ap: 30, maxChapter: 1, maxStage: 1)),
            await server.PostJsonAsync("/game/SaveUserResource", Bodies.Resources(other, gold: 5)),
            await server.PostJsonAsync("/game/SaveUserTreasure", Bodies.Treasures(guid, (4, 1, 0), (9, 2, 3))),
            // the game sends only the families that changed
            await server.PostJsonAsync("/game/SaveUserTreasure", Bodies.Treasures(guid, (9, 3, 0))),
        };

        foreach (var (status, answer) in answers)
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(["message", "success"], answer.EnumerateObject().Select(m => m.Name).Order());
            Assert.True(answer.GetProperty("success").GetBoolean());
        }
        // The second save replaced the first in every column. 2000000000 is the highest gold
        // accepted, and the 0 for stone is kept as a value.
        Assert.Equal(["2000000000|0|30|1|1"], await server.QueryAsync($"SELECT gold, stone, ap, max_chapter, max_stage FROM player_resources WHERE guid = '{guid}'"));
        // The other player's save came later but touched only that player's row.
        Assert.Equal(["5"], await server.QueryAsync($"SELECT gold FROM player_resources WHERE guid = '{other}'"));
        // Family 9 takes the newer values, and family 4 stays although the second save does not
        // mention it: a save updates the families it names and deletes none.
        Assert.Equal(["4|1|0", "9|3|0"], await server.QueryAsync("SELECT treasure_id, level, piece_count FROM player_treasures ORDER BY treasure_id"));
    }

    [Fact]
    public async Task PlayResults_AreAllKeptWithTheirCatchesAndTheTimeReceived()
    {
        string guid = await server.LoginAsync();
        // A second of slack on each side allows for rounding in the stored time.
        DateTime before = DateTime.UtcNow.AddSeconds(-1);
        var (status, answer) = await server.PostJsonAsync("/game/SaveGamePlayResult", Bodies.PlayResult(guid, stageId: 12));
        // A result without any catch is valid and must still be stored.
        await server.PostJsonAsync("/game/SaveGamePlayResult", Bodies.PlayResult(guid, stageId: 13, fish: []));
        DateTime after = DateTime.UtcNow.AddSeconds(1);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(["message", "success"], answer.EnumerateObject().Select(m => m.Name).Order());
        // Stage 13 keeps a catched_count of 9 although it has no fish rows: the number is stored
        // as sent, not added up from the catches.
        Assert.Equal(
            ["12|2025-04-05 13:02:01|2025-04-05 13:03:31|1|9|450|2|900|3|1|5|42|2|1|1.0.3", "13|2025-04-05 13:02:01|2025-04-05 13:03:31|1|9|450|2|900|3|1|5|42|2|1|1.0.3"],
            await server.QueryAsync("""
                SELECT stage_id, start_time, end_time, result, catched_count, gold_count, shot_remain, gold_max, box_all, box_get,
                       treasure_get, move_time, duck_all, duck_get, version
                FROM play_results ORDER BY stage_id
                """));
        // The inner join shows only stage 12, with its 4 + 5 catches; stage 13 has none to join.
        Assert.Equal(["12|7|4", "12|12|5"],
            await server.QueryAsync("SELECT r.stage_id, f.fish_id, f.catch_count FROM play_result_fish f JOIN play_results r ON r.id = f.play_result_id ORDER BY f.fish_id"));
        foreach (string received in await server.QueryAsync("SELECT received_at FROM play_results"))
        {
            // Throws unless the text has exactly this shape, with three digits of milliseconds.
            // The Z is matched as a plain letter, so the styles are needed to read the time as UTC
            // and compare it with UtcNow.
            var at = DateTime.ParseExact(received, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            Assert.InRange(at, before, after);
        }
    }

    // endpoint, body ({guid} is the player), table and columns that must hold the body's values in order
    public static readonly TheoryData<string, string, string, string> LogsAndLetters = new()
    {
        { "/game/InsertNewTouchLog", """{"guid":"{guid}","touchList":"1,5,6,6"}""", "touch_logs", "guid, touch_list" },
        { "/game/InsertNewTouchLog", """{"guid":"{guid}","touchList":""}""", "touch_logs", "guid, touch_list" },
        {
            "/game/recordTreasureUpgrade",
            """{"guid":"{guid}","treasureID":3,"gold_cost":300,"lv_before":2,"lv_after":3,"piece_before":7,"piece_after":2}""",
            "treasure_upgrade_logs", "guid, treasure_id, gold_cost, lv_before, lv_after, piece_before, piece_after"
        },
        {
            "/game/recordResourceChange",
            """{"guid":"{guid}","type":3,"change_reason":1,"before":12,"after":9,"change_result":null,"result_get":null}""",
            "resource_change_logs", "guid, resource_type, change_reason, amount_before, amount_after, change_result, result_get"
        },
        {
            "/game/recordResourceChange",
            """{"guid":"{guid}","type":1,"change_reason":2,"before":1000,"after":700,"change_result":"3","result_get":"o"}""",
            "resource_change_logs", "guid, resource_type, change_reason, amount_before, amount_after, change_result, result_get"
        },
        // text that looks like SQL is a letter like any other, stored character for character
        { "/game/InsertLetter", """{"uid":"{guid}","message":"'); DROP TABLE letters; -- 안녕\n\"hi\" \\ %"}""", "letters", "guid, message" },
    };

    [Theory]
    [MemberData(nameof(LogsAndLetters))]
    public async Task LogsAndLetters_AreStoredAsSentWithTheTimeReceived(string path, string body, string table, string columns)
    {
        string guid = await server.LoginAsync();
        // The bodies are plain text with a {guid} mark, as no player exists yet when the table is
        // built.
        string json = body.Replace("{guid}", guid);
        DateTime before = DateTime.UtcNow.AddSeconds(-1);

        var (status, answer) = await server.PostJsonAsync(path, json);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(["message", "success"], answer.EnumerateObject().Select(m => m.Name).Order());
        using var sent = JsonDocument.Parse(json);
        // Builds the expected row from the body that was sent, so each case must list its columns
        // in the order of the body's members. GetString resolves escapes, so the \n in the letter
        // is expected as a real line break, and null becomes "null" as QueryAsync writes it. The
        // first case gives the guid, then "|1,5,6,6".
        string expected = string.Join("|", sent.RootElement.EnumerateObject().Select(m => m.Value.ValueKind switch
        {
            JsonValueKind.Null => "null",
            JsonValueKind.String => m.Value.GetString(),
            _ => m.Value.GetRawText(),
        }));
        // Exactly one row, equal as a whole. For the letter this also shows that its table is
        // still there.
        Assert.Equal([expected], await server.QueryAsync($"SELECT {columns} FROM {table}"));
        var at = DateTime.ParseExact((await server.QueryAsync($"SELECT received_at FROM {table}")).Single(),
            "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        // The upper end is taken only now, after the answer, so the time of receipt must lie
        // before it.
        Assert.InRange(at, before, DateTime.UtcNow.AddSeconds(1));
    }
}
