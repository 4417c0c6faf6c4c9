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
        [PlayMode.Stunts] = [1.210f, 1.269f, 1.165f, 1.178f, 1.276f, 1.269f, 1.295f, 1.118f, 1.267f, 1.180f, 1.212f, 1.187f, 1.124f, 1.137f, 1.144f, 1.166f, 1.172f, 1.123f, 1.206f, 1.144f, 1.125f, 1.189f, 1.092f, 1.167f, 1.161f, 1.101f, 1.140f, 1.148f, 1.127f, 1.121f],
        [PlayMode.Impossible] = [1.240f, 1.133f, 1.133f, 1.095f, 1.210f, 1.179f, 1.257f, 1.257f, 1.219f, 1.166f, 1.174f, 1.189f, 1.201f, 1.136f, 1.138f, 1.086f, 1.135f, 1.167f, 1.161f, 1.117f, 1.184f, 1.116f, 1.169f, 1.142f, 1.165f, 1.126f, 1.137f, 1.149f, 1.139f, 1.153f],
        [PlayMode.Parking] = [1.250f, 1.082f, 1.206f, 1.063f, 1.110f, 1.188f, 1.204f, 1.189f, 1.007f, 1.249f, 1.107f, 1.093f, 1.165f, 1.171f, 1.112f, 1.088f, 1.189f, 1.230f, 1.136f, 1.142f, 1.082f, 1.174f, 1.222f, 1.184f, 1.206f, 1.073f, 1.188f, 1.119f, 1.052f, 1.121f],
    };

    private static float CalibrationOf(PlayMode mode, int number) =>
        Calibration.TryGetValue(mode, out var f) && number >= 1 && number <= f.Length ? f[number - 1] : 1f;
}
