/*
 * Checks buying a random treasure. ReqBuyTreasure asks the server for a draw and turns the record
 * it names into a grant; if the answer yields none, or the device is offline, the draw is made
 * locally from level 1 records. Each grant is announced through OnTreasureAcquired, which Listen
 * collects, and is also read back from the profile. A family's first grant is the whole treasure
 * and later ones are single pieces.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class PurchaseTests
{
    /// <summary>
    /// Call this before the draw: the returned list fills as events are raised and misses earlier
    /// ones.
    /// </summary>
    static List<(int family, bool whole, int pieces)> Listen(GameNetwork net)
    {
        var grants = new List<(int, bool, int)>();
        net.OnTreasureAcquired += (sender, e) =>
        {
            Assert.Same(net, sender);
            grants.Add((e.TreasureIndex, e.IsComplete, e.PieceCount));
        };
        return grants;
    }

    /// <summary>
    /// Record 303 belongs to family 3, and the server's isComplete and pieceCount of 9 are not
    /// used. Ownership on the device decides: an unowned family is granted whole, and an owned one
    /// goes from 4 pieces to 4 + 1 = 5.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0, 1, 0)]  // not owned: whole, at level 1
    [InlineData(true, false, 1, 2, 5)]  // owned at level 2 with 4 pieces: one more piece, same level
    public void A_server_draw_grants_by_ownership_not_by_the_level_of_the_drawn_record(
        bool owned, bool whole, int pieces, int level, int pieceCount)
    {
        using var b = new BackendWorld(stored: s => s.SetString("USER_GUID", "buyer"));
        if (owned) b.Profile.userTreasures[3] = new TreasureInfo { main_index = 3, current_index = 302, level = 2, pieceCount = 4 };
        // Answers by path, so a save set off by the grant gets a plain success and not a second
        // draw.
        b.Server.Respond = r => r.Path == "/game/ReqBuyTreasure"
            ? (200, "{\"success\":true,\"treasureIndex\":303,\"isComplete\":false,\"pieceCount\":9}")
            : (200, "{\"success\":true}");
        var grants = Listen(b.Net);

        b.Run(b.Net.ReqBuyTreasure());

        var request = b.Server.Next();
        Assert.Equal(("/game/ReqBuyTreasure", "{\"guid\":\"buyer\"}"), (request.Path, request.Text));
        Assert.Equal([(3, whole, pieces)], grants);
        var info = b.Profile.GetTreasureInfo(3)!;
        Assert.Equal((level, pieceCount), (info.level, info.pieceCount));
    }

    // Answers that grant nothing from the server: the ore is already spent, so the device draws instead.
    public static readonly TheoryData<int, string, string> Fallbacks = new()
    {
        { 500, "{\"message\":\"down\"}", "Server error: {\"message\":\"down\"}" },
        { 200, "{\"success\":false}", "Treasure draw refused by the server; drawing on the device." },
        { 200, "{\"success\":true,\"treasureIndex\":999}", "<color=red>Invalid treasure index: 999</color>" },
        { 200, "{\"success\":true,\"treasureIndex\":902}", "<color=red>Treasure 9 has no level 1 record; nothing granted.</color>" },
        { 200, "garbage", "<color=red>응답 파싱 오류: " },
    };

    /// <summary>
    /// Whatever is wrong with the answer, exactly one grant must follow, and its family must come
    /// from the device's own draw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void An_answer_without_a_grant_falls_back_to_the_device_draw(int status, string body, string line)
    {
        using var b = new BackendWorld();
        b.Server.Respond = r => r.Path == "/game/ReqBuyTreasure" ? (status, body) : (200, "{\"success\":true}");
        var grants = Listen(b.Net);

        b.Run(b.Net.ReqBuyTreasure());

        // Matched by its start, because the parse error goes on with the parser's own text.
        Assert.Contains(b.Log.Lines(), l => l.StartsWith(line, StringComparison.Ordinal));
        var (family, whole, pieces) = Assert.Single(grants);
        // Families 3 and 7 are the ones the device can draw, as they have level 1 records. Family
        // 9 does not, which is why 902 grants nothing from the server and must leave no entry in
        // the profile.
        Assert.Contains(family, new[] { 3, 7 });
        Assert.Equal((true, 0), (whole, pieces));
        Assert.Contains($"오프라인 모드: 새 보물({family}) 완전체로 지급", b.Log.Lines());
        Assert.Null(b.Profile.GetTreasureInfo(9));
    }

    [Fact]
    public void Offline_the_draw_comes_half_a_second_later_from_level_one_records_only()
    {
        using var b = new BackendWorld(online: false);
        var grants = Listen(b.Net);

        // Started without Run so that the clock can be stepped by hand: nothing at 0.4 s, and the
        // grant by 0.6 s.
        var handle = b.Net.StartCoroutine(b.Net.ReqBuyTreasure());
        b.Game.Advance(0.4f, 0.1f);
        Assert.Empty(grants);
        b.Game.Advance(0.2f, 0.1f);
        Assert.False(handle.IsRunning);
        var first = Assert.Single(grants);

        for (int i = 0; i < 30; i++)
        {
            b.Net.StartCoroutine(b.Net.ReqBuyTreasure());
            // Longer than the half-second delay, so each draw finishes before the next begins.
            b.Game.Advance(0.6f, 0.1f);
        }

        Assert.Equal(31, grants.Count);
        // The draw is random, and 31 of them are enough here for both families to turn up.
        Assert.Equal([3, 7], grants.Select(g => g.family).Distinct().Order());
        // Each family came whole once, then as pieces.
        Assert.Equal(2, grants.Count(g => g.whole));
        Assert.All(grants.Where(g => !g.whole), g => Assert.Equal(1, g.pieces));
        var repeat = grants.First(g => !g.whole);
        Assert.Contains($"오프라인 모드: 보물({repeat.family}) 조각 1개 지급", b.Log.Lines());
        // Of 31 grants two were whole treasures, which add no pieces, leaving 29 single pieces
        // across the two families.
        Assert.Equal(30 - 1, b.Profile.GetTreasureInfo(3)!.pieceCount + b.Profile.GetTreasureInfo(7)!.pieceCount);
        Assert.Equal(0, b.Server.Pending);
        Assert.True(first.whole);
    }

    [Fact]
    public void Without_level_one_records_nothing_is_granted()
    {
        using var b = new BackendWorld(online: false);
        // A table holding nothing but 902 leaves the device without a level 1 record to draw from.
        Managers.GAMEDATA.gameData.data_new_treasure = new() { [902] = TreasureTable.Build()[902] };
        var grants = Listen(b.Net);

        // Called directly, which skips the routine's delay.
        b.Net.GenerateOfflineTreasure();

        Assert.Empty(grants);
        Assert.Contains("<color=red>No level 1 treasures found in the game data!</color>", b.Log.Lines());
        Assert.Empty(b.Profile.GetAllTreasures());
    }
}
