using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// One level as stored in its file (Content/Levels/&lt;mode&gt;-NN.json). Positions are in metres,
/// angles in degrees; a piece starts at <see cref="PieceData.Pos"/> (centre of its top surface)
/// heading <see cref="PieceData.Yaw"/> (0 = +Z, growing towards +X).
/// </summary>
public sealed partial class LevelData
{
    public PlayMode Mode { get; set; }
    public int Number { get; set; }
    public string Name { get; set; } = "";
    /// <summary>The shape the course was routed along (see the level designer's course families); absent in older files.</summary>
    public string? Family { get; set; }
    public ThemeData Theme { get; set; } = new();
    public float[] Start { get; set; } = [0, 0, 0];
    public float StartYaw { get; set; }
    public List<PieceData> Pieces { get; set; } = new();
    public List<VolumeData> Volumes { get; set; } = new();
    public List<PropData> Props { get; set; } = new();
    public List<SceneryData> Scenery { get; set; } = new();
    public List<float[]> Respawns { get; set; } = new();
    public List<PathPoint> Path { get; set; } = new();

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        Converters = { new ModeJsonConverter(), new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static LevelData Parse(string json) => JsonSerializer.Deserialize<LevelData>(json, Json) ?? throw new InvalidDataException("empty level file");

    /// <summary>Indented JSON with number arrays kept on one line, so files stay short and diff well.</summary>
    public string ToJson() => NumberArrays().Replace(JsonSerializer.Serialize(this, Json), m => "[" + Whitespace().Replace(m.Groups[1].Value, "").Replace(",", ", ") + "]");

    [System.Text.RegularExpressions.GeneratedRegex(@"\[\s*(-?[0-9.eE+-]+(?:\s*,\s*-?[0-9.eE+-]+)*)\s*\]")]
    private static partial System.Text.RegularExpressions.Regex NumberArrays();

    [System.Text.RegularExpressions.GeneratedRegex(@"\s+")]
    private static partial System.Text.RegularExpressions.Regex Whitespace();

    /// <summary>Checks what the builder relies on; returns the problems found.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (Number < 1 || Number > Modes.LevelCount) problems.Add($"level number {Number} is outside 1..{Modes.LevelCount}");
        if (Pieces.Count == 0) problems.Add("no track pieces");
        if (Path.Count < 2) problems.Add("the autopilot path needs at least two points");
        if (Respawns.Count > MaxRespawns) problems.Add($"more than {MaxRespawns} respawn points");
        if (Respawns.Any(r => r is not { Length: 3 or 4 })) problems.Add("a respawn point needs three coordinates and may add a yaw");
        if (!Volumes.Any(v => v.Tag == "timer")) problems.Add("no countdown-start (\"timer\") volume");
        var finish = Mode == PlayMode.Parking ? "park" : "impossible";
        if (!Volumes.Any(v => v.Tag == finish)) problems.Add($"no \"{finish}\" volume");
        foreach (var p in Pieces)
            if (!PieceKinds.Contains(p.Kind)) problems.Add($"unknown piece kind '{p.Kind}'");
        foreach (var p in Path)
            if (p.P is not { Length: 3 }) problems.Add("a path point needs three coordinates");
        return problems;
    }

    /// <summary>Most respawn points a level may carry.</summary>
    public const int MaxRespawns = 16;

    public static readonly HashSet<string> PieceKinds = ["straight", "ramp", "curve", "bank", "loop", "beam", "platform", "ground"];

    public static Vector3 V(float[]? a) => a is { Length: >= 3 } ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;
}

public sealed class ThemeData
{
    public string Ground { get; set; } = "#5E9E4A";
    public string GroundHigh { get; set; } = "#A7C46A";
    public string Track { get; set; } = "#3A3F4B";
    public string Lines { get; set; } = "#FFD23F";
    public string Accent { get; set; } = "#E94F37";
    public string SkyTop { get; set; } = "#2F6FD0";
    public string Horizon { get; set; } = "#CFE6FF";
    public string Fog { get; set; } = "#BFD8F0";
}

