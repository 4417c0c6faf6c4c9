using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SkyFerryRun.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// The engine's physics world on Jitter2: one Jitter world per runtime. It follows the engine's
/// colliders and bodies as they are enabled and disabled, steps the simulation at the fixed step,
/// writes dynamic bodies back to their transforms, drives kinematic bodies from theirs, and raises
/// the engine's trigger and collision callbacks.
/// </summary>
/// <remarks>
/// Triggers never enter the Jitter world: <see cref="TriggerPass"/> tests them against the
/// colliders of bodies after each step (<see cref="TriggerOverlap"/> holds the overlap tests), and
/// large meshes go in as chunks over several steps (<see cref="MeshChunks"/>).
/// </remarks>
public sealed partial class JitterPhysicsWorld : IPhysicsWorld, IDisposable
{
    private readonly Runtime runtime;
    private readonly World world;
    private readonly Dictionary<Collider, ColliderEntry> colliders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Rigidbody, BodyEntry> bodies = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, ColliderEntry> byShape = new();
    private readonly List<ColliderEntry> statics = new();
    private readonly List<BodyEntry> bodyList = new();
    private readonly HashSet<Component> pending = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> pendingOrder = new();
    private readonly List<PendingContact> contacts = new();
    private readonly HashSet<(ulong, ulong)> contactKeys = new();
    /// <summary>The trigger volumes, and which colliders are inside which.</summary>
    private readonly TriggerPass triggerPass;
    /// <summary>The chunks of large meshes (open ground), built as bodies come near.</summary>
    private readonly MeshChunks chunks;
    private long lastSyncFrame = -1;
    private int order;

