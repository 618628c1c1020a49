using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using StackExchange.Redis;
using Tidecatcher.Engine;
using Tidecatcher.Game;
using Tidecatcher.Server.Sheets;

namespace Tidecatcher.EndToEnd.Tests.Cluster;

/// <summary>
/// Two server instances on one PostgreSQL and one Redis, each a child process, with the game's own
/// clients connected to different instances.
/// </summary>
public sealed class ClusterTests : IAsyncLifetime
{
    const byte NoiseEvent = 9;

    ClusterDeployment deployment = null!;
    readonly List<ClusterPlayer> players = new();

    public async Task InitializeAsync()
    {
        if (ClusterServices.Missing is null) deployment = await ClusterDeployment.CreateAsync();
    }

    public async Task DisposeAsync()
    {
        foreach (var player in players) player.Disconnect();
        if (deployment is not null) await deployment.DisposeAsync();
    }

    ClusterPlayer Player(ServerInstance instance)
    {
        var player = new ClusterPlayer(instance.BaseUrl);
        players.Add(player);
        return player;
    }

    /// <summary>The first looks for a partner and waits in its room; the second finds it; both reach play.</summary>
    static void Pair(ClusterTable table, ClusterPlayer first, ClusterPlayer second)
    {
        first.Matchmake();
        table.Until(() => first.Heard.Contains("joined room"), "the first player's room");
        second.Matchmake();
        table.Until(() => first.InStage && second.InStage, "both stage scenes");
        table.Until(() => first.State == ENUM.GAME_STATE.GS_GAME && second.State == ENUM.GAME_STATE.GS_GAME, "play on both");
    }

