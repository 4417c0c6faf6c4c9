using System.Globalization;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Replays;

/// <summary>
/// The recorded runs kept on disk, in a "replays" folder in the data folder: the best completed run
/// of each level (the ghost) and the last run played (for "watch replay"). Files are written
/// atomically (with the open <see cref="SaveBatch"/>, so a won level's best run reaches the disk with
/// its progress and record). A best run whose level or car checksum no longer matches is dropped
/// with a log line: it would drive a different track, so it is never shown. Only the copy that fails
/// is dropped: its backup is tried next.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    private readonly ILog log;
    private readonly SaveBatch? batch;

    public ReplayStore(string dataDirectory, ILog log, SaveBatch? batch = null)
    {
        this.log = log;
        this.batch = batch;
        Folder = Path.Combine(dataDirectory, FolderName);
        AtomicFile.RemoveStaleTemporaryFiles(Folder);
    }

    public string Folder { get; }

    /// <summary>True while the last save of a recorded run failed.</summary>
    public bool SavesFailing { get; private set; }

    /// <summary>The last run of this session (also kept on disk), or null.</summary>
    public RunRecording? Last { get; private set; }

    public string BestPath(string mode, int level)
        => Path.Combine(Folder, $"{Safe(mode)}-{level.ToString("00", CultureInfo.InvariantCulture)}-best.json");

    public string LastPath => Path.Combine(Folder, "last.json");

    /// <summary>Keeps a finished attempt (won or lost) as the last run.</summary>
    public void SaveLast(RunRecording run)
    {
        Last = run;
        Write(LastPath, run);
    }

    /// <summary>The last run, from memory or from disk.</summary>
    public RunRecording? LoadLast()
    {
        if (Last is not null) return Last;
        Last = Read(LastPath, "last run");
        return Last;
    }

    /// <summary>Stores a completed run as the level's best when it is faster than the stored one; true when it became the best.</summary>
    public bool OfferBest(RunRecording run, RunRecording? currentBest)
    {
        if (run.FinishTime is not { } t) return false;
        if (currentBest?.FinishTime is { } best && best <= t) return false;
        return Write(BestPath(run.Mode, run.Level), run);
    }

    /// <summary>
    /// The best run of a level when it still replays: its level checksum must match
    /// <paramref name="levelChecksum"/> and its car's checksum what <paramref name="carChecksum"/>
    /// gives for its car number now (null: that car no longer exists).
    /// </summary>
    public RunRecording? LoadBest(string mode, int level, string levelChecksum, Func<int, string?> carChecksum)
    {
        var path = BestPath(mode, level);
        var file = new AtomicFile(path);
        // The file first, then (when the file is dropped) its backup: each is dropped only when it fails itself.
        for (int copy = 0; copy < 2; copy++)
        {
            var (run, source) = file.Read(RunRecording.FromBytes, log, "ghost file");
            if (run is null) return null;
            string? reason = null;
            if (run.Mode != mode || run.Level != level) reason = "it belongs to another level";
            else if (run.LevelChecksum != levelChecksum) reason = "the level changed since it was recorded";
            else if (carChecksum(run.Car) is not { } car || car != run.CarChecksum) reason = "its car changed since it was recorded";
            else if (!run.Completed || run.Poses.Count == 0) reason = "it holds no finished run";
            if (reason is null) return run;
            log.Warning($"Ghost for {mode} level {level.ToString(CultureInfo.InvariantCulture)} dropped: {reason}"
                        + (source == AtomicFileSource.Backup ? " (its backup as well)." : "."));
            Delete(path);
            if (source == AtomicFileSource.Backup)
            {
                Delete(file.BackupPath);
                return null;
            }
        }
        return null;
    }

    /// <summary>Deletes a level's best run that no longer replays, saying why; its backup (an older run) is tried next time.</summary>
    public void DropBest(string mode, int level, string reason)
    {
        log.Warning($"Ghost for {mode} level {level.ToString(CultureInfo.InvariantCulture)} dropped: {reason}.");
        Delete(BestPath(mode, level));
    }

    /// <summary>Deletes the last run when it no longer replays, saying why (unless a newer run took its place).</summary>
    public void DropLast(RunRecording run, string reason)
    {
        log.Warning($"Replay of the last run ({run.Mode} level {run.Level.ToString(CultureInfo.InvariantCulture)}) dropped: {reason}.");
        if (Last is not null && !ReferenceEquals(Last, run)) return;
        Last = null;
        Delete(LastPath);
        Delete(LastPath + ".bak");
    }

    private RunRecording? Read(string path, string what)
    {
        var (run, _) = new AtomicFile(path).Read(RunRecording.FromBytes, log, what + " file");
        return run;
    }

    private bool Write(string path, RunRecording run)
    {
        var file = new AtomicFile(path);
        bool ok = true;
        void Done(Exception? failure)
        {
            ok = failure is null;
            // Said once until a save works again: a batch that cannot be written is tried at every save.
            if (failure is not null && !SavesFailing) log.Warning($"Run recording cannot be saved to {path}: {failure.Message}");
            SavesFailing = !ok;
        }
        if (batch is not null)
        {
            batch.Write(file, run.ToBytes(), Done);
            return ok;
        }
        try
        {
            file.Write(run.ToBytes());
            Done(null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Done(ex);
        }
        return ok;
    }

    private void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.Warning($"Could not remove {path}: {ex.Message}"); }
    }

    private static string Safe(string mode)
    {
        var chars = mode.Where(char.IsAsciiLetterOrDigit).ToArray();
        return chars.Length == 0 ? "mode" : new string(chars);
    }
}
