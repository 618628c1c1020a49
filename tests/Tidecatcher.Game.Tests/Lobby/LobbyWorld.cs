using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Lobby;

/// <summary>
/// The lobby built by its own builder over three chapters of 5, 5 and 3 stages, with the game's
/// pictures and a stand-in stage scene that only records that it was loaded.
/// </summary>
sealed class LobbyWorld : IDisposable
{
    public const float Frame = 0.25f;
    public const string NoHeartText = "Not enough hearts!";
    public static readonly int[] StagesPerChapter = [5, 5, 3];

    public GameWorld Game { get; }
    public World World => Game.World;
    public StartPanelScript Panel { get; }
    public UpBarManager TopBar { get; }

    /// <param name="cleared">chapter to highest cleared stage, as stored</param>
    /// <param name="prepare">runs just before the lobby is loaded, after the default tables are in</param>
    /// <summary>The room table the lobby's matchmaking talks to.</summary>
    public InProcessRoomServer Rooms { get; }

    public LobbyWorld(IReadOnlyDictionary<int, int>? cleared = null, int hearts = 30, int gold = 0, int ore = 0,
        Action<World>? prepare = null)
    {
        var rooms = new InProcessRoomServer();
        Game = new GameWorld(rooms: rooms.CreateClient, stored: s =>
        {
            if (cleared is { Count: > 0 })
                s.SetString(GameManager.CLEAR_DATA_KEY, SerializableDictionary<int, int>.ToJson(cleared.ToDictionary()));
            s.SetInt(GameManager.HEART_SAVE_KEY, hearts);
            s.SetInt(GameManager.COIN_SAVE_KEY, gold);
            s.SetInt(GameManager.ORE_SAVE_KEY, ore);
        });
        ArtLibrary.Register(World.Resources);
        Rooms = rooms;

        var data = Managers.GAMEDATA.gameData;
        data.data_stage = new();
        int index = 1;
        for (int chapter = 1; chapter <= StagesPerChapter.Length; chapter++)
            for (int stage = 1; stage <= StagesPerChapter[chapter - 1]; stage++, index++)
                data.data_stage[index] = new RenewStageData { index = index, chapter = chapter, stage = stage };
        var strings = new Dictionary<int, string> { [StartPanelScript.NO_HEART_STRING] = NoHeartText };
        for (int chapter = 1; chapter <= StagesPerChapter.Length; chapter++)
            strings[StartPanelScript.CHAPTER_NAME_STRING + chapter] = ChapterName(chapter);
        Managers.STRING.LoadLanguageData(strings, StringManager.Language.ENG);
        Managers.STRING.SetLanguage(1);

        prepare?.Invoke(World);
        World.Scenes.Register(InGameScene.SceneName, () => new GameObject("StandInStage"));
        LobbySceneBuilder.Register(World);
        World.Scenes.LoadSceneNow(LobbySceneBuilder.SceneName);
        World.Step(Frame);
        Panel = World.FindObjectOfType<StartPanelScript>()!;
        TopBar = World.FindObjectOfType<UpBarManager>()!;
    }

    public static string ChapterName(int chapter) => "Chapter name " + chapter;

    /// <summary>The stage buttons of a chapter, in stage order.</summary>
    public List<Button> Icons(int chapter) =>
        Panel.chapterIconObjects!.Transform.GetChild(chapter - 1).Children.Select(t => t.GameObject.GetComponent<Button>()!).ToList();

    public void Click(Component target) => Pointer.Click(World, target);

    /// <summary>A finger drag across an empty part of the page.</summary>
    public void Swipe(float dx)
    {
        var from = new Vector2(200f, 600f);
        Pointer.Press(World, from);
        World.Input.SetPointer(from + new Vector2(dx * 0.5f, 0f), true);
        World.Step(Frame);
        Pointer.Release(World, from + new Vector2(dx, 0f));
    }

    public void Run(float seconds) => World.Run((int)MathF.Round(seconds / Frame), Frame);

    public void Dispose() => Game.Dispose();
}
