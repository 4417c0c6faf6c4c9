using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// Keeps its object only in free drive: when a level mode is chosen (the level tracks start where
/// this object stands), it switches itself off as the scene starts.
/// </summary>
public sealed class FreeDriveOnly : Component
{
    public override void Start()
    {
        var p = Runtime.Prefs;
        if (p.GetInt(Keys.impossible, 0) == 1 || p.GetInt(Keys.parking, 0) == 1 || p.GetInt(Keys.levelss, 0) == 1)
            GameObject.SetActive(false);
    }
}
