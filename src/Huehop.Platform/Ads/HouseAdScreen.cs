using System.Numerics;
using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>
/// What the house ads put on the screen, over everything the game draws: the bottom banner strip, and the
/// full-screen layer of an interstitial (closable after its countdown) or a rewarded video (the game's own clip
/// behind captions and a countdown, closable at any time). The full-screen layer is a pop-up, so while it is up
/// nothing under it takes the finger; the banner is a button, so a press on it never reaches the game. A tap
/// on the banner or the interstitial's card goes where the promotion points. It also steps the network's
/// loads once a frame. It outlives scene loads.
/// </summary>
internal sealed class HouseAdScreen : Behaviour
{
    public const int SortingOrder = 1000;
    /// <summary>The banner's height in canvas units (1080 × 1920 reference).</summary>
    public const float BannerHeight = 120f;
    private const float FixedBannerWidth = 1000f;

    private static readonly Color Ink = new(0.08f, 0.08f, 0.13f, 0.96f);
    private static readonly Color Backdrop = new(0.03f, 0.03f, 0.06f, 0.97f);
    /// <summary>Behind the video's captions and controls, so they read over any part of the clip.</summary>
    private static readonly Color CaptionShade = new(0.03f, 0.03f, 0.06f, 0.82f);
    private const float VideoTopStrip = 230f;
    private const float VideoBottomStrip = 470f;
    private static readonly Color Paper = Color.White;
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    private static readonly string[] CloseIn = Countdown("You can close this in ", 10);
    private static readonly string[] RewardIn = Countdown("Reward in ", 31);

    private HouseAdNetwork _network = null!;
    private GameObject _banner = null!, _overlay = null!, _interstitial = null!, _video = null!, _close = null!, _rewardEarned = null!;
    private UIRect _bannerRect = null!;
    private Image _bannerAccent = null!, _cardAccent = null!, _videoArt = null!, _progress = null!;
    private Text _bannerTitle = null!, _bannerLine = null!, _cardTitle = null!, _cardLine = null!, _countdown = null!;
    private Text _videoTitle = null!, _videoLine = null!;
    private IHouseVideoClip? _clip;

    private enum Showing { None, Interstitial, Video }
    private Showing _showing;
    private double _shownAt, _length, _bannerShownAt;
    private int _lastSecond = -1;

    public HousePromotion? BannerPromotion { get; private set; }
    public HousePromotion? AdPromotion { get; private set; }
    public bool BannerShown => _banner.activeSelf;
    public bool OverlayShown => _overlay.activeSelf;

    private double Now => runtime.Clock.RealtimeExact;

    public static HouseAdScreen Create(Runtime rt, HouseAdNetwork network, IHouseVideoClip? clip)
    {
        var root = new GameObject(rt, "HouseAds") { persistent = true };
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var screen = root.AddComponent<HouseAdScreen>();
        screen._network = network;
        screen._clip = clip;
        screen.Build(rt, root.transform);
        return screen;
    }

