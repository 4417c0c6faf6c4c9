/*
 * Tests AtomicFile on real files in a temporary folder: replacing with a backup, recovering from
 * damaged, odd or unreadable files, and surviving a writer process that is killed.
 * AtomicContent.Bytes(n) makes the content and AtomicContent.Generation turns it back into n or
 * throws, so one number tells which write a file holds. Recovery tests mostly write with one
 * AtomicFile and read with a new one, so the result rests on what is on disk. Cases that need
 * Linux return early elsewhere, and Unprivileged runs the permission case without root's read
 * rights.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SkyFerryRun.Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case works in a folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sfr-atomic-" + Guid.NewGuid().ToString("N"));
    private string Target => Path.Combine(dir, "data.bin");

    public void Dispose()
    {
        // A folder that was never created also ends up here, since DirectoryNotFoundException is
        // an IOException. A permission error is not caught.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Each_write_keeps_the_replaced_content_as_backup_and_a_failure_before_the_rename_keeps_the_file()
    {
        var f = new AtomicFile(Target);
        f.Write(AtomicContent.Bytes(1));
        f.Write(AtomicContent.Bytes(2));
        Assert.Equal(2, AtomicContent.Generation(File.ReadAllBytes(f.FilePath)));
        Assert.Equal(1, AtomicContent.Generation(File.ReadAllBytes(f.BackupPath)));

        // The hook throws before the new content takes the file's place, so generation 3 never
        // reaches Target and a new reader still gets 2.
        f.BeforeReplace = () => throw new IOException("disk gone");
        Assert.Throws<IOException>(() => f.Write(AtomicContent.Bytes(3)));
        var (value, source) = new AtomicFile(Target).Read(AtomicContent.Generation, new MemoryLog(), "data file");
        Assert.Equal((2, AtomicFileSource.File), (value, source));
    }

    /// <summary>
    /// After two writes the file holds generation 2 and the backup 1, which gives the expected
    /// values. With both broken the value is 0, the default of int.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1, AtomicFileSource.Backup)]  // broken file, good backup
    [InlineData(true, true, 0, AtomicFileSource.Empty)]    // both broken
    [InlineData(false, true, 2, AtomicFileSource.File)]    // broken backup does not matter while the file reads
    public void A_broken_file_is_moved_aside_and_the_backup_or_nothing_is_read(bool breakMain, bool breakBackup, int expected, AtomicFileSource expectedSource)
    {
        var f = new AtomicFile(Target);
        f.Write(AtomicContent.Bytes(1));
        f.Write(AtomicContent.Bytes(2));
        // Splits into two parts at the colons where Generation needs three, so it throws "torn
        // header".
        if (breakMain) File.WriteAllText(f.FilePath, "2:garbage");
        if (breakBackup) File.WriteAllBytes(f.BackupPath, [0xff, 0x00]);

        var log = new MemoryLog();
        // A new instance, so the outcome cannot lean on anything the writer remembers.
        var reader = new AtomicFile(Target);
        var (value, source) = reader.Read(AtomicContent.Generation, log, "data file");
        Assert.Equal(expected, value);
        Assert.Equal(expectedSource, source);
        if (breakMain)
        {
            Assert.Contains(reader.MovedAside, p => p.StartsWith(f.FilePath + ".broken-", StringComparison.Ordinal));
            Assert.Contains(log.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
        }
        if (expectedSource == AtomicFileSource.Backup)
            Assert.Equal(1, AtomicContent.Generation(File.ReadAllBytes(f.FilePath))); // the good copy is back in place
    }

    [Fact]
    public async Task A_process_killed_while_writing_leaves_a_complete_file()
    {
        Directory.CreateDirectory(dir);
        // The child process runs this same test assembly, whose entry point is HelperMain.Main.
        var helper = typeof(HelperMain).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        // The fixed seed repeats the delays, though the exact point of each kill still depends on
        // process timing.
        var rng = new Random(99);
        for (int round = 0; round < 8; round++)
        {
            var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(helper);
            psi.ArgumentList.Add("atomic-write-loop");
            psi.ArgumentList.Add(Target);
            using var child = Process.Start(psi)!;
            // The child prints "ready" after its first complete write, so a kill can never come
            // before a file exists. The timeout ends the test if the child does not start
            // properly.
            Assert.Equal("ready", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
            await Task.Delay(rng.Next(0, 40));
            child.Kill(entireProcessTree: true);
            // Waiting for the exit makes sure that no writer is still active when the file is
            // read.
            await child.WaitForExitAsync();

            var log = new MemoryLog();
            var (value, source) = new AtomicFile(Target).Read(AtomicContent.Generation, log, "data file");
            Assert.Equal(AtomicFileSource.File, source);
            Assert.True(value >= 1);
            // The backup may be missing, but if it exists it must be complete too: Generation
            // throws on torn content, which fails the test.
            if (File.Exists(Target + ".bak")) AtomicContent.Generation(File.ReadAllBytes(Target + ".bak"));
        }
    }

    public static TheoryData<string> OddThings() => new() { "named pipe", "link to /dev/zero", "folder", "far too big" };

    /// <summary>Puts something that is not a data file where the file should be.</summary>
    private static void PlaceOddThing(string kind, string path)
    {
        switch (kind)
        {
            case "named pipe":
                using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                // One byte over the limit; SetLength sets the size without the test having to
                // write that much data.
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(AtomicFile.MaxFileBytes + 1);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(OddThings))]
    public async Task Something_that_is_not_a_data_file_is_refused_without_blocking_and_moved_aside(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var f = new AtomicFile(Target);
        f.Write(AtomicContent.Bytes(1));
        f.Write(AtomicContent.Bytes(2));
        // Clears the path first, since mkfifo and creating a symbolic link both fail on an
        // existing name. Generation 1 remains in the backup.
        File.Delete(f.FilePath);
        PlaceOddThing(kind, f.FilePath);

        var log = new MemoryLog();
        var reader = new AtomicFile(Target);
        // A pipe would block the open for ever and /dev/zero would read until memory runs out.
        var (value, source) = await Task.Run(() => reader.Read(AtomicContent.Generation, log, "data file")).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal((1, AtomicFileSource.Backup), (value, source));
        var moved = Assert.Single(reader.MovedAside);
        Assert.StartsWith(f.FilePath + ".broken-", moved);
        Assert.Contains(log.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
        // The good copy is back in place and the next save works.
        Assert.Equal(1, AtomicContent.Generation(File.ReadAllBytes(f.FilePath)));
        // The same instance that moved the odd thing aside must still accept a write, so recovery
        // leaves it usable.
        reader.Write(AtomicContent.Bytes(3));
        Assert.Equal(3, AtomicContent.Generation(File.ReadAllBytes(f.FilePath)));
    }

    [Fact]
    public async Task A_write_over_a_pipe_it_never_read_sets_the_pipe_aside_instead_of_copying_it_into_the_backup()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        PlaceOddThing("named pipe", Target);
        var f = new AtomicFile(Target);
        // Run on a pool thread so that an open blocked on the pipe fails the test after 20 seconds
        // instead of hanging it.
        await Task.Run(() => f.Write(AtomicContent.Bytes(1))).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(1, AtomicContent.Generation(File.ReadAllBytes(f.FilePath)));
        // The pipe held no earlier content, so this first write must leave no backup.
        Assert.False(File.Exists(f.BackupPath));
        Assert.StartsWith(f.FilePath + ".broken-", Assert.Single(f.MovedAside));
    }

    [Fact]
    public void A_byte_order_mark_before_the_content_is_skipped()
    {
        Directory.CreateDirectory(dir);
        // Generation would reject these three leading bytes, as its content must match Bytes(5)
        // exactly, so Read has to drop them before it calls the parser.
        File.WriteAllBytes(Target, [0xEF, 0xBB, 0xBF, .. AtomicContent.Bytes(5)]);
        var (value, source) = new AtomicFile(Target).Read(AtomicContent.Generation, new MemoryLog(), "data file");
        Assert.Equal((5, AtomicFileSource.File), (value, source));
    }

    [Theory]
    [InlineData(true)]   // the folder can be written: the unreadable file is kept aside, the backup goes on
    [InlineData(false)]  // it cannot: the file stays as it is and is never written over
    public void A_file_without_read_permission_is_kept_aside_or_left_alone_but_never_written_over(bool folderWritable)
    {
        if (!OperatingSystem.IsLinux()) return;
        var f = new AtomicFile(Target);
        f.Write(AtomicContent.Bytes(1));
        f.Write(AtomicContent.Bytes(2));   // the newer content, which the backup does not have
        File.SetUnixFileMode(f.FilePath, UnixFileMode.None);
        // Renaming a file needs write permission on its folder, not on the file. Mode 0777
        // therefore lets the unreadable file be moved aside, while 0555 allows listing and reading
        // but no rename or new file.
        File.SetUnixFileMode(dir, folderWritable ? (UnixFileMode)0x1FF : (UnixFileMode)0x16D); // 0777 : 0555
        try
        {
            var log = new MemoryLog();
            var reader = new AtomicFile(Target);
            (int Value, AtomicFileSource Source) read = default;
            Exception? writeError = null;
            // The lambda hands its results back through captured locals, which is sound because
            // Run returns only after the action has ended. Only an IOException from the write is
            // kept for the checks; other exceptions come out of Run and fail the test.
            Unprivileged.Run(() =>
            {
                read = reader.Read(AtomicContent.Generation, log, "data file");
                try { reader.Write(AtomicContent.Bytes(3)); }
                catch (IOException ex) { writeError = ex; }
            });
            // Both cases read generation 1, as the newer generation 2 sits in the file that cannot
            // be opened.
            Assert.Equal((1, AtomicFileSource.Backup), read);
            if (folderWritable)
            {
                var moved = Assert.Single(reader.MovedAside);
                Assert.Equal(2, AtomicContent.Generation(File.ReadAllBytes(moved)));
                Assert.Null(writeError);
                Assert.False(reader.WriteRefused);
            }
            else
            {
                Assert.Empty(reader.MovedAside);
                // Generation 2 exists nowhere else, so the write must fail with an IOException and
                // leave the file untouched.
                Assert.True(reader.WriteRefused);
                Assert.NotNull(writeError);
                Assert.Equal(2, AtomicContent.Generation(File.ReadAllBytes(f.FilePath)));
            }
        }
        finally
        {
            // Gives the owner write permission back before Dispose, which could otherwise fail to
            // delete the folder's entries.
            File.SetUnixFileMode(dir, (UnixFileMode)0x1ED); // 0755
        }
    }
}

/// <summary>
/// Runs file access as a user without read rights on other users' files. Root reads every file
/// whatever its mode, so for root the action runs on a thread of its own whose file-system user
/// is "nobody" (that id is per thread on Linux, and changing it drops root's file capabilities).
/// </summary>
public static class Unprivileged
{
    [DllImport("libc", EntryPoint = "setfsuid")] private static extern int SetFsUid(uint uid);
    [DllImport("libc", EntryPoint = "setfsgid")] private static extern int SetFsGid(uint gid);
    [DllImport("libc", EntryPoint = "geteuid")] private static extern uint GetEuid();

    /// <summary>
    /// Returns after action has finished and passes its exception on to the caller, whichever
    /// thread it ran on.
    /// </summary>
    public static void Run(Action action)
    {
        // A user other than root is already bound by file modes, so the action can run directly on
        // the calling thread.
        if (GetEuid() != 0)
        {
            action();
            return;
        }
        // An exception that escaped a thread's delegate would end the whole test process, so it is
        // stored here and thrown again after the join.
        Exception? error = null;
        var t = new Thread(() =>
        {
            // setfs*id return the previous id, never an error; asking with -1 reads the current one
            // back, so a switch that did not take fails here instead of letting root read everything.
            _ = SetFsGid(65534);
            _ = SetFsUid(65534);
            try
            {
                // An id of -1 is not valid, so these calls change nothing and return the id in
                // force, which must be 65534 for both.
                if (SetFsUid(uint.MaxValue) != 65534 || SetFsGid(uint.MaxValue) != 65534)
                    throw new InvalidOperationException("could not switch the file-system user to nobody");
                action();
            }
            catch (Exception ex) { error = ex; }
            finally
            {
                // Runs even when the check or the action throws, so the thread ends with root's
                // ids again.
                _ = SetFsUid(0);
                _ = SetFsGid(0);
            }
        });
        t.Start();
        // Besides waiting, the join makes error and the locals set by the action visible to the
        // calling thread.
        t.Join();
        // Throws the stored exception with its original stack trace, so a failure points into the
        // action.
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
    }
}