public sealed class PieceData
{
    /// <summary>straight, ramp, curve, bank, loop, beam, platform, ground.</summary>
    public string Kind { get; set; } = "straight";
    public float[] Pos { get; set; } = [0, 0, 0];
    public float Yaw { get; set; }
    public float Length { get; set; }
    public float Width { get; set; } = 10f;
    public float Rise { get; set; }
    public float Radius { get; set; }
    public float Angle { get; set; }
    public float Bank { get; set; }
    public float Shift { get; set; }
    /// <summary>Platform and ground size (x, y thickness, z).</summary>
    public float[]? Size { get; set; }
    public float Thickness { get; set; } = 0.6f;
    /// <summary>Overrides the theme's track colour.</summary>
    public string? Color { get; set; }
    /// <summary>A moving platform: offset of the far end of its travel and the seconds of one way.</summary>
    public float[]? Move { get; set; }
    public float Period { get; set; }
    /// <summary>No painted lines (platforms, ground).</summary>
    public bool Plain { get; set; }
}

/// <summary>A tagged trigger volume (or a solid obstacle when <see cref="Solid"/>).</summary>
public sealed class VolumeData
{
    public string Tag { get; set; } = "";
    public float[] Pos { get; set; } = [0, 0, 0];
    public float Yaw { get; set; }
    /// <summary>Full size (x, y, z) in the volume's frame; the volume's bottom sits at Pos.</summary>
    public float[] Size { get; set; } = [10, 4, 2];
    /// <summary>Checkpoint countdown seconds (a Timer volume).</summary>
    public int CountDown { get; set; }
    public bool Solid { get; set; }
    /// <summary>Look of a solid or marked volume: cone, barrier, pillar, arch, pad, gem.</summary>
    public string? Look { get; set; }
}

/// <summary>An animated prop: spinner, slider, swing (trigger-played clip), drop (trigger-enabled animator) or windmill.</summary>
public sealed class PropData
{
    public string Kind { get; set; } = "spinner";
    public float[] Pos { get; set; } = [0, 0, 0];
    public float Yaw { get; set; }
    public float[] Size { get; set; } = [1, 1, 1];
    /// <summary>Spinner degrees per frame; slider travel either side of the line, hammer gantry span, boulder perch side (+1 right, -1 left).</summary>
    public float Value { get; set; } = 1f;
    /// <summary>Slider and hammer cycle, seconds.</summary>
    public float Period { get; set; } = 3f;
    /// <summary>Seconds into its cycle a slider starts at.</summary>
    public float Phase { get; set; }
    /// <summary>Metres of plain road before a hazard on the line, over which a driver times it (the nearest jump or loop ends further back).</summary>
    public float Lead { get; set; } = 90;
    /// <summary>Where the car starts the prop's animation (swing and drop props).</summary>
    public float[]? Trigger { get; set; }
    public bool Solid { get; set; } = true;
    public string? Color { get; set; }
}

public sealed class SceneryData
{
    /// <summary>tree, pine, rock, house, tower, buoy, flag, tent, crowd, cone, billboard, hill, speedsign.</summary>
    public string Kind { get; set; } = "tree";
    public float[] Pos { get; set; } = [0, 0, 0];
    public float Yaw { get; set; }
    public float Scale { get; set; } = 1f;
    public string? Color { get; set; }
    /// <summary>A speed sign's number (km/h), shown to a car coming along the sign's yaw.</summary>
    public int Kmh { get; set; }
}

/// <summary>A point the autopilot drives through and the speed it aims for there.</summary>
public sealed class PathPoint
{
    public float[] P { get; set; } = [0, 0, 0];
    /// <summary>Always written: 0 (stop here) is a meaningful speed.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.Never)]
    public float Kmh { get; set; }
    [JsonIgnore]
    public Vector3 Position => LevelData.V(P);
}

/// <summary>A level file's "mode": the mode's name as the records give it (<see cref="ModeNames.OfRecord"/>), or its number.</summary>
internal sealed class ModeJsonConverter : JsonConverter<PlayMode>
{
    public override PlayMode Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number) return (PlayMode)reader.GetInt32();
        var text = reader.GetString();
        foreach (var m in Modes.All)
            if (string.Equals(ModeNames.OfRecord(m), text, StringComparison.OrdinalIgnoreCase)) return m;
        throw new JsonException($"unknown mode '{text}'");
    }

    public override void Write(Utf8JsonWriter writer, PlayMode value, JsonSerializerOptions options)
        => writer.WriteStringValue(ModeNames.OfRecord(value));
}
