using System.Numerics;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// The overall shape a course is routed along. Stunt and impossible courses use the first five,
/// parking courses the last four; the level file records it under "family".
/// </summary>
public enum CourseFamily
{
    /// <summary>North–south runs joined by U-turns that sweep east.</summary>
    Serpentine,
    /// <summary>East–west rows across the bay, each joined to the next by a short run north; the turns alternate sides.</summary>
    CrossBay,
    /// <summary>Laps round an island, closing in on it, that climb (stunt) or drop (impossible) as they go.</summary>
    Spiral,
    /// <summary>Diagonal zigzags up a ridge line and down the next, with hills and ramps on the way.</summary>
    Zigzag,
    /// <summary>A ring of islands, hopped from one to the next on jumps, turning the other way from the spiral.</summary>
    IslandHops,
    /// <summary>A lane north with a dog-leg, mostly gates of cones.</summary>
    SlalomLane,
    /// <summary>Short runs to and fro, each up a ramp to the next deck, like a multi-storey car park.</summary>
    Decks,
    /// <summary>Along the harbour quay eastwards, then north to the car park.</summary>
    Quay,
    /// <summary>A narrow town street in blocks, turning right and left at every corner, between houses.</summary>
    Street,
}

public static partial class LevelDesigner
{
    public static readonly CourseFamily[] RacingFamilies = [CourseFamily.Serpentine, CourseFamily.CrossBay, CourseFamily.Spiral, CourseFamily.Zigzag, CourseFamily.IslandHops];
    public static readonly CourseFamily[] ParkingFamilies = [CourseFamily.SlalomLane, CourseFamily.Decks, CourseFamily.Quay, CourseFamily.Street];

    private const CourseFamily S = CourseFamily.Serpentine, C = CourseFamily.CrossBay, P = CourseFamily.Spiral,
        Z = CourseFamily.Zigzag, I = CourseFamily.IslandHops, L = CourseFamily.SlalomLane, D = CourseFamily.Decks,
        Q = CourseFamily.Quay, T = CourseFamily.Street;

    /// <summary>
    /// The family of every level, by mode. Loop levels are serpentines (their loop needs a long
    /// straight run-up along a column); no family follows itself; the early levels get the shapes
    /// that are easiest to read (a serpentine, a lane, the quay) and the tight ones come later.
    /// </summary>
    private static readonly Dictionary<PlayMode, CourseFamily[]> FamilyPlan = new()
    {
        [PlayMode.Stunts] = [S, Z, C, I, P, Z, S, C, P, I, Z, S, P, C, I, Z, P, S, C, S, I, Z, P, C, I, Z, S, P, C, I],
        [PlayMode.Impossible] = [S, C, Z, P, I, S, C, Z, P, I, C, S, Z, I, P, C, Z, S, I, P, Z, C, S, P, I, C, Z, S, P, I],
        [PlayMode.Parking] = [Q, L, D, Q, T, L, D, Q, T, L, Q, D, T, L, Q, D, T, L, D, Q, T, L, D, Q, T, D, L, T, Q, D],
    };

    public static CourseFamily FamilyOf(PlayMode mode, int number) => FamilyPlan[mode][Math.Clamp(number, 1, Modes.LevelCount) - 1];

    /// <summary>The name a level file records for <paramref name="family"/>.</summary>
    public static string FamilyName(CourseFamily family) => family switch
    {
        CourseFamily.CrossBay => "cross-bay",
        CourseFamily.IslandHops => "island-hops",
        CourseFamily.SlalomLane => "slalom-lane",
        _ => family.ToString().ToLowerInvariant(),
    };
}

/// <summary>
/// A course's route as waypoints in the sea plane (x, z). The turtle steers for the next waypoint
/// and moves on once it has passed it (or come close). Headings are kept to whole steps of
/// <see cref="Step"/> degrees, so runs due north (+Z) come up, which is where respawn points go.
/// </summary>
internal sealed class Route
{
    public readonly List<Vector2> Points = new();
    /// <summary>Heading step in degrees; 90 for parking lanes, which only turn square.</summary>
    public float Step = 15;
    /// <summary>Side that free bends (those not needed to follow the route) prefer: +1 right, -1 left, 0 the waypoint's side.</summary>
    public int Bias;
    /// <summary>Islands the course hops between (scenery beside the waypoints).</summary>
    public readonly List<Vector2> Islands = new();
    public Vector2? Centre;
    private int next;
    private Vector2 from;

