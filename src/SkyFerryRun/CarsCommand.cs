/*
 * Registers a subcommand that measures the catalogue's cars in the chosen modes and prints the
 * figures. The action in Register turns the option text into a list of distinct modes and hands it
 * to Measure, which fans the mode and car pairs out over parallel workers. The rows then go to
 * Table or to the JSON serializer. The workers share only a pre-sized array, and each job writes
 * its own slot.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun;

/// <summary>
/// <c>cars</c>: measures every car in each mode with the mode's set-up, headless on flat ground:
/// 0–100 km/h, top speed, 100–0 km/h braking distance and steady cornering grip.
/// </summary>
public static class CarsCommand
{
    public const string Name = "cars";

    /// <summary>
    /// Camel case yields the keys that the --json description lists (ZeroTo100Seconds becomes
    /// zeroTo100Seconds), so renaming a property of CarFigures changes the output.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOut = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    public static void Register(RootCommand root)
    {
        var json = new Option<bool>("--json") { Description = "Print the figures as a JSON array (car, name, price, mode, zeroTo100Seconds, topSpeedKmh, brakingMetres, lateralG)." };
        var modes = new Option<string[]>("--mode") { Description = "Only these modes: stunt, impossible, parking (repeat or separate with commas).", AllowMultipleArgumentsPerToken = true };
        var cmd = new Command(Name, "Measures each car's 0-100 km/h time, top speed, 100-0 km/h braking distance and cornering grip in every mode, on flat ground.\n"
            + "Exit codes: 0 measured; 1 a bad option.")
        { json, modes };
        cmd.SetAction(parse =>
        {
            var chosen = new List<PlayMode>();
            // "--mode stunt,parking" and "--mode stunt parking" give the same parts; blank parts
            // are dropped.
            foreach (var part in (parse.GetValue(modes) ?? []).SelectMany(a => a.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
            {
                if (!LevelFiles.TryParseMode(part, out var m))
                {
                    Console.Error.WriteLine($"Unknown mode '{part}': use stunt, impossible or parking.");
                    return ExitCodes.BadOption;
                }
                if (!chosen.Contains(m)) chosen.Add(m);
            }
            // Also reached when the option held only separators, as in "--mode ,".
            if (chosen.Count == 0) chosen.AddRange([PlayMode.Stunts, PlayMode.Impossible, PlayMode.Parking]);
            var rows = Measure(chosen);
            Console.Out.Write(parse.GetValue(json) ? JsonSerializer.Serialize(rows, JsonOut) + "\n" : Table(rows));
            return 0;
        });
        root.Subcommands.Add(cmd);
    }

    /// <summary>Every car in every chosen mode, in mode then price order; the runs are independent worlds, measured side by side.</summary>
    public static IReadOnlyList<CarFigures> Measure(IReadOnlyList<PlayMode> modes)
    {
        var jobs = modes.SelectMany(m => Enumerable.Range(0, Vehicles.CarCatalog.Count).Select(c => (mode: m, car: c))).ToArray();
        var rows = new CarFigures[jobs.Length];
        // Slot i belongs to job i, so no lock is needed and the row order does not depend on which
        // run finishes first.
        Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 8) },
            i => rows[i] = CarMeasurements.Measure(Modes.Of(jobs[i].mode), jobs[i].car));
        return rows;
    }

    public static string Table(IReadOnlyList<CarFigures> rows)
    {
        // The widths below line up with this header; a name longer than 13 characters pushes its
        // row to the right.
        var sb = new StringBuilder();
        sb.AppendLine("mode        car  name           price  0-100 km/h  top km/h  100-0 m  grip g");
        foreach (var r in rows)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Mode,-10} {r.Car,4}  {r.Name,-13} {r.Price,6}  {Opt(r.ZeroTo100Seconds, "0.00 s"),10}  {r.TopSpeedKmh,8:0.0}  {Opt(r.BrakingMetres, "0.0"),7}  {r.LateralG,6:0.000}"));
        return sb.ToString();
    }

    /// <summary>
    /// The "s" in a format such as "0.00 s" is copied literally: 7.5 gives "7.50 s". A missing
    /// figure prints as "-".
    /// </summary>
    private static string Opt(double? v, string format) => v is { } x ? x.ToString(format, CultureInfo.InvariantCulture) : "-";
}
