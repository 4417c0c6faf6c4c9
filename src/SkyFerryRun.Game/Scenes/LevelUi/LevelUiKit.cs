using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ui;

namespace SkyFerryRun.Game.Scenes.LevelUi;

/// <summary>Pieces the level screen's builders share: the coin counter and the dialog card.</summary>
public static class LevelUiKit
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The coin counter in the top right corner (driving HUD and garage alike); returns its number label.</summary>
    public static UiLabel CoinCounter(GameObject parent, string labelName)
    {
        // A round-ended dark strip with a gold coin at its left end.
        var score = UiKit.Box(parent, "Score", UiStyle.Anchor.TopRight, V(-30, 30), V(330, 90), new Surface(Palette.PanelBack, 90 / 2f)).GameObject;
        UiKit.Box(score, "Coin", UiStyle.Anchor.Left, V(14, 0), V(62, 62), UiStyle.Disc(Palette.Gold, 62));
        var label = UiKit.Label(score, labelName, "100", V(1, 0.5f), V(-24, 0), V(230, 80), 54, Palette.Gold, TextAlign.Right);
        label.Bold = true;
        return label;
    }

    public static GameObject Dialog(GameObject canvas, string name, string title, Vector2 size, Color? titleColor = null)
    {
        var p = UiKit.Panel(canvas, name);
        var card = UiKit.Card(p, "Card", size);
        var t = UiKit.Label(card, "Title", title, V(0.5f, 0), V(0, 30), V(size.X - 60, 90), 66, titleColor ?? Palette.Text);
        t.Bold = true;
        p.SetActive(false);
        return p;
    }
}
