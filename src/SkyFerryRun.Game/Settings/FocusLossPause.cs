using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Settings;

/// <summary>
/// What the game does when its window loses focus and the player asked for a pause then. Inside a
/// level being driven it opens the level's pause panel (as the pause button does), so the player
/// comes back to a paused level with its panel; anywhere else (menus, the garage, a panel already
/// up) the game stands still with its audio paused until the focus returns. Nothing happens before
/// the window has had focus once: a bare X server never gives focus, so scripted runs go on.
/// </summary>
public sealed class FocusLossPause(Runtime runtime) : IWindowFocusPolicy
{
    private bool hadFocus;
    private bool lost;

    /// <summary>True while the game stands still (the window ticks it with zero time).</summary>
    public bool Frozen { get; private set; }

    /// <summary>Called once a frame with the window's focus and the setting; returns <see cref="Frozen"/>.</summary>
    public bool Update(bool focused, bool enabled)
    {
        if (focused)
        {
            hadFocus = true;
            lost = false;
            SetFrozen(false);
            return false;
        }
        if (!enabled || !hadFocus)
        {
            SetFrozen(false);
            return false;
        }
        if (!lost)
        {
            lost = true;
            if (LevelBindings.PauseForFocusLoss(runtime))
            {
                runtime.Log.Info("Window lost focus: level paused.");
                return false;
            }
            SetFrozen(true);
        }
        return Frozen;
    }

    private void SetFrozen(bool frozen)
    {
        if (frozen == Frozen) return;
        Frozen = frozen;
        runtime.Audio.Paused = frozen;
        runtime.Log.Info(frozen ? "Window lost focus: game paused." : "Window has focus again: game resumed.");
    }
}
