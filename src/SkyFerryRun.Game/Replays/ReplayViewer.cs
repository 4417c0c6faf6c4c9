using System.Globalization;
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Ui;

namespace SkyFerryRun.Game.Replays;

/// <summary>
/// "Watch replay" after a level: plays the last run as its inputs drive it, re-simulated in a
/// separate headless game (started when the run ended, so it is usually ready), with the car's
/// look along that path, seen from a chase camera or a free orbit camera (arrows, right stick;
/// Page Up/Down or the bumpers zoom), at half, normal or double speed. The level's panel is faded
/// out meanwhile and comes back when the replay ends; the back key ends it too. The level itself is
/// not touched. A last run that no longer replays (its level or car changed, or its inputs no
/// longer reach the recorded outcome) is dropped with a log line and the button says so.
/// </summary>
public sealed class ReplayViewer : Component
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f];
    public const string WatchCaption = "WATCH REPLAY", PreparingCaption = "PREPARING...", UnavailableCaption = "NO REPLAY";

    private readonly List<UiLabel> captions = new();
    private Task<ResimulationResult>? pending;
    private RunRecording? pendingSource;
    private bool dropped;

    private GameObject? bar;
    private UiLabel? info;
    private GameObject? camObj;
    private Camera? hiddenCamera;
    private GhostCar? car;
    private UiGroup? fadedPanel;
    private RunRecording? run;
    private double clock;
    private bool orbit;
    private float yaw = 180f, pitch = 18f, distance = 9f;
    private Vehicles.CarCamera? chase;

    public bool Playing { get; private set; }
    /// <summary>"Watch replay" was pressed and the re-simulation of the run is still running.</summary>
    public bool Waiting => pending is not null;
    public float Speed { get; private set; } = 1f;
    public double Clock => clock;
    /// <summary>The run being played: the re-simulation of the last run.</summary>
    public RunRecording? Run => run;
    public bool Orbit => orbit;

    /// <summary>Adds the "WATCH REPLAY" buttons to the level's complete and failed panels.</summary>
    public static ReplayViewer AddTo(GameObject host, canvas_handler h)
    {
        var viewer = host.AddComponent<ReplayViewer>();
        foreach (var panel in new[] { h.levelComplete, h.levelFailObject })
            if (panel?.Find("Card") is { } card)
                // Just under the panel's card, clear of its title and buttons.
            {
                var b = UiKit.Button(card, nameof(WatchReplay), WatchCaption, new Vector2(0.5f, 1), new Vector2(0, 100), new Vector2(360, 80), Palette.Secondary, 32);
                b.Bind(viewer, nameof(WatchReplay));
                if (b.GameObject.GetComponentInChildren<UiLabel>() is { } l) viewer.captions.Add(l);
            }
        return viewer;
    }

    public void WatchReplay()
    {
        if (Playing || Waiting) return;
        var h = Level;
        var last = Runtime.Get<ReplayStore>().LoadLast();
        if (h is null || last is null || last.Inputs.Count == 0) return;
        if (!Resimulator.TryMode(last.Mode, out var mode) || last.LevelChecksum != RunTracker.LevelChecksum(mode, last.Level))
        {
            Drop(last, "the level changed since it was recorded");
            return;
        }
        if (RunTracker.CarChecksum(h, mode, last.Car) is not { } carSum || carSum != last.CarChecksum)
        {
            Drop(last, "its car changed since it was recorded");
            return;
        }
        pendingSource = last;
        pending = Runtime.Get<Resimulations>().Start(last);
        if (pending.IsCompleted) Ready();
    }

    private canvas_handler? Level => canvas_handler.Of(Runtime) is { IsLive: true } x ? x : null;

    private void Drop(RunRecording last, string reason)
    {
        Runtime.Get<ReplayStore>().DropLast(last, reason);
        dropped = true;
    }

    /// <summary>The re-simulation is done: play it, or drop the run when it no longer replays.</summary>
    private void Ready()
    {
        var result = pending!.Result;
        var source = pendingSource!;
        pending = null;
        pendingSource = null;
        if (result.Faulted)
        {
            Runtime.Log.Error($"Replay of the last run not shown: {result.Divergence}.");
            dropped = true;
            return;
        }
        if (!result.Replays)
        {
            Drop(source, $"it no longer replays from its inputs ({result.Divergence})");
            return;
        }
        Play(result.Run!);
    }

    private void Play(RunRecording replay)
    {
        var h = Level;
        if (h is null || replay.Car >= h.Player_to_creat.Length || h.Player_to_creat[replay.Car] is not { } template) return;
        run = replay;

        // The level's whole canvas (HUD and the outcome panel) fades out; the panel stays open
        // underneath, so the level's flow and its back key see the same state as before.
        fadedPanel = h.GameObject.GetComponent<UiGroup>() ?? h.GameObject.AddComponent<UiGroup>();
        fadedPanel.Alpha = 0;
        fadedPanel.BlocksRaycasts = false;
        fadedPanel.Interactable = false;
        // The live car stays where it stopped; the replay car drives over it, so hide the live one.
        h.PlayerCar?.SetActive(false);
        clock = 0;
        Speed = 1f;
        car = GhostCar.Create(Runtime, template, run, () => clock, Color.White);
        car.GameObject.Name = "Replay car";
        hiddenCamera = Runtime.MainCamera;
        if (hiddenCamera is not null) hiddenCamera.Enabled = false;
        camObj = Runtime.CreateObject("Replay camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        if (hiddenCamera is not null)
        {
            cam.FieldOfView = hiddenCamera.FieldOfView;
            cam.FarClip = hiddenCamera.FarClip;
            cam.Background = hiddenCamera.Background;
            cam.RenderingPath = hiddenCamera.RenderingPath;
            camObj.Transform.Position = hiddenCamera.Transform.Position;
        }
        // The chase view is the car camera's own follow, on the replay car: it frames loops and
        // walls the same way and pulls in when track or scenery comes between it and the car.
        chase = camObj.AddComponent<Vehicles.CarCamera>();
        chase.Distance = 7f;
        chase.Height = 2.6f;
        chase.PositionSmoothing = 6f;
        chase.PlayerCar = car.GameObject;
        chase.Enabled = !orbit;
        // The orbit starts from a three-quarter view beside the car rather than straight behind it.
        var heading = Vector3.Transform(Vector3.UnitZ, run.PoseAt(0).Rotation);
        yaw = MathF.Atan2(heading.X, heading.Z) * 180f / MathF.PI + 135f;
        BuildBar();
        Playing = true;
        Runtime.Ui.Focus.Focus(Runtime.Find("ReplaySpeed 1")?.GetComponent<UiButton>() is { } b && Runtime.Ui.Focus.Current is not null ? b : null);
    }

    public void ReplaySpeed(float speed) => Speed = Speeds.Contains(speed) ? speed : 1f;

    public void ReplayCamera()
    {
        orbit = !orbit;
        if (chase is { IsDestroyed: false }) chase.Enabled = !orbit;
    }

    public void ReplayExit()
    {
        if (!Playing) return;
        Playing = false;
        if (car is not null) Runtime.Destroy(car.GameObject);
        if (camObj is not null) Runtime.Destroy(camObj);
        if (bar is not null) Runtime.Destroy(bar);
        if (hiddenCamera is { IsDestroyed: false }) hiddenCamera.Enabled = true;
        if (canvas_handler.Of(Runtime) is { IsLive: true } h) h.PlayerCar?.SetActive(true);
        if (fadedPanel is { IsDestroyed: false })
        {
            fadedPanel.Alpha = 1;
            fadedPanel.BlocksRaycasts = true;
            fadedPanel.Interactable = true;
        }
        car = null;
        camObj = null;
        chase = null;
        bar = null;
    }

    private void BuildBar()
    {
        bar = Runtime.CreateObject("ReplayBar");
        bar.Layer = Layers.UI;
        bar.AddComponent<Canvas>().SortOrder = 30;
        var strip = UiKit.Box(bar, "Strip", UiStyle.Anchor.Bottom, new Vector2(0, -30), new Vector2(1500, 120), UiStyle.Strip).GameObject;
        info = UiKit.Label(strip, "ReplayInfo", "", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(360, 80), 36, Palette.Text, TextAlign.Left);
        float x = 400;
        foreach (var s in Speeds)
        {
            var text = s.ToString("0.#", CultureInfo.InvariantCulture);
            UiKit.Button(strip, "ReplaySpeed " + text, text + "×", new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(150, 84), Palette.Secondary, 36)
                .Bind(this, nameof(ReplaySpeed), s);
            x += 170;
        }
        UiKit.Button(strip, nameof(ReplayCamera), "CAMERA", new Vector2(0, 0.5f), new Vector2(x + 20, 0), new Vector2(240, 84), Palette.Secondary, 34)
            .Bind(this, nameof(ReplayCamera));
        UiKit.Button(strip, nameof(ReplayExit), "DONE", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(220, 84), Palette.Primary, 38)
            .Bind(this, nameof(ReplayExit));
    }

    public override void Update()
    {
        if (pending is { IsCompleted: true }) Ready();
        // A new run since a drop makes the button usable again.
        if (dropped && Runtime.Get<ReplayStore>().Last is not null && pending is null) dropped = false;
        var caption = pending is not null ? PreparingCaption : dropped ? UnavailableCaption : WatchCaption;
        foreach (var l in captions)
            if (l.Text != caption) l.Text = caption;
        if (!Playing || run is null) return;
        var input = Runtime.Input;
        if (input.BackPressed) { ReplayExit(); return; }
        var dt = Time.UnscaledDeltaTime;
        clock += dt * Speed;
        var end = Math.Max(run.Duration, 0.1);
        if (clock > end + 1.5) clock = 0; // a short hold on the last pose, then again from the start
        if (info is not null)
            info.Text = $"REPLAY  {Records.LevelRecordBadges.FormatTime(Math.Min(clock, end))}  {(orbit ? "orbit" : "chase")}";

        // Orbit controls: arrows and the right stick turn, Page Up/Down and the bumpers zoom.
        float turn = (input.GetKey(Key.Right) ? 1 : 0) - (input.GetKey(Key.Left) ? 1 : 0) + input.GetAxis(GamepadAxis.RightX);
        float tilt = (input.GetKey(Key.Up) ? 1 : 0) - (input.GetKey(Key.Down) ? 1 : 0) - input.GetAxis(GamepadAxis.RightY);
        float zoom = (input.GetKey(Key.PageDown) || input.GetButton(GamepadButton.RightBumper) ? 1 : 0) - (input.GetKey(Key.PageUp) || input.GetButton(GamepadButton.LeftBumper) ? 1 : 0);
        if (orbit)
        {
            yaw += turn * 90f * dt;
            pitch = Math.Clamp(pitch + tilt * 60f * dt, 3f, 80f);
            distance = Math.Clamp(distance + zoom * 12f * dt, 3f, 40f);
        }
    }

    public override void LateUpdate()
    {
        if (!Playing || run is null || camObj is null || !orbit) return;
        var pose = run.PoseAt(clock);
        var target = pose.Position + new Vector3(0, 1f, 0);
        float y = yaw * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
        var eye = target + new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p)) * distance;
        camObj.Transform.Position = eye;
        if ((target - eye).LengthSquared() > 1e-6f) camObj.Transform.LookAt(target);
    }
}
