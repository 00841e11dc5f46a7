/*
 * Runs the real game scene against scripted game services, whose recorded calls, stored saves and
 * queued failures stand for the online side. The first class follows progress from local settings
 * through sign-in, open, read and merge, and back out through commits; the second drives the
 * leaderboard screen from the menu. Answers arrive over later frames, so tests step the harness
 * between a request and its check. Failures must be queued, and answers held, before the request
 * they are meant for.
 */
using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>The game-services flow through the real game scene: sign-in, the cloud load and merge, save points, the leaderboard.</summary>
[Collection("game")]
public sealed class GameServicesTests
{
    private const string Save = ScoreData.cloudSaveKey;
    private const string OnlyDefault = "AQAAAAAAAAA=";
    /// <summary>
    /// The list the game stores once ball 1 is unlocked on top of OnlyDefault, as the purchase test
    /// asserts.
    /// </summary>
    private const string DefaultAndStripes = "AgAAAAAAAAABAAAA";
    private static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Bundles a harness with the scripted services and the manual clock it runs on, so a test can
    /// reach all three and dispose them through one object.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public readonly GameHarness H;
        /// <summary>
        /// Null until the harness calls the services factory, which assigns it.
        /// </summary>
        public ScriptedGameServices S = null!;
        public readonly ManualClock Clock = new(Noon);

        public Game(SettingsStore? store = null, Action<ScriptedGameServices>? script = null)
        {
            H = new GameHarness(store: store, time: Clock, services: rt =>
            {
                S = new ScriptedGameServices(rt.MainThread);
                // The script runs before the harness receives the services, so saves, failures and
                // holds are in place for the very first sign-in.
                script?.Invoke(S);
                return S;
            });
        }

        /// <summary>
        /// Builds a new list from the recent log at each read, so a list kept from earlier does not
        /// show later messages.
        /// </summary>
        public List<string> Log => H.Rt.Log.Recent().ConvertAll(l => l.Message);
        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// Goes through the game's own serialiser, so the cloud data has the form the game itself
    /// writes.
    /// </summary>
    private static byte[] Cloud(int coins, int best, string balls) =>
        new ScoreData.PlayerCloudData { coin = coins, highScore = best, unlockedBalls = balls }.ToBytes();

