using System.Collections;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The run controller: owns the run's counters, starts, ends, continues and restarts runs, shows the
/// counters and the level progress bar, and runs the continue countdown on the end screen.
/// </summary>
public sealed partial class ScoreData : Behaviour
{
    // Shared run state, one copy for the whole process.
    private static ScoreData? instance;
    public static int score;
    public static int highScore;
    public static int coin;
    public static int bounce;
    public static bool started;
    /// <summary>While set, the ball may not move downward.</summary>
    public static bool transition;

    // Stored-settings keys of the player's progress.
    public const string highScoreKey = "sljdsknlm";
    public const string coinKey = "bvoikjsdfjhfsdjn";
    public const string muteSoundKey = "Sound";
    public const string cloudSaveKey = "GenericData";

    /// <summary>Added to a counter to bring it to 0 from any value without overflowing.</summary>
    private const int ResetDelta = -2147483647;
    internal const string BestPrefix = "Best\n";
    private const float ContinueSeconds = 3f;
    private const float ForceStartSeconds = 2f;
    private const float ResumeAfterClickSeconds = 1f;

    // Authored references.
    public Text? scoreText;
    public Text? coinText;
    public Text? highScoreText;
    public Image? progressFill;
    public Image? continueTimerFill;
    public GameObject? menuCanvas;
    public GameObject? endScreenCanvas;
    public GameObject? customizationCanvas;
    public GameObject? playerScoreContainer;
    public GameObject? mainButtonGroup;
    public GameObject? settingButtonGroup;
    public GameObject? customizationPopUpGroup;
    public CustomizationItem? popUpItemView;
    public Text? popUpTitle;
    public Text? popUpDesc;
    /// <summary>Under the unlock text: what earns this very ball.</summary>
    public Text? popUpHowTo;
    public Button? okButton;
    public Button? yesButton;
    public Button? noButton;
    public Image? soundButton;
    public Sprite[] soundButtonSprite = new Sprite[2];
    public Text? newHighScoreText;
    public AudioClip? newRecordSound;
    public RunPause? runPause;
    /// <summary>What to do while the run waits for the touch after a continue.</summary>
    public GameObject? continuePrompt;

    public readonly Stack<Action> backCallbacks = new(8);
    public bool isBack;

    // Controller state.
    public bool paused;
    private Routine? fillRoutine;
    private Routine? continueTimer;
    public bool hasContinued;
    public bool showingAds;
    /// <summary>Names the run on the leaderboard, so its report after a continue replaces the one before.</summary>
    private Guid _run;

    private readonly FillRoutine _fill;
    private readonly Action<bool> _adsCompleted;
    private readonly Action _interstitialShown;

    public ScoreData()
    {
        _fill = new FillRoutine(this);
        _adsCompleted = AdsCompleted;
        _interstitialShown = InterstitialShown;
        _forceStartDone = ForceStartDone;
        // One body of each end-screen step, made now: the first loss, continue and interstitial come mid-play.
        _countdowns.Add(new CountdownRoutine(this));
        _clickWaits.Add(new ClickWaitRoutine(this));
        _forceStarts.Add(new DelayedCall(ForceStartSeconds, _forceStartDone));
        _backFromSetting = BackFromSetting;
        _backFromCustomization = BackFromCustomization;
        _backFromCustomizationNotif = BackFromCustomizationNotif;
    }

    /// <summary>The cached controller, or the first one in the loaded scene. Never creates one.</summary>
    public static ScoreData? Instance => FindCached(ref instance);

    internal static void ResetStatics()
    {
        instance = null;
        score = 0; highScore = 0; coin = 0; bounce = 0;
        started = false; transition = false;
    }

    protected override void Awake() => SignInHook();

    protected override void Start()
    {
        // Every screen is still shown on the first frame: laying them all out now, while loading, keeps
        // that work out of the frame in which a screen is first opened.
        runtime.UI.RefreshLayout();
        Init();
    }

    /// <summary>First-frame initialisation, run again by <see cref="Restart"/>.</summary>
    private void Init()
    {
        if (PlayerPrefs.HasKey(highScoreKey)) highScore = StoredCount(highScoreKey, "best score");
        Sound(PlayerPrefs.GetInt(muteSoundKey) == 0);
        coin = StoredCount(coinKey, "coin balance");
        SetText(coinText, NumberText.Of(coin));
        SetText(highScoreText, NumberText.Of(BestPrefix, highScore));
        menuCanvas?.SetActive(true);
        runtime.Screen.neverSleep = true;
        AddBounce(ResetDelta);
        AddScore(ResetDelta);
        started = false;
        endScreenCanvas?.SetActive(false);
        customizationCanvas?.SetActive(false);
        settingButtonGroup?.SetActive(false);
        customizationPopUpGroup?.SetActive(false);
        continuePrompt?.SetActive(false);
    }

