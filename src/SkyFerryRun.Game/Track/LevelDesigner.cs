using System.Collections.Frozen;
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// The level-design tool behind the shipped level files: a seeded, parametric course generator.
/// Each level gets its own seed, colours and mix of features; difficulty (width, gaps, obstacles,
/// checkpoint time, bay size) and course length rise with the level number, and the length is
/// chosen so the expected seconds left fall steadily through the mode's countdown table.
/// </summary>
public static partial class LevelDesigner
{
    /// <summary>How the expected drive time is corrected per mode, from measured autopilot runs (fixed data, read-only).</summary>
    public static readonly FrozenDictionary<PlayMode, float> PaceFactor = new Dictionary<PlayMode, float>
    {
        [PlayMode.Stunts] = 1.0f,
        [PlayMode.Impossible] = 1.0f,
        [PlayMode.Parking] = 1.0f,
    }.ToFrozenDictionary();

    /// <summary>Seconds the autopilot should have left on a level: high on level 1, low on level 30.</summary>
    public static float TargetSecondsLeft(PlayMode mode, int number)
    {
        float d = (number - 1) / 29f;
        return mode switch
        {
            PlayMode.Stunts => 120 - 85 * d,
            PlayMode.Impossible => 100 - 68 * d,
            _ => 85 - 52 * d,
        };
    }

    /// <summary>
    /// Speed marked for the run-up and the inside of a loop of mean <paramref name="radius"/>: the
    /// climb costs about 4 g r of v², the top needs some g r more to keep the car pressed on, and
    /// the rest covers what the tyres take on the way round. The window that works on the real car
    /// is narrow, about 6 to 7 g r: slower, the car drops off the top; faster, the entry squashes
    /// its springs and the body scrapes the track.
    /// </summary>
    public static float LoopEntryKmh(float radius) => MathF.Round(MathF.Sqrt(6.5f * 9.81f * radius) * 3.6f, 1);

    /// <summary>Stunt levels with a loop on the racing line.</summary>
    public static readonly int[] LoopLevels = [12, 20, 27];
    public const float LoopRadius = 12f;

    public static int Countdown(PlayMode mode, int number) => Modes.Of(mode).CountdownFor(number);

    public static LevelData Design(PlayMode mode, int number)
    {
        var first = Design(mode, number, 0);
        // A ring is sized to the course it carries: laid once round the widest ring to learn the
        // course's length, then again round a ring that length fits.
        return FamilyOf(mode, number) is CourseFamily.Spiral or CourseFamily.IslandHops ? Design(mode, number, PathLength(first)) : first;
    }

    private static float PathLength(LevelData level)
    {
        float total = 0;
        for (int i = 1; i < level.Path.Count; i++) total += Vector3.Distance(level.Path[i - 1].Position, level.Path[i].Position);
        return total;
    }

    private static LevelData Design(PlayMode mode, int number, float length)
    {
        var rng = new Random(7919 * (int)(mode + 1) + 104729 * number);
        var d = (number - 1) / 29f;
        var theme = Themes.Pick(mode, number, rng);
        var family = FamilyOf(mode, number);
        var t = new Turtle(mode, number, theme, family, Route.For(family, mirror: rng.NextDouble() < 0.5, length, rng));
        float budget = (Countdown(mode, number) - TargetSecondsLeft(mode, number)) / PaceFactor[mode] * CalibrationOf(mode, number);
        switch (mode)
        {
            case PlayMode.Stunts: Stunt(t, d, budget, rng); break;
            case PlayMode.Impossible: Impossible(t, d, budget, rng); break;
            default: Parking(t, d, budget, rng); break;
        }
        t.Finish(rng);
        return t.L;
    }

    /// <summary>
    /// Radius of a bend the route asks for: a quarter turn at <paramref name="tight"/>, a smaller
    /// change of heading on a wider arc, so a course that keeps adjusting its heading round a ring
    /// does not brake for every few degrees.
    /// </summary>
    private static float Sweep(float tight, float angle) => Math.Abs(angle) >= 89 ? tight : tight * MathF.Sqrt(90 / Math.Max(15, Math.Abs(angle)));

    // ---- stunt levels ----------------------------------------------------------------------------

