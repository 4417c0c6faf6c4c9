namespace SkyFerryRun.Engine;

/// <summary>A scene: a named set of root objects with its environment (sky, fog, ambient light).</summary>
public sealed class Scene
{
    public Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public Runtime? Runtime
    {
        get => runtime;
        internal set
        {
            // Loading or unloading changes what the runtime's queries see.
            runtime?.StructureChanged();
            runtime = value;
            runtime?.StructureChanged();
        }
    }

    private Runtime? runtime;
    public bool IsLoaded => Runtime is not null;
    internal List<GameObject> RootList { get; } = new();
    public IReadOnlyList<GameObject> Roots => RootList;
    public SceneEnvironment Environment { get; } = new();

    /// <summary>Creates a root object in this scene. Safe while the scene is being built off the main thread.</summary>
    public GameObject CreateRoot(string name)
    {
        var go = new GameObject(name) { Scene = this };
        RootList.Add(go);
        if (IsLoaded)
        {
            Runtime!.StructureChanged();
            Runtime.ActivateSubtree(go);
        }
        return go;
    }

    public GameObject? FindRoot(string name) => RootList.FirstOrDefault(r => r.Name == name);

    /// <summary>Depth-first search over every object of the scene.</summary>
    public GameObject? FindDeep(string name)
    {
        foreach (var r in RootList)
            if (r.FindDeep(name) is { } f) return f;
        return null;
    }

    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in RootList.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>How a scene looks around its objects.</summary>
public sealed class SceneEnvironment
{
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.70f, 0.80f, 0.90f);
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 650f;
    public Color SkyTop { get; set; } = new(0.22f, 0.45f, 0.82f);
    public Color SkyHorizon { get; set; } = new(0.72f, 0.84f, 0.95f);
    public Color SkyBottom { get; set; } = new(0.55f, 0.62f, 0.70f);
    /// <summary>When false the backend clears with the camera's colour and draws no sky (menus, garage).</summary>
    public bool Sky { get; set; } = true;
}
