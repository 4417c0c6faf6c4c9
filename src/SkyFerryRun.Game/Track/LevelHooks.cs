/*
 * Builds a level from its file under the scene's root, fills the root's slot, and gives the car
 * template its rules.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun.Game.Level;

// Plugs the level files and the car rules into the gameplay scene.
public static partial class LevelContent
{
    static partial void BuildLevel(PlayMode mode, int number, GameObject root, ref bool built)
    {
        var level = LevelFiles.Build(mode, number, root);
        // Without a level file, built keeps the caller's value.
        if (level is null) return;
        built = true;
        if (root.GetComponent<LevelSlot>() is not { } slot) return;
        slot.timer_trigger = level.TimerTrigger;
        // Emptied first, so a repeated build leaves no stale points.
        slot.Respawn_Objects.Clear();
        slot.Respawn_Objects.AddRange(level.RespawnPoints);
        slot.Path.Clear();
        slot.Path.AddRange(level.Path.Select(p => p.Position));
    }

    static partial void PrepareCarTemplate(GameObject carTemplate)
    {
        // Checked first, so preparing a template twice adds nothing.
        if (carTemplate.GetComponent<CarRules>() is null) carTemplate.AddComponent<CarRules>();
    }
}
