using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// The root of one level. The scene builder only creates these empty roots (90 of them, cheap, on
/// any thread); the level's content is built on the main thread the first time the root becomes
/// active in the scene, so only the levels actually played are ever built.
/// </summary>
public sealed class LevelSlot : Component
{
    public PlayMode Mode;
    /// <summary>1-based level number within the mode.</summary>
    public int Number;
    public bool Built { get; private set; }

    /// <summary>The level's countdown-start trigger; set by the content builder (or found by its tag "timer").</summary>
    public GameObject? timer_trigger;
    /// <summary>Respawn points after a water drop, in the order the respawn search prefers on a tie.</summary>
    public List<GameObject> Respawn_Objects = new();
    /// <summary>The racing line from the mode's start point to the finish, for the autopilot.</summary>
    public List<Vector3> Path = new();

    public override void Awake() => EnsureBuilt();

    /// <summary>Builds the content now if it has not been built yet.</summary>
    public void EnsureBuilt()
    {
        if (Built) return;
        Built = true;
        LevelContent.Build(Mode, Number, GameObject);
        if (timer_trigger is null)
            foreach (var o in GameObject.SelfAndDescendants())
                if (o.CompareTag("timer")) { timer_trigger = o; break; }
    }

    /// <summary>The slot of a mode's level in the running scene, or null when the level number has no object.</summary>
    public static LevelSlot? Of(Runtime runtime, PlayMode mode, int level)
    {
        var act = LevelObjectActivator.For(runtime, mode);
        if (act is null || level < 1 || level > act.LevelObjects.Length) return null;
        var slot = act.LevelObjects[level - 1]?.GetComponent<LevelSlot>();
        slot?.EnsureBuilt();
        return slot;
    }
}

/// <summary>
/// Fills level roots with content. Level files and their builder plug in through
/// <see cref="BuildLevel"/>; until a level has its own content it gets a placeholder track.
/// </summary>
/// <remarks>
/// Coordinates: every level of every mode starts from the shared start area. The start line is the
/// plane z = 0, driving direction +Z, road surface at y = 0. The per-car spawn points stand behind
/// it in the start box on the quay (x = 0, z = -14); the mode start points stand just past it (z = +6), so a rebuilt
/// attempt, which starts the countdown itself, does not cross the level's "timer" trigger. North
/// of the start line is open water (tagged "Water" at y = -3); tracks run out over it.
/// </remarks>
public static partial class LevelContent
{
    public static void Build(PlayMode mode, int number, GameObject root)
    {
        bool built = false;
        BuildLevel(mode, number, root, ref built);
        if (!built) PlaceholderTrack.Build(mode, number, root);
    }

    /// <summary>Builds level <paramref name="number"/> of <paramref name="mode"/> under <paramref name="root"/>; sets <paramref name="built"/> when it did.</summary>
    static partial void BuildLevel(PlayMode mode, int number, GameObject root, ref bool built);

    /// <summary>Adds the game's rule handlers to a drivable car template (called by the scene builder for each of the 13).</summary>
    public static void PrepareCar(GameObject carTemplate) => PrepareCarTemplate(carTemplate);

    static partial void PrepareCarTemplate(GameObject carTemplate);
}

/// <summary>
/// What the level controller needs from the rule handlers on the player car: the manual reset and
/// the outcome-sound latch that every parking attempt clears.
/// </summary>
public interface ICarRules
{
    void reset_car();
    void ClearOutcomeSoundLatch();
}
