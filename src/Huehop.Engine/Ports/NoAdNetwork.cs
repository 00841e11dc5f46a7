namespace Huehop.Engine;

/// <summary>Advertising switched off: nothing is ever ready, every show is refused and no event is ever raised.</summary>
public sealed class NoAdNetwork : IAdNetwork
{
    public void SetAutoCache(AdFormat formats, bool autoCache) { }
    public void MuteVideosIfCallsMuted(bool mute) { }
    public void SetRequiredWriteExternalStoragePermission(bool required) { }
    public void Initialize(string appKey, AdFormat formats, bool consent) { }
    public void SetSmartBanners(bool smart) { }
    public bool CanShow(AdFormat format) => false;
    public bool ShowBannerAtBottom() => false;
    public void HideBanner() { }
    public bool ShowInterstitial() => false;
    public bool ShowRewardedVideo() => false;
    public void OnResume() { }
    public void SetInterstitialListener(IInterstitialAdListener? listener) { }
    public void SetRewardedVideoListener(IRewardedVideoAdListener? listener) { }
}
