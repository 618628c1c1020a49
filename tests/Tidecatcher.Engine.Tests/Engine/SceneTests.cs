/*
 * Covers scene changes: registered callbacks build a scene's objects, LoadSceneNow swaps at once
 * and LoadScene waits for the end of the frame. Probes writing to one shared log show the order of
 * callbacks across the swap. An unknown scene name must leave the active scene in place.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Loading_a_scene_at_the_end_of_the_frame_keeps_persistent_objects_and_destroys_the_rest()
    {
        var w = Worlds.New();
        var log = new List<string>();
        w.Scenes.Register("LobbyScene", () => new GameObject("lobby").AddComponent(new Probe { Log = log }));
        w.Scenes.Register("InGameScene", () => new GameObject("stage").AddComponent(new Probe { Log = log }));
        string? loaded = null;
        w.Scenes.SceneLoaded += name => loaded = name;

        w.Scenes.LoadSceneNow("LobbyScene");
        var managers = new GameObject("@Managers");
        new GameObject("child", managers.Transform).AddComponent(new Probe { Log = log });
        // Marking the parent covers its child too, so the child logs no OnDisable or OnDestroy
        // during the swap.
        Objects.DontDestroyOnLoad(managers);
        // This frame gets the Start callbacks out of the way, so that the cleared log holds just
        // the frame of the swap.
        w.Step(Worlds.Dt);

        log.Clear();
        var lobby = GameObject.Find("lobby")!.GetComponent<Probe>()!;
        lobby.OnUpdate = _ => w.Scenes.LoadScene("InGameScene");
        w.Step(Worlds.Dt);

        // The whole frame ran in the old scene; the swap came after it.
        Assert.Equal(["lobby.Update", "child.Update", "lobby.LateUpdate", "child.LateUpdate", "lobby.OnDisable", "lobby.OnDestroy", "stage.Awake", "stage.OnEnable"], log);
        Assert.Equal("InGameScene", w.Scenes.ActiveSceneName);
        Assert.Equal("InGameScene", loaded);
        Assert.True(lobby.GameObject.IsDestroyed);
        Assert.NotNull(GameObject.Find("@Managers"));
        Assert.True(GameObject.Find("child")!.IsPersistent);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_current_one_stays()
    {
        var w = Worlds.New();
        w.Scenes.Register("LobbyScene", () => new GameObject("lobby"));
        w.Scenes.LoadSceneNow("LobbyScene");
        using var logs = new LogCapture();
        w.Scenes.LoadScene("NoSuchScene");
        // LoadScene is deferred, so the frame has to end before the old scene can be said to have
        // stayed.
        w.Step(Worlds.Dt);
        Assert.True(logs.Contains("Scene 'NoSuchScene' couldn't be loaded because it has not been added to the build."));
        Assert.Equal("LobbyScene", w.Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("lobby"));
    }
}
