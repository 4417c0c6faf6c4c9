/*
 * Runs one scene on a headless runtime and checks the order of a component's callbacks. Start
 * schedules Later one second ahead, so advancing 1.1 seconds covers both the first frames and the
 * delayed call.
 */
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests;

public class SmokeTests
{
    private sealed class Probe : Component
    {
        public List<string> Calls = new();
        public override void Awake() => Calls.Add("Awake");
        public override void OnEnable() => Calls.Add("OnEnable");
        public override void Start() { Calls.Add("Start"); Invoke(nameof(Later), 1f); }
        /// <summary>
        /// Update runs again on later frames; logging just the first keeps the expected list fixed.
        /// </summary>
        public override void Update() { if (!Calls.Contains("Update")) Calls.Add("Update"); }
        public void Later() => Calls.Add("Later");
    }

    [Fact]
    public void Scene_objects_come_alive_and_delayed_calls_fire()
    {
        var rt = new Runtime(Services.CreateHeadless());
        Probe? probe = null;
        rt.Scenes.Register(new SceneDefinition("A", s => probe = s.CreateRoot("p").AddComponent<Probe>()));
        rt.Scenes.LoadImmediate(0);
        HeadlessHost.Advance(rt, 1.1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Later" }, probe!.Calls);
    }
}
