using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ui;

namespace SkyFerryRun.Game.Scenes.LevelUi;

/// <summary>Pieces the level screen's builders share: the coin counter, the fuel gauge bar and the dialog card.</summary>
public static class LevelUiKit
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The coin counter in the top right corner (driving HUD and garage alike); returns its number label.</summary>
    public static UiLabel CoinCounter(GameObject parent, string labelName)
    {
        // A round-ended dark strip with a gold coin at its left end.
        var score = UiKit.Box(parent, "Score", UiStyle.Anchor.TopRight, V(-30, 30), V(330, 90), UiStyle.Capsule(90)).GameObject;
        UiKit.Box(score, "Coin", UiStyle.Anchor.Left, V(14, 0), V(62, 62), UiStyle.Disc(Palette.Gold, 62));
        return UiKit.Heading(score, labelName, "100", UiStyle.Anchor.Right, V(-24, 0), V(230, 80), UiStyle.Font.Call, Palette.Gold, TextAlign.Right);
    }

    /// <summary>
    /// A fuel bar: a dark round-ended track and, <paramref name="inset"/> inside it, a green fill
    /// rounded by <paramref name="fillCorner"/> that empties from the right; returns the fill.
    /// </summary>
    public static UiImage Gauge(GameObject parent, string name, string fillName, Vector2 anchor, Vector2 position, Vector2 size, float inset, float fillCorner)
    {
        var track = UiKit.Box(parent, name, anchor, position, size, UiStyle.GaugeTrack(size.Y)).GameObject;
        var fill = UiKit.Paint(UiKit.Fill(track, fillName, inset), new Surface(Palette.Good, fillCorner));
        fill.Fill = FillMethod.Horizontal;
        return fill;
    }

    public static GameObject Dialog(GameObject canvas, string name, string title, Vector2 size, Color? titleColor = null)
    {
        var p = UiKit.Panel(canvas, name);
        var card = UiKit.Card(p, "Card", size);
        UiKit.Heading(card, "Title", title, UiStyle.Anchor.Top, V(0, 30), V(size.X - 60, 90), UiStyle.Font.PanelTitle, titleColor ?? Palette.Text);
        p.SetActive(false);
        return p;
    }
}