    /// <summary>
    /// Fills the settings before a harness exists, so the game starts up with this progress already
    /// stored.
    /// </summary>
    private static SettingsStore Local(int coins, int best, string balls)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(ScoreData.coinKey, coins);
        store.SetInt(ScoreData.highScoreKey, best);
        store.SetString(Customization.ballListKey, balls);
        return store;
    }

    [Fact]
    public void The_first_frame_configures_once_signs_in_and_the_sign_in_loads_and_merges_the_cloud_progress()
    {
        using var g = new Game(Local(20, 5, OnlyDefault), s => s.Saves[Save] = new ScriptedGameServices.Save { Data = Cloud(50, 9, DefaultAndStripes), Played = TimeSpan.FromMinutes(4) });
        // Looked at before the menu settles: the signed-out state is logged before the sign-in has
        // been answered.
        Assert.Contains("authenticated: False", g.Log);
        g.H.SettleOnMenu();

        Assert.Equal(new[] { "configure saved=True", "init", "debug True", "activate", "auth", $"open {Save}", $"read {Save} v0" }, g.S.Calls);
        Assert.Contains($"load save: {Save}Success", g.Log);
        Assert.Contains($"loaded save: {Save}", g.Log);
        // The merge takes the higher of each number: coins 20 and 50 give 50, bests 5 and 9 give
        // 9.
        Assert.Equal((50, 9), (ScoreData.coin, ScoreData.highScore));
        // The merged numbers must also reach the local preferences, not only the values in memory.
        Assert.Equal((50, 9), (PlayerPrefs.GetInt(ScoreData.coinKey), PlayerPrefs.GetInt(ScoreData.highScoreKey)));
        Assert.Equal("50", g.H.Score.coinText!.text);
        Assert.Equal("Best\n9", g.H.Score.highScoreText!.text);
        Assert.True(ShopFixture.Shop.HasBall(1));
        Assert.Equal(0, g.S.Count("score")); // a higher cloud best is not posted again

        // A second services object destroys itself; the client is never configured twice in a process.
        var second = new GameObject(g.H.Rt, "another").AddComponent<GPlayService>();
        g.H.Step(3);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Equal(1, g.S.Count("configure"));
        // The surviving instance is still the one the scene started with, not the newcomer.
        Assert.Same(GPlayService.Instance, g.H.Rt.Scene.Find(nameof(GPlayService))!.GetComponent<GPlayService>());
    }

    [Fact]
    public void A_failed_sign_in_loads_nothing_and_every_later_sign_in_loads_and_merges_again()
    {
        using var g = new Game(Local(20, 5, OnlyDefault), s => s.SignInSucceeds = false);
        g.H.SettleOnMenu();
        Assert.Equal(0, g.S.Count("open"));
        Assert.Equal(20, ScoreData.coin);

        // The cloud save appears only now, so the rise from 20 to 30 can come only from this
        // second sign-in.
        g.S.SignInSucceeds = true;
        g.S.Saves[Save] = new ScriptedGameServices.Save { Data = Cloud(30, 1, "") };
        GPlayService.Login();
        g.H.Step(4);
        Assert.Equal(30, ScoreData.coin);

        g.S.Saves[Save].Data = Cloud(70, 1, "");
        GPlayService.Login();
        g.H.Step(4);
        Assert.Equal(70, ScoreData.coin);
        // One open for each successful sign-in; the failed one at the start opened nothing.
        Assert.Equal(2, g.S.Count("open"));
    }

    [Fact]
    public void A_sign_in_that_completes_during_a_run_raises_the_coins_on_screen_and_leaves_the_score()
    {
        using var g = new Game(Local(20, 5, OnlyDefault), s =>
        {
            s.Saves[Save] = new ScriptedGameServices.Save { Data = Cloud(50, 0, OnlyDefault) };
            // Keeps the sign-in's answer back, so the run starts and scores while the player still
            // has the local 20 coins.
            s.Hold = true;
        });
        g.H.SettleOnMenu();
        g.H.Tap(GameUi.PlayButtonName);
        g.H.StepUntil(() => { g.H.Aim(g.H.Ball.CurrentColor); return ScoreData.bounce == 2; }, 5f, "two scoring bounces");
        Assert.Equal(20, ScoreData.coin);

        // Hold is cleared before Release, so that the open and read which follow the sign-in are
        // not held back in their turn.
        g.S.Hold = false;
        g.S.Release();
        g.H.StepUntil(() => ScoreData.coin == 50, 1f, "the merge");
        Assert.Equal("50", g.H.Score.coinText!.text);
        // The two bounces scored before the merge still count, and the run goes on.
        Assert.Equal(2, ScoreData.score);
        Assert.True(ScoreData.started);
    }

    [Fact]
    public void A_restart_writes_the_progress_with_the_played_time_summed_then_re_opens_the_save()
    {
        using var g = new Game(Local(20, 5, OnlyDefault), s => s.Saves[Save] = new ScriptedGameServices.Save { Played = TimeSpan.FromSeconds(100) });
        g.H.SettleOnMenu();
        // Drops the start-up calls, so the list compared below holds only what the run and the
        // restart cause.
        g.S.Calls.Clear();
        // The fraction shows that played time is cut to whole seconds, not rounded: 66 would give
        // 00:02:46 in the commit.
        g.Clock.Advance(TimeSpan.FromSeconds(65.9));

        g.H.Score.StartGame();
        g.H.Aim(g.H.Ball.CurrentColor, match: false);
        g.H.StepUntil(() => g.H.Score.endScreenCanvas!.activeSelf, 10f, "the end screen");
        g.H.Tap(GameUi.RestartButtonName);
        g.H.Step(4);

        // 100 s stored + 65 whole seconds of running time; the run's score went to the leaderboard first.
        Assert.Equal(new[]
        {
            $"score 0 {GPGSIds.leaderboard_highscore}",
            $"commit {Save} v0 00:02:45 Saved game at {Noon.AddSeconds(65.9).UtcDateTime.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            $"open {Save}", $"read {Save} v1",
        }, g.S.Calls);
        // Compared byte for byte, so the field names, their order and the lack of spaces are all
        // part of the saved format. The run scored 0, so the best stays 5.
        Assert.Equal("{\"coin\":20,\"highScore\":5,\"unlockedBalls\":\"AQAAAAAAAAA=\"}"u8.ToArray(), g.S.Saves[Save].Data);
        Assert.Contains("DATA SAVED", g.Log);
        Assert.Equal(TimeSpan.FromSeconds(165), g.S.Saves[Save].Played);
    }

    [Fact]
    public void Buying_a_skin_writes_the_progress_with_the_new_skin_and_the_lower_balance()
    {
        using var g = new Game(Local(50, 0, OnlyDefault));
        g.H.SettleOnMenu();
        ShopFixture.Shop.UnlockBall(1);
        g.H.Step(4);
        Assert.True(ScoreData.PlayerCloudData.TryParse(g.S.Saves[Save].Data, out var saved));
        // The balance drops by the price cut to an integer, and the list must already hold the new
        // skin when the commit is made.
        Assert.Equal((50 - (int)ShopFixture.Entry(1).price, DefaultAndStripes), (saved.coin, saved.unlockedBalls));
    }

    [Fact]
    public void Saves_that_cannot_be_written_write_nothing_and_do_not_call_back()
    {
        // One queued failure, used up by the open that follows the sign-in.
        using var g = new Game(Local(20, 5, OnlyDefault), s => s.FailOpen.Enqueue(SavedGameStatus.Timeout));
        g.H.SettleOnMenu();
        var gps = GPlayService.Instance;
        Assert.Contains($"load save: {Save}Timeout", g.Log);
        Assert.DoesNotContain($"loaded save: {Save}", g.Log);
        // A failed open leaves its name in the dictionary with a null value, so a key alone does
        // not mean that the save can be written.
        Assert.True(gps.loadedSaveGames.ContainsKey(Save));
        Assert.Null(gps.loadedSaveGames[Save]);

        int called = 0;
        // The three calls cover different reasons for having no open save. The callback ignores
        // its result and only counts, so even a call back with false would fail the test.
        gps.SaveGame(Save, new byte[] { 1 }, _ => called++);       // the open failed
        gps.SaveGame("NeverOpened", new byte[] { 1 }, _ => called++); // never opened
        g.S.isSignedIn = false;
        gps.LoadSave("Other", null);
        g.H.Step(2);
        gps.SaveGame("Other", new byte[] { 1 }, _ => called++);     // signed out
        g.H.Step(3);
        Assert.Equal(0, called);
        Assert.Equal(0, g.S.Count("commit"));
    }

    [Fact]
    public void A_commit_calls_back_before_it_logs_and_a_failed_one_calls_back_false_and_re_opens_all_the_same()
    {
        using var g = new Game();
        g.H.SettleOnMenu();
        var gps = GPlayService.Instance;
        var results = new List<(bool ok, bool loggedYet)>();
        // Notes whether the success message was in the log at the moment of the call back, which
        // is how the order of the two is seen.
        Action<bool> done = ok => results.Add((ok, g.Log.Contains("DATA SAVED")));

        gps.SaveGame(Save, new byte[] { 7 }, done);
        g.H.Step(3);
        g.S.FailCommit.Enqueue(SavedGameStatus.InternalError);
        gps.SaveGame(Save, new byte[] { 8 }, done);
        g.H.Step(3);

        // The first pair shows the call back coming before its message. The true in the second
        // pair is the first commit's message, still in the log; the count below shows that the
        // failed commit adds none.
        Assert.Equal(new[] { (true, false), (false, true) }, results);
        Assert.Equal(1, g.Log.Count(l => l == "DATA SAVED"));
        // The failed commit leaves the stored bytes as the first one wrote them.
        Assert.Equal(new byte[] { 7 }, g.S.Saves[Save].Data);
        Assert.Equal(3, g.S.Count("open")); // the sign-in's, then one after each commit
        Assert.Equal(3, g.S.Count("read"));
    }

    /// <summary>
    /// Both loads and both saves use the same name, and the first of each pair is made to fail.
    /// Answers matched by name alone could reach the wrong caller, so each callback tags its
    /// result.
    /// </summary>
    [Fact]
    public void Two_requests_for_one_name_in_flight_are_answered_to_their_own_callers_in_order()
    {
        using var g = new Game(Local(20, 5, OnlyDefault), s => s.Saves[Save] = new ScriptedGameServices.Save { Data = [1, 2] });
        g.H.SettleOnMenu();
        var gps = GPlayService.Instance;
        var loads = new List<string>();
        var saves = new List<string>();

        // With answers held, all four requests are made before any is answered.
        g.S.Hold = true;
        // Meant for the first load's open; the second load's open then succeeds.
        g.S.FailOpen.Enqueue(SavedGameStatus.Timeout);
        static string Bytes(byte[]? data) => data is null ? "-" : string.Join(",", data);
        gps.LoadSave(Save, (ok, data, _) => loads.Add($"first {ok} {Bytes(data)}"));
        gps.LoadSave(Save, (ok, data, _) => loads.Add($"second {ok} {Bytes(data)}"));
        g.S.FailCommit.Enqueue(SavedGameStatus.InternalError);
        byte[] buffer = [7];
        gps.SaveGame(Save, buffer, ok => saves.Add($"first {ok}"));
        buffer[0] = 8; // the same buffer, as the game's save points use it
        gps.SaveGame(Save, buffer.AsSpan(), ok => saves.Add($"second {ok}"));
        g.S.Hold = false;
        g.S.Release();
        g.H.Step(4);

        // The second open's read is asked for when its answer comes, after both commits were asked for.
        Assert.Equal(new[] { "first False -", "second True 8" }, loads);
        Assert.Equal(new[] { "first False", "second True" }, saves);
        // Only the second commit succeeds, so its 8 replaces the 1, 2 that was stored at the
        // start. The second load's late read returns that 8 too.
        Assert.Equal(new byte[] { 8 }, g.S.Saves[Save].Data);
    }

    [Fact]
    public void Show_leaderboard_while_signed_out_starts_a_sign_in_and_asks_for_the_screen_in_the_same_call()
    {
        using var g = new Game(script: s => s.SignInSucceeds = false);
        g.H.SettleOnMenu();
        // Clears away the failed sign-in from start-up, leaving only the calls that
        // ShowLeaderBoard makes.
        g.S.Calls.Clear();
        GPlayService.Instance.ShowLeaderBoard();
        // No frame is stepped in between, so the request for the screen does not wait for the
        // sign-in's answer.
        Assert.Equal(new[] { "auth", $"show {GPGSIds.leaderboard_highscore}" }, g.S.Calls);
    }

    [Fact]
    public void Without_services_nobody_signs_in_and_the_game_plays_on()
    {
        // No services factory is passed, so the harness runs with its default. Saving to the cloud
        // must then neither throw nor change the coins.
        using var h = new GameHarness(store: Local(20, 5, OnlyDefault));
        h.SettleOnMenu();
        Assert.False(GPlayService.isUserLoggedIn);
        h.Score.SaveToCloud();
        h.Step(3);
        Assert.Equal(20, ScoreData.coin);
        Assert.Contains("authenticated: False", h.Rt.Log.Recent().ConvertAll(l => l.Message));
    }
}

