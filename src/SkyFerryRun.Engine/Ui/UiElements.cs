using System.Numerics;
using System.Reflection;

namespace SkyFerryRun.Engine;

/// <summary>An axis-aligned rectangle in reference pixels, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
    public Rect Intersect(Rect o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        return new Rect(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in reference pixels with y down:
/// anchors (0,0) = parent's top-left, (1,1) = bottom-right; the offset moves the pivot from the
/// anchor point; size adds to the anchored span (so stretched elements use size as a margin).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);
    /// <summary>Extra scale about the pivot (animations).</summary>
    public Vector2 Scale = Vector2.One;

    /// <summary>Rectangle inside the given parent rectangle.</summary>
    public Rect Resolve(Rect parent)
    {
        var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var min = aMin + Position - Pivot * Size;
        var max = aMax + Position + (Vector2.One - Pivot) * Size;
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        if (Scale != Vector2.One)
        {
            var pivotPt = new Vector2(min.X + w * Pivot.X, min.Y + h * Pivot.Y);
            min = pivotPt - new Vector2(w * Pivot.X, h * Pivot.Y) * Scale;
            w *= Scale.X;
            h *= Scale.Y;
        }
        return new Rect(min.X, min.Y, w, h);
    }

    public void SetAnchored(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Position = position;
        Size = size;
        Pivot = pivot ?? anchor;
    }

    public void Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Position = Vector2.Zero;
        Size = new Vector2(-2 * margin);
        Pivot = new Vector2(0.5f);
    }
}

/// <summary>
/// Root of a UI tree. Lays its children out in a reference resolution (1920×1080) scaled to the
/// window, blending width and height matching so anchored elements keep their aspect.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(1920, 1080);
    public int SortOrder;
    public Vector2 ReferenceResolution = DefaultReference;
    /// <summary>0 = match width, 1 = match height, 0.5 = blend.</summary>
    public float MatchWidthOrHeight = 0.5f;

    public override void OnEnable() => Runtime.Ui.Register(this);
    public override void OnDisable() => Runtime.Ui.Unregister(this);

    /// <summary>Scale from reference pixels to window pixels for a window of this size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        var lw = MathF.Log2(screen.X / ReferenceResolution.X);
        var lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
    }

    /// <summary>The canvas rectangle in reference pixels for a window of this size.</summary>
    public Rect RootRect(Vector2 screen)
    {
        var s = ScaleFor(screen);
        return new Rect(0, 0, screen.X / s, screen.Y / s);
    }
}

/// <summary>Fades a subtree and can stop it from taking pointer input.</summary>
public sealed class UiGroup : Component
{
    public float Alpha = 1f;
    public bool BlocksRaycasts = true;
    public bool Interactable = true;
}

/// <summary>Something drawn in a UI rectangle.</summary>
public abstract class UiGraphic : Component
{
    public Color Color = Color.White;
    /// <summary>Takes pointer hits (and so blocks what is under it).</summary>
    public bool RaycastTarget = true;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle, optionally textured, optionally filled part-way.</summary>
public sealed class UiImage : UiGraphic
{
    private float fillAmount = 1f;
    public Texture2D? Texture;
    public FillMethod Fill = FillMethod.None;
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Radial: 0 starts at the top.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    public float CornerRadius;
    public bool PreserveAspect;
    /// <summary>Outline width in reference pixels (0 = none).</summary>
    public float Outline;
    public Color OutlineColor = new(0, 0, 0, 0.5f);

    /// <summary>How much of the image is drawn, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>An image shown from a texture as it is (downloaded banners).</summary>
public sealed class UiRawImage : UiGraphic
{
    public Texture2D? Texture;
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label.</summary>
public sealed class UiLabel : UiGraphic
{
    public string Text = "";
    public float FontSize = 36;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    public Color ShadowColor = new(0, 0, 0, 0.45f);
    public bool Shadow = true;

    public UiLabel() => RaycastTarget = false;
}

/// <summary>
/// A persistent button binding: an operation of a component, found by name, or a delegate
/// (<see cref="Call"/>), which names its target's operation only for the error log.
/// </summary>
public sealed record ButtonBinding(Component Target, string Method, object? Argument = null, Action? Call = null);

/// <summary>
/// A UI control that takes the pointer and the keyboard and gamepad focus: buttons, scrollbars and
/// sliders. <see cref="UiFocus"/> moves between them; a focused scrollbar or slider changes its
/// value with the directions along its own axis.
/// </summary>
public abstract class UiSelectable : Component
{
    public bool Interactable = true;

    /// <summary>Gamepad or keyboard focus (menus without a pointer).</summary>
    public bool Focused { get; internal set; }

    /// <summary>Interactable and not inside a group that switched interaction off.</summary>
    public bool IsInteractableNow
    {
        get
        {
            if (!Interactable) return false;
            for (var o = GameObject; o is not null; o = o.Parent)
                if (o.GetComponent<UiGroup>() is { Interactable: false }) return false;
            return true;
        }
    }
}

/// <summary>
/// A pressable button. Its bindings call component operations by name (with one optional argument),
/// its actions call code; both run when the pointer releases over it or a script presses it.
/// </summary>
public sealed class UiButton : UiSelectable
{
    public List<ButtonBinding> Bindings = new();
    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.92f, 0.96f, 1f);
    public Color PressedColor = new(0.75f, 0.78f, 0.85f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>The graphic tinted with the state colours; its own colour is multiplied.</summary>
    public UiGraphic? TargetGraphic;
    public event Action? Clicked;

    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }

    public Color StateColor => !IsInteractableNow ? DisabledColor : Pressed ? PressedColor : Hovered || Focused ? HoverColor : NormalColor;

