/*
 * Each test builds a StoreUnderTest for one kind of database, fills it through IServerStore and
 * checks the answers, so both kinds are held to the same numbers. Players, boards, saves with
 * their conflicts and quotas, and replays of checked runs are covered in turn. The tests of
 * simultaneous writes open a second store object on the same database and spread the calls over
 * both. Times are passed in as offsets from T0, so no result depends on the clock.
 */
using Huehop.Server.Storage;

namespace Huehop.Server.Tests;

/// <summary>
/// What every store promises, run against SQLite and against a real PostgreSQL: the same rows in, the same
/// answers out, the same quotas, and nothing lost when two instances of the store write at once.
/// </summary>
public sealed class StoreContractTests
{
    private const string Save = "GenericData";
    private static readonly DateTime T0 = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private static readonly byte[] Hash = [1, 2, 3];

    /// <summary>
    /// Pads the number to 32 hex digits, so Id(10) ends in 0a after thirty zeros. Ids are distinct
    /// for distinct numbers and sort in number order.
    /// </summary>
    private static string Id(int n) => n.ToString("x32");

    private static IServerStore WithPlayers(IServerStore store, int count)
    {
        // Registration times are one second apart, which gives the players a definite order of
        // arrival as well as of id.
        for (int i = 0; i < count; i++) store.AddPlayer(Id(i), "p" + i, Hash, T0.AddSeconds(i));
        return store;
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public void Players_are_found_rekeyed_banned_and_taken_off_boards(StoreKind kind)
    {
        using var u = new StoreUnderTest(kind);
        var s = WithPlayers(u.Store, 2);
        Assert.Null(s.FindPlayer(Id(9)));
        var found = s.FindPlayer(Id(0))!;
        Assert.Equal((Id(0), "p0", false), (found.PlayerId, found.Name, found.Banned));
        Assert.Equal(Hash, found.SecretHash);
        Assert.True(s.ReplaceSecret(Id(0), [9]));
        Assert.Equal(new byte[] { 9 }, s.FindPlayer(Id(0))!.SecretHash);
        Assert.False(s.ReplaceSecret(Id(9), [9]));

        s.AddScore(Id(0), "a", 5, T0);
        s.AddScore(Id(0), "b", 7, T0);
        s.AddScore(Id(1), "a", 3, T0);
        // An unknown player gives -1, which keeps it apart from the 0 of a known player who has no
        // entries.
        Assert.Equal(-1, s.RemoveEntries(Id(9)));
        Assert.False(s.Ban(Id(9), T0));
        Assert.True(s.Ban(Id(0), T0));
        Assert.True(s.FindPlayer(Id(0))!.Banned);
        // The ban took player 0's score of 5 off board a, so only player 1's 3 is counted.
        Assert.Equal(1, s.ReadBoard("a", 10, Id(1), includeUnverified: true).TotalEntries);
        // Nothing is left to remove, because the ban had already cleared both of this player's
        // boards.
        Assert.Equal(0, s.RemoveEntries(Id(0)));
        Assert.Equal(1, s.RemoveEntries(Id(1)));

        var listed = s.ListPlayers();
        Assert.Equal([Id(0), Id(1)], listed.Select(p => p.PlayerId));
        Assert.Equal(T0, listed[0].BannedUtc);
        Assert.Null(listed[1].BannedUtc);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public void A_board_keeps_each_players_best_ranks_ties_together_and_reports_the_callers_place(StoreKind kind)
    {
        using var u = new StoreUnderTest(kind);
        var s = WithPlayers(u.Store, 5);
        s.AddScore(Id(0), "b", 10, T0);
        s.AddScore(Id(0), "b", 4, T0.AddMinutes(1));   // worse: kept best stays
        s.AddScore(Id(1), "b", 20, T0.AddMinutes(2));
        s.AddScore(Id(2), "b", 20, T0.AddMinutes(1));  // tie: the earlier one lists first
        s.AddScore(Id(1), "b", 20, T0.AddMinutes(9));  // equal again: keeps the time first reached
        s.AddScore(Id(3), "other", 99, T0);

        var page = s.ReadBoard("b", 10, Id(0), includeUnverified: true);
        // Tied scores share a rank and use up the places after it, so 20, 20, 10 rank 1, 1, 3. p2
        // is listed before p1 because it reached 20 a minute earlier.
        Assert.Equal([("p2", 20, 1), ("p1", 20, 1), ("p0", 10, 3)], page.Top.Select(e => (e.PlayerName, e.Score, e.Rank)));
        Assert.Equal(T0.AddMinutes(2), page.Top[1].ReportedUtc);
        Assert.Equal((10, 3, 3), (page.PlayerBest, page.PlayerRank, page.TotalEntries));
        Assert.Single(s.ReadBoard("b", 1, Id(0), includeUnverified: true).Top);
        var absent = s.ReadBoard("b", 10, Id(4), includeUnverified: true);
        // A caller without an entry on the board gets 0 for both best and rank, not null or an
        // error.
        Assert.Equal((0, 0), (absent.PlayerBest, absent.PlayerRank));
        Assert.Empty(s.ReadBoard("nothing", 10, Id(0), includeUnverified: true).Top);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite, SavePolicy.LongestPlaytime), InlineData(StoreKind.Sqlite, SavePolicy.MostRecentlySaved)]
    [PostgresStore(SavePolicy.LongestPlaytime), PostgresStore(SavePolicy.MostRecentlySaved)]
    public void Conflicting_commits_are_resolved_by_the_policy_and_every_loser_keeps_a_readable_version(StoreKind kind, SavePolicy policy)
    {
        using var u = new StoreUnderTest(kind);
        var s = WithPlayers(u.Store, 1);
        Assert.Equal(new SaveHead(Save, 0, 0, ""), s.OpenSave(Id(0), Save, policy, T0));
        // A save has to be opened before it can be committed to, and opening is what creates it at
        // version 0.
        Assert.Equal(CommitRefusal.NeverOpened, s.CommitSave(Id(0), "never", 0, [1], 1, "d", T0).Refusal);
        Assert.Equal(new SaveHead(Save, 1, 50, "first"), s.CommitSave(Id(0), Save, 0, [1], 50, "first", T0).Head);
        // Two installs still at version 0: kept beside the stored one, the handle unchanged.
        Assert.Equal(new SaveHead(Save, 0, 90, "long"), s.CommitSave(Id(0), Save, 0, [2], 90, "long", T0.AddMinutes(1)).Head);
        // A commit built on an outdated version is accepted but not made the head: the answer
        // carries the caller's own playtime and description with the version it was based on, here
        // 0.
        Assert.Equal(new SaveHead(Save, 0, 10, "recent"), s.CommitSave(Id(0), Save, 0, [3], 10, "recent", T0.AddMinutes(2)).Head);
        // Waiting conflicts have no version number yet; they get one only when the save is next
        // opened.
        Assert.Null(s.ReadSave(Id(0), Save, 2));

        // Opening settles the conflicts. The stored save is version 1 and two conflicts wait, so
        // the new head is 3. Playtimes of 50, 90 and 10 make "long" win by playtime, while
        // "recent" wins by time because it was committed two minutes after T0.
        var head = s.OpenSave(Id(0), Save, policy, T0.AddMinutes(3))!;
        Assert.Equal(3, head.Version);
        Assert.Equal(policy == SavePolicy.LongestPlaytime ? "long" : "recent", head.Description);
        Assert.Equal(policy == SavePolicy.LongestPlaytime ? new byte[] { 2 } : [3], s.ReadSave(Id(0), Save, 3));
        // The replaced stored version keeps its own; the other conflict gets the one between it and the head.
        Assert.Equal(new byte[] { 1 }, s.ReadSave(Id(0), Save, 1));
        Assert.Equal(policy == SavePolicy.LongestPlaytime ? new byte[] { 3 } : [2], s.ReadSave(Id(0), Save, 2));
        // With no conflicts left, opening again changes nothing and the version stays at 3.
        Assert.Equal(head, s.OpenSave(Id(0), Save, policy, T0.AddMinutes(4)));
        // A commit built on the current head replaces it without asking the policy: a playtime of
        // 1 and the early time T0 would both have lost to the head.
        Assert.Equal(new SaveHead(Save, 4, 1, "next"), s.CommitSave(Id(0), Save, 3, [4], 1, "next", T0).Head);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public void A_players_quotas_refuse_more_saves_bytes_and_conflicts_and_history_is_trimmed(StoreKind kind)
    {
        var limits = new StoreLimits { StoredBytesPerPlayer = 100, OpenConflictsPerPlayer = 2, SavesPerPlayer = 2, HistoryPerSave = 3 };
        using var u = new StoreUnderTest(kind, limits);
        var s = WithPlayers(u.Store, 2);
        Assert.NotNull(s.OpenSave(Id(0), "a", SavePolicy.LongestPlaytime, T0));
        Assert.NotNull(s.OpenSave(Id(0), "b", SavePolicy.LongestPlaytime, T0));
        // Player 0 already has the two saves allowed, so a third is refused with null. The next
        // line shows that player 1 is counted separately.
        Assert.Null(s.OpenSave(Id(0), "c", SavePolicy.LongestPlaytime, T0));
        Assert.NotNull(s.OpenSave(Id(1), "c", SavePolicy.LongestPlaytime, T0));

        Assert.Equal(CommitRefusal.OverStoredBytes, s.CommitSave(Id(0), "a", 0, new byte[101], 1, "d", T0).Refusal);
        Assert.Equal(CommitRefusal.None, s.CommitSave(Id(0), "a", 0, new byte[60], 1, "d", T0).Refusal);
        // Replacing with the same size never needs room; growing past the total does.
        Assert.Equal(CommitRefusal.None, s.CommitSave(Id(0), "a", 1, new byte[60], 1, "d", T0).Refusal);
        // The 60 bytes stored in a and these 41 make 101, one more than the 100 allowed. The limit
        // is on the player's total, not on each save.
        Assert.Equal(CommitRefusal.OverStoredBytes, s.CommitSave(Id(0), "b", 0, new byte[41], 1, "d", T0).Refusal);
        Assert.Equal(CommitRefusal.None, s.CommitSave(Id(0), "b", 0, new byte[10], 1, "d", T0).Refusal);
        // This commit and the next are still based on version 0 after b moved to 1, so they become
        // the two open conflicts the limit permits.
        Assert.Equal(CommitRefusal.None, s.CommitSave(Id(0), "b", 0, new byte[10], 2, "d", T0).Refusal);
        Assert.Equal(CommitRefusal.None, s.CommitSave(Id(0), "b", 0, new byte[10], 3, "d", T0).Refusal);
        // Room is not the problem here: 60 bytes in a, 30 in b and this one make 91 of 100. It is
        // refused as the third open conflict.
        Assert.Equal(CommitRefusal.TooManyConflicts, s.CommitSave(Id(0), "b", 0, [1], 4, "d", T0).Refusal);
        // Another player's room is their own.
        Assert.Equal(CommitRefusal.None, s.CommitSave(Id(1), "c", 0, new byte[100], 1, "d", T0).Refusal);

        // Space and conflict limits are raised out of the way, so that only the history limit of 3
        // acts in what follows.
        using var fresh = new StoreUnderTest(kind, limits with { StoredBytesPerPlayer = 1 << 20, OpenConflictsPerPlayer = 100 });
        var h = WithPlayers(fresh.Store, 1);
        h.OpenSave(Id(0), Save, SavePolicy.LongestPlaytime, T0);
        // A playtime of 100 beats the 1 to 6 of the commits below, so the stored save wins and all
        // six conflicts lose.
        h.CommitSave(Id(0), Save, 0, [0], 100, "stored", T0);
        for (byte i = 1; i <= 6; i++) h.CommitSave(Id(0), Save, 0, [i], i, "loser", T0);
        var head = h.OpenSave(Id(0), Save, SavePolicy.LongestPlaytime, T0)!;
        // The stored save was version 1, the six losers take 2 to 7, and the winner moves on to 8
        // so that the head has the highest number.
        Assert.Equal(8, head.Version);
        // Six losers, three kept: the newest.
        Assert.Equal([5, 6, 7], Enumerable.Range(1, 7).Where(v => h.ReadSave(Id(0), Save, v) is not null));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public void Fifty_commits_at_once_from_two_store_instances_each_end_as_the_head_or_in_the_history(StoreKind kind)
    {
        const int commits = 50;
        // The conflict and history limits leave room for all fifty commits, so none may be refused
        // or trimmed. Conflicts per batch is set to 3, far below the 49 that will be waiting when
        // the save is opened.
        var limits = new StoreLimits { OpenConflictsPerPlayer = commits, HistoryPerSave = commits + 1, ConflictsPerBatch = 3 };
        using var u = new StoreUnderTest(kind, limits);
        var stores = new[] { WithPlayers(u.Store, 1), u.Another() };
        stores[0].OpenSave(Id(0), Save, SavePolicy.LongestPlaytime, T0);
        // 255 lies outside the bytes 0 to 49 of the later commits, so this first save would show
        // up in the set below if it were still readable.
        stores[0].CommitSave(Id(0), Save, 0, [255], 0, "first", T0);

        var results = new CommitResult[commits];
        Parallel.For(0, commits, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            results[i] = stores[i % 2].CommitSave(Id(0), Save, 1, [(byte)i], i + 1, "c" + i, T0));
        Assert.All(results, r => Assert.Equal(CommitRefusal.None, r.Refusal));
        // Exactly one built on version 1; the rest were kept as conflicts.
        Assert.Single(results, r => r.Head!.Version == 2);

        // The instance that did not create the save opens it, and the loop below reads versions
        // through both in turn, so the result must come from the database and not from one
        // object's memory.
        var head = stores[1].OpenSave(Id(0), Save, SavePolicy.LongestPlaytime, T0)!;
        var found = new SortedSet<int>();
        for (long v = 1; v <= head.Version; v++)
            if (stores[v % 2].ReadSave(Id(0), Save, v) is { Length: 1 } b) found.Add(b[0]);
        // The first save was replaced by the one commit that built on it, as any save is; every other commit is kept.
        Assert.Equal(Enumerable.Range(0, commits), found);
        // Playtimes are i + 1, so c49 has the longest with 50 and wins, whether it became version
        // 2 or waited as a conflict.
        Assert.Equal($"c{commits - 1}", head.Description);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public void Scores_and_registrations_from_two_store_instances_at_once_keep_every_player_and_each_best(StoreKind kind)
    {
        using var u = new StoreUnderTest(kind);
        var stores = new[] { u.Store, u.Another() };
        Parallel.For(0, 40, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => stores[i % 2].AddPlayer(Id(i), "p" + i, Hash, T0));
        // Player n is sent n, n + 40 and so on up to n + 360, in no fixed order. The bests are
        // therefore 360 for player 0 up to 399 for player 39, which puts player 0 last at rank 40.
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i => stores[i % 2].AddScore(Id(i % 40), "b", i, T0));
        var page = stores[0].ReadBoard("b", 1000, Id(0), includeUnverified: true);
        Assert.Equal(40, page.TotalEntries);
        Assert.Equal(Enumerable.Range(360, 40).Reverse(), page.Top.Select(e => e.Score));
        Assert.Equal((360, 40), (page.PlayerBest, page.PlayerRank));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public void A_checked_run_keeps_its_replay_while_it_is_the_players_best_and_plain_scores_stay_off_the_checked_board(StoreKind kind)
    {
        using var u = new StoreUnderTest(kind);
        var s = WithPlayers(u.Store, 3);
        // The fill byte marks the replay, so a later read shows which run it belongs to.
        VerifiedRun Run(int score, byte fill) => new(score, 2, 60, "b1", [fill, fill, fill]);

        var first = s.AddVerifiedRun(Id(0), "b", Run(50, 1), T0);
        Assert.True(first.Improved);
        Assert.Equal((1, "p0", 50, true, first.RunId), (first.Entry.Rank, first.Entry.PlayerName, first.Entry.Score, first.Entry.IsPlayer, first.Entry.RunId));
        Assert.Equal(new byte[] { 1, 1, 1 }, s.ReadReplay(first.RunId));

        var equal = s.AddVerifiedRun(Id(0), "b", Run(50, 2), T0.AddMinutes(1));
        // An equal score is no improvement: the answer names the first run and its time, and the
        // new replay does not take its place.
        Assert.Equal((false, first.RunId, T0), (equal.Improved, equal.RunId, equal.Entry.ReportedUtc));
        var better = s.AddVerifiedRun(Id(0), "b", Run(80, 3), T0.AddMinutes(2));
        Assert.True(better.Improved);
        Assert.Null(s.ReadReplay(first.RunId));
        Assert.Equal(new byte[] { 3, 3, 3 }, s.ReadReplay(better.RunId));

        s.AddScore(Id(1), "b", 999, T0);                   // plain: off the checked board
        s.AddScore(Id(0), "b", 120, T0.AddMinutes(3));     // plain and above ann's checked run
        s.AddVerifiedRun(Id(2), "b", Run(90, 4), T0);
        // Without includeUnverified only checked runs count, so p1's 999 is missing and p0 stands
        // at 80 although its plain score is 120.
        var checkedOnly = s.ReadBoard("b", 10, Id(0));
        Assert.Equal([("p2", 90, 1), ("p0", 80, 2)], checkedOnly.Top.Select(e => (e.PlayerName, e.Score, e.Rank)));
        Assert.Equal(better.RunId, checkedOnly.Top[1].RunId);
        Assert.Equal((80, 2, 2), (checkedOnly.PlayerBest, checkedOnly.PlayerRank, checkedOnly.TotalEntries));
        var all = s.ReadBoard("b", 10, Id(0), includeUnverified: true);
        // The full board takes each player's best of either kind. p0's 120 is a plain score and so
        // has no run id, even though p0 also has a checked run.
        Assert.Equal([("p1", 999, false), ("p0", 120, false), ("p2", 90, true)], all.Top.Select(e => (e.PlayerName, e.Score, e.RunId is not null)));
        // The new run ranks 3 on the checked board, behind 90 and 80; the same player's plain 999
        // does not lift it.
        Assert.Equal(2, s.AddVerifiedRun(Id(1), "b", Run(10, 5), T0).Entry.Rank - 1);

        // Taken off the boards, a player's runs and replays go too.
        Assert.Equal(1, s.RemoveEntries(Id(0)));
        Assert.Null(s.ReadReplay(better.RunId));
        Assert.Equal(2, s.ReadBoard("b", 10, Id(0)).TotalEntries);
        Assert.Null(s.ReadReplay("no such run"));
    }
}
