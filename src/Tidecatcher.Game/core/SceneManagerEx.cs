using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Loads scenes by their enumeration member, clearing the per-scene state first.</summary>
public class SceneManagerEx
{
    public BaseScene? CurrentScene => World.Current.FindObjectOfType<BaseScene>();

    public void LoadScene(ENUM.SCENE type)
    {
        Managers.Clear();
        World.Current.Scenes.LoadScene(GetSceneName(type));
    }

    public string GetSceneName(ENUM.SCENE type) => type.ToString();

    public void Clear() => CurrentScene?.Clear();
}
