using System.Globalization;
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ui;

namespace SkyFerryRun.Game.Records;

/// <summary>
/// The complete panel's comparison of this run with the level's record as it stood before the run:
/// time, seconds left and stars in two rows under each other, the parts this run beat in gold, and
/// "NEW RECORD!" under them when it beat any.
/// </summary>
public sealed class RecordTable
{
    /// <summary>Top of the table inside the complete panel's card, in reference pixels.</summary>
    public const float Top = 390;
    private const float RowHeight = 46;
    private static readonly float[] Columns = [-290, -70, 130, 310];

    private readonly GameObject root;
    private readonly UiLabel runTime, runLeft, runStars, bestTime, bestLeft, bestStars, badge;

    private RecordTable(GameObject card)
    {
        root = UiKit.Element(card, "RecordTable", new Vector2(0.5f, 0), new Vector2(0, Top), new Vector2(840, 2 * RowHeight + 60));
        Caption("ThisRunCaption", "THIS RUN", 0, Palette.Text);
        Caption("RecordBestCaption", "BEST", 1, Palette.TextMuted);
        runTime = Cell("ThisRunTime", 0, 1);
        runLeft = Cell("ThisRunLeft", 0, 2);
        runStars = Cell("ThisRunStars", 0, 3);
        bestTime = Cell("RecordBestTime", 1, 1);
        bestLeft = Cell("RecordBestLeft", 1, 2);
        bestStars = Cell("RecordBestStars", 1, 3);
        badge = UiKit.Label(root, "NewRecord", "NEW RECORD!", new Vector2(0.5f, 0), new Vector2(0, 2 * RowHeight + 4), new Vector2(600, 56), 46, Palette.Gold);
        badge.Bold = true;
    }

    public GameObject GameObject => root;

    /// <summary>The table on <paramref name="card"/>, made on first use.</summary>
    public static RecordTable On(GameObject card, ref RecordTable? cached)
    {
        if (cached is null || cached.root.IsDestroyed) cached = new RecordTable(card);
        return cached;
    }

    public void Show(double time, int secondsLeft, int stars, RecordUpdate update)
    {
        Set(runTime, LevelRecordBadges.FormatTime(time), update.NewBestTime && update.Previous is not null);
        Set(runLeft, FormatLeft(secondsLeft), update.NewBestSecondsLeft && update.Previous is not null);
        Set(runStars, LevelRecordBadges.Stars(stars), update.MoreStars && update.Previous is not null);
        if (update.Previous is { } p)
        {
            bestTime.Text = LevelRecordBadges.FormatTime(p.BestTime);
            bestLeft.Text = FormatLeft(p.BestSecondsLeft);
            bestStars.Text = LevelRecordBadges.Stars(p.Stars);
        }
        else
        {
            // Nothing to compare with: the first finish sets the record.
            bestTime.Text = "-";
            bestLeft.Text = "first finish";
            bestStars.Text = "";
        }
        badge.GameObject.SetActive(update.IsNewRecord);
        root.SetActive(true);
    }

    public void Hide() => root.SetActive(false);

    /// <summary>"1:55 left".</summary>
    public static string FormatLeft(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00} left");
    }

    private static void Set(UiLabel l, string text, bool beaten)
    {
        l.Text = text;
        l.Color = beaten ? Palette.Gold : Palette.Text;
        l.Bold = beaten;
    }

    private void Caption(string name, string text, int row, Color color)
    {
        var l = UiKit.Label(root, name, text, new Vector2(0.5f, 0), new Vector2(Columns[0], row * RowHeight), new Vector2(200, RowHeight), 28, color);
        l.Bold = true;
    }

    private UiLabel Cell(string name, int row, int column)
        => UiKit.Label(root, name, "", new Vector2(0.5f, 0), new Vector2(Columns[column], row * RowHeight), new Vector2(column == 3 ? 160 : 220, RowHeight), 34,
            row == 0 ? Palette.Text : Palette.TextMuted);
}
