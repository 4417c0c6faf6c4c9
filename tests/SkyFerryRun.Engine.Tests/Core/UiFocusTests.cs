/*
 * Tests how keys, gamepad buttons and the stick move the interface focus over buttons, sliders,
 * scrollbars and scroll views. Grid builds a canvas with five buttons, and Controls turns that
 * grid into one with a slider and a stepped scrollbar. The nested Screen holds the world and
 * offers Key and Pad, which feed in a press and run the frames that handle it. Buttons report
 * their names to Menu, whose Pressed list shows what was pressed. After showing or hiding a panel,
 * the tests run a frame before they read the focus.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Core;

public class UiFocusTests
{
    private sealed class Menu : Component
    {
        public List<string> Pressed { get; } = new();
        public void Choose(string what) => Pressed.Add(what);
    }

    private sealed class Screen
    {
        public required TestWorld World;
        public required Menu Menu;
        public required GameObject Canvas;
        public Runtime Runtime => World.Runtime;
        public UiFocus Focus => World.Runtime.Ui.Focus;

        /// <summary>
        /// The name is used both to find the object and as the argument recorded in Pressed, so it
        /// must be unique within a screen.
        /// </summary>
        public UiButton Button(string name, float x, float y, GameObject? parent = null, float w = 200)
        {
            var go = new GameObject(name, parent ?? Canvas);
            go.AddComponent<UiRect>().SetAnchored(Vector2.Zero, new Vector2(x, y), new Vector2(w, 80), Vector2.Zero);
            go.AddComponent<UiImage>();
            return go.AddComponent<UiButton>().Bind(Menu, nameof(Menu.Choose), name);
        }

        public void Key(Key k)
        {
            Runtime.Input.PressKeyOnce(k);
            World.Frames(1);
        }

        /// <summary>
        /// The button is held for one frame and released for another. Without the second frame, two
        /// presses of the same button in a row would look like one long hold.
        /// </summary>
        public void Pad(GamepadButton b)
        {
            Runtime.Input.SetGamepadButton(b, true);
            World.Frames(1);
            Runtime.Input.SetGamepadButton(b, false);
            World.Frames(1);
        }

        public string? FocusedName => Focus.Current?.Name;
    }

    // Two rows: a b c on top, d e below (nothing under c).
    private static Screen Grid()
    {
        var w = new TestWorld();
        var canvas = w.Spawn("Canvas");
        canvas.AddComponent<Canvas>();
        var s = new Screen { World = w, Menu = canvas.AddComponent<Menu>(), Canvas = canvas };
        s.Button("a", 100, 100);
        s.Button("b", 400, 100);
        s.Button("c", 700, 100);
        s.Button("d", 100, 300);
        s.Button("e", 400, 300);
        w.Frames(1);
        return s;
    }

    /// <summary>
    /// From c at (700, 100) both lower buttons lie to the left, e by 300 and d by 600, so Down goes
    /// to e.
    /// </summary>
    [Theory]
    [InlineData("a", Key.Right, "b")]
    [InlineData("b", Key.Down, "e")]   // straight below wins over the nearer-by-distance neighbours
    [InlineData("c", Key.Down, "e")]   // nothing straight below: the nearest lower button
    [InlineData("e", Key.Up, "b")]
    [InlineData("d", Key.Right, "e")]
    [InlineData("a", Key.Left, "a")]   // nothing that way: the focus stays
    [InlineData("a", Key.Up, "a")]
    public void Arrow_keys_move_the_focus_to_the_nearest_button_in_that_direction(string from, Key key, string expected)
    {
        var s = Grid();
        s.Focus.Focus(s.Runtime.Find(from)!.GetComponent<UiButton>());
        s.Key(key);
        Assert.Equal(expected, s.FocusedName);
        Assert.True(s.Focus.Current!.Focused);
        // Exactly one candidate may carry the flag, so the button the focus left must have lost
        // it.
        Assert.Single(s.Focus.Candidates(), c => c.Target.Focused);
    }

    [Fact]
    public void The_first_direction_focuses_the_top_left_button_and_A_or_Enter_press_the_focused_one()
    {
        var s = Grid();
        Assert.Null(s.FocusedName);
        // With nothing focused, the first press only places the focus on a and does not go on to
        // d. From there Right leads to b, which A presses, and Down leads to e, which Enter
        // presses.
        s.Pad(GamepadButton.DpadDown);
        Assert.Equal("a", s.FocusedName);
        s.Pad(GamepadButton.DpadRight);
        s.Pad(GamepadButton.A);
        s.Key(Key.Down);
        s.Key(Key.Enter);
        Assert.Equal(["b", "e"], s.Menu.Pressed);
    }

    [Fact]
    public void An_open_panel_keeps_the_focus_on_its_own_buttons_and_a_closed_panel_hands_it_back()
    {
        var s = Grid();
        // A panel with an image, stretched over the canvas and added after the grid's buttons:
        // from now on only its own two buttons are candidates.
        var panel = new GameObject("Pause_Panel", s.Canvas);
        panel.AddComponent<UiRect>().Stretch();
        panel.AddComponent<UiImage>();
        s.Button("resume", 800, 500, panel);
        s.Button("home", 800, 700, panel);
        s.World.Frames(1);

        Assert.Equal(["home", "resume"], s.Focus.Candidates().Select(c => c.Target.Name).Order());
        s.Key(Key.Down);
        s.Key(Key.Down);
        s.Key(Key.Up);
        // Nothing lies above resume within the panel, so the focus must stay there and not slip to
        // a grid button behind it.
        s.Key(Key.Up);
        Assert.Equal("resume", s.FocusedName);

        panel.SetActive(false);
        s.World.Frames(1);
        Assert.Equal("a", s.FocusedName); // nothing had the focus before the panel: the screen's first button
        s.Focus.Focus(null);
        s.Runtime.Find("e")!.AddComponent<UiFocusFirst>();  // a panel's main button is where a player starts
        s.Key(Key.Down);
        Assert.Equal("e", s.FocusedName);
        s.Focus.Focus(null);
        // A disabled marker no longer counts, so the choice falls back to the top left button.
        s.Runtime.Find("e")!.GetComponent<UiFocusFirst>()!.Enabled = false;
        s.Key(Key.Enter); // focuses again, presses nothing
        Assert.Equal("a", s.FocusedName);
        Assert.Empty(s.Menu.Pressed);
    }

    [Fact]
    public void A_closing_panel_returns_the_focus_to_where_it_was_or_to_the_screen_s_first_button()
    {
        var s = Grid();
        // Makes d the screen's first choice, so that the fallback at the end can be told from the
        // top left button a.
        s.Runtime.Find("d")!.AddComponent<UiFocusFirst>();
        // Gives the first named button the UiFocusFirst marker, which it reaches through Find. The
        // names must therefore be new for each panel.
        GameObject Panel(string name, params string[] buttons)
        {
            var p = new GameObject(name, s.Canvas);
            p.AddComponent<UiRect>().Stretch();
            p.AddComponent<UiImage>();
            for (int i = 0; i < buttons.Length; i++) s.Button(buttons[i], 300 + 300 * i, 500, p);
            s.Runtime.Find(buttons[0])!.AddComponent<UiFocusFirst>();
            return p;
        }

        // A quit question over the screen takes the focus onto its main button, and hands it back when it closes.
        s.Focus.Focus(s.Runtime.Find("e")!.GetComponent<UiButton>());
        var quit = Panel("Quit", "no", "yes");
        s.World.Frames(1);
        Assert.Equal("no", s.FocusedName);
        quit.SetActive(false);
        s.World.Frames(1);
        Assert.Equal("e", s.FocusedName);
        // Shows that the returned focus also works: Enter has to press e, not a button of the
        // closed panel.
        s.Key(Key.Enter);
        Assert.Equal(["e"], s.Menu.Pressed);

        // Two panels stacked: each close goes back one step.
        var pause = Panel("Pause", "resume", "home");
        s.World.Frames(1);
        // Moves off the panel's main button first, so that coming back to home proves the place
        // was remembered and not chosen afresh.
        s.Key(Key.Right);
        Assert.Equal("home", s.FocusedName);
        var question = Panel("Question", "no2", "yes2");
        s.World.Frames(1);
        Assert.Equal("no2", s.FocusedName);
        s.Key(Key.Right);
        question.SetActive(false);
        s.World.Frames(1);
        Assert.Equal("home", s.FocusedName);
        pause.SetActive(false);
        s.World.Frames(1);
        Assert.Equal("e", s.FocusedName);

        // The control that had the focus went away meanwhile: the screen's first button.
        quit.SetActive(true);
        s.World.Frames(1);
        // e had the focus when the panel opened again; switched off now, it cannot take it back,
        // and d is next by its marker.
        s.Runtime.Find("e")!.SetActive(false);
        quit.SetActive(false);
        s.World.Frames(1);
        Assert.Equal("d", s.FocusedName);
    }

    [Fact]
    public void Holding_the_stick_repeats_in_real_time_even_while_the_game_is_paused()
    {
        var s = Grid();
        s.Focus.Focus(s.Runtime.Find("a")!.GetComponent<UiButton>());
        s.Runtime.Time.TimeScale = 0;
        // The stick stays pushed until it is reset below. The first frame moves a to b at once,
        // and the 30 frames after it, 0.5 s, bring the repeat to c.
        s.Runtime.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.9f);
        s.World.Frames(1);
        Assert.Equal("b", s.FocusedName);
        s.World.Frames(12); // 0.2 s: still waiting for the repeat delay
        Assert.Equal("b", s.FocusedName);
        s.World.Frames(18); // past 0.4 s
        Assert.Equal("c", s.FocusedName);
        // The stick rests for one frame, so the push to the left counts as a new one and moves
        // without waiting for the repeat delay.
        s.Runtime.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        s.World.Frames(1);
        s.Runtime.Input.SetGamepadAxis(GamepadAxis.LeftX, -0.9f);
        s.World.Frames(1);
        Assert.Equal("b", s.FocusedName);
    }

    [Fact]
    public void Suspended_navigation_and_ignored_subtrees_leave_driving_keys_alone()
    {
        var s = Grid();
        var hud = new GameObject("Controls", s.Canvas);
        hud.AddComponent<UiRect>().Stretch();
        // Placed on the parent, it takes the buttons below it out of navigation as well.
        hud.AddComponent<UiNavigationIgnore>();
        s.Button("brake", 100, 800, hud);
        s.World.Frames(1);
        Assert.DoesNotContain(s.Focus.Candidates(), c => c.Target.Name == "brake");

        bool driving = true;
        // A callback and not a fixed value: changing driving later is enough to let the keys
        // through again.
        s.Focus.Suspended = () => driving;
        s.Key(Key.Down);
        s.Key(Key.Enter);
        Assert.Null(s.FocusedName);
        driving = false;
        // Suspended presses left nothing behind, so this one is the first direction and lands on a
        // instead of moving down from it.
        s.Key(Key.Down);
        Assert.Equal("a", s.FocusedName);
    }

    [Fact]
    public void Focus_moving_through_a_scroll_view_scrolls_the_focused_button_into_sight()
    {
        var w = new TestWorld();
        var canvas = w.Spawn("Canvas");
        canvas.AddComponent<Canvas>();
        var s = new Screen { World = w, Menu = canvas.AddComponent<Menu>(), Canvas = canvas };
        var viewGo = new GameObject("Levels", canvas);
        viewGo.AddComponent<UiRect>().SetAnchored(Vector2.Zero, new Vector2(100, 100), new Vector2(1000, 300), Vector2.Zero);
        viewGo.AddComponent<UiImage>();
        var view = viewGo.AddComponent<UiScrollView>();
        var content = new GameObject("Content", viewGo);
        var rect = content.AddComponent<UiRect>();
        // The content is 3000 wide in a view of 1000, which leaves 2000 to scroll.
        rect.SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(3000, 300), Vector2.Zero);
        view.Content = rect;
        for (int i = 0; i < 10; i++) s.Button("Goto_Level_X " + (i + 1), 50 + i * 300, 100, content);
        w.Frames(1);

        // The first press only places the focus on level 1; the nine in the loop lead on to level
        // 10.
        s.Key(Key.Right);
        for (int i = 0; i < 9; i++) s.Key(Key.Right);
        Assert.Equal("Goto_Level_X 10", s.FocusedName);
        // Button 10 runs from 50 + 9 * 300 = 2750 to 2950. Its right edge comes into sight at a
        // scroll of 1950 out of 2000, or 0.975.
        Assert.InRange(view.NormalizedPosition, 0.9f, 1f);
        var r = s.Runtime.Ui.RectOf(s.Focus.Current!.GameObject)!.Value;
        Assert.True(r.X >= 100 && r.Right <= 1100, $"focused button at {r} is outside the view");
        s.Key(Key.Enter);
        Assert.Equal(["Goto_Level_X 10"], s.Menu.Pressed);
    }
    /// <summary>
    /// a (button) above a horizontal slider, b (button) below it, and a vertical three-stop
    /// scrollbar to the right of a.
    /// </summary>
    private static (Screen s, UiSlider slider, UiScrollbar bar) Controls()
    {
        var s = Grid();
        // With these three switched off, a and b remain, and b moves down to y 600 to leave room
        // for the slider at 400.
        foreach (var name in new[] { "c", "d", "e" }) s.Runtime.Find(name)!.SetActive(false);
        s.Runtime.Find("b")!.GetComponent<UiRect>()!.Position = new Vector2(100, 600);
        var sg = new GameObject("volume", s.Canvas);
        sg.AddComponent<UiRect>().SetAnchored(Vector2.Zero, new Vector2(100, 400), new Vector2(300, 40), Vector2.Zero);
        var slider = sg.AddComponent<UiSlider>();
        slider.Step = 0.1f;
        // Deliberately between two steps, to show that the first press goes to the next stop and
        // does not add a full step.
        slider.Value = 0.55f;
        var bg = new GameObject("gear", s.Canvas);
        bg.AddComponent<UiRect>().SetAnchored(Vector2.Zero, new Vector2(700, 60), new Vector2(30, 250), Vector2.Zero);
        var bar = bg.AddComponent<UiScrollbar>();
        bar.Direction = ScrollDirection.TopToBottom;
        // Three stops put the values at 0, 0.5 and 1.
        bar.Steps = 3;
        s.World.Frames(1);
        return (s, slider, bar);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_in_steps_and_up_and_down_move_on()
    {
        var (s, slider, _) = Controls();
        s.Focus.Focus(s.Runtime.Find("a")!.GetComponent<UiButton>());
        s.Pad(GamepadButton.DpadDown);
        Assert.Equal("volume", s.FocusedName);
        s.Key(Key.Right);                                  // from between two stops to the next one
        // From 0.55 one press gives 0.6, not 0.65; the two presses to the left then lead to 0.4.
        Assert.Equal(0.6f, slider.Value, 4);
        s.Pad(GamepadButton.DpadLeft);
        s.Pad(GamepadButton.DpadLeft);
        Assert.Equal(0.4f, slider.Value, 4);
        // Four presses bring 0.4 down to 0, and the other four must neither go below it nor move
        // the focus away.
        for (int i = 0; i < 8; i++) s.Key(Key.Left);       // held against the end: stays there, focus too
        Assert.Equal((0f, "volume"), (slider.Value, s.FocusedName));
        s.Key(Key.Enter);                                  // nothing to press
        Assert.Empty(s.Menu.Pressed);

        // The stick held right repeats the step in real time, like a held direction moves the focus.
        s.Runtime.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.9f);
        // Thirty frames are 0.5 s: one step at once and one repeat, from 0 to 0.2.
        s.World.Frames(30);
        s.Runtime.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        s.World.Frames(1);
        Assert.Equal(0.2f, slider.Value, 4);

        s.Key(Key.Down);
        Assert.Equal("b", s.FocusedName);
        slider.Interactable = false;
        s.Key(Key.Up);                                     // a switched-off slider is skipped
        Assert.Equal("a", s.FocusedName);
    }

    [Fact]
    public void A_focused_vertical_stepped_scrollbar_steps_with_up_and_down_and_drives_its_scroll_view()
    {
        var (s, _, bar) = Controls();
        var viewGo = new GameObject("view", s.Canvas);
        viewGo.AddComponent<UiRect>().SetAnchored(Vector2.Zero, new Vector2(900, 100), new Vector2(300, 300), Vector2.Zero);
        var view = viewGo.AddComponent<UiScrollView>();
        view.Horizontal = false;
        var content = new GameObject("content", viewGo).AddComponent<UiRect>();
        // 900 high in a view of 300, so a full scroll moves the content by 600, the figure checked
        // below.
        content.SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(300, 900), Vector2.Zero);
        view.Content = content;
        // Ties the two together: a step of the bar must show in the view's NormalizedPosition in
        // the same frame.
        view.Scrollbar = bar;
        s.World.Frames(1);

        s.Focus.Focus(s.Runtime.Find("a")!.GetComponent<UiButton>());
        s.Key(Key.Right);
        Assert.Equal("gear", s.FocusedName);
        s.Key(Key.Down);
        Assert.Equal((0.5f, 0.5f), (bar.Value, view.NormalizedPosition));
        s.Key(Key.Down);
        // The bar is already at its last stop after the second press, so this one must leave it at
        // 1.
        s.Key(Key.Down);
        Assert.Equal((1f, 1f), (bar.Value, view.NormalizedPosition));
        Assert.Equal(-600f, content.Position.Y, 1);       // the content moved with the bar
        s.Key(Key.Up);
        Assert.Equal(0.5f, bar.Value);
        s.Key(Key.Left);                                   // across the bar: the focus moves on
        Assert.NotEqual("gear", s.FocusedName);

        // The bar stands at 0.5. Up lowered the value while the direction was top to bottom; now
        // it must raise it to 1.
        bar.Direction = ScrollDirection.BottomToTop;       // a reversed bar: the handle follows the press
        s.Focus.Focus(bar);
        s.Key(Key.Up);
        Assert.Equal(1f, bar.Value);
    }
}
