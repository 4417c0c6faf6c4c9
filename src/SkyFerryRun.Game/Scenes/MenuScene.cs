using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Scenes;

/// <summary>Builds the menu scene (build index 0).</summary>
public static class MenuScene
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
