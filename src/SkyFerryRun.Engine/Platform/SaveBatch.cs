using System.Globalization;
using System.Text.Json;

namespace SkyFerryRun.Engine;

/// <summary>
/// Saves of several data files that must reach the disk together: a won level changes the
/// progress in the preferences, the level's record and its best run, and a kill at any moment must
/// leave all of them as they were before the win or all as they are after it.
///
/// While a batch is open (<see cref="Begin"/>), writes made through <see cref="Write"/> are only
/// staged. <see cref="Commit"/> first writes every staged file's new content into one journal file,
/// atomically: that rename is the moment the batch counts as saved. Then each file is replaced the
/// usual atomic way and the journal is deleted. A start that finds a journal (the process died
/// after it was written) writes its files again and deletes it; a kill before the journal was in
/// place leaves only temporary files, which the start removes. Outside a batch a write goes
/// straight to its file.
///
/// Only files inside the data folder take part; everything runs on the main thread.
/// </summary>
public sealed class SaveBatch
{
    public const string JournalName = "save-journal.json";

    /// <summary>The journal holds a few stores and recorded runs; anything far bigger was not written by us.</summary>
    public const long MaxJournalBytes = 64 * 1024 * 1024;

    private sealed record Entry(AtomicFile File, byte[] Bytes, Action<Exception?>? Done);

    private readonly ILog log;
    private readonly Dictionary<string, Entry> staged = new(StringComparer.Ordinal);
    /// <summary>
    /// Files of a batch that is not all in place yet (its journal could not be written, or some file
    /// could not be replaced): every later write joins them, so they still reach the disk together
    /// and never after a newer write of the same file.
    /// </summary>
    private readonly Dictionary<string, Entry> unfinished = new(StringComparer.Ordinal);

    /// <summary>Opens the batch writer of a data folder: completes a batch that a killed process left half done and removes its temporary files.</summary>
    public SaveBatch(string directory, ILog log)
    {
        this.log = log;
        Directory = Path.GetFullPath(directory);
        JournalPath = Path.Combine(Directory, JournalName);
        Recover();
    }

    public string Directory { get; }
    public string JournalPath { get; }
    public bool IsOpen { get; private set; }

    /// <summary>How many files the start found in a journal and wrote again.</summary>
    public int Recovered { get; private set; }

    /// <summary>Raised at the start of a commit: stores with writes not yet saved add them to the batch now.</summary>
    public event Action? Committing;

    /// <summary>Runs after the journal is in place and before the files are replaced (tests simulate a kill here).</summary>
    public Action? AfterJournal { get; set; }

    /// <summary>Opens a batch (again: one that is open stays open).</summary>
    public void Begin() => IsOpen = true;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="file"/>: now, or at the commit of the open
    /// batch (a later write of the same file in the batch replaces the earlier one).
    /// <paramref name="done"/> is told null once the bytes are safe on disk, else the failure.
    /// </summary>
    public void Write(AtomicFile file, byte[] bytes, Action<Exception?>? done = null)
    {
        if (RelativePath(file.FilePath) is null)
        {
            Direct(file, bytes, done);
            return;
        }
        staged[file.FilePath] = new Entry(file, bytes, done);
        if (IsOpen) return;
        // Not in a batch: a plain write, unless an earlier journal is still being put in place,
        // which this write then joins, so the journal never holds content older than the file.
        CommitStaged();
    }

    /// <summary>Writes everything the open batch holds, together. True when it all reached the disk (or nothing was open).</summary>
    public bool Commit()
    {
        if (!IsOpen) return true;
        Committing?.Invoke();
        IsOpen = false;
        return CommitStaged();
    }

    private bool CommitStaged()
    {
        var batch = new Dictionary<string, Entry>(unfinished, StringComparer.Ordinal);
        foreach (var (k, e) in staged) batch[k] = e;
        staged.Clear();
        if (batch.Count == 0) return true;
        if (batch.Count == 1 && unfinished.Count == 0)
        {
            var only = batch.Values.First();
            return Direct(only.File, only.Bytes, only.Done);
        }

        try
        {
            AtomicFile.ReplaceFile(JournalPath, AtomicFile.TemporaryPath(JournalPath), Journal(batch.Values));
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            // Nothing of this batch is on disk: every file keeps its content from before, and the
            // batch is tried again, whole, with the next write.
            foreach (var (k, e) in batch) unfinished[k] = e;
            foreach (var e in batch.Values) e.Done?.Invoke(ex);
            return false;
        }
        AfterJournal?.Invoke();

        unfinished.Clear();
        foreach (var (k, e) in batch) unfinished[k] = e;
        var failures = new Dictionary<Entry, Exception>();
        foreach (var e in batch.Values)
        {
            try { e.File.Write(e.Bytes); }
            catch (Exception ex) when (IsIoFailure(ex)) { failures[e] = ex; }
        }
        if (failures.Count == 0)
        {
            try
            {
                File.Delete(JournalPath);
                unfinished.Clear();
            }
            catch (Exception ex) when (IsIoFailure(ex))
            {
                // The files are all in place; the journal only repeats them at the next start.
                log.Warning($"Save journal {JournalPath} cannot be removed ({ex.Message}); the next save tries again.");
            }
        }
        else
        {
            var first = failures.First();
            log.Warning($"Saving {Names(batch.Values)} together was cut short at {Path.GetFileName(first.Key.File.FilePath)} ({first.Value.Message}); "
                        + $"the journal {JournalPath} finishes it at the next save or start.");
        }
        // Each store hears about its own file: the ones in place are saved (the journal only repeats them).
        foreach (var e in batch.Values) e.Done?.Invoke(failures.GetValueOrDefault(e));
        return failures.Count == 0;
    }

