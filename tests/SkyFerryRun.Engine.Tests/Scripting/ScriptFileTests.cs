/*
 * Checks that ScriptFile.Read returns the lines of a regular file, and that anything else gives
 * null lines and a one-line problem that ends with the path. On Linux the refused cases include a
 * device, a link to it and a named pipe, which could keep a reader busy or blocked for ever.
 */
using System.Diagnostics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Scripting;

public sealed class ScriptFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sfr-script-file-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_regular_file_is_read_as_lines_whatever_its_byte_order_mark_and_line_ends()
    {
        var path = Path.Combine(dir, "s.txt");
        // The content mixes both line ends, and the last one must not produce an empty third line.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "wait 1\r\nquit\n"u8]);
        var lines = ScriptFile.Read(path, out var problem);
        Assert.Equal(["wait 1", "quit"], lines!);
        Assert.Equal("", problem);
    }

    [Fact]
    public async Task Files_that_are_not_scripts_are_refused_with_one_line_saying_what_they_are()
    {
        var big = Path.Combine(dir, "big.txt");
        // Each '#' takes one byte in UTF-8, so the file is exactly one byte over the limit.
        File.WriteAllText(big, new string('#', ScriptFile.MaxBytes + 1));
        var cases = new List<(string path, string says)>
        {
            (Path.Combine(dir, "none.txt"), "Script file not found"),
            (dir, "Script file is a folder"),
            (big, "Script file is larger than 1 MB"),
        };
        if (OperatingSystem.IsLinux())
        {
            // A device never ends and a FIFO blocks its reader: both refused before they are opened.
            var link = Path.Combine(dir, "zero-link.txt");
            File.CreateSymbolicLink(link, "/dev/zero");
            var fifo = Path.Combine(dir, "fifo.txt");
            using (var mk = Process.Start("mkfifo", fifo)) mk.WaitForExit();
            cases.Add(("/dev/zero", "Script file is a character device, not a regular file"));
            cases.Add((link, "Script file is a character device, not a regular file"));
            cases.Add((fifo, "Script file is a named pipe, not a regular file"));
        }
        foreach (var (path, says) in cases)
        {
            // The read runs on its own task so that one that blocks fails after ten seconds and
            // does not hang the whole test run.
            var read = Task.Run(() => (lines: ScriptFile.Read(path, out var problem), problem));
            Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, $"reading {path} did not return");
            var (lines, problem) = await read;
            Assert.Null(lines);
            Assert.StartsWith(says, problem);
            // For the link this is the link's own path, not the device it points to.
            Assert.EndsWith(path, problem);
        }
    }
}
