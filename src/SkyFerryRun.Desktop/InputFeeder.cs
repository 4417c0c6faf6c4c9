/*
 * Polls raylib's current device state and copies it into the engine's InputState, translating
 * raylib's key, button and axis names through two lookup tables. Feed does the per-frame work and
 * writes released states as well as pressed ones, so the engine needs no separate release event.
 * ToRaylib searches the same key table for a single key, which keeps both uses in agreement. The
 * one value kept between frames is whether gamepad 0 was present, and it serves only to log
 * changes.
 */
using Raylib_cs;
using SkyFerryRun.Engine;
using EButton = SkyFerryRun.Engine.GamepadButton;
using EAxis = SkyFerryRun.Engine.GamepadAxis;
using RButton = Raylib_cs.GamepadButton;
using RAxis = Raylib_cs.GamepadAxis;

namespace SkyFerryRun.Desktop;

/// <summary>
/// Fills the engine's input model from the window once per frame, before the runtime's Tick:
/// keyboard, mouse (or the first touch), wheel and gamepad 0. A pad plugged in while the game runs
/// is read from the next frame on.
/// </summary>
internal static class InputFeeder
{
    private static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Face buttons are matched by position, so A is the bottom one. The bumpers are raylib's
    /// Trigger1 buttons; the analogue triggers are absent here because Feed passes them on as axes.
    /// </summary>
    private static readonly (EButton button, RButton raylib)[] ButtonMap =
    [
        (EButton.A, RButton.RightFaceDown), (EButton.B, RButton.RightFaceRight), (EButton.X, RButton.RightFaceLeft), (EButton.Y, RButton.RightFaceUp),
        (EButton.LeftBumper, RButton.LeftTrigger1), (EButton.RightBumper, RButton.RightTrigger1),
        (EButton.Back, RButton.MiddleLeft), (EButton.Start, RButton.MiddleRight), (EButton.Guide, RButton.Middle),
        (EButton.LeftStick, RButton.LeftThumb), (EButton.RightStick, RButton.RightThumb),
        (EButton.DpadUp, RButton.LeftFaceUp), (EButton.DpadDown, RButton.LeftFaceDown), (EButton.DpadLeft, RButton.LeftFaceLeft), (EButton.DpadRight, RButton.LeftFaceRight),
    ];

    /// <summary>
    /// Starts false, so a pad already plugged in at start-up is logged by the first Feed.
    /// </summary>
    private static bool padWasConnected;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These three loops add the same offset to both enums, so letters, digits and function
        // keys must each be consecutive and in the same order in both: i = 2 has to be C, 2 and F3
        // on either side. Reordering the engine's Key enum would silently mismatch keys.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(
        [
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Grave, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }

    /// <summary>The raylib key for an engine key (the window's own shortcuts use it too).</summary>
    public static KeyboardKey ToRaylib(Key k)
    {
        foreach (var (key, rk) in KeyMap)
            if (key == k) return rk;
        // A key missing from the table gives Null, raylib's value for no key, rather than an
        // exception.
        return KeyboardKey.Null;
    }

    public static void Feed(InputState input, ILog log)
    {
        foreach (var (key, rk) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(rk));

        // A touch takes the place of the mouse and counts as pressed for as long as it lasts. Once
        // the last finger lifts, the mouse branch takes over and reports the button's own state.
        if (Raylib.GetTouchPointCount() > 0)
            input.SetPointer(Raylib.GetTouchPosition(0), true);
        else
        {
            bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
            // The last argument stays true while the button is held, even with the cursor outside
            // the window, so a drag that leaves the window is not cut off.
            input.SetPointer(Raylib.GetMousePosition(), held, Raylib.IsCursorOnScreen() || held);
        }
        input.SetWheel(Raylib.GetMouseWheelMove());

        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad != padWasConnected)
        {
            log.Info(pad ? $"Gamepad connected: {Raylib.GetGamepadName_(0)}" : "Gamepad disconnected.");
            padWasConnected = pad;
        }
        input.GamepadConnected = pad;
        // Without a pad, every button is written as up and every axis below as 0, so nothing held
        // at the moment of unplugging stays stuck.
        foreach (var (button, rb) in ButtonMap) input.SetGamepadButton(button, pad && Raylib.IsGamepadButtonDown(0, rb));
        // Stick values go through as raylib gives them, with no dead zone or sign change applied
        // here.
        input.SetGamepadAxis(EAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(0, RAxis.LeftX) : 0);
        input.SetGamepadAxis(EAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(0, RAxis.LeftY) : 0);
        input.SetGamepadAxis(EAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(0, RAxis.RightX) : 0);
        input.SetGamepadAxis(EAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(0, RAxis.RightY) : 0);
        // Raylib reports triggers from -1 (released) to 1 (fully pressed); the engine wants 0..1.
        input.SetGamepadAxis(EAxis.LeftTrigger, pad ? Trigger(Raylib.GetGamepadAxisMovement(0, RAxis.LeftTrigger)) : 0);
        // Trigger rescales the raw value: -1 gives 0, 0.5 gives (0.5 + 1) / 2 = 0.75, and 1 gives
        // 1.
        input.SetGamepadAxis(EAxis.RightTrigger, pad ? Trigger(Raylib.GetGamepadAxisMovement(0, RAxis.RightTrigger)) : 0);
    }

    /// <summary>A trigger axis of -1..1 as 0..1; a trigger never touched yet may read 0, which counts as released.</summary>
    internal static float Trigger(float raw) => raw == 0f ? 0f : Math.Clamp((raw + 1f) / 2f, 0f, 1f);
}
