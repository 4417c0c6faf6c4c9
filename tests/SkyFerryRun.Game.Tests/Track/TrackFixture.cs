/*
 * Boots a headless runtime with the game's services, loads an empty or caller-built scene and
 * gives tests helpers to add objects, raise trigger contacts and advance time. Scene is set while
 * scene 0 loads in the constructor, so the helpers can use it as soon as that returns.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Tests.Track;

/// <summary>A loaded headless scene to put track objects in, with a helper to raise contacts.</summary>
internal sealed class TrackFixture
{
    public Runtime Runtime { get; }
    public Scene Scene { get; private set; } = null!;
    public MemoryPreferences Prefs { get; } = new();

    public TrackFixture(Action<Scene>? build = null)
    {
        Runtime = new Runtime(Services.CreateHeadless(prefs: Prefs));
        GameServices.AddTo(Runtime, new GameSettings());
        // Registration order gives the index: Test is scene 0, the one loaded below.
        Runtime.Scenes.Register(new SceneDefinition("Test", s => { Scene = s; build?.Invoke(s); }));
        Runtime.Scenes.Register(new SceneDefinition("Next", _ => { }));
        Runtime.Scenes.LoadImmediate(0);
        Runtime.Tick(0.001f);
    }

    public GameObject Add(string name, Vector3? at = null)
    {
        var go = Scene.CreateRoot(name);
        if (at is { } p) go.Transform.Position = p;
        return go;
    }

    /// <summary>A car-like body whose trigger collider object carries <paramref name="tag"/>.</summary>
    public (GameObject Car, Collider Sensor) Car(string tag = "Player_collider")
    {
        var car = Add("car");
        car.AddComponent<Rigidbody>();
        var sensor = new GameObject("sensor", car) { Tag = tag };
        var c = Collider.Box(sensor, new Vector3(2, 1.5f, 4), trigger: true);
        return (car, c);
    }

    /// <summary>
    /// The contact is raised directly, so the bodies need not touch; a volume without a collider is
    /// given a unit trigger box first.
    /// </summary>
    public void Enter(GameObject volume, Collider other) => Runtime.RaiseTrigger(TriggerPhase.Enter, volume.GetComponent<Collider>() ?? Collider.Box(volume, Vector3.One, trigger: true), other);

    public void Advance(double seconds, float frame = 1f / 60f) => HeadlessHost.Advance(Runtime, seconds, frame);
}
