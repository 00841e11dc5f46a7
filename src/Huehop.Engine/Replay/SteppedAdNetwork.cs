using Huehop.Protocol.Replays;

namespace Huehop.Engine;

/// <summary>Where the outside events of the step under way are written down.</summary>
public interface IReplayEventSink
{
    void Add(ReplayEventKind kind, int value, double amount = 0, string? text = null);
}

/// <summary>
/// Stands between the game and its ad network so that what the network says reaches the game only at the start
/// of a step: whether each format can show is read once a step, and the network's callbacks wait for the next
/// step. Recording, each answer is written down as an event of its step; playing a replay, there is no network
/// and the answers come from the recording. Either way the game hears the same things at the same steps.
/// </summary>
public sealed class SteppedAdNetwork : IAdNetwork, IInterstitialAdListener, IRewardedVideoAdListener
{
    // Callback numbers as a replay stores them (the low byte; a flag argument rides in the next bit).
    internal const int InterstitialLoaded = 1, InterstitialFailed = 2, InterstitialShownCode = 3, InterstitialClosedCode = 4,
        InterstitialClickedCode = 5, InterstitialExpiredCode = 6,
        RewardedLoaded = 11, RewardedFailed = 12, RewardedShown = 13, RewardedFinished = 14, RewardedClosed = 15, RewardedExpired = 16;
    private const int FlagBit = 1 << 8;
    private const AdFormat AllFormats = AdFormat.Banner | AdFormat.Interstitial | AdFormat.RewardedVideo;

    private readonly IAdNetwork? _inner;
    private IInterstitialAdListener? _interstitial;
    private IRewardedVideoAdListener? _rewarded;
    // What the game was told each format can do in the step under way: asked of the network the first time
    // the game asks in a step, the same answer for the rest of the step. A replay gives the recorded answers.
    private AdFormat _canShow;
    private AdFormat _askedThisStep;
    // Between the start and the end of a step; outside one (a test, a tool) every question goes to the network.
    private bool _inStep;
    private readonly Pending[] _pending = new Pending[32];
    private int _pendingCount;
    private readonly Queue<bool> _playbackShowResults = new(8);

    private struct Pending
    {
        public int Code;
        public double Amount;
        public string? Text;
    }

    /// <param name="inner">The real network; null when a replay plays with no network at all.</param>
    public SteppedAdNetwork(IAdNetwork? inner)
    {
        _inner = inner;
        if (inner is not null)
        {
            inner.SetInterstitialListener(this);
            inner.SetRewardedVideoListener(this);
        }
    }

    /// <summary>Where answers are written down while recording; null writes nothing.</summary>
    public IReplayEventSink? Sink
    {
        get => _sink;
        set
        {
            _sink = value;
            // A new listener hears every format's answer afresh.
            _everAsked = AdFormat.None;
        }
    }

    private IReplayEventSink? _sink;

    /// <summary>Between a show that succeeded and its close: the ad covers the game.</summary>
    public bool IsAdOpen { get; private set; }

    /// <summary>Start of a step with a real network: reads what can show and hands over the callbacks that came since the last step.</summary>
    public void BeginStep()
    {
        if (_inner is null) return;
        _askedThisStep = AdFormat.None;
        _inStep = true;
        // Handled in arrival order; a callback raised while handing these over waits for the next step.
        int count = _pendingCount;
        _pendingCount = 0;
        for (int i = 0; i < count; i++)
        {
            var p = _pending[i];
            _pending[i] = default;
            Sink?.Add(ReplayEventKind.AdCallback, p.Code, p.Amount, p.Text);
            Deliver(p.Code, p.Amount, p.Text);
        }
    }

    /// <summary>The step is over: each question asked between steps (a test, a tool) is put to the network.</summary>
    public void EndStep()
    {
        if (_inner is null) return;
        _askedThisStep = AdFormat.None;
        _inStep = false;
    }

    /// <summary>Playing a replay: what the recording said one format could do, from this step on.</summary>
    public void PlaybackAvailability(int value)
    {
        var format = (AdFormat)(value >> 1) & AllFormats;
        _canShow = (value & 1) != 0 ? _canShow | format : _canShow & ~format;
    }

    /// <summary>A run's recording begins part-way through a step: the answers already given in it are written first.</summary>
    public void WriteAnswersSoFar(IReplayEventSink sink)
    {
        for (var f = AdFormat.Banner; f <= AdFormat.RewardedVideo; f = (AdFormat)((int)f << 1))
            if ((_askedThisStep & f) != 0) sink.Add(ReplayEventKind.AdAvailability, Availability(f, (_canShow & f) != 0));
    }

    /// <summary>A new recording: its first answer of each format is written whatever the last recording heard.</summary>
    public void RecordingBegins() => _everAsked = _askedThisStep;

    private static int Availability(AdFormat format, bool can) => ((int)format << 1) | (can ? 1 : 0);

    /// <summary>Playing a replay: the answer the recording gave to a show request made in this step.</summary>
    public void PlaybackShowResult(bool shown) => _playbackShowResults.Enqueue(shown);

    /// <summary>Playing a replay: a callback the recording delivered in this step.</summary>
    public void PlaybackCallback(int code, double amount, string? text) => Deliver(code, amount, text);

    /// <summary>Playing a replay: show answers left over from the step (the run asked for fewer than were recorded) are dropped.</summary>
    public void EndPlaybackStep() => _playbackShowResults.Clear();

