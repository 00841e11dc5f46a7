using Huehop.Engine;

namespace Huehop.Server.Tests;

/// <summary>The contract of a port a player can sign in to: scores reach its board, saved games read back what was committed.</summary>
public abstract class SignedInGameServicesContract : GameServicesContract
{
    protected override bool SignsIn => true;

    /// <summary>Whether a plain score (one sent with no replay) is listed on the board the game reads; a server lists only runs it checked.</summary>
    protected virtual bool PlainScoresListed => true;

    [Fact]
    public void A_reported_score_is_on_the_board_as_the_players_own()
    {
        var s = SignedIn();
        Assert.True(Calls.Call<bool>(d => s.ReportScore(42, Board, d)));
        var (ok, page) = Calls.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 10, d));
        Assert.True(ok);
        if (!PlainScoresListed)
        {
            Assert.Equal((0, 0L), (page!.TotalEntries, page.PlayerBest));
            return;
        }
        var mine = Assert.Single(page!.Top, e => e.IsPlayer);
        Assert.Equal((1, 42L), (mine.Rank, mine.Score));
        Assert.Equal((42L, 1, 1), (page.PlayerBest, page.PlayerRank, page.TotalEntries));
    }

    [Fact]
    public void A_saved_game_reads_back_what_was_committed()
    {
        var s = SignedIn();
        var (opened, h0) = Calls.Open(s, "GenericData");
        Assert.Equal(SavedGameStatus.Success, opened);
        Assert.Equal(TimeSpan.Zero, h0!.totalTimePlayed);
        ReadsBack(s, h0, []);

        var (committed, h1) = Calls.Commit(s, h0, TimeSpan.FromSeconds(65), "first", [1, 2, 3]);
        Assert.Equal(SavedGameStatus.Success, committed);
        Assert.True(h1!.version > h0.version);
        Assert.Equal((TimeSpan.FromSeconds(65), "first"), (h1.totalTimePlayed, h1.description));

        var (again, h2) = Calls.Open(s, "GenericData");
        Assert.Equal(SavedGameStatus.Success, again);
        Assert.Equal((h1.version, TimeSpan.FromSeconds(65), "first"), (h2!.version, h2.totalTimePlayed, h2.description));
        ReadsBack(s, h2, [1, 2, 3]);
    }

    protected void ReadsBack(IGameServicesClient s, ISavedGameHandle h, byte[] expected)
    {
        var (status, data) = Calls.Read(s, h);
        Assert.Equal(SavedGameStatus.Success, status);
        Assert.Equal(expected, data);
    }
}
