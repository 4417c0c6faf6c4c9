namespace SkyFerryRun.Engine;

/// <summary>
/// Marks a full-screen cover (a loading screen, a black cut, a full-screen ad) that takes every
/// input while it is shown. The pointer already stops at it, as at any panel that blocks raycasts,
/// and the keyboard and gamepad focus cannot reach the controls under it; what reads the devices
/// directly (a car, a walking character, a level's key bindings) asks
/// <see cref="UiSystem.InputCovered"/> and holds still. The cover's own controls (an ad's close
/// button) keep working through the pointer and the focus.
/// </summary>
public sealed class UiInputCover : Component
{
    public override void OnEnable() => Runtime.Ui.AddCover(this);

    public override void OnDisable()
    {
        if (GameObject.Runtime is { } rt) rt.Ui.RemoveCover(this);
    }
}
