using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Replays;

/// <summary>
/// Split times against the best run: shown for two seconds at each checkpoint and at the finish,
/// green when ahead (the time is below the best's), red when behind.
/// </summary>
public sealed class SplitDisplay : Component
{
    public const float ShowSeconds = 2f;
    public static readonly Color Ahead = Color.Hex("#3DDC84");
    public static readonly Color Behind = Color.Hex("#FF4F4F");

    public UiLabel? Label;
    private float left;

    /// <summary>"-0.42" ahead, "+1.30" behind, "±0.00" level.</summary>
    public static string Format(double delta)
    {
        var r = Math.Round(delta, 2);
        var s = Math.Abs(r).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        return r < 0 ? "-" + s : r > 0 ? "+" + s : "±" + s;
    }

    /// <summary>Shows this run's time against the best run's at the same point (nothing without a best).</summary>
    public void Show(double time, double? best, string what)
    {
        if (Label is null || best is not { } b) return;
        var delta = time - b;
        Label.Text = $"{what}  {Format(delta)}";
        Label.Color = delta <= 0 ? Ahead : Behind;
        Label.GameObject.SetActive(true);
        left = ShowSeconds;
        if (IsLive) Runtime.Log.Info($"Split: {Label.Text} against the best run ({(delta <= 0 ? "ahead" : "behind")}).");
    }

    public override void Update()
    {
        if (left <= 0 || Label is null) return;
        left -= Time.DeltaTime;
        if (left <= 0) Label.GameObject.SetActive(false);
    }
}
