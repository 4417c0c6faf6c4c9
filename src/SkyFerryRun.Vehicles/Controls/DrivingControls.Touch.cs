using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// The on-screen driving controls: pedals, a handbrake, left and right buttons (mode 0), tilt (mode 1:
/// the mouse's horizontal position or the right stick stand in for the phone's tilt) and a steering
/// wheel dragged with the pointer (mode 2); plus the parking gear selector (forward, neutral, reverse).
/// What they press is handed to the player's car through <see cref="DrivingInput"/>.
/// </summary>
public partial class DrivingControls
{
    public UiButton? AccelerateButton;
    public UiButton? BrakeButton;
    public UiButton? HandbrakeButton;
    public UiButton? LeftButton;
    public UiButton? RightButton;
    /// <summary>The left and right buttons' parent, shown in button mode only.</summary>
    public GameObject? SteerButtons;
    /// <summary>The steering wheel, shown in wheel mode only.</summary>
    public GameObject? SteeringWheel;
    /// <summary>Marker that runs round the wheel's rim to show how far it is turned.</summary>
    public UiRect? WheelMarker;
    /// <summary>Hint shown in tilt mode.</summary>
    public GameObject? TiltHint;
    /// <summary>Gear selector: value 0 forward, 0.5 neutral, 1 reverse (three steps).</summary>
    public UiScrollbar? GearSelector;
    /// <summary>Full tilt (steer ±1) at this fraction of the half screen width from the centre.</summary>
    public float TiltRange = 0.6f;
    /// <summary>Wheel turn (degrees) for full steering lock.</summary>
    public float WheelLock = 150f;

    /// <summary>Current wheel turn, degrees (positive: to the right).</summary>
    public float WheelAngle { get; private set; }
    public float TiltSteer { get; private set; }

    private bool wheelDragging;
    private float wheelGrabAngle;
    private float wheelGrabStart;
    private float lastSelectorValue = -1f;
    private int lastCarGear = int.MinValue;

    /// <summary>The control mode switch of the in-level settings: steering flags, the tick marks, then the stored keys.</summary>
    public void ChangeController(int index)
    {
        if (index is < 0 or > 2) return;
        UseAccelerometer = index == 1;
        UseSteeringWheel = index == 2;
        for (int i = 0; i < 3; i++)
            if (i < TICKS.Length && TICKS[i] is { } tick) tick.SetActive(i == index);
        var prefs = Runtime.Prefs;
        prefs.SetInt("TILT", index == 1 ? 1 : 0);
        prefs.SetInt("BUTTON", index == 0 ? 0 : 1);
        prefs.SetInt("STEER", index == 2 ? 1 : 0);
    }

    /// <summary>Controls left unassigned are found among this object's descendants by their field's name.</summary>
    public override void Awake() => AutoWire();

    /// <summary>A new scene steers the way the stored keys say, so the mode in effect is the one the tick marks show.</summary>
    public override void Start() => RestoreStoredMode();

    /// <summary>
    /// Sets the steering flags from "TILT", "BUTTON" and "STEER", read the way the tick marks read
    /// them: the wheel when "STEER" is 1, tilt over it when "TILT" is 1, the buttons over both when
    /// "BUTTON" is 0. Keys that name no mode leave the flags as they are.
    /// </summary>
    public void RestoreStoredMode()
    {
        var prefs = Runtime.Prefs;
        int mode = -1;
        if (prefs.GetInt("STEER", 0) == 1) mode = 2;
        if (prefs.GetInt("TILT", 0) == 1) mode = 1;
        if (prefs.GetInt("BUTTON", 0) == 0) mode = 0;
        if (mode < 0) return;
        UseAccelerometer = mode == 1;
        UseSteeringWheel = mode == 2;
    }

