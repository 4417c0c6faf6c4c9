using System.Collections;
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

/// <summary>The water drop and the respawn on the nearest point, the HUD's car reset and the shutter effect.</summary>
public sealed class WaterRespawn
{
    private readonly canvas_handler level;
    private List<GameObject> respawnObjects = new();

    internal WaterRespawn(canvas_handler level) => this.level = level;

    /// <summary>Respawn points used after a water drop (the level set-up switches them to the level's own).</summary>
    public List<GameObject> Respawn_Objects
    {
        get => respawnObjects;
        set
        {
            respawnObjects = value;
            if (Dist.Length < value.Count) Dist = new float[value.Count];
        }
    }

    /// <summary>Scratch distances of the respawn search; grows with the respawn list rather than capping it.</summary>
    internal float[] Dist { get; private set; } = new float[4];

    private WaterView Panel => level.WaterPanel;
    private IPreferences Prefs => level.Runtime.Prefs;

    public void DroppedOntoWater()
    {
        int imp = Prefs.GetInt(Keys.impossible, 0);
        if (level.CarCam is { } cam) cam.Enabled = false;
        if (imp == 1)
        {
            level.Flow.StartAttemptRoutine(FadeToFail());
            return;
        }
        level.Car?.KillEngine();
        SetCarDrag(10f);
        level.Invoke(nameof(canvas_handler.water), 1f);
    }

    private IEnumerator FadeToFail()
    {
        var black = level.Covers.Black;
        black?.SetActive(true);
        yield return new WaitForSeconds(1.2f);
        level.Clock.StopCountdown();
        level.Outcome.Lost();
        level.Hud.Root?.SetActive(false);
        black?.SetActive(false);
        yield return new WaitForSeconds(2.75f);
    }

    public void ShowPanel()
    {
        Panel.Root?.SetActive(true);
        level.Invoke(nameof(canvas_handler.RespawnButtonActive), 2f);
    }

    public void ShowRespawnButton() => Panel.RespawnButton?.SetActive(true);

    public void Respawn()
    {
        // A replay of the run presses it again between the same two steps.
        level.Flow.Player?.GetComponent<Replays.RunRecorder>()?.Mark(Replays.RunAction.Respawn);
        level.Flow.StartAttemptRoutine(FadeToRespawn());
    }

    private IEnumerator FadeToRespawn()
    {
        // The respawn ends the sinking: a later step of it (a second contact with the water while
        // sinking) must not bring the water panel back over the car on the track.
        level.CancelInvoke(nameof(canvas_handler.water));
        level.CancelInvoke(nameof(canvas_handler.RespawnButtonActive));
        var advert = level.Covers.Advert;
        advert?.SetActive(true);
        Panel.Root?.SetActive(false);
        Panel.RespawnButton?.SetActive(false);
        PutOnNearestPoint();
        SetCarDrag(0.05f);
        yield return new WaitForSeconds(2.75f);
        advert?.SetActive(false);
        level.Car?.StartEngine();
    }

    /// <summary>Index of the respawn point nearest to <paramref name="from"/>; the earlier point wins a tie; -1 for an empty list.</summary>
    public static int NearestIndex(IReadOnlyList<Vector3> points, Vector3 from, float[] scratch)
    {
        int best = -1;
        for (int i = 0; i < points.Count; i++)
        {
            scratch[i] = Vector3.Distance(from, points[i]);
            if (best < 0 || scratch[i] < scratch[best]) best = i;
        }
        return best;
    }

    public void PutOnNearestPoint()
    {
        var player = level.Flow.Player;
        if (player is null || player.IsDestroyed) return;
        var points = respawnObjects.Where(o => o is not null && !o.IsDestroyed).Select(o => o.Transform.Position).ToList();
        if (Dist.Length < points.Count) Dist = new float[points.Count];
        int best = NearestIndex(points, player.Transform.Position, Dist);
        level.Flow.Temp = best;
        if (best >= 0)
        {
            var body = player.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.MovePose(points[best], Quaternion.Identity);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            player.Transform.SetPositionAndRotation(points[best], Quaternion.Identity);
        }
        if (level.CarCam is { } cam) cam.Enabled = true;
        SetCarDrag(0.05f);
    }

    private void SetCarDrag(float drag)
    {
        if (level.Flow.Player?.GetComponent<Rigidbody>() is { } rb) rb.Drag = drag;
    }

    public void ResetCar()
    {
        if (Prefs.GetInt(Keys.offroad, 0) != 1)
        {
            level.Runtime.Scenes.LoadScene(1);
            return;
        }
        level.CameraAudio?.PlayOneShot(level.World.Click);
        ResetInPlace();
    }

    /// <summary>The reset button's in-place reset (fuel-run levels): recorded, so a replay of the run resets between the same steps.</summary>
    public void ResetInPlace()
    {
        var player = level.Flow.Player;
        if (player?.GetComponent<ICarRules>() is { } rules)
        {
            player.GetComponent<Replays.RunRecorder>()?.Mark(Replays.RunAction.ResetInPlace);
            rules.reset_car();
        }
        else level.Runtime.Log.Warning("The car has no rule handlers; the reset button does nothing.");
    }

    public void CameraEffect(GameObject camera)
    {
        if (camera is not null && camera.Children.Count > 0)
            camera.Children[0].GetComponent<Animation>()?.Play();
        level.CameraAudio?.PlayOneShot(level.World.Shutter);
    }
}