    private static bool Direct(AtomicFile file, byte[] bytes, Action<Exception?>? done)
    {
        try
        {
            file.Write(bytes);
            done?.Invoke(null);
            return true;
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            done?.Invoke(ex);
            return false;
        }
    }

    private static bool IsIoFailure(Exception ex)
        => ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    // ---- the journal: {"version":1,"files":[{"path":"records.json","data":"<base64>"}, ...]} ----------

    private byte[] Journal(IEnumerable<Entry> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("files");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("path", RelativePath(e.File.FilePath));
                w.WriteBase64String("data", e.Bytes);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The path inside the data folder, with forward slashes; null for a file elsewhere.</summary>
    private string? RelativePath(string fullPath)
    {
        var rel = Path.GetRelativePath(Directory, fullPath);
        if (rel == "." || Path.IsPathRooted(rel) || rel.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar).Any(p => p is ".." or "")) return null;
        return rel.Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>A path from the journal, only when it names a file inside the data folder.</summary>
    private string? Resolve(string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\\') || relative.Contains('\0') || Path.IsPathRooted(relative)) return null;
        if (relative.Split('/').Any(p => p is "" or "." or "..")) return null;
        var full = Path.GetFullPath(Path.Combine(Directory, relative));
        return RelativePath(full) is null ? null : full;
    }

    private static string Names(IEnumerable<Entry> entries) => string.Join(", ", entries.Select(e => Path.GetFileName(e.File.FilePath)));

    // ---- at start ---------------------------------------------------------------------------------

    private void Recover()
    {
        AtomicFile.RemoveStaleTemporaryFiles(Directory);
        if (!File.Exists(JournalPath) && new FileInfo(JournalPath).LinkTarget is null) return;
        List<(string Path, byte[] Bytes)> files;
        try
        {
            files = ReadJournal(AtomicFile.ReadRegularFile(JournalPath, MaxJournalBytes));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // A journal is written whole or not at all, so this one is not ours: the files keep
            // their content from before the batch.
            var moved = AtomicFile.MoveAsideBroken(JournalPath);
            log.Warning($"Save journal {JournalPath} cannot be read ({ex.Message}); "
                        + (moved is null ? "it could not be moved aside." : $"moved it to {moved}.") + " The data files stay as they were.");
            return;
        }

        Exception? failure = null;
        foreach (var (path, bytes) in files)
        {
            var file = new AtomicFile(path);
            try
            {
                file.Write(bytes);
                Recovered++;
            }
            catch (Exception ex) when (IsIoFailure(ex))
            {
                failure ??= ex;
                // Kept, so the next write of this run tries again through the journal.
                unfinished[file.FilePath] = new Entry(file, bytes, null);
            }
        }
        if (failure is null)
        {
            try { File.Delete(JournalPath); }
            catch (Exception ex) when (IsIoFailure(ex)) { failure = ex; }
        }
        if (failure is null)
            log.Warning($"A save cut short was completed from {JournalPath}: {Recovered.ToString(CultureInfo.InvariantCulture)} file(s) written again.");
        else
            log.Warning($"A save cut short could not be completed from {JournalPath} yet ({failure.Message}); the next save tries again.");
        foreach (var sub in files.Select(f => Path.GetDirectoryName(f.Path)).Distinct())
            if (sub is not null && sub != Directory) AtomicFile.RemoveStaleTemporaryFiles(sub);
    }

    private List<(string, byte[])> ReadJournal(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(AtomicFile.WithoutByteOrderMark(bytes), new JsonDocumentOptions { MaxDepth = 4 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || v.GetInt32() != 1)
            throw new FormatException("not a version 1 journal");
        var result = new List<(string, byte[])>();
        foreach (var f in root.GetProperty("files").EnumerateArray())
        {
            var path = Resolve(f.GetProperty("path").GetString())
                       ?? throw new FormatException("the journal names a file outside the data folder");
            result.Add((path, f.GetProperty("data").GetBytesFromBase64()));
        }
        return result;
    }
}
