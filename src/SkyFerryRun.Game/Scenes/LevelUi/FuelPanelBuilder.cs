using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Ui;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Scenes.LevelUi;

/// <summary>Builds the fuel-empty panel: child 0 the card with its gauge, child 1 the DRIVE ON (refill) button.</summary>
public static class FuelPanelBuilder
{
    private static Vector2 V(float x, float y) => new(x, y);

    public static FuelPanelView Build(GameObject canvas, canvas_handler h)
    {
        var view = new FuelPanelView();
        // Fuel-empty panel: child 0 the card with its gauge, child 1 the refill button.
        var fuel = UiKit.Panel(canvas, nameof(h.fuelEndPanel));
        var fcard = UiKit.Card(fuel, "Card", V(760, 380), V(0, -60));
        UiKit.Heading(fcard, "Title", "OUT OF FUEL", UiStyle.Anchor.Top, V(0, 30), V(700, 90), UiStyle.Font.PanelTitle, Palette.Bad);
        view.Fill = LevelUiKit.Gauge(fcard, "Gauge", nameof(h.fill_img_on_panel), UiStyle.Anchor.Bottom, V(0, -90), V(600, 50), 4, 20);
        UiKit.Label(fcard, "Filling", "Filling the tank...", UiStyle.Anchor.Bottom, V(0, -170), V(700, 50), UiStyle.Font.Small, Palette.TextMuted);
        UiKit.Button(fuel, nameof(h.OnClickFuelFill), "DRIVE ON", UiStyle.Anchor.Center, V(0, 250), V(420, 110), ButtonKind.Confirm).Bind(h.OnClickFuelFill);
        fuel.SetActive(false);
        view.Root = fuel;

        return view;
    }
}
