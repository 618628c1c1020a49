/*
 * Takes the splash scene to the lobby through SplashWorld and checks what the change of scene
 * waits for. Offline cases time the logo sequence in game seconds. Online cases hold back the
 * reply to one request path in HeldHttp, step until the other startup step has finished, then run
 * game time to show that the splash stays. After a release, StepUntil must drive the frames,
 * because it pumps the held replies and Run does not.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Splash;

public class SplashTests
{
    const string Lobby = LobbySceneBuilder.SceneName;

    [Theory]
    // With the logo: a 2 s reveal, the 0.2 s hold, then the 2 s cover fade.
    [InlineData(true, 4.0f, 4.6f)]
    // Without it: the data step's check passes in the first frame.
    [InlineData(false, 0f, 0.2f)]
    public void Offline_the_lobby_follows_the_logo_sequence_and_the_no_network_popup_stays_up(bool showLogo, float stillSplashAt, float lobbyBy)
    {
        using var w = new SplashWorld(online: false, showLogo: showLogo);
        Assert.Equal(ENUM.GAME_STATE.GS_SPLASH, Managers.GAME.gameState);
        Assert.Equal(showLogo, w.Splash!.GetComponent<SimpleImageFade>() is not null);
        Assert.Contains(SplashScene.OfflineAtLaunchLine, w.Game.Log.Lines(LogLevel.Warning));

        // Run rounds to frames of 0.1 s: with the logo 40 frames that must stay on the splash,
        // then 6 in which the lobby must load; without it 0 frames, then 2.
        w.Run(stillSplashAt);
        Assert.Equal(SplashScene.SceneName, w.ActiveScene);
        w.Run(lobbyBy - stillSplashAt);

        Assert.Equal(Lobby, w.ActiveScene);
        Assert.Contains(SplashScene.OfflineDoneLine, w.Game.Log.Lines(LogLevel.Info));
        Assert.NotNull(PopupManager.Instance!.currentPopup);
        // The cover overlay went with the splash; it must not linger over the lobby.
        Assert.Null(w.World.FindByName("FadeImage"));
    }

    public static TheoryData<string> SlowRequests => new() { CONST.GameNewLogin, CONST.GameDataCheckUrl };

    [Theory]
    [MemberData(nameof(SlowRequests))]
    public void Online_the_lobby_waits_for_the_login_and_the_data_checks_but_not_for_the_download(string slowPath)
    {
        using var w = new SplashWorld(online: true, heldPath: slowPath);
        var splash = w.Splash!;
        bool loginIsSlow = slowPath == CONST.GameNewLogin;
        // Waiting for the other step as well leaves the held reply as the one startup answer still
        // missing.
        w.StepUntil(() => w.Http!.Holding && (loginIsSlow ? splash.isDataInitialized : splash.isLoggedIn));

        // 6 s outlasts the 4.6 s the logo sequence is given offline, so the logo is not what keeps
        // the splash up.
        w.Run(6f);
        Assert.Equal(SplashScene.SceneName, w.ActiveScene);
        Assert.False(loginIsSlow ? splash.isLoggedIn : splash.isDataInitialized);

        w.Http!.Release();
        w.StepUntil(() => w.ActiveScene == Lobby);
        Assert.Contains(SplashScene.AllDoneLine, w.Game.Log.Lines(LogLevel.Info));
        Assert.Null(w.World.FindByName("FadeImage"));

        // The download the data step started is still out, and lands after the lobby has loaded.
        Assert.False(Managers.GetDataInitComplete());
        w.Server!.ReleaseDownload();
        w.StepUntil(Managers.GetDataInitComplete);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_room_service_drop_the_game_did_not_ask_for_goes_on_offline_without_waiting_for_the_login(bool requestedByGame, bool proceeds)
    {
        using var w = new SplashWorld(online: true, heldPath: CONST.GameNewLogin);
        var splash = w.Splash!;
        w.StepUntil(() => w.Http!.Holding && splash.isDataInitialized);
        w.Run(6f);

        // The login reply is still held here, so reaching the lobby within 3 s proves the drop
        // itself moved the splash on.
        splash.OnDisconnected("ServerTimeout", requestedByGame);
        w.Run(3f);

        Assert.Equal(proceeds ? Lobby : SplashScene.SceneName, w.ActiveScene);
        Assert.Equal(proceeds, w.Game.Log.Contains(SplashScene.ConnectionFailedLine));
    }
}
