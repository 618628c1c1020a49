using System.Globalization;
using System.Text.Json.Serialization;

namespace Tidecatcher.Game;

/// <summary>One row of a data table, keyed by its <see cref="index"/>.</summary>
public abstract class BaseData
{
    [JsonPropertyOrder(-1)]
    public int index;

    /// <summary>Fills the record from the cells of one row; cell 0 is always the index.</summary>
    public abstract void Parse(List<string> data);
}

/// <summary>The cell rules of the sheets. Numbers are read with a full stop, like the JSON image.</summary>
public static class DataCell
{
    const NumberStyles IntStyle = NumberStyles.Integer;
    const NumberStyles DecimalStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    public static bool TryInt(string? text, out int value) =>
        int.TryParse(text, IntStyle, CultureInfo.InvariantCulture, out value);

    /// <summary>NaN and infinities are refused: the JSON image cannot hold them.</summary>
    public static bool TryDecimal(string? text, out float value) =>
        float.TryParse(text, DecimalStyle, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static int StrictInt(List<string> data, int column)
    {
        var text = Get(data, column);
        return TryInt(text, out var v) ? v : throw NotANumber(data, column, text);
    }

    /// <summary>A cell holding only white space (such as the carriage return that ends a line) counts as empty.</summary>
    public static int IntOr0(List<string> data, int column)
    {
        var text = Get(data, column);
        return string.IsNullOrWhiteSpace(text) ? 0 : StrictInt(data, column);
    }

    public static float StrictDecimal(List<string> data, int column)
    {
        var text = Get(data, column);
        return TryDecimal(text, out var v) ? v : throw NotANumber(data, column, text);
    }

    public static float DecimalOr(List<string> data, int column, float fallback)
    {
        var text = Get(data, column);
        return string.IsNullOrWhiteSpace(text) ? fallback : StrictDecimal(data, column);
    }

    public static string Text(List<string> data, int column) => Get(data, column);

    static string Get(List<string> data, int column) =>
        column < data.Count
            ? data[column]
            : throw new DataFormatException($"Row '{First(data)}' has {data.Count} cells; cell {column} is missing.");

    static DataFormatException NotANumber(List<string> data, int column, string text) =>
        new($"Row '{First(data)}', cell {column}: '{text.Trim()}' is not a number.");

    static string First(List<string> data) => data.Count > 0 ? data[0].Trim() : "";
}
