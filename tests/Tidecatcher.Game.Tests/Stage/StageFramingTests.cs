/*
 * Loads the in-game scene with a stage table of one row and checks what the camera shows: the
 * craft and pelicans below the top bar, the deep lanes in view, and no view past the stage's sides
 * after a resize. The table, the selected stage and the prefabs are set up before the load, and
 * two frames run before anything is measured. Heights are compared in screen units for the bar and
 * in world units for the lanes.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class StageFramingTests
{
    // The narrowest stage of the table (chapter 1) and the widest (chapter 8), on a 1280 x 720 screen.
    [Theory]
    [InlineData(60)]
    [InlineData(95)]
    public void The_top_bar_leaves_the_craft_and_the_pelicans_in_sight_and_every_lane_is_on_screen(int stageLength)
    {
        using var game = new GameWorld();
        Managers.GAMEDATA.gameData.data_stage = new()
        {
            [1] = new RenewStageData { index = 1, chapter = 1, stage = 1, playtime = 60, stage_length = stageLength, goaltype = 1, goalvalue = 5 },
        };
        Managers.GAME.SetChapterAndStage(1, 1);
        CraftPrefabs.Register(game.World.Resources);
        ActorPrefabs.Register(game.World.Resources);
        InGameSceneBuilder.Register(game.World);
        game.World.Scenes.LoadSceneNow(InGameScene.SceneName);
        game.World.Run(2, 1f / 30f);

        var scene = game.World.FindObjectOfType<InGameScene>()!;
        var craft = scene.myPlayer!;
        // Lanes as the spawner cuts its area, which it does only once play begins.
        var area = scene.spawnObject!.spriteRenderer!.Bounds;
        float lane = area.Size.Y / RenewSpawn.LANE_COUNT;
        // Lanes count down from 0 at the top of the area, and this is a lane's centre: lane 9 lies
        // 9.5 lane heights below the top, its lower edge 10.
        float LaneY(int k) => area.Max.Y - lane * (k + 0.5f);
        var cam = Camera.Main!;
        float ScreenY(float worldY) => cam.WorldToScreenPoint(new Vector3(cam.Transform.Position.X, worldY, 0f)).Y;

        // The lowest edge of the three top-bar elements. Screen y grows upward, so whatever must
        // stay clear of the bar needs a smaller y.
        float barBottom = new[] { "GoalPanel", "TimerPanel", "PauseButton" }
            .Min(name => game.World.FindByName(name)!.RectTransform.ScreenRect.YMin);
        var box = craft.GetComponent<BoxCollider2D>()!;
        float craftTop = StageLayout.CraftY + craft.hoverHeight + box.Offset.Y + box.Size.Y / 2f;
        Assert.True(ScreenY(craftTop) < barBottom, "the craft at the top of its hover reaches under the top bar");
        Assert.True(ScreenY(ActorPrefabs.PelicanFlightY) < barBottom, "pelicans fly behind the top bar");

        // Lane 9's lower edge stays in view, so the big fish of the deep lanes are seen whole.
        float viewBottom = cam.Transform.Position.Y - cam.OrthographicSize;
        Assert.True(LaneY(9) - lane / 2f >= viewBottom - 0.01f);

        // From its hover line the shot reaches the chests of lane 6 straight down, not lane 7.
        float depth = StageLayout.CraftY - craft.maxSkillRange;
        Assert.True(depth < LaneY(6) && depth > LaneY(7));
    }

    [Theory]
    [InlineData(2560, 720)]
    [InlineData(900, 700)]
    public void After_a_window_resize_the_view_still_stays_inside_the_stage(int width, int height)
    {
        using var game = new GameWorld();
        Managers.GAMEDATA.gameData.data_stage = new()
        {
            [1] = new RenewStageData { index = 1, chapter = 1, stage = 1, playtime = 60, stage_length = 60, goaltype = 1, goalvalue = 5 },
        };
        Managers.GAME.SetChapterAndStage(1, 1);
        CraftPrefabs.Register(game.World.Resources);
        ActorPrefabs.Register(game.World.Resources);
        InGameSceneBuilder.Register(game.World);
        game.World.Scenes.LoadSceneNow(InGameScene.SceneName);
        game.World.Run(2, 1f / 30f);

        game.World.Screen.Resize(width, height);
        // About 6.7 s of frames, so the camera is judged where it settles and not in the middle of
        // a move.
        game.World.Run(200, 1f / 30f);

        var cam = Camera.Main!;
        // Orthographic size is half the view's height, so times the aspect it is half the width,
        // limited here to 6 units. At 2560 x 720 the aspect is about 3.56 and the size may reach
        // about 1.69. The next check adds the camera's distance from the centre.
        Assert.True(cam.OrthographicSize * cam.Aspect <= 6f + 1e-3f);
        Assert.True(MathF.Abs(cam.Transform.Position.X) + cam.OrthographicSize * cam.Aspect <= 6f + 1e-3f);
    }
}
