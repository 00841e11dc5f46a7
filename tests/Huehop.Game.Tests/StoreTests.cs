/*
 * Checks that the best score and the coin balance outlive the program and that damaged stored
 * values are repaired at start-up. The first test plays a short run on a store in a temporary
 * folder, disposes the game, and reads the figures back through a second one. The second test puts
 * negative numbers in an in-memory store and follows them into the statics, the screen text, the
 * store itself and the log.
 */
using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class ProgressTests
{
    [Fact]
    public void High_score_and_coins_survive_a_restart_of_the_program()
    {
        // The random name gives each run its own folder, so nothing left by another run can supply
        // the expected figures.
        string dir = Path.Combine(Path.GetTempPath(), "huehop-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var log = new Log())
            using (var h = new GameHarness(store: SettingsStore.Open(dir, log)))
            {
                h.SettleOnMenu();
                h.Tap(GameUi.PlayButtonName);
                // Aiming inside the condition keeps the ball on matching colours until the score
                // is 3.
                h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.bounce == 3; }, 10f, "three bounces");
                Assert.True(h.Score.AddCoin(4));
                // Aims for a wrong colour on purpose: the run has to be lost, which clears
                // ScoreData.started, before the program is closed.
                h.Aim(h.Ball.CurrentColor, match: false);
                h.StepUntil(() => !ScoreData.started, 8f, "the loss");
                h.Step();
            }

            using (var log = new Log())
            using (var h = new GameHarness(store: SettingsStore.Open(dir, log)))
            {
                // A new process starts from the class-wide defaults and reads the store.
                h.Step();
                Assert.Equal(3, ScoreData.highScore);
                Assert.Equal(4, ScoreData.coin);
                Assert.Equal("Best\n3", h.Score.highScoreText!.text);
                Assert.Equal("4", h.Score.coinText!.text);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(-1000, -1000)]
    [InlineData(int.MinValue, 5)]
    [InlineData(7, -1)]
    public void A_stored_best_score_or_coin_balance_below_0_counts_as_0_and_coins_can_be_gained_again(int storedBest, int storedCoins)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(ScoreData.highScoreKey, storedBest);
        store.SetInt(ScoreData.coinKey, storedCoins);
        using var h = new GameHarness(store: store);
        h.SettleOnMenu();

        // Expected values are the stored ones held at 0 or above. For int.MinValue and 5 that
        // gives a best of 0 with one log line, and 5 coins with none.
        int best = Math.Max(0, storedBest), coins = Math.Max(0, storedCoins);
        Assert.Equal(best, ScoreData.highScore);
        Assert.Equal(coins, ScoreData.coin);
        Assert.Equal("Best\n" + best, h.Score.highScoreText!.text);
        // The corrected figure must be written back too, so that the next start does not meet the
        // negative one again.
        Assert.Equal(best, store.GetInt(ScoreData.highScoreKey));
        Assert.Equal(coins, store.GetInt(ScoreData.coinKey));
        var lines = h.Rt.Log.Recent().ConvertAll(l => l.Message);
        Assert.Equal(storedBest < 0 ? 1 : 0, lines.Count(m => m == $"stored best score {storedBest} is below 0; counting it as 0"));
        Assert.Equal(storedCoins < 0 ? 1 : 0, lines.Count(m => m == $"stored coin balance {storedCoins} is below 0; counting it as 0"));

        h.Score.StartGame();
        // Starting from the corrected balance, one coin gives 1; counting on from -1000 would have
        // given -999.
        Assert.True(h.Score.AddCoin(1));
        Assert.Equal(coins + 1, ScoreData.coin);
    }
}
