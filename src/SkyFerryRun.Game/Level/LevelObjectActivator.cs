using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// Switches on the current level's object of one mode when the gameplay scene starts: entry i of
/// <see cref="LevelObjects"/> is active exactly when the mode's current level is i + 1.
/// </summary>
public abstract class LevelObjectActivator : Component
{
    /// <summary>Level objects in level order: index i holds level i + 1.</summary>
    public GameObject[] LevelObjects = [];

    protected abstract string LevelKey { get; }
    protected abstract int CurrentLevel { get; set; }

    public override void Start()
    {
        CurrentLevel = Runtime.Prefs.GetInt(LevelKey, 0);
        Log("current level is " + CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ShowLevel(LevelObjects, CurrentLevel);
        Log(CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The activation rule shared with the next-level step: only entry level - 1 is active.</summary>
    public static void ShowLevel(GameObject[] levelObjects, int level)
    {
        for (int i = 0; i < levelObjects.Length; i++)
            levelObjects[i]?.SetActive(level == i + 1);
    }

    /// <summary>The published activator of a mode in the runtime's gameplay scene, or null.</summary>
    public static LevelObjectActivator? For(Runtime runtime, PlayMode mode) => mode switch
    {
        PlayMode.Impossible => runtime.Find<ImpossibleController>(),
        PlayMode.Parking => runtime.Find<ParkingLevelsLocking>(),
        _ => runtime.Find<LevelsController>(),
    };
}

/// <summary>Stunt levels.</summary>
public sealed class LevelsController : LevelObjectActivator
{
    /// <summary>The activator of the gameplay scene last loaded by the current runtime.</summary>
    public static LevelsController? instance => Runtime.Current?.Find<LevelsController>();
    public int CurrentLevels;
    protected override string LevelKey => Keys.levels;
    protected override int CurrentLevel { get => CurrentLevels; set => CurrentLevels = value; }
    public override void Awake() => Runtime.Set(this);
}

/// <summary>Impossible tracks.</summary>
public sealed class ImpossibleController : LevelObjectActivator
{
    public static ImpossibleController? instance => Runtime.Current?.Find<ImpossibleController>();
    public int CurrentLevelsnew;
    protected override string LevelKey => Keys.levelsnew;
    protected override int CurrentLevel { get => CurrentLevelsnew; set => CurrentLevelsnew = value; }
    public override void Awake() => Runtime.Set(this);
}

/// <summary>Parking levels.</summary>
public sealed class ParkingLevelsLocking : LevelObjectActivator
{
    public static ParkingLevelsLocking? instance => Runtime.Current?.Find<ParkingLevelsLocking>();
    public int CurrentLevelsnew;
    protected override string LevelKey => Keys.levelsnewpark;
    protected override int CurrentLevel { get => CurrentLevelsnew; set => CurrentLevelsnew = value; }
    public override void Awake() => Runtime.Set(this);
}
