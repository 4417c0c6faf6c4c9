using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace SkyFerryRun.Engine;

/// <summary>
/// A small data file that is replaced whole and atomically, with the previous good content kept as
/// a backup: the new bytes go to a temporary file of this process in the same folder, are flushed
/// to disk and renamed over the file. At every moment the file or its backup holds a complete good
/// copy, so a crash or a failed write loses at most the save in progress. Every store of the game
/// (preferences, records, settings, recorded runs) reads and writes through this one class.
///
/// Reading is forgiving and careful: only regular files are opened (a pipe, a device or a link to
/// one is refused, so nothing blocks or reads without end), never more than a size cap, and a
/// UTF-8 byte-order mark is skipped. A file that cannot be read is moved aside with a timestamp and
/// the backup is tried; when neither reads the caller starts empty. A file that cannot be read and
/// cannot be moved is never written over. Every fallback is logged.
/// </summary>
public sealed class AtomicFile
{
    /// <summary>Largest file read; the game's own data files are far smaller.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Temporary files younger than this whose process still runs may be a save under way.</summary>
    public static readonly TimeSpan TemporaryFileLife = TimeSpan.FromMinutes(10);

    private bool fileRefused, backupRefused;

    public AtomicFile(string path, long maxBytes = MaxFileBytes)
    {
        FilePath = Path.GetFullPath(path);
        BackupPath = FilePath + ".bak";
        TempPath = TemporaryPath(FilePath);
        MaxBytes = maxBytes;
    }

    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }
    public long MaxBytes { get; }

    /// <summary>
    /// True when a read found the file but could not read it (no permission, not a regular file)
    /// and could not move it aside either: it may hold newer data than the backup, so it is never
    /// written over and every write fails.
    /// </summary>
    public bool WriteRefused => fileRefused;

    /// <summary>Runs after the temporary file is flushed and before it replaces the file (tests simulate a crash here).</summary>
    public Action? BeforeReplace { get; set; }

    /// <summary>Files moved aside because they could not be read.</summary>
    public List<string> MovedAside { get; } = new();

    /// <summary>
    /// The temporary file this process writes before renaming it over <paramref name="path"/>: it
    /// carries the process id, so two copies of the game sharing a folder never rename each other's
    /// half-written file into place, and a later start can tell whose it was.
    /// </summary>
    public static string TemporaryPath(string path) => $"{path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";

    /// <summary>Replaces the file with <paramref name="bytes"/>; the content it replaces becomes the backup. Throws on I/O failure.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (fileRefused) throw new IOException($"{FilePath} could not be read, so it is not written over.");
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The current content becomes the backup. It is read the same careful way as any data file:
        // what cannot be read is no copy worth keeping; it is moved aside as a read would, and when
        // it cannot be moved it is not written over.
        byte[]? previous = null;
        if (Present(FilePath))
        {
            try { previous = ReadRegularFile(FilePath, MaxBytes); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (MoveAsideBroken(FilePath) is not { } moved)
                    throw new IOException($"{FilePath} cannot be read ({ex.Message}) nor moved aside, so it is not written over.", ex);
                MovedAside.Add(moved);
            }
        }
        ReplaceFile(FilePath, TempPath, bytes, () =>
        {
            BeforeReplace?.Invoke();
            if (previous is not null && !backupRefused) ReplaceFile(BackupPath, TemporaryPath(BackupPath), previous);
        });
    }

    /// <summary>
    /// Replaces <paramref name="path"/> whole: the bytes go to <paramref name="tempPath"/> (which must
    /// be in the same folder), are flushed to disk and renamed over the target, so the target always
    /// holds either its old or its new content. <paramref name="beforeReplace"/> runs between the
    /// flush and the rename. On an I/O failure the temporary file is deleted (a half-written one on
    /// a full disk would only take what little room is left) and the failure is rethrown.
    /// </summary>
    public static void ReplaceFile(string path, string tempPath, ReadOnlySpan<byte> bytes, Action? beforeReplace = null)
    {
        try
        {
            using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(tempPath, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tempPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Reads the file with <paramref name="parse"/> (which throws on content it refuses), falling back
    /// to the backup. Returns the parsed value and where it came from; default and
    /// <see cref="AtomicFileSource.Empty"/> when neither reads (logged with
    /// <paramref name="whenNothingReads"/>, or "WHAT starts empty", when something was there).
    /// </summary>
    public (T? Value, AtomicFileSource Source) Read<T>(Func<byte[], T> parse, ILog log, string what, string? whenNothingReads = null)
    {
        var main = TryRead(FilePath, parse, log, what, out var value, out _);
        if (main == Outcome.Ok) return (value, AtomicFileSource.File);
        fileRefused = main == Outcome.Refused;
        var backup = TryRead(BackupPath, parse, log, what + " backup", out value, out var backupBytes);
        backupRefused = backup == Outcome.Refused;
        if (backup == Outcome.Ok)
        {
            log.Warning($"{Capitalise(what)} loaded from the backup {BackupPath}.");
            // Put the good copy back in place (atomically, as every write), so the next save keeps a
            // good backup as well; a file that could not be read stays as it is.
            if (!fileRefused)
            {
                try { ReplaceFile(FilePath, TempPath, backupBytes); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            return (value, AtomicFileSource.Backup);
        }
        if (main != Outcome.Missing || backup != Outcome.Missing)
            log.Warning(whenNothingReads ?? $"{Capitalise(what)} starts empty.");
        return (default, AtomicFileSource.Empty);
    }

    private enum Outcome { Missing, Ok, Bad, Refused }

    private Outcome TryRead<T>(string path, Func<byte[], T> parse, ILog log, string what, out T? value, out byte[] bytes)
    {
        value = default;
        bytes = [];
        if (!Present(path)) return Outcome.Missing;
        try
        {
            bytes = ReadRegularFile(path, MaxBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return Outcome.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No permission, a pipe or device, far too big: handled as a broken file, except that a
            // file which cannot even be moved aside is left alone and never written over.
            return MoveAsideLogged(path, log, what, ex.Message) ? Outcome.Bad : Outcome.Refused;
        }
        try
        {
            value = parse(WithoutByteOrderMark(bytes));
            return Outcome.Ok;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            MoveAsideLogged(path, log, what, ex.Message);
            return Outcome.Bad;
        }
    }

    /// <summary>The bytes after a leading UTF-8 byte-order mark (hand editors add one; the content is still ours).</summary>
    public static byte[] WithoutByteOrderMark(byte[] bytes)
        => bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;

    /// <summary>
    /// Reads a whole file that must be a regular file (a link to one is followed) of at most
    /// <paramref name="maxBytes"/>. A pipe, a device, a socket or a folder is refused before it is
    /// opened, so the read can neither block nor run on without end. Throws
    /// <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) saying why.
    /// </summary>
    public static byte[] ReadRegularFile(string path, long maxBytes)
    {
        if (FileKind.NotRegular(path) is { } kind) throw new IOException($"it is {kind}, not a regular file");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        long length = fs.Length;
        if (length > maxBytes) throw new IOException($"{length.ToString(CultureInfo.InvariantCulture)} bytes, far more than it holds");
        // Read to the end but never past the cap, whatever the length said.
        var buffer = new byte[Math.Min(length, maxBytes) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw new IOException($"more than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes, far more than it holds");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(4096, (long)buffer.Length * 2)));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>Something is at the path: a file, a folder, or a link (even one that leads nowhere).</summary>
    private static bool Present(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget is not null || Directory.Exists(path);
    }

    private bool MoveAsideLogged(string path, ILog log, string what, string reason)
    {
        var moved = MoveAsideBroken(path);
        if (moved is not null) MovedAside.Add(moved);
        log.Warning($"{Capitalise(what)} {path} cannot be read ({reason}); "
                    + (moved is null ? "it could not be moved aside, so it is left as it is and not written over." : $"moved it to {moved}."));
        return moved is not null;
    }

    /// <summary>
    /// Renames an unreadable file to <c>NAME.broken-yyyyMMdd-HHmmss</c> (with a counter when that name
    /// is taken) so it is kept for inspection and no longer read. A link is moved itself, not what it
    /// points to. Returns the new name, or null when it could not be moved.
    /// </summary>
    public static string? MoveAsideBroken(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        bool folder = Directory.Exists(path) && new FileInfo(path).LinkTarget is null;
        for (int n = 0; n < 100; n++)
        {
            var target = $"{path}.broken-{stamp}" + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (Present(target)) continue;
            try
            {
                if (folder) Directory.Move(path, target);
                else File.Move(path, target);
                return target;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (Present(target)) continue;
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Deletes the temporary files (<c>*.tmp</c>) that saves cut short left in <paramref name="directory"/>:
    /// every one, except those of another process that still runs, written in the last few minutes
    /// (a save it may be making right now). Returns how many were removed; failures are left for a later start.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string directory)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(directory)) return 0;
            var cutoff = DateTime.UtcNow - TemporaryFileLife;
            foreach (var tmp in Directory.EnumerateFiles(directory, "*.tmp"))
            {
                try
                {
                    if (OwnerRuns(Path.GetFileName(tmp)) && File.GetLastWriteTimeUtc(tmp) >= cutoff) continue;
                    File.Delete(tmp);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>NAME.PID.tmp of another process that is still running.</summary>
    private static bool OwnerRuns(string name)
    {
        var stem = name[..^".tmp".Length];
        var dot = stem.LastIndexOf('.');
        if (dot < 0 || !int.TryParse(stem.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return false;
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}

public enum AtomicFileSource { Empty, File, Backup }

/// <summary>What kind of file a path leads to, where the platform can tell without opening it.</summary>
internal static class FileKind
{
    /// <summary>Null for a regular file (or where it cannot be told); else what it is, for the log.</summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[256];
        // statx follows links (the kind of what a link leads to) and has one layout on every architecture.
        try
        {
            if (Statx(AtFdCwd, Encoding.UTF8.GetBytes(path + "\0"), 0, StatxType, buffer) != 0) return null; // let the open say what is wrong
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null; // a C library without statx: the open and the size cap still guard the read
        }
        int mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    // The path goes as NUL-terminated UTF-8 bytes, the form the kernel reads, so no string marshalling is involved.
    private static extern int Statx(int dirfd, byte[] path, int flags, uint mask, [Out] byte[] buffer);
}
