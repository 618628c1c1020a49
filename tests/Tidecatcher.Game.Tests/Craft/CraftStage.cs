using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

/// <summary>
/// A stage around one craft from its template: a camera, a disabled spawner whose area is 5 units
/// tall (so the range is 3.5), a stage 20 units wide and the toast, stepped at 30 frames a second.
/// </summary>
sealed class CraftStage : IDisposable
{
    public const float Dt = 1f / 30f;
    public const float SpawnAreaHeight = 5f;

    public GameWorld Game { get; }
    public World World => Game.World;
    public Camera Camera { get; }
    public RenewPlayer Craft { get; private set; } = null!;
    public RenewSkillObject Shot => Craft.skillObject!;

    public CraftStage(int stageLength = 100, Action? treasures = null, bool spawner = true)
    {
        Game = new GameWorld();
        var data = Managers.GAMEDATA.gameData;
        data.data_stage = new OrderedDictionary<int, RenewStageData>
        {
            [1] = new RenewStageData { index = 1, chapter = 1, stage = 1, playtime = 60, stage_length = stageLength },
        };
        Managers.STRING.LoadLanguageData(new Dictionary<int, string> { [40038] = "No shots left", [40039] = "5 shots left" }, StringManager.Language.ENG);
        Managers.STRING.SetLanguage(1);
        treasures?.Invoke();
        CraftPrefabs.Register(World.Resources);
        ToastMessage.Create();

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = camGo.AddComponent(new Camera { OrthographicSize = 5f });

        if (spawner)
        {
            var area = new GameObject("Spawn");
            var renderer = area.AddComponent(new SpriteRenderer { Sprite = new Sprite("area", 100, (int)(SpawnAreaHeight * 100), pixelsPerUnit: 100f) });
            area.AddComponent(new RenewSpawn { spriteRenderer = renderer, Enabled = false });
        }
        Managers.GAME.SetGameState(ENUM.GAME_STATE.GS_GAME);
    }

    /// <summary>Creates the craft and runs its first frame.</summary>
    public CraftStage Spawn()
    {
        Craft = Resources.Load<Prefab>(CraftPrefabs.PlayerPath)!.Instantiate().GetComponent<RenewPlayer>()!;
        Step();
        return this;
    }

    public void Step(int frames = 1) => World.Run(frames, Dt);

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    public InputState Input => World.Input;

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Press at a world point, hold a frame, release there: one tap of the pointer.</summary>
    public void Tap(Vector3 world)
    {
        var at = ScreenOf(world);
        Input.SetPointer(at, true);
        Step(2);
        Input.SetPointer(at, false);
        Step();
    }

    /// <summary>A fish of the given id and score standing still at a point.</summary>
    public RenewFish Fish(Vector3 at, int fishId = 101, int score = 10, int eventId = 0)
    {
        var go = new GameObject("Fish " + fishId) { Tag = "newfish" };
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider2D { Size = new Vector2(0.6f, 0.4f) });
        return go.AddComponent(new RenewFish { fishId = fishId, finalScore = score, eventId = eventId });
    }

    public IEnumerable<string> Toasts
    {
        get
        {
            var toast = ToastMessage.instance!;
            if (toast.currentlyDisplayingMessage.Length > 0) yield return toast.currentlyDisplayingMessage;
            foreach (var m in toast.messageQueue) yield return m;
        }
    }

    public void Dispose() => Game.Dispose();
}

static class TreasureRows
{
    /// <summary>Owns one treasure per (family, value), each with its own row.</summary>
    public static void Own(params (int family, float value)[] treasures)
    {
        var table = new OrderedDictionary<int, data_new_treasure>();
        var owned = Managers.GAME.userTreasures;
        owned.Clear();
        foreach (var (family, value) in treasures)
        {
            int index = family * 100 + 1;
            table[index] = new data_new_treasure { index = index, main_index = family, level_info = 1, type_value = value };
            owned[family] = new TreasureInfo { main_index = family, current_index = index, level = 1 };
        }
        Managers.GAMEDATA.gameData.data_new_treasure = table;
    }
}
