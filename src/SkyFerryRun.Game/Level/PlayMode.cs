using SkyFerryRun.Game.State;
using SkyFerryRun.Vehicles;
using DriveType = SkyFerryRun.Vehicles.DriveType;

namespace SkyFerryRun.Game.Level;

/// <summary>The three level modes of the gameplay scene; the value is the index of the mode's start point.</summary>
public enum PlayMode
{
    Impossible = 0,
    Parking = 1,
    Stunts = 2,
}

/// <summary>
/// The names the modes are stored and typed under. Two stored forms differ for the stunt mode and both
/// stay as they are, each in its own table: the shipped level files and the commands' --mode say
/// "stunt" ("stunt-01.json"), the records, the recorded runs and the level files' "mode" field say
/// "stunts".
/// </summary>
public static class ModeNames
{
    public const string StuntLevelFile = "stunt";
    public const string StuntRecord = "stunts";
    public const string Impossible = "impossible";
    public const string Parking = "parking";

    /// <summary>The name in level file names and on the command line.</summary>
    public static string OfLevelFile(PlayMode mode) => mode switch
    {
        PlayMode.Stunts => StuntLevelFile,
        PlayMode.Impossible => Impossible,
        _ => Parking,
    };

    /// <summary>The name in the records, the recorded runs and a level file's "mode" field.</summary>
    public static string OfRecord(PlayMode mode) => mode switch
    {
        PlayMode.Impossible => Impossible,
        PlayMode.Parking => Parking,
        _ => StuntRecord,
    };
}

/// <summary>What differs between the modes: store keys, countdown lengths and the car tuning.</summary>
public sealed record ModeFacts(
    PlayMode Mode,
    string Flag,
    string LevelKey,
    string UnlockKey,
    int ShortCountdown,
    int LongCountdown,
    int MiddleCountdown,
    DriveType Drive,
    float EngineTorque,
    float TopSpeedKmh)
{
    /// <summary>Countdown seconds for a level number: 1-9 short, 24-30 long, anything else the middle value.</summary>
    public int CountdownFor(int level) => level is >= 1 and <= 9 ? ShortCountdown : level is >= 24 and <= Modes.LevelCount ? LongCountdown : MiddleCountdown;
}

public static class Modes
{
    /// <summary>Levels per mode, numbered 1 to this: every count of levels (screens, files, commands) is this one.</summary>
    public const int LevelCount = 30;
    /// <summary>Highest value an unlocked counter or a current level is raised to: the last level.</summary>
    public const int LastLevel = LevelCount;

    public static readonly ModeFacts Impossible = new(PlayMode.Impossible, Keys.impossible, Keys.levelsnew, Keys.UnlockedLevelsnew, 150, 280, 220, DriveType.AllWheel, 1500, 140);
    public static readonly ModeFacts Parking = new(PlayMode.Parking, Keys.parking, Keys.levelsnewpark, Keys.UnlockedLevelpark, 120, 200, 180, DriveType.RearWheel, 500, 120);
    public static readonly ModeFacts Stunts = new(PlayMode.Stunts, Keys.levelss, Keys.levels, Keys.UnlockedLevels, 180, 250, 200, DriveType.AllWheel, 1500, 140);

    public static ModeFacts Of(PlayMode m) => m switch
    {
        PlayMode.Impossible => Impossible,
        PlayMode.Parking => Parking,
        _ => Stunts,
    };

    public static readonly PlayMode[] All = [PlayMode.Impossible, PlayMode.Parking, PlayMode.Stunts];
}

/// <summary>Car prices: the score at which each car becomes owned, and the key that records it.</summary>
public static class CarPrices
{
    public const int CarCount = Keys.CarCount;

    /// <summary>Price of car number n (0..12); car 0 is free.</summary>
    public static readonly int[] Price = [0, .. Keys.CarPrices];

    /// <summary>The owned-car key of car number n (1..12): "buyCar" + (n + 1).</summary>
    public static string OwnedKey(int carNumber) => Keys.OwnedKeyOfCar(carNumber) ?? throw new ArgumentOutOfRangeException(nameof(carNumber), "Car 0 is always owned and has no key.");

    /// <summary>The garage label of a car that is not owned.</summary>
    public static string PriceLabel(int carNumber) => "Price: " + Price[carNumber].ToString(System.Globalization.CultureInfo.InvariantCulture);
}
