using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyFerryRun;

/// <summary>One measured figure of <c>bench</c>, with the baseline measured beside it in the same run.</summary>
public sealed class BenchFigure
{
    public required string Key { get; init; }
    public required string Unit { get; init; }
    public double? Value { get; set; }
    public double? Baseline { get; set; }
    /// <summary>What the baseline is (an empty window, an empty scene...).</summary>
    public required string BaselineOf { get; init; }
    /// <summary>The target as text, and a check of the value against it (null: no target).</summary>
    public string Target { get; init; } = "";
    public Func<BenchFigure, BenchReport, bool>? Meets { get; init; }
    /// <summary>Why the figure is missing, or a remark on how it was taken.</summary>
    public string Note { get; set; } = "";
}

/// <summary>The figures of one <c>bench</c> run, printed as a table or as one JSON object.</summary>
public sealed class BenchReport
{
    public List<BenchFigure> Figures { get; } = new();

    public BenchFigure this[string key] => Figures.First(f => f.Key == key);

    public static BenchReport Create()
    {
        var r = new BenchReport();
        r.Figures.AddRange(
        [
            new() { Key = "emptyFrameMsP50", Unit = "ms", BaselineOf = "(is the baseline)" },
            new() { Key = "emptyFrameMsP99", Unit = "ms", BaselineOf = "(is the baseline)" },
            new() { Key = "levelFrameMsP50", Unit = "ms", BaselineOf = "empty window p50" },
            new()
            {
                Key = "levelFrameMsP99", Unit = "ms", BaselineOf = "empty window p99", Target = "<= 1.5 x empty p99 + 8",
                Meets = (f, rep) => rep["emptyFrameMsP99"].Value is { } e && f.Value <= 1.5 * e + 8,
            },
            new() { Key = "levelCpuMsPerFrame", Unit = "ms", BaselineOf = "empty window" },
            new() { Key = "physicsStepMsP50", Unit = "ms", BaselineOf = "empty scene step" },
            new() { Key = "simSpeedX", Unit = "x", BaselineOf = "empty scene", Target = ">= 200", Meets = (f, _) => f.Value >= 200 },
            new() { Key = "firstFrameMs", Unit = "ms", BaselineOf = "bare window, first clear", Target = "<= 700", Meets = (f, _) => f.Value <= 700 },
            Switch("sceneSwitchMaxFrameMs"),
            Switch("garageSwitchMaxFrameMs"),
            Switch("nextSwitchMaxFrameMs"),
            Switch("homeSwitchMaxFrameMs"),
            new() { Key = "peakRssMb", Unit = "MB", BaselineOf = "after the empty window", Target = "<= 400", Meets = (f, _) => f.Value <= 400 },
            new()
            {
                Key = "rssGrowthMbPer10Attempts", Unit = "MB", BaselineOf = "same game time, idle", Target = "<= 10",
                Meets = (f, _) => f.Value <= 10,
            },
            new() { Key = "feedPassMs", Unit = "ms", BaselineOf = "8-entry sample feed" },
            new()
            {
                Key = "feedMaxFrameMs", Unit = "ms", BaselineOf = "median frame, same span", Target = "<= 2 x median frame",
                Meets = (f, _) => f.Baseline is { } m && f.Value <= 2 * m,
            },
            new()
            {
                Key = "replayKbPerMinute", Unit = "KB/min", BaselineOf = "the run in the JSON form", Target = "<= 40", Meets = (f, _) => f.Value <= 40,
            },
        ]);
        return r;
    }

    /// <summary>The first-frame figure of another executable given to the bench (a packaged build), with this build's as its baseline.</summary>
    public void AddOtherExecutable()
        => Figures.Insert(Figures.FindIndex(f => f.Key == "firstFrameMs") + 1, new()
        {
            Key = "exeFirstFrameMs", Unit = "ms", BaselineOf = "this build, firstFrameMs", Target = "<= 700", Meets = (f, _) => f.Value <= 700,
        });

    /// <summary>The longest frame of a scene switch, held against the level's median frame.</summary>
    private static BenchFigure Switch(string key) => new()
    {
        Key = key, Unit = "ms", BaselineOf = "level p50", Target = "<= 2 x level p50",
        Meets = (f, rep) => rep["levelFrameMsP50"].Value is { } m && f.Value <= 2 * m,
    };

    /// <summary>One level of a size (by piece count), drawn at full resolution: how the cost grows with the level.</summary>
    public sealed record SizeRow(string Size, string Mode, int Level, int Pieces, double? FrameMsP50, double? FrameMsP99, double? CpuMsPerFrame, string Note = "");

    public List<SizeRow> Sizes { get; } = new();

    private static string Num(double? v) => v is { } d ? d.ToString(d >= 100 ? "0" : "0.00", CultureInfo.InvariantCulture) : "-";

    private string Verdict(BenchFigure f) => f.Meets is null || f.Value is null ? "" : f.Meets(f, this) ? "met" : "MISSED";

    public string Table()
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"{"figure",-24} {"value",9} {"baseline",9}  {"baseline is",-24} {"target",-24} {"",-6} note");
        foreach (var f in Figures)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{f.Key,-24} {Num(f.Value),9} {Num(f.Baseline),9}  {f.BaselineOf,-24} {f.Target,-24} {Verdict(f),-6} {f.Note}").TrimEnd());
        if (Sizes.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"{"level size",-10} {"level",-14} {"pieces",6} {"p50 ms",8} {"p99 ms",8} {"CPU ms",8}  note");
            foreach (var r in Sizes)
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Size,-10} {r.Mode + " " + r.Level,-14} {r.Pieces,6} {Num(r.FrameMsP50),8} {Num(r.FrameMsP99),8} {Num(r.CpuMsPerFrame),8}  {r.Note}").TrimEnd());
        }
        return sb.ToString();
    }

    /// <summary>One object: every figure under its key (null when it could not be measured), then the baselines and notes.</summary>
    public string Json()
    {
        var o = new JsonObject();
        foreach (var f in Figures) o[f.Key] = f.Value is { } v ? Math.Round(v, 3) : null;
        var baselines = new JsonObject();
        foreach (var f in Figures) baselines[f.Key] = f.Baseline is { } b ? Math.Round(b, 3) : null;
        o["baselines"] = baselines;
        var notes = new JsonObject();
        foreach (var f in Figures.Where(f => f.Note.Length > 0)) notes[f.Key] = f.Note;
        o["notes"] = notes;
        var missed = new JsonArray();
        foreach (var f in Figures.Where(f => Verdict(f) == "MISSED")) missed.Add(f.Key);
        o["targetsMissed"] = missed;
        var sizes = new JsonArray();
        static JsonNode? N(double? v) => v is { } d ? JsonValue.Create(Math.Round(d, 3)) : null;
        foreach (var r in Sizes)
            sizes.Add(new JsonObject
            {
                ["size"] = r.Size, ["mode"] = r.Mode, ["level"] = r.Level, ["pieces"] = r.Pieces,
                ["frameMsP50"] = N(r.FrameMsP50), ["frameMsP99"] = N(r.FrameMsP99), ["cpuMsPerFrame"] = N(r.CpuMsPerFrame),
                ["note"] = r.Note,
            });
        o["levelSizes"] = sizes;
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Nearest-rank percentile of samples (0 &lt; p &lt;= 100); null for none.</summary>
    public static double? Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0) return null;
        var sorted = samples.Order().ToArray();
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
