using System.Globalization;
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Records;
using SkyFerryRun.Game.Settings;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Game.Ui;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Replays;

/// <summary>
/// Follows the level controller through an attempt and adds what the desktop game shows around it:
/// records the run, races it against the level's best run as a ghost, shows split times, a
/// speedometer and a track map, and on the complete panel the run's time against the record. It
/// only watches the level controller (its player car, its outcome latch and panels) and never
/// changes the level's own flow.
/// </summary>
public sealed class RunTracker : Component
{
    public const string HudCanvasName = "ExtrasHud";

    private GameObject? trackedCar;
    private RunRecorder? recorder;
    private GhostCar? ghost;
    private RunRecording? best;
    private GameObject? ghostTemplate;
    private Task<ResimulationResult>? ghostCheck;
    /// <summary>Frame times while the ghost's re-simulation runs, for the log line that reports it.</summary>
    private readonly List<float> framesWhileChecking = new();
    private PlayMode mode;
    private int level;
    private bool outcomeSeen, finished, parkedSplitShown;
    /// <summary>The win is recorded; the record table waits for the complete panel.</summary>
    private RunRecording? resultToShow;
    private canvas_handler? listeningTo;
    private double elapsedAtOutcome;

    private GameObject? hud;
    private GameObject? speedo, map, pathLayer;
    private DrivingControls? controls;
    private UiLabel? speedLabel, cueLabel;
    private GameObject? cue;
    private List<SpeedSign> signs = new();
    private UiRect? carDot, ghostDot;
    private Vector2 mapMin, mapMax;
    private SplitDisplay? splits;
    private RecordTable? recordTable;

    /// <summary>The run being recorded, or the last one finished.</summary>
    public RunRecording? CurrentRun => recorder?.Recording;
    public GhostCar? Ghost => ghost;
    public RunRecording? BestRun => best;
    /// <summary>The re-simulation of the best run that the ghost waits for (null when there is no best run).</summary>
    public Task<ResimulationResult>? GhostCheck => ghostCheck;
    /// <summary>What the last win did to the level's record.</summary>
    public RecordUpdate? LastRecord { get; private set; }

    private canvas_handler? Level => canvas_handler.Of(Runtime) is { IsDestroyed: false, IsLive: true } h ? h : null;

    public override void Start()
    {
        BuildHud();
        // Arrow keys steer while the player drives: menu focus only runs when a panel is up or the game is paused.
        // In the garage the stick and arrows walk the character, so they do not move the focus either;
        // A and Enter press the garage's buttons instead (see Settings.LevelBindings).
        // Under a full-screen cover the focus stays on, so the keys reach the cover's own buttons (an ad's close).
        Runtime.Ui.Focus.Suspended = () => Level is { } h && Time.TimeScale > 0 && !Runtime.Ui.InputCovered
                                           && (InGarage(h) || h.PlayerCar is { IsDestroyed: false } && !AnyPanel(h))
                                           && !(Runtime.FindObjectOfType<ReplayViewer>()?.Playing ?? false);
    }

    public override void OnDestroy()
    {
        if (IsLive) Runtime.Ui.Focus.Suspended = null;
        if (listeningTo is not null) listeningTo.WinDecided -= OnWinDecided;
        listeningTo = null;
    }

    /// <summary>A panel, screen or full-screen cover is over the driving view (the focus moves on its buttons; the bound driving actions rest).</summary>
    internal static bool AnyPanel(canvas_handler h)
        => h.Runtime.Ui.InputCovered || Shown(h.Pause_Panel) || Shown(h.levelComplete) || Shown(h.levelFailObject) || Shown(h.Quit_Panel) || Shown(h.fuelEndPanel) || Shown(h.waterRespawn)
           || Shown(h.Rate_us_popup_panel) || Shown(h.RewardPanel) || Shown(h.LoadingPanel) || Shown(h.loading_advert_panel)
           || Shown(h.car_select_button) || !Shown(h.GamePlay);

    private static bool Shown(GameObject? go) => go is { ActiveInHierarchy: true };

    /// <summary>The player walks in the garage: no car yet, the garage cars on show, no panel over them.</summary>
    internal static bool InGarage(canvas_handler h)
        => h.PlayerCar is null && Shown(h.cars) && !Shown(h.Pause_Panel) && !Shown(h.Quit_Panel) && !Shown(h.LoadingPanel) && !Shown(h.loading_advert_panel);

