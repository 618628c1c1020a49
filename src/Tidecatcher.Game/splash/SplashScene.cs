using System.Collections;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The splash scene's controller: builds the registry, runs the data step, the server login and the
/// room-service connection side by side, shows the logo with fades and then loads the lobby. Every
/// step that fails lets start-up go on; without a network the lobby follows in offline mode.
/// </summary>
public class SplashScene : BaseScene, IRoomCallbacks
{
    public const string SceneName = "SplashScene";

    public const string OfflineAtLaunchLine = "No internet connection. Proceeding with offline mode.";
    public const string ConnectionFailedLine = "Connection failed. Proceeding with offline mode.";
    public const string OfflineDoneLine = "Offline mode initialization complete. Moving to next scene.";
    public const string AllDoneLine = "All initialization complete. Moving to next scene.";

    public float _logoShowDuration = 0.2f;
    public float _fadeDuration = 2f;

    public bool isConnectedToLobby;
    public bool isLoggedIn;
    public bool isDataInitialized;

    public SimpleImageFade? _imageFader;
    public GameObject? logoImage;

    bool receivingRoomCallbacks;
    // Once the lobby has been asked for, later checks must not start another cover fade or load.
    bool leaving;

    bool LogoShown => logoImage is not null && logoImage.ActiveInHierarchy;

    static bool Reachable => Application.InternetReachability != NetworkReachability.NotReachable;

    public override void Init()
    {
        _sceneType = ENUM.SCENE.SplashScene;
        // The first use of the registry, which builds it (profile, data tables, frame rate, sound).
        Managers.GAME.SetGameState(ENUM.GAME_STATE.GS_SPLASH);
        HeartClock.Ensure();

        StartCoroutine(DataRoutine());

        if (Reachable)
        {
            receivingRoomCallbacks = true;
            ConnectToRoomService();
            StartCoroutine(LoginRoutine());
        }
        else
        {
            // A player who chose to play offline is not warned about it.
            if (GameFlags.OfflineChosen) LOGGER.Log(OfflineAtLaunchLine);
            else LOGGER.LogWarning(OfflineAtLaunchLine);
            isConnectedToLobby = true;
            isLoggedIn = true;
        }

        if (!LogoShown)
        {
            StartCoroutine(LogoRoutine());
            return;
        }
        _imageFader = GameObject.AddComponent<SimpleImageFade>();
        KeepFadeOnSplashCanvas(_imageFader);
        _imageFader.SetFadeDuration(_fadeDuration);
        _imageFader.FadeInit(false, () => StartCoroutine(LogoRoutine()));
    }

    /// <summary>
    /// The overlay takes the first canvas it finds, which can be the persistent popup layer; there it
    /// would cover the no-network popup and stay opaque over the lobby. It belongs to the logo's canvas.
    /// </summary>
    void KeepFadeOnSplashCanvas(SimpleImageFade fader)
    {
        var canvas = logoImage?.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null || fader.FadeImage is null) return;
        var overlay = fader.FadeImage.GameObject.RectTransform;
        if (ReferenceEquals(overlay.Parent, canvas.Transform)) return;
        overlay.SetParent(canvas.Transform, worldPositionStays: false);
        overlay.Stretch();
        overlay.SetAsLastSibling();
    }

    IEnumerator DataRoutine()
    {
        // Hosted on the data service, so the download it starts outlives this scene.
        var data = Managers.GAMEDATA;
        yield return data.StartCoroutine(data.InitData());
        isDataInitialized = true;
        CheckAndProceed();
    }

    IEnumerator LoginRoutine()
    {
        var net = GameNetwork.Instance;
        yield return net.StartCoroutine(net.NewLogin());
        isLoggedIn = true;
        CheckAndProceed();
    }

    IEnumerator LogoRoutine()
    {
        yield return new WaitForSeconds(_logoShowDuration);
        CheckAndProceed();
    }

    /// <summary>
    /// Connects to the room service and joins its lobby; the service reports back through the
    /// callbacks below. The splash connects directly, so its request does not count against the
    /// matchmaker's reconnection attempts.
    /// </summary>
    void ConnectToRoomService()
    {
        var rooms = NetworkManager.RoomService;
        rooms.AddCallbackTarget(this);
        rooms.ConnectUsingSettings();
    }

    void IRoomCallbacks.OnConnected() => OnConnected();
    void IRoomCallbacks.OnConnectedToMaster() => OnConnectedToMaster(() => NetworkManager.RoomService.JoinLobby());
    void IRoomCallbacks.OnJoinedLobby() => OnJoinedLobby();
    void IRoomCallbacks.OnDisconnected(DisconnectCause cause) => OnDisconnected(cause.ToString(), cause == DisconnectCause.ClientRequest);

    void StopRoomCallbacks()
    {
        receivingRoomCallbacks = false;
        World.RoomServiceIfMade?.RemoveCallbackTarget(this);
    }

    // ----- room-service callbacks -----

    public void OnConnected()
    {
        if (!receivingRoomCallbacks) return;
        LOGGER.Log("Room service connected.");
    }

    /// <summary>The service hands in how to join its default lobby.</summary>
    public void OnConnectedToMaster(Action joinDefaultLobby)
    {
        if (!receivingRoomCallbacks) return;
        LOGGER.Log("Connected to Master Server");
        joinDefaultLobby();
    }

    public void OnJoinedLobby()
    {
        if (!receivingRoomCallbacks) return;
        LOGGER.Log("Joined Lobby");
        isConnectedToLobby = true;
        CheckAndProceed();
    }

    /// <param name="cause">the service's own name for the cause, for the log</param>
    /// <param name="requestedByGame">the game itself asked to disconnect</param>
    public void OnDisconnected(string cause, bool requestedByGame)
    {
        if (!receivingRoomCallbacks) return;
        LOGGER.LogWarning("Room service disconnected: " + cause);
        if (requestedByGame) return;
        LOGGER.Log(ConnectionFailedLine);
        isConnectedToLobby = true;
        isLoggedIn = true;
        CheckAndProceed();
    }

    // ----- proceeding -----

    public void CheckAndProceed()
    {
        string message;
        if (!Reachable) message = OfflineDoneLine;
        else if (isConnectedToLobby && isLoggedIn) message = AllDoneLine;
        else return;
        if (!isDataInitialized || leaving) return;

        LOGGER.Log(message);
        if (!LogoShown)
        {
            leaving = true;
            EndSplashScene();
            return;
        }
        // A check while the reveal still runs asks for a fade the overlay ignores; the logo
        // routine's check after the reveal starts the cover fade.
        if (_imageFader is null || _imageFader.isFading) return;
        leaving = true;
        _imageFader.FadeInit(true, EndSplashScene);
    }

    void EndSplashScene() => Managers.SCENE.LoadScene(ENUM.SCENE.LobbyScene);

    public override void Clear() => StopRoomCallbacks();

    protected override void OnDestroy() => StopRoomCallbacks();
}
