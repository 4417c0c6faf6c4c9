using System.Collections;
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

// Water drop, respawn, car reset and the shutter effect.
public sealed partial class canvas_handler
{
    public void DroppedOntoWater()
    {
        int imp = Prefs.GetInt(Keys.impossible, 0);
        if (CarCam is { } cam) cam.Enabled = false;
        if (imp == 1)
        {
            StartAttemptRoutine(Fade_In_Outs());
            return;
        }
        Car?.KillEngine();
        SetCarDrag(10f);
        Invoke(nameof(water), 1f);
    }

    private IEnumerator Fade_In_Outs()
    {
        blackScreen?.SetActive(true);
        yield return new WaitForSeconds(1.2f);
        stopTimer();
        CallFail();
        GamePlay?.SetActive(false);
        blackScreen?.SetActive(false);
        yield return new WaitForSeconds(2.75f);
    }

    public void water()
    {
        waterRespawn?.SetActive(true);
        Invoke(nameof(RespawnButtonActive), 2f);
    }

    public void RespawnButtonActive() => respawnButton?.SetActive(true);

    public void RespawnWater()
    {
        // A replay of the run presses it again between the same two steps.
        Player?.GetComponent<Replays.RunRecorder>()?.Mark(Replays.RunAction.Respawn);
        StartAttemptRoutine(Fade_In_Out());
    }

    private IEnumerator Fade_In_Out()
    {
        // The respawn ends the sinking: a later step of it (a second contact with the water while
        // sinking) must not bring the water panel back over the car on the track.
        CancelInvoke(nameof(water));
        CancelInvoke(nameof(RespawnButtonActive));
        loading_advert_panel?.SetActive(true);
        waterRespawn?.SetActive(false);
        respawnButton?.SetActive(false);
        ReSpawn();
        SetCarDrag(0.05f);
        yield return new WaitForSeconds(2.75f);
        loading_advert_panel?.SetActive(false);
        Car?.StartEngine();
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

    public void ReSpawn()
    {
        if (Player is null || Player.IsDestroyed) return;
        var points = Respawn_Objects.Where(o => o is not null && !o.IsDestroyed).Select(o => o.Transform.Position).ToList();
        // The scratch table grows with the respawn list rather than capping it.
        if (Dist.Length < points.Count) Dist = new float[points.Count];
        temp = NearestIndex(points, Player.Transform.Position, Dist);
        if (temp >= 0)
        {
            var body = Player.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.MovePose(points[temp], Quaternion.Identity);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            Player.Transform.SetPositionAndRotation(points[temp], Quaternion.Identity);
        }
        if (CarCam is { } cam) cam.Enabled = true;
        SetCarDrag(0.05f);
    }

    private void SetCarDrag(float drag)
    {
        if (Player?.GetComponent<Rigidbody>() is { } rb) rb.Drag = drag;
    }

    public void ResetCar()
    {
        if (Prefs.GetInt(Keys.offroad, 0) != 1)
        {
            Runtime.Scenes.LoadScene(1);
            return;
        }
        CameraAudio?.PlayOneShot(btn_click);
        ResetInPlace();
    }

    /// <summary>The reset button's in-place reset (fuel-run levels): recorded, so a replay of the run resets between the same steps.</summary>
    public void ResetInPlace()
    {
        if (Player?.GetComponent<ICarRules>() is { } rules)
        {
            Player.GetComponent<Replays.RunRecorder>()?.Mark(Replays.RunAction.ResetInPlace);
            rules.reset_car();
        }
        else Runtime.Log.Warning("The car has no rule handlers; the reset button does nothing.");
    }

    public void CameraEffect(GameObject camera)
    {
        if (camera is not null && camera.Children.Count > 0)
            camera.Children[0].GetComponent<Animation>()?.Play();
        CameraAudio?.PlayOneShot(ShutterSound);
    }
}
