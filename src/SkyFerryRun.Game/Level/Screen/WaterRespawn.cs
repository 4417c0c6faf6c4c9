using System.Collections;
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// The water drop and the respawn, the HUD's car reset and the shutter effect. A sunk car goes
/// back to the respawn point it drove over last, facing the way that point faces (along the track);
/// before it has driven over any, to the point nearest to where it sank.
/// </summary>
public sealed class WaterRespawn
{
    /// <summary>How far to either side of a point's heading line a car still drives over it (the widest deck's half plus a little).</summary>
    internal const float PassReach = 10f;
    /// <summary>How far above or below a point a car still drives over it.</summary>
    private const float PassHeight = 4f;
    /// <summary>Longest move across a point's line in one step that counts as driving over it (a teleport does not).</summary>
    private const float PassStep = 15f;

    private readonly canvas_handler level;
    private List<GameObject> respawnObjects = new();
    /// <summary>Where the car stood along each point's heading at the last physics step; NaN: not known yet.</summary>
    private float[] along = [];
    /// <summary>Index into the respawn list of the point the car drove over last in this attempt; -1: none yet.</summary>
    internal int LastPassed { get; private set; } = -1;

    internal WaterRespawn(canvas_handler level) => this.level = level;

    /// <summary>
    /// True when the respawn points are a level's, laid along its course: a sunk car goes back to
    /// the one it drove over last. The free-drive world's points are spread over open ground, where
    /// the one driven over last can be far from where the car went in: there the nearest is taken.
    /// Set by the level set-up after it hands over the level's points; a new list clears it.
    /// </summary>
    internal bool AlongCourse { get; set; }

    /// <summary>Respawn points used after a water drop (the level set-up switches them to the level's own).</summary>
    public List<GameObject> Respawn_Objects
    {
        get => respawnObjects;
        set
        {
            respawnObjects = value;
            AlongCourse = false;
            if (Dist.Length < value.Count) Dist = new float[value.Count];
            ForgetPassedPoints();
        }
    }

    /// <summary>A new attempt (or car) starts: no point has been driven over yet.</summary>
    public void ForgetPassedPoints()
    {
        LastPassed = -1;
        Array.Fill(along, float.NaN);
    }

    /// <summary>
    /// Called every physics step: notes a point as driven over when the car crosses the line
    /// through it, square to its heading, going forwards, close beside it and at its height.
    /// </summary>
    public void TrackPassedPoints()
    {
        var player = level.Flow.Player;
        if (player is null || player.IsDestroyed) return;
        if (along.Length != respawnObjects.Count)
        {
            along = new float[respawnObjects.Count];
            Array.Fill(along, float.NaN);
        }
        var at = player.Transform.Position;
        for (int i = 0; i < respawnObjects.Count; i++)
        {
            var point = respawnObjects[i];
            if (point is null || point.IsDestroyed) continue;
            var rel = at - point.Transform.Position;
            var rotation = point.Transform.Rotation;
            float ahead = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitZ, rotation));
            float aside = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitX, rotation));
            float before = along[i];
            along[i] = ahead;
            if (before < 0 && ahead >= 0 && ahead - before < PassStep && MathF.Abs(aside) < PassReach && MathF.Abs(rel.Y) < PassHeight)
                LastPassed = i;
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
        PutOnRespawnPoint();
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

    /// <summary>
    /// The respawn point for a car at <paramref name="from"/>: on a level's course the one it drove
    /// over last when that one is still there, else the nearest (<see cref="NearestIndex"/>); -1 when there is none.
    /// </summary>
    internal int ChoosePoint(Vector3 from)
    {
        if (AlongCourse && LastPassed >= 0 && LastPassed < respawnObjects.Count && respawnObjects[LastPassed] is { IsDestroyed: false })
            return LastPassed;
        var live = Enumerable.Range(0, respawnObjects.Count).Where(i => respawnObjects[i] is { IsDestroyed: false }).ToList();
        if (Dist.Length < live.Count) Dist = new float[live.Count];
        int best = NearestIndex(live.Select(i => respawnObjects[i].Transform.Position).ToList(), from, Dist);
        return best < 0 ? -1 : live[best];
    }

    /// <summary>Puts the car on its respawn point (<see cref="ChoosePoint"/>), turned the way the point faces, standing still.</summary>
    public void PutOnRespawnPoint()
    {
        var player = level.Flow.Player;
        if (player is null || player.IsDestroyed) return;
        int best = ChoosePoint(player.Transform.Position);
        level.Flow.Temp = best;
        if (best >= 0)
        {
            var pose = respawnObjects[best].Transform;
            var (position, rotation) = (pose.Position, pose.Rotation);
            var body = player.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.MovePose(position, rotation);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            player.Transform.SetPositionAndRotation(position, rotation);
            // Moved, not driven: the points it jumped across are not driven over, and the one it
            // stands on is where the next drop takes it back to.
            Array.Fill(along, float.NaN);
            LastPassed = best;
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
