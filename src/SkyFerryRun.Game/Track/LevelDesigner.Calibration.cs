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
        [PlayMode.Stunts] = [1.212f, 1.185f, 1.182f, 1.172f, 1.225f, 1.132f, 1.287f, 1.227f, 1.160f, 1.188f, 1.078f, 1.235f, 1.149f, 1.133f, 1.145f, 1.086f, 1.125f, 1.147f, 1.176f, 1.154f, 1.111f, 1.081f, 1.176f, 1.133f, 1.143f, 1.072f, 1.153f, 1.097f, 1.122f, 1.158f],
        [PlayMode.Impossible] = [1.291f, 1.220f, 1.160f, 1.188f, 1.226f, 1.207f, 1.123f, 1.158f, 1.161f, 1.128f, 1.173f, 1.170f, 1.098f, 1.150f, 1.107f, 1.095f, 1.136f, 1.181f, 1.166f, 1.118f, 1.109f, 1.139f, 1.170f, 1.096f, 1.108f, 1.137f, 1.070f, 1.178f, 1.104f, 1.126f],
        [PlayMode.Parking] = [1.122f, 0.983f, 0.871f, 1.093f, 0.592f, 0.972f, 0.975f, 1.231f, 0.911f, 1.185f, 1.202f, 1.077f, 1.047f, 1.193f, 1.065f, 1.009f, 1.074f, 1.245f, 0.965f, 1.107f, 0.891f, 1.168f, 1.056f, 1.114f, 1.049f, 1.050f, 1.180f, 1.072f, 1.103f, 0.988f],
    };

    private static float CalibrationOf(PlayMode mode, int number) =>
        Calibration.TryGetValue(mode, out var f) && number >= 1 && number <= f.Length ? f[number - 1] : 1f;
}
