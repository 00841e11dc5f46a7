/*
 * Drives the real game scenes frame by frame and checks what a player would see: the sky, a
 * replaced platform's hub, the squashed ball and its colours, and a coin's flight to the counter.
 * Most tests build a GameHarness, settle it on the menu, then move it on with Step, StepUntil and
 * Tap, reading scene objects between frames. The first test builds its own Runtime, because it has
 * to look inside the very first frames. Score, bounce and coin counts live in static members of
 * ScoreData and PlatformRotator, so what a test sets there steers the game's next steps.
 */
using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which the static game
/// state needs.
/// </summary>
[Collection("game")]
public sealed class PolishTests
{
    /// <summary>
    /// The alpha bound makes a sky that is still fading in count as missing, and so does a frame
    /// without a main camera.
    /// </summary>
    private static bool SkyShown(Runtime rt) =>
        rt.Rendering.MainCamera is not null &&
        rt.Rendering.SpriteRenderers.Any(s => s.fullScreen && s.isVisible && s.sprite is not null && s.color.A > 0.99f);

    [Fact]
    public void The_window_shows_a_sky_from_the_very_first_frame_and_through_the_switch_to_the_game()
    {
        // A returning player, who has answered the consent screen and goes straight to the game.
        var store = SettingsStore.InMemory();
        store.SetInt(loading.ConsentAnsweredKey, 1);
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, Store = store });
        GameSetup.Configure(rt);
        rt.Scene.LoadSceneNow(GameSetup.StartupScene);
        for (int frame = 0; frame < 3; frame++)
        {
            // The check sits between BeginFrame and EndFrame, so a sky that only turns up after
            // frame 0 fails the test.
            rt.BeginFrame(GameHarness.Dt);
            Assert.True(SkyShown(rt), $"frame {frame} of scene {rt.Scene.name} draws no sky");
            rt.EndFrame();
        }
        // Shows that the three frames really spanned the scene switch; otherwise they could all
        // have been frames of the startup scene.
        Assert.Equal(GameSetup.GameSceneName, rt.Scene.name);
    }

    [Fact]
    public void A_replaced_platforms_hub_flies_off_with_its_segments()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        var old = h.Rotator.CurrentPlatform!;
        // Looked up before the change starts, since the hub is detached from the old platform
        // while it falls.
        var hub = old.transform.Find("Hub")!;
        var before = hub.position;
        h.Score.StartGame();
        // Puts the bounce count at the threshold, so the platform change starts without playing
        // the bounces.
        ScoreData.bounce = PlatformRotator.bouncesToNext;
        h.Step(30);
        // Thirty frames in, the hub must have left its parent and be moved by physics, not just be
        // hidden.
        Assert.False(hub.gameObject.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Null(hub.parent);
        Assert.True(before.Y - hub.position.Y > 0.3f, $"the hub hangs at {hub.position} (was {before})");
        h.StepUntil(() => !h.Rotator.IsChanging, 2f, "rise completion");
        h.Step();
        // Handed back to the pool with the rest of the old platform, put together again.
        Assert.False(hub.gameObject.activeInHierarchy, "removed with the rest of the old platform");
        Assert.Same(old.transform, hub.parent);
    }

    [Fact]
    public void The_squash_keeps_the_balls_bottom_where_it_landed_and_the_trail_and_sparks_take_its_colour()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        var ball = h.Ball;
        var skin = ball.rend!.transform;
        var trail = ball.trailrenderer!;
        var sparks = ball.bounceParticle!;
        float rest = GameScene.BallRestScale;
        float flattest = rest;
        int landings = 0, lastScore = ScoreData.score;
        int landedColor = ball.CurrentColor;
        h.StepUntil(() =>
        {
            h.Aim(ball.CurrentColor);
            // Read before the step, because a landing can change the ball's colour within it. The
            // sparks must show the colour that landed, not the next one.
            int colourBefore = ball.CurrentColor;
            h.Step();
            // The Y scale serves as the ball's radius. At a squash of 0.1 the skin's centre must
            // therefore sit (rest - 0.1) below the ball's position for the bottom to stay put.
            float sy = ball.transform.localScale.Y;
            flattest = MathF.Min(flattest, sy);
            // The skin's lowest point sits where a ball at rest size would touch: one rest radius under the ball.
            float bottom = skin.position.Y - sy;
            Assert.Equal(ball.transform.position.Y - rest, bottom, 3);
            Assert.Equal(ClosestColour(h, ball.mats[ball.CurrentColor].color), ClosestColour(h, trail.startColor));
            if (ScoreData.score != lastScore)
            {
                lastScore = ScoreData.score;
                landings++;
                Assert.Equal(colourBefore, ClosestColour(h, sparks.startColor));
            }
            return landings >= 4;
        }, 20f, "four landings");
        // The squash itself is as before: down to 0.1 on Y.
        Assert.InRange(flattest, 0.095f, 0.11f);
    }

    /// <summary>Which of the ball's colours a colour is nearest to.</summary>
    private static int ClosestColour(GameHarness h, Color c)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < PlatformRotator.maxColor; i++)
        {
            var m = h.Ball.mats[i].color;
            // Squared distance is enough to rank colours. For (0.9, 0.1, 0), red (1, 0, 0) scores
            // 0.02 and yellow (1, 1, 0) scores 0.82, so red wins. Alpha is left out, and on a tie
            // the lower index stays.
            float d = Sq(m.R - c.R) + Sq(m.G - c.G) + Sq(m.B - c.B);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private static float Sq(float x) => x * x;

    [Fact]
    public void A_paid_pickup_flies_a_coin_from_where_it_was_to_the_counter_which_then_pulses()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Score.StartGame();
        h.StepUntil(() => PlatformRotator.coinSpawned == 1, 4f, "first coin");
        var coin = h.Rt.Scene.FindObjectOfType<Coin>()!;
        var effect = CoinPickupEffect.Instance!;
        var counter = h.Rt.Scene.Find(CoinPickupEffect.CounterName)!.GetComponent<Text>()!;
        var icon = h.Rt.Scene.Find(CoinPickupEffect.CounterIconName)!.GetComponent<UIRect>()!;
        float fontSize = counter.fontSize;
        Vector3 at = default;
        h.StepUntil(() =>
        {
            if (!coin.isActiveAndEnabled) return true;
            h.Aim(h.Ball.CurrentColor);
            var bp = h.Ball.transform.position;
            // Only X and Z follow the ball; the height stays at 2, so the ball's own bounce has to
            // reach the coin.
            coin.transform.position = new Vector3(bp.X, 2f, bp.Z);
            // Kept on each round because the coin is switched off once taken: the last value is
            // where the flight must begin.
            at = coin.transform.position;
            return false;
        }, 6f, "pick-up");
        Assert.Equal(1, ScoreData.coin);
        Assert.Equal(1, effect.ActiveFlights);
        var flying = effect.FlightImage(0)!;
        Assert.True(flying.isVisible);
        Assert.True(CoinPickupEffect.WorldToScreen(Camera.main!, at, out var coinOnScreen));
        Assert.True(Vector2.Distance(flying.screenRect.center, coinOnScreen) < 2f, "it pops where the coin was");

        bool pulsed = false;
        float biggest = fontSize;
        h.StepUntil(() =>
        {
            biggest = MathF.Max(biggest, counter.fontSize);
            // The bound is the starting distance plus 40, not the distance of the frame before, so
            // the path may swing out a little.
            if (effect.ActiveFlights == 1)
                // On its way it only gets closer to the counter's icon.
                Assert.True(Vector2.Distance(flying.screenRect.center, icon.screenRect.center) <= Vector2.Distance(coinOnScreen, icon.screenRect.center) + 40f);
            pulsed |= effect.IsPulsing;
            // The pulse must have been seen and be over. Without the remembered flag, a frame
            // between the coin's arrival and the pulse would end the wait too early.
            return effect.ActiveFlights == 0 && pulsed && !effect.IsPulsing;
        }, 2f, "the flight and the pulse");
        Assert.False(flying.isVisible);
        Assert.True(biggest > fontSize * 1.2f, $"the counter did not swell ({biggest} vs {fontSize})");
        // The size must come back exactly, or the counter would drift with each pick-up.
        Assert.Equal(fontSize, counter.fontSize);
    }

    [Fact]
    public void A_coin_touched_on_the_menu_flies_nowhere()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.StepUntil(() => PlatformRotator.coinSpawned == 1, 4f, "a coin");
        var coin = h.Rt.Scene.FindObjectOfType<Coin>()!;
        // StartGame is not called here, so the coin is put on the ball until the touch switches it
        // off, and that touch must start neither flight nor pulse.
        h.StepUntil(() =>
        {
            if (!coin.isActiveAndEnabled) return true;
            var bp = h.Ball.transform.position;
            coin.transform.position = bp;
            return false;
        }, 4f, "the touch");
        Assert.Equal(0, CoinPickupEffect.Instance!.ActiveFlights);
        Assert.False(CoinPickupEffect.Instance.IsPulsing);
    }

    [Fact]
    public void The_screen_projection_puts_the_camera_target_in_the_middle_and_world_right_on_the_right()
    {
        using var h = new GameHarness();
        h.Step();
        var cam = Camera.main!;
        Assert.True(CoinPickupEffect.WorldToScreen(cam, GameScene.CameraTarget, out var mid));
        Assert.Equal(h.Rt.Screen.width / 2f, mid.X, 1);
        Assert.Equal(h.Rt.Screen.height / 2f, mid.Y, 1);
        Assert.True(CoinPickupEffect.WorldToScreen(cam, GameScene.CameraTarget + new Vector3(1f, 0.5f, 0f), out var upRight));
        // Screen Y grows downwards, so a point higher in the world has the smaller Y.
        Assert.True(upRight.X > mid.X && upRight.Y < mid.Y);
        // Position minus forward lies one unit behind the camera, where there is no screen point
        // to give.
        Assert.False(CoinPickupEffect.WorldToScreen(cam, GameScene.CameraPosition - cam.transform.forward, out _));
    }
}
