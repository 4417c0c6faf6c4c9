using System.Globalization;
using SkyFerryRun.Engine;

namespace SkyFerryRun;

/// <summary>
/// What the process's resident memory is made of: read from <c>/proc/self/smaps</c> (Linux) and
/// the collector's own figures, after a full collection that compacts and hands free memory back.
/// </summary>
internal readonly record struct MemoryReading(double ResidentMb, double LibrariesMb, double AnonymousMb, double NativeHeapMb,
    double OtherFilesMb, double ManagedHeapMb, double GcCommittedMb)
{
    private const double Mb = 1024.0 * 1024.0;

    /// <summary>Collects fully, then reads the process's memory.</summary>
    public static MemoryReading Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return Read();
    }

    /// <summary>The process's memory as it is now.</summary>
    public static MemoryReading Read()
    {
        double heap = GC.GetTotalMemory(forceFullCollection: false) / Mb;
        double committed = GC.GetGCMemoryInfo().TotalCommittedBytes / Mb;
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        double rss = p.WorkingSet64 / Mb;
        var (libs, anon, native, files) = OperatingSystem.IsLinux() ? Smaps("/proc/self/smaps") : (0, 0, 0, 0);
        return new MemoryReading(rss, libs, anon, native, files, heap, committed);
    }

    /// <summary>
    /// Sums the resident kilobytes of an smaps file by what the mappings hold: shared libraries,
    /// anonymous memory (the managed heap, thread stacks, native allocations made by mmap), the
    /// native heap (<c>[heap]</c>) and other mapped files (fonts, GPU device files); in MB.
    /// </summary>
    public static (double libraries, double anonymous, double nativeHeap, double otherFiles) Smaps(string path)
    {
        double libs = 0, anon = 0, heap = 0, files = 0;
        string name = "";
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                if (line.Length > 0 && IsMappingHeader(line))
                {
                    // address perms offset dev inode [path]
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    name = parts.Length >= 6 ? parts[5].Trim() : "";
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                var kb = double.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
                if (name == "[heap]") heap += kb;
                else if (name.Length == 0 || name.StartsWith('[')) anon += kb;
                else if (name.Contains(".so", StringComparison.Ordinal) || name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) libs += kb;
                else files += kb;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (libs, anon, heap, files);
    }

    // A mapping's header starts with its hexadecimal address range ("7f12a000-7f12b000 r-xp ...");
    // the field lines that follow start with a name and a colon ("Rss:").
    private static bool IsMappingHeader(string line)
    {
        int dash = line.IndexOf('-', StringComparison.Ordinal);
        if (dash <= 0) return false;
        for (int i = 0; i < dash; i++)
            if (!char.IsAsciiHexDigit(line[i])) return false;
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"resident {ResidentMb:0} MB (libraries {LibrariesMb:0}, anonymous {AnonymousMb:0}, native heap {NativeHeapMb:0}, other files {OtherFilesMb:0}); managed heap {ManagedHeapMb:0.0} MB, collector committed {GcCommittedMb:0.0} MB");

    /// <summary>
    /// The <c>memory [LABEL]</c> script step: a full collection, then one log line (also on standard
    /// output) with the reading, so a long script can note the memory at chosen points.
    /// </summary>
    public static void Register(ScriptRunner runner) => runner.AddStep("memory", (step, rt, first) =>
    {
        // The label is the rest of the line, as a name after press is (quotes or not).
        var label = string.Join(' ', step.Args.Select(a => a.Length >= 2 && a[0] == '"' && a[^1] == '"' ? a[1..^1] : a));
        var line = $"memory {(label.Length > 0 ? label : "now")}: {Settled()}";
        rt.Log.Info(line);
        Console.Out.WriteLine(line);
        return "";
    });
}
