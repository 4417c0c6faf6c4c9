using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ui;

namespace SkyFerryRun.Game.Track;

/// <summary>Ready-made HUD pieces of the track components, for the gameplay scene builder.</summary>
public static class TrackUi
{
    /// <summary>
    /// The parking-hold indicator: a "Radials" object (centred, hidden by the car rules until the car
    /// stands in the bay) holding a ring-shaped fill bar, the percentage and a "PARKING..." label.
    /// </summary>
    public static GameObject BuildRadials(GameObject canvasParent, float speed = DefaultSpeed)
    {
        var root = new GameObject("Radials", canvasParent);
        root.AddComponent<UiRect>().SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(300, 360));

        var back = new GameObject("Back", root);
        back.AddComponent<UiRect>().SetAnchored(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(280, 280));
        UiKit.Paint(back, UiStyle.Disc(new Color(0.05f, 0.13f, 0.2f, 0.8f), 280));

        var bar = new GameObject("loadingBar", root);
        bar.AddComponent<UiRect>().SetAnchored(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(260, 260));
        var img = UiKit.Paint(bar, UiStyle.Disc(Palette.Good, 260));
        img.Fill = FillMethod.Radial360;
        img.FillAmount = 0f;

        var hole = new GameObject("Hole", root);
        hole.AddComponent<UiRect>().SetAnchored(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(200, 200));
        UiKit.Paint(hole, UiStyle.Disc(Color.Hex("#0E2233"), 200));

        var text = new GameObject("textIndicator", root);
        text.AddComponent<UiRect>().SetAnchored(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(200, 90));
        var label = text.AddComponent<UiLabel>();
        label.FontSize = 56;
        label.Bold = true;
        label.Color = Color.White;
        label.Text = "0%";

        var loading = new GameObject("textLoading", root);
        loading.AddComponent<UiRect>().SetAnchored(new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(320, 60));
        var l2 = loading.AddComponent<UiLabel>();
        l2.FontSize = 38;
        l2.Bold = true;
        l2.Color = Color.Hex("#FFD23F");
        l2.Text = "PARKING...";

        AttachRadial(root, speed);
        return root;
    }

    /// <summary>Default fill rate: a hold from empty takes 2.5 s.</summary>
    public const float DefaultSpeed = 40f;

    /// <summary>
    /// Puts the indicator component on an existing "Radials" object whose children are named
    /// "loadingBar" (fill image), "textIndicator" (label) and "textLoading".
    /// </summary>
    public static Radial AttachRadial(GameObject radials, float speed = DefaultSpeed)
    {
        var radial = radials.GetComponent<Radial>() ?? radials.AddComponent<Radial>();
        radial.loadingBar = radials.FindDeep("loadingBar");
        radial.textIndicator = radials.FindDeep("textIndicator");
        radial.textLoading = radials.FindDeep("textLoading");
        radial.speed = speed;
        return radial;
    }
}
