using System.Collections;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The run's counters: how score, bounces and coins change, how they are shown and stored, and the level
/// progress bar. The counters themselves are <see cref="ScoreData"/>'s statics, which the rules read.
/// </summary>
internal sealed class RunCounters
{
    /// <summary>Added to a counter to bring it to 0 from any value without overflowing.</summary>
    public const int ResetDelta = -2147483647;

    private readonly ScoreData _owner;
    private readonly FillRoutine _fill;
    private Routine? _fillRoutine;
    /// <summary>Names the run on the leaderboard, so its report after a continue replaces the one before.</summary>
    private Guid _run;

    public RunCounters(ScoreData owner)
    {
        _owner = owner;
        _fill = new FillRoutine(owner);
    }

    /// <summary>A new run: the leaderboard will know it by a name of its own.</summary>
    public void BeginRun() => _run = Guid.NewGuid();

    public void AddScore(int value)
    {
        if (value >= 1 && !ScoreData.started) return;
        ScoreData.score = ClampedSum(ScoreData.score, value);
        ScoreData.SetText(_owner.scoreText, NumberText.Of(ScoreData.score));
    }

    public void AddBounce(int value)
    {
        if (value >= 1 && !ScoreData.started) return;
        ScoreData.bounce = ClampedSum(ScoreData.bounce, value);
        float b = ScoreData.bounce, e = PlatformRotator.elapsedBounces, t = PlatformRotator.bouncesToNext;
        // A span of no bounces would divide by zero; such a platform is already due to change, so the bar is full.
        float fill = t - e > 0f ? MathUtil.Clamp01((b - e) / (t - e)) : 1f;
        if (ScoreData.bounce == 0)
        {
            if (_owner.progressFill is not null) _owner.progressFill.fillAmount = 0f;
            return;
        }
        _fillRoutine = _owner.RestartCoroutine(_fillRoutine, _fill.Begin(fill));
    }

    /// <summary>Adds coins, or spends them with a negative value. Coins can only be gained during a run.</summary>
    public bool AddCoin(int value)
    {
        if (value >= 1 && !ScoreData.started) return false;
        long n = (long)ScoreData.coin + value;
        if (n < 0) return false;
        if (n > int.MaxValue) n = int.MaxValue;
        ScoreData.coin = (int)n;
        ScoreData.SetText(_owner.coinText, NumberText.Of(ScoreData.coin));
        PlayerPrefs.SetInt(ScoreData.coinKey, ScoreData.coin);
        return true;
    }

    public bool SubmitHighScore()
    {
        bool record = false;
        if (ScoreData.score > ScoreData.highScore)
        {
            ScoreData.highScore = ScoreData.score;
            ScoreData.SetText(_owner.highScoreText, NumberText.Of(ScoreData.BestPrefix, ScoreData.highScore));
            PlayerPrefs.SetInt(ScoreData.highScoreKey, ScoreData.highScore);
            record = true;
        }
        GPlayService.Instance.SubmitHighScore(ScoreData.score, _run);
        return record;
    }

    /// <summary>The end of a run: the score is reported, a record is announced, the coins are stored and the run is counted.</summary>
    public void EndRun()
    {
        bool record = SubmitHighScore();
        if (record)
        {
            if (_owner.newHighScoreText is not null)
            {
                _owner.newHighScoreText.text = NumberText.Of(ScoreData.highScore);
                _owner.newHighScoreText.gameObject.SetActive(true);
            }
            _owner.GetComponent<AudioSource>()?.Play();
        }
        else _owner.newHighScoreText?.gameObject.SetActive(false);
        PlayerPrefs.SetInt(ScoreData.coinKey, ScoreData.coin);
        ScoreData.started = false;
        RunStats.Runs++;
        if (ScoreData.score > RunStats.Best) RunStats.Best = ScoreData.score;
    }

    /// <summary>
    /// A stored count that is never below 0. A negative one (an edited or damaged file) would leave
    /// the balance unable to grow, since every gain is checked against it; it counts as 0 and the
    /// store is put right.
    /// </summary>
    public static int StoredCount(string key, string what)
    {
        int stored = PlayerPrefs.GetInt(key);
        if (stored >= 0) return stored;
        Debug.Log($"stored {what} {stored} is below 0; counting it as 0");
        PlayerPrefs.SetInt(key, 0);
        return 0;
    }

    private static int ClampedSum(int a, int b)
    {
        long n = (long)a + b;
        if (n < 0) return 0;
        return n > int.MaxValue ? int.MaxValue : (int)n;
    }

    /// <summary>
    /// The progress bar's fill routine. It is reused for every bounce, so scoring doesn't allocate:
    /// the bar rises ever faster toward its target and stops exactly on it.
    /// </summary>
    private sealed class FillRoutine : IEnumerator
    {
        private readonly ScoreData _owner;
        private float _target, _smooth;

        public FillRoutine(ScoreData owner) => _owner = owner;

        public IEnumerator Begin(float target)
        {
            _target = target;
            _smooth = 0f;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            var bar = _owner.progressFill;
            if (bar is null) return false;
            if (bar.fillAmount == _target) return false;
            float dt = Time.deltaTime;
            float divisor = 5f - _smooth;
            // Past half a second the divisor would reach zero; by then the bar belongs on its target.
            bar.fillAmount = divisor > 0f ? bar.fillAmount + dt / divisor : _target;
            _smooth += 10f * dt;
            if (bar.fillAmount > _target) bar.fillAmount = _target;
            return true;
        }

        public void Reset() => _smooth = 0f;
    }
}
