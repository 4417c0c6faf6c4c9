namespace SkyFerryRun.Engine;

/// <summary>
/// Marks a panel that stands in front of the screens beneath it as far as the back key goes: while
/// it is the frontmost such panel on screen, the back key (Escape, a gamepad's B) closes it and
/// nothing behind it. A layer without a close operation is a question that must be answered: the
/// back key then does nothing at all while it is in front.
/// </summary>
public sealed class UiBackLayer : Component
{
    /// <summary>The component whose operation closes the panel; null for a panel that must be answered.</summary>
    public Component? Target;

    /// <summary>Name of the operation (without arguments) on <see cref="Target"/> that closes the panel.</summary>
    public string? Method;

    /// <summary>Closes the panel with the given operation, found by name like a button's binding.</summary>
    public UiBackLayer Closes(Component target, string method)
    {
        if (Scheduler.FindMethod(target.GetType(), method) is null)
            throw new ArgumentException($"{target.GetType().Name} has no operation '{method}'.", nameof(method));
        Target = target;
        Method = method;
        return this;
    }

    /// <summary>True when the back key closes this panel; false when it must be answered.</summary>
    public bool Closable => Target is not null && Method is not null;

    /// <summary>The frontmost layer on screen (in draw order, over every canvas), or null when none is showing.</summary>
    public static UiBackLayer? Frontmost(Runtime runtime)
    {
        var layout = runtime.Ui.Layout();
        for (int i = layout.Count - 1; i >= 0; i--)
            if (layout[i].GameObject.GetComponent<UiBackLayer>() is { IsActiveAndEnabled: true } layer) return layer;
        return null;
    }

    /// <summary>
    /// The back key went down: the frontmost layer takes it (closing itself when it can) and the key is
    /// spent for the rest of the frame. False when no layer is showing, so the screens handle it.
    /// </summary>
    public static bool TakeBack(Runtime runtime)
    {
        if (!runtime.Input.BackPressed || Frontmost(runtime) is not { } layer) return false;
        runtime.Input.ConsumeBack();
        if (layer is { Target: { IsDestroyed: false } t, Method: { } m } && Scheduler.FindMethod(t.GetType(), m) is { } op)
            runtime.Guard(t, m, () => op.Invoke(t, null));
        return true;
    }
}