    public JitterPhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        triggerPass = new TriggerPass(runtime);
        chunks = new MeshChunks(NearBody, (c, prebuilt) => AddMeshBody(c.Owner, c.Vertices, c.Indices, prebuilt));
        world = new World
        {
            // Resting bodies may sleep: with sleeping off, every static body counts as active and each
            // step walks them all.
            AllowDeactivation = true,
        };
        world.SubstepCount = 1;
        // Two static bodies never touch, so their overlapping shapes (level pieces on the ground, the
        // borders of ground chunks) stay out of the broadphase's pair set: it then holds only pairs
        // with a moving body, and can be kept small (see CompactPairSet).
        world.DynamicTree.Filter = BroadphaseFilter;
        runtime.ComponentEnabled += OnComponentChanged;
        runtime.ComponentDisabled += OnComponentChanged;
        runtime.SceneActivated += OnSceneActivated;
        foreach (var o in runtime.AllObjects())
            foreach (var c in o.Components)
                if (c is Collider or Engine.Rigidbody) Queue(c);
    }

    /// <summary>
    /// Jitter2's deterministic solver: contacts and constraints are solved in a repeatable order, so
    /// the same inputs from the same start drive the same path (recorded runs replay exactly).
    /// </summary>
    public bool Deterministic
    {
        get => world.SolveMode == Jitter2.SolveMode.Deterministic;
        set => world.SolveMode = value ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
    }

    /// <summary>Creates the world and makes it the runtime's physics.</summary>
    public static JitterPhysicsWorld Attach(Runtime runtime)
    {
        var w = new JitterPhysicsWorld(runtime);
        runtime.Physics = w;
        return w;
    }

    public Vector3 Gravity
    {
        get => ToV(world.Gravity);
        set => world.Gravity = ToJ(value);
    }

    /// <summary>Milliseconds the last <see cref="Step"/> took (for diagnostics and the bench).</summary>
    public double LastStepMs { get; private set; }

    public int BodyCount => bodyList.Count;
    public int StaticColliderCount => statics.Count;
    public int TriggerCount => triggerPass.Triggers.Count;

    /// <summary>Chunks of large meshes not in the world yet (built over the next frames).</summary>
    public int DeferredChunkCount => chunks.Count;

    /// <summary>Chunks that went in with the triangle mesh a worker had built ahead (for diagnostics).</summary>
    public int ChunksBuiltAhead => chunks.BuiltAhead;

    public void Dispose()
    {
        runtime.ComponentEnabled -= OnComponentChanged;
        runtime.ComponentDisabled -= OnComponentChanged;
        runtime.SceneActivated -= OnSceneActivated;
        if (runtime.Physics == this) runtime.Physics = null;
        chunks.Abandon();
        world.Dispose();
    }

    // ---- tracking ------------------------------------------------------------------------------------

    private void OnSceneActivated(Scene scene)
    {
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
                if (c is Collider or Engine.Rigidbody) Queue(c);
    }

    private void OnComponentChanged(Component c)
    {
        if (c is Collider or Engine.Rigidbody) Queue(c);
    }

    private void Queue(Component c)
    {
        if (pending.Add(c)) pendingOrder.Add(c);
    }

    /// <summary>
    /// Applies every pending enable and disable. A body goes in before its colliders, so they
    /// find it; and a moving body (a car) goes in after everything else, deferred ground chunks
    /// included.
    /// </summary>
    /// <remarks>
    /// The solver takes contacts in the order of their shapes' ids, which Jitter hands out as
    /// shapes are made, and the lower id is the contact's first body: the same car on the same
    /// road gives bit-for-bit the same step only if its shapes are newer than the road's. A car
    /// placed on a level that was there already (a retry) is; with this order, so is a car that
    /// arrives together with its level (a first attempt, or a replay in a fresh game).
    /// </remarks>
    private void ProcessPending()
    {
        if (pendingOrder.Count == 0) return;
        var batch = pendingOrder.ToArray();
        pendingOrder.Clear();
        pending.Clear();
        bool carComing = Array.Exists(batch, c => c is Engine.Rigidbody { IsKinematic: false } rb && Live(rb) && !bodies.ContainsKey(rb));
        if (carComing) chunks.BuildAll();
        foreach (var c in batch)
            if (c is Engine.Rigidbody { IsKinematic: true } rb) SyncBody(rb);
        foreach (var c in batch)
            if (c is Collider col && !OnDynamicBody(col)) SyncCollider(col);
        if (carComing) chunks.BuildAll();
        foreach (var c in batch)
            if (c is Engine.Rigidbody { IsKinematic: false } rb) SyncBody(rb);
        foreach (var c in batch)
            if (c is Collider col && OnDynamicBody(col)) SyncCollider(col);
    }

    private static bool OnDynamicBody(Collider col) => col.AttachedRigidbody is { IsKinematic: false };

    private static bool Live(Component c) => c.IsLive && c.IsActiveAndEnabled;

    private void SyncBody(Engine.Rigidbody rb)
    {
        bool want = Live(rb);
        bool have = bodies.ContainsKey(rb);
        if (want == have) return;
        // The colliders under the body change owner either way.
        var under = rb.GameObject.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var col in under)
            if (colliders.ContainsKey(col)) RemoveCollider(col);
        if (want) CreateBody(rb);
        else RemoveBody(rb);
        foreach (var col in under)
            if (Live(col)) AddCollider(col);
    }

    private void SyncCollider(Collider col)
    {
        bool want = Live(col);
        bool have = colliders.ContainsKey(col);
        if (want && !have) AddCollider(col);
        else if (!want && have) RemoveCollider(col);
    }

    private BodyEntry? OwnerOf(Collider col)
    {
        var rb = col.AttachedRigidbody;
        return rb is not null && bodies.TryGetValue(rb, out var b) ? b : null;
    }

    private void AddCollider(Collider col)
    {
        var e = new ColliderEntry(col, order++) { Owner = OwnerOf(col) };
        colliders[col] = e;
        col.Handle = e;
        if (col.IsTrigger)
        {
            triggerPass.Add(e);
            if (e.Owner is { } ob) ob.Colliders.Add(e);
            return;
        }
        if (e.Owner is { } owner)
        {
            owner.Colliders.Add(e);
            RebuildShapes(owner);
        }
        else
        {
            BuildStatic(e);
            statics.Add(e);
        }
    }

    private void RemoveCollider(Collider col)
    {
        if (!colliders.Remove(col, out var e)) return;
        if (ReferenceEquals(col.Handle, e)) col.Handle = null;
        triggerPass.Forget(e);
        if (e.Collider.IsTrigger || e.IsTriggerEntry) triggerPass.Remove(e);
        if (e.Owner is { } owner)
        {
            owner.Colliders.Remove(e);
            if (!e.IsTriggerEntry && !owner.Removed) RebuildShapes(owner);
        }
        else if (e.StaticBody is not null)
        {
            RemoveStaticBodies(e);
            statics.Remove(e);
        }
    }

    private void CreateBody(Engine.Rigidbody rb)
    {
        var jb = world.CreateRigidBody();
        var b = new BodyEntry(this, rb, jb);
        bodies[rb] = b;
        bodyList.Add(b);
        rb.Handle = b;
        rb.State = b;
        jb.Tag = b;
        jb.Damping = (0f, 0f);
        jb.Friction = 0.5f;
        jb.Restitution = 0f;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.UseGravity;
        b.IsKinematic = rb.IsKinematic;
        var t = rb.Transform;
        var rot = t.Rotation;
        jb.Orientation = ToJ(rot);
        jb.Position = ToJ(t.Position + Vector3.Transform(rb.CenterOfMass, rot));
        b.ComUsed = rb.CenterOfMass;
        jb.Velocity = ToJ(b.PendingVelocity);
        jb.AngularVelocity = ToJ(b.PendingAngular);
        jb.BeginCollide += b.OnBeginCollide;
        b.SyncedVersion = t.Version;
        ApplyMass(b);
    }

    private void RemoveBody(Engine.Rigidbody rb)
    {
        if (!bodies.Remove(rb, out var b)) return;
        bodyList.Remove(b);
        b.Removed = true;
        // Keep the last velocities readable on the component.
        var v = ToV(b.Body.Velocity);
        var w = ToV(b.Body.AngularVelocity);
        if (ReferenceEquals(rb.State, b)) rb.State = null;
        if (ReferenceEquals(rb.Handle, b)) rb.Handle = null;
        rb.Velocity = v;
        rb.AngularVelocity = w;
        foreach (var s in b.Body.Shapes) byShape.Remove(s.ShapeId);
        b.Body.BeginCollide -= b.OnBeginCollide;
        world.Remove(b.Body);
    }

    // ---- shapes ------------------------------------------------------------------------------------------

    private void BuildStatic(ColliderEntry e)
    {
        var c = e.Collider;
        var t = c.Transform;
        e.SyncedVersion = t.Version;
        if (c.Shape == ColliderShape.Mesh && c.Mesh is { Indices.Length: >= 3 } mesh)
        {
            // Baked into world space: the bodies stay at the origin.
            var m = t.LocalToWorld;
            var verts = new JVector[mesh.Positions.Length];
            for (int i = 0; i < verts.Length; i++) verts[i] = ToJ(Vector3.Transform(mesh.Positions[i] + c.Center, m));
            if (mesh.Indices.Length / 3 <= MeshChunks.ChunkTriangles)
            {
                AddMeshBody(e, verts, mesh.Indices);
                return;
            }
            // A large mesh (open ground) goes in as spatial chunks: those near a body now, the rest over
            // the next steps, so a scene's first step does not insert tens of thousands of triangles at once.
            chunks.Add(e, verts, mesh.Indices);
            return;
        }
        var jb = world.CreateRigidBody();
        jb.Tag = e;
        jb.Friction = c.Friction;
        // Static before its shapes enter the tree, so the broadphase filter sees a static body.
        jb.MotionType = MotionType.Static;
        jb.AddShape(ColliderShapes.Convex(c, t.LossyScale), MassInertiaUpdateMode.Preserve);
        jb.Position = ToJ(t.TransformPoint(c.Center));
        jb.Orientation = ToJ(t.Rotation);
        foreach (var s in jb.Shapes) byShape[s.ShapeId] = e;
        e.StaticBody = jb;
    }

    private void AddMeshBody(ColliderEntry e, JVector[] verts, int[] indices, TriangleMesh? prebuilt = null)
    {
        var jb = world.CreateRigidBody();
        jb.Tag = e;
        jb.Friction = e.Collider.Friction;
        var tm = prebuilt ?? new TriangleMesh(verts, indices, true);
        var shapes = TriangleShape.CreateAllShapes(tm).Cast<RigidBodyShape>().ToList();
        jb.MotionType = MotionType.Static;
        if (shapes.Count > 0) jb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in jb.Shapes) byShape[s.ShapeId] = e;
        if (e.StaticBody is null) e.StaticBody = jb;
        else (e.MoreBodies ??= new()).Add(jb);
    }

    private bool NearBody(MeshChunk c)
    {
        foreach (var b in bodyList)
        {
            var p = ToV(b.Body.Position);
            float r = MeshChunks.Reach + (b.LocalMax - b.LocalMin).Length();
            if (p.X + r >= c.Min.X && p.X - r <= c.Max.X && p.Y + r >= c.Min.Y && p.Y - r <= c.Max.Y && p.Z + r >= c.Min.Z && p.Z - r <= c.Max.Z) return true;
        }
        return false;
    }

    private void RemoveStaticBodies(ColliderEntry e)
    {
        void Drop(JBody jb)
        {
            foreach (var s in jb.Shapes) byShape.Remove(s.ShapeId);
            world.Remove(jb);
        }
        if (e.StaticBody is { } sb) Drop(sb);
        if (e.MoreBodies is { } more) foreach (var jb in more) Drop(jb);
        e.StaticBody = null;
        e.MoreBodies = null;
        chunks.Drop(e);
    }

    /// <summary>Re-creates a body's shapes from its solid colliders, in the body's frame.</summary>
    private void RebuildShapes(BodyEntry b)
    {
        var jb = b.Body;
        foreach (var s in jb.Shapes) byShape.Remove(s.ShapeId);
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var bodyT = b.Rigidbody.Transform;
        var inv = Quaternion.Inverse(bodyT.Rotation);
        var origin = bodyT.Position;
        var bmin = new Vector3(float.MaxValue);
        var bmax = new Vector3(float.MinValue);
        var list = new List<RigidBodyShape>();
        foreach (var e in b.Colliders)
        {
            if (e.Collider.IsTrigger) continue;
            var ct = e.Collider.Transform;
            var localPos = Vector3.Transform(ct.TransformPoint(e.Collider.Center) - origin, inv);
            var localRot = inv * ct.Rotation;
            // The body's scale stays out of the frame: scale is baked into the shape.
            var shape = ColliderShapes.Convex(e.Collider, ct.LossyScale);
            var offset = localPos - b.ComUsed;
            var rotM = JMatrix.CreateFromQuaternion(ToJ(Quaternion.Normalize(localRot)));
            var ts = new TransformedShape(shape, ToJ(offset), rotM);
            list.Add(ts);
            byShape[ts.ShapeId] = e;
            var ext = ColliderShapes.Extent(e.Collider, ct.LossyScale);
            bmin = Vector3.Min(bmin, offset - ext);
            bmax = Vector3.Max(bmax, offset + ext);
        }
        if (list.Count > 0) jb.AddShapes(list, MassInertiaUpdateMode.Preserve);
        b.LocalMin = list.Count > 0 ? bmin : new Vector3(-0.5f);
        b.LocalMax = list.Count > 0 ? bmax : new Vector3(0.5f);
        ApplyMass(b);
    }

    /// <summary>Mass from the component; inertia of the box that bounds the body's shapes, about the centre of mass.</summary>
    private static void ApplyMass(BodyEntry b)
    {
        float m = MathF.Max(1e-3f, b.Rigidbody.Mass);
        var size = Vector3.Max(b.LocalMax - b.LocalMin, new Vector3(0.1f));
        var centre = (b.LocalMax + b.LocalMin) / 2;
        // Box inertia plus the parallel-axis shift of the box centre from the centre of mass.
        float ix = m / 12f * (size.Y * size.Y + size.Z * size.Z) + m * (centre.Y * centre.Y + centre.Z * centre.Z);
        float iy = m / 12f * (size.X * size.X + size.Z * size.Z) + m * (centre.X * centre.X + centre.Z * centre.Z);
        float iz = m / 12f * (size.X * size.X + size.Y * size.Y) + m * (centre.X * centre.X + centre.Y * centre.Y);
        var inertia = new JSymmetricMatrix(ix, 0, 0, iy, 0, iz);
        b.Body.SetMassInertia(inertia, m);
        b.MassUsed = b.Rigidbody.Mass;
    }

    // ---- stepping ------------------------------------------------------------------------------------------

    public void Step(float dt)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        ProcessPending();
        double enteringMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (runtime.Time.FrameCount != lastSyncFrame)
        {
            lastSyncFrame = runtime.Time.FrameCount;
            SyncStatics();
        }
        foreach (var b in bodyList) b.BeforeStep(dt);
        // After the bodies took their transforms: a body moved or placed this frame finds its ground.
        chunks.BuildNear(runtime.Time.FrameCount, enteringMs);
        CompactPairSet();
        contacts.Clear();
        contactKeys.Clear();
        if (dt > 0) world.Step(dt, false);
        foreach (var b in bodyList) b.AfterStep();
        LastStepMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        DispatchContacts();
        triggerPass.Update(bodyList);
    }

    /// <summary>Static colliders whose objects were moved since the last frame follow them.</summary>
    private void SyncStatics()
    {
        foreach (var e in statics)
        {
            var t = e.Transform;
            if (t.Version == e.SyncedVersion) continue;
            if (e.Collider.Shape == ColliderShape.Mesh)
            {
                RemoveStaticBodies(e);
                BuildStatic(e);
                continue;
            }
            e.SyncedVersion = t.Version;
            if (e.StaticBody is { } sb)
            {
                sb.Position = ToJ(t.TransformPoint(e.Collider.Center));
                sb.Orientation = ToJ(t.Rotation);
            }
        }
    }

    private void DispatchContacts()
    {
        if (contacts.Count == 0) return;
        var list = contacts.ToArray();
        contacts.Clear();
        foreach (var pc in list)
        {
            var a = pc.A;
            var b = pc.B;
            if (!a.Collider.IsLive || !b.Collider.IsLive) continue;
            runtime.RaiseCollisionEnter(a.Collider, new Collision { Collider = b.Collider, Point = pc.Point, Normal = pc.Normal, RelativeSpeed = pc.Speed });
            if (!a.Collider.IsLive || !b.Collider.IsLive) continue;
            runtime.RaiseCollisionEnter(b.Collider, new Collision { Collider = a.Collider, Point = pc.Point, Normal = -pc.Normal, RelativeSpeed = pc.Speed });
        }
    }

    internal void RecordContact(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        var key = (cd.Key.Key1, cd.Key.Key2);
        if (!contactKeys.Add(key)) return;
        if (!byShape.TryGetValue(key.Key1, out var e1) || !byShape.TryGetValue(key.Key2, out var e2)) return;
        // Order the pair so A belongs to Body1.
        var a = OnBody(e1, arbiter.Body1) ? e1 : e2;
        var b = ReferenceEquals(a, e1) ? e2 : e1;
        var n = Vector3.UnitY;
        var point = ToV(arbiter.Body1.Position);
        if ((cd.UsageMask & ContactData.MaskContact0) != 0)
        {
            n = ToV(cd.Contact0.Normal);
            point = ToV(arbiter.Body1.Position) + ToV(cd.Contact0.RelativePosition1);
        }
        var v1 = PointVelocity(arbiter.Body1, point);
        var v2 = PointVelocity(arbiter.Body2, point);
        var rel = v1 - v2;
        float speed = n.LengthSquared() > 0.5f ? MathF.Abs(Vector3.Dot(rel, n)) : rel.Length();
        contacts.Add(new PendingContact(a, b, point, n, speed));
    }

    private static bool BroadphaseFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ReferenceEquals(ba, bb)) return false;
        return !(ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static);
    }

    private static bool OnBody(ColliderEntry e, JBody body) => e.Owner is { } o ? o.Body == body : ReferenceEquals(body.Tag, e);

    private static Vector3 PointVelocity(JBody b, Vector3 p)
    {
        if (b.MotionType == MotionType.Static) return Vector3.Zero;
        return ToV(b.Velocity) + Vector3.Cross(ToV(b.AngularVelocity), p - ToV(b.Position));
    }

    // ---- triggers --------------------------------------------------------------------------------------------

    /// <summary>True while the collider is inside the trigger (as of the last step).</summary>
    public bool IsInside(Collider trigger, Collider mover)
        => colliders.TryGetValue(trigger, out var t) && colliders.TryGetValue(mover, out var m) && triggerPass.IsInside(t, m);

    /// <summary>True while any collider of the object's body is inside the trigger (as of the last step).</summary>
    public bool IsInside(Collider trigger, GameObject owner)
        => colliders.TryGetValue(trigger, out var t) && triggerPass.IsInside(t, owner);

    /// <summary>
    /// The collider's pose, reused while its transform (and every ancestor's) and its centre are
    /// unchanged: most triggers never move, and walking their parents for the world rotation and
    /// scale every step was most of the trigger pass.
    /// </summary>
    internal static ref readonly ColliderPose PoseOf(ColliderEntry e)
    {
        var c = e.Collider;
        int version = e.Transform.Version;
        if (e.PoseValid && e.PoseVersion == version && e.PoseCenter == c.Center && e.PoseSize == c.Size) return ref e.CachedPose;
        e.CachedPose = ComputePose(e);
        e.PoseVersion = version;
        e.PoseCenter = c.Center;
        e.PoseSize = c.Size;
        e.PoseValid = true;
        return ref e.CachedPose;
    }

    private static ColliderPose ComputePose(ColliderEntry e)
    {
        var c = e.Collider;
        var scale = c.Transform.LossyScale;
        if (e.ProbeShape is null || e.ProbeScale != scale)
        {
            e.ProbeShape = ColliderShapes.Convex(c, scale);
            e.ProbeScale = scale;
        }
        return TriggerOverlap.PoseOf(c, e.ProbeShape, scale);
    }

    // ---- queries -------------------------------------------------------------------------------------------

    private int rayMask;
    private JBody? rayIgnore;
    private DynamicTree.RayCastFilterPre? rayFilter;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, bool hitTriggers = false)
        => Raycast(origin, direction, maxDistance, out hit, layerMask, hitTriggers, null);

    /// <summary>A ray cast that skips the colliders of one body (a car's wheels skip the car itself).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, bool hitTriggers, Engine.Rigidbody? ignore)
    {
        hit = default;
        ProcessPending();
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        var dir = Vector3.Normalize(direction);
        chunks.BuildAlong(origin, origin + dir * MathF.Min(maxDistance, 1e5f));
        rayMask = layerMask;
        rayIgnore = ignore is not null && bodies.TryGetValue(ignore, out var ib) ? ib.Body : null;
        rayFilter ??= RayPre;
        bool found = world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, rayFilter, null, out var proxy, out var normal, out var lambda);
        ColliderEntry? best = null;
        float bestDist = float.MaxValue;
        Vector3 bestNormal = default;
        if (found && proxy is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var e))
        {
            best = e;
            bestDist = lambda;
            bestNormal = ToV(normal);
        }
        if (hitTriggers)
        {
            foreach (var t in triggerPass.Triggers)
            {
                if (!t.Collider.IsLive || (layerMask & (1 << t.Collider.GameObject.Layer)) == 0) continue;
                if (rayIgnore is not null && t.Owner?.Body == rayIgnore) continue;
                var p = PoseOf(t);
                if (NarrowPhase.RayCast(p.Shape, p.Orientation, p.Position, ToJ(origin), ToJ(dir), out var l, out var n) && l <= maxDistance && l < bestDist)
                {
                    best = t;
                    bestDist = l;
                    bestNormal = ToV(n);
                }
            }
        }
        if (best is null) return false;
        hit = new RaycastHit { Point = origin + dir * bestDist, Normal = bestNormal, Distance = bestDist, Collider = best.Collider };
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s.ShapeId, out var e)) return false;
        if (rayIgnore is not null && s.RigidBody == rayIgnore) return false;
        return (rayMask & (1 << e.Collider.GameObject.Layer)) != 0 && e.Collider.IsLive;
    }

    // ---- conversions ---------------------------------------------------------------------------------------

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---- entries -------------------------------------------------------------------------------------------

    internal sealed class ColliderEntry(Collider collider, int order)
    {
        public readonly Collider Collider = collider;
        /// <summary>The collider's transform, held here: the per-step walks over statics and triggers read its version.</summary>
        public readonly Transform Transform = collider.Transform;
        public readonly int Order = order;
        public BodyEntry? Owner;
        public JBody? StaticBody;
        /// <summary>The further chunk bodies of a large mesh collider.</summary>
        public List<JBody>? MoreBodies;
        public int SyncedVersion;
        public RigidBodyShape? ProbeShape;
        public Vector3 ProbeScale;
        public ColliderPose CachedPose;
        /// <summary>How many trigger pairs name this entry as the trigger.</summary>
        public int OpenPairs;
        /// <summary>How many trigger pairs name this entry as the collider inside.</summary>
        public int MoverPairs;
        public bool PoseValid;
        public int PoseVersion;
        /// <summary>The trigger pass that last listed this collider as a mover, and its group there.</summary>
        public int GroupStep = -1;
        public int Group;
        /// <summary>The trigger pass that last noted this trigger's pairs, and the groups holding their colliders (bit per group).</summary>
        public int HeldStep = -1;
        public ulong HeldGroups;
        public Vector3 PoseCenter;
        public Vector3 PoseSize;
        public bool IsTriggerEntry => Collider.IsTrigger;
        public GameObject? OwnerObject => Owner?.Rigidbody.GameObject;
    }

    private readonly record struct PendingContact(ColliderEntry A, ColliderEntry B, Vector3 Point, Vector3 Normal, float Speed);

    internal sealed class BodyEntry(JitterPhysicsWorld physics, Engine.Rigidbody rb, JBody body) : IRigidbodyState
    {
        public readonly Engine.Rigidbody Rigidbody = rb;
        public readonly JBody Body = body;
        public readonly List<ColliderEntry> Colliders = new();
        public Vector3 ComUsed;
        public Vector3 LocalMin = new(-0.5f);
        public Vector3 LocalMax = new(0.5f);
        public float MassUsed;
        public bool IsKinematic;
        public bool Removed;
        public int SyncedVersion;
        public Vector3 PendingVelocity = rb.Velocity;
        public Vector3 PendingAngular = rb.AngularVelocity;

        public void OnBeginCollide(Arbiter a) => physics.RecordContact(a);

        public Vector3 Velocity
        {
            get => ToV(Body.Velocity);
            set { if (Body.MotionType == MotionType.Dynamic) Body.Velocity = ToJ(value); }
        }

        public Vector3 AngularVelocity
        {
            get => ToV(Body.AngularVelocity);
            set { if (Body.MotionType == MotionType.Dynamic) Body.AngularVelocity = ToJ(value); }
        }

        public Vector3 CenterOfMassWorld => ToV(Body.Position);

        /// <summary>Forces act at once as an impulse over one fixed step, so springs see no delay.</summary>
        public void AddForce(Vector3 force)
        {
            if (Body.MotionType != MotionType.Dynamic) return;
            var dt = physics.runtime.Time.FixedDeltaTime;
            var j = ToJ(force * dt);
            Body.ApplyImpulse(j);
        }

        public void AddForceAtPosition(Vector3 force, Vector3 position)
        {
            if (Body.MotionType != MotionType.Dynamic) return;
            var dt = physics.runtime.Time.FixedDeltaTime;
            var j = ToJ(force * dt);
            var p = ToJ(position);
            Body.ApplyImpulse(j, p);
        }

        public void Teleport(Vector3 position, Quaternion rotation)
        {
            Body.Orientation = ToJ(rotation);
            Body.Position = ToJ(position + Vector3.Transform(ComUsed, rotation));
            SyncedVersion = Rigidbody.Transform.Version;
        }

        public void BeforeStep(float dt)
        {
            var rb = Rigidbody;
            var t = rb.Transform;
            if (rb.IsKinematic != IsKinematic)
            {
                IsKinematic = rb.IsKinematic;
                Body.MotionType = IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            }
            if (Body.AffectedByGravity != rb.UseGravity) Body.AffectedByGravity = rb.UseGravity;
            if (rb.Mass != MassUsed && rb.Mass > 0) ApplyMass(this);
            if (rb.CenterOfMass != ComUsed)
            {
                ComUsed = rb.CenterOfMass;
                physics.RebuildShapes(this);
                SyncedVersion = -1;
            }
            if (IsKinematic)
            {
                // Move towards the transform's pose over this step, so dynamic bodies are pushed smoothly.
                var targetPos = t.Position + Vector3.Transform(ComUsed, t.Rotation);
                var cur = ToV(Body.Position);
                var delta = targetPos - cur;
                if (delta.LengthSquared() > 25f)
                {
                    Body.Position = ToJ(targetPos);
                    Body.Orientation = ToJ(t.Rotation);
                    Body.Velocity = JVector.Zero;
                    Body.AngularVelocity = JVector.Zero;
                    return;
                }
                Body.Velocity = ToJ(delta / dt);
                var q = ToQ(Body.Orientation);
                var dq = t.Rotation * Quaternion.Inverse(q);
                if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                float s = axis.Length();
                var w = s > 1e-6f ? axis / s * (2f * MathF.Atan2(s, dq.W) / dt) : Vector3.Zero;
                Body.AngularVelocity = ToJ(w);
                return;
            }
            if (t.Version != SyncedVersion)
            {
                // Something moved the object directly: the body follows, keeping its velocities.
                Teleport(t.Position, t.Rotation);
            }
            float drag = MathF.Max(0f, rb.Drag);
            if (drag > 0) Body.Velocity = ToJ(ToV(Body.Velocity) / (1f + drag * dt));
            float adrag = MathF.Max(0f, rb.AngularDrag);
            if (adrag > 0) Body.AngularVelocity = ToJ(ToV(Body.AngularVelocity) / (1f + adrag * dt));
        }

        public void AfterStep()
        {
            if (IsKinematic) return;
            var rot = Quaternion.Normalize(ToQ(Body.Orientation));
            var pos = ToV(Body.Position) - Vector3.Transform(ComUsed, rot);
            Rigidbody.Transform.SetPositionAndRotation(pos, rot);
            SyncedVersion = Rigidbody.Transform.Version;
        }
    }
}