    public void AutoWire()
    {
        var root = GameObject;
        UiButton? B(string name) => root.FindDeep(name)?.GetComponent<UiButton>();
        AccelerateButton ??= B(nameof(AccelerateButton));
        BrakeButton ??= B(nameof(BrakeButton));
        HandbrakeButton ??= B(nameof(HandbrakeButton));
        LeftButton ??= B(nameof(LeftButton));
        RightButton ??= B(nameof(RightButton));
        SteerButtons ??= root.FindDeep(nameof(SteerButtons));
        SteeringWheel ??= root.FindDeep(nameof(SteeringWheel));
        WheelMarker ??= SteeringWheel?.FindDeep(nameof(WheelMarker))?.GetComponent<UiRect>();
        TiltHint ??= root.FindDeep(nameof(TiltHint));
    }

    public override void OnDisable()
    {
        if (IsLive) Runtime.Get<DrivingInput>().Clear();
        wheelDragging = false;
    }

    public override void Update()
    {
        var input = Input;
        var shared = Runtime.Get<DrivingInput>();
        SteerButtons?.SetActive(!UseAccelerometer && !UseSteeringWheel);
        SteeringWheel?.SetActive(UseSteeringWheel);
        TiltHint?.SetActive(UseAccelerometer);

        float steer = 0f;
        if (UseSteeringWheel) steer = WheelSteer(input);
        else
        {
            WheelAngle = 0f;
            wheelDragging = false;
            if (UseAccelerometer) steer = Tilt(input);
            else
            {
                if (Held(LeftButton)) steer -= 1f;
                if (Held(RightButton)) steer += 1f;
            }
        }
        shared.Steer = steer;
        shared.Throttle = Held(AccelerateButton) ? 1f : 0f;
        shared.Brake = Held(BrakeButton) ? 1f : 0f;
        shared.Handbrake = Held(HandbrakeButton);
        UpdateGears(input);
    }

    private static bool Held(UiButton? b) => b is not null && b.IsActiveAndEnabled && b.Pressed;

    private float Tilt(InputState input)
    {
        float stick = input.GetAxis(GamepadAxis.RightX);
        if (MathF.Abs(stick) > 0.1f) return TiltSteer = stick;
        if (!input.HasPointer) return TiltSteer = 0f;
        // While a pedal is held the pointer is on it, not tilting.
        if (Held(AccelerateButton) || Held(BrakeButton) || Held(HandbrakeButton)) return TiltSteer;
        var screen = Runtime.Ui.ScreenSize;
        float x = (input.PointerPosition.X / MathF.Max(1f, screen.X) - 0.5f) * 2f;
        if (MathF.Abs(x) < 0.06f) x = 0f;
        return TiltSteer = Math.Clamp(x / MathF.Max(0.05f, TiltRange), -1f, 1f);
    }

    private float WheelSteer(InputState input)
    {
        var wheel = SteeringWheel;
        var rect = wheel is not null ? RectOf(wheel) : null;
        if (rect is { } r && wheel is not null && input.HasPointer)
        {
            var p = ToReference(input.PointerPosition, wheel);
            var c = r.Center;
            float radius = MathF.Min(r.Width, r.Height) / 2f;
            float ang = MathF.Atan2(p.X - c.X, c.Y - p.Y) * MathUtil.Rad2Deg;
            if (input.PointerPressed && Vector2.Distance(p, c) <= radius)
            {
                wheelDragging = true;
                wheelGrabAngle = ang;
                wheelGrabStart = WheelAngle;
            }
            if (wheelDragging && input.PointerHeld)
            {
                float delta = ang - wheelGrabAngle;
                while (delta > 180f) delta -= 360f;
                while (delta < -180f) delta += 360f;
                WheelAngle = Math.Clamp(wheelGrabStart + delta, -WheelLock, WheelLock);
                // Keep following past the half-turn by re-anchoring the grab.
                wheelGrabAngle = ang;
                wheelGrabStart = WheelAngle;
            }
        }
        if (!input.PointerHeld) wheelDragging = false;
        if (!wheelDragging) WheelAngle = MathUtil.MoveTowards(WheelAngle, 0f, 360f * Time.UnscaledDeltaTime);
        if (WheelMarker is { } m && rect is { } rr)
        {
            float rad = MathF.Min(rr.Width, rr.Height) / 2f * 0.78f;
            float a = WheelAngle * MathUtil.Deg2Rad;
            m.Position = new Vector2(MathF.Sin(a) * rad, -MathF.Cos(a) * rad);
        }
        return Math.Clamp(WheelAngle / MathF.Max(1f, WheelLock), -1f, 1f);
    }

