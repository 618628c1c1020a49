using System.Text;
using Tidecatcher.Engine;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidecatcher.Game;

/// <summary>
/// All data tables; a member is null until its table is loaded. Tables keep the order in which
/// their rows arrived, and a replaced row keeps its place, so scans follow the sheet.
/// </summary>
public class Data
{
    public OrderedDictionary<int, data_string>? data_string;
    public OrderedDictionary<int, data_new_treasure>? data_new_treasure;
    public OrderedDictionary<int, RenewStageData>? data_stage;
    public OrderedDictionary<int, RenewFishData>? data_fish;
    public OrderedDictionary<int, RenewLineupData>? data_lineup;
    public OrderedDictionary<int, data_seaobject>? data_oldFish;
    public OrderedDictionary<int, TutorialData>? data_tutorial;
    public OrderedDictionary<int, ChangeCostData>? data_change_cost;

    // The game's usual JSON form, reading a null text field as empty.
    static readonly JsonSerializerOptions ImageOptions = new(Json.Options) { Converters = { new NullAsEmptyText() } };

    /// <summary>The JSON image: compact, members by name, row indexes as decimal text.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, ImageOptions);

    /// <summary>Reads a JSON image; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static Data FromJson(string json)
    {
        try
        {
            var data = JsonSerializer.Deserialize<Data>(json, ImageOptions) ?? throw new JsonException("The image is null.");
            data.CheckRows();
            return data;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    public static bool TryFromJson(string? json, out Data? data, out string error)
    {
        data = null;
        error = "";
        if (string.IsNullOrEmpty(json))
        {
            error = "The image is empty.";
            return false;
        }
        try
        {
            data = FromJson(json);
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    // Every scan over a table reads its rows' fields; a null row would crash the game at start.
    void CheckRows()
    {
        CheckRows(data_string, nameof(data_string));
        CheckRows(data_new_treasure, nameof(data_new_treasure));
        CheckRows(data_stage, nameof(data_stage));
        CheckRows(data_fish, nameof(data_fish));
        CheckRows(data_lineup, nameof(data_lineup));
        CheckRows(data_oldFish, nameof(data_oldFish));
        CheckRows(data_tutorial, nameof(data_tutorial));
        CheckRows(data_change_cost, nameof(data_change_cost));
    }

    static void CheckRows<T>(OrderedDictionary<int, T>? table, string name) where T : BaseData
    {
        if (table is null) return;
        foreach (var (key, row) in table)
            if (row is null) throw new JsonException($"{name} row {key} is null.");
    }

    // Text members are never null in the game; a null in an image reads as the empty text.
    sealed class NullAsEmptyText : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString()!,
                _ => throw new JsonException($"Expected a text, found {reader.TokenType}."),
            };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options)
        {
            if (value is null) writer.WriteNullValue();
            else writer.WriteStringValue(value);
        }
    }

    internal static readonly UTF8Encoding Utf8NoBom = new(false);
}
