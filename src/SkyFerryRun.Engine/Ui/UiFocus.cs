using System.Numerics;

namespace SkyFerryRun.Engine;

/// <summary>Marks a subtree whose controls the keyboard and gamepad focus skips (driving controls on the HUD).</summary>
public sealed class UiNavigationIgnore : Component
{
}

/// <summary>
/// Marks the control a keyboard or gamepad player starts on when nothing has the focus (a panel's
/// main button: resume on a pause panel, next on a complete panel); without one the top-left control is first.
/// </summary>
public sealed class UiFocusFirst : Component
{
}

/// <summary>
/// Keyboard and gamepad focus for menus without a pointer. The arrow keys, the d-pad and the left
/// stick move the focus to the nearest visible, interactable control (button, slider, scrollbar) in
/// that direction; Enter and the gamepad A button press a focused button. A focused slider or
/// scrollbar takes the directions along its own axis to change its value (a horizontal one left and
/// right, a vertical one up and down) and the other two move the focus on. Only controls that a
/// pointer could reach at their centre are candidates, so controls under an open panel are out of
/// reach, exactly as for the mouse. A focused control inside a scroll view is scrolled into sight.
/// Moving the mouse drops the focus. A panel that opens over reachable controls takes the focus
/// onto its main button (when something had it); when that panel closes, the focus goes back to
/// the control that had it before, or, when that one is gone or had none, to the screen's first control.
/// </summary>
public sealed class UiFocus
{
    private readonly Runtime runtime;
    private readonly UiSystem ui;
    private Vector2 heldDir;
    private float repeatTimer;
    private Vector2 lastPointer = new(float.NaN);
    // Controls within reach on the last processed frame, and the panels open over others, newest last:
    // the focus each one found when it opened and the controls it covered.
    private HashSet<UiSelectable> lastReachable = new();
    private UiSelectable? lastFocus;
    private readonly List<(UiSelectable? Before, List<UiSelectable> Covered)> panels = new();

    internal UiFocus(Runtime runtime, UiSystem ui)
    {
        this.runtime = runtime;
        this.ui = ui;
    }

    /// <summary>The focused control, or null.</summary>
    public UiSelectable? Current { get; private set; }

    /// <summary>Navigation is off while this returns true (for example while the player drives).</summary>
    public Func<bool>? Suspended { get; set; }

    /// <summary>Seconds a held direction waits before it repeats, then between repeats (real time, so it works while paused).</summary>
    public float RepeatDelay { get; set; } = 0.4f;
    public float RepeatInterval { get; set; } = 0.12f;

    /// <summary>How far the stick must be pushed to move the focus.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>Raised when the focus changes (menu sounds, tests).</summary>
    public event Action<UiSelectable?>? Changed;

    public void Focus(UiSelectable? b)
    {
        if (Current == b) return;
        if (Current is not null) Current.Focused = false;
        Current = b;
        if (b is not null)
        {
            b.Focused = true;
            ScrollIntoView(b);
        }
        Changed?.Invoke(b);
    }

    /// <summary>Controls the focus may land on this frame, with their rectangles (unclipped).</summary>
    public List<(UiSelectable Target, Rect Rect)> Candidates()
    {
        var list = new List<(UiSelectable, Rect)>();
        // A copy: hit-testing below may lay the UI out again.
        var layout = ui.LayoutNow().ToArray();
        foreach (var e in layout)
        {
            if (e.GameObject.GetComponent<UiSelectable>() is not { } b) continue;
            if (!b.IsActiveAndEnabled || !b.IsInteractableNow || e.Alpha <= 0.001f || !e.BlocksRaycasts) continue;
            if (e.GameObject.GetComponentInParent<UiNavigationIgnore>() is not null) continue;
            if (Reachable(b, e, layout)) list.Add((b, e.Rect));
        }
        return list;
    }

    private bool Reachable(UiSelectable b, UiSystem.Entry e, UiSystem.Entry[] layout)
    {
        var visible = e.Rect.Intersect(e.Clip);
        if (visible.Width > 0.5f && visible.Height > 0.5f)
            return ui.HitTest(visible.Center)?.GetComponentInParent<UiSelectable>() == b;
        // Scrolled out of sight: reachable when its scroll view itself is not covered.
        if (e.GameObject.GetComponentInParent<UiScrollView>() is not { } view) return false;
        var viewEntry = Array.FindIndex(layout, x => x.GameObject == view.GameObject);
        if (viewEntry < 0) return false;
        var hit = ui.HitTest(layout[viewEntry].Rect.Intersect(layout[viewEntry].Clip).Center);
        for (var o = hit; o is not null; o = o.Parent)
            if (o == view.GameObject) return true;
        return false;
    }

