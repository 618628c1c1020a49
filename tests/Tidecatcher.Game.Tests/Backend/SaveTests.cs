/*
 * Checks what the client saves to the server: the player's resources, the owned treasures and the
 * result of each play. Tests seed a profile through Player, run a save routine and compare the
 * exact JSON, then the logged outcome. Adding coins starts a resource save by itself, which the
 * overlap test relies on. A failed save is reported in the log and changes nothing on the device,
 * and while offline these saves send no request at all.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class SaveTests
{
    /// <summary>
    /// Stored settings that the game reads at start-up, so they must be passed to the constructor.
    /// The stage data pairs its two lists by position: chapter 1 cleared to stage 5 and chapter 2
    /// to stage 3, which a save sends as max_chapter 2 and max_stage 3.
    /// </summary>
    static Action<MemorySettingsStore> Player => s =>
    {
        s.SetString("USER_GUID", "p-1");
        s.SetInt("UserCoinCount", 1500);
        s.SetInt("UserOreCount", 12);
        s.SetInt("CurrentHeartCount", 30);
        s.SetString("STAGE_CLEAR_DATA", "{\"keys\":[1,2],\"values\":[5,3]}");
    };

    [Fact]
    public void A_resource_save_posts_the_profile_and_the_furthest_cleared_stage()
    {
        using var b = new BackendWorld(Player);

        b.Run(b.Net.SaveUserResource());

        var request = b.Server.Next();
        const string body = "{\"guid\":\"p-1\",\"gold\":1500,\"stone\":12,\"ap\":30,\"max_chapter\":2,\"max_stage\":3}";
        Assert.Equal(("POST", "/game/SaveUserResource", "application/json"), (request.Method, request.Path, request.ContentType));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(body), request.Body);
        // The request, the raw answer and the verdict must be logged in this order; lines about
        // other matters are filtered out.
        Assert.Equal(["리소스 저장 요청: " + body, "리소스 저장 성공: {\"success\":true}", "서버에 리소스가 성공적으로 저장되었습니다."],
            b.Log.Lines().Where(l => l.StartsWith("리소스", StringComparison.Ordinal) || l.StartsWith("서버에", StringComparison.Ordinal)));
    }

    [Fact]
    public void Saves_that_overlap_are_followed_by_one_more_alone_with_the_resources_as_they_are_then()
    {
        using var b = new BackendWorld(Player);
        using var gate = new ManualResetEventSlim();
        // Counted with Interlocked because Respond runs on the server's thread.
        int answers = 0;
        b.Server.Respond = _ =>
        {
            // The first save's answer waits until a second save is on its way too.
            if (Interlocked.Increment(ref answers) == 1) gate.Wait(TimeSpan.FromSeconds(10));
            return (200, "{\"success\":true}");
        };

        b.Profile.AddCoin(100);
        // Waits until the first save has reached the server, so its body is fixed at 1500 + 100 =
        // 1600 before more coins are added.
        b.Game.StepUntil(() => b.Server.Pending == 1);
        b.Profile.AddCoin(100);
        gate.Set();
        // Three requests for two changes: the overlap calls for one final save. It repeats 1700,
        // so the newest amount is filed last whichever of the first two arrived later.
        b.Game.StepUntil(() => b.Server.Pending == 3);

        // Either of the first two may be filed last on a server that takes them side by side; the third
        // goes out only once both have come back.
        var golds = Enumerable.Range(0, 3).Select(_ => System.Text.RegularExpressions.Regex.Match(b.Server.Next().Text, "\"gold\":[0-9]+").Value).ToArray();
        Assert.Equal(["\"gold\":1600", "\"gold\":1700", "\"gold\":1700"], golds);
    }

    // Server answer and the lines the client writes about it.
    public static readonly TheoryData<int, string, string[]> ResourceOutcomes = new()
    {
        { 200, "{\"success\":false,\"message\":\"stale\"}", ["서버에 리소스 저장 실패: stale"] },
        { 500, "{\"message\":\"disk full\"}", ["<color=red>리소스 저장 실패: HTTP/1.1 500 Internal Server Error</color>", "<color=red>{\"message\":\"disk full\"}</color>"] },
        { 200, "{\"success\":", ["<color=red>응답 파싱 오류: "] },
    };

    [Theory]
    [MemberData(nameof(ResourceOutcomes))]
    public void A_refused_failed_or_unreadable_resource_save_is_only_logged(int status, string answer, string[] lines)
    {
        using var b = new BackendWorld(Player);
        b.Server.Respond = _ => (status, answer);
        // Read before the save, so the check at the end shows that a failure neither rolls back
        // nor rewrites the stored coins.
        var stored = b.Game.Settings.GetInt("UserCoinCount");

        b.Run(b.Net.SaveUserResource());

        // Matched by its start, because the parse error line ends in the parser's own text.
        foreach (var line in lines) Assert.Contains(b.Log.Lines(), l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(1500, b.Profile.UserCoinCount);
        Assert.Equal(stored, b.Game.Settings.GetInt("UserCoinCount"));
    }

    [Fact]
    public void A_save_without_a_server_logs_the_error_text()
    {
        using var b = new BackendWorld(Player);
        CONST.GameServerUrl = LoopbackServer.RefusingUrl();

        b.Run(b.Net.SaveUserResource());

        // The line must be longer than its prefix and closing tag together, which proves that some
        // error text stands between them.
        Assert.Contains(b.Log.Lines(LogLevel.Error), l => l.StartsWith("<color=red>리소스 저장 실패: ", StringComparison.Ordinal) && l.Length > "<color=red>리소스 저장 실패: </color>".Length);
    }

    [Theory]
    [InlineData("SaveUserResource", "인터넷 연결 없음: 리소스 저장 무시")]
    [InlineData("SaveUserTreasure", "인터넷 연결 없음: 보물 정보 저장 무시")]
    [InlineData("SaveGamePlayResult", "인터넷 연결 없음: 게임 결과 저장 무시")]
    public void Offline_the_saves_send_nothing(string routine, string line)
    {
        using var b = new BackendWorld(Player, online: false);
        // An owned treasure gives the treasure save something to send; without it, the empty
        // request list would prove nothing about being offline.
        b.Profile.userTreasures[3] = new TreasureInfo { main_index = 3, current_index = 301, level = 1 };
        var net = b.Net;

        b.Run(routine switch
        {
            "SaveUserResource" => net.SaveUserResource(),
            "SaveUserTreasure" => net.SaveUserTreasure(null),
            _ => net.SaveGamePlayResult(1, DateTime.Now, DateTime.Now, 1, 0, 0, 0, 0, 0, 0, 0, 0f, 0, 0, new()),
        });

        Assert.Contains(line, b.Log.Lines());
        Assert.Empty(b.Game.Observer!.Requests);
    }

    /// <summary>
    /// Chapter to highest cleared stage, and the expected pair. The highest chapter wins whatever
    /// the insertion order and even with a lower stage: {2: 1, 1: 5} gives (2, 1). With no entries,
    /// or with stage 0, the answer is (1, 1), never a zero.
    /// </summary>
    public static readonly TheoryData<Dictionary<int, int>, (int, int)> Furthest = new()
    {
        { new(), (1, 1) },
        { new() { [1] = 5, [2] = 3 }, (2, 3) },
        { new() { [2] = 1, [1] = 5 }, (2, 1) },
        { new() { [1] = 0 }, (1, 1) },
        { new() { [1] = 4 }, (1, 4) },
    };

    [Theory]
    [MemberData(nameof(Furthest))]
    public void The_furthest_cleared_stage_is_the_highest_chapter_then_its_stage(Dictionary<int, int> cleared, (int, int) expected) =>
        Assert.Equal(expected, GameNetwork.FurthestClearedStage(cleared));

    [Fact]
    public void A_treasure_save_sends_the_listed_owned_families_or_all_of_them()
    {
        using var b = new BackendWorld(Player);
        var owned = b.Profile.userTreasures;
        owned[7] = new TreasureInfo { main_index = 7, current_index = 701, level = 1, pieceCount = 3 };
        owned[3] = new TreasureInfo { main_index = 3, current_index = 302, level = 2, pieceCount = 1 };

        // Family 5 is listed but not owned, so it is left out and 3 goes alone. Null asks for
        // every owned family, sent in the order they were added: 7, then 3.
        b.Run(b.Net.SaveUserTreasure([3, 5]));
        b.Run(b.Net.SaveUserTreasure(null));

        Assert.Equal("{\"guid\":\"p-1\",\"treasures\":[{\"treasure_id\":3,\"level\":2,\"piece_count\":1}]}", b.Server.Next().Text);
        Assert.Equal("{\"guid\":\"p-1\",\"treasures\":[{\"treasure_id\":7,\"level\":1,\"piece_count\":3},{\"treasure_id\":3,\"level\":2,\"piece_count\":1}]}", b.Server.Next().Text);
        Assert.Contains("보물 정보 저장 요청: 2개의 보물", b.Log.Lines());
        Assert.Contains("서버에 보물 정보가 성공적으로 저장되었습니다.", b.Log.Lines());
    }

    [Fact]
    public void A_treasure_save_of_a_given_back_treasure_sends_nothing()
    {
        using var b = new BackendWorld(Player);

        // The listed family is not in the profile, so nothing remains to send and the routine ends
        // before making a request.
        b.Run(b.Net.SaveUserTreasure([3]));

        Assert.Contains("저장할 보물 정보가 없습니다", b.Log.Lines());
        Assert.Empty(b.Game.Observer!.Requests);
    }

    [Fact]
    public void A_play_result_posts_every_member_in_order()
    {
        using var b = new BackendWorld(Player);
        var start = new DateTime(2025, 3, 1, 9, 5, 7);
        // An evening hour shows that times are written on a 24-hour clock.
        var end = new DateTime(2025, 3, 1, 21, 6, 0);
        var catches = new Dictionary<int, int> { [12] = 3, [4] = 1 };

        // The arguments are positional and many are plain integers, so mostly different values
        // make a swapped pair visible in the body. The 17.5 s of movement is sent as 18, and the
        // catches become an object with the fish numbers as text keys, in insertion order.
        b.Run(b.Net.SaveGamePlayResult(105, start, end, 1, 4, 230, 2, 400, 3, 1, 8, 17.5f, 2, 1, catches));

        var request = b.Server.Next();
        const string body = "{\"guid\":\"p-1\",\"stage_id\":105,\"start_time\":\"2025-03-01 09:05:07\",\"end_time\":\"2025-03-01 21:06:00\"," +
            "\"result\":1,\"catched_count\":4,\"gold_count\":230,\"shot_remain\":2,\"gold_max\":400,\"box_all\":3,\"box_get\":1," +
            "\"treasure_get\":8,\"move_time\":18,\"duck_all\":2,\"duck_get\":1,\"fish_catches\":{\"12\":3,\"4\":1},\"version\":\"1.0.0\"}";
        Assert.Equal(("/game/SaveGamePlayResult", body), (request.Path, request.Text));
        Assert.Contains("게임 결과 저장 요청: " + body, b.Log.Lines());
        Assert.Contains("서버에 게임 결과가 성공적으로 저장되었습니다.", b.Log.Lines());
    }

    [Fact]
    public void A_play_result_without_catches_sends_an_empty_object_and_a_refusal_is_logged()
    {
        using var b = new BackendWorld(Player);
        b.Server.Respond = _ => (200, "{\"success\":false,\"message\":\"late\"}");

        b.Run(b.Net.SaveGamePlayResult(1, DateTime.Now, DateTime.Now, 2, 0, 0, 0, 0, 0, 0, 0, 0f, 0, 0, new()));

        // An empty dictionary must become {} and not null or a missing member.
        Assert.Contains("\"fish_catches\":{},", b.Server.Next().Text);
        Assert.Contains("서버에 게임 결과 저장 실패: late", b.Log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// A half goes to the even neighbour, so 2.5 gives 2 but 3.5 gives 4; other fractions go to the
    /// nearest whole number. Rounding halves up would send 3 for the first case.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    [InlineData(0f, 0)]
    public void Move_time_rounds_halves_to_even(float seconds, int sent) =>
        Assert.Equal(sent, GameNetwork.RoundMoveTime(seconds));
}
