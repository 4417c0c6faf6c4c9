using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// The game's rules on the player car: they react to the tagged volumes and obstacles of a level,
/// decide wins and losses and hand them to the level controller. Added to every drivable car
/// template next to its <see cref="CarController"/>.
/// </summary>
public sealed class CarRules : Component, ICarRules
{
    public const float FinishDelay = 2.0f;
    public const float FailDelay = 2.0f;
    public const float ParkingWinDelay = 0.5f;
    /// <summary>Below this speed (km/h) the car counts as standing still in the bay.</summary>
    public const double StillKmh = 0.1;

    /// <summary>Once-only latch of the outcome sound (fail sound or parking win sound).</summary>
    public bool sound_Bool_Yorn;

    private CarController? controller;

    public CarController? Controller => controller ??= GetComponent<CarController>();

    public override void Awake()
    {
        // The collision check has to run before the controller's own crash handling.
        if (Controller is { } c) c.BeforeCrash += OnCarCollision;
    }

    public override void OnDestroy()
    {
        if (controller is { } c) c.BeforeCrash -= OnCarCollision;
    }

    private canvas_handler? Level => canvas_handler.Of(Runtime);

    public override void OnTriggerEnter(Collider other)
    {
        var h = Level;
        if (h is null) return;
        switch (other.GameObject.Tag)
        {
            case "Water":
                // Once the attempt has its outcome a car rolling on past the finish into the water
                // must not start the drop and respawn: its panel would cover the outcome and the next level.
                if (h.fail) break;
                h.DroppedOntoWater();
                break;
            case "PickUp":
                h.NOsCounterFn(other.GameObject);
                break;
            case "impossible":
                PlayOutcome(h, h.winSound);
                CutEngine();
                h.stopTimer();
                h.GamePlay?.SetActive(false);
                Invoke(nameof(impossibleWin), FinishDelay);
                break;
            case "JUMP":
                break;
            case "timer":
            case "track_complete":
                h.timerObjectNew?.SetActive(true);
                // Crossing the start line again must not start a second countdown tick.
                if (!h.IsInvoking(nameof(canvas_handler.timer))) h.callTime();
                break;
            case "track_trigger":
                Fail(h);
                break;
        }
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != "park") return;
        var h = Level;
        if (h is null) return;
        double speed = Controller?.SpeedKmh ?? 0f;
        if (speed < StillKmh)
        {
            h.GamePlay?.SetActive(false);
            h.Radials?.SetActive(true);
            if (Radial.instance?.Text == Radial.Done)
            {
                h.Radials?.SetActive(false);
                if (!sound_Bool_Yorn)
                {
                    PlayOutcome(h, h.winSound);
                    sound_Bool_Yorn = true;
                }
                Invoke(nameof(parkingwin), ParkingWinDelay);
            }
        }
        else
        {
            h.Radials?.SetActive(false);
            h.GamePlay?.SetActive(true);
            CancelInvoke(nameof(parkingwin));
        }
    }

    private void OnCarCollision(Collision c)
    {
        if (c.Tag != "Parking") return;
        var h = Level;
        if (h is null) return;
        Fail(h);
    }

    private void Fail(canvas_handler h)
    {
        CutEngine();
        if (!sound_Bool_Yorn)
        {
            PlayOutcome(h, h.failSound);
            sound_Bool_Yorn = true;
        }
        h.stopTimer();
        h.GamePlay?.SetActive(false);
        Invoke(nameof(callFailedFunc), FailDelay);
    }

    public void impossibleWin()
    {
        var h = Level;
        if (h is null) return;
        var prefs = Runtime.Prefs;
        if (prefs.GetInt("impossible", 0) == 1) h.OnLevelCompleteNew();
        else if (prefs.GetInt("levelss", 0) == 1) h.OnLevel_CompleteStunts();
        h.stopTimer();
        h.CallComplete();
    }

    public void parkingwin()
    {
        var h = Level;
        if (h is null) return;
        h.OnLevelCompleteParkings();
        h.stopTimer();
        h.CallComplete();
    }

    public void callFailedFunc() => Level?.CallFail();

    public void OFFJUMP() => Level?.JUMP?.SetActive(false);

    /// <summary>Manual reset: upright, turned 10° further, 3 units higher, damage repaired; velocities kept.</summary>
    public void reset_car()
    {
        var t = Transform;
        var heading = Heading(t.Rotation) + 10f;
        var rotation = MathUtil.FromEuler(new Vector3(0, heading, 0));
        var position = t.Position + new Vector3(0, 3f, 0);
        if (GetComponent<Rigidbody>() is { } body) body.MovePose(position, rotation);
        else t.SetPositionAndRotation(position, rotation);
        if (Controller is { } c) c.RepairRequested = true;
    }

    public void ClearOutcomeSoundLatch() => sound_Bool_Yorn = false;

    /// <summary>Heading in degrees: the direction the car's nose points, projected on the ground.</summary>
    public static float Heading(Quaternion rotation)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var flat = new Vector2(fwd.X, fwd.Z);
        if (flat.LengthSquared() < 1e-8f)
        {
            // Nose straight up or down: take the heading from the car's roof instead.
            var up = Vector3.Transform(Vector3.UnitY, rotation) * -MathF.Sign(fwd.Y);
            flat = new Vector2(up.X, up.Z);
        }
        return MathF.Atan2(flat.X, flat.Y) * MathUtil.Rad2Deg;
    }

    private void CutEngine()
    {
        if (Controller is not { } c) return;
        c.EngineRunning = false;
        c.FuelInput = 0f;
    }

    private static void PlayOutcome(canvas_handler h, AudioClip? clip) => h.MainCamera?.GetComponent<AudioSource>()?.PlayOneShot(clip, 1f);
}