    private static void Stunt(Turtle t, float d, float budget, Random rng)
    {
        float w = 12f - 3f * d;
        t.L.Name = Names.Stunt[(t.L.Number - 1) % Names.Stunt.Length];
        t.StartDeck(w + 8);
        int i = 0;
        bool loop = LoopLevels.Contains(t.L.Number);
        // The mix of features follows the shape: hops are mostly jumps, a ridge mostly hills, a spiral climbs.
        float jump = t.Family == CourseFamily.IslandHops ? 0.45f + 0.15f * d : 0.30f + 0.15f * d;
        float hill = t.Family is CourseFamily.Zigzag or CourseFamily.Spiral ? jump + 0.30f : 0.45f + 0.1f * d;
        float bend = Math.Max(hill + 0.1f, 0.62f);
        // The halves of one turn share their banking: a roll from flat to banked halfway round throws the car.
        float? turnBank = null;
        while (t.Seconds < budget - 8)
        {
            var roll = rng.NextDouble();
            bool turn = t.NeedTurn(out var angle);
            if (!turn) turnBank = null;
            // Banking pays on a real turn; rolled in and out over a few degrees of heading it only throws the car.
            if (turn)
            {
                turnBank ??= rng.NextDouble() < 0.5 + 0.4 * d ? 14 + 10 * d : 0;
                t.Curve(Sweep(Math.Max(32f, 46f - 10 * d), angle), angle, w, bank: Math.Abs(angle) >= 60 ? turnBank.Value : 0);
            }
            else if (loop && i >= 2 && t.CanLoop()) { t.Loop(w, LoopRadius); loop = false; }
            // A jump runs some 70 m dead straight: not into a waypoint the route turns at.
            else if (i > 0 && roll < jump && t.Ahead() > 75) t.Jump(w, 1.5f + 1.6f * d, 5f + 10f * d);
            else if (roll < hill)
            {
                if (t.Family == CourseFamily.Spiral && t.Height < 16) t.Climb(w, 3f + 2f * d);
                else t.Hill(w, 2.5f + 3f * d);
            }
            // No bend in the first stretch past the start deck: a car put back on the deck sets off straight.
            else if (roll < bend && t.Pos.Z > 120) t.Curve(36 + 20 * (float)rng.NextDouble(), (rng.NextDouble() < 0.5 ? -1 : 1) * (30 + 30 * (float)rng.NextDouble()), w, bank: d > 0.3 ? 16 : 0);
            else t.Straight(Math.Clamp(t.Ahead(), 20, 30 + 30 * (float)rng.NextDouble()), w, pickups: rng.NextDouble() < 0.7, dangerStrips: rng.NextDouble() < 0.3 + 0.6 * d && t.Pos.Z > 120, obstacles: Hazards(t, (int)(rng.NextDouble() * (1 + 3 * d))));
            i++;
        }
        t.Straight(24, w, pickups: false, dangerStrips: false, obstacles: 0);
    }

    /// <summary>The first two stunt levels teach the jumps before any moving hazard.</summary>
    private static int Hazards(Turtle t, int count) => t.L.Number <= 2 ? 0 : count;

    // ---- impossible tracks -----------------------------------------------------------------------

