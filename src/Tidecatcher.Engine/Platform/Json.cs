using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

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
    };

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
