namespace SkyFerryRun.Engine;

/// <summary>
/// When the main thread goes into a long wait outside managed code, as told by the host that draws
/// the frames (it hands each finished frame to the display, where a software GL rasterises and the
/// frame cap sleeps). Work on a worker that stops every managed thread while it runs (a forced
/// garbage collection) holds up no frame code when it starts there: the main thread finds it over
/// on its way back, or at worst waits for its remainder, instead of being stopped in the middle of
/// a frame. A host that never tells (headless runs, tests) makes no worker wait.
/// </summary>
public sealed class MainThreadWaits
{
    private readonly object gate = new();
    private long count;

    /// <summary>Whether a host has told of a wait at all.</summary>
    public bool Reported => Interlocked.Read(ref count) > 0;

    /// <summary>Called by the host on the main thread just before it goes into such a wait.</summary>
    public void Entering()
    {
        lock (gate)
        {
            count++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Blocks a worker until the main thread next goes into such a wait, at most <paramref name="timeout"/>;
    /// true when it did, false on the time-out or when no host tells of its waits (then at once).
    /// </summary>
    public bool WaitForNext(TimeSpan timeout)
    {
        if (!Reported) return false;
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            long seen = count;
            while (count == seen)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return count != seen;
            }
            return true;
        }
    }
}
