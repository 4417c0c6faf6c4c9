/*
 * Pins the preference keys and the typed reads built on them, with a new in-memory store in each
 * test that reads values. Key names, prices and defaults are compared with literals, so a changed
 * name in the table fails here. Car ownership is checked through the same keys: a stored value
 * goes in by key and comes back by car index.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Tests.State;

public class KeyTableTests
{
    [Fact]
    public void Fresh_store_reads_the_documented_defaults()
    {
        var prefs = new MemoryPreferences();
        Assert.Equal(100, prefs.GameScore());
        Assert.Equal(1, prefs.Read(Keys.Sound));
        Assert.Equal(1, prefs.Read(Keys.AudioVolume));
        Assert.Equal("High", prefs.Quality());
        foreach (var key in Keys.All.Where(k => k is not (Keys.GameScore or Keys.Sound or Keys.AudioVolume or Keys.Quality)))
            Assert.Equal(0, prefs.Read(key));
        Assert.Empty(prefs.Journal); // reading never writes
    }

    [Fact]
    public void Keys_are_distinct_and_the_car_keys_follow_positions()
    {
        Assert.Equal(Keys.All.Count, Keys.All.Distinct(StringComparer.Ordinal).Count());
        // Car indexes start at 0 but the key carries the index plus one, so index 1 gives buyCar2.
        // Index 0 has no key at all, and OwnsCar(0) is still true on an empty store.
        Assert.Equal("buyCar2", Keys.OwnedKeyOfCar(1));
        Assert.Equal("buyCar13", Keys.OwnedKeyOfCar(12));
        Assert.Null(Keys.OwnedKeyOfCar(0));
        Assert.Equal("Kelo_ADSlot_0", Keys.Kelo_ADSlot(1));
        Assert.Equal(9000, Keys.PriceOfPosition(5));
        Assert.True(Keys.CarPrices.Zip(Keys.CarPrices.Skip(1)).All(p => p.First < p.Second));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)] // a flag other than 1 counts as off for tests against 1
    public void Owned_cars_need_exactly_one(int stored, bool owned)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(Keys.buyCar3, stored);
        Assert.Equal(owned, prefs.OwnsCar(2));
        Assert.True(prefs.OwnsCar(0));
        // Index 3 was never stored, so its flag reads 0 and the car is not owned.
        Assert.False(prefs.OwnsCar(3));
    }
}
