namespace SkyFerryRun.Engine;

/// <summary>A scene in the build list: its name and the builder that fills a fresh scene with objects.</summary>
/// <remarks>Builders must only create objects and data (no runtime, store or service access): a
/// background load runs them on a worker thread.</remarks>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>Progress of a background scene load.</summary>
public sealed class AsyncOperation : IYieldInstruction
{
    internal Scene? Built;
    internal Exception? Failure;
    internal Exception? PrepareFailure;
    internal volatile bool BuildDone;
    /// <summary>Built on a worker for a direct load: it waits for the host's <see cref="SceneManager.ReadyToShow"/>.</summary>
    internal bool DirectLoad;
    internal int FramesWaited;

    internal AsyncOperation(SceneDefinition def, int index)
    {
        Definition = def;
        Index = index;
    }

    public SceneDefinition Definition { get; }
    public int Index { get; }

    /// <summary>When false, the loaded scene waits (at progress 0.9) until this is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>0 while loading, 0.9 once loaded and held, 1 when activated.</summary>
    public float Progress => IsDone ? 1f : BuildDone ? 0.9f : 0f;

    public bool KeepWaiting => !IsDone;
}

/// <summary>The build list and the loaded scene. One scene is active at a time, beside the persistent one.</summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<SceneDefinition> buildList = new();
    private readonly List<AsyncOperation> loading = new();
    private SceneDefinition? syncRequest;
    private int syncIndex;

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    public IReadOnlyList<SceneDefinition> BuildList => buildList;
    public Scene? ActiveScene { get; private set; }

    /// <summary>
    /// The first scene a background load has built that is not active yet (held by
    /// <see cref="AsyncOperation.AllowSceneActivation"/>, or about to be activated), or null. Hosts
    /// may read it to prepare its resources (upload its meshes) before its first frame; nothing
    /// may change it.
    /// </summary>
    public Scene? WaitingScene
    {
        get
        {
            foreach (var op in loading)
                if (op.BuildDone && op.Failure is null && op.Built is { } s) return s;
            return null;
        }
    }

    /// <summary>
    /// When set (by a host that draws frames), a scene asked for by <see cref="LoadScene(int)"/> is built
    /// on a worker instead of inside the frame, and replaces the active scene at the start of the first
    /// frame after it is built, as a background load does: the frames go on meanwhile instead of one of
    /// them holding the whole build. When clear (headless runs, tools, tests) the scene is built and
    /// activated at the end of the frame that asked for it.
    /// </summary>
    public bool BuildLoadsOnWorker { get; set; }

    /// <summary>
    /// A host's answer whether a scene built on a worker for a direct load may be shown yet (its meshes
    /// are on the GPU); until it says yes, for at most <see cref="MaxFramesWaitingToShow"/> frames, the
    /// scene waits built and the old one runs on. Null: shown as soon as it is built.
    /// </summary>
    public Func<Scene, bool>? ReadyToShow { get; set; }

    /// <summary>
    /// Whether the active scene is about to be replaced: a direct load asked for or building, or a
    /// background load allowed to activate and not activated yet. A background load held back (the
    /// gameplay scene the menu preloads) is not a switch until it is let go.
    /// </summary>
    public bool Switching
    {
        get
        {
            if (syncRequest is not null) return true;
            foreach (var op in loading)
                if (op.DirectLoad || op.AllowSceneActivation) return true;
            return false;
        }
    }

    /// <summary>Frames a built scene waits for <see cref="ReadyToShow"/> at most.</summary>
    public int MaxFramesWaitingToShow { get; set; } = 30;

    /// <summary>Where the host's main thread waits outside managed code (see <see cref="Engine.MainThreadWaits"/>).</summary>
    public MainThreadWaits MainThreadWaits { get; } = new();

    /// <summary>Longest time a scene activation took on the main thread, in ms (for diagnostics).</summary>
    public double LastActivationMs { get; private set; }

    public void Register(SceneDefinition def) => buildList.Add(def);

    /// <summary>
    /// Raised on the loader's worker thread when a background load (<see cref="LoadSceneAsync(string)"/>)
    /// has built its scene, before the load counts as done: handlers prepare what the scene's activation
    /// will need (compiled code, caches) so the frame that activates it does not. Handlers may read the
    /// built scene but must not change it or touch the runtime; an exception is logged once the load is
    /// taken up, and the scene loads all the same.
    /// </summary>
    public event Action<Scene>? PrepareInBackground;

    private (SceneDefinition def, int index) Resolve(int index)
    {
        if (index < 0 || index >= buildList.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Scene with build index {index} is not in the build list.");
        return (buildList[index], index);
    }

    private (SceneDefinition def, int index) Resolve(string name)
    {
        var i = buildList.FindIndex(d => d.Name == name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not in the build list.", nameof(name));
        return (buildList[i], i);
    }

    /// <summary>Replaces the active scene at the end of this frame (once built, with <see cref="BuildLoadsOnWorker"/>).</summary>
    public void LoadScene(int index) => RequestSync(Resolve(index));
    public void LoadScene(string name) => RequestSync(Resolve(name));

    private void RequestSync((SceneDefinition def, int index) r)
    {
        syncRequest = r.def;
        syncIndex = r.index;
    }

    /// <summary>Builds a scene on a worker thread; it replaces the active scene once built and allowed.</summary>
    public AsyncOperation LoadSceneAsync(int index) => StartAsync(Resolve(index));
    public AsyncOperation LoadSceneAsync(string name) => StartAsync(Resolve(name));

    private AsyncOperation StartAsync((SceneDefinition def, int index) r)
    {
        var op = new AsyncOperation(r.def, r.index);
        loading.Add(op);
        Task.Run(() =>
        {
            try
            {
                var scene = new Scene(r.def.Name, r.index);
                r.def.Build(scene);
                op.Built = scene;
            }
            catch (Exception ex)
            {
                op.Failure = ex;
            }
            if (op.Failure is null && PrepareInBackground is { } prepare)
            {
                try
                {
                    prepare(op.Built!);
                }
                catch (Exception ex)
                {
                    op.PrepareFailure = ex;
                }
            }
            op.BuildDone = true;
        });
        return op;
    }

    /// <summary>
    /// Builds a scene of the build list on a worker and hands it back unactivated (start-up: the
    /// first scene is built while the window opens); <see cref="ActivateBuilt"/> then makes it the active one.
    /// </summary>
    public Task<Scene> BuildInBackground(int index)
    {
        var (def, i) = Resolve(index);
        return Task.Run(() =>
        {
            var scene = new Scene(def.Name, i);
            def.Build(scene);
            return scene;
        });
    }

    /// <summary>Activates a scene from <see cref="BuildInBackground"/> on the calling (main) thread.</summary>
    public void ActivateBuilt(Scene scene) => Activate(scene);

    /// <summary>Loads a scene right now on the calling thread (used at start-up and by tools).</summary>
    public Scene LoadImmediate(int index)
    {
        var (def, i) = Resolve(index);
        var scene = new Scene(def.Name, i);
        def.Build(scene);
        Activate(scene);
        return scene;
    }

    /// <summary>
    /// Adds a scene to the end of the build list unless one of that name is already there, and loads
    /// it right now (the extra scenes the executable can start in, such as demos and test grounds).
    /// </summary>
    public Scene LoadImmediate(string name, Action<Scene> build)
    {
        int index = buildList.FindIndex(d => d.Name == name);
        if (index < 0)
        {
            Register(new SceneDefinition(name, build));
            index = buildList.Count - 1;
        }
        return LoadImmediate(index);
    }

    internal void ProcessActivation()
    {
        for (int i = 0; i < loading.Count; i++)
        {
            var op = loading[i];
            if (!op.BuildDone) continue;
            if (op.Failure is not null)
            {
                runtime.Log.Error($"Loading scene '{op.Definition.Name}' failed: {op.Failure}");
                loading.RemoveAt(i--);
                op.IsDone = true;
                continue;
            }
            if (op.PrepareFailure is { } pf)
            {
                op.PrepareFailure = null;
                runtime.Log.Warning($"Preparing scene '{op.Definition.Name}' in the background failed: {pf.Message}");
            }
            if (!op.AllowSceneActivation) continue;
            if (op.DirectLoad && ReadyToShow is { } ready && op.FramesWaited++ < MaxFramesWaitingToShow && !ready(op.Built!)) continue;
            loading.RemoveAt(i--);
            Activate(op.Built!);
            op.IsDone = true;
        }
    }

    internal void ProcessSyncLoad()
    {
        if (syncRequest is null) return;
        var def = syncRequest;
        syncRequest = null;
        // A pending background load of another scene is abandoned by a direct load.
        loading.Clear();
        if (BuildLoadsOnWorker)
        {
            StartAsync((def, syncIndex)).DirectLoad = true;
            return;
        }
        var scene = new Scene(def.Name, syncIndex);
        def.Build(scene);
        Activate(scene);
    }

    private void Activate(Scene scene)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        if (ActiveScene is { } old) runtime.UnloadScene(old);
        ActiveScene = scene;
        scene.Runtime = runtime;
        foreach (var root in scene.RootList.ToArray()) runtime.ActivateSubtree(root);
        LastActivationMs = sw.Elapsed.TotalMilliseconds;
        runtime.RaiseSceneActivated(scene);
    }
}
