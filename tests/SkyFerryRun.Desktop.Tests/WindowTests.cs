/*
 * Runs the desktop renderer in a real window and checks what it draws by reading pixels out of
 * screenshots, along with counters such as draws, batches and uploads. WindowFixture owns the one
 * window and runtime, shared by the tests of the "window" collection. A test hands a scene builder
 * to Load, runs frames, takes a picture with Shoot, and uses Project and Px to read the colour
 * where a world point should appear. Renderer settings outlive a test, so whoever changes one
 * restores it in a finally block.
 */
using System.Numerics;
using Raylib_cs;
using SkyFerryRun.Engine;
using EColor = SkyFerryRun.Engine.Color;
using Material = SkyFerryRun.Engine.Material;
using Image = Raylib_cs.Image;

namespace SkyFerryRun.Desktop.Tests;

/// <summary>A test that needs a window; skipped, with the reason, when there is no display to open one on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The test framework reads Skip from the attribute, so the display is checked before a test
    /// body runs. Without a reason Skip stays unset and the test runs as an ordinary fact.
    /// </summary>
    public WindowFactAttribute()
    {
        if (SkyFerryRun.Desktop.DisplayCheck.WhyNoDisplay() is { } why)
            Skip = $"No display ({why}): the window tests need one; run them under xvfb-run.";
    }
}

