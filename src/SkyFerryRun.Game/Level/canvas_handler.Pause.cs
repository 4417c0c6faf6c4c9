using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

// Pause, quit confirmation, sound, rendering quality, camera zoom and the hint animation.
public sealed partial class canvas_handler
{
    public void Pause_Resume()
    {
        CameraAudio?.PlayOneShot(btn_click);
        if (Shown(Pause_Panel))
        {
            Time.TimeScale = 1f;
            Pause_Panel!.SetActive(false);
            GamePlay?.SetActive(true);
            Sound();
        }
        else
        {
            Time.TimeScale = 0f;
            Pause_Panel?.SetActive(true);
            GamePlay?.SetActive(false);
            Runtime.Audio.ListenerVolume = 0f;
        }
    }

    public void Quit()
    {
        if (Shown(Quit_Panel))
        {
            Quit_Panel!.SetActive(false);
            Time.TimeScale = 1f;
        }
        else
        {
            Quit_Panel?.SetActive(true);
            Time.TimeScale = 0f;
        }
        CameraAudio?.PlayOneShot(btn_click);
    }

    public void Quit_Yes()
    {
        CameraAudio?.PlayOneShot(btn_click);
        Runtime.Quit();
    }

    /// <summary>
    /// Level sound: on unless the level's own volume key or the menu's sound switch is 0, so the
    /// player's menu choice carries into the levels.
    /// </summary>
    public void Sound()
    {
        bool on = Prefs.GetInt(Keys.AudioVolume, 1) != 0 && Prefs.GetInt(Keys.Sound, 1) != 0;
        Runtime.Audio.ListenerVolume = on ? 1f : 0f;
    }

    /// <summary>The pause panel's sound switch: flips the menu's sound key between on and off (other values stay).</summary>
    public void SoundToggle()
    {
        CameraAudio?.PlayOneShot(btn_click);
        int s = Prefs.GetInt(Keys.Sound, 1);
        if (s == 1) Prefs.SetInt(Keys.Sound, 0);
        else if (s == 0) Prefs.SetInt(Keys.Sound, 1);
        ShowSoundStatus();
        // While paused the level stays silent; resuming applies the new setting.
        if (!Shown(Pause_Panel)) Sound();
    }

    private void ShowSoundStatus()
    {
        if (SoundStatus is null) return;
        SoundStatus.Text = Prefs.GetInt(Keys.Sound, 1) != 0 && Prefs.GetInt(Keys.AudioVolume, 1) != 0 ? "Sound: On" : "Sound: Off";
    }

    public void Change_Quality()
    {
        Prefs.SetString(Keys.Quality, Prefs.GetString(Keys.Quality, Defaults.Quality) == Keys.QualityLow ? Keys.QualityHigh : Keys.QualityLow);
        Quality();
    }

    /// <summary>The rendering camera of the car-camera rig: child 0 of child 0 of <see cref="MainCamera"/>.</summary>
    private Camera? RenderCamera => MainCamera is { } m && m.Children.Count > 0 && m.Children[0].Children.Count > 0
        ? m.Children[0].Children[0].GetComponent<Camera>() : null;

    public void Quality()
    {
        var q = Prefs.GetString(Keys.Quality, Defaults.Quality);
        if (q == "Low")
        {
            if (RenderCamera is { } cam) cam.RenderingPath = RenderingPath.VertexLit;
            if (camera_status is not null) { camera_status.Text = "Low"; camera_status.Color = Color.Green; }
        }
        else if (q == "High")
        {
            if (RenderCamera is { } cam) cam.RenderingPath = RenderingPath.Forward;
            if (camera_status is not null) { camera_status.Text = "High"; camera_status.Color = Color.Red; }
        }
    }

    public void ChangeCamera()
    {
        CameraAudio?.PlayOneShot(btn_click);
        CarCam?.Zoom();
    }

    public void OnAnim()
    {
        upAnimation?.SetActive(true);
        Invoke(nameof(OnDownAnim), 4f);
    }

    public void OnDownAnim()
    {
        downAnimation?.SetActive(true);
        upAnimation?.SetActive(false);
        Invoke(nameof(OffAnim), 4f);
    }

    public void OffAnim()
    {
        downAnimation?.SetActive(false);
        Prefs.SetInt(Keys.anim, 1);
    }

    public void Black_screen_off() => blackScreen?.SetActive(false);

    public void MoreGames() => Runtime.Services.Urls.Open(Runtime.Get<GameSettings>().DeveloperUrl);

    public void DrfitPlay() { }

    public void SemiArcade() { }
}
