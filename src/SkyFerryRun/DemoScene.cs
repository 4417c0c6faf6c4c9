/*
 * Builds a fixed showcase scene in code and animates it with four small components. Load hands
 * Build to the scene manager; Build sets the environment, then adds the camera, sun, ground,
 * props, car, trees and sparks, and finishes with the UI. Solid places root objects in world
 * space, while Part hangs car pieces on a parent. Afterwards the components run on their own:
 * DemoOrbit moves the camera, DemoSpin turns the beacon, and DemoFps and DemoMeters write to UI
 * elements that BuildUi gave them. Heights are worked out by hand from y = 0, the top of the
 * island, so moving one piece usually means moving those resting on it.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Scenery;
using SkyFerryRun.Game.Ui;

namespace SkyFerryRun;

/// <summary>
/// A showcase of what the renderer draws: a sunlit island with a road, kerbs and a ramp, crates and
/// pillars casting shadows, a car, sparks, animated water to the horizon, fog, the sky, far trees
/// on a layer with its own draw distance, and a UI overlay with text, a button and fill images.
/// </summary>
public static class DemoScene
{
    public const string Name = "RendererDemo";

    /// <summary>Adds the demo to the end of the build list (if needed) and loads it at once.</summary>
    public static void Load(Runtime runtime) =>
        runtime.Scenes.LoadImmediate(Name, Build);

    public static void Build(Scene scene)
    {
        var env = scene.Environment;
        env.Fog = true;
        // The camera stays about 32 m from its target, so nearby props are clear of the fog while
        // the sandbank, some 170 m out, stands well inside it.
        env.FogStart = 70f;
        env.FogEnd = 420f;
        env.FogColor = new Color(0.74f, 0.83f, 0.92f);
        env.SkyHorizon = new Color(0.76f, 0.86f, 0.95f);
        env.AmbientColor = new Color(0.46f, 0.50f, 0.58f);

        var camGo = scene.CreateRoot("Main Camera");
        camGo.Tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        // The water plane's corners lie about 1131 m from the centre and the camera adds at most
        // 32 m, so 1200 m keeps the whole plane within the clip range.
        cam.FarClip = 1200f;
        // The limit is keyed by layer name, so the layer number is looked up through the runtime;
        // with no runtime or an empty name, "Default" is used.
        var limit = camGo.AddComponent<LimitRenderDistance>();
        // The far trees drop out beyond 160 m while the island and the water keep the full range.
        limit.RenderLimitData.Add(new LayerRenderLimitData(scene.Runtime?.LayerNames.LayerToName(Layers.Scenery) is { Length: > 0 } n ? n : "Default", 160f));
        camGo.AddComponent<DemoOrbit>();

        var sun = scene.CreateRoot("Sun");
        sun.Transform.EulerAngles = new Vector3(48f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;

        var grass = Checker(64, new Color(0.35f, 0.60f, 0.29f), new Color(0.33f, 0.57f, 0.27f), 8);
        var asphalt = Noise(64, new Color(0.22f, 0.23f, 0.26f), 0.05f, 3);

        // The box is 4 m high and centred at -2, which puts its top at exactly y = 0.
        Solid(scene, "Island", MeshFactory.Box(new Vector3(90, 4, 70)), new Vector3(0, -2, 0), new Material(Color.White) { Texture = grass, TextureScale = new Vector2(0.25f) });
        // The top is at -2.3 + 1.7 = -0.6, between the grass at 0 and the water at -0.9, and the
        // box is 6 m larger each way, so a 3 m rim of sand shows around the island.
        Solid(scene, "Beach", MeshFactory.Box(new Vector3(96, 3.4f, 76)), new Vector3(0, -2.3f, 0), new Material(new Color(0.86f, 0.80f, 0.62f)));
        var water = Solid(scene, "Water", MeshFactory.Plane(1600, 1600, 64), new Vector3(0, -0.9f, 0), new Material(new Color(0.10f, 0.38f, 0.55f, 0.86f), MaterialKind.Water) { Specular = 0.9f });
        water.Layer = Layers.Water;
        // The null-forgiving operator holds because Solid adds a MeshRenderer to what it returns.
        water.GetComponent<MeshRenderer>()!.CastShadows = false;

        // Road with white edge lines and red-white kerbs on the bends.
        Solid(scene, "Road", MeshFactory.Box(new Vector3(10, 0.2f, 62)), new Vector3(-8, 0.1f, 0), new Material(Color.White) { Texture = asphalt, TextureScale = new Vector2(0.5f) });
        // The lines reach y = 0.245 while the road's top is at 0.2; at equal heights the two
        // surfaces would flicker against each other.
        foreach (var x in new[] { -12.6f, -3.4f })
            Solid(scene, "Edge line", MeshFactory.Box(new Vector3(0.35f, 0.05f, 62)), new Vector3(x, 0.22f, 0), new Material(new Color(0.95f, 0.95f, 0.95f)));
        // Blocks 2 m long at 4 m steps run from z = -26 to 26 with 2 m gaps, their inner side
        // touching the road's edge at x = -13.
        for (int i = 0; i < 14; i++)
            Solid(scene, "Kerb", MeshFactory.Box(new Vector3(0.8f, 0.3f, 2f)), new Vector3(-13.4f, 0.15f, -26 + i * 4), new Material(i % 2 == 0 ? new Color(0.85f, 0.12f, 0.12f) : Color.White));
        // Tilted by 14 degrees, the upper face runs from about y = 0.1 to 3.5, so its low edge
        // sinks just under the road's surface at 0.2 and leaves no step.
        var ramp = Solid(scene, "Ramp", MeshFactory.Box(new Vector3(9, 0.6f, 14)), new Vector3(-8, 1.5f, 22), new Material(new Color(1f, 0.54f, 0.12f)));
        ramp.Transform.EulerAngles = new Vector3(-14f, 0, 0);

        // Crates, pillars and a ball.
        var crate = new Material(new Color(0.78f, 0.52f, 0.28f));
        Solid(scene, "Crate", MeshFactory.Box(new Vector3(2.2f, 2.2f, 2.2f)), new Vector3(6, 1.1f, -6), crate);
        Solid(scene, "Crate", MeshFactory.Box(new Vector3(2.2f, 2.2f, 2.2f)), new Vector3(8.4f, 1.1f, -5.4f), crate).Transform.EulerAngles = new Vector3(0, 25, 0);
        // Rests on the other two crates: 2.2 for their height plus half its own gives 3.3.
        Solid(scene, "Crate", MeshFactory.Box(new Vector3(2.2f, 2.2f, 2.2f)), new Vector3(7.2f, 3.3f, -5.8f), crate).Transform.EulerAngles = new Vector3(0, 10, 0);
        var blue = new Material(new Color(0.18f, 0.55f, 0.85f)) { Specular = 0.4f };
        // Pillars stand at x = 14, 19, 24 and 29 and end at y = 6, where the beam's underside lies
        // (6.4 - 0.4). Changing their height or spacing means adjusting the beam too.
        for (int i = 0; i < 4; i++)
            Solid(scene, "Pillar", MeshFactory.Cylinder(0.7f, 6f, 24), new Vector3(14 + i * 5, 3f, 8), blue);
        Solid(scene, "Beam", MeshFactory.Box(new Vector3(18, 0.8f, 1.6f)), new Vector3(21.5f, 6.4f, 8), new Material(new Color(0.92f, 0.92f, 0.95f)));
        Solid(scene, "Ball", MeshFactory.Sphere(1.6f, 16, 32), new Vector3(4, 1.6f, 10), new Material(new Color(1f, 0.82f, 0.25f)) { Specular = 0.6f });
        // Emission brightens only the cube itself; the point light added below is what tints its
        // surroundings, so the two greens should be changed together.
        var glowMat = new Material(new Color(0.2f, 0.9f, 0.5f)) { Emission = new Color(0.1f, 0.5f, 0.25f) };
        var beacon = Solid(scene, "Beacon", MeshFactory.Box(new Vector3(1, 1, 1)), new Vector3(0, 4.5f, -2), glowMat);
        beacon.AddComponent<DemoSpin>();
        var glow = beacon.AddComponent<Light>();
        glow.Kind = LightKind.Point;
        glow.Color = new Color(0.3f, 1f, 0.55f);
        glow.Intensity = 1.4f;
        glow.Range = 9f;

        // The road's top is at y = 0.2 and its centre line at x = -8, so the wheels stand on the
        // road.
        BuildCar(scene, new Vector3(-8, 0.2f, -4));

        // Trees far out on a sandbank, on the layer with its own draw distance.
        var trunk = new Material(new Color(0.45f, 0.30f, 0.18f));
        var leaves = new Material(new Color(0.20f, 0.48f, 0.22f));
        Solid(scene, "Sandbank", MeshFactory.Box(new Vector3(60, 2, 30)), new Vector3(40, -0.8f, -170), new Material(new Color(0.86f, 0.80f, 0.62f)));
        for (int i = 0; i < 8; i++)
        {
            // The sandbank's top is also at 0.2. The z offset cycles through -6, 0 and 6 so the
            // trees do not form a straight row.
            var p = new Vector3(18 + i * 6, 0.2f, -170 + (i % 3 - 1) * 6);
            // The trunk ends 4 m up and the crown starts at 2.8 m, so they overlap. Only the trees
            // go on the Scenery layer; the sandbank keeps the full draw distance.
            Solid(scene, "Tree trunk", MeshFactory.Cylinder(0.4f, 4f, 12), p + new Vector3(0, 2, 0), trunk).Layer = Layers.Scenery;
            Solid(scene, "Tree top", MeshFactory.Sphere(2.2f, 10, 16), p + new Vector3(0, 5, 0), leaves).Layer = Layers.Scenery;
        }

        // A separate root placed just behind the car, not a child of it, so moving the car means
        // moving this as well.
        var sparks = scene.CreateRoot("Sparks");
        sparks.Transform.LocalPosition = new Vector3(-8, 0.3f, -7.4f);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.Rate = 60;
        emitter.Speed = 4f;
        emitter.Lifetime = 0.5f;
        emitter.StartSize = 0.08f;

        BuildUi(scene);
    }

    /// <summary>
    /// Only the root carries the position and the 12 degree turn; the parts use local coordinates
    /// with y = 0 at the bottom of the wheels and +z towards the headlights.
    /// </summary>
    private static void BuildCar(Scene scene, Vector3 at)
    {
        var car = scene.CreateRoot("Car");
        car.Transform.LocalPosition = at;
        car.Transform.EulerAngles = new Vector3(0, 12, 0);
        var paint = new Material(Palette.Primary) { Specular = 0.7f };
        // Body, cabin and roof stack without gaps: 0.4 to 1.1, 1.1 to 1.7 and 1.7 to 1.78.
        Part(car, "Body", MeshFactory.Box(new Vector3(2f, 0.7f, 4.2f)), new Vector3(0, 0.75f, 0), paint);
        Part(car, "Cabin", MeshFactory.Box(new Vector3(1.7f, 0.6f, 2.1f)), new Vector3(0, 1.4f, -0.3f), new Material(new Color(0.55f, 0.75f, 0.9f, 0.75f), MaterialKind.Glass));
        Part(car, "Roof", MeshFactory.Box(new Vector3(1.72f, 0.08f, 2.0f)), new Vector3(0, 1.74f, -0.3f), paint);
        var tyre = new Material(new Color(0.08f, 0.08f, 0.1f)) { Specular = 0.05f };
        foreach (var (x, z) in new[] { (-1f, 1.35f), (1f, 1.35f), (-1f, -1.35f), (1f, -1.35f) })
        {
            // The cylinder's axis is upright, so a 90 degree roll lays it across the car. The
            // local angle keeps the car's own turn, and the centre height equals the radius, so
            // the wheel just touches the ground.
            var w = Part(car, "Wheel", MeshFactory.Cylinder(0.42f, 0.34f, 20), new Vector3(x, 0.42f, z), tyre);
            w.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        }
        // The body's front is at z = 2.1; this box reaches 2.135, so it shows instead of being
        // buried in the paint.
        Part(car, "Headlights", MeshFactory.Box(new Vector3(1.6f, 0.18f, 0.05f)), new Vector3(0, 0.85f, 2.11f), new Material(new Color(1f, 0.95f, 0.8f), MaterialKind.Unlit));
    }

    /// <summary>
    /// Each element takes an anchor as a fraction of its parent, then an offset and a size;
    /// elements anchored to the right or bottom use negative offsets to move inwards.
    /// </summary>
    private static void BuildUi(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Canvas");
        var card = UiKit.Element(canvas, "Title card", new Vector2(0, 0), new Vector2(40, 40), new Vector2(820, 210));
        var img = card.AddComponent<UiImage>();
        img.Color = Palette.PanelBack;
        img.CornerRadius = 26;
        img.Outline = 3;
        img.OutlineColor = Palette.PanelEdge;
        var title = UiKit.Label(card, "Title", "SkyFerryRun", new Vector2(0, 0), new Vector2(36, 22), new Vector2(760, 90), 72, Palette.Text, TextAlign.Left);
        title.Bold = true;
        UiKit.Label(card, "Subtitle", "Sun and shadows · fog · sky · water · particles", new Vector2(0, 0), new Vector2(36, 118), new Vector2(760, 60), 34, Palette.TextMuted, TextAlign.Left);

        var fpsLabel = UiKit.Label(canvas, "Fps", "", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(620, 50), 30, Palette.Text, TextAlign.Right);
        // The label starts empty and gets its first text after about half a second.
        fpsLabel.GameObject.AddComponent<DemoFps>().Label = fpsLabel;

        var bar = UiKit.Element(canvas, "Progress", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(700, 34));
        var back = bar.AddComponent<UiImage>();
        back.Color = Palette.Dim;
        back.CornerRadius = 17;
        // Has the same size as the bar, so a full fill covers the background exactly; the radius
        // of 17 is half the height, which rounds the ends.
        var fill = UiKit.Element(bar, "Progress fill", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(700, 34));
        var fi = fill.AddComponent<UiImage>();
        fi.Color = Palette.Good;
        fi.Fill = FillMethod.Horizontal;
        fi.CornerRadius = 17;
        var radial = UiKit.Element(canvas, "Radial", new Vector2(1, 1), new Vector2(-60, -60), new Vector2(170, 170));
        var ri = radial.AddComponent<UiImage>();
        ri.Color = Palette.Gold;
        ri.Fill = FillMethod.Radial360;
        var rl = UiKit.Label(radial, "Radial text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170), 40, Palette.Ink);
        rl.Bold = true;
        rl.Shadow = false;
        // Set must be called for anything to move; until then Update skips the missing elements.
        canvas.AddComponent<DemoMeters>().Set(fi, ri, rl);

        UiKit.Button(canvas, "Drive", "DRIVE", new Vector2(0, 1), new Vector2(60, -60), new Vector2(320, 110), Palette.Primary, 46);
    }

    /// <summary>
    /// The position is the mesh's centre, so an object standing on the ground needs half its height
    /// as y. The object is returned so callers can turn it, change its layer or add components.
    /// </summary>
    private static GameObject Solid(Scene scene, string name, Mesh mesh, Vector3 pos, Material mat)
    {
        var go = scene.CreateRoot(name);
        go.Transform.LocalPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return go;
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 pos, Material mat)
    {
        var go = parent.CreateChild(name, pos);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return go;
    }

    /// <summary>
    /// Needs an even cell count to tile without a seam, because the last and first cells must
    /// differ in colour when the texture repeats.
    /// </summary>
    private static Texture2D Checker(int size, Color a, Color b, int cells)
    {
        var t = new Texture2D(size, size) { Repeat = true, Name = "checker" };
        var rng = new Random(3);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Integer division gives the cell index: with 64 pixels and 8 cells, x = 8 is cell
                // 1, so (8, 0) is odd and takes a, while (8, 8) sums to 2 and takes b.
                bool odd = ((x * cells / size) + (y * cells / size)) % 2 == 1;
                var c = odd ? a : b;
                // One offset within 0.03 goes to all three channels, so the brightness varies but
                // not the hue; the fixed seed gives the same texture on each run.
                float n = (float)rng.NextDouble() * 0.06f - 0.03f;
                t.SetPixel(x, y, new Color(c.R + n, c.G + n, c.B + n));
            }
        return t;
    }

    private static Texture2D Noise(int size, Color c, float amount, int seed)
    {
        var t = new Texture2D(size, size) { Repeat = true, Name = "noise" };
        var rng = new Random(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps the random value from 0..1 to -amount..amount. Nothing is clamped here, so
                // the base colour needs that much room on both sides.
                float n = ((float)rng.NextDouble() * 2 - 1) * amount;
                t.SetPixel(x, y, new Color(c.R + n, c.G + n, c.B + n));
            }
        return t;
    }
}

/// <summary>Circles the camera slowly around the island, looking at the car; V switches the rendering path.</summary>
public sealed class DemoOrbit : Component
{
    /// <summary>
    /// A fixed world point, not linked to the car, which stands 6 m to the side at x = -8.
    /// </summary>
    public Vector3 Target = new(-2, 1.5f, 0);
    public float Radius = 30f;
    public float Height = 12f;
    /// <summary>
    /// At 6 degrees a second, a full circle takes a minute.
    /// </summary>
    public float DegreesPerSecond = 6f;
    public float Angle = 205f;

    /// <summary>
    /// Places the camera before the first LateUpdate, so it does not begin at the origin.
    /// </summary>
    public override void Start() => Place();

    public override void LateUpdate()
    {
        if (Input.GetKeyDown(Key.V) && GetComponent<Camera>() is { } cam)
            cam.RenderingPath = cam.RenderingPath == RenderingPath.Forward ? RenderingPath.VertexLit : RenderingPath.Forward;
        Angle += DegreesPerSecond * Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        // Angle 0 is on the +z side and 90 on the +x side; the starting 205 gives about (-14.7,
        // 13.5, -27.2). The angle is not wrapped, since sine and cosine repeat anyway.
        var a = Angle * MathF.PI / 180f;
        Transform.Position = Target + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        // Must follow the move, as the direction depends on the new position.
        Transform.LookAt(Target);
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class DemoSpin : Component
{
    public float DegreesPerSecond = 60f;
    /// <summary>
    /// Scaling by the frame time makes the speed independent of the frame rate: one turn every 6
    /// seconds.
    /// </summary>
    public override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}

/// <summary>Shows the frame rate, averaged over half a second.</summary>
public sealed class DemoFps : Component
{
    public UiLabel? Label;
    private float acc;
    private int frames;

    public override void Update()
    {
        // Unscaled time keeps the figure right when the game's time scale is changed.
        acc += Time.UnscaledDeltaTime;
        frames++;
        // Without a label the sums keep growing, so the first text after one is set averages over
        // the whole wait.
        if (acc < 0.5f || Label is null) return;
        var path = Runtime.MainCamera?.RenderingPath == RenderingPath.VertexLit ? "vertex-lit" : "forward";
        // Divides by the time really elapsed, not by 0.5: 31 frames in 0.51 s show as 61 fps.
        Label.Text = $"{path} (V switches) · {frames / acc:0} fps";
        acc = 0;
        frames = 0;
    }
}

/// <summary>Animates the demo's fill images.</summary>
public sealed class DemoMeters : Component
{
    private UiImage? bar, radial;
    private UiLabel? label;

    public void Set(UiImage bar, UiImage radial, UiLabel label)
    {
        this.bar = bar;
        this.radial = radial;
        this.label = label;
    }

    public override void Update()
    {
        var t = (float)Time.Time;
        // Swings between 0.05 and 0.95, once in about 10.5 seconds.
        var v = 0.5f + 0.45f * MathF.Sin(t * 0.6f);
        if (bar is not null) bar.FillAmount = v;
        // Climbs steadily and drops back to 0.05 about every 6.7 seconds; the label below reads
        // this value back, so it has to be written first.
        if (radial is not null) radial.FillAmount = (t * 0.15f) % 1f + 0.05f;
        if (label is not null && radial is not null) label.Text = $"{radial.FillAmount * 100:0}%";
    }
}
