/*
 * Checks sign-in, score reports and leaderboard pages of LocalGameServices against a database in a
 * temporary folder. Each test gets its own harness, hence its own database, and signs in where it
 * needs to. Answers arrive only when the harness steps frames, so Call and Pump do the waiting,
 * and a test can look at the state before the first frame.
 */
using Huehop.Engine;

namespace Huehop.Platform.Tests;

public sealed class SignInAndLeaderboardTests : IDisposable
{
    private const string Board = "CgkIhighscore00001";
    private readonly ServicesHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Authenticate_signs_the_desktop_user_in_once_the_answer_arrives()
    {
        var s = _h.Create();
        bool? answer = null;
        s.Authenticate(ok => answer = ok);
        // No frame has run since the request, so neither the callback nor the signed-in flag may
        // have changed yet.
        Assert.False(s.isSignedIn);
        _h.Pump(() => answer is not null);
        Assert.True(answer);
        Assert.True(s.isSignedIn);
        Assert.Equal(Environment.UserName, s.playerName);
        Assert.True(File.Exists(_h.DbPath));
    }

    [Fact]
    public void Authenticate_before_activation_fails_and_stays_signed_out()
    {
        // Built by hand because Create would also initialize and activate it. The harness does not
        // know this instance, so the test disposes it itself, before the harness deletes the
        // folder.
        var s = new LocalGameServices(_h.Folder, _h.Rt.MainThread, _h.Time, _h.Log);
        try
        {
            Assert.False(_h.Call<bool>(s.Authenticate));
            Assert.False(s.isSignedIn);
        }
        finally { s.Dispose(); }
    }

    /// <summary>
    /// Both edges of the range: 2147483647 is kept and 2147483648 is refused. A refused score must
    /// leave no row, so the board's total is then 0, otherwise 1.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(int.MaxValue, true)]
    [InlineData(-1L, false)]
    [InlineData(int.MaxValue + 1L, false)]
    [InlineData(long.MinValue, false)]
    public void Scores_must_be_zero_or_more_and_fit_32_bits(long score, bool accepted)
    {
        var s = _h.SignedIn();
        Assert.Equal(accepted, _h.Call<bool>(d => s.ReportScore(score, Board, d)));
        var (ok, page) = _h.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 10, d));
        Assert.True(ok);
        Assert.Equal(accepted ? 1 : 0, page!.TotalEntries);
    }

    [Fact]
    public void A_signed_out_player_cannot_report()
    {
        var s = _h.Create();
        Assert.False(_h.Call<bool>(d => s.ReportScore(10, Board, d)));
    }

    [Fact]
    public void Top_entries_come_best_first_with_their_UTC_dates_and_shared_ranks_and_the_players_best()
    {
        var s = _h.SignedIn();
        var dates = new List<DateTime>();
        foreach (long score in new long[] { 40, 120, 75, 120, 5 })
        {
            // A later time for each report lets the dates tell the two scores of 120 apart:
            // dates[1] is 6 minutes after the start, dates[3] 12.
            _h.Time.Now = _h.Time.Now.AddMinutes(3);
            dates.Add(_h.Time.Now.UtcDateTime);
            Assert.True(_h.Call<bool>(d => s.ReportScore(score, Board, d)));
        }
        // A higher score on another board must not reach this board's total, top or best.
        Assert.True(_h.Call<bool>(d => s.ReportScore(999, "OtherBoard", d)));

        var (ok, page) = _h.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 3, d));
        Assert.True(ok);
        Assert.Equal(5, page!.TotalEntries);
        Assert.Equal(new long[] { 120, 120, 75 }, page.Top.Select(e => e.Score));
        // A rank is one more than the number of strictly better scores: both 120s have none above
        // them and 75 has two, so rank 2 is skipped.
        Assert.Equal(new[] { 1, 1, 3 }, page.Top.Select(e => e.Rank));
        // Equal scores: the earlier report is listed first.
        Assert.Equal(new[] { dates[1], dates[3], dates[2] }, page.Top.Select(e => e.ReportedUtc));
        // DateTime equality ignores the kind, so it needs a check of its own.
        Assert.All(page.Top, e => Assert.Equal(DateTimeKind.Utc, e.ReportedUtc.Kind));
        Assert.All(page.Top, e => Assert.Equal(s.playerName, e.PlayerName));
        Assert.Equal(120, page.PlayerBest);
        Assert.Equal(1, page.PlayerRank);
    }

    [Fact]
    public void The_players_rank_counts_other_players_better_scores()
    {
        var s = _h.SignedIn();
        Assert.True(_h.Call<bool>(d => s.ReportScore(50, Board, d)));
        // ReportScore takes no player name, so another player's rows go straight into the table;
        // 80 and 60 both beat 50, which gives rank 3.
        using (var c = _h.OpenDirect())
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO scores (leaderboard, player, score, reported_utc) VALUES ($b, 'someone else', 80, 0), ($b, 'someone else', 60, 0)";
            cmd.Parameters.AddWithValue("$b", Board);
            cmd.ExecuteNonQuery();
        }
        var (_, page) = _h.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 3, d));
        Assert.Equal(new long[] { 80, 60, 50 }, page!.Top.Select(e => e.Score));
        Assert.Equal(new[] { false, false, true }, page.Top.Select(e => e.IsPlayer));
        Assert.Equal(50, page.PlayerBest);
        Assert.Equal(3, page.PlayerRank);
    }

    [Fact]
    public void An_empty_board_has_no_player_best()
    {
        var s = _h.SignedIn();
        var (ok, page) = _h.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 10, d));
        Assert.True(ok);
        Assert.Empty(page!.Top);
        Assert.False(page.hasPlayerBest);
    }

    [Fact]
    public void Show_leaderboard_raises_the_request_in_a_later_frame()
    {
        var s = _h.SignedIn();
        string? asked = null;
        s.LeaderboardRequested += id => asked = id;
        s.ShowLeaderboard(Board);
        Assert.Null(asked);
        _h.Pump(() => asked is not null);
        Assert.Equal(Board, asked);
    }
}
