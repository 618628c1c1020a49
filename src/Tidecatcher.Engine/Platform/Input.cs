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

    Vector3 acceleration;
    float botTilt;
    bool botDriven;
    Vector2 devicePointer;
    bool devicePressed, devicePressedBefore;

    /// <summary>Tilt of the device in g; the desktop writes its steering into x. While a bot drives, x is the bot's.</summary>
    public Vector3 Acceleration
    {
        get => botDriven ? acceleration with { X = botTilt } : acceleration;
        set => acceleration = value;
    }

    /// <summary>
    /// A bot plays in the person's place: the game sees the pointer and tilt the bot writes, while what
    /// the host writes is kept aside and only tells <see cref="DeviceActed"/> whether the person did
    /// anything. Off, both write the same input, as a bot on its own (--autoplay) does.
    /// </summary>
    public bool BotDriven
    {
        get => botDriven;
        set
        {
            if (botDriven == value) return;
            botDriven = value;
            // Neither side inherits a press the other one left down.
            pointerPending = false;
            botTilt = 0f;
            devicePressed = devicePressedBefore = false;
            if (!value) devicePointer = pointer;
        }
    }

    /// <summary>This frame the person pressed a key, clicked or steered (with a bot driving: through the host's input).</summary>
    public bool DeviceActed { get; private set; }
    public Vector2 MousePosition => pointer;
    public float ScrollDelta { get; private set; }
    float pendingScroll;
    public string TypedText => typed.ToString();

    // ----- writing (host / tests) -----

    /// <summary>The pointer at <paramref name="position"/> (pixels, bottom-left origin), pressed or not.</summary>
    public void SetPointer(Vector2 position, bool pressed)
    {
        if (botDriven)
        {
            devicePointer = position;
            devicePressed = pressed;
            return;
        }
        pointer = position;
        pointerPending = pressed;
    }

    /// <summary>What a bot writes: the pointer the game sees, also while <see cref="BotDriven"/>.</summary>
    public void SetBotPointer(Vector2 position, bool pressed)
    {
        pointer = position;
        pointerPending = pressed;
    }

    /// <summary>What a bot steers with: tilt x as the game sees it.</summary>
    public void SetBotTilt(float x)
    {
        if (botDriven) botTilt = x;
        else acceleration = acceleration with { X = x };
    }

    /// <summary>Whether the host last gave the pointer pressed, whoever drives.</summary>
    public bool DevicePointerPressed => botDriven ? devicePressed : pointerPending;

    /// <summary>The position the host last gave the pointer, whoever drives.</summary>
    public Vector2 DevicePointerPosition => botDriven ? devicePointer : pointer;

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
        // Whole-array moves: a frame with no key touched is most frames, and these stay cheap in any build.
        bool keyPressed = pendingDown.AsSpan().Contains(true);
        bool clicked = botDriven ? devicePressed && !devicePressedBefore : pointerPending && !pointerHeld;
        devicePressedBefore = devicePressed;
        DeviceActed = keyPressed || clicked || MathF.Abs(acceleration.X) > 0.01f;
        pendingDown.CopyTo(down);
        pendingUp.CopyTo(up);
        Array.Clear(pendingDown);
        Array.Clear(pendingUp);
        if (typed.Length > 0 || pendingTyped.Length > 0)
        {
            typed.Clear();
            typed.Append(pendingTyped);
            pendingTyped.Clear();
        }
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
