using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Ui;

/// <summary>
/// Tells the player, once a run, that progress is not being kept: when a save of any store fails
/// (the preferences, the records, the desktop settings or a recorded run; a read-only or full data
/// folder) a strip at the top of the screen says so for a few seconds, over every scene, while the
/// game plays on from memory. It takes no pointer input.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string ObjectName = "SaveProblemNotice";
    public const double ShowSeconds = 8;
    public const string Message = "Progress cannot be saved: the data folder cannot be written.\nYou can play on, but what you win is lost at quit.";

    /// <summary>Size of the strip in layout units.</summary>
    public static readonly Vector2 StripSize = new(660, 66);

    private GameObject? strip;
    private double hideAt = double.NaN;
    private bool shown;

    /// <summary>Adds the notice to the scene that outlives scene switches.</summary>
    public static SaveProblemNotice Install(Runtime runtime)
    {
        var root = new GameObject("SaveProblemCanvas") { Layer = Layers.UI };
        // Over the game's own panels, under the full-screen ads.
        root.AddComponent<Canvas>().SortOrder = 29000;
        var notice = root.AddComponent<SaveProblemNotice>();
        // Along the bottom edge, in the middle: under the menu's buttons and the outcome panels, between
        // the level's steering arrows and its pedals, and clear of the main menu's logo at any shape
        // of window (at the top right it ran into the logo on a 4:3 screen).
        var strip = UiKit.Box(root, ObjectName, UiStyle.Anchor.Bottom, new Vector2(0, -6), StripSize, UiStyle.Warning).GameObject;
        UiKit.Label(strip, "Text", Message, UiStyle.Anchor.Center, Vector2.Zero, StripSize - new Vector2(20, 6), 23, Palette.Text);
        strip.SetActive(false);
        notice.strip = strip;
        runtime.AddToScene(root, runtime.PersistentScene);
        return notice;
    }

    public override void Update()
    {
        var now = Runtime.Time.UnscaledTime;
        if (!shown && AnySaveFailing(Runtime))
        {
            shown = true;
            hideAt = now + ShowSeconds;
            strip?.SetActive(true);
        }
        else if (!double.IsNaN(hideAt) && now >= hideAt)
        {
            hideAt = double.NaN;
            strip?.SetActive(false);
        }
    }

    /// <summary>Some store of the game could not write its file at its last save.</summary>
    public static bool AnySaveFailing(Runtime runtime)
        => runtime.Prefs.SavesFailing
           || runtime.Get<Records.RecordsStore>().SavesFailing
           || runtime.Get<Settings.SettingsStore>().SavesFailing
           || runtime.Get<Replays.ReplayStore>().SavesFailing;
}
