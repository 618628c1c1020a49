namespace Tidecatcher.Game;

/// <summary>
/// How well the autoplay bot plays, as a few knobs a person has too: how late it acts on what it saw,
/// how far its aim strays, how long it holds a shot back hoping for a better line, and whether it moves
/// the craft at all. None of them throws shots away on purpose; a weaker bot misses because it is slow
/// and imprecise.
/// </summary>
public sealed record BotSkill(string Name, float ReactionSeconds, float AimErrorDegrees, float PatienceSeconds, bool Steers)
{
    /// <summary>Slow, shaky, fires at the nearest fish and waits for fish to come to it.</summary>
    public static readonly BotSkill Novice = new("novice", 0.45f, 6f, 0f, false);
    /// <summary>A casual player: moves to the fish and fires at the nearest one, a little late and a little off.</summary>
    public static readonly BotSkill Middle = new("middle", 0.3f, 3f, 0f, true);
    /// <summary>Quick and steady, waits for lines that catch several fish and keeps clear of electric ones.</summary>
    public static readonly BotSkill Skilled = new("skilled", 0.12f, 1f, 1f, true);

    public static IReadOnlyList<BotSkill> Levels { get; } = [Novice, Middle, Skilled];

    /// <summary>The level of that name (case-insensitive), or null.</summary>
    public static BotSkill? Find(string name) =>
        Levels.FirstOrDefault(l => string.Equals(l.Name, name.Trim(), StringComparison.OrdinalIgnoreCase));
}
