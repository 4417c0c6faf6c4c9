/*
 * Builds drivable car templates from a table of specs, with the body meshes and sounds generated
 * in code. Build takes one spec and assembles, in order, materials, body parts, wheels, physics,
 * audio and sparks, and adds the CarController near the end because it is handed references to
 * what came before. Body shells come from CarMeshes.Prism, which extrudes a side profile and then
 * lets FixWinding settle triangle order and normals. Materials and meshes are new on each call,
 * while the two audio clips from CarSounds are made on first use, kept in static fields and shared
 * by the templates.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>Shape, paint and handling of one car in the catalog.</summary>
public sealed record CarSpec(
    string Name,
    string Paint,
    string Trim,
    float Length,
    float Width,
    float BodyHeight,
    float Clearance,
    float CabinStart,
    float CabinEnd,
    float CabinHeight,
    float CabinTaper,
    float WheelRadius,
    float WheelWidth,
    float Wheelbase,
    float Mass,
    float Torque,
    float TopSpeedKmh,
    float Grip,
    DriveType Drive,
    float NoseDrop = 0.25f,
    float TailDrop = 0.15f,
    bool Spoiler = false,
    bool OpenTop = false,
    bool RollCage = false,
    bool Bed = false,
    string Glass = "#2B3A4A",
    string Rim = "#C8CCD2");

/// <summary>
/// The thirteen drivable cars, cheapest first (the garage's order), built as templates from
/// generated meshes: a body, a glass cabin, lights, four wheels, a rigid body on ray-cast wheels,
/// a trigger collider tagged "Player_collider", a crash sound source and a sparks emitter.
/// </summary>
public static class CarCatalog
{
    /// <summary>
    /// Must equal the number of entries in Specs. Build checks its index against this constant and
    /// not against the list, so a shorter list would fail in the indexer and a longer one would
    /// hold cars that cannot be built.
    /// </summary>
    public const int Count = 13;
    public const string PlayerColliderTag = "Player_collider";

    /// <summary>
    /// An entry's position is the index Build takes, so reordering changes which car a stored index
    /// means. Arguments are positional and mostly floats, so two swapped values still compile.
    /// CabinStart and CabinEnd are fractions of the length measured from the tail: 0.12 and 0.78 on
    /// the 3.7 m City Hatch put the cabin's base from z = -1.406 to 1.036.
    /// </summary>
    public static readonly IReadOnlyList<CarSpec> Specs =
    [
        new("City Hatch", "#F2F2F2", "#2A2A2A", 3.7f, 1.7f, 0.62f, 0.24f, 0.12f, 0.78f, 0.58f, 0.22f, 0.31f, 0.2f, 2.35f, 1020, 1700, 150, 1.08f, DriveType.FrontWheel, 0.22f, 0.05f),
        new("Saloon", "#D63A2F", "#2A2A2A", 4.5f, 1.78f, 0.6f, 0.24f, 0.28f, 0.74f, 0.55f, 0.2f, 0.32f, 0.22f, 2.7f, 1180, 1850, 160, 1.1f, DriveType.FrontWheel, 0.28f, 0.2f),
        new("Pickup", "#2E6FD6", "#1E1E1E", 5.0f, 1.9f, 0.72f, 0.36f, 0.42f, 0.72f, 0.62f, 0.12f, 0.38f, 0.26f, 3.1f, 1500, 2100, 155, 1.16f, DriveType.RearWheel, 0.2f, 0.02f, Bed: true),
        new("Box Van", "#F2C230", "#303030", 4.8f, 1.9f, 0.9f, 0.3f, 0.05f, 0.98f, 0.9f, 0.05f, 0.34f, 0.24f, 3.0f, 1450, 1900, 140, 1.18f, DriveType.FrontWheel, 0.35f, 0.0f),
        new("Rally Hatch", "#2FAE66", "#F5F5F5", 3.9f, 1.76f, 0.6f, 0.28f, 0.16f, 0.8f, 0.56f, 0.2f, 0.33f, 0.23f, 2.5f, 1080, 2000, 170, 1.2f, DriveType.AllWheel, 0.22f, 0.05f, Spoiler: true),
        new("Muscle", "#6C3FA8", "#111111", 4.8f, 1.88f, 0.62f, 0.22f, 0.4f, 0.75f, 0.48f, 0.22f, 0.35f, 0.28f, 2.85f, 1420, 2500, 185, 1.2f, DriveType.RearWheel, 0.12f, 0.12f),
        new("Trail SUV", "#FF7F27", "#262626", 4.6f, 1.92f, 0.85f, 0.42f, 0.2f, 0.82f, 0.62f, 0.12f, 0.42f, 0.28f, 2.8f, 1600, 2300, 165, 1.35f, DriveType.AllWheel, 0.25f, 0.08f),
        new("Coupe", "#1ABC9C", "#1A1A1A", 4.4f, 1.8f, 0.55f, 0.2f, 0.32f, 0.72f, 0.45f, 0.3f, 0.34f, 0.25f, 2.65f, 1250, 2250, 195, 1.3f, DriveType.RearWheel, 0.22f, 0.22f),
        new("Dune Buggy", "#3D4A5C", "#E0A020", 3.6f, 1.8f, 0.45f, 0.42f, 0.25f, 0.8f, 0.7f, 0.0f, 0.45f, 0.32f, 2.4f, 900, 1900, 170, 1.4f, DriveType.AllWheel, 0.15f, 0.1f, OpenTop: true, RollCage: true),
        new("Grand Tourer", "#A3162E", "#151515", 4.7f, 1.9f, 0.55f, 0.18f, 0.36f, 0.7f, 0.44f, 0.32f, 0.35f, 0.27f, 2.8f, 1380, 2600, 215, 1.38f, DriveType.RearWheel, 0.2f, 0.18f, Spoiler: true),
        new("Roadster", "#EDE6C8", "#7A1F1F", 4.0f, 1.75f, 0.52f, 0.18f, 0.44f, 0.66f, 0.3f, 0.35f, 0.33f, 0.24f, 2.4f, 1050, 2300, 205, 1.42f, DriveType.RearWheel, 0.2f, 0.15f, OpenTop: true),
        new("Supercar", "#151515", "#E03A1E", 4.5f, 2.0f, 0.5f, 0.14f, 0.3f, 0.7f, 0.4f, 0.35f, 0.36f, 0.3f, 2.7f, 1300, 2800, 230, 1.46f, DriveType.AllWheel, 0.34f, 0.1f, Spoiler: true, Glass: "#1A2430"),
        new("Hypercar", "#E8B923", "#1B1B1B", 4.7f, 2.05f, 0.48f, 0.12f, 0.34f, 0.68f, 0.38f, 0.38f, 0.37f, 0.32f, 2.8f, 1350, 3100, 245, 1.5f, DriveType.AllWheel, 0.36f, 0.12f, Spoiler: true, Glass: "#101820", Rim: "#2A2A2A"),
    ];

    /// <summary>
    /// Guards both lazy clips, so two threads asking at once cannot each synthesise one and end up
    /// holding different instances.
    /// </summary>
    private static readonly object clipLock = new();
    private static AudioClip? crashClip;
    private static AudioClip? engineClip;

    /// <summary>The crash sound every car plays on a hard impact (synthesised once).</summary>
    public static AudioClip CrashClip { get { lock (clipLock) return crashClip ??= CarSounds.Crash(); } }
    /// <summary>The engine loop (synthesised once).</summary>
    public static AudioClip EngineClip { get { lock (clipLock) return engineClip ??= CarSounds.Engine(); } }

    /// <summary>Templates of all thirteen cars, cheapest first.</summary>
    public static GameObject[] BuildAll()
    {
        // Keeps the order of Specs, so element i is the car Build(i) returns.
        var list = new GameObject[Count];
        for (int i = 0; i < Count; i++) list[i] = Build(i);
        return list;
    }

    /// <summary>A template of car <paramref name="index"/> (0..12): not in any scene, for instantiating.</summary>
    public static GameObject Build(int index)
    {
        // Checked before anything is created, so a bad index such as -1 or 13 throws without
        // leaving a half-built car.
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        var s = Specs[index];
        // Names count from 1 while indices count from 0: index 0 is "Car 1". The layer matters to
        // CarCamera, whose rays mask out Layers.Car so that the car does not block its own view.
        var car = new GameObject("Car " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = Layers.Car };
        var paint = new Material(Color.Hex(s.Paint)) { Name = s.Name + " paint", Specular = 0.55f };
        var trim = new Material(Color.Hex(s.Trim)) { Name = "trim", Specular = 0.2f };
        var glass = new Material(Color.Hex(s.Glass).WithAlpha(0.82f), MaterialKind.Glass) { Name = "glass", Specular = 0.8f };
        var tyre = new Material(Color.Hex("#161616")) { Name = "tyre", Specular = 0.05f };
        var rim = new Material(Color.Hex(s.Rim)) { Name = "rim", Specular = 0.7f };
        var head = new Material(Color.Hex("#FFF6D8"), MaterialKind.Unlit) { Name = "headlight", Emission = Color.Hex("#FFF1C0") };
        var tail = new Material(Color.Hex("#D01010"), MaterialKind.Unlit) { Name = "taillight", Emission = Color.Hex("#A00000") };

        // Geometry below is in the car's own space: +X right, +Y up, +Z towards the nose, with the
        // origin midway along the car at the height where the tyres touch level ground.
        float halfL = s.Length / 2, halfW = s.Width / 2;
        float bodyBottom = s.Clearance;
        float bodyTop = s.Clearance + s.BodyHeight;
        // Collects the body parts handed to the controller as BodyRenderers. Lights and wheels are
        // left out of this list, so a new part has to be added here only if it should be treated
        // as bodywork.
        var renderers = new List<MeshRenderer>();

        // Lower body: a chamfered prism (nose and tail slope down).
        var bodyProfile = new Vector2[]
        {
            new(-halfL, bodyBottom + 0.05f), new(halfL - 0.05f, bodyBottom + 0.05f), new(halfL, bodyBottom + 0.16f),
            new(halfL, bodyTop - s.NoseDrop * s.BodyHeight - 0.02f), new(halfL - 0.35f, bodyTop - s.NoseDrop * 0.4f * s.BodyHeight),
            new(-halfL + 0.25f, bodyTop - s.TailDrop * 0.3f * s.BodyHeight), new(-halfL, bodyTop - s.TailDrop * s.BodyHeight),
        };
        renderers.Add(Part(car, "Body", CarMeshes.Prism(bodyProfile, halfW, halfW * 0.96f, bodyBottom, bodyTop), paint));
        // Dark sills and bumpers.
        renderers.Add(Part(car, "Trim", MeshFactory.Box(new Vector3(s.Width + 0.02f, 0.12f, s.Length + 0.04f), new Vector3(0, bodyBottom + 0.08f, 0)), trim));

        // Cabin: a tapered trapezoid of glass with a painted roof.
        float cz0 = -halfL + s.CabinStart * s.Length, cz1 = -halfL + s.CabinEnd * s.Length;
        float cabTop = bodyTop + s.CabinHeight;
        if (!s.OpenTop)
        {
            // The windscreen leans back by the full rake and the rear window forward by 0.55 of
            // it. On the City Hatch the base is 2.442 m long, the rake 0.537 m, and the roof runs
            // from z = -1.111 to 0.499.
            float rake = (cz1 - cz0) * s.CabinTaper;
            var cab = new Vector2[] { new(cz0, bodyTop - 0.02f), new(cz1, bodyTop - 0.02f), new(cz1 - rake, cabTop), new(cz0 + rake * 0.55f, cabTop) };
            // The glass starts 0.02 m below bodyTop, outside the height range given here; Prism
            // clamps the width there to the bottom width rather than widening it further.
            renderers.Add(Part(car, "Cabin", CarMeshes.Prism(cab, halfW * 0.9f, halfW * 0.78f, bodyTop, cabTop), glass));
            var roofLen = (cz1 - rake) - (cz0 + rake * 0.55f);
            // The roof panel is 0.79 of the car's width against 0.78 for the cabin's top edge, so
            // it overlaps the glass slightly at the sides. The 0.2 m minimum keeps the panel from
            // vanishing or turning negative when a strong taper closes the roof.
            renderers.Add(Part(car, "Roof", MeshFactory.Box(new Vector3(s.Width * 0.79f, 0.06f, MathF.Max(0.2f, roofLen) + 0.04f), new Vector3(0, cabTop, (cz1 - rake + cz0 + rake * 0.55f) / 2)), paint));
        }
        else
        {
            // Open top: a raked windscreen and seats.
            var ws = new Vector2[] { new(cz1 - 0.05f, bodyTop - 0.02f), new(cz1, bodyTop - 0.02f), new(cz1 - 0.25f, bodyTop + s.CabinHeight * 0.6f), new(cz1 - 0.31f, bodyTop + s.CabinHeight * 0.6f) };
            renderers.Add(Part(car, "Windscreen", CarMeshes.Prism(ws, halfW * 0.85f, halfW * 0.8f, bodyTop, bodyTop + s.CabinHeight * 0.6f), glass));
            renderers.Add(Part(car, "Seats", MeshFactory.Box(new Vector3(s.Width * 0.7f, 0.35f, 0.5f), new Vector3(0, bodyTop + 0.1f, (cz0 + cz1) / 2 - 0.1f)), trim));
        }
        if (s.RollCage)
        {
            float y = bodyTop + s.CabinHeight;
            foreach (var x in new[] { -halfW * 0.8f, halfW * 0.8f })
                foreach (var z in new[] { cz0 + 0.1f, cz1 - 0.3f })
                    renderers.Add(Part(car, "Cage", MeshFactory.Box(new Vector3(0.07f, s.CabinHeight, 0.07f), new Vector3(x, bodyTop + s.CabinHeight / 2, z)), trim));
            // The top panel is centred on the posts and spans them: 0.8 of the width between post
            // centres plus one post thickness of 0.07 m. Lengthwise it runs 0.05 m past the post
            // centres at each end.
            renderers.Add(Part(car, "Cage", MeshFactory.Box(new Vector3(s.Width * 0.8f * 2 * 0.5f + 0.07f, 0.07f, cz1 - 0.3f - cz0), new Vector3(0, y, (cz0 + 0.1f + cz1 - 0.3f) / 2)), trim));
        }
        if (s.Bed)
        {
            // Load bed walls behind the cab.
            float bz0 = -halfL + 0.05f, bz1 = cz0 - 0.05f;
            // The bed needs cz0 to lie more than 0.1 m ahead of the tail, or its length becomes
            // zero or negative. On the Pickup cz0 is -0.4, so the bed runs from -2.45 to -0.45, 2
            // m long.
            renderers.Add(Part(car, "BedFloor", MeshFactory.Box(new Vector3(s.Width * 0.86f, 0.04f, bz1 - bz0), new Vector3(0, bodyTop - 0.01f, (bz0 + bz1) / 2)), trim));
            foreach (var x in new[] { -halfW + 0.05f, halfW - 0.05f })
                renderers.Add(Part(car, "BedSide", MeshFactory.Box(new Vector3(0.08f, 0.3f, bz1 - bz0), new Vector3(x, bodyTop + 0.15f, (bz0 + bz1) / 2)), paint));
        }
        if (s.Spoiler)
        {
            float sy = (s.OpenTop ? bodyTop : bodyTop) + 0.28f;
            renderers.Add(Part(car, "Wing", MeshFactory.Box(new Vector3(s.Width * 0.92f, 0.05f, 0.32f), new Vector3(0, sy, -halfL + 0.22f)), trim));
            // The posts are as tall as the wing's rise over bodyTop, 0.28 m, and centred half of
            // that below it, so they reach from the body to the wing. Change the three values
            // together.
            foreach (var x in new[] { -halfW * 0.6f, halfW * 0.6f })
                renderers.Add(Part(car, "WingPost", MeshFactory.Box(new Vector3(0.05f, 0.28f, 0.08f), new Vector3(x, sy - 0.14f, -halfL + 0.22f)), trim));
        }
        // Lights.
        float ly = bodyTop - s.NoseDrop * s.BodyHeight - 0.1f;
        foreach (var x in new[] { -halfW * 0.7f, halfW * 0.7f })
        {
            // The lower limit keeps the lamps above the dark bumper strip on low, steep noses. The
            // Hypercar comes closest to it: 0.60 - 0.173 - 0.1 = 0.327 m against a limit of 0.32
            // m.
            Part(car, "Headlight", MeshFactory.Box(new Vector3(0.34f, 0.1f, 0.04f), new Vector3(x, MathF.Max(bodyBottom + 0.2f, ly), halfL + 0.005f)), head);
            Part(car, "Taillight", MeshFactory.Box(new Vector3(0.3f, 0.1f, 0.04f), new Vector3(x, bodyTop - s.TailDrop * s.BodyHeight - 0.12f, -halfL - 0.005f)), tail);
        }

        // Wheels: a pivot per wheel (steered and spun by the controller) holding the tyre and rim.
        var tyreMesh = MeshFactory.Cylinder(s.WheelRadius, s.WheelWidth, 20);
        // The rim is 0.02 m wider than the tyre and the spoke bar 0.04 m wider, so each shows past
        // the one before instead of being hidden inside it.
        var rimMesh = MeshFactory.Cylinder(s.WheelRadius * 0.62f, s.WheelWidth + 0.02f, 10);
        var hubMesh = MeshFactory.Box(new Vector3(s.WheelWidth + 0.04f, s.WheelRadius * 1.1f, 0.08f));
        // Travel and spring frequency place the wheels and the solid box below and are also passed
        // to the controller. Both uses must agree, or the car will not rest at the height it was
        // modelled for.
        float travel = 0.3f;
        float springFreq = 1.7f;
        // How far the springs sink under the car's own weight. Stiffness is mass * (2πf)², so mass
        // cancels out of weight / stiffness and cars of different mass share one value: 9.81 / (2π
        // * 1.7)² is about 0.086 m.
        float staticSag = 9.81f / MathF.Pow(MathF.Tau * springFreq, 2);
        // Height of the suspension's top mount, chosen so that the tyre just touches y = 0 once
        // the spring has sunk. On the City Hatch that is 0.31 + 0.3 - 0.086 = 0.524 m.
        float mountY = s.WheelRadius + travel - staticSag;
        // Puts the tyre's outer face 0.07 m outside the body's half width, whatever the tyre's
        // width.
        float wx = halfW - s.WheelWidth / 2 + 0.07f;
        // Order is front left, front right, rear left, rear right. wheelNames, visuals and the
        // controller's two arrays are matched by index, so they must be reordered together.
        var mounts = new[]
        {
            new Vector3(-wx, mountY, s.Wheelbase / 2), new Vector3(wx, mountY, s.Wheelbase / 2),
            new Vector3(-wx, mountY, -s.Wheelbase / 2), new Vector3(wx, mountY, -s.Wheelbase / 2),
        };
        string[] wheelNames = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
        var visuals = new GameObject?[4];
        for (int i = 0; i < 4; i++)
        {
            // Subtracting the remaining travel brings the pivot to y = WheelRadius, the wheel
            // centre of a car at rest, so the template already looks settled before any physics
            // runs.
            var pivot = car.CreateChild(wheelNames[i], mounts[i] - new Vector3(0, travel - staticSag, 0));
            pivot.Layer = Layers.Car;
            // A quarter turn about Z lays the cylinders' axis across the car. The spoke bar needs
            // no turn, as its box is already built with its width along X.
            var axle = MathUtil.FromEuler(new Vector3(0, 0, 90));
            var t = pivot.CreateChild("Tyre");
            t.Layer = Layers.Car;
            t.Transform.LocalRotation = axle;
            var tr = t.AddComponent<MeshRenderer>();
            tr.Mesh = tyreMesh;
            tr.Material = tyre;
            var r = pivot.CreateChild("Rim");
            r.Layer = Layers.Car;
            r.Transform.LocalRotation = axle;
            var rr = r.AddComponent<MeshRenderer>();
            rr.Mesh = rimMesh;
            rr.Material = rim;
            var h = pivot.CreateChild("Spoke");
            h.Layer = Layers.Car;
            var hr = h.AddComponent<MeshRenderer>();
            hr.Mesh = hubMesh;
            hr.Material = rim;
            visuals[i] = pivot;
        }

        // Physics: the body box, a trigger box for the level's rule volumes, the rigid body.
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = s.Mass;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.6f;
        // About a third of the way up the body and 0.05 m ahead of the middle; on the City Hatch
        // 0.24 + 0.62 * 0.32 = 0.44 m high. Raising it makes a car roll more in corners and tip
        // over sooner.
        rb.CenterOfMass = new Vector3(0, s.Clearance + s.BodyHeight * 0.32f, 0.05f);
        // An open car's solid box ends 0.2 m above the body, so its windscreen and roll cage take
        // no part in collisions.
        float colTop = s.OpenTop ? bodyTop + 0.2f : cabTop;
        // The solid box starts above what the suspension can compress into, so only a hard landing scrapes it.
        float colBottom = MathF.Max(bodyBottom, travel - staticSag + 0.05f);
        // CarCamera takes its roof line from the car's first solid box, as centre plus half the
        // height, which gives colTop here: 1.44 m on the City Hatch. Another solid box added
        // before this one would change the near view.
        var body = Collider.Box(car, new Vector3(s.Width, colTop - colBottom, s.Length), new Vector3(0, (colBottom + colTop) / 2, 0));
        body.Friction = 0.35f;
        var sensor = car.CreateChild("Player_collider");
        sensor.Tag = PlayerColliderTag;
        sensor.Layer = Layers.Car;
        // Reaches 0.05 m past the solid box at the sides and ends and 0.1 m above it, and starts
        // 0.1 m below the body, so it enters a volume slightly before the solid box does. Being a
        // trigger, it is passed over by the camera's roof search.
        Collider.Box(sensor, new Vector3(s.Width + 0.1f, colTop - bodyBottom + 0.2f, s.Length + 0.1f), new Vector3(0, (bodyBottom + colTop) / 2, 0), trigger: true);

        // Crash sound, sparks, engine loop.
        var crashSource = car.AddComponent<AudioSource>();
        var sparksObj = car.CreateChild("Sparks", new Vector3(0, bodyBottom + 0.2f, halfL));
        var sparks = sparksObj.AddComponent<ParticleEmitter>();
        sparks.Style = ParticleStyle.Sparks;
        sparks.Color = new Color(1f, 0.78f, 0.3f);
        sparks.Speed = 7f;
        sparks.Lifetime = 0.5f;
        sparks.StartSize = 0.08f;
        var engineObj = car.CreateChild("EngineSound");
        var engine = engineObj.AddComponent<AudioSource>();
        engine.Clip = EngineClip;
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.Volume = 0.2f;

        var ctl = car.AddComponent<CarController>();
        ctl.Drive = s.Drive;
        ctl.EngineTorque = s.Torque;
        ctl.MaxSpeedKmh = s.TopSpeedKmh;
        ctl.Grip = s.Grip;
        ctl.WheelRadius = s.WheelRadius;
        ctl.SuspensionTravel = travel;
        ctl.SpringFrequency = springFreq;
        // Mounts are in the car's own space, at the top of the suspension, and not at the wheel
        // centres where the visuals sit.
        ctl.WheelMounts = mounts;
        ctl.WheelVisuals = visuals;
        ctl.CrashClip = CrashClip;
        ctl.CrashSource = crashSource;
        ctl.Sparks = sparks;
        ctl.EngineSound = engine;
        ctl.BodyRenderers = renderers.ToArray();
        return car;
    }

    /// <summary>
    /// The child is created without an offset, so the mesh itself must already be placed in the
    /// car's space, as the centres passed to MeshFactory.Box do.
    /// </summary>
    private static MeshRenderer Part(GameObject car, string name, Mesh mesh, Material m)
    {
        var go = car.CreateChild(name);
        go.Layer = Layers.Car;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = m;
        return mr;
    }
}

/// <summary>Meshes of the car bodies.</summary>
public static class CarMeshes
{
    /// <summary>
    /// A convex side profile (z, y points, counter-clockwise seen from the car's right) extruded across
    /// the car, narrowing from <paramref name="halfWidthBottom"/> at <paramref name="yBottom"/> to
    /// <paramref name="halfWidthTop"/> at <paramref name="yTop"/>; flat shaded.
    /// </summary>
    public static Mesh Prism(Vector2[] profile, float halfWidthBottom, float halfWidthTop, float yBottom, float yTop)
    {
        // Half the width at height y, blended linearly and held at the end values outside the
        // range. On the City Hatch's body, halfway up at 0.55 m, it gives 0.833, between 0.85 and
        // 0.816. A prism with almost no height uses the bottom width, which avoids dividing by
        // zero.
        float Half(float y) => yTop - yBottom < 1e-4f ? halfWidthBottom : halfWidthBottom + (halfWidthTop - halfWidthBottom) * Math.Clamp((y - yBottom) / (yTop - yBottom), 0f, 1f);
        var b = new MeshBuilder("car body");
        int n = profile.Length;
        // Right side (+X) and left side (-X) caps as fans.
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? 1f : -1f;
            // Only a first value: FixWinding replaces it with the real face normal, which tilts
            // upwards where the prism narrows towards the top.
            var normal = new Vector3(sx, 0, 0);
            int start = b.VertexCount;
            for (int i = 0; i < n; i++)
            {
                var p = profile[i];
                b.Vertex(new Vector3(sx * Half(p.Y), p.Y, p.X), normal, new Vector2(p.X, p.Y));
            }
            // A fan of n - 2 triangles from the first point, five for the seven-point body. It
            // covers the cap correctly only if the profile is convex; fewer than three points give
            // no cap.
            for (int i = 1; i + 1 < n; i++)
            {
                if (side == 0) b.Triangle(start, start + i + 1, start + i);
                else b.Triangle(start, start + i, start + i + 1);
            }
        }
        // The strips round the profile.
        for (int i = 0; i < n; i++)
        {
            var p0 = profile[i];
            // The modulo joins the last point back to the first, which closes the shell.
            var p1 = profile[(i + 1) % n];
            var a = new Vector3(-Half(p0.Y), p0.Y, p0.X);
            var bb = new Vector3(Half(p0.Y), p0.Y, p0.X);
            var c = new Vector3(Half(p1.Y), p1.Y, p1.X);
            var d = new Vector3(-Half(p1.Y), p1.Y, p1.X);
            b.Quad(a, bb, c, d, 2f * Half(p0.Y), Vector2.Distance(p0, p1));
        }
        var mesh = b.Build();
        FixWinding(mesh);
        return mesh;
    }

    /// <summary>Turns every triangle to face away from the mesh's centre (the shapes are convex).</summary>
    private static void FixWinding(Mesh m)
    {
        // The middle of the bounding box serves as the inside point. It must lie within the shape
        // for the outward test below to hold, which is why profiles have to be convex.
        var centre = (m.BoundsMin + m.BoundsMax) / 2;
        var idx = m.Indices;
        var pos = m.Positions;
        var nrm = m.Normals;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = pos[idx[i]];
            var f = Vector3.Cross(pos[idx[i + 1]] - a, pos[idx[i + 2]] - a);
            var mid = (a + pos[idx[i + 1]] + pos[idx[i + 2]]) / 3;
            // A face normal pointing back towards the centre means the triangle is wound inwards;
            // swapping two of its corners turns it round.
            if (Vector3.Dot(f, mid - centre) < 0) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
            // Computed again after the possible swap, so the stored normal matches the final
            // corner order.
            var fn = Vector3.Cross(pos[idx[i + 1]] - a, pos[idx[i + 2]] - a);
            // A triangle with practically no area has no direction, and normalising its zero
            // vector would give NaN, so it keeps the normals it had.
            if (fn.LengthSquared() > 1e-12f)
            {
                fn = Vector3.Normalize(fn);
                // Written per vertex, so where triangles share a vertex the last one decides. That
                // works for flat faces whose triangles agree, as in the cap fans; sharing vertices
                // across an edge would spoil the flat shading.
                nrm[idx[i]] = fn;
                nrm[idx[i + 1]] = fn;
                nrm[idx[i + 2]] = fn;
            }
        }
        m.Indices = idx;
        m.Normals = nrm;
    }
}

/// <summary>Synthesised car sounds.</summary>
public static class CarSounds
{
    /// <summary>A short metallic crunch: filtered noise with a fast decay and a low thump.</summary>
    public static AudioClip Crash()
    {
        const int rate = 22050;
        int n = (int)(rate * 0.55f);
        var s = new float[n];
        // The fixed seed makes the noise, and so the crash sound, the same on each run.
        var rnd = new Random(7);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float noise = (float)(rnd.NextDouble() * 2 - 1);
            // A one-pole low-pass filter: each sample moves 35 % of the way to the new noise
            // value, which dulls the hiss. A smaller factor sounds duller.
            lp += (noise - lp) * 0.35f;
            // At the clip's end, 0.55 s, this has fallen to about 0.007, and the thump and ring
            // decay faster still, so the sound stops without a click. A shorter clip needs a
            // faster decay.
            float env = MathF.Exp(-t * 9f);
            float thump = MathF.Sin(MathF.Tau * 70f * t) * MathF.Exp(-t * 14f);
            float ring = MathF.Sin(MathF.Tau * 1730f * t) * MathF.Exp(-t * 20f) * 0.25f;
            // The parts can add up to (0.8 + 0.7 + 0.25) * 0.8 = 1.4 at worst, so the clamp is
            // needed to keep samples within -1 to 1.
            s[i] = Math.Clamp((lp * 0.8f * env + thump * 0.7f + ring) * 0.8f, -1f, 1f);
        }
        return new AudioClip("crash", s, rate);
    }

    /// <summary>One second of engine note (loops seamlessly: whole cycles of every partial).</summary>
    public static AudioClip Engine()
    {
        const int rate = 22050;
        // As many samples as the rate, so exactly one second. With half of that, the 55 Hz partial
        // would end after 27.5 cycles and the loop would click.
        var s = new float[rate];
        for (int i = 0; i < rate; i++)
        {
            float t = i / (float)rate;
            float v = 0.5f * MathF.Sin(MathF.Tau * 55f * t) + 0.3f * MathF.Sin(MathF.Tau * 110f * t) + 0.15f * MathF.Sin(MathF.Tau * 165f * t)
                      + 0.08f * MathF.Sign(MathF.Sin(MathF.Tau * 27f * t));
            // The partials sum to at most 1.03, so halving keeps the peak near 0.52 and no clamp
            // is needed. Raising the amplitudes much would call for one.
            s[i] = v * 0.5f;
        }
        return new AudioClip("engine", s, rate);
    }
}
