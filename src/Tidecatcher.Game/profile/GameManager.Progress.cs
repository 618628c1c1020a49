/*
 * Tracks the highest cleared stage per chapter, the total catches per fish and a capped touch
 * list. Progress and catches live in dictionaries that are rewritten whole as JSON text, each
 * under its own key, and TryLoadMap reads them back. The unlock checks look only at the dictionary
 * in memory, so progress has to be loaded before they are asked.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

public partial class GameManager
{
    public const string CLEAR_DATA_KEY = "STAGE_CLEAR_DATA";
    public const string FISH_CATCH_COUNT_KEY = "FISH_CATCH_COUNT";
    const int MaxTouchLogIndex = 100;

    public Dictionary<int, int> chapterClearData = new();
    public Dictionary<int, int> fishCatchCount = new();
    public List<int> touchLogList = new();

    // ----- stage progress -----

    /// <summary>Keeps the highest stage per chapter; stores and copies to the server in every case.</summary>
    public void SaveClearData(int chapter, int stage)
    {
        // Replaying an earlier stage does not lower progress: with 3 on record, clearing 2 leaves
        // 3 and clearing 4 makes it 4.
        if (!chapterClearData.TryGetValue(chapter, out int cleared) || cleared < stage)
            chapterClearData[chapter] = stage;
        Store.SetString(CLEAR_DATA_KEY, SerializableDictionary<int, int>.ToJson(chapterClearData));
        Store.Save();
        StartResourceSave();
    }

    public void LoadClearData()
    {
        if (TryLoadMap(CLEAR_DATA_KEY, "스테이지 클리어 정보 로드 실패: ", out var map)) chapterClearData = map;
    }

    public int GetClearedStage(int chapter) => chapterClearData.TryGetValue(chapter, out int stage) ? stage : 0;

    public int GetChapterMaxStage(int chapter) => 5;

    /// <summary>
    /// Chapters open in order and stages one at a time. With stage 3 cleared in chapter 1, stage 4
    /// is open and stage 5 is not; chapter 2 stays shut until chapter 1 reaches 5.
    /// </summary>
    public bool IsStageUnlocked(int chapter, int stage)
    {
        if (chapter == 1 && stage == 1) return true;
        if (chapter >= 2 && GetClearedStage(chapter - 1) < GetChapterMaxStage(chapter - 1)) return false;
        return GetClearedStage(chapter) + 1 >= stage;
    }

    public Dictionary<int, int> GetAllClearedStages() => chapterClearData;

    // ----- catch records -----

    /// <param name="saveNow">False when a save follows at once anyway: each one is a write flushed to the disk.</param>
    public void SaveFishCatchCount(Dictionary<int, int> catchCount, bool saveNow = true)
    {
        // The argument holds new catches, not totals: 7 on record plus 2 here gives 9.
        foreach (var (fishId, count) in catchCount)
            fishCatchCount[fishId] = (fishCatchCount.TryGetValue(fishId, out int total) ? total : 0) + count;
        Store.SetString(FISH_CATCH_COUNT_KEY, SerializableDictionary<int, int>.ToJson(fishCatchCount));
        if (saveNow) Store.Save();
    }

    public void LoadFishCatchCount()
    {
        if (TryLoadMap(FISH_CATCH_COUNT_KEY, "물고기 포획 정보 로드 실패: ", out var map)) fishCatchCount = map;
    }

    public int GetFishCatchCount(int fishId) => fishCatchCount.TryGetValue(fishId, out int count) ? count : 0;

    // ----- touch list -----

    public void AddTouchLogList(int index)
    {
        // The limit is the last allowed index, so the list stops growing at 101 entries.
        if (touchLogList.Count <= MaxTouchLogIndex) touchLogList.Add(index);
    }

    /// <summary>
    /// On false the map is null and must not be read; both loaders then keep the dictionary they
    /// have.
    /// </summary>
    static bool TryLoadMap(string key, string failureLine, out Dictionary<int, int> map)
    {
        map = null!;
        var text = Store.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            map = SerializableDictionary<int, int>.FromJson(text);
            return true;
        }
        catch (Exception e)
        {
            LOGGER.LogError(failureLine + e.Message);
            return false;
        }
    }
}
