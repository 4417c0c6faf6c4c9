/*
 * Runs short scripts against a headless game and checks the runner's exit code, its failure line
 * and the effect of the steps on the world. The runner is driven by the runtime's BeforeUpdate
 * event, so it gets one call a frame and its input is there for the components updated in that
 * frame. Small watcher components count what a game object sees of that input. A failing step ends
 * the run at once, and OnGameEnded settles a script that the game did not let finish.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Engine.Tests.Core;

namespace SkyFerryRun.Engine.Tests.Scripting;

public class ScriptRunnerTests
{
    /// <summary>
    /// Builds the world, lets setUp add objects, and hooks the runner in before the first frame.
    /// The time limit bounds a script that never quits. OnGameEnded is not called here, so a test
    /// that needs that verdict has to call it.
    /// </summary>
    private static (ScriptRunner runner, TestWorld world) Run(string script, Action<TestWorld>? setUp = null, double maxSeconds = 30)
    {
        var w = new TestWorld();
        setUp?.Invoke(w);
        var runner = new ScriptRunner(w.Runtime, ScriptRunner.Parse(script.Split('\n')));
        w.Runtime.BeforeUpdate += runner.OnFrame;
        HeadlessHost.Run(w.Runtime, maxSeconds: maxSeconds);
        return (runner, w);
    }

    /// <summary>
    /// A bare "-" means the key was never written, and quotes mark a text, so 12 and "12" are
    /// different values. A null failure means the script must pass.
    /// </summary>
    [Theory]
    [InlineData("expect-pref levels -", null)]
    [InlineData("expect-pref levels 0", "\"levels\" was never written")]
    [InlineData("set-pref levels -2147483648\nexpect-pref levels -2147483648", null)]
    [InlineData("set-pref \"Game Won\" 10\nexpect-pref \"Game Won\" 10", null)]
    [InlineData("set-pref \"Game Won\" 10\nexpect-pref \"Game Won\" -", "\"Game Won\" holds 10, expected it never written")]
    [InlineData("set-pref Quality \"Low\"\nexpect-pref Quality 0", "\"Quality\" holds \"Low\", expected 0")]
    [InlineData("set-pref Quality \"12\"\nexpect-pref Quality \"12\"", null)]
    [InlineData("set-pref levels 12\nexpect-pref levels \"12\"", "\"levels\" holds 12, expected \"12\"")]
    [InlineData("set-pref levels twelve", "'twelve' is neither an integer nor a quoted text")]
    public void Preference_steps_tell_integers_texts_and_missing_keys_apart(string script, string? failure)
    {
        var (runner, _) = Run(script);
        Assert.Equal(failure is null ? 0 : ScriptRunner.ExitFailure, runner.ExitCode);
        // The failure line begins with the script line number and the step, so only its end is
        // compared.
        if (failure is not null) Assert.EndsWith(failure, runner.FailureLine);
    }

    [Fact]
    public void A_wait_passes_in_game_loop_time_even_while_the_game_is_paused()
    {
        // A time scale of 0 freezes game time at 0 while unscaled time runs on, so a wait measured
        // in game time would never end.
        var (runner, w) = Run("wait 2\nquit", setUp: tw => tw.Runtime.Time.TimeScale = 0f);
        Assert.Equal(0, runner.ExitCode);
        Assert.InRange(w.Runtime.Time.UnscaledTime, 2.0, 2.1);
        Assert.Equal(0, w.Runtime.Time.Time);
    }

    private sealed class KeyWatcher : Component
    {
        public int DownFrames;
        public int HeldFrames;
        public override void Update()
        {
            if (Input.BackPressed) DownFrames++;
            if (Input.GetKey(Key.W)) HeldFrames++;
        }
    }

    [Fact]
    public void A_key_goes_down_for_one_frame_and_a_hold_lasts_its_seconds()
    {
        KeyWatcher? watcher = null;
        // The final wait keeps frames coming after both steps, so a key that stayed down would
        // push the counts past their limits. Half a second at about 60 frames a second is 30 held
        // frames, and the range leaves room for rounding.
        var (runner, _) = Run("key Escape\nhold W 0.5\nwait 1\nquit", setUp: tw => watcher = tw.Add<KeyWatcher>("watcher"));
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal(1, watcher!.DownFrames);
        Assert.InRange(watcher.HeldFrames, 29, 32);
    }

    private sealed class PadWatcher : Component
    {
        public readonly List<string> Seen = new();
        public override void Update()
        {
            // Checks every button in each frame, so a press that lasted two frames or a second
            // button going down with it would add an extra entry.
            foreach (var b in Enum.GetValues<GamepadButton>())
                if (Input.GetButtonDown(b)) Seen.Add(b.ToString());
            if (Input.BackPressed) Seen.Add("back");
        }
    }

    /// <summary>
    /// B also counts as the back key and so leaves two entries. "Up" is accepted for DpadUp and
    /// case does not matter, but "3" is refused even though .NET's enum parsing takes numbers.
    /// </summary>
    [Theory]
    [InlineData("pad A", new[] { "A" }, null)]
    [InlineData("pad B", new[] { "B", "back" }, null)]
    [InlineData("pad Up\npad dpadleft\npad Start", new[] { "DpadUp", "DpadLeft", "Start" }, null)]
    [InlineData("pad 3", new string[0], "unknown gamepad button '3'")]
    [InlineData("pad Z", new string[0], "unknown gamepad button 'Z'")]
    public void A_gamepad_button_goes_down_for_one_frame(string steps, string[] seen, string? failure)
    {
        PadWatcher? watcher = null;
        var (runner, _) = Run(steps + "\nwait 0.2\nquit", setUp: tw => watcher = tw.Add<PadWatcher>("watcher"));
        Assert.Equal(failure is null ? 0 : ScriptRunner.ExitFailure, runner.ExitCode);
        if (failure is not null) Assert.EndsWith(failure, runner.FailureLine);
        Assert.Equal(seen, watcher!.Seen);
    }

    private sealed class ShowLater : Component
    {
        public GameObject? Target;
        public override void Update() { if (Time.UnscaledTime > 1.0) Target?.SetActive(true); }
    }

    [Theory]
    [InlineData("wait-active Late 3", null)]
    [InlineData("wait-active Late 0.5", "'Late' was not active within 0.5 s")]
    [InlineData("wait-active Nobody 0.2", "'Nobody' was not active within 0.2 s")]
    public void Wait_active_waits_until_an_object_of_that_name_shows(string step, string? failure)
    {
        // The object shows just after one second: a limit of 3 is enough, and one of 0.5 runs out
        // first. The component that shows it sits on a separate object, which stays active
        // meanwhile.
        var (runner, w) = Run(step + "\nquit", setUp: tw =>
        {
            var late = tw.Spawn("Late");
            late.SetActive(false);
            tw.Add<ShowLater>("shower").Target = late;
        });
        Assert.Equal(failure is null ? 0 : ScriptRunner.ExitFailure, runner.ExitCode);
        if (failure is not null) Assert.EndsWith(failure, runner.FailureLine);
        else Assert.InRange(w.Runtime.Time.UnscaledTime, 1.0, 1.2);
    }

    private sealed class BackReader : Component
    {
        public int Seen;
        public override void Update() { if (Input.BackPressed) Seen++; }
    }

    [Fact]
    public void A_panel_in_front_takes_the_back_key_and_one_that_must_be_answered_swallows_it()
    {
        var w = new TestWorld();
        var canvas = w.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var closer = canvas.AddComponent<BackReader>();
        var screen = new GameObject("Screen", canvas);
        screen.AddComponent<UiRect>().Stretch();
        var front = new GameObject("Front", canvas);
        front.AddComponent<UiRect>().Stretch();
        var question = new GameObject("Question", canvas);
        question.AddComponent<UiRect>().Stretch();
        // This layer is given nothing to close, which makes it one that must be answered: it uses
        // up the key and stays open.
        question.AddComponent<UiBackLayer>();
        var toggle = front.AddComponent<FrontPanel>();
        front.AddComponent<UiBackLayer>().Closes(toggle, nameof(FrontPanel.Close));
        w.Runtime.Tick(0.016f);

        // The question is drawn last, so it is in front: the key is spent and nothing closes.
        w.Runtime.Input.PressKeyOnce(Key.Escape);
        Assert.True(UiBackLayer.TakeBack(w.Runtime));
        // The key is gone within the same frame, before the next tick, so no component can react
        // to it as well.
        Assert.False(w.Runtime.Input.BackPressed);
        Assert.True(front.ActiveSelf);
        w.Runtime.Tick(0.016f);
        Assert.Equal(0, closer.Seen);

        // With the question hidden, the front panel is the foremost layer, and the next key press
        // closes it.
        question.SetActive(false);
        w.Runtime.Tick(0.016f);
        w.Runtime.Input.PressKeyOnce(Key.Escape);
        Assert.True(UiBackLayer.TakeBack(w.Runtime));
        Assert.False(front.ActiveSelf);
        w.Runtime.Tick(0.016f);

        // No layer on screen: the screens get the key.
        w.Runtime.Input.PressKeyOnce(Key.Escape);
        Assert.False(UiBackLayer.TakeBack(w.Runtime));
        Assert.True(w.Runtime.Input.BackPressed);
        w.Runtime.Tick(0.016f);
        // The count covers all three presses: the first two were taken by layers, and only the
        // last one reached the screen.
        Assert.Equal(1, closer.Seen);
    }

    private sealed class FrontPanel : Component
    {
        public void Close() => GameObject.SetActive(false);
    }

    [Fact]
    public void A_failure_names_the_script_line_and_stops_the_game()
    {
        var (runner, w) = Run("# comment\n\nwait 0.1\nexpect-log \"never written\"\nquit");
        Assert.Equal(3, runner.ExitCode);
        Assert.Equal("script line 4 (expect-log \"never written\"): no log line contains \"never written\"", runner.FailureLine);
        // The quit step after the failure is never reached, so the request comes from the failure
        // itself.
        Assert.True(w.Runtime.QuitRequested);
        Assert.True(w.Runtime.Time.UnscaledTime < 1);
    }

    [Fact]
    public void A_game_that_stops_before_the_script_ends_fails_on_the_step_it_was_at()
    {
        // The game is stopped after one second, in the middle of the 50-second wait.
        var (runner, _) = Run("wait 0.1\nwait 50\nquit", maxSeconds: 1);
        Assert.False(runner.Finished);
        // Until this call the runner is merely unfinished; the call turns the step it was at into
        // the failure.
        runner.OnGameEnded();
        Assert.Equal(3, runner.ExitCode);
        Assert.Equal("script line 2 (wait 50): the game quit before this step finished", runner.FailureLine);

        // All steps ran, and the game's own quit came first: done.
        var w = new TestWorld();
        // This script has no quit step: a single frame runs its only step, so the end of the game
        // finds nothing left to do.
        var done = new ScriptRunner(w.Runtime, ScriptRunner.Parse(["set-pref levels 1"]));
        w.Runtime.BeforeUpdate += done.OnFrame;
        w.Frames(1);
        done.OnGameEnded();
        Assert.Equal(0, done.ExitCode);
    }

    /// <summary>
    /// The allowed range is 0 to 86400, both included. 86400.5 is half a second too long, 1e39 is
    /// too large for a float, and 1e300 fits a double but is far beyond a day.
    /// </summary>
    [Theory]
    [InlineData("wait NaN", "wait needs a number of seconds from 0 up to 86400 (a day), not 'NaN'")]
    [InlineData("wait Infinity", "not 'Infinity'")]
    [InlineData("wait 1e39", "not '1e39'")]
    [InlineData("wait 86400.5", "not '86400.5'")]
    [InlineData("wait -1", "not '-1'")]
    [InlineData("hold W NaN", "hold needs a number of seconds from 0 up to 86400 (a day), not 'NaN'")]
    [InlineData("hold W 1e300", "not '1e300'")]
    public void Seconds_that_are_not_finite_or_longer_than_a_day_fail_the_step_at_once(string step, string failure)
    {
        // Such a wait or hold would never end; the run must stop on it within the first frames.
        var (runner, w) = Run(step + "\nquit", maxSeconds: 5);
        Assert.Equal(ScriptRunner.ExitFailure, runner.ExitCode);
        Assert.EndsWith(failure, runner.FailureLine);
        // Merely reaching the five-second limit would not do: the step has to be refused before
        // any waiting starts.
        Assert.True(w.Runtime.Time.UnscaledTime < 0.5);
    }

    [Fact]
    public void A_wait_of_a_whole_day_is_still_allowed()
    {
        // ParseSeconds returns null when the text is accepted and a message otherwise; the upper
        // bound itself is accepted.
        Assert.Null(ScriptRunner.ParseSeconds("wait", "86400", out var day));
        Assert.Equal(86400, day);
        // Zero is fine for a wait but is refused when the caller asks for a positive number.
        Assert.NotNull(ScriptRunner.ParseSeconds("autodrive", "0", out _, positive: true));
    }
}