/// <summary>
/// Opens the leaderboard from the menu and reads its rows, player line and status as text, with the
/// scores and the sign-in result scripted beforehand.
/// </summary>
[Collection("game")]
public sealed class LeaderboardScreenTests
{
    private static readonly DateTime Day = new(2026, 12, 20, 18, 30, 0, DateTimeKind.Utc);

    [Fact]
    public void A_sign_in_the_client_finishes_later_by_itself_loads_the_saved_game_once()
    {
        var (h, s) = Open(signIn: false);
        using var _ = h;
        Assert.False(s.isSignedIn);
        h.Step(30);
        Assert.Equal(0, s.Count("open"));

        // The client signs the player in on its own, as the local services do once another copy lets go of their database.
        s.isSignedIn = true;
        h.Step(3);
        Assert.Equal(1, s.Count($"open {ScoreData.cloudSaveKey}"));
        // The load answers the change to signed in, not the state itself, so thirty more frames
        // must not open the save again.
        h.Step(30);
        Assert.Equal(1, s.Count("open"));
    }

    /// <summary>
    /// Starts a game settled on the menu and returns it with its services. The caller owns the
    /// harness and must dispose it.
    /// </summary>
    private static (GameHarness h, ScriptedGameServices s) Open(bool signIn = true, Action<ScriptedGameServices>? script = null)
    {
        ScriptedGameServices s = null!;
        var h = new GameHarness(services: rt =>
        {
            s = new ScriptedGameServices(rt.MainThread) { SignInSucceeds = signIn };
            script?.Invoke(s);
            return s;
        });
        h.SettleOnMenu();
        return (h, s);
    }

