/*
 * Makes sure the garage holds a single on-screen stick and that each walking character, active or
 * not, refers to that very object, since a second stick would be drawn but move nobody.
 */
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Level;

public class GarageJoystickTests
{
    [Fact]
    public void The_garage_has_one_on_screen_stick_and_it_is_the_one_the_character_walks_by()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        f.Advance(0.5);
        var sticks = f.Obj("joys").GetComponents<VirtualJoystick>();
        var stick = Assert.Single(sticks);
        var walkers = f.Rt.AllObjects(includeInactive: true).Select(o => o.GetComponent<ThirdPersonCharacter>()).Where(c => c is not null).ToList();
        Assert.NotEmpty(walkers);
        Assert.All(walkers, c => Assert.Same(stick, c!.Joystick));
        Assert.NotNull(stick.Knob);
    }
}
