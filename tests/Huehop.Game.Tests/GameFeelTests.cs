using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>How play looks and answers: the squash, the score's pop, the platform number, where coins and the counter sit.</summary>
[Collection("game")]
public sealed class GameFeelTests
{
    /// <summary>The ball's bottom this far above where it landed is plainly off the platform.</summary>
    private const float OffTheSurface = 0.05f;

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(30)]
    public void The_squash_is_flattest_in_the_landing_frame_and_the_ball_leaves_round_or_stretched(int framesPerSecond)
    {
        using var h = new GameHarness(dt: 1f / framesPerSecond);
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        var ball = h.Ball;
        int landings = 0, airborneFrames = 0;
        h.StepUntil(() =>
        {
            h.Aim(ball.CurrentColor);
            float before = ball.transform.position.Y;
            h.Step();
            float y = ball.transform.position.Y;
            var s = ball.transform.localScale;
            if (y == ball.bottomBound && before > y)
            {
                landings++;
                Assert.InRange(s.Y, 0.095f, 0.105f);
                Assert.True(s.X > 1.6f * s.Y, $"landing {landings}: not squashed wide ({s})");
            }
            else if (y - ball.bottomBound > OffTheSurface)
            {
                airborneFrames++;
                Assert.True(s.Y >= s.X - 1e-4f, $"{y - ball.bottomBound:0.000} above the platform the ball is flat ({s})");
            }
            return landings >= 4;
        }, 20f, "four landings");
        Assert.True(airborneFrames > 0);
        // Between landings it is a ball again.
        h.StepUntil(() => ball.transform.position.Y > 2f, 2f, "near the top");
        Assert.Equal(new Vector3(GameScene.BallRestScale), ball.transform.localScale);
    }

    [Fact]
    public void The_score_pops_each_time_it_rises_and_settles_back_but_not_when_a_new_run_resets_it()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        var label = h.Score.scoreText!;
        var punch = label.GetComponent<ScorePunch>()!;
        float rest = label.fontSize;
        h.Tap(GameUi.PlayButtonName);

        for (int point = 1; point <= 3; point++)
        {
            h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.score == point; }, 5f, $"point {point}");
            Assert.True(label.fontSize >= rest * 1.2f, $"point {point}: the score does not pop in its frame ({label.fontSize} against {rest})");
            float last = label.fontSize;
            h.StepUntil(() =>
            {
                Assert.True(label.fontSize <= last + 1e-3f, "the pop grows again on its way back");
                last = label.fontSize;
                return !punch.IsPopping;
            }, ScorePunch.Seconds + 0.1f, "back to its size");
            Assert.Equal(rest, label.fontSize);
        }

        // A loss, then a new run: the score goes back to 0 without a pop.
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 5f, "the loss");
        h.Score.Restart();
        h.Step();
        Assert.Equal(0, ScoreData.score);
        Assert.False(punch.IsPopping);
        Assert.Equal(rest, label.fontSize);
    }

    [Fact]
    public void A_platform_change_in_a_run_shows_the_new_platforms_number_for_a_moment()
    {
        using var h = new GameHarness();
        var banner = h.Rt.Scene.Find(GameUi.LevelBannerName)!.GetComponent<Text>()!;
        h.SettleOnMenu();
        // The first platform comes up under the menu: nothing to announce.
        Assert.False(banner.isVisible);
        h.Tap(GameUi.PlayButtonName);
        Assert.False(banner.isVisible);

        for (int platform = 2; platform <= 3; platform++)
        {
            ScoreData.bounce = PlatformRotator.bouncesToNext;
            h.Step();
            Assert.Equal(platform, PlatformRotator.lvl);
            Assert.True(banner.isVisible && banner.alpha > 0f, $"platform {platform} is not announced in its frame");
            Assert.Equal("Platform " + platform, banner.text);
            h.Step((int)(0.5f / GameHarness.Dt));
            Assert.True(banner.isVisible && banner.alpha > 0.8f, "the number should stay readable while the platform rises");
            int frames = h.StepUntil(() => !banner.isVisible, 3f, "the banner going away");
            Assert.InRange(frames * GameHarness.Dt, 0.4f, LevelBanner.ShownSeconds + LevelBanner.FadeSeconds);
            h.StepUntil(() => !h.Rotator.IsChanging && !ScoreData.transition, 3f, "the new platform in play");
        }

        // A new run starts on platform 1 again, under the menu, unannounced.
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 5f, "the loss");
        h.Score.Restart();
        h.StepUntil(() => PlatformRotator.lvl == 1 && !h.Rotator.IsChanging, 3f, "the first platform again");
        Assert.False(banner.isVisible);
    }

    [Fact]
    public void A_platform_change_announced_just_before_a_loss_goes_away_with_the_run()
    {
        using var h = new GameHarness();
        var banner = h.Rt.Scene.Find(GameUi.LevelBannerName)!.GetComponent<Text>()!;
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        ScoreData.bounce = PlatformRotator.bouncesToNext;
        h.Step();
        Assert.True(banner.isVisible);
        h.Score.Lose();
        h.Step();
        Assert.False(banner.isVisible);
    }

    /// <summary>Moves a coin round the platform's axis to an angle (0° the far side, 180° under the ball), keeping its height and ring.</summary>
    private static void MoveCoinTo(Coin coin, float angleDeg)
    {
        var p = coin.transform.position;
        float ring = new Vector2(p.X, p.Z).Length();
        float a = angleDeg * MathUtil.Deg2Rad;
        coin.transform.position = new Vector3(ring * MathF.Sin(a), p.Y, ring * MathF.Cos(a));
    }

    [Fact]
    public void A_coin_over_the_far_side_shows_clear_of_the_balls_path_and_one_turned_under_the_ball_is_taken()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        h.StepUntil(() => PlatformRotator.coinSpawned == 1, 4f, "first coin");
        var coin = h.Rt.Scene.FindObjectOfType<Coin>()!;
        var ball = h.Ball;
        Assert.Equal(GameScene.BallRing, new Vector2(coin.transform.position.X, coin.transform.position.Z).Length(), 3);

        // The highest the ball goes, seen on screen: the top of the ball at the top of its bounce.
        float peak = 0f;
        h.StepUntil(() =>
        {
            h.Aim(ball.CurrentColor);
            MoveCoinTo(coin, 0f);
            peak = MathF.Max(peak, ball.transform.position.Y);
            return ScoreData.score >= 2;
        }, 6f, "two bounces");
        Assert.True(coin.isActiveAndEnabled);
        var cam = Camera.main!;
        var bp = ball.transform.position;
        Assert.True(CoinPickupEffect.WorldToScreen(cam, new Vector3(bp.X, peak + GameScene.BallRestScale, bp.Z), out var ballTop));

        // A coin straight behind the ball: all of it shows above the ball's highest point, so the ball never seems to touch it.
        var far = coin.transform.position;
        Assert.True(CoinPickupEffect.WorldToScreen(cam, far - new Vector3(0f, CoinRadius, 0f), out var coinBottom));
        Assert.True(coinBottom.Y < ballTop.Y - 2f, $"the far coin's bottom shows at {coinBottom.Y:0.0} px, the ball's top reaches {ballTop.Y:0.0} px");

        // The same coin turned under the ball, at its own height: the bounce takes it.
        int coins = ScoreData.coin;
        h.StepUntil(() =>
        {
            h.Aim(ball.CurrentColor);
            if (coin.isActiveAndEnabled) MoveCoinTo(coin, LevelTable.BallAngleDeg);
            return !coin.isActiveAndEnabled;
        }, 2f, "the pick-up");
        Assert.Equal(coins + 1, ScoreData.coin);
    }

    /// <summary>The coin's trigger radius, about the size it is drawn.</summary>
    private const float CoinRadius = 0.14f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 720)]
    [InlineData(720, 1600)]
    public void The_coin_counter_stays_at_the_top_right_of_the_centred_column_in_any_window(int width, int height)
    {
        using var h = new GameHarness();
        h.Rt.Screen.width = width;
        h.Rt.Screen.height = height;
        h.SettleOnMenu();
        var counter = h.Rt.Scene.Find(CoinPickupEffect.CounterName)!.GetComponent<UIRect>()!;
        var icon = h.Rt.Scene.Find(CoinPickupEffect.CounterIconName)!.GetComponent<UIRect>()!;
        var score = h.Score.scoreText!.GetComponent<UIRect>()!;
        float scale = score.canvasScale;
        float columnLeft = width / 2f - 540f * scale, columnRight = width / 2f + 540f * scale;
        foreach (var r in new[] { counter.screenRect, icon.screenRect })
        {
            Assert.InRange(r.x, columnLeft - 0.5f, columnRight);
            Assert.InRange(r.x + r.width, columnLeft, columnRight + 0.5f);
        }
        // Right of the score and in its column's top corner, as on the reference screen.
        Assert.True(icon.screenRect.x > score.screenRect.center.X + 300f * scale);
        Assert.True(columnRight - (icon.screenRect.x + icon.screenRect.width) < 60f * scale);
    }
}
