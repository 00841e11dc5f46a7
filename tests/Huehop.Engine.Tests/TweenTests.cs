/*
 * Steps a Runtime by chosen frame lengths and checks the tweens started through rt.Tweens: the
 * frame they land on, the path they take, and what Complete, Kill and destroying an object do to
 * them. A tween started between steps first moves in the next step, while one started in an Update
 * waits for the following frame. Completions record the frame number, count, or add to a list,
 * which lets the tests compare timing and order. The tests use their own runtimes, so frame counts
 * begin afresh.
 */
using System.Numerics;

namespace Huehop.Engine.Tests;

public class TweenTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Each row holds the frame length as a fraction (num / den seconds), the tween's length, and
    /// the frames run before it starts. The fraction and the decimal are exact, so the expected
    /// frame does not suffer from float rounding. Some lengths fall between frames (0.5 s at 1/7 s
    /// is 3.5 frames, so 4), others exactly on one (0.55 s at 1/60 s is 33).
    /// </summary>
    public static TheoryData<int, int, decimal, int> Durations => new()
    {
        { 1, 7, 0.5m, 0 },
        { 1, 60, 0.5m, 0 },
        { 1, 144, 0.5m, 0 },
        { 33, 1000, 0.5m, 0 },
        { 1, 60, 0.55m, 0 },
        { 1, 144, 1m, 0 },
        { 1, 100, 0.3m, 0 },
        { 1, 50, 0.1m, 0 },
        { 1, 220, 0.55m, 0 },
        { 1, 60, 0.5m, 17 },
        { 1, 144, 0.5m, 59 },
        { 33, 1000, 0.25m, 9 },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void A_tween_lands_exactly_on_its_target_on_the_first_frame_at_or_after_its_end(int num, int den, decimal duration, int framesBefore)
    {
        using var rt = Fx.NewRuntime();
        float dt = (float)num / den;
        var go = new GameObject(rt, "mover");
        go.transform.localPosition = new Vector3(0f, 0.3f, 0f);
        // Moves the clock on first, so that a tween starting at a time other than zero is covered
        // too.
        Fx.Frames(rt, framesBefore, dt);
        long completedOn = -1;
        int completions = 0;
        rt.Tweens.LocalMoveY(go.transform, 2.7f, (float)duration, Ease.OutQuad, () => { completedOn = rt.Clock.FrameCount; completions++; });

        // For 0.5 s at 1/60 s frames after 17 earlier ones this is 17 + 30 = 47.
        int expected = framesBefore + Fx.FramesToReach(duration, num, den);
        // Stops one frame short of the end, where the value must have left 0.3 but not yet reached
        // 2.7.
        Fx.Frames(rt, expected - framesBefore - 1, dt);
        Assert.Equal(-1, completedOn);
        Assert.NotEqual(2.7f, go.transform.localPosition.Y);
        Assert.True(go.transform.localPosition.Y > 0.3f);

        rt.Step(dt);
        Assert.Equal(expected, completedOn);
        // Compared without a tolerance: the value must be the target itself, not a sum that comes
        // close to it.
        Assert.Equal(2.7f, go.transform.localPosition.Y);
        // Extra frames would reveal a completion that runs twice or a tween that is not removed.
        Fx.Frames(rt, 3, dt);
        Assert.Equal(1, completions);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void A_tween_and_a_wait_of_the_same_length_end_on_the_same_frame()
    {
        // The game waits out a tween's length and then reads the tweened value.
        foreach (int den in new[] { 7, 20, 30, 40, 60, 80, 90, 100, 120, 140, 144, 165, 200, 240 })
        {
            using var rt = Fx.NewRuntime();
            float dt = 1f / den;
            var p = Fx.AddProbe(rt, "bouncer");
            long tweenDone = -1, waitDone = -1;
            rt.Tweens.MoveY(p.transform, 5f, 0.55f, Ease.Default, () => tweenDone = rt.Clock.FrameCount);
            System.Collections.IEnumerator Wait()
            {
                yield return new WaitForSeconds(0.55f);
                waitDone = rt.Clock.FrameCount;
            }
            p.StartCoroutine(Wait());
            // Runs den frames, one full second, which leaves room for both 0.55 s lengths to end.
            Fx.Frames(rt, den, dt);
            Assert.True(tweenDone == waitDone, $"at 1/{den} s frames the tween ended on frame {tweenDone}, the wait on {waitDone}");
            Assert.Equal(Fx.FramesToReach(0.55m, 1, den), waitDone);
        }
    }

    [Fact]
    public void A_tween_made_in_a_frame_starts_moving_the_next_frame()
    {
        using var rt = Fx.NewRuntime();
        var p = Fx.AddProbe(rt, "mover");
        // Starts the tween from within the Update of frame 2. The scale is therefore still 1 after
        // that frame, and after frame 3 it has moved one frame's share: 1 + 2 / 60, about 1.033.
        p.UpdateHook = self => { if (rt.Clock.FrameCount == 2) rt.Tweens.ScaleX(self.transform, 3f, 1f, Ease.Linear); };
        Fx.Frames(rt, 2, Dt);
        Assert.Equal(1f, p.transform.localScale.X);
        rt.Step(Dt);
        Assert.Equal(1f + 2f * Dt, p.transform.localScale.X, 5);
    }

    // Halfway through a 1 s tween from 0 to 8, stepped in quarter seconds so the halfway point is exact.
    [Theory]
    [InlineData(Ease.Linear, 4f)]
    [InlineData(Ease.OutQuad, 6f)]
    [InlineData(Ease.Default, 6f)]
    [InlineData(Ease.OutBounce, 6.125f)]
    [InlineData(Ease.InBounce, 1.875f)]
    public void Eases_shape_the_path_and_all_end_on_the_target(Ease ease, float halfway)
    {
        using var rt = Fx.NewRuntime();
        var go = new GameObject(rt, "mover");
        rt.Tweens.LocalMoveY(go.transform, 8f, 1f, ease);
        Fx.Frames(rt, 2, 0.25f);
        // The expected values are 8 times the eased half: OutQuad gives 1 - 0.5 * 0.5 = 0.75, so
        // 6; OutBounce gives 0.765625, so 6.125; InBounce is its mirror, 0.234375, so 1.875.
        Assert.Equal(halfway, go.transform.localPosition.Y, 4);
        Fx.Frames(rt, 2, 0.25f);
        Assert.Equal(8f, go.transform.localPosition.Y);
        Assert.Equal(0f, Tweens.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Tweens.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// Selects which one tween a run starts, so a single test body can check that value and also
    /// that the others stay put.
    /// </summary>
    public enum Prop { MoveY, LocalMoveY, ScaleX, ScaleY, Fade }

    [Theory]
    [InlineData(Prop.MoveY)]
    [InlineData(Prop.LocalMoveY)]
    [InlineData(Prop.ScaleX)]
    [InlineData(Prop.ScaleY)]
    [InlineData(Prop.Fade)]
    public void Each_tween_kind_moves_only_its_own_value_from_where_it_was(Prop prop)
    {
        using var rt = Fx.NewRuntime();
        var parent = new GameObject(rt, "parent");
        // Lifting the parent to 10 makes world and local height differ: the child at local 2
        // stands at world 12, so MoveY and LocalMoveY with the same target must give different
        // results.
        parent.transform.position = new Vector3(0f, 10f, 0f);
        var go = new GameObject(rt, "child");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(1f, 2f, 3f);
        go.transform.localScale = new Vector3(2f, 2f, 2f);
        var image = go.AddComponent<Image>();
        image.color = new Color(1f, 0.5f, 0.25f, 0.8f);

        switch (prop)
        {
            case Prop.MoveY: rt.Tweens.MoveY(go.transform, 20f, 1f, Ease.Linear); break;
            case Prop.LocalMoveY: rt.Tweens.LocalMoveY(go.transform, 20f, 1f, Ease.Linear); break;
            case Prop.ScaleX: rt.Tweens.ScaleX(go.transform, 20f, 1f, Ease.Linear); break;
            case Prop.ScaleY: rt.Tweens.ScaleY(go.transform, 20f, 1f, Ease.Linear); break;
            case Prop.Fade: rt.Tweens.Fade(image, 0f, 1f, Ease.Linear); break;
        }
        rt.Step(0.25f);
        rt.Step(0.25f); // halfway through
        var pos = go.transform.localPosition;
        var scale = go.transform.localScale;

        // MoveY goes from world 12 to 20, so halfway is 16, which is local 6. LocalMoveY and the
        // scales go from 2 to 20, halfway 11, and the fade goes from 0.8 to 0, halfway 0.4.
        Assert.Equal(prop == Prop.MoveY ? 6f : prop == Prop.LocalMoveY ? 11f : 2f, pos.Y, 4);
        Assert.Equal(prop == Prop.ScaleX ? 11f : 2f, scale.X, 4);
        Assert.Equal(prop == Prop.ScaleY ? 11f : 2f, scale.Y, 4);
        Assert.Equal(prop == Prop.Fade ? 0.4f : 0.8f, image.alpha, 4);
        Assert.Equal(1f, pos.X);
        Assert.Equal(3f, pos.Z);
        Assert.Equal(2f, scale.Z);
        Assert.Equal(0.5f, image.color.G);

        rt.Step(0.5f);
        // World height is worked out through the parent, so this check allows rounding; the
        // directly set values below must match exactly.
        if (prop == Prop.MoveY) Assert.Equal(20f, go.transform.position.Y, 4);
        if (prop == Prop.LocalMoveY) Assert.Equal(20f, go.transform.localPosition.Y);
        if (prop == Prop.ScaleX) Assert.Equal(20f, go.transform.localScale.X);
        if (prop == Prop.ScaleY) Assert.Equal(20f, go.transform.localScale.Y);
        if (prop == Prop.Fade) Assert.Equal(0f, image.alpha);
    }

    [Fact]
    public void A_zero_length_tween_lands_and_completes_inside_the_call()
    {
        using var rt = Fx.NewRuntime();
        var go = new GameObject(rt, "mover");
        int done = 0;
        // With no time to run, the value is set and the completion called before ScaleY returns,
        // so the handle it gives back is already inactive and no step is needed.
        var tw = rt.Tweens.ScaleY(go.transform, 0f, 0f, Ease.OutBounce, () => done++);
        Assert.Equal(0f, go.transform.localScale.Y);
        Assert.Equal(1, done);
        Assert.False(tw.IsActive);
        Assert.False(rt.Tweens.IsTweening(go.transform));
        Fx.Frames(rt, 2, Dt);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Complete_jumps_running_tweens_to_their_end_but_not_tweens_begun_by_their_completions()
    {
        using var rt = Fx.NewRuntime();
        var go = new GameObject(rt, "mover");
        var other = new GameObject(rt, "other");
        var log = new List<string>();
        // The completion starts a new tween on the same object while Complete is still at work,
        // which must not be swept up in the same call.
        rt.Tweens.LocalMoveY(go.transform, 4f, 1f, Ease.Linear, () =>
        {
            log.Add("move");
            rt.Tweens.LocalMoveY(go.transform, -4f, 1f, Ease.Linear, () => log.Add("move back"));
        });
        rt.Tweens.ScaleX(go.transform, 3f, 1f, Ease.Linear, () => log.Add("scale"));
        rt.Tweens.ScaleX(other.transform, 3f, 1f, Ease.Linear, () => log.Add("other"));
        rt.Step(Dt);

        // Counts the move and the scale, completed in the order they were made; the tween on the
        // other object does not match.
        Assert.Equal(2, rt.Tweens.Complete(go.transform));
        Assert.Equal(new[] { "move", "scale" }, log);
        Assert.Equal(4f, go.transform.localPosition.Y);
        Assert.Equal(3f, go.transform.localScale.X);
        Assert.True(rt.Tweens.IsTweening(go.transform)); // the move back keeps running
        Assert.True(rt.Tweens.IsTweening(other.transform));

        rt.Step(Dt); // the move back starts moving in the next frame, from the landed value
        // The way back covers 8 units in 1 s, so one frame takes it from 4 to about 3.867.
        Assert.Equal(4f - 8f * Dt, go.transform.localPosition.Y, 4);
        rt.Step(Dt);
        Assert.Equal(new[] { "move", "scale" }, log);
    }

    [Fact]
    public void Complete_and_kill_by_identifier_and_kill_leaves_the_value_and_skips_the_completion()
    {
        using var rt = Fx.NewRuntime();
        var a = new GameObject(rt, "a");
        var b = new GameObject(rt, "b");
        var log = new List<string>();
        // Two objects share the identifier "intro", so one Complete call reaches both, while
        // "pulse" picks out a single tween on the first object.
        rt.Tweens.LocalMoveY(a.transform, 1f, 1f, Ease.Linear, () => log.Add("a"), id: "intro");
        rt.Tweens.LocalMoveY(b.transform, 1f, 1f, Ease.Linear, () => log.Add("b"), id: "intro");
        rt.Tweens.ScaleX(a.transform, 5f, 1f, Ease.Linear, () => log.Add("a scale"), id: "pulse");
        Fx.Frames(rt, 31, Dt); // halfway

        float scaleBefore = a.transform.localScale.X;
        Assert.Equal(1, rt.Tweens.Kill("pulse"));
        Assert.Equal(2, rt.Tweens.Complete("intro"));
        // Together with the 31 frames before, this passes the 1 s end, so a tween that survived
        // Kill would have changed the scale and logged "a scale".
        Fx.Frames(rt, 60, Dt);

        Assert.Equal(new[] { "a", "b" }, log);
        Assert.Equal(1f, a.transform.localPosition.Y);
        Assert.Equal(1f, b.transform.localPosition.Y);
        Assert.Equal(scaleBefore, a.transform.localScale.X);
        Assert.Equal(0, rt.Tweens.Count);
        // When nothing matches, both calls return 0 instead of throwing.
        Assert.Equal(0, rt.Tweens.Complete("intro"));
        Assert.Equal(0, rt.Tweens.Kill(a.transform));
    }

    [Fact]
    public void A_completion_may_complete_other_tweens_while_complete_is_running()
    {
        using var rt = Fx.NewRuntime();
        var go = new GameObject(rt, "mover");
        var log = new List<string>();
        // Calls Complete from inside a completion, so the inner call finishes a tween that the
        // outer one, matching by object, was still going to reach. It must then be neither run nor
        // counted again.
        rt.Tweens.LocalMoveY(go.transform, 1f, 1f, Ease.Linear, () => { log.Add("first"); rt.Tweens.Complete("chained"); });
        rt.Tweens.ScaleX(go.transform, 2f, 1f, Ease.Linear, () => log.Add("chained"), id: "chained");
        rt.Tweens.ScaleY(go.transform, 3f, 1f, Ease.Linear, () => log.Add("third"));

        Assert.Equal(2, rt.Tweens.Complete(go.transform)); // the chained one was completed by the first's completion
        Assert.Equal(new[] { "first", "chained", "third" }, log);
        Assert.Equal(new Vector3(2f, 3f, 1f), go.transform.localScale);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void A_completion_that_completes_other_tweens_does_not_hold_back_the_rest_of_the_frame()
    {
        using var rt = Fx.NewRuntime();
        var a = new GameObject(rt, "a");
        var b = new GameObject(rt, "b");
        var c = new GameObject(rt, "c");
        int chainedDone = 0;
        // Ends after 0.1 s, on frame 6, and there finishes the 10 s tween of b long before its
        // time.
        rt.Tweens.LocalMoveY(a.transform, 1f, 0.1f, Ease.Linear, () => rt.Tweens.Complete("chained"));
        rt.Tweens.LocalMoveY(b.transform, 1f, 10f, Ease.Linear, () => chainedDone++, id: "chained");
        // Covers 60 units in 60 frames, so its height equals the frame number; if frame 6 left it
        // out, the height would read 5 there and the check in the loop would fail.
        rt.Tweens.LocalMoveY(c.transform, 60f, 1f, Ease.Linear);

        for (int frame = 1; frame <= 10; frame++)
        {
            rt.Step(Dt);
            Assert.Equal(frame, c.transform.localPosition.Y, 3);
        }
        Assert.Equal(1, chainedDone);
        Assert.Equal(1f, b.transform.localPosition.Y);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_stop_at_once()
    {
        using var rt = Fx.NewRuntime();
        var parent = Fx.AddProbe(rt, "parent");
        var child = new GameObject(rt, "child");
        child.transform.SetParent(parent.transform, false);
        int done = 0;
        rt.Tweens.LocalMoveY(child.transform, 1f, 0.05f, Ease.Linear, () => done++);
        // Destroying the parent takes the child with it, so the tween stops although its own
        // object was not the one named.
        parent.UpdateHook = self => { if (rt.Clock.FrameCount == 1) Behaviour.Destroy(self.gameObject); };
        rt.Step(Dt);
        float atDestroy = child.transform.localPosition.Y;
        Assert.Equal(0f, atDestroy); // destroyed in Update, before the tween would have moved it this frame
        // The tween needed 0.05 s, 3 frames, so ten more would have completed it had it lived on.
        Fx.Frames(rt, 10, Dt);
        Assert.Equal(0, done);
        Assert.Equal(0, rt.Tweens.Count);
    }
    [Fact]
    public void Many_tweens_at_once_for_the_first_time_in_a_session_allocate_nothing_and_all_land()
    {
        using var rt = Fx.NewRuntime();
        var pieces = new GameObject[24];
        for (int i = 0; i < pieces.Length; i++) pieces[i] = new GameObject(rt, "piece");
        // Made once before the measurement and shared by all the tweens, so no delegate is counted
        // as the cost of a tween.
        Action done = () => { };

        // No tween has run in this runtime yet, so the room for all 24 must exist beforehand. The
        // measurement covers starting them and their first step.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A platform's pieces flying apart as the next one rises: more tweens than ever ran before, all at once.
        for (int i = 0; i < pieces.Length; i++) rt.Tweens.LocalMoveY(pieces[i].transform, i + 1f, 0.2f, Ease.OutQuad, done);
        rt.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Well past the 0.2 s length, which is 12 frames, so every piece has landed before the
        // checks.
        Fx.Frames(rt, 20, 1f / 60f);
        Assert.Equal(0, allocated);
        Assert.Equal(0, rt.Tweens.Count);
        for (int i = 0; i < pieces.Length; i++) Assert.Equal(i + 1f, pieces[i].transform.localPosition.Y, 4);
    }
}
