using System.Globalization;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Settings;

/// <summary>What the player can rebind.</summary>
public enum GameAction { Accelerate, Brake, SteerLeft, SteerRight, Handbrake, ResetCar, ChangeCamera, Pause }

/// <summary>
/// A gamepad input bound to an action: a button, or one direction of an axis (a trigger or a stick
/// half). Written as the button name ("A", "DpadLeft") or the axis name with its sign ("LeftX-",
/// "RightTrigger+").
/// </summary>
public readonly record struct PadBinding(GamepadButton? Button, GamepadAxis? Axis, int Sign)
{
    /// <summary>How far an axis must move to count as pressed (binding capture and digital reads).</summary>
    public const float AxisThreshold = 0.5f;

    public static PadBinding Of(GamepadButton b) => new(b, null, 0);
    public static PadBinding Of(GamepadAxis a, int sign) => new(null, a, sign < 0 ? -1 : 1);

    /// <summary>0..1: a button is 0 or 1, an axis its travel in the bound direction.</summary>
    public float Amount(InputState input)
    {
        if (Button is { } b) return input.GetButton(b) ? 1 : 0;
        if (Axis is { } a) return Math.Clamp(input.GetAxis(a) * Sign, 0f, 1f);
        return 0;
    }

    public override string ToString()
        => Button is { } b ? b.ToString() : Axis is { } a ? a + (Sign < 0 ? "-" : "+") : "";

    public static bool TryParse(string? text, out PadBinding binding)
    {
        binding = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (Enum.TryParse<GamepadButton>(text, ignoreCase: false, out var b) && Enum.IsDefined(b) && !char.IsDigit(text[0]))
        {
            binding = Of(b);
            return true;
        }
        var last = text[^1];
        if ((last == '+' || last == '-') && Enum.TryParse<GamepadAxis>(text[..^1], ignoreCase: false, out var a) && Enum.IsDefined(a) && !char.IsDigit(text[0]))
        {
            binding = Of(a, last == '-' ? -1 : 1);
            return true;
        }
        return false;
    }
}

/// <summary>
/// One keyboard key and one gamepad input per action. Binding an input that another action holds
/// swaps the two, so every action always keeps an input and no input does two things.
/// </summary>
public sealed class InputBindings
{
    private readonly Dictionary<GameAction, Key> keys = new();
    private readonly Dictionary<GameAction, PadBinding> pads = new();

    public InputBindings() => ResetToDefaults();

    public static readonly IReadOnlyDictionary<GameAction, Key> DefaultKeys = new Dictionary<GameAction, Key>
    {
        [GameAction.Accelerate] = Key.W,
        [GameAction.Brake] = Key.S,
        [GameAction.SteerLeft] = Key.A,
        [GameAction.SteerRight] = Key.D,
        [GameAction.Handbrake] = Key.Space,
        [GameAction.ResetCar] = Key.R,
        [GameAction.ChangeCamera] = Key.C,
        [GameAction.Pause] = Key.P,
    };

    public static readonly IReadOnlyDictionary<GameAction, PadBinding> DefaultPads = new Dictionary<GameAction, PadBinding>
    {
        [GameAction.Accelerate] = PadBinding.Of(GamepadAxis.RightTrigger, 1),
        [GameAction.Brake] = PadBinding.Of(GamepadAxis.LeftTrigger, 1),
        [GameAction.SteerLeft] = PadBinding.Of(GamepadAxis.LeftX, -1),
        [GameAction.SteerRight] = PadBinding.Of(GamepadAxis.LeftX, 1),
        [GameAction.Handbrake] = PadBinding.Of(GamepadButton.X),
        [GameAction.ResetCar] = PadBinding.Of(GamepadButton.Y),
        // The bumpers shift gears in parking, so the camera takes the view (back) button.
        [GameAction.ChangeCamera] = PadBinding.Of(GamepadButton.Back),
        [GameAction.Pause] = PadBinding.Of(GamepadButton.Start),
    };

    /// <summary>Keys that cannot be bound: Escape stays the back key everywhere.</summary>
    public static bool IsReservedKey(Key k) => k is Key.None or Key.Escape;

    /// <summary>The gamepad B button stays back in the menus.</summary>
    public static bool IsReservedPad(PadBinding p) => p.Button is GamepadButton.B or GamepadButton.Guide;

    public Key KeyFor(GameAction a) => keys[a];
    public PadBinding PadFor(GameAction a) => pads[a];

    public void ResetToDefaults()
    {
        foreach (var (a, k) in DefaultKeys) keys[a] = k;
        foreach (var (a, p) in DefaultPads) pads[a] = p;
    }

    /// <summary>Binds a key; returns the action that gave it up (now holding this action's old key), if any.</summary>
    public GameAction? BindKey(GameAction action, Key key)
    {
        if (IsReservedKey(key)) throw new ArgumentException($"{key} cannot be bound", nameof(key));
        var old = keys[action];
        GameAction? swapped = null;
        foreach (var (a, k) in keys)
            if (a != action && k == key) { swapped = a; break; }
        if (swapped is { } s) keys[s] = old;
        keys[action] = key;
        return swapped;
    }

