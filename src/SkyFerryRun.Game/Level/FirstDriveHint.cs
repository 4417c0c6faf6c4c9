using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// Placed on the driving HUD: the first time the HUD appears on an installation that has never
/// finished the two-stage driving hint ("anim" not yet 1), it starts the hint once.
/// </summary>
public sealed class FirstDriveHint : Component
{
    private bool shown;

    public override void OnEnable()
    {
        if (shown || Runtime.Prefs.GetInt(Keys.anim, 0) == 1) return;
        if (canvas_handler.Of(Runtime) is not { } h) return;
        shown = true;
        h.OnAnim();
    }
}
