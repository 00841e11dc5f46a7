using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The run controller: owns the run's counters, starts, ends, continues and restarts runs, shows the
/// counters and the level progress bar, and runs the continue countdown on the end screen. It is the front
/// the rest of the game calls; the work is done by its pieces: <see cref="RunCounters"/> (the counters and
/// the progress bar), <see cref="ScreenStack"/> (the screens and the back stack), <see cref="ContinueOffer"/>
/// (the continue offer and the ads between runs), <see cref="CloudProgress"/> (the cloud saved game and its
/// merge) and <see cref="SoundSetting"/>.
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
    /// <summary>Coins picked up since the run began (continues included).</summary>
    public static int RunCoins;
    /// <summary>While set, the ball may not move downward.</summary>
    public static bool transition;

    // Stored-settings keys of the player's progress (the whole save format is in SettingsKeys).
    public const string highScoreKey = SettingsKeys.HighScore;
    public const string coinKey = SettingsKeys.Coins;
    public const string muteSoundKey = SettingsKeys.MuteSound;
    /// <summary>The name of the cloud saved game that carries the progress.</summary>
    public const string cloudSaveKey = "GenericData";

    internal const string BestPrefix = "Best\n";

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
    public Text? PopUpHowTo;
    public Button? okButton;
    public Button? yesButton;
    public Button? noButton;
    public Image? soundButton;
    public Sprite[] soundButtonSprite = new Sprite[2];
    public Text? newHighScoreText;
    public AudioClip? newRecordSound;
    public RunPause? RunPause;
    /// <summary>What to do while the run waits for the touch after a continue.</summary>
    public GameObject? ContinuePrompt;

    public readonly Stack<Action> backCallbacks = new(8);
    public bool isBack;

    // Controller state.
    public bool paused;
    public bool hasContinued;
    public bool showingAds;

    private readonly RunCounters _counters;
    private readonly ScreenStack _screens;
    private readonly ContinueOffer _continueOffer;
    private readonly CloudProgress _cloud;
    private readonly SoundSetting _sound;

    public ScoreData()
    {
        _counters = new RunCounters(this);
        _screens = new ScreenStack(this);
        _continueOffer = new ContinueOffer(this);
        _cloud = new CloudProgress(this);
        _sound = new SoundSetting(this);
    }

    /// <summary>The cached controller, or the first one in the loaded scene. Never creates one.</summary>
    public static ScoreData? Instance => FindCached(ref instance);

    internal static void ResetStatics()
    {
        instance = null;
        score = 0; highScore = 0; coin = 0; bounce = 0; RunCoins = 0;
        started = false; transition = false;
    }

    protected override void Awake() => _cloud.SignInHook();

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
        // Each run starts from a seed of its own: the menu steps before play and the run itself follow from it.
        RunCoins = 0;
        runtime.BeginRunSeed();
        if (PlayerPrefs.HasKey(highScoreKey)) highScore = RunCounters.StoredCount(highScoreKey, "best score");
        _sound.Sound(SoundSetting.StoredOn);
        coin = RunCounters.StoredCount(coinKey, "coin balance");
        SetText(coinText, NumberText.Of(coin));
        SetText(highScoreText, NumberText.Of(BestPrefix, highScore));
        menuCanvas?.SetActive(true);
        runtime.Screen.neverSleep = true;
        AddBounce(RunCounters.ResetDelta);
        AddScore(RunCounters.ResetDelta);
        started = false;
        endScreenCanvas?.SetActive(false);
        customizationCanvas?.SetActive(false);
        settingButtonGroup?.SetActive(false);
        customizationPopUpGroup?.SetActive(false);
        ContinuePrompt?.SetActive(false);
    }

    public void AddScore(int value) => _counters.AddScore(value);

    public void AddBounce(int value) => _counters.AddBounce(value);

    /// <summary>Adds coins, or spends them with a negative value. Coins can only be gained during a run.</summary>
    public bool AddCoin(int value) => _counters.AddCoin(value);

    public bool SubmitHighScore() => _counters.SubmitHighScore();

    public void StartGame()
    {
        if (paused) return;
        started = true;
        _counters.BeginRun();
        EndScreenSummary.CoinAtRunStart = coin;
        menuCanvas?.SetActive(false);
    }

    public void Lose()
    {
        // The recording up to this step is the run as it stands: saved, and sent with its score.
        Replays.RunReplays.Current?.RunEnded(score, RunCoins);
        _counters.EndRun();
        endScreenCanvas?.SetActive(true);
        _continueOffer.Offer();
    }

    public void ContinueWithAds() => _continueOffer.ContinueWithAds();

    public void Continue() => _continueOffer.Continue();

    public void Restart()
    {
        if (showingAds) return;
        hasContinued = false;
        endScreenCanvas?.SetActive(false);
        _screens.ReturnToMenu();
        Init();
        PlatformRotator.Instance?.LevelReset();
        _continueOffer.ShowInterstitial();
        Ball.Instance?.Restart();
    }

    protected override void Update()
    {
        // The arrow keys turn the platform while the ball is in play, and move the focus on the screens otherwise.
        runtime.UI.turnKeysToGame = started;
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // With nothing to go back to, back during a run pauses it.
        if (backCallbacks.Count == 0 && started) RunPause?.Pause();
        else Back();
    }

    // The screens and the back stack.

    /// <summary>Runs the top back action, unless one is already running.</summary>
    public void Back() => _screens.Back();

    public void OpenSetting() => _screens.OpenSetting();

    public void BackFromSetting() => _screens.BackFromSetting();

    public void OpenCustomization() => _screens.OpenCustomization();

    public void BackFromCustomization() => _screens.BackFromCustomization();

    /// <summary>Offers a skin not yet owned: to buy when it is for sale, or says how to earn it.</summary>
    public void ShowCustomizationPopUp(BallCustomizationData data) => _screens.ShowCustomizationPopUp(data);

    public void BackFromCustomizationNotif() => _screens.BackFromCustomizationNotif();

    /// <summary>The pop-up's yes: buys the skin the pop-up offers, then goes back. One delegate for the whole session.</summary>
    internal Action BuyOfferedSkin => _screens.BuyOfferedAction;

    /// <summary>Turns a muted sound on and an active one off.</summary>
    public void MuteUnmute() => _sound.MuteUnmute();

    // The cloud saved game.

    /// <summary>Asks for the cloud copy of the progress; <see cref="OnSaveLoaded"/> merges it when it comes.</summary>
    public void OnSocialLogin() => _cloud.OnSocialLogin();

    /// <summary>Writes the whole local progress to the cloud saved game. The outcome is not watched: the next save point writes it all again.</summary>
    public void SaveToCloud() => _cloud.SaveToCloud();

    /// <summary>This device's progress as a cloud record.</summary>
    public static PlayerCloudData LocalCloudRecord() => CloudProgress.LocalCloudRecord();

    /// <summary>Merges a loaded cloud record into the local progress; nothing is ever lowered.</summary>
    public void OnSaveLoaded(bool success, byte[]? data, TimeSpan span) => _cloud.OnSaveLoaded(success, data, span);

    internal static void SetText(Text? label, string s)
    {
        if (label is not null) label.text = s;
    }
}
