using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Base of the scene controllers; a controller runs its Init when it is created.</summary>
public abstract class BaseScene : Component
{
    public ENUM.SCENE _sceneType { get; protected set; } = ENUM.SCENE.Unknown;

    protected override void Awake() => Init();

    public virtual void Init() { }

    public abstract void Clear();
}
