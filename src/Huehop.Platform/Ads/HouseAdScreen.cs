using System.Numerics;
using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>
/// What the house ads put on the screen, over everything the game draws: the bottom banner strip, and the
/// full-screen layer of an interstitial (closable after its countdown) or a rewarded video (a short clip made
/// in code with its countdown, closable at any time). The full-screen layer is a pop-up, so while it is up
/// nothing under it takes the finger; the banner is a button, so a press on it never reaches the game.
/// It also steps the network's loads once a frame. It outlives scene loads.
/// </summary>
internal sealed class HouseAdScreen : Behaviour
{
    public const int SortingOrder = 1000;
    /// <summary>The banner's height in canvas units (1080 × 1920 reference).</summary>
    public const float BannerHeight = 120f;
    private const float FixedBannerWidth = 1000f;

    private static readonly Color Ink = new(0.08f, 0.08f, 0.13f, 0.96f);
    private static readonly Color Paper = Color.White;
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    private static readonly string[] s_closeIn = Countdown("You can close this in ", 10);
    private static readonly string[] s_rewardIn = Countdown("Reward in ", 31);

    private HouseAdNetwork _network = null!;
    private GameObject _banner = null!, _overlay = null!, _interstitial = null!, _video = null!, _close = null!, _rewardEarned = null!;
    private UIRect _bannerRect = null!;
    private Image _bannerAccent = null!, _cardAccent = null!, _ball = null!, _progress = null!;
    private Text _bannerTitle = null!, _bannerLine = null!, _cardTitle = null!, _cardLine = null!, _countdown = null!;
    private Text _videoTitle = null!, _videoLine = null!;
    private UIRect _ballRect = null!;
    private Image[] _stage = null!;

    private enum Showing { None, Interstitial, Video }
    private Showing _showing;
    private double _shownAt, _length, _bannerShownAt;
    private int _lastSecond = -1;

    public HousePromotion? bannerPromotion { get; private set; }
    public HousePromotion? adPromotion { get; private set; }
    public bool bannerShown => _banner.activeSelf;
    public bool overlayShown => _overlay.activeSelf;

    private double now => runtime.Clock.realtimeExact;

    public static HouseAdScreen Create(Runtime rt, HouseAdNetwork network)
    {
        var root = new GameObject(rt, "HouseAds") { persistent = true };
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var screen = root.AddComponent<HouseAdScreen>();
        screen._network = network;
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
        backdrop.color = new Color(0.03f, 0.03f, 0.06f, 0.97f);

        _interstitial = Node(rt, _overlay.transform, "Interstitial");
        var card = Panel(rt, _interstitial.transform, "Card", Center, new Vector2(900, 1240), Ink, 60f);
        var cardButton = card.gameObject.AddComponent<Button>();
        cardButton.targetGraphic = card;
        cardButton.onClick.AddListener(_network.InterstitialClicked);
        _cardAccent = Panel(rt, card.transform, "Art", new Vector2(0.5f, 0f), new Vector2(420, 420), Paper, 210f, new Vector2(0, 360));
        _cardTitle = Label(rt, card.transform, "Title", 86f, new Vector2(0.5f, 0f), new Vector2(820, 120), new Vector2(0, 700), TextAnchor.MiddleCenter);
        _cardLine = Label(rt, card.transform, "Line", 46f, new Vector2(0.5f, 0f), new Vector2(780, 200), new Vector2(0, 860), TextAnchor.MiddleCenter);
        _cardLine.wrap = true;
        _cardLine.bold = false;
        var tag = Label(rt, card.transform, "Tag", 30f, new Vector2(0.5f, 1f), new Vector2(600, 50), new Vector2(0, -60), TextAnchor.MiddleCenter);
        tag.text = "Huehop house ad";
        tag.color = new Color(1f, 1f, 1f, 0.55f);

        _video = Node(rt, _overlay.transform, "Video");
        var stageBox = Panel(rt, _video.transform, "Stage", Center, new Vector2(960, 960), new Color(0.12f, 0.12f, 0.2f, 1f), 40f, new Vector2(0, -40));
        // The clip: a ball hopping over a row of coloured segments that change under it.
        _stage = new Image[6];
        for (int i = 0; i < _stage.Length; i++)
            _stage[i] = Panel(rt, stageBox.transform, "Segment" + i, new Vector2(0.5f, 1f), new Vector2(140, 60), Paper, 18f,
                new Vector2((i - 2.5f) * 150f, -160));
        _ball = Panel(rt, stageBox.transform, "Ball", new Vector2(0.5f, 1f), new Vector2(110, 110), Paper, 55f, new Vector2(0, -300));
        _ballRect = _ball.GetComponent<UIRect>()!;
        _videoTitle = Label(rt, stageBox.transform, "Title", 72f, new Vector2(0.5f, 0f), new Vector2(900, 100), new Vector2(0, 120), TextAnchor.MiddleCenter);
        _videoLine = Label(rt, stageBox.transform, "Line", 42f, new Vector2(0.5f, 0f), new Vector2(860, 120), new Vector2(0, 240), TextAnchor.MiddleCenter);
        _videoLine.wrap = true;
        _videoLine.bold = false;
        var track = Panel(rt, _video.transform, "Track", Center, new Vector2(960, 24), new Color(1f, 1f, 1f, 0.2f), 12f, new Vector2(0, 500));
        _progress = Panel(rt, track.transform, "Progress", Center, new Vector2(960, 24), Paper, 12f);
        _progress.fillMethod = FillMethod.Horizontal;
        _rewardEarned = Node(rt, _video.transform, AdControls.RewardEarnedName);
        _rewardEarned.GetComponent<UIRect>()!.Place(Center, new Vector2(960, 80), new Vector2(0, 600));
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
        bannerPromotion = promotion;
        _bannerTitle.text = promotion.title;
        _bannerLine.text = promotion.line;
        _bannerAccent.color = promotion.accent;
        _bannerShownAt = now;
        _banner.SetActive(true);
    }

