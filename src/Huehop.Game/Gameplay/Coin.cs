using Huehop.Engine;

namespace Huehop.Game;

/// <summary>A collectible on the platform: spins, pays a coin and a point when touched, and keeps the live-coin count.</summary>
public sealed class Coin : Behaviour
{
    private const float SpinDegreesPerSecond = 200f;
    private bool _counted;

    protected override void Start()
    {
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
        var score = ScoreData.Instance;
        score?.AddScore(1);
        if (score is not null && score.AddCoin(1))
        {
            RunStats.coins++;
            CoinPickupEffect.Instance?.Play(transform.position);
        }
        CoinSound.audioSource?.Play();
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        // A coin removed before its first frame was never counted; lowering the count for it
        // would let the next routines place more coins than the limit.
        if (_counted) PlatformRotator.coinSpawned--;
        PlatformRotator.Instance?.SpawnCoin();
    }
}