    public Vector2 Target => Points[Math.Min(next, Points.Count - 1)];

    /// <summary>True once the last waypoint is behind: the course then keeps its heading.</summary>
    public bool Done { get; private set; }

    /// <summary>Moves on past every waypoint the turtle at <paramref name="pos"/> has reached.</summary>
    public void Advance(Vector2 pos)
    {
        while (next < Points.Count - 1)
        {
            var to = Points[next];
            var leg = to - from;
            // A square-turning lane runs beside its legs (each turn puts it a turn radius over), so
            // only how far along the leg it is counts; a free course also passes a waypoint it comes close to.
            bool passed = Step >= 90
                ? Vector2.Dot(to - pos, Vector2.Normalize(leg)) <= 0.5f
                : Vector2.Distance(pos, to) < 30 || (leg.LengthSquared() > 1 && Vector2.Dot(to - pos, leg) <= 0);
            if (!passed) break;
            from = to;
            next++;
        }
        if (next == Points.Count - 1 && Points.Count > 1)
        {
            var leg = Points[next] - from;
            Done = Vector2.Dot(Points[next] - pos, leg) <= 0;
        }
    }

    /// <summary>
    /// Heading (degrees, 0 = +Z, 90 = +X) to steer for from <paramref name="pos"/>: towards the
    /// current waypoint, or for a square-turning lane along the current leg.
    /// </summary>
    public float Bearing(Vector2 pos)
    {
        var d = Step >= 90 ? Target - from : Target - pos;
        return MathF.Atan2(d.X, d.Y) * 180 / MathF.PI;
    }

    public static float Wrap(float degrees)
    {
        degrees %= 360;
        if (degrees > 180) degrees -= 360;
        if (degrees <= -180) degrees += 360;
        return degrees;
    }

    public float Quantise(float degrees) => MathF.Round(degrees / Step) * Step;

