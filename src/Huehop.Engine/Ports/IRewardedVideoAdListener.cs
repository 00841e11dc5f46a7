namespace Huehop.Engine;

/// <summary>What an ad network reports about its rewarded videos. It may call from any thread.</summary>
public interface IRewardedVideoAdListener
{
    void OnRewardedVideoLoaded(bool isPrecache);
    void OnRewardedVideoFailedToLoad();
    void OnRewardedVideoShown();
    void OnRewardedVideoFinished(double amount, string name);
    /// <summary>The video went off the screen; <paramref name="finished"/> is true when it was watched to the end.</summary>
    void OnRewardedVideoClosed(bool finished);
    void OnRewardedVideoExpired();
}
