using System.Globalization;
using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>How the house-ad network loads and plays its ads.</summary>
public sealed record HouseAdOptions
{
    public const string FailureRateVariable = "HUEHOP_AD_FAILURE_RATE";

    /// <summary>Share of loads that fail (0 to 1), for soak runs that must see the game cope without ads.</summary>
    public double FailureRate { get; init; }
    /// <summary>A load takes a random while between these, in seconds of real time.</summary>
    public double MinLoadSeconds { get; init; } = 1.5;
    public double MaxLoadSeconds { get; init; } = 4.0;
    /// <summary>After a failed load the next try comes this much later.</summary>
    public double RetrySeconds { get; init; } = 5.0;
    /// <summary>An interstitial can be closed after this countdown.</summary>
    public double InterstitialCloseSeconds { get; init; } = 3.0;
    /// <summary>A rewarded video lasts a random while between these.</summary>
    public double MinVideoSeconds { get; init; } = 10.0;
    public double MaxVideoSeconds { get; init; } = 15.0;
    /// <summary>The banner on screen moves to another promotion this often.</summary>
    public double BannerRefreshSeconds { get; init; } = 30.0;
    /// <summary>The promotions to pick from; none given means the built-in ones.</summary>
    public IReadOnlyList<HousePromotion>? Promotions { get; init; }
    /// <summary>Makes the clip a rewarded video plays, once, when the ad screen is built; none shows the promotion's picture.</summary>
    public Func<Runtime, IHouseVideoClip>? VideoClip { get; init; }

    /// <summary>
    /// The failure rate set in the environment, or 0 when none is set. A value that is not a number from 0
    /// to 1 is refused with the reason, so a soak run never goes on with a rate it did not ask for.
    /// </summary>
    public static bool TryReadFailureRate(Func<string, string?> environment, out double rate, out string? problem)
    {
        rate = 0;
        problem = null;
        var text = environment(FailureRateVariable);
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out rate) && rate is >= 0 and <= 1) return true;
        rate = 0;
        problem = $"{FailureRateVariable} must be a number from 0 to 1, not '{text}'";
        return false;
    }
}
