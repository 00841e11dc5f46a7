using Huehop.Engine;

namespace Huehop.Platform.Tests;

public sealed class SavedGameTests : IDisposable
{
    private readonly ServicesHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_new_name_opens_empty_then_round_trips_bytes_play_time_and_description_across_restarts()
    {
        var s = _h.SignedIn();
        var (status, handle) = _h.Open(s, "GenericData");
        Assert.Equal(SavedGameStatus.Success, status);
        Assert.Equal(0, handle!.version);
        Assert.Equal(TimeSpan.Zero, handle.totalTimePlayed);
        var (readStatus, empty) = _h.Read(s, handle);
        Assert.Equal(SavedGameStatus.Success, readStatus);
        Assert.Empty(empty!);

        byte[] data = [1, 2, 3, 250];
        var (commitStatus, committed) = _h.Commit(s, handle, TimeSpan.FromSeconds(95), "Saved game at 03/14/2026 09:26:53", data);
        Assert.Equal(SavedGameStatus.Success, commitStatus);
        Assert.Equal(1, committed!.version);
        data[0] = 99; // the caller's buffer is its own again once the commit was asked for

        s.Dispose();
        var again = _h.SignedIn();
        var (_, reopened) = _h.Open(again, "GenericData");
        Assert.Equal(1, reopened!.version);
        Assert.Equal(TimeSpan.FromSeconds(95), reopened.totalTimePlayed);
        Assert.Equal("Saved game at 03/14/2026 09:26:53", reopened.description);
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, _h.Read(again, reopened).Item2);
    }

    [Fact]
    public void Commits_in_flight_from_one_reused_buffer_each_write_what_the_buffer_held_when_asked()
    {
        var s = _h.SignedIn();
        var (_, one) = _h.Open(s, "one");
        var (_, two) = _h.Open(s, "two");
        byte[] data = [1, 1, 1];
        char[] description = "first".ToCharArray();
        int answered = 0;
        s.CommitSavedGame(one!, new SavedGameMetadataUpdate(TimeSpan.FromSeconds(1), description), data, (_, _) => answered++);
        data.AsSpan().Fill(2);
        "other".CopyTo(description);
        s.CommitSavedGame(two!, new SavedGameMetadataUpdate(TimeSpan.FromSeconds(2), description.AsMemory(0, 3)), data.AsSpan(0, 2), (_, _) => answered++);
        data.AsSpan().Fill(3);
        _h.Pump(() => answered == 2);

        var (_, oneNow) = _h.Open(s, "one");
        var (_, twoNow) = _h.Open(s, "two");
        Assert.Equal(new byte[] { 1, 1, 1 }, _h.Read(s, oneNow!).Item2);
        Assert.Equal("first", oneNow!.description);
        Assert.Equal(new byte[] { 2, 2 }, _h.Read(s, twoNow!).Item2);
        Assert.Equal("oth", twoNow!.description);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_commit_from_an_out_of_date_copy_is_kept_and_the_next_open_keeps_the_longest_play_time(bool staleCopyPlayedLonger)
    {
        var first = _h.SignedIn();
        var second = _h.SignedIn(); // a second copy of the game on the same folder
        var (_, h0) = _h.Open(first, "GenericData");
        var (_, h1) = _h.Commit(first, h0!, TimeSpan.FromMinutes(10), "first", [1]);
        var (_, secondHandle) = _h.Open(second, "GenericData");
        Assert.Equal(h1!.version, secondHandle!.version);

        var (ok, _) = _h.Commit(first, h1, TimeSpan.FromMinutes(20), "first again", [2]);
        Assert.Equal(SavedGameStatus.Success, ok);
        TimeSpan stalePlayed = staleCopyPlayedLonger ? TimeSpan.FromMinutes(30) : TimeSpan.FromMinutes(15);
        var (staleStatus, _) = _h.Commit(second, secondHandle, stalePlayed, "second", [3]);
        Assert.Equal(SavedGameStatus.Success, staleStatus);

        var (status, resolved) = _h.Open(first, "GenericData", ConflictPolicy.UseLongestPlaytime);
        Assert.Equal(SavedGameStatus.Success, status);
        byte[] winner = staleCopyPlayedLonger ? [3] : [2];
        byte[] loser = staleCopyPlayedLonger ? [2] : [3];
        Assert.Equal(staleCopyPlayedLonger ? stalePlayed : TimeSpan.FromMinutes(20), resolved!.totalTimePlayed);
        Assert.Equal(staleCopyPlayedLonger ? "second" : "first again", resolved.description);
        Assert.Equal(winner, _h.Read(first, resolved).Item2);
        Assert.True(resolved.version > 2, "both copies' handles must be out of date after the resolution");

        using var c = _h.OpenDirect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT data FROM saved_game_history WHERE name = 'GenericData'";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal(loser, (byte[])r[0]);
        Assert.False(r.Read());
        r.Close();
        cmd.CommandText = "SELECT COUNT(*) FROM saved_game_conflicts";
        Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void A_commit_after_a_resolution_from_the_losing_copy_becomes_a_new_conflict_not_an_overwrite()
    {
        var first = _h.SignedIn();
        var second = _h.SignedIn();
        var (_, a) = _h.Open(first, "GenericData");
        var (_, b) = _h.Open(second, "GenericData");
        _h.Commit(first, a!, TimeSpan.FromMinutes(5), "a", [1]);
        _h.Commit(second, b!, TimeSpan.FromMinutes(1), "b", [2]);
        var (_, resolved) = _h.Open(first, "GenericData");
        Assert.Equal(new byte[] { 1 }, _h.Read(first, resolved!).Item2);

        // The second copy still holds its old handle and saves again with little play time.
        _h.Commit(second, b!, TimeSpan.FromMinutes(2), "b again", [4]);
        var (_, after) = _h.Open(first, "GenericData");
        Assert.Equal(new byte[] { 1 }, _h.Read(first, after!).Item2);
    }

    public static TheoryData<string, SavedGameStatus> Names => new()
    {
        { "GenericData", SavedGameStatus.Success },
        { new string('n', 100), SavedGameStatus.Success },
        { "Spielstand é 🎮", SavedGameStatus.Success },
        { "", SavedGameStatus.BadInput },
        { "   ", SavedGameStatus.BadInput },
        { new string('n', 101), SavedGameStatus.BadInput },
        { "line\nbreak", SavedGameStatus.BadInput },
        { "nul\0", SavedGameStatus.BadInput },
        { "half \ud83c pair", SavedGameStatus.BadInput },
        { "'; DROP TABLE saved_games; --", SavedGameStatus.Success },
    };

    [Theory]
    [MemberData(nameof(Names), DisableDiscoveryEnumeration = true)] // a lone surrogate does not survive discovery
    public void Names_are_one_to_a_hundred_printable_characters(string name, SavedGameStatus expected)
    {
        var s = _h.SignedIn();
        var (status, handle) = _h.Open(s, name);
        Assert.Equal(expected, status);
        Assert.Equal(expected == SavedGameStatus.Success, handle is not null);
        if (handle is not null) Assert.Equal(name, handle.name);
        // The store is still whole after whatever the name held.
        Assert.Equal(SavedGameStatus.Success, _h.Open(s, "GenericData").Item1);
    }

    [Theory]
    [InlineData(0, 0, SavedGameStatus.Success)]
    [InlineData(LocalGameServices.MaxDataBytes, 0, SavedGameStatus.Success)]
    [InlineData(LocalGameServices.MaxDataBytes + 1, 0, SavedGameStatus.BadInput)]
    [InlineData(10, -1, SavedGameStatus.BadInput)]
    public void Commits_cap_the_blob_at_a_megabyte_and_refuse_negative_play_time(int size, int playedSeconds, SavedGameStatus expected)
    {
        var s = _h.SignedIn();
        var (_, handle) = _h.Open(s, "GenericData");
        var data = new byte[size];
        Array.Fill(data, (byte)7);
        var (status, next) = _h.Commit(s, handle!, TimeSpan.FromSeconds(playedSeconds), "d", data);
        Assert.Equal(expected, status);
        var (_, reopened) = _h.Open(s, "GenericData");
        Assert.Equal(expected == SavedGameStatus.Success ? 1 : 0, reopened!.version);
        if (expected == SavedGameStatus.Success) Assert.Equal(size, _h.Read(s, next!).Item2!.Length);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Saved_games_need_a_signed_in_player_and_the_feature_enabled(bool signIn, bool savedGamesEnabled)
    {
        var s = signIn ? _h.SignedIn(savedGamesEnabled) : _h.Create(savedGamesEnabled);
        var (status, handle) = _h.Open(s, "GenericData");
        Assert.Equal(SavedGameStatus.AuthenticationError, status);
        Assert.Null(handle);
    }

    private sealed record ForeignHandle(string name, long version, TimeSpan totalTimePlayed, string description) : ISavedGameHandle;

    [Fact]
    public void A_handle_from_elsewhere_is_bad_input()
    {
        var s = _h.SignedIn();
        var foreign = new ForeignHandle("GenericData", 0, TimeSpan.Zero, "");
        Assert.Equal(SavedGameStatus.BadInput, _h.Read(s, foreign).Item1);
        Assert.Equal(SavedGameStatus.BadInput, _h.Commit(s, foreign, TimeSpan.Zero, "", [1]).Item1);
    }
}
