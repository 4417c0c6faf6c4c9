/*
 * Drives a simulated car round a loop for several radius and width pairs and checks that it goes
 * over the top and comes out upright on the straight beyond. LoopCourse lays three pieces end to
 * end and records a racing line with a speed at each mark. The theory builds that course in a
 * headless runtime, hands the line to a PathDriver on the car, and ticks until the car is well
 * past the loop or the frames run out.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Track;

public class LoopDriveTests
{
    /// <summary>A run-up, a loop and a straight beyond it, with the racing line laid over them the way the designer lays it.</summary>
    private static LevelData LoopCourse(float radius, float width, float runUp, float kmh)
    {
        var data = new LevelData { Mode = PlayMode.Stunts, Number = 1 };
        var pos = Vector3.Zero;
        // Places a piece where the last one ended, then moves the captured pos to its end, so the
        // order of the Add calls is the order of the course. Pos must be set before EndOf is asked
        // for the next start.
        void Add(PieceData p, float mark, float spacing)
        {
            p.Pos = [pos.X, pos.Y, pos.Z];
            data.Pieces.Add(p);
            var frames = LevelBuilder.Frames(p);
            // The strict comparison leaves out the mark at the piece's end, because the next piece
            // puts its own first mark there; the last end is added after the three calls.
            for (float d = 0; d < frames[^1].Distance; d += spacing)
            {
                var at = pos + MeshFactory.At(frames, d).Position;
                data.Path.Add(new PathPoint { P = [at.X, at.Y, at.Z], Kmh = mark });
            }
            pos = LevelBuilder.EndOf(p).Position;
        }
        Add(new PieceData { Kind = "straight", Length = runUp, Width = width }, kmh, 6);
        Add(new PieceData { Kind = "loop", Radius = radius, Width = width }, kmh, 2.5f);
        Add(new PieceData { Kind = "straight", Length = 60, Width = width }, 60, 6);
        data.Path.Add(new PathPoint { P = [pos.X, pos.Y, pos.Z], Kmh = 60 });
        return data;
    }

    [Theory]
    // The three shipped loops' widths (radius 12), and a loop a size either side.
    [InlineData(12f, 10.862069f)]
    [InlineData(12f, 10.034483f)]
    [InlineData(12f, 9.310345f)]
    [InlineData(11f, 12f)]
    [InlineData(13f, 9f)]
    public void The_driver_takes_the_car_round_a_loop_and_out_upright_beyond_it(float radius, float width)
    {
        var rt = new Runtime(Services.CreateHeadless());
        GameScenes.SetUpLayers(rt.LayerNames);
        GameServices.AddTo(rt, new GameSettings());
        Scene? scene = null;
        // The scene variable is filled by this callback when the scene loads, so the load must
        // come before CreateRoot.
        rt.Scenes.Register(new SceneDefinition("Loop", s => scene = s));
        JitterPhysicsWorld.Attach(rt);
        rt.Scenes.LoadImmediate(0);
        var data = LoopCourse(radius, width, runUp: 140, kmh: LevelDesigner.LoopEntryKmh(radius));
        LevelBuilder.Build(data, scene!.CreateRoot("level"));
        rt.Tick(0f);

        var facts = Modes.Of(PlayMode.Stunts);
        var car = rt.Instantiate(CarCatalog.Build(0), new Vector3(0, 0.6f, 6), Quaternion.Identity);
        var c = car.GetComponent<CarController>()!;
        c.Drive = facts.Drive;
        c.EngineTorque = facts.EngineTorque;
        c.MaxSpeedKmh = facts.TopSpeedKmh;
        car.AddComponent(new PathDriver { Path = data.Path });

        // Index 1 is the loop, the second piece added. The exit lies shift metres to the side of
        // the entry, in proportion to the width.
        float shift = width * LevelBuilder.LoopShift, loopEnd = LevelBuilder.EndOf(data.Pieces[1]).Position.Z;
        float highest = 0, lowestUp = 1;
        // At most 750 frames, so a stuck car ends in a failed assertion and not an endless run.
        // Stopping at 45 m leaves 15 m of the 60 m exit straight ahead of the car.
        for (int i = 0; i < 30 * 25 && car.Transform.Position.Z < loopEnd + 45; i++)
        {
            rt.Tick(LevelVerifier.FrameSeconds);
            highest = Math.Max(highest, car.Transform.Position.Y);
            lowestUp = Math.Min(lowestUp, car.Transform.Up.Y);
        }

        var p = car.Transform.Position;
        Assert.True(highest > 2 * radius - 1.5f, $"the car never reached the top of the loop (highest {highest:0.0} m)");
        Assert.True(lowestUp < -0.9f, $"the car was never upside down (lowest up {lowestUp:0.00})");
        Assert.True(p.Z > loopEnd + 40, $"the car did not get beyond the loop: at {p}");
        // Keeps the car's centre a metre inside either edge: for a width of 9 that is 3.5 m to
        // each side of the shifted centre line.
        Assert.InRange(p.X, shift - width / 2 + 1, shift + width / 2 - 1);
        Assert.InRange(p.Y, -0.2f, 1.5f);
        Assert.True(car.Transform.Up.Y > 0.95f, $"the car came out tilted (up {car.Transform.Up})");
        Assert.True(c.SpeedKmh > 30, $"the car came out at {c.SpeedKmh:0} km/h");
    }
}
