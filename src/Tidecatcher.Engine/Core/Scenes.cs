namespace Tidecatcher.Engine;

/// <summary>
/// Scenes are builders registered by name. Loading one replaces the current scene at the end of the
/// frame: every object not kept across loads is destroyed, then the builder makes the new scene.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    string? pending;

    internal SceneManager(World world) => this.world = world;

    public string ActiveSceneName { get; private set; } = "";
    public bool LoadPending => pending is not null;

    /// <summary>Raised after a scene's builder has run and its objects are awake.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action builder) => builders[name] = builder;
    public bool IsRegistered(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Asks for a scene; it replaces the current one when this frame ends.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build.");
            return;
        }
        pending = name;
    }

    /// <summary>Replaces the scene now; for start-up and tests, outside a frame.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (pending is null) return;
        var name = pending;
        pending = null;
        world.UnloadScene();
        ActiveSceneName = name;
        using (world.BeginBuild())
        {
            world.Guard(builders[name]);
        }
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>An object template: a factory that builds the object tree.</summary>
public sealed class Prefab(string name, Func<GameObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a copy; its components wake once the whole tree exists and is placed.</summary>
    public GameObject Instantiate(System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null, Transform? parent = null)
    {
        var world = World.Current;
        using (world.BeginBuild())
        {
            var go = build();
            if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
            if (position is { } p) go.Transform.Position = p;
            if (rotation is { } r) go.Transform.Rotation = r;
            return go;
        }
    }
}