    /// <summary>Binds a gamepad input, swapping with the action that held it.</summary>
    public GameAction? BindPad(GameAction action, PadBinding pad)
    {
        if (IsReservedPad(pad)) throw new ArgumentException($"{pad} cannot be bound", nameof(pad));
        var old = pads[action];
        GameAction? swapped = null;
        foreach (var (a, p) in pads)
            if (a != action && p == pad) { swapped = a; break; }
        if (swapped is { } s) pads[s] = old;
        pads[action] = pad;
        return swapped;
    }

    /// <summary>0..1 from the bound key or gamepad input, whichever is stronger.</summary>
    public float Amount(InputState input, GameAction a)
        => Math.Max(input.GetKey(keys[a]) ? 1f : 0f, pads[a].Amount(input));

    public bool Held(InputState input, GameAction a) => Amount(input, a) >= PadBinding.AxisThreshold;

    /// <summary>The bound key or gamepad button went down this frame (axis bindings do not report presses).</summary>
    public bool Pressed(InputState input, GameAction a)
        => input.GetKeyDown(keys[a]) || (pads[a].Button is { } b && input.GetButtonDown(b));

    /// <summary>Steering in -1..1 from the two steer actions.</summary>
    public float Steer(InputState input) => Amount(input, GameAction.SteerRight) - Amount(input, GameAction.SteerLeft);

    // ---- text form for the settings file ------------------------------------------------------------

    public Dictionary<string, string> KeysToText()
        => keys.OrderBy(p => p.Key).ToDictionary(p => p.Key.ToString(), p => p.Value.ToString());

    public Dictionary<string, string> PadsToText()
        => pads.OrderBy(p => p.Key).ToDictionary(p => p.Key.ToString(), p => p.Value.ToString());

    /// <summary>
    /// Applies stored bindings over the defaults. Unknown actions or inputs, reserved inputs and an
    /// input bound twice are skipped (the later action keeps its default); returns what was skipped.
    /// </summary>
    public List<string> LoadFromText(IReadOnlyDictionary<string, string>? keyText, IReadOnlyDictionary<string, string>? padText)
    {
        var skipped = new List<string>();
        ResetToDefaults();
        var wantedKeys = new Dictionary<GameAction, Key>();
        foreach (var (name, value) in keyText ?? new Dictionary<string, string>())
        {
            if (!TryAction(name, out var a) || !Enum.TryParse<Key>(value, false, out var k) || !Enum.IsDefined(k) || IsReservedKey(k) || IsNumeric(value))
            { skipped.Add($"key {name}={value}"); continue; }
            if (wantedKeys.ContainsValue(k)) { skipped.Add($"key {name}={value} (bound twice)"); continue; }
            wantedKeys[a] = k;
        }
        var wantedPads = new Dictionary<GameAction, PadBinding>();
        foreach (var (name, value) in padText ?? new Dictionary<string, string>())
        {
            if (!TryAction(name, out var a) || !PadBinding.TryParse(value, out var p) || IsReservedPad(p))
            { skipped.Add($"pad {name}={value}"); continue; }
            if (wantedPads.ContainsValue(p)) { skipped.Add($"pad {name}={value} (bound twice)"); continue; }
            wantedPads[a] = p;
        }
        // Stored bindings go in one by one through the swapping binders, so the result never holds
        // a duplicate even when the file names only some actions.
        foreach (var (a, k) in wantedKeys) BindKey(a, k);
        foreach (var (a, p) in wantedPads) BindPad(a, p);
        return skipped;
    }

    private static bool TryAction(string name, out GameAction a)
        => Enum.TryParse(name, false, out a) && Enum.IsDefined(a) && !IsNumeric(name);

    private static bool IsNumeric(string s) => s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-') && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
}

/// <summary>
/// The player car's driving inputs from the player's bindings. The arrow keys and the d-pad always
/// drive as well (fixed second keys, as the menus use them too), so a rebinding never leaves the
/// car without controls.
/// </summary>
public sealed class BoundDriving(SettingsStore settings) : IDrivingInputSource
{
    private const float StickDeadZone = 0.12f;

    private InputBindings B => settings.Bindings;

    public float Throttle(InputState input) => Math.Max(B.Amount(input, GameAction.Accelerate), input.GetKey(Key.Up) ? 1f : 0f);

    public float Brake(InputState input) => Math.Max(B.Amount(input, GameAction.Brake), input.GetKey(Key.Down) ? 1f : 0f);

    public float Steer(InputState input)
    {
        float right = DeadZone(B.Amount(input, GameAction.SteerRight));
        float left = DeadZone(B.Amount(input, GameAction.SteerLeft));
        float s = right - left;
        if (input.GetKey(Key.Left) || input.GetButton(GamepadButton.DpadLeft)) s -= 1;
        if (input.GetKey(Key.Right) || input.GetButton(GamepadButton.DpadRight)) s += 1;
        return Math.Clamp(s, -1f, 1f);
    }

    public bool Handbrake(InputState input) => B.Held(input, GameAction.Handbrake);

    private static float DeadZone(float v) => v <= StickDeadZone ? 0f : (v - StickDeadZone) / (1f - StickDeadZone);
}
