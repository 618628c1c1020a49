/*
 * Checks that state reached through static members such as Managers, GameEvents, GameFlags and
 * CONST belongs to the current world and not to the process. The tests switch worlds with
 * MakeCurrent, change something in one and look for it in the other. Forgetting the switch would
 * direct a static call at whichever world was made current last.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

/// <summary>Two worlds in one process, as a two-player test has them: each has its own services and events.</summary>
public class WorldIsolationTests
{
    /// <summary>
    /// The world is made current first because the static resource lookup depends on it. The id
    /// must have been registered through AddFish, as Stage does for fish 2.
    /// </summary>
    static RenewFish SpawnFish(ActorStage s, int id)
    {
        s.World.MakeCurrent();
        var go = Resources.Load<Prefab>($"Prefabs/InGame/Fish/{id}")!.Instantiate(new Vector3(-7f, 0f, 0f), Quaternion.Identity);
        var fish = go.GetComponent<RenewFish>()!;
        fish.Initialize(1f, 7f, id);
        return fish;
    }

    static ActorStage Stage()
    {
        var s = new ActorStage();
        s.AddStage(lanes: []);
        s.AddFish(2, speed: 1f);
        return s;
    }

    [Fact]
    public void One_worlds_stage_clear_leaves_the_other_worlds_fish_alone()
    {
        using var a = Stage();
        using var b = Stage();
        var fishA = SpawnFish(a, 2);
        var fishB = SpawnFish(b, 2);
        // Both fish get a frame of normal life before the event is raised.
        a.World.Step(ActorStage.Dt);
        b.World.Step(ActorStage.Dt);

        a.World.MakeCurrent();
        GameEvents.TriggerStageClear();
        a.World.Step(ActorStage.Dt);
        // The other world is stepped too, so its fish has had the same chance to react and its
        // survival means something.
        b.World.Step(ActorStage.Dt);

        Assert.True(fishA.IsDestroyed);
        Assert.True(fishB.IsAlive);

        // Raising the event here removes the second fish, which proves it was listening all along
        // and survived earlier only because the event was another world's.
        b.World.MakeCurrent();
        GameEvents.TriggerStageClear();
        b.World.Step(ActorStage.Dt);
        Assert.True(fishB.IsDestroyed);
    }

    [Fact]
    public void Each_world_has_its_own_registry_clients_events_and_flags()
    {
        using var a = new GameWorld();
        using var b = new GameWorld();
        int heardA = 0, heardB = 0;

        // Needed because the second world was constructed last and is therefore the current one.
        a.World.MakeCurrent();
        var gameA = Managers.GAME;
        var netA = GameNetwork.Instance;
        var matchA = NetworkManager.Instance;
        GameEvents.OnTreasureSpawned += _ => heardA++;
        GameFlags.DevMode = true;
        CONST.GameServerUrl = "http://127.0.0.1:1";
        Managers.SetDataInitComplete(true);

        b.World.MakeCurrent();
        Assert.NotSame(gameA, Managers.GAME);
        Assert.NotSame(netA, GameNetwork.Instance);
        Assert.NotSame(matchA, NetworkManager.Instance);
        Assert.Same(b.World, Managers.Instance.World);
        // The handler added in the first world is not visible here; without subscribers the
        // delegate is null.
        Assert.Null(GameEvents.OnTreasureSpawned);
        GameEvents.OnTreasureSpawned += _ => heardB++;
        Assert.False(GameFlags.DevMode);
        Assert.False(Managers.GetDataInitComplete());
        // Raised while the second world is current, so only heardB rises and the final pair is (0,
        // 1).
        GameEvents.OnTreasureSpawned!(new GameObject("chest"));

        a.World.MakeCurrent();
        Assert.Same(gameA, Managers.GAME);
        Assert.Same(netA, GameNetwork.Instance);
        Assert.True(GameFlags.DevMode);
        Assert.Equal("http://127.0.0.1:1", CONST.GameServerUrl);
        Assert.True(Managers.GetDataInitComplete());
        Assert.Equal((0, 1), (heardA, heardB));
    }

    [Fact]
    public void Stage_clear_reaches_every_subscriber_until_it_is_removed()
    {
        using var w = new GameWorld();
        int calls = 0;
        void Handler() => calls++;
        GameEvents.TriggerStageClear(); // no subscriber: nothing happens
        GameEvents.OnStageClear += Handler;
        GameEvents.TriggerStageClear();
        // Removal works with the method name because delegates to the same method and target
        // compare equal. Of the three triggers only the middle one finds the handler, hence one
        // call.
        GameEvents.OnStageClear -= Handler;
        GameEvents.TriggerStageClear();
        Assert.Equal(1, calls);
    }
}
