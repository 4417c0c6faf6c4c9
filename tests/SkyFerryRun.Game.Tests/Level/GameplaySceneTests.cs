/*
 * Checks how the gameplay scene lays out its levels: each mode's root holds 30 numbered slots, but
 * only the slot being played is active, and it is built only when the car is chosen. The handler
 * then works on that slot's own trigger and respawn points.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Tests.Level;

public class GameplaySceneTests
{
    [Fact]
    public void Scene_has_every_level_root_but_builds_only_the_played_level()
    {
        // Stunt level 3 is the one played. "levelsnew" is set to 31, one past the last slot, and
        // no impossible level may become active.
        var f = new LevelFixture(("levelss", 1), ("levels", 3), ("levelsnew", 31));
        foreach (var (mode, root) in new[] { (PlayMode.Stunts, "park_stuntss"), (PlayMode.Impossible, "impossible"), (PlayMode.Parking, "parkingObjects") })
        {
            var levels = f.Obj(root).Children.Where(c => c.Name == "LevelObjects").ToList();
            Assert.Equal(30, levels.Count);
            Assert.Equal(Enumerable.Range(1, 30), levels.Select(l => l.GetComponent<LevelSlot>()!.Number));
            Assert.All(levels, l => Assert.Equal(mode, l.GetComponent<LevelSlot>()!.Mode));
        }
        var stunts = LevelsController.instance!.LevelObjects;
        // The array starts at 0, so level 3 is index 2.
        Assert.Equal([2], Enumerable.Range(0, 30).Where(i => stunts[i].ActiveSelf));
        Assert.All(ImpossibleController.instance!.LevelObjects, o => Assert.False(o.ActiveSelf));
        Assert.All(ParkingLevelsLocking.instance!.LevelObjects, o => Assert.False(o.ActiveSelf));
        Assert.Contains("current level is 0", f.Log.Lines);
        Assert.Contains("current level is 3", f.Log.Lines);

        // Nothing is built in the garage; choosing the car builds the one level played.
        Assert.DoesNotContain(f.Rt.AllObjects(true), o => o.GetComponent<LevelSlot>() is { Built: true });
        f.SelectCar();
        var built = f.Rt.AllObjects(true).Select(o => o.GetComponent<LevelSlot>()).Where(s => s is { Built: true }).ToList();
        Assert.Single(built);
        Assert.Equal((PlayMode.Stunts, 3), (built[0]!.Mode, built[0]!.Number));
        // Same compares references: the handler must hold the slot's own objects, not equal
        // copies.
        Assert.Same(built[0]!.timer_trigger, f.H.timer_trigger);
        Assert.Same(built[0]!.Respawn_Objects, f.H.Respawn_Objects);
    }
}
