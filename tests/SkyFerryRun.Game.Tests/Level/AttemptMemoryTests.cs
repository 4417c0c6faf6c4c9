using System.Runtime.CompilerServices;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Menu;
using SkyFerryRun.Game.Replays;
using SkyFerryRun.Game.Tests.Menu;
using Xunit.Abstractions;

namespace SkyFerryRun.Game.Tests.Level;

/// <summary>Tests that measure the process's managed heap: they run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ManagedHeapCollection
{
    public const string Name = "managed heap";
}

/// <summary>
/// One long session of attempts: what an attempt leaves behind once it is over (its scene, its
/// car, the headless game that re-simulates its run) must become garbage, so memory stays flat
/// however many attempts a player makes.
/// </summary>
[Collection(ManagedHeapCollection.Name)]
public sealed class AttemptMemoryTests(ITestOutputHelper output)
{
    private const long MB = 1024 * 1024;

    [Fact]
    public void Sixty_attempts_end_with_the_managed_heap_of_the_fifth_and_every_old_scene_collected()
    {
        var f = new MenuFixture(seed: p =>
        {
            p.SetInt("levelss", 1);
            p.SetInt("levels", 1);
        }, physics: true);
        f.ToMainMenu();
        MainMenu_handler.instance!.Gameplay_active();
        f.RunUntilScene(GameScenes.GamePlay);

        WeakReference[] firstAttempt = [];
        long heapAfterFifth = 0;
        for (int attempt = 1; attempt <= 60; attempt++)
        {
            // The ways into the next attempt, in turn: the level's own RETRY, GARAGE (the scene
            // again) and HOME (the menu, then the level picked again).
            switch (attempt % 3)
            {
                case 1:
                    if (attempt > 1) Retry(f);
                    else FromGarage(f);
                    break;
                case 2:
                    canvas_handler.instance!.Restart();
                    f.RunUntilScene(GameScenes.GamePlay);
                    FromGarage(f);
                    break;
                default:
                    canvas_handler.instance!.Home();
                    f.RunUntilScene(GameScenes.Menu);
                    f.ToMainMenu();
                    MainMenu_handler.instance!.Gameplay_active();
                    f.RunUntilScene(GameScenes.GamePlay);
                    FromGarage(f);
                    break;
            }
            RunOutOfTime(f);
            if (attempt == 1) firstAttempt = Track(f);
            if (attempt == 5) heapAfterFifth = LiveHeap();
        }
        long heapAfterLast = LiveHeap();
        output.WriteLine($"managed heap after a full collection: {heapAfterFifth / (double)MB:0.0} MB after attempt 5, {heapAfterLast / (double)MB:0.0} MB after attempt 60");

        Assert.All(firstAttempt, w => Assert.False(w.IsAlive, $"{w.Target} of the first attempt is still reachable after 59 more"));
        Assert.True(heapAfterLast - heapAfterFifth < 10 * MB,
            $"the managed heap grew from {heapAfterFifth / (double)MB:0.0} MB after attempt 5 to {heapAfterLast / (double)MB:0.0} MB after attempt 60");
    }

    /// <summary>Out of the garage with the stored car, then the level set up afresh so the countdown starts on its own.</summary>
    private static void FromGarage(MenuFixture f)
    {
        canvas_handler.instance!.Select_Button_Func();
        f.Run(3.1);
        Retry(f);
    }

    private static void Retry(MenuFixture f)
    {
        canvas_handler.instance!.Restart_Levels();
        f.Run(2.05);
    }

    /// <summary>Lets the countdown run out, waits for the failed panel and for the re-simulation of the lost run.</summary>
    private static void RunOutOfTime(MenuFixture f)
    {
        var h = canvas_handler.instance!;
        h.timeOfGamePlay = 1;
        for (int i = 0; i < 600 && h.levelFailObject is not { ActiveSelf: true }; i++) f.Run(MenuFixture.Frame);
        Assert.True(h.levelFailObject is { ActiveSelf: true }, "the attempt was not lost when its countdown ran out");
        f.Run(MenuFixture.Frame);   // the run tracker sees the panel in the next frame
        var run = f.Runtime.Get<ReplayStore>().Last;
        Assert.NotNull(run);
        Assert.True(f.Runtime.Get<Resimulations>().Start(run).Wait(TimeSpan.FromSeconds(60)), "the re-simulation of the lost run did not end");
    }

    // Not inlined, so no reference to what it tracks stays behind in the caller's frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] Track(MenuFixture f)
    {
        var h = canvas_handler.instance!;
        return [new(h), new(h.PlayerCar), new(h.GameObject.Scene), new(f.Runtime.Get<ReplayStore>().Last)];
    }

    private static long LiveHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
