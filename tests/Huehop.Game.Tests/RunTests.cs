/*
 * Plays the game frame by frame through a GameHarness and checks a run from the menu through
 * scoring bounces, a miss, the fall and the end screen to the restart. Each test builds its own
 * harness, settles on the menu, then taps buttons or calls the score object and steps until a
 * condition holds. Aim puts a matching or mismatching segment under the ball, so a test decides
 * how the next landing goes. Much of the state checked is static (ScoreData, RunStats,
 * PlatformRotator) and so shared by the tests; they sit in one xunit collection, whose tests do
 * not run in parallel.
 */
using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class RunTests
{
    [Fact]
    public void Menu_ball_bounces_over_the_first_platform_without_scoring()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        Assert.True(h.Score.menuCanvas!.activeSelf);
        Assert.False(h.Score.endScreenCanvas!.activeSelf);
        Assert.Equal(2, PlatformRotator.maxColor);
        // Whatever it lands on, the ball keeps bouncing on the menu (segments under it match or not).
        h.Aim(h.Ball.CurrentColor);
        // A landing is counted where the speed goes from zero or below to above zero between two
        // frames: -3 then 5 counts once, while 5 then 4 is the same rise and adds nothing.
        int landings = 0;
        float lastSpeed = h.Ball.currSpeed;
        for (int i = 0; i < 60 * 6; i++)
        {
            h.Step();
            if (h.Ball.currSpeed > 0 && lastSpeed <= 0) landings++;
            lastSpeed = h.Ball.currSpeed;
        }
        Assert.True(landings >= 3, $"only {landings} landings in 6 s");
        // The landings counted above must leave both counters alone, because no run has started.
        Assert.Equal(0, ScoreData.score);
        Assert.Equal(0, ScoreData.bounce);
        Assert.Equal(0.55f, h.Ball.bounceDur);
    }

    [Fact]
    public void Matching_landing_scores_one_point_and_one_bounce()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        Assert.True(ScoreData.started);
        Assert.False(h.Score.menuCanvas!.activeSelf);

        // Aiming inside the condition repeats it at each check, so the aim follows the ball's
        // colour and the current platform until the landing comes.
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.bounce == 1; }, 5f, "first scoring bounce");
        Assert.Equal(1, ScoreData.score);
        Assert.Equal("1", h.Score.scoreText!.text);
        Assert.Equal(1, RunStats.Bounces);
        Assert.False(PlatformRotator.stop);
        Assert.True(h.Ball.CurrentColor < PlatformRotator.maxColor);
    }

    [Fact]
    public void Mismatch_breaks_only_that_segment_and_the_fall_ends_the_run()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        var platform = h.Rotator.CurrentPlatform!;
        // Counted before the landing, since the broken segment leaves its parent and the count
        // then drops by exactly one.
        int before = platform.transform.childCount;
        var wrong = h.Aim(h.Ball.CurrentColor, match: false);

        // The miss and the loss are separate moments. The platform stops at the miss, while the
        // run stays started until the ball has fallen, so the test waits twice.
        h.StepUntil(() => PlatformRotator.stop, 5f, "the miss");
        var body = wrong.GetComponent<Rigidbody>()!;
        // A segment that is no longer kinematic is moved by physics, which is how the broken piece
        // falls; the ones still attached must stay kinematic.
        Assert.False(body.isKinematic);
        Assert.Null(wrong.transform.parent);
        Assert.Equal(before - 1, platform.transform.childCount);
        foreach (var other in h.Segments()) Assert.True(other.GetComponent<Rigidbody>()!.isKinematic);

        // The stopped platform ignores the finger.
        var yaw = h.Rotator.transform.eulerAngles.Y;
        // Two finger positions a frame apart make a 200 px drag, which would turn a platform that
        // was still taking input.
        h.Rt.Input.SetFinger(new Vector2(100, 500)); h.Step();
        h.Rt.Input.SetFinger(new Vector2(300, 500)); h.Step();
        h.Rt.Input.ReleaseFinger();
        Assert.Equal(yaw, h.Rotator.transform.eulerAngles.Y, 3);

        h.StepUntil(() => !ScoreData.started, 5f, "the loss");
        Assert.True(h.Ball.transform.position.Y < -5f);
        Assert.True(h.Score.endScreenCanvas!.activeSelf);
        Assert.False(h.Score.continueTimerFill!.gameObject.activeSelf); // no rewarded video is ready
        Assert.Equal(1, RunStats.Runs);
        // The segment fell under physics meanwhile.
        Assert.True(wrong.transform.position.Y < GameScene.RotatorY - 0.5f);
    }

    [Fact]
    public void Restart_returns_to_the_menu_with_a_fresh_run()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        // Two scoring bounces come first, so the end screen has a record above zero to show and
        // the restart has counts to clear.
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.bounce == 2; }, 8f, "two bounces");
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 8f, "end screen");
        Assert.Equal(2, ScoreData.highScore);
        Assert.True(h.Score.newHighScoreText!.gameObject.activeSelf);
        Assert.Equal("2", h.Score.newHighScoreText.text);

        h.Tap(GameUi.RestartButtonName);
        Assert.False(ScoreData.started);
        Assert.True(h.Score.menuCanvas!.activeSelf);
        Assert.False(h.Score.endScreenCanvas!.activeSelf);
        Assert.Equal(0, ScoreData.score);
        Assert.Equal(0, ScoreData.bounce);
        Assert.Equal(0f, h.Score.progressFill!.fillAmount);
        Assert.Equal("Best\n2", h.Score.highScoreText!.text);
        Assert.Equal(1, h.Ball.CurrentColor);
        // The miss had set this static flag; left set, it would keep the new run's platform from
        // turning.
        Assert.False(PlatformRotator.stop);
        // The new run's first platform comes on the next frame, rising from below.
        h.StepUntil(() => PlatformRotator.lvl == 1 && !h.Rotator.IsChanging, 3f, "the new run's first platform");
        Assert.Equal(0, PlatformRotator.index - 1);
        Assert.True(ScoreData.bounce == 0 && PlatformRotator.bouncesToNext > 0);
    }

    [Fact]
    public void Equal_score_is_no_record()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        // The record is set to the score this run will reach, so the run ends on a tie, and only a
        // higher score may count as a new record.
        ScoreData.highScore = 1;
        h.Tap(GameUi.PlayButtonName);
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.bounce == 1; }, 5f, "a bounce");
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => !ScoreData.started, 8f, "the loss");
        Assert.False(h.Score.newHighScoreText!.gameObject.activeSelf);
        Assert.Equal(1, ScoreData.highScore);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    [InlineData(57)]
    public void Reset_brings_any_count_to_zero_without_overflow(int count)
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        ScoreData.score = count;
        ScoreData.bounce = count;
        // The amount is -int.MaxValue. From int.MaxValue the sum is exactly 0; from 57 it is
        // -2147483590 and must be held at 0; from 0 it is -2147483647, still inside the int range.
        // No run has started here, so reductions must work on the menu too.
        h.Score.AddBounce(-2147483647);
        h.Score.AddScore(-2147483647);
        Assert.Equal(0, ScoreData.score);
        Assert.Equal(0, ScoreData.bounce);
        Assert.Equal("0", h.Score.scoreText!.text);
    }

    [Fact]
    public void Gains_are_refused_outside_a_run_but_spending_works()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Score.AddScore(1);
        h.Score.AddBounce(1);
        Assert.False(h.Score.AddCoin(1));
        Assert.Equal((0, 0, 0), (ScoreData.score, ScoreData.bounce, ScoreData.coin));

        ScoreData.coin = 5;
        // Spending is all or nothing: 6 out of 5 coins is refused and leaves 5, while 5 out of 5
        // succeeds and leaves 0.
        Assert.False(h.Score.AddCoin(-6));
        Assert.Equal(5, ScoreData.coin);
        Assert.True(h.Score.AddCoin(-5));
        Assert.Equal(0, ScoreData.coin);
        Assert.Equal(0, h.Rt.Prefs.GetInt(ScoreData.coinKey));
        // Shows that the zero was really written, which reading 0 alone would not prove.
        Assert.True(h.Rt.Prefs.HasKey(ScoreData.coinKey));
    }

    [Fact]
    public void Restart_is_refused_while_a_rewarded_video_shows()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => !ScoreData.started, 8f, "the loss");
        // The flag is set by hand, with no video playing, so it alone decides between the refused
        // call and the accepted one.
        h.Score.showingAds = true;
        h.Score.Restart();
        Assert.True(h.Score.endScreenCanvas!.activeSelf);
        h.Score.showingAds = false;
        h.Score.Restart();
        Assert.False(h.Score.endScreenCanvas!.activeSelf);
    }

    [Fact]
    public void Drag_turns_the_platform_only_during_a_run()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        float yaw0 = h.Rotator.transform.eulerAngles.Y;
        Drag(h, 100, 160);
        Assert.Equal(yaw0, h.Rotator.transform.eulerAngles.Y, 3);

        h.Score.StartGame();
        Drag(h, 100, 130); // 30 px right turns the platform 30 × speed degrees the other way
        // Wrapped because the subtraction can go below zero while the angle is compared in the 0
        // to 360 range: a yaw of 10 and a speed of 0.5 would give -5, which is 355.
        float expected = MathUtil.Wrap360(yaw0 - 30f * h.Rotator.speed);
        Assert.Equal(expected, h.Rotator.transform.eulerAngles.Y, 2);
    }

    /// <summary>
    /// Each finger position gets its own frame, so the game sees a move between them. The frame
    /// after the release keeps two drags apart; without it the next touch would be set before any
    /// frame had seen the finger up, and could read as one long move.
    /// </summary>
    private static void Drag(GameHarness h, float fromX, float toX)
    {
        h.Rt.Input.SetFinger(new Vector2(fromX, 600)); h.Step();
        h.Rt.Input.SetFinger(new Vector2(toX, 600)); h.Step();
        h.Rt.Input.ReleaseFinger(); h.Step();
    }
}
