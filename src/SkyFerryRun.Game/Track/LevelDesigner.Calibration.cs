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
        [PlayMode.Stunts] = [1.214f, 1.077f, 1.178f, 1.149f, 1.183f, 1.168f, 1.241f, 1.184f, 1.145f, 1.209f, 1.055f, 1.241f, 1.095f, 1.109f, 1.128f, 1.086f, 1.105f, 1.118f, 1.165f, 1.148f, 1.121f, 1.038f, 1.092f, 1.094f, 1.154f, 1.034f, 1.172f, 1.083f, 1.144f, 1.093f],
        [PlayMode.Impossible] = [1.281f, 1.147f, 1.173f, 1.190f, 1.200f, 1.217f, 1.164f, 1.155f, 1.138f, 1.146f, 1.165f, 1.166f, 1.057f, 1.150f, 1.070f, 1.097f, 1.116f, 1.136f, 1.176f, 1.119f, 1.107f, 1.129f, 1.171f, 1.104f, 1.110f, 1.124f, 1.070f, 1.171f, 1.066f, 1.131f],
        [PlayMode.Parking] = [1.122f, 1.347f, 1.118f, 1.113f, 1.154f, 1.302f, 1.105f, 1.260f, 1.088f, 1.254f, 1.226f, 1.082f, 1.094f, 1.241f, 1.069f, 1.052f, 1.086f, 1.226f, 1.078f, 1.169f, 1.096f, 1.235f, 1.063f, 1.114f, 1.070f, 1.048f, 1.219f, 1.078f, 1.099f, 1.065f],
    };

    private static float CalibrationOf(PlayMode mode, int number) =>
        Calibration.TryGetValue(mode, out var f) && number >= 1 && number <= f.Length ? f[number - 1] : 1f;
}
