using System.Numerics;
using SkyFerryRun.Game.Replays;

namespace SkyFerryRun.Game.Tests.Replays;

internal static class RunPaths
{
    /// <summary>
    /// How far apart two runs' cars stood, at worst, on the steps where both hold a pose (a recording
    /// read from a file holds fewer than one just recorded); <paramref name="compared"/> counts those steps.
    /// </summary>
    public static float WorstGap(RunRecording a, RunRecording b, out int compared)
    {
        compared = 0;
        float worst = 0;
        for (int i = 0; i < a.Poses.Count; i++)
        {
            int step = i * a.PoseInterval;
            if (step % b.PoseInterval != 0) continue;
            int j = step / b.PoseInterval;
            if (j >= b.Poses.Count) break;
            worst = MathF.Max(worst, Vector3.Distance(a.Poses[i].Position, b.Poses[j].Position));
            compared++;
        }
        return worst;
    }
}
