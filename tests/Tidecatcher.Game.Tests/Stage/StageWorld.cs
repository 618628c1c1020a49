using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

/// <summary>
/// The stage-play scene built by its own builder over a small chapter table, with a bare craft from
/// a test template, stepped in frames of a quarter second.
/// </summary>
sealed class StageWorld : IDisposable
{
    public const float Frame = 0.25f;
    public const float CraftStartX = 1.5f;
    public const int FishA = 1, FishB = 2;
    public const int FishAScore = 30, FishBScore = 80;
    public const string StartText = "Go!", ClearText = "Stage Clear!", RetryText = "Try Again", NextText = "Next Stage",
        PlayAgainText = "Play Again";

    public GameWorld Game { get; }
    public World World => Game.World;
    public InGameScene Scene { get; private set; } = null!;
    public RenewPlayer Craft => Scene.myPlayer!;

    /// <summary>Chapter 1 has stages 1 (fish goal 2) and 2 (gold goal 100); chapter 2 has stage 1. Each lasts 20 s.</summary>
    /// <param name="packagedCraft">The game's own craft with its projectile instead of the bare test craft.</param>
    public StageWorld(int chapter = 1, int stage = 1, Action? before = null, bool packagedCraft = false)
    {
        Game = new GameWorld(online: true);
        var data = Managers.GAMEDATA.gameData;
        data.data_stage = new()
        {
            [1] = Stage(1, 1, 1, goalType: 1, goal: 2),
            [2] = Stage(2, 1, 2, goalType: 2, goal: 100),
            [3] = Stage(3, 2, 1, goalType: 1, goal: 3),
        };
        data.data_fish = new()
        {
            [FishA] = new RenewFishData { index = FishA, score = FishAScore, rarity = 1 },
            [FishB] = new RenewFishData { index = FishB, score = FishBScore, rarity = 3 },
        };
        data.data_new_treasure = new();
        Managers.STRING.LoadLanguageData(new Dictionary<int, string>
        {
            [InGameScene.START_TEXT_STRING] = StartText,
            [InGameScene.STAGE_CLEAR_STRING] = ClearText,
            [InGameScene.GOAL_LABEL_STRING] = "Stage",
            [GameResultPanel.NEXT_STAGE_STRING] = NextText,
            [GameResultPanel.RETRY_STRING] = RetryText,
            [UiText.RESULT_PLAY_AGAIN] = PlayAgainText,
            [GameResultPanel.NO_HEART_STRING] = "Not enough hearts!",
            [GameResultPanel.CHAPTER_NAME_STRING + 1] = "Sunny Shallows",
        }, StringManager.Language.KOR);
        Managers.STRING.SetLanguage(0);
        Managers.GAME.SetChapterAndStage(chapter, stage);
        before?.Invoke();

        if (packagedCraft)
            CraftPrefabs.Register(World.Resources);
        else
            World.Resources.AddPrefab(InGameScene.PlayerPrefabPath, () =>
            {
                var go = new GameObject("Player");
                go.Transform.Position = new Vector3(CraftStartX, StageLayout.CraftY, 0f);
                go.AddComponent<RenewPlayer>();
                return go;
            });
        InGameSceneBuilder.Register(World);
        World.Scenes.LoadSceneNow(InGameScene.SceneName);
        Scene = World.FindObjectOfType<InGameScene>()!;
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

    public ENUM.GAME_STATE State => Managers.GAME.gameState;

    public void Step(int frames = 1) => World.Run(frames, Frame);

    public void Run(float seconds) => World.Run((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>Steps until the start countdown is over and play runs.</summary>
    public void UntilPlaying()
    {
        for (int i = 0; i < 100 && State != ENUM.GAME_STATE.GS_GAME; i++) Step();
        Assert.Equal(ENUM.GAME_STATE.GS_GAME, State);
    }

    /// <summary>What the projectile does when it brings a fish home.</summary>
    public void Catch(int fishId, int times = 1)
    {
        int score = fishId == FishA ? FishAScore : FishBScore;
        for (int i = 0; i < times; i++)
        {
            Managers.MEDIATOR.AddCatchedFish(fishId, score);
            Scene.OnFishCaught(fishId);
        }
    }

    public bool Visible(Text? text) => text is not null && text.GameObject.ActiveInHierarchy;

    /// <summary>Every picture under the scene's roots, shown or idle, as a window's texture cache gathers them while the scene loads.</summary>
    public HashSet<Sprite> Pictures()
    {
        var found = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var root in World.RootObjects)
        {
            foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) if (r.Sprite is { } a) found.Add(a);
            foreach (var i in root.GetComponentsInChildren<Image>(includeInactive: true)) if (i.Sprite is { } b) found.Add(b);
        }
        return found;
    }

    public IEnumerable<RecordingHttp.Post> PlayLogs => Game.Recorder!.To("/game/SaveGamePlayResult");

    public void Dispose() => Game.Dispose();
}
