/*
 * Checks scene effects and coin limits by stepping a real game through a harness: a platform
 * breaking up, the random turning of an object, and how many coins a run may have out. Each test
 * builds and disposes its own harness, but the level, bounce and coin counters are static, so they
 * are driven through the game's own calls and frames.
 */
using System.Numerics;
using Huehop.Engine;

using Huehop.Testing;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class EffectsTests
{
    [Fact]
    public void Explode_skips_pieces_that_are_gone_and_then_removes_the_root()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        var platform = h.Rt.Scene.Instantiate(h.Rotator.levels[1].prefab);
        h.Step();
        var pieces = platform.GetComponentsInChildren<Rigidbody>();
        // The pieces go first, and a frame passes, so that DetachChildren and DestroyAll meet a
        // platform whose rigidbody objects are already destroyed.
        foreach (var p in pieces) Engine.Behaviour.Destroy(p.gameObject);
        h.Step();
        var explode = platform.GetComponent<Explode>()!;
        explode.DetachChildren();
        Assert.False(platform.IsDestroyed);
        explode.DestroyAll();
        Assert.True(platform.IsDestroyed);
        // The destroyed flag is set at once; the scene's object list is looked at only after a
        // further frame.
        h.Step();
        Assert.DoesNotContain(platform, h.Rt.Scene.objects);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void RandomRotate_jitters_only_the_chosen_axes(bool x, bool y, bool z)
    {
        using var h = new GameHarness();
        var go = new GameObject(h.Rt, "Jitter");
        var jitter = go.AddComponent<RandomRotate>();
        jitter.x = x; jitter.y = y; jitter.z = z;
        h.Step();
        var before = go.transform.localRotation;
        h.Step();
        // The turn made in this one frame: the earlier rotation is undone, leaving only what was
        // added to it.
        var step = Quaternion.Inverse(before) * go.transform.localRotation;
        // W is the cosine of half the angle, so 0.9962 gives about 10°. The absolute value treats
        // q and -q as the same turn, and the clamp keeps rounding above 1 from making Acos return
        // NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(step.W), 0f, 1f)) * MathUtil.Rad2Deg;
        if (!x && !y && !z) Assert.Equal(Quaternion.Identity, go.transform.localRotation);
        else
        {
            // At most 10° about each chosen axis in one frame, and the turn axis has no part on the others.
            Assert.InRange(angle, 0f, 10f * MathF.Sqrt(3f) + 0.01f);
            // These parts are the axis times the sine of half the angle. Two 10° turns about y and
            // z leave at most about 0.087 × 0.087 = 0.008 on x, well inside 0.05.
            var axis = new Vector3(step.X, step.Y, step.Z);
            if (!x) Assert.True(MathF.Abs(axis.X) < 0.05f, $"x part {axis.X}");
            if (!y) Assert.True(MathF.Abs(axis.Y) < 0.05f, $"y part {axis.Y}");
            if (!z) Assert.True(MathF.Abs(axis.Z) < 0.05f, $"z part {axis.Z}");
            Assert.True(angle > 0f);
        }
    }

    [Fact]
    public void Sixth_change_of_a_run_allows_a_second_coin_and_a_new_run_goes_back_to_one()
    {
        using var h = new GameHarness();
        h.SettleOnMenu();
        h.Score.StartGame();
        while (PlatformRotator.lvl < 6)
        {
            // Reaching the bounce target makes the next frame start a change, and the wait then
            // lets the rise finish before the next round.
            ScoreData.bounce = PlatformRotator.bouncesToNext;
            h.Step();
            h.StepUntil(() => !h.Rotator.IsChanging, 2f, "rise completion");
        }
        Assert.Equal(2, PlatformRotator.MaxCoin);
        h.StepUntil(() => PlatformRotator.coinSpawned == 2, 6f, "two coins");
        h.Rotator.LevelReset();
        Assert.Equal(1, PlatformRotator.MaxCoin);
        h.Step();
        Assert.Equal(0, PlatformRotator.coinSpawned);
        h.StepUntil(() => PlatformRotator.coinSpawned == 1, 4f, "a coin again");
        // Keeps running after the first coin, to show that the limit holds and no second one
        // follows.
        h.Step(60 * 4);
        Assert.Equal(1, PlatformRotator.coinSpawned);
    }
}
