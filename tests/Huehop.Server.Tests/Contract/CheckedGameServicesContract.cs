/*
 * Tests the limits and the conflict handling of whatever client the derived class's MakeClient
 * returns. Each test takes a client from Make or SignedIn, asks through Calls, which steps frames
 * until the answer has come, and compares status and value. The tests that refuse scores, runs and
 * saves then read the board or the save again, to show that nothing was written. Several limits
 * are constants of QueuedGameServices, so those cases move with them.
 */
using Huehop.Engine;
using Huehop.Platform;

namespace Huehop.Server.Tests;

/// <summary>
/// The contract of the game's real clients: what they refuse before anything leaves the game, and how a
/// save written from an out-of-date handle is kept and resolved rather than lost.
/// </summary>
public abstract class CheckedGameServicesContract : SignedInGameServicesContract
{
    /// <summary>A handle no client of this port gave out.</summary>
    private sealed record ForeignHandle(string name, long version, TimeSpan totalTimePlayed, string description) : ISavedGameHandle;

    [Fact]
    public void Before_activation_nobody_signs_in()
    {
        var s = Make(activate: false);
        Assert.False(Calls.Call<bool>(s.Authenticate));
        Assert.False(s.isSignedIn);
        // This client comes straight from MakeClient and was never initialised, so Activate must
        // throw rather than run without a configuration.
        Assert.Throws<InvalidOperationException>(() => MakeClient().Activate());
    }

    /// <summary>
    /// The sign-in itself succeeds, since SignedIn asserts it. Only the open fails, with the same
    /// status a signed-out player gets.
    /// </summary>
    [Fact]
    public void Without_saved_games_configured_a_signed_in_player_gets_no_save()
        => Assert.Equal((SavedGameStatus.AuthenticationError, null), Calls.Open(SignedIn(savedGames: false), "GenericData"));

