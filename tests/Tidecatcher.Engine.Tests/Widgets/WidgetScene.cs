using System.Numerics;

namespace Tidecatcher.Engine.Tests;

/// <summary>
/// A 1280×720 world with one canvas at scale 1 (canvas units are pixels) and the game paused,
/// so every widget test also shows the widget works at time scale 0.
/// </summary>
sealed class WidgetScene
{
    public readonly World World;
    public readonly Canvas Canvas;
    public static readonly Vector2 Centre = new(640, 360);

    public WidgetScene()
    {
        World = Worlds.New();
        Canvas = UIFactory.CreateCanvas();
        World.Clock.TimeScale = 0f;
        World.Step(Worlds.Dt);
    }

    public void Hover(Vector2 at) { World.Input.SetPointer(at, false); World.Step(Worlds.Dt); }
    public void Press(Vector2 at) { World.Input.SetPointer(at, true); World.Step(Worlds.Dt); }
    public void MoveHeld(Vector2 to) { World.Input.SetPointer(to, true); World.Step(Worlds.Dt); }
    public void Release(Vector2 at) { World.Input.SetPointer(at, false); World.Step(Worlds.Dt); }

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>Press, move in steps (so the drag threshold is passed), release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveHeld(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Type(string text)
    {
        World.Input.AddTypedText(text);
        World.Step(Worlds.Dt);
    }

    public void Tap(KeyCode key)
    {
        World.Input.TapKey(key);
        World.Step(Worlds.Dt);
    }
}
