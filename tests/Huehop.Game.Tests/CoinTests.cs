/*
 * Drives a whole game frame by frame through GameHarness and checks the life of a coin: when it
 * appears, what a touch pays, how it spins, and what a level reset or a platform change does. A
 * test settles on the menu, starts a run if it needs one, then steps until the static
 * PlatformRotator.coinSpawned says a coin is in play. Score, coins and bounces are static fields
 * of ScoreData, so tests read results there and write the bounce count to force a platform change.
 * Because that state is shared, the class belongs to the "game" collection, whose tests xUnit runs
 * one after another.
 */
using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class CoinTests
{
    /// <summary>
    /// Null while no coin exists, so callers apply the null-forgiving mark only after waiting for a
    /// spawn.
    /// </summary>
    private static Coin? LiveCoin(GameHarness h) => h.Rt.Scene.FindObjectOfType<Coin>();

    /// <summary>Keeps the ball landing on its own colour and holds the coin on the ball's line.</summary>
    private static void BringUnderBall(GameHarness h, Coin coin)
    {
        // Callers repeat this before each frame: the colour to aim for changes as the ball
        // bounces, and one mismatched landing would end the run before the pick-up.
        h.Aim(h.Ball.CurrentColor);
        var bp = h.Ball.transform.position;
        coin.transform.position = new Vector3(bp.X, 2f, bp.Z);
    }

    [Fact]
    public void A_piece_of_a_broken_platform_flying_through_a_coin_leaves_it_and_pays_nothing()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Score.StartGame();
        // Waits on the count, not on the object: a new coin can be found in the scene before it
        // has been counted.
        h.StepUntil(() => PlatformRotator.coinSpawned == 1, 4f, "first coin");
        var coin = LiveCoin(h)!;
        int score = ScoreData.score, coins = ScoreData.coin;
        // A loose piece (any solid that is not the ball) put right through the coin, as debris flung up would be.
        var piece = new GameObject(h.Rt, "Piece");
        piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        piece.transform.position = coin.transform.position;
        h.Step(3);
        Assert.True(coin.isActiveAndEnabled, "the coin is still there");
        Assert.Equal((score, coins), (ScoreData.score, ScoreData.coin));
    }

    [Fact]
    public void A_coin_touched_in_a_run_pays_a_coin_and_a_point_and_another_follows_two_seconds_later()
    {
        using var h = new GameHarness();
        int coinSounds = 0;
        // Hooked up before the game settles, and filtered by the source object's name so that
        // bounces and breaks don't add to the tally.
        h.Rt.Audio.Played += e => { if (e.Source.gameObject.name == "CoinSound") coinSounds++; };
        h.SettleOnMenu();
        h.Score.StartGame();
        h.StepUntil(() => PlatformRotator.coinSpawned == 1, 4f, "first coin");
        var coin = LiveCoin(h)!;
        // Measures the coin's distance from the turning axis in the ground plane, to three
        // decimals; height plays no part.
        Assert.Equal(GameScene.BallRing, new Vector2(coin.transform.position.X, coin.transform.position.Z).Length(), 3);

        // Keep the platform so the ball lands on its own colour while the coin is on its line.
        h.StepUntil(() =>
        {
            if (coin.isActiveAndEnabled) BringUnderBall(h, coin);
            return !coin.isActiveAndEnabled;
        }, 6f, "pick-up");
        Assert.Equal(1, ScoreData.coin);
        // Landings made while waiting score too, so only a lower bound holds here, whereas the
        // coin total is exact.
        Assert.True(ScoreData.score >= 1);
        Assert.Equal(1, coinSounds);
        // The count drops a frame after the pick-up, so it is read only after one more step.
        h.Step();
        Assert.Equal(0, PlatformRotator.coinSpawned);

        double t0 = h.Rt.Clock.TimeExact;
        h.StepUntil(() => PlatformRotator.coinSpawned == 1, 4f, "next coin");
        Assert.InRange(h.Rt.Clock.TimeExact - t0, 1.95, 2.1);
    }

    [Fact]
    public void A_coin_touched_on_the_menu_vanishes_without_reward()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.StepUntil(() => PlatformRotator.coinSpawned == 1, 4f, "first coin");
        var coin = LiveCoin(h)!;
        h.StepUntil(() =>
        {
            if (coin.isActiveAndEnabled) BringUnderBall(h, coin);
            return !coin.isActiveAndEnabled;
        }, 6f, "pick-up");
        Assert.Equal(0, ScoreData.coin);
        Assert.Equal(0, ScoreData.score);
    }

    [Fact]
    public void Coins_spin_about_the_world_up_axis()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.StepUntil(() => PlatformRotator.coinSpawned == 1, 4f, "first coin");
        var coin = LiveCoin(h)!;
        float y0 = coin.transform.eulerAngles.Y;
        h.Step(6);
        // Wrapping keeps the difference right across a full turn: from 350 to 10 degrees gives
        // -340, which wraps to 20.
        float turned = MathUtil.Wrap360(coin.transform.eulerAngles.Y - y0);
        Assert.Equal(200f * 6 * GameHarness.Dt, turned, 1);
        Assert.Equal(0f, coin.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void Level_reset_removes_coins_and_the_count_recovers()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.StepUntil(() => PlatformRotator.coinSpawned == 1, 4f, "first coin");
        h.Rotator.LevelReset();
        h.Step();
        Assert.Equal(0, PlatformRotator.coinSpawned);
        Assert.Null(LiveCoin(h));
        h.StepUntil(() => PlatformRotator.coinSpawned == 1, 4f, "replacement coin");
    }

    [Fact]
    public void Replaced_platform_flies_apart_and_is_removed_when_the_next_one_has_risen()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Score.StartGame();
        var old = h.Rotator.CurrentPlatform!;
        // Collected before the change, since the pieces then lose their parent and a search below
        // the old platform would no longer find them.
        var pieces = old.GetComponentsInChildren<Rigidbody>();
        // Reaching the bounce threshold makes the very next step swap the platform, without
        // playing the bounces.
        ScoreData.bounce = PlatformRotator.bouncesToNext;
        h.Step();
        Assert.All(pieces, p => Assert.False(p.isKinematic));
        Assert.All(pieces, p => Assert.Null(p.transform.parent));
        Assert.NotSame(old, h.Rotator.CurrentPlatform);
        h.StepUntil(() => !h.Rotator.IsChanging, 2f, "rise completion");
        h.Step();
        // Removed by going back to the pool whole: every piece in its place, held still, the platform off.
        Assert.False(old.activeInHierarchy);
        Assert.All(pieces, p => Assert.Same(old.transform, p.transform.parent));
        Assert.All(pieces, p => Assert.True(p.isKinematic && !p.useGravity && p.velocity == Vector3.Zero));
    }

    [Fact]
    public void A_coin_removed_before_its_first_frame_does_not_throw_the_count_off()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        // Catch the frame in which the coin routine has just made a coin that hasn't had its first frame.
        h.StepUntil(() => LiveCoin(h) is not null, 4f, "a new coin");
        // A count of 0 beside a live coin proves the wait stopped in the narrow frame this test is
        // about.
        Assert.Equal(0, PlatformRotator.coinSpawned);
        h.Rotator.LevelReset();
        h.Step();
        Assert.Equal(0, PlatformRotator.coinSpawned);
        h.StepUntil(() => PlatformRotator.coinSpawned == 1, 4f, "the replacement");
        // A count thrown off by the early removal would let a second coin in or leave the total
        // wrong; a long run gives that time to show.
        h.Step(60 * 5);
        Assert.Single(h.Rt.Scene.FindObjectsOfType<Coin>());
        Assert.Equal(1, PlatformRotator.coinSpawned);
    }
}