    /// <summary>
    /// One press of a direction (reference pixels, y down): changes a focused slider's or scrollbar's
    /// value along its axis, else moves the focus that way; focuses a first control when none is.
    /// </summary>
    public void Move(Vector2 direction)
    {
        var candidates = Candidates();
        if (candidates.Count == 0) { Focus(null); return; }
        var cur = Current is null ? null : candidates.FirstOrDefault(c => c.Target == Current).Target;
        if (cur is null)
        {
            Focus(First(candidates));
            return;
        }
        if (Adjust(cur, direction)) return;
        var from = candidates.First(c => c.Target == cur).Rect;
        var next = Nearest(from, Vector2.Normalize(direction), candidates.Where(c => c.Target != cur));
        if (next is not null) Focus(next);
    }

    /// <summary>Changes a slider's or scrollbar's value when the direction runs along it; false when it does not.</summary>
    private bool Adjust(UiSelectable target, Vector2 direction)
    {
        bool horizontal = MathF.Abs(direction.X) >= MathF.Abs(direction.Y);
        int sign = MathF.Sign(horizontal ? direction.X : direction.Y);
        switch (target)
        {
            case UiSlider slider when horizontal:
                slider.Nudge(sign);
                return true;
            case UiScrollbar bar when bar.Horizontal == horizontal:
                bar.Nudge(sign);
                ui.ScrollbarMoved(bar);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The control nearest to <paramref name="from"/> in a direction, or null when none lies that way.</summary>
    public static UiSelectable? Nearest(Rect from, Vector2 dir, IEnumerable<(UiSelectable Target, Rect Rect)> candidates)
    {
        var perpAxis = new Vector2(-dir.Y, dir.X);
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var (b, r) in candidates)
        {
            var d = r.Center - from.Center;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // Gap between the two rectangles across the direction: 0 when they overlap in that
            // axis (a button straight below another), so rows and columns are followed first.
            float gap = dir.X != 0 && MathF.Abs(dir.X) >= MathF.Abs(dir.Y)
                ? MathF.Max(0, MathF.Max(r.Y - from.Bottom, from.Y - r.Bottom))
                : MathF.Max(0, MathF.Max(r.X - from.Right, from.X - r.Right));
            var score = along + 3f * gap + 0.25f * MathF.Abs(Vector2.Dot(d, perpAxis));
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>
    /// Gives the focus back after a screen swapped itself out for a panel and back in: to
    /// <paramref name="before"/> when it is live and within reach, else to the screen's first control.
    /// </summary>
    public void Return(UiSelectable? before)
    {
        var candidates = Candidates();
        if (before is not null && Live(before) && candidates.Any(c => c.Target == before)) Focus(before);
        else Focus(candidates.Count > 0 ? First(candidates) : null);
    }

    private static UiSelectable First(List<(UiSelectable Target, Rect Rect)> candidates)
    {
        var marked = candidates.Where(c => c.Target.GetComponent<UiFocusFirst>() is { Enabled: true }).ToList();
        return (marked.Count > 0 ? marked : candidates).OrderBy(c => MathF.Round(c.Rect.Y / 40f)).ThenBy(c => c.Rect.X).First().Target;
    }

    /// <summary>
    /// True in the frame in which the focus used Enter or A (to press a button, or to focus a first
    /// one), so game code reading the same input later in that frame (a jump on A) can stand back.
    /// </summary>
    public bool PressedThisFrame => pressedFrame == runtime.Time.FrameCount;

    private long pressedFrame = -1;

    /// <summary>Presses the focused button the way a click does (a focused slider or scrollbar has nothing to press).</summary>
    public bool Press()
    {
        if (Current is not UiButton button) return false;
        if (!Candidates().Any(c => c.Target == button)) { Focus(null); return false; }
        pressedFrame = runtime.Time.FrameCount;
        ui.Click(button);
        return true;
    }

    /// <summary>One frame: drops a focus that went away, reads directions and the press button.</summary>
    internal void Process()
    {
        var input = runtime.Input;
        if (Current is not null && (Current.IsDestroyed || !Current.IsActiveAndEnabled || !Current.IsInteractableNow)) Focus(null);
        if (input.HasPointer)
        {
            if (!float.IsNaN(lastPointer.X) && Vector2.Distance(input.PointerPosition, lastPointer) > 4f) Focus(null);
            lastPointer = input.PointerPosition;
        }
        if (Suspended?.Invoke() == true)
        {
            heldDir = Vector2.Zero;
            // Nothing is on screen to come back to (the player drives): a panel opened later starts afresh.
            lastReachable.Clear();
            lastFocus = null;
            panels.Clear();
            return;
        }
        TrackPanels();

        var edge = EdgeDirection(input);
        var held = HeldDirection(input);
        if (edge != Vector2.Zero)
        {
            Move(edge);
            heldDir = edge;
            repeatTimer = RepeatDelay;
        }
        else if (held != Vector2.Zero && held == heldDir)
        {
            repeatTimer -= runtime.Time.UnscaledDeltaTime;
            if (repeatTimer <= 0)
            {
                Move(held);
                repeatTimer = RepeatInterval;
            }
        }
        else if (held != Vector2.Zero)
        {
            // The stick crossed the threshold this frame.
            Move(held);
            heldDir = held;
            repeatTimer = RepeatDelay;
        }
        else heldDir = Vector2.Zero;

        if (input.GetKeyDown(Key.Enter) || input.GetButtonDown(GamepadButton.A))
        {
            if (Current is null)
            {
                Move(new Vector2(0, 1));
                if (Current is not null) pressedFrame = runtime.Time.FrameCount;
            }
            else Press();
        }
    }

    private static bool Live(UiSelectable b) => !b.IsDestroyed && b.IsActiveAndEnabled && b.IsInteractableNow;

    /// <summary>
    /// Notices a panel opening (controls still there went out of reach while new ones came within
    /// reach) and closing (the controls it covered are within reach again), and moves the focus for both.
    /// </summary>
    private void TrackPanels()
    {
        var candidates = Candidates();
        var now = candidates.Select(c => c.Target).ToHashSet();
        panels.RemoveAll(p => !p.Covered.Any(Live));
        var covered = lastReachable.Where(b => !now.Contains(b) && Live(b)).ToList();
        if (covered.Count > 0 && now.Any(b => !lastReachable.Contains(b)))
        {
            // The covered control with the focus, else the focus of the frame before (code opening
            // the panel may have moved it onto the panel already).
            panels.Add((Current is not null && covered.Contains(Current) ? Current : lastFocus, covered));
            if (Current is not null && !now.Contains(Current)) Focus(First(candidates));
        }
        else if (panels.Count > 0 && panels[^1].Covered.Any(now.Contains))
        {
            var before = panels[^1].Before;
            panels.RemoveAt(panels.Count - 1);
            // A focus that the closing code put on a control in reach stays.
            bool placed = Current is not null && now.Contains(Current);
            if (!placed && before is not null && Live(before) && now.Contains(before)) Focus(before);
            else if (!placed && candidates.Count > 0) Focus(First(candidates));
        }
        lastReachable = now;
        lastFocus = Current;
    }

    private static Vector2 EdgeDirection(InputState input)
    {
        if (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DpadUp)) return new(0, -1);
        if (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DpadDown)) return new(0, 1);
        if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DpadLeft)) return new(-1, 0);
        if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DpadRight)) return new(1, 0);
        return Vector2.Zero;
    }

    private static Vector2 HeldDirection(InputState input)
    {
        if (input.GetKey(Key.Up) || input.GetButton(GamepadButton.DpadUp)) return new(0, -1);
        if (input.GetKey(Key.Down) || input.GetButton(GamepadButton.DpadDown)) return new(0, 1);
        if (input.GetKey(Key.Left) || input.GetButton(GamepadButton.DpadLeft)) return new(-1, 0);
        if (input.GetKey(Key.Right) || input.GetButton(GamepadButton.DpadRight)) return new(1, 0);
        var x = input.GetAxis(GamepadAxis.LeftX);
        var y = input.GetAxis(GamepadAxis.LeftY); // down is positive, as on screen
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold) return Vector2.Zero;
        return MathF.Abs(x) >= MathF.Abs(y) ? new(MathF.Sign(x), 0) : new(0, MathF.Sign(y));
    }

    private void ScrollIntoView(UiSelectable b)
    {
        if (b.GameObject.GetComponentInParent<UiScrollView>() is not { Content: { } content } view) return;
        if (ui.RectOf(view.GameObject) is not { } vr || ui.RectOf(b.GameObject) is not { } br || ui.RectOf(content.GameObject) is not { } cr) return;
        var span = view.Horizontal ? cr.Width - vr.Width : cr.Height - vr.Height;
        if (span <= 1) return;
        float shift = 0;
        if (view.Horizontal)
        {
            if (br.X < vr.X) shift = br.X - vr.X;
            else if (br.Right > vr.Right) shift = br.Right - vr.Right;
        }
        else
        {
            if (br.Y < vr.Y) shift = br.Y - vr.Y;
            else if (br.Bottom > vr.Bottom) shift = br.Bottom - vr.Bottom;
        }
        if (shift == 0) return;
        view.NormalizedPosition = Math.Clamp(view.NormalizedPosition + shift / span, 0, 1);
        ui.ApplyScrollViews();
    }
}
