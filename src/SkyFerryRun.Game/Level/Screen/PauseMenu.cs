using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

/// <summary>Pause, the quit confirmation, the back key, sound, rendering quality, camera zoom, the control-mode ticks and the hint animation.</summary>
public sealed class PauseMenu
{
    private readonly canvas_handler level;

    internal PauseMenu(canvas_handler level) => this.level = level;

    private PauseView Panel => level.PausePanels;
    private IPreferences Prefs => level.Runtime.Prefs;
    private static bool Shown(GameObject? go) => LevelFlow.Shown(go);

    /// <summary>
    /// The back key. The settings screen takes it while it is open. A full-screen cover (loading,
    /// the black cut, an ad, which the back key closes) takes it while it is up: a quit panel opened
    /// under a cover would stop the clock that lifts it.
    /// </summary>
    internal void HandleBackKey()
    {
        if (!level.Input.BackPressed || Settings.SettingsScreen.HandlesBack(level.Runtime)) return;
        var covers = level.Covers;
        var outcome = level.OutcomePanels;
        if (Shown(Panel.Root)) TogglePause();
        else if (!level.Runtime.Ui.InputCovered && !Shown(level.FuelPanel.Root) && !Shown(covers.Advert) && !Shown(covers.Loading)
            && !Shown(outcome.Complete) && !Shown(outcome.Failed))
            ToggleQuit();
    }

    /// <summary>Control-mode ticks: the three tests run in this order and a later match overrides an earlier one.</summary>
    internal void ShowControlTicks()
    {
        if (Prefs.GetInt(Keys.STEER, 0) == 1) ShowTick(2);
        if (Prefs.GetInt(Keys.TILT, 0) == 1) ShowTick(1);
        if (Prefs.GetInt(Keys.BUTTON, 0) == 0) ShowTick(0);
    }

    private void ShowTick(int index)
    {
        var ticks = Panel.Ticks;
        for (int i = 0; i < ticks.Length; i++) ticks[i]?.SetActive(i == index);
    }

    public void TogglePause()
    {
        level.CameraAudio?.PlayOneShot(level.World.Click);
        if (Shown(Panel.Root))
        {
            level.Time.TimeScale = 1f;
            Panel.Root!.SetActive(false);
            level.Hud.Root?.SetActive(true);
            ApplySound();
        }
        else
        {
            level.Time.TimeScale = 0f;
            Panel.Root?.SetActive(true);
            level.Hud.Root?.SetActive(false);
            level.Runtime.Audio.ListenerVolume = 0f;
        }
    }

    public void ToggleQuit()
    {
        if (Shown(Panel.Quit))
        {
            Panel.Quit!.SetActive(false);
            level.Time.TimeScale = 1f;
        }
        else
        {
            Panel.Quit?.SetActive(true);
            level.Time.TimeScale = 0f;
        }
        level.CameraAudio?.PlayOneShot(level.World.Click);
    }

    public void QuitGame()
    {
        level.CameraAudio?.PlayOneShot(level.World.Click);
        level.Runtime.Quit();
    }

    /// <summary>
    /// Level sound: on unless the level's own volume key or the menu's sound switch is 0, so the
    /// player's menu choice carries into the levels.
    /// </summary>
    public void ApplySound()
    {
        bool on = Prefs.GetInt(Keys.AudioVolume, 1) != 0 && Prefs.GetInt(Keys.Sound, 1) != 0;
        level.Runtime.Audio.ListenerVolume = on ? 1f : 0f;
    }

    /// <summary>The pause panel's sound switch: flips the menu's sound key between on and off (other values stay).</summary>
    public void ToggleSound()
    {
        level.CameraAudio?.PlayOneShot(level.World.Click);
        int s = Prefs.GetInt(Keys.Sound, 1);
        if (s == 1) Prefs.SetInt(Keys.Sound, 0);
        else if (s == 0) Prefs.SetInt(Keys.Sound, 1);
        ShowSoundStatus();
        // While paused the level stays silent; resuming applies the new setting.
        if (!Shown(Panel.Root)) ApplySound();
    }

    internal void ShowSoundStatus()
    {
        if (Panel.SoundStatus is null) return;
        Panel.SoundStatus.Text = Prefs.GetInt(Keys.Sound, 1) != 0 && Prefs.GetInt(Keys.AudioVolume, 1) != 0 ? "Sound: On" : "Sound: Off";
    }

    public void ChangeQuality()
    {
        Prefs.SetString(Keys.Quality, Prefs.GetString(Keys.Quality, Defaults.Quality) == Keys.QualityLow ? Keys.QualityHigh : Keys.QualityLow);
        ApplyQuality();
    }

    /// <summary>The rendering camera of the car-camera rig: child 0 of child 0.</summary>
    private Camera? RenderCamera => level.World.CarCamera is { } m && m.Children.Count > 0 && m.Children[0].Children.Count > 0
        ? m.Children[0].Children[0].GetComponent<Camera>() : null;

    public void ApplyQuality()
    {
        var q = Prefs.GetString(Keys.Quality, Defaults.Quality);
        var status = Panel.QualityStatus;
        if (q == "Low")
        {
            if (RenderCamera is { } cam) cam.RenderingPath = RenderingPath.VertexLit;
            if (status is not null) { status.Text = "Low"; status.Color = Color.Green; }
        }
        else if (q == "High")
        {
            if (RenderCamera is { } cam) cam.RenderingPath = RenderingPath.Forward;
            if (status is not null) { status.Text = "High"; status.Color = Color.Red; }
        }
    }

    public void ZoomCamera()
    {
        level.CameraAudio?.PlayOneShot(level.World.Click);
        level.CarCam?.Zoom();
    }

    // ---- the two-stage driving hint ------------------------------------------------------------------------

    public void HintUp()
    {
        Panel.HintUp?.SetActive(true);
        level.Invoke(nameof(canvas_handler.OnDownAnim), 4f);
    }

    public void HintDown()
    {
        Panel.HintDown?.SetActive(true);
        Panel.HintUp?.SetActive(false);
        level.Invoke(nameof(canvas_handler.OffAnim), 4f);
    }

    public void HintDone()
    {
        Panel.HintDown?.SetActive(false);
        Prefs.SetInt(Keys.anim, 1);
    }
}
