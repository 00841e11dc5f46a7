/*
 * Exercises the built-in ad network by itself: loading, showing, closing, choosing promotions and
 * reading its settings. Make builds a runtime whose ad factory creates the network, attaches a
 * Recorder as listener and, unless told otherwise, turns caching on and starts it. Tests then move
 * simulated time with Step or StepUntil and press buttons with Tap, so seconds here are sums of
 * frame lengths and no real waiting takes place. Results are read from the network's properties,
 * from objects found by name in the scene, and from the order of the recorded events.
 */
using System.Numerics;
using Huehop.Engine;

namespace Huehop.Platform.Tests;

public sealed class HouseAdNetworkTests : IDisposable
{
    /// <summary>
    /// A frame is a sixtieth of a second, so the loops of 6 * 60 steps below stand for six seconds.
    /// </summary>
    private const float Dt = 1f / 60f;
    private const AdFormat All = AdFormat.Banner | AdFormat.Interstitial | AdFormat.RewardedVideo;
    /// <summary>
    /// Has the form the network accepts: 48 lower-case hexadecimal digits. The rows of the
    /// malformed-key test depart from it in length or case.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Make adds each runtime here, and Dispose ends them all, including when a test builds
    /// several.
    /// </summary>
    private readonly List<Runtime> _runtimes = new();

    public void Dispose()
    {
        foreach (var rt in _runtimes) rt.Dispose();
    }

    /// <summary>Writes down the network's events as short lines, with the thread each came on.</summary>
    private sealed class Recorder : IInterstitialAdListener, IRewardedVideoAdListener
    {
        public readonly List<string> Events = new();
        public readonly HashSet<int> Threads = new();
        /// <summary>
        /// Events keeps order and repeats, so tests can count and compare sequences; Threads is a
        /// set, so one entry means that all events came on a single thread. The reward's amount and
        /// name and the precache flag are not written down.
        /// </summary>
        private void Note(string e) { Events.Add(e); Threads.Add(Environment.CurrentManagedThreadId); }
        public void OnInterstitialLoaded(bool isPrecache) => Note("interstitial loaded");
        public void OnInterstitialFailedToLoad() => Note("interstitial failed");
        public void OnInterstitialShown() => Note("interstitial shown");
        public void OnInterstitialClosed() => Note("interstitial closed");
        public void OnInterstitialClicked() => Note("interstitial clicked");
        public void OnInterstitialExpired() => Note("interstitial expired");
        public void OnRewardedVideoLoaded(bool isPrecache) => Note("video loaded");
        public void OnRewardedVideoFailedToLoad() => Note("video failed");
        public void OnRewardedVideoShown() => Note("video shown");
        public void OnRewardedVideoFinished(double amount, string name) => Note("video finished");
        public void OnRewardedVideoClosed(bool finished) => Note($"video closed {finished}");
        public void OnRewardedVideoExpired() => Note("video expired");
    }

    /// <summary>
    /// With start set to false the network exists and has its listeners, but it is neither caching
    /// nor initialised, so a test can carry out those steps itself.
    /// </summary>
    private (Runtime rt, HouseAdNetwork net, Recorder heard) Make(int seed = 7, HouseAdOptions? options = null, bool start = true,
        bool consent = true, AdFormat formats = All)
    {
        // The factory is called while the Runtime is being constructed, which is why this variable
        // can be relied on straight afterwards.
        HouseAdNetwork? made = null;
        var rt = new Runtime(new RuntimeOptions { Seed = 1, AdNetwork = r => made = new HouseAdNetwork(r, seed, options) });
        _runtimes.Add(rt);
        var heard = new Recorder();
        var net = made!;
        // The game hears the network through the runtime's stepped front; these tests listen to the network itself.
        Assert.IsType<SteppedAdNetwork>(rt.AdNetwork);
        net.SetInterstitialListener(heard);
        net.SetRewardedVideoListener(heard);
        if (start)
        {
            net.SetAutoCache(All, true);
            net.Initialize(Key, formats, consent);
        }
        return (rt, net, heard);
    }

