using System.Collections;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The one place the game talks to the ad network. On its first frame it checks for the player's consent
/// answer and starts the network only after one is stored (or asking is switched off); it keeps a bottom
/// banner requested until the network can show one, spaces interstitials between runs, and shows the
/// rewarded video of the continue offer. The network's close events come back through two receivers.
/// </summary>
public sealed class Ads : Behaviour
{
    // Authored configuration.
    public bool dontDestroyOnLoad;
    /// <summary>Master switch for the consent panel, the start-up, banners, interstitials and focus; not for rewarded videos.</summary>
    public bool activateAds = true;
    /// <summary>The consent panel, shown while an answer is awaited.</summary>
    public GameObject? privacyPolicy;
    public string appKey = AdAppKey.Value;
    /// <summary>Start without asking when no answer is stored (the answer is taken as yes).</summary>
    public bool skipConsent;
    /// <summary>The consent handed to the network; worked out again from the stored answer at start-up.</summary>
    public bool consent = true;
    /// <summary>Forget the stored answer on the first frame, so the panel asks again.</summary>
    public bool resetConsent;
    public bool smartBanner;
    /// <summary>Seconds that must pass between interstitials (and after start-up, before the first).</summary>
    public float interstitialDelay = 30f;

    // Set while running: the callbacks of the last interstitial and the last rewarded video shown.
    public Action? interstitialShownAction;
    public Action<bool>? finishAction;

    // Shared by every controller of the process.
    private static Ads? instance;
    private static bool initialized;
    private static Routine? bannerShow;
    private static float lastInterstitial = InitialLastInterstitial;

    public const string consentKey = SettingsKeys.Consent;
    private const float InitialLastInterstitial = -100f;
    private const float StartDelaySeconds = 1f;
    private static readonly WaitForSeconds BannerRetry = new(1f);

    /// <summary>The start-up routine begun by the gate and not yet finished; a second answer does not start another.</summary>
    private Routine? _starting;
    private readonly BannerRoutine _banner;

    private readonly VideoCallback _videoCallback;
    private readonly InterstialCallback _interstitialCallback;

    // The routine body and the listeners are made with the controller: the network starts a second into
    // the game, when frames already count as play.
    public Ads()
    {
        _banner = new BannerRoutine(this);
        _videoCallback = new VideoCallback(this);
        _interstitialCallback = new InterstialCallback(this);
    }

    /// <summary>The registered controller, or a new "Ads" object carrying one when none exists.</summary>
    public static Ads Instance
        => Registered(ref instance, "Ads");

    /// <summary>Whether the network has been started; it stays started for the rest of the process.</summary>
    public static bool isInitialized => initialized;

    /// <summary>Game time of the last interstitial shown: a replay starts its run with the recorded one.</summary>
    internal static float LastInterstitialTime
    {
        get => lastInterstitial;
        set => lastInterstitial = value;
    }
    /// <summary>Whether a banner request is waiting for the network.</summary>
    public static bool IsBannerPending => bannerShow is not null;

    private IAdNetwork Network => runtime.AdNetwork;

    internal static void ResetStatics()
    {
        instance = null;
        initialized = false;
        bannerShow = null;
        lastInterstitial = InitialLastInterstitial;
    }

    protected override void Awake()
    {
        if (!RegisterOrDestroy(ref instance)) return;
        if (dontDestroyOnLoad) gameObject.persistent = true;
    }

    protected override void Start() => ConsentGate();

    protected override void OnDestroy()
    {
        // A banner request dies with the controller that made it; the next one may ask again.
        if (bannerShow is not null && ReferenceEquals(bannerShow, _banner.handle)) bannerShow = null;
    }

    /// <summary>Asks for consent, or starts the network when the answer is already known.</summary>
    private void ConsentGate()
    {
        if (initialized) return;
        privacyPolicy?.SetActive(false);
        if (resetConsent) PlayerPrefs.DeleteKey(consentKey);
        if (!activateAds) return;
        if (PlayerPrefs.HasKey(consentKey)) BeginStart();
        else if (skipConsent)
        {
            // Written with the frame's other changes; there is nothing to lose if it waits for them.
            PlayerPrefs.SetInt(consentKey, 1);
            BeginStart();
        }
        else privacyPolicy?.SetActive(true);
    }

    private void BeginStart()
    {
        if (_starting is { IsRunning: true }) return;
        _starting = StartCoroutine(InitSdk(StartDelaySeconds));
    }

