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
        [42.0f], // 5 of 5 seeds won
        [42.0f], // 5 of 5 seeds won
        [46.1f], // 5 of 5 seeds won
        [44.5f], // 5 of 5 seeds won
        [49.5f], // 5 of 5 seeds won
        [51.1f], // 5 of 5 seeds won
        [54.1f], // 5 of 5 seeds won
        [50.2f], // 5 of 5 seeds won
        [55.9f], // 5 of 5 seeds won
        [118.1f], // 5 of 5 seeds won
        [117.5f], // 5 of 5 seeds won
        [122.1f], // 5 of 5 seeds won
        [125.1f], // 5 of 5 seeds won
        [120.6f], // 5 of 5 seeds won
        [127.2f, 83.7f], // 5 of 5 seeds won
        [121.7f, 76.1f], // 5 of 5 seeds won
        [128.6f, 84.6f], // 5 of 5 seeds won
        [134.7f, 88.5f], // 5 of 5 seeds won
        [130.7f, 89.3f], // 5 of 5 seeds won
        [139.9f, 88.8f], // 5 of 5 seeds won
        [138.8f, 88.1f], // 5 of 5 seeds won
        [141.1f, 89.7f], // 5 of 5 seeds won
        [140.8f, 93.7f], // 5 of 5 seeds won
        [193.0f, 125.0f], // 5 of 5 seeds won
        [193.3f, 128.8f], // 5 of 5 seeds won
        [196.7f, 129.6f], // 5 of 5 seeds won
        [195.2f, 128.7f], // 5 of 5 seeds won
        [198.1f, 131.6f, 62.4f], // 5 of 5 seeds won
        [201.5f, 135.4f, 66.4f], // 5 of 5 seeds won
        [203.7f, 137.8f, 71.4f], // 5 of 5 seeds won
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
