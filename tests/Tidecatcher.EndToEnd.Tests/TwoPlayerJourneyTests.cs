/*
 * Boots two complete games against one live server and steps them in turn on a single thread until
 * both report a result, then compares the two runs with each other, with each game's purse and
 * with the server's database. `Boot` gives each game its own data folder and seed and notes the
 * folder for `DisposeAsync`. Game state is reached through statics that follow the current world,
 * so reads go through `In`.
 */
using System.Diagnostics;
using Tidecatcher.Engine;
using Tidecatcher.Game;
using Tidecatcher.Rooms.Client;
using Tidecatcher.Rooms.Contracts;

namespace Tidecatcher.EndToEnd.Tests;

/// <summary>
/// Two whole games, each its own world with its own data folder, booted online against the live
/// server: the splash, the lobby's two-player start, the bot's play through the room to the result
/// panel, and what each player's purse and the server hold afterwards.
/// </summary>
public sealed class TwoPlayerJourneyTests : IAsyncLifetime
{
    const float Dt = 1f / 30f;
    /// <summary>
    /// Set by `InitializeAsync`, which xUnit awaits before the test body runs.
    /// </summary>
    LiveServer server = null!;
    readonly List<string> folders = new();

    public async Task InitializeAsync() => server = await LiveServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The server is stopped first, then the games' folders are removed.
        await server.DisposeAsync();
        foreach (var folder in folders) Directory.Delete(folder, recursive: true);
    }

    GameApp Boot(int seed)
    {
        var folder = Directory.CreateTempSubdirectory("tidecatcher-duo-").FullName;
        folders.Add(folder);
        // The last stage of chapter 1: one stage, then the run's result.
        var options = GameOptions.Parse(["--server", server.BaseUrl, "--data-dir", folder, "--two-player", "--autoplay",
            "--chapter", "1", "--stage", "5", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var app = GameApp.Create(options, rooms: w => new SignalRRoomService(w, RoomWire.HubUrlFor(server.BaseUrl)));
        app.Start();
        return app;
    }

    /// <summary>
    /// Makes the app's world current before reading. `read` should return plain values or finished
    /// objects, since another app's world may be current afterwards.
    /// </summary>
    static T In<T>(GameApp app, Func<T> read)
    {
        app.World.MakeCurrent();
        return read();
    }

    [Fact]
    public void Two_players_meet_through_the_lobby_play_the_rooms_stage_to_the_result_and_each_keeps_its_own_gold()
    {
        var apps = new[] { Boot(1), Boot(2) };
        var clock = Stopwatch.StartNew();
        // Both games keep being stepped until the slower one has its result, because each needs
        // the other's messages.
        while (!apps.All(a => In(a, () => TwoPlayerRun.Current!.Result) is not null))
        {
            Assert.True(clock.Elapsed.TotalSeconds < 120, "The run did not end in time.");
            foreach (var app in apps) app.World.Step(Dt);
            Thread.Yield();
        }

        var runs = apps.Select(a => In(a, () => TwoPlayerRun.Current!)).ToArray();
        Assert.All(runs, r => Assert.True(r.Result is "cleared" or "failed", r.Result));
        Assert.All(runs, r => Assert.True(r.PartnerToTheEnd));
        Assert.Equal(runs[0].RoomName, runs[1].RoomName);
        Assert.Equal(runs[0].StageEnds, runs[1].StageEnds);
        var end = Assert.Single(runs[0].StageEnds);
        Assert.Equal(runs[0].Result == "cleared", end.GoalMet);
        // `Single` demands that exactly one game holds the deciding actor number, so both must
        // still know their player here.
        var decider = apps.Single(a => In(a, () => a.World.RoomService.LocalPlayer?.ActorNumber) == end.DecidedBy);
        string deciderGuid = In(decider, () => Managers.GAME.guid);

        int caught = 0;
        foreach (var app in apps)
        {
            // Taken in one go, before the wait below steps the worlds further.
            var (shown, tally, coins, guid) = In(app, () =>
            {
                var scene = app.World.FindObjectOfType<InGameScene>()!;
                return (scene.gameResultPanel!.earnedGoldText!.Value, Managers.MEDIATOR.CatchedScore, Managers.GAME.UserCoinCount, Managers.GAME.guid);
            });
            caught += tally;
            Assert.Equal(tally.ToString("N0"), shown);
            // Holds because the fresh data folder starts the purse at zero, so the coins are just
            // this run's catch.
            Assert.Equal(tally, coins);
            const string gold = "SELECT gold FROM player_resources WHERE guid = $g";
            var wait = Stopwatch.StartNew();
            // The purse reaches the server some time after the result, so the row is polled while
            // both games keep stepping. A missing row counts as not yet equal.
            while (!server.Query(gold, ("$g", guid)).SequenceEqual([coins.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                Assert.True(wait.Elapsed.TotalSeconds < 20, $"The server holds {string.Join(",", server.Query(gold, ("$g", guid)))} gold, the game {coins}.");
                foreach (var a in apps) a.World.Step(Dt);
                Thread.Yield();
            }
        }
        // With nothing caught, the comparisons above would pass as zero against zero.
        Assert.True(caught > 0, "The bots caught nothing, so the purses prove nothing.");
        // The client whose end decided logged its play of the room's stage; the other logs one only when both ends crossed.
        var logged = server.Query("SELECT guid FROM play_results WHERE stage_id = 5");
        Assert.Contains(deciderGuid, logged);
        Assert.InRange(logged.Count, 1, 2);
        Assert.Empty(server.Query("SELECT guid FROM play_results WHERE stage_id <> 5"));
    }
}
