using System.Numerics;
using SkyFerryRun.Engine;
using static SkyFerryRun.Vehicles.JitterPhysicsWorld;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// The trigger volumes of a physics world and the pass over them after each step. Triggers never
/// enter the Jitter world: they are convex volumes tested against every collider that belongs to a
/// body (dynamic or kinematic). A body's own object hears about a trigger once, however many of its
/// colliders are inside; each collider's own object (when it is a child of the body) and the
/// trigger's object hear about every collider.
/// </summary>
internal sealed class TriggerPass(Runtime runtime)
{
    private readonly List<ColliderEntry> triggers = new();
    // Trigger pairs by the two entries' numbers (see PairKey): tuple keys of two references went
    // through shared generic code and cost most of the trigger pass.
    private readonly Dictionary<long, (ColliderEntry trigger, ColliderEntry mover)> pairs = new();
    private readonly Dictionary<(GameObject owner, ColliderEntry trigger), int> ownerPairs = new(OwnerKeyComparer.Instance);

    /// <summary>The trigger entries, in the order they entered.</summary>
    public List<ColliderEntry> Triggers => triggers;

    public void Add(ColliderEntry e)
    {
        triggers.Add(e);
        triggersVersion++;
    }

    public void Remove(ColliderEntry e)
    {
        if (triggers.Remove(e)) triggersVersion++;
    }

    /// <summary>The colliders of bodies this step, body by body, each with its pose.</summary>
    private MoverSlot[] movers = new MoverSlot[16];
    private int moverCount;
    /// <summary>Each body's run of <see cref="movers"/> with the bounds around them.</summary>
    private MoverGroup[] groups = new MoverGroup[8];
    private int groupCount;
    /// <summary>Counts trigger passes (stamps the per-pass notes on entries).</summary>
    private int triggerStep;
    private readonly List<(ColliderEntry t, ColliderEntry m, TriggerPhase phase)> events = new();

    private struct MoverSlot
    {
        public ColliderEntry Entry;
        public ColliderPose Pose;
    }

    private struct MoverGroup
    {
        public int First, End;
        public Vector3 Min, Max;
        /// <summary>Trigger pairs its colliders were in when the pass began.</summary>
        public int Open;
    }

