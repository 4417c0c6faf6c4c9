using SkyFerryRun.Engine;
using SkyFerryRun.Game.Scenes;

namespace SkyFerryRun.Game;

/// <summary>The build list: the menu at index 0, "GamePlay" at index 1.</summary>
public static class GameScenes
{
    public const string Menu = "MainMenu";
    public const string GamePlay = "GamePlay";

    public static void Register(SceneManager scenes)
    {
        scenes.Register(new SceneDefinition(Menu, MenuScene.Build));
        scenes.Register(new SceneDefinition(GamePlay, GameplayScene.Build));
    }

    /// <summary>The game's layer names (render distance limits and physics masks look them up).</summary>
    public static void SetUpLayers()
    {
        Layers.SetName(8, "Track");
        Layers.SetName(9, "Car");
        Layers.SetName(10, "Scenery");
        Layers.SetName(11, "Props");
        Layers.SetName(12, "Trigger");
        Layers.SetName(13, "Character");
    }
}
