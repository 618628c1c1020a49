using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The game's start-up: makes the world for a command line (settings file and device in the data
/// folder, network switch, seed, screen size), runs every registration step, then loads the start
/// scene. A host makes one, steps <see cref="World"/> and calls <see cref="Shutdown"/> at exit.
/// </summary>
public sealed class GameApp
{
    public const string SettingsFileName = "settings.json";

    /// <summary>
    /// What the game registers before its first scene: scenes, prefabs, resources and providers. Each
    /// part of the game adds its one step here.
    /// </summary>
    static readonly Action<GameApp>[] RegistrationSteps =
    [
        app => PackagedResources.Register(app.World.Resources),
        app => AudioLibrary.Register(app.World.Resources),
        app => ArtLibrary.Register(app.World.Resources),
        app => ActorPrefabs.Register(app.World.Resources),
        app => CraftPrefabs.Register(app.World.Resources),
        app => SplashSceneBuilder.Register(app.World),
        app => LobbySceneBuilder.Register(app.World),
        app => InGameSceneBuilder.Register(app.World),
        SelectStageFromOptions,
        AttachAutoPilot,
        AttachShotCounter,
        app => TwoPlayerRun.Attach(app),
        StartAttractMode,
    ];

    /// <summary>An untouched lobby plays a demo; not under --autoplay, where the bot already plays.</summary>
    static void StartAttractMode(GameApp app)
    {
        if (!app.Options.Autoplay) AttractMode.Register(app.World);
    }

    /// <summary>A headless run reports the shots of the whole run in its summary.</summary>
    static void AttachShotCounter(GameApp app)
    {
        if (!app.Options.Headless) return;
        app.World.Scenes.SceneLoaded += name =>
        {
            if (name != InGameScene.SceneName) return;
            new GameObject("ShotCounter").AddComponent<ShotCounter>();
        };
    }

    /// <summary>--autoplay puts a bot in every stage scene.</summary>
    static void AttachAutoPilot(GameApp app)
    {
        if (!app.Options.Autoplay) return;
        app.World.Scenes.SceneLoaded += name =>
        {
            if (name != InGameScene.SceneName) return;
            new GameObject("AutoPilot").AddComponent<AutoPilot>().Enabled = true;
        };
    }

    /// <summary>--chapter and --stage pick the stage a directly started stage scene plays.</summary>
    static void SelectStageFromOptions(GameApp app)
    {
        if (app.Options.Chapter is null && app.Options.Stage is null) return;
        Managers.GAME.SetChapterAndStage(app.Options.Chapter ?? 1, app.Options.Stage ?? 1);
    }

    /// <summary>The scene a run starts in unless --scene names another.</summary>
    public static string DefaultScene => SplashScene.SceneName;

    /// <summary>The app made last, for game code that reads the command line (--dev, --autoplay, --chapter).</summary>
    public static GameApp? Current
    {
        get => current.Value;
        private set => current.Value = value;
    }
    static readonly WorldSlot<GameApp> current = new();

    public GameOptions Options { get; }
    public World World { get; }
    public LocalDevice Device { get; }
    public FileSettingsStore Settings { get; }
    public string StartScene { get; }

    /// <summary>The profile folder this run plays in; a throwaway one made here is removed at shutdown.</summary>
    public ProfileFolder Profile { get; }
    readonly bool ownsProfile;

    GameApp(GameOptions options, IAudioBackend? audio, ProfileFolder? profile, Func<World, IRoomService>? rooms, bool backgroundSaves)
    {
        Options = options;
        ownsProfile = profile is null;
        Profile = profile ?? ProfileFolder.For(options);
        Device = new LocalDevice(Profile.Path, AppVersion());
        if (options.Offline) Device.Reachability = NetworkReachability.NotReachable;
        Settings = new FileSettingsStore(Path.Combine(Device.PersistentDataPath, SettingsFileName), writeInBackground: backgroundSaves);
        var offline = options.Offline ? new OfflineHttpClient() : null;
        World = new World(new WorldOptions
        {
            Settings = new GuardedSettingsStore(Settings),
            Device = Device,
            Http = offline,
            Audio = audio,
            Seed = options.Seed,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Rooms = rooms,
        });
        if (offline is not null) offline.World = World;
        CONST.ResolveGameServerUrl(options.ServerUrl, Settings);
        if (!options.Offline) WatchNetwork();
        GameFlags.DevMode = options.Dev;
        GameFlags.OfflineChosen = options.Offline;
        foreach (var step in RegistrationSteps) step(this);

        StartScene = options.Scene ?? DefaultScene;
        if (!World.Scenes.IsRegistered(StartScene))
        {
            Settings.Dispose();
            Device.Monitor?.Dispose();
            if (ownsProfile) Profile.Dispose();
            throw new GameOptionsException($"Unknown scene '{StartScene}'. Scenes: {string.Join(", ", World.Scenes.Names.Order(StringComparer.Ordinal))}.");
        }
    }

