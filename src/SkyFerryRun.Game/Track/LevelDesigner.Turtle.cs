using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// Lays a course piece by piece from the start line (z = 0, heading +Z) out over the sea, keeping
/// it inside the sea area along its family's route (or, for a serpentine, in columns joined by
/// U-turns), and records the autopilot's racing line and an estimate of the drive time as it goes.
/// </summary>
internal sealed class Turtle
{
    private const float MinZ = 200, MaxZ = 700, UTurnRadius = 52;
    private const float G = 9.81f;

    public LevelData L { get; }
    public Vector3 Pos;
    public float Yaw;
    /// <summary>Estimated seconds from the start to here.</summary>
    public float Seconds = 3f;

    private readonly PlayMode mode;
    private float travelled, nextMarker = 60;
    private float goalYaw;
    private float columnX;
    private readonly List<(VolumeData volume, float at)> checkpoints = new();
    private readonly List<Vector3> avoid = new();
    // Hazards need a flat run-up to be timed in and room after them to get back up to speed: the
    // distance driven where the last jump or loop ended, where each began, and each hazard's place.
    private float flatSince, pieceStart;
    private readonly List<float> fastFeatures = new();
    private readonly List<(PropData Prop, float At)> hazards = new();
    /// <summary>The waypoints steered for; null on a serpentine, which keeps to its columns.</summary>
    private readonly Route? route;
    /// <summary>The bend <see cref="NeedTurn"/> last asked for, so the piece that makes it is not re-aimed.</summary>
    private float? asked;

    public CourseFamily Family { get; }

    public Turtle(PlayMode mode, int number, ThemeData theme, CourseFamily family = CourseFamily.Serpentine, Route? route = null)
    {
        this.mode = mode;
        Family = family;
        this.route = route;
        L = new LevelData { Mode = mode, Number = number, Theme = theme, Start = [0, 0.6f, 6], StartYaw = 0, Family = LevelDesigner.FamilyName(family) };
    }

    private Vector2 Flat => new(Pos.X, Pos.Z);

    /// <summary>Metres straight ahead before the route's next waypoint is abreast (unbounded on a serpentine).</summary>
    public float Ahead()
    {
        if (route is null) return float.MaxValue;
        route.Advance(Flat);
        var d = route.Target - Flat;
        return Vector2.Dot(d, new Vector2(Fwd.X, Fwd.Z));
    }

    /// <summary>Height of the track here above the start deck.</summary>
    public float Height => Pos.Y;

    /// <summary>
    /// A free bend (one the route does not need) of about <paramref name="angle"/> degrees: on a
    /// routed course it is kept to the heading steps, at most 30°, and bends to the route's
    /// preferred side or towards the waypoint, so the course wanders but keeps to its shape.
    /// </summary>
    private float Free(float angle)
    {
        if (route is null) return angle;
        float size = Math.Clamp(route.Quantise(Math.Abs(angle)), route.Step, Math.Max(route.Step, 30));
        int side = route.Bias;
        if (side == 0)
        {
            float diff = Route.Wrap(route.Bearing(Flat) - Yaw);
            side = Math.Abs(diff) > 2 ? Math.Sign(diff) : Math.Sign(angle);
        }
        return side * size;
    }

