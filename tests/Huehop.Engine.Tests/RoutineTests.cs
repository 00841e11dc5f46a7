/*
 * Pins down the frame and the phase in which a coroutine takes its next step, and what brings it
 * to an end. The tests start local iterator methods on a probe behaviour, step the runtime by
 * fixed frame lengths, and compare the frame numbers, step counts or log lines the iterators leave
 * behind. StartCoroutine runs a routine up to its first yield before returning, so counts include
 * one step that belongs to no frame. Later steps come in the Routines phase, after Update, or in
 * EndOfFrame for WaitForEndOfFrame.
 */
using System.Collections;

namespace Huehop.Engine.Tests;

public class RoutineTests
{
    private const float Dt = 1f / 60f;

    // Frame length as a fraction (numerator, denominator), the wait, and how many frames run before the wait begins.
    public static TheoryData<int, int, decimal, int> Waits => new()
    {
        { 1, 7, 1m, 0 },
        { 1, 60, 1m, 0 },
        { 1, 144, 1m, 0 },
        { 33, 1000, 1m, 0 },
        { 1, 60, 0.55m, 0 },
        { 1, 144, 0.5m, 0 },
        { 1, 7, 0.5m, 0 },
        // Frame lengths whose float sum lands a hair under the wait on the very frame that reaches it.
        { 1, 100, 0.1m, 0 },
        { 1, 10, 0.3m, 0 },
        { 1, 80, 0.55m, 0 },
        { 1, 200, 0.25m, 0 },
        { 1, 60, 1m, 13 },
        { 1, 144, 1m, 37 },
        { 33, 1000, 0.55m, 5 },
        { 1, 60, 2.5m, 101 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Wait_for_seconds_resumes_on_the_first_frame_at_or_after_the_wait(int num, int den, decimal seconds, int framesBefore)
    {
        using var rt = Fx.NewRuntime();
        // The cast makes this a float division; as integers, 1 / 60 would be zero.
        float dt = (float)num / den;
        var p = Fx.AddProbe(rt, "waiter");
        Fx.Frames(rt, framesBefore, dt);
        // No frame has the number -1, so it stands for "not resumed yet".
        long resumedOn = -1;

        IEnumerator Wait()
        {
            yield return new WaitForSeconds((float)seconds);
            resumedOn = rt.Clock.FrameCount;
        }

        p.StartCoroutine(Wait());
        // The expected frame is worked out from the decimal wait and the whole-number fraction,
        // not from the rounded float dt. A wait of 0.3 at 1/10 takes 3 frames; a wait of 1 at 1/60
        // begun after 13 frames ends on frame 73.
        int expected = framesBefore + Fx.FramesToReach(seconds, num, den);
        // Stops one frame short, so the check for -1 catches a routine that resumes early and the
        // single step after it catches one that is late.
        Fx.Frames(rt, expected - framesBefore - 1, dt);
        Assert.Equal(-1, resumedOn);
        rt.Step(dt);
        Assert.Equal(expected, resumedOn);
    }

    /// <summary>
    /// A one-second wait at 60 frames a second takes 60 / timeScale frames: 120 at half speed, 30
    /// at double speed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 120)]
    [InlineData(2f, 30)]
    public void Wait_for_seconds_counts_scaled_game_time(float timeScale, int expectedFrame)
    {
        using var rt = Fx.NewRuntime();
        rt.Clock.TimeScale = timeScale;
        var p = Fx.AddProbe(rt, "waiter");
        long resumedOn = -1;
        IEnumerator Wait() { yield return new WaitForSeconds(1f); resumedOn = rt.Clock.FrameCount; }
        p.StartCoroutine(Wait());

        Fx.Frames(rt, expectedFrame - 1, Dt);
        Assert.Equal(-1, resumedOn);
        rt.Step(Dt);
        Assert.Equal(expectedFrame, resumedOn);
    }

    [Fact]
    public void Paused_game_time_holds_waits_forever()
    {
        using var rt = Fx.NewRuntime();
        rt.Clock.TimeScale = 0f;
        var p = Fx.AddProbe(rt, "waiter");
        bool resumed = false;
        IEnumerator Wait() { yield return new WaitForSeconds(0.1f); resumed = true; }
        p.StartCoroutine(Wait());

        // At scale 0 these 300 frames add nothing to the wait. Once the scale is back at 1, the
        // full 0.1 seconds are still to come, which is 6 frames of 1/60.
        Fx.Frames(rt, 300, Dt);
        Assert.False(resumed);
        rt.Clock.TimeScale = 1f;
        Fx.Frames(rt, 6, Dt);
        Assert.True(resumed);
    }

    [Fact]
    public void First_step_runs_inside_start_and_each_yield_kind_resumes_when_it_should()
    {
        using var rt = Fx.NewRuntime();
        var p = Fx.AddProbe(rt, "runner");
        var log = new List<string>();

        IEnumerator Body()
        {
            log.Add($"begin f{rt.Clock.FrameCount} {rt.Phase}");
            yield return null;
            log.Add($"next frame f{rt.Clock.FrameCount} {rt.Phase}");
            // Even a wait of zero costs a frame: it is reached in frame 2 and resumes in frame 3.
            yield return new WaitForSeconds(0f);
            log.Add($"zero wait f{rt.Clock.FrameCount} {rt.Phase}");
            // Reached in the Routines phase of frame 3, whose end is still ahead, so it resumes
            // within the same frame.
            yield return WaitForEndOfFrame.Instance;
            log.Add($"end of frame f{rt.Clock.FrameCount} {rt.Phase}");
            // Reached during EndOfFrame itself, so this one has to wait for the end of frame 4.
            yield return WaitForEndOfFrame.Instance;
            log.Add($"end of next frame f{rt.Clock.FrameCount} {rt.Phase}");
        }

        // Starting the routine from Update in frame 1 makes its first step run in the Update
        // phase, inside the StartCoroutine call.
        p.UpdateHook = self => { if (rt.Clock.FrameCount == 1) self.StartCoroutine(Body()); };
        rt.Step(Dt);
        Assert.Equal(new[] { "begin f1 Update" }, log);

        Fx.Frames(rt, 4, Dt);
        Assert.Equal(new[]
        {
            "begin f1 Update",
            "next frame f2 Routines",
            "zero wait f3 Routines",
            "end of frame f3 EndOfFrame",
            "end of next frame f4 EndOfFrame",
        }, log);
    }

    [Fact]
    public void Yielding_a_routine_waits_for_it_and_yielding_an_enumerator_runs_it_nested()
    {
        using var rt = Fx.NewRuntime();
        var p = Fx.AddProbe(rt, "runner");
        var log = new List<string>();

        IEnumerator Child(string label, int frames)
        {
            log.Add($"{label} begin f{rt.Clock.FrameCount}");
            for (int i = 0; i < frames; i++) yield return null;
            log.Add($"{label} end f{rt.Clock.FrameCount}");
        }

        IEnumerator Parent()
        {
            // Nested: its first step runs now, in this same step, and the parent goes on as soon as it ends.
            yield return Child("nested", 2);
            // The nested child begins in frame 0 and yields twice, so it ends in frame 2 and the
            // parent carries on in that same frame.
            log.Add($"after nested f{rt.Clock.FrameCount}");
            var other = p.StartCoroutine(Child("other", 3));
            // The other routine begins in frame 2 and yields three times, ending in frame 5. The
            // parent must be let go in frame 5 too, not one frame later.
            yield return other;
            log.Add($"after other f{rt.Clock.FrameCount} running={other.IsRunning}");
            yield return other; // already finished: no wait at all
            log.Add($"after finished other f{rt.Clock.FrameCount}");
        }

        var handle = p.StartCoroutine(Parent());
        Assert.Equal(new[] { "nested begin f0" }, log);
        Fx.Frames(rt, 6, Dt);

        Assert.Equal(new[]
        {
            "nested begin f0",
            "nested end f2",
            "after nested f2",
            "other begin f2",
            "other end f5",
            "after other f5 running=False",
            "after finished other f5",
        }, log);
        Assert.False(handle.IsRunning);
    }

    public enum Ender { HandleStop, StopCoroutine, StopAllCoroutines, DestroyObject, DestroyParent, Deactivate, DeactivateParent, DisableThenDeactivate }

    [Theory]
    [InlineData(Ender.HandleStop)]
    [InlineData(Ender.StopCoroutine)]
    [InlineData(Ender.StopAllCoroutines)]
    [InlineData(Ender.DestroyObject)]
    [InlineData(Ender.DestroyParent)]
    [InlineData(Ender.Deactivate)]
    [InlineData(Ender.DeactivateParent)]
    [InlineData(Ender.DisableThenDeactivate)]
    public void A_routine_takes_no_further_step_once_stopped_or_its_object_goes(Ender how)
    {
        using var rt = Fx.NewRuntime();
        var parent = new GameObject(rt, "parent");
        // The owner hangs under a parent so that the two parent cases reach it only through the
        // hierarchy.
        var owner = Fx.AddProbe(rt, "owner", parent: parent.transform);
        var driver = Fx.AddProbe(rt, "driver"); // created after the owner: updates after it
        int steps = 0, endOfFrameSteps = 0;
        IEnumerator Ticker() { while (true) { steps++; yield return null; } }
        IEnumerator EndTicker() { while (true) { endOfFrameSteps++; yield return WaitForEndOfFrame.Instance; } }
        var handle = owner.StartCoroutine(Ticker());
        // The two tickers cover both resume points, since ending a routine has to work for those
        // parked until the next frame and those parked until the frame's end.
        var endHandle = owner.StartCoroutine(EndTicker());
        var waiterDone = false;
        IEnumerator Waiter() { yield return handle; waiterDone = true; }
        driver.StartCoroutine(Waiter());

        driver.UpdateHook = _ =>
        {
            // The driver acts in Update of frame 2, before that frame's Routines and EndOfFrame
            // phases, so neither ticker may take its frame 2 step.
            if (rt.Clock.FrameCount != 2) return;
            switch (how)
            {
                case Ender.HandleStop: handle.Stop(); endHandle.Stop(); break;
                case Ender.StopCoroutine: owner.StopCoroutine(handle); owner.StopCoroutine(endHandle); break;
                case Ender.StopAllCoroutines: owner.StopAllCoroutines(); break;
                case Ender.DestroyObject: Behaviour.Destroy(owner.gameObject); break;
                case Ender.DestroyParent: Behaviour.Destroy(parent); break;
                case Ender.Deactivate: owner.gameObject.SetActive(false); break;
                case Ender.DeactivateParent: parent.SetActive(false); break;
                // Disabling alone leaves routines running, so this case checks that deactivating
                // the object still ends them when the behaviour was disabled first.
                case Ender.DisableThenDeactivate: owner.enabled = false; owner.gameObject.SetActive(false); break;
            }
        };

        rt.Step(Dt);
        Assert.Equal(2, steps);          // first step at start, one more in frame 1
        Assert.Equal(2, endOfFrameSteps);
        Fx.Frames(rt, 4, Dt);

        Assert.Equal(2, steps);
        Assert.Equal(2, endOfFrameSteps);
        Assert.False(handle.IsRunning);
        Assert.False(endHandle.IsRunning);
        Assert.True(waiterDone); // a routine waiting on a stopped one is let go
    }

    [Fact]
    public void A_disabled_behaviour_keeps_its_routines()
    {
        using var rt = Fx.NewRuntime();
        var p = Fx.AddProbe(rt, "owner");
        int steps = 0;
        IEnumerator Ticker() { while (true) { steps++; yield return null; } }
        p.StartCoroutine(Ticker());
        p.enabled = false;
        Fx.Frames(rt, 3, Dt);
        // One step at the start and one in each of the three frames, although the behaviour was
        // disabled before the first of them.
        Assert.Equal(4, steps);
    }

    [Fact]
    public void A_routine_that_stops_itself_mid_step_takes_no_further_step()
    {
        using var rt = Fx.NewRuntime();
        var p = Fx.AddProbe(rt, "owner");
        // Declared ahead of Body so the iterator can capture it. It is still null during the first
        // step, which runs before StartCoroutine returns, so Body yields once before using it.
        Routine? self = null;
        int after = 0;
        IEnumerator Body()
        {
            yield return null;
            // Stop does not break off the step in progress: the body runs on to its next yield,
            // and only what follows that yield must not happen.
            self!.Stop();
            yield return null;
            after++;
        }
        self = p.StartCoroutine(Body());
        Fx.Frames(rt, 4, Dt);
        Assert.False(self.IsRunning);
        Assert.Equal(0, after);
        // A stopped routine also has to leave the runtime's own count.
        Assert.Equal(0, rt.Routines.Count);
    }
    [Fact]
    public void First_starts_of_routines_in_play_allocate_nothing_and_each_gets_a_handle_of_its_own()
    {
        using var rt = Fx.NewRuntime();
        var p = Fx.AddProbe(rt, "owner");
        int[] ran = new int[10];
        var calls = new DelayedCall[ran.Length];
        for (int i = 0; i < calls.Length; i++)
        {
            // A for loop has one variable shared by its closures, so without this copy they would
            // all see the final value of i, which is past the end of the array.
            int n = i;
            calls[i] = new DelayedCall(0.1f, () => ran[n]++);
        }
        var handles = new Routine[calls.Length];

        // The calls, their closures and the handle array are made before this reading, so the
        // difference covers only Rearm and StartCoroutine on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls.Length; i++) handles[i] = p.StartCoroutine(calls[i].Rearm());
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(handles.Length, handles.Distinct().Count());
        p.StopCoroutine(handles[0]);
        p.StopCoroutine(handles[0]); // a stale handle stopped again touches no other routine
        Fx.Frames(rt, 10, Dt);
        // Call 0 was stopped before its 0.1 seconds were up. The other nine ran once, which also
        // shows that the second stop of the stale handle hit none of them.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 1, 1, 1, 1 }, ran);
        Assert.Equal(0, rt.Routines.Count);
    }
}
