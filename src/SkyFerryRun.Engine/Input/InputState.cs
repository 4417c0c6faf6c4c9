using System.Numerics;

namespace SkyFerryRun.Engine;

/// <summary>Keys the game knows. The backend maps them to the platform's key codes.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Enter, Space, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Apostrophe, LeftBracket, RightBracket, Grave,
}

public enum GamepadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// Input of the current frame, filled once per frame by the backend (or a script) before the
/// runtime's Tick. Positions are in window pixels; the UI converts them to reference pixels.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> up = new();
    private readonly HashSet<Key> injectedHeld = new();
    private readonly bool[] padHeld = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] padDown = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly float[] padAxes = new float[Enum.GetValues<GamepadAxis>().Length];

    public Vector2 PointerPosition { get; private set; } = new(-1, -1);
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool HasPointer { get; private set; }
    public float Wheel { get; private set; }
    public bool GamepadConnected { get; set; }
    /// <summary>Characters typed this frame (for text entry and key binding).</summary>
    public List<Key> KeysPressedThisFrame { get; } = new();

    public bool GetKey(Key k) => held.Contains(k) || injectedHeld.Contains(k);
    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);
    public bool AnyKeyDown => down.Count > 0;

    /// <summary>The back key (Escape on the desktop, B on a gamepad) went down this frame.</summary>
    public bool BackPressed => !backConsumed && (down.Contains(Key.Escape) || padDown[(int)GamepadButton.B]);

    private bool backConsumed;

    /// <summary>The back press of this frame has been acted on: <see cref="BackPressed"/> is false for the rest of the frame.</summary>
    public void ConsumeBack() => backConsumed = true;

    public bool GetButton(GamepadButton b) => padHeld[(int)b];
    public bool GetButtonDown(GamepadButton b) => padDown[(int)b];
    public float GetAxis(GamepadAxis a) => padAxes[(int)a];

    /// <summary>Steering in -1..1 from arrows, A/D and the left stick.</summary>
    public float Horizontal
    {
        get
        {
            float v = 0;
            if (GetKey(Key.Left) || GetKey(Key.A)) v -= 1;
            if (GetKey(Key.Right) || GetKey(Key.D)) v += 1;
            var stick = padAxes[(int)GamepadAxis.LeftX];
            if (MathF.Abs(stick) > 0.15f) v += stick;
            if (GetButton(GamepadButton.DpadLeft)) v -= 1;
            if (GetButton(GamepadButton.DpadRight)) v += 1;
            return Math.Clamp(v, -1f, 1f);
        }
    }

    /// <summary>Forward/back in -1..1 from arrows, W/S, the left stick (up is +1) and the triggers.</summary>
    public float Vertical
    {
        get
        {
            float v = 0;
            if (GetKey(Key.Up) || GetKey(Key.W)) v += 1;
            if (GetKey(Key.Down) || GetKey(Key.S)) v -= 1;
            var stick = -padAxes[(int)GamepadAxis.LeftY];
            if (MathF.Abs(stick) > 0.15f) v += stick;
            v += Math.Max(0, padAxes[(int)GamepadAxis.RightTrigger]) - Math.Max(0, padAxes[(int)GamepadAxis.LeftTrigger]);
            return Math.Clamp(v, -1f, 1f);
        }
    }

    // ---- feeding -----------------------------------------------------------------------------------

    /// <summary>Sets a key's state from the device for this frame.</summary>
    public void SetKey(Key k, bool isDown)
    {
        bool was = held.Contains(k);
        if (isDown && !was) { held.Add(k); down.Add(k); KeysPressedThisFrame.Add(k); }
        else if (!isDown && was) { held.Remove(k); up.Add(k); }
    }

    /// <summary>A key that goes down for this one frame (scripts).</summary>
    public void PressKeyOnce(Key k)
    {
        down.Add(k);
        KeysPressedThisFrame.Add(k);
    }

    /// <summary>A key held by a script until released, independent of the device.</summary>
    public void SetInjectedHeld(Key k, bool isHeld)
    {
        if (isHeld) { if (injectedHeld.Add(k)) down.Add(k); }
        else if (injectedHeld.Remove(k)) up.Add(k);
    }

    public void SetPointer(Vector2 position, bool isHeld, bool present = true)
    {
        HasPointer = present;
        PointerPosition = position;
        PointerPressed |= isHeld && !PointerHeld;
        PointerReleased |= !isHeld && PointerHeld;
        PointerHeld = isHeld;
    }

    public void SetWheel(float wheel) => Wheel = wheel;

    public void SetGamepadButton(GamepadButton b, bool isDown)
    {
        if (isDown && !padHeld[(int)b]) padDown[(int)b] = true;
        padHeld[(int)b] = isDown;
    }

    /// <summary>A gamepad button that goes down for this one frame (scripts), whatever the device reports.</summary>
    public void PressButtonOnce(GamepadButton b) => padDown[(int)b] = true;

    public void SetGamepadAxis(GamepadAxis a, float value) => padAxes[(int)a] = Math.Clamp(value, -1f, 1f);

    /// <summary>Clears the one-frame edges; called by the runtime at the end of each Tick.</summary>
    internal void EndFrame()
    {
        down.Clear();
        up.Clear();
        KeysPressedThisFrame.Clear();
        Array.Clear(padDown);
        backConsumed = false;
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
    }
}
