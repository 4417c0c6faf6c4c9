using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace SkyFerryRun.Engine;

/// <summary>
/// The preferences store kept as one JSON object in a file: each member is a key, holding either a
/// 32-bit integer or a text. Writes are visible at once and marked pending; <see cref="Save"/>
/// writes the file, and <see cref="Tick"/> saves pending writes a few seconds after the first one.
///
/// The file is an <see cref="AtomicFile"/>: every save goes to a temporary file in the same folder,
/// is flushed to disk and renamed over the old file, and the content it replaces is kept beside it
/// as a backup. A file that cannot be read (not JSON, truncated, too deep, a value that is neither
/// an integer nor a text, no permission, not a regular file) is moved aside with a timestamp and
/// the backup is loaded; defaults are used only when neither reads. When the folder cannot be
/// written the game goes on with the values in memory and the log says once that progress cannot
/// be kept. With a <see cref="SaveBatch"/>, saves made while a batch is open reach the disk with
/// the batch's other files.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    public const string FileName = "preferences.json";

    /// <summary>Largest file read; anything bigger is not a preferences file this game wrote.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The stored object is flat; deeper nesting is refused by the reader itself.</summary>
    private const int MaxDepth = 4;

    private readonly ILog log;
    private readonly AtomicFile file;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;
    /// <summary>Counts changes, so a save that completes later (with a batch) knows whether it wrote the latest values.</summary>
    private long version;
    private double firstPendingWrite = double.NaN;
    private double lastTick;
    private bool cannotKeepReported;

    public JsonFilePreferences(string directory, ILog log, SaveBatch? batch = null)
    {
        this.log = log;
        Directory = directory;
        file = new AtomicFile(Path.Combine(directory, FileName), MaxFileBytes);
        Batch = batch;
        if (batch is not null) batch.Committing += Save;
        AtomicFile.RemoveStaleTemporaryFiles(directory);
        Load();
    }

    public string Directory { get; }
    public string FilePath => file.FilePath;
    public string BackupPath => file.BackupPath;
    public string TempPath => file.TempPath;

    /// <summary>The batch that saves join while it is open (a won level saves its progress with its record).</summary>
    public SaveBatch? Batch { get; }

    public bool SavesFailing => cannotKeepReported;

    /// <summary>Seconds after the first unsaved write at which <see cref="Tick"/> saves.</summary>
    public double FlushDelaySeconds { get; set; } = 2.0;

    /// <summary>True while some write has not reached the file.</summary>
    public bool HasPendingWrites => dirty;

    /// <summary>Where the values came from when the store opened.</summary>
    public PreferencesSource LoadedFrom { get; private set; }

    /// <summary>Files moved aside because they could not be read (this run).</summary>
    public List<string> MovedAside => file.MovedAside;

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
        version++;
    }

    public void Tick(double now)
    {
        lastTick = now;
        // A batch never stays open past the frame that opened it.
        if (Batch is { IsOpen: true } batch) batch.Commit();
        if (!dirty) return;
        if (double.IsNaN(firstPendingWrite) || firstPendingWrite > now) firstPendingWrite = now;
        if (now - firstPendingWrite >= FlushDelaySeconds) Save();
    }

    /// <summary>Writes the values to the file when some write is pending (or stages them in the open batch); failures are logged, never thrown.</summary>
    public void Save()
    {
        if (!dirty) return;
        var bytes = Serialize(values);
        long saving = version;
        void Done(Exception? failure) => Saved(saving, failure);
        if (Batch is { } batch)
        {
            batch.Write(file, bytes, Done);
            return;
        }
        try
        {
            file.Write(bytes);
            Done(null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Done(ex);
        }
    }

    private void Saved(long saved, Exception? failure)
    {
        if (failure is null)
        {
            if (saved != version) return; // newer writes are still pending
            dirty = false;
            firstPendingWrite = double.NaN;
            if (cannotKeepReported)
            {
                cannotKeepReported = false;
                log.Info($"Preferences saved to {FilePath} again.");
            }
            return;
        }
        // Nothing more can be done here: keep playing on the values in memory, try again at the
        // next flush, and say so only once.
        firstPendingWrite = lastTick;
        if (!cannotKeepReported)
        {
            cannotKeepReported = true;
            log.Warning($"Progress cannot be kept: the preferences file {FilePath} cannot be written ({failure.Message}). The game goes on without saving.");
        }
    }

    // ---- loading ---------------------------------------------------------------------------------

    private void Load()
    {
        var (read, source) = file.Read(b => Parse(b), log, "preferences file", "Preferences start from the defaults.");
        LoadedFrom = source switch
        {
            AtomicFileSource.File => PreferencesSource.File,
            AtomicFileSource.Backup => PreferencesSource.Backup,
            _ => PreferencesSource.Defaults,
        };
        if (read is not null)
            foreach (var (k, v) in read) values[k] = v;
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
