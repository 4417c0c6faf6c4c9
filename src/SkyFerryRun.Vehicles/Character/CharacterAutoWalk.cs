using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

public enum AutoWalkStatus { Walking, Arrived, Failed }

/// <summary>
/// Walks a character to a point without the player (automation scripts): it steers straight at the
/// target, sidesteps when it stops making progress, and gives up when it is stuck or out of time.
/// Call <see cref="Update"/> once a frame until the status is no longer <see cref="AutoWalkStatus.Walking"/>.
/// </summary>
public sealed class CharacterAutoWalk
{
    private readonly ThirdPersonCharacter character;
    private readonly Func<bool>? arrivedWhen;
    private readonly double deadline;
    private double lastProgressTime;
    private float bestDistance = float.MaxValue;
    private float sidestep;

    private CharacterAutoWalk(ThirdPersonCharacter character, Vector3 target, float tolerance, float timeout, Func<bool>? arrived)
    {
        this.character = character;
        Target = target;
        Tolerance = tolerance;
        arrivedWhen = arrived;
        var now = character.Runtime.Time.Time;
        deadline = now + timeout;
        lastProgressTime = now;
        character.AcceptPlayerInput = false;
    }

    public Vector3 Target { get; }
    public float Tolerance { get; }
    public AutoWalkStatus Status { get; private set; }
    /// <summary>Why the walk failed, for the script's failure line.</summary>
    public string? Failure { get; private set; }

    /// <summary>Starts walking <paramref name="character"/> to <paramref name="target"/> (horizontal distance within <paramref name="tolerance"/>, or when <paramref name="arrived"/> holds).</summary>
    public static CharacterAutoWalk WalkTo(ThirdPersonCharacter character, Vector3 target, float tolerance = 0.4f, float timeout = 30f, Func<bool>? arrived = null)
        => new(character, target, tolerance, timeout, arrived);

    public AutoWalkStatus Update()
    {
        if (Status != AutoWalkStatus.Walking) return Status;
        if (!character.IsLive || !character.IsActiveAndEnabled) return Fail("the character is not active");
        var now = character.Runtime.Time.Time;
        var pos = character.Transform.Position;
        var d = new Vector2(Target.X - pos.X, Target.Z - pos.Z);
        float dist = d.Length();
        if ((arrivedWhen?.Invoke() ?? false) || (arrivedWhen is null && dist <= Tolerance)) return Finish(AutoWalkStatus.Arrived);
        if (dist < bestDistance - 0.05f)
        {
            bestDistance = dist;
            lastProgressTime = now;
            sidestep = 0f;
        }
        else if (now - lastProgressTime > 1.0 && sidestep == 0f) sidestep = 1f;
        if (now - lastProgressTime > 4.0) return Fail($"stuck {dist:0.0} m from the target");
        if (now > deadline) return Fail($"not there in time ({dist:0.0} m left)");
        var dir = dist > 1e-4f ? d / dist : Vector2.Zero;
        if (sidestep != 0f) dir = Vector2.Normalize(dir + new Vector2(-dir.Y, dir.X) * sidestep);
        // Slow down for the last metre so the character does not overshoot a small zone.
        float speed = Math.Clamp(dist / 1.0f, 0.35f, 1f);
        if (arrivedWhen is not null && dist < 0.3f) speed = 0.3f;
        character.AutoMove = dir * speed;
        return Status;
    }

    /// <summary>Stops the walk and gives the character back to the player.</summary>
    public void Cancel() => Finish(AutoWalkStatus.Failed);

    private AutoWalkStatus Fail(string why)
    {
        Failure = why;
        return Finish(AutoWalkStatus.Failed);
    }

    private AutoWalkStatus Finish(AutoWalkStatus s)
    {
        Status = s;
        character.AutoMove = Vector2.Zero;
        character.AcceptPlayerInput = true;
        return s;
    }

    /// <summary>
    /// Script step "walk-to-car N": walks the scene's character into the trigger zone tagged N + 1
    /// (car number N, 0..12); fails the script when there is no such zone or it cannot get there.
    /// </summary>
    public static ScriptStepHandler WalkToCarStep()
    {
        CharacterAutoWalk? walk = null;
        return (step, runtime, first) =>
        {
            if (first)
            {
                walk = null;
                if (step.Args.Count != 1 || !int.TryParse(step.Args[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) || n is < 0 or > 12)
                    return "walk-to-car needs a car number 0 to 12";
                var character = runtime.FindObjectOfType<ThirdPersonCharacter>();
                if (character is null) return "no walking character is active";
                string tag = (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var zone = runtime.FindGameObjectsWithTag(tag).Select(o => o.GetComponent<Collider>()).FirstOrDefault(c => c is { IsTrigger: true });
                if (zone is null) return $"no car zone tagged \"{tag}\"";
                var body = character.GameObject;
                Func<bool> inside = () => runtime.Physics is { } physics && physics.IsInside(zone, body);
                var centre = zone.Transform.TransformPoint(zone.Center);
                walk = WalkTo(character, centre, 0.3f, 40f, inside);
            }
            if (walk is null) return "walk-to-car was not started";
            return walk.Update() switch
            {
                AutoWalkStatus.Walking => null,
                AutoWalkStatus.Arrived => "",
                _ => "walk-to-car: " + (walk.Failure ?? "failed"),
            };
        };
    }
}
