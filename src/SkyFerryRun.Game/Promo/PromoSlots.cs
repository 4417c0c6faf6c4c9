using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ui;

namespace SkyFerryRun.Game.Promo;

/// <summary>
/// Places the cross-promotion manager and its banner slots in the menu scene: main-screen banner 1
/// on the main menu, main-screen banner 2 on the mode selection panel and the three back-screen
/// banners on the quit panel. Each slot is a raw image with its banner view and a button that
/// calls the view's tap handler, so its object carries the operation's name.
/// </summary>
public static class PromoSlots
{
    /// <summary>Banners are drawn 2:1 (the promotion server's banners are 512 × 256).</summary>
    public const float Aspect = 2f;

    /// <param name="mainSlots">container on the main menu</param>
    /// <param name="selectionSlots">strip along the selection panel's bottom</param>
    /// <param name="quitSlots">strip under the quit dialog</param>
    public static Kelo_Manager Build(Scene scene, GameObject? mainSlots, GameObject? selectionSlots, GameObject? quitSlots)
    {
        var managerGo = scene.CreateRoot("Kelo_Manager");
        var manager = managerGo.AddComponent<Kelo_Manager>();
        // The rotation switches stay at their default (off): the counters are not written back, so every
        // visit shows the same banners and a returning player's banners all come from the image cache.

        if (mainSlots is not null)
            Slot(mainSlots, "FncBtnPress", 1, back: false, new Vector2(0.5f, 0.5f), Vector2.Zero, 420);
        if (selectionSlots is not null)
            Slot(selectionSlots, "FncBtnPress", 2, back: false, new Vector2(1f, 0.5f), Vector2.Zero, 300);
        if (quitSlots is not null)
            for (int i = 1; i <= 3; i++)
                Slot(quitSlots, i == 1 ? "FncBtnPress" : "FncBtnPress #" + i, i, back: true, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 400, 0), 360);
        return manager;
    }

    private static void Slot(GameObject parent, string name, int banner, bool back, Vector2 anchor, Vector2 position, float width)
    {
        var go = UiKit.Element(parent, name, anchor, position, new Vector2(width, width / Aspect));
        go.AddComponent<UiRawImage>();
        var view = go.AddComponent<Kelo_Handler>();
        view.bannerID = banner;
        view.backscreen_ad = back;
        var button = go.AddComponent<UiButton>();
        button.HoverColor = new Color(1f, 1f, 1f);
        button.Bind(view, nameof(Kelo_Handler.FncBtnPress));
    }
}
