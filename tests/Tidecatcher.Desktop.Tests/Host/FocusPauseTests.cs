/*
 * Checks when the app stops for a window that lost focus or was minimised. FocusPause.Update is
 * called once per frame with the window's state and the time; it answers whether the world should
 * step and tells components when a pause begins or ends. The first test replays short sequences of
 * states, the second measures the time charged to a running stage, and the third checks that a
 * two-player room keeps the app running unfocused.
 */
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.Desktop.Tests;

public sealed class FocusPauseTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "tidecatcher-pause-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // This setting is static, so a value left behind would reach later tests.
        CONST.GameServerUrl = CONST.DefaultGameServerUrl;
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    sealed class PauseProbe : Component
    {
        public readonly List<(bool paused, double clock)> Heard = new();
        protected override void OnApplicationPause(bool paused) => Heard.Add((paused, World.Clock.Time));
    }

    // window state per frame ("m" minimised, "f" focused, "-" neither) | frames the world steps ("s") or not ("."), | pauses heard
    public static TheoryData<string, string, bool[]> Frames => new()
    {
        { "ff-ff", "ss.ss", [true, false] },
        { "fmmf", "s..s", [true, false] },
        { "fm-f", "s..s", [true, false] },
        // Never focused (a bare X server): not away, until it is minimised.
        { "--m-", "ss.s", [true, false] },
        { "ffff", "ssss", [] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Losing_focus_or_minimising_pauses_the_app_and_coming_back_resumes_it(string states, string steps, bool[] heard)
    {
        var world = new World();
        var probe = new GameObject("probe").AddComponent<PauseProbe>();
        world.Step(1f / 30f);
        var pause = new FocusPause();

        // The index serves as the time, one second per frame. For "fmmf" Update answers true,
        // false, false, true, which reads "s..s", and the two minimised frames yield a single
        // pause.
        var stepped = string.Concat(states.Select((c, i) => pause.Update(world, c == 'm', c == 'f', i) ? 's' : '.'));

        Assert.Equal(steps, stepped);
        Assert.Equal(heard, probe.Heard.Select(h => h.paused));
    }

    [Fact]
    public void Time_away_from_a_running_stage_is_charged_to_it_as_on_a_phone()
    {
        var app = GameApp.Create(GameOptions.Parse(["--offline", "--data-dir", dataDir, "--scene", InGameScene.SceneName, "--seed", "1"]));
        app.Start();
        var world = app.World;
        var scene = world.FindObjectOfType<InGameScene>()!;
        // Steps at most 600 times, 20 seconds of game time, until the stage runs, its countdown is
        // over and a second has been played. A tutorial on the way is closed, as it would hold the
        // stage up.
        for (int i = 0; i < 600 && (Managers.GAME.gameState != ENUM.GAME_STATE.GS_GAME || (scene.isCountdownActive || scene.playTime < 1f)); i++)
        {
            if (Managers.GAME.gameState == ENUM.GAME_STATE.GS_TUTORIAL_ACTIVE) world.FindObjectOfType<TutorialUI>()?.OnExitButtonClick();
            world.Step(1f / 30f);
        }
        Assert.Equal(ENUM.GAME_STATE.GS_GAME, Managers.GAME.gameState);
        var pause = new FocusPause();
        // Records the window as focused first, since being unfocused counts as away only after
        // focus was seen.
        pause.Update(world, minimised: false, focused: true, nowSeconds: 100);
        float before = scene.playTime;

        Assert.False(pause.Update(world, minimised: true, focused: false, nowSeconds: 100));
        Assert.True(pause.Update(world, minimised: false, focused: true, nowSeconds: 112.5));

        // The world is not stepped after before is read, so the whole gain comes from the pause:
        // 112.5 - 100 = 12.5 seconds.
        Assert.Equal(before + 12.5f, scene.playTime, 3);
    }

    [Fact]
    public void A_window_waiting_or_playing_in_a_two_player_room_keeps_running_without_focus()
    {
        // Rooms are served from within the process, so no game server is needed.
        var app = GameApp.Create(GameOptions.Parse(["--data-dir", dataDir, "--scene", LobbySceneBuilder.SceneName, "--seed", "1"]),
            rooms: new InProcessRoomServer().CreateClient);
        app.Start();
        app.World.Run(3, 1f / 30f);
        Assert.False(app.KeepsRunningUnfocused);

        // Two-player needs the network; this machine may have none but loopback.
        app.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        NetworkManager.Instance.StartMultiplayer(1, 1);
        // Joining takes some steps; the loop gives it up to 90, three seconds of game time, and
        // the assertion below reports a failure to join.
        for (int i = 0; i < 90 && !NetworkManager.Instance.Rooms.InRoom; i++) app.World.Step(1f / 30f);

        Assert.True(NetworkManager.Instance.Rooms.InRoom);
        Assert.True(app.KeepsRunningUnfocused);
    }
}
