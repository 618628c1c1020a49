/*
 * Pits the autopilot against four swimming fish and checks what it catches, what it spends and
 * that it moves the craft. It stays off for the first two seconds, so the full 25 shots afterwards
 * show that the stage alone fires nothing.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class AutoPilotTests
{
    [Fact]
    public void The_bot_goes_after_swimming_fish_and_catches_them_through_the_pointer()
    {
        using var stage = new CraftStage().Spawn();
        var pilot = stage.Craft.GameObject.AddComponent<AutoPilot>();
        Assert.False(pilot.Enabled);
        for (int i = 0; i < 4; i++)
        {
            var fish = stage.Fish(new Vector3(-8f + i * 5f, -0.2f - i * 0.25f, 0f), fishId: 30 + i, score: 5);
            fish.speed = i % 2 == 0 ? 0.8f : -0.8f;
            fish.maxX = fish.speed > 0 ? 12f : -12f;
        }
        stage.Seconds(2f);
        Assert.Equal(25, stage.Craft.shotCount);

        pilot.Enabled = true;
        stage.Seconds(20f);
        int caught = Managers.MEDIATOR.currentStageCatchedCount;
        Assert.InRange(caught, 3, 4);
        // Three catches may cost three to five shots, so the bot may waste two at most.
        Assert.InRange(25 - stage.Craft.shotCount, caught, caught + 2);
        Assert.True(stage.Craft.moveTime > 0f);

        // Switching off has to release both pointer and tilt, or the last input would go on
        // steering.
        pilot.Enabled = false;
        stage.Step(2);
        Assert.False(stage.Input.GetMouseButton(0));
        Assert.Equal(0f, stage.Input.Acceleration.X);
    }
}