    /// <summary>
    /// Builds the world for <paramref name="options"/>; <paramref name="audio"/> is the host's sound
    /// output (silent when null); <paramref name="profile"/> the folder the host chose and locked
    /// (else the one the options name); <paramref name="rooms"/> makes its room service (none:
    /// two-player cannot connect); <paramref name="backgroundSaves"/> has the settings written on a
    /// thread of their own, off the frame that saves (<see cref="Shutdown"/> waits for the last one).
    /// Throws <see cref="GameOptionsException"/> for an unknown scene.
    /// </summary>
    public static GameApp Create(GameOptions options, IAudioBackend? audio = null, ProfileFolder? profile = null,
        Func<World, IRoomService>? rooms = null, bool backgroundSaves = false)
    {
        var app = new GameApp(options, audio, profile, rooms, backgroundSaves);
        Current = app;
        return app;
    }

    /// <summary>Brings up the layers that outlive scenes, then loads the start scene; call once before the first frame.</summary>
    public void Start()
    {
        PopupManager.Create();
        ToastMessage.Create();
        World.Scenes.LoadSceneNow(StartScene);
        TellSettingsRecovery();
    }

    public const string RecoveredKo = "저장 파일이 손상되어 바로 전에 저장된 기록으로 시작합니다.";
    public const string RecoveredEn = "The save file was damaged; the game goes on from the save just before it.";
    public const string LostKo = "저장 파일을 읽을 수 없어 새로 시작합니다. 손상된 파일은 데이터 폴더에 남겨 두었습니다.";
    public const string LostEn = "The save files could not be read, so the game starts anew. The damaged files are kept in the data folder.";

    /// <summary>A profile that came back from its previous copy, or could not come back at all, is told to the player once the first screen is up.</summary>
    void TellSettingsRecovery()
    {
        if (Settings.Recovery == SettingsRecovery.None) return;
        bool korean = Managers.STRING.currentLanguage == (int)StringManager.Language.KOR;
        string text = Settings.Recovery == SettingsRecovery.FromPrevious ? (korean ? RecoveredKo : RecoveredEn) : (korean ? LostKo : LostEn);
        ToastMessage.ShowMessage(text);
    }

    /// <summary>
    /// In a two-player room the game keeps running when its window loses focus: on one machine the
    /// partner's window takes the focus, and the room must not stall for it.
    /// </summary>
    public bool KeepsRunningUnfocused => NetworkManager.Current is { Rooms.InRoom: true };

    /// <summary>Reachability from the machine's network and from what becomes of the game's requests to its server.</summary>
    void WatchNetwork()
    {
        var monitor = new ReachabilityMonitor(new OsNetworkAvailability()) { Dispatch = World.Post, ServerUrl = CONST.GameServerUrl };
        Device.Monitor = monitor;
        if (World.Http is NetHttpClient http) http.Observer = monitor.Observe;
    }

    /// <summary>Writes the settings and waits until they are on disk; the last thing a host does.</summary>
    public void Shutdown()
    {
        try
        {
            Settings.Save();
            Settings.WaitForWrites();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LOGGER.LogError("Settings could not be saved at exit: " + e.Message);
        }
        Settings.Dispose();
        Device.Monitor?.Dispose();
        if (ownsProfile) Profile.Dispose();
    }

    /// <summary>
    /// Every word the game can show: the words baked onto pictures, the two-player window's texts, the
    /// packaged tables and the copy downloaded from the server. A host loads its font glyphs from these,
    /// since the sheets folder is not beside an installed game and a downloaded table can bring words
    /// the package lacks.
    /// </summary>
    public IEnumerable<string> GlyphTexts()
    {
        foreach (var caption in ArtLibrary.CaptionTexts()) yield return caption;
        foreach (var text in RoomWindowTexts) yield return text;
        var packaged = World.Resources.Load<TextAsset>(GameDataManager.PackagedDataPath);
        if (packaged is not null) yield return packaged.Text;
        string? downloaded = null;
        try
        {
            var path = Device.PersistentDataPath + CONST.dataFileName;
            if (Device.FileExists(path)) downloaded = Device.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LOGGER.LogError("Downloaded tables could not be read for glyphs: " + e.Message);
        }
        if (downloaded is not null) yield return downloaded;
    }

    static readonly string[] RoomWindowTexts =
    [
        NetworkManager.TEXT_WAITING, NetworkManager.TEXT_CONNECTING, NetworkManager.TEXT_FOUND,
        NetworkManager.TEXT_COUNTDOWN, NetworkManager.TEXT_MATCH_FAILED, NetworkManager.TEXT_CREATE_FAILED,
        NetworkManager.TEXT_DISCONNECTED, NetworkManager.TEXT_NEEDS_CONNECTION, NetworkManager.TEXT_PARTNER_LEFT,
        NetworkManager.TEXT_CONNECTION_LOST, NetworkManager.TEXT_PARTNER_TAG, RecoveredKo, RecoveredEn, LostKo, LostEn,
    ];

    static string AppVersion()
    {
        var v = typeof(GameApp).Assembly.GetName().Version ?? new Version(1, 0, 0);
        return $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
}
