using Huehop.Engine;
using Huehop.Game.Replays;
using Huehop.Game.Scenes;
using Huehop.Protocol.Replays;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// The end screen's "Replay" and the menu's "Best run": which file each hands to the replay viewer, from a
/// real replays folder that the live game's recorder writes into.
/// </summary>
[Collection("game")]
public sealed class ReplayButtonTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "huehop-replay-buttons-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingReplayViewer _viewer = new();
    private readonly Log _log = new();
    private GameHarness? _h;
    private RunReplays? _replays;

    private string Folder => Path.Combine(_data, RunReplays.FolderName);

    public void Dispose()
    {
        _replays?.Dispose();
        _h?.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>The game on its menu, recording its runs into the test's data folder unless told not to.</summary>
    private GameHarness Start(bool keepRuns = true)
    {
        _h = new GameHarness(new RuntimeOptions
        {
            Seed = 5,
            Store = SettingsStore.InMemory(),
            Log = _log,
            ApplicationVersion = BuildInfo.Version,
            ReplayViewer = _ => _viewer,
        }, beforeFirstFrame: rt =>
        {
            if (keepRuns) _replays = new RunReplays(rt, _data);
        });
        _h.SettleOnMenu();
        // The recorder looks through the folder as the game starts; the buttons' looks follow the next frame.
        Assert.True(_replays?.WaitForSaves(TimeSpan.FromSeconds(5)) ?? true);
        _h.Step();
        return _h;
    }

    /// <summary>A replay of this build (or another) put in the folder as an earlier session would have left it.</summary>
    private string Kept(int seed, int score, long endedUnixMs, string? build = null)
    {
        var header = new ReplayHeader
        {
            BuildId = build ?? RunReplays.BuildId,
            RunSeed = seed,
            StepCount = 3,
            Score = score,
            Coins = 1,
            EndedUnixMs = endedUnixMs,
            StartValues = [new("clock", seed.ToString(System.Globalization.CultureInfo.InvariantCulture))],
        };
        var bytes = ReplayFile.Write(new ReplayData { Header = header, Steps = new ReplayStep[3], Events = [] });
        ReplayFolder.Write(Folder, header, bytes, _log);
        return Path.Combine(Folder, ReplayFolder.FileName(header));
    }

    private void Junk(string name, byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Path.Combine(Folder, name), bytes);
    }

    private static long HoursAgo(int hours) => DateTimeOffset.UtcNow.AddHours(-hours).ToUnixTimeMilliseconds();

    private void Lose(GameHarness h)
    {
        h.Tap(GameUi.PlayButtonName);
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor, match: false); return h.Score.endScreenCanvas!.activeSelf; }, 10f, "the end screen");
    }

    private ReplayButtonLook Look(string button) => _h!.Rt.Scene.Find(button)!.GetComponent<ReplayButtonLook>()!;

    private bool Logged(string words) => _log.Recent().Any(l => l.Message.Contains(words));

    [Fact]
    public void Replay_plays_the_run_just_lost_pressed_at_once_and_after_a_restart_the_next_one()
    {
        var h = Start();
        // A better run from another day is kept too: the end screen's button is not the best run's.
        string earlier = Kept(seed: 77, score: 500, endedUnixMs: HoursAgo(5));
        Lose(h);
        int score = ScoreData.score, coins = ScoreData.coin;
        int firstSeed = _replays!.RunSeed;

        // Pressed the moment the end screen shows, while the saving thread may still be writing the run.
        h.Tap(ReplayUi.ReplayButtonName);
        var first = Assert.Single(_viewer.Watched);
        Assert.True(Look(ReplayUi.ReplayButtonName).Ready);
        Assert.NotEqual(earlier, first);
        Assert.Equal(Folder, Path.GetDirectoryName(first));
        var header = ReplayFile.ReadFile(first).Header;
        Assert.Equal((firstSeed, score, RunReplays.BuildId), (header.RunSeed, header.Score, header.BuildId));
        // Watching changes nothing here: the same end screen, the same run.
        Assert.True(h.Score.endScreenCanvas!.activeSelf);
        Assert.Equal((score, coins), (ScoreData.score, ScoreData.coin));

        h.Tap(GameUi.RestartButtonName);
        h.SettleOnMenu();
        Lose(h);
        h.Tap(ReplayUi.ReplayButtonName);
        Assert.Equal(2, _viewer.Watched.Count);
        var second = ReplayFile.ReadFile(_viewer.Watched[1]).Header;
        Assert.NotEqual(firstSeed, second.RunSeed);
        Assert.Equal((_replays.RunSeed, ScoreData.score), (second.RunSeed, second.Score));
    }

    [Fact]
    public void Replay_plays_nothing_when_this_runs_file_is_gone_even_with_other_runs_kept()
    {
        var h = Start();
        Kept(seed: 77, score: 3, endedUnixMs: HoursAgo(1));
        Lose(h);
        Assert.True(_replays!.WaitForSaves(TimeSpan.FromSeconds(5)));
        int seed = _replays.RunSeed;
        var own = ReplayFolder.List(Folder).Single(r => r.Header.RunSeed == seed);
        File.Delete(own.Path);

        h.Tap(ReplayUi.ReplayButtonName);
        Assert.Empty(_viewer.Watched);
        Assert.True(Logged("this run's replay was not kept"));
        Assert.True(h.Score.endScreenCanvas!.activeSelf);
    }

    public static TheoryData<string> Shelves => new() { "empty", "junk only", "several with junk", "a better one from another build" };

    [Theory]
    [MemberData(nameof(Shelves))]
    public void Best_run_plays_the_best_score_this_build_can_play_and_nothing_when_there_is_none(string shelf)
    {
        string? expected = null;
        // A truncated real replay and bytes that were never one, both named like replays.
        var whole = ReplayFile.Write(new ReplayData
        {
            Header = new ReplayHeader { BuildId = RunReplays.BuildId, RunSeed = 1, StepCount = 1, Score = 9999, Coins = 0 },
            Steps = new ReplayStep[1],
            Events = [],
        });
        switch (shelf)
        {
            case "empty":
                break;
            case "junk only":
                Junk("run-0000000000000001-9999.hhr", whole[..(whole.Length / 2)]);
                Junk("run-0000000000000002-8888.hhr", "not a replay at all"u8.ToArray());
                break;
            case "several with junk":
                Kept(seed: 11, score: 12, endedUnixMs: HoursAgo(1));
                expected = Kept(seed: 12, score: 40, endedUnixMs: HoursAgo(30));
                Kept(seed: 13, score: 25, endedUnixMs: HoursAgo(3));
                Junk("run-0000000000000001-9999.hhr", whole[..(whole.Length / 2)]);
                break;
            case "a better one from another build":
                Kept(seed: 21, score: 900, endedUnixMs: HoursAgo(1), build: "0.9+0000000000000000");
                expected = Kept(seed: 22, score: 30, endedUnixMs: HoursAgo(2));
                break;
        }
        var h = Start();
        Assert.Equal(expected is not null, Look(ReplayUi.BestRunButtonName).Ready);

        h.Tap(ReplayUi.BestRunButtonName);
        if (expected is null)
        {
            Assert.Empty(_viewer.Watched);
            Assert.True(Logged("no run has been kept yet"));
        }
        else
        {
            Assert.Equal(expected, Assert.Single(_viewer.Watched));
        }
        // Whatever it found, the menu is as it was.
        Assert.True(h.Score.menuCanvas!.activeSelf);
        Assert.False(ScoreData.started);
    }

    [Fact]
    public void Without_kept_runs_both_buttons_are_greyed_and_press_nothing()
    {
        var h = Start(keepRuns: false);
        Assert.False(Look(ReplayUi.BestRunButtonName).Ready);
        h.Tap(ReplayUi.BestRunButtonName);
        Lose(h);
        h.Step();
        Assert.False(Look(ReplayUi.ReplayButtonName).Ready);
        h.Tap(ReplayUi.ReplayButtonName);
        Assert.Empty(_viewer.Watched);
        Assert.True(Logged("runs are not kept in this game"));
        Assert.True(h.Score.endScreenCanvas!.activeSelf);
        // Greyed is a look only: the buttons stay where keys and presses find them, so a recorded run plays back the same.
        Assert.True(h.Rt.Scene.Find(ReplayUi.ReplayButtonName)!.GetComponent<Button>()!.isClickable);
    }

    [Fact]
    public void Keys_reach_and_press_both_buttons()
    {
        string best = Kept(seed: 31, score: 50, endedUnixMs: HoursAgo(1));
        var h = Start();
        var ui = h.Rt.UI;
        // The menu opens on play; the shop is to its left and the best run above that.
        Assert.Equal(GameUi.PlayButtonName, ui.UpdateFocus()?.name);
        Key(h, KeyCode.LeftArrow);
        Key(h, KeyCode.UpArrow);
        Assert.Equal(ReplayUi.BestRunButtonName, ui.focused?.name);
        Assert.Contains(ReplayUi.BestRunButtonName, TabWalk(h));
        Assert.True(ui.Focus(h.Rt.Scene.Find(ReplayUi.BestRunButtonName)!.GetComponent<Button>()!));
        h.Rt.Input.PressPrimary();
        h.Step();
        Assert.Equal(best, Assert.Single(_viewer.Watched));

        Lose(h);
        Assert.Contains(ReplayUi.ReplayButtonName, TabWalk(h));
        Assert.True(ui.Focus(h.Rt.Scene.Find(GameUi.RestartButtonName)!.GetComponent<Button>()!));
        Key(h, KeyCode.RightArrow);
        Assert.Equal(ReplayUi.ReplayButtonName, ui.focused?.name);
        h.Rt.Input.PressPrimary();
        h.Step();
        Assert.Equal(2, _viewer.Watched.Count);
        Assert.Equal(_replays!.RunSeed, ReplayFile.ReadFile(_viewer.Watched[1]).Header.RunSeed);
    }

    private static void Key(GameHarness h, KeyCode key)
    {
        h.Rt.Input.PressKey(key);
        h.Step();
    }

    /// <summary>The names of every button Tab reaches from where the focus is, once round.</summary>
    private static List<string> TabWalk(GameHarness h)
    {
        var seen = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            Key(h, KeyCode.Tab);
            if (h.Rt.UI.focused is not { } b || seen.Contains(b.name)) break;
            seen.Add(b.name);
        }
        return seen;
    }
}
