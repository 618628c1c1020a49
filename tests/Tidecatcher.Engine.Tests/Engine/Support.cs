using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

static class Worlds
{
    public const float Dt = 0.25f; // exact in binary, so timed waits end on a known frame

    public static World New(ISettingsStore? settings = null, int width = 1280, int height = 720)
    {
        Debug.ConsoleEnabled = false;
        return new World(new WorldOptions { Settings = settings ?? new MemorySettingsStore(), Seed = 7, ScreenWidth = width, ScreenHeight = height });
    }
}

/// <summary>Writes every callback it receives into a shared log as "name.Callback".</summary>
class Probe : Component
{
    public List<string> Log = new();
    public string Label = "";
    public Action<Probe>? OnAwake, OnUpdate;

    void Note(string what) => Log.Add($"{(Label.Length > 0 ? Label : Name)}.{what}");

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A component with no callbacks of its own, to host routines.</summary>
sealed class Host : Component { }
