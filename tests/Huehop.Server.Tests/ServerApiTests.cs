/*
 * Drives a running server over HTTP and pins down status codes and stored results for
 * registration, sign-in, saves, scores and size limits. xUnit builds a new instance for each test
 * and each theory row, so the server is started before every case and disposed after it. A test
 * registers its players, takes a client signed in as one of them, and sends JSON to the endpoints.
 * After a refusal, several tests read the board or the save again, because a status code alone
 * would not show that nothing was stored.
 */
using System.Buffers.Text;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Huehop.Server.Tests;

/// <summary>The endpoints as any HTTP client sees them.</summary>
public sealed class ServerApiTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    private RunningServer _s = null!;

    /// <summary>
    /// Three submits per window is low enough for the rate limit test to pass it with five posts. A
    /// test that needs more accepted scores from one player must raise it.
    /// </summary>
    public async Task InitializeAsync() => _s = await RunningServer.Start(submitsPerWindow: 3);
    public async Task DisposeAsync() => await _s.DisposeAsync();

    [Fact]
    public async Task Registering_hands_out_an_id_and_secret_that_sign_in_and_the_database_keeps_only_the_secrets_hash()
    {
        // This client carries no credentials, so the health check has to answer without them.
        using var anon = _s.Client();
        Assert.Equal(HttpStatusCode.OK, (await anon.GetAsync("v1/health")).StatusCode);
        var ann = await _s.Register("ann");
        var bob = await _s.Register("bob");
        Assert.NotEqual(ann.id, bob.id);
        Assert.NotEqual(ann.secret, bob.secret);

        using var http = RunningServer.As(_s, ann);
        var me = await http.GetFromJsonAsync<PlayerResponse>("v1/players/me");
        Assert.Equal(new PlayerResponse(ann.id, "ann"), me);

        // The secret travels as base64url text but stands for 32 raw bytes. The checks below need
        // both forms.
        byte[] raw = Base64Url.DecodeFromChars(ann.secret);
        Assert.Equal(32, raw.Length);
        // With pooling off, closing the connection really releases the file instead of parking an
        // open handle in the pool.
        using var db = new SqliteConnection($"Data Source={_s.DatabasePath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT secret_hash FROM players WHERE player_id = @id";
        cmd.Parameters.AddWithValue("@id", ann.id);
        // The hash is taken over the 32 decoded bytes. Hashing the base64url text instead would
        // give another value and fail here.
        Assert.Equal(SHA256.HashData(raw), (byte[])cmd.ExecuteScalar()!);
        // Closed by hand because the using declaration would hold the connection until the method
        // ends, after the files have been read.
        db.Close();
        // Neither the secret's text nor its bytes are anywhere in the files.
        foreach (string file in Directory.GetFiles(_s.Folder))
        {
            byte[] bytes = File.ReadAllBytes(file);
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(ann.secret)));
            Assert.Equal(-1, bytes.AsSpan().IndexOf(raw));
        }
    }

    /// <summary>
    /// Header values are templates, since this static data exists before any player is registered.
    /// The test fills in the placeholders, and a null means that no Authorization header is sent at
    /// all.
    /// </summary>
    public static TheoryData<string, string?> BadCredentials => new()
    {
        { "no header", null },
        { "scheme only", "Bearer" },
        { "another scheme", "Basic {id}.{secret}" },
        { "wrong secret", "Bearer {id}.{other}" },
        { "secret cut short", "Bearer {id}.{short}" },
        { "another player's id", "Bearer {otherId}.{secret}" },
        { "an id never issued", "Bearer 0123456789abcdef0123456789abcdef.{secret}" },
        { "id not hex", "Bearer ' OR 1=1 --.{secret}" },
        { "no id", "Bearer .{secret}" },
    };

    [Theory]
    [MemberData(nameof(BadCredentials))]
    public async Task A_wrong_or_missing_secret_is_refused_on_every_call_that_needs_one(string what, string? header)
    {
        var ann = await _s.Register("ann");
        var bob = await _s.Register("bob");
        using var http = _s.Client();
        if (header is not null)
        {
            // The closing brace is part of each placeholder, so replacing {other} leaves {otherId}
            // alone. {short} is Ann's own secret without its last two characters, so a match on
            // the beginning alone must not pass.
            string value = header.Replace("{id}", ann.id).Replace("{secret}", ann.secret).Replace("{other}", bob.secret)
                .Replace("{otherId}", bob.id).Replace("{short}", ann.secret[..^2]);
            // Added without validation so that the client passes malformed values on, leaving the
            // server to judge them.
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", value);
        }
        // Stored as functions so that each request is sent only when the loop calls it, one after
        // another.
        var calls = new Func<Task<HttpResponseMessage>>[]
        {
            () => http.GetAsync("v1/players/me"),
            () => http.PostAsJsonAsync("v1/leaderboards/board/scores", new { score = 5 }),
            () => http.GetAsync("v1/leaderboards/board"),
            () => http.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", new { name = "GenericData", policy = "longestPlaytime" }),
            () => http.PostAsJsonAsync($"v1/players/{ann.id}/saves/read", new { name = "GenericData", version = 0 }),
            () => http.PostAsJsonAsync($"v1/players/{ann.id}/saves/commit", new { name = "GenericData", baseVersion = 0, playedTicks = 1, description = "", data = new byte[] { 1 } }),
        };
        foreach (var call in calls)
        {
            var r = await call();
            // Assert.True is used for its message, which names the failing row and address.
            // Assert.Equal would show only the two codes.
            Assert.True(r.StatusCode == HttpStatusCode.Unauthorized, $"{what}: {r.RequestMessage!.RequestUri} gave {r.StatusCode}");
        }
        using var annHttp = RunningServer.As(_s, ann);
        // Unverified entries are asked for too, so a score that got in despite the 401 would still
        // be counted.
        var board = await annHttp.GetFromJsonAsync<BoardResponse>("v1/leaderboards/board?includeUnverified=true");
        Assert.Equal(0, board!.TotalEntries);
    }

    [Fact]
    public async Task A_player_cannot_open_read_or_commit_another_players_save()
    {
        var ann = await _s.Register("ann");
        var eve = await _s.Register("eve");
        using var annHttp = RunningServer.As(_s, ann);
        using var eveHttp = RunningServer.As(_s, eve);
        var opened = await (await annHttp.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", new { name = "GenericData", policy = "longestPlaytime" }))
            .Content.ReadFromJsonAsync<SaveResponse>();
        // The commit names the version it builds on. Opening gave version 0, so this one becomes
        // version 1.
        var commit = await annHttp.PostAsJsonAsync($"v1/players/{ann.id}/saves/commit",
            new { name = "GenericData", baseVersion = opened!.Version, playedTicks = 600, description = "ann's", data = new byte[] { 42, 43 } });
        Assert.Equal(HttpStatusCode.OK, commit.StatusCode);

        // Eve's bodies are well formed and fit Ann's save: her commit builds on version 1, the
        // current one. What remains to refuse is the player id in the path, hence 403 and not the
        // 401 of a failed sign-in.
        var attempts = new (string path, object body)[]
        {
            ("open", new { name = "GenericData", policy = "longestPlaytime" }),
            ("read", new { name = "GenericData", version = 1 }),
            ("commit", new { name = "GenericData", baseVersion = 1, playedTicks = 10_000, description = "eve's", data = new byte[] { 0 } }),
        };
        foreach (var (path, body) in attempts)
        {
            var r = await eveHttp.PostAsJsonAsync($"v1/players/{ann.id}/saves/{path}", body);
            Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
        }
        // Eve's own namespace never shows Ann's save either.
        var own = await eveHttp.PostAsJsonAsync($"v1/players/{eve.id}/saves/read", new { name = "GenericData", version = 1 });
        Assert.Equal(HttpStatusCode.NotFound, own.StatusCode);

        var reopened = await (await annHttp.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", new { name = "GenericData", policy = "longestPlaytime" }))
            .Content.ReadFromJsonAsync<SaveResponse>();
        // Opening again returns the stored head without raising its version. Had Eve's commit
        // landed, this would show version 2 and 10,000 ticks.
        Assert.Equal(new SaveResponse("GenericData", 1, 600, "ann's"), reopened);
        var read = await (await annHttp.PostAsJsonAsync($"v1/players/{ann.id}/saves/read", new { name = "GenericData", version = 1 }))
            .Content.ReadFromJsonAsync<ReadResponse>();
        Assert.Equal(new byte[] { 42, 43 }, read!.Data);
    }

    /// <summary>
    /// Commits meet two limits. 1,048,576 and 1,048,577 bytes both encode to 1,398,104 base64
    /// characters, so only the decoded length separates 200 from 400. Two MiB grows to about 2.8
    /// million characters and trips the body cap, giving 413. For scores and registration, 20 KiB
    /// becomes at least 27,308 characters, already over their smaller cap.
    /// </summary>
    [Theory]
    [InlineData("score", 20 * 1024, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("register", 20 * 1024, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("commit", 1024 * 1024, HttpStatusCode.OK)]
    [InlineData("commit", 1024 * 1024 + 1, HttpStatusCode.BadRequest)]
    [InlineData("commit", 2 * 1024 * 1024, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Request_bodies_are_capped(string endpoint, int payloadBytes, HttpStatusCode expected)
    {
        var ann = await _s.Register("ann");
        using var http = RunningServer.As(_s, ann);
        // Without an open save a commit gets 404, which would hide the size checks.
        await http.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", new { name = "GenericData", policy = "longestPlaytime" });
        var payload = new byte[payloadBytes];
        Random.Shared.NextBytes(payload);
        HttpResponseMessage r = endpoint switch
        {
            "score" => await http.PostAsJsonAsync("v1/leaderboards/board/scores", new { score = 1, padding = Convert.ToBase64String(payload) }),
            "register" => await http.PostAsJsonAsync("v1/players", new { name = "x", padding = Convert.ToBase64String(payload) }),
            _ => await http.PostAsJsonAsync($"v1/players/{ann.id}/saves/commit", new { name = "GenericData", baseVersion = 0, playedTicks = 1, description = "", data = payload }),
        };
        Assert.Equal(expected, r.StatusCode);
    }

    [Fact]
    public async Task A_body_without_a_length_is_cut_off_at_the_cap_too()
    {
        var ann = await _s.Register("ann");
        using var http = RunningServer.As(_s, ann);
        // Chunked: the server learns the size only while reading.
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"score\":1,\"padding\":\"" + new string('a', 40_000) + "\"}")));
        content.Headers.ContentType = new("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, "v1/leaderboards/board/scores") { Content = content };
        // A memory stream has a known length, which HttpClient would otherwise announce in
        // Content-Length. This flag makes it send chunks without one.
        request.Headers.TransferEncodingChunked = true;
        var r = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        // The score stands ahead of the padding in the body, so this also shows that it is not
        // recorded before the cap is reached.
        var board = await http.GetFromJsonAsync<BoardResponse>("v1/leaderboards/board?includeUnverified=true");
        Assert.Equal(0, board!.TotalEntries);
    }

    /// <summary>
    /// Both edges are tested from each side: 0 and the ceiling pass, -1 and ceiling + 1 fail. The L
    /// suffix makes the sums long, so int.MaxValue + 1L is 2,147,483,648 rather than a constant
    /// overflow. That row and long.MinValue check that numbers too big for an int also end in 400.
    /// </summary>
    [Theory]
    [InlineData(0L, HttpStatusCode.NoContent)]
    [InlineData(ServerSettings.DefaultScoreCeiling, HttpStatusCode.NoContent)]
    [InlineData(ServerSettings.DefaultScoreCeiling + 1L, HttpStatusCode.BadRequest)]
    [InlineData(int.MaxValue, HttpStatusCode.BadRequest)]
    [InlineData(-1L, HttpStatusCode.BadRequest)]
    [InlineData(int.MaxValue + 1L, HttpStatusCode.BadRequest)]
    [InlineData(long.MinValue, HttpStatusCode.BadRequest)]
    public async Task Scores_must_be_from_zero_to_the_boards_ceiling(long score, HttpStatusCode expected)
    {
        var ann = await _s.Register("ann");
        using var http = RunningServer.As(_s, ann);
        Assert.Equal(expected, (await http.PostAsJsonAsync("v1/leaderboards/board/scores", new { score })).StatusCode);
        var board = await http.GetFromJsonAsync<BoardResponse>("v1/leaderboards/board?includeUnverified=true");
        Assert.Equal(expected == HttpStatusCode.NoContent ? 1 : 0, board!.TotalEntries);
        // An accepted score must come back exactly as sent, not clamped or rounded.
        if (board.TotalEntries == 1) Assert.Equal(score, board.Top[0].Score);
    }

    [Fact]
    public async Task Submits_past_a_players_rate_limit_are_refused_and_other_players_are_not_held_back()
    {
        var ann = await _s.Register("ann");
        var bob = await _s.Register("bob");
        using var annHttp = RunningServer.As(_s, ann);
        using var bobHttp = RunningServer.As(_s, bob);
        var codes = new List<HttpStatusCode>();
        // Sends 10, 11, 12, 13 and 14. The first three use up the allowance, so 12 is the best
        // score that counts.
        for (int i = 0; i < 5; i++) codes.Add((await annHttp.PostAsJsonAsync("v1/leaderboards/board/scores", new { score = 10 + i })).StatusCode);
        Assert.Equal(new[] { HttpStatusCode.NoContent, HttpStatusCode.NoContent, HttpStatusCode.NoContent,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
        Assert.Equal(HttpStatusCode.NoContent, (await bobHttp.PostAsJsonAsync("v1/leaderboards/board/scores", new { score = 99 })).StatusCode);
        // Reading the board is not a submit.
        var board = await annHttp.GetFromJsonAsync<BoardResponse>("v1/leaderboards/board?count=10&includeUnverified=true");
        // Ann's three accepted submits leave a single entry holding her best, 12. A 13 or 14 here
        // would mean that a refused submit was stored.
        Assert.Equal(new[] { 99L, 12L }, board!.Top.Select(e => e.Score));
        Assert.Equal(new[] { "bob", "ann" }, board.Top.Select(e => e.PlayerName));
        // The flag depends on who asks: Ann makes this request, so only her row is marked.
        Assert.Equal(new[] { false, true }, board.Top.Select(e => e.IsPlayer));
        Assert.Equal((12, 2), (board.PlayerBest, board.PlayerRank));
    }

    /// <summary>
    /// Each row spoils one field and keeps the rest valid, so the 400 can be traced to that field.
    /// The last one leaves out data altogether. Paths starting with saves/ are completed in the
    /// test, once the player's id is known.
    /// </summary>
    public static TheoryData<string, object> BadRequests => new()
    {
        { "v1/players", new { name = "" } },
        { "v1/players", new { name = "line\nbreak" } },
        { "v1/players", new { name = new string('n', 41) } },
        { "saves/open", new { name = "", policy = "longestPlaytime" } },
        { "saves/open", new { name = "GenericData", policy = "whatever" } },
        { "saves/read", new { name = "GenericData", version = -1 } },
        { "saves/commit", new { name = "GenericData", baseVersion = 0, playedTicks = -1, description = "", data = new byte[] { 1 } } },
        { "saves/commit", new { name = "GenericData", baseVersion = 0, playedTicks = 1, description = new string('d', 1001), data = new byte[] { 1 } } },
        { "saves/commit", new { name = "GenericData", baseVersion = 0, playedTicks = 1, description = "" } },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Malformed_requests_are_refused_and_change_nothing(string endpoint, object body)
    {
        var ann = await _s.Register("ann");
        using var http = RunningServer.As(_s, ann);
        await http.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", new { name = "GenericData", policy = "longestPlaytime" });
        string path = endpoint.StartsWith("saves/") ? $"v1/players/{ann.id}/{endpoint}" : endpoint;
        // The body is declared as object, but the JSON serializer goes by the runtime type of a
        // root object, so the anonymous type's properties are sent.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsJsonAsync(path, body)).StatusCode);
        // An accepted commit would have moved the head to version 1, so 0 shows that the refused
        // one left no trace.
        var head = await (await http.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", new { name = "GenericData", policy = "longestPlaytime" }))
            .Content.ReadFromJsonAsync<SaveResponse>();
        Assert.Equal(0, head!.Version);
    }

    [Fact]
    public async Task A_commit_to_a_save_never_opened_is_refused()
    {
        var ann = await _s.Register("ann");
        using var http = RunningServer.As(_s, ann);
        // Base version 0 is what a freshly opened save would have, yet the commit gets 404:
        // committing does not create a save, so a client must open it first.
        var r = await http.PostAsJsonAsync($"v1/players/{ann.id}/saves/commit", new { name = "Never", baseVersion = 0, playedTicks = 1, description = "", data = new byte[] { 1 } });
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }
}
