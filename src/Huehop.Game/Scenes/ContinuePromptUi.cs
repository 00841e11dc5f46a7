using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Scenes;

/// <summary>
/// The words over the hanging ball after a continue: the run waits for a touch, and the player has
/// the time to turn the ball's colour under it first.
/// </summary>
public static class ContinuePromptUi
{
    public const string PromptName = "ContinuePrompt";
    public const string PromptText = "Touch to go on";
    public const string HintText = "Turn a matching colour under the ball";

    private static readonly Vector2 Top = new(0.5f, 0f);
    /// <summary>Between the score and the hanging ball, clear of both.</summary>
    private const float PromptY = 510f;
    private const float HintGap = 95f;
    private static readonly Color HintColor = new(1f, 1f, 1f, 0.9f);

    public static void Build(Runtime rt, Transform root, ScoreData score)
    {
        var prompt = UiKit.Node(rt, root, PromptName, Top, new Vector2(1000, 200), new Vector2(0, PromptY));
        UiKit.Label(rt, prompt.transform, "Touch", PromptText, 84f, Top, new Vector2(1000, 100), new Vector2(0, 50));
        UiKit.Label(rt, prompt.transform, "Hint", HintText, 46f, Top, new Vector2(1000, 70), new Vector2(0, 50 + HintGap),
            TextAnchor.MiddleCenter, HintColor);
        score.ContinuePrompt = prompt;
    }
}