    public void HideBanner()
    {
        _banner.SetActive(false);
        bannerPromotion = null;
    }

    public void ShowInterstitial(HousePromotion promotion, double closeAfter)
    {
        Open(Showing.Interstitial, promotion, closeAfter);
        _cardTitle.text = promotion.title;
        _cardLine.text = promotion.line;
        _cardAccent.color = promotion.accent;
        _close.SetActive(false);
        UpdateCountdown();
    }

    public void ShowVideo(HousePromotion promotion, double length)
    {
        Open(Showing.Video, promotion, length);
        _videoTitle.text = promotion.title;
        _videoLine.text = promotion.line;
        _close.SetActive(true);
        _rewardEarned.SetActive(false);
        UpdateCountdown();
        Animate(0f);
    }

    private void Open(Showing what, HousePromotion promotion, double length)
    {
        _showing = what;
        adPromotion = promotion;
        _shownAt = now;
        _length = length;
        _lastSecond = -1;
        _overlay.SetActive(true);
        _interstitial.SetActive(what == Showing.Interstitial);
        _video.SetActive(what == Showing.Video);
    }

    protected override void Update()
    {
        _network.Tick();
        if (_banner.activeSelf && now - _bannerShownAt >= _network.bannerRefreshSeconds) ShowBanner(_network.RefreshedBannerPromotion());
        if (_showing == Showing.None) return;
        UpdateCountdown();
        if (_showing == Showing.Video) Animate((float)(now - _shownAt));
    }

    private void UpdateCountdown()
    {
        double left = _length - (now - _shownAt);
        int seconds = left <= 0 ? 0 : (int)Math.Ceiling(left);
        if (seconds == _lastSecond) return;
        _lastSecond = seconds;
        if (_showing == Showing.Interstitial)
        {
            _countdown.text = seconds > 0 ? s_closeIn[Math.Min(seconds, s_closeIn.Length - 1)] : "";
            if (seconds == 0) _close.SetActive(true);
        }
        else
        {
            _countdown.text = seconds > 0 ? s_rewardIn[Math.Min(seconds, s_rewardIn.Length - 1)] : "";
            if (seconds == 0) _rewardEarned.SetActive(true);
        }
    }

    /// <summary>The clip at <paramref name="t"/> seconds: the ball hops from segment to segment, each landing recolouring it.</summary>
    private void Animate(float t)
    {
        var accent = adPromotion?.accent ?? Paper;
        const float hop = 0.6f;
        int hopIndex = (int)(t / hop);
        float phase = t / hop - hopIndex;
        int from = PingPong(hopIndex), to = PingPong(hopIndex + 1);
        float x = ((from + (to - from) * phase) - 2.5f) * 150f;
        float y = -200f - MathF.Sin(phase * MathF.PI) * 260f;
        _ballRect.Place(new Vector2(0.5f, 1f), new Vector2(110, 110), new Vector2(x, y));
        for (int i = 0; i < _stage.Length; i++)
        {
            float shade = 0.35f + 0.65f * (((i + hopIndex) % _stage.Length) / (float)(_stage.Length - 1));
            _stage[i].color = new Color(accent.R * shade, accent.G * shade, accent.B * shade, 1f);
        }
        _ball.color = _stage[from].color;
        _progress.fillAmount = _length > 0 ? MathUtil.Clamp01((float)(t / _length)) : 1f;
    }

    private static int PingPong(int i)
    {
        int n = 2 * 5;
        int k = i % n;
        return k <= 5 ? k : n - k;
    }

    /// <summary>The close control: an interstitial reports its close; a video reports whether it ran to its end.</summary>
    private void Close()
    {
        var was = _showing;
        bool finished = was == Showing.Video && now - _shownAt >= _length;
        _showing = Showing.None;
        adPromotion = null;
        _overlay.SetActive(false);
        if (was == Showing.Interstitial) _network.InterstitialClosed();
        else if (was == Showing.Video) _network.VideoClosed(finished);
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
