/*
 * Checks the pool that hands out copies of a Template by name and takes them back for reuse, first
 * alone and then in a long stretch of play. The pool tests run on a bare Runtime with one pool and
 * one parent; xUnit builds the class anew for each test case, so no copies carry over. Pooling
 * moves a copy into usedPool, and the despawn calls move it to unusedPool, both keyed by name.
 * Whether a spawn reused or created is told from the scene's objectsCreated counter, read before
 * and after. The play test compares the same counter, and the one for destroyed objects, across
 * two whole runs.
 */
using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class PoolManagerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Runtime _rt = new();
    private readonly PoolManager _pool;
    private readonly Transform _parent;
    /// <summary>
    /// A rotation other than identity, so a spawn that ignored the template's rotation would be
    /// caught.
    /// </summary>
    private static readonly Quaternion Tilt = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f);

    public PoolManagerTests()
    {
        // Static game state outlives a test instance, so it is cleared before the pool is made.
        GameStatics.ResetAll();
        _pool = new GameObject(_rt, "Pool").AddComponent<PoolManager>();
        _parent = new GameObject(_rt, "Parent").transform;
        // The offset keeps local and world positions apart: a template at X 1 ends up at world X
        // 11 under this parent.
        _parent.position = new Vector3(10f, 0f, 0f);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// No part of the pose is a default, so a value that was not applied shows up. The name is what
    /// the pool files the copies under.
    /// </summary>
    private static Template Shard(bool active = true) =>
        new("Shard", go => go.AddComponent<BoxCollider>(), new Vector3(1f, 2f, 3f), Tilt, new Vector3(2f, 2f, 2f), active);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_spawn_from_an_empty_pool_makes_a_copy_in_the_templates_pose_under_the_parent(bool active)
    {
        long made = _rt.Scene.objectsCreated;
        var copy = _pool.Pooling(Shard(active), _parent, setTransform: true);
        Assert.Equal(made + 1, _rt.Scene.objectsCreated);
        Assert.Equal("Shard", copy.name);
        Assert.Same(_parent, copy.transform.parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.transform.localPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), copy.transform.localScale);
        // The dot product of two unit quaternions is 1 when they are equal; the margin allows for
        // float rounding.
        Assert.True(Quaternion.Dot(Tilt, copy.transform.localRotation) > 0.9999f);
        // A new copy keeps the template's own active state: the spawn does not switch it on.
        Assert.Equal(active, copy.activeSelf);
        Assert.True(_pool.IsExistInPool(copy));
    }

    [Fact]
    public void Reuse_is_first_in_first_out_and_skips_copies_destroyed_meanwhile()
    {
        var t = Shard();
        var a = _pool.Pooling(t, _parent, false);
        var b = _pool.Pooling(t, _parent, false);
        var c = _pool.Pooling(t, _parent, false);
        _pool.Despawn(a);
        _pool.Despawn(b);
        _pool.Despawn(c);
        Assert.False(a.activeSelf);
        // The destroyed copy is the oldest in the unused list, so the next spawn meets it first,
        // must pass over it and give b. After c the list is empty, and the third spawn has to
        // create.
        Engine.Behaviour.Destroy(a);
        _rt.Step(Dt);

        long made = _rt.Scene.objectsCreated;
        Assert.Same(b, _pool.Pooling(t, _parent, false));
        // A reused copy is switched on by the spawn, unlike a new one, which keeps the template's
        // state.
        Assert.True(b.activeSelf);
        Assert.Same(c, _pool.Pooling(t, _parent, false));
        Assert.Equal(made, _rt.Scene.objectsCreated);
        var fresh = _pool.Pooling(t, _parent, false);
        Assert.NotSame(a, fresh);
        Assert.Equal(made + 1, _rt.Scene.objectsCreated);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reused_copy_moves_under_the_new_parent_and_takes_the_template_pose_only_when_asked(bool setTransform)
    {
        var t = Shard();
        var copy = _pool.Pooling(t, null, false);
        // Set while the copy has no parent, so these are world values that differ from the
        // template's in every part.
        copy.transform.position = new Vector3(-4f, 5f, 6f);
        copy.transform.localScale = new Vector3(3f, 3f, 3f);
        _pool.Despawn(copy);

        Assert.Same(copy, _pool.Pooling(t, _parent, setTransform));
        Assert.Same(_parent, copy.transform.parent);
        if (setTransform)
        {
            // The parent's X of 10 plus the template's local X of 1; the parent has no rotation or
            // scale of its own, so the rest matches the template.
            Assert.Equal(new Vector3(11f, 2f, 3f), copy.transform.position);
            Assert.Equal(new Vector3(2f, 2f, 2f), copy.transform.localScale);
            Assert.True(Quaternion.Dot(Tilt, copy.transform.rotation) > 0.9999f);
        }
        else
        {
            // Re-parenting keeps the world pose.
            Assert.True(Vector3.Distance(new Vector3(-4f, 5f, 6f), copy.transform.position) < 1e-4f);
            Assert.Equal(new Vector3(3f, 3f, 3f), copy.transform.lossyScale);
        }
    }

    [Fact]
    public void Handing_a_copy_back_twice_lists_it_once()
    {
        var t = Shard();
        var a = _pool.Pooling(t, _parent, false);
        _pool.Despawn(a);
        _pool.Despawn(a);
        Assert.False(a.activeSelf);
        Assert.Same(a, _pool.Pooling(t, _parent, false));
        // Had the second hand-back listed the copy again, this spawn would give out an object
        // already in use.
        Assert.NotSame(a, _pool.Pooling(t, _parent, false));
    }

    [Fact]
    public void DespawnAll_leaves_protected_names_out_and_protection_is_listed_once()
    {
        var kept = Shard();
        var other = new Template("Spark", _ => { });
        var k = _pool.Pooling(kept, _parent, false);
        var o = _pool.Pooling(other, _parent, false);
        _pool.SetProtectedPool(kept, true);
        // A second call must not add a second entry, or the single call that lifts the protection
        // below would leave one behind.
        _pool.SetProtectedPool(kept, true);
        Assert.Equal(new[] { "Shard" }, _pool.protectedPool);

        _pool.DespawnAll();
        Assert.True(k.activeSelf);
        // A protected copy is not only left active, it also stays on the used list, so a later
        // DespawnAll can still find it.
        Assert.Contains(k, _pool.usedPool["Shard"]);
        Assert.False(o.activeSelf);
        Assert.Empty(_pool.usedPool["Spark"]);

        _pool.SetProtectedPool(kept, false);
        Assert.Empty(_pool.protectedPool);
        _pool.DespawnAll();
        Assert.False(k.activeSelf);
        Assert.Equal(new[] { k }, _pool.unusedPool["Shard"]);
    }

    [Fact]
    public void DespawnPool_hands_back_every_copy_of_one_name_destroyed_ones_included()
    {
        var t = Shard();
        var a = _pool.Pooling(t, _parent, false);
        var b = _pool.Pooling(t, _parent, false);
        // No frame is stepped after this, so the hand-back meets a copy that is destroyed but
        // still on the used list.
        Engine.Behaviour.Destroy(a);
        _pool.DespawnPool(t);
        Assert.False(b.activeSelf);
        Assert.Empty(_pool.usedPool["Shard"]);
        Assert.Equal(2, _pool.unusedPool["Shard"].Count);
        // The destroyed entry stays until a spawn meets it.
        Assert.Same(b, _pool.Pooling(t, _parent, false));
    }

    [Fact]
    public void FlushPool_destroys_every_copy_but_keeps_the_pool()
    {
        var t = Shard();
        var ready = _pool.Pooling(t, _parent, false);
        var out_ = _pool.Pooling(t, _parent, false);
        // One copy is waiting and one is out, so the flush has to empty both lists.
        _pool.Despawn(ready);
        _pool.FlushPool(t);
        Assert.True(ready.IsDestroyed);
        Assert.True(out_.IsDestroyed);
        _rt.Step(Dt);
        // Membership goes by name: this object never came from the pool, yet counts because a pool
        // named Shard still exists. It is made before the counter is read below, so it does not
        // disturb the count.
        Assert.True(_pool.IsExistInPool(new GameObject(_rt, "Shard")));

        long made = _rt.Scene.objectsCreated;
        var next = _pool.Pooling(t, _parent, false);
        Assert.Equal(made + 1, _rt.Scene.objectsCreated);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void Despawn_of_an_object_without_a_pool_deactivates_it_logs_and_changes_nothing_else()
    {
        // Gives the pool one known name, so the key checks below can show that the stray object
        // added none.
        _pool.Pooling(Shard(), _parent, false);
        var stray = new GameObject(_rt, "Stray");
        _pool.Despawn(stray);
        Assert.False(stray.activeSelf);
        Assert.Equal(1, _rt.Log.Count("PoolManager: no pool named 'Stray' to hand the object back to"));
        Assert.False(_pool.IsExistInPool(stray));
        Assert.Equal(new[] { "Shard" }, _pool.usedPool.Keys);
        Assert.Equal(new[] { "Shard" }, _pool.unusedPool.Keys);
    }

    [Fact]
    public void RunAtNextFrame_calls_back_one_frame_later_and_ends_with_the_pool()
    {
        int calls = 0;
        _rt.Step(Dt);
        _pool.RunAtNextFrame(() => calls++);
        // A null callback is accepted and must not upset the frame that runs the other one.
        _pool.RunAtNextFrame(null);
        Assert.Equal(0, calls);
        _rt.Step(Dt);
        Assert.Equal(1, calls);
        _rt.Step(Dt);
        Assert.Equal(1, calls);

        _pool.RunAtNextFrame(() => calls++);
        // The callback is still pending here; it goes with the pool, so the count stays at 1.
        Engine.Behaviour.Destroy(_pool.gameObject);
        _rt.Step(Dt);
        _rt.Step(Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Instance_finds_the_scene_pool_and_never_makes_one()
    {
        Assert.Same(_pool, PoolManager.Instance);
        Assert.True(_pool.isInitialized);
        Engine.Behaviour.Destroy(_pool.gameObject);
        _rt.Step(Dt);
        // After the pool's destruction the property gives null rather than making a replacement.
        Assert.Null(PoolManager.Instance);
    }
}

[Collection("game")]
public sealed class PooledPlayTests
{
    /// <summary>
    /// Well past the level table into the random end-game levels, over a restart, with coins picked up
    /// all along: once the scene has loaded, play only reuses what the pool holds.
    /// </summary>
    [Fact]
    public void A_stretch_of_play_makes_and_removes_no_objects_after_the_scene_has_loaded()
    {
        using var h = new Huehop.Testing.GameHarness();
        h.SettleOnMenu();
        // The services and ad controllers make themselves once, when a first run ends.
        h.Score.StartGame();
        h.Score.Restart();
        // The restart gets a frame to take effect before the next run starts.
        h.Step();
        h.Score.StartGame();
        var scene = h.Rt.Scene;
        // Baselines are read only after the warm-up run and restart, so objects made once by those
        // are not counted.
        long made = scene.objectsCreated, removed = scene.objectsDestroyed;

        // Eight platform changes beyond the level table: a table of 12 levels would make the
        // target 20.
        int changesWanted = h.Rotator.levels.Length + 8;
        for (int run = 0; run < 2; run++)
        {
            while (PlatformRotator.lvl < changesWanted)
            {
                // Forces the next platform change at once instead of waiting for the bounces.
                ScoreData.bounce = PlatformRotator.bouncesToNext;
                h.Step();
                // Play sits inside the condition because StepUntil does the stepping; the ball
                // must be kept on its colour during the wait too.
                h.StepUntil(() => { Play(h); return !h.Rotator.IsChanging && !ScoreData.transition; }, 4f, "change settled");
                // 180 more frames on the settled platform leave time for coins to appear and be
                // picked up.
                for (int i = 0; i < 60 * 3; i++) { Play(h); h.Step(); }
            }
            if (run == 0)
            {
                h.Score.Restart();
                h.Step();
                h.Score.StartGame();
            }
        }

        Assert.True(ScoreData.started, "the run was lost");
        // Guards the test itself: with hardly any pick-ups, the unchanged counters would say
        // nothing about the coins.
        Assert.True(RunStats.Coins >= 10, $"only {RunStats.Coins} coins picked up");
        // Only feeds the failure message. It takes as many objects from the end of the list as
        // were made: with 120 in the list and 3 made, it skips 117 and names the last three. With
        // none made it is empty.
        var fresh = string.Join(",", scene.objects.Skip(scene.objects.Count - (int)(scene.objectsCreated - made)).Select(o => o.name).Distinct());
        Assert.True(scene.objectsCreated == made, $"made during play: {fresh}");
        Assert.Equal(0, scene.objectsDestroyed - removed);
    }

    /// <summary>Keeps the ball on its own colour and flies a coin in play into it, so it is picked up through its trigger.</summary>
    private static void Play(Huehop.Testing.GameHarness h)
    {
        // There is nothing to aim at without a platform, and during a transition the ball is left
        // alone.
        if (h.Rotator.CurrentPlatform is not null && !ScoreData.transition) h.Aim(h.Ball.CurrentColor);
        var coin = h.Rt.Scene.FindObjectOfType<Coin>();
        // A coin that is not in play is left where it is, so only live coins are picked up.
        if (coin is not null && coin.InPlay) coin.transform.position = h.Ball.transform.position;
    }
}
