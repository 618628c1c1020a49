using System.Numerics;
using System.Text;
using Raylib_cs;
using Tidecatcher.Engine;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop;

/// <summary>
/// Copies raylib's input into the engine's: the mouse as the first touch, keys as engine key codes,
/// typed characters, the wheel, and steering (A/D, arrows or a gamepad stick) as tilt.
/// </summary>
internal sealed class InputBridge
{
    public const float StickDeadZone = 0.15f;

    static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeys();
    readonly StringBuilder typed = new();
    readonly HashSet<KeyboardKey> tapped = new();

    static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Enter),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    public void Read(InputState input, int screenHeight)
    {
        var m = GetMousePosition();
        // A click shorter than a frame still shows the game one held frame; the release follows next frame.
        input.SetPointer(new Vector2(m.X, screenHeight - m.Y), IsMouseButtonDown(MouseButton.Left) || IsMouseButtonPressed(MouseButton.Left));

        tapped.Clear();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed()) tapped.Add((KeyboardKey)k);
        foreach (var (key, code) in Keys)
        {
            // Either Enter key.
            if (code == KeyCode.Enter)
            {
                input.SetKey(code, Held(KeyboardKey.Enter) || Held(KeyboardKey.KpEnter));
                continue;
            }
            input.SetKey(code, Held(key));
        }

        typed.Clear();
        for (int cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
            if (cp >= 32 && Rune.IsValid(cp)) typed.Append(char.ConvertFromUtf32(cp));
        if (typed.Length > 0) input.AddTypedText(typed.ToString());

        float wheel = GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);

        bool left = IsKeyDown(KeyboardKey.A) || IsKeyDown(KeyboardKey.Left);
        bool right = IsKeyDown(KeyboardKey.D) || IsKeyDown(KeyboardKey.Right);
        float stick = IsGamepadAvailable(0) ? GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f;
        input.Acceleration = input.Acceleration with { X = Steering(left, right, stick) };
    }

    // A tap shorter than a frame (pressed and released between two frames) is only in raylib's
    // queue of pressed keys; it still shows the game one held frame, as a click does.
    bool Held(KeyboardKey key) => IsKeyDown(key) || tapped.Contains(key);

    /// <summary>Tilt x from the keys, else from the stick beyond its dead zone (rescaled so it starts from 0).</summary>
    internal static float Steering(bool left, bool right, float stick)
    {
        if (left != right) return left ? -1f : 1f;
        if (left) return 0f;
        if (float.IsNaN(stick) || MathF.Abs(stick) < StickDeadZone) return 0f;
        return MathF.CopySign((MathF.Min(1f, MathF.Abs(stick)) - StickDeadZone) / (1f - StickDeadZone), stick);
    }
}
