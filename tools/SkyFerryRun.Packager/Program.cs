/*
 * Runs the packaging from the command line. Main reads the options, checks the runtimes against
 * DefaultRuntimes, and calls Package for one runtime after another. Package publishes into a
 * staging folder, reads the version from the result, renames the folder after it, checks and
 * completes the contents, packs them and clears the staging folder. That order matters, because
 * the final name is known just after publishing and the notices are read from the published
 * deps.json. Failures raised as PackagingException inside the packaging loop become a message and
 * exit code 1.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace SkyFerryRun.Packager;

/// <summary>
/// Makes the archives a player downloads: for each runtime, a self-contained ReadyToRun publish of
/// the game (the "player" publish profile) with the guide, the licence notices, the icon and on
/// Linux a menu entry, packed as SkyFerryRun-VERSION-RID.tar.gz (zip for Windows).
/// </summary>
public static class Program
{
    /// <summary>
    /// Serves as the default choice, as the list of values --rid accepts and in the help text. A
    /// new kind of system also needs its file names in Check and its wording in PlayerFiles.
    /// </summary>
    public static readonly string[] DefaultRuntimes = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    /// <summary>
    /// Returns 0 after success or --help, and 1 for a bad option or a failed packaging step.
    /// </summary>
    public static int Main(string[] args)
    {
        var runtimes = DefaultRuntimes.ToList();
        string? output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard requires a following value. A trailing "--rid" falls through to the
                // default case and is reported as incomplete.
                case "--rid" when i + 1 < args.Length:
                    // The ++i consumes the value so that the loop does not read it as an option.
                    // "linux-x64, win-x64" gives two entries; "," gives none, which the count
                    // check below rejects.
                    runtimes = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine($"tools/package [--rid {string.Join(',', DefaultRuntimes)}] [--out DIR]");
                    Console.WriteLine("Makes self-contained player archives (default: every runtime above, into artifacts/package).");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}' (try --help).");
                    return 1;
            }
        }
        // Checked before any work starts, so a misspelt runtime does not surface after others have
        // been published.
        var unknown = runtimes.Except(DefaultRuntimes).ToArray();
        if (unknown.Length > 0 || runtimes.Count == 0)
        {
            Console.Error.WriteLine($"--rid takes some of {string.Join(", ", DefaultRuntimes)}; not {string.Join(", ", unknown)}.");
            return 1;
        }
        var repo = RepositoryRoot();
        // Made absolute here because dotnet publish runs with the repository as its working
        // folder, where a relative path could mean another place.
        output = Path.GetFullPath(output ?? Path.Combine(repo, "artifacts", "package"));
        try
        {
            // The first PackagingException ends the loop; archives finished before it stay in the
            // output folder.
            foreach (var rid in runtimes)
            {
                var archive = Package(repo, rid, output);
                // Bytes are divided by 1,048,576, so 73,400,320 bytes count as 70 MB.
                Console.WriteLine($"package: {archive} ({new FileInfo(archive).Length / (1024.0 * 1024.0):0.0} MB)");
            }
            return 0;
        }
        catch (PackagingException ex)
        {
            Console.Error.WriteLine($"package failed: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Climbs from the current folder to the nearest one holding the solution file; Parent is null
    /// at the root, which ends the loop.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SkyFerryRun.sln"))) return d.FullName;
        throw new PackagingException("run from inside the repository (no SkyFerryRun.sln above the current folder)");
    }

    /// <summary>Publishes, completes and packs one runtime; returns the archive's path.</summary>
    public static string Package(string repo, string rid, string output)
    {
        // Named by runtime alone, since the version is not known until the publish is done.
        // Leftovers of an earlier run are removed so that they cannot end up in the archive.
        var staging = Path.Combine(output, "staging", rid);
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        string? ico = null;
        if (PlayerFiles.IsWindows(rid))
        {
            // Explorer and the task bar show the program file's own icon, embedded at publish time.
            ico = Path.Combine(output, "skyferryrun.ico");
            // The icon is written before the publish, so the output folder may not exist yet.
            Directory.CreateDirectory(output);
            File.WriteAllBytes(ico, IconFiles.Ico([16, 32, 48, 256]));
        }
        Publish(repo, rid, staging, ico);
        // The icon is embedded in the executable by now, so the loose file has done its work.
        if (ico is not null) File.Delete(ico);

        var version = Version(Path.Combine(staging, "SkyFerryRun.dll"));
        var name = $"SkyFerryRun-{version}-{rid}";
        var folder = Path.Combine(output, "staging", name);
        // Directory.Move fails if the target exists, so a folder left from an earlier run goes
        // first.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.Move(staging, folder);

        // The promotion server is loaded into the game's own process; its separate launcher would need an installed .NET.
        foreach (var f in new[] { "SkyFerryRun.PromoServer", "SkyFerryRun.PromoServer.exe", "SkyFerryRun.PromoServer.runtimeconfig.json" })
            File.Delete(Path.Combine(folder, f));

        // Comes before the notices, which need the deps.json it looks for, and before an older
        // archive of the same name is deleted.
        Check(folder, rid);
        WriteIcon(Path.Combine(folder, PlayerFiles.IconFile), 256);
        File.WriteAllText(Path.Combine(folder, "README.txt"), Newlines(PlayerFiles.Guide(version, rid), rid));
        var notices = new Notices(Notices.DefaultRoots());
        File.WriteAllText(Path.Combine(folder, "THIRD-PARTY-NOTICES.txt"),
            Newlines(notices.Compose($"SkyFerryRun {version}", Notices.Libraries(Path.Combine(folder, "SkyFerryRun.deps.json"))), rid));
        if (PlayerFiles.IsLinux(rid))
        {
            // The two arguments are plain names that the install script replaces with absolute
            // paths.
            File.WriteAllText(Path.Combine(folder, PlayerFiles.DesktopFile), PlayerFiles.DesktopEntry("SkyFerryRun", "skyferryrun"));
            var script = Path.Combine(folder, PlayerFiles.InstallScript);
            File.WriteAllText(script, PlayerFiles.InstallScriptText());
            // The tar writer takes each file's mode from the disk; Windows keeps none, so the script
            // would reach the player without its executable bit.
            if (OperatingSystem.IsWindows())
                throw new PackagingException("Linux archives are made on Linux or macOS: the install script needs its executable bit.");
            // Octal 755: the owner may read, write and run the script, everyone else may read and
            // run it. It has to be set before the tar is written.
            File.SetUnixFileMode(script, (UnixFileMode)0b111_101_101);
        }

        Directory.CreateDirectory(output);
        var archive = Path.Combine(output, name + (PlayerFiles.IsWindows(rid) ? ".zip" : ".tar.gz"));
        // Deleting a missing file is no error, while the zip call below would refuse to overwrite
        // an existing one.
        File.Delete(archive);
        // Including the base directory makes the archive unpack into a single versioned folder,
        // which the guide's start commands rely on.
        if (PlayerFiles.IsWindows(rid)) ZipFile.CreateFromDirectory(folder, archive, CompressionLevel.Optimal, includeBaseDirectory: true);
        else
        {
            // Disposal runs in reverse at the end of this block: gzip writes its last data, then
            // the file closes, so Main sees the full length.
            using var file = File.Create(archive);
            using var gzip = new GZipStream(file, CompressionLevel.Optimal);
            TarFile.CreateFromDirectory(folder, gzip, includeBaseDirectory: true);
        }
        Directory.Delete(folder, recursive: true);
        // The shared staging folder goes just when nothing else is left in it.
        if (!Directory.EnumerateFileSystemEntries(Path.Combine(output, "staging")).Any()) Directory.Delete(Path.Combine(output, "staging"));
        return archive;
    }

    /// <summary>
    /// Runs dotnet publish into dir and waits for it. The output is not redirected, so it appears
    /// on this console ahead of any failure message. A null icon leaves the project's own icon
    /// setting in force.
    /// </summary>
    private static void Publish(string repo, string rid, string dir, string? icon)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = repo };
        foreach (var a in new[] { "publish", Path.Combine("src", "SkyFerryRun", "SkyFerryRun.csproj"), "-c", "Release", "-r", rid, "-p:PublishProfile=player", "-o", dir, "-nologo", "-v", "quiet" })
            psi.ArgumentList.Add(a);
        if (icon is not null) psi.ArgumentList.Add($"-p:ApplicationIcon={icon}");
        Console.WriteLine($"package: publishing {rid}");
        using var p = Process.Start(psi) ?? throw new PackagingException("dotnet could not be started");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new PackagingException($"dotnet publish for {rid} failed with exit code {p.ExitCode} (its output is above)");
    }

    /// <summary>The version without build metadata, read from the published game.</summary>
    private static string Version(string dll)
    {
        var informational = FileVersionInfo.GetVersionInfo(dll).ProductVersion ?? throw new PackagingException($"{dll} carries no version");
        // Build metadata follows a plus sign: "1.2.3+abc" becomes "1.2.3", and a version without
        // one is returned whole.
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }

    /// <summary>A publish that lacks the program, the runtime, the window library or the compiled code is not shipped.</summary>
    private static void Check(string folder, string rid)
    {
        // The native runtime and raylib libraries are named differently on each system; the last
        // case covers macOS.
        var (runtime, raylib) = rid switch
        {
            _ when PlayerFiles.IsWindows(rid) => ("coreclr.dll", "raylib.dll"),
            _ when PlayerFiles.IsLinux(rid) => ("libcoreclr.so", "libraylib.so"),
            _ => ("libcoreclr.dylib", "libraylib.dylib"),
        };
        // Stops at the first missing file and names it in the message.
        foreach (var f in new[] { PlayerFiles.Executable(rid), runtime, raylib, "SkyFerryRun.dll", "SkyFerryRun.Game.dll", "Jitter2.dll", "SkyFerryRun.deps.json" })
            if (!File.Exists(Path.Combine(folder, f))) throw new PackagingException($"the {rid} publish has no {f}");
        using var stream = File.OpenRead(Path.Combine(folder, "SkyFerryRun.Game.dll"));
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        // ReadyToRun code shows as a managed native header in the CLI header.
        if (pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size is null or 0)
            throw new PackagingException($"the {rid} publish is not ReadyToRun compiled (SkyFerryRun.Game.dll has no native code)");
    }

    private static void WriteIcon(string path, int size) => File.WriteAllBytes(path, IconFiles.Png(size));

    /// <summary>
    /// Replaces whatever line endings the text holds, even mixed ones from licence files, with CRLF
    /// for Windows and LF elsewhere.
    /// </summary>
    private static string Newlines(string text, string rid) => PlayerFiles.IsWindows(rid) ? text.ReplaceLineEndings("\r\n") : text.ReplaceLineEndings("\n");
}
