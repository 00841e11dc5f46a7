using Huehop.Engine;

namespace Huehop.Platform.Tests;

public sealed class MainThreadDeliveryTests : IDisposable
{
    private readonly ServicesHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Every_answer_runs_on_the_frame_thread_in_the_input_phase_in_the_order_asked()
    {
        var s = _h.Create();
        var seen = new List<(string what, FramePhase phase, int thread)>();
        void Note(string what) => seen.Add((what, _h.Rt.Phase, Environment.CurrentManagedThreadId));

        s.Authenticate(_ => Note("sign-in"));
        _h.Pump(() => seen.Count == 1);

        // Early refusals (a bad score, a bad name) queue behind the work asked for before them.
        s.ReportScore(10, "board", _ => Note("score"));
        s.OpenSavedGame("GenericData", DataSource.ReadCacheOrNetwork, ConflictPolicy.UseLongestPlaytime, (_, _) => Note("open"));
        s.ReportScore(-5, "board", _ => Note("bad score"));
        s.OpenSavedGame("", DataSource.ReadCacheOrNetwork, ConflictPolicy.UseLongestPlaytime, (_, _) => Note("bad open"));
        s.LoadLeaderboard("board", 5, (_, _) => Note("leaderboard"));
        s.LeaderboardRequested += _ => Note("show");
        s.ShowLeaderboard("board");
        Assert.Single(seen);
        _h.Pump(() => seen.Count == 7);

        Assert.Equal(new[] { "sign-in", "score", "open", "bad score", "bad open", "leaderboard", "show" }, seen.Select(x => x.what));
        Assert.All(seen, x => Assert.Equal(FramePhase.Input, x.phase));
        Assert.All(seen, x => Assert.Equal(_h.MainThreadId, x.thread));
    }

    [Fact]
    public void Answers_wait_for_a_frame_even_when_the_work_is_long_done()
    {
        var s = _h.Create();
        bool ran = false;
        s.Authenticate(_ => ran = true);
        // The worker has finished and posted its answer; the answer still waits for the next frame.
        Assert.True(SpinWait.SpinUntil(() => _h.Rt.MainThread.pending > 0, TimeSpan.FromSeconds(10)), "the sign-in was never answered");
        Assert.False(ran);
        _h.Rt.Step(1 / 60f);
        Assert.True(ran);
    }

    [Fact]
    public void Two_copies_writing_at_once_on_one_folder_both_succeed()
    {
        var first = _h.SignedIn();
        var second = _h.SignedIn();
        int answered = 0, succeeded = 0;
        for (int i = 0; i < 100; i++)
        {
            first.ReportScore(i, "board", ok => { answered++; if (ok) succeeded++; });
            second.ReportScore(1000 + i, "board", ok => { answered++; if (ok) succeeded++; });
        }
        _h.Pump(() => answered == 200);
        Assert.Equal(200, succeeded);
        var (_, page) = _h.Call<bool, LeaderboardPage?>(d => first.LoadLeaderboard("board", 1, d));
        Assert.Equal(200, page!.TotalEntries);
        Assert.Equal(1099, page.Top[0].Score);
    }
}
