/*
 * Runs the game in surroundings that fail and checks that it keeps going, reports the trouble and
 * keeps the player's progress. Most tests follow one path: a GameProcess gives a fresh folder, the
 * test spoils something in or around it, a script plays through the menus, and the exit code, the
 * log lines and the saved files are examined. Tmpfs mounts small file systems over the data
 * folder, and MountFactAttribute skips the tests that need them where mounting does not work. Such
 * a mount has to be undone in a finally block, after the files on it have been read.
 */
using System.Diagnostics;
using System.Text.Json;
using SkyFerryRun.PromoServer;

namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>
/// Mounts a small tmpfs where the game keeps its progress, to make the folder read-only or full for
/// real. Needs root (as in CI's container); elsewhere the tests that need it are skipped.
/// </summary>
public sealed class MountFactAttribute : FactAttribute
{
    /// <summary>
    /// The probe runs when the first attribute asks for it; the result, a reason or null, is then
    /// shared by all later ones in the process.
    /// </summary>
    private static readonly Lazy<string?> Reason = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts are a Linux feature";
        // The process id keeps test processes that run side by side from probing the same folder.
        var probe = Path.Combine(Path.GetTempPath(), "sfr-mount-probe-" + Environment.ProcessId);
        Directory.CreateDirectory(probe);
        try
        {
            // Only a real attempt tells whether mounting is allowed. Mount returns null on
            // success, so a string here is the reason for the skip.
            if (Tmpfs.Mount(probe, 16 * 1024) is { } error) return "cannot mount a tmpfs (needs root): " + error;
            Tmpfs.Unmount(probe);
            return null;
        }
        finally
        {
            // The delete is not recursive: it removes the folder only when it is empty, and a
            // folder still mounted is left alone.
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    });

    public MountFactAttribute()
    {
        if (Reason.Value is { } why) Skip = why;
    }

    /// <summary>The test opens the game's window as well, so it also needs a display.</summary>
    public bool Window
    {
        // The value is not stored; setting the property acts only through Skip.
        get => false;
        init
        {
            // Named attribute arguments are set after the constructor has run, so a mount reason
            // is already in Skip by now and is kept. The display is looked at only when mounting
            // works.
            if (value && Skip is null && new WindowFactAttribute().Skip is { } noDisplay) Skip = noDisplay;
        }
    }
}

/// <summary>
/// Wraps the system's mount and umount commands. Where a string comes back, null means success and
/// anything else is the reason for the failure.
/// </summary>
public static class Tmpfs
{
    /// <summary>
    /// A command that fails without a word gives an empty string, which is still not null and so
    /// still a failure. A command that cannot be started at all gives the exception's message.
    /// </summary>
    private static string? Sh(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : err.Trim();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return ex.Message;
        }
    }

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> on the folder; null on success, else why not.</summary>
    public static string? Mount(string dir, long bytes) => Sh("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", dir);
    /// <summary>
    /// A remount keeps the files already there, so whatever the game is to find must be written
    /// before this call.
    /// </summary>
    public static string? ReadOnly(string dir) => Sh("mount", "-o", "remount,ro", dir);
    /// <summary>
    /// The lazy option detaches the folder at once, even if a process still has a file open in it.
    /// </summary>
    public static void Unmount(string dir) => Sh("umount", "-l", dir);
}

/// <summary>The game meets broken surroundings and goes on: no sound device, a folder it cannot write, a full disk, a kill, a promotion server that fails.</summary>
[Collection(GameWindowCollection.Name)]
public sealed class FaultTests
{
    /// <summary>
    /// The values the tests look for afterwards are 3 unlocked levels and a score of 700.
    /// </summary>
    private const string OldProgress = """{"PolicyCheck": 1, "ad": 0, "UnlockedLevels": 3, "GameScore": 700}""";

    /// <summary>From the main menu into stunt level 1's garage: two explicit saves (level screen, level chosen) on the way.</summary>
    private const string IntoTheGarage = """
        wait 6.5
        expect-active MainMenu_Panel
        press selectScene
        press Levels
        press "Goto_Level_X 1"
        wait-scene GamePlay
        wait 2.5
        expect-active start_cash_panel
        """;