    /// <summary>The consent panel's answer: stored at once, then the gate runs again and starts the network.</summary>
    public void Consent(bool choice)
    {
        PlayerPrefs.SetInt(consentKey, choice ? 1 : 0);
        PlayerPrefs.Save();
        Debug.Log(PlayerPrefs.GetInt(consentKey).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The answer just given must survive the gate's reset.
        resetConsent = false;
        ConsentGate();
    }

    /// <summary>Configures and starts the network a moment after the answer, then asks for the banner.</summary>
    private IEnumerator InitSdk(float duration)
    {
        yield return new WaitForSeconds(duration);
        var net = Network;
        net.SetAutoCache(AdFormat.Banner, true);
        net.SetAutoCache(AdFormat.Interstitial, true);
        net.SetAutoCache(AdFormat.RewardedVideo, true);
        net.MuteVideosIfCallsMuted(true);
        runtime.Screen.neverSleep = true;
        consent = PlayerPrefs.GetInt(consentKey) == 1;
        net.SetRequiredWriteExternalStoragePermission(false);
        net.Initialize(appKey, AdFormat.Banner | AdFormat.Interstitial | AdFormat.RewardedVideo, consent);
        net.SetSmartBanners(smartBanner);
        // The first interstitial comes no sooner than the spacing after start-up.
        lastInterstitial = Time.time;
        net.SetRewardedVideoListener(_videoCallback);
        net.SetInterstitialListener(_interstitialCallback);
        ShowBanner();
        initialized = true;
    }

    // ---- banner ----

    /// <summary>Asks for the bottom banner, retrying once a second until the network has one.</summary>
    public void ShowBanner()
    {
        if (!activateAds || bannerShow is not null) return;
        var r = StartCoroutine(_banner.Begin());
        _banner.handle = r;
        if (r.IsRunning) bannerShow = r;
    }

    /// <summary>Stops a banner request that is still waiting and tells the network to hide its banner. A banner already on screen stays.</summary>
    public void HideBanner()
    {
        if (!activateAds || bannerShow is null) return;
        StopCoroutine(bannerShow);
        bannerShow = null;
        Network.HideBanner();
    }

    /// <summary>
    /// The banner request. Each second that the network has no banner, the request ends and a fresh one
    /// begins (with the master switch checked again); the same routine object carries on as that fresh
    /// request, so a long wait for a banner costs nothing per retry.
    /// </summary>
    private sealed class BannerRoutine : IEnumerator
    {
        private readonly Ads _ads;
        private int _step;
        public Routine? handle;

        public BannerRoutine(Ads ads) => _ads = ads;

        public IEnumerator Begin()
        {
            _step = 0;
            return this;
        }

        public object? Current => _step == 1 ? BannerRetry : null;

        public bool MoveNext()
        {
            if (_step == 1)
            {
                // A second has passed without a banner: this request is over; a fresh one begins if ads are still on.
                bannerShow = null;
                if (!_ads.activateAds) { _step = 2; return false; }
                bannerShow = handle;
            }
            if (_ads.Network.CanShow(AdFormat.Banner))
            {
                _ads.Network.ShowBannerAtBottom();
                bannerShow = null;
                _step = 2;
                return false;
            }
            _step = 1;
            return true;
        }

        public void Reset() => _step = 0;
    }

    // ---- interstitials ----

    /// <summary>
    /// Shows an interstitial when ads are on, the network has one and more than <see cref="interstitialDelay"/>
    /// seconds have passed since the last. True when one was asked for; <paramref name="action"/> then runs when it closes.
    /// </summary>
    public bool ShowInterstitial(Action action)
    {
        if (!activateAds) return false;
        var net = Network;
        if (!net.CanShow(AdFormat.Interstitial)) return false;
        if (!(lastInterstitial < Time.time - interstitialDelay)) return false;
        net.ShowInterstitial();
        lastInterstitial = Time.time;
        interstitialShownAction = action;
        RunStats.Interstitials++;
        return true;
    }

    /// <summary>The interstitial closed.</summary>
    public void InterstitialFinished() => interstitialShownAction?.Invoke();

    // ---- rewarded videos ----

    /// <summary>Whether the network has a rewarded video ready (whatever the master switch says).</summary>
    public bool CanShowVideo() => Network.CanShow(AdFormat.RewardedVideo);

    /// <summary>Shows a rewarded video; true when one was asked for, and <paramref name="action"/> then runs when it closes, with true if it was watched to the end.</summary>
    public bool ShowVideo(Action<bool> action)
    {
        var net = Network;
        if (!net.CanShow(AdFormat.RewardedVideo)) return false;
        finishAction = action;
        net.ShowRewardedVideo();
        return true;
    }

    /// <summary>The rewarded video closed; <paramref name="finish"/> is true when it was watched to the end.</summary>
    public void VideoFinished(bool finish) => finishAction?.Invoke(finish);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && activateAds) Network.OnResume();
    }

    /// <summary>Runs an event's forwarding on the frame's thread: at once when already there, else at the next queue point.</summary>
    private void OnMainThread(Action forward)
    {
        var queue = runtime.MainThread;
        if (queue.isMainThread) forward();
        else queue.Post(forward);
    }

    /// <summary>Hears the network's rewarded-video events; only the close matters.</summary>
    public sealed class VideoCallback : IRewardedVideoAdListener
    {
        public readonly Ads ads;

        // Made once: the close is forwarded to the frame's thread without allocating.
        private readonly Action _watched, _skipped;

        public VideoCallback(Ads ads)
        {
            this.ads = ads;
            _watched = () => ads.VideoFinished(true);
            _skipped = () => ads.VideoFinished(false);
        }

        public void OnRewardedVideoLoaded(bool isPrecache) { }
        public void OnRewardedVideoFailedToLoad() { }
        public void OnRewardedVideoShown() { }
        public void OnRewardedVideoFinished(double amount, string name) { }
        public void OnRewardedVideoClosed(bool finished) => ads.OnMainThread(finished ? _watched : _skipped);
        public void OnRewardedVideoExpired() { }
    }

    /// <summary>Hears the network's interstitial events; only the close matters.</summary>
    public sealed class InterstialCallback : IInterstitialAdListener
    {
        public readonly Ads ads;

        private readonly Action _closed;

        public InterstialCallback(Ads ads)
        {
            this.ads = ads;
            _closed = ads.InterstitialFinished;
        }

        public void OnInterstitialLoaded(bool isPrecache) { }
        public void OnInterstitialFailedToLoad() { }
        public void OnInterstitialShown() { }
        public void OnInterstitialClosed() => ads.OnMainThread(_closed);
        public void OnInterstitialClicked() { }
        public void OnInterstitialExpired() { }
    }
}