    private static Vector2 Polar(Vector2 centre, float radius, float degrees)
    {
        float a = degrees * MathF.PI / 180;
        return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    /// <summary>
    /// Radius of the outer lap of a ring that closes in by <paramref name="perLap"/> metres a lap
    /// down to <paramref name="inner"/>, sized so that the run to it and its laps come to a fifth
    /// more than <paramref name="length"/> (0: the widest ring the bay holds).
    /// </summary>
    private static float RingRadius(float length, float perLap, float inner)
    {
        const float widest = 340;
        if (length <= 0) return widest;
        float r = 200;
        // A spiral of radius r(θ) = r0 − perLap θ / 2π is π (r0² − inner²) / perLap long; the run
        // north to it depends on r0, so settle it in a few rounds.
        for (int i = 0; i < 4; i++)
        {
            float ring = Math.Max(300, length * 1.2f - (RingCentreZ(r) - 36));
            r = Math.Clamp(MathF.Sqrt(ring * perLap / MathF.PI + inner * inner), 150, widest);
        }
        return r;
    }

    private static float RingCentreZ(float r0) => Math.Min(Math.Max(r0 + 160, 330), 860 - r0);

    /// <summary>
    /// The route of <paramref name="family"/> for one level of about <paramref name="length"/> metres
    /// (0 when not yet known); <paramref name="mirror"/> flips it east–west.
    /// </summary>
    public static Route? For(CourseFamily family, bool mirror, float length, Random rng)
    {
        var r = new Route();
        // The two rings always turn opposite ways (the spiral left round an island west of the
        // start, the hops right round one east of it), so the one is never mistaken for the other.
        if (family is CourseFamily.Spiral or CourseFamily.IslandHops) mirror = false;
        switch (family)
        {
            case CourseFamily.Serpentine:
                return null;
            case CourseFamily.CrossBay:
            {
                // Rows at z 230, 365, 500 …, alternately east and west, ±460 m out.
                float x = 0;
                r.Points.Add(new Vector2(0, 230));
                int dir = mirror ? -1 : 1;
                for (float z = 230; z <= 790; z += 135)
                {
                    x = dir * (430 + rng.Next(40));
                    r.Points.Add(new Vector2(x, z));
                    if (z + 135 <= 790) r.Points.Add(new Vector2(x, z + 135));
                    dir = -dir;
                }
                break;
            }
            case CourseFamily.Spiral:
            {
                // A run north to the ring's near side, then laps round the centre, 80 m closer each
                // lap; a longer course goes round a wider ring.
                float r0 = RingRadius(length, 80, 70) - rng.Next(10);
                var c = new Vector2(mirror ? r0 : -r0, RingCentreZ(r0));
                r.Centre = c;
                r.Points.Add(new Vector2(0, c.Y - 40));
                float start = mirror ? 180 : 0, sense = mirror ? -1 : 1;
                for (float a = 20; ; a += 20)
                {
                    float radius = r0 - 80 * a / 360;
                    if (radius < 70) break;
                    r.Points.Add(Polar(c, radius, start + sense * a));
                }
                break;
            }
            case CourseFamily.Zigzag:
            {
                // Zigzags 40 m either side of a ridge line, up one line (z 230 to 705) and down the
                // next 200 m over (z 705 to 230); at each corner a short run straight along the
                // line, and a hairpin round from one line to the next.
                int side = mirror ? 1 : -1;
                for (int col = 0; col < 4; col++)
                {
                    float axis = side * 200 * col;
                    bool up = col % 2 == 0;
                    int k = 0;
                    for (float z = 230; z <= 660; z += 110, k++)
                    {
                        float x = axis + (k % 2 == 0 ? 40 : -40) * (up ? 1 : -1);
                        r.Points.Add(new Vector2(x, up ? z : 935 - z));
                        r.Points.Add(new Vector2(x, up ? z + 45 : 890 - z));
                    }
                    r.Points.Add(new Vector2(axis + side * 100, up ? 765 : 180));
                }
                break;
            }
            case CourseFamily.IslandHops:
            {
                // Seven islands a lap round a centre east of the start (west when mirrored), 95 m
                // closer each lap.
                float r0 = RingRadius(length, 95, 75) - rng.Next(10);
                var c = new Vector2(mirror ? -r0 : r0, RingCentreZ(r0));
                r.Centre = c;
                r.Points.Add(new Vector2(0, c.Y));
                float start = mirror ? 0 : 180, sense = mirror ? 1 : -1;
                for (float a = 360 / 7f; ; a += 360 / 7f)
                {
                    float radius = r0 - 95 * a / 360 + (rng.NextSingle() - 0.5f) * 16;
                    if (radius < 75) break;
                    var p = Polar(c, radius, start + sense * a);
                    r.Points.Add(p);
                    r.Islands.Add(c + Vector2.Normalize(p - c) * (radius + 50));
                }
                break;
            }
            case CourseFamily.SlalomLane:
            {
                int s = mirror ? -1 : 1;
                r.Step = 90;
                r.Points.Add(new Vector2(0, 150 + rng.Next(40)));
                r.Points.Add(new Vector2(s * 60, r.Points[^1].Y));
                r.Points.Add(new Vector2(s * 60, 2000));
                break;
            }
            case CourseFamily.Decks:
            {
                // Runs 70 m long, 48 m apart, to and fro between z 70 and 150; always eastwards,
                // as the harbour's piers stand to the west.
                const int s = 1;
                r.Step = 90;
                r.Points.Add(new Vector2(0, 150));
                for (int k = 1; k < 14; k++)
                {
                    float x = s * 48 * k;
                    bool north = k % 2 == 0;
                    r.Points.Add(new Vector2(x, north ? 70 : 150));
                    r.Points.Add(new Vector2(x, north ? 150 : 70));
                }
                break;
            }
            case CourseFamily.Quay:
            {
                // Westwards the harbour's piers stand in the way: the quay always runs east.
                r.Step = 90;
                float along = 260 + rng.Next(80);
                r.Points.Add(new Vector2(0, 60));
                r.Points.Add(new Vector2(along, 60));
                r.Points.Add(new Vector2(along, 2000));
                break;
            }
            case CourseFamily.Street:
            {
                // Blocks of 50 to 70 m north, then 45 to 60 m to the side, the side swapping every
                // few blocks; the first ones go east, clear of the harbour's piers.
                int s = 1;
                r.Step = 90;
                var p = new Vector2(0, 80);
                r.Points.Add(p);
                for (int k = 0; k < 16; k++)
                {
                    if (k % 3 == 2) s = -s;
                    p += new Vector2(s * (45 + rng.Next(16)), 0);
                    r.Points.Add(p);
                    p += new Vector2(0, 50 + rng.Next(21));
                    r.Points.Add(p);
                }
                break;
            }
        }
        r.from = Vector2.Zero;
        return r;
    }
}
