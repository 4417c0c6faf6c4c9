using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// On a level's checkpoint canvas: the checkpoint boxes show only while the driving HUD does, so
/// they go with it under the pause and garage panels, stay away from the outcome panels, and while the level's canvas is
/// faded out for a replay. The checkpoints' own counting is not touched.
/// </summary>
public sealed class CheckpointHud : Component
{
    private Canvas? canvas;

    public override void Awake() => canvas = GetComponent<Canvas>();

    public override void LateUpdate()
    {
        if (canvas is null || canvas_handler.Of(Runtime) is not { IsLive: true } h) return;
        bool hudShown = h.GamePlay is { ActiveInHierarchy: true }
            && h.levelComplete is not { ActiveInHierarchy: true } && h.levelFailObject is not { ActiveInHierarchy: true }
            && h.GameObject.GetComponent<UiGroup>() is not { Alpha: <= 0f };
        if (canvas.Enabled != hudShown) canvas.Enabled = hudShown;
    }
}
