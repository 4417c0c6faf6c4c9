/*
 * Builds a level as a tree of scene objects from its LevelData. Build makes a detached, inactive
 * root, fills it with track, volumes, props, scenery, supports and respawn points in turn, and
 * only then hangs it under the parent and switches it on. The builders choose shapes by kind or
 * look strings: an unknown look, prop or scenery kind leaves an object without parts, while an
 * unknown track kind becomes a straight. One Palette per build goes through the builders, so parts
 * with equal colour settings share a material. Frames gives the centre line that drawing,
 * collision, pillars and EndOf rely on, so these agree. Motion and reactions are left to the
 * components attached here, such as LevelAmbience, which writes the theme's sky and fog when
 * enabled.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// Turns level data into scene objects: track pieces with static colliders on the "Track" layer,
/// tagged trigger volumes, solid obstacles, animated props, scenery, water, respawn points and the
/// checkpoint displays. Builders only create objects, so this may run on a loading thread.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The sea surface of the gameplay world; raised track stands on pillars down to it.</summary>
    public const float SeaLevel = -2.5f;

    /// <summary>
    /// Hands out materials from a cache that lives for one Build call. The same instance goes to
    /// each part with the same key, so changing a returned material would change all of those parts
    /// at once.
    /// </summary>
    private sealed class Palette(ThemeData theme)
    {
        private readonly Dictionary<string, Material> cache = new();
        public ThemeData Theme { get; } = theme;

        public Material Get(string hex, MaterialKind kind = MaterialKind.Lit, float alpha = 1f, bool glow = false)
        {
            // All four settings belong in the key, or a glowing part could get a dull material
            // cached earlier. The hex is compared as text, so "#ffffff" and "#FFFFFF" make two
            // materials.
            var key = $"{hex}|{kind}|{alpha}|{glow}";
            if (cache.TryGetValue(key, out var m)) return m;
            var c = Color.Hex(hex).WithAlpha(alpha);
            // A glowing material emits 60% of its colour. The emission is worked out from the hex
            // again rather than from c, so the alpha given for a see-through part is not carried
            // into it.
            m = new Material(c, kind) { Name = key, Emission = glow ? Color.Hex(hex) * 0.6f : Color.Black };
            cache[key] = m;
            return m;
        }
    }

    /// <summary>
    /// Creates one level under the parent and returns its root, its start trigger and its respawn
    /// points. The root has to stay inactive until the last group is finished, because several
    /// components get their fields only after they have been added.
    /// </summary>
    public static BuiltLevel Build(LevelData data, GameObject parent)
    {
        var pal = new Palette(data.Theme);
        // Built detached and switched off, then hung under the parent and switched on, so that in a
        // live scene every component (and every collider the physics picks up) wakes fully set up.
        var root = new GameObject($"Level {LevelFiles.ModeName(data.Mode)} {data.Number}");
        root.SetActive(false);
        // The theme is set in the initializer, and the component's OnEnable reads it when the root
        // is switched on at the end.
        root.AddComponent(new LevelAmbience { Theme = data.Theme });

        var track = new GameObject("Track", root);
        // The piece's index only goes into its object name; the pieces keep the order of the data.
        for (int i = 0; i < data.Pieces.Count; i++) BuildPiece(data.Pieces[i], i, track, pal);

        var volumes = new GameObject("Volumes", root);
        GameObject? timerTrigger = null;
        GameObject? hud = null;
        int checkpoints = 0;
        foreach (var v in data.Volumes)
        {
            var go = BuildVolume(v, volumes, pal);
            // The first volume tagged "timer" is the one reported as the level's start trigger.
            // Further ones are built as normal volumes but not reported, and without one
            // TimerTrigger stays null.
            if (v.Tag == "timer" && timerTrigger is null) timerTrigger = go;
            // Either a positive countdown or the look alone makes a checkpoint. One made by its
            // look alone still gets a Timer and a display, with the CountDown from the data.
            if (v.CountDown > 0 || v.Look == "checkpoint")
            {
                // The canvas is made at the first checkpoint, so a level without checkpoints has
                // none. The counter goes up with each checkpoint and gives its display a row of
                // its own: 0, 1, 2 and so on.
                hud ??= CheckpointCanvas(root);
                // Fields first: a level built into a live scene wakes its components as they are added.
                go.AddComponent(new Timer { CountDown = v.CountDown, Timer_text = CheckpointDisplay(hud, checkpoints++) });
            }
        }

        var props = new GameObject("Props", root);
        foreach (var p in data.Props) BuildProp(p, props, pal);

        var scenery = new GameObject("Scenery", root);
        foreach (var s in data.Scenery) BuildScenery(s, scenery, pal);
        // Reads the piece data, not the objects built above, and puts its pillars in the scenery
        // group.
        AddSupports(data, scenery, pal);

        var built = new BuiltLevel { Data = data, Root = root, TimerTrigger = timerTrigger };
        var respawns = new GameObject("Respawn points", root);
        // Respawn points are added in the order of the data, so index i in RespawnPoints is entry
        // i of data.Respawns.
        for (int i = 0; i < data.Respawns.Count; i++)
        {
            var r = new GameObject($"Respawn {i + 1}", respawns);
            r.Transform.LocalPosition = LevelData.V(data.Respawns[i]);
            // A fourth number is the way the point faces (yaw in degrees); without it, +Z.
            if (data.Respawns[i] is { Length: >= 4 } withYaw)
                r.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, withYaw[3], 0));
            built.RespawnPoints.Add(r);
        }
        // The local pose is kept, so the level's coordinates count from the parent. Parenting
        // comes before activation so that components such as LevelAmbience can find their scene
        // when they are enabled.
        root.SetParent(parent, worldPositionStays: false);
        root.SetActive(true);
        return built;
    }

    // ---- track ---------------------------------------------------------------------------------

    private static void BuildPiece(PieceData p, int index, GameObject parent, Palette pal)
    {
        var go = new GameObject($"{index:00} {p.Kind}", parent) { Layer = Layers.Track, Tag = "Track" };
        go.Transform.LocalPosition = LevelData.V(p.Pos);
        go.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, p.Yaw, 0));
        var colour = p.Color ?? pal.Theme.Track;

        // Flat slabs have their origin in the middle of the top surface. All other kinds start at
        // their origin and run along frames, and are handled further down.
        if (p.Kind is "platform" or "ground")
        {
            var size = LevelData.V(p.Size);
            // A size of all zeros means the piece is given by Width, Thickness and Length instead.
            // Width 8, Thickness 1 and Length 20 give a slab of 8 x 1 x 20.
            if (size == Vector3.Zero) size = new Vector3(p.Width, p.Thickness, p.Length);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.TrackPlatform(size);
            r.Material = pal.Get(p.Kind == "ground" ? p.Color ?? pal.Theme.Ground : colour);
            // The box is centred half its height below the origin, which puts the driving surface
            // at y = 0: a slab 1 thick reaches from -1 to 0.
            Collider.Box(go, size, new Vector3(0, -size.Y / 2, 0));
            if (p.Kind == "platform" && !p.Plain) Edges(go, size, pal);
            // A platform moves only with a full three-number offset and a positive period. Period
            // is the time for one way, so with 4 it is back at its start after 8 seconds.
            if (p.Move is { Length: >= 3 } && p.Period > 0)
            {
                // The platform is driven by its clip, so its body is kinematic and takes no
                // gravity; otherwise it would fall or be pushed off its path.
                var body = go.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                body.UseGravity = false;
                // The clip's keys are positions in the track group, so the start must be read
                // after LocalPosition was set. Move is added without turning it by the piece's
                // yaw.
                var from = go.Transform.LocalPosition;
                go.AddComponent(new Engine.Animation
                {
                    Clip = new AnimationClip("shuttle", WrapMode.PingPong, new PoseKey(0, from), new PoseKey(p.Period, from + LevelData.V(p.Move))),
                    PlayAutomatically = true,
                    // Cars ride it: it moves with the physics step, the same at any frame rate.
                    AnimatePhysics = true,
                });
            }
            return;
        }

        // The frames are in the piece's own space, before position and yaw. The surface, the lines
        // and the collision boxes share this one array, so what is drawn and what is driven on
        // stay together.
        var frames = Frames(p);
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshFactory.TrackSweep(frames, p.Width, p.Thickness, p.Kind);
        mesh.Material = pal.Get(colour);
        // Plain leaves out only the painted lines; the collision made below is the same either
        // way.
        if (!p.Plain)
        {
            var lines = new GameObject("lines", go) { Layer = Layers.Track };
            var lr = lines.AddComponent<MeshRenderer>();
            lr.Mesh = MeshFactory.TrackLines(frames, p.Width, p.Kind == "beam" ? 0.18f : 0.35f, p.Kind != "beam");
            lr.Material = pal.Get(pal.Theme.Lines, MaterialKind.Lit, 1f, glow: true);
            lr.CastShadows = false;
        }
        // A banked turn twists along its length: boxes would leave steps at their joints, so it
        // collides with its own smooth surface instead.
        if (p.Kind == "bank")
        {
            // This needs the mesh assigned above. The collider sits on the piece itself, so a bank
            // gets no "seg" children.
            go.AddComponent(new Collider { Shape = ColliderShape.Mesh, Mesh = CollisionMesh(mesh.Mesh!) });
            return;
        }
        // One box per segment, overlapping a little so wheels never drop into a seam.
        for (int i = 0; i + 1 < frames.Length; i++)
        {
            var a = frames[i]; var b = frames[i + 1];
            var fwd = b.Position - a.Position;
            float len = fwd.Length();
            // Two frames in the same place have no direction, and dividing by their distance would
            // put NaN into the box's pose.
            if (len < 1e-4f) continue;
            fwd /= len;
            // The averaged up is usually not quite square to the segment, so its part along fwd is
            // taken out before it is normalised again. With fwd (0, 0, 1) and up (0, 0.8, 0.6) the
            // dot product is 0.6, which leaves (0, 0.8, 0) and then (0, 1, 0).
            var up = Vector3.Normalize(a.Up + b.Up);
            up = Vector3.Normalize(up - Vector3.Dot(up, fwd) * fwd);
            // Each segment is an object of its own because it needs its own rotation. It repeats
            // the "Track" layer and tag, as the collider is on this child and not on the piece.
            var seg = new GameObject($"seg {i}", go) { Layer = Layers.Track, Tag = "Track" };
            // Moving the middle down by half the thickness along the segment's own up puts the
            // box's top face on the line between the two frames, even where the track slopes or
            // hangs upside down.
            seg.Transform.LocalPosition = (a.Position + b.Position) / 2 - up * (p.Thickness / 2);
            seg.Transform.LocalRotation = MathUtil.LookRotation(fwd, up);
            // The extra 0.25 adds 0.125 at both ends, so neighbouring boxes overlap. With only two
            // frames there is a single box and no joint, and it keeps its exact length.
            Collider.Box(seg, new Vector3(p.Width, p.Thickness, len + (frames.Length > 2 ? 0.25f : 0f)));
        }
    }

    /// <summary>
    /// The drawn mesh with its triangles wound the other way: drawing follows the engine's box
    /// convention, while the physics takes a triangle's front from the opposite winding.
    /// </summary>
    private static Mesh CollisionMesh(Mesh drawn)
    {
        // The indices are cloned because the drawn mesh still needs its own winding; swapping them
        // in place would turn the visible surface inside out.
        var idx = (int[])drawn.Indices.Clone();
        // Swapping the last two corners of each triangle reverses it: 0, 1, 2 becomes 0, 2, 1.
        for (int i = 0; i + 2 < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        // Only the indices differ from the drawn mesh. Positions, normals and texture coordinates
        // are passed on unchanged, so the collider has exactly the drawn shape.
        var m = new Mesh { Name = drawn.Name + " collider", Positions = drawn.Positions, Normals = drawn.Normals, Uvs = drawn.Uvs, Indices = idx };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// How much wider a loop is at the bottom and tighter at the top than its mean radius. Eased a
    /// little, the entry pulls less; eased much, the tight top makes a car's nose and tail scrape
    /// the curved surface (both found with the car on the real physics).
    /// </summary>
    public const float LoopEasing = 0.3f;
    /// <summary>Length over which a loop's curvature builds up from straight, in loop radii: a sudden pull bottoms the car's springs.</summary>
    public const float LoopLeadIn = 1.5f;
    /// <summary>Default sideways shift of a loop in track widths: where its legs cross they pass clear beside each other.</summary>
    public const float LoopShift = 1.6f;

    /// <summary>
    /// Gives a piece's centre line in its own space. Zero stands for "use the default": Bank 0
    /// gives 18, and Shift 0 gives 1.6 track widths, which is 12.8 for a track 8 wide. A loop of
    /// radius 10 gets a lead-in of 15. Kinds not named here, "beam" among them, run straight; slabs
    /// are handled by the callers before they get here.
    /// </summary>
    public static TrackFrame[] Frames(PieceData p) => p.Kind switch
    {
        "curve" => MeshFactory.CurveFrames(p.Radius, p.Angle, p.Rise),
        "bank" => MeshFactory.CurveFrames(p.Radius, p.Angle, p.Rise, p.Bank == 0 ? 18f : p.Bank),
        "loop" => MeshFactory.LoopFrames(p.Radius, p.Shift == 0 ? p.Width * LoopShift : p.Shift, 72, LoopEasing, LoopLeadIn * p.Radius),
        _ => MeshFactory.StraightFrames(p.Length, p.Rise),
    };

    /// <summary>Where a piece ends and which way it then heads (level design tools chain pieces with it).</summary>
    public static (Vector3 Position, float Yaw) EndOf(PieceData p)
    {
        // Works from the data alone and creates no objects, so a piece can be measured before it
        // is built.
        var rot = MathUtil.FromEuler(new Vector3(0, p.Yaw, 0));
        var start = LevelData.V(p.Pos);
        // A slab's origin is its middle, so its end lies half its depth ahead. A depth of 20 at
        // yaw 0 ends 10 further along +Z, with the heading unchanged.
        if (p.Kind is "platform" or "ground")
            return (start + Vector3.Transform(new Vector3(0, 0, (LevelData.V(p.Size).Z is var z && z > 0 ? z : p.Length) / 2), rot), p.Yaw);
        // The last frame is local to the piece, so it is turned by the piece's yaw and then moved
        // to its position.
        var last = Frames(p)[^1];
        // Only curves and banks change the heading. Yaw 90 with an Angle of 45 leaves at 135; the
        // sum is not wrapped, so it can go past 360 along a chain. A loop leaves with the heading
        // it was entered with.
        float yaw = p.Kind is "curve" or "bank" ? p.Yaw + p.Angle : p.Yaw;
        return (start + Vector3.Transform(last.Position, rot), yaw);
    }

    /// <summary>
    /// Draws a glowing border on the platform as one mesh without a collider. The strips lie inside
    /// the outline: with a half width of 5, a side strip is centred at 4.85 and covers 4.7 to 5.
    /// They rest on the surface, from 0 to 0.04 high.
    /// </summary>
    private static void Edges(GameObject platform, Vector3 size, Palette pal)
    {
        var e = new GameObject("edge", platform) { Layer = Layers.Track };
        var r = e.AddComponent<MeshRenderer>();
        var b = new MeshBuilder("platform-edge");
        float hx = size.X / 2, hz = size.Z / 2, w = 0.3f;
        b.Append(MeshFactory.Box(new Vector3(size.X, 0.04f, w)), Matrix4x4.CreateTranslation(0, 0.02f, -hz + w / 2));
        b.Append(MeshFactory.Box(new Vector3(size.X, 0.04f, w)), Matrix4x4.CreateTranslation(0, 0.02f, hz - w / 2));
        b.Append(MeshFactory.Box(new Vector3(w, 0.04f, size.Z)), Matrix4x4.CreateTranslation(-hx + w / 2, 0.02f, 0));
        b.Append(MeshFactory.Box(new Vector3(w, 0.04f, size.Z)), Matrix4x4.CreateTranslation(hx - w / 2, 0.02f, 0));
        r.Mesh = b.Build();
        r.Material = pal.Get(pal.Theme.Lines, MaterialKind.Lit, 1f, glow: true);
    }

    // ---- volumes ---------------------------------------------------------------------------------

    private static GameObject BuildVolume(VolumeData v, GameObject parent, Palette pal)
    {
        // A volume's position is the middle of its base, so the box is raised by half its height
        // and stands on that point.
        var size = LevelData.V(v.Size);
        var go = new GameObject(VolumeName(v), parent) { Tag = v.Tag, Layer = v.Solid ? Layers.Props : Layers.Trigger };
        go.Transform.LocalPosition = LevelData.V(v.Pos);
        go.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, v.Yaw, 0));
        // A solid volume is an obstacle that cars hit, on the props layer; any other only reports
        // what passes through it. The layer set above and the trigger flag both follow Solid and
        // have to agree.
        var col = Collider.Box(go, size, new Vector3(0, size.Y / 2, 0), trigger: !v.Solid);
        if (v.Solid) col.Friction = 0.5f;
        // A look in the data wins over the tag, and an empty string counts as a look, which gives
        // an invisible volume. Without one the tag decides, and a positive countdown matters only
        // for tags not listed here.
        var look = v.Look ?? v.Tag switch
        {
            "timer" => "start",
            "impossible" => "finish",
            "track_trigger" => "danger",
            "PickUp" => "gem",
            "park" => "bay",
            "Parking" => "cone",
            _ => v.CountDown > 0 ? "checkpoint" : "",
        };
        Decorate(go, look, size, pal);
        return go;
    }

    /// <summary>
    /// Names the scene object only; looks and behaviour do not come from here. It goes by the tag,
    /// so a volume that is a checkpoint only through its look is named after its tag.
    /// </summary>
    private static string VolumeName(VolumeData v) => v.Tag switch
    {
        "timer" => "Start line",
        "impossible" => "Finish line",
        "track_trigger" => "Fail zone",
        "PickUp" => "Boost pickup",
        "park" => "Parking bay",
        "Parking" => v.Look == "barrier" ? "Barrier" : "Cone",
        _ => v.CountDown > 0 ? "Checkpoint" : v.Tag,
    };

    /// <summary>
    /// Adds the visible parts as children of the volume. None of them has a collider, so changing a
    /// look never changes what the car hits or triggers.
    /// </summary>
    private static void Decorate(GameObject go, string look, Vector3 size, Palette pal)
    {
        switch (look)
        {
            case "start":
                Arch(go, size, pal.Theme.Accent, "#FFFFFF", pal);
                break;
            case "finish":
                Arch(go, size, "#FFFFFF", "#111111", pal);
                Checker(go, size, pal);
                break;
            case "checkpoint":
                Arch(go, size, "#3FB6FF", "#FFD23F", pal);
                break;
            case "danger":
                // The sheet covers the whole footprint and floats from 0.01 to 0.07 above the
                // base, which keeps it off the road surface.
                Part(go, "zone", MeshFactory.Box(new Vector3(size.X, 0.06f, size.Z), new Vector3(0, 0.04f, 0)), pal.Get("#FF3B30", MaterialKind.Lit, 0.55f, glow: true));
                break;
            case "gem":
            {
                // The gem has a fixed size and height whatever the size of its trigger, so a
                // pickup can be easier to catch than it looks. Only this child spins; the trigger
                // box stays still.
                var gem = Part(go, "gem", MeshFactory.Sphere(0.6f, 6, 8), pal.Get("#3DDC84", MaterialKind.Lit, 1f, glow: true));
                gem.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
                gem.Transform.LocalScale = new Vector3(0.8f, 1.3f, 0.8f);
                gem.AddComponent<Rotater>().Value = 2f;
                break;
            }
            case "bay":
            {
                // Lines are drawn on the two sides and on the +Z end, which leaves the -Z end open
                // as the way in.
                float w = 0.25f, hx = size.X / 2, hz = size.Z / 2;
                var b = new MeshBuilder("bay");
                b.Append(MeshFactory.Box(new Vector3(size.X, 0.05f, w)), Matrix4x4.CreateTranslation(0, 0.03f, hz - w / 2));
                b.Append(MeshFactory.Box(new Vector3(w, 0.05f, size.Z)), Matrix4x4.CreateTranslation(-hx + w / 2, 0.03f, 0));
                b.Append(MeshFactory.Box(new Vector3(w, 0.05f, size.Z)), Matrix4x4.CreateTranslation(hx - w / 2, 0.03f, 0));
                Part(go, "bay lines", b.Build(), pal.Get("#FFFFFF", MaterialKind.Lit, 1f, glow: true));
                // The fill is 0.5 smaller each way, so it ends where the 0.25 wide lines begin,
                // and it lies lower than they do.
                Part(go, "bay fill", MeshFactory.Box(new Vector3(size.X - 0.5f, 0.02f, size.Z - 0.5f), new Vector3(0, 0.015f, 0)), pal.Get("#3DDC84", MaterialKind.Lit, 0.45f, glow: true));
                break;
            }
            case "cone":
            {
                var m = new MeshBuilder("cone");
                m.Append(MeshFactory.Box(new Vector3(size.X, 0.08f, size.Z)), Matrix4x4.CreateTranslation(0, 0.04f, 0));
                // A cylinder's origin is its middle, so it is raised by half its height. For a
                // cone 1 high it reaches from 0.05 to 0.95, with its foot sunk into the 0.08 thick
                // base plate.
                m.Append(MeshFactory.Cylinder(size.X * 0.32f, size.Y * 0.9f, 10), Matrix4x4.CreateScale(1, 1, 1) * Matrix4x4.CreateTranslation(0, size.Y * 0.45f + 0.05f, 0));
                Part(go, "cone", m.Build(), pal.Get("#FF7A1A"));
                // The band is a little wider than the cone's body, 0.34 against 0.32 of the width;
                // at the same radius it would be hidden or flicker.
                var band = Part(go, "band", MeshFactory.Cylinder(size.X * 0.34f, size.Y * 0.15f, 10), pal.Get("#FFFFFF"));
                band.Transform.LocalPosition = new Vector3(0, size.Y * 0.55f, 0);
                break;
            }
            case "barrier":
            {
                Part(go, "barrier", MeshFactory.Box(size, new Vector3(0, size.Y / 2, 0)), pal.Get("#E8E8E8"));
                // Slightly larger than the barrier, so that the stripe's faces stand in front of
                // the barrier's instead of sharing their planes.
                var stripe = Part(go, "stripe", MeshFactory.Box(new Vector3(size.X * 1.01f, size.Y * 0.3f, size.Z * 1.02f), new Vector3(0, size.Y * 0.6f, 0)), pal.Get("#E53935"));
                stripe.Layer = Layers.Props;
                break;
            }
            case "pillar":
                Part(go, "pillar", MeshFactory.Box(size, new Vector3(0, size.Y / 2, 0)), pal.Get("#9AA5B1"));
                var cap = Part(go, "cap", MeshFactory.Box(new Vector3(size.X * 1.05f, 0.3f, size.Z * 1.05f), new Vector3(0, size.Y * 0.92f, 0)), pal.Get("#FFD23F"));
                cap.Layer = Layers.Props;
                break;
            // The paint colour is carried in the look itself: "parked:#FF0000" is a car painted
            // "#FF0000". The text after the colon goes to the palette as it is, so it must be a
            // valid colour.
            case var parked when parked.StartsWith("parked:", StringComparison.Ordinal):
            {
                // A parked car: body, cabin and dark wheels.
                var paint = pal.Get(parked["parked:".Length..]);
                Part(go, "body", MeshFactory.Box(new Vector3(size.X, size.Y * 0.45f, size.Z), new Vector3(0, size.Y * 0.4f, 0)), paint);
                Part(go, "cabin", MeshFactory.Box(new Vector3(size.X * 0.85f, size.Y * 0.38f, size.Z * 0.5f), new Vector3(0, size.Y * 0.8f, -size.Z * 0.05f)), pal.Get("#6FA8D8", MaterialKind.Glass, 0.75f));
                foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
                {
                    var w = Part(go, "wheel", MeshFactory.Cylinder(0.34f, 0.28f, 10), pal.Get("#1A1A1A"));
                    // The centre is as high as the wheel's radius, 0.34, so the wheel touches the
                    // ground. Cylinders stand upright, and the quarter turn about Z lays the axle
                    // across the car.
                    w.Transform.LocalPosition = new Vector3(x * size.X / 2, 0.34f, z * size.Z * 0.32f);
                    w.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 90));
                }
                break;
            }
            case "wall":
                Part(go, "wall", MeshFactory.Box(size, new Vector3(0, size.Y / 2, 0)), pal.Get("#B0B7C3"));
                break;
        }
    }

    private static void Arch(GameObject go, Vector3 size, string posts, string banner, Palette pal)
    {
        // The arch is at least 4.5 high, however low its trigger. The posts stand just outside the
        // volume: with a width of 10 they are centred at 5.4 and reach from 5.1 to 5.7, which is
        // also where the 11.4 wide banner ends.
        float h = Math.Max(size.Y, 4.5f), hx = size.X / 2 + 0.4f;
        Part(go, "post L", MeshFactory.Box(new Vector3(0.6f, h, 0.6f), new Vector3(-hx, h / 2, 0)), pal.Get(posts));
        Part(go, "post R", MeshFactory.Box(new Vector3(0.6f, h, 0.6f), new Vector3(hx, h / 2, 0)), pal.Get(posts));
        Part(go, "banner", MeshFactory.Box(new Vector3(size.X + 1.4f, 1.1f, 0.4f), new Vector3(0, h, 0)), pal.Get(banner, MaterialKind.Lit, 1f, glow: true));
    }

    private static void Checker(GameObject go, Vector3 size, Palette pal)
    {
        var b = new MeshBuilder("checker");
        // The number of cells is rounded down and the cell size adjusted so that whole cells fill
        // the width: 10.5 gives 10 cells of 1.05. There are at least two columns, so a narrow line
        // still shows a pattern.
        int n = Math.Max(2, (int)(size.X / 1.0f));
        float cell = size.X / n;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < 2; j++)
                if ((i + j) % 2 == 0)
                    b.Append(MeshFactory.Box(new Vector3(cell, 0.03f, cell)), Matrix4x4.CreateTranslation(-size.X / 2 + cell * (i + 0.5f), 0.03f, (j - 0.5f) * cell));
        // Only the dark squares are in this mesh. The white ones are the base below showing
        // through, whose top is at 0.03 against 0.045 for the dark squares.
        Part(go, "checker", b.Build(), pal.Get("#111111"));
        Part(go, "checker base", MeshFactory.Box(new Vector3(size.X, 0.02f, cell * 2), new Vector3(0, 0.02f, 0)), pal.Get("#FFFFFF"));
    }

    // Segments of a seven-segment digit: top, top right, bottom right, bottom, bottom left, top left, middle.
    private static readonly string[] DigitSegments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    /// <summary>
    /// A speed sign by the track: a post and a white board with a red rim facing a car coming along
    /// the sign's +Z, the km/h in large dark segment digits (readable from some 60 m away).
    /// </summary>
    private static void BuildSpeedSign(GameObject go, int kmh, Palette pal)
    {
        const float boardY = 3.4f, boardW = 3.4f, boardH = 2.4f;
        // The layers are stacked towards -Z, the side an approaching car sees: the post at the
        // back, then the rim, the board with its face at -0.08, and the digits in front of it.
        // Moving one can hide the next.
        Part(go, "post", MeshFactory.Box(new Vector3(0.18f, boardY, 0.18f), new Vector3(0, boardY / 2, 0.15f)), pal.Get("#9AA3AD"));
        Part(go, "rim", MeshFactory.Box(new Vector3(boardW + 0.3f, boardH + 0.3f, 0.1f), new Vector3(0, boardY, 0.05f)), pal.Get("#D92D20", MaterialKind.Lit, 1f, glow: true));
        Part(go, "board", MeshFactory.Box(new Vector3(boardW, boardH, 0.1f), new Vector3(0, boardY, -0.03f)), pal.Get("#FFFFFF", MaterialKind.Lit, 1f, glow: true));
        // Clamping keeps the text to digits, which the table lookup below needs, and to three of
        // them at most. Three digits take 2.9 and fit the 3.4 wide board.
        var digits = Math.Clamp(kmh, 0, 999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        const float dw = 0.8f, dh = 1.5f, t = 0.2f, gapX = 0.25f, z = -0.11f;
        // Centres the number on the board. Two digits take 2 x 0.8 + 0.25 = 1.85, so left is
        // -0.925 and the digits are centred at -0.525 and 0.525.
        float left = -(digits.Length * dw + (digits.Length - 1) * gapX) / 2;
        var ink = pal.Get("#1B1F24");
        for (int i = 0; i < digits.Length; i++)
        {
            float cx = left + i * (dw + gapX) + dw / 2, top = boardY + dh / 2, mid = boardY, bottom = boardY - dh / 2;
            // The digit's character minus '0' is its place in the table: '7' gives entry 7, "abc",
            // the top and both right-hand segments.
            foreach (char seg in DigitSegments[digits[i] - '0'])
            {
                // Segments a, g and d lie flat and the others stand, each half a digit high. The
                // last case is f, the only other letter in the table.
                var (size, at) = seg switch
                {
                    'a' => (new Vector3(dw, t, 0.04f), new Vector3(cx, top - t / 2, z)),
                    'g' => (new Vector3(dw, t, 0.04f), new Vector3(cx, mid, z)),
                    'd' => (new Vector3(dw, t, 0.04f), new Vector3(cx, bottom + t / 2, z)),
                    'b' => (new Vector3(t, dh / 2, 0.04f), new Vector3(cx + dw / 2 - t / 2, mid + dh / 4, z)),
                    'c' => (new Vector3(t, dh / 2, 0.04f), new Vector3(cx + dw / 2 - t / 2, mid - dh / 4, z)),
                    'e' => (new Vector3(t, dh / 2, 0.04f), new Vector3(cx - dw / 2 + t / 2, mid - dh / 4, z)),
                    _ => (new Vector3(t, dh / 2, 0.04f), new Vector3(cx - dw / 2 + t / 2, mid + dh / 4, z)),
                };
                Part(go, "digit", MeshFactory.Box(size, at), ink);
            }
        }
    }

    /// <summary>
    /// Makes a drawn child on the props layer and returns it, so that the caller can move, scale or
    /// retag it. It adds no collider; a part that should be hit gets one separately through
    /// HazardWatch.Solid.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name, parent) { Layer = Layers.Props };
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return go;
    }

    // ---- checkpoint displays ---------------------------------------------------------------------

    private static GameObject CheckpointCanvas(GameObject root)
    {
        // One canvas holds the displays of all checkpoints in the level. During Build its
        // components wake only when the root is switched on, and by then the rows are in place.
        var go = new GameObject("Checkpoint Canvas", root);
        go.AddComponent<Canvas>().SortOrder = 5;
        go.AddComponent<CheckpointHud>();
        return go;
    }

    /// <summary>A checkpoint's display: child 0 the time, child 1 the label (stacked under the level timer).</summary>
    public static GameObject CheckpointDisplay(GameObject canvas, int index)
    {
        var box = new GameObject("Timer_text", canvas);
        var rect = box.AddComponent<UiRect>();
        // Rows are 96 apart and 84 high, which leaves a gap of 12: row 0 is at 140, row 1 at 236.
        rect.SetAnchored(new Vector2(0, 0), new Vector2(40, 140 + 96 * index), new Vector2(330, 84), new Vector2(0, 0));
        Ui.UiKit.Paint(box, Ui.UiStyle.CheckpointBox);
        // The order of these two calls decides the child numbers, so the time has to be created
        // before the label.
        Label(box, "time", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(130, 70), TextAlign.Right, 50, Color.Hex("#FFD23F"));
        Label(box, "label", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(180, 70), TextAlign.Left, 38, Color.White);
        return box;
    }

    /// <summary>
    /// Sets place and style only; no text is given here, so the label's content has to come from
    /// elsewhere.
    /// </summary>
    private static void Label(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, TextAlign align, float font, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UiRect>().SetAnchored(anchor, pos, size, anchor);
        var l = go.AddComponent<UiLabel>();
        l.Align = align;
        l.FontSize = font;
        l.Bold = true;
        l.Color = color;
    }

    // ---- props -----------------------------------------------------------------------------------

    private static void BuildProp(PropData p, GameObject parent, Palette pal)
    {
        // What Size and Value mean depends on the kind of prop, so they are passed on and read in
        // each case of BuildPropParts.
        var size = LevelData.V(p.Size);
        var colour = p.Color ?? pal.Theme.Accent;
        var holder = new GameObject(p.Kind, parent) { Layer = Layers.Props };
        holder.Transform.LocalPosition = LevelData.V(p.Pos);
        holder.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, p.Yaw, 0));
        BuildPropParts(p, holder, size, colour, pal, parent);
        // The watch is added while the parts are built, so Lead can be set only afterwards. A
        // windmill adds no watch and is skipped.
        if (holder.GetComponent<HazardWatch>() is { } watch) watch.Lead = p.Lead;
    }

    /// <summary>
    /// Builds the moving parts under the holder, which carries the prop's position and yaw. The
    /// parent is passed as well because the triggers of swings and drops hang beside the holder:
    /// their positions are in level coordinates and do not turn with the prop.
    /// </summary>
    private static void BuildPropParts(PropData p, GameObject holder, Vector3 size, string colour, Palette pal, GameObject parent)
    {
        switch (p.Kind)
        {
            case "spinner":
            {
                // A bar over the lane on a mast each side, turning about the line's sideways axis:
                // its ends sweep down through the lane twice a turn.
                float hubY = size.Y, arm = size.Z / 2;
                // Size is the bar's width across the lane, the height of the hub and the full
                // length of the blades, so one arm is half of Z.
                foreach (var side in new[] { -1f, 1f })
                    Part(holder, "mast", MeshFactory.Box(new Vector3(0.5f, hubY, 0.5f), new Vector3(side * (size.X / 2 + 0.6f), hubY / 2, 0)), pal.Get("#8A939E"));
                var hub = new GameObject("spinner hub", holder) { Layer = Layers.Props };
                hub.Transform.LocalPosition = new Vector3(0, hubY, 0);
                // Turned on the physics step rather than per frame, so its collider sweeps the same
                // way at any frame rate and a run among spinners replays: Value degrees a frame at
                // 60 frames a second, as a full turn of a looping clip.
                float turn = 360f / Math.Max(0.05f, MathF.Abs(p.Value) * 60f), dir = MathF.Sign(p.Value);
                // A Value of 3 means 180 degrees a second, so a turn takes 2 seconds; a negative
                // one turns the other way. The floor of 0.05 prevents a division by zero, and at
                // Value 0 the direction is 0 too, so the bar stands still.
                var spin = new Engine.Animation
                {
                    Clip = new AnimationClip("spin", WrapMode.Loop, new PoseKey(0, Euler: Vector3.Zero), new PoseKey(turn, Euler: new Vector3(dir * 360f, 0, 0))),
                    PlayAutomatically = true,
                    AnimatePhysics = true,
                };
                hub.AddComponent(spin);
                var bar = new MeshBuilder("blades");
                bar.Append(MeshFactory.Box(new Vector3(size.X, 0.7f, size.Z)), Matrix4x4.Identity);
                // The axle is an upright cylinder laid along X by a quarter turn about Z, and it
                // sticks out 0.6 past the blades on each side.
                bar.Append(MeshFactory.Cylinder(0.6f, size.X + 1.2f, 12), Matrix4x4.CreateRotationZ(MathF.PI / 2));
                var blades = Part(hub, "blades", bar.Build(), pal.Get(colour, MaterialKind.Lit, 1f, glow: false));
                // The blades, not the hub, carry the tag and the collider. They are children of
                // the hub, so both turn with it.
                blades.Tag = "Obstacle";
                if (p.Solid) HazardWatch.Solid(blades, new Vector3(size.X, 0.8f, size.Z), Vector3.Zero);
                var watch = holder.AddComponent<SpinnerWatch>();
                watch.Hub = hub.Transform;
                watch.HubHeight = hubY;
                watch.Arm = arm;
                // How far along the lane the bar matters: the arm's level extent at the angle
                // whose sine is DangerSine, plus the car's half length and some room. An arm of 5
                // at a sine of 0.6 would count as 5 x 0.8 = 4 before those are added.
                watch.Reach = arm * MathF.Sqrt(1 - watch.DangerSine * watch.DangerSine) + HazardWatch.CarHalfLength + HazardWatch.Room;
                watch.Beside = size.X / 2 + 2;
                break;
            }
            case "slider":
            {
                // A block that waits beside the lane, slides across it, waits on the far side and comes back.
                float travel = p.Value, wait = p.Period * 0.2f, slide = p.Period * 0.3f;
                // The two waits take 20% of the period each and the two slides 30% each, so a
                // Period of 10 runs as 2, 3, 2 and 3 seconds. Travel is measured from the middle,
                // so the block crosses twice that distance between the pads, whose tops are level
                // with the holder.
                foreach (var side in new[] { -1f, 1f })
                    Part(holder, "slider pad", MeshFactory.Box(new Vector3(size.X + 0.6f, 0.6f, size.Z + 1f), new Vector3(side * travel, -0.3f, 0)), pal.Get("#5B6470"));
                var block = new GameObject("slider block", holder) { Layer = Layers.Props, Tag = "Obstacle" };
                var r = block.AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.Box(size, new Vector3(0, size.Y / 2, 0));
                r.Material = pal.Get(colour);
                if (p.Solid) HazardWatch.Solid(block, size, new Vector3(0, size.Y / 2, 0));
                var player = new Engine.Animation
                {
                    Clip = SliderWatch.Clip(wait, slide, travel),
                    PlayAutomatically = true,
                    AnimatePhysics = true,   // the block moves with the physics step
                };
                block.AddComponent(player);
                // Starts the clip at the prop's Phase, so that sliders with the same period need
                // not move in step.
                player.Seek(p.Phase);
                var watch = holder.AddComponent<SliderWatch>();
                // The watch gets the player and the same wait, slide and travel that shaped the
                // clip. Should the clip be given other numbers, these must change with it.
                watch.Player = player;
                (watch.Wait, watch.Slide, watch.Travel, watch.HalfWidth) = (wait, slide, travel, size.X / 2);
                // Along the lane, the block's half depth counts together with the car's half
                // length and some room. Sideways, Beside goes 1 past the resting places.
                watch.Reach = size.Z / 2 + HazardWatch.CarHalfLength + HazardWatch.Room;
                watch.Beside = travel + 1;
                break;
            }
            case "swing":
            {
                // A hammer hung from a gantry over the lane; once the car drives through its trigger it
                // swings across the lane from its raised side for a while, and stops raised again.
                float pivotY = size.Y, length = pivotY - 1.0f, across = size.X, span = p.Value;
                // Here Size describes the hammer's head and the height of the pivot, and Value is
                // the span between the posts. The head's centre hangs 1 above the holder's level:
                // with the pivot at 7, the length is 6 and the 1.6 high head clears the road by
                // 0.2.
                foreach (var side in new[] { -1f, 1f })
                    Part(holder, "post", MeshFactory.Box(new Vector3(0.6f, pivotY + 0.4f, 0.6f), new Vector3(side * (span / 2 + 0.8f), (pivotY + 0.4f) / 2, 0)), pal.Get("#8A939E"));
                Part(holder, "beam", MeshFactory.Box(new Vector3(span + 2.2f, 0.6f, 0.6f), new Vector3(0, pivotY + 0.4f, 0)), pal.Get("#8A939E"));
                var pivot = new GameObject("hammer", holder) { Layer = Layers.Props };
                pivot.Transform.LocalPosition = new Vector3(0, pivotY, 0);
                // The arm ends where the head begins, 0.8 above the head's centre. Arm and head
                // hang below the pivot's origin, so turning the pivot swings both.
                Part(pivot, "arm", MeshFactory.Box(new Vector3(0.4f, length - 0.8f, 0.4f), new Vector3(0, -(length - 0.8f) / 2, 0)), pal.Get("#8A939E"));
                var head = Part(pivot, "head", MeshFactory.Box(new Vector3(across, 1.6f, size.Z), new Vector3(0, -length, 0)), pal.Get(colour));
                head.Tag = "Obstacle";
                if (p.Solid) HazardWatch.Solid(head, new Vector3(across, 1.6f, size.Z), new Vector3(0, -length, 0));
                // The same 65 goes to the watch as Amplitude below; the two have to stay equal for
                // the watch to know the real swing.
                var clip = SwingWatch.Clip(p.Period, 65f);
                var player = new Engine.Animation { Clip = clip, AnimatePhysics = true };
                pivot.AddComponent(player);
                // The clip has not been started here, so its first pose is applied by hand.
                // Without that the hammer would hang straight down in the lane until it is set
                // off.
                clip.Sample(pivot.Transform, 0f);
                var trig = TriggerAt(parent, p.Trigger, "swing trigger");
                // The trigger's component is given the pivot, the object that carries the
                // animation, and the watch is given this component in turn.
                var setOff = new Animation_Play { up = pivot };
                trig.AddComponent(setOff);
                var watch = holder.AddComponent<SwingWatch>();
                watch.Player = player;
                watch.SetOff = setOff;
                (watch.Period, watch.Amplitude, watch.Length, watch.HeadHalfWidth) = (p.Period, 65f, length, across / 2);
                watch.Reach = size.Z / 2 + HazardWatch.CarHalfLength + HazardWatch.Room;
                watch.Beside = span / 2 + 2;
                break;
            }
            case "drop":
            {
                // A boulder perched on a pillar beside the lane: once the car goes by its trigger it
                // rocks, drops onto the road, rolls across and falls into the sea.
                float radius = size.X / 2, perchY = size.Y, halfLane = size.Z / 2, sign = p.Value >= 0 ? 1 : -1;
                // The watch comes first because the pillar and the clips below are laid out with
                // its Offset and its stage times. Sign, HalfLane and Radius are filled in before
                // Offset is first called. The boulder's path and the watch's idea of it thus come
                // from one place.
                var watch = holder.AddComponent<DropWatch>();
                (watch.Sign, watch.HalfLane, watch.Radius) = (sign, halfLane, radius);
                float perchX = watch.Offset(0);
                // The pillar ends one radius below the boulder's centre, so the boulder sits on
                // top: a perch at 6 with a radius of 1.5 gives a pillar 4.5 high.
                Part(holder, "pillar", MeshFactory.Box(new Vector3(2.6f, perchY - radius, 2.6f), new Vector3(perchX, (perchY - radius) / 2, 0)), pal.Get("#8D8A84"));
                var rock = new GameObject("boulder", holder) { Layer = Layers.Props, Tag = "Obstacle" };
                rock.Transform.LocalPosition = new Vector3(perchX, perchY, 0);
                Part(rock, "rock", MeshFactory.Sphere(radius, 6, 8), pal.Get(colour));
                if (p.Solid) HazardWatch.Solid(rock, new Vector3(radius * 2), Vector3.Zero, ColliderShape.Sphere);
                // Rolling without slipping turns a ball by distance over radius. A half lane of 6
                // and a radius of 1.5 give 12 / 1.5 = 8 radians, about 458 degrees. The minus is
                // there because rolling towards +X is a negative turn about Z.
                float roll = -sign * 2 * halfLane / radius * MathUtil.Rad2Deg;
                // The two middle keys only tilt the boulder. The last key returns to the first
                // pose, which is also where "fall" begins, so the change of clip does not show.
                var rocking = new AnimationClip("rock", WrapMode.Once,
                    new PoseKey(0, new Vector3(perchX, perchY, 0), Vector3.Zero),
                    new PoseKey(watch.Rocking * 0.25f, Euler: new Vector3(0, 0, 9)),
                    new PoseKey(watch.Rocking * 0.6f, Euler: new Vector3(0, 0, -7)),
                    new PoseKey(watch.Rocking, new Vector3(perchX, perchY, 0), Vector3.Zero));
                float t0 = watch.Dropping, t1 = t0 + watch.Rolling;
                // Key times count from the start of this clip, while Offset counts from the start
                // of the rocking, hence the added Rocking. The end of the roll is sampled just
                // before t1, still within the rolling stage. The turn grows from 15% at the
                // landing to 100% across the lane and 130% at the bottom.
                var fall = new AnimationClip("fall", WrapMode.Once,
                    new PoseKey(0, new Vector3(perchX, perchY, 0), Vector3.Zero),
                    new PoseKey(t0, new Vector3(watch.Offset(watch.Rocking + t0), radius, 0), new Vector3(0, 0, roll * 0.15f)),
                    new PoseKey(t1, new Vector3(watch.Offset(watch.Rocking + t1 - 1e-3f), radius, 0), new Vector3(0, 0, roll)),
                    new PoseKey(t1 + 0.6f, new Vector3(watch.Offset(watch.Rocking + t1 + 1), -6f, 0), new Vector3(0, 0, roll * 1.3f)));
                // Holds the last pose of "fall". The two must match, or the boulder would jump
                // when the state changes.
                var rest = new AnimationClip("rest", WrapMode.ClampForever, new PoseKey(0, new Vector3(watch.Offset(watch.Rocking + t1 + 1), -6f, 0), new Vector3(0, 0, roll * 1.3f)));
                var animator = new Animator { EntryState = "rock", States = { new AnimatorState("rock", rocking).To("fall"), new AnimatorState("fall", fall).To("rest"), new AnimatorState("rest", rest) } };
                // The boulder must wait on its pillar, so the animator is switched off before it
                // is added; otherwise it would enter "rock" as soon as the level wakes.
                animator.Enabled = false;
                rock.AddComponent(animator);
                watch.Rock = animator;
                watch.Reach = radius + HazardWatch.CarHalfLength + HazardWatch.Room;
                watch.Beside = halfLane + 2;
                var trig = TriggerAt(parent, p.Trigger, "drop trigger");
                // The trigger is handed the boulder, the object that holds the waiting animator.
                trig.AddComponent(new Down_Anim { up = rock });
                break;
            }
            case "windmill":
            {
                Part(holder, "tower", MeshFactory.Cylinder(1.2f, size.Y, 10), pal.Get("#F4EDE1")).Transform.LocalPosition = new Vector3(0, size.Y / 2, 0);
                var hub = new GameObject("Rotater", holder) { Layer = Layers.Props };
                // The hub stands 1.4 out from the axis of the tower, whose radius is 1.2. The
                // quarter turn brings the thin side of the sails, 0.3, to face the tower, so they
                // pass it with 0.05 to spare.
                hub.Transform.LocalPosition = new Vector3(0, size.Y, 1.4f);
                hub.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 90, 0));
                hub.AddComponent(new Rotater { Value = p.Value });
                var sails = new MeshBuilder("sails");
                // For a windmill Size.X is the full span of the sails and Size.Y the height of the
                // tower. It is scenery in motion, with no collider, tag or watch.
                sails.Append(MeshFactory.Box(new Vector3(0.3f, size.X, 1.2f)), Matrix4x4.Identity);
                sails.Append(MeshFactory.Box(new Vector3(0.3f, 1.2f, size.X)), Matrix4x4.Identity);
                Part(hub, "sails", sails.Build(), pal.Get(colour));
                break;
            }
        }
    }

    private static GameObject TriggerAt(GameObject parent, float[]? at, string name)
    {
        // A trigger box of fixed size, 14 wide, 4 high and 3 deep, standing on the given point. It
        // is not turned, so its wide side runs along the level's X axis.
        var t = new GameObject(name, parent) { Layer = Layers.Trigger };
        t.Transform.LocalPosition = LevelData.V(at);
        Collider.Box(t, new Vector3(14, 4, 3), new Vector3(0, 2, 0), trigger: true);
        return t;
    }

    // ---- scenery ---------------------------------------------------------------------------------

    private static void BuildScenery(SceneryData s, GameObject parent, Palette pal)
    {
        var go = new GameObject(s.Kind, parent) { Layer = Layers.Scenery };
        go.Transform.LocalPosition = LevelData.V(s.Pos);
        go.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, s.Yaw, 0));
        // Scale applies to all the parts below, so the sizes in the cases are those at scale 1.
        // The gate and the terrain treat it differently.
        go.Transform.LocalScale = new Vector3(s.Scale);
        var c = s.Color;
        switch (s.Kind)
        {
            case "tree":
                Part(go, "trunk", MeshFactory.Cylinder(0.3f, 2.4f, 8), pal.Get("#7A5230")).Transform.LocalPosition = new Vector3(0, 1.2f, 0);
                Part(go, "crown", MeshFactory.Sphere(1.8f, 6, 10), pal.Get(c ?? "#2F8F3A")).Transform.LocalPosition = new Vector3(0, 3.6f, 0);
                break;
            case "pine":
                Part(go, "trunk", MeshFactory.Cylinder(0.25f, 2f, 8), pal.Get("#6B4426")).Transform.LocalPosition = new Vector3(0, 1f, 0);
                for (int i = 0; i < 3; i++)
                {
                    // The three tiers shrink from a radius of 1.7 to 1.25 and 0.8. They are 1.4
                    // high but only 1.1 apart, so each overlaps the next by 0.3 and no gap shows.
                    var layer = Part(go, "needles", MeshFactory.Cylinder(1.7f - i * 0.45f, 1.4f, 8), pal.Get(c ?? "#1F6B3A"));
                    layer.Transform.LocalPosition = new Vector3(0, 2.4f + i * 1.1f, 0);
                }
                break;
            case "rock":
                Part(go, "rock", MeshFactory.Sphere(1.6f, 5, 7), pal.Get(c ?? "#8D8A84")).Transform.LocalScale = new Vector3(1.3f, 0.8f, 1f);
                break;
            case "house":
                Part(go, "walls", MeshFactory.Box(new Vector3(6, 4, 5), new Vector3(0, 2, 0)), pal.Get(c ?? "#F2E6CF"));
                Part(go, "roof", MeshFactory.Box(new Vector3(6.6f, 1.2f, 5.6f), new Vector3(0, 4.6f, 0)), pal.Get("#B5442F"));
                Part(go, "door", MeshFactory.Box(new Vector3(1.2f, 2.2f, 0.1f), new Vector3(0, 1.1f, 2.52f)), pal.Get("#5A3A22"));
                break;
            case "tower":
                Part(go, "tower", MeshFactory.Box(new Vector3(8, 30, 8), new Vector3(0, 15, 0)), pal.Get(c ?? "#7E8C9A"));
                // Each band of windows is a slab around the whole tower, 0.05 proud of the walls
                // on every side. The six are centred from 3 up to 25.5.
                for (int i = 0; i < 6; i++)
                    Part(go, "windows", MeshFactory.Box(new Vector3(8.1f, 1.2f, 8.1f), new Vector3(0, 3 + i * 4.5f, 0)), pal.Get("#BFE3FF", MaterialKind.Lit, 1f, glow: true));
                break;
            case "buoy":
                Part(go, "buoy", MeshFactory.Cylinder(0.7f, 1.6f, 10), pal.Get(c ?? "#FF5A36")).Transform.LocalPosition = new Vector3(0, 0.4f, 0);
                Part(go, "light", MeshFactory.Sphere(0.3f, 4, 6), pal.Get("#FFF2A8", MaterialKind.Lit, 1f, glow: true)).Transform.LocalPosition = new Vector3(0, 1.4f, 0);
                break;
            case "flag":
                Part(go, "pole", MeshFactory.Cylinder(0.08f, 5f, 6), pal.Get("#DDDDDD")).Transform.LocalPosition = new Vector3(0, 2.5f, 0);
                Part(go, "cloth", MeshFactory.Box(new Vector3(0.05f, 1f, 1.6f), new Vector3(0, 4.4f, 0.8f)), pal.Get(c ?? pal.Theme.Accent, MaterialKind.Lit, 1f, glow: true));
                break;
            case "crowd":
                Part(go, "stand", MeshFactory.Box(new Vector3(16, 3, 5), new Vector3(0, 1.5f, 0)), pal.Get("#5B6673"));
                Part(go, "roof", MeshFactory.Box(new Vector3(17, 0.4f, 6), new Vector3(0, 6, -0.5f)), pal.Get(c ?? pal.Theme.Accent));
                string[] shirts = ["#E94F37", "#3FB6FF", "#FFD23F", "#3DDC84", "#FFFFFF"];
                // The fans run from -7 to 6.65 along the stand. The remainders by 2 and 3 vary
                // their height and row in a fixed pattern, so the crowd looks the same in each
                // build.
                for (int i = 0; i < 14; i++)
                    Part(go, "fan", MeshFactory.Box(new Vector3(0.6f, 1.1f, 0.5f), new Vector3(-7 + i * 1.05f, 3.6f + (i % 2) * 0.2f, (i % 3) - 1f)), pal.Get(shirts[i % shirts.Length]));
                break;
            case "speedsign":
                // The board shows the number clamped to 0 to 999, while the SpeedSign component
                // gets the value from the data as it is.
                BuildSpeedSign(go, s.Kmh, pal);
                go.AddComponent(new SpeedSign { Kmh = s.Kmh });
                break;
            case "billboard":
                Part(go, "legs", MeshFactory.Box(new Vector3(6, 4, 0.3f), new Vector3(0, 2, 0)), pal.Get("#5B6673"));
                Part(go, "board", MeshFactory.Box(new Vector3(10, 4, 0.4f), new Vector3(0, 6, 0)), pal.Get(c ?? pal.Theme.Accent, MaterialKind.Lit, 1f, glow: true));
                break;
            case "hill":
            {
                // The squashed sphere is centred on the ground, so only its upper half shows: 20 x
                // 0.55 = 11 high at scale 1, and 32 by 26 from the middle to the foot.
                var hill = Part(go, "hill", MeshFactory.Sphere(20f, 8, 12), pal.Get(c ?? pal.Theme.GroundHigh));
                hill.Transform.LocalScale = new Vector3(1.6f, 0.55f, 1.3f);
                break;
            }
            case "terrain":
            {
                // Rolling hills around the course, flat where the course runs.
                int n = 33;
                var h = new float[n, n];
                // The seed comes from position and scale, so the same data gives the same hills on
                // each build, while terrains placed elsewhere usually differ.
                var rng = new Random((int)(s.Pos[0] * 31 + s.Pos[2] * 17 + s.Scale * 1000));
                double p1 = rng.NextDouble() * 6, p2 = rng.NextDouble() * 6;
                for (int z = 0; z < n; z++)
                    for (int x = 0; x < n; x++)
                    {
                        // Maps the grid to -1 to 1 with the middle at 0: n / 2 is 16, so x = 0
                        // gives -1, 16 gives 0 and 32 gives 1.
                        double dx = (x - n / 2) / (double)(n / 2), dz = (z - n / 2) / (double)(n / 2);
                        // The larger of the two distances makes the flat area square. It is 0 up
                        // to 0.375 from the middle and reaches 1 at the rim; at 0.6 it is 0.36.
                        double edge = Math.Clamp(Math.Max(Math.Abs(dx), Math.Abs(dz)) * 1.6 - 0.6, 0, 1);
                        // Squaring makes the slope start gently. The flat part lies at -0.6, just
                        // below the terrain's origin, and the rim rises to between 8.4 and 26.4.
                        h[z, x] = (float)(edge * edge * (18 + 9 * Math.Sin(x * 0.45 + p1) * Math.Cos(z * 0.38 + p2))) - 0.6f;
                    }
                // The grid spacing is divided by Scale because the object's own scale multiplies
                // it again, so the terrain covers the same area at any Scale and only its heights
                // grow. Scale must not be zero here.
                var t = Part(go, "terrain", MeshFactory.Terrain(h, 30f / s.Scale, Color.Hex(pal.Theme.Ground), Color.Hex(pal.Theme.GroundHigh)), pal.Get("#FFFFFF"));
                t.Layer = Layers.Scenery;
                break;
            }
            case "gate":
            {
                // An arch over the course; its scale is the course width it spans (not scaled itself).
                go.Transform.LocalScale = Vector3.One;
                // For a course 10 wide the posts are centred at 5.9, with their inner faces at
                // 5.55, clear of the lane.
                float hw = s.Scale / 2 + 0.9f;
                var mat = pal.Get(c ?? pal.Theme.Accent, MaterialKind.Lit, 1f, glow: true);
                // The posts reach from 1.2 below the gate's origin up to 5.3, the middle of the
                // beam, so their feet stay hidden where the ground lies a little lower.
                Part(go, "post L", MeshFactory.Box(new Vector3(0.7f, 6.5f, 0.7f), new Vector3(-hw, 3.25f - 1.2f, 0)), mat);
                Part(go, "post R", MeshFactory.Box(new Vector3(0.7f, 6.5f, 0.7f), new Vector3(hw, 3.25f - 1.2f, 0)), mat);
                Part(go, "beam", MeshFactory.Box(new Vector3(hw * 2 + 0.7f, 0.8f, 0.7f), new Vector3(0, 5.3f, 0)), pal.Get(pal.Theme.Lines, MaterialKind.Lit, 1f, glow: true));
                break;
            }
            case "cone":
                Part(go, "cone", MeshFactory.Cylinder(0.3f, 0.8f, 8), pal.Get("#FF7A1A")).Transform.LocalPosition = new Vector3(0, 0.4f, 0);
                break;
            case "lamp":
                Part(go, "pole", MeshFactory.Box(new Vector3(0.2f, 6, 0.2f), new Vector3(0, 3, 0)), pal.Get("#5B6673"));
                Part(go, "lamp", MeshFactory.Box(new Vector3(0.5f, 0.3f, 1.2f), new Vector3(0, 6, 0.5f)), pal.Get("#FFF2A8", MaterialKind.Lit, 1f, glow: true));
                break;
            case "building":
                Part(go, "block", MeshFactory.Box(new Vector3(12, 14, 12), new Vector3(0, 7, 0)), pal.Get(c ?? "#C9B79C"));
                for (int i = 0; i < 3; i++)
                    Part(go, "windows", MeshFactory.Box(new Vector3(12.1f, 1.4f, 12.1f), new Vector3(0, 3 + i * 4, 0)), pal.Get("#9FD3FF", MaterialKind.Lit, 1f, glow: true));
                break;
        }
    }

    /// <summary>Pillars under raised track, down to the ground or the water.</summary>
    private static void AddSupports(LevelData data, GameObject parent, Palette pal)
    {
        // Pillars are measured from the sea surface and end 2 below it, so that their feet are
        // under water. Ground pieces are not looked at for their height.
        float floor = SeaLevel;
        var mat = pal.Get("#B8C0CC");
        foreach (var p in data.Pieces)
        {
            if (p.Kind is "ground" or "loop") continue;
            var rot = MathUtil.FromEuler(new Vector3(0, p.Yaw, 0));
            var origin = LevelData.V(p.Pos);
            var spots = new List<Vector3>();
            // A slab's origin is its middle, so one pillar there is enough to carry it.
            if (p.Kind == "platform") spots.Add(origin);
            else
            {
                var frames = Frames(p);
                float total = frames[^1].Distance;
                // Pillars start 4 in, stand 14 apart and stop 2 before the end: a piece 40 long
                // gets them at 4, 18 and 32. One only 5 long gets none from this loop, so the next
                // line puts one at its middle.
                for (float d = 4f; d < total - 2f; d += 14f) spots.Add(origin + Vector3.Transform(MeshFactory.At(frames, d).Position, rot));
                if (total < 8f) spots.Add(origin + Vector3.Transform(MeshFactory.At(frames, total / 2).Position, rot));
            }
            foreach (var at in spots)
            {
                // The pillar stops 0.05 under the slab, so the faces do not meet. For track at 5
                // with a thickness of 1 the top is 3.95; with the foot at -4.5 the pillar is 8.45
                // high and centred at -0.275.
                float top = at.Y - p.Thickness - 0.05f;
                float h = top - (floor - 2f);
                // Track whose underside is less than 0.3 above the sea gets no pillar.
                if (top < floor + 0.3f || h <= 0) continue;
                var pillar = new GameObject("pillar", parent) { Layer = Layers.Scenery };
                pillar.Transform.LocalPosition = new Vector3(at.X, floor - 2f + h / 2, at.Z);
                var r = pillar.AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.Box(new Vector3(1.2f, h, 1.2f));
                r.Material = mat;
            }
        }
    }
}

/// <summary>Sets the scene's sky, fog and ambient light to the level's theme while the level is active.</summary>
public sealed class LevelAmbience : Component
{
    /// <summary>
    /// Has to be set before the component is enabled, since OnEnable is what reads it; a later
    /// change shows only at the next enabling.
    /// </summary>
    public ThemeData Theme = new();

    public override void OnEnable()
    {
        // Without a scene or its environment nothing is written. Otherwise the values stay in the
        // environment until something else sets them, so with several levels the one enabled last
        // decides the sky and fog.
        if (GameObject.Scene?.Environment is not { } env) return;
        env.SkyTop = Color.Hex(Theme.SkyTop);
        env.SkyHorizon = Color.Hex(Theme.Horizon);
        env.FogColor = Color.Hex(Theme.Fog);
        env.Fog = true;
    }
}
