/*
 * Plays the real game against a running server to show how local progress and the cloud save come
 * together. Install builds a game harness on a data folder with chosen starting progress,
 * StepUntil advances frames until something has happened, and PlayOneRunAndRestart makes the game
 * upload its score and progress. Copying the credentials file between folders makes a second
 * install the same player. The tests cover a normal merge, a server that is down at sign-in, and
 * one that goes away after it.
 */
using Huehop.Engine;
using Huehop.Game;
using Huehop.Game.Scenes;
using Huehop.Platform.Remote;
using Huehop.Testing;

namespace Huehop.Server.Tests;

/// <summary>
/// The real game on two data folders against one server, one after the other (the game's state is
/// class-wide, so one game runs at a time). The second install is the same player on another machine:
/// its data folder holds a copy of the first's credentials file.
/// </summary>
public sealed class TwoInstallsTests : IDisposable
{
    private const string OnlyDefault = "AQAAAAAAAAA=";
    /// <summary>
    /// At 16 characters this is longer than the 12 of OnlyDefault, and the merge tests rely on that
    /// to tell which text won.
    /// </summary>
    private const string DefaultAndStripes = "AgAAAAAAAAABAAAA";
    private readonly string _first = NewFolder();
    private readonly string _second = NewFolder();

    private static string NewFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "huehop-install-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Dispose()
    {
        foreach (string dir in new[] { _first, _second })
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The store lives in memory, so an install knows only the progress given here, and anything
    /// beyond it must have come from the server or from play.
    /// </summary>
    private static SettingsStore Progress(int coins, int best, string balls)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(ScoreData.coinKey, coins);
        store.SetInt(ScoreData.highScoreKey, best);
        store.SetString(Customization.ballListKey, balls);
        return store;
    }

    private static GameHarness Install(string folder, Uri server, SettingsStore store, TimeSpan? timeout = null) =>
        new(store: store, services: rt => new RemoteGameServices(server, folder, rt.MainThread, rt.Log, timeout));

