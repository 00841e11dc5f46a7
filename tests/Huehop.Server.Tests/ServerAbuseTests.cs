/*
 * Checks over HTTP what the server refuses and what it keeps: storage quotas, submit limits,
 * names, score bodies, rotated secrets and operator commands. A test starts its own server with
 * limits small enough to reach by hand, or large enough to keep one limit from hiding another.
 * Saves follow a protocol the tests lean on: an open returns the current version, a commit names
 * the version it was based on, and one based on an older version is kept as a conflict until the
 * next open. The two upgrade classes prepare an older database file first, start the server on it,
 * then read the result through the store.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Huehop.Server.Storage;
using Huehop.Testing;
using Microsoft.Data.Sqlite;

namespace Huehop.Server.Tests;

/// <summary>What a hostile player can do with a valid identity: flood saves, forge boards, hide behind invisible names.</summary>
public sealed class ServerAbuseTests
{
    private const string Board = "board";
    /// <summary>
    /// Given to the server as its player cache lifetime and used again to move the manual clock
    /// past it, so the two cannot drift apart.
    /// </summary>
    private static readonly TimeSpan CacheLifetime = TimeSpan.FromSeconds(5);
    private static readonly object Open = new { name = "GenericData", policy = "longestPlaytime" };

    /// <summary>
    /// The base version is what decides a commit's fate. On a new save at version 0, Commit(0, ...)
    /// is stored as version 1; a second Commit(0, ...) is then stale and becomes a conflict, while
    /// Commit(1, ...) replaces the stored save.
    /// </summary>
    private static object Commit(long baseVersion, byte[] data, long playedTicks = 1)
        => new { name = "GenericData", baseVersion, playedTicks, description = "d", data };

    /// <summary>
    /// Opening also settles waiting conflicts, so tests call this both to create a save and to
    /// clear one. It insists on 200; where a refusal is expected the request is posted directly.
    /// </summary>
    private static async Task<SaveResponse> OpenSave(HttpClient http, string id)
    {
        var r = await http.PostAsJsonAsync($"v1/players/{id}/saves/open", Open);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<SaveResponse>())!;
    }

    [Fact]
    public async Task One_players_flood_of_stale_megabyte_saves_stays_under_the_quota_and_never_holds_up_another_players_submit()
    {
        // Six megabytes and four conflicts are within quick reach of megabyte commits. The rate
        // limits are raised to 100,000 in the next call so that they do not refuse the flood
        // before these quotas do.
        var limits = new StoreLimits { StoredBytesPerPlayer = 6L * 1024 * 1024, OpenConflictsPerPlayer = 4 };
        await using var s = await RunningServer.Start(limits: limits, savedGameCallsPerWindow: 100_000, submitsPerWindow: 100_000, submitsPerAddressPerWindow: 100_000);
        var eve = await s.Register("eve");
        var ann = await s.Register("ann");
        using var eveHttp = RunningServer.As(s, eve);
        using var annHttp = RunningServer.As(s, ann);
        await OpenSave(eveHttp, eve.id);
        // Moves the save on to version 1, so every Commit(0, ...) the flood sends is stale and has
        // to be stored beside the head.
        Assert.Equal(HttpStatusCode.OK, (await eveHttp.PostAsJsonAsync($"v1/players/{eve.id}/saves/commit", Commit(0, [1]))).StatusCode);
        // Warm the submit path, so what is measured below is waiting, not the first call's compile.
        for (int i = 0; i < 20; i++) await annHttp.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = i });
        // Taken after the warm-up and eve's first commit, so the growth measured later belongs to
        // the flood and the submits sent during it.
        long before = DatabaseBytes(s);

        var megabyte = new byte[1024 * 1024];
        Random.Shared.NextBytes(megabyte);
        var codes = new System.Collections.Concurrent.ConcurrentBag<HttpStatusCode>();
        using var stop = new CancellationTokenSource();
        // Four workers write for the same player at once, each on its own client. Of every six
        // requests, n % 6 from 0 to 4 gives five stale commits and 5 gives an open. n doubles as
        // the played ticks, so a worker's later saves claim longer play.
        var flood = Enumerable.Range(0, 4).Select(worker => Task.Run(async () =>
        {
            using var http = RunningServer.As(s, eve);
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                // Stale commits pile up conflicts; every few, an open resolves them while others write.
                var r = n % 6 == 5
                    ? await http.PostAsJsonAsync($"v1/players/{eve.id}/saves/open", Open)
                    : await http.PostAsJsonAsync($"v1/players/{eve.id}/saves/commit", Commit(0, megabyte, n));
                codes.Add(r.StatusCode);
            }
        })).ToArray();

        var waits = new List<double>();
        var clock = Stopwatch.StartNew();
        // Submits run one after another with a 20 ms pause, so six seconds give at most about 300
        // samples, fewer when the answers are slow.
        while (clock.Elapsed < TimeSpan.FromSeconds(6))
        {
            long start = Stopwatch.GetTimestamp();
            var r = await annHttp.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 50 });
            waits.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
            await Task.Delay(20);
        }
        stop.Cancel();
        await Task.WhenAll(flood);

        // Both outcomes are needed for the measurement to mean anything: an accepted request shows
        // the flood did real work, and a 413 or 429 shows it pushed as far as a limit.
        Assert.Contains(HttpStatusCode.OK, codes);
        Assert.True(codes.Contains(HttpStatusCode.RequestEntityTooLarge) || codes.Contains(HttpStatusCode.TooManyRequests), "the flood was never refused");
        // The quota holds everything eve keeps; the file may add its own pages and indexes on top.
        long grown = DatabaseBytes(s) - before;
        // The allowance is 6 MiB of quota plus 1 MiB for pages and indexes, so growth up to 7 MiB
        // passes.
        Assert.True(grown <= limits.StoredBytesPerPlayer + 1024 * 1024, $"the database grew by {grown} bytes (file {new FileInfo(s.DatabasePath).Length} bytes)");
        waits.Sort();
        // The flood's writes never queue another player behind them: nearly every submit answers inside 100 ms, and
        // none comes near the game's 5 s timeout (a scheduler that takes the core away now and then is not the flood).
        double p95 = waits[(int)(waits.Count * 0.95)];
        string seen = $"95th percentile {p95:0} ms, worst {waits[^1]:0} ms, median {waits[waits.Count / 2]:0} ms over {waits.Count}";
        Assert.True(p95 <= 100, $"another player's submits waited: {seen}");
        Assert.True(waits[^1] <= 1000, $"another player's submits waited: {seen}");
    }

    /// <summary>
    /// The bytes the database holds once its log is folded back in: its pages less the free ones. Pages freed by
    /// conflicts moved to history and history trimmed stay in the file for the next writes, so they are room, not growth.
    /// </summary>
    private static long DatabaseBytes(RunningServer s)
    {
        // Without pooling, the connection really closes on return and leaves no handle on the
        // server's file.
        using var conn = new SqliteConnection($"Data Source={s.DatabasePath};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        // Recent writes may still be in the write-ahead log, where the page counts of the main
        // file would miss them, so they are moved over before counting.
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        cmd.ExecuteNonQuery();
        cmd.CommandText = "SELECT (page_count - freelist_count) * page_size FROM pragma_page_count, pragma_freelist_count, pragma_page_size";
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    [Fact]
    public async Task Past_the_quotas_commits_and_opens_are_refused_with_a_reason_and_an_open_clears_the_conflicts()
    {
        var limits = new StoreLimits { StoredBytesPerPlayer = 10_000, OpenConflictsPerPlayer = 2, SavesPerPlayer = 2 };
        await using var s = await RunningServer.Start(limits: limits);
        var ann = await s.Register("ann");
        using var http = RunningServer.As(s, ann);
        await OpenSave(http, ann.id);
        string commit = $"v1/players/{ann.id}/saves/commit";
        // Based on version 0, the current version of a save just opened, so this is stored as
        // version 1 with 4000 bytes.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync(commit, Commit(0, new byte[4000]))).StatusCode);

        // Based on the current version, so no conflict is involved: 10,001 bytes is one more than
        // the player may keep even with nothing else stored.
        var tooBig = await http.PostAsJsonAsync(commit, Commit(1, new byte[10_001]));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBig.StatusCode);
        Assert.Contains("10000 bytes", (await tooBig.Content.ReadFromJsonAsync<ErrorResponse>())!.Error);
        // A save that replaces the stored one in place only counts its own size.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync(commit, Commit(1, new byte[9000]))).StatusCode);
        // A stale commit does not replace anything, so its size is added to what is stored: 9000 +
        // 1001 = 10,001, one byte over the quota.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.PostAsJsonAsync(commit, Commit(0, new byte[1001]))).StatusCode);

        // Two one-byte conflicts use up OpenConflictsPerPlayer = 2. The third would fit in the
        // byte quota, so its 429 comes from the conflict count, and its message names the way out,
        // which is opening the save.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync(commit, Commit(0, [1]))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync(commit, Commit(0, [2]))).StatusCode);
        var third = await http.PostAsJsonAsync(commit, Commit(0, [3]));
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.NotNull(third.Headers.RetryAfter);
        Assert.Contains("open the save", (await third.Content.ReadFromJsonAsync<ErrorResponse>())!.Error);

        var head = await OpenSave(http, ann.id);
        // Another stale commit is taken, which shows the open emptied the list of conflicts. It
        // does not move the head, so the commit based on head.Version right after it is still
        // current.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync(commit, Commit(0, [4]))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync(commit, Commit(head.Version, [5]))).StatusCode);

        // "GenericData" and "Second" fill SavesPerPlayer = 2, so opening a third name is refused
        // with 413.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", new { name = "Second", policy = "longestPlaytime" })).StatusCode);
        var third_save = await http.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", new { name = "Third", policy = "longestPlaytime" });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, third_save.StatusCode);
    }

    [Fact]
    public async Task Every_loser_of_one_conflict_batch_is_kept_under_its_own_version()
    {
        // A batch of two is smaller than the five conflicts made below, so settling them takes
        // more than one batch, such as 2 + 2 + 1, and versions must stay distinct across batches.
        await using var s = await RunningServer.Start(limits: new StoreLimits { ConflictsPerBatch = 2 });
        var ann = await s.Register("ann");
        using var http = RunningServer.As(s, ann);
        await OpenSave(http, ann.id);
        string commit = $"v1/players/{ann.id}/saves/commit";
        // This becomes version 1 with 10 played ticks, which is more than four of the five
        // installs below can claim.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync(commit, Commit(0, [10], playedTicks: 10))).StatusCode);
        // Five installs that all opened at version 0 save; the one with the longest play wins.
        long[] played = [5, 50, 7, 3, 8];
        // The payload tells the installs apart: 5, 50, 7, 3 and 8 ticks carry bytes 20, 21, 22, 23
        // and 24. Byte 21, with 50 ticks, has to win.
        for (int i = 0; i < played.Length; i++)
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync(commit, Commit(0, [(byte)(20 + i)], played[i]))).StatusCode);

        var head = await OpenSave(http, ann.id);
        Assert.Equal(50, head.PlayedTicks);
        var seen = new Dictionary<long, byte>();
        // Asks for every version up to the head and records the ones holding exactly one byte, so
        // a version with no data, as version 0 has, leaves no entry. Two saves under one version
        // would show up as a missing byte.
        for (long v = 0; v <= head.Version; v++)
        {
            var r = await http.PostAsJsonAsync($"v1/players/{ann.id}/saves/read", new { name = "GenericData", version = v });
            if (r.StatusCode == HttpStatusCode.OK && (await r.Content.ReadFromJsonAsync<ReadResponse>())!.Data is [byte b]) seen[v] = b;
        }
        // The stored save at version 1, the four losers and the winner as the head: six versions, six different saves.
        Assert.Equal(new byte[] { 10, 20, 22, 23, 24, 21 }, seen.OrderBy(p => p.Key).Select(p => p.Value));
        // The winner sits at the highest version and the losers below it, which is why byte 21
        // comes last in the expected order although it was committed second.
        Assert.Equal(head.Version, seen.Keys.Max());
    }

    [Fact]
    public async Task A_board_ranks_each_players_best_once_and_an_address_cannot_buy_more_submits_with_more_players()
    {
        // The address limit of 12 is below the player limit of 30, so no single player here runs
        // out first and a 429 has to come from the address.
        await using var s = await RunningServer.Start(submitsPerWindow: 30, submitsPerAddressPerWindow: 12);
        var forger = await s.Register("forger");
        var bob = await s.Register("bob");
        using var forgerHttp = RunningServer.As(s, forger);
        using var bobHttp = RunningServer.As(s, bob);
        // The best score, 99, is neither the first nor the last sent, so the board can show it
        // only by keeping the highest, not the latest.
        foreach (int score in new[] { 90, 95, 80, 99, 97 })
            Assert.Equal(HttpStatusCode.NoContent, (await forgerHttp.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score })).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await bobHttp.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 40 })).StatusCode);

        var board = await bobHttp.GetFromJsonAsync<BoardResponse>($"v1/leaderboards/{Board}?count=10&includeUnverified=true");
        Assert.Equal(new[] { ("forger", 99L, 1), ("bob", 40L, 2) }, board!.Top.Select(e => (e.PlayerName, e.Score, e.Rank)));
        // Six submits were accepted, yet the total is 2, because entries count players and not
        // submits.
        Assert.Equal((40L, 2, 2), (board.PlayerBest, board.PlayerRank, board.TotalEntries));

        // Six submits are used; fresh players from the same address share the remaining six.
        var codes = new List<HttpStatusCode>();
        // Four new players try three times each, 12 in all, for the 6 submits the address has
        // left. The first two players use them up, and the last two are refused although they have
        // sent nothing before.
        for (int p = 0; p < 4; p++)
        {
            using var http = RunningServer.As(s, await s.Register($"sock{p}"));
            for (int i = 0; i < 3; i++) codes.Add((await http.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 1 })).StatusCode);
        }
        Assert.Equal(6, codes.Count(c => c == HttpStatusCode.NoContent));
        Assert.Equal(6, codes.Count(c => c == HttpStatusCode.TooManyRequests));
    }

    [Fact]
    public async Task Rate_limited_answers_say_when_to_come_back()
    {
        // One submit and two saved-game calls are allowed, and the two limits are counted apart:
        // the opens below still succeed after the second submit was refused.
        await using var s = await RunningServer.Start(submitsPerWindow: 1, savedGameCallsPerWindow: 2);
        var ann = await s.Register("ann");
        using var http = RunningServer.As(s, ann);
        Assert.Equal(HttpStatusCode.NoContent, (await http.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 1 })).StatusCode);
        var submit = await http.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 2 });
        await OpenSave(http, ann.id);
        await OpenSave(http, ann.id);
        // The third open is posted directly, since OpenSave would fail the test on the 429 that is
        // wanted here.
        var open = await http.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", Open);
        foreach (var r in new[] { submit, open })
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
            // Delta is set only when Retry-After is given in seconds. If the header is missing or
            // holds a date it is null, both comparisons are false and the assertion fails.
            var after = r.Headers.RetryAfter?.Delta;
            Assert.True(after > TimeSpan.Zero && after <= s.Settings.RateWindow, $"Retry-After {after}");
        }
    }

    /// <summary>
    /// The label beside each name goes into the failure message, because the names themselves are
    /// partly or wholly invisible when printed.
    /// </summary>
    public static TheoryData<string, string> BadNames => new()
    {
        { "right-to-left override", "ann\u202Enimda" },
        { "zero-width space only", "\u200B" },
        { "zero-width space inside", "a\u200Bb" },
        { "byte-order mark", "\uFEFFann" },
        { "line separator", "ann\u2028bob" },
        { "bidi isolate", "\u2067ann\u2069" },
        { "marks only", "\u0301\u0308" },
        { "spaces of other kinds only", "\u3000\u00A0" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public async Task Names_with_format_or_bidi_characters_or_nothing_visible_are_refused(string what, string name)
    {
        await using var s = await RunningServer.Start();
        using var http = s.Client();
        var r = await http.PostAsJsonAsync("v1/players", new { name });
        Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{what}: {r.StatusCode}");
    }

    [Fact]
    public async Task A_name_is_kept_in_its_composed_form()
    {
        await using var s = await RunningServer.Start();
        using var anon = s.Client();
        // The name is sent with a space at each end and the last letter as "e" followed by a
        // combining diaeresis. After trimming and composing, four characters become three, ending
        // in U+00EB.
        var made = await (await anon.PostAsJsonAsync("v1/players", new { name = " Zoe\u0308 " })).Content.ReadFromJsonAsync<RegisterResponse>();
        Assert.Equal("Zo\u00EB", made!.Name);
        using var http = RunningServer.As(s, (made.PlayerId, made.Secret));
        // Read back through a second request, so the composed form is known to be what was stored
        // and not just what registration echoed.
        Assert.Equal("Zo\u00EB", (await http.GetFromJsonAsync<PlayerResponse>("v1/players/me"))!.Name);
    }

    /// <summary>
    /// The bodies are raw text because a typed object would always produce a proper number. The
    /// empty object and the null matter most: neither may be taken for a score of 0.
    /// </summary>
    [Theory]
    [InlineData("{\"score\":\"5\"}")]
    [InlineData("{}")]
    [InlineData("{\"score\":null}")]
    [InlineData("{\"score\":5.5}")]
    [InlineData("{\"score\":true}")]
    public async Task A_score_that_is_not_a_whole_number_is_refused_and_not_stored(string body)
    {
        await using var s = await RunningServer.Start();
        var ann = await s.Register("ann");
        using var http = RunningServer.As(s, ann);
        var r = await http.PostAsync($"v1/leaderboards/{Board}/scores", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // Plain scores are off the default board, so the count includes unverified ones; otherwise
        // it would be 0 even if the score had been stored.
        Assert.Equal(0, (await http.GetFromJsonAsync<BoardResponse>($"v1/leaderboards/{Board}?includeUnverified=true"))!.TotalEntries);
    }

    [Theory]
    [InlineData("bearer")]
    [InlineData("BEARER")]
    [InlineData("BeArEr")]
    public async Task The_scheme_is_read_in_any_case(string scheme)
    {
        await using var s = await RunningServer.Start();
        var ann = await s.Register("ann");
        using var http = s.Client();
        // Built by hand, since As always writes "Bearer"; adding the header without validation
        // keeps the letters as the case gives them.
        http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", $"{scheme} {ann.id}.{ann.secret}");
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("v1/players/me")).StatusCode);
    }

    [Fact]
    public async Task A_rotated_secret_replaces_the_old_one_at_once_and_keeps_the_players_saves()
    {
        await using var s = await RunningServer.Start();
        var ann = await s.Register("ann");
        using var old = RunningServer.As(s, ann);
        await OpenSave(old, ann.id);
        Assert.Equal(HttpStatusCode.OK, (await old.PostAsJsonAsync($"v1/players/{ann.id}/saves/commit", Commit(0, [7]))).StatusCode);

        var r = await old.PostAsync("v1/players/me/secret", null);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var json = System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        // The raw JSON is examined because deserialising ignores extra fields and order. This pins
        // the answer to exactly these three names in this order.
        Assert.Equal(new[] { "playerId", "secret", "name" }, json.RootElement.EnumerateObject().Select(p => p.Name));
        var rotated = System.Text.Json.JsonSerializer.Deserialize<RegisterResponse>(json.RootElement, new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web))!;
        Assert.Equal((ann.id, "ann"), (rotated.PlayerId, rotated.Name));
        Assert.NotEqual(ann.secret, rotated.Secret);

        // The old client still sends the old secret, which was accepted a moment ago. The player
        // cache lives 5 s by default, so a 401 this soon shows that rotation does not wait for it
        // to run out.
        Assert.Equal(HttpStatusCode.Unauthorized, (await old.GetAsync("v1/players/me")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await old.PostAsync("v1/players/me/secret", null)).StatusCode);
        using var now = RunningServer.As(s, (ann.id, rotated.Secret));
        Assert.Equal(HttpStatusCode.OK, (await now.GetAsync("v1/players/me")).StatusCode);
        // The save is found under the same player id and version as before, since rotation changes
        // the secret and not the id.
        var read = await now.PostAsJsonAsync($"v1/players/{ann.id}/saves/read", new { name = "GenericData", version = 1 });
        Assert.Equal(new byte[] { 7 }, (await read.Content.ReadFromJsonAsync<ReadResponse>())!.Data);
    }

    [Fact]
    public async Task The_operator_lists_players_removes_a_players_entries_and_bans_them_on_a_running_server()
    {
        // The server takes its time from this clock, so the cache can be made to expire by moving
        // it forward instead of waiting.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 14, 9, 0, 0, TimeSpan.Zero));
        await using var s = await RunningServer.Start(playerCacheLifetime: CacheLifetime, time: clock);
        var forger = await s.Register("forger");
        var bob = await s.Register("bob");
        using var forgerHttp = RunningServer.As(s, forger);
        using var bobHttp = RunningServer.As(s, bob);
        await forgerHttp.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 99_999 });
        await bobHttp.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 40 });

        // The command works on the database file while the server has it open, so the assertions
        // below also show that neither side shuts the other out.
        var (code, output, error) = Admin(s, "players");
        Assert.Equal(0, code);
        Assert.Contains(output.Split('\n'), l => l.StartsWith(forger.id) && l.Contains("best 99999") && l.EndsWith("forger"));

        Assert.Equal(0, Admin(s, "remove-entries", forger.id).code);
        var board = await bobHttp.GetFromJsonAsync<BoardResponse>($"v1/leaderboards/{Board}?includeUnverified=true");
        Assert.Equal(new[] { "bob" }, board!.Top.Select(e => e.PlayerName));

        // Removing entries does not stop the player: this new score is there for the ban to take
        // off the board again, which the next two lines check.
        await forgerHttp.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 99_998 });
        Assert.Equal(0, Admin(s, "ban", forger.id).code);
        Assert.Equal(new[] { "bob" }, (await bobHttp.GetFromJsonAsync<BoardResponse>($"v1/leaderboards/{Board}?includeUnverified=true"))!.Top.Select(e => e.PlayerName));
        // The server still trusts the forger it found before the ban until its cache of players runs out.
        clock.Advance(CacheLifetime + TimeSpan.FromSeconds(1));
        var refused = await forgerHttp.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 5 });
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.Contains("banned", (await refused.Content.ReadFromJsonAsync<ErrorResponse>())!.Error);
        Assert.Contains(" banned ", Admin(s, "players").output);

        (code, _, error) = Admin(s, "ban", "0123456789abcdef0123456789abcdef");
        Assert.Equal(1, code);
        Assert.Contains("no player", error);
        // Exit code 2 is for arguments the command does not accept, here a malformed id and then
        // an unknown command, while 1 above is for a well-formed id that matches no player.
        Assert.Equal(2, Admin(s, "ban", "'; DROP TABLE players; --").code);
        Assert.Equal(2, Admin(s, "promote", bob.id).code);
    }

    /// <summary>
    /// Runs the operator's command in this process against the server's own database file and
    /// captures both writers. The callback passed last answers null to whatever it is asked.
    /// </summary>
    private static (int code, string output, string error) Admin(RunningServer s, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AdminCommand.Run(["--db", s.DatabasePath, .. args], output, error, _ => null);
        return (code, output.ToString(), error.ToString());
    }
}

/// <summary>A database written by the server before boards kept one row per player.</summary>
public sealed class SchemaUpgradeTests
{
    [Fact]
    public async Task A_schema_1_database_keeps_each_players_best_reached_first_and_its_saves()
    {
        string folder = Path.Combine(Path.GetTempPath(), "huehop-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The connection is unpooled and closed at the end of the block, so the file is released
        // before the server opens it.
        using (var conn = new SqliteConnection($"Data Source={Path.Combine(folder, "server.db")};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // In this layout a player has a row for each score. Ann has 30 and then 70 twice, and
            // the 70 reported at 500 is inserted before the one reported at 400, so an upgrade
            // that went by row order would keep the wrong one.
            cmd.CommandText = """
                CREATE TABLE schema_version (version BIGINT NOT NULL);
                CREATE TABLE players (player_id TEXT PRIMARY KEY, name TEXT NOT NULL, secret_hash BLOB NOT NULL, created_utc BIGINT NOT NULL);
                CREATE TABLE scores (id INTEGER PRIMARY KEY, board TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players (player_id),
                    score INTEGER NOT NULL, reported_utc BIGINT NOT NULL);
                CREATE TABLE saved_games (player_id TEXT NOT NULL REFERENCES players (player_id), name TEXT NOT NULL, version BIGINT NOT NULL,
                    data BLOB, played_ticks BIGINT NOT NULL, description TEXT NOT NULL, modified_utc BIGINT NOT NULL, PRIMARY KEY (player_id, name));
                CREATE TABLE saved_game_conflicts (id INTEGER PRIMARY KEY, player_id TEXT NOT NULL, name TEXT NOT NULL, base_version BIGINT NOT NULL,
                    data BLOB, played_ticks BIGINT NOT NULL, description TEXT NOT NULL, modified_utc BIGINT NOT NULL);
                CREATE TABLE saved_game_history (id INTEGER PRIMARY KEY, player_id TEXT NOT NULL, name TEXT NOT NULL, version BIGINT NOT NULL,
                    data BLOB, played_ticks BIGINT NOT NULL, description TEXT NOT NULL, modified_utc BIGINT NOT NULL, replaced_utc BIGINT NOT NULL);
                INSERT INTO schema_version VALUES (1);
                INSERT INTO players VALUES ('aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa', 'ann', x'00', 1), ('bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb', 'bob', x'00', 2);
                INSERT INTO scores (board, player_id, score, reported_utc) VALUES
                    ('b', 'aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa', 30, 300), ('b', 'aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa', 70, 500),
                    ('b', 'aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa', 70, 400), ('b', 'bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb', 50, 100),
                    ('c', 'bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb', 9, 100);
                INSERT INTO saved_games VALUES ('aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa', 'GenericData', 3, x'2A', 10, 'kept', 1);
                """;
            cmd.ExecuteNonQuery();
        }
        // The server opens the old file in this folder and brings it up to date as it starts, so
        // the store below reads the upgraded layout.
        await using var s = await RunningServer.Start(folder: folder);
        using var store = new SqliteServerStore(s.DatabasePath);
        var board = store.ReadBoard("b", 10, "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", includeUnverified: true);
        // Equal scores are settled by the earlier report: ann keeps 70 from 400, not from 500, and
        // her 30 is gone. Bob's single 50 is carried over as it was.
        Assert.Equal(new[] { ("ann", 70, 400L), ("bob", 50, 100L) }, board.Top.Select(e => (e.PlayerName, e.Score, e.ReportedUtc.Ticks)));
        Assert.Equal((70, 1, 2), (board.PlayerBest, board.PlayerRank, board.TotalEntries));
        // Boards are reduced separately: bob's 9 on "c" survives although he has a higher score on
        // "b", and ann adds no row there.
        Assert.Equal(1, store.ReadBoard("c", 10, "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", includeUnverified: true).TotalEntries);
        // The x'2A' written by the script is 42, and it is still found under version 3, so version
        // numbers are carried over and not restarted.
        Assert.Equal(new byte[] { 42 }, store.ReadSave("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "GenericData", 3));
    }
}

/// <summary>A database written before runs kept their replays.</summary>
public sealed class RunSchemaUpgradeTests
{
    [Fact]
    public async Task A_schema_2_database_keeps_its_scores_as_unchecked_and_takes_checked_runs()
    {
        string folder = Path.Combine(Path.GetTempPath(), "huehop-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "server.db");
        // The schema-2 layout, written by the store of that version and rolled back to it.
        using (var made = new SqliteServerStore(path)) made.AddPlayer("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "ann", [0], DateTime.UnixEpoch);
        using (var conn = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // Takes away what schema 3 added, including its row in schema_version, so the file no
            // longer records that step and the server has to apply it again. The score is inserted
            // afterwards, when best_scores has no run_id column, as an old row would have been.
            cmd.CommandText = """
                DROP TABLE verified_scores; DROP TABLE runs; ALTER TABLE best_scores DROP COLUMN run_id;
                DELETE FROM schema_version WHERE version = 3;
                INSERT INTO best_scores (board, player_id, score, reported_utc) VALUES ('b', 'aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa', 70, 400);
                """;
            cmd.ExecuteNonQuery();
        }
        // The store that made the file may have left pooled connections open on it. Clearing them
        // means the server starts on fresh ones that see the changed tables.
        SqliteConnection.ClearAllPools();
        await using var s = await RunningServer.Start(folder: folder);
        using var store = new SqliteServerStore(s.DatabasePath);
        // An old score has no run behind it, so the default board is empty, while the full view
        // still lists the 70.
        Assert.Equal(0, store.ReadBoard("b", 10, "").TotalEntries);
        Assert.Equal(70, Assert.Single(store.ReadBoard("b", 10, "", includeUnverified: true).Top).Score);
        // The checked run of 30 is lower than the player's old 70 and must still count, because
        // checked runs are compared only with each other. It is then the one entry on the default
        // board, and its replay can be read by the new run id.
        var run = store.AddVerifiedRun("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "b", new VerifiedRun(30, 1, 10, "x", [7]), DateTime.UnixEpoch);
        Assert.Equal(new byte[] { 7 }, store.ReadReplay(run.RunId));
        Assert.Equal(30, Assert.Single(store.ReadBoard("b", 10, "").Top).Score);
    }
}
