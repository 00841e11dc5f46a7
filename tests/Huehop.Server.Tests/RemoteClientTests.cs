/*
 * Drives the remote client against a real server over its actual address, and checks results
 * through the client, the server's database file and both sides' logs. Before each test
 * InitializeAsync starts a server into _s; the harnesses _a and _b stand for two installs, each
 * with its own data folder, so copying the credentials file from one folder to the other makes
 * both the same player. Create gives a client that is not signed in yet, SignedIn one that is
 * ready, and the harness's Call, Open, Commit and Read turn the client's callbacks into return
 * values. Tests that need a chosen port or clock start a further server of their own.
 */
using System.Text.Json;
using Huehop.Engine;
using Huehop.Platform.Remote;
using Huehop.Testing;
using Microsoft.Data.Sqlite;

namespace Huehop.Server.Tests;

/// <summary>The remote client against the real server: what the game sees through its services port.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RemoteClientTests : IAsyncLifetime
{
    private const string Board = "CgkIhighscore00001";
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body, so tests can use
    /// it without a check.
    /// </summary>
    private RunningServer _s = null!;
    private readonly ClientHarness _a = new();
    private readonly ClientHarness _b = new();

    public async Task InitializeAsync() => _s = await RunningServer.Start();

    /// <summary>
    /// The clients go first, while the server they talk to is still up.
    /// </summary>
    public async Task DisposeAsync()
    {
        _a.Dispose();
        _b.Dispose();
        await _s.DisposeAsync();
    }

    /// <summary>
    /// Counts registrations by reading the server's database file directly, so the answer does not
    /// depend on the client under test. Pooling is off so that closing the connection really lets
    /// go of the file. SQLite hands COUNT(*) back as a boxed long, which is why the cast is to
    /// long: unboxing it to int would throw.
    /// </summary>
    private long Players()
    {
        using var db = new SqliteConnection($"Data Source={_s.DatabasePath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM players";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void The_first_sign_in_registers_and_keeps_the_credentials_for_the_owner_alone_and_later_starts_reuse_them()
    {
        var first = _a.Create(_s.Address);
        Assert.False(first.isSignedIn);
        Assert.True(_a.Call<bool>(first.Authenticate));
        Assert.True(first.isSignedIn);
        Assert.Equal(Environment.UserName, first.playerName);

        Assert.True(File.Exists(first.CredentialsPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.CredentialsPath));
        // No temporary file may stay behind in the data folder once the credentials are written.
        Assert.Empty(Directory.GetFiles(_a.Folder, "*.tmp"));
        using var stored = JsonDocument.Parse(File.ReadAllBytes(first.CredentialsPath));
        string id = stored.RootElement.GetProperty("playerId").GetString()!;

        // A second client over the same folder plays the part of a later start. One row in players
        // shows that it signed in with the stored credentials, and the unchanged playerId at the
        // end shows that the file still names the same player.
        first.Dispose();
        var again = _a.SignedIn(_s.Address);
        Assert.Equal(1, Players());
        Assert.True(_a.Call<bool>(d => again.ReportScore(7, Board, d)));
        // The score was reported without a replay, so it is looked up among all scores and not on
        // the board the game reads.
        var page = _s.AllScores(Board, id);
        Assert.Equal((7, 1), (page.PlayerBest, page.PlayerRank));
        using var after = JsonDocument.Parse(File.ReadAllBytes(again.CredentialsPath));
        Assert.Equal(id, after.RootElement.GetProperty("playerId").GetString());
    }

    [Fact]
    public void Loosened_credentials_are_made_the_owners_alone_again()
    {
        var s = _a.SignedIn(_s.Address);
        // The bits are 644 in octal: the owner reads and writes, the group and everyone else may
        // read.
        File.SetUnixFileMode(s.CredentialsPath, (UnixFileMode)0b110_100_100);
        s.Dispose();
        // Signing in again is the step that tightens the mode. The player count of 1 shows that
        // the loosened file was still used and not thrown away for a new registration.
        _a.SignedIn(_s.Address);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(s.CredentialsPath));
        Assert.Equal(1, Players());
    }

    [Fact]
    public async Task A_server_whose_database_was_replaced_registers_this_install_again()
    {
        // Both servers get the same port, so to the client the second one is the same address with
        // a database that does not know its player.
        int port = RunningServer.FreePort();
        // The block disposes the old server before the new one starts; otherwise the port would
        // still be taken.
        await using (var old = await RunningServer.Start(port: port))
        {
            _a.SignedIn(old.Address).Dispose();
        }
        await using var replaced = await RunningServer.Start(port: port);
        var s = _a.SignedIn(replaced.Address);
        Assert.True(s.isSignedIn);
        // The log line proves that the client came in by registering anew, since being signed in
        // alone would not tell the two ways apart.
        Assert.Contains(_a.Lines, l => l.Contains("registering this install again"));
        var (status, _) = _a.Open(s, "GenericData");
        Assert.Equal(SavedGameStatus.Success, status);
    }

    [Fact]
    public void Two_installs_share_one_leaderboard_best_first_with_names_and_ranks()
    {
        var ann = _a.SignedIn(_s.Address);
        var bob = _b.SignedIn(_s.Address);
        // Three runs from two players: Ann's 75 takes the place of her 40, so the board holds two
        // entries, 120 and 75, and her best is 75 at rank 2.
        Assert.Equal(RunSubmitStatus.Verified, _a.Call<RunSubmitStatus, RunSubmitAnswer?>(d => ann.SubmitRun(Board, TestReplays.Bytes(40), d)).Item1);
        Assert.Equal(RunSubmitStatus.Verified, _b.Call<RunSubmitStatus, RunSubmitAnswer?>(d => bob.SubmitRun(Board, TestReplays.Bytes(120), d)).Item1);
        Assert.Equal(RunSubmitStatus.Verified, _a.Call<RunSubmitStatus, RunSubmitAnswer?>(d => ann.SubmitRun(Board, TestReplays.Bytes(75), d)).Item1);

        var (ok, page) = _a.Call<bool, LeaderboardPage?>(d => ann.LoadLeaderboard(Board, 2, d));
        Assert.True(ok);
        Assert.Equal(2, page!.TotalEntries);
        Assert.Equal(new long[] { 120, 75 }, page.Top.Select(e => e.Score));
        Assert.Equal(new[] { 1, 2 }, page.Top.Select(e => e.Rank));
        Assert.All(page.Top, e => Assert.Equal(DateTimeKind.Utc, e.ReportedUtc.Kind));
        Assert.Equal((75L, 2), (page.PlayerBest, page.PlayerRank));
        // Each player's own row is the one marked for them, whoever reads the board.
        Assert.Equal(new[] { false, true }, page.Top.Select(e => e.IsPlayer));
        var (_, bobs) = _b.Call<bool, LeaderboardPage?>(d => bob.LoadLeaderboard(Board, 10, d));
        Assert.Equal((120L, 1), (bobs!.PlayerBest, bobs.PlayerRank));
        Assert.Equal(new[] { true, false }, bobs.Top.Select(e => e.IsPlayer));
    }

    /// <summary>
    /// The nearest values outside the accepted range on either side: -1 lies just below zero and
    /// 2147483648 just above int.MaxValue. The L suffix makes the sum a long; as an int constant it
    /// would overflow and not compile.
    /// </summary>
    [Theory]
    [InlineData(-1L)]
    [InlineData(int.MaxValue + 1L)]
    public void Out_of_range_scores_are_refused_before_they_leave(long score)
    {
        var s = _a.SignedIn(_s.Address);
        Assert.False(_a.Call<bool>(d => s.ReportScore(score, Board, d)));
        var (_, page) = _a.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 5, d));
        Assert.Equal(0, page!.TotalEntries);
    }

    [Fact]
    public void Signed_out_the_client_sends_nothing()
    {
        // Create without Authenticate leaves the client signed out. A score then answers false and
        // an open AuthenticationError, and the empty players table shows that neither call
        // registered a player on the way.
        var s = _a.Create(_s.Address);
        Assert.False(_a.Call<bool>(d => s.ReportScore(10, Board, d)));
        Assert.Equal(SavedGameStatus.AuthenticationError, _a.Open(s, "GenericData").Item1);
        Assert.Equal(0, Players());
    }

    [Fact]
    public void A_save_round_trips_bytes_play_time_and_description_between_two_installs_of_one_player()
    {
        var here = _a.SignedIn(_s.Address);
        var (status, handle) = _a.Open(here, "GenericData");
        Assert.Equal(SavedGameStatus.Success, status);
        // A save that was never written still opens with Success, at version 0 and with no bytes;
        // the first commit makes it version 1.
        Assert.Equal(0, handle!.version);
        Assert.Empty(_a.Read(here, handle).Item2!);
        byte[] data = [1, 2, 3, 250];
        var (committed, next) = _a.Commit(here, handle, TimeSpan.FromSeconds(95), "Saved game at 03/14/2026 09:26:53", data);
        Assert.Equal(SavedGameStatus.Success, committed);
        Assert.Equal(1, next!.version);
        data[0] = 99; // the caller's buffer is its own again once the commit was asked for

        // The same player on another machine: its data folder holds a copy of this install's credentials.
        File.Copy(here.CredentialsPath, Path.Combine(_b.Folder, Path.GetFileName(here.CredentialsPath)));
        var there = _b.SignedIn(_s.Address);
        var (_, reopened) = _b.Open(there, "GenericData");
        Assert.Equal((1L, TimeSpan.FromSeconds(95), "Saved game at 03/14/2026 09:26:53"), (reopened!.version, reopened.totalTimePlayed, reopened.description));
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, _b.Read(there, reopened).Item2);
    }

    [Fact]
    public void A_warm_save_point_and_score_report_allocate_nothing_on_the_main_thread()
    {
        var s = _a.SignedIn(_s.Address);
        s.SetDebugLogging(false); // the debug lines are text the log formats; the requests themselves are measured
        var (_, opened) = _a.Open(s, "GenericData");
        ISavedGameHandle current = opened!;
        byte[] data = new byte[64];
        char[] description = "Saved game at 03/14/2026 09:26:53".ToCharArray();
        int answers = 0, failures = 0;
        // Made once, as the game's callbacks are.
        Action<SavedGameStatus, ISavedGameHandle?> committed = (status, h) =>
        {
            answers++;
            if (status == SavedGameStatus.Success && h is not null) current = h;
            else failures++;
        };
        Action<bool> reported = ok =>
        {
            answers++;
            if (!ok) failures++;
        };
        // Asks for one commit and one score report, then runs frames until both have answered. It
        // allocates nothing itself: the buffer, the description and the callbacks are all made
        // beforehand and used again, and the mark serves both as the first data byte and as the
        // score.
        void SavePoint(byte mark)
        {
            answers = 0;
            data[0] = mark;
            s.CommitSavedGame(current, new SavedGameMetadataUpdate(current.totalTimePlayed + TimeSpan.FromSeconds(1), description), data, committed);
            s.ReportScore(mark, Board, reported);
            // The loop ends at the second answer. The limit of 50 frames keeps a lost answer from
            // hanging the test, and the check for 2 answers after the call then fails.
            for (int frame = 0; frame < 50 && answers < 2; frame++)
            {
                _a.Rt.MainThread.WaitForWork(TimeSpan.FromSeconds(10));
                _a.Rt.Step(1 / 60f);
            }
        }

        // Ten unmeasured rounds come first, so that allocations made only once, such as buffers
        // that are kept and reused, are over before counting begins.
        for (int i = 0; i < 10; i++) SavePoint((byte)i);
        var allocated = new long[5];
        for (int i = 0; i < allocated.Length; i++)
        {
            // The counter covers the calling thread alone, so what other threads allocate for the
            // requests is not part of the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            SavePoint((byte)(100 + i));
            // The difference is taken before the assert, which keeps anything the assert allocates
            // out of it.
            allocated[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(2, answers);
        }

        // The expected array is all zeros. Comparing whole arrays lets a failure show which of the
        // five rounds allocated and how much.
        Assert.Equal(new long[allocated.Length], allocated);
        Assert.Equal(0, failures);
        var read = _a.Read(s, current).Item2!;
        // The last measured round has i = 4, so its mark is 100 + 4 = 104.
        Assert.Equal((104, 64), (read[0], read.Length));
        Assert.Equal("Saved game at 03/14/2026 09:26:53", current.description);
    }

    /// <summary>
    /// Against the first install's 20 minutes the late save claims 30 or 15. By play time it wins
    /// with 30 and loses with 15; by save time it wins even with 15, because it is the later one.
    /// The fourth combination is left out, as the late save would win it under either policy.
    /// </summary>
    [Theory]
    [InlineData(ConflictPolicy.UseLongestPlaytime, true)]
    [InlineData(ConflictPolicy.UseLongestPlaytime, false)]
    [InlineData(ConflictPolicy.UseMostRecentlySaved, false)]
    public async Task A_commit_from_an_out_of_date_install_is_kept_and_the_next_open_resolves_it_by_the_policy(ConflictPolicy policy, bool staleInstallPlayedLonger)
    {
        // The server's own clock, moved by hand, says which of the two saves is the later one.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 14, 9, 0, 0, TimeSpan.Zero));
        await using var server = await RunningServer.Start(time: clock);
        var first = _a.SignedIn(server.Address);
        File.Copy(first.CredentialsPath, Path.Combine(_b.Folder, Path.GetFileName(first.CredentialsPath)));
        var second = _b.SignedIn(server.Address);
        var (_, h0) = _a.Open(first, "GenericData");
        var (_, h1) = _a.Commit(first, h0!, TimeSpan.FromMinutes(10), "first", [1]);
        var (_, secondHandle) = _b.Open(second, "GenericData");
        Assert.Equal(h1!.version, secondHandle!.version);

        Assert.Equal(SavedGameStatus.Success, _a.Commit(first, h1, TimeSpan.FromMinutes(20), "first again", [2]).Item1);
        // One second on the server's clock makes the second install's save the more recent,
        // however fast the test runs.
        clock.Advance(TimeSpan.FromSeconds(1));
        TimeSpan stalePlayed = staleInstallPlayedLonger ? TimeSpan.FromMinutes(30) : TimeSpan.FromMinutes(15);
        var (staleStatus, staleHandle) = _b.Commit(second, secondHandle, stalePlayed, "second", [3]);
        Assert.Equal(SavedGameStatus.Success, staleStatus);
        // The late commit is answered with Success but its version does not move on: the server
        // has put the save aside as a conflict and has not made it the current one.
        Assert.Equal(secondHandle.version, staleHandle!.version);

        var (status, resolved) = _a.Open(first, "GenericData", policy);
        Assert.Equal(SavedGameStatus.Success, status);
        bool staleWins = policy == ConflictPolicy.UseMostRecentlySaved || staleInstallPlayedLonger;
        Assert.Equal(staleWins ? "second" : "first again", resolved!.description);
        Assert.Equal(staleWins ? new byte[] { 3 } : new byte[] { 2 }, _a.Read(first, resolved).Item2);
        Assert.True(resolved.version > 2, "both installs' handles must be out of date after the resolution");

        using var db = new SqliteConnection($"Data Source={server.DatabasePath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // Exactly one row is expected, holding the bytes of the save that lost. When the late save
        // wins that is [2], otherwise [3]; the plain overwrite of [1] by [2] leaves no row.
        cmd.CommandText = "SELECT data FROM saved_game_history WHERE name = 'GenericData'";
        using (var r = cmd.ExecuteReader())
        {
            Assert.True(r.Read());
            Assert.Equal(staleWins ? new byte[] { 2 } : new byte[] { 3 }, (byte[])r[0]);
            Assert.False(r.Read());
        }
        // Once resolved, the conflict is gone, so another open has nothing left to settle.
        cmd.CommandText = "SELECT COUNT(*) FROM saved_game_conflicts";
        Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
    }

    /// <summary>
    /// Carries the right name and a believable version but was not handed out by the client, so it
    /// shows that implementing the interface is not enough.
    /// </summary>
    private sealed record ForeignHandle(string name, long version, TimeSpan totalTimePlayed, string description) : ISavedGameHandle;

    [Fact]
    public void Handles_from_elsewhere_or_from_another_player_are_bad_input()
    {
        var ann = _a.SignedIn(_s.Address);
        var bob = _b.SignedIn(_s.Address);
        var (_, annsHandle) = _a.Open(ann, "GenericData");
        // Bob has not opened a save here, yet the name on Ann's handle would be valid for him as
        // well. The handle is refused because it came from her client.
        Assert.Equal(SavedGameStatus.BadInput, _b.Read(bob, annsHandle!).Item1);
        Assert.Equal(SavedGameStatus.BadInput, _b.Commit(bob, annsHandle!, TimeSpan.Zero, "", [9]).Item1);
        var foreign = new ForeignHandle("GenericData", 0, TimeSpan.Zero, "");
        Assert.Equal(SavedGameStatus.BadInput, _a.Read(ann, foreign).Item1);
        // Ann's own handle still works, and her save is still empty: Bob's [9] did not land in it.
        Assert.Empty(_a.Read(ann, annsHandle!).Item2!);
    }

    [Theory]
    [InlineData(RemoteGameServices.MaxDataBytes, SavedGameStatus.Success)]
    [InlineData(RemoteGameServices.MaxDataBytes + 1, SavedGameStatus.BadInput)]
    public void A_save_of_a_megabyte_goes_up_and_comes_back_and_one_byte_more_is_refused(int size, SavedGameStatus expected)
    {
        var s = _a.SignedIn(_s.Address);
        var (_, handle) = _a.Open(s, "GenericData");
        var data = new byte[size];
        System.Random.Shared.NextBytes(data);
        var (status, next) = _a.Commit(s, handle!, TimeSpan.FromSeconds(1), "big", data);
        Assert.Equal(expected, status);
        // A refused commit gives no handle, so only the accepted size is read back and compared.
        if (next is not null) Assert.Equal(data, _a.Read(s, next).Item2);
    }

    [Fact]
    public void The_secret_reaches_no_log_of_the_client_or_the_server()
    {
        var s = _a.SignedIn(_s.Address);
        _a.Call<bool>(d => s.ReportScore(5, Board, d));
        var (_, h) = _a.Open(s, "GenericData");
        _a.Commit(s, h!, TimeSpan.FromSeconds(3), "d", [1]);
        _a.Call<bool>(d => s.ReportScore(-5, Board, d));
        s.Dispose();
        // The client is disposed before its file is spoiled, and the next sign-in finds text that
        // is not JSON. That adds the warning path to the log lines searched below.
        File.WriteAllText(s.CredentialsPath, "{ not json");
        _a.SignedIn(_s.Address); // registers again, with a warning about the unreadable file

        // Read after the second registration, which has written a valid file over the broken one.
        string secret = JsonDocument.Parse(File.ReadAllBytes(s.CredentialsPath)).RootElement.GetProperty("secret").GetString()!;
        // The search for the secret would pass trivially on an empty log, so the server's log must
        // hold lines first, and the client's must hold the expected warning.
        Assert.NotEmpty(_s.Logs.Lines);
        Assert.Contains(_a.Lines, l => l.Contains("registers again"));
        Assert.DoesNotContain(_s.Logs.Lines, l => l.Contains(secret));
        Assert.DoesNotContain(_a.Lines, l => l.Contains(secret));
    }

    /// <summary>
    /// HTTPS is accepted for any host, plain HTTP only for loopback: localhost, the IPv6 loopback
    /// and the whole 127 block. A name that merely begins like a loopback address, or a private
    /// network address, does not count. Login details or a query in the address are refused even
    /// over HTTPS, and so are other schemes, a missing scheme and empty text.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://scores.example.org", true },
        { "https://scores.example.org:8443/huehop/", true },
        { "http://127.0.0.1:5080", true },
        { "http://localhost:5080/", true },
        { "http://[::1]:5080", true },
        { "http://127.8.9.10", true },
        { "http://scores.example.org", false },
        { "http://192.168.1.20:5080", false },
        { "http://127.0.0.1.example.org", false },
        { "ftp://127.0.0.1", false },
        { "https://user:pw@scores.example.org", false },
        { "https://scores.example.org/?x=1", false },
        { "scores.example.org", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Https_is_required_unless_the_server_is_on_this_computer(string text, bool accepted)
    {
        Assert.Equal(accepted, ServerAddress.TryParse(text, out var uri, out string error));
        // The path has to end in a slash because relative addresses resolve against it: from
        // "/huehop/" they stay below it, while from "/huehop" the last segment would be replaced.
        if (accepted) Assert.EndsWith("/", uri.AbsolutePath);
        else Assert.NotEmpty(error);
    }
}