    public void AddScore(int value)
    {
        if (value >= 1 && !started) return;
        score = ClampedSum(score, value);
        SetText(scoreText, NumberText.Of(score));
    }

    public void AddBounce(int value)
    {
        if (value >= 1 && !started) return;
        bounce = ClampedSum(bounce, value);
        float b = bounce, e = PlatformRotator.elapsedBounces, t = PlatformRotator.bouncesToNext;
        // A span of no bounces would divide by zero; such a platform is already due to change, so the bar is full.
        float fill = t - e > 0f ? MathUtil.Clamp01((b - e) / (t - e)) : 1f;
        if (bounce == 0)
        {
            if (progressFill is not null) progressFill.fillAmount = 0f;
            return;
        }
        fillRoutine = RestartCoroutine(fillRoutine, _fill.Begin(fill));
    }

    /// <summary>Adds coins, or spends them with a negative value. Coins can only be gained during a run.</summary>
    public bool AddCoin(int value)
    {
        if (value >= 1 && !started) return false;
        long n = (long)coin + value;
        if (n < 0) return false;
        if (n > int.MaxValue) n = int.MaxValue;
        coin = (int)n;
        SetText(coinText, NumberText.Of(coin));
        PlayerPrefs.SetInt(coinKey, coin);
        return true;
    }

    public bool SubmitHighScore()
    {
        bool record = false;
        if (score > highScore)
        {
            highScore = score;
            SetText(highScoreText, NumberText.Of(BestPrefix, highScore));
            PlayerPrefs.SetInt(highScoreKey, highScore);
            record = true;
        }
        GPlayService.Instance.SubmitHighScore(score, _run);
        return record;
    }

    public void StartGame()
    {
        if (paused) return;
        started = true;
        _run = Guid.NewGuid();
        EndScreenSummary.coinAtRunStart = coin;
        menuCanvas?.SetActive(false);
    }

    public void Lose()
    {
        bool record = SubmitHighScore();
        if (record)
        {
            if (newHighScoreText is not null)
            {
                newHighScoreText.text = NumberText.Of(highScore);
                newHighScoreText.gameObject.SetActive(true);
            }
            GetComponent<AudioSource>()?.Play();
        }
        else newHighScoreText?.gameObject.SetActive(false);
        PlayerPrefs.SetInt(coinKey, coin);
        started = false;
        RunStats.runs++;
        if (score > RunStats.best) RunStats.best = score;
        endScreenCanvas?.SetActive(true);
        if (Ads.Instance.CanShowVideo()) continueTimer = StartContinueCountdown(ContinueSeconds);
        else continueTimerFill?.gameObject.SetActive(false);
    }

    public void ContinueWithAds()
    {
        showingAds = Ads.Instance.ShowVideo(_adsCompleted);
        StopCoroutine(continueTimer);
    }

    private void AdsCompleted(bool completed)
    {
        if (completed)
        {
            Continue();
            StartWaitForClick();
            showingAds = false;
        }
        else
        {
            showingAds = false;
            Restart();
        }
    }

    public void Continue()
    {
        StopCoroutine(continueTimer);
        hasContinued = true;
        RunStats.continues++;
        endScreenCanvas?.SetActive(false);
        started = true;
        Ball.Instance?.Continue();
        PlatformRotator.stop = false;
    }

    public void Restart()
    {
        if (showingAds) return;
        hasContinued = false;
        endScreenCanvas?.SetActive(false);
        mainButtonGroup?.SetActive(true);
        settingButtonGroup?.SetActive(false);
        backCallbacks.Clear();
        Init();
        PlatformRotator.Instance?.LevelReset();
        ShowInterstitial();
        Ball.Instance?.Restart();
    }

    private void ShowInterstitial()
    {
        paused = Ads.Instance.ShowInterstitial(_interstitialShown);
        if (paused) StartForceStart();
        else SaveToCloud();
    }

    private void InterstitialShown()
    {
        SaveToCloud();
        paused = false;
    }


    protected override void Update()
    {
        // The arrow keys turn the platform while the ball is in play, and move the focus on the screens otherwise.
        runtime.UI.turnKeysToGame = started;
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // With nothing to go back to, back during a run pauses it.
        if (backCallbacks.Count == 0 && started) runPause?.Pause();
        else Back();
    }

    /// <summary>
    /// A stored count that is never below 0. A negative one (an edited or damaged file) would leave
    /// the balance unable to grow, since every gain is checked against it; it counts as 0 and the
    /// store is put right.
    /// </summary>
    private static int StoredCount(string key, string what)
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

    private static void SetText(Text? label, string s)
    {
        if (label is not null) label.text = s;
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
