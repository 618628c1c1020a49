using System.Globalization;
using Tidecatcher.Server.Sheets;

namespace Tidecatcher.Server.Players;

/// <summary>
/// Collects the first thing wrong with a body while its values are taken out. Besides the form of each
/// value, it refuses what the game can never send: text that a database cannot store, values past the
/// game's caps or past the published content, times far in the future.
/// </summary>
public sealed class BodyCheck(StageTable? stages = null, DateTime? utcNow = null)
{
    // A device's local time runs at most 14 hours ahead of UTC; a day more covers a clock set a bit wrong.
    private static readonly TimeSpan FutureSlack = TimeSpan.FromHours(14 + 24);

    public string? Error { get; private set; }

    /// <summary>The stage table the published content holds, if any: what progress can name.</summary>
    public StageTable? Stages { get; } = stages;

    public void Fail(string message) => Error ??= message;

    /// <summary>A player identifier that must name someone; whether it does is the store's answer.</summary>
    public string Player(string? value, string member)
    {
        if (string.IsNullOrEmpty(value))
        {
            Fail($"missing {member}");
        }
        Storable(value, member);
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
        Storable(value, member);
        return value;
    }

    public string? OptionalText(string? value, string member, int maxLength)
    {
        if (value is not null && value.Length > maxLength)
        {
            Fail($"{member} is longer than {maxLength} characters");
        }
        Storable(value, member);
        return value;
    }

    /// <summary>The device's local time as the game formats it, kept as sent (it carries no zone).</summary>
    public string LocalTime(string? value, string member)
    {
        string text = Text(value, member, 19);
        if (value is null)
        {
            return text;
        }
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
        {
            Fail($"{member} must be a time as yyyy-MM-dd HH:mm:ss");
        }
        else if (utcNow is { } now && time > now + FutureSlack)
        {
            Fail($"{member} lies in the future");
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

    /// <summary>A stage record index, when the content's stage table is known.</summary>
    public int StageId(int? value, string member)
    {
        int id = Count(value, member);
        if (value is not null && Stages is not null && !Stages.HasStage(id))
        {
            Fail($"{member} names no stage of the content");
        }
        return id;
    }

    /// <summary>
    /// The furthest cleared stage. (1, 1) is also what the game sends before any clear, so it always
    /// passes; anything else must be a stage of the content.
    /// </summary>
    public void Progress(int chapter, int stage, string chapterMember, string stageMember)
    {
        if (Stages is null || (chapter == 1 && stage == 1))
        {
            return;
        }
        int last = Stages.LastStageOf(chapter);
        if (last == 0)
        {
            Fail($"{chapterMember} names no chapter of the content");
        }
        else if (stage > last)
        {
            Fail($"{stageMember} lies past the last stage of the chapter");
        }
    }

    /// <summary>NUL and unpaired surrogates: PostgreSQL refuses the first, no UTF-8 text can hold the second.</summary>
    private void Storable(string? value, string member)
    {
        if (value is null)
        {
            return;
        }
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '\0' || char.IsLowSurrogate(c) || (char.IsHighSurrogate(c) && (++i >= value.Length || !char.IsLowSurrogate(value[i]))))
            {
                Fail($"{member} holds a character that cannot be stored");
                return;
            }
        }
    }
}
