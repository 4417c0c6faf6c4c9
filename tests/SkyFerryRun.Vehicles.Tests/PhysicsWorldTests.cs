using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles.Tests;

public class PhysicsWorldTests
{
    /// <summary>Records every trigger and collision callback its object receives.</summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        public readonly List<Collision> Hits = new();
        public override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);
        public override void OnTriggerStay(Collider other) => Events.Add("stay " + other.GameObject.Name);
        public override void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
        public override void OnCollisionEnter(Collision c) { Events.Add("hit " + c.Tag); Hits.Add(c); }
        public int Count(string e) => Events.Count(x => x == e);
    }

    private static GameObject Mover(World w, string name, Vector3 at, bool twoColliders = false)
    {
        var go = w.Scene.CreateRoot(name);
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        Collider.Box(go, Vector3.One);
        if (twoColliders)
        {
            var child = go.CreateChild("Sensor");
            Collider.Box(child, new Vector3(1.2f), trigger: true);
        }
        return go;
    }

    /// <summary>Drops a tumbling box; the ground comes <paramref name="framesBefore"/> frames before it, or after it in the same frame (-1).</summary>
    private static (Vector3, Quaternion, Vector3) Drop(Action<World> ground, int framesBefore, Vector3 at)
    {
        var w = new World(ground: false);
        if (framesBefore >= 0)
        {
            ground(w);
            w.Frames(framesBefore);
        }
        var box = w.Scene.CreateRoot("Falling");
        box.Transform.Position = at;
        box.Transform.Rotation = MathUtil.FromEuler(new Vector3(20, 35, 10));
        box.AddComponent<Rigidbody>().Mass = 200;
        Collider.Box(box, new Vector3(1.6f, 0.8f, 3.2f));
        if (framesBefore < 0) ground(w);
        w.Frames(150);
        Assert.InRange(box.Transform.Position.Y - at.Y, -1.5f, -0.3f);   // it landed and rests
        return (box.Transform.Position, box.Transform.Rotation, box.GetComponent<Rigidbody>()!.Velocity);
    }

    /// <summary>
    /// A falling, tumbling box moves bit for bit the same whether its ground was there long before
    /// it (a car put on a level again) or came with it: in the same frame, made after it (a car and
    /// its level set up together), or just before it while a large mesh is still going in piece by
    /// piece (a replay's fresh game, which places its car a few frames after loading).
    /// </summary>
    [Fact]
    public void A_body_steps_the_same_whether_its_ground_was_there_before_or_came_with_it()
    {
        void Slabs(World w)
        {
            w.Box("Slab A", new Vector3(-2, -0.5f, 0), new Vector3(4, 1, 8));
            w.Box("Slab B", new Vector3(2, -0.5f, 0), new Vector3(4, 1, 8));
            w.Box("Ramp", new Vector3(0, 0, 3), new Vector3(8, 1, 3), MathUtil.FromEuler(new Vector3(-12, 0, 0)));
        }
        var at = new Vector3(0.05f, 1.5f, 1.2f);
        Assert.Equal(Drop(Slabs, 3, at), Drop(Slabs, -1, at));

        void Terrain(World w)
        {
            var ground = w.Scene.CreateRoot("Ground");
            var mc = ground.AddComponent<Collider>();
            mc.Shape = ColliderShape.Mesh;
            mc.Mesh = MeshFactory.Plane(400, 400, 40);
        }
        var far = new Vector3(150.3f, 1.5f, 150.6f);
        Assert.Equal(Drop(Terrain, 400, far), Drop(Terrain, 1, far));
    }

    [Fact]
    public void Trigger_reports_enter_stay_every_step_and_exit_to_both_sides_once_per_body()
    {
        var w = new World(ground: false);
        var zone = w.Box("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true, tag: "Water");
        var zoneRec = zone.AddComponent<Recorder>();
        var mover = Mover(w, "Car", Vector3.Zero, twoColliders: true);
        var carRec = mover.AddComponent<Recorder>();
        w.Frames(2);
        Assert.Empty(carRec.Events);
        mover.Transform.Position = new Vector3(0, 0, 5);
        w.Frames(1);
        w.Frames(6);
        // The body's object hears about the trigger once, though both its colliders are inside.
        Assert.Equal(1, carRec.Count("enter Zone"));
        Assert.InRange(carRec.Count("stay Zone"), 6 * 100 / 60 - 2, 7 * 100 / 60 + 2);
        // The trigger hears about each collider.
        Assert.Equal(1, zoneRec.Count("enter Car"));
        Assert.Equal(1, zoneRec.Count("enter Sensor"));
        Assert.True(zoneRec.Count("stay Car") >= 8);
        Assert.True(w.Physics.IsInside(zone.GetComponent<Collider>()!, mover));
        mover.Transform.Position = new Vector3(0, 0, 20);
        w.Frames(3);
        Assert.Equal(1, carRec.Count("exit Zone"));
        Assert.Equal(1, zoneRec.Count("exit Car"));
        Assert.Equal(1, zoneRec.Count("exit Sensor"));
    }

    [Fact]
    public void A_turned_box_trigger_holds_what_its_box_holds_not_what_its_bounds_hold()
    {
        // A long box turned 45° about Y: its bar runs along (1, 0, -1); its world bounds are a 8.5 m square.
        var w = new World(ground: false);
        var zone = w.Box("Zone", Vector3.Zero, new Vector3(10, 2, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), trigger: true);
        var zoneRec = zone.AddComponent<Recorder>();
        var corner = Mover(w, "Corner", new Vector3(3.2f, 0, 3.2f)); // inside the bounds, off the bar
        var deep = Mover(w, "Deep", new Vector3(2, 0, -2));            // well inside the bar
        var edge = Mover(w, "Edge", new Vector3(0.71f, 0, 0.71f));     // across the bar's long face
        // A small trigger wholly inside a big body.
        var pocket = w.Box("Pocket", new Vector3(-20, 0, 0), Vector3.One, trigger: true);
        var pocketRec = pocket.AddComponent<Recorder>();
        var holder = w.Scene.CreateRoot("Holder");
        holder.Transform.Position = new Vector3(-20.5f, 0, 0);
        holder.AddComponent<Rigidbody>().IsKinematic = true;
        Collider.Box(holder, new Vector3(6, 6, 6));
        w.Frames(6);
        Assert.Equal(0, zoneRec.Count("enter Corner"));
        Assert.Equal(1, zoneRec.Count("enter Deep"));
        Assert.Equal(1, zoneRec.Count("enter Edge"));
        Assert.Equal(1, pocketRec.Count("enter Holder"));
        int deepStays = zoneRec.Count("stay Deep");
        Assert.True(deepStays >= 8, $"stays {deepStays}");

        // Out of the bounds altogether, and from across a face to just off it (still inside the bounds).
        deep.Transform.Position = new Vector3(0, 0, 30);
        edge.Transform.Position = new Vector3(1.27f, 0, 1.27f);
        w.Frames(3);
        Assert.Equal(1, zoneRec.Count("exit Deep"));
        Assert.Equal(1, zoneRec.Count("exit Edge"));
        Assert.Equal(deepStays, zoneRec.Count("stay Deep"));
        Assert.Equal(0, zoneRec.Count("enter Corner"));
        Assert.Equal(0, pocketRec.Count("exit Holder"));
        Assert.True(pocketRec.Count("stay Holder") >= 8);
    }

    [Fact]
    public void A_body_on_many_small_triangles_rests_while_the_broadphase_pair_set_grows_and_shrinks_again()
    {
        // 0.25 m triangles: a 4 m box lies on hundreds of them at once.
        var w = new World(ground: false);
        var ground = w.Scene.CreateRoot("Ground");
        var mc = ground.AddComponent<Collider>();
        mc.Shape = ColliderShape.Mesh;
        mc.Mesh = MeshFactory.Plane(20, 20, 80);
        var crate = w.Scene.CreateRoot("Crate");
        crate.Transform.Position = new Vector3(0.1f, 1.5f, 0.1f);
        crate.AddComponent<Rigidbody>().Mass = 50;
        Collider.Box(crate, new Vector3(4, 1, 4));
        w.Seconds(1.5f);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);

        // Lifted clear, the pairs go and the set shrinks; put down again, it grows and holds the crate.
        crate.GetComponent<Rigidbody>()!.MovePose(new Vector3(0.1f, 30, 0.1f), Quaternion.Identity);
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        crate.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        w.Seconds(0.5f);
        Assert.True(w.Physics.PairSetSlots is > 0 and <= 1024, $"pair set of {w.Physics.PairSetSlots} slots");
        crate.GetComponent<Rigidbody>()!.MovePose(new Vector3(0.1f, 1.5f, 0.1f), Quaternion.Identity);
        crate.GetComponent<Rigidbody>()!.UseGravity = true;
        w.Seconds(1.5f);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Collision_enter_carries_the_other_objects_tag_and_approach_speed()
    {
        var w = new World();
        var wall = w.Box("Wall", new Vector3(0, 1, 6), new Vector3(10, 2, 1), tag: "Parking");
        var wallRec = wall.AddComponent<Recorder>();
        var box = w.Scene.CreateRoot("Crate");
        box.Tag = "Crate";
        box.Transform.Position = new Vector3(0, 0.6f, 0);
        var rb = box.AddComponent<Rigidbody>();
        rb.Mass = 50;
        Collider.Box(box, Vector3.One);
        var rec = box.AddComponent<Recorder>();
        w.Frames(3);
        rec.Hits.Clear();
        rb.Velocity = new Vector3(0, 0, 12);
        w.Seconds(1);
        var hit = Assert.Single(rec.Hits, h => h.Tag == "Parking");
        Assert.InRange(hit.RelativeSpeed, 8f, 13f);
        Assert.Contains("hit Crate", wallRec.Events);
        Assert.True(box.Transform.Position.Z < 6f);
    }

    [Fact]
    public void Drag_changed_at_run_time_slows_the_body()
    {
        var w = new World(ground: false);
        var go = w.Scene.CreateRoot("Ball");
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        Collider.Box(go, Vector3.One);
        w.Frames(1);
        rb.Velocity = new Vector3(10, 0, 0);
        w.Seconds(1);
        Assert.Equal(10f, rb.Velocity.X, 2);
        rb.Drag = 10;
        w.Seconds(1);
        // v / (1 + drag dt) per 0.01 s step: about 7e-5 of the speed is left after a second.
        Assert.InRange(rb.Velocity.X, 0f, 0.01f);
    }

    [Fact]
    public void Kinematic_platform_follows_its_transform_and_carries_what_stands_on_it()
    {
        var w = new World(ground: false);
        var deck = w.Scene.CreateRoot("Deck");
        var rb = deck.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        Collider.Box(deck, new Vector3(6, 0.5f, 6));
        var crate = w.Scene.CreateRoot("Crate");
        crate.Transform.Position = new Vector3(0, 0.8f, 0);
        crate.AddComponent<Rigidbody>().Mass = 20;
        Collider.Box(crate, Vector3.One).Friction = 1f;
        w.Seconds(1);
        float y0 = crate.Transform.Position.Y;
        Assert.InRange(y0, 0.6f, 0.85f);
        for (int i = 0; i < 120; i++)
        {
            deck.Transform.Position += new Vector3(1.5f / 60f, 0, 0);
            w.Frames(1);
        }
        Assert.InRange(crate.Transform.Position.X, 1.0f, 3.5f);
        Assert.InRange(crate.Transform.Position.Y, y0 - 0.1f, y0 + 0.1f);
    }

    [Fact]
    public void Ray_casts_hit_boxes_meshes_and_triggers_when_asked_and_respect_layers_and_activation()
    {
        var w = new World(ground: false);
        var box = w.Box("Box", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        box.Layer = 8;
        var terrain = w.Scene.CreateRoot("Terrain");
        terrain.Transform.Position = new Vector3(0, -1, 0);
        var mc = terrain.AddComponent<Collider>();
        mc.Shape = ColliderShape.Mesh;
        mc.Mesh = MeshFactory.Plane(50, 50, 4);
        var zone = w.Box("Zone", new Vector3(0, 0, 4), new Vector3(2, 2, 2), trigger: true);
        w.Frames(1);

        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out var hit));
        Assert.Same(box.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(9f, hit.Distance, 2);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out hit, hitTriggers: true));
        Assert.Same(zone.GetComponent<Collider>(), hit.Collider);
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out _, layerMask: ~(1 << 8)));
        Assert.True(w.Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, 20, out hit));
        Assert.Same(mc, hit.Collider);
        Assert.Equal(6f, hit.Distance, 2);
        Assert.Equal(1f, hit.Normal.Y, 2);

        box.SetActive(false);
        w.Frames(1);
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out _));
        box.SetActive(true);
        w.Frames(1);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out _));
        w.Runtime.Destroy(box);
        w.Frames(2);
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out _));
    }

    [Fact]
    public void A_large_ground_mesh_holds_bodies_and_rays_anywhere_from_its_first_step_and_follows_its_object()
    {
        // 3200 triangles: entered in pieces, the far ones over later steps.
        var w = new World(ground: false);
        var ground = w.Scene.CreateRoot("Ground");
        var mc = ground.AddComponent<Collider>();
        mc.Shape = ColliderShape.Mesh;
        mc.Mesh = MeshFactory.Plane(400, 400, 40);
        var near = w.Scene.CreateRoot("Near");
        near.Transform.Position = new Vector3(0, 0.6f, 0);
        near.AddComponent<Rigidbody>();
        Collider.Box(near, Vector3.One);
        w.Frames(1);

        // A body placed at the far corner after the first step, and a ray in the other far corner.
        var far = w.Scene.CreateRoot("Far");
        far.Transform.Position = new Vector3(185, 0.6f, 185);
        far.AddComponent<Rigidbody>();
        Collider.Box(far, Vector3.One);
        // Off the quads' diagonals: a ray exactly along a shared edge can slip between its triangles.
        Assert.True(w.Physics.Raycast(new Vector3(-190.3f, 5, -187.6f), -Vector3.UnitY, 20, out var hit));
        Assert.Same(mc, hit.Collider);
        Assert.Equal(5f, hit.Distance, 2);
        w.Seconds(1);
        Assert.InRange(near.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(far.Transform.Position.Y, 0.4f, 0.6f);

        ground.Transform.Position = new Vector3(0, -2, 0);
        w.Frames(1);
        Assert.True(w.Physics.Raycast(new Vector3(100.4f, 5, -150.7f), -Vector3.UnitY, 20, out hit));
        Assert.Equal(7f, hit.Distance, 2);
        ground.SetActive(false);
        w.Frames(1);
        Assert.False(w.Physics.Raycast(new Vector3(100.4f, 5, -150.7f), -Vector3.UnitY, 20, out _));
    }

    [Fact]
    public void Ground_chunks_whose_triangles_a_worker_built_ahead_cover_the_whole_mesh()
    {
        // The worker builds the far chunks' triangle meshes while frames go by; each must land where
        // its own triangles are, so a ray anywhere over the plane meets it at its height.
        // The body is there first: one that comes with the mesh has every chunk built before it.
        var w = new World(ground: false);
        var near = w.Scene.CreateRoot("Near");
        near.Transform.Position = new Vector3(30, -0.4f, -20);
        near.AddComponent<Rigidbody>();
        Collider.Box(near, Vector3.One);
        w.Frames(1);
        var ground = w.Scene.CreateRoot("Ground");
        ground.Transform.Position = new Vector3(30, -1, -20);
        var mc = ground.AddComponent<Collider>();
        mc.Shape = ColliderShape.Mesh;
        mc.Mesh = MeshFactory.Plane(400, 400, 40);
        w.Frames(1);
        Assert.True(w.Physics.DeferredChunkCount > 0);
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (w.Physics.DeferredChunkCount > 0 && limit.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(40);
            w.Frames(1);
        }
        Assert.Equal(0, w.Physics.DeferredChunkCount);
        Assert.True(w.Physics.ChunksBuiltAhead > 0, "no chunk went in with a mesh built ahead");
        // Every third 10 m quad, off its diagonals (a ray along a shared edge can slip through).
        for (int i = 0; i < 40; i += 3)
            for (int j = 0; j < 40; j += 3)
            {
                var from = new Vector3(30 - 200 + 10 * i + 3.3f, 4, -20 - 200 + 10 * j + 5.9f);
                Assert.True(w.Physics.Raycast(from, -Vector3.UnitY, 20, out var hit), $"no ground under {from}");
                Assert.Same(mc, hit.Collider);
                Assert.Equal(5f, hit.Distance, 2);
            }
        Assert.InRange(near.Transform.Position.Y, -0.6f, -0.4f);
    }

    [Fact]
    public void Instantiated_and_destroyed_cars_join_and_leave_the_world()
    {
        var w = new World();
        int before = w.Physics.BodyCount;
        var car = w.Car();
        w.Frames(2);
        Assert.Equal(before + 1, w.Physics.BodyCount);
        w.Seconds(1);
        Assert.Equal(4, car.GroundedWheels);
        w.Runtime.Destroy(car.GameObject);
        w.Frames(2);
        Assert.Equal(before, w.Physics.BodyCount);
        // An object moved without a body drags its static collider along.
        var wall = w.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 1));
        w.Frames(1);
        wall.Transform.Position = new Vector3(0, 1, 15);
        w.Frames(2);
        Assert.True(w.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 50, out var hit));
        Assert.Equal(14.5f, hit.Distance, 2);
    }
}
