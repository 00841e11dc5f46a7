/*
 * Drives a whole game through GameHarness, frame by frame, and checks the ball's rhythm, its fall
 * while held, its return after a loss, its colour on a smaller platform and the back key. A run
 * lasts only while the ball lands on its own colour, so tests that need a long run call Aim again
 * before each step. ScoreData and PlatformRotator keep static state, which is why the class
 * belongs to the "game" collection: xUnit does not run tests of one collection in parallel.
 */
using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class BallTests
{
    /// <summary>
    /// Three frame lengths must give the same rhythm, so the quickening has to follow elapsed time
    /// and not the number of frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 24f)]
    public void The_rhythm_quickens_only_in_a_run_and_stops_at_its_fastest(float dt)
    {
        using var h = new GameHarness(dt: dt);
        h.SettleOnMenu();
        h.Step((int)(5f / dt));
        Assert.Equal(0.55f, h.Ball.bounceDur);

        h.Score.StartGame();
        double t0 = h.Rt.Clock.TimeExact;
        // The argument is the total time since the run began, not a duration: PlayFor(250) after
        // PlayFor(100) plays 150 seconds more. The small margin keeps rounding in the clock from
        // adding a frame.
        void PlayFor(double seconds)
        {
            while (h.Rt.Clock.TimeExact - t0 < seconds - 1e-4)
            {
                h.Aim(h.Ball.CurrentColor);
                h.Step();
            }
        }
        PlayFor(100);
        Assert.True(ScoreData.started, "the run is still going");
        Assert.Equal(0.55f - 0.001f * 100f, h.Ball.bounceDur, 3);
        PlayFor(250);
        // From 0.55 down to 0.3 at 0.001 a second takes 250 seconds. The last frame may overshoot
        // by its own share, 0.001 * dt, and rounding may leave the value just above.
        Assert.InRange(h.Ball.bounceDur, 0.3f - 0.001f * dt, 0.3f + 0.001f);
        PlayFor(260);
        Assert.InRange(h.Ball.bounceDur, 0.3f - 0.001f * dt, 0.3f);
    }

    [Fact]
    public void While_held_a_falling_ball_stops_and_only_creeps_down()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Aim(h.Ball.CurrentColor);
        // Wait until the ball is on its way down, well above the platform.
        h.StepUntil(() => h.Ball.currSpeed < -1f && h.Ball.transform.position.Y > 1.6f, 3f, "descent");
        ScoreData.transition = true;
        float y0 = h.Ball.transform.position.Y;
        h.Step(30);
        float a = h.Ball.acceleration;
        // The expected fall is one frame's drop from rest, taken 30 times. If speed built up
        // across the frames, the ball would fall 900 such drops instead of 30.
        float creep = 0.5f * -a * GameHarness.Dt * GameHarness.Dt * 30;
        Assert.Equal(y0 - creep, h.Ball.transform.position.Y, 3);
        // Acceleration is negative, so the speed may hold at most one frame's gain downwards, with
        // one percent for rounding.
        Assert.True(h.Ball.currSpeed <= 0f && h.Ball.currSpeed > a * GameHarness.Dt * 1.01f);
    }

    [Fact]
    public void Continue_after_a_miss_puts_the_ball_back_into_play()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => !ScoreData.started, 8f, "the loss");
        int colour = h.Ball.CurrentColor;

        h.Score.Continue();
        Assert.True(ScoreData.started);
        Assert.False(PlatformRotator.stop);
        Assert.False(h.Score.endScreenCanvas!.activeSelf);
        Assert.Equal(3f, h.Ball.transform.position.Y, 3);
        Assert.Equal(0.55f, h.Ball.bounceDur);
        Assert.False(h.Ball.Missed);
        Assert.Equal(colour, h.Ball.CurrentColor);
        h.Step(30);
        Assert.InRange(h.Ball.transform.position.Y, 2.2f, 2.31f);

        // The run goes on: the next match scores on top of the old score.
        int before = ScoreData.score;
        // Aiming inside the condition repeats it before each check, so the platform keeps
        // following the ball's colour until the bounce scores.
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.score == before + 1; }, 6f, "a bounce after the continue");
        Assert.True(h.Score.hasContinued);
    }

    [Fact]
    public void A_platform_with_fewer_colours_resets_the_ball_to_colour_zero()
    {
        using var h = new GameHarness(beforeFirstFrame: rt =>
        {
            var r = PlatformRotator.Instance!;
            var six = r.levels.First(l => l.colors == 6);
            var two = r.levels.First(l => l.colors == 2);
            r.levels = new[] { new PlatformRotator.Levels(six.prefab, 6, 0), new PlatformRotator.Levels(two.prefab, 2, 50) };
        });
        h.SettleOnMenu();
        h.Score.StartGame();
        // Colours 0 and 1 also exist on the two-colour platform, so only a colour of 2 or more can
        // show the reset.
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return h.Ball.CurrentColor >= 2; }, 60f, "a colour the next platform lacks");
        // Setting the count to its threshold brings the next platform on in one frame, without
        // playing the bounces.
        ScoreData.bounce = PlatformRotator.bouncesToNext;
        h.Step();
        Assert.Equal(2, PlatformRotator.maxColor);
        Assert.Equal(0, h.Ball.CurrentColor);
        Assert.Same(h.Ball.mats[0], h.Ball.rend!.material);
    }

    [Fact]
    public void Back_key_runs_the_top_back_action_once()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        var ran = new List<string>();
        h.Score.backCallbacks.Push(() => { h.Score.isBack = false; ran.Add("first"); });
        h.Score.backCallbacks.Push(() => { h.Score.isBack = false; ran.Add("second"); });
        h.Rt.Input.PressKey(KeyCode.Escape);
        h.Step();
        Assert.Equal(new[] { "second" }, ran);
        // A frame without a new key press must not run the action left on the stack.
        h.Step();
        Assert.Equal(new[] { "second" }, ran);
        h.Rt.Input.PressKey(KeyCode.Escape);
        h.Step();
        // Both actions are spent by now, so this third press must add nothing to the list.
        h.Rt.Input.PressKey(KeyCode.Escape);
        h.Step();
        Assert.Equal(new[] { "second", "first" }, ran);
    }
}
