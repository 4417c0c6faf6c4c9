/*
 * Each test builds its own MenuFixture, brings it to a screen with ToMainMenu and Press, and then
 * sends real key or gamepad input where the input itself is under test. Results are read from
 * active panels, the preference journal, the current focus and the laid-out rectangles. The layout
 * tests resize the window before walking the screens and convert layout units to window pixels, so
 * their limits hold at the size actually shown.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Menu;

namespace SkyFerryRun.Game.Tests.Menu;

/// <summary>
/// The menu as a player meets it: the back key closes what is in front, the drive cards do what
/// they say, the focus starts on each screen's main button, locked levels answer, and the layout
/// keeps text readable and headers clear of the ad banner.
/// </summary>
public class MenuBehaviourTests
{
    /// <summary>
    /// Sends one back input and runs the single frame that handles it. Any value other than Escape
    /// means the gamepad's B button.
    /// </summary>
    private static void Back(MenuFixture f, string how)
    {
        if (how == "Escape") f.Runtime.Input.PressKeyOnce(Key.Escape);
        else f.Runtime.Input.PressButtonOnce(GamepadButton.B);
        f.Runtime.Tick(MenuFixture.Frame);
    }

    /// <summary>
    /// Works only while the fixture's screen service is a FixedScreen, since the cast throws
    /// otherwise. The tick lets the menu react to the new size before anything is measured.
    /// </summary>
    private static void Resize(MenuFixture f, int width, int height)
    {
        var screen = (FixedScreen)f.Runtime.Services.Screen;
        screen.Width = width;
        screen.Height = height;
        f.Runtime.Tick(MenuFixture.Frame);
    }

    // ---- the back key ----------------------------------------------------------------------------

    [Theory]
    [InlineData("Escape")]
    [InlineData("B")]
    public void Back_over_the_video_unlock_panel_closes_only_the_panel_then_walks_back_as_usual(string how)
    {
        var f = new MenuFixture();
        f.ToMainMenu();
        f.Press("selectScene");
        f.Press("Levels");
        f.Press("Stunt_video_unlock");
        f.ClearJournal();

        Back(f, how);
        Assert.False(f.Active("RewardPanel"));
        Assert.True(f.Active("levelsPanel"));
        // Back clears the same two flags, in the same order, as the panel's own BACKS button, so
        // no pending unlock is left behind.
        Assert.Equal(new[] { "int imunlock=0", "int stunlock=0" }, f.Journal);

        Back(f, how);
        Assert.False(f.Active("levelsPanel"));
        Assert.True(f.Active("scrolPanel"));
        Back(f, how);
        Assert.True(f.Active("MainMenu_Panel"));
        Assert.False(f.Active("Quit_panel"));
    }

    [Theory]
    [InlineData("main menu")]
    [InlineData("level screen")]
    [InlineData("quit dialog")]
    [InlineData("settings")]
    public void Back_over_the_ad_test_panel_closes_the_panel_and_leaves_the_screen_under_it(string under)
    {
        var f = new MenuFixture();
        f.ToMainMenu();
        // Names the panel that must still be open once the test panel is gone; the main menu is
        // the fallback.
        string expectOpen = under switch
        {
            "level screen" => "levelsPanel",
            "quit dialog" => "Quit_panel",
            "settings" => "Settings_Panel",
            _ => "MainMenu_Panel",
        };
        if (under == "level screen") { f.Press("selectScene"); f.Press("Levels"); }
        if (under == "quit dialog") f.Press("Quit");
        if (under == "settings") f.Press("OpenSettings");
        f.Key(Key.F9);
        Assert.True(f.Active("AdTestPanel"));

        Back(f, "Escape");
        Assert.False(f.Active("AdTestPanel"));
        Assert.True(f.Active(expectOpen));
        // The quit dialog case is left out because there the dialog is the screen underneath and
        // has to stay open.
        if (under != "quit dialog") Assert.False(f.Active("Quit_panel"));
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("B")]
    public void The_consent_question_ignores_the_back_key_so_continue_lands_on_the_main_menu(string how)
    {
        // Leaves the consent question open, which the fixture otherwise answers.
        var f = new MenuFixture(answerConsent: false);
        f.ToMainMenu();
        Assert.True(f.Active("AdsPersonlize"));
        Back(f, how);
        Back(f, how);
        Assert.True(f.Active("AdsPersonlize"));
        Assert.False(f.Active("Quit_panel"));
        Assert.True(f.Active("MainMenu_Panel"));

        // Continue must land on the main menu, with no quit dialog left over from the ignored back
        // presses.
        f.Press("Continue");
        Assert.True(f.Active("MainMenu_Panel"));
        Assert.False(f.Active("Quit_panel"));
        Assert.Equal(1, f.Prefs.GetInt("PolicyCheck"));

        // Answered, the back key is the menu's again.
        Back(f, how);
        Assert.True(f.Active("Quit_panel"));
    }

    // ---- the drive cards ---------------------------------------------------------------------------

    [Theory]
    [InlineData("after a stunt level", "levelss")]
    [InlineData("after an impossible track", "impossible")]
    [InlineData("on a fresh install", null)]
    public void Free_drive_card_opens_the_free_drive_world_with_fuel_every_time(string when, string? lastMode)
    {
        // The text only labels the case in the test results; the discard marks the parameter as
        // deliberately unused.
        _ = when;
        // A null mode seeds nothing and so gives the fresh install. Otherwise the mode's flag and
        // level 3 are left over, as after a played level.
        var f = new MenuFixture(seed: p => { if (lastMode is not null) { p.SetInt(lastMode, 1); p.SetInt("levels", 3); } });
        f.ToMainMenu();
        f.Press("selectScene");
        f.ClearJournal();
        Assert.Null(f.TryPress("FreeDrive"));
        // levelss is cleared explicitly, so a stunt level played earlier cannot carry over into
        // free drive.
        Assert.Equal(new[] { "int levelss=0", "int offroad=1", "int impossible=0", "int parking=0" }, f.Journal);
        f.RunUntilScene(GameScenes.GamePlay, 1);
        f.Run(0.1);
        // The quay barrier stands only in the free-drive world; no level was set up.
        Assert.True(f.Active("FreeDriveGate"));
    }

    /// <summary>
    /// An unlocked value of 0 leaves the counter unset, and the game then offers level 1. 7 is used
    /// as it is, and 45 is cut to the last level, 30.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 7)]
    [InlineData(45, 30)]
    public void Quick_play_starts_the_highest_open_stunt_level_without_fuel_and_names_it(int unlocked, int level)
    {
        // After a free drive: the fuel flag is still set and no stunt level was chosen.
        var f = new MenuFixture(seed: p => { if (unlocked > 0) p.SetInt("UnlockedLevels", unlocked); p.SetInt("offroad", 1); p.SetInt("levelss", 0); });
        f.ToMainMenu();
        f.Press("selectScene");
        // The card must announce the same level that the press then stores, so both are checked
        // against one expected number.
        Assert.Equal($"Stunt level {level}, no fuel", f.Runtime.AllObjects().First(o => o.Name == "QuickPlay").Find("Subtitle")!.GetComponent<UiLabel>()!.Text);
        f.ClearJournal();
        Assert.Null(f.TryPress("QuickPlay"));
        // Both leftovers are overwritten: offroad goes from 1 to 0 and levelss from 0 to 1. The
        // level is saved before the flags are written.
        Assert.Equal(new[] { $"int levels={level}", "save", "int levelss=1", "int offroad=0", "int impossible=0", "int parking=0" }, f.Journal);
        f.RunUntilScene(GameScenes.GamePlay, 1);
        f.Run(0.1);
        Assert.False(f.Active("FreeDriveGate"));
    }

    // ---- where the focus starts --------------------------------------------------------------------

    public static TheoryData<string, string> FirstFocus => new()
    {
        { "main menu", "selectScene" },
        { "mode selection", "Levels" },
        { "level screen", "Goto_Level_X 1" },
        { "consent", "Continue" },
        { "quit dialog", "Quit" },
        { "video-unlock offer", "BACKS" },
    };

    /// <summary>
    /// The second column is the name of the button that the first input must focus on that screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstFocus))]
    public void The_first_arrow_or_A_focuses_the_screens_main_button(string screen, string expected)
    {
        // A new fixture for each input, because only the first input on a screen starts without a
        // focus.
        foreach (var input in new[] { "Down", "Right", "A", "Enter" })
        {
            // Five levels are open, so expecting level 1 shows that the focus does not start on
            // the highest open one.
            var f = new MenuFixture(answerConsent: screen != "consent", seed: p => p.SetInt("UnlockedLevels", 5));
            f.ToMainMenu();
            if (screen is "level screen" or "mode selection" or "video-unlock offer") f.Press("selectScene");
            if (screen is "level screen" or "video-unlock offer") f.Press("Levels");
            if (screen == "video-unlock offer") f.Press("Stunt_video_unlock");
            if (screen == "quit dialog") f.Press("Quit");
            // Opening screens with Press must leave the focus empty, or the next input would move
            // it or press a button.
            Assert.Null(f.Runtime.Ui.Focus.Current);
            switch (input)
            {
                case "A": f.Runtime.Input.PressButtonOnce(GamepadButton.A); f.Runtime.Tick(MenuFixture.Frame); break;
                case "Enter": f.Key(Key.Enter); break;
                default: f.Key(input == "Down" ? Key.Down : Key.Right); break;
            }
            Assert.Equal(expected, f.Runtime.Ui.Focus.Current?.Name);
            // Focusing is not pressing.
            Assert.True(screen != "consent" || f.Active("AdsPersonlize"), input);
        }
    }

    // ---- locked levels -----------------------------------------------------------------------------

    [Fact]
    public void A_click_on_a_locked_level_shows_how_to_unlock_it_and_changes_nothing()
    {
        var f = new MenuFixture();
        f.ToMainMenu();
        f.Press("selectScene");
        f.Press("Levels");
        f.ClearJournal();
        // The lock is what takes the click. It reports success, while the level button of the same
        // number still refuses a press, as checked below.
        Assert.Null(f.TryPress("Locks #4"));
        f.Runtime.Tick(MenuFixture.Frame);
        Assert.True(f.Active("unlockPanel"));
        Assert.True(f.Active("levelsPanel"));
        Assert.Empty(f.Journal);
        Assert.Equal("button 'Goto_Level_X 4' is visible but not interactable", f.TryPress("Goto_Level_X 4"));
        // Slightly more than the two seconds the hint stays up.
        f.Run(2.1);
        Assert.False(f.Active("unlockPanel"));
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("A")]
    public void Enter_or_A_on_a_focused_locked_level_shows_how_to_unlock_it(string how)
    {
        var f = new MenuFixture(seed: p => p.SetInt("UnlockedLevels", 1));
        f.ToMainMenu();
        f.Press("selectScene");
        f.Press("Levels");
        f.Key(Key.Right); // level 1
        f.Key(Key.Right); // level 2, locked
        // The focus goes to the lock and not to the disabled level button, which is how Enter and
        // A get an answer on a locked level.
        Assert.Equal("Locks #2", f.Runtime.Ui.Focus.Current?.Name);
        f.ClearJournal();
        if (how == "A") { f.Runtime.Input.PressButtonOnce(GamepadButton.A); f.Runtime.Tick(MenuFixture.Frame); }
        else f.Key(Key.Enter);
        Assert.True(f.Active("unlockPanel"));
        Assert.True(f.Active("levelsPanel"));
        Assert.Empty(f.Journal);
        Assert.Equal(GameScenes.Menu, f.SceneName);
    }

    // ---- layout ------------------------------------------------------------------------------------

    /// <summary>The screens of the menu, opened one after the other on one fixture.</summary>
    private static IEnumerable<string> WalkScreens(MenuFixture f)
    {
        // Code between two yields runs only when the caller asks for the next name, so each screen
        // stays open while it is inspected. Callers must finish with a screen before moving on.
        f.ToMainMenu();
        yield return "main menu";
        f.Press("Quit");
        yield return "quit dialog";
        // A second press on Quit closes the dialog again, so the walk can continue from the main
        // menu.
        f.Press("Quit");
        f.Key(Key.F9);
        yield return "ad test panel";
        f.Key(Key.F9);
        f.Press("selectScene");
        yield return "mode selection";
        foreach (var (mode, screen) in new[] { ("Levels", "stunt levels"), ("Impossible", "impossible tracks"), ("Parking", "parking") })
        {
            f.Press(mode);
            yield return screen;
            // The two unlock panels are visited from the stunt screen only. BACKS closes the video
            // offer before BackToMain returns to the mode list.
            if (mode == "Levels")
            {
                f.Press("UnlockPanel");
                yield return "how to unlock";
                f.Press("Stunt_video_unlock");
                yield return "video unlock";
                f.Press("BACKS");
            }
            f.Press("BackToMain");
        }
    }

    [Fact]
    public void No_text_of_the_menu_is_under_14_pixels_at_800x600()
    {
        // Test ads bring up the AdTestHint label, so that its size is checked as well.
        var f = new MenuFixture(settings: s => s.Advertising.TestAds = true, seed: p => p.SetInt("UnlockedLevels", 3));
        // A won level shows its stars and best time on its button.
        f.Runtime.Get<Game.Records.RecordsStore>().Submit(Game.Level.PlayMode.Stunts, 1, 61.5, 35, 3);
        Resize(f, 800, 600);
        var small = new List<string>();
        foreach (var screen in WalkScreens(f))
        {
            // Findings are collected from all screens, so one failure lists every label that is
            // too small.
            small.AddRange(SmallLabels(f, screen).ToList());
            if (screen == "main menu") Assert.True(f.Active("AdTestHint"));
        }
        // The consent question needs a second fixture, because the first one has it answered
        // already.
        var consent = new MenuFixture(answerConsent: false);
        Resize(consent, 800, 600);
        consent.ToMainMenu();
        small.AddRange(SmallLabels(consent, "consent"));
        Assert.Empty(small);
        // The best time is among the labels checked.
        Assert.Equal("1:01.50", f.Runtime.AllObjects(includeInactive: true).First(o => o.Name == "BestTime").GetComponentInChildren<UiLabel>(true)!.Text);
    }

    /// <summary>Labels with text drawn under 14 window pixels high, except the desktop settings screen's own.</summary>
    private static IEnumerable<string> SmallLabels(MenuFixture f, string screen)
    {
        // Measures the layout of the moment, so the wanted screen must be open and the window
        // already resized.
        foreach (var e in f.Runtime.Ui.LayoutNow())
        {
            // Objects without a label, empty texts and labels that are practically transparent are
            // skipped, since nobody can read them.
            if (e.GameObject.GetComponent<UiLabel>() is not { } l || string.IsNullOrEmpty(l.Text) || e.Alpha <= 0.01f) continue;
            if (e.GameObject.GetComponentInParent<Game.Settings.SettingsScreen>() is not null) continue;
            // Font size is in layout units and the scale turns it into window pixels. A size of 28
            // at scale 0.5 gives 14 and passes, while 27 gives 13.5 and is reported.
            var px = l.FontSize * e.Scale;
            if (px < 14f) yield return $"{screen}: '{l.Text}' ({e.GameObject.Name}) at {px:0.0} px";
        }
    }

    [Fact]
    public void The_ad_test_panel_hint_shows_only_with_test_ads()
    {
        // The default fixture runs without test ads: the version label shows but the hint does
        // not.
        var plain = new MenuFixture();
        plain.ToMainMenu();
        Assert.False(plain.Active("AdTestHint"));
        Assert.True(plain.Active("Version"));
        var test = new MenuFixture(settings: s => s.Advertising.TestAds = true);
        test.ToMainMenu();
        Assert.True(test.Active("AdTestHint"));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void From_the_second_start_the_top_banner_keeps_clear_of_the_headers(int width, int height)
    {
        // The second start: consent answered, ads agreed to, so the menu asks for a banner.
        var f = new MenuFixture(seed: p => p.SetInt("ad", 1));
        Resize(f, width, height);
        f.ToMainMenu();
        // Completes the banner load; the run after it lets the menu lay the banner out and move
        // the headers.
        f.AdsAdvance(1);
        f.Run(0.1);
        var banner = WindowRect(f, f.Runtime.AllObjects().Single(o => o.Name == "TestAdBanner"));
        // Guards the overlap checks, because a banner without height would overlap nothing and let
        // them pass.
        Assert.True(banner.Height > 10);

        var overlaps = new List<string>();
        // Gives the layout a moment to settle and then records overlaps instead of failing at
        // once, so the final assertion reports all of them.
        void Check(string screen, params string[] names)
        {
            f.Run(0.05);
            foreach (var name in names)
            {
                // Single fails when the name matches no active object or more than one, so a
                // renamed header cannot slip through unchecked.
                var r = WindowRect(f, f.Runtime.AllObjects().Single(o => o.Name == name && o.ActiveInHierarchy));
                // Both sides of the intersection must be above zero, so rectangles that merely
                // touch do not count as overlapping.
                if (r.Intersect(banner) is { Width: > 0, Height: > 0 }) overlaps.Add($"{screen}: {name} {r} under the banner {banner}");
            }
        }
        f.Press("selectScene");
        Check("mode selection", "modeSelectText");
        foreach (var (mode, header, screen) in new[] { ("Levels", "levelsOff", "levelsPanel"), ("Impossible", "impossibleOffs", "ImpossibleSelection"), ("Parking", "parkingOff", "parkingPanel") })
        {
            f.Press(mode);
            Check(mode, header);
            // The header moved down stays clear of the level grid and of the how-to-unlock toast.
            var grid = WindowRect(f, f.Runtime.AllObjects().Single(o => o.Name == "LevelGrid" && o.ActiveInHierarchy));
            // Y grows downwards, so the header is clear when its bottom is at or above the top of
            // the grid; equal values pass.
            Assert.True(WindowRect(f, f.Runtime.AllObjects().Single(o => o.Name == header)).Bottom <= grid.Y, $"{header} reaches into the grid");
            f.Press("UnlockPanel");
            var toast = WindowRect(f, f.Runtime.AllObjects().Single(o => o.Name == "unlockPanel"));
            Assert.True(WindowRect(f, f.Runtime.AllObjects().Single(o => o.Name == header)).Bottom <= toast.Y && toast.Bottom <= grid.Y, $"the toast {toast} is not between {header} and the grid {grid}");
            // Waits until the toast has gone, then returns to the mode list, where the next mode
            // button can be pressed.
            f.Run(2.1);
            f.Key(Key.Escape);
        }
        Assert.Empty(overlaps);

        // Without the banner the headers go back up.
        var before = WindowRect(f, f.Runtime.AllObjects().Single(o => o.Name == "modeSelectText"));
        f.Manager.HideBannerAd();
        f.Run(0.1);
        var after = WindowRect(f, f.Runtime.AllObjects().Single(o => o.Name == "modeSelectText"));
        // A smaller Y is higher up. The earlier position was taken on the same mode list with the
        // banner still showing, so only the banner differs.
        Assert.True(after.Y < before.Y, $"{after} with the banner hidden, {before} with it shown (banner {banner})");
    }

    /// <summary>
    /// Returns the object's rectangle in window pixels by scaling position and size alike: a width
    /// of 100 at scale 0.5 becomes 50. An object missing from the layout throws, so it cannot pass
    /// a position check with an empty rectangle.
    /// </summary>
    private static Rect WindowRect(MenuFixture f, GameObject go)
    {
        foreach (var e in f.Runtime.Ui.LayoutNow())
            if (e.GameObject == go) return new Rect(e.Rect.X * e.Scale, e.Rect.Y * e.Scale, e.Rect.Width * e.Scale, e.Rect.Height * e.Scale);
        throw new InvalidOperationException($"{go.Name} is not laid out");
    }
}
