using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Scenes;

/// <summary>Builds the gameplay scene "GamePlay" (build index 1).</summary>
public static class GameplayScene
{
    public static void Build(Scene scene)
    {
        var cam = scene.CreateRoot("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var canvas = scene.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>();
    }
}
