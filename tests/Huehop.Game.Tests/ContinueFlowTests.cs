/*
 * Drives whole runs through a game harness with a scripted ad network, and checks what a rewarded
 * video or an interstitial does to the run. Each test starts through Started, most lose through
 * PlayAndLose, and then the test itself closes the ad. A close is heard only at the next step, so
 * the tests check the state both before and after that step. Score, level and run counts are read
 * from static members, and the shared "game" collection keeps these tests from running in parallel
 * with one another.
 */
using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>A loss with a rewarded video ready, the continue it offers, and the interstitial at a restart.</summary>
[Collection("game")]
public sealed class ContinueFlowTests
{
    /// <summary>
    /// Waits for the ads to start up before returning, so a loss straight afterwards can already
    /// find the network's Ready format.
    /// </summary>
    private static GameHarness Started(ScriptedAdNetwork net)
    {
        var h = new GameHarness(adNetwork: _ => net);
        h.SettleOnMenu();
        h.StepUntil(() => Ads.isInitialized, 2f, "ads start-up");
        return h;
    }

    /// <summary>
    /// Needs the menu on screen, since it begins by tapping play. It returns with the end screen up
    /// and the run lost after the given number of bounces.
    /// </summary>
    private static void PlayAndLose(GameHarness h, int bounces = 1)
    {
        h.Tap(GameUi.PlayButtonName);
        // The condition also acts: each check turns the platform to the ball's current colour, so
        // the ball keeps matching until the count is reached.
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.bounce == bounces; }, 10f, "bounces");
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 8f, "end screen");
    }

    /// <summary>
    /// Reads the offer from the countdown's fill object, not from the continue button.
    /// </summary>
    private static bool OfferShown(GameHarness h) => h.Score.continueTimerFill!.gameObject.activeSelf;

    [Fact]
    public void A_video_watched_to_the_end_resumes_the_run_where_it_stopped_once_the_player_touches()
    {
        var net = new ScriptedAdNetwork { Ready = AdFormat.RewardedVideo };
        using var h = Started(net);
        PlayAndLose(h, bounces: 2);
        Assert.True(OfferShown(h));
        // Taken before the video, so the comparison after it shows that the continue neither
        // resets nor adds anything.
        int score = ScoreData.score, bounce = ScoreData.bounce, level = PlatformRotator.lvl;

        h.Tap(GameUi.ContinueButtonName);
        Assert.True(h.Score.showingAds);
        Assert.Equal(1, net.Count("show video"));
        // Restart is refused while the video is up.
        h.Score.Restart();
        Assert.True(h.Score.endScreenCanvas!.activeSelf);

        net.CloseVideo(true);
        // The close is heard at the start of the next step.
        Assert.True(h.Score.showingAds);
        h.Step();
        Assert.False(h.Score.showingAds);
        Assert.False(h.Score.endScreenCanvas.activeSelf);
        Assert.True(ScoreData.started);
        Assert.False(PlatformRotator.stop);
        Assert.Equal((score, bounce, level), (ScoreData.score, ScoreData.bounce, PlatformRotator.lvl));
        Assert.Equal(1, RunStats.Continues);

        // The ball hangs until a touch, and play resumes a second after it.
        h.Step(3 * 60);
        Assert.True(ScoreData.transition);
        // The touch takes one step and 50 more follow, about 0.85 seconds at 60 frames a second,
        // so the ball must still hang. The wait below allows another 0.3, which puts the release
        // between 0.85 and 1.15 seconds.
        h.Rt.Input.SetFinger(new System.Numerics.Vector2(270, 700));
        h.Step();
        h.Rt.Input.ReleaseFinger();
        h.Step(50);
        Assert.True(ScoreData.transition);
        h.StepUntil(() => !ScoreData.transition, 0.3f, "release a second after the touch");

        // A second loss in the same run offers no continue, though a video is ready again.
        net.Ready = AdFormat.RewardedVideo;
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas.activeSelf, 8f, "second end screen");
        Assert.False(OfferShown(h));
    }

    [Fact]
    public void A_video_closed_early_restarts()
    {
        var net = new ScriptedAdNetwork { Ready = AdFormat.RewardedVideo };
        using var h = Started(net);
        PlayAndLose(h);
        h.Tap(GameUi.ContinueButtonName);
        // False reports a video not watched to the end. The next step then goes back to the menu
        // with the score cleared, and no continue is counted.
        net.CloseVideo(false);
        Assert.True(h.Score.showingAds);
        h.Step();
        Assert.False(h.Score.showingAds);
        Assert.False(ScoreData.started);
        Assert.True(h.Score.menuCanvas!.activeSelf);
        Assert.False(h.Score.endScreenCanvas!.activeSelf);
        Assert.Equal(0, ScoreData.score);
        Assert.Equal(0, RunStats.Continues);
    }

    [Fact]
    public void No_video_ready_at_the_loss_offers_no_continue_and_the_offer_runs_out_after_three_seconds()
    {
        var net = new ScriptedAdNetwork();
        using var h = Started(net);
        PlayAndLose(h);
        Assert.False(OfferShown(h));

        h.Tap(GameUi.RestartButtonName);
        // Set after the restart but before the second loss, so the same session shows a loss
        // without an offer and then one with it.
        net.Ready = AdFormat.RewardedVideo;
        PlayAndLose(h);
        Assert.True(OfferShown(h));
        // 170 frames are about 2.83 seconds, and the 0.3 allowed below ends at about 3.13, so the
        // two checks close in on three seconds from both sides.
        h.Step(170);
        Assert.True(OfferShown(h));
        h.StepUntil(() => !OfferShown(h), 0.3f, "the offer running out");
    }

    [Fact]
    public void A_video_gone_when_continue_is_pressed_leaves_the_countdown_frozen()
    {
        var net = new ScriptedAdNetwork { Ready = AdFormat.RewardedVideo };
        using var h = Started(net);
        PlayAndLose(h);
        h.Step(30);
        net.Ready = AdFormat.None;
        h.Tap(GameUi.ContinueButtonName);
        Assert.False(h.Score.showingAds);
        float frozen = h.Score.continueTimerFill!.fillAmount;
        // Five seconds outlast the three-second offer, so an offer still showing with exactly the
        // same fill means the countdown has stopped, not slowed.
        h.Step(5 * 60);
        Assert.True(OfferShown(h));
        Assert.Equal(frozen, h.Score.continueTimerFill.fillAmount);
    }

    [Theory]
    [InlineData(true)]   // the interstitial reports its close
    [InlineData(false)]  // it never does: play comes back after two seconds
    public void A_restart_with_an_interstitial_holds_play_until_it_closes_or_two_seconds_pass(bool closes)
    {
        var net = new ScriptedAdNetwork { Ready = AdFormat.Interstitial };
        using var h = Started(net);
        // Lets 31 seconds of game time pass before the run. The end of the test shows that a
        // restart soon after an interstitial gets none.
        h.Step(31 * 60);
        PlayAndLose(h);
        h.Tap(GameUi.RestartButtonName);
        Assert.True(h.Score.paused);
        Assert.Equal(1, RunStats.Interstitials);
        // Called directly, not through the play button, to show that StartGame itself refuses
        // while paused.
        h.Score.StartGame();
        Assert.False(ScoreData.started);
        if (closes)
        {
            // Half a second only, so the release that follows must come from the close and not
            // from the two-second limit.
            h.Step(30);
            net.CloseInterstitial();
            // Heard at the start of the next step, long before the two seconds are up.
            Assert.True(h.Score.paused);
            h.Step();
            Assert.False(h.Score.paused);
        }
        else
        {
            // 100 frames are about 1.67 seconds, still held; the wait below ends at about 2.17, so
            // the release falls around two seconds.
            h.Step(100);
            Assert.True(h.Score.paused);
            h.StepUntil(() => !h.Score.paused, 0.5f, "the two-second mark");
        }
        h.Tap(GameUi.PlayButtonName);
        Assert.True(ScoreData.started);

        // The next restart comes too soon after this one for another interstitial.
        net.Ready = AdFormat.Interstitial;
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 8f, "end screen");
        h.Tap(GameUi.RestartButtonName);
        Assert.False(h.Score.paused);
        Assert.Equal(1, RunStats.Interstitials);
    }
}
