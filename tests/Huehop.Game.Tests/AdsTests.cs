/*
 * Runs the game against a scripted ad network and checks the consent question, start-up, banners,
 * interstitials and rewarded videos. Launch starts a harness from a settings store and a network;
 * a test then steps frames, taps panel buttons or calls Ads, and reads the network's Calls log to
 * see what reached it. A stored consent value lets a launch skip the panel, and start-up follows
 * about a second later. Closes raised by the network are heard at the next step, so callback
 * results are asserted after one.
 */
using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// Ads and Time are reached through static members, and xUnit does not run tests of one collection
/// in parallel with each other, so launches in this collection do not overlap.
/// </summary>
[Collection("game")]
public sealed class AdsTests
{
    /// <summary>
    /// Serves both as the set of ready formats and as the formats expected in the initialize call.
    /// </summary>
    private const AdFormat AllFormats = AdFormat.Banner | AdFormat.Interstitial | AdFormat.RewardedVideo;

    /// <summary>
    /// The configure action runs before the first frame, so switches such as skipConsent are set
    /// before the game decides whether to ask. The test keeps the same network object the game uses
    /// and can change Ready or raise closes during the run.
    /// </summary>
    private static GameHarness Launch(ScriptedAdNetwork net, SettingsStore store, Action<Ads>? configure = null, float dt = GameHarness.Dt)
        => new(store: store, adNetwork: _ => net, askConsent: true, dt: dt,
            beforeFirstFrame: configure is null ? null : _ => configure(Ads.Instance));

    private static bool PanelUp(GameHarness h) => h.Rt.Scene.Find(AdsUi.PanelName) is not null;

    [Fact]
    public void The_first_launch_shows_the_panel_and_starts_nothing_until_an_answer()
    {
        // Everything is ready to show, so a missing banner can only come from the missing answer.
        var net = new ScriptedAdNetwork { Ready = AllFormats };
        using var h = Launch(net, SettingsStore.InMemory());
        h.Step(5 * 60);
        Assert.True(PanelUp(h));
        Assert.False(Ads.isInitialized);
        Assert.DoesNotContain(net.Calls, c => c.StartsWith("initialize") || c.StartsWith("show banner"));
        Assert.False(net.BannerOnScreen);
        // The pop-up keeps the finger from the menu under it.
        h.Tap(GameUi.PlayButtonName);
        Assert.False(ScoreData.started);
    }

    [Theory]
    [InlineData(AdsUi.AcceptButtonName, 1, true)]
    [InlineData(AdsUi.DeclineButtonName, 0, false)]
    public void An_answer_is_stored_at_once_and_the_network_starts_a_second_later_with_it(string button, int stored, bool consent)
    {
        // Shared by both launches below; it is what carries the answer from one run to the next.
        var store = SettingsStore.InMemory();
        var net = new ScriptedAdNetwork();
        using (var h = Launch(net, store))
        {
            // One frame is needed for the panel to appear before its button can be tapped.
            h.Step();
            h.Tap(button);
            Assert.Equal(stored, store.GetInt(Ads.consentKey));
            Assert.False(PanelUp(h));
            Assert.Contains(h.Rt.Log.Recent(), l => l.Message == stored.ToString());
            // The answer is already stored, but the network is still waiting out its delay.
            Assert.False(Ads.isInitialized);
            // The limit of 1.2 leaves some slack over the one-second delay, yet fails if start-up
            // comes much later.
            h.StepUntil(() => Ads.isInitialized, 1.2f, "start-up");
            Assert.Equal(consent, net.InitializedConsent);
            Assert.Equal(consent, Ads.Instance.consent);
        }
        // Later launches go straight to start-up with the same answer.
        var next = new ScriptedAdNetwork();
        using (var h = Launch(next, store))
        {
            h.Step();
            Assert.False(PanelUp(h));
            h.StepUntil(() => Ads.isInitialized, 1.2f, "start-up");
            Assert.Equal(consent, next.InitializedConsent);
        }
    }

