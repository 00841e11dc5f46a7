using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Pauses a run: Escape (with nothing left to go back to) or the window losing focus stops the game's time
/// and puts up the "Paused" panel, with Resume and Menu. Resume counts 3-2-1 before the ball moves again;
/// Menu ends the run as a loss would for the records and goes back to the menu. A pause asked for while the
/// ball hangs (a platform change, the wait after a continue) or falls waits until the ball is back in plain
/// play, so the run is never stopped in the middle of one of those steps. The automatic player never pauses.
/// </summary>
public sealed class RunPause : Behaviour
{
    public const string PausedTitle = "Paused";
    /// <summary>Each number of the countdown after Resume stays this long, in real seconds.</summary>
    public const float CountdownStepSeconds = 0.7f;
    private static readonly string[] CountdownTexts = { "1", "2", "3" };

    /// <summary>The automatic player drives the run: it plays on when the window loses focus.</summary>
    public static bool Suppressed;

    // Authored references.
    public GameObject? Panel;
    public Text? CountdownText;

    private bool _pending, _stopped, _counting;
    private float _countdownLeft;
    private int _shownStep = -1;

    /// <summary>The run's time is stopped: the panel is up or the countdown runs.</summary>
    public bool IsPaused => _stopped;
    public bool IsCountingDown => _counting;

    internal static void ResetStatics() => Suppressed = false;

    protected override void Start()
    {
        Panel?.SetActive(false);
        CountdownText?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (_pending)
        {
            if (!ScoreData.started) _pending = false;
            else if (BallInPlainPlay()) Stop();
        }
        if (_counting) Count(Time.unscaledDeltaTime);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) Pause();
    }

    /// <summary>Pauses the run in play (at once, or as soon as the ball is back in plain play); outside a run it does nothing.</summary>
    public void Pause()
    {
        if (Suppressed || !ScoreData.started || (_stopped && !_counting)) return;
        if (BallInPlainPlay()) Stop();
        else _pending = true;
    }

    /// <summary>The panel's Resume: the panel goes and the countdown starts; the ball moves when it ends.</summary>
    public void Resume()
    {
        if (!_stopped || _counting) return;
        Panel?.SetActive(false);
        _counting = true;
        _countdownLeft = CountdownTexts.Length * CountdownStepSeconds;
        _shownStep = -1;
        CountdownText?.gameObject.SetActive(true);
        Count(0f);
    }

    /// <summary>The panel's Menu: the run ends (its score counts as a loss's would) and the menu comes back.</summary>
    public void Menu()
    {
        if (!_stopped) return;
        Release();
        var score = ScoreData.Instance;
        if (score is null || !ScoreData.started) return;
        score.SubmitHighScore();
        PlayerPrefs.SetInt(ScoreData.coinKey, ScoreData.coin);
        ScoreData.started = false;
        score.Restart();
    }

    private static bool BallInPlainPlay()
    {
        var ball = Ball.Instance;
        var rotator = PlatformRotator.Instance;
        return !ScoreData.transition && ball is not null && !ball.Missed && rotator is not null && !rotator.IsChanging;
    }

    private void Stop()
    {
        _pending = false;
        _stopped = true;
        _counting = false;
        Time.timeScale = 0f;
        CountdownText?.gameObject.SetActive(false);
        Panel?.SetActive(true);
    }

    private void Count(float realSeconds)
    {
        _countdownLeft -= realSeconds;
        if (_countdownLeft <= 0f)
        {
            Release();
            return;
        }
        int step = Math.Min(CountdownTexts.Length - 1, (int)(_countdownLeft / CountdownStepSeconds));
        if (step == _shownStep) return;
        _shownStep = step;
        if (CountdownText is not null) CountdownText.text = CountdownTexts[step];
    }

    private void Release()
    {
        _stopped = false;
        _counting = false;
        _pending = false;
        Time.timeScale = 1f;
        Panel?.SetActive(false);
        CountdownText?.gameObject.SetActive(false);
    }
}
