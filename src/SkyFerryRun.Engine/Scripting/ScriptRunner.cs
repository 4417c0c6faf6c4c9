using System.Globalization;
using System.Text;

namespace SkyFerryRun.Engine;

/// <summary>One parsed line of an automation script.</summary>
public sealed record ScriptStep(int Line, string Verb, IReadOnlyList<string> Args, string Source);

/// <summary>A step a script may use that the engine does not know itself (screenshot, walk-to-car, autodrive).</summary>
/// <remarks>Called once per frame until it returns a result: null while still running, "" when done, other text on failure.</remarks>
public delegate string? ScriptStepHandler(ScriptStep step, Runtime runtime, bool firstCall);

/// <summary>
/// Runs an automation script against the live game, one step a line, frame by frame. A failing step
/// stops the run with exit code 3 and one line naming the script line and what was found instead.
/// </summary>
public sealed class ScriptRunner
{
    public const int ExitFailure = 3;

    private readonly Runtime runtime;
    private readonly List<ScriptStep> steps;
    private readonly Dictionary<string, ScriptStepHandler> extensions = new(StringComparer.Ordinal);
    private int index;
    private bool stepStarted;
    private double waitUntil;
    private double activeDeadline;
    private long lastFrame = -1;
    private readonly List<(Key key, double until)> holds = new();

    public ScriptRunner(Runtime runtime, IEnumerable<ScriptStep> steps)
    {
        this.runtime = runtime;
        this.steps = steps.ToList();
    }

    /// <summary>A runner over a script file; a file that cannot be used as a script (see <see cref="ScriptFile"/>) throws, saying why.</summary>
    public static ScriptRunner FromFile(Runtime runtime, string path)
        => new(runtime, Parse(ScriptFile.Read(path, out var problem) ?? throw new InvalidDataException(problem)));

    /// <summary>The longest a step may wait, hold or time out: a day. More than that is a slip, not a plan.</summary>
    public const double MaxSeconds = 24 * 60 * 60;

    /// <summary>
    /// Reads a step's number of seconds: a finite number from 0 (above 0 when <paramref name="positive"/>)
    /// to <see cref="MaxSeconds"/>. Null when it reads, else the step's failure text.
    /// </summary>
    public static string? ParseSeconds(string verb, string text, out double seconds, bool positive = false)
    {
        var error = ParseNumber(text, 0, MaxSeconds, out seconds);
        if (error is null && positive && seconds <= 0) error = "";
        return error is null ? null
            : $"{verb} needs a number of seconds {(positive ? "above 0" : "from 0")} up to {MaxSeconds:0} (a day), not '{Unquote(text)}'";
    }

    /// <summary>Reads a finite number from <paramref name="min"/> to <paramref name="max"/>; null when it reads, else "".</summary>
    /// <remarks>NaN, infinities and numbers too large for a double (which parse as infinity) never pass.</remarks>
    public static string? ParseNumber(string text, double min, double max, out double value)
    {
        if (!double.TryParse(Unquote(text), NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !double.IsFinite(value)) return "";
        return value >= min && value <= max ? null : "";
    }

    public bool Finished { get; private set; }
    /// <summary>0 when the script ran to its end (or quit), 3 on a failed step.</summary>
    public int ExitCode { get; private set; }
    public string? FailureLine { get; private set; }

    public void AddStep(string verb, ScriptStepHandler handler) => extensions[verb] = handler;

    /// <summary>Splits lines into steps: '#' starts a comment, double quotes group words.</summary>
    public static List<ScriptStep> Parse(IEnumerable<string> lines)
    {
        var list = new List<ScriptStep>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var words = Tokenize(raw);
            if (words.Count == 0) continue;
            list.Add(new ScriptStep(n, words[0].Text, words.Skip(1).Select(w => w.Quoted ? "\"" + w.Text + "\"" : w.Text).ToList(), raw.Trim()));
        }
        return list;
    }