    [WindowFact]
    public async Task Without_a_sound_device_the_game_says_so_once_and_plays_silent()
    {
        var game = new GameProcess("no-audio");
        // No sound server and an empty sound-library configuration: no device can be opened.
        var empty = Path.Combine(game.Root, "asound.conf");
        File.WriteAllText(empty, "");
        var env = new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = empty,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(game.Root, "no-such-socket"),
            ["PIPEWIRE_REMOTE"] = "no-such-remote",
            ["JACK_NO_START_SERVER"] = "1",
        };
        // The data folder is new, so the script first presses Continue. The runs that start from
        // OldProgress, where PolicyCheck is 1, go to the main menu without it.
        var run = await game.Run($"""
            wait 0.5
            press Continue
            {IntoTheGarage}
            screenshot screenshots/garage-silent.png
            quit
            """, ["--ad-fail"], env);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(1, run.CountLines("the game runs silent"));
        // That line is the only word of it: raylib's own warning about the device stays off stdout.
        Assert.Equal(0, run.CountLines("WARNING: AUDIO"));
        // The sound library's own error lines are silenced: standard error stays empty.
        Assert.True(string.IsNullOrWhiteSpace(run.Stderr), run.Describe());
        GameProcess.AssertDrawnFrame(game.Shot("garage-silent"));
    }

    [MountFact(Window = true)]
    public async Task A_read_only_data_folder_keeps_the_old_progress_and_is_reported_once()
    {
        var game = new GameProcess("read-only-data");
        var data = Path.GetDirectoryName(game.PrefsFile)!;
        // The mount point must exist first. Only this folder is covered; the script file and the
        // screenshots lie outside it and can still be written.
        Directory.CreateDirectory(data);
        Assert.Null(Tmpfs.Mount(data, 256 * 1024));
        try
        {
            File.WriteAllText(game.PrefsFile, OldProgress);
            // From here on every write in the folder fails, while the progress file stays
            // readable.
            Assert.Null(Tmpfs.ReadOnly(data));
            var run = await game.Run($"""
                expect-pref UnlockedLevels 3
                wait 6.5
                expect-active MainMenu_Panel
                press selectScene
                press Levels
                # Opening the level screen saves; that save fails and the player is told at once.
                wait 0.5
                expect-log "Progress cannot be kept"
                expect-active SaveProblemNotice
                screenshot screenshots/notice.png
                press "Goto_Level_X 1"
                wait-scene GamePlay
                wait 2.5
                expect-active start_cash_panel
                # The notice goes after a few seconds and stays away when later saves fail too.
                wait 9
                expect-inactive SaveProblemNotice
                set-pref Quality "Low"
                wait 4
                expect-inactive SaveProblemNotice
                quit
                """, ["--ad-fail"]);
            Assert.True(run.ExitCode == 0, run.Describe());
            // Several saves fail during the script, yet the log may say so only once.
            Assert.Equal(1, run.CountLines("Progress cannot be kept"));
            // Compared as text, so even a rewrite with the same values would fail.
            Assert.Equal(OldProgress, File.ReadAllText(game.PrefsFile));
            GameProcess.AssertDrawnFrame(game.Shot("notice"));
        }
        finally
        {
            // Without this the mount would outlive the test, and the next run's GameProcess could
            // not delete the folder. The files on it go with it, so they are read before.
            Tmpfs.Unmount(data);
        }
    }

    [MountFact]
    public async Task A_full_disk_during_a_save_leaves_the_old_progress_whole()
    {
        var game = new GameProcess("full-disk");
        var data = Path.GetDirectoryName(game.PrefsFile)!;
        Directory.CreateDirectory(data);
        // 64 KiB is room for at most 16 blocks of 4096 bytes, so the filler below soon hits the
        // limit.
        Assert.Null(Tmpfs.Mount(data, 64 * 1024));
        try
        {
            // Written before the filler, while there is still room for it.
            File.WriteAllText(game.PrefsFile, OldProgress);
            // Fill every byte that is left.
            using (var filler = new FileStream(Path.Combine(data, "filler"), FileMode.Create))
            {
                var block = new byte[4096];
                // The exception of the full disk is the way out of the loop. Flush(true) pushes
                // each block through to the file system, so the failure shows up here.
                try { while (true) { filler.Write(block); filler.Flush(true); } }
                catch (IOException) { }
            }
            // The last expect-pref shows that the chosen level counts in the running game although
            // the disk has no room for it.
            var run = await game.Run($"""
                expect-pref UnlockedLevels 3
                wait 6.5
                expect-active MainMenu_Panel
                press selectScene
                press Levels
                wait 0.5
                expect-log "cannot be written"
                expect-active SaveProblemNotice
                press "Goto_Level_X 1"
                wait-scene GamePlay
                wait 2.5
                expect-active start_cash_panel
                expect-pref levels 1
                quit
                """, ["--headless", "--ad-fail"]);
            Assert.True(run.ExitCode == 0, run.Describe());
            using var doc = JsonDocument.Parse(File.ReadAllText(game.PrefsFile));
            Assert.Equal(3, doc.RootElement.GetProperty("UnlockedLevels").GetInt32());
            Assert.Equal(700, doc.RootElement.GetProperty("GameScore").GetInt32());
            // Nothing half-written is left beside it.
            Assert.Equal(["filler", "preferences.json"], Directory.GetFiles(data).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
        }
        finally
        {
            Tmpfs.Unmount(data);
        }
    }

    [Fact]
    public async Task A_game_killed_while_playing_the_next_level_keeps_the_levels_it_completed()
    {
        var game = new GameProcess("killed");
        // The final wait of 600 seconds outlasts the test's limit of two minutes, so the process
        // ends by the kill and not by reaching the end of its script.
        var script = """
            set-pref PolicyCheck 1
            set-pref levelss 1
            set-pref levels 1
            load-scene 1
            wait 2.5
            view-level 0.05
            wait 3.5
            autodrive
            expect-outcome won
            wait 2.5
            press NextFunc
            wait 2.5
            wait 600
            """;
        // Level 2 is left standing at its start: driven headless, it can be won before the kill lands.
        using var p = Process.Start(game.StartInfo(script, ["--headless", "--ad-fail"]))!;
        var output = new System.Text.StringBuilder();
        // The two handlers run on other threads and share one builder, hence the lock. Null data
        // marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Kill it without warning once level 2 is under way: the win's save is on disk by then.
        var watch = Stopwatch.StartNew();
        // The save file is the signal: the loop looks at it every 50 ms until "levels" reads 2,
        // and gives up if the game exits or two minutes pass.
        while (!LevelTwoUnderWay(game.PrefsFile))
        {
            if (p.HasExited) Assert.Fail("the game ended before level 2:\n" + output);
            if (watch.Elapsed.TotalMinutes > 2) { p.Kill(true); Assert.Fail("level 2 never started:\n" + output); }
            await Task.Delay(50);
        }
        await Task.Delay(500);
        // If the game had already ended, the kill would prove nothing about an interrupted run.
        Assert.False(p.HasExited, "the game should still be playing level 2:\n" + output);
        // The game gets no chance to save on the way out, so the next run sees only what was on
        // disk before.
        p.Kill(entireProcessTree: true);
        await p.WaitForExitAsync();

        // The same GameProcess means the same data folder, so this second start reads what the
        // killed one left behind.
        var again = await game.Run("""
            expect-pref UnlockedLevels 2
            expect-pref levels 2
            expect-pref GameScore 400
            quit
            """, ["--headless"]);
        Assert.True(again.ExitCode == 0, again.Describe());
    }

    /// <summary>
    /// True once the file parses and "levels" is 2. A file that is missing, locked, half-written or
    /// of another shape counts as not yet, and the caller asks again.
    /// </summary>
    private static bool LevelTwoUnderWay(string prefsFile)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(prefsFile));
            return doc.RootElement.TryGetProperty("levels", out var l) && l.GetInt32() == 2;
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Pipes_and_devices_in_place_of_the_data_files_are_set_aside_and_the_game_plays_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        var game = new GameProcess("odd-files");
        var data = Path.GetDirectoryName(game.PrefsFile)!;
        Directory.CreateDirectory(Path.Combine(data, "replays"));
        // With a pipe in place of preferences.json, this backup is the only source of the 3
        // unlocked levels the script expects.
        File.WriteAllText(game.PrefsFile + ".bak", OldProgress);
        // Each of these blocked the start for ever or read until memory ran out.
        using (var mk = Process.Start("mkfifo", [game.PrefsFile, Path.Combine(data, "settings.json")])) mk.WaitForExit();
        // Reading /dev/zero never reaches an end, so a plain read of the whole file would not
        // finish.
        File.CreateSymbolicLink(Path.Combine(data, "records.json"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(data, "replays", "stunts-01-best.json"), "/dev/zero");
        // The limit of 1.5 minutes turns a read that never returns into a failure that shows the
        // output so far.
        var run = await game.Run("""
            expect-pref UnlockedLevels 3
            set-pref levelss 1
            set-pref levels 1
            load-scene 1
            wait 2.5
            view-level 0.05
            wait 1
            quit
            """, ["--headless", "--ad-fail"], minutes: 1.5);
        Assert.True(run.ExitCode == 0, run.Describe());
        // Each name must have exactly one "NAME.broken-..." file beside it; for the replay that is
        // inside the replays folder.
        foreach (var name in new[] { "preferences.json", "settings.json", "records.json", "replays/stunts-01-best.json" })
            Assert.True(Directory.GetFiles(Path.GetDirectoryName(Path.Combine(data, name))!, Path.GetFileName(name) + ".broken-*").Length == 1, $"{name} was not set aside:\n{run.Describe()}");
        // One line for each odd file: two pipes and two links.
        Assert.Equal(4, run.CountLines("not a regular file"));
        // Reading this to the end works only if the pipe has given way to a regular file, which
        // must hold the backup's level count.
        using var doc = JsonDocument.Parse(File.ReadAllText(game.PrefsFile));
        Assert.Equal(3, doc.RootElement.GetProperty("UnlockedLevels").GetInt32());
    }

    [Theory]
    [InlineData("unreachable")]
    [InlineData("slow")]
    public async Task A_failing_promotion_server_leaves_the_menu_and_the_level_playable(string kind)
    {
        var game = new GameProcess("promo-" + kind);
        PromoServerHandle? server = null;
        // The unreachable case keeps this address: port 1 of the local machine, where no server is
        // expected to listen.
        string url = "http://127.0.0.1:1";
        if (kind == "slow")
        {
            // Answers only after the whole run is over.
            server = await PromoServerApp.StartAsync(new PromoServerOptions { Delay = TimeSpan.FromSeconds(120) });
            url = server.Address;
        }
        try
        {
            // The script's fixed waits add up to 9.5 seconds, plus start and scene loading. A quit
            // that waited for the slow server's 120 seconds would overrun the 60 allowed below.
            var watch = Stopwatch.StartNew();
            var run = await game.Run($"""
                wait 0.5
                press Continue
                {IntoTheGarage}
                quit
                """, ["--headless", "--ad-fail", "--promo-url", url], minutes: 2);
            Assert.True(run.ExitCode == 0, run.Describe());
            // Both banner passes meet the same dead server: the log says so once.
            if (kind == "unreachable") Assert.True(run.CountLines("cannot be reached") == 1, run.Describe());
            // Quitting does not wait for the banner downloads still under way.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"the run took {watch.Elapsed.TotalSeconds:0} s");
        }
        finally
        {
            // Only the slow case has a server, and it is closed after the game has ended or been
            // killed.
            if (server is not null) await server.DisposeAsync();
        }
    }
}
