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
        // Top right, under the title bars and clear of the main menu's logo.
        var strip = UiKit.Box(root, ObjectName, UiStyle.Anchor.TopRight, new Vector2(-30, 178), new Vector2(940, 78), UiStyle.Warning).GameObject;
        UiKit.Label(strip, "Text", Message, UiStyle.Anchor.Center, Vector2.Zero, new Vector2(900, 70), 27, Palette.Text);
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
