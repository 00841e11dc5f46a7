using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Scenes;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>After a rewarded video the run waits for the player's touch; waiting must never cost the paid-for continue.</summary>
[Collection("game")]
public sealed class ContinueWaitTests
{
    [Fact]
    public void After_a_long_wait_the_touch_still_goes_on_and_the_next_match_scores()
    {
        var net = new ScriptedAdNetwork { Ready = AdFormat.RewardedVideo };
        using var h = new GameHarness(adNetwork: _ => net);
        h.SettleOnMenu();
        h.StepUntil(() => Ads.isInitialized, 2f, "ads start-up");
        h.Tap(GameUi.PlayButtonName);
        h.StepUntil(() => { h.Aim(h.Ball.CurrentColor); return ScoreData.bounce == 2; }, 10f, "two bounces");
        h.Aim(h.Ball.CurrentColor, match: false);
        h.StepUntil(() => h.Score.endScreenCanvas!.activeSelf, 8f, "end screen");
        var prompt = h.Score.ContinuePrompt;
        Assert.NotNull(prompt);
        Assert.Equal(ContinuePromptUi.PromptName, prompt!.name);
        Assert.False(prompt.activeInHierarchy, "no prompt before the video");

        h.Tap(GameUi.ContinueButtonName);
        net.CloseVideo(true);
        int score = ScoreData.score;

        // Thirty seconds without a touch: the ball hangs no lower than where its drop-in ends, and the
        // screen says what to do.
        float lowest = float.MaxValue;
        for (int i = 0; i < 30 * 60; i++)
        {
            h.Step();
            if (i > 60) lowest = MathF.Min(lowest, h.Ball.transform.position.Y);
        }
        Assert.InRange(lowest, Ball.DropTargetY - 1e-4f, Ball.DropTargetY + 1e-4f);
        Assert.True(ScoreData.started);
        Assert.False(h.Ball.Missed);
        Assert.True(prompt.activeInHierarchy);
        var texts = prompt.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Contains(ContinuePromptUi.PromptText, texts);
        Assert.Contains(ContinuePromptUi.HintText, texts);

        // The player turns a matching segment under the ball and touches the platform: play resumes.
        h.Aim(h.Ball.CurrentColor);
        h.Rt.Input.SetFinger(new Vector2(h.Rt.Screen.width * 0.5f, h.Rt.Screen.height * 0.75f));
        h.Step();
        h.Rt.Input.ReleaseFinger();
        h.Step();
        Assert.False(prompt.activeInHierarchy, "the prompt goes at the touch");
        h.StepUntil(() => ScoreData.score == score + 1, 3f, "the first match after the wait");
        Assert.True(ScoreData.started);
        Assert.False(h.Ball.Missed);
    }
}
