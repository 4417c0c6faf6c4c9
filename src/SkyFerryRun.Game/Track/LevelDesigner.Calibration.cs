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
        [PlayMode.Stunts] = [1.250f, 1.311f, 1.220f, 1.147f, 1.281f, 1.224f, 1.385f, 1.278f, 1.245f, 1.209f, 1.242f, 1.290f, 1.152f, 1.136f, 1.153f, 1.148f, 1.154f, 1.159f, 1.154f, 1.222f, 1.136f, 1.210f, 1.156f, 1.182f, 1.165f, 1.148f, 1.178f, 1.175f, 1.185f, 1.126f],
        [PlayMode.Impossible] = [1.389f, 1.190f, 1.243f, 1.267f, 1.263f, 1.165f, 1.256f, 1.230f, 1.206f, 1.157f, 1.195f, 1.215f, 1.176f, 1.185f, 1.132f, 1.141f, 1.167f, 1.175f, 1.202f, 1.127f, 1.192f, 1.121f, 1.192f, 1.152f, 1.193f, 1.147f, 1.147f, 1.148f, 1.127f, 1.153f],
        [PlayMode.Parking] = [1.250f, 1.082f, 1.206f, 1.063f, 1.110f, 1.188f, 1.204f, 1.189f, 1.007f, 1.249f, 1.107f, 1.093f, 1.165f, 1.171f, 1.112f, 1.088f, 1.189f, 1.230f, 1.136f, 1.142f, 1.082f, 1.174f, 1.222f, 1.184f, 1.206f, 1.073f, 1.188f, 1.119f, 1.052f, 1.121f],
    };

    private static float CalibrationOf(PlayMode mode, int number) =>
        Calibration.TryGetValue(mode, out var f) && number >= 1 && number <= f.Length ? f[number - 1] : 1f;
}
