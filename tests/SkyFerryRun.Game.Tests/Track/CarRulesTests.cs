/*
 * Tests how the car's rules turn trigger entries, stays and crashes into engine cuts, sounds,
 * delayed outcomes and calls on the level controller. Each test builds a World, raises contacts by
 * tag without driving the car there, and advances the runtime so that delayed calls come due. The
 * rules, the level controller and the stored preferences share state, so one contact is often
 * checked in all three. Delays matter throughout: a finish or failure is first only pending, and a
 * later contact may cancel it or an earlier outcome may beat it.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Track;

public class CarRulesTests
{
    /// <summary>A car controller whose crash callback a test can raise, as the vehicle library does on contact.</summary>
    private sealed class TestCar : CarController
    {
        public void Crash(Collision c) => RaiseBeforeCrash(c);
    }

    /// <summary>The level controller with the members the rules use, a car with its rules, and volumes by tag.</summary>
    private sealed class World
    {
        public TrackFixture F = null!;
        public canvas_handler H = null!;
        public GameObject Car = null!;
        public TestCar Controller = null!;
        public CarRules Rules = null!;
        public Collider Sensor = null!;
        public AudioSource CameraAudio = null!;
        public Radial Radial = null!;
        /// <summary>
        /// Silent clips will do, because the tests compare the clip object or its name and not its
        /// samples.
        /// </summary>
        public readonly AudioClip Win = new("win", new float[10]);
        public readonly AudioClip FailClip = new("fail", new float[10]);
        public readonly Dictionary<string, GameObject> Volumes = new();

        public World(params (string key, int value)[] prefs)
        {
            F = new TrackFixture(s =>
            {
                var level = s.CreateRoot("Level");
                var hud = s.CreateRoot("Canvas");
                hud.AddComponent<Canvas>();
                var cam = s.CreateRoot("MainCamera");
                CameraAudio = cam.AddComponent<AudioSource>();
                cam.AddComponent<CarCamera>();
                H = level.AddComponent<canvas_handler>();
                H.MainCamera = cam;
                H.winSound = Win;
                H.failSound = FailClip;
                H.GamePlay = new GameObject("GamePlay", hud);
                H.timerObjectNew = new GameObject("timerObjectNew", hud);
                H.timerObjectNew.SetActive(false);
                H.JUMP = new GameObject("JUMP", hud);
                H.levelComplete = new GameObject("levelComplete", hud);
                H.levelComplete.SetActive(false);
                H.levelFailObject = new GameObject("levelFailObject", hud);
                H.levelFailObject.SetActive(false);
                H.Radials = TrackUi.BuildRadials(hud, 100);
                H.Radials.SetActive(false);
                Radial = H.Radials.GetComponent<Radial>()!;
                H.timeOfGamePlay = 100;
                // The list holds near misses on purpose: "water" beside "Water" and "Parking"
                // beside "park" show that tags are matched exactly, including case.
                foreach (var tag in new[] { "Water", "PickUp", "impossible", "JUMP", "timer", "track_complete", "track_trigger", "park", "Parking", "Untagged", "water" })
                {
                    var v = s.CreateRoot(tag);
                    v.Tag = tag;
                    // "Parking" is the one solid box, used as something to crash into; the others
                    // are triggers.
                    Collider.Box(v, new Vector3(4, 2, 4), trigger: tag != "Parking");
                    Volumes[tag] = v;
                }
                Car = s.CreateRoot("car");
                Car.AddComponent<Rigidbody>();
                Controller = (TestCar)Car.AddComponent(new TestCar());
                Rules = Car.AddComponent<CarRules>();
                // The trigger events come from this tagged child collider, not from the car's root
                // object.
                var sensor = new GameObject("Player_collider", Car) { Tag = "Player_collider" };
                Sensor = Collider.Box(sensor, new Vector3(2, 1.2f, 4), trigger: true);
            });
            // Preferences must be stored before Start, so that the level controller finds the mode
            // and level there when it starts.
            foreach (var (k, v) in prefs) F.Prefs.SetInt(k, v);
            H.Start();
            // The HUD is switched on after Start, so each test begins with Hud true and a later
            // false comes from the rules.
            H.GamePlay!.SetActive(true);
            F.Runtime.Tick(0.01f);
        }

        public void Enter(string tag) => F.Runtime.RaiseTrigger(TriggerPhase.Enter, Sensor, Volumes[tag].GetComponent<Collider>()!);
        public void Stay(string tag) => F.Runtime.RaiseTrigger(TriggerPhase.Stay, Sensor, Volumes[tag].GetComponent<Collider>()!);
        /// <summary>
        /// Velocity is in metres per second, so km/h is divided by 3.6: 36 km/h becomes 10 m/s
        /// along Z.
        /// </summary>
        public void Speed(double kmh) => Car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, (float)(kmh / 3.6));
        public int Plays(AudioClip clip) => CameraAudio.PendingOneShots.Count(o => o.clip == clip);
        /// <summary>
        /// Both parts must hold: the engine is off and no fuel input remains.
        /// </summary>
        public bool Cut => !Controller.EngineRunning && Controller.FuelInput == 0f;
        public bool Hud => H.GamePlay!.ActiveSelf;
    }

    [Theory]
    [InlineData("JUMP")]
    [InlineData("Untagged")]
    [InlineData("water")]
    [InlineData("park")]
    [InlineData("Parking")]
    public void Tags_outside_the_entry_table_change_nothing(string tag)
    {
        var w = new World();
        w.Enter(tag);
        Assert.True(w.Hud);
        Assert.False(w.Rules.IsInvoking());
        Assert.False(w.H.IsInvoking(nameof(canvas_handler.timer)));
        Assert.Empty(w.CameraAudio.PendingOneShots);
        Assert.True(w.Controller.EngineRunning);
        Assert.True(w.Volumes["PickUp"].ActiveSelf);
    }

    [Theory]
    [InlineData("impossible", true, true, "impossibleWin", "win")]
    [InlineData("track_trigger", true, true, "callFailedFunc", "fail")]
    [InlineData("timer", false, false, null, null)]
    [InlineData("track_complete", false, false, null, null)]
    public void Entry_table_acts_on_the_engine_hud_sound_and_delayed_outcome(string tag, bool cuts, bool hidesHud, string? pending, string? sound)
    {
        var w = new World();
        w.Enter(tag);
        Assert.Equal(cuts, w.Cut);
        Assert.Equal(!hidesHud, w.Hud);
        // A null row leaves pending calls on the rules unchecked; the clock is checked on the
        // level controller below.
        if (pending is not null) Assert.True(w.Rules.IsInvoking(pending));
        Assert.Equal(sound is null ? 0 : 1, w.CameraAudio.PendingOneShots.Count);
        if (sound is not null) Assert.Equal(sound, w.CameraAudio.PendingOneShots[0].clip.Name);
        bool startsClock = tag is "timer" or "track_complete";
        Assert.Equal(startsClock, w.H.timerObjectNew!.ActiveSelf);
        Assert.Equal(startsClock, w.H.IsInvoking(nameof(canvas_handler.timer)));
    }

    [Fact]
    public void Pickup_and_water_go_to_the_level_controller()
    {
        var w = new World();
        w.Enter("PickUp");
        Assert.False(w.Volumes["PickUp"].ActiveSelf);
        Assert.Equal(110, w.F.Prefs.GetInt("NOSCounter"));
        w.Enter("Water");
        Assert.False(w.H.MainCamera!.GetComponent<CarCamera>()!.Enabled);
    }

    [Fact]
    public void Water_after_the_outcome_starts_no_drop_and_no_respawn_panel()
    {
        var w = new World();
        // The outcome flag is set before the car touches the water, so the entry has to be ignored
        // as a whole, camera included.
        w.H.fail = true;
        w.Enter("Water");
        w.F.Advance(4);
        Assert.True(w.H.MainCamera!.GetComponent<CarCamera>()!.Enabled);
        // World never assigns waterRespawn, so a missing panel counts as one that is not shown.
        Assert.False(w.H.waterRespawn?.ActiveSelf ?? false);
        Assert.False(w.H.IsInvoking(nameof(canvas_handler.water)));
    }

    [Fact]
    public void Repeated_finish_plays_twice_and_completes_once()
    {
        var w = new World(("impossible", 1), ("levelsnew", 3));
        w.H.Start();
        w.Enter("impossible");
        // Half a second is shorter than the win delay, so the second entry arrives while the first
        // win is still pending.
        w.F.Advance(0.5);
        w.Enter("impossible");
        Assert.Equal(2, w.Plays(w.Win));
        w.F.Advance(3);
        // Level 3 was being played, so one completion unlocks level 4.
        Assert.Equal(4, w.F.Prefs.GetInt("UnlockedLevelsnew"));
        // A fresh store reads a score of 100, so 400 means this finish added 300 in total.
        Assert.Equal(400, w.F.Prefs.GetInt("GameScore"));
        Assert.True(w.H.levelComplete!.ActiveSelf);
    }

    [Fact]
    public void Finish_with_no_mode_flag_stops_the_clock_and_completes_without_unlocking()
    {
        var w = new World(("levels", 4));
        w.H.Start();
        w.Enter("timer");
        w.Enter("impossible");
        // The finish cancels the clock before its first count, which is why the time left is still
        // 100 at the end.
        Assert.False(w.H.IsInvoking(nameof(canvas_handler.timer)));
        w.F.Advance(2.1);
        Assert.True(w.H.levelComplete!.ActiveSelf);
        Assert.False(w.F.Prefs.HasKey("UnlockedLevels"));
        Assert.False(w.F.Prefs.HasKey("UnlockedLevelsnew"));
        Assert.Equal(100, w.H.timeOfGamePlay);
    }

    [Fact]
    public void Crossing_the_start_line_again_does_not_double_the_clock()
    {
        var w = new World();
        w.Enter("timer");
        w.F.Advance(2.5);
        w.Enter("timer");
        w.Enter("track_complete");
        w.F.Advance(3.0);
        // The clock counts once a second: 5.5 s in all take 5 off 100. A second clock started by
        // the later crossings would have taken more.
        Assert.Equal(95, w.H.timeOfGamePlay);
    }

    [Fact]
    public void Parking_hold_wins_half_a_second_after_done_and_moving_at_exactly_0_1_kmh_cancels()
    {
        var w = new World(("parking", 1), ("levelsnewpark", 2));
        w.H.Start();
        // Just under the limit of 0.1 km/h, so the car counts as standing still.
        w.Speed(0.0999);
        w.Stay("park");
        Assert.True(w.H.Radials!.ActiveSelf);
        Assert.False(w.Hud);
        w.F.Advance(1.05); // fills at 100 % a second, "DONE" from the next frame
        Assert.Equal(Radial.Done, w.Radial.Text);
        // The indicator reaching "DONE" does not win by itself; the win is scheduled by the next
        // Stay contact that sees it.
        w.Stay("park");
        Assert.False(w.H.Radials.ActiveSelf);
        Assert.True(w.Rules.IsInvoking(nameof(CarRules.parkingwin)));
        Assert.Equal(1, w.Plays(w.Win));
        // The limit itself counts as moving, so this contact withdraws the pending win and brings
        // the HUD back.
        w.Speed(0.1);
        w.Stay("park");
        Assert.False(w.Rules.IsInvoking(nameof(CarRules.parkingwin)));
        Assert.True(w.Hud);
        Assert.False(w.H.Radials.ActiveSelf);
        // One second is twice the win delay, so a win that had survived the cancel would show by
        // now.
        w.F.Advance(1);
        Assert.False(w.H.levelComplete!.ActiveSelf);
        // Stopping again with the indicator already at "DONE" wins 0.5 s later, with no second sound.
        w.Speed(0);
        w.Stay("park");
        Assert.Equal(1, w.Plays(w.Win));
        // 0.45 s and then 0.1 s more bracket the 0.5 s delay: nothing yet at 0.45, complete by
        // 0.55.
        w.F.Advance(0.45);
        Assert.False(w.H.levelComplete.ActiveSelf);
        w.F.Advance(0.1);
        Assert.True(w.H.levelComplete.ActiveSelf);
        Assert.Equal(3, w.F.Prefs.GetInt("UnlockedLevelpark"));
    }

    [Fact]
    public void After_a_fail_sound_the_parking_win_is_silent_and_the_first_outcome_counts()
    {
        var w = new World(("parking", 1));
        // The crash schedules the failure and plays its sound, which sets the flag that later
        // keeps the win sound quiet.
        w.Controller.Crash(new Collision { Collider = w.Volumes["Parking"].GetComponent<Collider>()! });
        Assert.True(w.Cut);
        Assert.Equal(1, w.Plays(w.FailClip));
        Assert.True(w.Rules.sound_Bool_Yorn);
        // Filling the indicator directly skips the hold. The first Stay shows it, the tick lets it
        // turn to "DONE", and the second Stay schedules the win.
        w.Radial.currentAmount = 100;
        w.Speed(0);
        w.Stay("park");
        w.F.Runtime.Tick(0.02f);
        w.Stay("park");
        Assert.Equal(0, w.Plays(w.Win));
        // Three seconds outlast both delays, so the later outcome has also had its chance to
        // overrule the first.
        w.F.Advance(3);
        Assert.True(w.H.levelComplete!.ActiveSelf); // parkingwin (0.5 s) ran before callFailedFunc (2 s)
        Assert.False(w.H.levelFailObject!.ActiveSelf);
    }

    [Fact]
    public void Collisions_with_other_tags_leave_the_car_alone()
    {
        var w = new World();
        w.Controller.Crash(new Collision { Collider = w.Volumes["Untagged"].GetComponent<Collider>()! });
        Assert.False(w.Cut);
        Assert.False(w.Rules.IsInvoking());
    }

    [Fact]
    public void Reset_rights_the_car_lifts_it_turns_it_ten_degrees_and_keeps_its_velocity()
    {
        var w = new World();
        var body = w.Car.GetComponent<Rigidbody>()!;
        w.Car.Transform.Position = new Vector3(5, 1, 7);
        w.Car.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 30, 180)); // on its roof, nose at 30°
        body.Velocity = new Vector3(1, 2, 3);
        w.Rules.reset_car();
        // The height goes from 1 to 4, a lift of 3 m, while X and Z stay as they were.
        Assert.Equal(new Vector3(5, 4, 7), w.Car.Transform.Position);
        // The heading of 30° survives the flip from the roof and gains 10°, giving 40°.
        Assert.Equal(40f, CarRules.Heading(w.Car.Transform.Rotation), 2);
        Assert.True(Vector3.Distance(Vector3.UnitY, w.Car.Transform.Up) < 1e-4f);
        Assert.Equal(new Vector3(1, 2, 3), body.Velocity);
        Assert.True(w.Controller.RepairRequested);
        w.Rules.OFFJUMP();
        Assert.False(w.H.JUMP!.ActiveSelf);
    }
}
