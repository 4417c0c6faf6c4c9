using System.Numerics;
using System.Reflection;

namespace SkyFerryRun.Engine;

/// <summary>
/// The engine runtime: owns the loaded scenes, the component lists, the clock, the scheduler and
/// the services. A host calls <see cref="Tick"/> once per frame with the frame's real duration.
/// Everything here runs on the thread that calls Tick.
/// </summary>
public sealed class Runtime
{
    [Flags]
    private enum Hooks
    {
        None = 0, Awake = 1, OnEnable = 2, Start = 4, FixedUpdate = 8, Update = 16, LateUpdate = 32,
        OnDisable = 64, OnDestroy = 128, OnTriggerEnter = 256, OnTriggerStay = 512, OnTriggerExit = 1024,
        OnCollisionEnter = 2048,
    }

    // One delegate per hook for every component: a method group (c.Update) would allocate a delegate per call.
    private static readonly Action<Component> FixedUpdateHook = static c => c.FixedUpdate();
    private static readonly Action<Component> UpdateHook = static c => c.Update();
    private static readonly Action<Component> LateUpdateHook = static c => c.LateUpdate();

    private static readonly Dictionary<Type, Hooks> hookCache = new();
    private static readonly object hookLock = new();

    private readonly ComponentList fixedList = new();
    private readonly ComponentList updateList = new();
    private readonly ComponentList lateList = new();
    private readonly List<Component> startQueue = new();
    private readonly List<(GameObject? obj, Component? comp, double due)> destroyQueue = new();
    private double fixedAccumulator;

    public Runtime(Services services)
    {
        Services = services;
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
        Audio = new AudioState();
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { Runtime = this };
        self = new WeakReference<Runtime>(this);
    }

    public Services Services { get; }
    public ILog Log => Services.Log;
    public IPreferences Prefs => Services.Preferences;
    public GameTime Time { get; } = new();
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public UiSystem Ui { get; }
    public InputState Input { get; } = new();
    public AudioState Audio { get; }
    public GameRandom Random { get; } = new();
    /// <summary>The layer names of this runtime's scenes.</summary>
    public LayerTable LayerNames { get; } = new();
    /// <summary>Multiplier of particle emission set by the graphics preset (0 switches particles off).</summary>
    public float ParticleAmountScale { get; set; } = 1f;
    public Scene PersistentScene { get; }

    /// <summary>The physics world, set by the composition root; stepped after every FixedUpdate pass.</summary>
    public IPhysicsWorld? Physics { get; set; }

    /// <summary>Extra per-frame work of hosts or tools (script runner, autopilot) run before Update.</summary>
    public event Action? BeforeUpdate;
    /// <summary>Raised after each fixed step, once the physics world has stepped (hosts record poses to draw between steps).</summary>
    public event Action? FixedStepped;
    /// <summary>Raised after a scene has been activated.</summary>
    public event Action<Scene>? SceneActivated;
    /// <summary>Raised when a component becomes active and enabled (the physics world tracks colliders and bodies with it).</summary>
    public event Action<Component>? ComponentEnabled;
    /// <summary>Raised when a component stops being active and enabled, or is destroyed.</summary>
    public event Action<Component>? ComponentDisabled;

    private readonly Dictionary<Type, object> extensions = new();
    private readonly Dictionary<Type, Func<Runtime, object>> factories = new();

