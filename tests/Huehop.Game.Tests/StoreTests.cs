using Huehop.Engine;
using Huehop.Game.Scenes;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class ProgressTests
{
    [Fact]
    public void High_score_and_coins_survive_a_restart_of_the_program()
    {
        string dir = Path.Combine(Path.GetTempPath(), "huehop-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var log = new Log())
            using (var h = new GameHarness(store: SettingsStore.Open(dir, log)))
            {
                h.SettleOnMenu();
                h.Tap(GameUi.PlayButtonName);
                h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.bounce == 3; }, 10f, "three bounces");
                Assert.True(h.Score.AddCoin(4));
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
}
