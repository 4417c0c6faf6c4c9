namespace SkyFerryRun.Game.Track;

public static partial class LevelDesigner
{
    /// <summary>
    /// A checkpoint's countdown runs from the car's entry until it expires, whatever the car passes
    /// meanwhile, and an expiry brakes the car hard for the rest of the attempt. So each checkpoint
    /// gets the time a player needs from it to the finish line, with this margin: the measured time
    /// × <see cref="CheckpointMargin"/> + <see cref="CheckpointSlack"/> seconds, rounded up.
    /// </summary>
    public const float CheckpointMargin = 1.15f;
    public const float CheckpointSlack = 3f;

    /// <summary>
    /// How much longer than the autopilot the keyboard player model took from a checkpoint to the
    /// finish, at most, over the impossible tracks it won (measured; the least was 1.05).
    /// </summary>
    public const float HumanPace = 1.12f;

    /// <summary>
    /// Per impossible track, per checkpoint in course order: seconds from entering it to crossing the
    /// finish line, the slower of the autopilot and the slowest winning seed of
    /// <c>verify-levels --driver human --seeds 5</c> (on a track no seed won: the autopilot's time ×
    /// <see cref="HumanPace"/>). Measured on these courses; a course laid differently falls back to
    /// the designer's own planned time.
    /// </summary>
    private static readonly float[][] CheckpointToFinish =
    [
        [53.9f], // 5 of 5 seeds won
        [46.4f], // 5 of 5 seeds won
        [52.1f], // 4 of 5 seeds won
        [54.7f], // 5 of 5 seeds won
        [49.5f], // 5 of 5 seeds won
        [49.5f], // 4 of 5 seeds won
        [55.8f], // 5 of 5 seeds won
        [52.4f], // 5 of 5 seeds won
        [59.4f], // 5 of 5 seeds won
        [119.6f], // 2 of 5 seeds won
        [126.5f], // 5 of 5 seeds won
        [131.0f], // 1 of 5 seeds won
        [116.7f], // 2 of 5 seeds won
        [133.5f], // 5 of 5 seeds won
        [126.0f, 80.2f], // 2 of 5 seeds won
        [135.1f, 87.2f], // 2 of 5 seeds won
        [135.4f, 92.0f], // 2 of 5 seeds won
        [132.7f, 89.3f], // 4 of 5 seeds won
        [129.4f, 88.6f], // 2 of 5 seeds won
        [137.0f, 88.3f], // 3 of 5 seeds won
        [146.4f, 94.7f], // 3 of 5 seeds won
        [145.2f, 93.4f], // no seed won: the autopilot's time × HumanPace
        [147.9f, 98.3f], // no seed won: the autopilot's time × HumanPace
        [197.2f, 128.6f], // no seed won: the autopilot's time × HumanPace
        [200.7f, 132.5f], // no seed won: the autopilot's time × HumanPace
        [201.1f, 132.5f], // 1 of 5 seeds won
        [205.1f, 138.3f], // no seed won: the autopilot's time × HumanPace
        [200.8f, 129.6f, 61.9f], // no seed won: the autopilot's time × HumanPace
        [200.2f, 134.1f, 65.9f], // 1 of 5 seeds won
        [211.0f, 142.6f, 73.9f], // no seed won: the autopilot's time × HumanPace
    ];

    /// <summary>Countdown seconds of checkpoint <paramref name="index"/> of a level, <paramref name="planned"/> the designer's own estimate of its time to the finish.</summary>
    public static int CheckpointSeconds(Game.Level.PlayMode mode, int number, int index, int count, float planned)
    {
        float seconds = planned;
        if (mode == Game.Level.PlayMode.Impossible && number >= 1 && number <= CheckpointToFinish.Length
            && CheckpointToFinish[number - 1] is { } measured && measured.Length == count && index < count)
            seconds = measured[index];
        return (int)MathF.Ceiling(seconds * CheckpointMargin + CheckpointSlack);
    }
}
