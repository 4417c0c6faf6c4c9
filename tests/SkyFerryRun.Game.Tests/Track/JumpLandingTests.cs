/*
 * Lays a straight track with one jump through Turtle, builds it as a level in a headless runtime
 * on the Jitter physics, and has a PathDriver take the catalog car over it at a scaled speed. The
 * one theory goes from track data to scene, car and drive loop in that order. It then judges the
 * lowest height of the whole drive together with the car's final position and tilt.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Track;

/// <summary>The designer's jumps on the real car and physics: a wrong approach speed either way still lands.</summary>
public class JumpLandingTests
{
    [Theory]
    // The hardest stunt jump (rise and gap at full difficulty) and the hardest beam jump of the impossible tracks,
    // each driven at the marks, and 15 % under and over them.
    [InlineData(3.1f, 15f, false, 0.85f)]
    [InlineData(3.1f, 15f, false, 1.0f)]
    [InlineData(3.1f, 15f, false, 1.15f)]
    [InlineData(1.5f, 5f, false, 0.85f)]
    [InlineData(1.5f, 5f, false, 1.15f)]
    [InlineData(1.8f, 9.5f, true, 0.85f)]
    [InlineData(1.8f, 9.5f, true, 1.15f)]
    public void A_car_off_the_marked_speed_by_fifteen_percent_lands_on_the_track(float rise, float gap, bool beam, float speedScale)
    {
        var mode = beam ? PlayMode.Impossible : PlayMode.Stunts;
        var t = new Turtle(mode, 30, Themes.Pick(mode, 30, new Random(1)));
        float w = beam ? 5f : 9f;
        t.StartDeck(w + 8);
        t.Straight(120, w, pickups: false, dangerStrips: false, obstacles: 0);
        t.Jump(w, rise, gap, beam);
        // Read between the jump and the last straight, so it marks where that straight begins; the
        // loop and the checks measure the car's progress from here.
        var deckEnd = t.Pos;
        t.Straight(60, w, pickups: false, dangerStrips: false, obstacles: 0);
        var data = t.L;

        var rt = new Runtime(Services.CreateHeadless());
        GameScenes.SetUpLayers(rt.LayerNames);
        GameServices.AddTo(rt, new GameSettings());
        Scene? scene = null;
        // The callback hands over the scene while LoadImmediate(0) runs, so the scene is non-null
        // only after that call.
        rt.Scenes.Register(new SceneDefinition("Jump", s => scene = s));
        JitterPhysicsWorld.Attach(rt);
        rt.Scenes.LoadImmediate(0);
        LevelBuilder.Build(data, scene!.CreateRoot("level"));
        rt.Tick(0f);

        var facts = Modes.Of(mode);
        var car = rt.Instantiate(CarCatalog.Build(0), new Vector3(0, 0.6f, 6), Quaternion.Identity);
        var c = car.GetComponent<CarController>()!;
        c.Drive = facts.Drive;
        c.EngineTorque = facts.EngineTorque;
        c.MaxSpeedKmh = facts.TopSpeedKmh;
        car.AddComponent(new PathDriver { Path = data.Path, SpeedScale = speedScale });

        float lowest = float.MaxValue;
        // At most 1200 frames, so a stuck car ends the loop and fails the Z check below.
        for (int i = 0; i < 30 * 40 && car.Transform.Position.Z < deckEnd.Z + 20; i++)
        {
            rt.Tick(LevelVerifier.FrameSeconds);
            // Tracked every frame, because the final pose alone would not show a dip during the
            // jump.
            lowest = Math.Min(lowest, car.Transform.Position.Y);
        }

        var p = car.Transform.Position;
        Assert.True(lowest > -1f, $"the car went down to {lowest:0.0} m (the gap is water)");
        Assert.True(p.Z > deckEnd.Z + 20, $"the car did not get beyond the landing: at {p}");
        Assert.InRange(p.X, -w / 2, w / 2);
        Assert.True(car.Transform.Up.Y > 0.95f, $"the car is tilted after the landing (up {car.Transform.Up})");
    }
}
