using System.Text.Encodings.Web;
using System.Text.Json;
using System.Reflection;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tidecatcher.Engine;

/// <summary>
/// JSON in the forms the game stores and sends: compact, public fields and properties by their own
/// names in declaration order, non-ASCII text kept as it is, floats with a full stop.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.Strict,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { InDeclarationOrder } },
    };

    // The serializer on its own writes properties before fields and a derived type's members before
    // its base's. Stored and sent forms list base members first, then each type's in source order.
    static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var keyed = new List<(int depth, long position, JsonPropertyInfo p)>(info.Properties.Count);
        foreach (var p in info.Properties)
        {
            if (p.AttributeProvider is not MemberInfo m || m.GetCustomAttribute<JsonPropertyOrderAttribute>() is not null) return;
            keyed.Add((Depth(m.DeclaringType), Position(m), p));
        }
        keyed.Sort((a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.position.CompareTo(b.position));
        for (int i = 0; i < keyed.Count; i++) keyed[i].p.Order = i;
    }

    static int Depth(Type? t)
    {
        int d = 0;
        for (; t?.BaseType is not null; t = t.BaseType) d++;
        return d;
    }

    // Fields and the backing fields of auto-properties share one table in source order; a property
    // without a backing field goes after them, in its own order.
    static long Position(MemberInfo m)
    {
        if (m is FieldInfo) return m.MetadataToken & 0xFFFFFF;
        if (m is PropertyInfo p)
        {
            var backing = p.DeclaringType?.GetField($"<{p.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic);
            if (backing is not null) return backing.MetadataToken & 0xFFFFFF;
        }
        return (1L << 32) + (m.MetadataToken & 0xFFFFFF);
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a value; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Reads a value, or answers false (never throws) on malformed text.</summary>
    public static bool TryDeserialize<T>(string? json, out T? value)
    {
        value = default;
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            return value is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>A JSON object of string members as a map, in the order of the text.</summary>
    public static List<KeyValuePair<string, string>> ToStringPairs(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("Expected a JSON object.");
        var list = new List<KeyValuePair<string, string>>();
        foreach (var p in doc.RootElement.EnumerateObject())
            list.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()));
        return list;
    }
}
