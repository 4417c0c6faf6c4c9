using System.Globalization;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Menu;

namespace SkyFerryRun.Game.Records;

/// <summary>
/// Shows the records on the level-selection buttons: the stars earned under the number (in place of
/// the plain caption) and the best time at the top. Put on the selection panel; it fills every
/// level-selection screen under it when the panel first opens.
/// </summary>
public sealed class LevelRecordBadges : Component
{
    public static readonly Color StarColor = Color.Hex("#FFD23F");

    public override void Start() => Refresh();

    public void Refresh()
    {
        var records = RecordsStore.For(Runtime);
        foreach (var screen in GameObject.GetComponentsInChildren<LevelSelectionScreen>(includeInactive: true))
        {
            var mode = ModeOf(screen);
            for (int i = 0; i < screen.ButtonsAll.Length; i++)
            {
                if (screen.ButtonsAll[i] is not { } b) continue;
                if (records.Get(mode, i + 1) is not { } r) continue;
                if (b.GameObject.Find("Caption")?.GetComponent<UiLabel>() is { } caption)
                {
                    caption.Text = Stars(r.Stars);
                    caption.Color = StarColor;
                    caption.FontSize = Math.Max(caption.FontSize, 30);
                }
                var best = b.GameObject.Find("BestTime")?.GetComponent<UiLabel>();
                if (best is null)
                {
                    best = Ui.UiKit.Label(b.GameObject, "BestTime", "", new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, 6),
                        new System.Numerics.Vector2(140, 26), 20, new Color(1, 1, 1, 0.9f));
                }
                best.Text = FormatTime(r.BestTime);
            }
        }
    }

    public static PlayMode ModeOf(LevelSelectionScreen s) => s switch
    {
        Impossibleselection => PlayMode.Impossible,
        ParkingLevelselection => PlayMode.Parking,
        _ => PlayMode.Stunts,
    };

    /// <summary>Three stars, the earned ones filled.</summary>
    public static string Stars(int n)
    {
        n = Math.Clamp(n, 0, RecordsStore.MaxStars);
        return new string('\u2605', n) + new string('\u2606', RecordsStore.MaxStars - n);
    }

    /// <summary>"41.25" under a minute, "1:02.50" above.</summary>
    public static string FormatTime(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return "";
        var cs = (long)Math.Round(seconds * 100);
        long m = cs / 6000, s = cs / 100 % 60, c = cs % 100;
        return m > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{m}:{s:00}.{c:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{s}.{c:00}");
    }
}
