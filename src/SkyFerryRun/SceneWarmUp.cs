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
    /// <summary>How long the worker waits for the window to hand a frame to the display before it collects anyway.</summary>
    private static readonly TimeSpan WaitForPresent = TimeSpan.FromMilliseconds(200);

    public static void Install(Runtime runtime) => runtime.Scenes.PrepareInBackground += scene => Prepare(runtime.Scenes.MainThreadWaits);

    private static void Prepare(MainThreadWaits waits)
    {
        PhysicsWarmUp.Run();
        CodeWarmUp.Prepare([typeof(Runtime).Assembly, typeof(JitterPhysicsWorld).Assembly, typeof(GameScenes).Assembly, typeof(Jitter2.World).Assembly]);
        // Young collections only: they copy the scene's objects, which is the point, without marking and
        // compacting the whole heap as a full one does (two of those stopped the frames for 20 to 60 ms).
        // Two passes: the first moves the scene's objects out of the youngest generation, the second
        // into the oldest, so neither is left for a collection in the frames after the activation.
        // Each starts as the window hands a frame to the display: the main thread is in the driver
        // then (rasterising, then waiting for the frame cap), so the pause overlaps that wait instead
        // of stopping frame code.
        for (int pass = 0; pass < 2; pass++)
        {
            waits.WaitForNext(WaitForPresent);
            GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        }
    }
}