    public UiButton Bind(Component target, string method, object? argument = null)
    {
        if (Scheduler.FindMethod(target.GetType(), method) is null && FindWithArg(target.GetType(), method) is null)
            throw new ArgumentException($"{target.GetType().Name} has no operation '{method}'.", nameof(method));
        Bindings.Add(new ButtonBinding(target, method, argument));
        return this;
    }

    /// <summary>
    /// Binds a delegate: a component's operation (<c>Bind(h.Home)</c>) or a lambda. A delegate on a
    /// component is skipped once that component is destroyed, as a binding by name is.
    /// </summary>
    public UiButton Bind(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        Bindings.Add(new ButtonBinding(call.Target as Component ?? this, call.Method.Name, null, call));
        return this;
    }

    internal static MethodInfo? FindWithArg(Type t, string name)
        => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 1);

    /// <summary>Runs the click: every binding in order, then the code actions.</summary>
    internal void Click()
    {
        foreach (var b in Bindings.ToArray())
        {
            if (b.Target.IsDestroyed) continue;
            var rt = Runtime;
            if (b.Call is { } call)
            {
                rt.Guard(b.Target, b.Method, call);
            }
            else if (b.Argument is null)
            {
                var m = Scheduler.FindMethod(b.Target.GetType(), b.Method);
                if (m is null) { rt.Log.Error($"Button '{Name}': {b.Target.GetType().Name}.{b.Method} not found."); continue; }
                rt.Guard(b.Target, b.Method, () => m.Invoke(b.Target, null));
            }
            else
            {
                var m = FindWithArg(b.Target.GetType(), b.Method);
                if (m is null) { rt.Log.Error($"Button '{Name}': {b.Target.GetType().Name}.{b.Method}(arg) not found."); continue; }
                var p = m.GetParameters()[0].ParameterType;
                var arg = Convert.ChangeType(b.Argument, p, System.Globalization.CultureInfo.InvariantCulture);
                rt.Guard(b.Target, b.Method, () => m.Invoke(b.Target, [arg]));
            }
        }
        if (Clicked is { } c)
            Runtime.Guard(this, "Clicked", c);
    }
}

public enum ScrollDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>A scrollbar: a handle of relative size on a track; value 0..1.</summary>
public sealed class UiScrollbar : UiSelectable
{
    private float value;
    private float size = 0.2f;
    public ScrollDirection Direction = ScrollDirection.LeftToRight;
    /// <summary>Number of stops (0 = continuous); with 3 steps the value snaps to 0, 0.5, 1.</summary>
    public int Steps;
    public Color TrackColor = new(0, 0, 0, 0.4f);
    public Color HandleColor = new(1, 1, 1, 0.9f);
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (Steps > 1) v = MathF.Round(v * (Steps - 1)) / (Steps - 1);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public float Size { get => size; set => size = Math.Clamp(value, 0f, 1f); }

    public bool Horizontal => Direction is ScrollDirection.LeftToRight or ScrollDirection.RightToLeft;

    /// <summary>Sets the value from a pointer position inside the track rectangle.</summary>
    public void SetFromPointer(Rect track, Vector2 p)
    {
        float t = Horizontal ? (p.X - track.X) / Math.Max(1, track.Width) : (p.Y - track.Y) / Math.Max(1, track.Height);
        if (Direction is ScrollDirection.RightToLeft or ScrollDirection.BottomToTop) t = 1 - t;
        Value = t;
    }

    /// <summary>
    /// One keyboard or gamepad press along the bar: a step of a stepped bar, else a tenth. The sign
    /// is screen direction (+1 right or down), so the handle moves the way the player pressed.
    /// </summary>
    public void Nudge(int screenDirection)
    {
        float step = Steps > 1 ? 1f / (Steps - 1) : 0.1f;
        bool reversed = Direction is ScrollDirection.RightToLeft or ScrollDirection.BottomToTop;
        Value = value + step * (reversed ? -screenDirection : screenDirection);
    }
}

/// <summary>A clipped viewport whose content scrolls (drag, wheel or a linked scrollbar).</summary>
public sealed class UiScrollView : Component
{
    public UiRect? Content;
    public bool Horizontal = true;
    public UiScrollbar? Scrollbar;
    /// <summary>0 = start, 1 = end of the content.</summary>
    public float NormalizedPosition;
    internal bool Dragging;
    internal Vector2 DragStart;
    internal float DragStartPos;
}

/// <summary>A horizontal slider with a fill (settings volumes).</summary>
public sealed class UiSlider : UiSelectable
{
    private float value;
    public float Min;
    public float Max = 1f;
    public bool WholeNumbers;
    /// <summary>How far one keyboard or gamepad press moves the value; 0 = a tenth of the range (at least 1 for whole numbers).</summary>
    public float Step;
    public Color FillColor = new(0.3f, 0.7f, 1f);
    public Color TrackColor = new(0, 0, 0, 0.45f);
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            var v = float.IsNaN(value) ? Min : Math.Clamp(value, Min, Max);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public float Normalized => Max > Min ? (value - Min) / (Max - Min) : 0;

    /// <summary>One keyboard or gamepad press: +1 right, -1 left.</summary>
    public void Nudge(int direction)
    {
        float step = Step > 0 ? Step : (Max - Min) / 10f;
        if (WholeNumbers) step = MathF.Max(1, MathF.Round(step));
        // The next point of the step grid that way, so presses land on round values even after a
        // drag left the value between two of them.
        float at = (value - Min) / step;
        float k = direction > 0 ? MathF.Floor(at + 1e-3f) + 1 : MathF.Ceiling(at - 1e-3f) - 1;
        Value = Min + k * step;
    }
}
