using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace SkyFerryRun.Engine;

/// <summary>
/// The preferences store kept as one JSON object in a file: each member is a key, holding either a
/// 32-bit integer or a text. Writes are visible at once and marked pending; <see cref="Save"/>
/// writes the file, and <see cref="Tick"/> saves pending writes a few seconds after the first one.
///
/// Every save is atomic: the content goes to a temporary file in the same folder, is flushed to
/// disk and renamed over the old file, so the file on disk is always either the old or the new
/// content. The content the save replaces is kept beside it as a backup. A file that cannot be
/// read (not JSON, truncated, too deep, a value that is neither an integer nor a text) is moved
/// aside with a timestamp and the backup is loaded; defaults are used only when neither reads.
/// When the folder cannot be written the game goes on with the values in memory and the log
/// says once that progress cannot be kept.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    public const string FileName = "preferences.json";

    /// <summary>Largest file read; anything bigger is not a preferences file this game wrote.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The stored object is flat; deeper nesting is refused by the reader itself.</summary>
    private const int MaxDepth = 4;


    private readonly ILog log;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private byte[]? lastGood; // bytes of the file on disk that this store last read or wrote
    private bool dirty;
    private double firstPendingWrite = double.NaN;
    private double lastTick;
    private bool cannotKeepReported;

    public JsonFilePreferences(string directory, ILog log)
    {
        this.log = log;
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        BackupPath = FilePath + ".bak";
        // One temporary file per process, so two copies of the game sharing a folder never rename
        // each other's half-written file into place.
        TempPath = $"{FilePath}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";
        Load();
        RemoveStaleTemporaryFiles();
    }

    public string Directory { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }

    public bool SavesFailing => cannotKeepReported;

    /// <summary>Seconds after the first unsaved write at which <see cref="Tick"/> saves.</summary>
    public double FlushDelaySeconds { get; set; } = 2.0;

    /// <summary>True while some write has not reached the file.</summary>
    public bool HasPendingWrites => dirty;

    /// <summary>Where the values came from when the store opened.</summary>
    public PreferencesSource LoadedFrom { get; private set; }

    /// <summary>Files moved aside because they could not be read (this run).</summary>
    public List<string> MovedAside { get; } = new();

    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old is int i && i == value) return;
        values[key] = value;
        MarkDirty();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value = Sanitize(value ?? "");
        if (values.TryGetValue(key, out var old) && old is string s && s == value) return;
        values[key] = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (!dirty) firstPendingWrite = lastTick;
        dirty = true;
    }

    public void Tick(double now)
    {
        lastTick = now;
        if (!dirty) return;
        if (double.IsNaN(firstPendingWrite) || firstPendingWrite > now) firstPendingWrite = now;
        if (now - firstPendingWrite >= FlushDelaySeconds) Save();
    }

    /// <summary>Writes the values to the file when some write is pending; failures are logged, never thrown.</summary>
    public void Save()
    {
        if (!dirty) return;
        var bytes = Serialize(values);
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            // Keep the content being replaced as the backup (unless it already is the backup).
            if (lastGood is not null && File.Exists(FilePath) && !SameAsFile(BackupPath, lastGood))
                WriteAtomically(BackupPath, lastGood);
            WriteAtomically(FilePath, bytes);
            lastGood = bytes;
            dirty = false;
            firstPendingWrite = double.NaN;
            if (cannotKeepReported)
            {
                cannotKeepReported = false;
                log.Info($"Preferences saved to {FilePath} again.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Nothing more can be done here: keep playing on the values in memory, try again at the
            // next flush, and say so only once.
            firstPendingWrite = lastTick;
            if (!cannotKeepReported)
            {
                cannotKeepReported = true;
                log.Warning($"Progress cannot be kept: the preferences file {FilePath} cannot be written ({ex.Message}). The game goes on without saving.");
            }
        }
    }

    // ---- loading ---------------------------------------------------------------------------------

    private void Load()
    {
        var main = TryRead(FilePath, out var mainValues, out var mainBytes, out var mainError);
        if (main == ReadResult.Ok)
        {
            Adopt(mainValues!, mainBytes!, PreferencesSource.File);
            return;
        }
        if (main == ReadResult.Bad)
        {
            var moved = MoveAside(FilePath);
            log.Warning($"Preferences file {FilePath} cannot be read ({mainError}); "
                        + (moved is null ? "it could not be moved aside." : $"moved it to {moved}."));
        }

        var backup = TryRead(BackupPath, out var bakValues, out var bakBytes, out var bakError);
        if (backup == ReadResult.Ok)
        {
            Adopt(bakValues!, bakBytes!, PreferencesSource.Backup);
            log.Warning($"Preferences loaded from the backup {BackupPath}.");
            // Write a fresh main file at the next flush.
            dirty = true;
            firstPendingWrite = double.NaN;
            return;
        }
        if (backup == ReadResult.Bad)
        {
            var moved = MoveAside(BackupPath);
            log.Warning($"Preferences backup {BackupPath} cannot be read ({bakError}); "
                        + (moved is null ? "it could not be moved aside." : $"moved it to {moved}."));
        }
        LoadedFrom = PreferencesSource.Defaults;
        if (main == ReadResult.Bad || backup == ReadResult.Bad)
            log.Warning("Preferences start from the defaults.");
    }

    /// <summary>Deletes temporary files that a process killed in the middle of a save left behind.</summary>
    private void RemoveStaleTemporaryFiles()
    {
        try
        {
            if (!System.IO.Directory.Exists(Directory)) return;
            var cutoff = DateTime.UtcNow - TimeSpan.FromMinutes(10);
            foreach (var tmp in System.IO.Directory.EnumerateFiles(Directory, FileName + ".*.tmp"))
                if (File.GetLastWriteTimeUtc(tmp) < cutoff) File.Delete(tmp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for a later start; they are never read.
        }
    }

    private void Adopt(Dictionary<string, object> read, byte[] bytes, PreferencesSource source)
    {
        foreach (var (k, v) in read) values[k] = v;
        lastGood = bytes;
        LoadedFrom = source;
    }

    private enum ReadResult { Missing, Ok, Bad }

    private ReadResult TryRead(string path, out Dictionary<string, object>? read, out byte[]? bytes, out string? error)
    {
        read = null;
        bytes = null;
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return ReadResult.Missing;
            if (info.Length > MaxFileBytes)
            {
                error = $"{info.Length} bytes, more than a preferences file holds";
                return ReadResult.Bad;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file that exists but cannot be opened is not moved (it may be fine once readable);
            // the game runs on the backup or defaults.
            log.Warning($"Preferences file {path} cannot be opened: {ex.Message}");
            return ReadResult.Missing;
        }
        try
        {
            read = Parse(bytes);
            return ReadResult.Ok;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or DecoderFallbackException or ArgumentException)
        {
            error = ex.Message;
            return ReadResult.Bad;
        }
    }

    /// <summary>Reads the stored object; throws <see cref="FormatException"/> or <see cref="JsonException"/> on anything else.</summary>
    public static Dictionary<string, object> Parse(ReadOnlySpan<byte> bytes)
    {
        // A byte-order mark is tolerated: hand editors add one, and the content is still ours.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty) throw new FormatException("the file is empty");
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new FormatException("the file does not hold a JSON object");
        while (true)
        {
            if (!reader.Read()) throw new FormatException("the file ends inside the object");
            if (reader.TokenType == JsonTokenType.EndObject) break;
            var key = reader.GetString()!;
            if (!reader.Read()) throw new FormatException("the file ends inside the object");
            switch (reader.TokenType)
            {
                case JsonTokenType.Number:
                    if (!reader.TryGetInt32(out var i))
                        throw new FormatException($"\"{key}\" holds {Encoding.UTF8.GetString(reader.ValueSpan)}, not a 32-bit integer");
                    result[key] = i;
                    break;
                case JsonTokenType.String:
                    result[key] = reader.GetString()!;
                    break;
                default:
                    // Skip reads the nested value to its end so depth limits apply before we refuse it.
                    var kind = reader.TokenType;
                    reader.Skip();
                    throw new FormatException($"\"{key}\" holds a {kind}, neither an integer nor a text");
            }
        }
        if (reader.Read()) throw new FormatException("the file holds more after the object");
        return result;
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, object> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                switch (values[key])
                {
                    case int i: w.WriteNumber(key, i); break;
                    case string s: w.WriteString(key, s); break;
                }
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private string? MoveAside(string path)
    {
        var target = AtomicFile.MoveAsideBroken(path);
        if (target is not null) MovedAside.Add(target);
        return target;
    }

    private static bool SameAsFile(string path, byte[] bytes)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Temporary file of this process in the same folder, flushed to disk, renamed over the target.</summary>
    private void WriteAtomically(string path, byte[] bytes) => AtomicFile.ReplaceFile(path, TempPath, bytes);

    /// <summary>Replaces unpaired surrogates so every stored text can be written as UTF-8 and read back.</summary>
    private static string Sanitize(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            var chars = s.ToCharArray();
            for (int j = i; j < chars.Length; j++)
            {
                if (!char.IsSurrogate(chars[j])) continue;
                if (char.IsHighSurrogate(chars[j]) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1])) { j++; continue; }
                chars[j] = '\uFFFD';
            }
            return new string(chars);
        }
        return s;
    }
}

public enum PreferencesSource { Defaults, File, Backup }