    private Rect? RectOf(GameObject go)
    {
        foreach (var e in Runtime.Ui.Layout())
            if (e.GameObject == go) return e.Rect;
        return null;
    }

    private Vector2 ToReference(Vector2 window, GameObject go)
    {
        var canvas = go.GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFor(Runtime.Ui.ScreenSize) ?? Runtime.Ui.ScreenSize.Y / 1080f;
        return window / MathF.Max(1e-3f, s);
    }

    // ---- gears ---------------------------------------------------------------------------------------

    /// <summary>The car the controls drive: the assigned one, else the player car that takes input.</summary>
    public CarController? ResolveCar()
    {
        if (Car is { IsDestroyed: false } c && c.IsLive) return c;
        Car = null;
        foreach (var cam in Runtime.ObjectsOfType<CarCamera>())
            if (cam.PlayerCar is { IsDestroyed: false } pc && pc.GetComponent<CarController>() is { } cc) return cc;
        return null;
    }

    private static int GearOf(float value) => value < 0.25f ? 1 : value <= 0.75f ? 0 : -1;
    private static float ValueOf(int gear) => gear > 0 ? 0f : gear == 0 ? 0.5f : 1f;
    private static int GearOf(CarController c) => c.NeutralGear ? 0 : c.Reverse ? -1 : 1;

    private static void SetGear(CarController c, int gear)
    {
        c.NeutralGear = gear == 0;
        c.Reverse = gear < 0;
    }

    private void UpdateGears(InputState input)
    {
        var sel = GearSelector ??= FindSelector();
        if (sel is null || !sel.IsActiveAndEnabled) { lastSelectorValue = -1f; return; }
        var car = ResolveCar();
        if (car is null) return;
        int carGear = GearOf(car);
        // Keys: E / right bumper shifts towards forward, Q / left bumper towards reverse.
        // Not under a full-screen cover, which takes the keys.
        int shift = 0;
        if (!Runtime.Ui.InputCovered)
        {
            if (input.GetKeyDown(Key.E) || input.GetButtonDown(GamepadButton.RightBumper)) shift = 1;
            if (input.GetKeyDown(Key.Q) || input.GetButtonDown(GamepadButton.LeftBumper)) shift = -1;
        }
        if (lastSelectorValue < 0f)
        {
            // Just shown: the selector shows the car's gear.
            sel.Value = ValueOf(carGear);
        }
        else if (shift != 0)
        {
            int g = Math.Clamp(carGear + shift, -1, 1);
            SetGear(car, g);
            sel.Value = ValueOf(g);
        }
        else if (sel.Value != lastSelectorValue)
        {
            // The player moved the selector.
            SetGear(car, GearOf(sel.Value));
        }
        else if (carGear != lastCarGear)
        {
            // The game changed the gear (a parking set-up).
            sel.Value = ValueOf(carGear);
        }
        lastSelectorValue = sel.Value;
        lastCarGear = GearOf(car);
    }

    private double nextSelectorSearch;

    /// <summary>The scene's gear selector when none was assigned (looked up by name, at most once a second).</summary>
    private UiScrollbar? FindSelector()
    {
        if (Time.UnscaledTime < nextSelectorSearch) return null;
        nextSelectorSearch = Time.UnscaledTime + 1.0;
        return Runtime.AllObjects(includeInactive: true).FirstOrDefault(o => o.Name == "gearSlider")?.GetComponent<UiScrollbar>();
    }
}