    /// <summary>Frames as the headless host runs them: each waits for the answers to the requests of the one before.</summary>
    private static void StepUntil(GameHarness h, Func<bool> condition, string what, int frames = 600)
    {
        // Two limits keep a stuck test from hanging: ten seconds for the answers within a frame,
        // and the number of frames overall. A condition that already holds costs no frame.
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            h.Step();
            Assert.True(h.Rt.MainThread.WaitForWork(TimeSpan.FromSeconds(10)), $"a service answer took over 10 s while waiting for {what}");
        }
        Assert.Fail($"{what} did not happen within {frames} frames");
    }

    private static List<string> Log(GameHarness h) => h.Rt.Log.Recent().ConvertAll(l => l.Message);

    /// <summary>One run lost on purpose, then restart: the run's score goes to the leaderboard and the progress to the cloud.</summary>
    private static void PlayOneRunAndRestart(GameHarness h)
    {
        h.Score.StartGame();
        // Aiming at a colour that does not match the ball ends the run at the first bounce, which
        // brings up the end screen.
        h.Aim(h.BallColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 10f, "the end screen");
        h.Tap(GameUi.RestartButtonName);
        // The line is looked for anywhere in the recent log, so call this once per harness; a
        // second call could be satisfied by the first one's save.
        StepUntil(h, () => Log(h).Contains("DATA SAVED"), "the cloud save");
    }

    [Fact]
    public async Task The_second_install_gains_the_first_installs_best_and_skins_and_keeps_its_own_larger_balance()
    {
        await using var server = await RunningServer.Start();
        using (var first = Install(_first, server.Address, Progress(coins: 120, best: 33, DefaultAndStripes)))
        {
            // Sign-in has to finish first, since both the upload and the credentials file copied
            // below depend on it.
            StepUntil(first, () => GPlayService.isUserLoggedIn, "the first install's sign-in");
            PlayOneRunAndRestart(first);
        }

        File.Copy(Path.Combine(_first, RemoteGameServices.CredentialsFileName), Path.Combine(_second, RemoteGameServices.CredentialsFileName));
        using var second = Install(_second, server.Address, Progress(coins: 200, best: 2, OnlyDefault));
        StepUntil(second, () => ScoreData.highScore == 33, "the merge on the second install");
        // The larger of each count, and the longer owned-skin text.
        Assert.Equal((200, 33), (ScoreData.coin, ScoreData.highScore));
        // The merged values must be in the saved preferences too, not only in the running game's
        // fields.
        Assert.Equal((200, 33), (PlayerPrefs.GetInt(ScoreData.coinKey), PlayerPrefs.GetInt(ScoreData.highScoreKey)));
        Assert.Equal(DefaultAndStripes, PlayerPrefs.GetString(Customization.ballListKey));
        Assert.Equal("Best\n33", second.Score.highScoreText!.text);

        // Both runs of the game share one player on the server: the first install's score is kept there.
        var page = server.AllScores(GPGSIds.leaderboard_highscore);
        Assert.Equal(1, page.TotalEntries);
        Assert.Equal(Environment.UserName, page.Top[0].PlayerName);

        // And the merged progress goes up at the second install's next save point.
        PlayOneRunAndRestart(second);
        // This install starts with 0 coins and a best of 0, so what it shows later can only come
        // from the cloud. The 200 coins must be the second install's upload, because the first had
        // only 120.
        using var third = Install(NewFolderWith(_second), server.Address, Progress(0, 0, OnlyDefault));
        StepUntil(third, () => ScoreData.coin == 200, "the merge of the second install's save");
        Assert.Equal(33, ScoreData.highScore);
    }

    private static string NewFolderWith(string credentialsFrom)
    {
        string dir = NewFolder();
        File.Copy(Path.Combine(credentialsFrom, RemoteGameServices.CredentialsFileName), Path.Combine(dir, RemoteGameServices.CredentialsFileName));
        return dir;
    }

    [Fact]
    public async Task A_server_down_at_start_merges_nothing_and_the_next_sign_in_once_it_is_up_merges()
    {
        int port = RunningServer.FreePort();
        // The server's folder lies inside the first install's, so Dispose removes it along with
        // that. Port and folder are fixed here so that the later start answers at the same address
        // with the same database.
        string serverFolder = Path.Combine(_first, "server");
        var server = await RunningServer.Start(port: port, folder: serverFolder);
        using (var first = Install(_first, server.Address, Progress(coins: 80, best: 40, DefaultAndStripes)))
        {
            StepUntil(first, () => GPlayService.isUserLoggedIn, "the first install's sign-in");
            PlayOneRunAndRestart(first);
        }
        await server.Kill(); // the database stays for the server's next start

        File.Copy(Path.Combine(_first, RemoteGameServices.CredentialsFileName), Path.Combine(_second, RemoteGameServices.CredentialsFileName));
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var second = Install(_second, address, Progress(coins: 5, best: 1, OnlyDefault));
        second.SettleOnMenu();
        StepUntil(second, () => Log(second).Any(l => l.Contains("is not answering")), "the failed sign-in");
        // Thirty more frames give a late answer the chance to change something before the test
        // claims that nothing was merged.
        second.Step(30);
        Assert.False(GPlayService.isUserLoggedIn);
        Assert.Equal((5, 1), (ScoreData.coin, ScoreData.highScore));

        await using var back = await RunningServer.Start(port: port, folder: serverFolder);
        // The server being back does not sign the player in by itself here; the test asks for it,
        // and the merge follows from that sign-in.
        GPlayService.Login();
        StepUntil(second, () => ScoreData.highScore == 40, "the merge after the server came back");
        Assert.Equal(80, ScoreData.coin);
        Assert.Equal(DefaultAndStripes, PlayerPrefs.GetString(Customization.ballListKey));
    }

    [Fact]
    public async Task A_server_killed_mid_run_costs_a_log_line_and_the_run_and_local_progress_go_on()
    {
        var server = await RunningServer.Start();
        // Two seconds for a request stays well below the ten that StepUntil allows a frame, so a
        // dead server shows up as a failed request and not as a test timeout.
        using var h = Install(_first, server.Address, Progress(coins: 10, best: 50, OnlyDefault), TimeSpan.FromSeconds(2));
        StepUntil(h, () => GPlayService.isUserLoggedIn, "the sign-in");
        h.SettleOnMenu();
        await server.DisposeAsync();

        h.Score.StartGame();
        // The aim is renewed each time the condition is checked, so the ball keeps meeting its own
        // colour until three bounces have counted.
        h.StepUntil(() => { h.Aim(h.BallColor); return ScoreData.bounce == 3; }, 10f, "three scoring bounces");
        h.Aim(h.BallColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 10f, "the end screen");
        h.Tap(GameUi.RestartButtonName);
        // "DATA SAVED" cannot be waited for without a server, so the restart counts as done when
        // no request is pending and the end screen is gone.
        StepUntil(h, () => h.Rt.MainThread.working == 0 && !h.Score.endScreenCanvas!.activeSelf, "the restart");
        h.Step(10);

        // The failure is logged once for the whole run and restart, and as something milder than
        // an error.
        Assert.Equal(1, Log(h).Count(l => l.Contains("is not answering")));
        Assert.DoesNotContain(h.Rt.Log.Recent(), l => l.Level == LogLevel.Error);
        Assert.DoesNotContain("DATA SAVED", Log(h));
        // The three bounces do not beat the best of 50, so the saved progress must be exactly what
        // the install began with.
        Assert.Equal((10, 50), (PlayerPrefs.GetInt(ScoreData.coinKey), PlayerPrefs.GetInt(ScoreData.highScoreKey)));
        Assert.False(ScoreData.started);
    }
}
