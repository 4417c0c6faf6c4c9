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
    /// finish, at most, over the impossible tracks it won (measured; the least was 1.04).
    /// </summary>
    public const float HumanPace = 1.126f;

    /// <summary>
    /// Per impossible track, per checkpoint in course order: seconds from entering it to crossing the
    /// finish line, the slower of the autopilot and the slowest winning seed of
    /// <c>verify-levels --driver human --seeds 5</c> (on a track no seed won: the autopilot's time ×
    /// <see cref="HumanPace"/>). Measured on these courses; a course laid differently falls back to
    /// the designer's own planned time.
    /// </summary>
    private static readonly float[][] CheckpointToFinish =
    [
        [53.5f], // 5 of 5 seeds won
        [46.4f], // 5 of 5 seeds won
        [52.0f], // 5 of 5 seeds won
        [54.7f], // 5 of 5 seeds won
        [49.5f], // 5 of 5 seeds won
        [49.6f], // 5 of 5 seeds won
        [55.7f], // 5 of 5 seeds won
        [52.3f], // 3 of 5 seeds won
        [59.4f], // 5 of 5 seeds won
        [119.8f], // 3 of 5 seeds won
        [126.3f], // 5 of 5 seeds won
        [130.9f], // 3 of 5 seeds won
        [116.9f], // 2 of 5 seeds won
        [133.5f], // 5 of 5 seeds won
        [130.9f, 84.4f], // 2 of 5 seeds won
        [134.6f, 87.0f], // 3 of 5 seeds won
        [135.7f, 92.3f], // 4 of 5 seeds won
        [132.4f, 89.1f], // 5 of 5 seeds won
        [131.2f, 90.0f], // 1 of 5 seeds won
        [128.9f, 83.1f], // 2 of 5 seeds won
        [146.6f, 94.9f], // 1 of 5 seeds won
        [145.0f, 93.3f], // 1 of 5 seeds won
        [146.8f, 97.1f], // 2 of 5 seeds won
        [198.2f, 129.3f], // no seed won: the autopilot's time × HumanPace
        [188.1f, 123.7f], // 1 of 5 seeds won
        [201.0f, 132.5f], // 1 of 5 seeds won
        [206.2f, 137.7f], // 1 of 5 seeds won
        [200.2f, 129.2f, 61.8f], // 1 of 5 seeds won
        [200.2f, 134.1f, 66.0f], // 1 of 5 seeds won
        [212.1f, 143.4f, 74.3f], // no seed won: the autopilot's time × HumanPace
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
