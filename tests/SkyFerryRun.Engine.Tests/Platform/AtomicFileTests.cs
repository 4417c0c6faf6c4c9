using System.Diagnostics;

namespace SkyFerryRun.Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sfr-atomic-" + Guid.NewGuid().ToString("N"));
    private string Target => Path.Combine(dir, "data.bin");

    public void Dispose()
    {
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

        f.BeforeReplace = () => throw new IOException("disk gone");
        Assert.Throws<IOException>(() => f.Write(AtomicContent.Bytes(3)));
        var (value, source) = new AtomicFile(Target).Read(AtomicContent.Generation, new MemoryLog(), "data file");
        Assert.Equal((2, AtomicFileSource.File), (value, source));
    }

    [Theory]
    [InlineData(true, false, 1, AtomicFileSource.Backup)]  // broken file, good backup
    [InlineData(true, true, 0, AtomicFileSource.Empty)]    // both broken
    [InlineData(false, true, 2, AtomicFileSource.File)]    // broken backup does not matter while the file reads
    public void A_broken_file_is_moved_aside_and_the_backup_or_nothing_is_read(bool breakMain, bool breakBackup, int expected, AtomicFileSource expectedSource)
    {
        var f = new AtomicFile(Target);
        f.Write(AtomicContent.Bytes(1));
        f.Write(AtomicContent.Bytes(2));
        if (breakMain) File.WriteAllText(f.FilePath, "2:garbage");
        if (breakBackup) File.WriteAllBytes(f.BackupPath, [0xff, 0x00]);

        var log = new MemoryLog();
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
        var helper = typeof(HelperMain).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var rng = new Random(99);
        for (int round = 0; round < 8; round++)
        {
            var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(helper);
            psi.ArgumentList.Add("atomic-write-loop");
            psi.ArgumentList.Add(Target);
            using var child = Process.Start(psi)!;
            Assert.Equal("ready", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
            await Task.Delay(rng.Next(0, 40));
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();

            var log = new MemoryLog();
            var (value, source) = new AtomicFile(Target).Read(AtomicContent.Generation, log, "data file");
            Assert.Equal(AtomicFileSource.File, source);
            Assert.True(value >= 1);
            if (File.Exists(Target + ".bak")) AtomicContent.Generation(File.ReadAllBytes(Target + ".bak"));
        }
    }
}
