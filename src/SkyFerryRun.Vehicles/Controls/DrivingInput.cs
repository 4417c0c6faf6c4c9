using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// What the on-screen driving controls are pressing this frame, shared through the runtime so the
/// player's car can add it to the keyboard and gamepad (which work whether the controls are shown or not).
/// </summary>
public sealed class DrivingInput
{
    public float Throttle;
    public float Brake;
    public float Steer;
    public bool Handbrake;

    public void Clear()
    {
        Throttle = Brake = Steer = 0f;
        Handbrake = false;
    }
}

/// <summary>Keyboard and gamepad driving input: arrows or WASD, space for the handbrake, the left stick and the triggers.</summary>
public static class DeviceDriving
{
    public static float Steer(InputState input)
    {
        float s = 0;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A)) s -= 1;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D)) s += 1;
        float stick = input.GetAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) > 0.12f) s += (stick - MathF.Sign(stick) * 0.12f) / 0.88f;
        if (input.GetButton(GamepadButton.DpadLeft)) s -= 1;
        if (input.GetButton(GamepadButton.DpadRight)) s += 1;
        return Math.Clamp(s, -1f, 1f);
    }

    public static float Throttle(InputState input)
    {
        float t = input.GetKey(Key.Up) || input.GetKey(Key.W) ? 1f : 0f;
        t = MathF.Max(t, MathF.Max(0f, input.GetAxis(GamepadAxis.RightTrigger)));
        if (input.GetButton(GamepadButton.A)) t = 1f;
        return t;
    }

    public static float Brake(InputState input)
    {
        float b = input.GetKey(Key.Down) || input.GetKey(Key.S) ? 1f : 0f;
        b = MathF.Max(b, MathF.Max(0f, input.GetAxis(GamepadAxis.LeftTrigger)));
        if (input.GetButton(GamepadButton.X)) b = 1f;
        return b;
    }

    public static bool Handbrake(InputState input) => input.GetKey(Key.Space) || input.GetButton(GamepadButton.RightBumper) && input.GetButton(GamepadButton.LeftBumper) || input.GetButton(GamepadButton.Y);
}
