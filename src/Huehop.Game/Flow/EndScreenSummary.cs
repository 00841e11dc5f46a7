using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The end screen's own account of the run: the final score, bright (the score panel behind the
/// screen's dimming is greyed), the best score and the coins the run earned. The card comes in with
/// a short bounce each time the screen shows. While it is up the score panel's own score is hidden:
/// the card's score stands on the same spot, and a bouncing copy over a still one reads as two numbers.
/// A new record shows its number under "NEW BEST", so the best line is left out then, and the lines
/// under it move up into its place rather than leave a hole in the card.
/// </summary>
public sealed class EndScreenSummary : Behaviour
{
    private const float EntranceFromScale = 0.82f;
    private const float EntranceSeconds = 0.35f;
    internal const string BestPrefix = "Best ";
    internal const string EarnedPrefix = "+";

    public Text? ScoreText;
    public Text? BestText;
    public Text? CoinsText;
    /// <summary>The part of the screen that bounces in.</summary>
    public Transform? Card;
    /// <summary>The score panel's score, at the top of the screen during the run.</summary>
    public Text? TopScoreText;
    /// <summary>The new-record block; shown by the run controller before the screen opens when the run set one.</summary>
    public GameObject? NewRecord;
    /// <summary>What stands under the best line: the coin line and the new-record block.</summary>
    public UIRect[]? LinesBelowBest;
    /// <summary>How far, in canvas units, the lines under the best move up while it is left out.</summary>
    public float BestLineStep;

    /// <summary>How far up the lines under the best stand now.</summary>
    private float _closedUp;

    /// <summary>The coin balance when the run began (a continue keeps counting from the same run).</summary>
    internal static int CoinAtRunStart;

    internal static void ResetStatics() => CoinAtRunStart = 0;

    protected override void OnEnable()
    {
        if (ScoreText is not null) ScoreText.text = NumberText.Of(ScoreData.score);
        if (BestText is not null)
        {
            BestText.text = NumberText.Of(BestPrefix, ScoreData.highScore);
            bool bestShown = NewRecord is null || !NewRecord.activeSelf;
            BestText.gameObject.SetActive(bestShown);
            CloseUp(bestShown ? 0f : BestLineStep);
        }
        TopScoreText?.gameObject.SetActive(false);
        if (CoinsText is not null)
        {
            int earned = Math.Max(0, ScoreData.coin - CoinAtRunStart);
            CoinsText.text = NumberText.Of(EarnedPrefix, earned);
        }
        if (Card is not null)
        {
            runtime.Tweens.Kill(Card);
            Card.localScale = new System.Numerics.Vector3(EntranceFromScale, EntranceFromScale, 1f);
            runtime.Tweens.ScaleX(Card, 1f, EntranceSeconds, Ease.OutBounce, id: Card);
            runtime.Tweens.ScaleY(Card, 1f, EntranceSeconds, Ease.OutBounce, id: Card);
        }
    }

    private void CloseUp(float up)
    {
        if (LinesBelowBest is null || up == _closedUp) return;
        var move = new System.Numerics.Vector2(0f, up - _closedUp);
        foreach (var line in LinesBelowBest)
        {
            line.offsetMin -= move;
            line.offsetMax -= move;
        }
        _closedUp = up;
    }

    protected override void OnDisable() => TopScoreText?.gameObject.SetActive(true);
}