    [Fact]
    public void Start_up_configures_the_network_in_order_then_asks_for_the_banner()
    {
        var store = SettingsStore.InMemory();
        // A stored answer means no panel, so the start-up delay begins without a tap.
        store.SetInt(Ads.consentKey, 1);
        var net = new ScriptedAdNetwork { Ready = AdFormat.Banner };
        using var h = Launch(net, store, ads => ads.smartBanner = true);
        // The runtime's front listens to the network from its creation; the game's own listeners stay with the front.
        var listening = new[] { "interstitial listener", "video listener" };
        Assert.Equal(listening, net.Calls);
        Assert.Same(h.Rt.Ads, net.InterstitialListener);
        Assert.Same(h.Rt.Ads, net.VideoListener);
        // One frame short of a second at 60 frames per second, so nothing new may have reached the
        // network yet.
        h.Step(59);
        Assert.Equal(listening, net.Calls);
        // Before start-up the game has no listeners: closes raised now reach no callback.
        var heard = new List<string>();
        var ads = Ads.Instance;
        // The callbacks are set directly, since no ad is shown here; only the closes are under
        // test.
        ads.interstitialShownAction = () => heard.Add("interstitial");
        ads.finishAction = f => heard.Add($"video {f}");
        net.CloseInterstitial();
        net.CloseVideo(true);
        h.Step();
        Assert.Empty(heard);
        h.StepUntil(() => Ads.isInitialized, 0.1f, "start-up one second in");
        // The whole log is compared, so an extra, missing or reordered call fails. Caching, muting
        // and the storage setting must come before initialize, and the banner is requested last.
        var expected = listening.Concat(new[]
        {
            "autocache Banner True", "autocache Interstitial True", "autocache RewardedVideo True",
            "mute True", "storage permission False",
            $"initialize {AdAppKey.Value} {AllFormats} True", "smart banners True",
            "can show Banner", "show banner",
        });
        Assert.Equal(expected, net.Calls);
        Assert.True(net.BannerOnScreen);
        Assert.False(Ads.IsBannerPending);
        Assert.True(h.Rt.Screen.neverSleep);
        // From start-up on, the network's closes reach the game's callbacks at the next step.
        net.CloseVideo(false);
        // The video is closed first and the callbacks are expected in that order. The earlier
        // close carried True, so finding only "video False" also shows that closes from before
        // start-up were dropped, not held back and delivered later.
        net.CloseInterstitial();
        h.Step();
        Assert.Equal(new[] { "video False", "interstitial" }, heard);
    }

    [Theory]
    [InlineData(false, 1, true)]  // nothing stored: yes is assumed and stored
    [InlineData(true, 0, false)]  // a stored no stays no
    [InlineData(true, 1, true)]
    public void Skipping_the_question_starts_with_the_stored_answer_or_a_yes(bool hasStored, int expectedStored, bool consent)
    {
        var store = SettingsStore.InMemory();
        // The expected value doubles as the one stored beforehand, because skipping the question
        // must not change an existing answer.
        if (hasStored) store.SetInt(Ads.consentKey, expectedStored);
        var net = new ScriptedAdNetwork();
        using var h = Launch(net, store, ads => ads.skipConsent = true);
        h.Step();
        Assert.False(PanelUp(h));
        Assert.Equal(expectedStored, store.GetInt(Ads.consentKey));
        h.StepUntil(() => Ads.isInitialized, 1.2f, "start-up");
        Assert.Equal(consent, net.InitializedConsent);
    }

