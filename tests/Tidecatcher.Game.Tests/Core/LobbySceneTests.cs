/*
 * Runs the lobby scene in a headless world and checks its background music and the developer
 * shortcut on the space key. Each test gets its world from the Lobby helper, which seeds the
 * profile, registers the scene, loads it and steps one frame. A test then taps a key, steps again
 * so the scene can see it, and reads the game state, the settings flush count, the recorded posts
 * and the toast.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class LobbySceneTests
{
    const string Unlocked = "모든 스테이지(1-1부터 15-5까지)가 클리어 처리되었습니다.";

    /// <summary>
    /// The profile is stored while the world is being built, before Managers.GAME first reads it;
    /// its clear data gives chapter 3 two cleared stages. The flag is set after construction
    /// because flags belong to the current world.
    /// </summary>
    static GameWorld Lobby(bool withMusic, bool dev)
    {
        var w = new GameWorld(stored: s =>
        {
            s.SetString("USER_GUID", "p-lobby");
            s.SetString("STAGE_CLEAR_DATA", "{\"keys\":[3],\"values\":[2]}");
        });
        GameFlags.DevMode = dev;
        if (withMusic) w.World.Resources.Add("Sounds/BGM/Seaside_Glow", new AudioClip("Seaside_Glow", new float[1000], 100));
        w.World.Scenes.Register("LobbyScene", () => new GameObject("lobby").AddComponent<LobbyScene>());
        _ = Managers.GAME;
        ToastMessage.Create();
        w.World.Scenes.LoadSceneNow("LobbyScene");
        w.World.Step(0.1f);
        return w;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_lobby_starts_its_music_or_runs_silent_when_the_clip_is_missing(bool present)
    {
        using var w = Lobby(present, dev: false);

        var music = Managers.SOUND.GetSource(ENUM.SOUND.BGM)!;
        Assert.Equal(present ? "Seaside_Glow" : null, music.Clip?.Name);
        Assert.Equal(present, music.IsPlaying);
        Assert.Equal(!present, w.Log.Lines(LogLevel.Warning).Contains("BGM not found"));
        Assert.Equal(ENUM.SCENE.Unknown, Managers.SCENE.CurrentScene!._sceneType);
    }

    [Fact]
    public void Space_clears_every_stage_of_fifteen_chapters_each_time_with_the_developer_flag()
    {
        using var w = Lobby(withMusic: true, dev: true);
        w.Recorder!.Posts.Clear();
        w.Online = true;
        // Loading the lobby may already have flushed settings, so the flushes are counted from
        // here.
        int flushes = w.Settings.SaveCount;

        w.World.Input.TapKey(KeyCode.Space);
        w.World.Step(0.1f);

        var game = Managers.GAME;
        Assert.All(Enumerable.Range(1, 15), c => Assert.Equal(5, game.GetClearedStage(c)));
        // One flush and one post per chapter, not per stage: 15 for 75 stages. The second press
        // posts 15 more although nothing is left to clear.
        Assert.Equal(15, w.Settings.SaveCount - flushes);
        Assert.Equal(15, w.Recorder.To("/game/SaveUserResource").Count());
        Assert.Equal(Unlocked, ToastMessage.instance!.currentlyDisplayingMessage);

        w.World.Input.TapKey(KeyCode.Space);
        w.World.Step(0.1f);
        Assert.Equal(30, w.Recorder.To("/game/SaveUserResource").Count());
        Assert.Equal(5, game.GetClearedStage(15));
        Assert.True(game.IsStageUnlocked(15, 5));
    }

    [Fact]
    public void Without_the_developer_flag_space_does_nothing()
    {
        using var w = Lobby(withMusic: true, dev: false);

        w.World.Input.TapKey(KeyCode.Space);
        w.World.Step(0.1f);

        // Both values come from the stored profile: chapter 3 has an entry of 2, and chapter 1 has
        // none and reads as 0.
        Assert.Equal(2, Managers.GAME.GetClearedStage(3));
        Assert.Equal(0, Managers.GAME.GetClearedStage(1));
        Assert.NotEqual(Unlocked, ToastMessage.instance!.currentlyDisplayingMessage);
    }
}
