/*
 * Checks that a worker thread in WaitForNext is released by a wait the main thread reports
 * afterwards, and gets false when none comes in time.
 */
using System.Diagnostics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Core;

public class MainThreadWaitsTests
{
    [Fact]
    public void Without_a_host_that_reports_its_waits_a_worker_does_not_wait()
    {
        var waits = new MainThreadWaits();
        var sw = Stopwatch.StartNew();
        // Entering was never called on this object, so false must come back at once instead of
        // after 10 s.
        Assert.False(waits.WaitForNext(TimeSpan.FromSeconds(10)));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void A_worker_goes_on_at_the_next_reported_wait_or_after_its_time_out()
    {
        var waits = new MainThreadWaits();
        waits.Entering();
        // A wait reported before the worker asked does not count: it waits for the next one.
        bool? result = null;
        var worker = new Thread(() => result = waits.WaitForNext(TimeSpan.FromSeconds(20)));
        worker.Start();
        Assert.False(worker.Join(200));
        var sw = Stopwatch.StartNew();
        // Entering is repeated because a single report could fall before the worker has begun to
        // wait, and would then not count.
        while (worker.IsAlive && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            waits.Entering();
            Thread.Sleep(5);
        }
        worker.Join();
        Assert.True(result);

        sw.Restart();
        Assert.False(waits.WaitForNext(TimeSpan.FromMilliseconds(100)));
        Assert.True(sw.Elapsed >= TimeSpan.FromMilliseconds(90));
    }
}
