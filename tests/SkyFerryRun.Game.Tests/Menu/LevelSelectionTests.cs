/*
 * Drives the three level-selection screens through a MenuFixture, which presses buttons by name
 * and keeps a journal of preference writes and saves. OpenMode brings a new fixture to one screen
 * with only that opening step in the journal, and Open reads which of the 30 level buttons accept
 * a press. Tests about choosing a level clear the journal again first, so their exact comparison
 * covers that choice alone.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Menu;

namespace SkyFerryRun.Game.Tests.Menu;

public class LevelSelectionTests
{
    /// <summary>
    /// Each row holds the mode button, the key of its unlock counter and the name prefix of its
    /// level buttons. Impossible and Parking share a prefix and differ in the key.
    /// </summary>
    public static TheoryData<string, string, string> Modes => new()
    {
        { "Levels", "UnlockedLevels", "Goto_Level_X" },
        { "Impossible", "UnlockedLevelsnew", "Goto_Level_X_new" },
        { "Parking", "UnlockedLevelpark", "Goto_Level_X_new" },
    };

    private static MenuFixture OpenMode(string mode, Action<MemoryPreferences>? seed = null)
    {
        var f = new MenuFixture(seed);
        f.ToMainMenu();
        f.Press("selectScene");
        // Cleared before the mode press, so the journal starts with what opening the level screen
        // writes.
        f.ClearJournal();
        f.Press(mode);
        return f;
    }

    /// <summary>
    /// Slot i - 1 holds level i, so open[0] is level 1. A missing button throws here instead of
    /// passing for a locked one.
    /// </summary>
    private static bool[] Open(MenuFixture f, string choose) =>
        Enumerable.Range(1, 30).Select(i => f.Runtime.AllObjects().First(o => o.Name == $"{choose} {i}").GetComponent<UiButton>()!.Interactable).ToArray();

    [Theory]
    [MemberData(nameof(Modes))]
    public void First_opening_unlocks_level_one_and_saves(string mode, string counter, string choose)
    {
        var f = OpenMode(mode);
        // A missing counter is stored as 1 before the save.
        Assert.Equal(new[] { $"int {counter}=1", "save" }, f.Journal);
        var open = Open(f, choose);
        Assert.True(open[0]);
        Assert.All(open.Skip(1), Assert.False);
        Assert.False(f.Active("Locks"));
        Assert.True(f.Active("Locks #2"));
    }

    /// <summary>
    /// A counter of 45 exceeds the 30 buttons and opens 30.
    /// </summary>
    [Theory]
    [InlineData(7, 7)]
    [InlineData(30, 30)]
    [InlineData(45, 30)]
    public void The_counter_opens_that_many_buttons_and_saves_even_without_a_write(int counter, int expectOpen)
    {
        var f = OpenMode("Impossible", p => p.SetInt("UnlockedLevelsnew", counter));
        Assert.Equal(new[] { "save" }, f.Journal);
        var open = Open(f, "Goto_Level_X_new");
        Assert.Equal(expectOpen, open.Count(o => o));
        Assert.All(open.Take(expectOpen), Assert.True);
    }

    [Fact]
    public void Choosing_an_impossible_level_saves_the_level_then_writes_the_flags_and_starts_the_game()
    {
        var f = OpenMode("Impossible", p => { p.SetInt("UnlockedLevelsnew", 5); p.SetInt("offroad", 1); });
        f.ClearJournal();
        Assert.Null(f.TryPress("Goto_Level_X_new 4"));
        // The chosen level is saved before the mode flags are written, and no second save follows.
        // The seeded offroad flag is not in the list and keeps its 1.
        Assert.Equal(new[] { "int levelsnew=4", "save", "int impossible=1", "int levelss=0", "int parking=0" }, f.Journal);
        Assert.Contains("4", f.Log.Lines);
        Assert.Equal(1, f.Prefs.GetInt("offroad"));
        Assert.False(f.Active("selectionPanel"));
        f.RunUntilScene(GameScenes.GamePlay, 0.1);
    }

    [Theory]
    [InlineData("Levels", "Goto_Level_X 3", new[] { "int levels=3", "save", "int levelss=1", "int impossible=0", "int parking=0" })]
    [InlineData("Parking", "Goto_Level_X_new 2", new[] { "int levelsnewpark=2", "save", "int impossible=0", "int levelss=0", "int parking=1" })]
    public void Each_screen_writes_its_own_keys(string mode, string button, string[] expected)
    {
        var f = OpenMode(mode, p => { p.SetInt("UnlockedLevels", 3); p.SetInt("UnlockedLevelpark", 3); });
        f.ClearJournal();
        Assert.Null(f.TryPress(button));
        Assert.Equal(expected, f.Journal);
    }

    [Fact]
    public void Locked_levels_cannot_be_pressed_and_a_direct_choice_above_the_counter_changes_nothing()
    {
        var f = OpenMode("Levels", p => p.SetInt("UnlockedLevels", 2));
        f.ClearJournal();
        Assert.Contains("not interactable", f.TryPress("Goto_Level_X 3"));

        // Calling the method directly bypasses the disabled button: 3 is above the counter of 2,
        // and 0 is below the first level. The short run lets a delayed write or scene change show
        // up.
        var screen = f.Runtime.FindObjectOfType<LevelselectionNew>()!;
        screen.Goto_Level_X(3);
        screen.Goto_Level_X(0);
        f.Run(0.2);
        Assert.Empty(f.Journal);
        Assert.True(f.Active("levelsPanel"));
        Assert.Equal(GameScenes.Menu, f.SceneName);
    }
}
