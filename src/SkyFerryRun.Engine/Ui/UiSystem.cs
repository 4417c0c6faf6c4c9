using System.Numerics;

namespace SkyFerryRun.Engine;

/// <summary>
/// Layout, hit-testing and pointer handling of every canvas. Works headless: a press by a script
/// and a press by the mouse both hit-test the point and click the same way.
/// </summary>
public sealed class UiSystem
{
    /// <summary>One drawn element in draw order, as the backend and hit-testing see it.</summary>
    public struct Entry
    {
        public GameObject GameObject;
        public Rect Rect;
        public Rect Clip;
        public float Alpha;
        public bool BlocksRaycasts;
        public Canvas Canvas;
        public float Scale;
    }

    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<Entry> entries = new();
    private long entriesFrame = -1;
    private UiButton? hovered;
    private UiButton? pressed;
    private UiScrollbar? draggingBar;
    private Rect draggingBarRect;
    private UiSlider? draggingSlider;
    private Rect draggingSliderRect;
    private UiScrollView? draggingView;
    private Vector2 pressPos;

    internal UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
        Focus = new UiFocus(runtime, this);
    }

    /// <summary>Keyboard and gamepad focus over the buttons of every canvas.</summary>
    public UiFocus Focus { get; }

    public Vector2 ScreenSize => new(runtime.Services.Screen.Width, runtime.Services.Screen.Height);

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); entriesFrame = -1; }
    internal void Unregister(Canvas c) { canvases.Remove(c); entriesFrame = -1; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    private readonly List<UiInputCover> covers = new();

    internal void AddCover(UiInputCover c) { if (!covers.Contains(c)) covers.Add(c); }
    internal void RemoveCover(UiInputCover c) => covers.Remove(c);

    /// <summary>
    /// True while a full-screen cover (<see cref="UiInputCover"/>) is shown: keyboard, gamepad and
    /// pointer belong to it, so the world under it (cars, the walker, key bindings) takes none of them.
    /// </summary>
    public bool InputCovered
    {
        get
        {
            for (int i = 0; i < covers.Count; i++)
                if (covers[i].IsActiveAndEnabled) return true;
            return false;
        }
    }

    /// <summary>Elements of every active canvas in draw order (back to front), laid out for this frame.</summary>
    public IReadOnlyList<Entry> Layout()
    {
        if (entriesFrame == runtime.Time.FrameCount && entries.Count > 0) return entries;
        Rebuild();
        return entries;
    }

    /// <summary>Lays out again even within a frame (after a script or a click changed the UI).</summary>
    public IReadOnlyList<Entry> LayoutNow()
    {
        Rebuild();
        return entries;
    }

    private void Rebuild()
    {
        entries.Clear();
        entriesFrame = runtime.Time.FrameCount;
        var screen = ScreenSize;
        canvases.RemoveAll(static c => c.IsDestroyed);
        var ordered = canvases.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder).ToArray();
        foreach (var c in ordered)
        {
            var root = c.RootRect(screen);
            var scale = c.ScaleFor(screen);
            Walk(c.GameObject, root, root, 1f, true, c, scale, isRoot: true);
        }
    }

    private void Walk(GameObject go, Rect parentRect, Rect clip, float alpha, bool blocks, Canvas canvas, float scale, bool isRoot)
    {
        if (!go.ActiveInHierarchy) return;
        var rect = isRoot ? parentRect : go.GetComponent<UiRect>() is { } r ? r.Resolve(parentRect) : parentRect;
        if (go.GetComponent<UiGroup>() is { } g)
        {
            alpha *= g.Alpha;
            blocks &= g.BlocksRaycasts;
        }
        if (go.GetComponent<Canvas>() is { } nested && nested != canvas) return; // nested canvases draw on their own
        entries.Add(new Entry { GameObject = go, Rect = rect, Clip = clip, Alpha = alpha, BlocksRaycasts = blocks, Canvas = canvas, Scale = scale });
        var childClip = go.GetComponent<UiScrollView>() is not null ? clip.Intersect(rect) : clip;
        foreach (var ch in go.Children) Walk(ch, rect, childClip, alpha, blocks, canvas, scale, false);
    }

    /// <summary>The rectangle of an element in reference pixels, or null when it is not laid out.</summary>
    public Rect? RectOf(GameObject go)
    {
        foreach (var e in LayoutNow())
            if (e.GameObject == go) return e.Rect;
        return null;
    }

    /// <summary>The topmost element under a point in reference pixels that takes pointer hits.</summary>
    public GameObject? HitTest(Vector2 refPoint)
    {
        var list = Layout();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (!e.BlocksRaycasts || e.Alpha <= 0.001f) continue;
            if (!e.Clip.Contains(refPoint) || !e.Rect.Contains(refPoint)) continue;
            if (IsHitTarget(e.GameObject)) return e.GameObject;
        }
        return null;
    }

    private static bool IsHitTarget(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is UiGraphic { RaycastTarget: true }) return true;
            if (c is UiButton or UiScrollbar or UiSlider) return true;
        }
        return false;
    }

    private Vector2 ToReference(Vector2 windowPoint)
    {
        var s = canvases.Count > 0 ? canvases[0].ScaleFor(ScreenSize) : ScreenSize.Y / 1080f;
        return windowPoint / s;
    }

    /// <summary>Keyboard and gamepad focus of this frame (after scripts had their turn, so their keys count).</summary>
    internal void ProcessFocus() => Focus.Process();

    /// <summary>Pointer hover, press, release and drags of this frame.</summary>
    internal void ProcessPointer()
    {
        var input = runtime.Input;
        if (!input.HasPointer && pressed is null) { SetHovered(null); return; }
        var p = ToReference(input.PointerPosition);
        var hit = input.HasPointer ? HitTest(p) : null;
        var hitButton = hit?.GetComponentInParent<UiButton>() is { } hb && hb.IsActiveAndEnabled && hb.IsInteractableNow ? hb : null;
        SetHovered(hitButton);

        if (input.PointerPressed && hit is not null)
        {
            pressPos = p;
            pressed = hitButton;
            if (pressed is not null) pressed.Pressed = true;
            if (hit.GetComponentInParent<UiScrollbar>() is { Interactable: true } bar && RectOf(bar.GameObject) is { } br)
            {
                draggingBar = bar;
                draggingBarRect = br;
                bar.SetFromPointer(br, p);
            }
            if (hit.GetComponentInParent<UiSlider>() is { } slider && slider.IsInteractableNow && RectOf(slider.GameObject) is { } sr)
            {
                draggingSlider = slider;
                draggingSliderRect = sr;
                SetSlider(slider, sr, p);
            }
            if (hit.GetComponentInParent<UiScrollView>() is { } view)
            {
                draggingView = view;
                view.Dragging = true;
                view.DragStart = p;
                view.DragStartPos = view.NormalizedPosition;
            }
        }

        if (input.PointerHeld)
        {
            if (draggingBar is not null) draggingBar.SetFromPointer(draggingBarRect, p);
            if (draggingSlider is not null) SetSlider(draggingSlider, draggingSliderRect, p);
            if (draggingView is not null && RectOf(draggingView.GameObject) is { } vr && draggingView.Content is { } content && RectOf(content.GameObject) is { } cr)
            {
                var travel = draggingView.Horizontal ? cr.Width - vr.Width : cr.Height - vr.Height;
                var delta = draggingView.Horizontal ? p.X - draggingView.DragStart.X : p.Y - draggingView.DragStart.Y;
                if (travel > 1) draggingView.NormalizedPosition = Math.Clamp(draggingView.DragStartPos - delta / travel, 0, 1);
                // A drag of more than a few pixels is a scroll, not a click.
                if (Vector2.Distance(p, pressPos) > 24 && pressed is not null) { pressed.Pressed = false; pressed = null; }
            }
        }

        if (input.Wheel != 0 && hit?.GetComponentInParent<UiScrollView>() is { } wv)
            wv.NormalizedPosition = Math.Clamp(wv.NormalizedPosition - input.Wheel * 0.1f, 0, 1);

        if (input.PointerReleased)
        {
            var target = pressed;
            if (pressed is not null) pressed.Pressed = false;
            pressed = null;
            draggingBar = null;
            draggingSlider = null;
            if (draggingView is not null) draggingView.Dragging = false;
            draggingView = null;
            if (target is not null && target == hitButton) target.Click();
        }
        ApplyScrollViews();
    }

    /// <summary>A scrollbar changed by the keyboard or gamepad: the scroll views it drives follow it.</summary>
    internal void ScrollbarMoved(UiScrollbar bar)
    {
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            foreach (var v in c.GameObject.GetComponentsInChildren<UiScrollView>())
                if (v.Scrollbar == bar) v.NormalizedPosition = bar.Value;
        }
        ApplyScrollViews();
    }

    private static void SetSlider(UiSlider s, Rect r, Vector2 p)
        => s.Value = s.Min + Math.Clamp((p.X - r.X) / Math.Max(1, r.Width), 0, 1) * (s.Max - s.Min);

    /// <summary>Moves each scroll view's content to its normalised position (and syncs linked scrollbars).</summary>
    public void ApplyScrollViews()
    {
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            foreach (var v in c.GameObject.GetComponentsInChildren<UiScrollView>())
            {
                if (v.Content is null) continue;
                if (v.Scrollbar is { } sb)
                {
                    if (draggingBar == sb) v.NormalizedPosition = sb.Value;
                    else sb.Value = v.NormalizedPosition;
                }
                var vr = RectOf(v.GameObject);
                if (vr is null) continue;
                var content = v.Content;
                var span = v.Horizontal ? content.Size.X - vr.Value.Width : content.Size.Y - vr.Value.Height;
                var offset = -Math.Max(0, span) * v.NormalizedPosition;
                content.Position = v.Horizontal ? new Vector2(offset, content.Position.Y) : new Vector2(content.Position.X, offset);
            }
        }
    }

    private void SetHovered(UiButton? b)
    {
        if (hovered == b) return;
        if (hovered is not null) hovered.Hovered = false;
        hovered = b;
        if (b is not null) b.Hovered = true;
    }

    /// <summary>
    /// Presses the visible, interactable button whose object is called <paramref name="name"/>, the way a
    /// pointer would: it is hit-tested at its centre, so a button covered by another element is not pressed.
    /// Returns null on success, else what was found instead.
    /// </summary>
    public string? PressByName(string name)
    {
        var layout = LayoutNow();
        var candidates = runtime.AllObjects().Where(o => o.Name == name).ToList();
        var buttons = candidates.Select(o => o.GetComponent<UiButton>()).Where(b => b is not null).Cast<UiButton>().ToList();
        if (buttons.Count == 0)
        {
            var inactive = runtime.AllObjects(includeInactive: true).Count(o => o.Name == name && o.GetComponent<UiButton>() is not null);
            return candidates.Count > 0 ? $"'{name}' is active but is not a button"
                : inactive > 0 ? $"button '{name}' exists but is not visible (inactive)"
                : $"no button named '{name}'";
        }
        var usable = buttons.Where(b => b.IsActiveAndEnabled && b.IsInteractableNow).ToList();
        if (usable.Count == 0) return $"button '{name}' is visible but not interactable";
        string? covered = null;
        foreach (var b in usable)
        {
            Rect? r = null;
            foreach (var e in layout) if (e.GameObject == b.GameObject) { r = e.Rect; break; }
            if (r is null) { covered = $"button '{name}' is not on an active canvas"; continue; }
            var hit = HitTest(r.Value.Center);
            var hitButton = hit?.GetComponentInParent<UiButton>();
            if (hitButton == b)
            {
                b.Click();
                return null;
            }
            covered = $"button '{name}' is covered by '{hit?.Name ?? "nothing"}'";
        }
        return covered;
    }

    /// <summary>Presses a button directly (gamepad focus, tests of the UI model itself).</summary>
    public void Click(UiButton b)
    {
        if (b.IsActiveAndEnabled && b.IsInteractableNow) b.Click();
    }
}
