using System.Globalization;

namespace Tidecatcher.Server.Players;

/// <summary>Collects the first thing wrong with a body while its values are taken out.</summary>
public sealed class BodyCheck
{
    public string? Error { get; private set; }

    public void Fail(string message) => Error ??= message;

    /// <summary>A player identifier that must name someone; whether it does is the store's answer.</summary>
    public string Player(string? value, string member)
    {
        if (string.IsNullOrEmpty(value))
        {
            Fail($"missing {member}");
        }
        return value ?? "";
    }

    public int Int(int? value, string member, int min = int.MinValue, int max = int.MaxValue)
    {
        if (value is null)
        {
            Fail($"missing {member}");
            return 0;
        }
        if (value < min || value > max)
        {
            Fail(max == int.MaxValue ? $"{member} must be at least {min}" : $"{member} must be from {min} to {max}");
        }
        return value.Value;
    }

    public int Count(int? value, string member) => Int(value, member, min: 0);

    public string Text(string? value, string member, int maxLength, bool allowEmpty = true)
    {
        if (value is null)
        {
            Fail($"missing {member}");
            return "";
        }
        if (!allowEmpty && value.Length == 0)
        {
            Fail($"{member} is empty");
        }
        if (value.Length > maxLength)
        {
            Fail($"{member} is longer than {maxLength} characters");
        }
        return value;
    }

    public string? OptionalText(string? value, string member, int maxLength)
    {
        if (value is not null && value.Length > maxLength)
        {
            Fail($"{member} is longer than {maxLength} characters");
        }
        return value;
    }

    /// <summary>The device's local time as the game formats it, kept as sent (it carries no zone).</summary>
    public string LocalTime(string? value, string member)
    {
        string text = Text(value, member, 19);
        if (value is not null && !DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            Fail($"{member} must be a time as yyyy-MM-dd HH:mm:ss");
        }
        return text;
    }

    /// <summary>A decimal id as the game writes a number into a string: digits only.</summary>
    public int DecimalId(string text, string member)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
        {
            Fail($"{member} must be written in decimal digits");
        }
        return id;
    }
}
