/*
 * Tests the packaged release archives from the outside, by what they hold and, for the Linux one,
 * by running what comes out of it. The attribute decides at discovery whether a test is skipped,
 * and the test bodies rely on that: Archive reads the same variable without checking it again. The
 * Linux test unpacks with Tar, then checks the files beside the program, the menu entry installer,
 * the version line and last a scripted win of level 1, all against the one unpacked folder. The
 * Windows test only reads its zip, so it needs neither a display nor Windows.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using StbImageSharp;

namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>
/// A test of the archives tools/package made, named by SKYFERRYRUN_PACKAGE_DIR (CI sets it after
/// packaging); skipped without it, and the window test also without a display.
/// </summary>
public sealed class PackagedFactAttribute : FactAttribute
{
    public const string Variable = "SKYFERRYRUN_PACKAGE_DIR";

    /// <summary>
    /// Pass window: true for a test that opens the game window; only then is DISPLAY looked at, and
    /// on Windows not even then.
    /// </summary>
    public PackagedFactAttribute(bool window = false)
    {
        // An empty variable counts as unset. This reason comes first, so with no archives and no
        // display the skip message names the archives.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"{Variable} is not set: run tools/package and point it at the archives' folder.";
        else if (window && !OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run the packaged build's window test under xvfb-run.";
    }
}

/// <summary>The archives as a player gets them: unpacked with tar into an empty folder and started with no .NET SDK anywhere in reach.</summary>
[Collection(GameWindowCollection.Name)]
public sealed class PackagedBuildTests
{
    /// <summary>
    /// Returns the path of the one archive with this suffix, such as "win-x64.zip". A second
    /// archive left in the folder from another build fails the count before any name is compared,
    /// so a test can't pick up the wrong one by chance.
    /// </summary>
    private static string Archive(string suffix)
    {
        var dir = Path.GetFullPath(Environment.GetEnvironmentVariable(PackagedFactAttribute.Variable)!);
        var found = Directory.GetFiles(dir, $"SkyFerryRun-*-{suffix}");
        Assert.True(found.Length == 1, $"expected one SkyFerryRun-*-{suffix} in {dir}, found {found.Length}");
        // Named with the version of the build under test.
        Assert.Equal($"SkyFerryRun-{BuildInfo.Version}-{suffix}", Path.GetFileName(found[0]));
        return found[0];
    }

    /// <summary>
    /// Unpacks into a folder that must already exist, as tar's -C only changes to it.
    /// </summary>
    private static void Tar(string archive, string into)
    {
        var psi = new ProcessStartInfo("tar") { UseShellExecute = false, RedirectStandardError = true };
        // Each item is passed as its own argument, so paths with spaces need no quoting.
        foreach (var a in new[] { "-xzf", archive, "-C", into }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: tar would block on a full pipe if nobody emptied it, and
        // the wait would never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"tar failed: {err}");
    }

    // Windows keeps no Unix mode bits: there nothing counts as executable.
    private static bool IsExecutable(string path) => !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;

    /// <summary>
    /// Uses two game folders: game0 holds the unpacked archive and the installer's output, and a
    /// second one further down holds the data of the run itself.
    /// </summary>
    [PackagedFact(window: true)]
    public async Task The_linux_archive_unpacked_plays_the_first_level_without_the_sdk()
    {
        var game0 = new GameProcess("packaged");
        var unpacked = Path.Combine(game0.Root, "unpacked");
        Directory.CreateDirectory(unpacked);
        Tar(Archive("linux-x64.tar.gz"), unpacked);
        // Exactly one folder may come out at the top; its path is the base for all the checks
        // below.
        var top = Assert.Single(Directory.GetDirectories(unpacked));
        Assert.Equal($"SkyFerryRun-{BuildInfo.Version}-linux-x64", Path.GetFileName(top));

        // What a player finds beside the program.
        var exe = Path.Combine(top, "SkyFerryRun");
        Assert.True(IsExecutable(exe), "SkyFerryRun is not executable after unpacking");
        Assert.True(IsExecutable(Path.Combine(top, "install-desktop-entry.sh")));
        var guide = await File.ReadAllTextAsync(Path.Combine(top, "README.txt"));
        foreach (var part in new[] { "Controls", "~/.local/share/SkyFerryRun", "To reset all progress", "crash report" })
            Assert.Contains(part, guide, StringComparison.Ordinal);
        var icon = ImageResult.FromMemory(await File.ReadAllBytesAsync(Path.Combine(top, "skyferryrun.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        var desktop = await File.ReadAllTextAsync(Path.Combine(top, "SkyFerryRun.desktop"));
        // The \n in the expected text also pins Unix line ends: a file with \r\n would fail here.
        Assert.StartsWith("[Desktop Entry]\nType=Application\n", desktop, StringComparison.Ordinal);

        // Every library the build carries has its notice, the .NET runtime's included.
        var notices = await File.ReadAllTextAsync(Path.Combine(top, "THIRD-PARTY-NOTICES.txt"));
        using (var deps = JsonDocument.Parse(await File.ReadAllBytesAsync(Path.Combine(top, "SkyFerryRun.deps.json"))))
        {
            // The keys have the form name/version, with "runtimepack." in front for the runtime.
            // "runtimepack.A.B/1.2" becomes "A.B 1.2", the form the notices use as a heading.
            // Other types, such as the project itself, are left out.
            var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject()
                .Where(l => l.Value.GetProperty("type").GetString() is "package" or "runtimepack").Select(l => l.Name.Replace("runtimepack.", "", StringComparison.Ordinal).Replace('/', ' ')).ToArray();
            // Also guards the loop below, which would pass without checking anything if the list
            // were empty.
            Assert.Contains(libraries, l => l.StartsWith("Microsoft.NETCore.App.Runtime.linux-x64 ", StringComparison.Ordinal));
            // The line breaks on both sides ask for a whole line, so a notice for "A.B 1.2.3"
            // doesn't pass for "A.B 1.2".
            foreach (var lib in libraries) Assert.Contains("\n" + lib + "\n", notices, StringComparison.Ordinal);
        }

        // The menu entry installer points the entry at this folder.
        var xdg = Path.Combine(game0.Root, "xdg");
        var install = new ProcessStartInfo(Path.Combine(top, "install-desktop-entry.sh")) { UseShellExecute = false, RedirectStandardOutput = true };
        // Sends the menu entry into the test's folder; without it the script would be working on
        // the data folder of the user running the tests.
        install.Environment["XDG_DATA_HOME"] = xdg;
        using (var p = Process.Start(install)!)
        {
            await p.WaitForExitAsync();
            Assert.Equal(0, p.ExitCode);
        }
        var entry = await File.ReadAllTextAsync(Path.Combine(xdg, "applications", "SkyFerryRun.desktop"));
        Assert.Contains($"Exec=\"{exe}\"\n", entry, StringComparison.Ordinal);
        Assert.Contains($"Icon={Path.Combine(top, "skyferryrun.png")}\n", entry, StringComparison.Ordinal);

        var game = new GameProcess("packaged-play") { Executable = exe, WithoutSdk = true };
        // Takes the start settings of a normal run and swaps only the arguments, so --version is
        // asked for under the same settings as the play-through below.
        var version = game.StartInfo("quit\n", []);
        version.ArgumentList.Clear();
        version.ArgumentList.Add("--version");
        using (var p = Process.Start(version)!)
        {
            var line = (await p.StandardOutput.ReadToEndAsync()).Trim();
            await p.WaitForExitAsync();
            Assert.Equal(0, p.ExitCode);
            // The whole trimmed output is compared, so any extra line on standard output fails
            // too.
            Assert.Equal(BuildInfo.Describe(), line);
        }

        // From the menu to a won first level, in the window, with the shot checked to be a drawn frame.
        var shot = game.Shot("won");
        // Ads are left on here, so the script closes one after the level loads and one after the
        // win; levelComplete is looked for only after the second. The shot's path is quoted in
        // case it has spaces.
        var run = await game.Run($"""
            wait 6.5
            press Continue
            press selectScene
            press Levels
            press "Goto_Level_X 1"
            wait-scene GamePlay
            press CloseAd
            wait 2.1
            walk-to-car 0
            press Select_Button_Func
            wait 3.5
            autodrive
            wait 2.5
            press CloseAd
            wait 1
            expect-active levelComplete
            expect-outcome won
            expect-pref UnlockedLevels 2
            screenshot "{shot}"
            quit
            """, minutes: 5);
        // Checked before the screenshot, so a failed step is reported with the run's output and
        // not as a missing picture.
        Assert.True(run.ExitCode == 0, run.Describe());
        GameProcess.AssertDrawnFrame(shot);
        // The runtime that ran it is the one in the archive, not an installed one.
        Assert.Contains($"System: ", run.Stdout, StringComparison.Ordinal);
        Assert.Contains($" from {top}", run.Stdout, StringComparison.Ordinal);
    }

    [PackagedFact]
    public void The_windows_archive_holds_the_program_its_runtime_guide_notices_and_icon()
    {
        using var zip = ZipFile.OpenRead(Archive("win-x64.zip"));
        var prefix = $"SkyFerryRun-{BuildInfo.Version}-win-x64/";
        // The slicing in the next statement needs this: it cuts the prefix's length off each name,
        // leaving "README.txt" from the full entry name.
        Assert.All(zip.Entries, e => Assert.StartsWith(prefix, e.FullName, StringComparison.Ordinal));
        var names = zip.Entries.Select(e => e.FullName[prefix.Length..]).ToHashSet();
        foreach (var f in new[] { "SkyFerryRun.exe", "SkyFerryRun.dll", "coreclr.dll", "raylib.dll", "Jitter2.dll", "README.txt", "THIRD-PARTY-NOTICES.txt", "skyferryrun.png" })
            Assert.Contains(f, names);
        Assert.DoesNotContain("SkyFerryRun.desktop", names);

        using (var exe = zip.GetEntry(prefix + "SkyFerryRun.exe")!.Open())
        {
            // The entry's stream unpacks as it is read and can't seek, so it is copied to memory
            // to be sliced and searched.
            using var bytes = new MemoryStream();
            exe.CopyTo(bytes);
            var image = bytes.ToArray();
            // Windows program files start with these two bytes.
            Assert.Equal("MZ"u8.ToArray(), image[..2]);
            // The icon Explorer shows is embedded in the program file's resources, as PNG entries.
            Assert.True(image.AsSpan().IndexOf(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }) > 0, "SkyFerryRun.exe carries no icon");
        }
        using var reader = new StreamReader(zip.GetEntry(prefix + "README.txt")!.Open());
        var guide = reader.ReadToEnd();
        Assert.Contains(@"%LOCALAPPDATA%\SkyFerryRun", guide, StringComparison.Ordinal);
        Assert.Contains("\r\n", guide, StringComparison.Ordinal);
        // Catches line ends converted twice: turning each \n of a "\r\n" text into "\r\n" again
        // gives "\r\r\n".
        Assert.DoesNotContain("\r\r", guide, StringComparison.Ordinal);
    }
}