    /// <summary>Registers a game-level service (ads SDK, bridge, settings) for components to find.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (extensions) extensions[typeof(T)] = service;
    }

    /// <summary>
    /// Registers how a service is made: the first <see cref="Get{T}"/> or <see cref="TryGet{T}"/>
    /// calls the factory and keeps what it returns. The composition root (and a test's runtime
    /// builder) registers them; a service never registers itself.
    /// </summary>
    public void SetFactory<T>(Func<Runtime, T> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (extensions) factories[typeof(T)] = factory;
    }

    /// <summary>Removes a service (and its factory), so the runtime no longer offers it.</summary>
    public void Remove<T>() where T : class
    {
        lock (extensions)
        {
            extensions.Remove(typeof(T));
            factories.Remove(typeof(T));
        }
    }

    /// <summary>A required service: registered with <see cref="Set{T}"/> or made by its factory; throws naming the type when neither was wired.</summary>
    public T Get<T>() where T : class
        => TryGet<T>(out var service) ? service
            : throw new InvalidOperationException($"The runtime has no {typeof(T).FullName} service: register it (or its factory) when the runtime is put together.");

    /// <summary>An optional service: false when none is registered and no factory makes one.</summary>
    public bool TryGet<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? service) where T : class
    {
        // A scene built on a worker asks for services too, so the table is locked (the factory runs
        // under the lock, which makes one instance even when two threads ask at once).
        lock (extensions)
        {
            if (extensions.TryGetValue(typeof(T), out var v))
            {
                service = (T)v;
                return true;
            }
            if (factories.TryGetValue(typeof(T), out var make))
            {
                service = (T)make(this);
                extensions[typeof(T)] = service;
                return true;
            }
        }
        service = null;
        return false;
    }

    /// <summary>The optional service, or null (<see cref="TryGet{T}"/> as an expression).</summary>
    public T? Find<T>() where T : class => TryGet<T>(out var service) ? service : null;

    // ---- the current runtime of a thread --------------------------------------------------------

    [ThreadStatic] private static Runtime? running;
    [ThreadStatic] private static WeakReference<Runtime>? lastOnThread;
    private readonly WeakReference<Runtime> self;

    /// <summary>
    /// The runtime static views (a component type's published <c>instance</c>) read: the runtime
    /// whose frame is running on this thread; outside a frame, the one that last ran a frame on
    /// this thread or was made current with <see cref="MakeCurrent"/>. Only a weak reference is
    /// kept outside a frame, so a runtime nobody holds any more is not kept alive by it.
    /// </summary>
    public static Runtime? Current
        => running ?? (lastOnThread is { } w && w.TryGetTarget(out var r) ? r : null);

    /// <summary>Makes this runtime the one <see cref="Current"/> answers on this thread outside a frame (hosts and tests call it before they use static views).</summary>
    public void MakeCurrent() => lastOnThread = self;

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    // ---- frame ---------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/>.</summary>
    public void Tick(float realDeltaSeconds)
    {
        // A frame of another runtime may run inside this one's (a synchronous measurement run);
        // the outer frame gets its runtime back when the inner one ends.
        var outer = running;
        running = this;
        try
        {
            RunFrame(realDeltaSeconds);
        }
        finally
        {
            running = outer;
            if (outer is null) lastOnThread = self;
        }
    }

    private void RunFrame(float realDeltaSeconds)
    {
        var t = Time;
        var raw = float.IsFinite(realDeltaSeconds) ? Math.Clamp(realDeltaSeconds, 0f, t.MaximumDeltaTime) : 0f;
        t.FrameCount++;
        t.UnscaledDeltaTime = raw;
        t.FrameDeltaTime = raw * t.TimeScale;
        t.UnscaledTime += raw;
        t.Time += t.FrameDeltaTime;

        Scenes.ProcessActivation();
        RunStarts();

        fixedAccumulator += t.FrameDeltaTime;
        int steps = 0;
        while (fixedAccumulator >= t.FixedDeltaTime && steps < t.MaxFixedStepsPerFrame)
        {
            t.InFixedStep = true;
            t.FixedTime += t.FixedDeltaTime;
            foreach (var c in fixedList.Snapshot())
                if (c.IsActiveAndEnabled) Guard(c, nameof(Component.FixedUpdate), FixedUpdateHook);
            Physics?.Step(t.FixedDeltaTime);
            t.InFixedStep = false;
            FixedStepped?.Invoke();
            Scheduler.RunRoutines(Scheduler.Phase.Fixed);
            fixedAccumulator -= t.FixedDeltaTime;
            steps++;
        }
        if (steps == t.MaxFixedStepsPerFrame && fixedAccumulator > t.FixedDeltaTime) fixedAccumulator = t.FixedDeltaTime * 0.5;
        t.FixedAlpha = (float)Math.Clamp(fixedAccumulator / t.FixedDeltaTime, 0, 1);

        Ui.ProcessPointer();
        BeforeUpdate?.Invoke();
        Ui.ProcessFocus();
        RunStarts();
        foreach (var c in updateList.Snapshot())
            if (c.IsActiveAndEnabled) Guard(c, nameof(Component.Update), UpdateHook);
        Scheduler.RunDueCalls();
        Scheduler.RunRoutines(Scheduler.Phase.Frame);
        foreach (var c in lateList.Snapshot())
            if (c.IsActiveAndEnabled) Guard(c, nameof(Component.LateUpdate), LateUpdateHook);
        Scheduler.RunRoutines(Scheduler.Phase.EndOfFrame);
        ProcessDestroyQueue();
        Scenes.ProcessSyncLoad();
        Audio.Update(this);
        Services.Preferences.Tick(t.UnscaledTime);
        Input.EndFrame();
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Start may add components; those start in a later pass.
        var batch = startQueue.ToArray();
        startQueue.Clear();
        foreach (var c in batch)
        {
            c.StartPending = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // started when next enabled
            c.Started = true;
            if (Has(c, Hooks.Start)) Guard(c, nameof(Component.Start), c.Start);
        }
    }

    // ---- errors ----------------------------------------------------------------------------------

    /// <summary>Runs a callback of a component; an exception is logged and the component switched off.</summary>
    internal void Guard(Component c, string what, Action action)
    {
        try
        {
            action();
        }
        catch (TargetInvocationException tie) when (tie.InnerException is not null)
        {
            ReportException(c, what, tie.InnerException);
        }
        catch (Exception ex)
        {
            ReportException(c, what, ex);
        }
    }

    /// <summary>The same for a hook that takes the component (a cached delegate, so the call allocates nothing).</summary>
    internal void Guard(Component c, string what, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (TargetInvocationException tie) when (tie.InnerException is not null)
        {
            ReportException(c, what, tie.InnerException);
        }
        catch (Exception ex)
        {
            ReportException(c, what, ex);
        }
    }

    /// <summary>The same for a hook with one argument.</summary>
    internal void Guard<T>(Component c, string what, Action<Component, T> action, T arg)
    {
        try
        {
            action(c, arg);
        }
        catch (TargetInvocationException tie) when (tie.InnerException is not null)
        {
            ReportException(c, what, tie.InnerException);
        }
        catch (Exception ex)
        {
            ReportException(c, what, ex);
        }
    }

    internal void ReportException(Component c, string what, Exception ex)
    {
        Log.Error($"{ex.GetType().Name} in {c.GetType().Name}.{what} on '{c.Name}': {ex.Message}; the component is switched off.\n{ex.StackTrace}");
        if (!c.IsDestroyed && c.Enabled) c.Enabled = false;
    }

    // ---- lifecycle ---------------------------------------------------------------------------------

    private static Hooks HooksOf(Type type)
    {
        lock (hookLock)
        {
            if (hookCache.TryGetValue(type, out var h)) return h;
            h = Hooks.None;
            foreach (Hooks flag in Enum.GetValues<Hooks>())
            {
                if (flag == Hooks.None) continue;
                Type[] args = flag switch
                {
                    Hooks.OnTriggerEnter or Hooks.OnTriggerStay or Hooks.OnTriggerExit => [typeof(Collider)],
                    Hooks.OnCollisionEnter => [typeof(Collision)],
                    _ => Type.EmptyTypes,
                };
                var m = type.GetMethod(flag.ToString(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args);
                if (m is not null && m.DeclaringType != typeof(Component)) h |= flag;
            }
            hookCache[type] = h;
            return h;
        }
    }

    private static bool Has(Component c, Hooks h)
    {
        // Looked up once per component: the type table sits behind a lock.
        if (c.HookBits < 0) c.HookBits = (int)HooksOf(c.GetType());
        return (c.HookBits & (int)h) != 0;
    }

    /// <summary>Brings a whole subtree to life (used when a scene is activated).</summary>
    internal void ActivateSubtree(GameObject root)
    {
        if (!root.ActiveInHierarchy) return;
        foreach (var c in root.Components.ToArray()) WakeAndEnable(c);
        foreach (var ch in root.Children.ToArray()) ActivateSubtree(ch);
    }

    internal void OnComponentAdded(Component c) => WakeAndEnable(c);

    private void WakeAndEnable(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (Has(c, Hooks.Awake)) Guard(c, nameof(Component.Awake), c.Awake);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled) Enable(c);
    }

    private void Enable(Component c)
    {
        c.EnabledCalled = true;
        var h = HooksOf(c.GetType());
        if ((h & Hooks.FixedUpdate) != 0) fixedList.Add(c);
        if ((h & Hooks.Update) != 0) updateList.Add(c);
        if ((h & Hooks.LateUpdate) != 0) lateList.Add(c);
        if ((h & Hooks.OnEnable) != 0) Guard(c, nameof(Component.OnEnable), c.OnEnable);
        ComponentEnabled?.Invoke(c);
        if (!c.Started && !c.StartPending)
        {
            c.StartPending = true;
            startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        fixedList.Remove(c);
        updateList.Remove(c);
        lateList.Remove(c);
        if (Has(c, Hooks.OnDisable)) Guard(c, nameof(Component.OnDisable), c.OnDisable);
        ComponentDisabled?.Invoke(c);
    }

    internal void OnComponentEnabledChanged(Component c, bool enabled)
    {
        if (enabled) Enable(c);
        else Disable(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        StructureChanged();
        if (active) ActivateSubtree(go);
        else DeactivateSubtree(go);
    }

    private void DeactivateSubtree(GameObject go)
    {
        Scheduler.StopForObject(go);
        foreach (var c in go.Components.ToArray()) Disable(c);
        foreach (var ch in go.Children.ToArray())
            if (ch.ActiveSelf) DeactivateSubtree(ch);
    }

    // ---- creation and destruction ------------------------------------------------------------------

    public GameObject Instantiate(GameObject template) => Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation);

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation)
    {
        var copy = Cloner.Clone(template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        AddToScene(copy, Scenes.ActiveScene ?? PersistentScene);
        return copy;
    }

    public GameObject Instantiate(GameObject template, GameObject parent)
    {
        var copy = Cloner.Clone(template);
        copy.MoveToScene(parent.Scene);
        copy.SetParent(parent, worldPositionStays: false);
        if (copy.IsLive) ActivateSubtree(copy);
        return copy;
    }

    /// <summary>Adds a new root object to a scene, bringing it to life when the scene is loaded.</summary>
    public void AddToScene(GameObject root, Scene scene)
    {
        root.MoveToScene(scene);
        scene.RootList.Add(root);
        StructureChanged();
        if (root.IsLive) ActivateSubtree(root);
    }

    /// <summary>Creates a new root object in the active scene.</summary>
    public GameObject CreateObject(string name)
    {
        var go = new GameObject(name);
        AddToScene(go, Scenes.ActiveScene ?? PersistentScene);
        return go;
    }

    /// <summary>Destroys an object (and its children) at the end of the frame, or after a scaled delay.</summary>
    public void Destroy(GameObject obj, float delay = 0f)
        => destroyQueue.Add((obj, null, Time.Time + Math.Max(0f, delay)));

    public void Destroy(Component component) => destroyQueue.Add((null, component, Time.Time));

    private void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        var now = Time.Time;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (obj, comp, due) = destroyQueue[i];
            if (due > now) continue;
            destroyQueue.RemoveAt(i--);
            if (obj is not null) DestroyImmediate(obj);
            else if (comp is not null) DestroyComponent(comp);
        }
    }

    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var ch in obj.Children.ToArray()) DestroyImmediate(ch);
        foreach (var c in obj.Components.ToArray()) DestroyComponent(c);
        obj.IsDestroyed = true;
        if (obj.Parent is { } p) p.ChildList.Remove(obj);
        else obj.Scene?.RootList.Remove(obj);
        StructureChanged();
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.GameObject.IsLive)
        {
            Disable(c);
            if (c.Awoken && Has(c, Hooks.OnDestroy)) Guard(c, nameof(Component.OnDestroy), c.OnDestroy);
        }
        Scheduler.ForgetComponent(c);
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        StructureChanged();
    }

    /// <summary>Moves a root object (with its children) to the scene that survives scene changes.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root.Parent is not null) root = root.Parent;
        if (root.Scene == PersistentScene) return;
        root.Scene?.RootList.Remove(root);
        root.MoveToScene(PersistentScene);
        PersistentScene.RootList.Add(root);
        StructureChanged();
    }

    internal void UnloadScene(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray()) DestroyImmediate(root);
        scene.Runtime = null;
    }

    internal void RaiseSceneActivated(Scene scene) => SceneActivated?.Invoke(scene);

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>Every loaded scene: the active one and the persistent one.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            if (Scenes.ActiveScene is { } s) yield return s;
            yield return PersistentScene;
        }
    }

    /// <summary>
    /// Every object of the loaded scenes in hierarchy order (a parent before its children). Without
    /// <paramref name="includeInactive"/> an inactive object's whole subtree is skipped, which is
    /// exactly the set that is active in hierarchy. One explicit stack instead of nested iterators:
    /// the renderer and the UI walk the scene several times a frame.
    /// </summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        var stack = new Stack<GameObject>();
        foreach (var s in LoadedScenes)
            foreach (var root in s.RootList.ToArray())
            {
                stack.Push(root);
                while (stack.Count > 0)
                {
                    var o = stack.Pop();
                    if (!includeInactive && (!o.ActiveSelf || o.IsDestroyed)) continue;
                    yield return o;
                    var children = o.Children;
                    for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i]);
                }
            }
    }

    /// <summary>The first active object with this name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in AllObjects())
            if (o.Name == name) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.CompareTag(tag)) return o;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag) => AllObjects().Where(o => o.CompareTag(tag)).ToList();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var found = ComponentsOfType<T>(includeInactive);
        return found.Length > 0 ? found[0] : null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => new(ComponentsOfType<T>(includeInactive));

    /// <summary>
    /// The same components without a copy, for a question asked every frame: a view of the kept
    /// answer, valid until the scenes' structure next changes, so it is read at once and not kept.
    /// </summary>
    public ReadOnlySpan<T> ObjectsOfType<T>(bool includeInactive = false) where T : class => ComponentsOfType<T>(includeInactive);

    // ---- structure version and the by-type cache -----------------------------------------------

    /// <summary>
    /// Counts changes to which objects and components the loaded scenes hold and which of them are
    /// active: components added or destroyed, objects activated, deactivated, parented, moved
    /// between scenes, created or destroyed, scenes loaded or unloaded.
    /// </summary>
    internal int StructureVersion { get; private set; }

    internal void StructureChanged() => StructureVersion++;

    private sealed class TypeQuery
    {
        public int Version = -1;
        public Array Items = Array.Empty<object>();
    }

    private readonly Dictionary<(Type, bool), TypeQuery> typeQueries = new();

    /// <summary>
    /// The components of a type in the loaded scenes, in hierarchy order (a component before those
    /// of later objects, an object's own in attach order), with or without inactive objects. Game
    /// code asks this every frame (is a settings screen open, is a replay playing) over scenes of
    /// thousands of objects, so the answer is kept until the scenes' structure changes.
    /// </summary>
    private T[] ComponentsOfType<T>(bool includeInactive) where T : class
    {
        var key = (typeof(T), includeInactive);
        if (!typeQueries.TryGetValue(key, out var q)) typeQueries[key] = q = new TypeQuery();
        if (q.Version == StructureVersion) return (T[])q.Items;
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        var items = list.Count == 0 ? Array.Empty<T>() : list.ToArray();
        q.Items = items;
        q.Version = StructureVersion;
        return items;
    }

    private readonly List<Camera> cameras = new();

    /// <summary>The enabled cameras of this runtime's scenes, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    internal void AddCamera(Camera camera) => cameras.Add(camera);
    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var cam in cameras)
            {
                if (!cam.IsAttached || !cam.IsActiveAndEnabled) continue;
                if (cam.GameObject.CompareTag("MainCamera")) return cam;
                first ??= cam;
            }
            return first;
        }
    }

    /// <summary>Dispatches a trigger contact to every component of <paramref name="self"/>'s object (and its body's object).</summary>
    public void RaiseTrigger(TriggerPhase phase, Collider self, Collider other)
    {
        Dispatch(self.GameObject, phase, other, null);
        if (self.AttachedRigidbody is { } rb && rb.GameObject != self.GameObject) Dispatch(rb.GameObject, phase, other, null);
    }

    /// <summary>Dispatches a trigger contact to the components of one object only.</summary>
    public void RaiseTriggerOn(GameObject target, TriggerPhase phase, Collider other) => Dispatch(target, phase, other, null);

    public void RaiseCollisionEnter(Collider self, Collision collision)
    {
        Dispatch(self.GameObject, TriggerPhase.CollisionEnter, null, collision);
        if (self.AttachedRigidbody is { } rb && rb.GameObject != self.GameObject) Dispatch(rb.GameObject, TriggerPhase.CollisionEnter, null, collision);
    }

    private static readonly Action<Component, Collider> TriggerEnterHook = static (c, o) => c.OnTriggerEnter(o);
    private static readonly Action<Component, Collider> TriggerStayHook = static (c, o) => c.OnTriggerStay(o);
    private static readonly Action<Component, Collider> TriggerExitHook = static (c, o) => c.OnTriggerExit(o);
    private static readonly Action<Component, Collision> CollisionEnterHook = static (c, o) => c.OnCollisionEnter(o);

    private void Dispatch(GameObject target, TriggerPhase phase, Collider? other, Collision? collision)
    {
        if (!target.IsLive || !target.ActiveInHierarchy) return;
        var hook = phase switch
        {
            TriggerPhase.Enter => Hooks.OnTriggerEnter,
            TriggerPhase.Stay => Hooks.OnTriggerStay,
            TriggerPhase.Exit => Hooks.OnTriggerExit,
            _ => Hooks.OnCollisionEnter,
        };
        // Only components that override the hook are called; most objects in a trigger have none,
        // and this runs for every pair in every step.
        var components = target.Components;
        int listeners = 0;
        for (int i = 0; i < components.Count; i++)
            if (Has(components[i], hook)) listeners++;
        if (listeners == 0) return;
        // A snapshot: a callback may add or remove components.
        var batch = System.Buffers.ArrayPool<Component>.Shared.Rent(listeners);
        int n = 0;
        for (int i = 0; i < components.Count && n < listeners; i++)
            if (Has(components[i], hook)) batch[n++] = components[i];
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = batch[i];
                if (!c.IsActiveAndEnabled) continue;
                switch (phase)
                {
                    case TriggerPhase.Enter: Guard(c, nameof(Component.OnTriggerEnter), TriggerEnterHook, other!); break;
                    case TriggerPhase.Stay: Guard(c, nameof(Component.OnTriggerStay), TriggerStayHook, other!); break;
                    case TriggerPhase.Exit: Guard(c, nameof(Component.OnTriggerExit), TriggerExitHook, other!); break;
                    case TriggerPhase.CollisionEnter: Guard(c, nameof(Component.OnCollisionEnter), CollisionEnterHook, collision!); break;
                }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(batch, clearArray: true);
        }
    }

    /// <summary>A list of components iterated over a snapshot, so callbacks may add or remove entries.</summary>
    private sealed class ComponentList
    {
        private readonly List<Component> items = new();
        private Component[] snapshot = [];
        private int snapshotCount;
        private bool dirty;

        public void Add(Component c) { items.Add(c); dirty = true; }
        public void Remove(Component c) { if (items.Remove(c)) dirty = true; }

        public ReadOnlySpan<Component> Snapshot()
        {
            if (dirty)
            {
                if (snapshot.Length < items.Count) snapshot = new Component[Math.Max(16, items.Count * 2)];
                items.CopyTo(snapshot);
                Array.Clear(snapshot, items.Count, snapshotCount > items.Count ? snapshotCount - items.Count : 0);
                snapshotCount = items.Count;
                dirty = false;
            }
            return snapshot.AsSpan(0, snapshotCount);
        }
    }
}

public enum TriggerPhase { Enter, Stay, Exit, CollisionEnter }

/// <summary>Random numbers for game logic; seedable so tests and headless runs repeat.</summary>
public sealed class GameRandom
{
    private System.Random rng = new();

    public void Seed(int seed) => rng = new System.Random(seed);

    /// <summary>An integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public float Value => (float)rng.NextDouble();
}
