/*
 * Checks that the records store keeps the best time, seconds left and stars for a mode and level,
 * and that they survive restarts, failed saves and damaged files. Each test submits runs through
 * one store, then opens another on the same directory, so what it reads back has come from disk.
 * Some tests tamper with the file or its save hook in between. The directory and log belong to the
 * test instance, and xUnit makes a new instance for every test case.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Records;

namespace SkyFerryRun.Game.Tests.Records;

public sealed class RecordsStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases that run in parallel out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sfr-records-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a directory that was never created does
        // not fail the test either.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private RecordsStore Open() => new(dir, log);

    [Fact]
    public void Records_are_kept_per_mode_and_level_across_restarts()
    {
        var s = Open();
        s.Submit(PlayMode.Stunts, 3, 41.25, 120, 3);
        // Level 3 again in another mode: a store keyed by level alone would overwrite the first
        // record.
        s.Submit(PlayMode.Parking, 3, 80, 10, 1);

        var again = Open();
        Assert.Equal(AtomicFileSource.File, again.LoadedFrom);
        Assert.Equal(new LevelRecord(41.25, 120, 3), again.Get(PlayMode.Stunts, 3));
        Assert.Equal(new LevelRecord(80, 10, 1), again.Get(PlayMode.Parking, 3));
        Assert.Null(again.Get(PlayMode.Impossible, 3));
        Assert.Null(again.Get(PlayMode.Stunts, 4));
    }

    [Theory]
    // time, seconds left, stars of the second run after a first run of 50 s, 100 left, 2 stars
    [InlineData(45.0, 90, 1, 45.0, 100, 2, true, false, false)]   // faster only
    [InlineData(55.0, 110, 3, 50.0, 110, 3, false, true, true)]   // more left and stars, slower
    [InlineData(60.0, 80, 1, 50.0, 100, 2, false, false, false)]  // worse everywhere: nothing changes
    [InlineData(50.0, 100, 2, 50.0, 100, 2, false, false, false)] // a tie is not a record
    public void Each_part_of_a_record_keeps_its_own_best(double t, int left, int stars, double bestT, int bestLeft, int bestStars,
        bool faster, bool moreLeft, bool moreStars)
    {
        var s = Open();
        var first = s.Submit(PlayMode.Impossible, 1, 50, 100, 2);
        Assert.True(first.IsNewRecord);
        Assert.Null(first.Previous);

        var u = s.Submit(PlayMode.Impossible, 1, t, left, stars);
        // The stored record can mix runs: in the first row 45 s comes from the second run, while
        // 100 left and 2 stars stay from the first.
        Assert.Equal(new LevelRecord(bestT, bestLeft, bestStars), u.Current);
        Assert.Equal((faster, moreLeft, moreStars), (u.NewBestTime, u.NewBestSecondsLeft, u.MoreStars));
        Assert.Equal(new LevelRecord(50, 100, 2), u.Previous);
        Assert.Equal(u.Current, Open().Get(PlayMode.Impossible, 1));
    }

    [Fact]
    public void A_save_that_fails_between_the_temporary_file_and_the_rename_loses_nothing_already_saved()
    {
        var s = Open();
        s.Submit(PlayMode.Stunts, 1, 30, 150, 3);
        s.Submit(PlayMode.Stunts, 2, 40, 140, 3);

        // The hook is set on this store's file only, so the store opened below reads what the last
        // completed save left.
        s.File.BeforeReplace = () => throw new IOException("simulated crash before the rename");
        var u = s.Submit(PlayMode.Stunts, 1, 20, 160, 3);
        Assert.True(u.IsNewRecord);                                  // the run still counts in this session
        Assert.Contains(log.Lines, l => l.Contains("Records cannot be saved", StringComparison.Ordinal));

        var after = Open();
        Assert.Equal(new LevelRecord(30, 150, 3), after.Get(PlayMode.Stunts, 1));
        Assert.Equal(new LevelRecord(40, 140, 3), after.Get(PlayMode.Stunts, 2));
    }

    [Fact]
    public void A_broken_records_file_is_moved_aside_and_the_backup_is_used_and_nonsense_entries_are_dropped()
    {
        var s = Open();
        // Two submits are needed: the first save becomes the backup when the second replaces it.
        s.Submit(PlayMode.Stunts, 1, 30, 150, 3);
        s.Submit(PlayMode.Stunts, 2, 40, 140, 2);
        File.WriteAllText(s.File.FilePath, "{\"version\":1,\"levels\":{\"stunts/1\":");  // truncated
        var fromBackup = Open();
        Assert.Equal(AtomicFileSource.Backup, fromBackup.LoadedFrom);
        Assert.Equal(new LevelRecord(30, 150, 3), fromBackup.Get(PlayMode.Stunts, 1)); // the backup is the save before the last

        // Only stunts/1 is valid. The others have a level that is not a number, a negative time
        // and 7 stars, hence one record and three log lines.
        File.WriteAllText(s.File.FilePath,
            "{\"version\":1,\"levels\":{\"stunts/1\":{\"bestTime\":12,\"bestSecondsLeft\":3,\"stars\":2},"
            + "\"stunts/x\":{\"bestTime\":1,\"stars\":1},\"parking/2\":{\"bestTime\":-4,\"stars\":1},\"parking/3\":{\"bestTime\":9,\"stars\":7}}}");
        var edited = Open();
        Assert.Equal(1, edited.Count);
        Assert.Equal(new LevelRecord(12, 3, 2), edited.Get(PlayMode.Stunts, 1));
        Assert.Equal(3, log.Lines.Count(l => l.Contains("makes no sense", StringComparison.Ordinal)));
    }
}
