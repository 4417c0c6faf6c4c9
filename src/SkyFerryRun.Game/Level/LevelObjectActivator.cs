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

    /// <summary>The published activator of a mode in the running scene, or null.</summary>
    public static LevelObjectActivator? For(PlayMode mode) => mode switch
    {
        PlayMode.Impossible => ImpossibleController.instance,
        PlayMode.Parking => ParkingLevelsLocking.instance,
        _ => LevelsController.instance,
    };
}

/// <summary>Stunt levels.</summary>
public sealed class LevelsController : LevelObjectActivator
{
    // One per thread: tools run several headless games side by side, one per thread.
    [ThreadStatic] public static LevelsController? instance;
    public int CurrentLevels;
    protected override string LevelKey => Keys.levels;
    protected override int CurrentLevel { get => CurrentLevels; set => CurrentLevels = value; }
    public override void Awake() => instance = this;
}

/// <summary>Impossible tracks.</summary>
public sealed class ImpossibleController : LevelObjectActivator
{
    [ThreadStatic] public static ImpossibleController? instance;
    public int CurrentLevelsnew;
    protected override string LevelKey => Keys.levelsnew;
    protected override int CurrentLevel { get => CurrentLevelsnew; set => CurrentLevelsnew = value; }
    public override void Awake() => instance = this;
}

/// <summary>Parking levels.</summary>
public sealed class ParkingLevelsLocking : LevelObjectActivator
{
    [ThreadStatic] public static ParkingLevelsLocking? instance;
    public int CurrentLevelsnew;
    protected override string LevelKey => Keys.levelsnewpark;
    protected override int CurrentLevel { get => CurrentLevelsnew; set => CurrentLevelsnew = value; }
    public override void Awake() => instance = this;
}
