/*
 * Checks the queue that carries work from other threads to the thread that steps the Runtime.
 * Callbacks go in through Post, or through an await under MainThreadSynchronizationContext, and
 * wait until Runtime.Step drains them in the Input phase. BeginWork and EndWork mark background
 * work in flight, which WaitForWork can wait for. The tests make the stepping thread the frame
 * thread by calling Step themselves.
 */
namespace Huehop.Engine.Tests;

/// <summary>Results from other threads reach the game on the frame's thread, at the queue's point of the frame, in order.</summary>
[Collection(StoreRuntimeCollection.Name)]
public class MainThreadQueueTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Work_posted_from_several_threads_runs_on_the_frame_thread_after_input_in_each_posters_order()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        int frameThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int poster, int n, int thread, FramePhase phase)>();
        var posters = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            // The copy k is needed because the callbacks share the loop's n and run after the
            // loop, when n is already 50. The plain List needs no lock, since the callbacks add to
            // it from the frame thread.
            for (int n = 0; n < 50; n++) { int k = n; rt.MainThread.Post(() => seen.Add((p, k, Environment.CurrentManagedThreadId, rt.Phase))); }
        })).ToArray();
        foreach (var t in posters) t.Start();
        // Joining first guarantees that all 4 × 50 callbacks are queued before the step.
        foreach (var t in posters) t.Join();
        Assert.Empty(seen); // nothing runs until a frame drains it

        rt.Step(Dt);
        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.Equal(frameThread, s.thread));
        Assert.All(seen, s => Assert.Equal(FramePhase.Input, s.phase));
        // Posters may interleave freely; the order is promised within one poster.
        for (int p = 0; p < 4; p++)
            Assert.Equal(Enumerable.Range(0, 50), seen.Where(s => s.poster == p).Select(s => s.n));
    }

    [Fact]
    public void An_await_comes_back_to_the_frame_thread_at_the_next_drain()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var previous = SynchronizationContext.Current;
        // An await captures the context that is current when it suspends, so this must be set
        // before Work is called.
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(rt.MainThread));
        try
        {
            int frameThread = Environment.CurrentManagedThreadId;
            int resumedOn = -1;
            FramePhase resumedIn = FramePhase.Idle;
            async Task Work()
            {
                await Task.Run(() => Thread.Sleep(5));
                resumedOn = Environment.CurrentManagedThreadId;
                resumedIn = rt.Phase;
            }
            var work = Work();
            // The loop is bounded at 200 frames, so a lost continuation fails the assertion
            // instead of hanging the test.
            for (int i = 0; i < 200 && !work.IsCompleted; i++)
            {
                Thread.Sleep(2);
                rt.Step(Dt);
            }
            Assert.True(work.IsCompleted, "the continuation never ran");
            Assert.Equal(frameThread, resumedOn);
            Assert.Equal(FramePhase.Input, resumedIn);
        }
        finally
        {
            // The context belongs to the thread and would otherwise catch the awaits of later
            // tests.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_still_run_and_reposting_waits_a_frame()
    {
        var log = new Log();
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, Log = log });
        var order = new List<string>();
        rt.MainThread.Post(() => order.Add("a"));
        rt.MainThread.Post(() => throw new InvalidOperationException("service answer was junk"));
        rt.MainThread.Post(() =>
        {
            order.Add("b");
            // Waiting for the next drain keeps a callback that posts itself again from holding one
            // frame for ever.
            rt.MainThread.Post(() => order.Add("posted during the drain"));
        });
        rt.Step(Dt);
        Assert.Equal(["a", "b"], order);
        Assert.Contains(log.Recent(), l => l.Level == LogLevel.Error && l.Message.Contains("service answer was junk"));

        rt.Step(Dt);
        Assert.Equal(["a", "b", "posted during the drain"], order);
    }

    [Fact]
    public void Waiting_for_background_work_returns_once_its_answer_is_posted_and_gives_up_after_the_timeout()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var q = rt.MainThread;
        Assert.True(q.WaitForWork(TimeSpan.Zero)); // nothing in flight

        using var release = new ManualResetEventSlim();
        // Called before the thread starts, so the wait below cannot find the queue idle too early.
        q.BeginWork();
        var worker = new Thread(() =>
        {
            release.Wait();
            // The answer is posted before EndWork; the other way round, a wait could end with
            // nothing queued yet.
            q.Post(() => { });
            q.EndWork();
        });
        worker.Start();
        // The worker is still held by the event, so this wait has to run out.
        Assert.False(q.WaitForWork(TimeSpan.FromMilliseconds(30)));
        release.Set();
        Assert.True(q.WaitForWork(TimeSpan.FromSeconds(10)));
        // The answer is already queued when the wait ends, so the next frame drains it.
        Assert.Equal(1, q.pending);
        worker.Join();
        rt.Step(Dt);
        Assert.Equal(0, q.pending);
    }
}
