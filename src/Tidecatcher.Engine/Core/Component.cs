using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tidecatcher.Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. Callbacks are overridden by subclasses;
/// the world calls only the ones a type overrides, so empty callbacks cost nothing per frame.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool awoken, started, live, destroyed, startQueued;
    internal int updateSlot = -1, lateSlot = -1;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    /// <summary>Disabling a component stops its per-frame callbacks and its routines.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // Set before the component is attached (in an initializer), the flag is read when it is added.
            if (!destroyed && GameObject is not null) World.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => live;
    public bool IsDestroyed => destroyed;
    public bool IsAlive => !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a routine hosted here; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Awake runs just before the component goes live, and routines started there must run.
        bool canHost = live || (GameObject is not null && !destroyed && enabled && GameObject.ActiveInHierarchy);
        if (!canHost)
        {
            Debug.LogWarning($"Routine not started: '{GameObject?.Name}' is inactive or disabled.");
            var dead = new Coroutine(this, routine) { IsRunning = false };
            return dead;
        }
        return World.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine) => World.Routines.Stop(routine);
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";

    [Flags]
    internal enum Callbacks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        Start = 4,
        Pause = 8,
        Trigger = 16,
    }

    static readonly ConcurrentDictionary<Type, Callbacks> overridesByType = new();

    // Looked up once per component: Refresh and trigger dispatch read it on the frame path.
    readonly Callbacks overrides;

    protected Component() => overrides = overridesByType.GetOrAdd(GetType(), FindOverrides);

    internal Callbacks Overrides => overrides;

    static Callbacks FindOverrides(Type t)
    {
        var c = Callbacks.None;
        if (Overrides_(t, nameof(Update), Type.EmptyTypes)) c |= Callbacks.Update;
        if (Overrides_(t, nameof(LateUpdate), Type.EmptyTypes)) c |= Callbacks.LateUpdate;
        if (Overrides_(t, nameof(Start), Type.EmptyTypes)) c |= Callbacks.Start;
        if (Overrides_(t, nameof(OnApplicationPause), [typeof(bool)])) c |= Callbacks.Pause;
        if (Overrides_(t, nameof(OnTriggerEnter2D), [typeof(Collider2D)])) c |= Callbacks.Trigger;
        return c;
    }

    // By signature, so an unrelated overload of the same name (Start(int)) neither throws nor counts.
    static bool Overrides_(Type t, string name, Type[] parameters)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var m = t.GetMethod(name, flags, null, parameters, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
