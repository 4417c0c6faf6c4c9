using SkyFerryRun.Engine;
using SkyFerryRun.Game;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun;

/// <summary>
/// While a scene loads in the background (the menu preloads the gameplay scene), the loader's worker
/// also runs the physics paths once in a private world and compiles the game's code, so the frame
/// that activates the scene runs compiled code instead of waiting for the JIT. Once per process.
/// The worker then collects garbage: the new scene's objects are all young, and the first
/// collection after the activation would otherwise copy them in a frame of the switch.
/// </summary>
internal static class SceneWarmUp
{
    public static void Install(Runtime runtime) => runtime.Scenes.PrepareInBackground += Prepare;

    private static void Prepare(Scene scene)
    {
        PhysicsWarmUp.Run();
        CodeWarmUp.Prepare([typeof(Runtime).Assembly, typeof(JitterPhysicsWorld).Assembly, typeof(GameScenes).Assembly, typeof(Jitter2.World).Assembly]);
        // Two passes: the first moves the scene's objects out of the youngest generation, the second
        // into the oldest, so neither is left for a collection in the frames after the activation.
        GC.Collect();
        GC.Collect();
    }
}
