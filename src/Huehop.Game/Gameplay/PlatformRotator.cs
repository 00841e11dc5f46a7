using System.Collections;
using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Turns the live platform under the finger, replaces it by the next level after its span of
/// bounces, and keeps coins coming. Parent of the live platform.
/// </summary>
public sealed class PlatformRotator : Behaviour
{
    /// <summary>One entry of the level tables.</summary>
    public struct Levels
    {
        public string ID;
        public Template prefab;
        /// <summary>Colour indices the platform uses: 0 .. colors − 1.</summary>
        public int colors;
        /// <summary>Bounces played on the entry before this one (the last entry and end-game ones: on themselves).</summary>
        public int bouncesFromPrev;

        public Levels(Template prefab, int colors, int bouncesFromPrev)
        {
            ID = prefab.name;
            this.prefab = prefab;
            this.colors = colors;
            this.bouncesFromPrev = bouncesFromPrev;
        }
    }

    private static PlatformRotator? instance;
    public static int coinSpawned;
    private static int maxCoin = 1;
    public static bool stop;
    public static int bouncesToNext;
    public static int elapsedBounces;
    public static int maxColor;
    public static int lvl;
    public static int index;

    private const int SecondCoinChange = 5;
    private const float RiseSeconds = 1f;
    private const float RestLocalY = -0.075f;
    private const float ReleaseAfterRiseSeconds = 0.5f;
    private const float CoinDelaySeconds = 2f;
    private const float CoinHeight = 2f;
    private const float CoinRing = 0.817f;
    private static readonly Vector3 RiseFrom = new(0f, -5f, 0f);

    public float speed = 1f;
    public Template? coin;
    public Levels[] levels = Array.Empty<Levels>();
    public Levels[] randomEngame = Array.Empty<Levels>();
    private bool firstStart = true;
    public AudioSource? audioSource;
    private bool changed;
    private GameObject? currentPlatform;
    private GameObject? prevPlatform;
    private float delta;

    private readonly WaitForSeconds _coinWait = new(CoinDelaySeconds);
    private readonly WaitForSeconds _releaseWait = new(ReleaseAfterRiseSeconds);

    public static PlatformRotator? Instance => FindCached(ref instance);

    internal static void ResetStatics()
    {
        instance = null;
        coinSpawned = 0; maxCoin = 1; stop = false;
        bouncesToNext = 0; elapsedBounces = 0; maxColor = 0; lvl = 0; index = 0;
    }

    internal static int MaxCoin => maxCoin;
    internal GameObject? CurrentPlatform => currentPlatform;
    internal bool IsChanging => changed;

    protected override void Awake() => SpawnCoin();

    protected override void Start() => LevelReset();

    /// <summary>Starts the level state of a run over and removes the coins.</summary>
    public void LevelReset()
    {
        stop = false;
        bouncesToNext = 0;
        elapsedBounces = 0;
        index = 0;
        maxCoin = 1;
        lvl = 0;
        var coins = FindObjectsOfType<Coin>();
        for (int i = 0; i < coins.Count; i++) Destroy(coins[i].gameObject);
    }

    public void SpawnCoin()
    {
        if (coinSpawned < maxCoin) StartCoroutine(CoinRoutine());
    }

    protected override void Update()
    {
        if (!stop) Turn();
        if (ScoreData.bounce == bouncesToNext) ChangePlatform();
    }

    private void Turn()
    {
        if (Input.touchCount == 0 || !ScoreData.started) return;
        delta = -Input.GetTouch(0).deltaPosition.X;
        float yaw = transform.eulerAngles.Y;
        transform.rotation = MathUtil.Euler(0f, yaw + delta * speed, 0f);
    }

    private void ChangePlatform()
    {
        if (changed) return;
        if (lvl == SecondCoinChange)
        {
            maxCoin = 2;
            SpawnCoin();
        }

        var record = index < levels.Length ? levels[index] : randomEngame[Engine.Random.Range(0, randomEngame.Length)];

        Vector3 placement;
        if (firstStart)
        {
            placement = record.prefab.position;
            firstStart = false;
        }
        else placement = RiseFrom;

        maxColor = record.colors;
        Ball.Instance?.ValidateBallColor();

        prevPlatform = currentPlatform;
        currentPlatform = Instantiate(record.prefab, placement, record.prefab.rotation, transform);

        if (prevPlatform) prevPlatform!.GetComponent<Explode>()?.DetachChildren();
        ColorManager.Instance?.NextColor();
        audioSource?.Play();

        changed = true;
        ScoreData.transition = true;
        var chosen = record;
        runtime.Tweens.LocalMoveY(currentPlatform.transform, RestLocalY, RiseSeconds, Ease.OutQuad, () => RiseComplete(chosen));
        lvl++;
        if (lvl > RunStats.level) RunStats.level = lvl;
    }

    private void RiseComplete(Levels chosen)
    {
        changed = false;
        StartCoroutine(ReleaseBall());
        if (prevPlatform) prevPlatform!.GetComponent<Explode>()?.DestroyAll();

        elapsedBounces = bouncesToNext;
        if (index + 1 < levels.Length) bouncesToNext += levels[index + 1].bouncesFromPrev;
        else
        {
            Debug.Log("end of lvl");
            bouncesToNext += chosen.bouncesFromPrev;
        }
        index++;
    }

    private IEnumerator ReleaseBall()
    {
        yield return _releaseWait;
        ScoreData.transition = false;
    }

    private IEnumerator CoinRoutine()
    {
        if (coinSpawned >= maxCoin) yield break;
        yield return _coinWait;
        if (coinSpawned >= maxCoin || coin is null) yield break;
        int k = Engine.Random.Range(0, 4);
        var at = k switch
        {
            0 => new Vector3(-CoinRing, CoinHeight, 0f),
            1 => new Vector3(CoinRing, CoinHeight, 0f),
            2 => new Vector3(0f, CoinHeight, CoinRing),
            _ => new Vector3(0f, CoinHeight, -CoinRing),
        };
        Instantiate(coin, at, coin.rotation, transform);
    }
}
