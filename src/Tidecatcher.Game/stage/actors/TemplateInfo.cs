using System.Numerics;
using System.Runtime.CompilerServices;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// What a template holds before any copy of it is made: its placement, its box collider and its
/// component types. Templates are factories, so the tree is built once asleep (inactive, so nothing
/// wakes, subscribes or starts), read and thrown away; the answer is kept per template.
/// </summary>
public sealed class TemplateInfo
{
    static readonly ConditionalWeakTable<Prefab, TemplateInfo> cache = new();

    readonly HashSet<Type> componentTypes = new();

    public string Name { get; }
    public string Tag { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector3 Scale { get; }
    /// <summary>World box of the root's box collider at the template's placement; null without one.</summary>
    public Bounds? ColliderBounds { get; }

    TemplateInfo(Prefab prefab)
    {
        Name = prefab.Name;
        var world = World.Current;
        GameObject go;
        using (world.BeginBuild())
        {
            go = prefab.Instantiate();
            go.SetActive(false);
        }
        Tag = go.Tag;
        var t = go.Transform;
        Position = t.Position;
        Rotation = t.Rotation;
        Scale = t.LocalScale;
        ColliderBounds = go.GetComponent<BoxCollider2D>()?.Bounds;
        foreach (var c in go.GetComponents<Component>()) componentTypes.Add(c.GetType());
        world.DestroyImmediate(go);
    }

    public static TemplateInfo Of(Prefab prefab) => cache.GetValue(prefab, static p => new TemplateInfo(p));

    /// <summary>The root carries a component of type T (or of a type derived from it).</summary>
    public bool Has<T>() where T : Component
    {
        foreach (var type in componentTypes)
            if (typeof(T).IsAssignableFrom(type)) return true;
        return false;
    }

    /// <summary>The templates under a folder whose root carries a T, in the registry's order.</summary>
    public static Prefab[] LoadAll<T>(string folder) where T : Component =>
        Resources.LoadAll<Prefab>(folder).Where(p => Of(p).Has<T>()).ToArray();
}
