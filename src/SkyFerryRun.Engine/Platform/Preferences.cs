namespace SkyFerryRun.Engine;

/// <summary>
/// The persistent key-value store: integer and text values under exact, case-sensitive keys.
/// Main thread only. Writes are visible at once; <see cref="Save"/> makes them durable.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    /// <summary>Flushes every pending write to durable storage.</summary>
    void Save();
    /// <summary>Called every frame with the unscaled time; flushes writes that no save followed after a few seconds.</summary>
    void Tick(double now) { }
    /// <summary>True while the last save failed (the folder cannot be written): the progress lives in memory only.</summary>
    bool SavesFailing => false;
}

/// <summary>A store held in memory only (tests). Counts saves so tests can check the save policy.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    /// <summary>Every write and save in order, as "int key=value", "string key=value" or "save".</summary>
    public List<string> Journal { get; } = new();
    public IReadOnlyDictionary<string, object> Values => values;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) { values[key] = value; Journal.Add($"int {key}={value}"); }
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) { values[key] = value; Journal.Add($"string {key}={value}"); }
    public bool HasKey(string key) => values.ContainsKey(key);
    public void Save() { SaveCount++; Journal.Add("save"); }
}
