using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The stored form of a map: parallel lists of keys and values in the map's order.</summary>
public class SerializableDictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey> keys = new();
    public List<TValue> values = new();

    public SerializableDictionary() { }

    public SerializableDictionary(Dictionary<TKey, TValue> map)
    {
        foreach (var (key, value) in map)
        {
            keys.Add(key);
            values.Add(value);
        }
    }

    /// <summary>The map back; a repeated key, a short or absent list or a missing value is a format error.</summary>
    public Dictionary<TKey, TValue> ToDictionary()
    {
        if (keys is null || values is null) throw new FormatException("keys or values is missing.");
        if (values.Count < keys.Count)
            throw new FormatException($"{keys.Count} keys but only {values.Count} values.");
        var map = new Dictionary<TKey, TValue>(keys.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            var value = values[i] ?? throw new FormatException($"The value of key {keys[i]} is missing.");
            if (!map.TryAdd(keys[i], value)) throw new FormatException($"The key {keys[i]} occurs twice.");
        }
        return map;
    }

    public static string ToJson(Dictionary<TKey, TValue> map) => Json.Serialize(new SerializableDictionary<TKey, TValue>(map));

    /// <summary>Reads the stored text; throws on anything that is not the stored form.</summary>
    public static Dictionary<TKey, TValue> FromJson(string json)
    {
        var stored = Json.Deserialize<SerializableDictionary<TKey, TValue>>(json)
            ?? throw new FormatException("The stored text is null.");
        return stored.ToDictionary();
    }
}

/// <summary>The stored forms of the player's maps, written once to no purpose.</summary>
public static class StoredForms
{
    /// <summary>
    /// Writes one of each stored map, and a settings file's text, and throws them away, so that the
    /// serializers have built (and compiled) their writing code before a save needs it: the first save,
    /// at a stage's end, would stop a frame for it.
    /// </summary>
    public static void Warm()
    {
        SerializableDictionary<int, int>.ToJson(new Dictionary<int, int> { [0] = 0 });
        SerializableDictionary<int, TreasureInfo>.ToJson(new Dictionary<int, TreasureInfo> { [0] = new TreasureInfo() });
        FileSettingsStore.WarmWriting();
    }
}
