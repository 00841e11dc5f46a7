using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// A collectible on the platform: spins, pays a coin and a point when touched, and keeps the live-coin count.
/// Coins come from the pool: a picked-up or cleared coin is handed back rather than destroyed, and each
/// spawn is a new life that is counted from its first frame until it is handed back.
/// </summary>
public sealed class Coin : Behaviour
{
    private const float SpinDegreesPerSecond = 200f;
    private bool _counted;
    private bool _inPlay;

    /// <summary>The rotator placed this copy for play; its removal from now on counts as a coin going away.</summary>
    internal void Placed()
    {
        _inPlay = true;
        // A reused copy has had its first frame in an earlier life: it gets a new one.
        if (hasStarted) StartAgainNextFrame();
    }

    /// <summary>In play and not yet handed back.</summary>
    internal bool InPlay => _inPlay;

    protected override void Start()
    {
        if (!_inPlay) return;
        PlatformRotator.coinSpawned++;
        _counted = true;
    }

    protected override void Update()
    {
        var e = transform.eulerAngles;
        transform.rotation = MathUtil.Euler(e.X, e.Y + SpinDegreesPerSecond * Time.deltaTime, 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the ball takes a coin: a piece of a broken platform flying through one leaves it where it is.
        if (!IsBall(other)) return;
        var score = ScoreData.Instance;
        score?.AddScore(1);
        if (score is not null && score.AddCoin(1))
        {
            RunStats.Coins++;
            ScoreData.RunCoins++;
            CoinPickupEffect.Instance?.Play(transform.position);
        }
        CoinSound.audioSource?.Play();
        Remove();
    }

    private static bool IsBall(Collider other)
    {
        var ball = Ball.Instance?.transform;
        for (var t = other.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t, ball)) return true;
        return false;
    }

    /// <summary>Takes the coin out of play: back to the pool, or destroyed where there is none.</summary>
    internal void Remove()
    {
        var pool = PoolManager.Instance;
        if (pool is not null && pool.IsExistInPool(gameObject)) pool.Despawn(gameObject);
        else Destroy(gameObject);
    }

    protected override void OnDisable() => Gone();

    protected override void OnDestroy() => Gone();

    private void Gone()
    {
        if (!_inPlay) return;
        _inPlay = false;
        // A coin removed before its first frame was never counted; lowering the count for it
        // would let the next routines place more coins than the limit.
        if (_counted) PlatformRotator.coinSpawned--;
        _counted = false;
        PlatformRotator.Instance?.SpawnCoin();
    }
}
