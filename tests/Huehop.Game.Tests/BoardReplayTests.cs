/*
 * Runs the game against scripted services to follow replays both ways: fetched from a leaderboard
 * row into the viewer, and sent from a lost run to the board. The factory in RuntimeOptions
 * captures the services in a local, and RunReplays is created before the first frame, so both are
 * in place when play starts. Files go to a temporary data folder that Dispose removes. Tests that
 * lose a run call SendLastRuns themselves, because no later frame does the sending.
 */
using Huehop.Engine;
using Huehop.Game.Replays;
using Huehop.Game.Scenes;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>The leaderboard's rows whose replay the services hold get a play control that fetches the run and plays it.</summary>
[Collection("game")]
public sealed class BoardReplayTests : IDisposable
{
    private static readonly DateTime Day = new(2026, 12, 20, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID gives each test a folder
    /// of its own and no files carry over.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "huehop-board-replays-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingReplayViewer _viewer = new();

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, and a test may end before anything
        // was written.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_row_with_a_held_run_plays_it_and_rows_without_one_offer_nothing()
    {
        ScriptedGameServices s = null!;
        RunReplays? replays = null;
        byte[] held = [1, 2, 3, 4, 5];
        using var h = new GameHarness(new RuntimeOptions
        {
            Seed = 5,
            Store = SettingsStore.InMemory(),
            ApplicationVersion = BuildInfo.Version,
            ReplayViewer = _ => _viewer,
            GameServices = rt =>
            {
                // The services are made while the harness starts, so s is usable only after the
                // constructor returns; the null! before it merely satisfies the compiler.
                s = new ScriptedGameServices(rt.MainThread);
                // This RunId must equal the key in Replays below, since it is what ties the row to
                // its bytes. The second entry has no RunId and so stands for a row with nothing to
                // play.
                s.Scores.Add(new LeaderboardEntry(0, "first", 300, Day, RunId: "0123456789abcdef0123456789abcdef"));
                s.Scores.Add(new LeaderboardEntry(0, "second", 200, Day));
                s.Replays["0123456789abcdef0123456789abcdef"] = held;
                return s;
            },
        }, beforeFirstFrame: rt => replays = new RunReplays(rt, _data) { SubmitsRuns = false });
        try
        {
            h.SettleOnMenu();
            var board = h.Rt.Scene.Find(LeaderboardUi.ScreenName)!.GetComponent<LeaderboardScreen>()!;
            h.Tap(LeaderboardUi.OpenButtonName);
            h.Step(2);
            Assert.True(board.Plays[0]!.gameObject.activeInHierarchy);
            Assert.False(board.Plays[1]!.gameObject.activeInHierarchy);

            h.Tap(board.Plays[0]!);
            h.Step(2);
            string watched = Assert.Single(_viewer.Watched);
            // The viewer is handed a path, not bytes, so the file's content is what proves the
            // right run was fetched whole.
            Assert.Equal(held, File.ReadAllBytes(watched));
            // Kept beside the player's own replays, never among them: another player's run is not a best of theirs.
            Assert.Equal(Path.Combine(_data, "board-replays"), Path.GetDirectoryName(watched));
            Assert.False(File.Exists(Path.Combine(_data, RunReplays.FolderName, Path.GetFileName(watched))));
        }
        finally
        {
            // The harness is declared outside the try, so it is disposed after this and the
            // runtime still exists while the replays shut down.
            replays?.Dispose();
        }
    }

    [Fact]
    public void A_run_lost_just_before_the_game_closes_still_reaches_the_board()
    {
        ScriptedGameServices s = null!;
        RunReplays? replays = null;
        using var h = new GameHarness(new RuntimeOptions
        {
            Seed = 5,
            Store = SettingsStore.InMemory(),
            ApplicationVersion = BuildInfo.Version,
            GameServices = rt => s = new ScriptedGameServices(rt.MainThread),
        }, beforeFirstFrame: rt => replays = new RunReplays(rt, _data));
        try
        {
            h.SettleOnMenu();
            h.Score.StartGame();
            h.Step(30);
            // The loss is the last thing that happens: no frame follows it to hand the run to the services.
            h.Score.Lose();
            // Nothing has been sent at this point, so the call found further down can only come
            // from SendLastRuns.
            Assert.DoesNotContain(s.Calls, c => c.StartsWith("run ", StringComparison.Ordinal));
            // True means the sending finished within the time allowed; the five seconds are a
            // limit, not a wait.
            Assert.True(replays!.SendLastRuns(TimeSpan.FromSeconds(5)));
            Assert.Contains(s.Calls, c => c.StartsWith("run ", StringComparison.Ordinal));
            // The run has to arrive as one row that carries a RunId, the same mark that makes a
            // row playable in the test above.
            Assert.Single(s.Scores, e => e.RunId is not null);
        }
        finally
        {
            replays?.Dispose();
        }
    }

    [Fact]
    public void A_run_whose_file_cannot_be_kept_still_reaches_the_board_and_leaves_nothing_half_written()
    {
        // Where the replays folder should be, a file: the folder cannot be made, as on a full or read-only disk.
        Directory.CreateDirectory(_data);
        // Creating a directory fails where a file of that name exists, which gives the same
        // failure on any machine without touching permissions.
        File.WriteAllText(Path.Combine(_data, RunReplays.FolderName), "not a folder");
        ScriptedGameServices s = null!;
        RunReplays? replays = null;
        var log = new Log();
        using var h = new GameHarness(new RuntimeOptions
        {
            Seed = 5,
            Store = SettingsStore.InMemory(),
            Log = log,
            ApplicationVersion = BuildInfo.Version,
            GameServices = rt => s = new ScriptedGameServices(rt.MainThread),
        }, beforeFirstFrame: rt => replays = new RunReplays(rt, _data));
        try
        {
            h.SettleOnMenu();
            h.Score.StartGame();
            h.Step(30);
            h.Score.Lose();
            // Sending must succeed although keeping the file failed: the two outcomes are
            // independent, and only the log tells of the second.
            Assert.True(replays!.SendLastRuns(TimeSpan.FromSeconds(5)));
            Assert.Contains(s.Calls, c => c.StartsWith("run ", StringComparison.Ordinal));
            Assert.Contains(log.Recent(), l => l.Message.Contains("could not keep the run", StringComparison.Ordinal));
            // The blocking file must be the folder's sole entry, so a temporary file left by the
            // failed write would show up here.
            Assert.Equal([RunReplays.FolderName], Directory.GetFileSystemEntries(_data).Select(Path.GetFileName));
        }
        finally
        {
            replays?.Dispose();
        }
    }
}
