/*
 * Keeps one node of the scene tree together with its components, and tells the runtime when either
 * changes. Everything reaches the runtime through Scene, so an object without a loaded scene edits
 * only its own lists and flags. Edits to a live tree raise the runtime's structure version, which
 * makes its cached by-type queries rebuild. A change in hierarchy activity goes to
 * OnHierarchyActiveChanged, which wakes or disables the subtree. The lookup methods scan the lists
 * directly and keep no index.
 */
using System.Numerics;

namespace SkyFerryRun.Engine;

/// <summary>
/// A scene object: name, tag, layer, active flag, place in the hierarchy, transform and components.
/// An object belongs to a scene (or to none, when it is a template); it receives callbacks only
/// while its scene is loaded into a runtime and it is active in the hierarchy.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private GameObject? parent;
    private bool activeSelf = true;
    private int layer;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>Creates an object as a child of <paramref name="parent"/> (in its scene).</summary>
    public GameObject(string name, GameObject parent) : this(name)
    {
        // The local pose is kept, so it is read relative to the parent from now on.
        SetParent(parent, worldPositionStays: false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    public int Layer
    {
        get => layer;
        set
        {
            // Valid numbers are 0 to 31; anything else throws and leaves the old layer in place.
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, Layers.Count);
            layer = value;
        }
    }

    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public Runtime? Runtime => Scene?.Runtime;
    public GameObject? Parent => parent;
    public IReadOnlyList<GameObject> Children => children;
    internal List<GameObject> ChildList => children;
    public IReadOnlyList<Component> Components => components;
    /// <summary>The list itself, for the engine's own walks (a foreach over it allocates no enumerator).</summary>
    internal List<Component> ComponentList => components;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set on objects created from a template, pointing at it; used for diagnostics.</summary>
    public GameObject? Template { get; internal set; }

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Walks up to the root on each read: an object whose own flag is on still answers false under
    /// an inactive grandparent.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (parent?.ActiveInHierarchy ?? true);

    /// <summary>True while the object's scene is loaded in a runtime, so its components are live.</summary>
    public bool IsLive => !IsDestroyed && Scene?.Runtime is not null;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Under an inactive parent only the flag changes and no callback runs, because the state
    /// before and after is inactive either way.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive && IsLive) Runtime!.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        components.Add(component);
        if (IsLive)
        {
            // The version rises before Awake can run, so a by-type query made inside Awake already
            // finds this component. On an inactive object, waking waits until the object is
            // activated.
            Runtime!.StructureChanged();
            if (ActiveInHierarchy) Runtime.OnComponentAdded(component);
        }
        return component;
    }

    /// <summary>
    /// Only unlinks the component; Runtime.DestroyComponent runs the callbacks, marks it destroyed
    /// and raises the version around this call.
    /// </summary>
    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>
    /// Returns the first match in attach order; T may be a base class or an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark hides that component is null when the method returns false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since its descendants can't be
        // active in the hierarchy either.
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var ch in children)
            if (ch.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// The recursion fills one shared list, parents before children.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var ch in children) ch.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and ignores active flags.
        for (var o = this; o is not null; o = o.parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Button").</summary>
    public GameObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            // The first child with the name wins and there is no backtracking: with two children
            // named "Panel", "Panel/Button" is looked for only in the first.
            foreach (var ch in o.children)
                if (ch.Name == part) { next = ch; break; }
            if (next is null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Depth-first search of the subtree (this object included) for the first object with the name.</summary>
    public GameObject? FindDeep(string name)
    {
        // A deep match under an earlier child beats a shallow one under a later child.
        if (Name == name) return this;
        foreach (var ch in children)
            if (ch.FindDeep(name) is { } f) return f;
        return null;
    }

    /// <summary>
    /// Lazy: adding or removing children during the walk makes the list enumerator throw.
    /// </summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var ch in children)
            foreach (var d in ch.SelfAndDescendants())
                yield return d;
    }

    public void SetParent(GameObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Climbs from the new parent to its root; meeting this object would mean a cycle, on which
        // the recursive walks would never end.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("Cannot parent an object to its own descendant.");
        var wasActive = ActiveInHierarchy;
        // World pose and activity must be read before relinking, as both depend on the old parent.
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        // Raised here and again below because Runtime follows Scene, which may change in between:
        // both the runtime left and the one joined must drop cached queries.
        Runtime?.StructureChanged();
        // An object sits either in its parent's child list or, as a root, in its scene's RootList.
        if (parent is not null) parent.children.Remove(this);
        else Scene?.RootList.Remove(this);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (newParent.Scene != Scene) MoveToScene(newParent.Scene);
        }
        else Scene?.RootList.Add(this);
        // Position and rotation are restored, scale is not.
        if (worldPositionStays)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        Transform.MarkDirty();
        Runtime?.StructureChanged();
        var nowActive = ActiveInHierarchy;
        // Reports only a change of activity. An already active object that joins a live scene gets
        // no wake-up here; Runtime.Instantiate calls ActivateSubtree itself for that.
        if (wasActive != nowActive && IsLive) Runtime!.OnHierarchyActiveChanged(this, nowActive);
    }

    /// <summary>
    /// Changes the scene of the whole subtree but leaves RootList alone; callers update that list
    /// themselves.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        Runtime?.StructureChanged();
        foreach (var o in SelfAndDescendants()) o.Scene = scene;
        Runtime?.StructureChanged();
    }

    public override string ToString() => $"{Name} ({(ActiveSelf ? "active" : "inactive")})";

    /// <summary>Creates a child object with the given local position.</summary>
    public GameObject CreateChild(string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name, this);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
