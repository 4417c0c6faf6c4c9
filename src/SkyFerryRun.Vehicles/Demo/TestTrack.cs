/*
 * Builds a drivable test scene from boxes, then runs it through a HUD component. Load registers
 * Build under the scene's name; Build lays out the ground, road and obstacles through Solid and
 * Visual, then creates the camera rig and the UI. It finishes by handing the camera, controls,
 * labels and car templates to TestTrackHud. From there the HUD owns the current car: Start places
 * the first one, and Update reads the keys, swaps cars and refreshes the labels. Slider moves the
 * platform on its own in the fixed step.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// A driving test ground: an oval road on a grass field, jump ramps, a steep hill, a banked slope,
/// a wall to crash into, knock-over crates and a sliding platform; the first car of the catalog
/// with the car camera and the on-screen controls. Keys 1–9 and 0, -, = pick one of the thirteen
/// cars, C toggles the near/far camera, T cycles the steering mode, R rights the car.
/// </summary>
public static class TestTrack
{
    public const string Name = "TestTrack";

    /// <summary>Adds the test track to the build list (if needed) and loads it at once.</summary>
    public static void Load(Runtime runtime) =>
        runtime.Scenes.LoadImmediate(Name, Build);

    public static void Build(Scene scene)
    {
        var env = scene.Environment;
        env.Fog = true;
        env.FogStart = 150f;
        // The ground tiles reach 3 * 200 + 100 = 700 units from the origin, so seen from there the
        // nearest edge lies where the fog ends.
        env.FogEnd = 700f;

        var sun = scene.CreateRoot("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 1.05f;

        var grass = new Material(Color.White) { Name = "grass", Texture = Checker(64, new Color(0.36f, 0.6f, 0.3f), new Color(0.32f, 0.55f, 0.27f), 8), TextureScale = new Vector2(0.1f) };
        var asphalt = new Material(new Color(0.24f, 0.25f, 0.28f)) { Name = "asphalt", Specular = 0.1f };
        var line = new Material(new Color(0.95f, 0.95f, 0.9f)) { Name = "line" };
        var concrete = new Material(new Color(0.72f, 0.72f, 0.7f)) { Name = "concrete" };
        var ramp = new Material(new Color(0.95f, 0.55f, 0.15f)) { Name = "ramp" };
        var crate = new Material(new Color(0.62f, 0.43f, 0.24f)) { Name = "crate" };

        // Ground: tiles, so contacts stay precise far from the origin.
        for (int i = -3; i <= 3; i++)
            for (int j = -3; j <= 3; j++)
                Solid(scene, "Ground", new Vector3(i * 200, -0.5f, j * 200), new Vector3(200, 1, 200), grass, 8);

        // An oval road: two straights and two half circles of short pieces (drawn only, it is flat).
        const float R = 60f, L = 220f, W = 14f;
        // Heights are layered to keep faces from coinciding: the straights' tops lie at 0.02, the
        // bend pieces' at 0.022 and the lines' at 0.035.
        Visual(scene, "Road", new Vector3(-R, 0.01f, L / 2), new Vector3(W, 0.02f, L), asphalt);
        Visual(scene, "Road", new Vector3(R, 0.01f, L / 2), new Vector3(W, 0.02f, L), asphalt);
        Visual(scene, "Line", new Vector3(-R, 0.025f, L / 2), new Vector3(0.3f, 0.02f, L), line);
        Visual(scene, "Line", new Vector3(R, 0.025f, L / 2), new Vector3(0.3f, 0.02f, L), line);
        for (int end = 0; end < 2; end++)
            for (int k = 0; k < 24; k++)
            {
                // The half step puts each piece at the middle of its share of the half circle: k =
                // 0 gives 3.75 degrees and k = 23 gives 176.25.
                float a = MathF.PI * (k + 0.5f) / 24;
                float zc = end == 0 ? L : 0;
                // End 0 curves around Z = 220 towards larger Z, end 1 around Z = 0 towards
                // negative Z; X runs from the left straight to the right one in both.
                var p = new Vector3(-R * MathF.Cos(a), 0.012f, zc + (end == 0 ? 1 : -1) * R * MathF.Sin(a));
                var piece = Visual(scene, "Road", p, new Vector3(W, 0.02f, R * MathF.PI / 24 + 0.6f), asphalt);
                piece.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, end == 0 ? -a + MathF.PI / 2 : a - MathF.PI / 2);
            }

        // Jumps on the right-hand straight, a landing deck beyond the second.
        Solid(scene, "Ramp", new Vector3(R, 0.9f, 60), new Vector3(10, 0.5f, 12), ramp, 8, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathUtil.Deg2Rad));
        // A negative turn about X lifts the +Z end. The driving surface climbs from about 0.04 to
        // 3.6 here, so the ramp is taken towards +Z.
        Solid(scene, "Ramp", new Vector3(R, 1.6f, 140), new Vector3(10, 0.5f, 16), ramp, 8, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -13f * MathUtil.Deg2Rad));
        // A hill in the middle: up, a flat top, down.
        Solid(scene, "Hill", new Vector3(0, 3f, 80), new Vector3(16, 1, 30), concrete, 8, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -12f * MathUtil.Deg2Rad));
        // Covers Z 94.5 to 114.5, where the upper ends of the two slopes arrive; moving or
        // resizing one hill part means adjusting the others.
        Solid(scene, "HillTop", new Vector3(0, 5.6f, 104.5f), new Vector3(16, 1, 20), concrete, 8);
        Solid(scene, "Hill", new Vector3(0, 3f, 129), new Vector3(16, 1, 30), concrete, 8, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 12f * MathUtil.Deg2Rad));
        // A side slope to test holding still and sliding.
        Solid(scene, "Bank", new Vector3(-R - 30, 2f, 110), new Vector3(20, 1, 50), concrete, 8, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 14f * MathUtil.Deg2Rad));
        // A wall to crash into.
        Solid(scene, "Wall", new Vector3(0, 1.5f, -40), new Vector3(40, 3, 1), concrete, 8);
        // Crates to knock over.
        for (int i = 0; i < 8; i++)
        {
            // Two columns of four, with small gaps so that no boxes overlap at the start. Crate 5,
            // for example, stands at X -59.4 and Y 0.5 + 2 * 1.02 = 2.54.
            var c = Solid(scene, "Crate", new Vector3(-R + (i % 2) * 1.2f - 0.6f, 0.5f + (i / 2) * 1.02f, 170), Vector3.One, crate, 11);
            var rb = c.AddComponent<Rigidbody>();
            rb.Mass = 40;
        }
        // A platform that slides to and fro.
        var deck = Solid(scene, "Platform", new Vector3(40, 0.25f, -10), new Vector3(10, 0.5f, 10), ramp, 8);
        var drb = deck.AddComponent<Rigidbody>();
        // Slider writes the position directly, so the body must be kinematic and not be moved by
        // forces as well.
        drb.IsKinematic = true;
        deck.AddComponent<Slider>().Amplitude = new Vector3(15, 0, 0);

        // The car camera rig and the car.
        var rig = scene.CreateRoot("MainCamera");
        var carCam = rig.AddComponent<CarCamera>();
        carCam.Distance = 6f;
        carCam.Height = 2.2f;
        var camObj = rig.CreateChild("Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        // Lies beyond the fog's end at 700, so objects are fully fogged before the far plane cuts
        // them off.
        cam.FarClip = 1200;
        rig.AddComponent<AudioSource>();

        // UI: speed read-out, help, controls.
        var canvasObj = scene.CreateRoot("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UiRect>().Stretch();
        var controls = DrivingControlsUi.Build(canvasObj, gearSelector: true);
        var speed = Label(canvasObj, "Speed", "0 km/h", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(600, 90), 72);
        speed.Bold = true;
        var info = Label(canvasObj, "Info", "", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(1400, 50), 30);
        Label(canvasObj, "Help", "W/S or arrows: drive   A/D: steer   Space: handbrake   1-9,0,-,=: car   C: camera   T: steering mode   R: upright   Q/E: gears", new Vector2(0.5f, 0), new Vector2(0, 175), new Vector2(1800, 40), 24);

        // Start uses Templates and Spawn to place the first car, so these fields must be filled in
        // before it runs.
        var hud = canvasObj.AddComponent<TestTrackHud>();
        hud.Camera = carCam;
        hud.Controls = controls;
        hud.SpeedLabel = speed;
        hud.InfoLabel = info;
        hud.Templates = CarCatalog.BuildAll();
        // On the right-hand straight, 50 units before the centre of the first ramp.
        hud.Spawn = new Vector3(R, 0.4f, 10);
    }

    /// <summary>
    /// The mesh and the collider get the same size and the transform's scale is left alone, so what
    /// is drawn matches what is hit. Pieces made by Visual alone have no collider; cars on the road
    /// rest on the ground tiles.
    /// </summary>
    private static GameObject Solid(Scene scene, string name, Vector3 pos, Vector3 size, Material m, int layer, Quaternion? rot = null)
    {
        var go = Visual(scene, name, pos, size, m);
        go.Layer = layer;
        if (rot is { } r) go.Transform.Rotation = r;
        Collider.Box(go, size);
        return go;
    }

    private static GameObject Visual(Scene scene, string name, Vector3 pos, Vector3 size, Material m)
    {
        var go = scene.CreateRoot(name);
        go.Transform.Position = pos;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = MeshFactory.Box(size);
        mr.Material = m;
        return go;
    }

    private static UiLabel Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float font)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UiRect>().SetAnchored(anchor, pos, size, new Vector2(0.5f, 0));
        var l = go.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = font;
        return l;
    }

    private static Texture2D Checker(int n, Color a, Color b, int cells)
    {
        var t = new Texture2D(n, n) { Repeat = true, Name = "checker" };
        // Integer division maps pixels to cells, and the parity of the cell sum picks the colour.
        // With n = 64 and 8 cells, pixel (8, 0) gives 1 and takes b, while (8, 8) gives 2 and
        // takes a. An even cell count lets the repeated texture join without a seam.
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, ((x * cells / n) + (y * cells / n)) % 2 == 0 ? a : b);
        return t;
    }

    /// <summary>Moves its object back and forth (a kinematic platform).</summary>
    public sealed class Slider : Component
    {
        public Vector3 Amplitude = new(10, 0, 0);
        /// <summary>
        /// Seconds for one full swing; it is a divisor, so it must not be zero.
        /// </summary>
        public float Period = 8f;
        private Vector3 origin;
        public override void Start() => origin = Transform.Position;
        /// <summary>
        /// Computed from the origin each time, so no error builds up. With a period of 8, time 2
        /// gives the full amplitude and time 6 the opposite end. The phase follows Time.Now, not
        /// the time since Start.
        /// </summary>
        public override void FixedUpdate() => Transform.Position = origin + Amplitude * MathF.Sin(Time.Now * MathF.Tau / Period);
    }
}

/// <summary>The test track's read-outs and keys.</summary>
public sealed class TestTrackHud : Component
{
    public CarCamera? Camera;
    public DrivingControls? Controls;
    public UiLabel? SpeedLabel;
    public UiLabel? InfoLabel;
    public GameObject[] Templates = [];
    public Vector3 Spawn;
    /// <summary>
    /// Chooses the car that Start places; afterwards Place keeps it equal to the clamped index of
    /// the current car.
    /// </summary>
    public int CarIndex;
    private GameObject? car;

    /// <summary>
    /// The position in this array is the template index: 0 selects index 9, minus 10 and equals 11.
    /// Index 12 is handled separately in Update.
    /// </summary>
    private static readonly Key[] CarKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9, Key.Alpha0, Key.Minus, Key.Equals];

    public override void Start() => Place(CarIndex);

    private void Place(int index)
    {
        if (Templates.Length == 0) return;
        index = Math.Clamp(index, 0, Templates.Length - 1);
        var pos = Spawn;
        var rot = Quaternion.Identity;
        if (car is { IsDestroyed: false })
        {
            // The old pose is read before the car is destroyed, and the new car is raised half a
            // unit to start clear of the ground.
            pos = car.Transform.Position + Vector3.UnitY * 0.5f;
            var f = car.Transform.Forward;
            // Only the heading is kept, so a car lying on its side or roof is replaced by a level
            // one. A forward of (1, 0, 0) gives a quarter turn.
            rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
            Destroy(car);
        }
        CarIndex = index;
        car = Instantiate(Templates[index], pos, rot);
        // The camera and the controls must follow each swap, or they would keep pointing at the
        // destroyed car.
        if (Camera is not null) Camera.PlayerCar = car;
        if (Controls is not null) Controls.Car = car.GetComponent<CarController>();
    }

    public override void Update()
    {
        var input = Input;
        for (int i = 0; i < CarKeys.Length && i < Templates.Length; i++)
            if (input.GetKeyDown(CarKeys[i])) Place(i);
        if (input.GetKeyDown(Key.Backspace) && Templates.Length > 12) Place(12);
        if (input.GetKeyDown(Key.C)) Camera?.Zoom();
        // Picks the next mode from the current flags, testing the wheel first: wheel passes 0,
        // tilt passes 2, neither passes 1.
        if (input.GetKeyDown(Key.T) && Controls is not null)
            Controls.ChangeController(Controls.UseSteeringWheel ? 0 : Controls.UseAccelerometer ? 2 : 1);
        // Looked up after the swap keys, so the labels already describe a car placed in this
        // frame. With no controller the method ends here and the labels keep their last text.
        var ctl = car?.GetComponent<CarController>();
        if (ctl is null) return;
        if (input.GetKeyDown(Key.R)) ctl.SetUpright();
        if (SpeedLabel is not null) SpeedLabel.Text = $"{ctl.SpeedKmh:0} km/h";
        if (InfoLabel is not null)
        {
            string gear = ctl.Gear switch { 0 => "N", -1 => "R", var g => g.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            string mode = Controls is null ? "" : Controls.UseSteeringWheel ? "wheel" : Controls.UseAccelerometer ? "tilt" : "buttons";
            // CarIndex also indexes the catalog's specs, so Templates must keep the same order as
            // Specs. P0 multiplies by 100: a damage of 0.25 reads as 25 percent.
            InfoLabel.Text = $"{CarCatalog.Specs[CarIndex].Name}   gear {gear}   {ctl.EngineRpm:0} rpm   damage {ctl.Damage:P0}   steering: {mode}";
        }
    }
}
