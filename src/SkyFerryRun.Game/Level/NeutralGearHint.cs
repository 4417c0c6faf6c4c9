using SkyFerryRun.Engine;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// Placed on the parking gear selector: a parking run starts in neutral, where the gas does
/// nothing, so while the player holds the gas in neutral with the car standing still, a prompt in
/// the middle of the screen says how to put it in drive. It goes as soon as a gear is in or the gas
/// is let go.
/// </summary>
public sealed class NeutralGearHint : Component
{
    /// <summary>Seconds of gas in neutral before the prompt shows (a tap on the way to E does not flash it).</summary>
    public const float Delay = 0.3f;
    public const string Text = "The car is in neutral (N): press E or RB, or drag the gear to D, to drive";

    /// <summary>The prompt shown; the HUD builder sets it.</summary>
    public GameObject? Prompt;

    private float held;

    public override void Update()
    {
        var car = canvas_handler.Of(Runtime)?.PlayerCar?.GetComponent<CarController>();
        bool gasInNeutral = car is { NeutralGear: true, AcceptPlayerInput: true } && car.Throttle > 0.1f && car.SpeedKmh < 3f;
        held = gasInNeutral ? held + Runtime.Time.DeltaTime : 0f;
        bool show = held >= Delay;
        if (Prompt is not null && Prompt.ActiveSelf != show) Prompt.SetActive(show);
    }

    public override void OnDisable()
    {
        held = 0f;
        Prompt?.SetActive(false);
    }
}
