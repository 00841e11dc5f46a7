namespace Huehop.Engine;

/// <summary>The ad formats a network serves; combined when the network is initialised with several.</summary>
[Flags]
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 4,
}
