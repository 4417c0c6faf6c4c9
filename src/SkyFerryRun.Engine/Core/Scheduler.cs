/*
 * Keeps two lists, delayed method calls and running coroutines, and moves both forward when its
 * run methods are called with the runtime's clock. A delayed call is checked and queued first,
 * then looked up by reflection and fired once its due time is reached. A coroutine runs at once up
 * to its first wait, and later passes resume it when that wait has ended in the matching phase.
 * Cancelling or stopping only sets a flag; flagged entries leave the lists at the end of a later
 * pass.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace SkyFerryRun.Engine;

/// <summary>Delayed calls by method name and timed routines, all run on the main thread.</summary>
public sealed class Scheduler
{
    private sealed class Pending
    {
        public required Component Target;
        public required string Method;
        /// <summary>
        /// Scaled game time in seconds of the next firing; a repeating call moves it on by Rate.
        /// </summary>
        public double Due;
        /// <summary>
        /// Seconds between firings; a negative value marks a call that fires once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    private readonly Runtime runtime;
    private readonly List<Pending> pending = new();
    private readonly List<Coroutine> routines = new();
    /// <summary>
    /// Shared by all schedulers; failed lookups are stored as null, so they are not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();

    internal Scheduler(Runtime runtime) => this.runtime = runtime;

    public int PendingCallCount => pending.Count(p => !p.Cancelled);
    public int RoutineCount => routines.Count(r => !r.Finished);

    internal void Invoke(Component target, string method, float delay, float rate)
    {
        // A zero rate would never move Due forward, so the entry would stay due forever. Negative
        // rates pass because they mean a single call.
        if (rate == 0f || float.IsNaN(rate))
        {
            runtime.Log.Error($"InvokeRepeating of {target.GetType().Name}.{method}: the repeat rate must be greater than 0.");
            return;
        }
        if (FindMethod(target.GetType(), method) is null)
        {
            runtime.Log.Error($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        pending.Add(new Pending { Target = target, Method = method, Due = runtime.Time.Time + Math.Max(0f, delay), Rate = rate });
    }

    /// <summary>
    /// Flags entries instead of removing them, because a method fired by RunDueCalls may cancel
    /// calls while that loop is indexing the list. A null method matches all calls of the target.
    /// </summary>
    internal void Cancel(Component target, string? method)
    {
        foreach (var p in pending)
            if (p.Target == target && (method is null || p.Method == method)) p.Cancelled = true;
    }

    internal bool IsInvoking(Component target, string? method)
    {
        foreach (var p in pending)
            if (!p.Cancelled && p.Target == target && (method is null || p.Method == method)) return true;
        return false;
    }

    internal static MethodInfo? FindMethod(Type type, string name)
        => methodCache.GetOrAdd((type, name), static k =>
        {
            // Walks from the most derived type down to the base types with DeclaredOnly, since
            // reflection on a derived type does not return private methods of its bases. The most
            // derived match wins.
            for (var t = k.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null) return m;
            }
            return null;
        });

    /// <summary>Fires every delayed call that is due at the current scaled time.</summary>
    internal void RunDueCalls()
    {
        var now = runtime.Time.Time;
        // Index loop: calls made during a call are appended and may fire in this pass if due.
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            int guard = 0;
            // Catches up on missed repeats: with Due 1.0, Rate 0.5 and now 2.2 it fires three
            // times and leaves Due at 2.5. After 1000 firings the rest wait for the next pass.
            while (!p.Cancelled && p.Due <= now && guard++ < 1000)
            {
                if (p.Target.IsDestroyed) { p.Cancelled = true; break; }
                // Updated before the call, so a single call no longer counts as pending while it
                // runs and its method can queue itself again.
                if (p.Rate < 0) p.Cancelled = true;
                else p.Due += p.Rate;
                var m = FindMethod(p.Target.GetType(), p.Method)!;
                runtime.Guard(p.Target, p.Method, () => m.Invoke(p.Target, null));
            }
        }
        pending.RemoveAll(static p => p.Cancelled);
    }

    internal Coroutine? StartCoroutine(Component owner, IEnumerator routine)
    {
        if (!owner.GameObject.ActiveInHierarchy)
        {
            runtime.Log.Error($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            return null;
        }
        var co = new Coroutine(owner, routine);
        // Added before the first step, so that a StopAll made inside that step finds it.
        routines.Add(co);
        Step(co); // runs synchronously up to the first yield
        return co;
    }

    internal static void StopCoroutine(Coroutine co) => co.Finished = true;

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Finished = true;
    }

    internal void StopForObject(GameObject go)
    {
        foreach (var r in routines)
            if (r.Owner.GameObject == go) r.Finished = true;
    }

    internal void ForgetComponent(Component c)
    {
        Cancel(c, null);
        StopAll(c);
    }

    internal enum Phase { Frame, EndOfFrame, Fixed }

    /// <summary>Resumes the routines whose wait has ended, for the given phase of the frame.</summary>
    internal void RunRoutines(Phase phase)
    {
        // Routines started during this pass have already run to their first yield, so the fixed
        // count keeps them from being stepped again here.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = routines[i];
            if (co.Finished) continue;
            if (!IsReady(co, phase)) continue;
            Step(co);
        }
        // Removal waits for the last phase; until then finished routines stay listed and are
        // skipped.
        if (phase == Phase.EndOfFrame) routines.RemoveAll(static r => r.Finished);
    }

    private bool IsReady(Coroutine co, Phase phase)
    {
        switch (co.Waiting)
        {
            case WaitForEndOfFrame: return phase == Phase.EndOfFrame;
            case WaitForFixedUpdate: return phase == Phase.Fixed;
            case WaitForSeconds: return phase == Phase.Frame && runtime.Time.Time >= co.WakeTime;
            case WaitForSecondsRealtime: return phase == Phase.Frame && runtime.Time.UnscaledTime >= co.WakeTime;
            case IYieldInstruction y: return phase == Phase.Frame && !y.KeepWaiting;
            // Here WakeTime holds a frame number, not seconds: a yield in frame 10 resumes in
            // frame 11.
            default: return phase == Phase.Frame && co.WakeTime < runtime.Time.FrameCount; // yield null: next frame
        }
    }

    private void Step(Coroutine co)
    {
        // An inactive owner ends the routine for good; activating the object again does not resume
        // it.
        if (co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy) { co.Finished = true; return; }
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // Ends the whole stack: an enclosing enumerator gets no chance to catch a nested
                // one's exception.
                co.Finished = true;
                runtime.ReportException(co.Owner, "coroutine", ex);
                return;
            }
            if (co.Finished) return; // stopped from inside
            if (!moved)
            {
                // The enclosing enumerator goes on within the same step, so finishing a nested one
                // costs no frame.
                co.Stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.WakeTime = runtime.Time.Time + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    co.WakeTime = runtime.Time.UnscaledTime + w.Seconds;
                    break;
                case null:
                    co.WakeTime = runtime.Time.FrameCount;
                    break;
                default:
                    co.WakeTime = runtime.Time.FrameCount;
                    break;
            }
            co.Waiting = y;
            return;
        }
        co.Finished = true;
    }
}
