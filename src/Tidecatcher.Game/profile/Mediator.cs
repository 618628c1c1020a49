/*
 * Holds counters in a current-stage set and a previous-stages set. AddCatchedFish,
 * AddCatchedTreasure and addorecount write to the current set only; CommitCurrentStageResults
 * folds it into the previous set and zeroes it. The combined properties add both sets, while the
 * ClearedStages ones read the previous set alone, and RunPayout picks between them by how the run
 * ended. A stage therefore has to be committed before it counts as cleared.
 */
namespace Tidecatcher.Game;

/// <summary>
/// The tally of one run: the stage being played and the stages already cleared in this run, kept
/// apart so that leaving early pays only what was cleared.
/// </summary>
public partial class Mediator
{
    public int currentStageCatchedCount;
    public int currentStageCatchedScore;
    public Dictionary<int, int> currentStageCatchedCountEach = new();
    public int currentStageTreasureCount;
    public int currentStageOreCount;

    public int previousStagesCatchedCount;
    public int previousStagesCatchedScore;
    public Dictionary<int, int> previousStagesCatchedCountEach = new();
    public int previousStagesTreasureCount;
    public int previousStagesOreCount;

    /// <summary>
    /// These three counters span the run: a stage commit leaves them alone and only Clear zeroes
    /// them.
    /// </summary>
    public int boxSpawnCount;
    public int duckSpawnCount;
    public int duckGetCount;
    public int maxScore;

    /// <summary>
    /// Computed on each read, so a commit does not change it: with 10 previous and 4 current it
    /// gives 14 before and after, while ClearedStagesCatchedCount goes from 10 to 14.
    /// </summary>
    public int CatchedCount => currentStageCatchedCount + previousStagesCatchedCount;
    public int CatchedScore => currentStageCatchedScore + previousStagesCatchedScore;
    public int CatchedTreasureCount => currentStageTreasureCount + previousStagesTreasureCount;
    public int CollectedOreCount => currentStageOreCount + previousStagesOreCount;
    public int ClearedStagesCatchedCount => previousStagesCatchedCount;
    public int ClearedStagesCatchedScore => previousStagesCatchedScore;
    public int ClearedStagesTreasureCount => previousStagesTreasureCount;
    public int ClearedStagesOreCount => previousStagesOreCount;

    public void Init() => Clear();

    public void AddCatchedFish(int fishId, int score)
    {
        currentStageCatchedCount++;
        // GetValueOrDefault yields 0 for a fish not yet caught this stage, so its first catch
        // stores 1.
        currentStageCatchedCountEach[fishId] = currentStageCatchedCountEach.GetValueOrDefault(fishId) + 1;
        currentStageCatchedScore += score;
    }

    public void AddCatchedTreasure(int count) => currentStageTreasureCount += count;

    public void addorecount(int count)
    {
        currentStageOreCount += count;
        LOGGER.Log(string.Format("광물 추가 {0} 스테이지 총합 {1}", count, currentStageOreCount));
    }

    /// <summary>
    /// The reset must come last, since it empties the values being added. It also makes a second
    /// commit in a row harmless, because it adds only zeros.
    /// </summary>
    public void CommitCurrentStageResults()
    {
        previousStagesCatchedCount += currentStageCatchedCount;
        previousStagesCatchedScore += currentStageCatchedScore;
        previousStagesTreasureCount += currentStageTreasureCount;
        previousStagesOreCount += currentStageOreCount;
        foreach (var (fishId, count) in currentStageCatchedCountEach)
            previousStagesCatchedCountEach[fishId] = previousStagesCatchedCountEach.GetValueOrDefault(fishId) + count;
        ClearCurrentStage();
    }

    public void ClearCurrentStage()
    {
        currentStageCatchedCount = 0;
        currentStageCatchedScore = 0;
        currentStageTreasureCount = 0;
        currentStageOreCount = 0;
        currentStageCatchedCountEach.Clear();
        // Goes back to 0 with every commit too, unlike the spawn counters declared beside it.
        maxScore = 0;
    }

    public void Clear()
    {
        ClearCurrentStage();
        previousStagesCatchedCount = 0;
        previousStagesCatchedScore = 0;
        previousStagesTreasureCount = 0;
        previousStagesOreCount = 0;
        previousStagesCatchedCountEach.Clear();
        boxSpawnCount = 0;
        duckSpawnCount = 0;
        duckGetCount = 0;
        ResetCraftMoveTime();
    }

    public Dictionary<int, int> GetCatchedFishCounts()
    {
        // Merges into a copy, so the stored maps stay untouched: a fish with 2 in previous stages
        // and 3 in this one comes out as 5.
        var all = new Dictionary<int, int>(previousStagesCatchedCountEach);
        foreach (var (fishId, count) in currentStageCatchedCountEach)
            all[fishId] = all.GetValueOrDefault(fishId) + count;
        return all;
    }

    public Dictionary<int, int> GetClearedStagesFishCounts() => new(previousStagesCatchedCountEach);

    public Dictionary<int, int> GetCurrentStageFishCounts() => new(currentStageCatchedCountEach);

    // The craft's part of this class holds renewPlayer with GetPlayer/SetPlayer and sets the move
    // time of a craft that still lives to 0 here; the sea's part holds the water objects.
    partial void ResetCraftMoveTime();
}
