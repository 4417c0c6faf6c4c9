namespace SkyFerryRun.Game.State;

/// <summary>
/// Every key the game keeps in the preferences store, spelled exactly as stored (the store is
/// case-sensitive and the names are part of every saved file). Other code names keys only
/// through this table. <see cref="Defaults"/> gives the value a reader supplies when a key is
/// missing; <see cref="Prefs"/> has the typed reads that apply it.
/// </summary>
public static class Keys
{
    // Play mode flags (0 or 1; readers test them against 1).
    public const string levelss = "levelss";
    public const string impossible = "impossible";
    public const string parking = "parking";
    public const string offroad = "offroad";

    // Current level per mode, 1-based.
    public const string levels = "levels";
    public const string levelsnew = "levelsnew";
    public const string levelsnewpark = "levelsnewpark";

    // Number of open levels per mode.
    public const string UnlockedLevels = "UnlockedLevels";
    public const string UnlockedLevelsnew = "UnlockedLevelsnew";
    public const string UnlockedLevelpark = "UnlockedLevelpark";

    // Cars and score.
    public const string PlayerNo = "PlayerNo";
    public const string GameScore = "GameScore";
    public const string buyCar2 = "buyCar2";
    public const string buyCar3 = "buyCar3";
    public const string buyCar4 = "buyCar4";
    public const string buyCar5 = "buyCar5";
    public const string buyCar6 = "buyCar6";
    public const string buyCar7 = "buyCar7";
    public const string buyCar8 = "buyCar8";
    public const string buyCar9 = "buyCar9";
    public const string buyCar10 = "buyCar10";
    public const string buyCar11 = "buyCar11";
    public const string buyCar12 = "buyCar12";
    public const string buyCar13 = "buyCar13";

    // Settings.
    public const string Sound = "Sound";
    public const string AudioVolume = "AudioVolume";
    public const string Quality = "Quality";
    public const string STEER = "STEER";
    public const string TILT = "TILT";
    public const string BUTTON = "BUTTON";
    public const string GameWon = "Game Won";

    // Advertising consent.
    public const string PolicyCheck = "PolicyCheck";
    public const string npa = "npa";
    public const string ad = "ad";

    // Cross-promotion rotation counters: the prefix followed by (feed screen number - 1).
    public const string Kelo_ADSlot_ = "Kelo_ADSlot_";

    // Markers written and never read back.
    public const string gameplay = "gameplay";
    public const string NOSCounter = "NOSCounter";
    public const string anim = "anim";
    public const string FuelTank = "FuelTank";
    public const string buyimpossible = "buyimpossible";
    public const string imunlock = "imunlock";
    public const string stunlock = "stunlock";

    // Text values of Quality.
    public const string QualityHigh = "High";
    public const string QualityLow = "Low";

    /// <summary>Number of cars (car numbers 0 to 12).</summary>
    public const int CarCount = 13;

    /// <summary>Owned-car key of the car at 1-based position 2 to 13 (car number position - 1).</summary>
    public static string buyCar(int position)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(position, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(position, CarCount);
        return "buyCar" + position.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Owned-car key of car number 1 to 12; car number 0 is always free and has none.</summary>
    public static string? OwnedKeyOfCar(int carNumber) => carNumber >= 1 && carNumber < CarCount ? buyCar(carNumber + 1) : null;

    /// <summary>Rotation counter of the main-screen banner of 1-based feed screen <paramref name="screen"/>.</summary>
    public static string Kelo_ADSlot(int screen) => Kelo_ADSlot_ + (screen - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Score needed for the car at position 2 to 13, in position order (index = position - 2).</summary>
    public static readonly IReadOnlyList<int> CarPrices = [3000, 5000, 8000, 9000, 10000, 12000, 14000, 15000, 18000, 20000, 25000, 30000];

    /// <summary>Price of the car at 1-based position 2 to 13.</summary>
    public static int PriceOfPosition(int position) => CarPrices[position - 2];

    /// <summary>Every fixed key in the table (the banner rotation counters are built per screen).</summary>
    public static readonly IReadOnlyList<string> All =
    [
        levelss, impossible, parking, offroad, levels, levelsnew, levelsnewpark,
        UnlockedLevels, UnlockedLevelsnew, UnlockedLevelpark,
        PlayerNo, GameScore, buyCar2, buyCar3, buyCar4, buyCar5, buyCar6, buyCar7, buyCar8, buyCar9, buyCar10, buyCar11, buyCar12, buyCar13,
        Sound, AudioVolume, Quality, STEER, TILT, BUTTON, GameWon,
        PolicyCheck, npa, ad,
        gameplay, NOSCounter, anim, FuelTank, buyimpossible, imunlock, stunlock,
    ];
}

/// <summary>Values readers supply for keys that were never written.</summary>
public static class Defaults
{
    public const int GameScore = 100;
    public const int Sound = 1;
    public const int AudioVolume = 1;
    public const string Quality = Keys.QualityHigh;

    /// <summary>The integer default of a key: 100 for the score, 1 for the two sound keys, 0 otherwise.</summary>
    public static int For(string key) => key switch
    {
        Keys.GameScore => GameScore,
        Keys.Sound => Sound,
        Keys.AudioVolume => AudioVolume,
        _ => 0,
    };

    /// <summary>The text default of a key: "High" for the quality, "" otherwise.</summary>
    public static string Text(string key) => key == Keys.Quality ? Quality : "";
}
