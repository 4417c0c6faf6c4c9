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
    private static Vector2 V(float xy) => new(xy);

    public static FuelPanelView Build(GameObject canvas, canvas_handler h)
    {
        var view = new FuelPanelView();
        // Fuel-empty panel: child 0 the card with its gauge, child 1 the refill button.
        var fuel = UiKit.Panel(canvas, nameof(h.fuelEndPanel));
        var fcard = UiKit.Card(fuel, "Card", V(760, 380), V(0, -60));
        UiKit.Label(fcard, "Title", "OUT OF FUEL", V(0.5f, 0), V(0, 30), V(700, 90), 66, Palette.Bad).Bold = true;
        var gauge = UiKit.Element(fcard, "Gauge", V(0.5f, 1), V(0, -90), V(600, 50));
        var gback = gauge.AddComponent<UiImage>();
        gback.Color = new Color(0, 0, 0, 0.55f);
        gback.CornerRadius = 25;
        var gfill = UiKit.Fill(gauge, nameof(h.fill_img_on_panel), 4).AddComponent<UiImage>();
        gfill.Color = Palette.Good;
        gfill.CornerRadius = 20;
        gfill.Fill = FillMethod.Horizontal;
        view.Fill = gfill;
        UiKit.Label(fcard, "Filling", "Filling the tank...", V(0.5f, 1), V(0, -170), V(700, 50), 34, Palette.TextMuted);
        UiKit.Button(fuel, nameof(h.OnClickFuelFill), "DRIVE ON", V(0.5f, 0.5f), V(0, 250), V(420, 110), Palette.Good).Bind(h.OnClickFuelFill);
        fuel.SetActive(false);
        view.Root = fuel;

        return view;
    }
}
