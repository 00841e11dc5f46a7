/*
 * Runs two server instances over one database and sends a player's requests through both, so a
 * result is right only if what one instance wrote is seen by the other. Registering on one
 * instance gives an identity that RunningServer.As turns into a client for either of them. The
 * tests cover ordinary reads and writes, a burst of conflicting save commits, and a submit
 * allowance that both instances must count together.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;

namespace Huehop.Server.Tests;

/// <summary>Two server instances on one PostgreSQL database, sharing nothing in memory, as two machines behind a balancer would.</summary>
public sealed class TwoInstancesTests
{
    private const string Board = "board";
    /// <summary>
    /// Request body for opening the save, reused for the first and the final open. The policy
    /// matters in the parallel test, where the head must end with the longest played time.
    /// </summary>
    private static readonly object Open = new { name = "GenericData", policy = "longestPlaytime" };

    /// <summary>
    /// Ticks also make the description: Commit(3, [7, 7], 5) sends "d5". The byte array travels as
    /// base64 text in the JSON.
    /// </summary>
    private static object Commit(long baseVersion, byte[] data, long playedTicks)
        => new { name = "GenericData", baseVersion, playedTicks, description = "d" + playedTicks, data };

    [PostgresFact]
    public async Task Two_installs_register_submit_and_commit_through_different_instances_and_each_sees_the_others_work()
    {
        // Declared first so that it is disposed last, after the clients and both servers that use
        // it.
        using var db = new TestDatabase();
        await using var a = await RunningServer.Start(database: db.ConnectionString);
        await using var b = await RunningServer.Start(database: db.ConnectionString);
        var ann = await a.Register("ann");
        var bob = await b.Register("bob");
        using var annOnB = RunningServer.As(b, ann);
        using var bobOnA = RunningServer.As(a, bob);
        Assert.Equal("ann", (await annOnB.GetFromJsonAsync<PlayerResponse>("v1/players/me"))!.Name);

        // Each score goes through the instance where its player did not register, so accepting it
        // depends on the shared player data.
        Assert.Equal(HttpStatusCode.NoContent, (await annOnB.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 30 })).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await bobOnA.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 40 })).StatusCode);
        using var annOnA = RunningServer.As(a, ann);
        var page = (await annOnA.GetFromJsonAsync<BoardResponse>($"v1/leaderboards/{Board}?includeUnverified=true"))!;
        Assert.Equal([("bob", 40), ("ann", 30)], page.Top.Select(e => (e.PlayerName, e.Score)));
        // Ranks count from 1: bob's 40 is first, so ann's 30 is second.
        Assert.Equal(2, page.PlayerRank);

        var opened = (await (await annOnA.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", Open)).Content.ReadFromJsonAsync<SaveResponse>())!;
        Assert.Equal(HttpStatusCode.OK, (await annOnB.PostAsJsonAsync($"v1/players/{ann.id}/saves/commit", Commit(opened.Version, [7, 7], 5))).StatusCode);
        // The commit through b must have produced the version after the opened one, and a must
        // serve its bytes.
        var read = await annOnA.PostAsJsonAsync($"v1/players/{ann.id}/saves/read", new { name = "GenericData", version = opened.Version + 1 });
        Assert.Equal(new byte[] { 7, 7 }, (await read.Content.ReadFromJsonAsync<ReadResponse>())!.Data);
        // One player's saves stay theirs whichever instance is asked.
        Assert.Equal(HttpStatusCode.Forbidden, (await bobOnA.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", Open)).StatusCode);
    }

    [PostgresFact]
    public async Task Fifty_parallel_conflicting_commits_through_both_instances_all_end_as_the_head_or_in_the_history()
    {
        const int commits = 50;
        using var db = new TestDatabase();
        // Every payload must still be readable at the end, so both limits come from the commit
        // count: 50 open conflicts and 51 history entries.
        var limits = new Huehop.Server.Storage.StoreLimits { OpenConflictsPerPlayer = commits, HistoryPerSave = commits + 1 };
        await using var a = await RunningServer.Start(database: db.ConnectionString, limits: limits);
        await using var b = await RunningServer.Start(database: db.ConnectionString, limits: limits);
        var ann = await a.Register("ann");
        using var onA = RunningServer.As(a, ann);
        using var onB = RunningServer.As(b, ann);
        var opened = (await (await onA.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", Open)).Content.ReadFromJsonAsync<SaveResponse>())!;

        var codes = new ConcurrentBag<HttpStatusCode>();
        // All commits name the same base version and so compete. Commit i carries the single byte
        // i and i + 1 ticks, which makes each payload recognisable; even numbers go through a and
        // odd ones through b.
        await Parallel.ForAsync(0, commits, new ParallelOptions { MaxDegreeOfParallelism = 20 }, async (i, cancel) =>
        {
            var r = await (i % 2 == 0 ? onA : onB).PostAsJsonAsync($"v1/players/{ann.id}/saves/commit", Commit(opened.Version, [(byte)i], i + 1), cancel);
            codes.Add(r.StatusCode);
        });
        // A commit that loses the race must also answer OK, not an error.
        Assert.All(codes, c => Assert.Equal(HttpStatusCode.OK, c));

        var head = (await (await onB.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", Open)).Content.ReadFromJsonAsync<SaveResponse>())!;
        var found = new SortedSet<int>();
        // Walks every version up to the head and skips those that can't be read. The set drops a
        // payload met twice and sorts the rest, so it equals 0 to 49 only if no commit was lost.
        for (long v = 1; v <= head.Version; v++)
        {
            var r = await (v % 2 == 0 ? onA : onB).PostAsJsonAsync($"v1/players/{ann.id}/saves/read", new { name = "GenericData", version = v });
            if (r.StatusCode == HttpStatusCode.OK) found.Add((await r.Content.ReadFromJsonAsync<ReadResponse>())!.Data.Single());
        }
        Assert.Equal(Enumerable.Range(0, commits), found);
        // The last commit, i = 49, has the longest time, 50 ticks, and must win whatever order the
        // commits arrived in.
        Assert.Equal(commits, head.PlayedTicks);
    }

    [PostgresFact]
    public async Task A_submit_limit_is_shared_by_both_instances_and_is_never_exceeded()
    {
        const int perPlayer = 10;
        using var db = new TestDatabase();
        await using var a = await RunningServer.Start(database: db.ConnectionString, submitsPerWindow: perPlayer);
        await using var b = await RunningServer.Start(database: db.ConnectionString, submitsPerWindow: perPlayer);
        var ann = await a.Register("ann");
        using var onA = RunningServer.As(a, ann);
        using var onB = RunningServer.As(b, ann);

        var codes = new ConcurrentBag<HttpStatusCode>();
        // Sends 40 submits, 20 through each instance. Separate counters would let 10 through on
        // each, 20 in all; a shared one lets through 10.
        await Parallel.ForAsync(0, 4 * perPlayer, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, cancel) =>
            codes.Add((await (i % 2 == 0 ? onA : onB).PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = i }, cancel)).StatusCode));
        // The 10 accepted and 30 refused add up to all 40 requests, so no other status can have
        // slipped in.
        Assert.Equal(perPlayer, codes.Count(c => c == HttpStatusCode.NoContent));
        Assert.Equal(3 * perPlayer, codes.Count(c => c == HttpStatusCode.TooManyRequests));

        var refused = await onB.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 1 });
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Delta is set only when Retry-After is given in seconds, so the header's date form would
        // fail here too.
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 600);
        // Another player has an allowance of their own.
        using var bob = RunningServer.As(b, await b.Register("bob"));
        Assert.Equal(HttpStatusCode.NoContent, (await bob.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 1 })).StatusCode);
    }
}
