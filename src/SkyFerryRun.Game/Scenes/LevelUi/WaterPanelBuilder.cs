using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Ui;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Scenes.LevelUi;

/// <summary>Builds the water-drop panel: the splash cover and its RESPAWN button, shown 2 s after.</summary>
public static class WaterPanelBuilder
{
    private static Vector2 V(float x, float y) => new(x, y);

    public static WaterView Build(GameObject canvas, canvas_handler h)
    {
        var view = new WaterView();
        // Water drop: the panel, and its respawn button after 2 s.
        var water = UiKit.Panel(canvas, nameof(h.waterRespawn), Color.Hex("#0B3D6B88"));
        UiKit.Heading(water, "Title", "SPLASH!", V(0.5f, 0.3f), V(0, 0), V(900, 120), UiStyle.Font.Shout, Palette.Text);
        var respawn = UiKit.Button(water, nameof(h.RespawnWater), "RESPAWN", V(0.5f, 0.6f), V(0, 0), V(420, 110), ButtonKind.Primary);
        respawn.Bind(h.RespawnWater);
        respawn.GameObject.SetActive(false);
        view.RespawnButton = respawn.GameObject;
        water.SetActive(false);
        view.Root = water;

        return view;
    }
}