    private static LeaderboardScreen Screen(GameHarness h) => h.Rt.Scene.Find(LeaderboardUi.ScreenName)!.GetComponent<LeaderboardScreen>()!;

    /// <summary>
    /// Joins a row's rank, name, score and date, and adds a star when its highlight is enabled, so
    /// one comparison checks the whole row.
    /// </summary>
    private static string Row(LeaderboardScreen b, int i) =>
        $"{b.Ranks[i]!.text} {b.Names[i]!.text} {b.Scores[i]!.text} {b.Dates[i]!.text}{(b.Highlights[i]!.enabled ? " *" : "")}";

    [Fact]
    public void The_menu_control_shows_the_top_ten_with_dates_the_players_entries_marked_and_the_players_standing()
    {
        var (h, s) = Open(script: s =>
        {
            // Scores run from 100 to 210 while dates go back a day each, so the top score, 210,
            // has the oldest date, eleven days before the 20th.
            for (int i = 0; i < 12; i++) s.Scores.Add(new LeaderboardEntry(0, "other", 100 + i * 10, Day.AddDays(-i)));
            // Only 210, 200, 190 and 180 beat 175, which makes it rank 5. The player's 20 falls
            // outside the ten rows but counts towards the 15 entries.
            s.Scores.Add(new LeaderboardEntry(0, "tester", 175, Day, IsPlayer: true));
            s.Scores.Add(new LeaderboardEntry(0, "tester", 20, Day, IsPlayer: true));
            // Another player who chose the same name: theirs is not the player's entry.
            s.Scores.Add(new LeaderboardEntry(0, "tester", 165, Day.AddDays(-1)));
        });
        using var _ = h;
        var board = Screen(h);
        h.Tap(LeaderboardUi.OpenButtonName);
        Assert.True(board.IsOpen);
        h.Step(2);

        Assert.Equal(Enumerable.Range(0, 10).Select(i => board.Rows[i]!.activeInHierarchy), Enumerable.Repeat(true, 10));
        Assert.Equal("1 other 210 2026-12-09", Row(board, 0));
        Assert.Equal("5 tester 175 2026-12-20 *", Row(board, 4));
        // The matching name gets no star, so the mark must come from the entry's IsPlayer flag and
        // not from its name.
        Assert.Equal("7 tester 165 2026-12-19", Row(board, 6));
        Assert.Equal("10 other 140 2026-12-16", Row(board, 9));
        Assert.Equal("Your best 175  ·  rank 5 of 15", board.PlayerLine!.text);
        Assert.Equal("", board.Status!.text);

        // Nothing under the board takes a press; back closes it and leaves the menu as it was.
        h.Tap(GameUi.PlayButtonName);
        Assert.False(ScoreData.started);
        h.Rt.Input.PressKey(KeyCode.Escape);
        h.Step();
        Assert.False(board.IsOpen);
        Assert.False(board.Panel!.activeInHierarchy);
        Assert.Equal("", ShopFixture.Stack(h.Score));
        h.Tap(GameUi.PlayButtonName);
        Assert.True(ScoreData.started);
    }

    [Theory]
    [InlineData(false, LeaderboardScreen.SignedOutText, "")]
    [InlineData(true, LeaderboardScreen.EmptyText, LeaderboardScreen.NoBestText)]
    public void A_board_that_cannot_load_or_is_empty_says_so_and_signed_out_the_control_starts_a_sign_in(bool signIn, string status, string playerLine)
    {
        var (h, s) = Open(signIn);
        using var _ = h;
        var board = Screen(h);
        h.Tap(LeaderboardUi.OpenButtonName);
        // Start-up always asks for one sign-in; opening the board asks for another only when that
        // one failed.
        Assert.Equal(signIn ? 1 : 2, s.Count("auth"));
        h.Step(2);
        Assert.Equal(status, board.Status!.text);
        Assert.Equal(playerLine, board.PlayerLine!.text);
        Assert.DoesNotContain(board.Rows, r => r!.activeInHierarchy);
        board.Back();
        Assert.False(board.IsOpen);
        Assert.Equal("", ShopFixture.Stack(h.Score));
    }
}
