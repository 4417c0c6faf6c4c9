using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Tests.Level;

/// <summary>A headless gameplay scene on a memory store, stepped in 20 ms frames.</summary>
internal sealed class LevelFixture
{
    public const float Frame = 0.02f;

    public MemoryPreferences Prefs { get; } = new();
    public Runtime Rt { get; }
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Tests read the level through their fixture (f.H); the level is the fixture thread's own.")]
    public canvas_handler H => canvas_handler.instance!;
    public MemoryLog Log => (MemoryLog)Rt.Services.Log;

    /// <param name="prefs">Store values written before the scene starts.</param>
    public LevelFixture(params (string key, int value)[] prefs) : this(false, prefs) { }

    /// <param name="withAds">Start the long-lived ad manager (with its music source) first, as the menu does.</param>
    public LevelFixture(bool withAds, params (string key, int value)[] prefs) : this(withAds, false, prefs) { }

    /// <param name="physics">Run the real physics world (cars drive, triggers fire).</param>
    public LevelFixture(bool withAds, bool physics, params (string key, int value)[] prefs)
    {
        foreach (var (k, v) in prefs) Prefs.SetInt(k, v);
        Rt = new Runtime(Services.CreateHeadless(prefs: Prefs));
        Rt.Time.MaximumDeltaTime = 0.25f;
        if (physics) Vehicles.JitterPhysicsWorld.Attach(Rt);
        GameScenes.Register(Rt);
        GameServices.AddTo(Rt, new GameSettings());
        if (withAds)
        {
            var ads = Rt.CreateObject("AdmobManager");
            ads.AddComponent<AudioSource>().Volume = 1f;
            ads.AddComponent<Ads.AdmobManager>();
            Rt.Tick(Frame);
        }
        Rt.Scenes.LoadImmediate(1);
        Rt.Tick(Frame);
    }

    public void Advance(double seconds) => HeadlessHost.Advance(Rt, seconds, Frame);

    public void Tick() => Rt.Tick(Frame);

    public GameObject Obj(string name) => Rt.AllObjects(includeInactive: true).First(o => o.Name == name);

    public bool Active(string name) => Rt.AllObjects(includeInactive: true).Any(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>Presses a visible button by name the way a pointer would; fails the test when it cannot.</summary>
    public void Press(string name)
    {
        var err = Rt.Ui.PressByName(name);
        Assert.True(err is null, err);
        Tick();
    }

    public void Key(Key k)
    {
        Rt.Input.PressKeyOnce(k);
        Tick();
    }

    /// <summary>Walks out of the garage with the stored car: select, then past the 3 s black cover.</summary>
    public void SelectCar()
    {
        H.Select_Button_Func();
        Advance(3.1);
    }

    /// <summary>Runs a level's set-up fresh at the mode's start point, as next level and restart do (countdown running).</summary>
    public void StartRebuiltAttempt()
    {
        SelectCar();
        H.Restart_Levels();
        Advance(2.05);
    }

    public int Int(string key, int def = 0) => Prefs.GetInt(key, def);
}
