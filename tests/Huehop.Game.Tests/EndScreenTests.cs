using Huehop.Engine;
using Huehop.Game.Scenes;

using Huehop.Testing;

namespace Huehop.Game.Tests;

[Collection("game")]
public sealed class EndScreenTests
{
    private static string TextOf(GameHarness h, string name) => h.Rt.Scene.Find(name)!.GetComponent<Text>()!.text;

    [Fact]
    public void The_end_screen_shows_the_runs_score_the_best_and_the_coins_it_earned()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(ScoreData.coinKey, 40);
        store.SetInt(ScoreData.highScoreKey, 7);
        using var h = new GameHarness(store: store);
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.bounce == 1; }, 5f, "a scoring bounce");
        Assert.True(h.Score.AddCoin(3));

        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 10f, "the end screen");
        Assert.Equal("1", TextOf(h, "FinalScore"));
        Assert.Equal("Best 7", TextOf(h, "FinalBest"));
        Assert.Equal("+3", TextOf(h, "FinalCoins")); // the 40 from before the run are not this run's
    }
}
