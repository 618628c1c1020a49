using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

/// <summary>Catches made the way a player makes them: the craft fires, the projectile flies out and brings the fish home.</summary>
public class StageCatchTests
{
    /// <summary>A still fish of the stage's table at a point under the craft.</summary>
    static RenewFish FishAt(Vector3 at, int fishId, int score)
    {
        var go = new GameObject("Fish " + fishId) { Tag = "newfish" };
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider2D { Size = new Vector2(0.8f, 0.6f) });
        return go.AddComponent(new RenewFish { fishId = fishId, finalScore = score });
    }

    /// <summary>Press at a world point, hold, release there, then wait for the projectile to come home.</summary>
    static void FireAt(StageWorld s, Vector3 at)
    {
        var screen = Camera.Main!.WorldToScreenPoint(at);
        var pointer = new Vector2(screen.X, screen.Y);
        s.World.Input.SetPointer(pointer, true);
        s.Step(2);
        s.World.Input.SetPointer(pointer, false);
        s.Step();
        var shot = s.Craft.skillObject!;
        for (int i = 0; i < 80 && shot.GameObject.ActiveSelf; i++) s.Step();
        Assert.False(shot.GameObject.ActiveSelf, "The projectile did not come home.");
    }

    [Fact]
    public void Fish_the_projectile_brings_home_count_toward_the_goal_and_the_run()
    {
        using var s = new StageWorld(packagedCraft: true); // stage 1-1: a goal of 2 fish
        s.UntilPlaying();
        var craft = s.Craft.Transform.Position;

        var first = FishAt(craft + new Vector3(0f, -2f, 0f), StageWorld.FishA, StageWorld.FishAScore);
        FireAt(s, first.Transform.Position);

        Assert.False(first.GameObject.ActiveSelf);
        Assert.Equal(1, s.Scene.currentStageCatchCount);
        Assert.False(s.Scene.isAchieved);
        Assert.Equal((1, StageWorld.FishAScore), (Managers.MEDIATOR.currentStageCatchedCount, Managers.MEDIATOR.currentStageCatchedScore));

        var second = FishAt(s.Craft.Transform.Position + new Vector3(0.5f, -2f, 0f), StageWorld.FishA, StageWorld.FishAScore);
        FireAt(s, second.Transform.Position);

        Assert.Equal(2, s.Scene.currentStageCatchCount);
        Assert.True(s.Scene.isAchieved);

        // The met goal carries the run on to stage 1-2 when the time is up.
        s.Run(30f);
        Assert.Equal(2, s.Scene.currentStageData!.index);
        Assert.Equal(2, Managers.MEDIATOR.ClearedStagesCatchedCount);
    }
}
