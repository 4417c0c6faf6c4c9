using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Records;
using SkyFerryRun.Game.Replays;
using SkyFerryRun.Game.Tests.Level;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Replays;

/// <summary>
/// A level whose hammers and boulders were set off by the attempt before: the next attempt in the
/// same scene meets them as the level built them, so its run is kept and replays like a first one.
/// </summary>
public sealed class HazardRetryTests
{
    /// <summary>The first shipped stunt level with both hammers and boulders on its course.</summary>
    private static readonly int Level = Enumerable.Range(1, Modes.LastLevel)
        .First(n => LevelFiles.Load(PlayMode.Stunts, n)!.Props.Select(p => p.Kind).ToHashSet() is var kinds && kinds.Contains("swing") && kinds.Contains("drop"));

    private static LevelFixture Stunt(int level)
    {
        var f = new LevelFixture(false, true, ("levelss", 1), ("levels", level));
        ((JitterPhysicsWorld)f.Rt.Physics!).Deterministic = true;
        return f;
    }

    private static GameObject LevelRoot(LevelFixture f, int level) => LevelSlot.Of(f.Rt, PlayMode.Stunts, level)!.GameObject;

    /// <summary>
    /// Every boulder (or hammer) of the level goes off the way its trigger sets it off when the car
    /// drives through; each hammer is also due to start over a while later, as when the car comes
    /// through its trigger a second time.
    /// </summary>
    private static void SetOff(GameObject root, bool hammers)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (hammers && o.GetComponent<Animation_Play>() is { } hammer)
            {
                hammer.ON_ANIM();
                hammer.Invoke(nameof(Animation_Play.ON_ANIM), 2.5f);
            }
            if (!hammers && o.GetComponent<Down_Anim>()?.up?.GetComponent<Animator>() is { } a) a.Enabled = true;
        }
    }

    /// <summary>Where each solid part of the set-off hazards (hammers, boulders) stands.</summary>
    private static List<(Rigidbody Body, Vector3 Position, Quaternion Rotation)> TriggeredParts(GameObject root)
        => root.GetComponentsInChildren<HazardWatch>(includeInactive: true)
            .Where(w => w is SwingWatch or DropWatch)
            .SelectMany(w => w.GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            .Select(b => (b, b.Transform.Position, b.Transform.Rotation)).ToList();

    private static void Retry(LevelFixture f)
    {
        Action retry = null!;
        retry = () => { f.Rt.BeforeUpdate -= retry; f.H.Restart_Levels(); };
        f.Rt.BeforeUpdate += retry;
        f.Tick();
    }

    [Fact]
    public void A_win_on_a_retry_after_hammers_and_boulders_went_off_is_recorded_and_replays()
    {
        var f = Stunt(Level);
        f.SelectCar();
        var root = LevelRoot(f, Level);
        var built = TriggeredParts(root);
        Assert.NotEmpty(root.GetComponentsInChildren<SwingWatch>());
        Assert.NotEmpty(root.GetComponentsInChildren<DropWatch>());
        SetOff(root, hammers: false);
        f.Advance(1.2);
        SetOff(root, hammers: true);
        // The boulders are on the road, the hammers a little way into their swing (near enough to
        // their raised pose that a body left to follow would sweep back across the lane in one step).
        f.Advance(0.3);
        Assert.Contains(root.GetComponentsInChildren<SwingWatch>(), w => w.Player!.IsPlaying);
        Assert.Contains(built, p => Vector3.Distance(p.Body.Transform.Position, p.Position) > 0.5f);

        Retry(f);
        // Back as built: no hammer swings, no boulder is on its way.
        Assert.All(root.GetComponentsInChildren<SwingWatch>(), w => Assert.False(w.Player!.IsPlaying));
        Assert.All(root.GetComponentsInChildren<DropWatch>(), w => Assert.False(w.Rock!.Enabled));
        void AsBuilt(bool still)
        {
            foreach (var (body, pos, rot) in built)
            {
                Assert.True(Vector3.Distance(body.Transform.Position, pos) < 1e-3f, $"{body.GameObject.Name} at {body.Transform.Position}, built at {pos}");
                Assert.True(MathF.Abs(Quaternion.Dot(body.Transform.Rotation, rot)) > 0.999999f, $"{body.GameObject.Name} turned");
                if (still) Assert.True(body.Velocity.Length() < 0.05f && body.AngularVelocity.Length() < 0.05f, $"{body.GameObject.Name} moving: {body.Velocity} {body.AngularVelocity}");
            }
        }
        AsBuilt(still: false);
        float sweep = -1;
        void FirstStep() { f.Rt.FixedStepped -= FirstStep; sweep = built.Max(p => p.Body.Velocity.Length() + p.Body.AngularVelocity.Length()); }
        f.Rt.FixedStepped += FirstStep;
        f.Tick();
        // Far from the origin a body's pose rounds to a few hundredths of a millimetre: a part at
        // rest reads a few mm/s; one swept back from where the old attempt left it, metres a second.
        Assert.True(sweep is >= 0 and < 0.05f, $"a part swept back with a speed of {sweep:0.000}");
        // Two seconds on, the start the old attempt had due has not come: they stand there still.
        f.Advance(2);
        Assert.All(root.GetComponentsInChildren<SwingWatch>(), w => Assert.False(w.Player!.IsPlaying));
        AsBuilt(still: true);

        var run = f.Rt.FindObjectOfType<RunTracker>()!.CurrentRun!;
        f.H.PlayerCar!.AddComponent<PathDriver>().Path = LevelFiles.Load(PlayMode.Stunts, Level)!.Path;
        for (int i = 0; i < 30000 && !f.Active("levelComplete"); i++) f.Tick();
        Assert.True(f.Active("levelComplete"), $"no win; car at {f.H.PlayerCar!.Transform.Position}");
        f.Tick();
        Assert.NotNull(run.FinishTime);
        Assert.Equal(run.FinishTime!.Value, f.Rt.Get<RecordsStore>().Get(PlayMode.Stunts, Level)!.BestTime, 3);
        Assert.True(File.Exists(f.Rt.Get<ReplayStore>().BestPath("stunts", Level)));

        // Re-driven from its inputs on a fresh game, as the ghost and watch-replay do: the same run.
        var result = Resimulator.Run(RunRecording.FromBytes(run.ToBytes()));
        Assert.True(result.Replays, result.Divergence);
        float gap = RunPaths.WorstGap(run, result.Run!, out int n);
        Assert.True(n > 300 && gap < 0.05f, $"the replay strays {gap:0.000} m over {n} poses");
        Assert.Equal(run.FinishTime!.Value, result.Run!.FinishTime!.Value, 2);
    }
}
