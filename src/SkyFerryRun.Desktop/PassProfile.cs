using System.Diagnostics;
using Raylib_cs;

namespace SkyFerryRun.Desktop;

/// <summary>
/// Splits the scene's drawing pass by pass (set-up, shadow, opaque, sky, water, transparent, post):
/// at the end of each pass the queued GL work is flushed and waited for (glFinish), and the wall time
/// and the process's CPU time since the previous mark go to that pass. A GL that draws on the CPU
/// (Mesa's llvmpipe) does its rasterising in threads of this process, so the CPU figure holds the
/// pass's pixels too. Waiting for the GL after every pass takes away the overlap of the passes, so
/// a profiled frame is slower than a normal one: the split says where the work goes, not how long a
/// normal frame takes.
/// </summary>
public sealed unsafe class PassProfile
{
    public enum Pass { Setup, Shadow, Opaque, Sky, Water, Transparent, Post }

    public static readonly string[] Names = ["setup", "shadow", "opaque", "sky", "water", "transparent", "post"];

    private readonly double[] wall = new double[Names.Length];
    private readonly double[] cpu = new double[Names.Length];
    private readonly long[] triangles = new long[Names.Length];
    private readonly long[] draws = new long[Names.Length];
    private long pendingTriangles, pendingDraws;
    private readonly Stopwatch watch = new();
    private TimeSpan lastCpu;
    private bool inFrame;
    private readonly delegate* unmanaged<void> glFinish;

    private PassProfile(delegate* unmanaged<void> finish) => glFinish = finish;

    /// <summary>A profile, or null (and why) when the GL library's glFinish cannot be found.</summary>
    public static PassProfile? Create(out string why)
    {
        why = "";
        if (GlNative.Export("glFinish") is { } f) return new PassProfile((delegate* unmanaged<void>)f);
        why = "no GL library with glFinish found";
        return null;
    }

    public int Frames { get; private set; }

    /// <summary>Mean wall milliseconds of a pass per profiled frame.</summary>
    public double WallMs(Pass p) => wall[(int)p] / Math.Max(1, Frames);

    /// <summary>Mean process CPU milliseconds of a pass per profiled frame.</summary>
    public double CpuMs(Pass p) => cpu[(int)p] / Math.Max(1, Frames);

    /// <summary>Mean triangles and draw calls of a pass per profiled frame.</summary>
    public double Triangles(Pass p) => triangles[(int)p] / (double)Math.Max(1, Frames);
    public double Draws(Pass p) => draws[(int)p] / (double)Math.Max(1, Frames);

    /// <summary>A draw call of the pass under way.</summary>
    internal void Count(int triangleCount)
    {
        pendingTriangles += triangleCount;
        pendingDraws++;
    }

    /// <summary>The start of a frame's scene: what the GL still holds from before is waited for and not counted.</summary>
    internal void BeginFrame()
    {
        Rlgl.DrawRenderBatchActive();
        glFinish();
        Frames++;
        inFrame = true;
        pendingTriangles = pendingDraws = 0;
        lastCpu = Environment.CpuUsage.TotalTime;
        watch.Restart();
    }

    /// <summary>The end of <paramref name="pass"/>: its GL work is finished and its time counted.</summary>
    internal void End(Pass pass)
    {
        // A frame without a scene (no camera yet) was never begun.
        if (!inFrame) return;
        if (pass == Pass.Post) inFrame = false;
        Rlgl.DrawRenderBatchActive();
        glFinish();
        var now = Environment.CpuUsage.TotalTime;
        wall[(int)pass] += watch.Elapsed.TotalMilliseconds;
        cpu[(int)pass] += (now - lastCpu).TotalMilliseconds;
        triangles[(int)pass] += pendingTriangles;
        draws[(int)pass] += pendingDraws;
        pendingTriangles = pendingDraws = 0;
        lastCpu = now;
        watch.Restart();
    }

    public void Reset()
    {
        Array.Clear(wall);
        Array.Clear(cpu);
        Array.Clear(triangles);
        Array.Clear(draws);
        Frames = 0;
    }
}

/// <summary>GL entry points raylib does not wrap, looked up in the system's GL library (the context is raylib's).</summary>
internal static class GlNative
{
    private static readonly nint Library = Load();

    private static nint Load()
    {
        foreach (var name in OperatingSystem.IsWindows() ? new[] { "opengl32.dll" } : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"])
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }

    /// <summary>The address of a GL 1.x function the library exports, or null.</summary>
    public static nint? Export(string name)
        => Library != 0 && System.Runtime.InteropServices.NativeLibrary.TryGetExport(Library, name, out var f) ? f : null;
}
