/*
 * Checks how an owned goal treasure lowers a stage's goal, first by calling StageGoal.AdjustedGoal
 * with a row, then in a running scene, and that a catch with no fish record leaves the goal's
 * progress alone. The scene goes from the owned treasure's current_index to its row in the
 * treasure table, so the test fills both before the scene exists.
 */
namespace Tidecatcher.Game.Tests;

public class StageGoalTests
{
    static data_new_treasure GoalTreasure(float typeValue, float typeValue2) =>
        new() { index = 2901, main_index = StageGoal.GOAL_TREASURE_MAIN_INDEX, type_value = typeValue, type_value_2 = typeValue2 };

    // goal type, table goal, treasure (type_value, type_value_2) or none, expected goal
    public static TheoryData<int, int, (float, float)?, int> Adjustments => new()
    {
        { 1, 10, (3f, 0f), 7 },
        { 1, 10, (12f, 0f), 1 },      // never 0 or below
        { 1, 10, (3.9f, 0f), 7 },     // truncated
        { 2, 100, (5f, 2.9f), 98 },   // gold goals use type_value_2
        { 3, 10, (3f, 3f), 10 },      // other goal types keep the table value
        { 1, 10, null, 10 },
        { 1, 0, null, 0 },            // only a treasure raises a goal to 1
    };

    [Theory]
    [MemberData(nameof(Adjustments))]
    public void The_goal_treasure_lowers_the_goal_by_its_value_for_the_goal_type(int goalType, int goal, (float, float)? treasure, int expected)
    {
        var row = treasure is { } t ? GoalTreasure(t.Item1, t.Item2) : null;
        // The treasure's value is truncated before it is subtracted, not the difference
        // afterwards: 100 less 2.9 gives 98, where cutting 97.1 would give 97.
        Assert.Equal(expected, StageGoal.AdjustedGoal(goalType, goal, row));
    }

    [Fact]
    public void The_scene_finds_the_goal_treasure_by_its_current_row_and_shows_the_lowered_goal()
    {
        using var s = new StageWorld(before: () =>
        {
            var table = Managers.GAMEDATA.gameData.data_new_treasure!;
            table[2001] = new data_new_treasure { index = 2001, main_index = 20, type_value = 9f };
            table[2903] = new data_new_treasure { index = 2903, main_index = 29, type_value = 1f, level_info = 3 };
            var owned = Managers.GAME.userTreasures;
            // Owned treasures are keyed by main_index, while current_index names the table row for
            // the level reached, here 2903 for level 3.
            owned[20] = new TreasureInfo { main_index = 20, current_index = 2001, level = 1 };
            owned[29] = new TreasureInfo { main_index = 29, current_index = 2903, level = 3 };
        });
        s.Step();

        // The table goal of 2 less the row's value of 1. The text, the slider and the achieved
        // flag must all use this lowered goal, so one fish is enough below.
        Assert.Equal(1, s.Scene.adjustedGoalValue);
        Assert.Equal("0 / 1", s.Scene.goalDetailText!.Value);
        Assert.Equal(1f, s.Scene.goalSlider!.MaxValue);

        s.UntilPlaying();
        s.Catch(StageWorld.FishA);
        Assert.True(s.Scene.isAchieved);
        Assert.Equal(ENUM.GAME_STATE.GS_GAME, s.State); // reaching the goal does not end the stage
    }

    [Fact]
    public void A_catch_of_a_fish_without_a_record_is_ignored()
    {
        using var s = new StageWorld();
        s.UntilPlaying();

        // No fish has the id 999, so neither count nor score may move, and the next catch is still
        // the first.
        s.Scene.OnFishCaught(999);
        s.Catch(StageWorld.FishB);

        Assert.Equal(1, s.Scene.currentStageCatchCount);
        Assert.Equal(StageWorld.FishBScore, s.Scene.currentStageScore);
        Assert.Equal("1 / 2", s.Scene.goalDetailText!.Value);
    }
}
