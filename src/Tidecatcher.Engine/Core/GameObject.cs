/*
 * Ties a transform and a list of components into one node of the scene tree and tells the world
 * about changes. Construction binds the object to World.Current, registers it and announces its
 * transform; AddComponent and SetActive report later changes to that same world. Component lookups
 * walk the tree through Transform.Parent and Transform.children and scan each object's list,
 * skipping entries flagged destroyed, so a component can still be listed yet no longer be found.
 */
namespace Tidecatcher.Engine;

/// <summary>A named node of the scene tree that carries components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new(4);
    bool activeSelf = true;
    internal bool destroyed, destroyQueued;
    /// <summary>
    /// Starts at 0, so the object counts as persistent until a nonzero id is assigned.
    /// </summary>
    internal int sceneId;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public World World { get; }

    public GameObject(string name = "GameObject", Transform? parent = null) : this(name, parent, ui: false) { }

    GameObject(string name, Transform? parent, bool ui)
    {
        World = World.Current;
        Name = name;
        Transform = ui ? new RectTransform() : new Transform();
        // The back reference must be set before the world hears of the transform, because
        // Component.World reads through GameObject. The transform goes straight into the list
        // since AddComponent refuses transforms.
        Transform.GameObject = this;
        components.Add(Transform);
        World.Register(this);
        // The transform lives and dies with its object like any other component.
        World.OnComponentAdded(Transform);
        if (parent is not null) Transform.SetParent(parent, worldPositionStays: false);
    }

    /// <summary>An object whose transform is a <see cref="RectTransform"/>, for UI under a canvas.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, parent, ui: true);

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' is not a UI object.");

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Climbs from this object's own flag to the root; one inactive ancestor makes the answer
    /// false, even when this object's activeSelf is true. Nothing is cached, so the cost grows with
    /// depth.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }
    public bool IsDestroyed => destroyed;
    public bool IsAlive => !destroyed;
    public bool IsPersistent => sceneId == 0;

    public void SetActive(bool value)
    {
        // Only the object's own flag is compared, so a change under an inactive parent still
        // refreshes the tree.
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        World.RefreshTree(this);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (destroyed) throw new InvalidOperationException($"'{Name}' was destroyed.");
        if (component.GameObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        // The owner is set before the world is told, since component.World resolves through it; it
        // also makes the check above reject a second add.
        component.GameObject = this;
        components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(components))
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    /// <summary>
    /// When this returns false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing, which lets Collect gather a whole subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first: a match on a grandchild under the first child wins over one on the second
    /// child. Unless includeInactive is set, an inactive object hides its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go.ActiveInHierarchy) return;
            go.GetComponents(list);
            foreach (var child in go.Transform.children) Collect(child.GameObject, list, includeInactive);
        }
    }

    /// <summary>
    /// Starts at this object itself and ignores active state, so a component on an inactive
    /// ancestor can be returned.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name, in creation order.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public override string ToString() => Name;
}