    private void Build(Runtime rt, Transform root)
    {
        // The banner: a strip along the bottom edge.
        _banner = Node(rt, root, AdControls.BannerName);
        _bannerRect = _banner.GetComponent<UIRect>()!;
        var strip = _banner.AddComponent<Image>();
        strip.color = Ink;
        var tap = _banner.AddComponent<Button>();
        tap.targetGraphic = strip;
        tap.onClick.AddListener(_network.BannerTapped);
        _bannerAccent = Panel(rt, _banner.transform, "Accent", new Vector2(0f, 0.5f), new Vector2(80, 80), Paper, 40f, new Vector2(70, 0));
        _bannerTitle = Label(rt, _banner.transform, "Title", 44f, new Vector2(0f, 0.5f), new Vector2(700, 56), new Vector2(480, -24), TextAnchor.MiddleLeft);
        _bannerLine = Label(rt, _banner.transform, "Line", 32f, new Vector2(0f, 0.5f), new Vector2(700, 44), new Vector2(480, 28), TextAnchor.MiddleLeft);
        _bannerLine.bold = false;
        var badge = Label(rt, _banner.transform, "Badge", 26f, new Vector2(1f, 0f), new Vector2(60, 34), new Vector2(-40, 22), TextAnchor.MiddleCenter);
        badge.text = "AD";
        badge.color = new Color(1f, 1f, 1f, 0.6f);
        _banner.SetActive(false);

        // The full-screen layer.
        _overlay = Node(rt, root, AdControls.OverlayName);
        _overlay.AddComponent<ModalGroup>();
        var backdrop = _overlay.AddComponent<Image>();
        backdrop.color = Backdrop;

        _interstitial = Node(rt, _overlay.transform, "Interstitial");
        var card = Panel(rt, _interstitial.transform, "Card", Center, new Vector2(900, 1240), Ink, 60f);
        var cardButton = card.gameObject.AddComponent<Button>();
        cardButton.targetGraphic = card;
        cardButton.onClick.AddListener(CardTapped);
        _cardAccent = Panel(rt, card.transform, "Art", new Vector2(0.5f, 0f), new Vector2(420, 420), Paper, 210f, new Vector2(0, 360));
        _cardTitle = Label(rt, card.transform, "Title", 86f, new Vector2(0.5f, 0f), new Vector2(820, 120), new Vector2(0, 700), TextAnchor.MiddleCenter);
        _cardLine = Label(rt, card.transform, "Line", 46f, new Vector2(0.5f, 0f), new Vector2(780, 200), new Vector2(0, 860), TextAnchor.MiddleCenter);
        _cardLine.wrap = true;
        _cardLine.bold = false;
        var tag = Label(rt, card.transform, "Tag", 30f, new Vector2(0.5f, 1f), new Vector2(600, 50), new Vector2(0, -60), TextAnchor.MiddleCenter);
        tag.text = "Huehop house ad";
        tag.color = new Color(1f, 1f, 1f, 0.55f);

        // The video: the clip plays between a strip for the controls along the top and one for the captions and
        // progress along the bottom (which also covers the banner).
        _video = Node(rt, _overlay.transform, "Video");
        if (_clip is not null)
        {
            // Between the strips, so nothing covers the ball's landings.
            var clipNode = Node(rt, _video.transform, "Clip");
            clipNode.GetComponent<UIRect>()!.Stretch(top: VideoTopStrip, bottom: VideoBottomStrip);
            var window = clipNode.AddComponent<SceneView>();
            window.Camera = _clip.View;
            window.Background = _clip.Sky;
            window.color = Backdrop.WithAlpha(1f);
        }
        var topStrip = Panel(rt, _video.transform, "TopStrip", Center, Vector2.Zero, CaptionShade, 0f);
        Anchor(topStrip, VideoTopStrip, top: true);
        var bottomStrip = Panel(rt, _video.transform, "BottomStrip", Center, Vector2.Zero, CaptionShade, 0f);
        Anchor(bottomStrip, VideoBottomStrip, top: false);
        // Without a clip the promotion's picture stands in the middle instead.
        _videoArt = Panel(rt, _video.transform, "Art", Center, new Vector2(520, 520), Paper, 260f, new Vector2(0, -120));
        _videoTitle = Label(rt, bottomStrip.transform, "Title", 72f, new Vector2(0.5f, 0f), new Vector2(1000, 100), new Vector2(0, 90), TextAnchor.MiddleCenter);
        _videoLine = Label(rt, bottomStrip.transform, "Line", 42f, new Vector2(0.5f, 0f), new Vector2(960, 110), new Vector2(0, 195), TextAnchor.MiddleCenter);
        _videoLine.wrap = true;
        _videoLine.bold = false;
        var track = Panel(rt, bottomStrip.transform, "Track", new Vector2(0.5f, 1f), new Vector2(960, 24), new Color(1f, 1f, 1f, 0.2f), 12f, new Vector2(0, -170));
        _progress = Panel(rt, track.transform, "Progress", Center, new Vector2(960, 24), Paper, 12f);
        _progress.fillMethod = FillMethod.Horizontal;
        _rewardEarned = Node(rt, _video.transform, AdControls.RewardEarnedName);
        _rewardEarned.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(960, 80), new Vector2(0, -80));
        var earned = _rewardEarned.AddComponent<Text>();
        earned.text = "Reward earned: close to go on";
        earned.fontSize = 50f;
        earned.bold = true;
        earned.color = Color.FromHex(0x2FC17A);