    public override void Update()
    {
        var h = Level;
        if (h is null) return;
        if (h != listeningTo)
        {
            if (listeningTo is not null) listeningTo.WinDecided -= OnWinDecided;
            h.WinDecided += OnWinDecided;
            listeningTo = h;
        }
        var car = h.PlayerCar is { IsDestroyed: false } c ? c : null;
        if (car != trackedCar) OnNewCar(h, car);
        if (ghostCheck is not null) framesWhileChecking.Add(Time.UnscaledDeltaTime);
        if (ghostCheck is { IsCompleted: true }) GhostChecked(ghostCheck.Result);
        if (recorder is { IsRecording: true } && !finished)
        {
            if (!outcomeSeen && h.fail)
            {
                outcomeSeen = true;
                elapsedAtOutcome = recorder.Elapsed;
            }
            if (!outcomeSeen && !parkedSplitShown && Parked(car)) ShowParkedSplit();
            if (outcomeSeen && Shown(h.levelComplete)) Win(h);
            else if (outcomeSeen && Shown(h.levelFailObject)) Loss();
        }
        if (resultToShow is not null && Shown(h.levelComplete))
        {
            ShowResult(h, resultToShow, Math.Max(0, h.timeOfGamePlay), canvas_handler.Award(Math.Max(0, h.timeOfGamePlay)).stars, LastRecord!);
            resultToShow = null;
        }
        UpdateHud(car);
    }

    // ---- a new attempt ---------------------------------------------------------------------------

    private void OnNewCar(canvas_handler h, GameObject? car)
    {
        trackedCar = car;
        if (ghost is not null) { Runtime.Destroy(ghost.GameObject); ghost = null; }
        recorder = null;
        best = null;
        ghostCheck = null;
        ghostTemplate = null;
        outcomeSeen = finished = parkedSplitShown = false;
        resultToShow = null;
        recordTable?.Hide();
        if (car?.GetComponent<CarController>() is not { } controller || h.ActiveMode() is not { } m) return;
        mode = m;
        level = h.CurrentLevelOf(m);
        int carNo = Math.Clamp(Runtime.Prefs.GetInt(State.Keys.PlayerNo, 0), 0, Math.Max(0, h.Player_to_creat.Length - 1));

        recorder = car.GetComponent<RunRecorder>() ?? car.AddComponent<RunRecorder>();
        recorder.Car = controller;
        recorder.Begin(RecordsStore.ModeName(mode), level, carNo, LevelChecksum(mode, level), CarChecksum(h, mode, carNo) ?? "");
        if (LevelSlot.Of(Runtime, mode, level) is { } slot)
        {
            SetMapBounds(slot.Path);
            signs = slot.GameObject.SelfAndDescendants().Select(o => o.GetComponent<SpeedSign>()).OfType<SpeedSign>().ToList();
        }
        else signs = new();
        AddGates(Runtime, recorder, mode, level);
        recorder.SplitPassed += OnSplit;
        recorder.FinishCrossed += OnFinish;

        best = Runtime.Get<ReplayStore>().LoadBest(recorder.Recording.Mode, level, recorder.Recording.LevelChecksum, n => CarChecksum(h, mode, n));
        if (best is not null && best.Car < h.Player_to_creat.Length && h.Player_to_creat[best.Car] is { } template)
        {
            // The ghost drives what the best run's inputs give now, re-simulated off the frame; it
            // joins in, at the player's run time, once that is ready.
            ghostTemplate = template;
            ghostCheck = Runtime.Get<Resimulations>().Start(best);
            framesWhileChecking.Clear();
        }
        else best = null;
    }

    /// <summary>The re-simulated best run is ready: race it, or drop the recording when it no longer replays.</summary>
    private void GhostChecked(ResimulationResult result)
    {
        ghostCheck = null;
        if (best is null || recorder is null || ghostTemplate is null) return;
        var name = $"{best.Mode} level {best.Level.ToString(CultureInfo.InvariantCulture)}";
        if (result.Faulted)
        {
            // A fault of this program, not of the recording: show no ghost, but keep the run.
            Runtime.Log.Error($"Ghost for {name} not shown: {result.Divergence}.");
            best = null;
            return;
        }
        if (!result.Replays)
        {
            Runtime.Get<ReplayStore>().DropBest(best.Mode, best.Level, $"it no longer replays from its inputs ({result.Divergence})");
            best = null;
            return;
        }
        var rec = recorder;
        ghost = GhostCar.Create(Runtime, ghostTemplate, result.Run!, () => rec.Elapsed);
        ghost.Player = () => trackedCar is { IsDestroyed: false } pc ? pc.Transform.Position : null;
        Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Ghost: the best run of {name} ({Records.LevelRecordBadges.FormatTime(best.FinishTime!.Value)}) races this attempt, re-simulated from its inputs in {result.Seconds:0.00} s ({result.Steps * best.StepSeconds / Math.Max(result.Seconds, 1e-3):0} x real time){FrameSummary()}."));
    }

