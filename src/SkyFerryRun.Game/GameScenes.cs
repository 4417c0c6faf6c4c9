using SkyFerryRun.Engine;
using SkyFerryRun.Game.Scenes;

namespace SkyFerryRun.Game;

/// <summary>The build list: the menu at index 0, "GamePlay" at index 1.</summary>
public static class GameScenes
{
    public const string Menu = "MainMenu";
    public const string GamePlay = "GamePlay";

    /// <summary>The game's own layer numbers (their names are set on every runtime by <see cref="SetUpLayers"/>).</summary>
    public const int TrackLayer = 8, CarLayer = 9, SceneryLayer = 10, PropsLayer = 11, TriggerLayer = 12, CharacterLayer = 13;

    /// <summary>Registers the game's scenes, and the layer names they use, on a runtime.</summary>
    public static void Register(Runtime runtime)
    {
        SetUpLayers(runtime.LayerNames);
        runtime.Scenes.Register(new SceneDefinition(Menu, MenuScene.Build));
        runtime.Scenes.Register(new SceneDefinition(GamePlay, GameplayScene.Build));
    }

    /// <summary>The game's layer names (render distance limits and physics masks look them up).</summary>
    public static void SetUpLayers(LayerTable layers)
    {
        layers.SetName(TrackLayer, "Track");
        layers.SetName(CarLayer, "Car");
        layers.SetName(SceneryLayer, "Scenery");
        layers.SetName(PropsLayer, "Props");
        layers.SetName(TriggerLayer, "Trigger");
        layers.SetName(CharacterLayer, "Character");
    }
}
