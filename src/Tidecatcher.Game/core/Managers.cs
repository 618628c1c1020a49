using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The service registry on the persistent "@Managers" object. It is built on first use and lives
/// until the app ends; every service is reached through its static accessors.
/// </summary>
public class Managers : Component
{
    const string ObjectName = "@Managers";

    // One registry per world: the static accessors answer the current world's.
    static readonly WorldSlot<Managers> instances = new();
    static Managers? s_instance => instances.Value;
    bool _dataInitComplete;

    readonly SceneManagerEx _scene;
    readonly GameManager _game;
    readonly SoundManager _sound;
    readonly SystemManager _system;
    GameDataManager? _gamedata;
    bool initialized;
    readonly StringManager _string;
    readonly Mediator _mediator;
    readonly UIManager _ui;

    public Managers()
    {
        _scene = new SceneManagerEx();
        _game = new GameManager();
        _sound = new SoundManager();
        _system = new SystemManager();
        _string = new StringManager();
        _mediator = new Mediator();
        _ui = new UIManager();
    }

    public static Managers Instance
    {
        get
        {
            // The live registry at once: every service accessor comes through here, many times a frame.
            if (s_instance is { IsAlive: true } live) return live;
            Init();
            return s_instance!;
        }
    }

    public static SceneManagerEx SCENE => Instance._scene;
    public static GameManager GAME => Instance._game;
    public static SoundManager SOUND => Instance._sound;
    public static SystemManager SYSTEM => Instance._system;
    public static GameDataManager GAMEDATA =>
        Instance._gamedata ?? throw new InvalidOperationException("The data service is set up after the profile; it is not there yet.");
    public static StringManager STRING => Instance._string;
    public static Mediator MEDIATOR => Instance._mediator;
    public static UIManager UI => Instance._ui;

    /// <summary>The registry's own object, which hosts the routines of the plain services.</summary>
    internal static Component? Host => s_instance;

    public static void Init()
    {
        if (s_instance is { IsAlive: true }) return;

        var go = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
        var managers = FUNC.SafeAddComponent<Managers>(go);
        World.Current.DontDestroyOnLoad(go);
        // Set before the services start, so that they may use the accessors.
        instances.Value = managers;
        if (managers.initialized) return;
        managers.initialized = true;

        managers._game.Init();
        managers._gamedata = FUNC.SafeAddComponent<GameDataManager>(go);
        managers._gamedata.Strings = managers._string;
        managers._gamedata.InitDataCheck();
        managers._system.Init();
        managers._sound.Init();
    }

    /// <summary>Per-scene state, before every scene load: music, outgoing scene, run tally, panel stack.</summary>
    public static void Clear()
    {
        var managers = Instance;
        managers._sound.Clear();
        managers._scene.Clear();
        managers._mediator.Clear();
        managers._ui.Clear();
    }

    public static void SetDataInitComplete(bool complete) => Instance._dataInitComplete = complete;
    public static bool GetDataInitComplete() => Instance._dataInitComplete;

    protected override void Start()
    {
        Init();
        // A registry built while its object was still waking could not start heart recovery then.
        if (ReferenceEquals(s_instance, this)) _game.EnsureHeartRecovery(this);
    }
}
