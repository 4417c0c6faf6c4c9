using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Records;

/// <summary>The best results of one level; each part is the best seen on its own (a run may beat one and not the others).</summary>
public sealed record LevelRecord(double BestTime, int BestSecondsLeft, int Stars);

/// <summary>What one finished run changed.</summary>
public sealed record RecordUpdate(LevelRecord? Previous, LevelRecord Current, bool NewBestTime, bool NewBestSecondsLeft, bool MoreStars)
{
    /// <summary>The run beat the stored best time or seconds left (the first run of a level always does).</summary>
    public bool IsNewRecord => NewBestTime || NewBestSecondsLeft;
}

/// <summary>
/// Best time, best seconds left and stars per mode and level, kept in their own JSON file in the
/// data folder (beside the preferences, never inside them). Every new record is saved at once
/// through <see cref="AtomicFile"/>, so a crash during a save leaves the previous records; with a
/// <see cref="SaveBatch"/> open (a won level) it reaches the disk together with the progress.
/// </summary>
public sealed class RecordsStore
{
    public const string FileName = "records.json";
    public const int MaxStars = 3;

    private readonly ILog log;
    private readonly Dictionary<string, LevelRecord> records = new(StringComparer.Ordinal);
    private readonly SaveBatch? batch;

    public RecordsStore(string dataDirectory, ILog log, SaveBatch? batch = null)
    {
        this.log = log;
        this.batch = batch;
        File = new AtomicFile(Path.Combine(dataDirectory, FileName));
        var (loaded, source) = File.Read(Parse, log, "records file");
        LoadedFrom = source;
        if (loaded is not null)
            foreach (var (k, v) in loaded) records[k] = v;
    }

    public AtomicFile File { get; }
    public AtomicFileSource LoadedFrom { get; }
    public int Count => records.Count;

    /// <summary>True while the last save of the records failed: they live in memory only.</summary>
    public bool SavesFailing { get; private set; }

    public static string ModeName(PlayMode mode) => ModeNames.OfRecord(mode);

    public LevelRecord? Get(PlayMode mode, int level) => Get(ModeName(mode), level);

    public LevelRecord? Get(string mode, int level) => records.TryGetValue(Key(mode, level), out var r) ? r : null;

    public RecordUpdate Submit(PlayMode mode, int level, double time, int secondsLeft, int stars)
        => Submit(ModeName(mode), level, time, secondsLeft, stars);

    /// <summary>Merges a finished run into the level's record and saves when anything improved.</summary>
    public RecordUpdate Submit(string mode, int level, double time, int secondsLeft, int stars)
    {
        if (!double.IsFinite(time) || time <= 0) throw new ArgumentOutOfRangeException(nameof(time), time, "a run takes a positive time");
        stars = Math.Clamp(stars, 0, MaxStars);
        var key = Key(mode, level);
        records.TryGetValue(key, out var prev);
        bool faster = prev is null || time < prev.BestTime;
        bool moreLeft = prev is null || secondsLeft > prev.BestSecondsLeft;
        bool moreStars = prev is null ? stars > 0 : stars > prev.Stars;
        var current = prev is null
            ? new LevelRecord(time, secondsLeft, stars)
            : new LevelRecord(Math.Min(time, prev.BestTime), Math.Max(secondsLeft, prev.BestSecondsLeft), Math.Max(stars, prev.Stars));
        if (current != prev)
        {
            records[key] = current;
            Save();
        }
        return new RecordUpdate(prev, current, faster, moreLeft, moreStars);
    }

    /// <summary>Writes every record now (or with the open batch); a failure is logged and the records stay in memory.</summary>
    public bool Save()
    {
        var bytes = Serialize(records);
        bool ok = true;
        void Done(Exception? failure)
        {
            ok = failure is null;
            // Said once until a save works again: a batch that cannot be written is tried at every save.
            if (failure is not null && !SavesFailing) log.Warning($"Records cannot be saved to {File.FilePath}: {failure.Message}");
            SavesFailing = !ok;
        }
        if (batch is not null)
        {
            batch.Write(File, bytes, Done);
            return ok;
        }
        try
        {
            File.Write(bytes);
            Done(null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Done(ex);
        }
        return ok;
    }

    private static string Key(string mode, int level)
    {
        if (string.IsNullOrEmpty(mode) || mode.Contains('/')) throw new ArgumentException("mode name", nameof(mode));
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        return mode + "/" + level.ToString(CultureInfo.InvariantCulture);
    }

    // ---- file format: {"version":1,"levels":{"stunts/3":{"bestTime":41.2,"bestSecondsLeft":120,"stars":3}}} ----

    private sealed class FileDto
    {
        [JsonPropertyName("version")] public int Version { get; set; } = 1;
        [JsonPropertyName("levels")] public Dictionary<string, EntryDto>? Levels { get; set; }
    }

    private sealed class EntryDto
    {
        [JsonPropertyName("bestTime")] public double BestTime { get; set; }
        [JsonPropertyName("bestSecondsLeft")] public int BestSecondsLeft { get; set; }
        [JsonPropertyName("stars")] public int Stars { get; set; }
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, MaxDepth = 8 };

    internal static byte[] Serialize(IReadOnlyDictionary<string, LevelRecord> records)
    {
        var dto = new FileDto { Levels = new() };
        foreach (var k in records.Keys.Order(StringComparer.Ordinal))
        {
            var r = records[k];
            dto.Levels[k] = new EntryDto { BestTime = Math.Round(r.BestTime, 3), BestSecondsLeft = r.BestSecondsLeft, Stars = r.Stars };
        }
        return JsonSerializer.SerializeToUtf8Bytes(dto, Json);
    }

    /// <summary>Reads the file; throws on anything that is not a records file, skips single entries that make no sense.</summary>
    private Dictionary<string, LevelRecord> Parse(byte[] bytes)
    {
        var dto = JsonSerializer.Deserialize<FileDto>(bytes, Json) ?? throw new FormatException("the file holds null");
        if (dto.Version != 1) throw new FormatException($"version {dto.Version} is not one this game reads");
        var result = new Dictionary<string, LevelRecord>(StringComparer.Ordinal);
        foreach (var (k, e) in dto.Levels ?? new())
        {
            var slash = k.IndexOf('/');
            bool keyOk = slash > 0 && int.TryParse(k.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var lvl) && lvl >= 1;
            if (!keyOk || e is null || !double.IsFinite(e.BestTime) || e.BestTime <= 0 || e.Stars is < 0 or > MaxStars)
            {
                log.Warning($"Records file: entry '{k}' makes no sense and is left out.");
                continue;
            }
            result[k] = new LevelRecord(e.BestTime, e.BestSecondsLeft, e.Stars);
        }
        return result;
    }
}
