namespace Huehop.Engine;

/// <summary>
/// Names of the scene objects an on-screen ad network shows, so that anything driving the game through the
/// finger (the automatic player, a test) can find them without knowing the network.
/// </summary>
public static class AdControls
{
    /// <summary>The full-screen layer of an interstitial or a rewarded video, active while one is up.</summary>
    public const string OverlayName = "AdOverlay";
    /// <summary>The control that closes the ad on screen; active once it may be pressed.</summary>
    public const string CloseButtonName = "AdClose";
    /// <summary>Active once a rewarded video has played to its end and its reward is earned.</summary>
    public const string RewardEarnedName = "AdRewardEarned";
    /// <summary>The bottom banner strip.</summary>
    public const string BannerName = "AdBanner";
}
