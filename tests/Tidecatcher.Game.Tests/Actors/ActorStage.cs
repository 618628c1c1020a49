using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

/// <summary>
/// A headless stage for the actors: the actor templates registered, a small data set (one stage per
/// test, fish of known speed and gold, lineup groups), a spawner over a 12 × 5 area centred on the
/// origin and the game in GS_GAME. Frames are stepped with a fixed delta.
/// </summary>
sealed class ActorStage : IDisposable
{
    public const float Dt = 0.1f;
    public const float AreaHeight = 5f;

    public GameWorld Game { get; }
    public World World => Game.World;
    public RenewSpawn? Spawner { get; private set; }

    public ActorStage()
    {
        Game = new GameWorld();
        ArtLibrary.Register(World.Resources);
        ActorPrefabs.Register(World.Resources);
        AudioLibrary.Register(World.Resources);
        var data = Managers.GAMEDATA.gameData;
        data.data_stage = new OrderedDictionary<int, RenewStageData>();
        data.data_fish = new OrderedDictionary<int, RenewFishData>();
        data.data_lineup = new OrderedDictionary<int, RenewLineupData>();
        data.data_new_treasure = new OrderedDictionary<int, data_new_treasure>();
        Managers.GAME.SetGameState(ENUM.GAME_STATE.GS_GAME);
    }

    /// <summary>Stage 1-1 (or another) with the given lane groups (null or "" for an empty lane).</summary>
    public RenewStageData AddStage(int playtime = 60, int fishQuantity = 20, int stageLength = 60, int chapter = 1, params string?[] lanes)
    {
        var groups = new string?[RenewStageData.LineCount];
        for (int i = 0; i < lanes.Length; i++) groups[i] = lanes[i];
        var stage = new RenewStageData
        {
            index = chapter * 100 + 1,
            chapter = chapter,
            stage = 1,
            playtime = playtime,
            stage_length = stageLength,
            fish_quantity = fishQuantity,
            goaltype = 1,
            goalvalue = 1,
            line_groups = groups,
        };
        Managers.GAMEDATA.gameData.data_stage![stage.index] = stage;
        Managers.GAME.SetChapterAndStage(chapter, 1);
        return stage;
    }

    /// <summary>A fish record; speed 0 keeps spawned fish where they came in, so they can be counted.</summary>
    public RenewFishData AddFish(int id, float speed = 0f, float speedWeight = 0f, int rarity = 1, int score = 10, float scale = 1f, int eventId = 0)
    {
        var fish = new RenewFishData { index = id, speed = speed, speed_weight = speedWeight, rarity = rarity, score = score, scale = scale, eventId = eventId };
        Managers.GAMEDATA.gameData.data_fish![id] = fish;
        return fish;
    }

    public void AddLineup(string group, params (int fishId, int odds)[] rows)
    {
        var table = Managers.GAMEDATA.gameData.data_lineup!;
        foreach (var (fishId, odds) in rows)
        {
            int index = table.Count + 1;
            table[index] = new RenewLineupData { index = index, group_id = group, fish_id = fishId, odds = odds };
        }
    }

    /// <summary>Owns a treasure of the family at level 1 with that value.</summary>
    public void Own(int family, float value)
    {
        int index = family * 100 + 1;
        Managers.GAMEDATA.gameData.data_new_treasure![index] = new data_new_treasure { index = index, main_index = family, level_info = 1, type_value = value };
        Managers.GAME.userTreasures[family] = new TreasureInfo { main_index = family, current_index = index, level = 1 };
    }

    /// <summary>The spawner, enabled and initialised as the stage flow does when play begins.</summary>
    public RenewSpawn StartSpawner(bool firstChestReceived = true)
    {
        if (firstChestReceived) Managers.GAME.hasReceivedFirstTreasure = true;
        Spawner = RenewSpawn.Create(Vector3.Zero, new Vector2(12f, AreaHeight));
        Spawner.Enabled = true;
        Spawner.InitializeSpawnData();
        return Spawner;
    }

    /// <summary>Centre height of a lane of the test's spawn area.</summary>
    public static float LaneY(int lane) => AreaHeight / 2f - AreaHeight / 10f * (lane + 0.5f);

    public void Run(float seconds) => World.Run((int)MathF.Round(seconds / Dt), Dt);

    public List<T> All<T>() where T : class => World.FindObjectsOfType<T>();

    /// <summary>A stand-in craft at x: the component only, asleep, which is all a pelican reads.</summary>
    public RenewPlayer AddCraft(float x)
    {
        var go = new GameObject("Player");
        go.Transform.Position = new Vector3(x, 2f, 0f);
        var craft = go.AddComponent(new RenewPlayer { Enabled = false });
        Managers.MEDIATOR.renewPlayer = craft;
        return craft;
    }

    public void Dispose() => Game.Dispose();
}
