using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Menu;

/// <summary>
/// A level-selection screen: unlocks the buttons of the levels the player has earned when it first
/// opens, and on a tap of an open level stores the level and the mode flags and starts the game.
/// The three modes differ only in their keys (see the subclasses).
/// </summary>
public abstract class LevelSelectionScreen : Component
{
    public GameObject?[] Locks = [];
    public UiButton?[] ButtonsAll = [];
    public GameObject? selection;
    public MainMenu_handler? m_h;

    /// <summary>Key of the number of levels open in this mode.</summary>
    protected abstract string UnlockedKey { get; }
    /// <summary>Key of the level being played in this mode.</summary>
    protected abstract string LevelKey { get; }
    /// <summary>Mode flags stored on choosing, in order.</summary>
    protected abstract (string key, int value)[] Flags { get; }

    public override void Start()
    {
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(UnlockedKey, 0) == 0) prefs.SetInt(UnlockedKey, 1);
        prefs.Save();
        for (int i = 0; i < prefs.GetInt(UnlockedKey, 0) && i < Locks.Length && i < ButtonsAll.Length; i++)
        {
            Locks[i]?.SetActive(false);
            if (ButtonsAll[i] is { } b) b.Interactable = true;
        }
    }

    protected void Choose(int Target_Level)
    {
        var prefs = Runtime.Prefs;
        // Level numbers start at 1; anything lower names no level.
        if (Target_Level < 1 || prefs.GetInt(UnlockedKey, 0) < Target_Level) return;
        prefs.SetInt(LevelKey, Target_Level);
        prefs.Save();
        Log(Target_Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        selection?.SetActive(false);
        foreach (var (key, value) in Flags) prefs.SetInt(key, value);
        m_h?.Gameplay_active();
    }
}

/// <summary>Stunt levels.</summary>
public sealed class LevelselectionNew : LevelSelectionScreen
{
    protected override string UnlockedKey => Keys.UnlockedLevels;
    protected override string LevelKey => Keys.levels;
    protected override (string key, int value)[] Flags => [(Keys.levelss, 1), (Keys.impossible, 0), (Keys.parking, 0)];

    public void Goto_Level_X(int Target_Level) => Choose(Target_Level);
}

/// <summary>Impossible tracks.</summary>
public sealed class Impossibleselection : LevelSelectionScreen
{
    protected override string UnlockedKey => Keys.UnlockedLevelsnew;
    protected override string LevelKey => Keys.levelsnew;
    protected override (string key, int value)[] Flags => [(Keys.impossible, 1), (Keys.levelss, 0), (Keys.parking, 0)];

    public void Goto_Level_X_new(int Target_Level) => Choose(Target_Level);
}

/// <summary>Parking levels.</summary>
public sealed class ParkingLevelselection : LevelSelectionScreen
{
    protected override string UnlockedKey => Keys.UnlockedLevelpark;
    protected override string LevelKey => Keys.levelsnewpark;
    protected override (string key, int value)[] Flags => [(Keys.impossible, 0), (Keys.levelss, 0), (Keys.parking, 1)];

    public void Goto_Level_X_new(int Target_Level) => Choose(Target_Level);
}