    /// <summary>
    /// Returns the simulated seconds that passed, or 0 when the condition already holds, since it
    /// is tested before the first step. The test fails once maxSeconds have gone by without it.
    /// </summary>
    private static float StepUntil(Runtime rt, Func<bool> condition, float maxSeconds)
    {
        float waited = 0f;
        while (!condition())
        {
            Assert.True(waited < maxSeconds, $"not within {maxSeconds} s");
            rt.Step(Dt);
            waited += Dt;
        }
        return waited;
    }

    /// <summary>
    /// Takes two frames, one with the finger down and one after its release, because the press and
    /// the release must each be seen by a step. A name that is missing or has no Button throws, so
    /// a tap can't silently hit nothing.
    /// </summary>
    private static void Tap(Runtime rt, string name)
    {
        var button = rt.Scene.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no {name} on screen");
        var at = button.rect!.screenRect.center;
        rt.Input.SetFinger(at);
        rt.Step(Dt);
        rt.Input.ReleaseFinger();
        rt.Step(Dt);
    }

    [Fact]
    public void Each_format_becomes_ready_a_short_while_after_start_up_and_again_after_each_show()
    {
        var (rt, net, heard) = Make();
        // Caching begins with Initialize, but an ad still needs its loading time before it can be
        // shown.
        Assert.False(net.CanShow(AdFormat.Interstitial));
        float first = StepUntil(rt, () => net.CanShow(AdFormat.Interstitial), 5f);
        Assert.InRange(first, 1.4f, 4.1f);
        StepUntil(rt, () => net.CanShow(AdFormat.Banner) && net.CanShow(AdFormat.RewardedVideo), 5f);
        Assert.Contains("interstitial loaded", heard.Events);
        Assert.Contains("video loaded", heard.Events);

        Assert.True(net.ShowBannerAtBottom());
        Assert.True(net.BannerOnScreen);
        // Showing uses up the loaded banner, so the format is not ready again until another load
        // finishes, within the same range of seconds as the first.
        Assert.False(net.CanShow(AdFormat.Banner));
        float again = StepUntil(rt, () => net.CanShow(AdFormat.Banner), 5f);
        Assert.InRange(again, 1.4f, 4.1f);
    }

    [Fact]
    public void Nothing_is_served_before_start_up_without_caching_or_outside_the_formats_asked_for()
    {
        var (rt, net, _) = Make(start: false);
        // Neither Initialize nor SetAutoCache has been called at this point, so there is nothing
        // to show.
        Assert.False(net.ShowInterstitial());
        // Start-up comes before caching here, the reverse of the order in Make; both orders have
        // to work. Rewarded video is asked for but not cached, and the banner is neither.
        net.Initialize(Key, AdFormat.Interstitial | AdFormat.RewardedVideo, consent: true);
        net.SetAutoCache(AdFormat.Interstitial, true);
        // Six seconds is longer than the 4.1 s upper bound for a load, so a format that is still
        // not ready was never going to be.
        for (int i = 0; i < 6 * 60; i++) rt.Step(Dt);
        Assert.True(net.CanShow(AdFormat.Interstitial));
        Assert.False(net.CanShow(AdFormat.RewardedVideo)); // never cached
        Assert.False(net.CanShow(AdFormat.Banner));        // not asked for
        Assert.False(net.ShowBannerAtBottom());
        Assert.False(net.CanShow(All));                    // one format at a time
    }

    /// <summary>
    /// The rows are an empty key, one of the right length in upper case, and one with only 16
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef")]
    public void A_malformed_application_key_gets_no_ads_and_says_why(string key)
    {
        var (rt, net, _) = Make(start: false);
        net.SetAutoCache(All, true);
        net.Initialize(key, All, consent: true);
        for (int i = 0; i < 6 * 60; i++) rt.Step(Dt);
        Assert.False(net.Initialized);
        Assert.False(net.CanShow(AdFormat.Banner));
        Assert.Contains(rt.Log.Recent(), l => l.Level == LogLevel.Error && l.Message.Contains("application key"));
    }