    [Fact]
    public void Reset_consent_asks_again_on_every_launch_until_answered_in_that_run()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(Ads.consentKey, 1);
        // The second launch starts with the 0 stored by the first one's tap, so it shows that the
        // reset removes an answer given after an earlier reset too.
        for (int launch = 0; launch < 2; launch++)
        {
            var net = new ScriptedAdNetwork();
            using var h = Launch(net, store, ads => ads.resetConsent = true);
            h.Step();
            Assert.True(PanelUp(h));
            Assert.False(store.HasKey(Ads.consentKey));
            // Twice the start-up delay, so a start that did not wait for the answer would show.
            h.Step(2 * 60);
            Assert.False(Ads.isInitialized);
            h.Tap(AdsUi.DeclineButtonName);
            // The answer given now survives this run's gate.
            Assert.Equal(0, store.GetInt(Ads.consentKey));
            h.StepUntil(() => Ads.isInitialized, 1.2f, "start-up");
            Assert.Equal(false, net.InitializedConsent);
        }
    }

    [Fact]
    public void A_second_answer_before_start_up_does_not_start_the_network_twice()
    {
        var net = new ScriptedAdNetwork();
        using var h = Launch(net, SettingsStore.InMemory());
        h.Step();
        Ads.Instance.Consent(true);
        Ads.Instance.Consent(false);
        // Long enough for both answers to have started the network, had each begun its own delay.
        // The single start uses the later answer.
        h.Step(2 * 60);
        Assert.Single(net.Calls, c => c.StartsWith("initialize"));
        Assert.Equal(false, net.InitializedConsent);
    }

    [Fact]
    public void An_answer_after_start_up_is_stored_for_the_next_launch_only()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(Ads.consentKey, 1);
        var net = new ScriptedAdNetwork();
        using var h = Launch(net, store);
        h.StepUntil(() => Ads.isInitialized, 1.2f, "start-up");
        Ads.Instance.Consent(false);
        // Time enough for a second start-up to appear if the new answer caused one.
        h.Step(2 * 60);
        Assert.Equal(0, store.GetInt(Ads.consentKey));
        Assert.Single(net.Calls, c => c.StartsWith("initialize"));
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(29.5f, false)]
    [InlineData(30f, false)] // exactly the spacing is still too soon
    [InlineData(30.5f, true)]
    [InlineData(31f, true)]
    public void The_first_interstitial_needs_more_than_the_spacing_since_start_up(float after, bool shown)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(Ads.consentKey, 1);
        var net = new ScriptedAdNetwork { Ready = AdFormat.Interstitial };
        // Half-second frames land exactly on the times asked for.
        using var h = Launch(net, store, dt: 0.5f);
        h.StepUntil(() => Ads.isInitialized, 3f, "start-up");
        // The spacing is measured from the moment of start-up, not from launch, so the clock is
        // read here.
        float t0 = Time.time;
        h.Step((int)(after / 0.5f));
        // Halves are exact in a float, so the sum has no rounding error and the 30-second case
        // sits precisely on the limit: 30 / 0.5 = 60 frames.
        Assert.Equal(after, Time.time - t0);
        int calls = 0;
        Assert.Equal(shown, Ads.Instance.ShowInterstitial(() => calls++));
        Assert.Equal(shown ? 1 : 0, net.Count("show interstitial"));
        if (shown) net.CloseInterstitial();
        // The close is heard at the start of the next step.
        Assert.Equal(0, calls);
        h.Step();
        Assert.Equal(shown ? 1 : 0, calls);
    }

    [Fact]
    public void A_second_interstitial_five_seconds_later_is_refused_and_keeps_the_first_callback()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(Ads.consentKey, 1);
        // With ShowUsesUp off the interstitial stays ready after it is shown, so the refusal below
        // can only come from the spacing.
        var net = new ScriptedAdNetwork { Ready = AdFormat.Interstitial, ShowUsesUp = false };
        using var h = Launch(net, store, dt: 0.5f);
        h.StepUntil(() => Ads.isInitialized, 3f, "start-up");
        h.Step(62); // 31 s
        var closed = new List<string>();
        Assert.True(Ads.Instance.ShowInterstitial(() => closed.Add("first")));
        h.Step(10); // 5 s
        // Refused 5 seconds after the first. The refused callback must not replace the stored one,
        // or the close below would report "second".
        Assert.False(Ads.Instance.ShowInterstitial(() => closed.Add("second")));
        net.CloseInterstitial();
        Assert.Empty(closed);
        h.Step();
        Assert.Equal(new[] { "first" }, closed);
        // The refusal did not move the spacing: 31 s after the first, another comes.
        h.Step(51);
        // 10 + 1 + 51 = 62 half-second frames, or 31 s, since the first one was shown. Counted
        // from the refusal it is 52 frames, or 26 s, which would still be too soon.
        Assert.True(Ads.Instance.ShowInterstitial(() => closed.Add("third")));
        Assert.Equal(2, net.Count("show interstitial"));
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_is_refused_and_changes_nothing()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(Ads.consentKey, 1);
        var net = new ScriptedAdNetwork();
        using var h = Launch(net, store, dt: 0.5f);
        h.StepUntil(() => Ads.isInitialized, 3f, "start-up");
        // 40 seconds, well past the spacing, so the missing ad is the only reason left to refuse.
        h.Step(80);
        Assert.False(Ads.Instance.ShowInterstitial(() => { }));
        // A refused request leaves no callback behind that a later close could run.
        Assert.Null(Ads.Instance.interstitialShownAction);
        net.Ready = AdFormat.Interstitial;
        // Accepted at the same moment, so the refusal did not restart the spacing either.
        Assert.True(Ads.Instance.ShowInterstitial(() => { }));
    }

    [Fact]
    public void A_banner_the_network_cannot_serve_is_asked_for_every_second_until_it_can()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(Ads.consentKey, 1);
        var net = new ScriptedAdNetwork();
        using var h = Launch(net, store);
        h.StepUntil(() => Ads.isInitialized, 1.2f, "start-up");
        Assert.True(Ads.IsBannerPending);
        // Start-up has already asked at least once, so the retries are counted from here.
        int before = net.Count("can show Banner");
        h.Step(5 * 60);
        // One question per second: 5 * 60 frames give five more.
        Assert.Equal(before + 5, net.Count("can show Banner"));
        // A second request while one waits adds nothing.
        Ads.Instance.ShowBanner();
        // The count is unchanged right after the call, so the request did not ask the network out
        // of turn.
        Assert.Equal(before + 5, net.Count("can show Banner"));

        net.Ready = AdFormat.Banner;
        // One second covers the next retry, which now finds a banner and shows it.
        h.Step(60);
        Assert.True(net.BannerOnScreen);
        Assert.False(Ads.IsBannerPending);
        // Once the banner is up the count must stay put; a retry loop still running would add
        // three in the next three seconds.
        int settled = net.Count("can show Banner");
        h.Step(3 * 60);
        Assert.Equal(settled, net.Count("can show Banner"));

        // Hiding a banner already on screen does nothing.
        Ads.Instance.HideBanner();
        Assert.True(net.BannerOnScreen);
        Assert.Equal(0, net.Count("hide banner"));
    }

    [Fact]
    public void Hiding_a_waiting_banner_stops_the_retries()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(Ads.consentKey, 1);
        var net = new ScriptedAdNetwork();
        using var h = Launch(net, store);
        h.StepUntil(() => Ads.isInitialized, 1.2f, "start-up");
        h.Step(2 * 60);
        Ads.Instance.HideBanner();
        Assert.False(Ads.IsBannerPending);
        // Unlike hiding a banner already on screen, cancelling a waiting one does reach the
        // network.
        Assert.Equal(1, net.Count("hide banner"));
        int asked = net.Count("can show Banner");
        // A banner is made available after the cancel, so a retry that survived would put it on
        // screen.
        net.Ready = AdFormat.Banner;
        h.Step(4 * 60);
        Assert.Equal(asked, net.Count("can show Banner"));
        Assert.False(net.BannerOnScreen);
    }

    [Fact]
    public void With_ads_switched_off_only_rewarded_videos_still_follow_the_network()
    {
        var net = new ScriptedAdNetwork { Ready = AllFormats };
        // The store is empty, which would normally bring up the panel; switching ads off must
        // suppress the question as well.
        using var h = Launch(net, SettingsStore.InMemory(), ads => ads.activateAds = false);
        h.Step(3 * 60);
        Assert.False(PanelUp(h));
        Assert.False(Ads.isInitialized);
        var ads = Ads.Instance;
        ads.ShowBanner();
        h.Step(2 * 60);
        ads.HideBanner();
        h.Rt.SetFocus(false);
        h.Rt.SetFocus(true);
        h.Step(); // the focus changes are heard here
        Assert.False(ads.ShowInterstitial(() => { }));
        // Past the runtime's front registering itself as the network's listener, only questions reach the network.
        Assert.Equal(new[] { "interstitial listener", "video listener" }, net.Calls.Take(2));
        // The banner, focus and interstitial calls above may ask whether something can be shown,
        // but must not start, resume, show or hide anything.
        Assert.All(net.Calls.Skip(2), c => Assert.StartsWith("can show", c));
        // The interstitial is refused without even asking the network.
        Assert.DoesNotContain("can show Interstitial", net.Calls);

        // Videos work although isInitialized is still false, so they do not depend on start-up.
        Assert.True(ads.CanShowVideo());
        Assert.True(ads.ShowVideo(_ => { }));
        Assert.Equal(1, net.Count("show video"));
        // Showing the video used it up, so the next request finds none ready and is refused.
        Assert.False(ads.CanShowVideo());
        Assert.False(ads.ShowVideo(_ => { }));
    }

    [Fact]
    public void Regaining_focus_resumes_the_network_and_losing_it_does_not()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(Ads.consentKey, 1);
        var net = new ScriptedAdNetwork();
        using var h = Launch(net, store);
        h.Step();
        // The game hears a focus change at the start of the next step.
        h.Rt.SetFocus(false);
        h.Step();
        Assert.Equal(0, net.Count("resume"));
        h.Rt.SetFocus(true);
        h.Step();
        // Only three frames have run, far less than the start-up delay, so resuming does not wait
        // for the network to be initialized.
        Assert.Equal(1, net.Count("resume"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_close_reaches_the_callback_with_whether_it_was_watched_to_the_end(bool finished)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(Ads.consentKey, 1);
        var net = new ScriptedAdNetwork { Ready = AdFormat.RewardedVideo };
        using var h = Launch(net, store);
        h.StepUntil(() => Ads.isInitialized, 1.2f, "start-up");
        var got = new List<bool>();
        Assert.True(Ads.Instance.ShowVideo(got.Add));
        // Other events of the network do nothing.
        net.VideoListener!.OnRewardedVideoShown();
        // Finishing the video is not the close. The callback waits for the close event, which
        // carries the flag passed on.
        net.VideoListener.OnRewardedVideoFinished(1, "continue");
        h.Step();
        Assert.Empty(got);
        net.CloseVideo(finished);
        // The close is heard at the start of the next step.
        Assert.Empty(got);
        h.Step();
        Assert.Equal(new[] { finished }, got);
    }

    [Fact]
    public void A_close_with_no_callback_stored_does_nothing()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(Ads.consentKey, 1);
        var net = new ScriptedAdNetwork();
        using var h = Launch(net, store);
        h.StepUntil(() => Ads.isInitialized, 1.2f, "start-up");
        net.CloseVideo(true);
        net.CloseInterstitial();
        h.Step();
        // Neither close had a callback to run, and the game is still on its menu.
        Assert.True(h.Score.menuCanvas!.activeSelf);
    }

    [Fact]
    public void Events_raised_on_a_worker_reach_the_callbacks_on_the_main_thread_at_the_next_frame()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(Ads.consentKey, 1);
        var net = new ScriptedAdNetwork { Ready = AdFormat.RewardedVideo | AdFormat.Interstitial };
        using var h = Launch(net, store, dt: 0.5f);
        h.StepUntil(() => Ads.isInitialized, 3f, "start-up");
        // 62 half-second frames are 31 s, enough to get past the interstitial spacing.
        h.Step(62);
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(string what, int thread)>();
        Assert.True(Ads.Instance.ShowVideo(f => seen.Add(($"video {f}", Environment.CurrentManagedThreadId))));
        // Both ads are open at once, so each close has to find its own callback.
        Assert.True(Ads.Instance.ShowInterstitial(() => seen.Add(("interstitial", Environment.CurrentManagedThreadId))));

        ScriptedAdNetwork.OnWorker(() => net.CloseVideo(true));
        ScriptedAdNetwork.OnWorker(net.CloseInterstitial);
        // Nothing may run on the worker itself; the closes wait until the main thread steps.
        Assert.Empty(seen);
        h.Step();
        // Checks the order in which the closes were raised as well as the thread each callback ran
        // on.
        Assert.Equal(new[] { ("video True", main), ("interstitial", main) }, seen);
    }
}
