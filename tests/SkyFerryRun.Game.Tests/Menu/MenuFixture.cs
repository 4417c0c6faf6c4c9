using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ads;
using SkyFerryRun.Platform.Ads;

namespace SkyFerryRun.Game.Tests.Menu;

/// <summary>
/// A headless game started in the menu scene, with a memory store, a recorded log and URL opener,
/// and an ads SDK whose clock only moves when the test says so.
/// </summary>
internal sealed class MenuFixture
{
    public const float Frame = 1f / 60f;

    /// <param name="physics">Run the real physics world (the garage walk and the cars), as the game does.</param>
    public MenuFixture(Action<MemoryPreferences>? seed = null, AdSdkSettings? ads = null, Action<GameSettings>? settings = null, bool answerConsent = true, string? root = null, bool physics = false)
    {
        Prefs = new MemoryPreferences();
        if (answerConsent)
        {
            Prefs.SetInt("PolicyCheck", 1);
        }
        seed?.Invoke(Prefs);
        Prefs.Journal.Clear();
        var services = Services.CreateHeadless(root, prefs: Prefs);
        Log = (MemoryLog)services.Log;
        Urls = (RecordingUrlOpener)services.Urls;
        Runtime = new Runtime(services);
        if (physics) Vehicles.JitterPhysicsWorld.Attach(Runtime);
        GameScenes.Register(Runtime);
        Settings = new GameSettings();
        settings?.Invoke(Settings);
        GameServices.AddTo(Runtime, Settings);
        AdTimer = new ManualAdTimer();
        Sdk = new MobileAdsSdk(Runtime, ads ?? new AdSdkSettings { LoadSeconds = 1.0 }, AdTimer);
        Runtime.Set(Sdk);
        Runtime.Scenes.LoadImmediate(0);
        Runtime.Tick(Frame);
    }

    public Runtime Runtime { get; }
    public MemoryPreferences Prefs { get; }
    public MemoryLog Log { get; }
    public RecordingUrlOpener Urls { get; }
    public GameSettings Settings { get; }
    public ManualAdTimer AdTimer { get; }
    public MobileAdsSdk Sdk { get; }
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Tests read the ad manager through their fixture; it is the one of the fixture's current runtime.")]
    public AdmobManager Manager => AdmobManager.instance ?? throw new InvalidOperationException("no ad manager");

    public string? SceneName => Runtime.Scenes.ActiveScene?.Name;

    /// <summary>Runs frames for a span of game time.</summary>
    public void Run(double seconds) => HeadlessHost.Advance(Runtime, seconds, Frame);

    /// <summary>Lets the SDK's clock run on: loads that are due report on a worker thread.</summary>
    public void AdsAdvance(double seconds) => AdTimer.Advance(seconds);

    /// <summary>Runs to the main menu (the start panel closes at 6 s).</summary>
    public void ToMainMenu()
    {
        Run(6.1);
        WaitForPreload();
    }

    /// <summary>Waits (in real time) until the background build of the gameplay scene is done and held.</summary>
    public void WaitForPreload()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Game.Menu.MainMenu_handler.instance?.async is not { Progress: >= 0.9f } && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(2);
            Runtime.Tick(0);
        }
        Assert.True(Game.Menu.MainMenu_handler.instance?.async is { Progress: >= 0.9f }, "the gameplay scene did not finish loading");
    }

    /// <summary>Presses a button the way a pointer would, then runs one frame.</summary>
    public void Press(string name)
    {
        var failure = Runtime.Ui.PressByName(name);
        Assert.True(failure is null, failure);
        Runtime.Tick(Frame);
    }

    /// <summary>What pressing the button reports (null when it was pressed).</summary>
    public string? TryPress(string name) => Runtime.Ui.PressByName(name);

    public void Key(Key key)
    {
        Runtime.Input.PressKeyOnce(key);
        Runtime.Tick(Frame);
    }

    public bool Active(string name) => Runtime.AllObjects(includeInactive: true).Any(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>Journal entries written since the last <see cref="ClearJournal"/>, minus reads' noise.</summary>
    public List<string> Journal => Prefs.Journal.ToList();

    public void ClearJournal() => Prefs.Journal.Clear();

    /// <summary>Frames until the active scene is the named one, or fails after a few seconds.</summary>
    public void RunUntilScene(string name, double limit = 5)
    {
        var end = Runtime.Time.UnscaledTime + limit;
        while (SceneName != name && Runtime.Time.UnscaledTime < end)
        {
            Runtime.Tick(Frame);
            // Background builds run on the thread pool; give them a moment.
            if (SceneName != name) Thread.Sleep(1);
        }
        Assert.Equal(name, SceneName);
    }
}
