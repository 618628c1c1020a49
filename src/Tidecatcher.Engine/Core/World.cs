using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidecatcher.Engine;

/// <summary>What a world is made with. Anything left unset gets a headless default.</summary>
public sealed class WorldOptions
{
    public ISettingsStore? Settings { get; init; }
    public IDevice? Device { get; init; }
    public IHttpClient? Http { get; init; }
    public IAudioBackend? Audio { get; init; }
    public int? Seed { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>Makes the world's room service when it is first needed; without one, connecting fails as with no server.</summary>
    public Func<World, IRoomService>? Rooms { get; init; }
}

/// <summary>
/// One running game: the scene tree, the clock, the frame loop and the services behind the static
/// facades. Every frame runs input, Start, Update, routines, trigger contacts, LateUpdate, then the
/// end-of-frame work (destroys, scene loads, settings flush). Rendering is the host's business.
/// </summary>
public sealed class World
{
    // The world behind the static facades belongs to the flow of control that made or stepped it, so
    // worlds driven side by side (tests running in parallel) never see each other. During a frame the
    // stepping thread's own slot answers, which is cheaper than the flow lookup.
    static readonly AsyncLocal<World?> flowCurrent = new();
    [ThreadStatic] static World? stepping;

    /// <summary>The world the static facades speak to: the one this flow made, made current or stepped last.</summary>
    public static World Current => stepping ?? flowCurrent.Value ?? throw new InvalidOperationException("No world has been created.");
    public static bool HasCurrent => (stepping ?? flowCurrent.Value) is not null;
    /// <summary>The current world, or none.</summary>
    public static World? CurrentOrNull => stepping ?? flowCurrent.Value;

    readonly List<GameObject> objects = new(256);
    readonly List<GameObject> roots = new(128);
    readonly ComponentList updaters = new(late: false);
    readonly ComponentList lateUpdaters = new(late: true);
    readonly List<Component> startQueue = new();
    readonly List<Component> awakeQueue = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<GameObject> destroyBatch = new();
    readonly List<Component> componentDestroyBatch = new();
    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    // Slots of WorldLocal and WorldSlot values by their index; null is a slot never set.
    object?[] locals = [];
    internal readonly List<Camera> cameras = new();
    int buildDepth;
    int currentSceneId = 1;
    bool objectsDirty;

    public FrameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; }
    public SceneManager Scenes { get; }
    public ISettingsStore Settings { get; }
    public ResourceRegistry Resources { get; } = new();
    public IDevice Device { get; }
    public IHttpClient Http { get; }
    public IAudioBackend Audio { get; }
    public GameRandom Random { get; }
    public TriggerWorld Physics { get; }
    public EventSystem Events { get; }
    internal RoutineRunner Routines { get; }

    readonly Func<World, IRoomService> makeRoomService;
    IRoomService? roomService;

    /// <summary>The room service, made on first use; solo play never asks, so it never connects.</summary>
    public IRoomService RoomService => roomService ??= makeRoomService(this);

    /// <summary>The room service if one has been made, else null.</summary>
    public IRoomService? RoomServiceIfMade => roomService;

    public int ObjectCount => objects.Count;
    public int RoutineCount => Routines.Count;

