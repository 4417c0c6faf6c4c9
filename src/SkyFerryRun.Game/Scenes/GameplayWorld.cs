/*
 * Build lays out the static world in one pass: light and fog, the quay with its rails and
 * free-drive barrier, the sea with its trigger volume, then terrain, roads, town, harbour, ramp
 * park and trees, and last the respawn points it hands back to GameplayScene. Height is the shared
 * ground truth, sampled by both the terrain mesh and the trees. Its flat areas repeat by hand the
 * coordinates used for the quay, long roads, town, yard and ramp park, so moving one of those
 * means editing both places. Visual makes a drawn box and Solid adds a matching collider; the
 * garage uses them too.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Scenes;

/// <summary>
/// The open world around the start area: a harbour quay at the start line, the sea to the north
/// (where the level tracks run), rolling hills to the south crossed by roads, a small town to the
/// east, piers and boats to the west and a ramp park beside the quay. Free drive plays here.
/// </summary>
internal static class GameplayWorld
{
    /// <summary>
    /// White because the greens and greys come from the vertex colours that BuildTerrain sets.
    /// </summary>
    private static readonly Material Grass = new(Color.White) { Name = "terrain" };
    private static readonly Material Concrete = new(Color.Hex("#8E8B85")) { Name = "concrete" };
    private static readonly Material Asphalt = new(Color.Hex("#3E434A")) { Name = "asphalt" };
    private static readonly Material Paint = new(Color.Hex("#F2F2F2")) { Name = "paint" };
    private static readonly Material Sea = new(Color.Hex("#1F6FA8CC"), MaterialKind.Water) { Name = "sea" };
    private static readonly Material Sand = new(Color.Hex("#D9C48E")) { Name = "sand" };
    private static readonly Material Wood = new(Color.Hex("#8A6A48")) { Name = "wood" };
    private static readonly Material RampMat = new(Color.Hex("#FF8A1F")) { Name = "ramp" };
    private static readonly Material Roof = new(Color.Hex("#B5523B")) { Name = "roof" };
    private static readonly Material Glass = new(Color.Hex("#9CC9E888"), MaterialKind.Glass) { Name = "glass" };
    /// <summary>
    /// BuildTown cycles through these by house number and also takes index 4 directly for the
    /// tower, so the array needs at least five entries.
    /// </summary>
    private static readonly Material[] Walls =
    [
        new(Color.Hex("#E8D9B5")), new(Color.Hex("#C9D6DF")), new(Color.Hex("#F0B8A0")), new(Color.Hex("#D8E2C0")), new(Color.Hex("#E6E6E6")),
    ];
    private static readonly Material Hull = new(Color.Hex("#F4F4F4")) { Name = "hull" };
    private static readonly Material HullStripe = new(Color.Hex("#2E8BD8")) { Name = "hull stripe" };
    private static readonly Material Lighthouse = new(Color.Hex("#E84A3C")) { Name = "lighthouse" };
    private static readonly Material Tree = new(Color.Hex("#3C7D3A")) { Name = "tree" };
    private static readonly Material Trunk = new(Color.Hex("#6B4A2E")) { Name = "trunk" };

    /// <summary>Builds the world and returns its free-drive respawn points (on land, near the quay and along the roads).</summary>
    public static List<GameObject> Build(Scene scene)
    {
        var env = scene.Environment;
        env.Sky = true;
        // The fog ends at 900, short of the car camera's far clip of 1200, so distant scenery
        // fades before it is cut off.
        env.FogStart = 200;
        env.FogEnd = 900;

        var sun = scene.CreateRoot("Sun");
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = 1.1f;
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(50, -35, 0));

        var world = scene.CreateRoot("World");

        // The quay: the start area, a flat concrete apron at road height with a sea wall.
        Solid(world, "Quay", new Vector3(0, -1f, -30), new Vector3(120, 2f, 60), Concrete, Layers.Track);
        // Spans y -9 to -1, so it crosses the sea surface at -2.5 and hides the edge of the land.
        // It is drawn only and stops nothing.
        Visual(world, "SeaWall", new Vector3(0, -5f, 0.5f), new Vector3(900, 8f, 1f), Concrete, Layers.Scenery);
        // The start box the cars leave from, and arrows towards the start line.
        foreach (var x in new[] { -2.2f, 2.2f })
            Visual(world, "Start box", new Vector3(x, 0.01f, -14), new Vector3(0.2f, 0.02f, 7f), Paint, Layers.Track);
        // The back of the box: 4.6 wide to meet the outer edges of the side lines (2.2 + 0.1 on
        // either side), at their rear end, -14 - 3.5.
        Visual(world, "Start box", new Vector3(0, 0.01f, -17.5f), new Vector3(4.6f, 0.02f, 0.2f), Paint, Layers.Track);
        for (float z = -8; z < -1; z += 3)
            Visual(world, "Arrow", new Vector3(0, 0.01f, z), new Vector3(0.5f, 0.02f, 1.6f), Paint, Layers.Track);
        Visual(world, "Start line", new Vector3(0, 0.01f, -0.5f), new Vector3(60, 0.02f, 0.6f), Paint, Layers.Track);

        // A railing along the quay edge; the gap in front of the start box is where the level tracks
        // begin, closed by a barrier in free drive.
        var rail = new Material(Color.Hex("#E8E8E8")) { Name = "rail" };
        var stripe = new Material(Color.Hex("#E8412C")) { Name = "barrier" };
        // The two rails cover x -60 to -10 and 10 to 60, leaving a gap 20 wide that the barriers
        // below must fill.
        Solid(world, "Rail", new Vector3(-35, 0.5f, -0.4f), new Vector3(50, 1f, 0.4f), rail, Layers.Track);
        Solid(world, "Rail", new Vector3(35, 0.5f, -0.4f), new Vector3(50, 1f, 0.4f), rail, Layers.Track);
        // A root of its own rather than a child of World, so the barrier can be switched without
        // touching the rest of the world.
        var gate = scene.CreateRoot("FreeDriveGate");
        gate.AddComponent<Level.FreeDriveOnly>();
        // Five pieces 4 wide, centred at x -8, -4, 0, 4 and 8, reach from -10 to 10 and close the
        // gap exactly, in alternating colours.
        for (int i = 0; i < 5; i++)
            Solid(gate, "Barrier", new Vector3(-8 + i * 4, 0.6f, -0.8f), new Vector3(4, 1.2f, 0.6f), i % 2 == 0 ? stripe : rail, Layers.Track);

        // The sea, and the volume that tells a car it has gone into the water.
        var sea = Visual(world, "Sea", new Vector3(0, -2.5f, 450), Vector3.One, Sea, Layers.Scenery);
        // Visual gives the object its layer and material; its unit box is only a placeholder,
        // replaced here by the plane.
        sea.GetComponent<MeshRenderer>()!.Mesh = MeshFactory.Plane(1600, 900, 24);
        // The seabed lies under everything: it would shadow nothing, and shadows on it barely show through
        // the water, so it stays out of the shadow map both ways (it covers the whole map and much of the screen).
        var seabed = Visual(world, "Seabed", new Vector3(0, -14f, 450), new Vector3(1600, 1f, 900), Sand, Layers.Scenery).GetComponent<MeshRenderer>()!;
        seabed.CastShadows = false;
        seabed.ReceiveShadows = false;
        // The volume is 5 high around y -5, so its top lies at the sea surface, -2.5. Its depth of
        // 898 rather than 900 makes it start at z 1, just beyond the sea wall. A car on the quay
        // or on a pier, both with their tops at y 0, therefore stays out of it.
        var water = world.CreateChild("Water", new Vector3(0, -5f, 450));
        water.Tag = "Water";
        water.Layer = Layers.Trigger;
        Collider.Box(water, new Vector3(1600, 5f, 898), trigger: true);

        // These builders share no state beyond the constants and Height, so none relies on another
        // having run; BuildTrees samples Height itself, not the finished mesh.
        BuildTerrain(world);
        BuildRoads(world);
        BuildTown(world);
        BuildHarbour(world);
        BuildRampPark(world);
        BuildTrees(world);

        // All six points lie where Height returns 0, so y 1 puts them just above the ground. A
        // point placed in the hills would need Height added to its y.
        var respawns = new List<GameObject>();
        foreach (var p in new[] { new Vector3(0, 1, -20), new Vector3(-90, 1, -25), new Vector3(0, 1, -150), new Vector3(0, 1, -300), new Vector3(150, 1, -120), new Vector3(-200, 1, -210) })
            respawns.Add(world.CreateChild("Respawn_Objects", p));
        return respawns;
    }

    // ---- terrain ------------------------------------------------------------------------------------

    /// <summary>Height of the hills; flat at the quay, along the roads and in the town.</summary>
    internal static float Height(float x, float z)
    {
        // Three waves of falling size: broad hills from 0 to 14, mid-sized ones from 0 to 7 and
        // ripples from -3 to 3. The sum can reach 24 at most and dip to -3, hence the clamp that
        // follows.
        float hills = 14f * (0.5f + 0.5f * MathF.Sin(x * 0.011f + 1.3f) * MathF.Cos(z * 0.014f - 0.4f))
                    + 7f * MathF.Pow(0.5f + 0.5f * MathF.Sin(x * 0.027f - z * 0.021f), 2)
                    + 3f * MathF.Sin(x * 0.06f + z * 0.05f);
        hills = Math.Max(0, hills);
        // Distance to the flat areas, which blend into the hills over 50 m.
        float d = float.MaxValue;
        d = Math.Min(d, BoxDistance(x, z, -60, 60, -60, 0));       // quay
        // Negative inside the corridor, which the clamp below turns into zero. The 9 leaves 2 m of
        // level verge beside a road that is 14 wide.
        d = Math.Min(d, Math.Abs(x) - 9);                            // north-south road
        d = Math.Min(d, Math.Abs(z + 210) - 9);                      // east-west road
        d = Math.Min(d, BoxDistance(x, z, 80, 230, -190, -60));      // town
        d = Math.Min(d, BoxDistance(x, z, -170, -70, -60, 0));       // harbour yard
        d = Math.Min(d, BoxDistance(x, z, -60, -10, -140, -70));     // ramp park
        // Zero up to 2 m from a flat area and 1 from 52 m on.
        float t = Math.Clamp((d - 2f) / 50f, 0f, 1f);
        // Smoothstep, level at both ends so the hills start and finish without a crease. At 12 m,
        // t is 0.2 and becomes 0.104, so a 10 m hill stands only about 1 m high there.
        t = t * t * (3 - 2 * t);
        // Fades the land to zero over the last 40 m before the shore, so it meets the quay edge
        // level; for z of 0 and above the height is 0.
        float coast = Math.Clamp(-z / 40f, 0f, 1f);
        return hills * t * coast;
    }

    /// <summary>
    /// Distance from a point to a rectangle on the ground, zero inside it or on its edge; expects
    /// x0 &lt;= x1 and z0 &lt;= z1. For the quay and the point (70, -84), dx is 10 and dz is 24,
    /// giving 26.
    /// </summary>
    private static float BoxDistance(float x, float z, float x0, float x1, float z0, float z1)
    {
        float dx = Math.Max(Math.Max(x0 - x, x - x1), 0);
        float dz = Math.Max(Math.Max(z0 - z, z - z1), 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Samples Height on a grid and uses the one mesh for both drawing and collision, so cars drive
    /// on the surface that is seen.
    /// </summary>
    private static void BuildTerrain(GameObject world)
    {
        const float x0 = -420, x1 = 420, z0 = -520, z1 = 0, step = 8;
        // Gives 105 by 65 cells. The casts truncate, so the extents must stay multiples of step or
        // the mesh would end short of x1 or z1.
        int nx = (int)((x1 - x0) / step), nz = (int)((z1 - z0) / step);
        var b = new MeshBuilder("terrain");
        var low = Color.Hex("#5E9E48");
        var high = Color.Hex("#8DB35A");
        var rock = Color.Hex("#8C8B80");
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float x = x0 + i * step, z = z0 + j * step;
                // Sunk 5 cm so that the quay, yard and pad, with their tops at y 0, cover the
                // ground instead of flickering against it.
                float h = Height(x, z) - 0.05f;
                float shade = 0.5f + 0.5f * MathF.Sin(x * 0.13f) * MathF.Cos(z * 0.11f);
                // Above 16 the colour runs from light green to full rock at 22. Below that, height
                // weighs 70% and the wavy shade 30%: h 8 with shade 0.5 gives 0.35 + 0.15, halfway
                // between the greens.
                b.CurrentColor = h > 16 ? Color.Lerp(high, rock, Math.Clamp((h - 16) / 6, 0, 1)) : Color.Lerp(low, high, Math.Clamp(h / 16 * 0.7f + shade * 0.3f, 0, 1));
                // The upward normal is provisional, replaced by RecalculateNormals once the
                // triangles exist. The texture coordinates advance by 1 per 8 m cell.
                b.Vertex(new Vector3(x, h, z), Vector3.UnitY, new Vector2(x / 8, z / 8));
            }
        // Vertices per grid line, one more than the cells. The index j * row + i holds only while
        // the loop above adds vertices with x running fastest.
        int row = nx + 1;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                // Corners in the order (i, j+1), (i+1, j+1), (i+1, j), (i, j). Both triangles
                // share the diagonal a-c and wind the same way, with the face normal pointing up;
                // swapping two corners would turn a face downwards.
                int a = (j + 1) * row + i, bb = (j + 1) * row + i + 1, c = j * row + i + 1, d = j * row + i;
                b.Triangle(a, bb, c);
                b.Triangle(a, c, d);
            }
        var mesh = b.Build();
        mesh.RecalculateNormals();
        var go = world.CreateChild("Terrain");
        go.Layer = Layers.Track;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = Grass;
        var col = go.AddComponent<Collider>();
        col.Shape = ColliderShape.Mesh;
        col.Mesh = mesh;
    }

    /// <summary>
    /// Roads and dashes are drawn without colliders, so wheels rest on whatever solid ground lies
    /// beneath them.
    /// </summary>
    private static void BuildRoads(GameObject world)
    {
        // Roads lie a hair above the flattened ground, with centre dashes.
        Visual(world, "Road", new Vector3(0, 0.03f, -290), new Vector3(14, 0.06f, 460), Asphalt, Layers.Track);
        Visual(world, "Road", new Vector3(0, 0.03f, -210), new Vector3(820, 0.06f, 14), Asphalt, Layers.Track);
        for (float z = -70; z > -515; z -= 12)
            Visual(world, "Dash", new Vector3(0, 0.07f, z), new Vector3(0.3f, 0.02f, 5), Paint, Layers.Track);
        // The dashes that would fall at x -9 and 3 are left out, keeping the crossing free for the
        // north-south line.
        for (float x = -405; x < 410; x += 12)
            if (Math.Abs(x) > 10) Visual(world, "Dash", new Vector3(x, 0.07f, -210), new Vector3(5, 0.02f, 0.3f), Paint, Layers.Track);
        Visual(world, "Road", new Vector3(150, 0.03f, -125), new Vector3(150, 0.06f, 10), Asphalt, Layers.Track);
        Visual(world, "Road", new Vector3(70, 0.03f, -40), new Vector3(60, 0.06f, 10), Asphalt, Layers.Track);
    }

    private static void BuildTown(GameObject world)
    {
        var town = world.CreateChild("Town");
        // Counts houses actually placed; plots skipped for the street don't advance it, so heights
        // and colours follow on without a gap.
        int n = 0;
        for (float x = 95; x < 225; x += 26)
            for (float z = -75; z > -185; z -= 30)
            {
                if (Math.Abs(z + 125) < 12) continue; // the high street
                // Cycles through 6, 12, 18, 9 and 15 m as n goes from 0 to 4. The five wall
                // colours repeat at the same rate, so a given colour goes with one height.
                float h = 6 + (n * 7 % 5) * 3;
                var wall = Walls[n % Walls.Length];
                Solid(town, "House", new Vector3(x, h / 2, z), new Vector3(16, h, 18), wall, Layers.Scenery);
                Visual(town, "Roof", new Vector3(x, h + 0.6f, z), new Vector3(17, 1.2f, 19), Roof, Layers.Scenery);
                // One band per storey, stopping 1 m below the top: a 6 m house gets one, an 18 m
                // house five. The offset 9.05 sets the glass just outside the south wall, which is
                // 9 from the centre.
                for (float wy = 2.5f; wy < h - 1; wy += 3)
                    Visual(town, "Windows", new Vector3(x, wy, z - 9.05f), new Vector3(12, 1.4f, 0.1f), Glass, Layers.Scenery);
                n++;
            }
        // A church tower marks the town from the hills.
        Solid(town, "Tower", new Vector3(225, 14, -125), new Vector3(8, 28, 8), Walls[4], Layers.Scenery);
        Visual(town, "Spire", new Vector3(225, 30, -125), new Vector3(5, 4, 5), Roof, Layers.Scenery);
    }

    private static void BuildHarbour(GameObject world)
    {
        var harbour = world.CreateChild("Harbour");
        Solid(harbour, "Yard", new Vector3(-120, -0.5f, -30), new Vector3(100, 1f, 60), Concrete, Layers.Track);
        for (int i = 0; i < 3; i++)
        {
            float x = -160 + i * 35;
            // The top comes out at y 0, level with the yard, so a car can drive straight on; the
            // deck starts at z 0 where the yard ends.
            Solid(harbour, "Pier", new Vector3(x, -0.4f, 40), new Vector3(8, 0.8f, 80), Wood, Layers.Track);
            for (float z = 5; z < 80; z += 12)
            {
                Visual(harbour, "Post", new Vector3(x - 4, -3, z), new Vector3(0.6f, 6, 0.6f), Wood, Layers.Scenery);
                Visual(harbour, "Post", new Vector3(x + 4, -3, z), new Vector3(0.6f, 6, 0.6f), Wood, Layers.Scenery);
            }
            // A boat moored beside each pier.
            var boat = harbour.CreateChild("Boat", new Vector3(x + 11, -2.2f, 30 + i * 12));
            // The boat's origin is at y -2.2, which puts the hull bottom at -2.7, slightly under
            // the sea surface. The boat has no collider.
            Visual(boat, "Hull", new Vector3(0, 0.6f, 0), new Vector3(5, 2.2f, 16), Hull, Layers.Scenery);
            // Slightly larger than the hull in width and length, so the stripe stands 2.5 cm proud
            // and doesn't share a face with it.
            Visual(boat, "Stripe", new Vector3(0, 0.9f, 0), new Vector3(5.05f, 0.4f, 16.05f), HullStripe, Layers.Scenery);
            Visual(boat, "Cabin", new Vector3(0, 2.6f, -2), new Vector3(3.5f, 2, 5), Hull, Layers.Scenery);
            Visual(boat, "Mast", new Vector3(0, 7, 2), new Vector3(0.3f, 10, 0.3f), Wood, Layers.Scenery);
        }
        // Containers on the harbour yard and a lighthouse on the breakwater.
        var colours = new[] { Color.Hex("#C0392B"), Color.Hex("#2E86C1"), Color.Hex("#28B463"), Color.Hex("#F39C12") };
        for (int i = 0; i < 8; i++)
        {
            var m = new Material(colours[i % 4]) { Name = "container" };
            // i % 4 picks the column and i / 4 the tier, so containers 4 to 7 sit on 0 to 3 at y
            // 3.9 and match their colours. A spacing of 14 leaves 2 m between 12 m boxes.
            Solid(harbour, "Container", new Vector3(-160 + (i % 4) * 14, 1.3f + (i / 4) * 2.6f, -30), new Vector3(12, 2.6f, 2.5f), m, Layers.Scenery);
        }
        Solid(harbour, "Breakwater", new Vector3(-250, -1, 60), new Vector3(10, 4, 140), Concrete, Layers.Scenery);
        var lh = harbour.CreateChild("Lighthouse", new Vector3(-250, 1, 128));
        lh.Layer = Layers.Scenery;
        var mr = lh.AddComponent<MeshRenderer>();
        mr.Mesh = MeshFactory.Cylinder(2.5f, 18);
        mr.Material = Lighthouse;
        // Lifts the 18 m cylinder by half its height, so its foot rests on the breakwater top at y
        // 1.
        lh.Transform.LocalPosition += new Vector3(0, 9, 0);
    }

    private static void BuildRampPark(GameObject world)
    {
        var park = world.CreateChild("RampPark");
        Solid(park, "Pad", new Vector3(-35, -0.5f, -105), new Vector3(50, 1, 70), Concrete, Layers.Track);
        (Vector3 pos, float pitch, float len)[] ramps =
        [
            (new Vector3(-50, 0.6f, -90), -12, 10), (new Vector3(-35, 1.0f, -120), -18, 12), (new Vector3(-20, 0.5f, -85), -8, 9),
        ];
        foreach (var (pos, pitch, len) in ramps)
        {
            var r = Solid(park, "Ramp", pos, new Vector3(7, 0.5f, len), RampMat, Layers.Track);
            // The box tilts about its centre, so its ends move by half the length times the sine
            // of the pitch: 5 * sin 12° is about 1.04 for the first ramp. Changing a length or
            // pitch therefore calls for a new centre height as well.
            r.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(pitch, 0, 0));
        }
        // A quarter-pipe kicker facing the quay, for jumps on the way back.
        var kicker = Solid(park, "Kicker", new Vector3(-35, 1.2f, -75), new Vector3(10, 0.5f, 10), RampMat, Layers.Track);
        // Positive where the ramps are negative, so it slopes the opposite way along z.
        kicker.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(14, 0, 0));
    }

    private static void BuildTrees(GameObject world)
    {
        var trees = world.CreateChild("Trees");
        // A fixed seed gives the same forest on each run; changing Height alters which of the
        // draws are kept.
        var rng = new System.Random(7);
        // One crown and one trunk mesh are shared by the 140 trees.
        var crown = MeshFactory.Sphere(2.6f, 6, 8);
        var trunk = MeshFactory.Cylinder(0.35f, 3, 6);
        int placed = 0;
        // Rejected spots don't count, so the loop ends only once 140 have passed the height test;
        // Height must leave enough ground at 1.5 or above.
        while (placed < 140)
        {
            float x = rng.Next(-400, 400), z = rng.Next(-500, -20);
            float h = Height(x, z);
            if (h < 1.5f) continue; // keep roads, quay and town clear
            var t = trees.CreateChild("Tree", new Vector3(x, h, z));
            t.Layer = Layers.Scenery;
            var tr = t.CreateChild("Trunk", new Vector3(0, 1.5f, 0));
            tr.AddComponent<MeshRenderer>().Mesh = trunk;
            tr.GetComponent<MeshRenderer>()!.Material = Trunk;
            var cr = t.CreateChild("Crown", new Vector3(0, 4.5f, 0));
            cr.AddComponent<MeshRenderer>().Mesh = crown;
            cr.GetComponent<MeshRenderer>()!.Material = Tree;
            placed++;
        }
    }

    // ---- helpers -----------------------------------------------------------------------------------

    internal static GameObject Visual(GameObject parent, string name, Vector3 pos, Vector3 size, Material mat, int layer)
    {
        // The position is relative to the parent. The size goes into the mesh rather than the
        // transform's scale, so children added later aren't stretched.
        var go = parent.CreateChild(name, pos);
        go.Layer = layer;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = MeshFactory.Box(size);
        mr.Material = mat;
        return go;
    }

    /// <summary>
    /// The collider gets the same size as the drawn box, and both are centred on pos: for a top at
    /// y 0, pass minus half the height.
    /// </summary>
    internal static GameObject Solid(GameObject parent, string name, Vector3 pos, Vector3 size, Material mat, int layer)
    {
        var go = Visual(parent, name, pos, size, mat, layer);
        Collider.Box(go, size);
        return go;
    }
}
