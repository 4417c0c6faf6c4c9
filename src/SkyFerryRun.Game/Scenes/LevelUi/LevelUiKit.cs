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
        var score = UiKit.Element(parent, "Score", V(1, 0), V(-30, 30), V(330, 90));
        var simg = score.AddComponent<UiImage>();
        simg.Color = Palette.PanelBack;
        simg.CornerRadius = 45;
        var coin = UiKit.Element(score, "Coin", V(0, 0.5f), V(14, 0), V(62, 62));
        var cimg = coin.AddComponent<UiImage>();
        cimg.Color = Palette.Gold;
        cimg.CornerRadius = 31;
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
