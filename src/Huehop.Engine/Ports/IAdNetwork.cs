namespace Huehop.Engine;

/// <summary>
/// An advertising network: banner, interstitial and rewarded-video formats. Ads are cached in the background
/// once automatic caching of their format is on; the can-show query says whether one is ready now. The
/// show calls only start an ad; what happens to it is reported to the registered listeners, possibly on
/// another thread than the one that asked.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Keeps an ad of each given format loaded: one is fetched again after each show.</summary>
    void SetAutoCache(AdFormat formats, bool autoCache);
    /// <summary>Video ads play without sound while the device's call volume is muted.</summary>
    void MuteVideosIfCallsMuted(bool mute);
    /// <summary>Whether the network may ask for permission to write to external storage.</summary>
    void SetRequiredWriteExternalStoragePermission(bool required);
    /// <summary>Starts the network with the application's key, the formats it will ask for, and the player's consent.</summary>
    void Initialize(string appKey, AdFormat formats, bool consent);
    /// <summary>Banners fill the screen's width instead of keeping their fixed size.</summary>
    void SetSmartBanners(bool smart);
    /// <summary>Whether an ad of the one given format is ready to show now.</summary>
    bool CanShow(AdFormat format);
    /// <summary>Shows the banner along the bottom of the screen; false when none is ready.</summary>
    bool ShowBannerAtBottom();
    void HideBanner();
    /// <summary>Starts an interstitial; false when none is ready.</summary>
    bool ShowInterstitial();
    /// <summary>Starts a rewarded video; false when none is ready.</summary>
    bool ShowRewardedVideo();
    /// <summary>The application came back to the foreground.</summary>
    void OnResume();
    void SetInterstitialListener(IInterstitialAdListener? listener);
    void SetRewardedVideoListener(IRewardedVideoAdListener? listener);
}