    [Fact]
    public void The_interstitial_can_be_closed_only_after_its_countdown_and_reports_its_close_once()
    {
        var (rt, net, heard) = Make();
        StepUntil(rt, () => net.CanShow(AdFormat.Interstitial), 5f);
        Assert.True(net.ShowInterstitial());
        Assert.False(net.CanShow(AdFormat.Interstitial));
        Assert.Equal("interstitial shown", heard.Events[^1]);
        Assert.Equal("You can close this in 3", rt.Scene.Find("Countdown")!.GetComponent<Text>()!.text);
        // While the countdown runs the close button is absent from the scene, not merely disabled.
        Assert.Null(rt.Scene.Find(AdControls.CloseButtonName));
        float waited = StepUntil(rt, () => rt.Scene.Find(AdControls.CloseButtonName) is not null, 4f);
        // The margin of 0.05 s is three frames on either side of the three seconds.
        Assert.InRange(waited, 2.95f, 3.05f);

        Tap(rt, AdControls.CloseButtonName);
        Assert.False(net.FullScreenAdOnScreen);
        // Single fails on a second close event as well as on a missing one.
        Assert.Single(heard.Events, "interstitial closed");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_runs_ten_to_fifteen_seconds_and_an_early_close_reports_it_unfinished(bool watch)
    {
        RecordingClip? made = null;
        // The option replaces the real clip with a recorder, which keeps the last one made for the
        // checks below.
        var (rt, net, heard) = Make(options: new HouseAdOptions { VideoClip = r => made = new RecordingClip(r) });
        StepUntil(rt, () => net.CanShow(AdFormat.RewardedVideo), 5f);
        Assert.True(net.ShowRewardedVideo());
        var clip = made!;
        // The close control is there from the start; the countdown runs down to the reward.
        Assert.NotNull(rt.Scene.Find(AdControls.CloseButtonName));
        var countdown = rt.Scene.Find("Countdown")!.GetComponent<Text>()!;
        // The length is between 10 and 15 seconds, and all of those numbers begin with 1, so the
        // prefix fits whatever length the seed gives.
        Assert.StartsWith("Reward in 1", countdown.text);
        // The clip plays for the promotion on screen, seen through its window, from its start onward.
        Assert.Equal(new[] { net.AdPromotion! }, clip.Played);
        var window = rt.Scene.Find("Clip")!.GetComponent<SceneView>()!;
        Assert.True(window.isVisible);
        Assert.Same(clip.View, window.Camera);
        Assert.Equal(0.0, clip.Seeks[0]);
        // A single step of 20/60 s, about 0.33 s, so the last seek has to be past 0.3.
        rt.Step(Dt * 20);
        Assert.True(clip.Seeks[^1] > 0.3, "the clip moves on with the video");
        // Sorting leaves the list as it was only if the clip was never sent backwards.
        Assert.Equal(clip.Seeks.Order(), clip.Seeks);
        Assert.Equal(0, clip.Stops);
        if (watch)
        {
            // One long frame of twenty has passed already.
            float length = 20 * Dt + StepUntil(rt, () => rt.Scene.Find(AdControls.RewardEarnedName) is not null, 16f);
            Assert.InRange(length, 9.95f, 15.05f);
            Assert.Equal("", countdown.text);
        }
        else rt.Step(Dt);
        Tap(rt, AdControls.CloseButtonName);
        var expected = watch
            ? new[] { "video shown", "video finished", "video closed True" }
            : new[] { "video shown", "video closed False" };
        // Load events are left out because they depend on load timing; the order of the rest
        // matters, with the reward reported before the close.
        Assert.Equal(expected, heard.Events.Where(e => e.StartsWith("video") && e != "video loaded"));
        // Exactly one stop, whether the video ran to its end or was closed early.
        Assert.Equal(1, clip.Stops);
    }

    /// <summary>A clip that writes down what the video asks of it.</summary>
    private sealed class RecordingClip(Runtime rt) : IHouseVideoClip
    {
        public readonly List<HousePromotion> Played = new();
        public readonly List<double> Seeks = new();
        public int Stops;
        /// <summary>
        /// A real camera in the same runtime, so the test can check that the window on the ad
        /// screen shows this very view.
        /// </summary>
        public Camera View { get; } = new GameObject(rt, "ClipCamera").AddComponent<Camera>();
        public Sprite? Sky => null;
        public void Play(HousePromotion promotion) => Played.Add(promotion);
        public void Seek(double seconds) => Seeks.Add(seconds);
        public void Stop() => Stops++;
    }

    [Fact]
    public void While_an_ad_is_up_nothing_under_it_takes_the_finger_and_the_banner_keeps_its_presses()
    {
        var (rt, net, heard) = Make();
        // A game screen under the ads: one button over the whole window.
        var game = new GameObject(rt, "GameUi");
        // The button covers the whole window, so any press that the ads let through raises the
        // click count wherever it lands.
        game.AddComponent<Canvas>();
        var under = new GameObject(rt, "Under");
        under.transform.SetParent(game.transform, false);
        under.AddComponent<UIRect>().Stretch();
        var button = under.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        StepUntil(rt, () => net.CanShow(AdFormat.Interstitial) && net.CanShow(AdFormat.Banner), 5f);
        Assert.True(net.ShowBannerAtBottom());
        var bannerAt = rt.Scene.Find(AdControls.BannerName)!.GetComponent<UIRect>()!.screenRect;
        // Screen y grows downwards, so the bottom edge is y plus height; half a pixel is allowed
        // for rounding.
        Assert.True(bannerAt.y + bannerAt.height >= rt.Screen.height - 0.5f, "the banner sits on the bottom edge");
        rt.Input.SetFinger(bannerAt.center);
        rt.Step(Dt);
        // Capture is read while the finger is still down, before the release ends the press.
        Assert.True(rt.Input.pointerCaptured);
        rt.Input.ReleaseFinger();
        rt.Step(Dt);
        Assert.Equal(0, clicks);
        Assert.NotNull(net.BannerPromotion);

        Assert.True(net.ShowInterstitial());
        // Off the card: the backdrop keeps every press.
        foreach (var p in new[] { new Vector2(530, 480), new Vector2(20, 20), new Vector2(500, 900) })
        {
            rt.Input.SetFinger(p);
            rt.Step(Dt);
            Assert.True(rt.Input.pointerCaptured);
            // The interstitial hides the touch from the game altogether, so code that reads
            // touches instead of buttons does not react either.
            Assert.Equal(0, rt.Input.touchCount);
            rt.Input.ReleaseFinger();
            rt.Step(Dt);
        }
        Assert.Equal(0, clicks);
        // Presses off the card are swallowed without closing the ad.
        Assert.DoesNotContain("interstitial closed", heard.Events);
    }

    [Fact]
    public void The_ads_outlive_a_scene_load()
    {
        var (rt, net, _) = Make();
        rt.Scene.RegisterScene("Other", r => new GameObject(r, "Thing"));
        StepUntil(rt, () => net.CanShow(AdFormat.Banner), 5f);
        net.ShowBannerAtBottom();
        // Loading a scene would clear ordinary objects, so finding the banner afterwards shows
        // that the ad screen is kept across loads.
        rt.Scene.LoadSceneNow("Other");
        rt.Step(Dt);
        Assert.NotNull(rt.Scene.Find(AdControls.BannerName));
        net.HideBanner();
        Assert.Null(rt.Scene.Find(AdControls.BannerName));
    }

    [Fact]
    public void The_same_seed_gives_the_same_loads_and_promotions()
    {
        // Each call builds a new runtime whose own seed is fixed at 1, so only the network's seed
        // differs between runs.
        string Run(int seed)
        {
            // A failure rate of 0.4 brings failed loads into the trace, so the random choice of
            // outcome is compared as well as the timing and the promotions.
            var (rt, net, heard) = Make(seed, new HouseAdOptions { FailureRate = 0.4 });
            var trace = new List<string>();
            // Covers 2400 passes of the loop. The frames spent inside StepUntil and Tap come on
            // top, so the number in the trace is the loop's count and not the total of frames.
            for (int frame = 0; frame < 40 * 60; frame++)
            {
                rt.Step(Dt);
                if (net.CanShow(AdFormat.Interstitial) && net.ShowInterstitial())
                {
                    trace.Add($"{frame}:{net.AdPromotion!.Title}");
                    StepUntil(rt, () => rt.Scene.Find(AdControls.CloseButtonName) is not null, 4f);
                    Tap(rt, AdControls.CloseButtonName);
                }
            }
            return string.Join(",", trace) + "|" + string.Join(",", heard.Events);
        }
        string a = Run(11);
        Assert.Equal(a, Run(11));
        // Without this, a network that ignored its seed would pass the comparison above.
        Assert.NotEqual(a, Run(12));
    }

    /// <summary>
    /// The second column is 1 when an interstitial is expected to be ready after twenty seconds,
    /// and 0 when it is not.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0)]
    [InlineData(0.0, 1)]
    public void Loads_fail_at_the_set_rate_and_are_tried_again(double rate, int expectedReady)
    {
        var (rt, net, heard) = Make(options: new HouseAdOptions { FailureRate = rate });
        for (int i = 0; i < 20 * 60; i++) rt.Step(Dt);
        Assert.Equal(expectedReady == 1, net.CanShow(AdFormat.Interstitial));
        int failures = heard.Events.Count(e => e == "interstitial failed");
        // Twenty seconds at one try in five gives about four failures; one either way is allowed
        // for the loading times.
        if (rate == 1.0) Assert.InRange(failures, 3, 5); // a try about every five seconds
        else Assert.Equal(0, failures);
    }

    [Fact]
    public void Regaining_focus_retries_a_failed_load_at_once()
    {
        var (rt, net, heard) = Make(options: new HouseAdOptions { FailureRate = 1.0 });
        StepUntil(rt, () => heard.Events.Contains("interstitial failed"), 5f);
        int failed = heard.Events.Count(e => e == "interstitial failed");
        net.OnResume();
        // One frame is far shorter than the usual wait of about five seconds, so the extra failure
        // can only come from the retry that OnResume brings forward.
        rt.Step(Dt);
        Assert.Equal(failed + 1, heard.Events.Count(e => e == "interstitial failed"));
    }

    [Fact]
    public void Without_consent_only_the_plain_promotions_are_shown()
    {
        // Plain is true unless stated, so only the second promotion depends on consent.
        var promotions = new[]
        {
            new HousePromotion("Plain", "for everyone", Color.White),
            new HousePromotion("Offer", "picked from the shop", Color.White, Plain: false),
        };
        foreach (bool consent in new[] { false, true })
        {
            // With a change each second, twenty seconds offer about twenty picks, enough for both
            // promotions to turn up when both are allowed.
            var (rt, net, _) = Make(options: new HouseAdOptions { Promotions = promotions, BannerRefreshSeconds = 1 }, consent: consent);
            StepUntil(rt, () => net.CanShow(AdFormat.Banner), 5f);
            net.ShowBannerAtBottom();
            var seen = new HashSet<string>();
            for (int i = 0; i < 20 * 60; i++)
            {
                rt.Step(Dt);
                seen.Add(net.BannerPromotion!.Title);
            }
            // Titles are compared in sorted order, since the order in which they were shown is not
            // under test.
            Assert.Equal(consent ? new[] { "Offer", "Plain" } : new[] { "Plain" }, seen.Order());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_ad_offers_what_the_player_has_and_the_banner_moves_on_as_soon_as_they_get_it(bool consent)
    {
        var has = new HashSet<string> { "Worn ball" };
        // AlreadyHad looks in the set each time it is asked, so adding a title later takes effect
        // without rebuilding the promotion.
        HousePromotion Offer(string title) => new(title, "", Color.White) { AlreadyHad = () => has.Contains(title) };
        var promotions = new[] { Offer("Worn ball"), Offer("Colour assist"), Offer("Other ball") };
        var (rt, net, _) = Make(options: new HouseAdOptions { Promotions = promotions, BannerRefreshSeconds = 1 }, consent: consent);
        StepUntil(rt, () => net.CanShow(AdFormat.Banner), 5f);
        Assert.True(net.ShowBannerAtBottom());
        var seen = new HashSet<string>();
        for (int i = 0; i < 10 * 60; i++)
        {
            rt.Step(Dt);
            seen.Add(net.BannerPromotion!.Title);
        }
        Assert.Equal(new[] { "Colour assist", "Other ball" }, seen.Order());

        // The player switches colour assist on while the banner offers it: the next frame offers something else.
        StepUntil(rt, () => net.BannerPromotion!.Title == "Colour assist", 20f);
        has.Add("Colour assist");
        rt.Step(Dt);
        // Two of the three titles are now had, which leaves one possible choice.
        Assert.Equal("Other ball", net.BannerPromotion!.Title);

        // An interstitial picks the same way.
        StepUntil(rt, () => net.CanShow(AdFormat.Interstitial), 5f);
        Assert.True(net.ShowInterstitial());
        Assert.Equal("Other ball", net.AdPromotion!.Title);

        // With everything had the banner stands as it is, instead of changing every frame.
        has.Add("Other ball");
        rt.Step(Dt);
        // Taken after the frame in which the last title was had, so any change made in that frame
        // is already over. The long step that follows must leave the same object in place.
        var standing = net.BannerPromotion;
        rt.Step(Dt * 10);
        Assert.Same(standing, net.BannerPromotion);
    }

    [Fact]
    public void A_tap_on_the_banner_goes_where_it_points_and_one_that_cannot_go_moves_it_on()
    {
        int opened = 0;
        bool canGo = true;
        // With two promotions, moving on can only mean going to the other one, so the titles below
        // are certain. Open returns whether the game could go there, and canGo lets the test
        // change that answer between taps.
        var promotions = new[]
        {
            new HousePromotion("Goes", "", Color.White) { Open = () => { opened++; return canGo; } },
            new HousePromotion("Nowhere", "", Color.White),
        };
        var (rt, net, _) = Make(options: new HouseAdOptions { Promotions = promotions }, consent: false);
        StepUntil(rt, () => net.CanShow(AdFormat.Banner), 5f);
        Assert.True(net.ShowBannerAtBottom());
        Assert.Equal("Goes", net.BannerPromotion!.Title);
        Tap(rt, AdControls.BannerName);
        Assert.Equal(1, opened);
        // A tap that leads somewhere leaves the banner as it is.
        Assert.Equal("Goes", net.BannerPromotion!.Title);

        // Mid-run the game cannot go there: the banner moves on instead.
        canGo = false;
        Tap(rt, AdControls.BannerName);
        // The count still rises to 2, because the promotion has to be asked before the network
        // knows that it can't go.
        Assert.Equal(2, opened);
        Assert.Equal("Nowhere", net.BannerPromotion!.Title);
        // One that points nowhere moves on too.
        Tap(rt, AdControls.BannerName);
        Assert.Equal("Goes", net.BannerPromotion!.Title);
    }

    [Fact]
    public void A_tap_on_the_interstitial_card_closes_it_and_goes_where_it_points_even_during_its_countdown()
    {
        var art = new Sprite(new Texture2D(4, 4, "ball"));
        // The promotion's Open needs the Recorder's list, but the Recorder is made only in Make,
        // which needs the promotion. The variable is filled in afterwards, before any tap can call
        // Open.
        List<string>? events = null;
        var promotion = new HousePromotion("Stripes ball", "", Color.FromHex(0x7C5CFF)) { Art = art, Open = () => { events!.Add("open"); return true; } };
        var (rt, net, heard) = Make(options: new HouseAdOptions { Promotions = new[] { promotion } });
        events = heard.Events;
        StepUntil(rt, () => net.CanShow(AdFormat.Interstitial) && net.CanShow(AdFormat.Banner), 5f);
        Assert.True(net.ShowBannerAtBottom());
        Assert.True(net.ShowInterstitial());
        // The ball is drawn as the shop draws it, in the promotion's colour, on the card and on the banner.
        foreach (var holder in new[] { "Card", AdControls.BannerName })
        {
            var picture = rt.Scene.Find(holder)!.transform;
            // Card and banner have several children; the picture is the one Image that carries a
            // sprite, and Single fails if there is none or more than one.
            var image = Enumerable.Range(0, picture.childCount).Select(i => picture.GetChild(i).gameObject.GetComponent<Image>())
                .Single(i => i is not null && i.sprite is not null)!;
            Assert.Same(art, image.sprite);
            Assert.Equal(promotion.Accent, image.color);
        }
        // No close button yet, so the countdown is still running when the card is tapped.
        Assert.Null(rt.Scene.Find(AdControls.CloseButtonName));
        // Clears the load and show events, so the list below holds only what the tap caused.
        heard.Events.Clear();
        Tap(rt, "Card");
        Assert.False(net.FullScreenAdOnScreen);
        // The order is part of the rule: the ad is reported closed before Open runs, so the game
        // goes to its destination with no ad in the way. Loads that finish meanwhile are filtered
        // out.
        Assert.Equal(new[] { "interstitial clicked", "interstitial closed", "open" }, heard.Events.Where(e => !e.EndsWith("loaded")));
    }

    [Fact]
    public void Every_event_comes_on_the_frame_thread()
    {
        var (rt, net, heard) = Make();
        StepUntil(rt, () => net.CanShow(AdFormat.RewardedVideo), 5f);
        net.ShowRewardedVideo();
        // The rewarded video has its close button from the start, so it can be tapped without
        // waiting.
        Tap(rt, AdControls.CloseButtonName);
        // Step is called from the test's thread, which makes that the frame thread here.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, heard.Threads);
    }

    [Theory]
    [InlineData(null, true, 0.0)]
    [InlineData("", true, 0.0)]
    [InlineData("0.25", true, 0.25)]
    [InlineData("1", true, 1.0)]
    [InlineData("-0.1", false, 0.0)]
    [InlineData("1.5", false, 0.0)]
    [InlineData("half", false, 0.0)]
    [InlineData("NaN", false, 0.0)]
    public void The_failure_rate_setting_must_be_a_number_from_0_to_1(string? text, bool ok, double rate)
    {
        // The lookup returns the text only for the expected variable name, so reading any other
        // name would give null and count as unset.
        Assert.Equal(ok, HouseAdOptions.TryReadFailureRate(n => n == HouseAdOptions.FailureRateVariable ? text : null, out double got, out string? problem));
        // A missing or empty setting is accepted as 0. A rejected one also leaves the rate at 0,
        // and only then is a problem text given.
        Assert.Equal(rate, got);
        Assert.Equal(ok, problem is null);
    }

    [Fact]
    public void The_ad_screen_is_built_hidden_in_the_first_frame_so_starting_the_network_later_builds_nothing()
    {
        var (rt, net, _) = Make(start: false);
        // The screen is built during the first step, before any caching or start-up.
        rt.Step(Dt);
        var screen = rt.Scene.Find("HouseAds");
        Assert.NotNull(screen);
        Assert.False(net.BannerOnScreen || net.FullScreenAdOnScreen);
        // The counter is taken after the hidden screen exists. Being equal after Initialize shows
        // that start-up made no objects at all, and the Same check shows that the screen was not
        // replaced.
        long made = rt.Scene.objectsCreated;
        net.SetAutoCache(All, true);
        net.Initialize(Key, All, consent: true);
        Assert.Equal(made, rt.Scene.objectsCreated);
        Assert.Same(screen, rt.Scene.Find("HouseAds"));
    }
}
