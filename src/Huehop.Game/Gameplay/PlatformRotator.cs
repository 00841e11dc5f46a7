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
    private const int SecondCoinMax = 2;
    private const float RiseSeconds = 1f;
    private const float RestLocalY = -0.075f;
    private const float ReleaseAfterRiseSeconds = 0.5f;
    private const float CoinDelaySeconds = 2f;
    /// <summary>
    /// Near the top of the ball's bounce: a coin turned under the ball is taken as the ball slows to its peak, and one over the
    /// far side shows clear above the ball's highest point, where the ball could not seem to touch it.
    /// </summary>
    private const float CoinHeight = 2.2f;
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

    // Stepped routines made once and started again each time, so changes and coins cost no allocation.
    private readonly List<DelayedCall> _coinRoutines = new(CoinRoutinesMadeAhead);
    private const int CoinRoutinesMadeAhead = 4;
    private readonly DelayedCall _releaseBall;
    private readonly Action _placeCoin, _onRisen;
    private Levels _chosen;

    /// <summary>Copies of each end-game platform kept ready: a random draw can give the level that is still flying apart.</summary>
    private const int EndGameCopies = 2;
    private const int FirstLevelCopies = 2;

    public PlatformRotator()
    {
        _placeCoin = PlaceCoin;
        // Coin waits overlap when a coin is taken while the next is still on its way; a few bodies made now
        // cover that, so the first overlap in play costs nothing.
        for (int i = 0; i < CoinRoutinesMadeAhead; i++) _coinRoutines.Add(new DelayedCall(CoinDelaySeconds, _placeCoin));
        _onRisen = () => RiseComplete(_chosen);
        _releaseBall = new DelayedCall(ReleaseAfterRiseSeconds, () => ScoreData.transition = false);
    }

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

    protected override void Awake()
    {
        _restRotation = transform.rotation;
        WarmPools();
        SpawnCoin();
    }

    /// <summary>
    /// Makes, while the scene loads, every copy that play will ask the pool for: each level's platform
    /// (end-game ones twice) and the most coins that can be out at once. Play then only reuses them.
    /// </summary>
    private void WarmPools()
    {
        var pool = PoolManager.Instance;
        if (pool is null) return;
        // The first level twice: a run lost on it restarts on it while the old copy is still flying apart.
        for (int i = 0; i < levels.Length; i++) Warm(pool, levels[i].prefab, i == 0 ? FirstLevelCopies : 1);
        for (int i = 0; i < randomEngame.Length; i++) Warm(pool, randomEngame[i].prefab, EndGameCopies);
        if (coin is not null) Warm(pool, coin, SecondCoinMax);
    }

    private void Warm(PoolManager pool, Template template, int copies)
    {
        if (template is null) return;
        int ready = pool.unusedPool.TryGetValue(template.name, out var list) ? list.Count : 0;
        // All out at once, then all back: handing each back before the next spawn would reuse the one copy.
        _warming.Clear();
        for (int i = ready; i < copies; i++) _warming.Add(pool.Pooling(template, transform, false));
        // Their physics bodies too, so a copy's first time in play builds nothing.
        runtime.Physics.SyncTransforms();
        for (int i = 0; i < _warming.Count; i++) pool.Despawn(_warming[i]);
        _warming.Clear();
    }

    private readonly List<GameObject> _warming = new();
    private Quaternion _restRotation = Quaternion.Identity;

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
        // Every run starts from the same turn and the same coin wait, whatever the run before left: a run is
        // then a function of its seed and its inputs alone, and replays of it play the same.
        transform.rotation = _restRotation;
        var pool = PoolManager.Instance;
        if (pool is not null && coin is not null) pool.DespawnPool(coin);
        else
        {
            var coins = FindObjectsOfType<Coin>();
            for (int i = 0; i < coins.Count; i++) Destroy(coins[i].gameObject);
        }
        for (int i = 0; i < _coinRoutines.Count; i++)
        {
            StopCoroutine(_coinRoutines[i].handle);
            _coinRoutines[i].handle = null;
        }
        SpawnCoin();
    }

    public void SpawnCoin()
    {
        if (coinSpawned < maxCoin) StartCoinRoutine();
    }

    /// <summary>
    /// A coin routine: after the wait, one coin if the count is still below the limit. Each launch is its
    /// own routine, as several can be waiting at once; one that has finished is started again.
    /// </summary>
    private void StartCoinRoutine()
    {
        DelayedCall? routine = null;
        for (int i = 0; i < _coinRoutines.Count; i++)
            if (!_coinRoutines[i].isWaiting) { routine = _coinRoutines[i]; break; }
        if (routine is null) _coinRoutines.Add(routine = new DelayedCall(CoinDelaySeconds, _placeCoin));
        routine.handle = RestartCoroutine(routine.handle, routine.Rearm());
    }

    protected override void Update()
    {
        if (!stop) Turn();
        if (ScoreData.bounce == bouncesToNext) ChangePlatform();
    }

    private void Turn()
    {
        if (Input.touchCount == 0 || !ScoreData.started) return;
        delta = -Input.GetTouch(0).DeltaPosition.X;
        float yaw = transform.eulerAngles.Y;
        transform.rotation = MathUtil.Euler(0f, yaw + delta * speed, 0f);
    }

    private void ChangePlatform()
    {
        if (changed) return;
        if (lvl == SecondCoinChange)
        {
            maxCoin = SecondCoinMax;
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
        currentPlatform = Spawn(record.prefab, placement, record.prefab.rotation);

        if (prevPlatform) prevPlatform!.GetComponent<Explode>()?.DetachChildren();
        ColorManager.Instance?.NextColor();
        audioSource?.Play();

        changed = true;
        ScoreData.transition = true;
        _chosen = record;
        runtime.Tweens.LocalMoveY(currentPlatform.transform, RestLocalY, RiseSeconds, Ease.OutQuad, _onRisen);
        lvl++;
        if (lvl > RunStats.Level) RunStats.Level = lvl;
    }

    private void RiseComplete(Levels chosen)
    {
        changed = false;
        _releaseBall.handle = RestartCoroutine(_releaseBall.handle, _releaseBall.Rearm());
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

    private void PlaceCoin()
    {
        if (coinSpawned >= maxCoin || coin is null) return;
        int k = Engine.Random.Range(0, 4);
        var at = k switch
        {
            0 => new Vector3(-CoinRing, CoinHeight, 0f),
            1 => new Vector3(CoinRing, CoinHeight, 0f),
            2 => new Vector3(0f, CoinHeight, CoinRing),
            _ => new Vector3(0f, CoinHeight, -CoinRing),
        };
        Spawn(coin, at, coin.rotation).GetComponent<Coin>()?.Placed();
    }

    /// <summary>A copy of a template at a world pose under the rotator, from the pool when the scene has one.</summary>
    private GameObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        var pool = PoolManager.Instance;
        if (pool is null) return Instantiate(template, position, rotation, transform);
        var copy = pool.Pooling(template, transform, false);
        copy.transform.localScale = template.localScale;
        copy.transform.SetPositionAndRotation(position, rotation);
        return copy;
    }
}
