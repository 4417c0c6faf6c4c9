using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Ui;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Scenes.LevelUi;

/// <summary>Builds the full-screen covers, topmost, each taking every input while it is up: advert, loading, black cut.</summary>
public static class CoverBuilder
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <param name="h">The level controller, whose field names the covers carry.</param>
    public static CoversView Build(GameObject canvas, canvas_handler h)
    {
        var view = new CoversView();
        // Covers, topmost: each takes every input while it is up.
        var advert = UiKit.Panel(canvas, nameof(h.loading_advert_panel), Color.Hex("#0B1622F2"));
        advert.AddComponent<UiInputCover>();
        UiKit.Label(advert, "Text", "Loading...", UiStyle.Anchor.Center, V(0, 0), V(800, 100), UiStyle.Font.CardTitle);
        advert.SetActive(false);
        view.Advert = advert;

        var loading = UiKit.Panel(canvas, nameof(h.LoadingPanel), Color.Hex("#0E2233"));
        loading.AddComponent<UiInputCover>();
        UiKit.Heading(loading, "Title", "SKY FERRY RUN", V(0.5f, 0.42f), V(0, 0), V(1200, 140), 110, Palette.Primary);
        UiKit.Label(loading, "Text", "Loading...", V(0.5f, 0.6f), V(0, 0), V(800, 80), 48, Palette.TextMuted);
        loading.SetActive(false);
        view.Loading = loading;

        var black = UiKit.Panel(canvas, nameof(h.blackScreen), Color.Black);
        black.AddComponent<UiInputCover>();
        black.SetActive(false);
        view.Black = black;
        return view;
    }
}