    /// <summary>How the frames went while the re-simulation ran (cached results take no frames).</summary>
    private string FrameSummary()
    {
        if (framesWhileChecking.Count < 2) return "";
        var sorted = framesWhileChecking.Skip(1).Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"; meanwhile {sorted.Length} frames, median {sorted[sorted.Length / 2] * 1000:0.0} ms, worst {sorted[^1] * 1000:0.0} ms");
    }

    /// <summary>The checkpoint and finish gates of a level, on a recorder.</summary>
    public static void AddGates(Runtime runtime, RunRecorder recorder, PlayMode mode, int level)
    {
        if (LevelSlot.Of(runtime, mode, level) is not { } slot) return;
        foreach (var go in slot.GameObject.GetComponentsInChildren<Track.Timer>(includeInactive: true).Select(t => t.GameObject).Distinct())
            recorder.Checkpoints.Add(Gate.Of(go));
        foreach (var go in Descendants(slot.GameObject).Where(o => o.CompareTag("impossible")))
            recorder.Finishes.Add(Gate.Of(go));
    }

    /// <summary>Seconds between the moment a win is decided and the outcome the level controller shows.</summary>
    public static double OutcomeDelay(PlayMode mode) => mode == PlayMode.Parking ? 0.5 : 2.0;

    private static IEnumerable<GameObject> Descendants(GameObject root)
    {
        foreach (var c in root.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    /// <summary>Fingerprint of a level's file (a level without a file is named by its mode and number).</summary>
    public static string LevelChecksum(PlayMode mode, int level)
        => Checksums.Of(LevelFiles.ReadText(mode, level) ?? $"placeholder {mode} {level.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>Fingerprint of a car as the mode's set-up tunes it; null when there is no such car.</summary>
    public static string? CarChecksum(canvas_handler h, PlayMode mode, int car)
    {
        if (car < 0 || car >= h.Player_to_creat.Length || h.Player_to_creat[car] is not { } template) return null;
        var f = CarTuning.For(Modes.Of(mode), car);
        return Checksums.Of(Checksums.OfCar(template) + string.Create(CultureInfo.InvariantCulture, $"|{f.Drive}|{f.EngineTorque}|{f.TopSpeedKmh}|{mode == PlayMode.Parking}"));
    }

    private void OnSplit(int index, double time)
        => splits?.Show(time, best is not null && index < best.Splits.Count ? best.Splits[index] : null, "CHECKPOINT");

    private void OnFinish(double time) => splits?.Show(time, best?.FinishTime, "FINISH");

    /// <summary>
    /// A parking level has no finish gate: it is won once the car has stood in the bay until the
    /// progress ring is full (the win sound plays then, the panel follows after its delay).
    /// </summary>
    private bool Parked(GameObject? car)
        => mode == PlayMode.Parking && recorder is { Finishes.Count: 0 }
           && car?.GetComponent<CarRules>() is { sound_Bool_Yorn: true } && Radial.Of(Runtime)?.Text == Radial.Done;

    private void ShowParkedSplit()
    {
        parkedSplitShown = true;
        splits?.Show(recorder!.Elapsed, best?.FinishTime, "FINISH");
    }

    // ---- outcome ----------------------------------------------------------------------------------

    /// <summary>
    /// The level controller has just decided a win: the record, the best run and the last run are
    /// saved now, inside the win's save batch, so they reach the disk with the unlock and the score.
    /// </summary>
    private void OnWinDecided(canvas_handler h)
    {
        if (h != Level || recorder is not { IsRecording: true } || finished) return;
        if (h.PlayerCar is not { IsDestroyed: false } car || car != trackedCar) return;
        if (!outcomeSeen)
        {
            outcomeSeen = true;
            elapsedAtOutcome = recorder.Elapsed;
        }
        resultToShow = Record(h);
    }

    private void Win(canvas_handler h)
    {
        var run = Record(h);
        int left = Math.Max(0, h.timeOfGamePlay);
        ShowResult(h, run, left, canvas_handler.Award(left).stars, LastRecord!);
    }

    private RunRecording Record(canvas_handler h)
    {
        finished = true;
        var r = recorder!.Recording;
        // Without a finish gate (parking) the finish was the moment the win was decided, less its delay.
        r.FinishTime ??= Math.Max(r.StepSeconds, elapsedAtOutcome - OutcomeDelay(mode));
        int left = Math.Max(0, h.timeOfGamePlay);
        var run = recorder.Complete(left);
        var stars = canvas_handler.Award(left).stars;
        LastRecord = Runtime.Get<RecordsStore>().Submit(mode, level, run.FinishTime!.Value, left, stars);
        var replays = Runtime.Get<ReplayStore>();
        replays.SaveLast(run);
        replays.OfferBest(run, best);
        // Re-simulated now, so "watch replay" and the next attempt's ghost find it ready.
        Runtime.Get<Resimulations>().Start(run);
        return run;
    }

    private void Loss()
    {
        finished = true;
        var run = recorder!.Stop();
        Runtime.Get<ReplayStore>().SaveLast(run);
        Runtime.Get<Resimulations>().Start(run);
    }

    private void ShowResult(canvas_handler h, RunRecording run, int secondsLeft, int stars, RecordUpdate update)
    {
        if (h.levelComplete?.Find("Card") is not { } card) return;
        RecordTable.On(card, ref recordTable).Show(run.FinishTime!.Value, secondsLeft, stars, update);
    }

    // ---- HUD: speedometer, track map, splits ---------------------------------------------------------

    private void BuildHud()
    {
        hud = Runtime.CreateObject(HudCanvasName);
        hud.Layer = Layers.UI;
        // Under the level's own canvas, so its panels cover the speedometer and map.
        hud.AddComponent<Canvas>().SortOrder = 9;

        // Bottom right, above the pedals and under the level's side buttons.
        speedo = UiKit.Box(hud, "Speedometer", UiStyle.Anchor.BottomRight, new Vector2(-40, -310), new Vector2(220, 150), UiStyle.HudPlate).GameObject;
        speedLabel = UiKit.Heading(speedo, "Speed", "0", UiStyle.Anchor.Top, new Vector2(0, 8), new Vector2(210, 100), 76);
        UiKit.Label(speedo, "Unit", "km/h", UiStyle.Anchor.Bottom, new Vector2(0, -8), new Vector2(210, 40), UiStyle.Font.Fine, Palette.TextMuted);
        // The next speed sign's km/h, drawn like the sign (a red rim round a white disc) on the speedometer's corner.
        cue = UiKit.Box(speedo, "SpeedCue", UiStyle.Anchor.TopLeft, new Vector2(-34, -34), new Vector2(84, 84), Marker(new Color(0.85f, 0.18f, 0.13f, 1f), 84)).GameObject;
        var disc = UiKit.Box(cue, "Disc", UiStyle.Anchor.Center, Vector2.Zero, new Vector2(66, 66), Marker(Color.White, 66)).GameObject;
        cueLabel = UiKit.Heading(disc, "Kmh", "", UiStyle.Anchor.Center, Vector2.Zero, new Vector2(66, 66), UiStyle.Font.Caption, new Color(0.1f, 0.12f, 0.14f, 1f));
        cue.SetActive(false);

        // Bottom left, moved by PlaceMap to stay clear of the steering controls.
        map = UiKit.Box(hud, "TrackMap", UiStyle.Anchor.BottomLeft, new Vector2(MapLeft, -MapAboveButtons), new Vector2(MapSide, MapSide), UiStyle.HudPlate).GameObject;
        pathLayer = UiKit.Fill(map, "Path");
        ghostDot = Dot(map, "GhostDot", new Color(0.7f, 0.9f, 1f, 0.8f), 22);
        carDot = Dot(map, "CarDot", Palette.Primary, 26);

        var splitLabel = UiKit.Heading(hud, "SplitTime", "", UiStyle.Anchor.Top, new Vector2(0, 300), new Vector2(700, 80), UiStyle.Font.CardTitle);
        splitLabel.GameObject.SetActive(false);
        splits = hud.AddComponent<SplitDisplay>();
        splits.Label = splitLabel;
        speedo.SetActive(false);
        map.SetActive(false);
    }

    private const float MapSide = 240, MapLeft = 40, MapAboveButtons = 280, MapAboveWheel = 440;

    /// <summary>
    /// Keeps the map in the bottom-left corner above whichever steering control is shown (the
    /// buttons are lower than the wheel); a parking level's gear lever stands to its right.
    /// </summary>
    private void PlaceMap()
    {
        if (map?.GetComponent<UiRect>() is not { } r) return;
        controls ??= Runtime.FindObjectOfType<DrivingControls>();
        bool wheel = controls?.SteeringWheel?.ActiveInHierarchy ?? false;
        r.Position = new Vector2(MapLeft, wheel ? -MapAboveWheel : -MapAboveButtons);
    }

    /// <summary>A disc that lets clicks through (the map's dots, the speed cue).</summary>
    private static Surface Marker(Color color, float diameter) => UiStyle.Disc(color, diameter) with { Raycast = false };

    /// <summary>A dot on the map, placed by its centre from the map's top-left corner.</summary>
    private static UiRect Dot(GameObject parent, string name, Color color, float size)
    {
        var r = UiKit.Box(parent, name, UiStyle.Anchor.TopLeft, Vector2.Zero, new Vector2(size), Marker(color, size)).GameObject.GetComponent<UiRect>()!;
        r.Pivot = UiStyle.Anchor.Center;
        return r;
    }

    private void SetMapBounds(List<Vector3> path)
    {
        if (pathLayer is null) return;
        foreach (var old in pathLayer.Children.ToArray()) Runtime.Destroy(old);
        if (path.Count < 2)
        {
            mapMin = new Vector2(-100, -20);
            mapMax = new Vector2(100, 400);
            return;
        }
        var min = new Vector2(path.Min(p => p.X), path.Min(p => p.Z));
        var max = new Vector2(path.Max(p => p.X), path.Max(p => p.Z));
        // Square bounds with a margin, so the map keeps the track's shape.
        var centre = (min + max) / 2;
        var half = MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y) / 2, 20f) * 1.12f;
        mapMin = centre - new Vector2(half);
        mapMax = centre + new Vector2(half);
        int count = Math.Min(90, path.Count * 4);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)(count - 1) * (path.Count - 1);
            int a = (int)MathF.Floor(t);
            var p = Vector3.Lerp(path[a], path[Math.Min(a + 1, path.Count - 1)], t - a);
            Dot(pathLayer, "PathDot", new Color(1, 1, 1, 0.55f), 7).Position = MapPoint(p);
        }
    }

    /// <summary>A world point on the square map, +Z up, 10 px inside its edge.</summary>
    private Vector2 MapPoint(Vector3 world)
    {
        var span = mapMax - mapMin;
        float u = span.X > 0 ? (world.X - mapMin.X) / span.X : 0.5f;
        float v = span.Y > 0 ? (world.Z - mapMin.Y) / span.Y : 0.5f;
        var side = map?.GetComponent<UiRect>() is { } r ? MathF.Min(r.Size.X, r.Size.Y) : 300f;
        return new Vector2(Math.Clamp(u, 0, 1) * (side - 20) + 10, (1 - Math.Clamp(v, 0, 1)) * (side - 20) + 10);
    }

    private void UpdateHud(GameObject? car)
    {
        if (speedo is null || map is null) return;
        var settings = Runtime.Get<SettingsStore>();
        var h = Level;
        bool driving = car is not null && h is not null && Shown(h.GamePlay) && !(Runtime.FindObjectOfType<ReplayViewer>()?.Playing ?? false);
        speedo.SetActive(driving && settings.ShowSpeedometer);
        map.SetActive(driving && settings.ShowTrackMap && recorder is not null);
        if (!driving) return;
        PlaceMap();
        if (car!.GetComponent<CarController>() is { } c && speedLabel is not null)
            speedLabel.Text = ((int)MathF.Round(c.SpeedKmh)).ToString(CultureInfo.InvariantCulture);
        var next = SpeedSign.Next(signs, car.Transform.Position, car.Transform.Forward);
        cue?.SetActive(next is not null);
        if (next is not null && cueLabel is not null) cueLabel.Text = next.Kmh.ToString(CultureInfo.InvariantCulture);
        if (carDot is not null) carDot.Position = MapPoint(car.Transform.Position);
        if (ghostDot is not null)
        {
            ghostDot.GameObject.SetActive(ghost is not null);
            if (ghost is not null) ghostDot.Position = MapPoint(ghost.Transform.Position);
        }
    }
}
