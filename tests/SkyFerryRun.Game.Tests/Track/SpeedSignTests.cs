using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun.Game.Tests.Track;

/// <summary>Which speed sign the speedometer shows as the next cue for a car at the origin heading +Z.</summary>
public class SpeedSignTests
{
    [Theory]
    // Signs as (x, z, yaw degrees, km/h); the km/h expected on the speedometer, or 0 for none.
    [InlineData("6,40,0,62", 62)]
    [InlineData("6,40,0,62|6,90,0,45", 62)]      // the nearer of two ahead
    [InlineData("6,-10,0,62|6,90,0,45", 45)]     // one already passed
    [InlineData("6,40,180,62", 0)]               // facing the other carriageway
    [InlineData("6,200,0,62", 0)]                // too far ahead yet
    [InlineData("60,40,0,62", 0)]                // beside another part of the course
    public void The_next_cue_is_the_nearest_sign_ahead_facing_the_car(string placed, int expected)
    {
        var rt = new Runtime(Services.CreateHeadless());
        var signs = new List<SpeedSign>();
        foreach (var one in placed.Split('|'))
        {
            var v = one.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var go = rt.CreateObject("sign");
            go.Transform.Position = new Vector3(v[0], 0, v[1]);
            go.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, v[2], 0));
            signs.Add((SpeedSign)go.AddComponent(new SpeedSign { Kmh = (int)v[3] }));
        }
        var next = SpeedSign.Next(signs, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(expected, next?.Kmh ?? 0);
    }
}
