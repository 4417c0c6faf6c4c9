using System.Collections.ObjectModel;

namespace SkyFerryRun.Platform.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Orientation a custom ad size is made for.</summary>
public enum AdOrientation { Current, Landscape, Portrait }

/// <summary>A banner size in density-independent pixels. The smart banner spans the screen's width.</summary>
public sealed class AdSize
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize IABBanner = new(468, 60);
    public static readonly AdSize Leaderboard = new(728, 90);
    public static readonly AdSize SmartBanner = new(0, 50) { IsSmart = true };

    public AdSize(int width, int height, AdOrientation orientation = AdOrientation.Current)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        Orientation = orientation;
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsSmart { get; private init; }
    public AdOrientation Orientation { get; }

    public override string ToString() => IsSmart ? "smart banner" : $"{Width}x{Height}";
}

/// <summary>An ad request: the extras sent with it (the SDK sends nothing else).</summary>
public sealed class AdRequest
{
    private AdRequest(IDictionary<string, string> extras) => Extras = new ReadOnlyDictionary<string, string>(extras);

    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

        public Builder AddExtra(string key, string value)
        {
            extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(extras, StringComparer.Ordinal));
    }
}

/// <summary>Payload of a failed load.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a finished rewarded video grants.</summary>
public sealed class RewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>Ad formats, for the record of loads.</summary>
public enum AdFormat { Banner, Interstitial, RewardedVideo }

/// <summary>One load the SDK was asked for: format, unit and the request's extras.</summary>
public sealed record AdLoadRecord(AdFormat Format, string UnitId, IReadOnlyDictionary<string, string> Extras);

/// <summary>The simulated SDK's own published test identifiers. Test units always fill.</summary>
public static class AdTestIds
{
    public const string AppId = "skyads-test-app~0000000000";
    public const string Banner = "skyads-test/banner/0000000001";
    public const string Interstitial = "skyads-test/interstitial/0000000002";
    public const string RewardedVideo = "skyads-test/rewarded/0000000003";

    public static bool IsTestUnit(string? unitId) => unitId is Banner or Interstitial or RewardedVideo;
}

/// <summary>How the simulated SDK behaves: load time, fill and failure.</summary>
public sealed class AdSdkSettings
{
    /// <summary>Seconds from a load request to its loaded or failed event.</summary>
    public double LoadSeconds { get; set; } = 1.0;

    /// <summary>Share of production-unit requests that get an ad (0..1); test units always fill.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>When set, every load fails with <see cref="FailureMessage"/> (test units too).</summary>
    public bool FailLoads { get; set; }

    public string FailureMessage { get; set; } = "Internal error";

    /// <summary>Seed for the fill draw, so a run with a fill rate below 1 repeats.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Reference pixels per density-independent pixel when a banner is drawn.</summary>
    public float PixelsPerDp { get; set; } = 1.6f;

    /// <summary>Length of a rewarded video's countdown, in seconds.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;

    public string RewardType { get; set; } = "coins";
    public double RewardAmount { get; set; } = 10;
}
