/*
 * Checks the requests that report player activity: touch logs, resource changes, treasure upgrades
 * and letters. Each test runs one of the client's send routines to its end, then compares the path
 * and exact JSON that reached the loopback server with the lines the client logged. The server's
 * Respond has to be set before the routine runs.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class LogRequestTests
{
    [Fact]
    public void A_touch_log_carries_every_code_of_the_launch_and_logs_the_answer()
    {
        using var b = new BackendWorld(stored: s => s.SetString("USER_GUID", "t-1"));
        b.Server.Respond = _ => (200, "{\"ok\":1}");

        // Sent before any code is added, so the list goes out as an empty string and not as null
        // or a missing member.
        b.Run(b.Net.SendTouchLog());
        foreach (var code in new[] { 1, 5, 3 }) b.Profile.AddTouchLogList(code);
        b.Run(b.Net.SendTouchLog());

        Assert.Equal("{\"guid\":\"t-1\",\"touchList\":\"\"}", b.Server.Next().Text);
        var second = b.Server.Next();
        Assert.Equal(("/game/InsertNewTouchLog", "{\"guid\":\"t-1\",\"touchList\":\"1,5,3\"}"), (second.Path, second.Text));
        // Sending does not empty the list, so the next touch log would carry these three codes
        // again.
        Assert.Equal(3, b.Profile.touchLogList.Count);
        Assert.Contains("log send successfully: {\"ok\":1}", b.Log.Lines());
    }

    [Fact]
    public void Logs_are_sent_even_offline_and_fail_with_the_error_text()
    {
        using var b = new BackendWorld(online: false);
        // Set after the world is built, because its constructor points the address at its own
        // server.
        CONST.GameServerUrl = LoopbackServer.RefusingUrl();

        b.Run(b.Net.SendResourceChangeLog(new ResourceChangeLogData { guid = "", type = 3, change_reason = 1, before = 2, after = 2 }));

        // The two strings left unset are written as null, not omitted.
        Assert.Contains("Sending resource change log: {\"guid\":\"\",\"type\":3,\"change_reason\":1,\"before\":2,\"after\":2,\"change_result\":null,\"result_get\":null}", b.Log.Lines());
        Assert.Contains(b.Log.Lines(LogLevel.Error), l => l.StartsWith("<color=red>Resource change log send failed: ", StringComparison.Ordinal));
        // One request was attempted although the device is offline; these logs do not check the
        // connection first, unlike the profile saves.
        Assert.Single(b.Game.Observer!.Requests);
    }

    [Fact]
    public void An_upgrade_log_posts_its_record_and_a_500_logs_the_error_then_the_body()
    {
        using var b = new BackendWorld();
        b.Server.Respond = _ => (500, "{\"message\":\"nope\"}");
        var log = new TreasureUpgradeLogData { guid = "u", treasureID = 4, gold_cost = 300, lv_before = 2, lv_after = 3, piece_before = 7, piece_after = 2 };

        b.Run(b.Net.SendTreasureUpgradeLog(log));

        const string body = "{\"guid\":\"u\",\"treasureID\":4,\"gold_cost\":300,\"lv_before\":2,\"lv_after\":3,\"piece_before\":7,\"piece_after\":2}";
        var request = b.Server.Next();
        Assert.Equal(("/game/recordTreasureUpgrade", body), (request.Path, request.Text));
        // The status line is logged first and the answer's body second, as two separate error
        // lines.
        Assert.Equal(["<color=red>Treasure upgrade log send failed: HTTP/1.1 500 Internal Server Error</color>", "<color=red>{\"message\":\"nope\"}</color>"],
            b.Log.Lines(LogLevel.Error));
        Assert.Contains("Sending treasure upgrade log: " + body, b.Log.Lines());
    }

    [Fact]
    public void A_letter_names_the_player_in_uid_and_keeps_the_text_as_typed()
    {
        using var b = new BackendWorld(stored: s => s.SetString("USER_GUID", "writer"));
        b.Server.Respond = _ => (200, "{\"success\":true,\"message\":\"thanks\"}");

        b.Run(b.Net.SendLetter("물고기가 \"너무\" 빨라요\n<3"));

        var request = b.Server.Next();
        Assert.Equal("/game/InsertLetter", request.Path);
        // Quotes and the line break are escaped, while Korean letters and the < sign go out
        // unescaped. Parsing the body below shows that the text survives the round trip.
        Assert.Equal("{\"uid\":\"writer\",\"message\":\"물고기가 \\\"너무\\\" 빨라요\\n<3\"}", request.Text);
        Assert.Equal("물고기가 \"너무\" 빨라요\n<3",
            System.Text.Json.JsonDocument.Parse(request.Body).RootElement.GetProperty("message").GetString());
        // Filtered to the lines about the letter, so other start-up output cannot disturb the
        // order being compared.
        Assert.Equal(["start send letter", "Response received: {\"success\":true,\"message\":\"thanks\"}"],
            b.Log.Lines().Where(l => l.Contains("letter") || l.StartsWith("Response", StringComparison.Ordinal)));
    }
}
