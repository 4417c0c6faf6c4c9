using SkyFerryRun.Engine;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Level;

// The typed views of the level screen. Each is made by its own builder in the gameplay scene and
// read by the level parts; a controller built without a scene (tests) starts with empty ones.

/// <summary>What the world side of the gameplay scene hands the level: cars, spawn points, mode roots, cameras, sounds.</summary>
public sealed class LevelWorldView
{
    /// <summary>Drivable car templates by car number.</summary>
    public GameObject[] CarTemplates { get; set; } = [];
    /// <summary>Mode start points: 0 impossible tracks, 1 parking, 2 stunt levels.</summary>
    public GameObject[] ModeStarts { get; set; } = [];
    /// <summary>Per-car spawn points for the first drive after the garage.</summary>
    public GameObject[] CarSpawns { get; set; } = [];
    public GameObject? ImpossibleRoot { get; set; }
    public GameObject? ParkingRoot { get; set; }
    public GameObject? StuntRoot { get; set; }
    /// <summary>The car-camera rig: click source and car camera on the root, the rendering camera as child 0 of child 0.</summary>
    public GameObject? CarCamera { get; set; }
    public GameObject? GarageCamera { get; set; }
    public GameObject? Garage { get; set; }
    /// <summary>Carries the warning loop of the countdown's last seconds.</summary>
    public GameObject? WarningLoop { get; set; }
    public AudioClip? Click { get; set; }
    public AudioClip? Beep { get; set; }
    public AudioClip? Shutter { get; set; }
    public AudioClip? Win { get; set; }
    public AudioClip? Fail { get; set; }
}

/// <summary>The driving HUD: its root, the mode banners, countdown, score, fuel gauge, gears and hints.</summary>
public sealed class HudView
{
    public GameObject? Root { get; set; }
    public DrivingControls? Controls { get; set; }
    public GameObject? ParkingBanner { get; set; }
    public GameObject? ImpossibleBanner { get; set; }
    public GameObject? StuntBanner { get; set; }
    public UiLabel? ParkingLevel { get; set; }
    public UiLabel? ImpossibleLevel { get; set; }
    public UiLabel? StuntLevel { get; set; }
    public GameObject? Countdown { get; set; }
    public UiLabel? CountdownText { get; set; }
    public UiLabel? Score { get; set; }
    /// <summary>The fuel gauge group, shown only when the fuel reserve runs.</summary>
    public GameObject? FuelGauge { get; set; }
    public UiImage? FuelFill { get; set; }
    public UiImage? FuelIcon { get; set; }
    public GameObject? Gears { get; set; }
    public UiScrollbar? GearSlider { get; set; }
    public GameObject? JumpHint { get; set; }
    /// <summary>The parking-hold progress display.</summary>
    public GameObject? Radials { get; set; }
}

/// <summary>The garage's own UI: the walker's joystick, the garage panel with its score, the select button.</summary>
public sealed class GarageUiView
{
    public GameObject? Joystick { get; set; }
    public GameObject? Panel { get; set; }
    public UiLabel? Score { get; set; }
    public GameObject? SelectButton { get; set; }
}

/// <summary>The outcome panels: complete (stars, award line, rate strip), failed, reward.</summary>
public sealed class OutcomeView
{
    public GameObject? Complete { get; set; }
    public GameObject? Failed { get; set; }
    public GameObject[] Stars { get; set; } = [];
    /// <summary>The complete panel's line naming the points won and the new total.</summary>
    public UiLabel? AwardText { get; set; }
    public GameObject? RatePrompt { get; set; }
    public GameObject? Reward { get; set; }
}

/// <summary>The water-drop panel and its respawn button.</summary>
public sealed class WaterView
{
    public GameObject? Root { get; set; }
    public GameObject? RespawnButton { get; set; }
}

/// <summary>The fuel-empty panel (child 1 is the refill button) and its gauge.</summary>
public sealed class FuelPanelView
{
    public GameObject? Root { get; set; }
    public UiImage? Fill { get; set; }

    public GameObject? RefillButton => Root is { } p && p.Children.Count > 1 ? p.Children[1] : null;
}

/// <summary>Pause and quit panels, the sound and quality labels, the control-mode ticks and the two hint stages.</summary>
public sealed class PauseView
{
    public GameObject? Root { get; set; }
    public GameObject? Quit { get; set; }
    public UiLabel? SoundStatus { get; set; }
    public UiLabel? QualityStatus { get; set; }
    /// <summary>Control-mode ticks: 0 on-screen buttons, 1 tilt, 2 steering wheel.</summary>
    public GameObject[] Ticks { get; set; } = [];
    public GameObject? HintUp { get; set; }
    public GameObject? HintDown { get; set; }
}

/// <summary>The full-screen covers: the advert cover, the loading cover and the black cut.</summary>
public sealed class CoversView
{
    public GameObject? Advert { get; set; }
    public GameObject? Loading { get; set; }
    public GameObject? Black { get; set; }
}
