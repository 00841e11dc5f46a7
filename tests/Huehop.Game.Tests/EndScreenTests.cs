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

    /// <summary>Where a label's glyphs are drawn on screen, as wide as the text measures and a line high.</summary>
    internal static RectF Ink(Text t)
    {
        var box = t.screenRect;
        float scale = t.rect!.canvasScale;
        float size = t.fontSize * scale;
        float width = AverageTextMetrics.Instance.Measure(t.text, size, t.bold);
        float x = ((int)t.alignment % 3) switch
        {
            0 => box.x,
            1 => box.x + (box.width - width) / 2f,
            _ => box.x + box.width - width,
        };
        return new RectF(x, box.center.Y - size / 2f, width, size);
    }

    internal static bool Overlap(RectF a, RectF b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    /// <summary>A run that scores <paramref name="points"/> and then lands on a wrong colour, up to the first frame of its end screen.</summary>
    private static void LoseAfter(GameHarness h, int points)
    {
        h.SettleOnMenu();
        h.Tap(GameUi.PlayButtonName);
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.bounce == points; }, 10f, "the scoring bounces");
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor, match: false); return h.Score.endScreenCanvas!.activeSelf; }, 10f, "the end screen");
    }

    [Theory]
    [InlineData(0, true)]  // the run sets the best
    [InlineData(50, false)] // it falls short of it
    public void While_the_card_bounces_in_no_two_numbers_are_drawn_over_each_other_and_the_best_is_said_once(int storedBest, bool record)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(ScoreData.highScoreKey, storedBest);
        using var h = new GameHarness(store: store);
        LoseAfter(h, 2);
        var summary = h.Score.endScreenCanvas!.GetComponent<EndScreenSummary>()!;
        var recordLabel = h.Score.newHighScoreText!;
        var labels = new[]
        {
            h.Score.scoreText!, summary.ScoreText!, summary.BestText!, recordLabel,
            recordLabel.transform.Find("Caption")!.gameObject.GetComponent<Text>()!, summary.CoinsText!,
        };
        var crown = recordLabel.transform.Find(GameUi.CrownName)!.gameObject.GetComponent<Image>()!;
        var coinIcon = summary.Card!.Find("EarnedIcon")!.gameObject.GetComponent<Image>()!;
        var card = summary.Card;
        bool sawBounce = false;
        for (int frame = 0; frame < 40; frame++)
        {
            sawBounce |= card.localScale.Y < 0.95f;
            var shown = labels.Where(t => t.isVisible && t.text.Length > 0).ToArray();
            for (int i = 0; i < shown.Length; i++)
                for (int j = i + 1; j < shown.Length; j++)
                    Assert.False(Overlap(Ink(shown[i]), Ink(shown[j])),
                        $"frame {frame}: \"{shown[i].text}\" ({shown[i].name}) is drawn over \"{shown[j].text}\" ({shown[j].name})");
            if (crown.isVisible)
            {
                var coins = summary.CoinsText!;
                Assert.False(Overlap(crown.screenRect, Ink(coins)) || Overlap(crown.screenRect, coinIcon.screenRect),
                    $"frame {frame}: the crown sits on the coin line");
            }
            h.Step();
        }
        Assert.True(sawBounce, "the card never bounced");

        // One best line: the record's own block when the run set one, else the card's best.
        var best = summary.BestText!;
        var newBest = recordLabel;
        Assert.Equal(record, newBest.isVisible);
        Assert.Equal(!record, best.isVisible);
        Assert.Equal(record ? "2" : "Best 50", record ? newBest.text : best.text);
        // The score panel's own score is back once the end screen goes.
        h.Tap(GameUi.RestartButtonName);
        h.Step(2);
        Assert.True(h.Score.scoreText!.isVisible);
    }

    [Fact]
    public void With_a_new_best_the_coin_line_takes_the_best_lines_place_and_goes_back_under_it_after()
    {
        using var h = new GameHarness();
        var summary = h.Score.endScreenCanvas!.GetComponent<EndScreenSummary>()!;
        var best = summary.BestText!;
        var coins = summary.CoinsText!;
        var icon = summary.Card!.Find("EarnedIcon")!.gameObject.GetComponent<Image>()!;
        var crown = h.Score.newHighScoreText!.transform.Find(GameUi.CrownName)!.gameObject.GetComponent<Image>()!;

        // The first run sets the best: its line is left out and the coin line stands where it would have been.
        LoseAfter(h, 2);
        h.Step(40);
        Assert.False(best.isVisible);
        Assert.True(crown.isVisible);
        Assert.Equal(best.screenRect.center.Y, coins.screenRect.center.Y, 1);
        Assert.Equal(coins.screenRect.center.Y, icon.screenRect.center.Y, 1);
        // The new record's block moved up with it, so the gap from the coin line to the crown is as it was laid out.
        float recordGap = crown.screenRect.y - (coins.screenRect.y + coins.screenRect.height);
        Assert.InRange(recordGap, 0f, coins.screenRect.height);

        // The second falls short of it: the best is back and the coin line is under it again, where it started.
        h.Tap(GameUi.RestartButtonName);
        h.Step(2);
        h.StepUntil(() => !h.Score.endScreenCanvas!.activeSelf && h.Score.menuCanvas!.activeInHierarchy, 5f, "the menu");
        LoseAfter(h, 1);
        h.Step(40);
        Assert.True(best.isVisible);
        Assert.Equal("Best 2", best.text);
        Assert.False(crown.isVisible);
        Assert.True(coins.screenRect.y >= best.screenRect.y + best.screenRect.height - 0.5f, "the coin line is not under the best");
        Assert.False(Overlap(Ink(best), Ink(coins)));
        Assert.Equal(coins.screenRect.center.Y, icon.screenRect.center.Y, 1);
    }

    [Fact]
    public void The_continue_offer_says_what_it_is_in_words_that_fit_inside_its_ring()
    {
        var net = new ScriptedAdNetwork { Ready = AdFormat.RewardedVideo };
        using var h = new GameHarness(adNetwork: _ => net);
        h.SettleOnMenu();
        h.StepUntil(() => Ads.isInitialized, 2f, "ads start-up");
        LoseAfter(h, 1);
        h.Step();
        var ring = h.Score.continueTimerFill!;
        Assert.True(ring.isVisible, "no continue offer");
        var face = h.Rt.Scene.Find(GameUi.ContinueButtonName)!.GetComponent<Image>()!.screenRect;
        float radius = face.width / 2f;
        float scale = ring.rect!.canvasScale;
        var words = new[] { GameUi.ContinueQuestionName, GameUi.ContinueCostName }
            .Select(n => h.Rt.Scene.Find(n)!.GetComponent<Text>()!).ToArray();
        Assert.Equal("Continue? Watch a video", string.Join(" ", words.Select(w => w.text)));
        foreach (var w in words)
        {
            Assert.True(w.isVisible, $"{w.name} is not shown");
            // Readable: at least the size of the menu's smallest words, and every corner of the glyphs inside the button's face.
            Assert.True(w.fontSize >= 36f, $"{w.name} is {w.fontSize} units high");
            var ink = Ink(w);
            foreach (var corner in new[] { (ink.x, ink.y), (ink.x + ink.width, ink.y), (ink.x, ink.y + ink.height), (ink.x + ink.width, ink.y + ink.height) })
            {
                float dx = corner.Item1 - face.center.X, dy = corner.Item2 - face.center.Y;
                Assert.True(dx * dx + dy * dy <= radius * radius, $"\"{w.text}\" reaches out of the ring's button at {corner} (scale {scale})");
            }
        }
        // The words are part of the button: a press on them takes the continue.
        Assert.Same(h.Rt.Scene.Find(GameUi.ContinueButtonName)!.GetComponent<Button>(), h.Rt.UI.HitTest(Ink(words[1]).center));
    }
}
