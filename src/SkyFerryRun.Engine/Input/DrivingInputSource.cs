namespace SkyFerryRun.Engine;

/// <summary>
/// Where the player car reads its keyboard and gamepad driving inputs when the game registers one
/// on the runtime (<c>runtime.Set&lt;IDrivingInputSource&gt;(...)</c>): the player's own key and
/// gamepad bindings. Without one the car uses its built-in keys.
/// </summary>
public interface IDrivingInputSource
{
    /// <summary>0..1.</summary>
    float Throttle(InputState input);
    /// <summary>0..1.</summary>
    float Brake(InputState input);
    /// <summary>-1 (left) .. 1 (right).</summary>
    float Steer(InputState input);
    bool Handbrake(InputState input);
}
