using System.Diagnostics;
using System.Globalization;
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.EndToEnd.Tests;

/// <summary>
/// The game as a player meets it: the whole app booted online against the live server on a fresh
/// data folder, played through its real scenes with the pointer, and checked on screen, in the
/// profile and in the server's database.
/// </summary>
public sealed class JourneyTests : IAsyncLifetime
{
    const float Frame = 1f / 30f;

    readonly string folder = Directory.CreateTempSubdirectory("tidecatcher-e2e-journey-").FullName;
    LiveServer server = null!;

    public async Task InitializeAsync() => server = await LiveServer.StartAsync();

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Remembers every fish the projectile takes home: a fish that was following the projectile and
    /// is then hidden (not destroyed) was delivered. Looks after routines, where deliveries happen.
    /// </summary>
    sealed class CatchWatcher : Component
    {
        readonly HashSet<RenewFish> following = new();
        readonly HashSet<RenewFish> delivered = new();
        public List<(int FishId, int Gold)> Caught { get; } = new();

        protected override void LateUpdate()
        {
            foreach (var fish in World.FindObjectsOfType<RenewFish>(includeInactive: true))
            {
                if (fish.isFollowing && fish.GameObject.ActiveSelf) following.Add(fish);
                else if (following.Contains(fish) && !fish.IsDestroyed && !fish.GameObject.ActiveSelf && delivered.Add(fish))
                    Caught.Add((fish.fishId, fish.finalScore));
            }
        }
    }

    static void StepUntil(World world, Func<bool> done, string what, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Not in time: {what}.");
            world.Step(Frame);
        }
    }

    /// <summary>The pointer at the middle of the target would press the target itself, not whatever covers it.</summary>
    static bool Reachable(World world, Component target)
    {
        for (var t = world.Events.Raycast(target.GameObject.RectTransform.ScreenRect.Center)?.Transform; t is not null; t = t.Parent)
            if (t == target.Transform) return true;
        return false;
    }

    static Button? FindIn(GameObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>())
            if (b.GameObject.Name == name && b.GameObject.ActiveInHierarchy) return b;
        return null;
    }

    static void Click(World world, Component target)
    {
        var at = target.GameObject.RectTransform.ScreenRect.Center;
        world.Input.SetPointer(at, true);
        world.Step(Frame);
        world.Input.SetPointer(at, false);
        world.Step(Frame);
    }

    [Fact]
    public void A_solo_run_from_the_lobby_pays_the_caught_fish_into_the_profile_and_the_server()
    {
        var app = GameApp.Create(GameOptions.Parse(["--server", server.BaseUrl, "--data-dir", folder, "--autoplay", "--seed", "5"]));
        var world = app.World;
        app.Start();

        StepUntil(world, () => world.Scenes.ActiveSceneName == LobbySceneBuilder.SceneName && world.FindByName("StartButton") is not null,
            "the lobby after the splash", 60);
        var game = Managers.GAME;
        StepUntil(world, () => !string.IsNullOrEmpty(game.guid), "the login", 30);
        string guid = game.guid;
        int coinsBefore = game.UserCoinCount, oreBefore = game.UserOreCount;
        Assert.Equal((1, 1), (game.selectedChapter, game.selectedStage));

        var start = world.FindByName("StartButton")!.GetComponent<Button>()!;
        // A first launch opens with the lobby's tutorial pages over the map; a player reads each and presses OK.
        for (int page = 0; page < 10 && !Reachable(world, start); page++)
        {
            world.Run(15, Frame);
            if (world.FindObjectOfType<TutorialUI>() is { } tutorial && tutorial.GameObject.ActiveInHierarchy
                && FindIn(tutorial.GameObject, "OkButton") is { } ok && Reachable(world, ok))
                Click(world, ok);
        }
        StepUntil(world, () => Reachable(world, start), "the start button in view", 10);
        Click(world, start);
        StepUntil(world, () => world.Scenes.ActiveSceneName == InGameScene.SceneName, "the stage scene", 10);
        var watcher = new GameObject("CatchWatcher").AddComponent<CatchWatcher>();

        var scene = world.FindObjectOfType<InGameScene>()!;
        StepUntil(world, () => scene.currentStageData is not null, "the stage set-up", 10);
        Assert.Equal((1, 1), (scene.currentStageData!.chapter, scene.currentStageData.stage));
        StepUntil(world, () => scene.gameResultPanel is { IsOpen: true }, "the result panel", 240);

        int gold = watcher.Caught.Sum(c => c.Gold);
        Assert.True(watcher.Caught.Count > 0, "The bot caught nothing; the check below would prove nothing.");
        var panel = scene.gameResultPanel!;
        Assert.Equal(gold.ToString("N0", CultureInfo.CurrentCulture), panel.earnedGoldText!.Value);
        Assert.Equal(watcher.Caught.Count.ToString("N0", CultureInfo.CurrentCulture), panel.totalCatchedCountText!.Value);
        Assert.Equal(coinsBefore + gold, game.UserCoinCount);
        Assert.Equal(coinsBefore + gold, app.Settings.GetInt(GameManager.COIN_SAVE_KEY, -1));
        // Chests pay their ore with the run, so the purse grew by exactly the ore the panel shows.
        Assert.Equal((game.UserOreCount - oreBefore).ToString(CultureInfo.CurrentCulture), panel.totalOreCountText!.Value);
        foreach (var id in watcher.Caught.Select(c => c.FishId).Distinct())
            Assert.Equal(watcher.Caught.Count(c => c.FishId == id), game.GetFishCatchCount(id));

        string stored = $"{coinsBefore + gold}|{game.UserOreCount}";
        StepUntil(world, () => server.Query("SELECT gold, stone FROM player_resources WHERE guid = $g", ("$g", guid)).SequenceEqual([stored]),
            "the resource row on the server", 20);
        app.Shutdown();
    }
}
