using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>
/// An ad network that needs no network: it shows the game's own promotions, drawn as canvases over the game.
/// Each format with caching on becomes ready a short random while after start-up, and again after each show;
/// a load can be made to fail at a rate. Everything runs on the frame's thread and reads the runtime's
/// real-time clock, and its random choices come from the seed it is given, so a seeded run repeats exactly.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    private readonly Runtime _rt;
    private readonly HouseAdOptions _options;
    private readonly System.Random _random;
    private readonly HousePromotion[] _promotions;
    private readonly Slot _banner = new(AdFormat.Banner), _interstitial = new(AdFormat.Interstitial), _video = new(AdFormat.RewardedVideo);
    private readonly Slot[] _slots;
    private IInterstitialAdListener? _interstitialListener;
    private IRewardedVideoAdListener? _videoListener;
    private HouseAdScreen? _screen;
    private IHouseVideoClip? _clip;
    private AdFormat _formats;
    private int _nextPromotion;

    public HouseAdNetwork(Runtime rt, int seed, HouseAdOptions? options = null)
    {
        _rt = rt ?? throw new ArgumentNullException(nameof(rt));
        _options = options ?? new HouseAdOptions();
        if (_options.FailureRate is < 0 or > 1 || double.IsNaN(_options.FailureRate))
            throw new ArgumentOutOfRangeException(nameof(options), "the failure rate must be from 0 to 1");
        _random = new System.Random(seed);
        _slots = [_banner, _interstitial, _video];
        _promotions = (_options.Promotions ?? BuiltInPromotions).ToArray();
        if (_promotions.Length == 0) throw new ArgumentException("the house ads need at least one promotion", nameof(options));
        // The ad screen is built in the first frame, hidden, while the game is still loading: built at
        // initialisation it would cost a frame of play some 35 KB and a long frame.
        _rt.MainThread.Post(() => EnsureScreen());
    }

    private HouseAdScreen EnsureScreen()
    {
        if (_screen is null || _screen.IsDestroyed)
        {
            // The clip is made once with the screen, at load, so showing a video later makes nothing.
            _clip ??= _options.VideoClip?.Invoke(_rt);
            _screen = HouseAdScreen.Create(_rt, this, _clip);
        }
        return _screen;
    }

    /// <summary>The promotions every build has: the game's own features.</summary>
    public static readonly IReadOnlyList<HousePromotion> BuiltInPromotions = new[]
    {
        new HousePromotion("Colour assist", "A symbol on every colour: turn it on in the settings", Color.FromHex(0x3FA7FF)),
        new HousePromotion("Beat your best", "Every run goes on the leaderboard", Color.FromHex(0xFFB23F)),
        new HousePromotion("New balls in the shop", "Spend your coins on a new look", Color.FromHex(0xFF4F7B)),
    };

    public bool Initialized { get; private set; }
    public bool Consent { get; private set; }
    public bool VideosMutedWithCalls { get; private set; }
    public bool StoragePermissionRequired { get; private set; } = true;
    public bool SmartBanners { get; private set; }
    /// <summary>The promotion on the banner, the interstitial or the video now on screen, if any.</summary>
    public HousePromotion? BannerPromotion => _screen?.BannerPromotion;
    public HousePromotion? AdPromotion => _screen?.AdPromotion;
    public bool BannerOnScreen => _screen is { BannerShown: true };
    public bool FullScreenAdOnScreen => _screen is { OverlayShown: true };

    private double Now => _rt.Clock.RealtimeExact;

    public void SetAutoCache(AdFormat formats, bool autoCache)
    {
        foreach (var slot in Slots(formats))
        {
            slot.AutoCache = autoCache;
            if (autoCache) LoadIfWanted(slot);
        }
    }

    public void MuteVideosIfCallsMuted(bool mute) => VideosMutedWithCalls = mute;
    public void SetRequiredWriteExternalStoragePermission(bool required) => StoragePermissionRequired = required;
    public void SetSmartBanners(bool smart)
    {
        SmartBanners = smart;
        _screen?.SetBannerWidth(smart);
    }

    public void Initialize(string appKey, AdFormat formats, bool consent)
    {
        if (Initialized) return;
        if (!IsAppKey(appKey))
        {
            // Without a proper key the network serves nothing, as a real one would refuse the application.
            _rt.Log.Error("house ads: the application key is not 48 lowercase hexadecimal characters; no ads will be served");
            return;
        }
        Initialized = true;
        _formats = formats;
        this.Consent = consent;
        EnsureScreen().SetBannerWidth(SmartBanners);
        _rt.Log.Info($"house ads: started, {(consent ? "personal" : "plain")} promotions");
        foreach (var slot in Slots(formats)) LoadIfWanted(slot);
    }

    public bool CanShow(AdFormat format)
    {
        var slot = SlotOf(format);
        if (slot is null || !slot.Ready || !Initialized || (_formats & format) == 0) return false;
        // One full-screen ad at a time.
        return format == AdFormat.Banner || !FullScreenAdOnScreen;
    }

    public bool ShowBannerAtBottom()
    {
        if (!CanShow(AdFormat.Banner)) return false;
        TakeAd(_banner);
        _screen!.ShowBanner(NextPromotion());
        return true;
    }

    public void HideBanner() => _screen?.HideBanner();

    public bool ShowInterstitial()
    {
        if (!CanShow(AdFormat.Interstitial)) return false;
        TakeAd(_interstitial);
        _screen!.ShowInterstitial(NextPromotion(), _options.InterstitialCloseSeconds);
        _interstitialListener?.OnInterstitialShown();
        return true;
    }

    public bool ShowRewardedVideo()
    {
        if (!CanShow(AdFormat.RewardedVideo)) return false;
        TakeAd(_video);
        double length = _options.MinVideoSeconds + _random.NextDouble() * (_options.MaxVideoSeconds - _options.MinVideoSeconds);
        _screen!.ShowVideo(NextPromotion(), length);
        _videoListener?.OnRewardedVideoShown();
        return true;
    }

    /// <summary>Back in the foreground: a load that failed tries again at once instead of waiting out its pause.</summary>
    public void OnResume()
    {
        foreach (var slot in Slots(AdFormat.Banner | AdFormat.Interstitial | AdFormat.RewardedVideo))
            if (slot.Loading && slot.Failed) slot.ReadyAt = Now;
    }

    public void SetInterstitialListener(IInterstitialAdListener? listener) => _interstitialListener = listener;
    public void SetRewardedVideoListener(IRewardedVideoAdListener? listener) => _videoListener = listener;

    /// <summary>Called by the screen every frame: loads that are due finish or fail.</summary>
    internal void Tick()
    {
        double t = Now;
        Advance(_banner, t);
        Advance(_interstitial, t);
        Advance(_video, t);
    }

    private void Advance(Slot slot, double t)
    {
        if (!slot.Loading || t < slot.ReadyAt) return;
        // Drawn for every load, whatever the rate, so the random sequence does not depend on it.
        bool fails = _random.NextDouble() < _options.FailureRate;
        if (fails)
        {
            slot.Failed = true;
            slot.ReadyAt = t + _options.RetrySeconds;
            if (slot.Format == AdFormat.Interstitial) _interstitialListener?.OnInterstitialFailedToLoad();
            else if (slot.Format == AdFormat.RewardedVideo) _videoListener?.OnRewardedVideoFailedToLoad();
            return;
        }
        slot.Loading = false;
        slot.Failed = false;
        slot.Ready = true;
        if (slot.Format == AdFormat.Interstitial) _interstitialListener?.OnInterstitialLoaded(false);
        else if (slot.Format == AdFormat.RewardedVideo) _videoListener?.OnRewardedVideoLoaded(false);
    }

    /// <summary>The player closed the interstitial (once its countdown had run out).</summary>
    internal void InterstitialClosed() => _interstitialListener?.OnInterstitialClosed();

    internal void InterstitialClicked() => _interstitialListener?.OnInterstitialClicked();

    /// <summary>The player closed the video: before its end, or after it (the reward is reported first).</summary>
    internal void VideoClosed(bool finished)
    {
        if (finished) _videoListener?.OnRewardedVideoFinished(1, "continue");
        _videoListener?.OnRewardedVideoClosed(finished);
    }

    /// <summary>
    /// The banner was tapped: the player is taken to what it offers. Where the game cannot go now (a run under
    /// way), or the promotion points nowhere, the banner moves on to another promotion instead.
    /// </summary>
    internal void BannerTapped()
    {
        if (_screen?.BannerPromotion is { Open: { } open } && open()) return;
        _screen?.ShowBanner(NextPromotion());
    }

    /// <summary>The banner on screen moves on now and then.</summary>
    internal double BannerRefreshSeconds => _options.BannerRefreshSeconds;
    internal HousePromotion RefreshedBannerPromotion() => NextPromotion();

    /// <summary>Whether some promotion this player may be shown offers what they do not have yet.</summary>
    internal bool HasPromotionNotHad()
    {
        foreach (var p in _promotions)
            if ((Consent || p.Plain) && !p.IsHad) return true;
        return false;
    }

    private void TakeAd(Slot slot)
    {
        slot.Ready = false;
        LoadIfWanted(slot);
    }

    private void LoadIfWanted(Slot slot)
    {
        if (!Initialized || !slot.AutoCache || slot.Ready || slot.Loading || (_formats & slot.Format) == 0) return;
        slot.Loading = true;
        slot.Failed = false;
        slot.ReadyAt = Now + _options.MinLoadSeconds + _random.NextDouble() * (_options.MaxLoadSeconds - _options.MinLoadSeconds);
    }

    /// <summary>
    /// The next promotion to show, never one for what the player already has. With consent the pick is random
    /// over all of them (one draw, then on to the next one the player lacks, so what they have does not change
    /// the random sequence); without, the plain ones take turns in order. When the player has everything on
    /// offer, the pick stands as drawn.
    /// </summary>
    private HousePromotion NextPromotion()
    {
        if (Consent)
        {
            int drawn = _random.Next(_promotions.Length);
            for (int i = 0; i < _promotions.Length; i++)
            {
                var p = _promotions[(drawn + i) % _promotions.Length];
                if (!p.IsHad) return p;
            }
            return _promotions[drawn];
        }
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _promotions.Length; i++)
            {
                var p = _promotions[(_nextPromotion + i) % _promotions.Length];
                // The first pass passes over what the player has; the second takes any plain one.
                if (!p.Plain || (pass == 0 && p.IsHad)) continue;
                _nextPromotion = (_nextPromotion + i + 1) % _promotions.Length;
                return p;
            }
        return BuiltInPromotions[_nextPromotion++ % BuiltInPromotions.Count];
    }

    internal static bool IsAppKey(string? key)
    {
        if (key is null || key.Length != 48) return false;
        foreach (char c in key)
            if (!(char.IsAsciiDigit(c) || c is >= 'a' and <= 'f')) return false;
        return true;
    }

    private Slot? SlotOf(AdFormat format) => format switch
    {
        AdFormat.Banner => _banner,
        AdFormat.Interstitial => _interstitial,
        AdFormat.RewardedVideo => _video,
        _ => null,
    };

    /// <summary>The slots of the given formats, in a fixed order; walking them allocates nothing.</summary>
    private SlotsOf Slots(AdFormat formats) => new(_slots, formats);

    private readonly struct SlotsOf(Slot[] slots, AdFormat formats)
    {
        public Enumerator GetEnumerator() => new(slots, formats);

        public struct Enumerator(Slot[] slots, AdFormat formats)
        {
            private int _at = -1;

            public readonly Slot Current => slots[_at];

            public bool MoveNext()
            {
                while (++_at < slots.Length)
                    if ((formats & slots[_at].Format) != 0) return true;
                return false;
            }
        }
    }

    /// <summary>One format's cache: at most one ad, loaded or on its way.</summary>
    private sealed class Slot
    {
        public readonly AdFormat Format;
        public bool AutoCache, Loading, Failed, Ready;
        public double ReadyAt;

        public Slot(AdFormat format) => this.Format = format;
    }
}
