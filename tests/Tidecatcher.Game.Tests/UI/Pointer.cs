/*
 * Simulates pointer input for the UI tests by setting the pointer and stepping the world, so a
 * change has been processed when the call returns. A click is one frame down and one frame up,
 * half a second in all.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

/// <summary>Drives the pointer the way a player's finger would, one frame per change.</summary>
static class Pointer
{
    public const float Dt = 0.25f;

    public static void Click(World world, Vector2 at)
    {
        world.Input.SetPointer(at, true);
        world.Step(Dt);
        world.Input.SetPointer(at, false);
        world.Step(Dt);
    }

    /// <summary>
    /// The centre is read once, so the release lands on the same point even if the press shrinks
    /// the target.
    /// </summary>
    public static void Click(World world, Component target) => Click(world, target.GameObject.RectTransform.ScreenRect.Center);

    public static void Press(World world, Vector2 at)
    {
        world.Input.SetPointer(at, true);
        world.Step(Dt);
    }

    public static void Release(World world, Vector2 at)
    {
        world.Input.SetPointer(at, false);
        world.Step(Dt);
    }
}
