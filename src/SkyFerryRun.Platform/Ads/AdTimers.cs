namespace SkyFerryRun.Platform.Ads;

/// <summary>
/// Where the simulated SDK's loads and events happen. Callbacks never run on the caller's thread:
/// they arrive on a worker thread, as a real SDK's events do.
/// </summary>
public interface IAdTimer
{
    /// <summary>Runs <paramref name="callback"/> on a worker thread after <paramref name="delaySeconds"/>.</summary>
    void Schedule(double delaySeconds, Action callback);
}

/// <summary>Wall-clock timer on the thread pool.</summary>
public sealed class ThreadPoolAdTimer : IAdTimer
{
    public void Schedule(double delaySeconds, Action callback)
    {
        var delay = TimeSpan.FromSeconds(Math.Max(0, delaySeconds));
        _ = Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            callback();
        });
    }
}

/// <summary>
/// A timer driven by hand: <see cref="Advance"/> moves its clock and runs every callback that has
/// come due, in due order, on a worker thread, and returns once they have run. Tests step it
/// directly; the game steps it from its own unscaled frame time so headless runs repeat exactly.
/// </summary>
public sealed class ManualAdTimer : IAdTimer
{
    private readonly object gate = new();
    private readonly List<(double due, long seq, Action callback)> queue = new();
    private long seq;
    private double now;

    public double Now { get { lock (gate) return now; } }

    public int PendingCount { get { lock (gate) return queue.Count; } }

    public void Schedule(double delaySeconds, Action callback)
    {
        lock (gate) queue.Add((now + Math.Max(0, delaySeconds), seq++, callback));
    }

    /// <summary>Moves the clock on and runs what came due (including work scheduled by those callbacks).</summary>
    public void Advance(double seconds)
    {
        lock (gate) now += Math.Max(0, seconds);
        while (TakeDue() is { Count: > 0 } due)
        {
            // A thread of its own: a task waited on could be run inline on the calling thread.
            var worker = new Thread(() => { foreach (var cb in due) cb(); }) { IsBackground = true, Name = "ads-sdk" };
            worker.Start();
            worker.Join();
        }
    }

    private List<Action>? TakeDue()
    {
        lock (gate)
        {
            // Most frames nothing is due: answer that without building the sorted list.
            bool any = false;
            foreach (var q in queue)
                if (q.due <= now) { any = true; break; }
            if (!any) return null;
            var due = queue.Where(q => q.due <= now).OrderBy(q => q.due).ThenBy(q => q.seq).ToList();
            if (due.Count == 0) return null;
            foreach (var d in due) queue.Remove(d);
            return due.Select(d => d.callback).ToList();
        }
    }
}