/// <summary>One window for the whole process (raylib allows only one); the tests load their own scenes into its runtime.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 360;
    public Runtime Runtime { get; }
    public DesktopWindow? Window { get; }
    public MemoryLog Log { get; }
    public FixedScreen Screen { get; }
    /// <summary>
    /// A fresh GUID keeps runs side by side from sharing files. The same folder goes to the
    /// headless services and receives the screenshots, and Dispose deletes it.
    /// </summary>
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "sfr-window-tests-" + Guid.NewGuid().ToString("N"));

    private readonly Dictionary<string, Action<Scene>> builders = new();

    /// <summary>
    /// Builds the runtime on headless services, whose log and screen are cast to their concrete
    /// types so that tests can read them. The "Dynamic" scene is registered once with a lambda that
    /// reads the builder field when the scene is built, so swapping the field changes what the next
    /// load creates.
    /// </summary>
    public WindowFixture()
    {
        var services = Services.CreateHeadless(Dir);
        Log = (MemoryLog)services.Log;
        Screen = (FixedScreen)services.Screen;
        Runtime = new Runtime(services);
        Runtime.Scenes.Register(new SceneDefinition("Dynamic", s => builder?.Invoke(s)));
        // Without a display Window stays null and the fixture still constructs; the tests that
        // need the window are skipped by their attribute.
        if (DisplayCheck.WhyNoDisplay() is not null) return;
        Window = new DesktopWindow(Runtime, new DesktopOptions { Width = Width, Height = Height, VSync = false, Antialias = false });
        // A window that fails to open although a display was found also leaves null, and the
        // tests' NotNull checks then fail rather than skip.
        if (!Window.Open()) Window = null;
        // Pixel checks need the scene at the window's own resolution, however slow the machine is today.
        if (Window is not null) Window.Governor.Auto = false;
    }

    /// <summary>
    /// The builder of the scene loaded last; null until the first Load, which the registered lambda
    /// allows for.
    /// </summary>
    private Action<Scene>? builder;

    /// <summary>Loads a freshly built scene and lets a few frames pass.</summary>
    public void Load(Action<Scene> build, int frames = 4)
    {
        // Set before the load is requested, since the scene definition calls whatever this field
        // holds. Builders often store objects in the test's own variables, and the tests rely on
        // those being filled when Load returns.
        builder = build;
        Runtime.Scenes.LoadScene("Dynamic");
        Frames(frames);
    }

    /// <summary>
    /// Runs whole window frames, update and drawing together. The window must be open: there is no
    /// null check here.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Window!.Frame();
    }

    /// <summary>Takes a screenshot through the script step, as a script would, and returns it.</summary>
    public Image Shoot(string name)
    {
        var path = Path.Combine(Dir, name + ".png");
        var script = new ScriptRunner(Runtime, ScriptRunner.Parse([$"screenshot \"{path}\""]));
        script.AddStep("screenshot", Window!.ScreenshotStep);
        // The script advances from this event, so it moves on only while frames run; the loop
        // below has to keep calling Frame, with a ten-second limit in case the step never
        // finishes.
        Runtime.BeforeUpdate += script.OnFrame;
        // The PNG is written off the frame loop: frames go on until the step reports it written.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!script.Finished && DateTime.UtcNow < until) Window.Frame();
        // Unhooked before the assertions, so a failed screenshot doesn't leave its script running
        // in the frames of later tests.
        Runtime.BeforeUpdate -= script.OnFrame;
        Assert.True(script.Finished && script.ExitCode == 0, script.FailureLine ?? "screenshot step did not finish");
        Assert.True(File.Exists(path), "no screenshot file");
        // The image lives in raylib's unmanaged memory and belongs to the caller, who releases it
        // with UnloadImage.
        return Raylib.LoadImage(path);
    }

    public void Dispose()
    {
        Window?.Dispose();
        // Cleaning up is best effort: a file still in use or a refused delete must not fail the
        // run. A folder that was never created is covered as well, because
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Classes marked with this collection share one fixture and run one after another, not beside
/// other collections. That is needed because raylib's window, mouse and GL state are global to the
/// process.
/// </summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

[Collection("window")]
public sealed class WindowTests(WindowFixture fx)
{
    private static (int r, int g, int b) Px(Image img, Vector2 p)
    {
        // The point is cut to whole pixels and clamped into the picture, so a point outside the
        // view silently reads an edge pixel. Where that could mislead, test the projected position
        // first, as the sun test does.
        var c = Raylib.GetImageColor(img, Math.Clamp((int)p.X, 0, img.Width - 1), Math.Clamp((int)p.Y, 0, img.Height - 1));
        return (c.R, c.G, c.B);
    }

    /// <summary>Where a world point lands in the window for the camera of the loaded scene.</summary>
    private Vector2 Project(Vector3 world)
    {
        // Repeats the renderer's own view and projection, so a test finds a point where the scene
        // is drawn. The aspect comes from the fixture's constants, which makes the result valid
        // only while the window is 640 by 360.
        var cam = fx.Runtime.MainCamera!;
        var vp = SceneRenderer.View(cam.Transform.Position, cam.Transform.Rotation)
            * SceneRenderer.Perspective(cam.FieldOfView, WindowFixture.Width / (float)WindowFixture.Height, cam.NearClip, cam.FarClip);
        var clip = Vector4.Transform(new Vector4(world, 1), vp);
        // Dividing by W gives coordinates from -1 to 1. The point must lie in front of the camera,
        // as W is not positive behind it and the result would be meaningless.
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        // Y is flipped because image rows run downwards: (0, 0) lands at pixel (320, 180), and
        // (0.5, 0.5) at (480, 90).
        return new Vector2((ndc.X + 1) / 2 * WindowFixture.Width, (1 - ndc.Y) / 2 * WindowFixture.Height);
    }

    /// <summary>
    /// Makes the main camera of a test scene. Fog is switched off so that sampled colours don't
    /// change with distance. Without sky the background is a dark grey of about 26 in each channel,
    /// which is why tests can take values under 60 to mean that nothing was drawn.
    /// </summary>
    private static GameObject Camera(Scene s, Vector3 pos, Vector3 lookAt, bool sky = true)
    {
        var go = s.CreateRoot("Main Camera");
        go.Tag = "MainCamera";
        go.Transform.LocalPosition = pos;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Engine.Camera>();
        cam.Background = new EColor(0.1f, 0.1f, 0.1f);
        s.Environment.Sky = sky;
        s.Environment.Fog = false;
        return go;
    }

    /// <summary>A grey 40 m ground, a blue box floating 3 m over its middle and a sun 60° up: the shadow scene.</summary>
    private static Light SunlitBoxOverGround(Scene s)
    {
        var ground = s.CreateRoot("Ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Plane(40, 40, 4);
        r.Material = new Material(new EColor(0.8f, 0.8f, 0.8f));
        Box(s, new Vector3(0, 3, 0), 1.2f, new EColor(0.2f, 0.4f, 0.9f));
        var sunGo = s.CreateRoot("Sun");
        sunGo.Transform.EulerAngles = new Vector3(60, 0, 0);
        return sunGo.AddComponent<Light>();
    }

    /// <summary>
    /// Adds a cube with the given edge length, centred on pos. Lit colours vary with sun and
    /// ambient light; tests that compare against near-pure colours pass Unlit instead.
    /// </summary>
    private static GameObject Box(Scene s, Vector3 pos, float size, EColor color, MaterialKind kind = MaterialKind.Lit, int layer = 0)
    {
        var go = s.CreateRoot("Box");
        go.Layer = layer;
        go.Transform.LocalPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box(new Vector3(size));
        r.Material = new Material(color, kind);
        return go;
    }

    [WindowFact]
    public void The_sun_shows_as_a_bright_disc_where_it_is_in_view_and_not_through_what_hides_it()
    {
        Assert.NotNull(fx.Window);
        Light? light = null;
        // Where the camera looks, in degrees to the right of the sun and above it: the disc in the middle
        // of the frame, near its edge, and behind a box standing between the camera and the sun.
        foreach (var (yaw, pitch, hidden) in new[] { (0f, 0f, false), (-26f, 12f, false), (0f, 0f, true) })
        {
            // Runs inside Load and captures this round's yaw, pitch and hidden, and it hands the
            // light out through the outer variable for the checks that follow.
            void Build(Scene s)
            {
                var sunGo = s.CreateRoot("Sun");
                sunGo.Transform.EulerAngles = new Vector3(25, 30, 0);
                light = sunGo.AddComponent<Light>();
                // Direction is the way the light travels, so the sun itself is seen the opposite
                // way.
                var toSun = -Vector3.Normalize(light.Direction);
                var look = Vector3.Transform(toSun, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
                // Adding the tangent to Y lifts the view by exactly pitch only for a level
                // direction. From a sun 25 degrees up, 12 degrees adds 0.21 to a height of 0.42,
                // which gives about 35 degrees, a lift of 10. That is enough to move the disc away
                // from the middle.
                look = Vector3.Normalize(look + new Vector3(0, MathF.Tan(pitch * MathF.PI / 180f), 0));
                Camera(s, Vector3.Zero, look * 10);
                // A 6 m cube 20 m away covers at least 8.5 degrees to either side of its centre,
                // more than enough to hide the disc.
                if (hidden) Box(s, toSun * 20, 6f, new EColor(0.2f, 0.5f, 0.2f));
            }
            fx.Load(Build);
            var img = fx.Shoot($"sun-{yaw}-{pitch}-{hidden}");
            var toSunDir = -Vector3.Normalize(light!.Direction);
            // The camera stands at the origin, so points along this direction share one pixel
            // whatever their distance; 500 is just a far point.
            var at = Project(toSunDir * 500);
            // Px would clamp a point outside the frame to its edge, so the disc's place is first
            // shown to be in view.
            Assert.InRange(at.X, 4, WindowFixture.Width - 4);
            Assert.InRange(at.Y, 4, WindowFixture.Height - 4);
            var (r, g, b) = Px(img, at);
            // 15 degrees from the sun the disc adds nothing: the plain sky there.
            var away = Vector3.Transform(toSunDir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 15f * MathF.PI / 180f));
            var (ar, ag, ab) = Px(img, Project(away * 500));
            if (hidden)
                Assert.True(r < 120 && g > r && g > b, $"the sun shows through the box: {r},{g},{b}");
            else
            {
                Assert.True(r > 240 && g > 240 && b > 240, $"no sun disc at its place ({yaw}, {pitch}): {r},{g},{b}");
                Assert.True(ar < 230 || ag < 230, $"the sky 15 degrees from the sun is as bright as the disc: {ar},{ag},{ab}");
            }
            // Raylib images are not garbage collected, and each round of the loop takes a new one.
            Raylib.UnloadImage(img);
        }
    }

    [WindowFact]
    public void A_lit_box_stands_against_the_sky_and_the_sun_lights_it()
    {
        Assert.NotNull(fx.Window);
        GameObject? sun = null;
        void Build(Scene s)
        {
            Camera(s, new Vector3(0, 1.5f, -6), Vector3.Zero);
            Box(s, Vector3.Zero, 2f, new EColor(0.9f, 0.15f, 0.1f));
            sun = s.CreateRoot("Sun");
            sun.Transform.EulerAngles = new Vector3(40, 20, 0); // shines down and away from the camera: the facing side is lit
            sun.AddComponent<Light>();
        }
        fx.Load(Build);
        // The window's size reaches the engine's screen, so UI layout sees it.
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (fx.Screen.Width, fx.Screen.Height));
        var lit = fx.Shoot("lit-box");
        // The cube has 2 m edges around the origin and the camera stands at z -6, so the middle of
        // the face it sees is at z -1.
        var front = Project(new Vector3(0, 0, -1f));
        var (r, g, b) = Px(lit, front);
        Assert.True(r > g + 60 && r > b + 60, $"box front is not red: {r},{g},{b}");
        var (sr, sg, sb) = Px(lit, new Vector2(WindowFixture.Width / 2f, 8));
        Assert.True(sb > sr && sb > 120, $"top of the frame is not sky: {sr},{sg},{sb}");

        // Switching the sun off in the same scene leaves camera and box in place, so the pixel in
        // front can be compared directly; what still lights it is the ambient light.
        sun!.SetActive(false);
        fx.Frames(2);
        var dark = fx.Shoot("unlit-box");
        var (dr, _, _) = Px(dark, front);
        Assert.True(r > dr + 40, $"sunlight does not brighten the box: lit {r}, without sun {dr}");
        Raylib.UnloadImage(lit);
        Raylib.UnloadImage(dark);
    }

    [WindowFact]
    public void A_layer_with_a_cull_distance_drops_objects_beyond_it_only()
    {
        Assert.NotNull(fx.Window);
        const int layer = 10;
        fx.Load(s =>
        {
            var cam = Camera(s, new Vector3(0, 1, -5), new Vector3(0, 1, 10), sky: false).GetComponent<Engine.Camera>()!;
            // Written straight into the camera's table: layer 10 ends at 20 m, while layer 0 keeps
            // its zero and so has no limit.
            cam.LayerCullDistances[layer] = 20f;
            Box(s, new Vector3(2.5f, 1, 8), 1.5f, new EColor(0, 1, 0), MaterialKind.Unlit, layer);   // 13 m: drawn
            Box(s, new Vector3(0, 1, 35), 5f, new EColor(1, 0, 1), MaterialKind.Unlit, layer);        // 40 m: dropped
            Box(s, new Vector3(12, 1, 35), 5f, new EColor(1, 1, 0), MaterialKind.Unlit, 0);           // 40 m, other layer: drawn
        });
        var img = fx.Shoot("culled-layer");
        var near = Px(img, Project(new Vector3(2.5f, 1, 8)));
        var far = Px(img, Project(new Vector3(0, 1, 35)));
        var other = Px(img, Project(new Vector3(12, 1, 35)));
        Assert.True(near.g > 200 && near.r < 60, $"near box on the limited layer missing: {near}");
        // The dropped box must leave the dark background. It is magenta, so red and blue are the
        // channels that would give it away.
        Assert.True(far.r < 60 && far.b < 60, $"far box on the limited layer was drawn: {far}");
        Assert.True(other.r > 200 && other.g > 200 && other.b < 60, $"far box on an unlimited layer missing: {other}");
        Assert.True(fx.Window!.CulledByLayerLastFrame >= 1);
        Raylib.UnloadImage(img);

        // Once the boxes stand still long enough they are merged; the two on the limited layer share
        // a batch, and the distance still applies to each of them.
        fx.Frames(40);
        var merged = fx.Shoot("culled-layer-merged");
        // The count is of objects drawn through batches, not of the objects a batch holds: the far
        // box belongs to the same batch but is culled, which leaves one.
        Assert.True(fx.Window.BatchedLastFrame == 1, $"the near box should be drawn through the batch it shares with the far one: {fx.Window.BatchedLastFrame}");
        near = Px(merged, Project(new Vector3(2.5f, 1, 8)));
        far = Px(merged, Project(new Vector3(0, 1, 35)));
        other = Px(merged, Project(new Vector3(12, 1, 35)));
        Assert.True(near.g > 200 && near.r < 60, $"merged: near box on the limited layer missing: {near}");
        Assert.True(far.r < 60 && far.b < 60, $"merged: far box on the limited layer was drawn: {far}");
        Assert.True(other.r > 200 && other.g > 200 && other.b < 60, $"merged: far box on an unlimited layer missing: {other}");
        Assert.True(fx.Window.CulledByLayerLastFrame >= 1);
        Raylib.UnloadImage(merged);
    }

    /// <summary>Pixels whose colour differs by more than a tolerance in some channel.</summary>
    private static Engine.Mesh MeshOf(GameObject go) => go.GetComponent<MeshRenderer>()!.Mesh!;

    /// <summary>
    /// True for a mesh whose CPU vertex arrays are gone while its indices remain. The check for a
    /// non-zero VaoId keeps a mesh that was never uploaded from passing, since its pointers could
    /// be null as well.
    /// </summary>
    private static unsafe bool HoldsNoVertexArrays(Raylib_cs.Mesh p) => p.Vertices == null && p.Normals == null && p.TexCoords == null
        && p.Colors == null && p.Tangents == null && p.Indices != null && p.VaoId != 0;

    /// <summary>
    /// Counts the pixels where red, green or blue differs by more than the tolerance; alpha is
    /// ignored. With a tolerance of 3, a difference of 3 is accepted and 4 counts. Both images must
    /// have the same size, because b is read at a's coordinates.
    /// </summary>
    private static int DifferingPixels(Image a, Image b, int tolerance)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                if (Math.Abs(p.R - q.R) > tolerance || Math.Abs(p.G - q.G) > tolerance || Math.Abs(p.B - q.B) > tolerance) n++;
            }
        return n;
    }

    /// <summary>
    /// Draws one scene first object by object and then merged, and compares the two pictures. After
    /// that it moves, hides, destroys and reshapes merged objects, which a batch holding old
    /// vertices would show in their former state.
    /// </summary>
    [WindowFact]
    public void Still_objects_are_merged_into_few_draws_that_look_the_same_and_follow_changes()
    {
        Assert.NotNull(fx.Window);
        var scene = fx.Window!.Scene!;
        var boxes = new List<GameObject>();
        GameObject? patterned = null;
        var tex = Engine.Texture2D.Solid(8, 8, EColor.White);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) tex.SetPixel(x, y, ((x / 2 + y / 2) % 2 == 0) ? new EColor(1, 1, 1) : new EColor(0.75f, 0.75f, 0.75f));
        fx.Load(s =>
        {
            Camera(s, new Vector3(0, 9, -11), new Vector3(0, 0, 1));
            s.Environment.AmbientColor = new EColor(0.3f, 0.3f, 0.3f);
            var ground = s.CreateRoot("Ground");
            var gr = ground.AddComponent<MeshRenderer>();
            gr.Mesh = MeshFactory.Plane(40, 40, 4);
            gr.Material = new Material(new EColor(0.7f, 0.7f, 0.7f));
            // Rotated, scaled boxes of two colours and a tinted one: normals, colours and tints must survive the merge.
            var red = new Material(new EColor(0.9f, 0.2f, 0.1f));
            var blue = new Material(new EColor(0.1f, 0.3f, 0.9f));
            for (int i = 0; i < 24; i++)
            {
                // Six columns 3 m apart from x -7.5 to 7.5, and four rows from z -4 to 5; i % 6
                // picks the column and i / 6 the row.
                var go = Box(s, new Vector3(-7.5f + (i % 6) * 3f, 0.65f, -4 + (i / 6) * 3f), 1f, EColor.White);
                var r = go.GetComponent<MeshRenderer>()!;
                r.Material = i % 3 == 0 ? blue : red;
                // The tint sits on this one renderer while its red material is shared with others,
                // so the merge has to carry it with the object's own vertices.
                if (i == 7) r.Tint = new EColor(0.5f, 1f, 0.5f);
                go.Transform.LocalScale = new Vector3(1 + i % 2, 1.2f, 1);
                // Turns by a different angle for each box, and tilts every fourth by 20 degrees,
                // so that normals left unrotated by the merge would change the shading.
                go.Transform.EulerAngles = new Vector3(0, i * 17f, i % 4 == 0 ? 20f : 0f);
                boxes.Add(go);
            }
            // Per-vertex colours and a texture.
            patterned = s.CreateRoot("Patterned");
            patterned.Transform.LocalPosition = new Vector3(6, 1, 7);
            var pr = patterned.AddComponent<MeshRenderer>();
            var mesh = MeshFactory.Box(new Vector3(2f));
            // Vertices above the mesh's middle are yellow and those below are cyan. The array runs
            // parallel to Positions, one colour for each vertex.
            mesh.Colors = mesh.Positions.Select(p => p.Y > 0 ? new EColor(1, 1, 0) : new EColor(0, 1, 1)).ToArray();
            pr.Mesh = mesh;
            pr.Material = new Material(EColor.White) { Texture = tex };
            var twin = s.CreateRoot("Patterned twin");
            twin.Transform.LocalPosition = new Vector3(2, 1, 7);
            var tr = twin.AddComponent<MeshRenderer>();
            // The twin shares both mesh and material, which gives the textured object a partner to
            // be merged with.
            tr.Mesh = mesh;
            tr.Material = pr.Material;
            var sun = s.CreateRoot("Sun");
            sun.Transform.EulerAngles = new Vector3(50, 30, 0);
            sun.AddComponent<Light>();
        });
        try
        {
            // The reference picture is taken with merging off and before anything in the scene
            // changes.
            scene.StaticBatching = false;
            fx.Frames(2);
            var single = fx.Shoot("merge-off");
            int drawsSingle = fx.Window.DrawnLastFrame;
            scene.StaticBatching = true;
            // The batches come due together; they are merged a few a frame, not all in one.
            scene.MaxMergesPerFrame = 2;
            int mostInAFrame = 0, framesMerging = 0;
            for (int i = 0; i < 40; i++)
            {
                // One frame at a time, since LastFrameEvents describes the latest frame alone and
                // a longer run would hide the counts in between.
                fx.Frames(1);
                int n = fx.Window.LastFrameEvents.BatchMerges;
                mostInAFrame = Math.Max(mostInAFrame, n);
                if (n > 0) framesMerging++;
            }
            // Equality with 2 shows that the limit was reached and not passed; at least two
            // merging frames show that the work was spread out.
            Assert.True(mostInAFrame == 2 && framesMerging >= 2, $"at most {mostInAFrame} merges a frame, over {framesMerging} frames");
            var merged = fx.Shoot("merge-on");
            // The 24 boxes, the patterned box and its twin make 26; the ground is not required to
            // be in a batch.
            Assert.True(fx.Window.BatchedLastFrame >= 26, $"objects in batches: {fx.Window.BatchedLastFrame}");
            Assert.True(fx.Window.DrawnLastFrame <= 6 && fx.Window.DrawnLastFrame < drawsSingle, $"draws: {fx.Window.DrawnLastFrame} merged, {drawsSingle} one by one");
            // The same picture (colours are held in 8 bits a channel in the merged vertices: a level of rounding).
            int differing = DifferingPixels(single, merged, 3);
            // The limit of 40 is out of 230,400 pixels, which leaves room for rounding along edges
            // but not for a missing or wrongly shaded box.
            Assert.True(differing < 40, $"{differing} pixels differ between merged and single draws");
            // Both pictures came from GPU buffers alone: neither the merged meshes nor the meshes drawn on
            // their own keep raylib's CPU copy of their vertices once uploaded (only the indices).
            var uploaded = scene.ReadyBatches.Select(b => b.Gpu!).Append(fx.Window.Cache.Get(MeshOf(patterned!))!).SelectMany(g => g.Parts).ToArray();
            Assert.True(uploaded.Length > 1);
            Assert.All(uploaded, p => Assert.True(HoldsNoVertexArrays(p), "an uploaded mesh keeps its vertex arrays"));
            Raylib.UnloadImage(single);
            Raylib.UnloadImage(merged);

            // A merged box that moves is drawn where it is now, at once; one switched off or destroyed is gone.
            var moved = boxes[1];
            // Read before the move, because the place the box has left is sampled afterwards.
            var from = moved.Transform.Position;
            var to = new Vector3(0, 0.65f, 9.5f);
            moved.Transform.Position = to;
            boxes[2].SetActive(false);
            fx.Runtime.Destroy(boxes[4]);
            fx.Frames(1);
            var after = fx.Shoot("merge-changed");
            var atNew = Px(after, Project(to + new Vector3(0, 0.3f, 0)));
            Assert.True(atNew.r > atNew.b + 60, $"moved box not at its new place: {atNew}");
            foreach (var (gone, what) in new[] { (from, "moved box"), (boxes[2].Transform.Position, "switched-off box"), (boxes[4].Transform.Position, "destroyed box") })
            {
                // The probe sits near the top of where the box stood. The grey ground has nearly
                // equal red and green there, while a leftover red box would set them far apart.
                var c = Px(after, Project(gone + new Vector3(0, 0.6f, 0)));
                Assert.True(Math.Abs(c.r - c.g) < 30, $"{what} still drawn where it was: {c}");
            }
            // A changed mesh (new version) shows its new shape.
            var pm = patterned!.GetComponent<MeshRenderer>()!.Mesh!;
            var tall = MeshFactory.Box(new Vector3(2f, 6f, 2f), new Vector3(0, 2f, 0));
            // Both shapes come from MeshFactory.Box, so the existing indices and colours still fit
            // the new positions. The box now reaches from y 0 to y 6 in the world instead of
            // ending at 2, so the probe at 5.5 hits the new part alone, with its yellow upper
            // vertices.
            pm.Positions = tall.Positions;
            // Replacing the array is not enough: the version number is what tells the renderer
            // that its uploaded copy is out of date.
            pm.Version++;
            fx.Frames(1);
            var grown = fx.Shoot("merge-mesh-version");
            var top = Px(grown, Project(new Vector3(6, 5.5f, 7)));
            Assert.True(top.r > top.b + 60 && top.g > top.b + 60, $"new mesh version not shown: {top}");
            Raylib.UnloadImage(after);
            Raylib.UnloadImage(grown);
        }
        finally
        {
            // The scene renderer belongs to the shared window, so both settings are put back even
            // after a failed assertion.
            scene.StaticBatching = true;
            scene.MaxMergesPerFrame = 12;
        }
    }

    [WindowFact]
    public void A_button_changes_colour_under_the_mouse_and_a_click_presses_it()
    {
        Assert.NotNull(fx.Window);
        UiButton? button = null;
        fx.Load(s =>
        {
            Camera(s, new Vector3(0, 1, -5), Vector3.Zero, sky: false);
            var canvas = s.CreateRoot("Canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("TestButton", canvas);
            go.AddComponent<UiRect>().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300));
            go.AddComponent<UiImage>().Color = EColor.White;
            button = go.AddComponent<UiButton>();
            button.NormalColor = EColor.White;
            button.HoverColor = new EColor(0.1f, 0.8f, 0.2f);
        });
        int clicks = 0;
        // Moving the pointer over the button is not a press, so this count has to stay at 0 to the
        // end.
        button!.Clicked += () => clicks++;
        var centre = new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f);
        // Parks the pointer in a corner outside the button, as an earlier test may have left it in
        // the middle.
        Raylib.SetMousePosition(5, 5);
        fx.Frames(3);
        var before = fx.Shoot("button-normal");
        Raylib.SetMousePosition((int)centre.X, (int)centre.Y);
        // The new pointer position has to pass through the frame loop before the button can notice
        // it and change its colour.
        fx.Frames(3);
        var hovered = fx.Shoot("button-hover");
        var a = Px(before, centre);
        var h = Px(hovered, centre);
        Assert.True(a.r > 230 && a.g > 230 && a.b > 230, $"button not white before hover: {a}");
        Assert.True(h.g > h.r + 80 && h.g > h.b + 80, $"hovered button is not the hover colour: {h}");
        Assert.True(button.Hovered);
        Assert.Equal(0, clicks);
        Raylib.UnloadImage(before);
        Raylib.UnloadImage(hovered);
    }

    [WindowFact]
    public void What_lies_wholly_under_water_is_drawn_only_while_the_camera_is_under_it_too()
    {
        Assert.NotNull(fx.Window);
        GameObject? camGo = null;
        fx.Load(s =>
        {
            camGo = Camera(s, new Vector3(0, 8, -8), new Vector3(0, 0, 0.8f));
            var sea = s.CreateRoot("Sea");
            var r = sea.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Plane(40, 40, 4);
            r.Material = new Material(new EColor(0.1f, 0.4f, 0.7f, 0.8f), MaterialKind.Water);
            // A bed well under the surface, and a post standing out of the water.
            var bed = Box(s, new Vector3(0, -6, 0), 1f, new EColor(0.2f, 0.8f, 0.2f));
            // The scale makes the 1 m cube a slab of 30 by 1 by 30 m whose top lies at y -5.5,
            // well below the water plane at y 0.
            bed.Transform.LocalScale = new Vector3(30, 1, 30);
            Box(s, new Vector3(1, -0.2f, 1), 1.2f, new EColor(0.9f, 0.2f, 0.2f));
            // Just under the surface, but within the waves' reach: drawn.
            Box(s, new Vector3(-1, -0.5f, 1), 0.5f, new EColor(0.9f, 0.9f, 0.2f));
            // A body sinking under the surface stays drawn.
            Box(s, new Vector3(-2, -4, 2), 1f, new EColor(0.9f, 0.5f, 0.2f)).AddComponent<Rigidbody>().IsKinematic = true;
            s.CreateRoot("Sun").AddComponent<Light>();
        });
        fx.Frames(2);
        // The water, the post, the box near the surface and the sinking body; not the bed.
        Assert.Equal(4, fx.Window!.DrawnLastFrame);

        // From under the water the bed can be seen.
        camGo!.Transform.LocalPosition = new Vector3(0, -2, -8);
        camGo.Transform.LookAt(new Vector3(0, -2, 1));
        fx.Frames(2);
        Assert.Equal(5, fx.Window.DrawnLastFrame);
    }

    [WindowFact]
    public void Forward_path_casts_shadows_and_vertex_lit_path_does_not()
    {
        Assert.NotNull(fx.Window);
        Engine.Camera? cam = null;
        Light? sun = null;
        fx.Load(s =>
        {
            cam = Camera(s, new Vector3(0, 8, -8), new Vector3(0, 0, 0.8f)).GetComponent<Engine.Camera>();
            sun = SunlitBoxOverGround(s);
        });
        var d = Vector3.Normalize(sun!.Direction);
        // Guards the division that follows: a level sun would give a Y of zero and a shadow that
        // never meets the ground.
        Assert.True(d.Y < -0.5f, "the sun should shine downwards");
        // Follows the sunbeam from the box's centre down to the ground. With d about (0, -0.87,
        // 0.5) the beam is 3 / 0.87 = 3.46 m long and lands at z 1.73.
        var shadowAt = new Vector3(0, 3, 0) + d * (3f / -d.Y);
        // The box reaches 0.6 m to either side of its centre, so 3.5 m along x is clear of its
        // shadow but on the same ground.
        var litAt = shadowAt + new Vector3(3.5f, 0, 0);

        var forward = fx.Shoot("forward");
        var fs = Px(forward, Project(shadowAt));
        var fl = Px(forward, Project(litAt));
        Assert.True(fl.r > fs.r + 30, $"no shadow on the forward path: shadowed {fs}, lit {fl}");
        Assert.True(fx.Window!.ShadowsLastFrame);

        // Only the rendering path changes, so both sample points stay valid for the second
        // picture.
        cam!.RenderingPath = RenderingPath.VertexLit;
        fx.Frames(2);
        var vertexLit = fx.Shoot("vertex-lit");
        var vs = Px(vertexLit, Project(shadowAt));
        var vl = Px(vertexLit, Project(litAt));
        Assert.True(Math.Abs(vl.r - vs.r) < 12, $"the vertex-lit path should draw no shadow: {vs} vs {vl}");
        Assert.False(fx.Window.ShadowsLastFrame);
        Raylib.UnloadImage(forward);
        Raylib.UnloadImage(vertexLit);
    }

    [WindowFact]
    public void A_resolution_the_governor_picks_waits_until_a_new_scene_has_settled()
    {
        var w = fx.Window!;
        // Just two frames, so that the load still counts as recent when the governor picks a new
        // scale.
        fx.Load(s => Camera(s, new Vector3(0, 2, -6), Vector3.Zero), frames: 2);
        // The new scene goes on at the resolution the window drew at before it.
        var before = w.RenderScaleLastFrame;
        w.Governor.Auto = true;
        try
        {
            // A span of frames far over the goal: the governor steps down.
            for (int i = 0; i < RenderScaleGovernor.Span; i++) w.Governor.Observe(w.Governor.GoalMs * 3);
            var picked = w.Governor.Scale;
            Assert.NotEqual(before, picked);
            // These frames come soon after the load, inside the settle time, so the picked scale
            // must not show yet.
            fx.Frames(3);
            Assert.Equal(before, w.RenderScaleLastFrame);
            // Settling is measured in real time and not in frames. The loop therefore draws until
            // the settle time has passed, with 300 ms to spare.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed < DesktopWindow.SwitchSettleTime + TimeSpan.FromMilliseconds(300)) fx.Frames(1);
            Assert.Equal(picked, w.RenderScaleLastFrame);
        }
        finally
        {
            // The fixture keeps the governor off so that pixel checks run at full resolution, and
            // the tests that follow depend on it.
            w.Governor.Auto = false;
        }
    }

    [WindowFact]
    public void Below_full_resolution_the_scene_with_its_shadows_still_fills_the_window_under_a_sharp_ui()
    {
        Assert.NotNull(fx.Window);
        fx.Load(s =>
        {
            Camera(s, new Vector3(0, 8, -8), new Vector3(0, 0, 0.8f));
            var ground = s.CreateRoot("Ground");
            var r = ground.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Plane(60, 60, 4);
            r.Material = new Material(new EColor(0.8f, 0.8f, 0.8f));
            Box(s, new Vector3(0, 3, 0), 1.2f, new EColor(0.9f, 0.15f, 0.1f));
            s.CreateRoot("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(60, 0, 0);
            var canvas = s.CreateRoot("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = new GameObject("Panel", canvas);
            panel.AddComponent<UiRect>().SetAnchored(new Vector2(0f, 0.5f), new Vector2(300, 0), new Vector2(300, 200));
            panel.AddComponent<UiImage>().Color = new EColor(0.1f, 0.9f, 0.2f);
        });
        var sun = fx.Runtime.FindObjectOfType<Light>()!;
        var d = Vector3.Normalize(sun.Direction);
        var shadowAt = new Vector3(0, 3, 0) + d * (3f / -d.Y);
        try
        {
            // The forced scale takes the governor's place for this test, so the result doesn't
            // depend on the machine's speed; null in the finally block gives control back.
            fx.Window!.ForcedRenderScale = 0.5f;
            fx.Frames(2);
            var img = fx.Shoot("half-scale");
            Assert.Equal(0.5f, fx.Window.RenderScaleLastFrame);
            // The box's edge is 1.2 m, so its front face lies at z -0.6. Project works in window
            // pixels, which makes this a check that the smaller picture was stretched to the right
            // place.
            var box = Px(img, Project(new Vector3(0, 3, -0.6f)));
            Assert.True(box.r > box.g + 60, $"the box is not where it belongs: {box}");
            var (shade, lit) = (Px(img, Project(shadowAt)), Px(img, Project(shadowAt + new Vector3(3.5f, 0, 0))));
            Assert.True(lit.r > shade.r + 30, $"no shadow below full resolution: shadowed {shade}, lit {lit}");
            var top = Px(img, new Vector2(WindowFixture.Width - 4, 4));
            Assert.True(top.b > top.r && top.b > 120, $"the top corner is not sky: {top}");
            // The opposite corner from the sky probe: a half-size picture that wasn't stretched
            // would leave one of the two empty.
            var corner = Px(img, new Vector2(WindowFixture.Width - 3, WindowFixture.Height - 3));
            Assert.True(corner.r > 60, $"the scene does not reach the bottom corner: {corner}");

            // The interface is drawn after the scene at the window's resolution: its edge has no blend.
            int edge = -1, y = WindowFixture.Height / 2;
            for (int x = 0; x < WindowFixture.Width / 2 && edge < 0; x++)
                if (Px(img, new Vector2(x, y)) is var p && p.g > 200 && p.r < 40) edge = x;
            // Strictly above 0, because the pixel to the left of the edge is read next.
            Assert.True(edge > 0, "the green panel is not drawn");
            var inside = Px(img, new Vector2(edge, y));
            var outside = Px(img, new Vector2(edge - 1, y));
            // A stretched panel would have a half-green pixel beside its edge. The neighbour must
            // instead differ clearly in green, or have plenty of red, which covers bright ground
            // whose green is close to the panel's.
            Assert.True(Math.Abs(outside.g - inside.g) > 60 || outside.r > 100, $"the panel's edge is blurred: {outside} next to {inside}");
            Raylib.UnloadImage(img);
        }
        finally
        {
            fx.Window!.ForcedRenderScale = null;
        }
    }

    [WindowFact]
    public void The_graphics_preset_sets_the_shadow_map_size_at_once()
    {
        Assert.NotNull(fx.Window);
        var scene = fx.Window!.Scene!;
        Light? sun = null;
        fx.Load(s =>
        {
            Camera(s, new Vector3(0, 8, -8), new Vector3(0, 0, 0.8f));
            sun = SunlitBoxOverGround(s);
        });
        var d = Vector3.Normalize(sun!.Direction);
        var shadowAt = new Vector3(0, 3, 0) + d * (3f / -d.Y);
        var litAt = shadowAt + new Vector3(3.5f, 0, 0);
        // The applier gets a governor of its own, so applying presets doesn't switch the shared
        // window's governor back on.
        var applier = new DesktopSettingsApplier(fx.Runtime, scene, new RenderScaleGovernor(), null);
        int cap = scene.ShadowSizeCap;
        try
        {
            // Raised above the largest size tested, so that in this loop the preset alone decides
            // the map's size.
            scene.ShadowSizeCap = 4096;
            var settings = new Engine.DesktopSettings(Engine.DisplaySettings.Default, Engine.GraphicsPreset.High, 1f, 1f, false);
            applier.AdoptCurrentDisplay(settings.Display);
            // Low removes the map, and Medium comes back after it, so the list covers shrinking,
            // growing and making the map again from nothing.
            foreach (var (preset, size) in new[] { (Engine.GraphicsPreset.Medium, 1024), (Engine.GraphicsPreset.High, 2048), (Engine.GraphicsPreset.Low, 0), (Engine.GraphicsPreset.Medium, 1024) })
            {
                applier.ApplySettings(settings with { Graphics = preset });
                // ApplySettings leaves work to be done here, so both calls are needed before the
                // next frame is drawn and checked.
                applier.ApplyPending();
                fx.Frames(1);
                Assert.Equal(size > 0, fx.Window.ShadowsLastFrame);
                if (size == 0) continue;
                Assert.Equal(size, scene.ActiveShadowSize);
                // The map made again still holds the box's shadow.
                var img = fx.Shoot("shadow-" + preset);
                var (fs, fl) = (Px(img, Project(shadowAt)), Px(img, Project(litAt)));
                Assert.True(fl.r > fs.r + 30, $"no shadow with the {preset} preset: shadowed {fs}, lit {fl}");
                Raylib.UnloadImage(img);
            }
            // Software GL keeps its map within its cap whatever the preset.
            scene.ShadowSizeCap = 1024;
            // These settings still hold the High preset, which gave 2048 above; the smaller cap
            // must win and give 1024.
            applier.ApplySettings(settings);
            applier.ApplyPending();
            fx.Frames(1);
            Assert.Equal(1024, scene.ActiveShadowSize);
        }
        finally
        {
            // The cap goes back first, so that the High preset applied next is worked out under
            // the old limit.
            scene.ShadowSizeCap = cap;
            applier.ApplySettings(new Engine.DesktopSettings(Engine.DisplaySettings.Default, Engine.GraphicsPreset.High, 1f, 1f, false));
            applier.ApplyPending();
        }
    }

    [WindowFact]
    public void A_changed_texture_is_uploaded_again_and_a_scroll_view_clips_its_content()
    {
        Assert.NotNull(fx.Window);
        var tex = Engine.Texture2D.Solid(4, 4, new EColor(1, 0, 0));
        fx.Load(s =>
        {
            Camera(s, new Vector3(0, 1, -5), Vector3.Zero, sky: false);
            var canvas = s.CreateRoot("Canvas");
            canvas.AddComponent<Canvas>();
            // Reference 1920x1080 on a 640x360 window: one window pixel is three reference pixels.
            var raw = new GameObject("Banner", canvas);
            // Offset and size are in reference pixels: 60 to 360 becomes 20 to 120 in the window,
            // so the probe at (70, 70) is the middle of the image.
            raw.AddComponent<UiRect>().SetAnchored(new Vector2(0, 0), new Vector2(60, 60), new Vector2(300, 300));
            raw.AddComponent<UiRawImage>().Texture = tex;
            var view = new GameObject("View", canvas);
            view.AddComponent<UiRect>().SetAnchored(new Vector2(0, 0), new Vector2(900, 60), new Vector2(300, 300));
            var sv = view.AddComponent<UiScrollView>();
            var content = new GameObject("Content", view);
            var cr = content.AddComponent<UiRect>();
            // The view covers window x 300 to 400, while the content would reach 600 unclipped.
            // The probes at 350 and 450 both lie on the content, but one of them is outside the
            // view.
            cr.SetAnchored(new Vector2(0, 0), Vector2.Zero, new Vector2(900, 300));
            sv.Content = cr;
            content.AddComponent<UiImage>().Color = new EColor(0, 0, 1);
            var icon = new GameObject("Icon", canvas);
            icon.AddComponent<UiRect>().SetAnchored(new Vector2(0, 0), new Vector2(60, 600), new Vector2(300, 300));
            var ii = icon.AddComponent<UiImage>();
            ii.Texture = Engine.Texture2D.Solid(2, 2, new EColor(1, 1, 0));
            // 90 reference pixels make a radius of 30 in the window. The corner probe at (22, 202)
            // is 28 pixels across and down from the arc's centre at (50, 230), about 39.6 away,
            // and so outside the rounding.
            ii.CornerRadius = 90;
        });
        var first = fx.Shoot("texture-1");
        Assert.True(Px(first, new Vector2(70, 70)).r > 200, "raw image not drawn from its texture");
        // The blue content is 900 wide in a 300 wide view: inside the view it shows, beside it it does not.
        Assert.True(Px(first, new Vector2(350, 70)).b > 200, "scroll view content missing inside the view");
        Assert.True(Px(first, new Vector2(450, 70)).b < 60, "scroll view content drawn outside its view");
        // A textured image keeps its rounded corners: the very corner is background, the middle is the texture.
        var iconMid = Px(first, new Vector2(70, 250));
        var iconCorner = Px(first, new Vector2(22, 202));
        Assert.True(iconMid.r > 200 && iconMid.g > 200 && iconMid.b < 60, $"textured image missing: {iconMid}");
        Assert.True(iconCorner.g < 100, $"textured image corner not rounded: {iconCorner}");

        // The pixels turn green without a new version, and the picture must stay red: changes are
        // noticed by version number, not by comparing pixels. Raising the version below is what
        // brings the upload.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, new EColor(0, 1, 0));
        fx.Frames(1);
        var same = fx.Shoot("texture-unchanged");
        Assert.True(Px(same, new Vector2(70, 70)).r > 200, "texture uploaded again without a new version");
        tex.Version++;
        fx.Frames(1);
        var second = fx.Shoot("texture-2");
        var p = Px(second, new Vector2(70, 70));
        Assert.True(p.g > 200 && p.r < 60, $"new texture version not shown: {p}");
        Raylib.UnloadImage(first);
        Raylib.UnloadImage(same);
        Raylib.UnloadImage(second);
    }

    [WindowFact]
    public void A_point_light_brightens_what_is_near_it_on_the_forward_path()
    {
        Assert.NotNull(fx.Window);
        Engine.Camera? cam = null;
        fx.Load(s =>
        {
            cam = Camera(s, new Vector3(0, 8, -8), Vector3.Zero, sky: false).GetComponent<Engine.Camera>();
            s.Environment.AmbientColor = new EColor(0.2f, 0.2f, 0.2f);
            var ground = s.CreateRoot("Ground");
            var r = ground.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Plane(40, 40, 4);
            r.Material = new Material(new EColor(0.8f, 0.8f, 0.8f));
            var lamp = s.CreateRoot("Lamp");
            lamp.Transform.LocalPosition = new Vector3(-3, 1, 0);
            var l = lamp.AddComponent<Light>();
            l.Kind = LightKind.Point;
            l.Color = new EColor(1f, 0.2f, 0.2f);
            // The lamp hangs 1 m over the near probe, while the far probe is about 6.1 m from it
            // and so beyond its range.
            l.Range = 5f;
            l.Intensity = 2f;
            // Four lamps behind the camera, nearer to it than the one in view: they light nothing it sees,
            // so they must not take the places of the lights handed to the shader.
            for (int i = 0; i < 4; i++)
            {
                var behind = s.CreateRoot("Behind");
                // These stand at x -3, -1, 1 and 3, between 4.2 and 5.1 m from the camera, against
                // 11 m for the red lamp. Picking lights by distance alone would favour them.
                behind.Transform.LocalPosition = new Vector3(-3 + 2 * i, 9, -12);
                var bl = behind.AddComponent<Light>();
                bl.Kind = LightKind.Point;
                bl.Color = new EColor(0.2f, 0.2f, 1f);
                bl.Range = 3f;
            }
        });
        var img = fx.Shoot("point-light");
        var near = Px(img, Project(new Vector3(-3, 0, 0)));
        var far = Px(img, Project(new Vector3(3, 0, 0)));
        Assert.True(near.r > far.r + 60 && near.r > near.g + 40, $"no red glow under the lamp: near {near}, far {far}");
        cam!.RenderingPath = RenderingPath.VertexLit;
        fx.Frames(1);
        var vl = fx.Shoot("point-light-vertex-lit");
        var vnear = Px(vl, Project(new Vector3(-3, 0, 0)));
        // The ground is neutral grey, so nearly equal red and green mean that none of the red
        // lamp's light arrived.
        Assert.True(Math.Abs(vnear.r - vnear.g) < 12, $"the vertex-lit path lights with the sun and ambient only: {vnear}");
        Raylib.UnloadImage(img);
        Raylib.UnloadImage(vl);
    }

    [WindowFact]
    public void A_mesh_of_more_than_65535_vertices_is_drawn_whole()
    {
        Assert.NotNull(fx.Window);
        // 140 by 140 cells with four vertices each make the 78,400. A 16-bit index reaches no
        // further than 65,535, hence the split.
        var big = MeshFactory.Plane(20, 20, 140); // 78,400 vertices: drawn in two parts
        Assert.True(big.Positions.Length > 65535);
        fx.Load(s =>
        {
            // The small step back in z keeps the view from being exactly vertical, where the look
            // direction would be parallel to the up vector and leave the camera's turn undefined.
            Camera(s, new Vector3(0, 12, -0.01f), Vector3.Zero, sky: false);
            var go = s.CreateRoot("Big");
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = big;
            r.Material = new Material(new EColor(0, 0.8f, 0.9f), MaterialKind.Unlit);
        });
        var img = fx.Shoot("big-mesh");
        // Both ends of the plane (first and last triangles) and its middle are there.
        foreach (var p in new[] { new Vector3(-9, 0, -9), new Vector3(9, 0, 9), new Vector3(0, 0, 0), new Vector3(9, 0, -9), new Vector3(-9, 0, 9) })
        {
            var c = Px(img, Project(p));
            Assert.True(c.g > 150 && c.b > 150 && c.r < 60, $"plane missing at {p}: {c}");
        }
        Raylib.UnloadImage(img);
    }

    [WindowFact]
    public void A_resized_window_reaches_the_ui_layout()
    {
        Assert.NotNull(fx.Window);
        GameObject? panel = null;
        fx.Load(s =>
        {
            Camera(s, new Vector3(0, 1, -5), Vector3.Zero, sky: false);
            var canvas = s.CreateRoot("Canvas");
            canvas.AddComponent<Canvas>();
            panel = new GameObject("Panel", canvas);
            panel.AddComponent<UiRect>().Stretch();
            panel.AddComponent<UiImage>().Color = EColor.White;
        });
        try
        {
            // The window system may take some frames to carry out the resize, so the loop waits up
            // to five seconds for the engine's screen to report it.
            Raylib.SetWindowSize(800, 450);
            var until = DateTime.UtcNow.AddSeconds(5);
            while (fx.Screen.Width != 800 && DateTime.UtcNow < until) fx.Frames(1);
            Assert.Equal((800, 450), (fx.Screen.Width, fx.Screen.Height));
            // The stretched panel fills the new window in reference pixels: 1920 wide at this aspect.
            var rect = fx.Runtime.Ui.RectOf(panel!)!.Value;
            Assert.Equal(1920f, rect.Width, 1f);
            Assert.Equal(1080f, rect.Height, 1f);
            // One reference pixel is 800 / 1920, about 0.417 window pixels. The new size has the
            // reference's 16:9 shape, so width and height give the same scale.
            Assert.Equal(800f / 1920f, fx.Runtime.Ui.Layout()[0].Scale, 3);
        }
        finally
        {
            // The window is shared, and Project counts on the fixture's size. The wait that
            // follows lets the old size arrive before the next test begins.
            Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            var until = DateTime.UtcNow.AddSeconds(5);
            while (fx.Screen.Width != WindowFixture.Width && DateTime.UtcNow < until) fx.Frames(1);
        }
    }

    [WindowFact]
    public void Uploads_beyond_a_frames_budget_wait_for_the_next_frame_but_never_for_a_screenshot()
    {
        Assert.NotNull(fx.Window);
        // Both budgets have room for one item but not two: two textures need 32,768 bytes against
        // 20,000, and two boxes 48 vertices against 30.
        using var cache = new GpuCache { TextureByteBudget = 20_000, VertexBudget = 30 };
        cache.Init();
        var textures = Enumerable.Range(0, 3).Select(_ => Engine.Texture2D.Solid(64, 64, EColor.White)).ToArray(); // 16 KB each
        var meshes = Enumerable.Range(0, 3).Select(_ => MeshFactory.Box(Vector3.One)).ToArray(); // 24 vertices each

        cache.BeginFrame(1);
        Assert.True(cache.TryTexture(textures[0], false, out _));      // the first of a frame always goes
        Assert.False(cache.TryTexture(textures[1], false, out _));     // over the budget: next frame
        Assert.NotNull(cache.Get(meshes[0]));
        Assert.Null(cache.Get(meshes[1]));
        // The refused texture and the refused mesh are both counted as waiting.
        Assert.Equal(2, cache.PendingUploads);

        cache.BeginFrame(2);
        Assert.True(cache.TryTexture(textures[0], false, out _));      // already there: free
        Assert.True(cache.TryTexture(textures[1], false, out _));
        // The first mesh isn't asked for in this frame, so the second is the frame's first upload
        // and goes up.
        Assert.NotNull(cache.Get(meshes[1]));

        cache.BeginFrame(3);
        cache.Unbudgeted = true;
        Assert.True(cache.TryTexture(textures[2], false, out _));
        Assert.NotNull(cache.Get(meshes[2]));
        // The new version forces a second mesh upload within the frame, 48 vertices in total. Over
        // the budget of 30 that can succeed only because the budget is lifted.
        meshes[2].Version++;
        Assert.NotNull(cache.Get(meshes[2]));
        Assert.Equal(0, cache.PendingUploads);

        // A frame's upload time is held too, whatever room the vertex budget leaves: with no time at all
        // only the first mesh of each frame goes up.
        using var timed = new GpuCache { VertexBudget = 1_000_000, UploadMsBudget = 0 };
        timed.Init();
        var many = Enumerable.Range(0, 4).Select(_ => MeshFactory.Box(Vector3.One)).ToArray();
        timed.BeginFrame(1);
        Assert.Equal([true, false, false, false], many.Select(m => timed.Get(m) is not null));
        timed.BeginFrame(2);
        // The first box is already on the GPU and costs nothing, so the second takes the frame's
        // one upload and the other two go on waiting.
        Assert.Equal([true, true, false, false], many.Select(m => timed.Get(m) is not null));
    }

    [WindowFact]
    public void A_scene_loaded_again_and_again_keeps_one_scene_of_meshes_on_the_gpu_and_never_uploads_a_shared_one_twice()
    {
        Assert.NotNull(fx.Window);
        // Created outside the builder, so that each load uses the same Mesh object while the small
        // boxes get new ones.
        var shared = MeshFactory.Box(new Vector3(1.5f));
        void Build(Scene s)
        {
            Camera(s, new Vector3(0, 6, -14), Vector3.Zero);
            // Every build brings meshes of its own, as the gameplay scene's builder does, and one shared with the others.
            for (int i = 0; i < 20; i++) Box(s, new Vector3(i % 5 * 2 - 4, 0.5f, i / 5 * 2 - 3), 0.8f, new EColor(0.9f, 0.5f, 0.2f));
            var r = s.CreateRoot("Shared").AddComponent<MeshRenderer>();
            r.Mesh = shared;
            r.Material = new Material(new EColor(0.2f, 0.8f, 0.3f));
        }
        var cache = fx.Window!.Cache;
        fx.Load(Build);
        // Counted after the first load and taken as the baseline, because the cache belongs to the
        // shared window and its totals include earlier work.
        int held = cache.MeshCount;
        long uploads = cache.MeshUploads;
        for (int i = 0; i < 5; i++) fx.Load(Build);
        Assert.Equal(held, cache.MeshCount);
        // Five reloads with 20 new boxes each add 100 uploads. A shared mesh uploaded again on
        // each load would make it 105.
        Assert.Equal(uploads + 5 * 20, cache.MeshUploads);
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_runs_silent_and_says_so_once()
    {
        Assert.NotNull(fx.Window);
        fx.Frames(3);
        // The log covers the fixture's whole life, including scenes loaded by earlier tests, so a
        // count of 1 also shows that the message isn't repeated with each load.
        var lines = fx.Log.Lines.Count(l => l.Contains("the game runs silent", StringComparison.Ordinal));
        Assert.Equal(fx.Window!.AudioReady ? 0 : 1, lines);
        Assert.NotNull(fx.Window.FontPath);
    }
}
