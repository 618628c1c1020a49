/*
 * Exercises the lookup methods of GameDataManager on small tables built in code. With puts a Data
 * straight into a manager, so no sheet, file or resource is involved. Rows are listed out of key
 * order and with duplicates, which shows where a query returns the first match in table order,
 * where it sorts, and what it answers when nothing matches.
 */
namespace Tidecatcher.Game.Tests.GameData;

public class QueryTests
{
    static GameDataManager Empty() => new();

    static GameDataManager With(Data data) => new() { gameData = data };

    static data_new_treasure T(int index, int main, int level) => new() { index = index, main_index = main, level_info = level };

    static RenewStageData S(int index, int chapter, int stage) => new() { index = index, chapter = chapter, stage = stage };

    /// <summary>
    /// The fallbacks are not uniform: single rows, the fish table and lineups give null, other
    /// lists are empty, the highest chapter is 1 and a change costs 10000.
    /// </summary>
    [Fact]
    public void Queries_answer_their_fallbacks_before_any_data()
    {
        var m = Empty();

        Assert.Null(m.GetTreasureData(1, 1));
        Assert.Null(m.GetTreasureDataByMainIndex(1, 1));
        Assert.Equal(0, m.GetTotalMainTreasureCount());
        Assert.Empty(m.GetAllMainTreasureIndices());
        Assert.Empty(m.GetAllTreasures());
        Assert.Empty(m.GetLevel1Treasures());
        Assert.Null(m.GetStageData(1));
        Assert.Null(m.GetStageDataByChapterAndStage(1, 1));
        Assert.Equal(1, m.GetMaxChapter());
        Assert.Equal(0, m.GetChapterMaxStage(1));
        Assert.Null(m.GetAllFishData());
        Assert.Null(m.GetFishData(1));
        Assert.Null(m.GetLineupData("C1_A"));
        Assert.Empty(m.GetAllTutorialData());
        Assert.Null(m.GetTutorialData(1));
        Assert.Null(m.GetTutorialDataByParams(1, 0, 0));
        Assert.Empty(m.GetTutorialDataByScene(1));
        Assert.Equal(10000, m.GetChangeCost(0));
        Assert.Equal(0, m.GetChangeCostDataCount());
    }

    [Fact]
    public void Treasure_queries_follow_table_order()
    {
        // Rows 703 and 702 share main index 7 and level 2, and 703 comes first in the table
        // although its key is higher.
        var m = With(new Data { data_new_treasure = new() { [703] = T(703, 7, 2), [501] = T(501, 5, 1), [702] = T(702, 7, 2), [701] = T(701, 7, 1) } });

        // The row is found by its key alone: level 99 does not match the row's level 1, yet the
        // row is returned.
        Assert.Same(m.gameData.data_new_treasure![501], m.GetTreasureData(501, 99));
        Assert.Null(m.GetTreasureData(999, 1));
        Assert.Equal(703, m.GetTreasureDataByMainIndex(7, 2)!.index);
        // Table order would give 7 before 5, so this list is sorted as well as free of repeats.
        Assert.Equal(new[] { 5, 7 }, m.GetAllMainTreasureIndices());
        Assert.Equal(2, m.GetTotalMainTreasureCount());
        Assert.Equal(new[] { 501, 701 }, m.GetLevel1Treasures().Select(t => t.index));
        // The caller gets the live table, not a copy, so changing the result changes the game
        // data.
        Assert.Same(m.gameData.data_new_treasure, m.GetAllTreasures());
    }

    [Fact]
    public void Stage_queries_scan_chapters()
    {
        var m = With(new Data { data_stage = new() { [1] = S(1, 1, 1), [2] = S(2, 3, 4), [3] = S(3, 2, 2), [4] = S(4, 3, 4) } });

        Assert.Equal(3, m.GetMaxChapter());
        Assert.Equal(4, m.GetChapterMaxStage(3));
        Assert.Equal(0, m.GetChapterMaxStage(9));
        // Rows 2 and 4 both describe chapter 3, stage 4; the earlier one wins.
        Assert.Equal(2, m.GetStageDataByChapterAndStage(3, 4)!.index);
        // An empty table gives the same chapter 1 as a missing one.
        Assert.Equal(1, With(new Data { data_stage = new() }).GetMaxChapter());
    }

    [Fact]
    public void Lineups_and_tutorials_match_exactly_in_table_order()
    {
        var m = With(new Data
        {
            data_lineup = new() { [2] = new RenewLineupData { index = 2, group_id = "C1_A" }, [1] = new RenewLineupData { index = 1, group_id = "c1_a" }, [3] = new RenewLineupData { index = 3, group_id = "C1_A" } },
            data_tutorial = new() { [5] = new TutorialData { index = 5, scene = 2, param1 = 1 }, [4] = new TutorialData { index = 4, scene = 2, param1 = 1 }, [6] = new TutorialData { index = 6, scene = 1 } },
        });

        // Group ids match by case, so the row "c1_a" between the two matches is passed over.
        Assert.Equal(new[] { 2, 3 }, m.GetLineupData("C1_A")!.Select(l => l.index));
        // An unknown group gives an empty list once the table exists; null is the answer only
        // without a table.
        Assert.Empty(m.GetLineupData("C9")!);
        Assert.Equal(5, m.GetTutorialDataByParams(2, 1, 0)!.index);
        Assert.Equal(new[] { 5, 4 }, m.GetTutorialDataByScene(2).Select(t => t.index));
        Assert.Equal(new[] { 5, 4, 6 }, m.GetAllTutorialData().Select(t => t.index));
    }

    static OrderedDictionary<int, ChangeCostData> Costs(params (int ordinal, int gold)[] rows)
    {
        var t = new OrderedDictionary<int, ChangeCostData>();
        foreach (var (o, g) in rows) t[o] = new ChangeCostData { index = o, gold = g };
        return t;
    }

    /// <summary>
    /// The expected values follow a lookup of ordinal changeCount + 1, capped at the number of
    /// rows. With three rows, count 0 reads row 1 (100) and count 7 is capped to row 3 (500). With
    /// rows 1 and 3 the cap is 2, which is missing, so count 5 gives 10000 and not 300. The
    /// int.MaxValue case guards against the + 1 overflowing.
    /// </summary>
    public static TheoryData<(int, int)[], int, int> ChangeCosts => new()
    {
        { new[] { (1, 100), (2, 200), (3, 500) }, 0, 100 },
        { new[] { (1, 100), (2, 200), (3, 500) }, 2, 500 },
        { new[] { (1, 100), (2, 200), (3, 500) }, 7, 500 },
        { new (int, int)[0], 0, 10000 },
        { new (int, int)[0], 4, 10000 },
        { new[] { (1, 100), (3, 300) }, 1, 10000 },
        { new[] { (1, 100), (3, 300) }, 5, 10000 },
        { new[] { (1, 100), (2, 200) }, int.MaxValue, 200 },
    };

    [Theory]
    [MemberData(nameof(ChangeCosts))]
    public void Change_cost_follows_the_worked_example((int, int)[] rows, int changeCount, int expected)
    {
        var m = With(new Data { data_change_cost = Costs(rows) });
        Assert.Equal(expected, m.GetChangeCost(changeCount));
        Assert.Equal(rows.Length, m.GetChangeCostDataCount());
    }
}
