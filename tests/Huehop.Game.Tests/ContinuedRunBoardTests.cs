using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Platform;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>The local leaderboard lists each run once, with its final score, however often the run lost on the way.</summary>
[Collection("game")]
public sealed class ContinuedRunBoardTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "huehop-board-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>Frames as the repeatable host runs them: each waits for the database's answers in flight.</summary>
    private static void Settle(GameHarness h, int frames = 10)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(h.Rt.MainThread.WaitForWork(TimeSpan.FromSeconds(15)));
            h.Step();
        }
    }

    /// <summary>Plays on to at least the given score, then misses; returns the score the run lost at (a coin may add one).</summary>
    private static int ScoreThenLose(GameHarness h, int score)
    {
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.score >= score; }, 20f, $"a score of {score}");
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 8f, "the end screen");
        Settle(h);
        return ScoreData.score;
    }

    [Fact]
    public void A_run_continued_after_a_loss_is_listed_once_with_its_final_score()
    {
        var net = new ScriptedAdNetwork { Ready = AdFormat.RewardedVideo };
        using var h = new GameHarness(adNetwork: _ => net,
            services: rt => new LocalGameServices(_folder, rt.MainThread, rt.TimeProvider, rt.Log));
        h.SettleOnMenu();
        Settle(h);
        Assert.True(GPlayService.isUserLoggedIn);
        h.StepUntil(() => Ads.isInitialized, 2f, "ads start-up");

        // Lost at 2, continued with a video, lost again at 3.
        h.Tap(GameUi.PlayButtonName);
        int first = ScoreThenLose(h, 2);
        h.Tap(GameUi.ContinueButtonName);
        net.CloseVideo(true);
        h.Rt.Input.SetFinger(new Vector2(h.Rt.Screen.width * 0.5f, h.Rt.Screen.height * 0.75f));
        h.Step();
        h.Rt.Input.ReleaseFinger();
        int continued = ScoreThenLose(h, first + 1);

        // A run of its own after it, lost at 1.
        h.Tap(GameUi.RestartButtonName);
        h.StepUntil(() => !h.Score.paused, 3f, "the play control back");
        h.Tap(GameUi.PlayButtonName);
        int next = ScoreThenLose(h, 1);

        LeaderboardPage? page = null;
        h.Rt.GameServices.LoadLeaderboard(GPGSIds.leaderboard_highscore, 10, (ok, p) => page = ok ? p : null);
        Settle(h, 3);
        Assert.NotNull(page);
        Assert.True(continued > first && continued > next, $"scores {first}, {continued}, {next}");
        Assert.Equal(new long[] { continued, next }, page!.Top.Select(e => e.Score));
        Assert.Equal(2, page.TotalEntries);
        Assert.Equal(continued, page.PlayerBest);
    }
}