    private Quaternion Rot => MathUtil.FromEuler(new Vector3(0, Yaw, 0));
    private Vector3 Fwd => Vector3.Transform(Vector3.UnitZ, Rot);
    private Vector3 Right => Vector3.Transform(Vector3.UnitX, Rot);
    private Vector3 At(float x, float y, float z) => Pos + Right * x + Vector3.UnitY * y + Fwd * z;
    private static float[] A(Vector3 v) => [MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3)];

    // ---- bookkeeping ----------------------------------------------------------------------------

    private void PathPoint(Vector3 p, float kmh)
    {
        if (L.Path.Count > 0 && Vector3.Distance(L.Path[^1].Position, p) < 1.5f)
        {
            L.Path[^1].Kmh = MathF.Round(Math.Min(L.Path[^1].Kmh, kmh), 1);
            return;
        }
        L.Path.Add(new PathPoint { P = A(p), Kmh = MathF.Round(kmh, 1) });
        avoid.Add(p);
    }

    /// <summary>
    /// Eases the speed marks of the last <paramref name="metres"/> of the line down towards
    /// <paramref name="kmh"/>, so a bend that follows a faster one is braked for in time.
    /// </summary>
    private void Approach(float kmh, float metres)
    {
        float back = 0;
        for (int i = L.Path.Count - 1; i > 0 && back < metres; i--)
        {
            float allowed = kmh + 12 * back / metres;
            if (L.Path[i].Kmh > allowed) L.Path[i].Kmh = MathF.Round(allowed, 1);
            back += Vector3.Distance(L.Path[i].Position, L.Path[i - 1].Position);
        }
    }

    private void Drive(float metres, float kmh) => Seconds += metres / Math.Max(kmh / 3.6f, 2f);

    private PieceData Piece(PieceData p, float kmh, float spacing = 6f)
    {
        p.Pos = A(Pos);
        p.Yaw = MathF.Round(Yaw, 3);
        L.Pieces.Add(p);
        pieceStart = travelled;
        var frames = LevelBuilder.Frames(p);
        float total = frames[^1].Distance;
        for (float d = spacing; d < total - 0.5f; d += spacing)
            PathPoint(Pos + Vector3.Transform(MeshFactory.At(frames, d).Position, Rot), kmh);
        var (end, yaw) = LevelBuilder.EndOf(p);
        // Arches (or lamps on parking lanes) mark the line every so often.
        travelled += total;
        if (travelled > nextMarker && p.Kind is "straight" or "beam")
        {
            nextMarker = travelled + (mode == PlayMode.Parking ? 40 : 120);
            L.Scenery.Add(mode == PlayMode.Parking
                ? new SceneryData { Kind = "lamp", Pos = A(Pos + Right * (p.Width / 2 + 0.6f)), Yaw = Yaw - 90 }
                : new SceneryData { Kind = "gate", Pos = A(Pos + Fwd * (total / 2) + Vector3.UnitY * (p.Rise / 2)), Yaw = Yaw, Scale = p.Width });
        }
        Pos = end;
        Yaw = yaw;
        PathPoint(Pos, kmh);
        Drive(total, kmh);
        return p;
    }

    private void Deck(float length, float width, string? colour = null, bool plain = false, float kmh = 60)
    {
        var centre = At(0, 0, length / 2);
        L.Pieces.Add(new PieceData { Kind = "platform", Pos = A(centre), Yaw = Yaw, Size = [width, 1.2f, length], Color = colour, Plain = plain });
        for (float d = 6; d < length; d += 6) PathPoint(At(0, 0, d), kmh);
        Pos = At(0, 0, length);
        PathPoint(Pos, kmh);
        Drive(length, kmh);
    }

    private VolumeData Volume(string tag, Vector3 at, Vector3 size, string? look = null, bool solid = false)
    {
        var v = new VolumeData { Tag = tag, Pos = A(at), Yaw = MathF.Round(Yaw, 3), Size = A(size), Look = look, Solid = solid };
        L.Volumes.Add(v);
        return v;
    }

    /// <summary>True (with the turn to make) when the course has to bend to stay in its column.</summary>
    public bool NeedTurn(out float angle)
    {
        if (route is not null)
        {
            route.Advance(Flat);
            if (route.Done) { angle = 0; return false; }
            float bearing = route.Bearing(Flat);
            // Within 20° of north the course runs due north: those stretches are where a car that
            // went into the sea can be put back (it is put down facing +Z).
            if (route.Step < 90 && Math.Abs(Route.Wrap(bearing)) <= 20) bearing = 0;
            float off = Route.Wrap(bearing - Yaw);
            // Square turns (parking lanes) only once the waypoint is well off to the side.
            angle = route.Step >= 90
                ? (Math.Abs(off) > 45 ? Math.Sign(off) * 90 : 0)
                : Math.Clamp(route.Quantise(off), -90, 90);
            asked = angle == 0 ? null : angle;
            return angle != 0;
        }
        // Column ends: U-turn eastwards in two quarter turns.
        // The next column's centre line lies two turn radii east of where the turn starts; a
        // bend on the way round must not move it.
        if (Math.Abs(goalYaw) < 1 && Pos.Z > MaxZ) { goalYaw = 180; columnX = Pos.X + 2 * UTurnRadius; }
        else if (Math.Abs(goalYaw - 180) < 1 && Pos.Z < MinZ) { goalYaw = 0; columnX = Pos.X + 2 * UTurnRadius; }
        float diff = goalYaw - Yaw;
        if (Math.Abs(diff) > 1f)
        {
            angle = Math.Sign(diff) * Math.Min(90f, Math.Abs(diff));
            // The U-turn sweeps east: north → east → south turns right, south → east → north turns left.
            if (Math.Abs(Math.Abs(diff) - 180) < 1) angle = goalYaw > Yaw ? 90 : -90;
            return true;
        }
        angle = 0;
        return false;
    }

    /// <summary>Turn direction that brings the course back towards its column's centre line.</summary>
    private float TowardColumn(float magnitude)
    {
        float side = Pos.X - columnX;
        bool north = Math.Abs(goalYaw) < 1;
        // Heading north, +yaw turns towards +X; heading south it turns towards -X.
        float sign = north ? -Math.Sign(side) : Math.Sign(side);
        if (sign == 0) sign = 1;
        return sign * Math.Abs(magnitude);
    }

    // ---- common pieces ---------------------------------------------------------------------------

    public void StartDeck(float width)
    {
        width = Math.Max(width, 16);
        // The line starts where the car does; a first mark beyond the deck's own first one would make a backward leg.
        PathPoint(new Vector3(0, 0, 6), 40);
        Deck(36, width, "#9AA3AD", plain: false, kmh: 45);
        // The start line: wide enough for a car coming from any of the quay's spawn bays.
        var timer = new VolumeData { Tag = "timer", Pos = [0, 0, 2], Size = [48, 4, 2], Look = "start" };
        L.Volumes.Add(timer);
        for (int i = -1; i <= 1; i += 2)
        {
            L.Scenery.Add(new SceneryData { Kind = "flag", Pos = A(new Vector3(i * (width / 2 - 1), 0, 12)), Color = L.Theme.Accent });
            L.Scenery.Add(new SceneryData { Kind = "flag", Pos = A(new Vector3(i * (width / 2 - 1), 0, 24)), Color = L.Theme.Lines });
        }
    }

    public void Straight(float len, float w, bool pickups, bool dangerStrips, int obstacles)
    {
        var origin = Pos;
        var yaw = Yaw;
        var start = Pos;
        Piece(new PieceData { Kind = "straight", Length = MathF.Round(len, 2), Width = w }, 78);
        var back = (Pos, Yaw);
        (Pos, Yaw) = (start, yaw);
        // Hazards stand at least 24 m apart, so each one is met on its own.
        int count = Math.Min(obstacles, (int)(len / 24));
        // A moving hazard that nudges the car sideways must not shove it onto a fail strip: a
        // stretch carries hazards or danger strips, never both.
        if (dangerStrips && count == 0)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var c = At(side * (w / 2 + 2), 0, len / 2);
                L.Pieces.Add(new PieceData { Kind = "platform", Pos = A(c), Yaw = yaw, Size = [4, 0.6f, len], Color = "#B3261E", Plain = true });
                Volume("track_trigger", c + new Vector3(0, 0.05f, 0), new Vector3(4, 2, len));
            }
        }
        if (pickups)
            for (float z = 8; z < len - 4; z += 11) Volume("PickUp", At(0, 0, z), new Vector3(2, 2.2f, 2));
        for (int i = 0; i < count; i++)
        {
            float z = len * (i + 1) / (count + 1);
            int kind = (int)((origin.X * 13 + origin.Z * 7 + i * 5) % 4 + 4) % 4;
            Hazard(kind switch { 0 => "spinner", 1 => "slider", 2 => "swing", _ => "drop" }, z, w, i);
        }
        (Pos, Yaw) = back;
    }

    /// <summary>
    /// A moving hazard over the lane <paramref name="z"/> metres along the piece that starts at the
    /// turtle (on a straight, with the turtle still at its start): a spinning bar, a sliding block, a
    /// swinging hammer or a rolling boulder. Each has a collider and runs on a cycle of two seconds or
    /// more with a clear moment a driver who watches it can time; later levels turn them faster.
    /// The time estimate counts a wait for the clear moment.
    /// </summary>
    /// <summary>The racing line <paramref name="back"/> metres before the point of it nearest <paramref name="p"/> (or its start).</summary>
    private Vector3 LineBefore(Vector3 p, float back)
    {
        // Among the marks of the last few pieces: a course passes near its own earlier columns.
        int k = Math.Max(0, L.Path.Count - 40);
        for (int i = k + 1; i < L.Path.Count; i++)
            if (Vector3.DistanceSquared(L.Path[i].Position, p) < Vector3.DistanceSquared(L.Path[k].Position, p)) k = i;
        var from = p;
        for (int i = k; i >= 0; i--)
        {
            var q = L.Path[i].Position;
            float seg = Vector3.Distance(from, q);
            if (seg >= back) return from + (q - from) * (back / seg);
            back -= seg;
            from = q;
        }
        return from;
    }

    public void Hazard(string kind, float z, float w, int index)
    {
        float d = (L.Number - 1) / 29f;
        // Too close behind a jump, a loop or a hard bend to be seen coming and slowed for in time: left out.
        float lead = pieceStart + z - flatSince;
        if (lead < 60) return;
        var at = At(0, 0, z);
        int before = L.Props.Count;
        switch (kind)
        {
            case "spinner":
                // 0.9 to 1.35 degrees a frame: an end through the lane every 3.3 to 2.2 s at 60 frames a second.
                L.Props.Add(new PropData { Kind = "spinner", Pos = A(at), Yaw = Yaw, Size = [w + 1, 4.6f, 7f], Value = MathF.Round(0.9f + 0.45f * d, 2) * (index % 2 == 0 ? 1 : -1), Color = L.Theme.Accent });
                break;
            case "slider":
                L.Props.Add(new PropData { Kind = "slider", Pos = A(at), Yaw = Yaw, Size = [2.4f, 1.6f, 1.6f], Value = w / 2 + 1.8f, Period = MathF.Round(6.8f - 2.4f * d, 2), Phase = 1.3f * index, Color = "#FFD23F" });
                break;
            case "swing":
                // Two swings in the 8 s the trigger plays it early on, three later; it stops raised.
                L.Props.Add(new PropData { Kind = "swing", Pos = A(at), Yaw = Yaw, Size = [2f, 7f, 2f], Value = w, Period = d < 0.5f ? 4f : 8f / 3f, Trigger = A(LineBefore(at, 44)), Color = L.Theme.Accent });
                break;
            default:
                L.Props.Add(new PropData { Kind = "drop", Pos = A(at), Yaw = Yaw, Size = [2.4f, 6f, w], Value = index % 2 == 0 ? 1 : -1, Trigger = A(LineBefore(at, 46 + 10 * d)), Color = "#8D7B68" });
                break;
        }
        var prop = L.Props[before];
        prop.Lead = MathF.Round(Math.Min(lead, 90), 1);
        hazards.Add((prop, pieceStart + z));
        Seconds += 1.5f;
    }

    public void Curve(float radius, float angle, float w, float bank = 0, float kmhCap = 70)
    {
        if (route is null)
        {
            if (Math.Abs(Yaw + angle - goalYaw) > 40 && Math.Abs(Yaw - goalYaw) < 1) angle = TowardColumn(angle);
        }
        else
        {
            if (asked != angle) angle = Free(angle);
            else Approach(kmh: Math.Min(kmhCap, MathF.Sqrt(0.34f * G * radius) * 3.6f), metres: 35);
        }
        asked = null;
        float mu = 0.34f;
        float kmh = Math.Min(kmhCap, MathF.Sqrt(mu * G * radius) * 3.6f);
        bool uTurn = Math.Abs(angle) >= 89;
        if (uTurn) radius = Math.Max(radius, UTurnRadius / 1.0f);
        if (Math.Abs(angle) >= HardTurnDegrees) SpeedSign(w, kmh);
        Piece(new PieceData { Kind = bank > 0 ? "bank" : "curve", Radius = MathF.Round(radius, 2), Angle = MathF.Round(angle, 2), Width = w, Bank = bank }, kmh);
        // A hazard just out of a hard bend is seen too late to stop short of its sweep.
        if (Math.Abs(angle) >= HardTurnDegrees) flatSince = travelled;
        // Chevron boards outside the bend.
        if (Math.Abs(angle) >= 40)
            L.Scenery.Add(new SceneryData { Kind = "billboard", Pos = A(At(-Math.Sign(angle) * (w / 2 + 10), -0.5f, -radius * 0.4f)), Yaw = Yaw - angle / 2, Color = L.Theme.Lines, Scale = 0.6f });
    }

    /// <summary>A bend of at least this many degrees gets a speed sign before it.</summary>
    public const float HardTurnDegrees = 40;

    /// <summary>
    /// A speed sign showing <paramref name="kmh"/> (rounded) on the right of the track just before
    /// here, facing the oncoming car, so that it is read before the feature that starts here.
    /// </summary>
    private void SpeedSign(float w, float kmh)
        => L.Scenery.Add(new SceneryData { Kind = "speedsign", Pos = A(At(w / 2 + 2.5f, 0, -3)), Yaw = MathF.Round(Yaw, 3), Kmh = (int)MathF.Round(kmh) });

    /// <summary>
    /// A kicker, a gap over the water and a landing ramp with a flat catch deck after it. The marked
    /// speed is worked out from the flight so that a car coming in <see cref="JumpSlack"/> slower
    /// still clears the gap by <see cref="JumpShortMargin"/> metres, and the landing ramp is made long
    /// enough that one coming in that much faster still comes down on it.
    /// </summary>
    public void Jump(float w, float rise, float gap, bool beam = false)
    {
        const float kicker = 10, drop = 0.6f;
        float theta = MathF.Atan2(rise, kicker);
        var (kmh, landing) = JumpDesign(rise, gap);
        var colour = L.Theme.Accent;
        fastFeatures.Add(travelled);
        SpeedSign(w, kmh);
        Piece(new PieceData { Kind = beam ? "beam" : "straight", Length = 22, Width = w }, kmh);
        var takeoff = At(0, 0, 0);
        Volume("JUMP", At(0, 0, 2), new Vector3(w, 3, 1.5f), look: "none");
        Piece(new PieceData { Kind = "ramp", Length = kicker, Rise = rise, Width = w, Color = colour }, kmh, spacing: 5);
        // The line through the air, for the autopilot's heading.
        var lip = Pos;
        float v = kmh / 3.6f;
        for (float x = 4; x < gap; x += 4)
        {
            float y = x * MathF.Tan(theta) - G * x * x / (2 * v * v * MathF.Cos(theta) * MathF.Cos(theta));
            PathPoint(lip + Fwd * x + Vector3.UnitY * y, kmh);
        }
        Pos = lip + Fwd * gap + Vector3.UnitY * -drop;
        Drive(gap, kmh);
        Piece(new PieceData { Kind = "ramp", Length = landing, Rise = -(rise - drop), Width = w + 2, Color = colour }, kmh);
        Piece(new PieceData { Kind = beam ? "beam" : "straight", Length = 24, Width = w + (beam ? 1 : 0) }, 60);
        flatSince = travelled;
        Seconds += 1.5f;
        _ = takeoff;
        // Buoys mark the gap.
        L.Scenery.Add(new SceneryData { Kind = "buoy", Pos = A(lip + Fwd * (gap / 2) + Right * (w / 2 + 3) + Vector3.UnitY * (LevelBuilder.SeaLevel - lip.Y)) });
        L.Scenery.Add(new SceneryData { Kind = "buoy", Pos = A(lip + Fwd * (gap / 2) - Right * (w / 2 + 3) + Vector3.UnitY * (LevelBuilder.SeaLevel - lip.Y)) });
    }

    /// <summary>Share of the marked approach speed either way that a jump still lands.</summary>
    public const float JumpSlack = 0.15f;
    /// <summary>Metres past the gap's far edge where the slowest forgiven approach comes down.</summary>
    public const float JumpShortMargin = 2.5f;
    /// <summary>Metres of landing ramp left beyond where the fastest forgiven approach comes down.</summary>
    public const float JumpLongMargin = 4f;
    // Share of the climb's speed cost the car pays on the kicker (its engine makes up the rest).
    private const float KickerLoss = 0.6f;

    /// <summary>
    /// The marked approach speed (km/h) and landing ramp length (m) of a jump over <paramref name="gap"/>
    /// metres from a 10 m kicker of <paramref name="rise"/>: the car leaves the lip at the approach
    /// speed less part of the climb's cost and flies a plain parabola onto the landing ramp, which
    /// starts 0.6 m below the lip and falls to the level of the kicker's foot.
    /// </summary>
    public static (float Kmh, float Landing) JumpDesign(float rise, float gap)
    {
        const float kicker = 10, drop = 0.6f;
        float theta = MathF.Atan2(rise, kicker);
        float LipSpeed(float approach) => MathF.Sqrt(MathF.Max(1f, approach * approach - 2 * G * rise * KickerLoss));
        // Launch speed that comes down at xt on a ramp of the given length (the ramp's height there).
        float Launch(float xt, float length)
        {
            float surface = -drop - MathF.Min(1f, (xt - gap) / length) * (rise - drop);
            float denom = 2 * MathF.Cos(theta) * MathF.Cos(theta) * (xt * MathF.Tan(theta) - surface);
            return MathF.Sqrt(G * xt * xt / MathF.Max(1e-3f, denom));
        }
        // Where a launch at u comes down on a ramp of the given length (or on the deck after it).
        float Lands(float u, float length)
        {
            for (float x = gap; x < gap + length + 60; x += 0.05f)
            {
                float y = x * MathF.Tan(theta) - G * x * x / (2 * u * u * MathF.Cos(theta) * MathF.Cos(theta));
                float surface = -drop - MathF.Min(1f, (x - gap) / length) * (rise - drop);
                if (y <= surface) return x;
            }
            return gap + length + 60;
        }
        float landing = 16;
        float approach = 0;
        for (int pass = 0; pass < 6; pass++)
        {
            float slowLip = Launch(gap + JumpShortMargin, landing);
            // The approach whose slowest forgiven share leaves the lip at that speed.
            float slow = MathF.Sqrt(slowLip * slowLip + 2 * G * rise * KickerLoss);
            approach = Math.Clamp(slow / (1 - JumpSlack), 45 / 3.6f, 105 / 3.6f);
            float far = Lands(LipSpeed(approach * (1 + JumpSlack)), landing) - gap + JumpLongMargin;
            if (far <= landing) break;
            landing = MathF.Ceiling(far);
        }
        return (MathF.Round(approach * 3.6f, 1), landing);
    }

    /// <summary>Room for a loop: heading straight along a column with its length still ahead before the column ends.</summary>
    public bool CanLoop() => route is null && (Math.Abs(Yaw) < 1 && Pos.Z + 200 < MaxZ) || (Math.Abs(Yaw - 180) < 1 && Pos.Z - 200 > MinZ);

    /// <summary>
    /// A long, fast run-up, a vertical loop and a straight out of it. The marks keep the loop's
    /// speed all the way round, and the exit is fast enough that no braking is planned before the top.
    /// </summary>
    public void Loop(float w, float radius)
    {
        float kmh = LevelDesigner.LoopEntryKmh(radius);
        fastFeatures.Add(travelled);
        Piece(new PieceData { Kind = "straight", Length = 130, Width = w }, kmh);
        Piece(new PieceData { Kind = "loop", Radius = radius, Width = w, Color = L.Theme.Accent }, kmh, spacing: 2.5f);
        Piece(new PieceData { Kind = "straight", Length = 40, Width = w }, 80);
        flatSince = travelled;
        // The climb costs speed: the drive round takes longer than the mark says.
        Seconds += 1.5f;
    }

    /// <summary>A ramp up and a level stretch on top: the course stays up there.</summary>
    public void Climb(float w, float h)
    {
        Piece(new PieceData { Kind = "ramp", Length = 30, Rise = h, Width = w }, 58);
        Piece(new PieceData { Kind = "straight", Length = 12, Width = w }, 62);
    }

    public void Hill(float w, float h)
    {
        Piece(new PieceData { Kind = "ramp", Length = 24, Rise = h, Width = w }, 58);
        Piece(new PieceData { Kind = "straight", Length = 12, Width = w }, 58);
        Piece(new PieceData { Kind = "ramp", Length = 24, Rise = -h, Width = w }, 58);
    }

    // ---- impossible pieces -------------------------------------------------------------------------

    public void Ramp(float w, float rise, float len)
    {
        if (Pos.Y + rise < 3) rise = Math.Abs(rise);
        if (Pos.Y + rise > 22) rise = -Math.Abs(rise);
        Piece(new PieceData { Kind = "ramp", Length = len, Rise = rise, Width = w }, 50);
    }

    public void Beam(float len, float w, bool pickups)
    {
        var start = Pos;
        Piece(new PieceData { Kind = "beam", Length = MathF.Round(len, 2), Width = w, Thickness = 0.5f }, 38 + 4 * w);
        if (pickups)
        {
            var back = Pos;
            Pos = start;
            for (float z = 8; z < len - 4; z += 12) Volume("PickUp", At(0, 0, z), new Vector3(1.6f, 2, 1.6f));
            Pos = back;
        }
    }

    public void MovingPlatform(float w, float amplitude, float period)
    {
        Beam(10, w, pickups: false);
        const float len = 16;
        Pos += Fwd * 0.4f;
        float width = w + 2 + amplitude;
        var centre = At(-amplitude / 2, 0, len / 2);
        L.Pieces.Add(new PieceData
        {
            Kind = "platform", Pos = A(centre), Yaw = Yaw, Size = [width, 0.8f, len], Color = L.Theme.Accent,
            Move = A(Right * amplitude), Period = period,
        });
        for (float d = 4; d <= len; d += 4) PathPoint(At(0, 0, d), 42);
        Pos = At(0, 0, len + 0.4f);
        Drive(len, 42);
        Beam(12, w, pickups: false);
    }

    public void Checkpoint(float w)
    {
        var v = Volume("checkpoint", At(0, 0, 0), new Vector3(w + 3, 4, 2), look: "checkpoint");
        checkpoints.Add((v, Seconds));
    }

    // ---- parking pieces ------------------------------------------------------------------------------

    private void Barriers(float len, float w)
    {
        foreach (var side in new[] { -1f, 1f })
            for (float z = 0.5f; z < len - 1; z += 10)
            {
                float seg = Math.Min(9f, len - z - 0.5f);
                if (seg < 2) continue;
                Volume("Parking", At(side * (w / 2 + 0.45f), 0, z + seg / 2), new Vector3(0.4f, 0.9f, seg), look: "barrier", solid: true);
            }
    }

    public void Lane(float len, float w)
    {
        var start = Pos;
        Piece(new PieceData { Kind = "straight", Length = MathF.Round(len, 2), Width = w + 1.8f }, 30);
        var back = (Pos, Yaw);
        Pos = start;
        Yaw = back.Yaw;
        Barriers(len, w);
        (Pos, Yaw) = back;
    }

    public void Lane90(float w, int dir, float radius)
    {
        if (route is null && Math.Abs(Yaw + 90 * dir - goalYaw) > 91) dir = -dir;
        asked = null;
        var start = (Pos, Yaw);
        var p = new PieceData { Kind = "curve", Radius = radius, Angle = 90 * dir, Width = w + 1.8f };
        Piece(p, Math.Min(22, MathF.Sqrt(0.5f * G * radius) * 3.6f), spacing: 4);
        var frames = LevelBuilder.Frames(p);
        var rot = MathUtil.FromEuler(new Vector3(0, start.Yaw, 0));
        float total = frames[^1].Distance;
        for (float d = 1.5f; d < total - 1; d += 4.5f)
        {
            var f = MeshFactory.At(frames, d);
            foreach (var side in new[] { -1f, 1f })
            {
                var at = start.Pos + Vector3.Transform(f.Position + f.Right * side * (w / 2 + 0.45f), rot);
                var v = new VolumeData { Tag = "Parking", Pos = A(at), Size = [0.5f, 0.8f, 0.5f], Look = "cone", Solid = true };
                L.Volumes.Add(v);
            }
        }
    }

    public void LaneRamp(float w, float rise)
    {
        var start = (Pos, Yaw);
        var p = new PieceData { Kind = "ramp", Length = 30, Rise = rise, Width = w + 1.8f, Color = "#6B7280" };
        Piece(p, 22);
        // Cones on the slope's edges (barriers would not follow the slope).
        var rot = MathUtil.FromEuler(new Vector3(0, start.Yaw, 0));
        var frames = LevelBuilder.Frames(p);
        for (float d = 2; d < 29; d += 4)
        {
            var f = MeshFactory.At(frames, d);
            foreach (var side in new[] { -1f, 1f })
                L.Volumes.Add(new VolumeData { Tag = "Parking", Pos = A(start.Pos + Vector3.Transform(f.Position + f.Right * side * (w / 2 + 0.45f), rot)), Yaw = start.Yaw, Size = [0.5f, 0.8f, 0.5f], Look = "cone", Solid = true });
        }
        // The next storey: a wide deck with a lamp.
        Deck(10, w + 6, "#6B7280", kmh: 24);
        L.Scenery.Add(new SceneryData { Kind = "lamp", Pos = A(At(w / 2 + 2, 0, -5)) });
    }

    public void Slalom(float w, int gates, float offset)
    {
        float gateWidth = 4.4f - 0.3f * gates / 7f;
        offset = Math.Min(offset * 0.8f, w / 2 - gateWidth / 2 - 0.3f);
        const float pitch = 14;
        float len = gates * pitch + 8;
        var start = Pos;
        var yaw = Yaw;
        L.Pieces.Add(new PieceData { Kind = "straight", Pos = A(Pos), Yaw = yaw, Length = len, Width = w + 1.8f });
        Barriers(len, w);
        for (int i = 0; i < gates; i++)
        {
            float z = 7 + i * pitch;
            float c = (i % 2 == 0 ? 1 : -1) * offset;
            foreach (var e in new[] { -1f, 1f }) Volume("Parking", At(c + e * gateWidth / 2, 0, z), new Vector3(0.5f, 0.8f, 0.5f), look: "cone", solid: true);
            PathPoint(At(c * 0.8f, 0, z - 4f), 12);
            PathPoint(At(c, 0, z), 12);
            PathPoint(At(c * 0.8f, 0, z + 4f), 12);
        }
        Pos = At(0, 0, len);
        PathPoint(Pos, 18);
        Drive(len * 1.1f, 12);
        _ = start;
    }

    public void ParkingLot(float bayWidth, float slack, Random rng)
    {
        const float lotLen = 34;
        float lotW = 32;
        var yaw = Yaw;
        L.Pieces.Add(new PieceData { Kind = "platform", Pos = A(At(0, 0, lotLen / 2)), Yaw = yaw, Size = [lotW, 1.2f, lotLen], Color = "#6B7280", Plain = false });
        for (float d = 4; d <= 18; d += 4) PathPoint(At(0, 0, d), 14);
        Drive(18, 14);
        float bayLen = 5.6f;
        float bayZ = lotLen - bayLen / 2 - 2.5f;
        PathPoint(At(0, 0, bayZ - 5), 8);
        PathPoint(At(0, 0, bayZ - 1.2f), 4);
        PathPoint(At(0, 0, bayZ + 0.3f), 0);
        Drive(12, 6);
        Seconds += 3f; // stopping and the hold
        Volume("park", At(0, 0, bayZ), new Vector3(bayWidth - 0.3f, 2, bayLen - 0.6f), look: "bay");
        // Neighbouring bays with parked cars; the closest ones squeeze the target bay.
        float pitch = bayWidth + 0.35f;
        string[] paints = ["#D63A2F", "#2E7BD6", "#F2C230", "#2FAE66", "#E8E8E8", "#111111"];
        for (int k = -3; k <= 3; k++)
        {
            if (k == 0) continue;
            float x = k * pitch;
            if (Math.Abs(x) > lotW / 2 - 1.5f) continue;
            bool parked = Math.Abs(k) == 1 || rng.NextDouble() < 0.6;
            Volume("none", At(x, 0, bayZ), new Vector3(bayWidth - 0.3f, 0.1f, bayLen - 0.6f), look: "bay").Tag = "Untagged";
            if (!parked) continue;
            var car = Volume("Parking", At(x + (rng.NextSingle() - 0.5f) * 0.2f * slack, 0, bayZ + 0.2f), new Vector3(1.9f, 1.45f, 4.4f), look: "wall", solid: true);
            car.Look = "parked:" + paints[rng.Next(paints.Length)];
        }
        // A kerb of cones behind the row.
        for (float x = -lotW / 2 + 1; x <= lotW / 2 - 1; x += 2.2f)
            Volume("Parking", At(x, 0, lotLen - 0.8f), new Vector3(0.5f, 0.8f, 0.5f), look: "cone", solid: true);
        Pos = At(0, 0, lotLen);
    }

    // ---- finishing touches ----------------------------------------------------------------------------

    public void Finish(Random rng)
    {
        // A hazard followed too soon by a jump or a loop would leave a car that waited for it no run-up.
        foreach (var (prop, at) in hazards)
            if (fastFeatures.Exists(f => f > at && f - at < 80)) L.Props.Remove(prop);
        if (mode != PlayMode.Parking)
        {
            float w = 14;
            var start = Pos;
            Deck(30, w, "#9AA3AD", kmh: 50);
            var saved = Pos;
            Pos = start;
            Volume("impossible", At(0, 0, 8), new Vector3(w, 4, 2), look: "finish");
            L.Scenery.Add(new SceneryData { Kind = "crowd", Pos = A(At(-w / 2 - 5, 0, 12) + Vector3.UnitY * 0), Yaw = Yaw + 90 });
            L.Pieces.Add(new PieceData { Kind = "platform", Pos = A(At(-w / 2 - 5, 0, 12)), Yaw = Yaw, Size = [8, 1, 20], Color = "#9AA3AD", Plain = true });
            Pos = saved;
        }
        float total = Seconds;
        for (int i = 0; i < checkpoints.Count; i++)
        {
            var (v, at) = checkpoints[i];
            v.CountDown = LevelDesigner.CheckpointSeconds(mode, L.Number, i, checkpoints.Count, total - at);
        }
        // Respawn points, spread along the line where a car can stand.
        L.Respawns.AddRange(RespawnSpots.Choose(L, LevelData.MaxRespawns));
        Scenery(rng);
    }

    private bool Clear(Vector3 p, float distance)
    {
        foreach (var a in avoid)
            if (Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(p.X, p.Z)) < distance) return false;
        return true;
    }

    private void Scenery(Random rng)
    {
        RouteScenery(rng);
        float sea = LevelBuilder.SeaLevel;
        // Buoys along the line.
        for (int i = 8; i < L.Path.Count; i += 9)
        {
            var p = L.Path[i].Position;
            var side = (i / 9) % 2 == 0 ? 1 : -1;
            var q = p + new Vector3(side * 16, 0, 0);
            if (Clear(q, 11)) L.Scenery.Add(new SceneryData { Kind = "buoy", Pos = A(new Vector3(q.X, sea, q.Z)), Color = i % 2 == 0 ? "#FF5A36" : "#FFD23F" });
        }
        // Islands with trees, rocks, houses and windmills away from the course.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var a in avoid) { min = Vector2.Min(min, new Vector2(a.X, a.Z)); max = Vector2.Max(max, new Vector2(a.X, a.Z)); }
        int islands = 6 + avoid.Count / 40;
        for (int tries = 0; tries < islands * 6 && islands > 0; tries++)
        {
            var c = new Vector3(min.X - 90 + rng.NextSingle() * (max.X - min.X + 180), sea, Math.Max(60, min.Y - 40) + rng.NextSingle() * (max.Y - min.Y + 80));
            if (c.Z > 880 || !Clear(c, 60)) continue;
            islands--;
            Island(c, 0.7f + rng.NextSingle() * 0.8f, rng);
        }
        // A few towers on the far shore and billboards by the start.
        for (int k = 0; k < 4; k++)
        {
            var c = new Vector3(-300 + k * 200 + rng.Next(60), sea, 930 + rng.Next(40));
            L.Scenery.Add(new SceneryData { Kind = mode == PlayMode.Parking ? "building" : "tower", Pos = A(c), Scale = 1 + rng.NextSingle() });
        }
        L.Scenery.Add(new SceneryData { Kind = "billboard", Pos = A(new Vector3(-16, -0.5f, 40)), Yaw = 20, Color = L.Theme.Accent });
    }

    /// <summary>The islands a route names (the ones hopped between, the one a spiral goes round) and the houses of a street.</summary>
    private void RouteScenery(Random rng)
    {
        if (route is null) return;
        float sea = LevelBuilder.SeaLevel;
        foreach (var at in route.Islands)
        {
            var c = new Vector3(at.X, sea, at.Y);
            if (Clear(c, 45)) Island(c, 0.9f + rng.NextSingle() * 0.3f, rng);
        }
        if (Family == CourseFamily.Spiral && route.Centre is { } centre)
        {
            var c = new Vector3(centre.X, sea, centre.Y);
            if (Clear(c, 60)) Island(c, 1.5f, rng);
        }
        if (Family == CourseFamily.Street)
        {
            // Houses along both kerbs, facing the street, wherever the lane leaves room.
            var houses = new List<Vector3>();
            for (int i = 1; i < L.Path.Count; i += 2)
            {
                var a = L.Path[i - 1].Position;
                var b = L.Path[i].Position;
                var along = b - a;
                along.Y = 0;
                if (along.LengthSquared() < 1) continue;
                along = Vector3.Normalize(along);
                var side = new Vector3(along.Z, 0, -along.X);
                float yaw = MathF.Atan2(along.X, along.Z) * 180 / MathF.PI;
                foreach (var s in new[] { -1f, 1f })
                {
                    var q = b + side * s * 11f;
                    if (!Clear(q, 9.5f) || houses.Any(h => Vector3.Distance(h, q) < 9)) continue;
                    houses.Add(q);
                    // Each house on its own paved plot at the street's level.
                    L.Pieces.Add(new PieceData { Kind = "platform", Pos = A(q), Yaw = MathF.Round(yaw), Size = [7.5f, 0.8f, 8], Color = "#A8A29E", Plain = true });
                    L.Scenery.Add(new SceneryData { Kind = "house", Pos = A(q), Yaw = MathF.Round(yaw + (s > 0 ? -90 : 90)), Color = rng.NextDouble() < 0.5 ? "#F2E6CF" : "#E8C7A8" });
                }
            }
        }
    }

    private void Island(Vector3 c, float r, Random rng)
    {
        {
            L.Scenery.Add(new SceneryData { Kind = "hill", Pos = A(c + new Vector3(0, -4, 0)), Scale = r, Yaw = rng.Next(360) });
            float sea = LevelBuilder.SeaLevel;
            int trees = 3 + rng.Next(6);
            for (int k = 0; k < trees; k++)
            {
                float ang = rng.NextSingle() * MathF.Tau, rad = rng.NextSingle() * 16 * r;
                var at = c + new Vector3(MathF.Cos(ang) * rad, 0, MathF.Sin(ang) * rad);
                float h = 11f * r * MathF.Sqrt(Math.Max(0, 1 - (rad / (20 * r * 1.3f)) * (rad / (20 * r * 1.3f)))) - 4 + 0.2f;
                at.Y = sea + h - 1.5f;
                L.Scenery.Add(new SceneryData { Kind = rng.NextDouble() < 0.5 ? "pine" : "tree", Pos = A(at), Scale = 0.8f + rng.NextSingle() * 0.6f });
            }
            var extra = rng.Next(4);
            if (extra == 0) L.Props.Add(new PropData { Kind = "windmill", Pos = A(c + new Vector3(0, 11f * r - 5.2f, 0)), Yaw = rng.Next(360), Size = [9, 12, 1], Value = 1.2f, Color = "#F4EDE1", Solid = false });
            else if (extra == 1) L.Scenery.Add(new SceneryData { Kind = "house", Pos = A(c + new Vector3(4, 11f * r - 5.4f, 2)), Yaw = rng.Next(360) });
            else if (extra == 2) L.Scenery.Add(new SceneryData { Kind = "rock", Pos = A(c + new Vector3(-6, 3f * r - 1, 3)), Scale = 1 + rng.NextSingle() });
        }
    }
}
