using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.State;

/// <summary>Typed reads of the store that apply each key's default from <see cref="Defaults"/>.</summary>
public static class Prefs
{
    /// <summary>The stored integer, or the key's own default when it is missing.</summary>
    public static int Read(this IPreferences prefs, string key) => prefs.GetInt(key, Defaults.For(key));

    /// <summary>The stored text, or the key's own default when it is missing.</summary>
    public static string ReadText(this IPreferences prefs, string key) => prefs.GetString(key, Defaults.Text(key));

    /// <summary>A flag tested the usual way: on only when it holds exactly 1.</summary>
    public static bool IsOne(this IPreferences prefs, string key) => prefs.Read(key) == 1;

    /// <summary>A flag tested against 0 (any other value counts as on).</summary>
    public static bool IsZero(this IPreferences prefs, string key) => prefs.Read(key) == 0;

    public static int GameScore(this IPreferences prefs) => prefs.Read(Keys.GameScore);
    public static int PlayerNo(this IPreferences prefs) => prefs.Read(Keys.PlayerNo);
    public static string Quality(this IPreferences prefs) => prefs.ReadText(Keys.Quality);

    /// <summary>True when car number 0 to 12 is owned: car 0 always, the others when their key holds 1.</summary>
    public static bool OwnsCar(this IPreferences prefs, int carNumber)
        => carNumber == 0 || (Keys.OwnedKeyOfCar(carNumber) is { } key && prefs.IsOne(key));
}
