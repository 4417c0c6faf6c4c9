using System.Collections.Concurrent;
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Track;

/// <summary>What the builder made of a level, for the level controller and the autopilot.</summary>
public sealed class BuiltLevel
{
    public required LevelData Data { get; init; }
    public required GameObject Root { get; init; }
    /// <summary>The countdown-start trigger ("timer" volume).</summary>
    public GameObject? TimerTrigger { get; init; }
    public List<GameObject> RespawnPoints { get; } = new();
    public List<PathPoint> Path => Data.Path;
    public Vector3 StartPosition => LevelData.V(Data.Start);
    public Quaternion StartRotation => MathUtil.FromEuler(new Vector3(0, Data.StartYaw, 0));
}

/// <summary>Reads the level files shipped inside the game assembly and builds levels from them.</summary>
public static class LevelFiles
{
    private static readonly ConcurrentDictionary<string, LevelData> cache = new();

    public static string FileName(PlayMode mode, int number) => $"{ModeName(mode)}-{number:00}.json";

    public static string ModeName(PlayMode mode) => ModeNames.OfLevelFile(mode);

    public static bool TryParseMode(string text, out PlayMode mode)
    {
        foreach (var m in Enum.GetValues<PlayMode>())
            if (string.Equals(ModeName(m), text, StringComparison.OrdinalIgnoreCase)) { mode = m; return true; }
        mode = PlayMode.Stunts;
        return false;
    }

    /// <summary>Raw text of a shipped level file, or null when there is none.</summary>
    public static string? ReadText(PlayMode mode, int number)
    {
        using var s = typeof(LevelFiles).Assembly.GetManifestResourceStream("levels/" + FileName(mode, number));
        if (s is null) return null;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>The parsed level (cached; treat as read-only), or null when the file is missing.</summary>
    public static LevelData? Load(PlayMode mode, int number)
    {
        var key = FileName(mode, number);
        if (cache.TryGetValue(key, out var d)) return d;
        var text = ReadText(mode, number);
        if (text is null) return null;
        d = LevelData.Parse(text);
        return cache.GetOrAdd(key, d);
    }

    /// <summary>Fills <paramref name="parent"/> with the level; null when the level file does not exist.</summary>
    public static BuiltLevel? Build(PlayMode mode, int number, GameObject parent)
    {
        var data = Load(mode, number);
        return data is null ? null : LevelBuilder.Build(data, parent);
    }
}
