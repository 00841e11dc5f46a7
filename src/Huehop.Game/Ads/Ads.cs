using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The advertising controller. Until the ad network is wired in, no rewarded video or interstitial
/// is ever ready, so every show request is refused and no completion callback follows.
/// </summary>
public sealed class Ads : Behaviour
{
    private static Ads? s_instance;

    /// <summary>The registered controller, or a new "Ads" object carrying one when none exists.</summary>
    public static Ads Instance
        => Registered(ref s_instance, "Ads");

    protected override void Awake() => RegisterOrDestroy(ref s_instance);

    /// <summary>True when a rewarded video is ready to show.</summary>
    public bool CanShowVideo() => false;

    /// <summary>Shows a rewarded video; returns false (and never calls back) when none can be shown.</summary>
    public bool ShowVideo(Action<bool> onClosed) => false;

    /// <summary>Shows an interstitial; returns false (and never calls back) when none is shown.</summary>
    public bool ShowInterstitial(Action onClosed) => false;

    internal static void ResetStatics() => s_instance = null;
}
