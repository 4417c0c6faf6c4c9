/*
 * Checks that a SaveBatch puts several files in place as one unit, whether the commit succeeds,
 * fails or is cut short. Between Begin and Commit, writes are only staged; Commit first writes a
 * journal holding all of them, then replaces the files, and removes the journal last. Constructing
 * a SaveBatch over a folder completes a journal left there, which is how the tests play a restart.
 * Files carry a generation number, so comparing the numbers shows whether they belong to the same
 * save.
 */
using System.Diagnostics;

namespace SkyFerryRun.Engine.Tests.Platform;

public sealed class SaveBatchTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sfr-batch-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();

    public SaveBatchTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string Journal => Path.Combine(dir, SaveBatch.JournalName);
    /// <summary>
    /// This and Best build a new AtomicFile on each use, so the tests and the batch meet only
    /// through the path on disk.
    /// </summary>
    private AtomicFile Records => new(Path.Combine(dir, "records.bin"));
    /// <summary>
    /// This file sits in a subfolder, so the batch is also tested with a nested path and a folder
    /// that may not exist yet.
    /// </summary>
    private AtomicFile Best => new(Path.Combine(dir, "replays", "best.bin"));

    /// <summary>
    /// Reads the file itself, so staged content does not show here; the file must exist.
    /// </summary>
    private static int Generation(AtomicFile f) => AtomicContent.Generation(File.ReadAllBytes(f.FilePath));

    /// <summary>Generation 1 of both files on disk, written the plain way.</summary>
    private void SaveFirstGeneration()
    {
        Records.Write(AtomicContent.Bytes(1));
        Best.Write(AtomicContent.Bytes(1));
    }

    [Fact]
    public void Writes_of_an_open_batch_reach_the_disk_together_at_the_commit()
    {
        SaveFirstGeneration();
        var batch = new SaveBatch(dir, log);
        // Given the batch, the store's Save joins the open batch and does not write its own file,
        // which is why its writes stay pending until the commit.
        var prefs = new JsonFilePreferences(dir, log, batch);
        var reported = new List<Exception?>();
        batch.Begin();
        prefs.SetInt("levels", 2);
        prefs.Save();
        batch.Write(Records, AtomicContent.Bytes(2), reported.Add);
        batch.Write(Best, AtomicContent.Bytes(2), reported.Add);
        // Staged only: the disk still holds the state from before.
        Assert.Equal(1, Generation(Records));
        Assert.False(File.Exists(prefs.FilePath));
        Assert.True(prefs.HasPendingWrites);
        Assert.Empty(reported);

        Assert.True(batch.Commit());
        Assert.Equal((2, 2), (Generation(Records), Generation(Best)));
        Assert.Equal(2, new JsonFilePreferences(dir, log).GetInt("levels"));
        Assert.False(prefs.HasPendingWrites);
        // Each callback runs once, after the commit, and a null exception means that the file is
        // in place.
        Assert.Equal([null, null], reported);
        Assert.False(File.Exists(Journal));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_batch_cut_short_after_its_journal_is_completed_at_the_next_start()
    {
        SaveFirstGeneration();
        // The hook runs when the journal is on disk and no file has been replaced yet, so throwing
        // from it leaves the folder as a kill at that moment would.
        var batch = new SaveBatch(dir, log) { AfterJournal = () => throw new InvalidOperationException("killed") };
        batch.Begin();
        batch.Write(Records, AtomicContent.Bytes(2));
        batch.Write(Best, AtomicContent.Bytes(2));
        Assert.Throws<InvalidOperationException>(() => batch.Commit());
        Assert.Equal((1, 1), (Generation(Records), Generation(Best)));
        Assert.True(File.Exists(Journal));

        var next = new SaveBatch(dir, log);
        // Recovered counts the files taken from the journal, here both of them.
        Assert.Equal(2, next.Recovered);
        Assert.Equal((2, 2), (Generation(Records), Generation(Best)));
        // Completing a journal keeps backups as well: generation 1 moves to the backup path when
        // generation 2 takes its place.
        Assert.Equal(1, AtomicContent.Generation(File.ReadAllBytes(Records.BackupPath)));
        Assert.False(File.Exists(Journal));
        Assert.True(log.Contains("A save cut short was completed"));
    }

    /// <summary>
    /// Journals that must be refused: cut off in the middle, a path climbing out of the folder, an
    /// absolute path, a different version, and no file list. The climbing row carries well-formed
    /// content, so its path is the only ground for refusing it.
    /// </summary>
    public static TheoryData<string, string> ForeignJournals() => new()
    {
        { "torn", "{\"version\":1,\"files\":[{\"path\":\"records.bin\",\"da" },
        { "outside the folder", "{\"version\":1,\"files\":[{\"path\":\"../escaped.bin\",\"data\":\"" + Convert.ToBase64String(AtomicContent.Bytes(2)) + "\"}]}" },
        { "rooted", "{\"version\":1,\"files\":[{\"path\":\"/tmp/escaped.bin\",\"data\":\"AA==\"}]}" },
        { "other version", "{\"version\":7,\"files\":[]}" },
        { "no files", "{\"version\":1}" },
    };

    [Theory]
    [MemberData(nameof(ForeignJournals))]
    public void A_journal_that_is_not_ours_is_moved_aside_and_changes_nothing(string name, string content)
    {
        _ = name;
        SaveFirstGeneration();
        File.WriteAllText(Journal, content);
        var batch = new SaveBatch(dir, log);
        Assert.Equal(0, batch.Recovered);
        Assert.False(File.Exists(Journal));
        Assert.Single(Directory.GetFiles(dir, SaveBatch.JournalName + ".broken-*"));
        Assert.Equal((1, 1), (Generation(Records), Generation(Best)));
        // "../escaped.bin" would land beside the test folder, so that is the place to look for it.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(dir)!, "escaped.bin")));
    }

    [Fact]
    public void A_journal_that_cannot_be_written_leaves_every_file_as_it_was_and_says_so()
    {
        SaveFirstGeneration();
        var batch = new SaveBatch(dir, log);
        Directory.CreateDirectory(Journal); // a folder in the journal's place: the rename fails
        var reported = new List<Exception?>();
        batch.Begin();
        batch.Write(Records, AtomicContent.Bytes(2), reported.Add);
        batch.Write(Best, AtomicContent.Bytes(2), reported.Add);
        Assert.False(batch.Commit());
        // Both writers hear of the failure with an exception, since without a journal neither file
        // may be touched.
        Assert.Equal(2, reported.Count);
        Assert.All(reported, Assert.NotNull);
        Assert.Equal((1, 1), (Generation(Records), Generation(Best)));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        // A later write of one of them (a flush of pending preferences, say) takes the whole batch
        // along once the journal can be written: never that file alone.
        Directory.Delete(Journal);
        // No batch is open here, but the failed one is still held. Content 3 replaces the staged 2
        // for this file, and the other file's staged 2 goes along, giving (3, 2).
        batch.Write(Records, AtomicContent.Bytes(3));
        Assert.Equal((3, 2), (Generation(Records), Generation(Best)));
        Assert.False(File.Exists(Journal));
    }

    [Fact]
    public void A_file_that_cannot_be_put_in_place_keeps_the_journal_until_a_later_save_finishes_it()
    {
        Records.Write(AtomicContent.Bytes(1));
        var blocker = Path.Combine(dir, "replays");
        File.WriteAllText(blocker, ""); // a file where the best run's folder should be
        var batch = new SaveBatch(dir, log);
        // The two start values are opposites of what is expected, so each check below can pass
        // only if the callback really ran.
        Exception? recordsHeard = new InvalidOperationException("not told"), bestHeard = null;
        batch.Begin();
        batch.Write(Records, AtomicContent.Bytes(2), e => recordsHeard = e);
        batch.Write(Best, AtomicContent.Bytes(2), e => bestHeard = e);
        // One file out of two made it, and that still counts as a failed commit.
        Assert.False(batch.Commit());
        Assert.Null(recordsHeard);              // its file is in place
        Assert.NotNull(bestHeard);              // its store says it cannot save
        Assert.Equal(2, Generation(Records));
        Assert.True(File.Exists(Journal));      // so a start finishes the batch

        // Once the folder can be made, the next write of any file finishes the batch with it.
        File.Delete(blocker);
        // The first file goes from 2 to 3, while the other finally gets the 2 kept from the
        // unfinished batch.
        batch.Write(Records, AtomicContent.Bytes(3));
        Assert.Equal((3, 2), (Generation(Records), Generation(Best)));
        Assert.False(File.Exists(Journal));
    }

    [Fact]
    public void A_single_write_outside_a_batch_goes_straight_to_its_file()
    {
        var batch = new SaveBatch(dir, log);
        Exception? reported = new InvalidOperationException("not called");
        batch.Write(Records, AtomicContent.Bytes(4), e => reported = e);
        Assert.Null(reported);
        Assert.Equal(4, Generation(Records));
        Assert.False(File.Exists(Journal));
    }

    [Fact]
    public async Task A_process_killed_at_any_moment_of_its_batches_leaves_every_file_of_one_generation()
    {
        var helper = typeof(HelperMain).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var rng = new Random(4321);
        int last = 0;
        for (int round = 0; round < 10; round++)
        {
            var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { helper, "batch-save-loop", dir }) psi.ArgumentList.Add(a);
            using var child = Process.Start(psi)!;
            Assert.Equal("ready", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
            await Task.Delay(rng.Next(0, 40));
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();

            // What the next start sees, once it has dealt with the journal.
            _ = new SaveBatch(dir, new MemoryLog());
            // This store has to open after the batch above, whose constructor finishes a leftover
            // journal; opened earlier, it would load preferences from before that.
            var prefs = new JsonFilePreferences(dir, new MemoryLog());
            var values = JsonFilePreferences.Parse(File.ReadAllBytes(prefs.FilePath));
            int generation = PreferencesContent.Generation(values);
            foreach (var f in BatchContent.Files(dir))
                Assert.Equal(generation, AtomicContent.Generation(File.ReadAllBytes(f)));
            // Equality is allowed because a child may be killed before its first new batch counts,
            // and then the round ends on the generation it began with.
            Assert.True(generation >= last, $"round {round}: generation {generation} after {last}");
            last = generation;
            Assert.False(File.Exists(Journal));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        }
        // Without this check the test would also pass if no child ever got beyond generation 1.
        Assert.True(last > 1);
    }
}
