using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Track;

public static partial class LevelDesigner
{
    /// <summary>
    /// Per level: planned drive time over the time the autopilot actually took, measured with
    /// verify-levels on the uncalibrated designs. A course is laid from the same seeded sequence of
    /// features until its time budget is spent, so scaling the budget lengthens or shortens the same
    /// course and brings its seconds left onto the planned falling line.
    /// </summary>
    private static readonly Dictionary<PlayMode, float[]> Calibration = new()
    {
        [PlayMode.Stunts] = [1.256f, 1.169f, 1.232f, 1.146f, 1.178f, 1.132f, 1.284f, 1.192f, 1.151f, 1.202f, 1.068f, 1.211f, 1.069f, 1.159f, 1.147f, 1.052f, 1.095f, 1.134f, 1.172f, 1.208f, 1.134f, 1.027f, 1.103f, 1.131f, 1.112f, 1.046f, 1.151f, 1.099f, 1.144f, 1.119f],
        [PlayMode.Impossible] = [1.144f, 1.112f, 1.146f, 1.191f, 1.229f, 1.192f, 1.223f, 1.037f, 1.134f, 1.123f, 1.161f, 1.164f, 1.080f, 1.154f, 1.083f, 1.098f, 1.099f, 1.121f, 1.149f, 1.071f, 1.106f, 1.151f, 1.148f, 1.067f, 1.111f, 1.127f, 1.083f, 1.172f, 1.078f, 1.136f],
        [PlayMode.Parking] = [1.122f, 1.304f, 1.078f, 1.124f, 1.081f, 1.218f, 1.053f, 1.275f, 1.167f, 1.290f, 1.173f, 1.061f, 1.089f, 1.112f, 1.126f, 1.069f, 1.092f, 1.231f, 1.072f, 1.109f, 1.062f, 1.162f, 1.043f, 1.184f, 1.070f, 1.047f, 1.083f, 1.081f, 1.187f, 1.059f],
    };

    private static float CalibrationOf(PlayMode mode, int number) =>
        Calibration.TryGetValue(mode, out var f) && number >= 1 && number <= f.Length ? f[number - 1] : 1f;
}