    static string Show(RoomEvent e) =>
        $"{e.Sender}:{e.Code}:" + string.Join(",", e.Payload.Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));

    [ClusterFact]
    public async Task Players_on_different_instances_pair_play_in_one_order_and_end_the_run_together()
    {
        var (one, two) = (await deployment.StartAsync(2)) is [var x, var y] ? (x, y) : throw new InvalidOperationException();
        var (a, b) = (Player(one), Player(two));
        var table = new ClusterTable(a, b);
        Pair(table, a, b);

        // The craft stream crosses instances: B's replica of A's craft follows it.
        a.Do(() => a.Own.Transform.Position = a.Own.Transform.Position with { X = -3f });
        table.Until(() => b.Replica is { } r && MathF.Abs(r.Transform.Position.X + 3f) < 0.01f, "the replica on B");

        // Both sides raise at once; every player must hear one and the same order.
        a.Do(() => { for (int i = 0; i < 20; i++) a.Rooms.RaiseEvent(NoiseEvent, [i], EventReceivers.All); });
        b.Do(() => { for (int i = 0; i < 20; i++) b.Rooms.RaiseEvent(NoiseEvent, [100 + i], EventReceivers.All); });
        a.Catch();
        b.Catch();
        table.Until(() => a.Events.Count(e => e.Code == NoiseEvent) == 40 && b.Events.Count(e => e.Code == NoiseEvent) == 40, "every event on both");
        table.Until(() => a.Stage.currentStageCatchCount == 2 && b.Stage.currentStageCatchCount == 2, "the shared goal on both");
        // Each sender's events keep the order they were raised in.
        var noise = a.Events.Where(e => e.Code == NoiseEvent).Select(e => (int)e.Payload[0]!).ToList();
        Assert.Equal(Enumerable.Range(0, 20), noise.Where(v => v < 100));
        Assert.Equal(Enumerable.Range(100, 20), noise.Where(v => v >= 100));

        // A's last shot is spent with the goal met: both clear the stage and go on to the next one.
        a.Do(() => a.Own.shotCount = 0);
        table.Until(() => a.Read(() => Managers.GAME.selectedStage) == 2 && b.Read(() => Managers.GAME.selectedStage) == 2
            && a.State == ENUM.GAME_STATE.GS_GAME && b.State == ENUM.GAME_STATE.GS_GAME, "the next stage on both");
        Assert.All(new[] { a, b }, p => Assert.Equal(2, p.Stage.currentStageData!.index));

        // B runs out of shots with the gold goal missed: the run ends with the result on both.
        b.Do(() => b.Own.shotCount = 0);
        table.Until(() => a.State == ENUM.GAME_STATE.GS_GAME_END_WAITING && b.State == ENUM.GAME_STATE.GS_GAME_END_WAITING, "the result on both");
        table.Run(1f);
        Assert.All(new[] { a, b }, p =>
        {
            Assert.True(p.Stage.gameResultPanel!.IsOpen);
            Assert.False(p.Stage.gameResultPanel.isCleard);
        });

        // One order of the room's events for both players, whichever instance each is on.
        Assert.Equal(a.Events.Select(Show), b.Events.Select(Show));
    }

    [ClusterFact]
    public async Task A_save_through_one_instance_is_read_back_through_the_other()
    {
        var instances = await deployment.StartAsync(2);
        using var http = new HttpClient();
        async Task<JsonElement> Post(ServerInstance instance, string path, object body)
        {
            using var answer = await http.PostAsync(instance.BaseUrl + path,
                new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));
            Assert.True(answer.IsSuccessStatusCode, $"{path}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
            return await answer.Content.ReadFromJsonAsync<JsonElement>();
        }

        // Both instances publish the same sheets under one version.
        string version1 = await (await http.PostAsync(instances[0].BaseUrl + "/data/getUpdateData", null)).Content.ReadAsStringAsync();
        string version2 = await (await http.PostAsync(instances[1].BaseUrl + "/data/getUpdateData", null)).Content.ReadAsStringAsync();
        Assert.Equal(version1, version2);

        var login = await Post(instances[0], "/users/newLogin", new { guid = "", deviceType = 0 });
        string guid = login.GetProperty("guid").GetString()!;
        var again = await Post(instances[1], "/users/newLogin", new { guid, deviceType = 0 });
        Assert.Equal(guid, again.GetProperty("guid").GetString());
        Assert.Equal("welcome back", again.GetProperty("message").GetString());

        // Every treasure family owned, saved through the first instance...
        var table = TreasureTable.Parse(File.ReadAllText(Path.Combine(Repo.SheetsDir, TreasureTable.SheetKey + ".tsv")));
        var families = table.Rows.Select(r => r.MainIndex).Distinct().ToArray();
        var fresh = await Post(instances[1], "/game/ReqBuyTreasure", new { guid });
        Assert.True(fresh.GetProperty("isComplete").GetBoolean());
        await Post(instances[0], "/game/SaveUserTreasure", new { guid, treasures = families.Select(f => new { treasure_id = f, level = 1, piece_count = 0 }) });

        // ...makes every draw through the second a piece of an owned one.
        for (int i = 0; i < 3; i++)
        {
            var drawn = await Post(instances[1], "/game/ReqBuyTreasure", new { guid });
            Assert.False(drawn.GetProperty("isComplete").GetBoolean());
            Assert.Equal(1, drawn.GetProperty("pieceCount").GetInt32());
        }
    }

    [ClusterTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_instance_that_goes_sends_its_players_partners_to_the_lobby_and_leaves_other_rooms_alone(bool crash)
    {
        var instances = await deployment.StartAsync(2);
        var (doomed, survivor) = (instances[0], instances[1]);
        var (a, b) = (Player(doomed), Player(survivor));
        var (c, d) = (Player(survivor), Player(survivor));
        var table = new ClusterTable(a, b, c, d);
        Pair(table, a, b);
        Pair(table, c, d);
        int actorA = a.Read(() => a.Rooms.LocalPlayer!.ActorNumber);

        if (crash) await doomed.KillAsync();
        else await doomed.StopAsync();

        // A crashed instance's presence runs out within a few seconds; one that stops gives itself up. B is told A left.
        table.Until(() => b.Scene == NetworkManager.LobbySceneName, "B back in the lobby", seconds: 20);
        Assert.Contains($"left #{actorA}", b.Heard);
        // The run ended the partner-left way, with its message.
        Assert.Equal("partner-left", b.Read(() => b.Net.LastRunInterruption));
        Assert.False(b.Rooms.InRoom);
        Assert.Null(b.Replica);

        // C and D play on: a catch and the stream still cross between them.
        Assert.All(new[] { c, d }, p => Assert.Equal(ENUM.GAME_STATE.GS_GAME, p.State));
        int before = d.Stage.currentStageCatchCount;
        c.Catch();
        c.Do(() => c.Own.Transform.Position = c.Own.Transform.Position with { X = 2.5f });
        table.Until(() => d.Stage.currentStageCatchCount == before + 1, "C's catch on D");
        table.Until(() => d.Replica is { } r && MathF.Abs(r.Transform.Position.X - 2.5f) < 0.01f, "C's craft on D");

        // Nothing of the dead room is left behind: only C and D's room is in the directory.
        using var redis = await ConnectionMultiplexer.ConnectAsync(deployment.Redis);
        Assert.Equal(1, await redis.GetDatabase().SetLengthAsync($"{deployment.Name}:all"));
    }

    [ClusterFact]
    public async Task An_instance_given_up_while_still_running_lets_its_players_go_instead_of_keeping_dead_rooms()
    {
        var instances = await deployment.StartAsync(2);
        var (a, b) = (Player(instances[0]), Player(instances[1]));
        var table = new ClusterTable(a, b);
        Pair(table, a, b);

        // What the others do when an instance's presence runs out, done at once while it still runs
        // (as when Redis was out of its reach for longer than its lifetime).
        using var redis = await ConnectionMultiplexer.ConnectAsync(deployment.Redis);
        var db = redis.GetDatabase();
        string id = (await db.SetMembersAsync($"{deployment.Name}:instances")).Select(v => (string)v!)
            .Single(v => v.StartsWith(instances[0].Name + "-", StringComparison.Ordinal));
        var giveUp = db.CreateTransaction();
        _ = giveUp.KeyDeleteAsync($"{deployment.Name}:inst:{id}:alive");
        _ = giveUp.ScriptEvaluateAsync(Tidecatcher.Server.Rooms.Cluster.RoomScripts.Reap, null, [deployment.Name, ""]);
        Assert.True(await giveUp.ExecuteAsync());

        // B hears its partner left; A's own instance closes A's connection on its next beat.
        table.Until(() => b.Scene == NetworkManager.LobbySceneName, "B back in the lobby");
        table.Until(() => a.Heard.Any(h => h.StartsWith("disconnected", StringComparison.Ordinal)), "A let go");
        table.Until(() => a.Scene == NetworkManager.LobbySceneName, "A back in the lobby");
        Assert.Equal("partner-left", b.Read(() => b.Net.LastRunInterruption));
        Assert.Equal("connection-lost", a.Read(() => a.Net.LastRunInterruption));
        Assert.Equal(0, await db.SetLengthAsync($"{deployment.Name}:all"));
    }
}
