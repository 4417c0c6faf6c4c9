/*
 * Exercises the JSON preference store against real files in a temporary folder that each test
 * creates and deletes. Most tests lay out the main file, its backup or stray temporary files by
 * hand, open a store over the folder, and then check both what the store reports and what lies on
 * disk. Opening a second store on the same folder plays the part of a restart, because it can see
 * nothing but what was saved. The last test starts a helper process that saves in a loop and kills
 * it at varying moments.
 */
using System.Diagnostics;
using System.Text;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Platform;

public sealed class JsonFilePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, rows of a theory included, so the random
    /// name keeps cases from finding each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();

    public JsonFilePreferencesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Swallowing IOException lets a file that is still held open leave the folder behind
        // without failing the test; other exceptions still surface.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string MainFile => Path.Combine(dir, JsonFilePreferences.FileName);
    private string BackupFile => MainFile + ".bak";
    /// <summary>
    /// Each call loads the folder afresh, but all stores opened here share one log, so a log check
    /// sees the lines of earlier stores in the same test too.
    /// </summary>
    private JsonFilePreferences Open() => new(dir, log);

    [Fact]
    public void Values_round_trip_with_exact_keys_and_kinds()
    {
        var p = Open();
        p.SetInt("Game Won", 4);
        // These two keys differ only in case and hold both ends of the int range: a lookup that
        // ignored case would let the second overwrite the first and fail the reads below.
        p.SetInt("levelss", int.MinValue);
        p.SetInt("Levelss", int.MaxValue);
        p.SetString("Quality", "Low \"quoted\" \u00e9\u4e2d\U0001F697");
        p.SetString("odd", "a\uD800b"); // a lone surrogate cannot be stored as UTF-8; it becomes U+FFFD
        p.Save();

        var q = Open();
        Assert.Equal(PreferencesSource.File, q.LoadedFrom);
        Assert.Equal(4, q.GetInt("Game Won"));
        Assert.Equal(int.MinValue, q.GetInt("levelss"));
        Assert.Equal(int.MaxValue, q.GetInt("Levelss"));
        Assert.Equal("Low \"quoted\" \u00e9\u4e2d\U0001F697", q.GetString("Quality", "High"));
        Assert.Equal("a\uFFFDb", q.GetString("odd"));
        Assert.False(q.HasKey("GameWon"));
        // Reads of the other kind, or of a missing key, give the reader's default.
        Assert.Equal(7, q.GetInt("Quality", 7));
        // This key holds an integer, so a text read has to give the default "High" and not the
        // number turned into text.
        Assert.Equal("High", q.GetString("levelss", "High"));
        Assert.Equal(100, q.GetInt("GameScore", 100));
    }

    [Fact]
    public void Each_save_keeps_the_previous_content_as_backup()
    {
        var p = Open();
        p.SetInt("levels", 1);
        p.Save();
        Assert.False(File.Exists(BackupFile)); // nothing to keep before the first file
        p.SetInt("levels", 2);
        p.Save();
        p.SetInt("levels", 3);
        p.Save();
        // After saves of 1, 2 and 3 the main file holds the last value and the backup the one
        // before it; the 1 is gone.
        Assert.Equal(3, (int)JsonFilePreferences.Parse(File.ReadAllBytes(MainFile))["levels"]);
        Assert.Equal(2, (int)JsonFilePreferences.Parse(File.ReadAllBytes(BackupFile))["levels"]);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// Tick takes the current time in seconds. The first write happens at 10, and the file must be
    /// absent at 11.9 and present at 12.1, which puts the flush about two seconds after the first
    /// pending write. Were the delay restarted by the write at 10.5, nothing would be on disk yet
    /// at 12.1.
    /// </summary>
    [Fact]
    public void Unsaved_writes_reach_the_file_a_few_seconds_later_and_unchanged_writes_do_not_count()
    {
        var p = Open();
        p.Tick(10);
        p.Save();
        Assert.False(File.Exists(MainFile)); // nothing pending, nothing written
        p.SetInt("Sound", 0);
        p.Tick(10.5);
        p.SetInt("Sound", 1); // a later write does not push the flush back
        p.Tick(11.9);
        Assert.False(File.Exists(MainFile));
        p.Tick(12.1);
        Assert.True(File.Exists(MainFile));
        Assert.False(p.HasPendingWrites);
        var written = File.GetLastWriteTimeUtc(MainFile);
        // Setting the value already held leaves nothing pending, and the unchanged file time shows
        // that it was not written at once either.
        p.SetInt("Sound", 1);
        Assert.False(p.HasPendingWrites);
        Assert.Equal(written, File.GetLastWriteTimeUtc(MainFile));
    }

    /// <summary>
    /// Rows of a label and the raw content that must be refused as a whole. They are bytes because
    /// some rows are not valid UTF-8. A value has to be a plain int32 or a text: 1e3 is refused
    /// although it is a whole number, and 2147483648 is one above int.MaxValue.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        byte[] B(string s) => Encoding.UTF8.GetBytes(s);
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "whitespace", B("  \n ") },
            { "truncated", B("{\n  \"levels\": 3,\n  \"GameSc") },
            { "truncated after value", B("{\"levels\": 3") },
            { "not JSON", B("levels=3\nGameScore=400\n") },
            { "binary", [0x00, 0xFF, 0x10, 0x7B, 0x22] },
            { "array at top", B("[1, 2, 3]") },
            { "nested object value", B("{\"levels\": {\"a\": 1}}") },
            { "nested past reader depth", B("{\"a\":" + new string('[', 5000) + new string(']', 5000) + "}") },
            { "true", B("{\"levels\": true}") },
            { "null", B("{\"levels\": null}") },
            { "fraction", B("{\"levels\": 1.5}") },
            { "exponent", B("{\"levels\": 1e3}") },
            { "above int32", B("{\"GameScore\": 2147483648}") },
            { "huge number", B("{\"GameScore\": 123456789012345678901234567890}") },
            { "huge exponent", B("{\"GameScore\": 1e400}") },
            { "comment", B("{\"levels\": 3 // three\n}") },
            { "trailing text", B("{\"levels\": 3} extra") },
            { "invalid UTF-8 in text", [.. B("{\"Quality\": \""), 0xC3, 0x28, .. B("\"}")] },
            { "byte-order mark alone", [0xEF, 0xBB, 0xBF] },
            { "byte-order mark then garbage", [0xEF, 0xBB, 0xBF, .. B("nope")] },
        };
        return data;
    }

    /// <summary>
    /// Each row runs twice in the same folder: first beside a good backup, then with the same bad
    /// bytes in both files.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_and_the_backup_or_defaults_load(string name, byte[] content)
    {
        // The label only tells the cases apart in the test results; the discard marks the
        // parameter as used.
        _ = name;
        // With a good backup: the backup's values.
        File.WriteAllBytes(BackupFile, Encoding.UTF8.GetBytes("{\"levels\": 7, \"Quality\": \"Low\"}"));
        File.WriteAllBytes(MainFile, content);
        var p = Open();
        Assert.Equal(PreferencesSource.Backup, p.LoadedFrom);
        Assert.Equal(7, p.GetInt("levels"));
        Assert.Equal("Low", p.GetString("Quality"));
        // The good copy is put back in place at once.
        Assert.Equal(7, (int)JsonFilePreferences.Parse(File.ReadAllBytes(MainFile))["levels"]);
        var moved = Assert.Single(p.MovedAside);
        Assert.StartsWith(MainFile + ".broken-", moved);
        // The refused bytes must survive unchanged under the new name, so that moving a file aside
        // loses nothing.
        Assert.Equal(content, File.ReadAllBytes(moved));
        Assert.True(log.Contains("cannot be read"));
        // The store goes on and writes a fresh main file.
        p.Save();
        Assert.Equal(7, (int)JsonFilePreferences.Parse(File.ReadAllBytes(MainFile))["levels"]);

        // Both broken: defaults, both moved aside.
        File.WriteAllBytes(MainFile, content);
        File.WriteAllBytes(BackupFile, content);
        var q = Open();
        Assert.Equal(PreferencesSource.Defaults, q.LoadedFrom);
        Assert.False(q.HasKey("levels"));
        // The list covers just the moves of this store: the file that the first store moved aside
        // is still in the folder but is not counted.
        Assert.Equal(2, q.MovedAside.Count);
        Assert.True(log.Contains("start from the defaults"));
    }

    [Fact]
    public void A_byte_order_mark_before_good_content_is_read()
    {
        // The same three leading bytes are refused in BadFiles when nothing or garbage follows;
        // before good JSON they are skipped.
        File.WriteAllBytes(MainFile, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"levels\": 4}")]);
        var p = Open();
        Assert.Equal(PreferencesSource.File, p.LoadedFrom);
        Assert.Equal(4, p.GetInt("levels"));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_removed_unless_a_running_copy_may_be_writing_them()
    {
        // A temporary name carries the number of the writing process before ".tmp". The four files
        // below cover an owner that is gone, no owner at all, a running owner with a fresh file,
        // and a running owner with an old one.
        File.WriteAllText(MainFile, "{\"levels\": 2}");
        var deadOwner = MainFile + ".999999999.tmp";   // no such process: removed however young
        var legacyBackup = BackupFile + ".tmp";        // a 0-byte backup copy a full disk left, without an owner
        var runningOwner = MainFile + ".1.tmp";        // process 1 runs: it may be saving right now
        var oldRunningOwner = BackupFile + ".1.tmp";   // ... but no save takes ten minutes
        File.WriteAllText(deadOwner, "{\"levels\": 9");
        File.WriteAllBytes(legacyBackup, []);
        File.WriteAllText(runningOwner, "{\"levels\": 8");
        File.WriteAllText(oldRunningOwner, "{\"levels\": 7");
        // Both files of process 1 have a running owner, so the hour taken off here is what lets
        // this one be removed while the fresh one stays.
        File.SetLastWriteTimeUtc(oldRunningOwner, DateTime.UtcNow.AddHours(-1));
        var p = Open();
        Assert.Equal(2, p.GetInt("levels"));
        // Comparing the whole list proves two things at once: the fresh file of the running
        // process is kept, and the other three are gone.
        Assert.Equal([runningOwner], Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_file_without_read_permission_is_kept_aside_with_its_newer_keys_and_never_saved_over()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(BackupFile, "{\"levels\": 3}");
        File.WriteAllText(MainFile, "{\"levels\": 3, \"UnlockedLevels\": 9}");
        // With no permission bits the file cannot be read, yet it can still be renamed, because on
        // Linux a rename needs write access to the folder and not to the file.
        File.SetUnixFileMode(MainFile, UnixFileMode.None);
        File.SetUnixFileMode(dir, (UnixFileMode)0x1FF); // 0777: the store may move files in it
        JsonFilePreferences? p = null;
        // Root reads a file whatever its permission bits say, so the store has to run without that
        // privilege for the read to fail.
        Unprivileged.Run(() =>
        {
            p = Open();
            p.SetInt("Sound", 0);
            p.Save();
        });
        Assert.Equal(PreferencesSource.Backup, p!.LoadedFrom);
        var moved = Assert.Single(p.MovedAside);
        Assert.StartsWith(MainFile + ".broken-", moved);
        // The backup has no such key, so the 9 exists only in the unreadable file; saving over
        // that file would have lost it.
        Assert.Equal(9, (int)JsonFilePreferences.Parse(File.ReadAllBytes(moved))["UnlockedLevels"]);
        Assert.False(p.SavesFailing);
        Assert.Equal(0, (int)JsonFilePreferences.Parse(File.ReadAllBytes(MainFile))["Sound"]);
    }

    [Fact]
    public void A_missing_main_file_falls_back_to_the_backup()
    {
        File.WriteAllText(BackupFile, "{\"levelsnew\": 5}");
        var p = Open();
        Assert.Equal(PreferencesSource.Backup, p.LoadedFrom);
        Assert.Equal(5, p.GetInt("levelsnew"));
        // A missing file is not a broken one, so the backup loads without anything being moved
        // aside.
        Assert.Empty(p.MovedAside);
    }

    [Fact]
    public void An_unwritable_folder_keeps_the_game_going_and_logs_once()
    {
        // A regular file where the folder should be: no user, root included, can create the folder.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "");
        var p = new JsonFilePreferences(Path.Combine(blocker, "data"), log);
        // Opening over a folder that cannot be made is not yet a failure; the flag is raised by
        // the first save that fails.
        Assert.False(p.SavesFailing);
        p.SetInt("levels", 2);
        p.Save();
        Assert.True(p.SavesFailing);
        p.SetInt("levels", 3);
        p.Save();
        p.Tick(100);
        // The newest value stays readable in memory and pending after two failed saves and a late
        // tick, and all of that leaves a single log line.
        Assert.Equal(3, p.GetInt("levels"));
        Assert.True(p.HasPendingWrites);
        Assert.Single(log.Lines, l => l.Contains("Progress cannot be kept", StringComparison.Ordinal));

        // Once the folder can be written again the next save keeps everything and the store says so.
        File.Delete(blocker);
        // No new value is set before this call: what was still pending from the failed saves is
        // written now.
        p.Save();
        Assert.False(p.SavesFailing);
        Assert.False(p.HasPendingWrites);
        Assert.Equal(3, new JsonFilePreferences(Path.Combine(blocker, "data"), log).GetInt("levels"));
    }

    [Fact]
    public async Task A_process_killed_while_saving_leaves_the_old_or_the_new_content()
    {
        var helper = typeof(HelperMain).Assembly.Location;
        // The dotnet command sets this variable to the path of its own host; when it is unset or
        // empty, "dotnet" is looked up on the search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        // The fixed seed repeats the same delays of 0 to 39 ms in each run, though the exact point
        // where a kill lands still varies.
        var rng = new Random(1234);
        int last = 0;
        for (int round = 0; round < 12; round++)
        {
            var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(helper);
            psi.ArgumentList.Add("prefs-save-loop");
            psi.ArgumentList.Add(dir);
            using var child = Process.Start(psi)!;
            // The time limit turns a helper that never gets going into a failed test and not an
            // endless wait.
            var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("ready", ready);
            await Task.Delay(rng.Next(0, 40));
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();

            // The main file always parses and holds exactly one save's values, never older than before.
            var values = JsonFilePreferences.Parse(File.ReadAllBytes(MainFile));
            var generation = PreferencesContent.Generation(values);
            // The comparison is strict, so each child has to finish at least one newer save even
            // when the delay is 0; the helper must therefore have saved before it prints "ready".
            Assert.True(generation > last, $"round {round}: generation {generation} after {last}");
            last = generation;
            if (File.Exists(BackupFile))
                Assert.True(PreferencesContent.Generation(JsonFilePreferences.Parse(File.ReadAllBytes(BackupFile))) <= generation);
            var reopened = Open();
            // Loading from the main file shows that the kill did not force the store back to the
            // backup.
            Assert.Equal(PreferencesSource.File, reopened.LoadedFrom);
            Assert.Equal(generation, reopened.GetInt("n"));
        }
    }
}
