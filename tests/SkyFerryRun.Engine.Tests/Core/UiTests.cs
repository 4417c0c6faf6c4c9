/*
 * Drives the engine's UI in a small test world with one canvas: presses by object name, simulated
 * pointer clicks, input covers and image fill. Build creates the world, and Screen.Button adds
 * buttons bound to a Menu component that records each call in Pressed, which the assertions then
 * read. Tests that press or click run a frame after building the scene, before they ask the UI
 * anything. PressByName gives null when the press went through and otherwise a text with the
 * reason.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Core;

public class UiTests
{
    /// <summary>
    /// Click target that only logs, so the order and number of entries in Pressed show which
    /// bindings ran and with what argument.
    /// </summary>
    private sealed class Menu : Component
    {
        public List<string> Pressed { get; } = new();
        public void Play() => Pressed.Add("Play");
        public void Goto_Level_X(int n) => Pressed.Add("Level " + n);
    }

    private sealed class Screen
    {
        public required TestWorld World;
        public required Menu Menu;
        public required GameObject Canvas;

        /// <summary>
        /// Adds a 200x80 button under parent, or under Canvas when parent is null, and binds it by
        /// method name to Menu. A given arg reaches the method: 3 with Goto_Level_X logs "Level 3".
        /// </summary>
        public UiButton Button(string name, Vector2 pos, string method, object? arg = null, GameObject? parent = null)
        {
            var go = new GameObject(name, parent ?? Canvas);
            go.AddComponent<UiRect>().SetAnchored(new Vector2(0, 0), pos, new Vector2(200, 80), Vector2.Zero);
            go.AddComponent<UiImage>();
            return go.AddComponent<UiButton>().Bind(Menu, method, arg);
        }
    }

    private static Screen Build()
    {
        var w = new TestWorld();
        var canvas = w.Spawn("Canvas");
        canvas.AddComponent<Canvas>();
        var menu = canvas.AddComponent<Menu>();
        return new Screen { World = w, Menu = menu, Canvas = canvas };
    }

    [Fact]
    public void Press_by_name_clicks_the_visible_interactable_button_and_passes_its_argument()
    {
        var s = Build();
        s.Button("selectScene", new Vector2(100, 100), nameof(Menu.Play));
        // The hidden twin is created first, so a lookup that settled for the first match would
        // return a reason instead of null.
        var hidden = s.Button("Goto_Level_X 3", new Vector2(400, 100), nameof(Menu.Goto_Level_X), 3);
        hidden.GameObject.SetActive(false);
        s.Button("Goto_Level_X 3", new Vector2(700, 100), nameof(Menu.Goto_Level_X), 3); // the visible one of two
        s.World.Frames(1);

        Assert.Null(s.World.Runtime.Ui.PressByName("selectScene"));
        Assert.Null(s.World.Runtime.Ui.PressByName("Goto_Level_X 3"));
        Assert.Equal(["Play", "Level 3"], s.Menu.Pressed);
    }

    [Fact]
    public void Delegate_bindings_run_in_order_with_name_bindings_and_skip_a_destroyed_target()
    {
        var s = Build();
        // A second Menu with its own Pressed list, so it can be destroyed while the first one
        // keeps recording.
        var other = s.Canvas.AddComponent<Menu>();
        var b = s.Button("mixed", new Vector2(100, 100), nameof(Menu.Play));
        // With the name binding from Button this makes four calls per press: three land on s.Menu
        // and one on other.
        b.Bind(() => s.Menu.Goto_Level_X(7)).Bind(other.Play).Bind(s.Menu.Play);
        s.World.Frames(1);

        Assert.Null(s.World.Runtime.Ui.PressByName("mixed"));
        Assert.Equal(["Play", "Level 7", "Play"], s.Menu.Pressed);
        Assert.Equal(["Play"], other.Pressed);

        s.World.Runtime.Destroy(other);
        s.World.Frames(1);
        Assert.Null(s.World.Runtime.Ui.PressByName("mixed"));
        Assert.Single(other.Pressed);
        // The second press adds three more entries to the first three, while other stays at one.
        Assert.Equal(6, s.Menu.Pressed.Count);
    }

    [Fact]
    public void Input_is_covered_exactly_while_a_cover_is_shown_in_a_loaded_scene()
    {
        var s = Build();
        var panel = new GameObject("LoadingPanel", s.Canvas);
        panel.AddComponent<UiInputCover>();
        var ui = s.World.Runtime.Ui;
        // Collects one sample after each change, so the final comparison shows the whole sequence
        // at once.
        var seen = new List<bool> { ui.InputCovered };
        panel.SetActive(false);
        seen.Add(ui.InputCovered);
        panel.SetActive(true);
        seen.Add(ui.InputCovered);
        s.Canvas.SetActive(false); // hidden with its parent
        seen.Add(ui.InputCovered);
        // The parent is shown again first, so the next false can only come from destroying the
        // panel.
        s.Canvas.SetActive(true);
        s.World.Runtime.Destroy(panel);
        s.World.Frames(1);
        seen.Add(ui.InputCovered);

        var other = new GameObject("blackScreen", s.Canvas);
        other.AddComponent<UiInputCover>();
        seen.Add(ui.InputCovered);
        s.World.Runtime.Scenes.LoadImmediate(1); // the scene holding it is gone
        seen.Add(ui.InputCovered);
        Assert.Equal([true, false, true, false, false, true, false], seen);
    }

    [Fact]
    public void Press_by_name_refuses_what_a_pointer_could_not_press_and_says_why()
    {
        var s = Build();
        var off = s.Button("off", new Vector2(100, 100), nameof(Menu.Play));
        off.Interactable = false;
        s.Button("hidden", new Vector2(400, 100), nameof(Menu.Play)).GameObject.SetActive(false);
        var grouped = s.Button("grouped", new Vector2(700, 100), nameof(Menu.Play));
        // The button's own Interactable is left alone here; the group on the same object is what
        // blocks it.
        grouped.GameObject.AddComponent<UiGroup>().Interactable = false;
        s.Button("covered", new Vector2(100, 400), nameof(Menu.Play));
        var cover = new GameObject("Cover", s.Canvas); // a later sibling draws on top
        // Stretched over the canvas, the cover also lies above the other buttons, yet the texts
        // expected for those still name their own state.
        cover.AddComponent<UiRect>().Stretch();
        cover.AddComponent<UiImage>();
        new GameObject("label", s.Canvas).AddComponent<UiLabel>();
        s.World.Frames(1);

        var ui = s.World.Runtime.Ui;
        Assert.Contains("not interactable", ui.PressByName("off"));
        Assert.Contains("not visible", ui.PressByName("hidden"));
        Assert.Contains("not interactable", ui.PressByName("grouped"));
        Assert.Contains("covered by 'Cover'", ui.PressByName("covered"));
        Assert.Contains("not a button", ui.PressByName("label"));
        Assert.Contains("no button named 'nothing'", ui.PressByName("nothing"));
        Assert.Empty(s.Menu.Pressed);
    }

    [Fact]
    public void A_pointer_click_hits_the_topmost_button_in_window_pixels()
    {
        var s = Build();
        s.Button("selectScene", new Vector2(100, 100), nameof(Menu.Play));
        s.World.Frames(1);
        var input = s.World.Runtime.Input;
        // The test screen is 1920x1080, so reference pixels are window pixels.
        input.SetPointer(new Vector2(150, 130), isHeld: true);
        // Press and release each get a frame of their own, because a click is a held pointer
        // followed by a release on the same button. The button spans x 100 to 300 and y 100 to
        // 180, so (150, 130) is inside.
        s.World.Frames(1);
        input.SetPointer(new Vector2(150, 130), isHeld: false);
        s.World.Frames(1);
        Assert.Equal(["Play"], s.Menu.Pressed);

        // Press on the button, release outside: no click.
        input.SetPointer(new Vector2(150, 130), isHeld: true);
        s.World.Frames(1);
        input.SetPointer(new Vector2(900, 900), isHeld: false);
        s.World.Frames(1);
        // Still the one entry from the first click.
        Assert.Single(s.Menu.Pressed);
        Assert.Null(s.World.Runtime.Ui.HitTest(new Vector2(900, 900)));
    }

    [Fact]
    public void Fill_amount_is_clamped()
    {
        var img = new GameObject("fill").AddComponent<UiImage>();
        // Values beyond either end read back as exactly 1 and 0, so no tolerance is needed.
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -3f;
        Assert.Equal(0f, img.FillAmount);
    }
}
