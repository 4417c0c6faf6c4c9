using System.Numerics;

namespace SkyFerryRun.Vehicles;

public sealed partial class JitterPhysicsWorld
{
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
        public bool Query(Vector3 min, Vector3 max, JitterPhysicsWorld w, ulong bit)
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
