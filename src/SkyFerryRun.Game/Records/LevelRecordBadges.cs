using System.Globalization;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Menu;
using SkyFerryRun.Game.Ui;
using System.Numerics;

namespace SkyFerryRun.Game.Records;

/// <summary>
/// Shows the records on the level-selection buttons: the stars earned under the number (in place of
/// the plain caption) and the best time above it. Put on the selection panel; it fills every
/// level-selection screen under it when the panel first opens.
/// </summary>
public sealed class LevelRecordBadges : Component
{
    public static readonly Color StarColor = Color.Hex("#FFD23F");

    public override void Start() => Refresh();

    public void Refresh()
    {
        var records = Runtime.Get<RecordsStore>();
        foreach (var screen in GameObject.GetComponentsInChildren<LevelSelectionScreen>(includeInactive: true))
        {
            var mode = ModeOf(screen);
            for (int i = 0; i < screen.ButtonsAll.Length; i++)
            {
                if (screen.ButtonsAll[i] is not { } b) continue;
                if (records.Get(mode, i + 1) is not { } r) continue;
                // The stars take the caption's place; both lines sit on a dark strip so they read on every mode's colour.
                b.GameObject.Find("Caption")?.SetActive(false);
                // A smaller number leaves room for the two strips on the small buttons of a small window.
                if (b.GameObject.Find("Number")?.GetComponent<UiLabel>() is { } number) number.FontSize = 56;
                Strip(b.GameObject, "RecordStars", new Vector2(0.5f, 1), new Vector2(0, -4), 34, StarColor).Text = Stars(r.Stars);
                Strip(b.GameObject, "BestTime", new Vector2(0.5f, 0), new Vector2(0, 4), 30, Palette.Text).Text = FormatTime(r.BestTime);
            }
        }
    }

    /// <summary>A label on a translucent dark strip across the button, made once and found again on a refresh.</summary>
    private static UiLabel Strip(GameObject button, string name, Vector2 anchor, Vector2 position, float fontSize, Color color)
    {
        if (button.Find(name)?.GetComponentInChildren<UiLabel>() is { } existing) return existing;
        var size = new Vector2(140, fontSize + 8);
        var strip = UiKit.Box(button, name, anchor, position, size, UiStyle.Badge(size.Y)).GameObject;
        return UiKit.Heading(strip, "Text", "", UiStyle.Anchor.Center, Vector2.Zero, size, fontSize, color);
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
