using System.Globalization;

namespace SkyFerryRun.Engine;

/// <summary>
/// A small data file that is replaced whole and atomically, with the previous good content kept as
/// a backup: the new bytes go to a temporary file in the same folder, are flushed to disk and
/// renamed over the file. At every moment the file or its backup holds a complete good copy, so a
/// crash or a failed write loses at most the save in progress.
///
/// Reading is forgiving: a file the caller's parser refuses is moved aside with a timestamp and the
/// backup is tried; when neither reads the caller starts empty. Every fallback is logged.
/// </summary>
public sealed class AtomicFile
{
    /// <summary>Largest file read; the game's own data files are far smaller.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    public AtomicFile(string path)
    {
        FilePath = Path.GetFullPath(path);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
    }

    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }

    /// <summary>Runs after the temporary file is flushed and before it replaces the file (tests simulate a crash here).</summary>
    public Action? BeforeReplace { get; set; }

    /// <summary>Files moved aside because they could not be read.</summary>
    public List<string> MovedAside { get; } = new();

    /// <summary>Replaces the file with <paramref name="bytes"/>; the content it replaces becomes the backup. Throws on I/O failure.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        ReplaceFile(FilePath, TempPath, bytes, () =>
        {
            BeforeReplace?.Invoke();
            if (File.Exists(FilePath))
            {
                // The current file is a good copy (it was either written here or read successfully):
                // keep it as the backup before it is replaced. Copy first, rename second, so the backup
                // itself is never half written.
                var bakTemp = BackupPath + ".tmp";
                File.Copy(FilePath, bakTemp, overwrite: true);
                File.Move(bakTemp, BackupPath, overwrite: true);
            }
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
    /// <see cref="AtomicFileSource.Empty"/> when neither reads.
    /// </summary>
    public (T? Value, AtomicFileSource Source) Read<T>(Func<byte[], T> parse, ILog log, string what)
    {
        var main = TryRead(FilePath, parse, log, what, out var value);
        if (main == Outcome.Ok) return (value, AtomicFileSource.File);
        var backup = TryRead(BackupPath, parse, log, what + " backup", out value);
        if (backup == Outcome.Ok)
        {
            log.Warning($"{Capitalise(what)} loaded from the backup {BackupPath}.");
            // Put the good copy back in place so the next save keeps a good backup as well.
            try { File.Copy(BackupPath, FilePath, overwrite: File.Exists(FilePath)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return (value, AtomicFileSource.Backup);
        }
        if (main == Outcome.Bad || backup == Outcome.Bad) log.Warning($"{Capitalise(what)} start empty.");
        return (default, AtomicFileSource.Empty);
    }

    private enum Outcome { Missing, Ok, Bad }

    private Outcome TryRead<T>(string path, Func<byte[], T> parse, ILog log, string what, out T? value)
    {
        value = default;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Outcome.Missing;
            if (info.Length > MaxFileBytes)
            {
                MoveAsideLogged(path, log, what, $"{info.Length} bytes, far more than it holds");
                return Outcome.Bad;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{Capitalise(what)} {path} cannot be opened: {ex.Message}");
            return Outcome.Missing;
        }
        try
        {
            value = parse(bytes);
            return Outcome.Ok;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            MoveAsideLogged(path, log, what, ex.Message);
            return Outcome.Bad;
        }
    }

    private void MoveAsideLogged(string path, ILog log, string what, string reason)
    {
        var moved = MoveAside(path);
        log.Warning($"{Capitalise(what)} {path} cannot be read ({reason}); "
                    + (moved is null ? "it could not be moved aside." : $"moved it to {moved}."));
    }

    private string? MoveAside(string path)
    {
        var target = MoveAsideBroken(path);
        if (target is not null) MovedAside.Add(target);
        return target;
    }

    /// <summary>
    /// Renames an unreadable file to <c>NAME.broken-yyyyMMdd-HHmmss</c> (with a counter when that name
    /// is taken) so it is kept for inspection and no longer read. Returns the new name, or null when
    /// it could not be moved.
    /// </summary>
    public static string? MoveAsideBroken(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var target = $"{path}.broken-{stamp}" + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target);
                return target;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(target)) continue;
                return null;
            }
        }
        return null;
    }

    private static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}

public enum AtomicFileSource { Empty, File, Backup }