    private static List<(string Text, bool Quoted)> Tokenize(string line)
    {
        var words = new List<(string, bool)>();
        var sb = new StringBuilder();
        bool inQuote = false, quoted = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inQuote)
            {
                if (c == '\\' && i + 1 < line.Length && line[i + 1] == '"') { sb.Append('"'); i++; }
                else if (c == '"') inQuote = false;
                else sb.Append(c);
                continue;
            }
            if (c == '#') break;
            if (char.IsWhiteSpace(c))
            {
                if (any) { words.Add((sb.ToString(), quoted)); sb.Clear(); any = quoted = false; }
                continue;
            }
            if (c == '"') { inQuote = true; quoted = true; any = true; continue; }
            sb.Append(c);
            any = true;
        }
        if (any) words.Add((sb.ToString(), quoted));
        return words;
    }

    private static bool IsQuoted(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"';
    private static string Unquote(string s) => IsQuoted(s) ? s[1..^1] : s;

    /// <summary>Joins the arguments from <paramref name="from"/> on into one text (names with spaces).</summary>
    private static string Rest(ScriptStep s, int from) => string.Join(' ', s.Args.Skip(from).Select(Unquote));

    /// <summary>Runs before the frame's Update: advances the script by as many steps as can finish now.</summary>
    public void OnFrame()
    {
        // Hosts and the executable may both hook this on BeforeUpdate; a frame advances the script once.
        if (lastFrame == runtime.Time.FrameCount) return;
        lastFrame = runtime.Time.FrameCount;
        var now = runtime.Time.UnscaledTime;
        for (int i = holds.Count - 1; i >= 0; i--)
            if (now >= holds[i].until) { runtime.Input.SetInjectedHeld(holds[i].key, false); holds.RemoveAt(i); }
        int guard = 0;
        while (!Finished && guard++ < 64)
        {
            if (index >= steps.Count) { Finish(0, null); return; }
            var step = steps[index];
            string? result;
            try
            {
                result = Run(step, !stepStarted);
            }
            catch (Exception ex)
            {
                result = $"{ex.GetType().Name}: {ex.Message}";
            }
            stepStarted = true;
            if (result is null) return; // still running; continue next frame
            if (result.Length > 0)
            {
                Fail(step, result);
                return;
            }
            index++;
            stepStarted = false;
            // A step that acts on the game lets a frame pass so the action takes effect before the next check.
            if (step.Verb is "press" or "key" or "pad" or "set-pref" or "hold") return;
        }
    }

    /// <summary>
    /// Called by the host once the game has stopped. A script whose steps had all run counts as done;
    /// one stopped in the middle (the window closed, the game quit) fails on the step it was at.
    /// </summary>
    public void OnGameEnded()
    {
        if (Finished) return;
        if (index >= steps.Count) Finish(0, null);
        else Fail(steps[index], "the game quit before this step finished");
    }

    private void Fail(ScriptStep step, string what)
    {
        var line = $"script line {step.Line} ({step.Source}): {what}";
        runtime.Log.Error(line);
        Finish(ExitFailure, line);
    }

    private void Finish(int code, string? failure)
    {
        Finished = true;
        ExitCode = code;
        FailureLine = failure;
        runtime.Quit();
    }

    private string? Run(ScriptStep s, bool first)
    {
        switch (s.Verb)
        {
            case "wait":
            {
                if (first)
                {
                    if (s.Args.Count != 1) return "wait needs a number of seconds";
                    if (ParseSeconds("wait", s.Args[0], out var secs) is { } bad) return bad;
                    waitUntil = runtime.Time.UnscaledTime + secs;
                }
                return runtime.Time.UnscaledTime + 1e-9 >= waitUntil ? "" : null;
            }
            case "press":
                if (s.Args.Count == 0) return "press needs a button name";
                return runtime.Ui.PressByName(Rest(s, 0)) ?? "";
            case "key":
            {
                if (s.Args.Count != 1 || !TryKey(s.Args[0], out var k)) return $"unknown key '{Rest(s, 0)}'";
                runtime.Input.PressKeyOnce(k);
                return "";
            }
            case "pad":
            {
                if (s.Args.Count != 1 || !TryPadButton(s.Args[0], out var b)) return $"unknown gamepad button '{Rest(s, 0)}'";
                runtime.Input.PressButtonOnce(b);
                return "";
            }
            case "hold":
            {
                if (s.Args.Count != 2 || !TryKey(s.Args[0], out var k)) return $"unknown key '{(s.Args.Count > 0 ? s.Args[0] : "")}'";
                if (ParseSeconds("hold", s.Args[1], out var secs) is { } bad) return bad;
                runtime.Input.SetInjectedHeld(k, true);
                holds.Add((k, runtime.Time.UnscaledTime + secs));
                return "";
            }
            case "wait-active":
            {
                // wait-active NAME [SECONDS]: until some object of that name is active (game-loop seconds, default 10).
                if (s.Args.Count is < 1 or > 2) return "wait-active needs an object name and optionally a number of seconds";
                double limit = 10;
                if (s.Args.Count == 2 && ParseSeconds("wait-active", s.Args[1], out limit) is { } bad) return bad;
                var name = Unquote(s.Args[0]);
                if (first) activeDeadline = runtime.Time.UnscaledTime + limit;
                if (runtime.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy)) return "";
                return runtime.Time.UnscaledTime >= activeDeadline ? $"'{name}' was not active within {limit:0.#} s" : null;
            }
            case "expect-active":
            case "expect-inactive":
            {
                var name = Rest(s, 0);
                var all = runtime.AllObjects(includeInactive: true).Where(o => o.Name == name).ToList();
                if (all.Count == 0) return $"no object named '{name}'";
                bool wantActive = s.Verb == "expect-active";
                bool anyActive = all.Any(o => o.ActiveInHierarchy);
                if (wantActive && !anyActive) return $"'{name}' is inactive";
                if (!wantActive && anyActive) return $"'{name}' is active";
                return "";
            }
            case "expect-text":
            {
                if (s.Args.Count < 2) return "expect-text needs a name and a text";
                // The text is the last argument (quote it when it holds spaces); the name is the rest.
                var text = Unquote(s.Args[^1]);
                var name = string.Join(' ', s.Args.Take(s.Args.Count - 1).Select(Unquote));
                var labels = runtime.AllObjects(includeInactive: true).Where(o => o.Name == name).Select(o => o.GetComponent<UiLabel>() ?? o.GetComponentInChildren<UiLabel>(true)).Where(l => l is not null).ToList();
                if (labels.Count == 0) return $"no label named '{name}'";
                if (labels.Any(l => l!.Text == text)) return "";
                return $"'{name}' shows \"{labels[0]!.Text}\", not \"{text}\"";
            }
            case "set-pref":
            {
                if (s.Args.Count != 2) return "set-pref needs a key and a value";
                var key = Unquote(s.Args[0]);
                var v = s.Args[1];
                if (IsQuoted(v)) runtime.Prefs.SetString(key, Unquote(v));
                else if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) runtime.Prefs.SetInt(key, i);
                else return $"'{v}' is neither an integer nor a quoted text";
                return "";
            }
            case "expect-pref":
            {
                if (s.Args.Count != 2) return "expect-pref needs a key and a value";
                var key = Unquote(s.Args[0]);
                var v = s.Args[1];
                var has = runtime.Prefs.HasKey(key);
                if (v == "-") return has ? $"\"{key}\" holds {Describe(key)}, expected it never written" : "";
                if (!has) return $"\"{key}\" was never written";
                if (IsQuoted(v))
                {
                    var want = Unquote(v);
                    var got = runtime.Prefs.GetString(key, "\u0000missing");
                    return got == want ? "" : $"\"{key}\" holds {Describe(key)}, expected \"{want}\"";
                }
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var wantInt)) return $"'{v}' is neither an integer nor a quoted text";
                // Two different defaults tell a stored integer from a text (any integer may be stored, int.MinValue too).
                var isInt = runtime.Prefs.GetInt(key, 0) == runtime.Prefs.GetInt(key, 1);
                return isInt && runtime.Prefs.GetInt(key, 0) == wantInt ? "" : $"\"{key}\" holds {Describe(key)}, expected {wantInt}";
            }
            case "expect-log":
            {
                var text = Rest(s, 0);
                return runtime.Log.Contains(text) ? "" : $"no log line contains \"{text}\"";
            }
            case "quit":
                Finish(0, null);
                return "";
            default:
                if (extensions.TryGetValue(s.Verb, out var h)) return h(s, runtime, first);
                return $"unknown step '{s.Verb}'";
        }
    }

    private string Describe(string key)
    {
        var i = runtime.Prefs.GetInt(key, 0);
        if (i == runtime.Prefs.GetInt(key, 1)) return i.ToString(CultureInfo.InvariantCulture);
        return "\"" + runtime.Prefs.GetString(key, "") + "\"";
    }

    /// <summary>Gamepad buttons as scripts write them: A, B, X, Y, Start, Back, DpadUp… (Up, Down, Left, Right for the d-pad).</summary>
    public static bool TryPadButton(string name, out GamepadButton button)
    {
        name = Unquote(name);
        button = default;
        if (name.Length == 0 || !name.All(char.IsAsciiLetter)) return false;
        if (name.Length > 1 && Enum.TryParse("Dpad" + name, ignoreCase: true, out button)) return true;
        return Enum.TryParse(name, ignoreCase: true, out button) && Enum.IsDefined(button);
    }

    /// <summary>Key names as scripts write them: letters, digits, F1–F12, Escape, Enter, Space, arrows…</summary>
    public static bool TryKey(string name, out Key key)
    {
        name = Unquote(name);
        if (name.Length == 1 && char.IsDigit(name[0])) { key = Key.Alpha0 + (name[0] - '0'); return true; }
        var aliases = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase)
        {
            ["Esc"] = Key.Escape, ["Back"] = Key.Escape, ["Return"] = Key.Enter, ["UpArrow"] = Key.Up, ["DownArrow"] = Key.Down,
            ["LeftArrow"] = Key.Left, ["RightArrow"] = Key.Right, ["Shift"] = Key.LeftShift, ["Ctrl"] = Key.LeftControl, ["Alt"] = Key.LeftAlt,
        };
        if (aliases.TryGetValue(name, out key)) return true;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None;
    }
}
