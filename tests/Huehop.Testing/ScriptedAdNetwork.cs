using Huehop.Engine;

namespace Huehop.Testing;

/// <summary>
/// An ad network whose readiness the test sets and whose close events the test raises, on the main thread
/// or on a worker. It writes down every call it gets, in order, as a short line.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly object _gate = new();
    private readonly List<string> _calls = new();

    public AdFormat Ready { get; set; }
    public bool BannerOnScreen { get; private set; }
    public IInterstitialAdListener? InterstitialListener { get; private set; }
    public IRewardedVideoAdListener? VideoListener { get; private set; }
    public bool? InitializedConsent { get; private set; }
    /// <summary>Each show takes its format's ad: it is not ready again until the test says so.</summary>
    public bool ShowUsesUp { get; set; } = true;

    public IReadOnlyList<string> Calls { get { lock (_gate) return _calls.ToArray(); } }
    public int Count(string call) { lock (_gate) return _calls.Count(c => c == call); }

    private void Note(string call) { lock (_gate) _calls.Add(call); }

    public void SetAutoCache(AdFormat formats, bool autoCache) => Note($"autocache {formats} {autoCache}");
    public void MuteVideosIfCallsMuted(bool mute) => Note($"mute {mute}");
    public void SetRequiredWriteExternalStoragePermission(bool required) => Note($"storage permission {required}");
    public void Initialize(string appKey, AdFormat formats, bool consent)
    {
        InitializedConsent = consent;
        Note($"initialize {appKey} {formats} {consent}");
    }
    public void SetSmartBanners(bool smart) => Note($"smart banners {smart}");
    public bool CanShow(AdFormat format)
    {
        Note($"can show {format}");
        return IsReady(format);
    }

    private bool IsReady(AdFormat format) => (Ready & format) == format && format != AdFormat.None;

    public bool ShowBannerAtBottom()
    {
        Note("show banner");
        if (!IsReady(AdFormat.Banner)) return false;
        BannerOnScreen = true;
        return true;
    }

    public void HideBanner()
    {
        Note("hide banner");
        BannerOnScreen = false;
    }

    public bool ShowInterstitial() => Show(AdFormat.Interstitial, "show interstitial");
    public bool ShowRewardedVideo() => Show(AdFormat.RewardedVideo, "show video");

    private bool Show(AdFormat format, string call)
    {
        Note(call);
        if (!IsReady(format)) return false;
        if (ShowUsesUp) Ready &= ~format;
        return true;
    }

    public void OnResume() => Note("resume");
    public void SetInterstitialListener(IInterstitialAdListener? listener)
    {
        InterstitialListener = listener;
        Note("interstitial listener");
    }
    public void SetRewardedVideoListener(IRewardedVideoAdListener? listener)
    {
        VideoListener = listener;
        Note("video listener");
    }

    /// <summary>Reports the interstitial closed, on this thread.</summary>
    public void CloseInterstitial() => (InterstitialListener ?? throw new InvalidOperationException("no interstitial listener")).OnInterstitialClosed();

    /// <summary>Reports the rewarded video closed, on this thread.</summary>
    public void CloseVideo(bool finished) => (VideoListener ?? throw new InvalidOperationException("no video listener")).OnRewardedVideoClosed(finished);

    /// <summary>Runs an event on a worker thread of its own and waits until it has been raised there.</summary>
    public static void OnWorker(Action raise)
    {
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try { raise(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true, Name = "ad network worker" };
        worker.Start();
        if (!worker.Join(TimeSpan.FromSeconds(10))) throw new TimeoutException("the worker did not finish");
        if (failure is not null) throw new InvalidOperationException("raising the event failed", failure);
    }
}
