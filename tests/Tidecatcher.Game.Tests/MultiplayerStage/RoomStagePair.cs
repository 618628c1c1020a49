using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.MultiplayerStage;

/// <summary>
/// Two players, each on its own world with its own registry, matched through the real matchmaker
/// over one in-process room table into the real stage scene with the packaged craft. The worlds are
/// stepped in turn with a fixed frame; each step makes its world current.
/// </summary>
sealed class RoomStagePair : IDisposable
{
    public const float Dt = 0.1f;
    public const int FishA = 1, FishB = 2;
    public const int FishAScore = 30, FishBScore = 80;

    readonly InProcessRoomServer server = new();
    readonly List<Side> sides = new();
    public Side A { get; }
    public Side B { get; }
    IReadOnlyList<Side> Sides => sides;

    /// <summary>Chapter 1 has stages 1 (fish goal 2) and 2 (gold goal 100); chapter 2 has stage 1. Each lasts 20 s.</summary>
    public RoomStagePair(int stageA = 1, int stageB = 1)
    {
        A = AddPlayer(stageA);
        B = AddPlayer(stageB);
        A.Do(() => A.Net.StartMultiplayer(1, stageA));
        Run(0.5f);
        B.Do(() => B.Net.StartMultiplayer(1, stageB));
        RunUntil(() => A.InStage && B.InStage, 10f);
    }

    /// <summary>Another player in the lobby, on the same room table, stepped with the others from now on.</summary>
    public Side AddPlayer(int stage = 1)
    {
        var side = new Side(server, stage);
        sides.Add(side);
        return side;
    }

    public sealed class Side
    {
        public readonly GameWorld Game;
        public readonly InProcessRoomService Rooms;
        public readonly NetworkManager Net;

        public Side(InProcessRoomServer server, int stage)
        {
            Game = new GameWorld(online: true, rooms: server.CreateClient);
            // Switching worlds wakes each registry again from its packaged tables, so the tables live there.
            var data = new Data
            {
                data_stage = new()
                {
                    [1] = Stage(1, 1, 1, goalType: 1, goal: 2),
                    [2] = Stage(2, 1, 2, goalType: 2, goal: 100),
                    [3] = Stage(3, 2, 1, goalType: 1, goal: 3),
                },
                data_fish = new()
                {
                    [FishA] = new RenewFishData { index = FishA, score = FishAScore, rarity = 1 },
                    [FishB] = new RenewFishData { index = FishB, score = FishBScore, rarity = 3 },
                },
            };
            World.Resources.AddText(GameDataManager.PackagedDataPath, data.ToJson());
            Managers.GAME.SetChapterAndStage(1, stage);
            CraftPrefabs.Register(World.Resources);
            InGameSceneBuilder.Register(World);
            World.Scenes.Register(NetworkManager.LobbySceneName, () => new GameObject("Lobby"));
            Rooms = (InProcessRoomService)World.RoomService;
            Net = NetworkManager.Instance;
            World.Scenes.LoadSceneNow(NetworkManager.LobbySceneName);
        }

        public World World => Game.World;
        public bool InStage => World.Scenes.ActiveSceneName == InGameScene.SceneName && Scene is not null;
        public InGameScene Scene => World.FindObjectOfType<InGameScene>()!;
        public RenewPlayer Own => Scene.myPlayer!;
        public RenewPlayer Replica => Crafts.Single(c => !c.isMine);
        public RenewPlayer[] Crafts => World.FindObjectsOfType<RenewPlayer>().ToArray();

        public ENUM.GAME_STATE State
        {
            get
            {
                World.MakeCurrent();
                return Managers.GAME.gameState;
            }
        }

        public int PlayLogs => Game.Recorder!.To("/game/SaveGamePlayResult").Count();

        public void Do(Action action)
        {
            World.MakeCurrent();
            action();
        }

        public T Read<T>(Func<T> read)
        {
            World.MakeCurrent();
            return read();
        }

        /// <summary>What the projectile does when it brings a fish home.</summary>
        public void Catch(int fishId) => Do(() =>
        {
            Managers.MEDIATOR.AddCatchedFish(fishId, fishId == FishA ? FishAScore : FishBScore);
            Scene.OnFishCaught(fishId);
        });
    }

    static RenewStageData Stage(int index, int chapter, int stage, int goalType, int goal) => new()
    {
        index = index,
        chapter = chapter,
        stage = stage,
        playtime = 20,
        stage_length = 60,
        fish_quantity = 0,
        goaltype = goalType,
        goalvalue = goal,
    };

    public void Step()
    {
        foreach (var side in Sides) side.World.Step(Dt);
    }

    public void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) Step();
    }

    /// <summary>Steps until the condition holds, at most the given game time; returns the frames stepped.</summary>
    public int RunUntil(Func<bool> done, float seconds)
    {
        int frames = 0;
        while (!done())
        {
            Assert.True(frames++ < (int)(seconds / Dt), "The condition did not come true in time.");
            Step();
        }
        return frames;
    }

    public void UntilPlaying() =>
        RunUntil(() => A.State == ENUM.GAME_STATE.GS_GAME && B.State == ENUM.GAME_STATE.GS_GAME, 10f);

    public void Dispose()
    {
        foreach (var side in Sides) side.Game.Dispose();
    }
}
