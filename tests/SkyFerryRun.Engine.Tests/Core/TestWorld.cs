/*
 * Sets up the small world the tests run in and advances it only when asked. The constructor
 * connects a Runtime to headless services and loads the first of two scenes; Spawn and Add then
 * create objects, and Frames or Seconds run them. Recorder shows which hooks a component received.
 */
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Core;

/// <summary>A runtime with two empty scenes ("A" at 0, "B" at 1), scene A loaded, and a shared call journal.</summary>
internal sealed class TestWorld
{
    public TestWorld(Action<Scene>? buildA = null, Action<Scene>? buildB = null)
    {
        // Used in place of the headless services' own log, so that tests can read the errors.
        Log = new MemoryLog();
        var services = Services.CreateHeadless();
        Runtime = new Runtime(new Services
        {
            Log = Log, Preferences = services.Preferences, Urls = services.Urls, Downloads = services.Downloads,
            Paths = services.Paths, Screen = services.Screen,
        });
        // The order of registration gives the index: tests that call LoadScene(1) mean B.
        Runtime.Scenes.Register(new SceneDefinition("A", buildA ?? (_ => { })));
        Runtime.Scenes.Register(new SceneDefinition("B", buildB ?? (_ => { })));
        Runtime.Scenes.LoadImmediate(0);
    }

    public Runtime Runtime { get; }
    public MemoryLog Log { get; }

    public GameObject Spawn(string name) => Runtime.CreateObject(name);

    public T Add<T>(string name) where T : Component, new() => Spawn(name).AddComponent<T>();

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(dt);
    }

    public void Seconds(double s) => HeadlessHost.Advance(Runtime, s);
}

/// <summary>Records every hook it receives, in order.</summary>
internal sealed class Recorder : Component
{
    public List<string> Calls { get; } = new();
    public int Updates;
    public int FixedUpdates;
    public override void Awake() => Calls.Add("Awake");
    public override void OnEnable() => Calls.Add("OnEnable");
    public override void Start() => Calls.Add("Start");
    /// <summary>
    /// Hooks that repeat enter Calls only the first time, which keeps the list short enough to
    /// compare; the counters hold the totals.
    /// </summary>
    public override void FixedUpdate() { if (FixedUpdates++ == 0) Calls.Add("FixedUpdate"); }
    public override void Update() { if (Updates++ == 0) Calls.Add("Update"); }
    public override void LateUpdate() { if (!Calls.Contains("LateUpdate")) Calls.Add("LateUpdate"); }
    public override void OnDisable() => Calls.Add("OnDisable");
    public override void OnDestroy() => Calls.Add("OnDestroy");
}
