using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Settings;

/// <summary>
/// Waits for the next key or gamepad input to bind: the first key that goes down (Escape cancels),
/// or the first gamepad button that goes down or axis pushed past half-way from rest (B cancels).
/// </summary>
public sealed class BindingCapture
{
    private readonly float[] lastAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    private bool armed;

    public GameAction? Action { get; private set; }
    /// <summary>True while waiting for a gamepad input, false for a key.</summary>
    public bool ForPad { get; private set; }
    public bool Active => Action is not null;

    public void Begin(GameAction action, bool forPad, InputState input)
    {
        Action = action;
        ForPad = forPad;
        // The press that started the capture (Enter, A) must not bind itself: wait a frame.
        armed = false;
        Remember(input);
    }

    public void Cancel() => Action = null;

    public enum Result { Waiting, Cancelled, Key, Pad }

    /// <summary>Looks at this frame's input; on Key or Pad the captured input is in <paramref name="key"/> or <paramref name="pad"/>.</summary>
    public Result Poll(InputState input, out Key key, out PadBinding pad)
    {
        key = Key.None;
        pad = default;
        if (!Active) return Result.Cancelled;
        if (!armed) { armed = true; Remember(input); return Result.Waiting; }
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.B)) { Action = null; return Result.Cancelled; }
        if (!ForPad)
        {
            foreach (var k in input.KeysPressedThisFrame)
                if (!InputBindings.IsReservedKey(k)) { key = k; Action = null; return Result.Key; }
            return Result.Waiting;
        }
        foreach (var b in Enum.GetValues<GamepadButton>())
        {
            if (!input.GetButtonDown(b)) continue;
            var p = PadBinding.Of(b);
            if (InputBindings.IsReservedPad(p)) continue;
            pad = p;
            Action = null;
            return Result.Pad;
        }
        foreach (var a in Enum.GetValues<GamepadAxis>())
        {
            var v = input.GetAxis(a);
            var was = lastAxes[(int)a];
            if (MathF.Abs(v) > PadBinding.AxisThreshold && MathF.Abs(was) <= PadBinding.AxisThreshold * 0.6f)
            {
                pad = PadBinding.Of(a, v < 0 ? -1 : 1);
                Action = null;
                return Result.Pad;
            }
        }
        Remember(input);
        return Result.Waiting;
    }

    private void Remember(InputState input)
    {
        foreach (var a in Enum.GetValues<GamepadAxis>()) lastAxes[(int)a] = input.GetAxis(a);
    }
}