    /// <summary>
    /// Tests every live trigger against the colliders of the bodies after a step and raises the
    /// enter, stay and exit callbacks the changes give.
    /// </summary>
    public void Update(List<BodyEntry> bodyList)
    {
        moverCount = 0;
        groupCount = 0;
        triggerStep++;
        foreach (var b in bodyList)
        {
            int first = moverCount;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            int open = 0;
            foreach (var e in b.Colliders)
                if (e.Collider.IsLive)
                {
                    if (moverCount == movers.Length) Array.Resize(ref movers, movers.Length * 2);
                    ref var slot = ref movers[moverCount++];
                    slot.Entry = e;
                    slot.Pose = PoseOf(e);
                    lo = Vector3.Min(lo, slot.Pose.Min);
                    hi = Vector3.Max(hi, slot.Pose.Max);
                    open += e.MoverPairs;
                    e.GroupStep = triggerStep;
                    e.Group = groupCount;
                }
            if (moverCount == first) continue;
            if (groupCount == groups.Length) Array.Resize(ref groups, groups.Length * 2);
            groups[groupCount++] = new MoverGroup { First = first, End = moverCount, Min = lo, Max = hi, Open = open };
        }
        events.Clear();
        // Which groups each trigger's bounds touch, found through a grid (one bit per group).
        bool masked = groupCount <= 64;
        if (masked)
        {
            MarkTouchingTriggers();
            // And which groups hold a collider each trigger has a pair with: in the others it can
            // have no exit, so a group its bounds miss is passed without a pair look-up per collider.
            foreach (var (_, (t, m)) in pairs)
            {
                if (m.GroupStep != triggerStep) continue;
                if (t.HeldStep != triggerStep) { t.HeldStep = triggerStep; t.HeldGroups = 0; }
                t.HeldGroups |= 1UL << m.Group;
            }
        }
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            ulong mask = 0, held = 0;
            if (masked)
            {
                if (!triggerLive[i]) continue;
                mask = touchMask[i];
                held = t.HeldStep == triggerStep ? t.HeldGroups : 0;
                // Touching nothing and holding no pair: no group can give it an event.
                if (mask == 0 && held == 0) continue;
            }
            else if (!t.Collider.IsLive) continue;
            ref readonly var tp = ref PoseOf(t);
            for (int g = 0; g < groupCount; g++)
            {
                ref readonly var grp = ref groups[g];
                bool touches = masked ? (mask >> g & 1) != 0 : Touches(tp, grp);
                // A body the trigger's bounds miss can only leave it, and only if it was inside something.
                if (!touches && (t.OpenPairs == 0 || grp.Open == 0)) continue;
                if (!touches && masked && (held >> g & 1) == 0) continue;
                for (int k = grp.First; k < grp.End; k++)
                {
                    ref readonly var slot = ref movers[k];
                    var m = slot.Entry;
                    if (ReferenceEquals(m, t)) continue;
                    if (t.Owner is not null && ReferenceEquals(t.Owner, m.Owner)) continue;
                    // Two triggers on bodies see each other once.
                    if (m.Collider.IsTrigger && t.Owner is not null && m.Order < t.Order) continue;
                    bool inside = touches && TriggerOverlap.Overlaps(tp, slot.Pose);
                    // Most pairs hold nothing: skip the pair look-up for them.
                    if (!inside && (t.OpenPairs == 0 || m.MoverPairs == 0)) continue;
                    long key = PairKey(t, m);
                    bool was = pairs.ContainsKey(key);
                    if (inside && !was)
                    {
                        pairs[key] = (t, m);
                        t.OpenPairs++;
                        m.MoverPairs++;
                        events.Add((t, m, TriggerPhase.Enter));
                    }
                    else if (inside) events.Add((t, m, TriggerPhase.Stay));
                    else if (was)
                    {
                        pairs.Remove(key);
                        t.OpenPairs--;
                        m.MoverPairs--;
                        events.Add((t, m, TriggerPhase.Exit));
                    }
                }
            }
        }
        foreach (var (t, m, phase) in events) Dispatch(t, m, phase);
    }

    private void Dispatch(ColliderEntry t, ColliderEntry m, TriggerPhase phase)
    {
        // The trigger's side (its object and its body's object).
        if (t.Collider.IsLive) runtime.RaiseTrigger(phase, t.Collider, m.Collider);
        var mover = m.Collider;
        if (!mover.IsLive || !t.Collider.IsLive) return;
        var owner = m.OwnerObject;
        if (owner is not null && owner != mover.GameObject) runtime.RaiseTriggerOn(mover.GameObject, phase, t.Collider);
        if (owner is null) { runtime.RaiseTriggerOn(mover.GameObject, phase, t.Collider); return; }
        // The body's object: once per trigger, however many of its colliders are inside.
        var key = (owner, t);
        ownerPairs.TryGetValue(key, out int n);
        switch (phase)
        {
            case TriggerPhase.Enter:
                ownerPairs[key] = n + 1;
                if (n == 0) runtime.RaiseTriggerOn(owner, TriggerPhase.Enter, t.Collider);
                break;
            case TriggerPhase.Exit:
                if (n <= 1) { ownerPairs.Remove(key); runtime.RaiseTriggerOn(owner, TriggerPhase.Exit, t.Collider); }
                else ownerPairs[key] = n - 1;
                break;
            default:
                // Stay once per step: from the first of the body's colliders listed inside.
                if (FirstInside(owner, t) == m) runtime.RaiseTriggerOn(owner, TriggerPhase.Stay, t.Collider);
                break;
        }
    }

    private ColliderEntry? FirstInside(GameObject owner, ColliderEntry t)
    {
        for (int i = 0; i < moverCount; i++)
        {
            var m = movers[i].Entry;
            if (m.MoverPairs > 0 && m.OwnerObject == owner && pairs.ContainsKey(PairKey(t, m))) return m;
        }
        return null;
    }

    /// <summary>Drops every pair the entry is in (it left the world), without callbacks.</summary>
    public void Forget(ColliderEntry e)
    {
        if (pairs.Count == 0) return;
        foreach (var (id, key) in pairs.Where(kv => kv.Value.trigger == e || kv.Value.mover == e).ToArray())
        {
            pairs.Remove(id);
            key.trigger.OpenPairs--;
            key.mover.MoverPairs--;
            var owner = key.mover.OwnerObject;
            if (owner is not null && ownerPairs.TryGetValue((owner, key.trigger), out var n))
            {
                if (n <= 1) ownerPairs.Remove((owner, key.trigger));
                else ownerPairs[(owner, key.trigger)] = n - 1;
            }
        }
    }

    /// <summary>True while the collider is inside the trigger, either way round (as of the last step).</summary>
    public bool IsInside(ColliderEntry t, ColliderEntry m) => pairs.ContainsKey(PairKey(t, m)) || pairs.ContainsKey(PairKey(m, t));

    /// <summary>True while any collider of the object's body is inside the trigger (as of the last step).</summary>
    public bool IsInside(ColliderEntry t, GameObject owner) => ownerPairs.ContainsKey((owner, t));

    /// <summary>A pair's key: each entry has its own number for as long as the world lives.</summary>
    private static long PairKey(ColliderEntry trigger, ColliderEntry mover) => ((long)trigger.Order << 32) | (uint)mover.Order;

    private sealed class OwnerKeyComparer : IEqualityComparer<(GameObject owner, ColliderEntry trigger)>
    {
        public static readonly OwnerKeyComparer Instance = new();

        public bool Equals((GameObject owner, ColliderEntry trigger) a, (GameObject owner, ColliderEntry trigger) b)
            => ReferenceEquals(a.owner, b.owner) && ReferenceEquals(a.trigger, b.trigger);

        public int GetHashCode((GameObject owner, ColliderEntry trigger) k)
            => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.owner), k.trigger.Order);
    }

    /// <summary>Bumped whenever <see cref="triggers"/> gains or loses an entry (the grid holds their indices).</summary>
    private int triggersVersion;

    /// <summary>Per trigger this step: whether it is live, and which mover groups its bounds touch (bit per group).</summary>
    private bool[] triggerLive = new bool[16];
    private ulong[] touchMask = new ulong[16];
    private int[] looseTriggers = new int[16];
    private readonly TriggerGrid triggerGrid = new();

    /// <summary>
    /// Fills <see cref="touchMask"/> for the step's mover groups (at most 64): bit g of a trigger's
    /// mask is set exactly when its bounds touch group g's. A level holds a hundred triggers or more
    /// and a dozen moving bodies; most pairs are far apart, so the triggers sit in a grid over the
    /// ground plane and each group tests only those in the cells its bounds cover. Triggers that
    /// moved since the grid was made, and those too large for it, are tested against every group.
    /// </summary>
    private void MarkTouchingTriggers()
    {
        int count = triggers.Count;
        if (triggerLive.Length < count)
        {
            int size = Math.Max(count, triggerLive.Length * 2);
            triggerLive = new bool[size];
            touchMask = new ulong[size];
            looseTriggers = new int[size];
        }
        int loose = CollectTriggers(count, out int moved);
        if (triggerGrid.Version != triggersVersion || moved > Math.Max(4, count / 8))
        {
            triggerGrid.Build(triggers, triggerLive, triggersVersion);
            loose = CollectTriggers(count, out _);
        }

        for (int g = 0; g < groupCount; g++)
        {
            ref readonly var grp = ref groups[g];
            ulong bit = 1UL << g;
            if (!triggerGrid.Query(grp.Min, grp.Max, this, bit))
            {
                // Bounds the grid cannot place (not finite): every live trigger is tested.
                for (int i = 0; i < count; i++)
                    if (triggerLive[i] && Touches(PoseOf(triggers[i]), grp)) touchMask[i] |= bit;
                continue;
            }
            for (int k = 0; k < loose; k++)
            {
                int i = looseTriggers[k];
                if (Touches(PoseOf(triggers[i]), grp)) touchMask[i] |= bit;
            }
        }
    }

    /// <summary>Notes which triggers are live, clears their masks and lists the live ones the grid does not hold as they are now.</summary>
    private int CollectTriggers(int count, out int moved)
    {
        int loose = 0;
        moved = 0;
        for (int i = 0; i < count; i++)
        {
            var t = triggers[i];
            touchMask[i] = 0;
            bool live = t.Collider.IsLive;
            triggerLive[i] = live;
            if (!live) continue;
            ref readonly var tp = ref PoseOf(t);
            switch (triggerGrid.Holds(i, tp.Min, tp.Max))
            {
                case TriggerGrid.Placement.InGrid: break;
                case TriggerGrid.Placement.Outside: looseTriggers[loose++] = i; break;
                default: looseTriggers[loose++] = i; moved++; break;
            }
        }
        return loose;
    }

    private static bool Touches(in ColliderPose tp, in MoverGroup grp)
        => !(tp.Max.X < grp.Min.X || tp.Min.X > grp.Max.X || tp.Max.Y < grp.Min.Y || tp.Min.Y > grp.Max.Y || tp.Max.Z < grp.Min.Z || tp.Min.Z > grp.Max.Z);

    /// <summary>
    /// The triggers' bounds as of the last build, binned into square cells over X and Z (cells
    /// listed in one array, each cell's run found through <see cref="cellStart"/>).
    /// </summary>
    private sealed class TriggerGrid
    {
        private const int MaxSide = 64;
        private const int MaxCellsPerTrigger = 64;

        public enum Placement { InGrid, Outside, Changed }

        public int Version = -1;
        private float originX, originZ, cellSize = 1f;
        private int sideX, sideZ;
        private int[] cellStart = [0];
        private int[] items = [];
        private Vector3[] builtMin = [];
        private Vector3[] builtMax = [];
        /// <summary>0: not placed at the build (not live then); 1: in the grid; 2: live but kept outside it.</summary>
        private byte[] state = [];

        /// <summary>Whether trigger i, with these bounds now, is found through the grid.</summary>
        public Placement Holds(int i, Vector3 min, Vector3 max)
        {
            if (i >= state.Length || state[i] == 0 || !Same(builtMin[i], min) || !Same(builtMax[i], max)) return Placement.Changed;
            return state[i] == 1 ? Placement.InGrid : Placement.Outside;
        }

        private static bool Same(Vector3 a, Vector3 b)
            => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
            && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

        public void Build(List<ColliderEntry> triggers, bool[] live, int version)
        {
            Version = version;
            int count = triggers.Count;
            if (state.Length < count)
            {
                builtMin = new Vector3[count];
                builtMax = new Vector3[count];
                state = new byte[count];
            }
            Array.Clear(state);
            float loX = float.MaxValue, loZ = float.MaxValue, hiX = float.MinValue, hiZ = float.MinValue;
            int finite = 0;
            for (int i = 0; i < count; i++)
            {
                if (!live[i]) continue;
                ref readonly var p = ref PoseOf(triggers[i]);
                builtMin[i] = p.Min;
                builtMax[i] = p.Max;
                state[i] = 2;
                if (!Finite(p.Min) || !Finite(p.Max)) continue;
                finite++;
                loX = MathF.Min(loX, p.Min.X); loZ = MathF.Min(loZ, p.Min.Z);
                hiX = MathF.Max(hiX, p.Max.X); hiZ = MathF.Max(hiZ, p.Max.Z);
            }
            if (finite == 0)
            {
                sideX = sideZ = 0;
                cellStart = [0];
                return;
            }
            originX = loX;
            originZ = loZ;
            // At least a few metres a cell, so a long thin zone covers a strip of cells.
            float span = MathF.Max(hiX - loX, hiZ - loZ);
            cellSize = MathF.Max(span / (MaxSide - 1), 4f);
            if (!float.IsFinite(cellSize)) cellSize = float.MaxValue;
            sideX = Math.Clamp(Cell(hiX, originX) + 1, 1, MaxSide);
            sideZ = Math.Clamp(Cell(hiZ, originZ) + 1, 1, MaxSide);

            // Two passes: count each cell's triggers, then lay them out.
            var counts = new int[sideX * sideZ + 1];
            for (int pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    int run = 0;
                    for (int c = 0; c < counts.Length; c++) { int n = counts[c]; counts[c] = run; run += n; }
                    cellStart = (int[])counts.Clone();
                    if (items.Length < run) items = new int[run];
                }
                for (int i = 0; i < count; i++)
                {
                    if (state[i] == 0 || !Range(builtMin[i], builtMax[i], out int x0, out int x1, out int z0, out int z1)) continue;
                    if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerTrigger) continue;
                    if (pass == 0) state[i] = 1;
                    for (int z = z0; z <= z1; z++)
                        for (int x = x0; x <= x1; x++)
                        {
                            int c = z * sideX + x;
                            if (pass == 0) counts[c]++;
                            else items[counts[c]++] = i;
                        }
                }
            }
        }

        /// <summary>
        /// Sets <paramref name="bit"/> on every trigger in the grid whose bounds touch these; false
        /// (nothing done) when the bounds are not finite.
        /// </summary>
        public bool Query(Vector3 min, Vector3 max, TriggerPass w, ulong bit)
        {
            if (!Finite(min) || !Finite(max)) return false;
            if (sideX == 0) return true;
            int x0 = Math.Clamp(Cell(min.X, originX), 0, sideX - 1), x1 = Math.Clamp(Cell(max.X, originX), 0, sideX - 1);
            int z0 = Math.Clamp(Cell(min.Z, originZ), 0, sideZ - 1), z1 = Math.Clamp(Cell(max.Z, originZ), 0, sideZ - 1);
            // Bounds wholly beside the grid touch nothing in it.
            if (max.X < originX || max.Z < originZ) return true;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * sideX + x;
                    for (int k = cellStart[c], end = cellStart[c + 1]; k < end; k++)
                    {
                        int i = items[k];
                        if (!w.triggerLive[i] || (w.touchMask[i] & bit) != 0) continue;
                        ref readonly var p = ref PoseOf(w.triggers[i]);
                        if (!(p.Max.X < min.X || p.Min.X > max.X || p.Max.Y < min.Y || p.Min.Y > max.Y || p.Max.Z < min.Z || p.Min.Z > max.Z))
                            w.touchMask[i] |= bit;
                    }
                }
            return true;
        }

        /// <summary>The cells a trigger's bounds cover; false when they leave the grid (they were not placed in it).</summary>
        private bool Range(Vector3 min, Vector3 max, out int x0, out int x1, out int z0, out int z1)
        {
            x0 = x1 = z0 = z1 = 0;
            if (!Finite(min) || !Finite(max)) return false;
            x0 = Cell(min.X, originX); x1 = Cell(max.X, originX);
            z0 = Cell(min.Z, originZ); z1 = Cell(max.Z, originZ);
            return x0 >= 0 && z0 >= 0 && x1 < sideX && z1 < sideZ && x0 <= x1 && z0 <= z1;
        }

        private int Cell(float v, float origin)
        {
            float f = MathF.Floor((v - origin) / cellSize);
            return f < -1f ? -1 : f > MaxSide ? MaxSide : (int)f;
        }

        private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }
}