    /// <summary>
    /// The first two scores lie one step outside 0 to int.MaxValue, on a valid board. The last two
    /// pair a valid score with an empty board name and one holding a control character, so only the
    /// name can be refused.
    /// </summary>
    [Theory]
    [InlineData(-1L, Board)]
    [InlineData(int.MaxValue + 1L, Board)]
    [InlineData(5L, "")]
    [InlineData(5L, "bad\u0001board")]
    public void A_score_off_the_board_is_refused(long score, string board)
    {
        var s = SignedIn();
        Assert.False(Calls.Call<bool>(d => s.ReportScore(score, board, d)));
        // The valid board is read in all four cases; a read that succeeds with no entries shows
        // the refused score was not listed there.
        var (ok, page) = Calls.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 10, d));
        Assert.True(ok);
        Assert.Equal(0, page!.TotalEntries);
    }

    /// <summary>
    /// Zero and one past the maximum are the nearest counts that must fail. The blank name comes
    /// with a count of 10, so the name alone causes that refusal.
    /// </summary>
    [Theory]
    [InlineData(Board, 0)]
    [InlineData(Board, QueuedGameServices.MaxLeaderboardCount + 1)]
    [InlineData("   ", 10)]
    public void A_board_read_out_of_bounds_is_refused(string board, int count)
        => Assert.Equal((false, null), Calls.Call<bool, LeaderboardPage?>(d => SignedIn().LoadLeaderboard(board, count, d)));

    [Fact]
    public void A_run_sent_with_its_replay_is_listed_with_its_run_and_the_replay_reads_back()
    {
        var s = SignedIn();
        byte[] replay = TestReplays.Bytes(score: 57, coins: 4, steps: 300);
        var (status, answer) = Calls.Call<RunSubmitStatus, RunSubmitAnswer?>(d => s.SubmitRun(Board, replay, d));
        Assert.Equal(RunSubmitStatus.Verified, status);
        Assert.True(answer!.Improved);
        Assert.NotNull(answer.RunId);
        // The board starts empty for each test, so the first run ranks 1, and the answer already
        // carries the entry the board will list.
        Assert.Equal((1, 57L, true, answer.RunId), (answer.Entry!.Value.Rank, answer.Entry.Value.Score, answer.Entry.Value.IsPlayer, answer.Entry.Value.RunId));

        var (ok, page) = Calls.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 10, d));
        Assert.True(ok);
        var mine = Assert.Single(page!.Top);
        // The listed run id must equal the one in the answer, because it is the key LoadReplay
        // takes below.
        Assert.Equal((57L, answer.RunId), (mine.Score, mine.RunId));

        var (found, bytes) = Calls.Call<bool, byte[]?>(d => s.LoadReplay(mine.RunId!, d));
        Assert.True(found);
        Assert.Equal(replay, bytes);
        // An id of 32 hex digits that was not handed out here answers false and null, not an
        // exception.
        Assert.Equal((false, null), Calls.Call<bool, byte[]?>(d => s.LoadReplay("0123456789abcdef0123456789abcdef", d)));
    }

    [Fact]
    public void A_run_sent_again_after_a_continue_stands_on_the_board_once_with_its_longer_save()
    {
        var s = SignedIn();
        // The same run (its seed and start) saved at its first loss and again, longer, at its second.
        Assert.Equal(RunSubmitStatus.Verified, Calls.Call<RunSubmitStatus, RunSubmitAnswer?>(d => s.SubmitRun(Board, TestReplays.Bytes(score: 20, steps: 200, seed: 9), d)).Item1);
        Assert.Equal(RunSubmitStatus.Verified, Calls.Call<RunSubmitStatus, RunSubmitAnswer?>(d => s.SubmitRun(Board, TestReplays.Bytes(score: 45, steps: 400, seed: 9), d)).Item1);
        // Both sends answer Verified, so only the board shows they were taken as one run: a single
        // entry, at 45 and not 20.
        var (_, page) = Calls.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 10, d));
        var mine = Assert.Single(page!.Top);
        Assert.Equal(45L, mine.Score);
    }

    [Fact]
    public void Runs_out_of_bounds_are_refused_before_they_leave_and_a_signed_out_player_sends_none()
    {
        var s = SignedIn();
        // Each case spoils one thing and leaves the rest valid, so BadInput can be traced to it.
        var cases = new (string what, string board, byte[] replay, RunSubmitStatus expected)[]
        {
            ("an empty replay", Board, [], RunSubmitStatus.BadInput),
            ("a replay past the cap", Board, new byte[QueuedGameServices.MaxReplayBytes + 1], RunSubmitStatus.BadInput),
            ("no board", "", TestReplays.Bytes(5), RunSubmitStatus.BadInput),
            ("bytes that are not a replay", Board, [1, 2, 3, 4, 5, 6, 7, 8], RunSubmitStatus.BadInput),
        };
        // Comparing inside Assert.True lets a failure print the name of the case.
        foreach (var (what, board, replay, expected) in cases)
            Assert.True(Calls.Call<RunSubmitStatus, RunSubmitAnswer?>(d => s.SubmitRun(board, replay, d)).Item1 == expected, what);
        var (_, page) = Calls.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 10, d));
        Assert.Equal(0, page!.TotalEntries);

        // Board and replay are valid here, so the missing sign-in is what is refused, and the
        // status is Failed rather than BadInput.
        var signedOut = Make();
        Assert.Equal(RunSubmitStatus.Failed, Calls.Call<RunSubmitStatus, RunSubmitAnswer?>(d => signedOut.SubmitRun(Board, TestReplays.Bytes(5), d)).Item1);
        Assert.Equal((false, null), Calls.Call<bool, byte[]?>(d => signedOut.LoadReplay("0123456789abcdef0123456789abcdef", d)));
    }

    [Fact]
    public void Saved_game_requests_out_of_bounds_are_bad_input()
    {
        var s = SignedIn();
        var (_, h) = Calls.Open(s, "GenericData");
        // It copies the name and version of the real handle, so a client that looked only at those
        // would accept it.
        var foreign = new ForeignHandle("GenericData", h!.version, TimeSpan.Zero, "");
        // The requests are delegates, so none is sent until the loop runs them, one at a time. C#
        // lets any number be cast to an enum, which is how the two unknown values of 99 get past
        // the compiler.
        var cases = new (string what, Func<SavedGameStatus> ask)[]
        {
            ("an empty name", () => Calls.Open(s, "").Item1),
            ("a name of 101 characters", () => Calls.Open(s, new string('n', 101)).Item1),
            ("an unknown policy", () => Calls.Open(s, "GenericData", (ConflictPolicy)99).Item1),
            ("an unknown source", () => Calls.Call<SavedGameStatus, ISavedGameHandle?>(d => s.OpenSavedGame("GenericData", (DataSource)99, ConflictPolicy.UseLongestPlaytime, d)).Item1),
            ("a read of a foreign handle", () => Calls.Read(s, foreign).Item1),
            ("a commit of a foreign handle", () => Calls.Commit(s, foreign, TimeSpan.Zero, "", [1]).Item1),
            ("a negative play time", () => Calls.Commit(s, h, TimeSpan.FromSeconds(-1), "", [1]).Item1),
            ("a description too long", () => Calls.Commit(s, h, TimeSpan.Zero, new string('d', QueuedGameServices.MaxDescriptionLength + 1), [1]).Item1),
            ("data too large", () => Calls.Commit(s, h, TimeSpan.Zero, "", new byte[QueuedGameServices.MaxDataBytes + 1]).Item1),
        };
        foreach (var (what, ask) in cases) Assert.True(ask() == SavedGameStatus.BadInput, what);
        // None of them wrote anything.
        var (_, after) = Calls.Open(s, "GenericData");
        // A commit raises the version, so an equal version after the nine requests means none of
        // them got through.
        Assert.Equal(h.version, after!.version);
    }

    [Fact]
    public void A_save_from_an_out_of_date_handle_is_kept_and_the_next_open_resolves_it()
    {
        var s = SignedIn();
        // Both commits below start from h0. The first moves the save on, which leaves h0 out of
        // date for the second.
        var (_, h0) = Calls.Open(s, "GenericData");
        var (_, shorter) = Calls.Commit(s, h0!, TimeSpan.FromSeconds(10), "shorter", [1]);
        // Another copy of the game saved from the same start: it is behind, and it played longer.
        Assert.Equal(SavedGameStatus.Success, Calls.Commit(s, h0!, TimeSpan.FromSeconds(99), "longer", [2]).Item1);

        // The open settles the conflict by play time: 99 seconds beats 10, so "longer" and its
        // data [2] win.
        var (status, resolved) = Calls.Open(s, "GenericData", ConflictPolicy.UseLongestPlaytime);
        Assert.Equal(SavedGameStatus.Success, status);
        Assert.True(resolved!.version > shorter!.version, "the resolved save is a new version");
        Assert.Equal((TimeSpan.FromSeconds(99), "longer"), (resolved.totalTimePlayed, resolved.description));
        ReadsBack(s, resolved, [2]);
        // The save it replaced stays readable by the handle that saw it.
        ReadsBack(s, shorter, [1]);
    }
}
