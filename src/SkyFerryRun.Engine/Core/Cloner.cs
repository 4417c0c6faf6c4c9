/*
 * Clones in two passes that share one map from each source object to its copy. CopyObjects walks
 * the template's tree first, building the new hierarchy and filling the map; only then does Remap
 * rewrite the copied components' fields through MapValue, so a field may refer to an object copied
 * later than its owner. The OnCloned hooks come last, when the copy's references are already in
 * place.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace SkyFerryRun.Engine;

/// <summary>
/// Deep copy of an object hierarchy, as creation from a template needs: every object and component
/// is copied; fields that refer to objects, transforms or components inside the copied hierarchy
/// are pointed at their copies (also inside arrays and lists); references outside it are kept.
/// Other reference fields (meshes, materials, clips) are shared, except arrays and lists, which are copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> fieldCache = new();
    private static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject template)
    {
        // Keys compare by reference, so two distinct objects that count as equal still get
        // separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(template, null, map);
        copy.Template = template;
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc) Remap((Component)dst, map);
        // A loop of its own, so a hook that reads another copied component finds that one remapped
        // too.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc) ((Component)dst).OnCloned(sc);
        return copy;
    }

    private static GameObject CopyObjects(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) dst.SetActive(false);
        if (parent is not null) dst.SetParent(parent, worldPositionStays: false);
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)memberwiseClone.Invoke(c, null)!;
            // The shallow copy carries the template's lifecycle flags; without this reset a copy
            // of a started component would count as started. HookBits may stay, as it depends only
            // on the type.
            cc.Awoken = cc.Started = cc.StartPending = cc.EnabledCalled = false;
            cc.IsDestroyed = false;
            ResetAttachment(cc);
            map[c] = cc;
            dst.AddComponent(cc);
        }
        foreach (var ch in src.Children) CopyObjects(ch, dst, map);
        return dst;
    }

    private static void ResetAttachment(Component c)
    {
        // The memberwise copy still points at the template's object.
        typeof(Component).GetField("gameObject", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(c, null);
    }

    private static FieldInfo[] Fields(Type t) => fieldCache.GetValue(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Private fields of a base class are not reported for a derived type, so each level is
        // asked in turn. Stopping at Component keeps its own fields, such as the owning object,
        // out of the remapping.
        for (var x = type; x is not null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.FieldType.IsValueType || f.FieldType.IsGenericType));
        return list.ToArray();
    });

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            if (f.IsInitOnly && !f.FieldType.IsArray && !IsList(f.FieldType)) { }
            var v = f.GetValue(c);
            if (v is null) continue;
            var nv = MapValue(v, map);
            // Arrays and lists come back as new instances and are always written, which separates
            // the copy's collections from the template's.
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static object MapValue(object v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case GameObject or Transform or Component:
                return map.TryGetValue(v, out var m) ? m : v;
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                // Clone already copies value elements in full; references are mapped one by one,
                // nested arrays and lists included.
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, map), i);
                return copy;
            }
            case IList list when IsList(v.GetType()):
            {
                // The count is only the initial capacity. A list of a child, null and an outside
                // object becomes the child's copy, null and the same outside object, so indexes
                // hold.
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is null ? null : MapValue(e, map));
                return copy;
            }
            default:
                // Sets and dictionaries end up here and stay shared with the template, so a
                // component that changes one needs a new one in OnCloned, as Animator does for its
                // triggers.
                return v;
        }
    }
}
