using System.Linq.Expressions;
using System.Reflection;
using Jitter2.Collision;

namespace SkyFerryRun.Vehicles;

public sealed partial class JitterPhysicsWorld
{
    /// <summary>
    /// Keeps the broadphase's set of potential pairs near the size its pairs need.
    /// </summary>
    /// <remarks>
    /// Jitter2 (2.13) keeps those pairs in an open-addressing hash set of at least 16,384 slots and
    /// walks every slot in each step's narrow phase: about 30 µs a step for the dozen pairs a level
    /// holds, most of a level's whole physics step. The set grows by itself when pairs are added
    /// (it doubles once half its slots are taken), so shrinking it to a small power of two is safe.
    /// The set is internal to the library: this reaches it through reflection once, and does
    /// nothing when the library's layout differs.
    /// </remarks>
    private static class PairSet
    {
        public static readonly Func<DynamicTree, int>? Slots;
        public static readonly Func<DynamicTree, int>? Count;
        public static readonly Action<DynamicTree, int>? Resize;

        static PairSet()
        {
            try
            {
                var field = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
                var setType = field?.FieldType;
                var slots = setType?.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
                var count = setType?.GetProperty("Count", BindingFlags.Instance | BindingFlags.Public);
                var resize = setType?.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
                if (field is null || slots is null || !slots.FieldType.IsArray || count is null || resize is null) return;
                var tree = Expression.Parameter(typeof(DynamicTree), "tree");
                var size = Expression.Parameter(typeof(int), "size");
                var set = Expression.Field(tree, field);
                Slots = Expression.Lambda<Func<DynamicTree, int>>(Expression.ArrayLength(Expression.Field(set, slots)), tree).Compile();
                Count = Expression.Lambda<Func<DynamicTree, int>>(Expression.Property(set, count), tree).Compile();
                Resize = Expression.Lambda<Action<DynamicTree, int>>(Expression.Call(set, resize, size), tree, size).Compile();
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or MemberAccessException or NotSupportedException)
            {
                Slots = null;
                Count = null;
                Resize = null;
            }
        }
    }

    /// <summary>Slots the pair set keeps at least: room for 64 pairs before it grows.</summary>
    private const int PairSetFloor = 128;

    /// <summary>Slots in the broadphase's pair set now, or -1 when it cannot be reached.</summary>
    public int PairSetSlots => PairSet.Slots?.Invoke(world.DynamicTree) ?? -1;

    /// <summary>Shrinks the pair set to four slots per pair (at least <see cref="PairSetFloor"/>) once it is four times larger.</summary>
    private void CompactPairSet()
    {
        if (PairSet.Slots is not { } slotsOf || PairSet.Count is not { } countOf || PairSet.Resize is not { } resize) return;
        var tree = world.DynamicTree;
        int slots = slotsOf(tree);
        int want = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(PairSetFloor, countOf(tree) * 4));
        if (slots >= want * 4) resize(tree, want);
    }
}