        _countdown = Label(rt, _overlay.transform, "Countdown", 40f, new Vector2(0.5f, 0f), new Vector2(700, 60), new Vector2(-110, 110), TextAnchor.MiddleLeft);
        var close = Panel(rt, _overlay.transform, AdControls.CloseButtonName, new Vector2(1f, 0f), new Vector2(220, 100), new Color(1f, 1f, 1f, 0.22f), 50f,
            new Vector2(-150, 110));
        var closeButton = close.gameObject.AddComponent<Button>();
        // Escape, Backspace and the east button close the ad as this does, and the focus waits on it.
        closeButton.isCancel = true;
        closeButton.autoFocus = true;
        closeButton.targetGraphic = close;
        closeButton.onClick.AddListener(Close);
        var closeLabel = Label(rt, close.transform, "Label", 46f, Center, new Vector2(220, 100), Vector2.Zero, TextAnchor.MiddleCenter);
        closeLabel.text = "Close";
        _close = close.gameObject;
        _overlay.SetActive(false);
    }

    public void SetBannerWidth(bool smart)
    {
        // A smart banner spans the screen; the fixed one keeps its size in the middle.
        _bannerRect.anchorMin = new Vector2(smart ? 0f : 0.5f, 1f);
        _bannerRect.anchorMax = new Vector2(smart ? 1f : 0.5f, 1f);
        _bannerRect.offsetMin = new Vector2(smart ? 0f : -FixedBannerWidth / 2f, -BannerHeight);
        _bannerRect.offsetMax = new Vector2(smart ? 0f : FixedBannerWidth / 2f, 0f);
    }

    public void ShowBanner(HousePromotion promotion)
    {
        BannerPromotion = promotion;
        _bannerTitle.text = promotion.Title;
        _bannerLine.text = promotion.Line;
        ShowArt(_bannerAccent, promotion);
        _bannerShownAt = Now;
        _banner.SetActive(true);
    }

    public void HideBanner()
    {
        _banner.SetActive(false);
        BannerPromotion = null;
    }

    public void ShowInterstitial(HousePromotion promotion, double closeAfter)
    {
        Open(Showing.Interstitial, promotion, closeAfter);
        _cardTitle.text = promotion.Title;
        _cardLine.text = promotion.Line;
        ShowArt(_cardAccent, promotion);
        _close.SetActive(false);
        UpdateCountdown();
    }

    public void ShowVideo(HousePromotion promotion, double length)
    {
        Open(Showing.Video, promotion, length);
        _videoTitle.text = promotion.Title;
        _videoLine.text = promotion.Line;
        _close.SetActive(true);
        _rewardEarned.SetActive(false);
        // Without a clip the promotion's picture stands on the dark backdrop.
        _videoArt.gameObject.SetActive(_clip is null);
        ShowArt(_videoArt, promotion);
        _clip?.Play(promotion);
        UpdateCountdown();
        Animate(0.0);
    }

    /// <summary>The promotion's picture, tinted with its accent, or a plain disc of the accent without one.</summary>
    private static void ShowArt(Image image, HousePromotion promotion)
    {
        image.sprite = promotion.Art;
        image.color = promotion.Accent;
    }

    private void Open(Showing what, HousePromotion promotion, double length)
    {
        _showing = what;
        AdPromotion = promotion;
        _shownAt = Now;
        _length = length;
        _lastSecond = -1;
        _overlay.SetActive(true);
        _interstitial.SetActive(what == Showing.Interstitial);
        _video.SetActive(what == Showing.Video);
    }

    protected override void Update()
    {
        _network.Tick();
        // The banner moves on now and then, and at once when the player has just got what it offers.
        if (_banner.activeSelf && (Now - _bannerShownAt >= _network.BannerRefreshSeconds || (BannerPromotion is { IsHad: true } && _network.HasPromotionNotHad())))
            ShowBanner(_network.RefreshedBannerPromotion());
        if (_showing == Showing.None) return;
        UpdateCountdown();
        if (_showing == Showing.Video) Animate(Now - _shownAt);
    }

    private void UpdateCountdown()
    {
        double left = _length - (Now - _shownAt);
        int seconds = left <= 0 ? 0 : (int)Math.Ceiling(left);
        if (seconds == _lastSecond) return;
        _lastSecond = seconds;
        if (_showing == Showing.Interstitial)
        {
            _countdown.text = seconds > 0 ? CloseIn[Math.Min(seconds, CloseIn.Length - 1)] : "";
            if (seconds == 0) _close.SetActive(true);
        }
        else
        {
            _countdown.text = seconds > 0 ? RewardIn[Math.Min(seconds, RewardIn.Length - 1)] : "";
            if (seconds == 0) _rewardEarned.SetActive(true);
        }
    }

    /// <summary>The video at <paramref name="t"/> seconds: the clip's picture and the progress bar.</summary>
    private void Animate(double t)
    {
        _clip?.Seek(t);
        _progress.fillAmount = _length > 0 ? MathUtil.Clamp01((float)(t / _length)) : 1f;
    }

    /// <summary>
    /// A tap on the interstitial's card: the ad reports the click and its close, then the player is taken to
    /// what it offers. It needs no countdown: going there is what the ad is for.
    /// </summary>
    private void CardTapped()
    {
        if (_showing != Showing.Interstitial) return;
        var promotion = AdPromotion;
        _network.InterstitialClicked();
        Close();
        promotion?.Open?.Invoke();
    }

    /// <summary>The close control: an interstitial reports its close; a video reports whether it ran to its end.</summary>
    private void Close()
    {
        var was = _showing;
        bool finished = was == Showing.Video && Now - _shownAt >= _length;
        _showing = Showing.None;
        AdPromotion = null;
        _overlay.SetActive(false);
        if (was == Showing.Video) _clip?.Stop();
        if (was == Showing.Interstitial) _network.InterstitialClosed();
        else if (was == Showing.Video) _network.VideoClosed(finished);
    }

    /// <summary>Stretches a panel across its parent's width, <paramref name="height"/> tall, along the top or bottom edge.</summary>
    private static void Anchor(Image panel, float height, bool top)
    {
        var rect = panel.GetComponent<UIRect>()!;
        rect.anchorMin = new Vector2(0f, top ? 0f : 1f);
        rect.anchorMax = new Vector2(1f, top ? 0f : 1f);
        rect.offsetMin = new Vector2(0f, top ? 0f : -height);
        rect.offsetMax = new Vector2(0f, top ? height : 0f);
    }

    private static string[] Countdown(string prefix, int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    private static GameObject Node(Runtime rt, Transform parent, string name)
    {
        var go = new GameObject(rt, name);
        go.transform.SetParent(parent, false);
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    private static Image Panel(Runtime rt, Transform parent, string name, Vector2 anchor, Vector2 size, Color color, float corner, Vector2 offset = default)
    {
        var go = new GameObject(rt, name);
        go.transform.SetParent(parent, false);
        go.AddComponent<UIRect>().Place(anchor, size, offset);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = corner;
        return image;
    }

    private static Text Label(Runtime rt, Transform parent, string name, float size, Vector2 anchor, Vector2 box, Vector2 offset, TextAnchor align)
    {
        var go = new GameObject(rt, name);
        go.transform.SetParent(parent, false);
        go.AddComponent<UIRect>().Place(anchor, box, offset);
        var text = go.AddComponent<Text>();
        text.fontSize = size;
        text.alignment = align;
        text.color = Paper;
        text.bold = true;
        return text;
    }
}
