using System.Text.Json;
using System.Text.Json.Nodes;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The one line a headless run prints when it ends: the frame figures first, then the fields each
/// part of the game adds about what happened. A part that has something to report adds a section to
/// <see cref="Sections"/>; a section that has nothing to say (no stage was played) adds nothing.
/// </summary>
public sealed class RunSummary
{
    /// <summary>Called in order when the summary is made; each adds its fields.</summary>
    static readonly Action<RunSummary>[] Sections =
    [
        StageRunSummary.Add,
        TwoPlayerRun.AddSummary,
    ];

    readonly JsonObject fields = new();

    /// <summary>Sets a field; a name given twice keeps its first place and takes the later value.</summary>
    public RunSummary Set(string name, JsonNode? value)
    {
        fields[name] = value;
        return this;
    }

    public JsonNode? this[string name] => fields[name];

    public IEnumerable<string> Names => fields.Select(f => f.Key);

    public string ToJson() => fields.ToJsonString(new JsonSerializerOptions { WriteIndented = false });

    /// <summary>The summary of a finished run of <paramref name="frames"/> frames.</summary>
    public static RunSummary Make(int frames, double simulatedSeconds, double wallMilliseconds)
    {
        var summary = new RunSummary()
            .Set("frames", frames)
            .Set("simulatedSeconds", Math.Round(simulatedSeconds, 4))
            .Set("wallMilliseconds", Math.Round(wallMilliseconds, 1));
        if (!World.HasCurrent) return summary;
        foreach (var section in Sections)
        {
            try
            {
                section(summary);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A broken section must not cost the run its frame figures.
                Debug.LogError("Run summary section failed: " + e.Message);
            }
        }
        return summary;
    }
}

/// <summary>What a run of the stage scene did: where it stands, what it caught, what it cost.</summary>
static class StageRunSummary
{
    public static void Add(RunSummary summary)
    {
        var scene = World.Current.FindObjectOfType<InGameScene>();
        if (scene is null) return;
        var game = Managers.GAME;
        var tally = Managers.MEDIATOR;
        var byRarity = new SortedDictionary<int, int>();
        foreach (var (fishId, count) in tally.GetCatchedFishCounts())
        {
            int rarity = Managers.GAMEDATA.GetFishData(fishId)?.rarity ?? 0;
            byRarity[rarity] = byRarity.GetValueOrDefault(rarity) + count;
        }
        var catches = new JsonObject();
        foreach (var (rarity, count) in byRarity) catches[rarity.ToString(System.Globalization.CultureInfo.InvariantCulture)] = count;

        summary.Set("chapter", game.selectedChapter)
            .Set("stage", game.selectedStage)
            .Set("state", game.gameState.ToString())
            .Set("cleared", scene.isAchieved)
            .Set("catches", catches)
            .Set("gold", tally.CatchedScore)
            .Set("ore", tally.CollectedOreCount)
            .Set("treasures", tally.CatchedTreasureCount)
            .Set("shotsUsed", World.Current.FindObjectOfType<ShotCounter>()?.Used ?? 0)
            .Set("playTime", Math.Round(scene.playTime, 2));
    }
}

/// <summary>Counts the local craft's shots over a whole run; its shot count alone starts over every stage.</summary>
public sealed class ShotCounter : Component
{
    RenewPlayer? craft;
    int last;

    public int Used { get; private set; }

    protected override void LateUpdate()
    {
        var player = Managers.MEDIATOR.GetPlayer();
        if (player is null) return;
        if (!ReferenceEquals(player, craft))
        {
            craft = player;
            last = player.shotCount;
            return;
        }
        if (player.shotCount < last) Used += last - player.shotCount;
        last = player.shotCount;
    }
}
