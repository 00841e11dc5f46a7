/*
 * Puts the local services up against a database that is damaged in single values or locked by a
 * second connection. The first test fills the tables through the service, spoils them with
 * Execute, and expects one failed answer followed by normal service. The second holds the write
 * lock across sign-in and expects the service to recover by itself once the lock is gone.
 */
using System.Diagnostics;
using Huehop.Engine;

namespace Huehop.Platform.Tests;

/// <summary>A database edited by hand, or held by another copy of the game: every request still ends in an answer.</summary>
public sealed class DatabaseTroubleTests : IDisposable
{
    private const string Board = "CgkIhighscore00001";
    private readonly ServicesHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Runs on a connection of its own while the service still has the database open, as an outside
    /// editor would.
    /// </summary>
    private void Execute(string sql)
    {
        using var c = _h.OpenDirect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public enum Request { Open, Read, Leaderboard }

    /// <summary>
    /// SQLite accepts a value of another type in most columns, so these statements succeed and the
    /// trouble appears only when the service reads the rows back.
    /// </summary>
    [Theory]
    [InlineData(Request.Open, "UPDATE saved_games SET data = 'text where bytes belong'")]
    [InlineData(Request.Read, "UPDATE saved_games SET data = 'text where bytes belong'")]
    [InlineData(Request.Open, "INSERT INTO saved_game_conflicts (name, base_version, data, played_ticks, description, modified_utc) VALUES ('GenericData', 0, 42, 1, 'x', 1)")]
    [InlineData(Request.Leaderboard, "UPDATE scores SET reported_utc = -1")]
    public void A_value_of_the_wrong_type_in_the_database_gives_a_failed_answer_and_later_requests_still_work(Request request, string damage)
    {
        var s = _h.SignedIn();
        // The score and the save must exist before the damage is done: an UPDATE on empty tables
        // changes nothing, and the request would then succeed.
        Assert.True(_h.Call<bool>(d => s.ReportScore(5, Board, d)));
        var (_, opened) = _h.Open(s, "GenericData");
        var (_, handle) = _h.Commit(s, opened!, TimeSpan.FromSeconds(3), "saved", [1, 2, 3]);
        Execute(damage);

        switch (request)
        {
            case Request.Open:
                var (status, h) = _h.Open(s, "GenericData");
                Assert.Equal((SavedGameStatus.InternalError, null), (status, h));
                break;
            case Request.Read:
                var (readStatus, data) = _h.Read(s, handle!);
                Assert.Equal((SavedGameStatus.InternalError, null), (readStatus, data));
                break;
            case Request.Leaderboard:
                var (ok, page) = _h.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 5, d));
                Assert.Equal((false, null), (ok, page));
                break;
        }
        Assert.Contains(_h.Log.Recent(), l => l.Level == LogLevel.Error && l.Message.Contains("answered as failed"));
        // These requests show that the failure ended with its own answer: a new score is accepted
        // and an untouched save opens.
        Assert.True(_h.Call<bool>(d => s.ReportScore(6, Board, d)));
        Assert.Equal(SavedGameStatus.Success, _h.Open(s, "Other").Item1);
    }

    [Fact]
    public void A_database_locked_by_another_copy_at_sign_in_is_tried_again_and_the_player_signed_in_once_it_is_free()
    {
        _h.SignedIn().Dispose(); // the database exists, as after an earlier session
        // Not a using declaration, because closing this connection halfway through the test is
        // what frees the lock.
        var other = _h.OpenDirect();
        using (var begin = other.CreateCommand())
        {
            // BEGIN IMMEDIATE takes SQLite's write lock at once, without any write being needed.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }

        var s = _h.Create();
        Assert.False(_h.Call<bool>(s.Authenticate));
        Assert.Contains(_h.Log.Recent(), l => l.Message.Contains("locked by another copy") && l.Message.Contains("trying again"));
        // Still held after the first retry: nothing changes, nothing is switched off.
        var held = Stopwatch.StartNew();
        // Real time is measured here, so the pump runs for at least 1.5 s with the lock held.
        _h.Pump(() => held.Elapsed > TimeSpan.FromSeconds(1.5));
        Assert.False(s.isSignedIn);

        other.Dispose(); // the other copy's write ends
        // Authenticate is not called again: the sign-in has to come from the service's own retry.
        _h.Pump(() => s.isSignedIn);
        Assert.True(_h.Call<bool>(d => s.ReportScore(12, Board, d)));
        var (ok, page) = _h.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 5, d));
        Assert.True(ok);
        Assert.Equal(12, page!.PlayerBest);
        Assert.DoesNotContain(_h.Log.Recent(), l => l.Message.Contains("are off"));
    }
}