    static long stamps;
    internal static long NextStamp() => Interlocked.Increment(ref stamps);
    /// <summary>When this world was made, on the clock of <see cref="NextStamp"/>.</summary>
    internal long Stamp { get; } = NextStamp();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        flowCurrent.Value = this;
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Settings = options.Settings ?? new MemorySettingsStore();
        Device = options.Device ?? new HeadlessDevice();
        Http = options.Http ?? new NetHttpClient(this);
        Audio = options.Audio ?? new SilentAudioBackend();
        Random = new GameRandom(options.Seed ?? Environment.TickCount);
        Routines = new RoutineRunner(Clock);
        Physics = new TriggerWorld();
        Events = new EventSystem(this);
        Scenes = new SceneManager(this);
        makeRoomService = options.Rooms ?? (w => new InProcessRoomServer { Accepting = false }.CreateClient(w));
    }

    /// <summary>Makes this the world behind the static facades again (for the rest of a frame, when called inside one).</summary>
    public void MakeCurrent()
    {
        flowCurrent.Value = this;
        if (stepping is not null) stepping = this;
    }

    // ----- what a world keeps for itself (WorldLocal, WorldSlot) -----

    static int localCount;
    internal static int NextLocalIndex() => Interlocked.Increment(ref localCount) - 1;

    /// <summary>The value in slot <paramref name="index"/>, or null when this world never set it.</summary>
    internal object? GetLocal(int index) => index < locals.Length ? locals[index] : null;

    internal void SetLocal(int index, object? value)
    {
        if (index >= locals.Length) Array.Resize(ref locals, Math.Max(index + 1, locals.Length * 2));
        locals[index] = value;
    }

    /// <summary>Set once the game asks to end; the host finishes the frame and closes.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Queues work for the main thread; it runs at the start of the next frame.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        flowCurrent.Value = this;
        var outer = stepping;
        stepping = this;
        try { StepFrame(unscaledDelta); }
        finally { stepping = outer; }
    }

    // The frame loops run every frame of every run: compiled optimised from their first call, as a short
    // headless run would otherwise spend most of its frames in unoptimised code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void StepFrame(float unscaledDelta)
    {
        Clock.Advance(unscaledDelta);
        while (mainThreadQueue.TryDequeue(out var action)) Guard(action);

        Input.BeginFrame();
        Events.Process();

        RunStarts();
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            // Not started yet: enabled after this frame's Start pass, it begins next frame.
            if (c is null || !c.live || !c.started) continue;
            try { c.Update(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        Routines.Tick();
        Physics.Step();
        n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (c is null || !c.live || !c.started) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        EndFrame();
    }

    /// <summary>Runs frames of a fixed delta, as tests and the headless runner do.</summary>
    public void Run(int frames, float delta)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Tells every live component the app lost or regained the foreground.</summary>
    public void SetApplicationPause(bool paused)
    {
        foreach (var go in objects.ToArray())
            foreach (var c in go.components.ToArray())
                if (c.live && (c.Overrides & Component.Callbacks.Pause) != 0)
                    Guard(() => c.OnApplicationPause(paused));
    }

    void RunStarts()
    {
        // Components enabled by a Start run their own Start in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.startQueued = false;
            if (c.started || c.destroyed) continue;
            if (!c.live) continue; // queued again when it is next enabled
            c.started = true;
            try { c.Start(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        startQueue.Clear();
    }

    void EndFrame()
    {
        // Batches swap out the queues, so an OnDestroy that destroys more is handled in this same frame.
        while (componentDestroyQueue.Count > 0)
        {
            componentDestroyBatch.AddRange(componentDestroyQueue);
            componentDestroyQueue.Clear();
            foreach (var c in componentDestroyBatch) DestroyComponentNow(c);
            componentDestroyBatch.Clear();
        }
        while (destroyQueue.Count > 0)
        {
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var go in destroyBatch) DestroyImmediate(go);
            destroyBatch.Clear();
        }
        Scenes.ApplyPendingLoad();
        updaters.Compact();
        lateUpdaters.Compact();
        if (objectsDirty)
        {
            objects.RemoveAll(static o => o.destroyed);
            objectsDirty = false;
        }
        Input.EndFrame();
        if (Clock.UnscaledTime >= settingsRetryAt)
        {
            try { Settings.FlushIfDirty(); }
            catch (Exception e)
            {
                // A full or read-only disk: say so, keep the values in memory and try again later.
                Debug.LogError("Settings could not be saved: " + e.Message);
                settingsRetryAt = Clock.UnscaledTime + 5.0;
            }
        }
    }

    double settingsRetryAt;

    // ----- object registry -----

    internal void Register(GameObject go)
    {
        go.sceneId = currentSceneId;
        objects.Add(go);
        roots.Add(go);
    }

    internal void OnParentChanged(GameObject go, bool wasRoot)
    {
        bool isRoot = go.Transform.Parent is null;
        if (wasRoot && !isRoot) roots.Remove(go);
        else if (!wasRoot && isRoot) roots.Add(go);
        if (!isRoot) go.sceneId = go.Transform.Root.GameObject.sceneId;
        RefreshTree(go);
    }

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    public IReadOnlyList<GameObject> RootObjects => roots;

    public GameObject? FindByName(string name)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.CompareTag(tag) && go.ActiveInHierarchy) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) => FindAllWithTag(tag, new List<GameObject>());

    /// <summary>Fills <paramref name="into"/> (cleared first) with the live, active objects of the tag, and answers it.</summary>
    // Compiled optimised from its first call: the autopilot looks for fish this way every frame, into a list of its own.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<GameObject> FindAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        foreach (var go in CollectionsMarshal.AsSpan(objects))
            if (!go.destroyed && go.CompareTag(tag) && go.ActiveInHierarchy) into.Add(go);
        return into;
    }

    /// <summary>The first live component of the type on an active object.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in objects)
        {
            if (go.destroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (go.destroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            go.GetComponents(list);
        }
        return list;
    }

    // ----- lifecycle -----

    /// <summary>Objects made inside a build scope wake together when the outermost scope ends.</summary>
    public BuildScope BeginBuild()
    {
        // An outermost scope opened while an earlier one is waking (a prefab made in an Awake)
        // wakes only its own objects, and does so before Instantiate returns.
        int start = buildDepth == 0 ? awakeQueue.Count : -1;
        buildDepth++;
        return new BuildScope(this, start);
    }

    public readonly struct BuildScope : IDisposable
    {
        readonly World world;
        readonly int start;

        public BuildScope(World world) : this(world, -1) { }

        internal BuildScope(World world, int start)
        {
            this.world = world;
            this.start = start;
        }

        public void Dispose() => world.EndBuild(start);
    }

    void EndBuild(int start)
    {
        if (--buildDepth > 0) return;
        if (start < 0) start = 0;
        for (int i = start; i < awakeQueue.Count; i++)
        {
            var c = awakeQueue[i];
            if (!c.destroyed) Refresh(c);
        }
        if (awakeQueue.Count > start) awakeQueue.RemoveRange(start, awakeQueue.Count - start);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Collider2D col) Physics.Add(col);
        if (buildDepth > 0) awakeQueue.Add(c);
        else Refresh(c);
    }

    internal void RefreshTree(GameObject go)
    {
        foreach (var c in go.components.ToArray()) Refresh(c);
        foreach (var child in go.Transform.children.ToArray()) RefreshTree(child.GameObject);
    }

    /// <summary>Brings a component's awake/enabled state in line with its object and flag.</summary>
    internal void Refresh(Component c)
    {
        if (c.destroyed) return;
        if (buildDepth > 0 && !c.awoken) return;
        bool activeObj = c.GameObject.ActiveInHierarchy;
        if (activeObj && !c.awoken)
        {
            c.awoken = true;
            try { c.Awake(); }
            catch (Exception e) { Debug.LogException(e); }
            if (c.destroyed) return;
            // Awake may have deactivated its own object.
            activeObj = c.GameObject.ActiveInHierarchy;
        }
        bool shouldLive = activeObj && c.Enabled && c.awoken;
        if (shouldLive == c.live) return;
        c.live = shouldLive;
        if (c is Collider2D) Physics.OnLiveChanged();
        var cb = c.Overrides;
        if (shouldLive)
        {
            if ((cb & Component.Callbacks.Update) != 0) updaters.Add(c);
            if ((cb & Component.Callbacks.LateUpdate) != 0) lateUpdaters.Add(c);
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
            try { c.OnEnable(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        else
        {
            updaters.Remove(c);
            lateUpdaters.Remove(c);
            Routines.StopAll(c);
            try { c.OnDisable(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Destroys at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.destroyed || go.destroyQueued) return;
        go.destroyQueued = true;
        destroyQueue.Add(go);
    }

    public void Destroy(Component? c)
    {
        if (c is null || c.destroyed) return;
        if (c is Transform) { Destroy(c.GameObject); return; }
        componentDestroyQueue.Add(c);
    }

    public void DestroyImmediate(GameObject? go)
    {
        if (go is null || go.destroyed) return;
        foreach (var child in go.Transform.children.ToArray()) DestroyImmediate(child.GameObject);
        foreach (var c in go.components.ToArray())
        {
            if (c.live)
            {
                c.live = false;
                updaters.Remove(c);
                lateUpdaters.Remove(c);
                Routines.StopAll(c);
                try { c.OnDisable(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        foreach (var c in go.components.ToArray())
        {
            if (c.awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            c.destroyed = true;
            if (c is Collider2D col) Physics.Remove(col);
        }
        go.destroyed = true;
        var parent = go.Transform.Parent;
        if (parent is not null) parent.children.Remove(go.Transform);
        else roots.Remove(go);
        objectsDirty = true;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.live)
        {
            c.live = false;
            updaters.Remove(c);
            lateUpdaters.Remove(c);
            Routines.StopAll(c);
            try { c.OnDisable(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (c.awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        c.destroyed = true;
        if (c is Collider2D col) Physics.Remove(col);
        c.GameObject.components.Remove(c);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        MarkScene(root, 0);
    }

    static void MarkScene(GameObject go, int id)
    {
        go.sceneId = id;
        foreach (var c in go.Transform.children) MarkScene(c.GameObject, id);
    }

    internal void UnloadScene()
    {
        foreach (var root in roots.ToArray())
            if (root.sceneId != 0) DestroyImmediate(root);
        currentSceneId++;
    }

    internal void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Size of the drawing surface in pixels, set by the host.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    /// <summary>Part of the screen free of notches and rounded corners; the whole screen on a desktop.</summary>
    public Rect SafeArea => new(0, 0, Width, Height);
    public bool FullScreen { get; set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

public static class Screen
{
    public static int Width => World.Current.Screen.Width;
    public static int Height => World.Current.Screen.Height;
    public static Rect SafeArea => World.Current.Screen.SafeArea;
}

/// <summary>Object-level helpers in the shape game code expects.</summary>
public static class Objects
{
    public static void Destroy(GameObject? go) => World.Current.Destroy(go);
    public static void Destroy(Component? c) => World.Current.Destroy(c);
    public static void DestroyImmediate(GameObject? go) => World.Current.DestroyImmediate(go);
    public static void DontDestroyOnLoad(GameObject go) => World.Current.DontDestroyOnLoad(go);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);

    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) =>
        prefab.Instantiate(null, null, parent);

    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        prefab.Instantiate(position, rotation, parent);
}
