using System.Numerics;

namespace Tidecatcher.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game and hosts speak of; hosts map their own key codes onto these.</summary>
public enum KeyCode
{
    None,
    Space, Escape, Enter, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
    // The Korean keyboard's language key, and Right Alt, which stands in for it on most layouts.
    RightAlt, Hangul,
}

/// <summary>
/// Input for one frame. A host (or a test) writes the raw state with the Set/Press methods before a
/// frame; the game reads it during the frame. The first touch doubles as the mouse's primary button.
/// </summary>
public sealed class InputState
{
    const int KeyCount = (int)KeyCode.Hangul + 1;
    readonly bool[] held = new bool[KeyCount];
    readonly bool[] down = new bool[KeyCount];
    readonly bool[] up = new bool[KeyCount];
    readonly bool[] pendingDown = new bool[KeyCount];
    readonly bool[] pendingUp = new bool[KeyCount];
    readonly List<Touch> touches = new(2);
    bool pointerHeld, pointerWasHeld, pointerPending;
    Vector2 pointer, lastPointer;
    readonly System.Text.StringBuilder typed = new();
    readonly System.Text.StringBuilder pendingTyped = new();

    /// <summary>Tilt of the device in g; the desktop writes its steering into x.</summary>
    public Vector3 Acceleration { get; set; }
    public Vector2 MousePosition => pointer;
    public float ScrollDelta { get; private set; }
    float pendingScroll;
    public string TypedText => typed.ToString();

    // ----- writing (host / tests) -----

    /// <summary>The pointer at <paramref name="position"/> (pixels, bottom-left origin), pressed or not.</summary>
    public void SetPointer(Vector2 position, bool pressed)
    {
        pointer = position;
        pointerPending = pressed;
    }

    public void SetKey(KeyCode key, bool pressed)
    {
        int k = (int)key;
        if (pressed && !held[k]) pendingDown[k] = true;
        if (!pressed && held[k]) pendingUp[k] = true;
        held[k] = pressed;
    }

    /// <summary>A press and release within one frame, as a quick tap does.</summary>
    public void TapKey(KeyCode key)
    {
        pendingDown[(int)key] = true;
        pendingUp[(int)key] = true;
    }

    public void AddScroll(float delta) => pendingScroll += delta;
    public void AddTypedText(string text) => pendingTyped.Append(text);

    // ----- reading (game) -----

    public bool GetKey(KeyCode key) => held[(int)key] || down[(int)key];
    public bool GetKeyDown(KeyCode key) => down[(int)key];
    public bool GetKeyUp(KeyCode key) => up[(int)key];

    public bool GetMouseButton(int button) => button == 0 && pointerHeld;
    public bool GetMouseButtonDown(int button) => button == 0 && pointerHeld && !pointerWasHeld;
    public bool GetMouseButtonUp(int button) => button == 0 && !pointerHeld && pointerWasHeld;

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    internal void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            down[i] = pendingDown[i];
            up[i] = pendingUp[i];
            pendingDown[i] = pendingUp[i] = false;
        }
        typed.Clear();
        typed.Append(pendingTyped);
        pendingTyped.Clear();
        ScrollDelta = pendingScroll;
        pendingScroll = 0f;

        pointerWasHeld = pointerHeld;
        pointerHeld = pointerPending;
        touches.Clear();
        var delta = pointer - lastPointer;
        if (pointerHeld && !pointerWasHeld) touches.Add(new Touch(0, pointer, Vector2.Zero, TouchPhase.Began));
        else if (pointerHeld) touches.Add(new Touch(0, pointer, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        else if (pointerWasHeld) touches.Add(new Touch(0, pointer, delta, TouchPhase.Ended));
        lastPointer = pointer;
    }

    internal void EndFrame() { }
}

/// <summary>Static view of the current world's input.</summary>
public static class Input
{
    static InputState I => World.Current.Input;
    public static bool GetKey(KeyCode key) => I.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => I.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => I.GetKeyUp(key);
    public static bool GetMouseButton(int button) => I.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => I.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => I.GetMouseButtonUp(button);
    public static Vector2 MousePosition => I.MousePosition;
    public static int TouchCount => I.TouchCount;
    public static Touch GetTouch(int index) => I.GetTouch(index);
    public static Vector3 Acceleration => I.Acceleration;
}
