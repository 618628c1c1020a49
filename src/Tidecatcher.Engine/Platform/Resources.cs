namespace Tidecatcher.Engine;

/// <summary>A packaged text file by path.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
}

/// <summary>
/// Packaged content by path: text assets, sprites, audio clips and prefab factories. Entries are
/// registered up front or supplied on demand by providers (painters and synthesisers that make an
/// asset the first time its path is asked for). A missing path answers null.
/// </summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);
    readonly List<Func<string, Type, object?>> providers = new();

    public void Add(string path, object asset) => entries[Normalize(path)] = asset;
    public void AddText(string path, string text) => Add(path, new TextAsset(LastPart(path), text));
    public void AddPrefab(string path, Func<GameObject> build) => Add(path, new Prefab(LastPart(path), build));
    public bool Remove(string path) => entries.Remove(Normalize(path));

    /// <summary>A provider answers an asset for a path and kind, or null; its answers are kept.</summary>
    /// <param name="first">Asked before the providers added so far (a host's store in front of the game's own makers).</param>
    public void AddProvider(Func<string, Type, object?> provider, bool first = false)
    {
        if (first) providers.Insert(0, provider);
        else providers.Add(provider);
    }

    public T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        if (entries.TryGetValue(path, out var found)) return found as T;
        foreach (var p in providers)
        {
            if (p(path, typeof(T)) is T made)
            {
                entries[path] = made;
                return made;
            }
        }
        return null;
    }

    /// <summary>Every registered asset of a kind directly or deeper under a folder, in path order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        // Plain loops: a query's iterators are compiled anew for each T the first time a stage asks.
        var keys = new List<string>();
        foreach (var kv in entries)
            if (kv.Key.StartsWith(prefix, StringComparison.Ordinal) && kv.Value is T) keys.Add(kv.Key);
        keys.Sort(StringComparer.Ordinal);
        var found = new List<T>(keys.Count);
        foreach (var key in keys) found.Add((T)entries[key]);
        return found;
    }

    public IEnumerable<string> Paths => entries.Keys;

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
    static string LastPart(string path)
    {
        var n = Normalize(path);
        int i = n.LastIndexOf('/');
        return i < 0 ? n : n[(i + 1)..];
    }
}

/// <summary>Static view of the current world's resources.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.Current.Resources.Load<T>(path);
    public static List<T> LoadAll<T>(string folder) where T : class => World.Current.Resources.LoadAll<T>(folder);
}