    private void Deliver(int code, double amount, string? text)
    {
        bool flag = (code & FlagBit) != 0;
        switch (code & 0xFF)
        {
            case InterstitialLoaded: _interstitial?.OnInterstitialLoaded(flag); break;
            case InterstitialFailed: _interstitial?.OnInterstitialFailedToLoad(); break;
            case InterstitialShownCode: _interstitial?.OnInterstitialShown(); break;
            case InterstitialClosedCode: IsAdOpen = false; _interstitial?.OnInterstitialClosed(); break;
            case InterstitialClickedCode: _interstitial?.OnInterstitialClicked(); break;
            case InterstitialExpiredCode: _interstitial?.OnInterstitialExpired(); break;
            case RewardedLoaded: _rewarded?.OnRewardedVideoLoaded(flag); break;
            case RewardedFailed: _rewarded?.OnRewardedVideoFailedToLoad(); break;
            case RewardedShown: _rewarded?.OnRewardedVideoShown(); break;
            case RewardedFinished: _rewarded?.OnRewardedVideoFinished(amount, text ?? ""); break;
            case RewardedClosed: IsAdOpen = false; _rewarded?.OnRewardedVideoClosed(flag); break;
            case RewardedExpired: _rewarded?.OnRewardedVideoExpired(); break;
        }
    }

    private void Queue(int code, double amount = 0, string? text = null)
    {
        // More callbacks in one step than this are not something a network does; the oldest are kept.
        if (_pendingCount == _pending.Length) return;
        _pending[_pendingCount++] = new Pending { Code = code, Amount = amount, Text = text };
    }

    private bool Shown(bool shown, AdFormat format)
    {
        if (_inner is null) shown = _playbackShowResults.Count > 0 && _playbackShowResults.Dequeue();
        else Sink?.Add(ReplayEventKind.AdShowResult, ((int)format << 1) | (shown ? 1 : 0));
        if (shown && format != AdFormat.Banner) IsAdOpen = true;
        return shown;
    }

    /// <summary>Closes the real network when it holds anything.</summary>
    public void DisposeInner() => (_inner as IDisposable)?.Dispose();

    // The port, towards the game.
    public void SetAutoCache(AdFormat formats, bool autoCache) => _inner?.SetAutoCache(formats, autoCache);
    public void MuteVideosIfCallsMuted(bool mute) => _inner?.MuteVideosIfCallsMuted(mute);
    public void SetRequiredWriteExternalStoragePermission(bool required) => _inner?.SetRequiredWriteExternalStoragePermission(required);
    public void Initialize(string appKey, AdFormat formats, bool consent) => _inner?.Initialize(appKey, formats, consent);
    public void SetSmartBanners(bool smart) => _inner?.SetSmartBanners(smart);
    public bool CanShow(AdFormat format)
    {
        if (_inner is not null)
        {
            for (var f = AdFormat.Banner; f <= AdFormat.RewardedVideo; f = (AdFormat)((int)f << 1))
            {
                if ((format & f) == 0 || (_askedThisStep & f) != 0) continue;
                if (_inStep) _askedThisStep |= f;
                bool can = _inner.CanShow(f);
                bool was = (_canShow & f) != 0;
                _canShow = can ? _canShow | f : _canShow & ~f;
                if (can != was || (_everAsked & f) == 0) Sink?.Add(ReplayEventKind.AdAvailability, Availability(f, can));
                _everAsked |= f;
            }
        }
        return (_canShow & format) == format && format != AdFormat.None;
    }

    private AdFormat _everAsked;
    public bool ShowBannerAtBottom() => Shown(_inner?.ShowBannerAtBottom() ?? false, AdFormat.Banner);
    public void HideBanner() => _inner?.HideBanner();
    public bool ShowInterstitial() => Shown(_inner?.ShowInterstitial() ?? false, AdFormat.Interstitial);
    public bool ShowRewardedVideo() => Shown(_inner?.ShowRewardedVideo() ?? false, AdFormat.RewardedVideo);
    public void OnResume() => _inner?.OnResume();
    public void SetInterstitialListener(IInterstitialAdListener? listener) => _interstitial = listener;
    public void SetRewardedVideoListener(IRewardedVideoAdListener? listener) => _rewarded = listener;

    // The real network's callbacks, held for the next step.
    void IInterstitialAdListener.OnInterstitialLoaded(bool isPrecache) => Queue(InterstitialLoaded | (isPrecache ? FlagBit : 0));
    void IInterstitialAdListener.OnInterstitialFailedToLoad() => Queue(InterstitialFailed);
    void IInterstitialAdListener.OnInterstitialShown() => Queue(InterstitialShownCode);
    void IInterstitialAdListener.OnInterstitialClosed() => Queue(InterstitialClosedCode);
    void IInterstitialAdListener.OnInterstitialClicked() => Queue(InterstitialClickedCode);
    void IInterstitialAdListener.OnInterstitialExpired() => Queue(InterstitialExpiredCode);
    void IRewardedVideoAdListener.OnRewardedVideoLoaded(bool isPrecache) => Queue(RewardedLoaded | (isPrecache ? FlagBit : 0));
    void IRewardedVideoAdListener.OnRewardedVideoFailedToLoad() => Queue(RewardedFailed);
    void IRewardedVideoAdListener.OnRewardedVideoShown() => Queue(RewardedShown);
    void IRewardedVideoAdListener.OnRewardedVideoFinished(double amount, string name) => Queue(RewardedFinished, amount, name);
    void IRewardedVideoAdListener.OnRewardedVideoClosed(bool finished) => Queue(RewardedClosed | (finished ? FlagBit : 0));
    void IRewardedVideoAdListener.OnRewardedVideoExpired() => Queue(RewardedExpired);
}
