namespace Huehop.Engine.Tests;

/// <summary>What the game hears of the host's ad network, through the runtime's front, inside a step and between steps.</summary>
public sealed class SteppedAdNetworkTests
{
    /// <summary>A network whose readiness the test sets; it counts the questions it is asked.</summary>
    private sealed class ReadyNetwork : IAdNetwork
    {
        public AdFormat Ready;
        public int Asked;
        public bool CanShow(AdFormat format)
        {
            Asked++;
            return (Ready & format) == format;
        }
        public void SetAutoCache(AdFormat formats, bool autoCache) { }
        public void MuteVideosIfCallsMuted(bool mute) { }
        public void SetRequiredWriteExternalStoragePermission(bool required) { }
        public void Initialize(string appKey, AdFormat formats, bool consent) { }
        public void SetSmartBanners(bool smart) { }
        public bool ShowBannerAtBottom() => false;
        public void HideBanner() { }
        public bool ShowInterstitial() => false;
        public bool ShowRewardedVideo() => false;
        public void OnResume() { }
        public void SetInterstitialListener(IInterstitialAdListener? listener) { }
        public void SetRewardedVideoListener(IRewardedVideoAdListener? listener) { }
    }

    [Fact]
    public void A_step_keeps_its_first_answer_while_each_question_between_steps_reaches_the_network()
    {
        var net = new ReadyNetwork { Ready = AdFormat.RewardedVideo };
        using var rt = new Runtime(new RuntimeOptions { AdNetwork = _ => net });
        var ads = rt.AdNetwork;

        // Inside a step: asked once, and the answer holds though the network changes its mind.
        var inStep = new List<bool>();
        rt.InputApplied = () =>
        {
            inStep.Add(ads.CanShow(AdFormat.RewardedVideo));
            net.Ready = AdFormat.None;
            inStep.Add(ads.CanShow(AdFormat.RewardedVideo));
        };
        rt.Step(1f / 60f);
        Assert.Equal(new[] { true, true }, inStep);
        Assert.Equal(1, net.Asked);
        rt.InputApplied = null;

        // Between steps: every question goes to the network and hears its answer of the moment.
        Assert.False(ads.CanShow(AdFormat.RewardedVideo));
        net.Ready = AdFormat.RewardedVideo;
        Assert.True(ads.CanShow(AdFormat.RewardedVideo));
        net.Ready = AdFormat.None;
        Assert.False(ads.CanShow(AdFormat.RewardedVideo));
        Assert.Equal(4, net.Asked);
    }
}
