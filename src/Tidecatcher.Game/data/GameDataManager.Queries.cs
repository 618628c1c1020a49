namespace Tidecatcher.Game;

/// <summary>Questions the game asks of the tables; none of them changes or loads anything.</summary>
public partial class GameDataManager
{
    public const int DefaultChangeCost = 10000;

    // Treasures

    /// <summary>The row with that index; the level does not change the answer.</summary>
    public data_new_treasure? GetTreasureData(int treasureIndex, int level) =>
        gameData?.data_new_treasure is { } t && t.TryGetValue(treasureIndex, out var row) ? row : null;

    public data_new_treasure? GetTreasureDataByMainIndex(int mainIndex, int level) =>
        gameData?.data_new_treasure?.Values.FirstOrDefault(r => r.main_index == mainIndex && r.level_info == level);

    public int GetTotalMainTreasureCount() =>
        gameData?.data_new_treasure?.Values.Select(r => r.main_index).Distinct().Count() ?? 0;

    public List<int> GetAllMainTreasureIndices() =>
        gameData?.data_new_treasure?.Values.Select(r => r.main_index).Distinct().Order().ToList() ?? new List<int>();

    /// <summary>The live table, not a copy.</summary>
    public OrderedDictionary<int, data_new_treasure> GetAllTreasures() =>
        gameData?.data_new_treasure ?? new OrderedDictionary<int, data_new_treasure>();

    public List<data_new_treasure> GetLevel1Treasures() =>
        gameData?.data_new_treasure?.Values.Where(r => r.level_info == 1).ToList() ?? new List<data_new_treasure>();

    // Stages

    /// <summary>The stage that follows stage s is GetStageData(s.index + 1).</summary>
    public RenewStageData? GetStageData(int stageIndex) =>
        gameData?.data_stage is { } t && t.TryGetValue(stageIndex, out var row) ? row : null;

    public RenewStageData? GetStageDataByChapterAndStage(int chapter, int stage) =>
        gameData?.data_stage?.Values.FirstOrDefault(r => r.chapter == chapter && r.stage == stage);

    public int GetMaxChapter() =>
        gameData?.data_stage is { Count: > 0 } t ? t.Values.Max(r => r.chapter) : 1;

    public int GetChapterMaxStage(int chapter) =>
        gameData?.data_stage?.Values.Where(r => r.chapter == chapter).Select(r => r.stage).DefaultIfEmpty(0).Max() ?? 0;

    // Fish

    /// <summary>The live table, or null before any data is loaded.</summary>
    public OrderedDictionary<int, RenewFishData>? GetAllFishData() => gameData?.data_fish;

    public RenewFishData? GetFishData(int fishId) =>
        gameData?.data_fish is { } t && t.TryGetValue(fishId, out var row) ? row : null;

    // Lineups

    /// <summary>Null before any data is loaded; an empty list for a group no row has.</summary>
    public List<RenewLineupData>? GetLineupData(string groupId) =>
        gameData?.data_lineup?.Values.Where(r => string.Equals(r.group_id, groupId, StringComparison.Ordinal)).ToList();

    // Tutorials

    public List<TutorialData> GetAllTutorialData() =>
        gameData?.data_tutorial?.Values.ToList() ?? new List<TutorialData>();

    public TutorialData? GetTutorialData(int index) =>
        gameData?.data_tutorial is { } t && t.TryGetValue(index, out var row) ? row : null;

    public TutorialData? GetTutorialDataByParams(int scene, int param1, int param2) =>
        gameData?.data_tutorial?.Values.FirstOrDefault(r => r.scene == scene && r.param1 == param1 && r.param2 == param2);

    public List<TutorialData> GetTutorialDataByScene(int scene) =>
        gameData?.data_tutorial?.Values.Where(r => r.scene == scene).ToList() ?? new List<TutorialData>();

    // Treasure change cost

    /// <summary>
    /// Cost of the change about to be made after changeCount changes; past the last ordinal the
    /// last ordinal's cost repeats.
    /// </summary>
    public int GetChangeCost(int changeCount)
    {
        if (gameData?.data_change_cost is not { } table) return DefaultChangeCost;
        long ordinal = (long)changeCount + 1;
        if (ordinal > table.Count) ordinal = table.Count;
        return table.TryGetValue((int)ordinal, out var row) ? row.gold : DefaultChangeCost;
    }

    public int GetChangeCostDataCount() => gameData?.data_change_cost?.Count ?? 0;
}
