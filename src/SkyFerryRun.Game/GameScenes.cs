using SkyFerryRun.Engine;
using SkyFerryRun.Game.Scenes;

namespace SkyFerryRun.Game;

/// <summary>The build list: the menu at index 0, "GamePlay" at index 1.</summary>
public static class GameScenes
{
    public const string Menu = "MainMenu";
    public const string GamePlay = "GamePlay";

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
        foreach (var (layer, name) in Layers.GameLayers) layers.SetName(layer, name);
    }
}