    private static void Impossible(Turtle t, float d, float budget, Random rng)
    {
        float w = 7f - 3f * d;
        t.L.Name = Names.Impossible[(t.L.Number - 1) % Names.Impossible.Length];
        t.StartDeck(14);
        float height = 5f + 9f * d;
        // A spiral starts high and works its way down round the island.
        if (t.Family == CourseFamily.Spiral) height += 6;
        t.Ramp(w + 2, height, 40 + 10 * d);
        int checkpoints = 1 + (int)(2.2f * d);
        float nextCheckpoint = budget * 0.25f;
        float jump = t.Family == CourseFamily.IslandHops ? 0.34f + 0.12f * d : 0.22f + 0.12f * d;
        float moving = jump + 0.18f - 0.02f * d;
        float ramp = Math.Max(t.Family switch { CourseFamily.Spiral => 0.72f, CourseFamily.Zigzag => 0.62f, _ => 0.52f }, moving + 0.08f);
        int i = 0;
        while (t.Seconds < budget - 6)
        {
            if (checkpoints > 0 && t.Seconds >= nextCheckpoint)
            {
                t.Checkpoint(w);
                checkpoints--;
                nextCheckpoint += budget * 0.25f;
            }
            var roll = rng.NextDouble();
            float up = t.Family == CourseFamily.Spiral ? -1 : rng.NextDouble() < 0.5 ? -1 : 1;
            if (t.NeedTurn(out var angle)) t.Curve(Sweep(Math.Max(26f, 38f - 10 * d), angle), angle, w + 0.8f, bank: Math.Abs(angle) >= 60 ? 10 : 0, kmhCap: 45);
            else if (i > 0 && roll < jump && t.Ahead() > 65) t.Jump(w, 1.0f + 0.8f * d, 3.5f + 6f * d, beam: true);
            else if (roll < moving) t.MovingPlatform(w, 1.0f + 1.6f * d, 3.6f - 1.2f * d);
            else if (roll < ramp) t.Ramp(w, up * (2f + 2f * d), 26);
            else if (roll < ramp + 0.14f && t.Pos.Z > 120) t.Curve(30 + 14 * (float)rng.NextDouble(), (rng.NextDouble() < 0.5 ? -1 : 1) * (25 + 35 * (float)rng.NextDouble()), w + 0.8f, bank: 8, kmhCap: 48);
            else t.Beam(Math.Clamp(t.Ahead(), 16, 28 + 30 * (float)rng.NextDouble()), w, pickups: rng.NextDouble() < 0.5);
            i++;
        }
        t.Beam(16, w, pickups: false);
    }

    // ---- parking levels --------------------------------------------------------------------------

    private static void Parking(Turtle t, float d, float budget, Random rng)
    {
        var family = t.Family;
        float w = 8.5f - 3f * d - (family == CourseFamily.Street ? 0.8f : 0);
        t.L.Name = Names.Parking[(t.L.Number - 1) % Names.Parking.Length];
        t.StartDeck(14);
        // Decks climb a storey a run; the other shapes have a ramp or two on the later levels.
        int storeys = family == CourseFamily.Decks ? 2 + (int)(3 * d) : (int)(2.5f * d);
        float radius = Math.Max(14f, 20f - 5 * d);
        int gates = (family == CourseFamily.SlalomLane ? 3 : 2) + (int)(4 * d);
        float slalomLength = gates * 14 + 8;
        float lotBudget = 14;
        int i = 0;
        while (t.Seconds < budget - lotBudget)
        {
            var roll = rng.NextDouble();
            float room = Math.Max(6, t.Ahead());
            if (t.NeedTurn(out var angle)) t.Lane90(w, Math.Sign(angle), radius);
            else if (storeys > 0 && i > 0 && room >= 42 && (family == CourseFamily.Decks || roll < 0.3)) { t.LaneRamp(w, 3f); storeys--; }
            else if (room >= slalomLength && (family == CourseFamily.SlalomLane ? roll < 0.75 : family == CourseFamily.Quay && d > 0.15 && roll < 0.4))
                t.Slalom(w, gates, 1.2f + 0.8f * d);
            else t.Lane(Math.Min(room, family == CourseFamily.Street ? 14 + 16 * (float)rng.NextDouble() : 20 + 22 * (float)rng.NextDouble()), w);
            i++;
        }
        // The car park opens straight ahead, into ground the route has not reached yet, so it
        // clears the lanes behind it wherever the time runs out.
        t.ParkingLot(3.9f - 0.9f * d, 1.0f - 0.45f * d, rng);
    }
}

