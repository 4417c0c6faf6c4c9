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
    /// finish, at most, over the impossible tracks it won (measured 1.08 to 1.10), for a track no seed wins.
    /// </summary>
    public const float HumanPace = 1.11f;

    /// <summary>
    /// Per impossible track, per checkpoint in course order: seconds from entering it to crossing the
    /// finish line, the slower of the autopilot and the slowest winning seed of
    /// <c>verify-levels --driver human --seeds 5</c> (on a track no seed won: the autopilot's time ×
    /// <see cref="HumanPace"/>). Measured on these courses; a course laid differently falls back to
    /// the designer's own planned time.
    /// </summary>
    private static readonly float[][] CheckpointToFinish =
    [
        [36.5f], // 5 of 5 seeds won
        [46.0f], // 5 of 5 seeds won
        [48.7f], // 5 of 5 seeds won
        [52.9f], // 5 of 5 seeds won
        [53.0f], // 5 of 5 seeds won
        [53.0f], // 5 of 5 seeds won
        [49.5f], // 5 of 5 seeds won
        [56.6f], // 5 of 5 seeds won
        [53.3f], // 5 of 5 seeds won
        [118.7f], // 5 of 5 seeds won
        [118.3f], // 5 of 5 seeds won
        [121.6f], // 5 of 5 seeds won
        [121.5f], // 5 of 5 seeds won
        [127.4f], // 5 of 5 seeds won
        [133.3f, 87.7f], // 5 of 5 seeds won
        [128.0f, 79.9f], // 5 of 5 seeds won
        [131.2f, 83.3f], // 5 of 5 seeds won
        [127.5f, 84.1f], // 5 of 5 seeds won
        [141.7f, 94.7f], // 5 of 5 seeds won
        [141.4f, 91.2f], // 5 of 5 seeds won
        [131.2f, 91.0f], // 5 of 5 seeds won
        [146.7f, 92.6f], // 5 of 5 seeds won
        [136.8f, 93.6f], // 5 of 5 seeds won
        [191.6f, 128.6f], // 5 of 5 seeds won
        [190.1f, 127.3f], // 5 of 5 seeds won
        [197.8f, 130.3f], // 5 of 5 seeds won
        [205.7f, 137.1f], // 5 of 5 seeds won
        [193.8f, 130.4f, 60.8f], // 5 of 5 seeds won
        [205.4f, 134.0f, 66.8f], // 5 of 5 seeds won
        [209.1f, 137.4f, 65.7f], // 5 of 5 seeds won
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
