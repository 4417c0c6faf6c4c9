using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Replays;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Settings;

/// <summary>
/// The level's keyboard and gamepad actions besides the car's own driving inputs.
/// <list type="bullet">
/// <item>While a car is driven: the bound pause, reset-car and camera actions, from a key, a gamepad
/// button or an axis direction (a trigger or a stick half acts once each time it crosses half way).
/// The pause binding also resumes from the pause panel.</item>
/// <item>In the garage the stick and arrows walk. A (or Enter) presses the button the garage shows
/// in front of a car (SELECT for an owned car, BUY for one not unlocked yet) and jumps only where
/// none shows; Y (or Space) always jumps. The shown button carries the focus ring, so the player
/// sees what A does. B asks whether to quit, and that question's buttons take the focus.</item>
/// </list>
/// </summary>
public sealed class LevelBindings : Component
{
    private static readonly GameAction[] LevelActions = [GameAction.Pause, GameAction.ResetCar, GameAction.ChangeCamera];

    private readonly bool[] axisHeld = new bool[Enum.GetValues<GameAction>().Length];
    private ThirdPersonCharacter? walker;
    private UiButton? focusedAction;

    private canvas_handler? Level => canvas_handler.Of(Runtime) is { IsDestroyed: false, IsLive: true } h ? h : null;

    public override void Start()
    {
        walker = Runtime.FindObjectOfType<GarageWalker>(includeInactive: true)?.GetComponent<ThirdPersonCharacter>();
        // The garage decides what A does (a button or a jump), so the character's own A jump is off.
        if (walker is not null) walker.JumpFromInput = false;
    }

    public override void Update()
    {
        var h = Level;
        var input = Runtime.Input;
        var bindings = Runtime.Get<SettingsStore>().Bindings;
        // Every frame, so an axis is seen crossing its threshold even while the actions rest.
        Span<bool> pressed = stackalloc bool[axisHeld.Length];
        foreach (var a in LevelActions) pressed[(int)a] = Pressed(bindings, input, a);
        if (h is null) return;
        // A full-screen cover (loading, black cut, an ad) takes every key and button while it is up.
        if (Runtime.Ui.InputCovered) return;
        if (h.PlayerCar is { IsDestroyed: false }) DrivingActions(h, pressed);
        else Garage(h, input);
    }

    /// <summary>The bound key or gamepad button went down, or the bound axis crossed half way, this frame.</summary>
    private bool Pressed(InputBindings b, InputState input, GameAction a)
    {
        bool pressed = b.Pressed(input, a);
        if (b.PadFor(a) is { Axis: not null } pad)
        {
            bool held = pad.Amount(input) >= PadBinding.AxisThreshold;
            pressed |= held && !axisHeld[(int)a];
            axisHeld[(int)a] = held;
        }
        else axisHeld[(int)a] = false;
        return pressed;
    }

    private void DrivingActions(canvas_handler h, ReadOnlySpan<bool> pressed)
    {
        if (SettingsScreen.HandlesBack(Runtime) || ReplayPlaying) return;
        bool driving = Time.TimeScale > 0 && !RunTracker.AnyPanel(h);
        bool paused = Shown(h.Pause_Panel) && !Shown(h.Quit_Panel);
        if (pressed[(int)GameAction.Pause] && (driving || paused)) h.Pause_Resume();
        else if (driving && pressed[(int)GameAction.ResetCar]) h.ResetCar();
        else if (driving && pressed[(int)GameAction.ChangeCamera]) h.ChangeCamera();
    }

    private void Garage(canvas_handler h, InputState input)
    {
        if (!RunTracker.InGarage(h) || Time.TimeScale <= 0)
        {
            focusedAction = null;
            return;
        }
        var action = ShownButton(h.car_select_button) ?? ShownButton(Runtime.FindObjectOfType<GarageWalker>()?.buy_button);
        // The button that appears in front of a car takes the focus ring once (the mouse may take it away).
        if (action != focusedAction)
        {
            focusedAction = action;
            if (action is not null) Runtime.Ui.Focus.Focus(action);
        }
        // A press the focus already used this frame (the quit question's "no") does nothing more.
        if (Runtime.Ui.Focus.PressedThisFrame) return;
        bool a = input.GetButtonDown(GamepadButton.A);
        if ((a || input.GetKeyDown(Key.Enter)) && action is not null) Runtime.Ui.Click(action);
        else if (a || input.GetButtonDown(GamepadButton.Y) || input.GetKeyDown(Key.Space)) walker?.Jump();
    }

    private static UiButton? ShownButton(GameObject? go)
        => go?.GetComponent<UiButton>() is { IsActiveAndEnabled: true } b && b.IsInteractableNow ? b : null;

    private bool ReplayPlaying => Runtime.FindObjectOfType<ReplayViewer>()?.Playing ?? false;

    private static bool Shown(GameObject? go) => go is { ActiveInHierarchy: true };

    /// <summary>
    /// Opens the level's pause panel, as the pause button does, when the window loses focus while a
    /// car is driven; false (nothing done) anywhere else: in menus, in the garage, on a panel or
    /// already paused.
    /// </summary>
    public static bool PauseForFocusLoss(Runtime runtime)
    {
        if (canvas_handler.Of(runtime) is not { IsDestroyed: false, IsLive: true } h) return false;
        if (h.PlayerCar is not { IsDestroyed: false } || runtime.Time.TimeScale <= 0 || RunTracker.AnyPanel(h)) return false;
        if (SettingsScreen.HandlesBack(runtime) || (runtime.FindObjectOfType<ReplayViewer>()?.Playing ?? false)) return false;
        h.Pause_Resume();
        return true;
    }
}