/// <summary>Colour schemes; each level takes one and shifts it a little.</summary>
internal static class Themes
{
    private static readonly string[][] Stunt =
    [
        ["#3A3F4B", "#FFD23F", "#E94F37", "#2F6FD0", "#CFE6FF"],
        ["#2E3A59", "#3FB6FF", "#FF8A1F", "#3A7BD5", "#D6ECFF"],
        ["#44403C", "#FDE047", "#22C55E", "#1E6FB8", "#E0F2FE"],
        ["#3B2F4A", "#F472B6", "#A855F7", "#4C4FA8", "#F5D0FE"],
        ["#2D3B36", "#FACC15", "#F97316", "#2A7FAE", "#FDE7C8"],
    ];
    private static readonly string[][] Impossible =
    [
        ["#E8E2D0", "#E94F37", "#1F9EDB", "#1C5FB8", "#BFE4FF"],
        ["#D9D4F5", "#7C3AED", "#F59E0B", "#3B3F9E", "#E4DDFF"],
        ["#F2D7B6", "#C2410C", "#0EA5E9", "#215E9E", "#FFE7C7"],
        ["#CDE8D5", "#15803D", "#EAB308", "#1D6F8E", "#D5F5E3"],
        ["#F3F4F6", "#DC2626", "#111827", "#2B4C7E", "#E5E7EB"],
    ];
    private static readonly string[][] Parking =
    [
        ["#55595F", "#FFFFFF", "#FFB020", "#3C7EC4", "#DCEBFA"],
        ["#4B5563", "#FDE047", "#3B82F6", "#4A86C8", "#E3EEF9"],
        ["#5B5B5B", "#F8FAFC", "#10B981", "#2C6FB0", "#D7E9F7"],
        ["#52525B", "#FACC15", "#EF4444", "#3A74B0", "#EEF2FF"],
    ];

    public static ThemeData Pick(PlayMode mode, int number, Random rng)
    {
        var set = mode switch { PlayMode.Stunts => Stunt, PlayMode.Impossible => Impossible, _ => Parking };
        var s = set[(number * 3 + rng.Next(set.Length)) % set.Length];
        // Evening light on the later levels of a mode.
        float dusk = Math.Clamp((number - 18) / 12f, 0, 1) * 0.55f;
        return new ThemeData
        {
            Track = s[0],
            Lines = s[1],
            Accent = s[2],
            SkyTop = Mix(s[3], "#2B1B4A", dusk),
            Horizon = Mix(s[4], "#FF9E6B", dusk),
            Fog = Mix(s[4], "#E8A07A", dusk),
            Ground = mode == PlayMode.Parking ? "#8C8F94" : "#5E9E4A",
            GroundHigh = "#A7C46A",
        };
    }

    private static string Mix(string a, string b, float t)
    {
        var c = Color.Lerp(Color.Hex(a), Color.Hex(b), t);
        return $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}";
    }
}

internal static class Names
{
    public static readonly string[] Stunt =
    [
        "Harbour Hop", "Gull Run", "Pier Kicker", "Tide Jumps", "Lighthouse Loop", "Breakwater Dash", "Salt Spray", "Buoy Bounce",
        "Ferry Fling", "Dockside Drift", "Crane Hop", "Sea Wall Sprint", "Channel Chaser", "Spinnaker", "Wave Rider", "Reef Leap",
        "Jetty Jumper", "Storm Front", "Mast Breaker", "Anchor Drop", "Trade Winds", "Squall Line", "Riptide", "High Tide",
        "Maelstrom", "Gale Force", "Tempest", "Typhoon Track", "Hurricane Alley", "Sky Ferry Finale",
    ];
    public static readonly string[] Impossible =
    [
        "First Steps", "Plank Walk", "Skybridge", "Rope Line", "Needle", "Heron Beam", "Stilt Walk", "Thin Ice",
        "Tightrope", "Cloud Rail", "Gap Runner", "Shuttle Deck", "Drift Beam", "Kite Line", "Stepping Stones", "Vertigo",
        "Razor Edge", "Balance Board", "Sky Needle", "Hangman's Rail", "Wire Walk", "Falcon Rail", "Thread", "Knife Edge",
        "Zero Margin", "Void Runner", "Last Light", "Abyss Rail", "Sky Splinter", "The Impossible",
    ];
    public static readonly string[] Parking =
    [
        "Easy Bay", "Dock Lot", "Ferry Queue", "Quay Row", "Harbour Garage", "Cone Alley", "Pier Park", "Level Two",
        "Tight Squeeze", "Ramp Up", "Barrier Maze", "Deck Three", "Slalom Lot", "Hairpin Park", "Storey Stack", "Narrow Gate",
        "Corner Bay", "Terminal Lot", "Cargo Park", "Spiral Deck", "Needle Bay", "Top Deck", "Crammed Row", "Rooftop",
        "Gridlock", "Inch Perfect", "Cliff Lot", "Sky Garage", "Millimetre", "Masterpark",
    ];
}
