using System.Threading.RateLimiting;
using Huehop.Server.Storage;

namespace Huehop.Server;

/// <summary>
/// A fixed-window limit counted in the store, so every instance on one database draws from one allowance.
/// Windows start at whole multiples of their length since the epoch, the same on every instance; a call
/// past the allowance is refused with the time left until the next window.
/// </summary>
internal sealed class SharedWindowLimiter(ISharedRateCounter counter, string key, int permits, TimeSpan window, TimeProvider time) : RateLimiter
{
    private long _lastUsed = time.GetTimestamp();

    public override TimeSpan? IdleDuration => time.GetElapsedTime(Interlocked.Read(ref _lastUsed));

    public override RateLimiterStatistics? GetStatistics() => null;

    // The middleware tries this quick path first and, when it is not granted, takes the asynchronous one; so a
    // request thread never blocks on the database here, and nothing is counted twice.
    protected override RateLimitLease AttemptAcquireCore(int permitCount) => Lease.NotTried;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref _lastUsed, time.GetTimestamp());
        DateTime now = time.GetUtcNow().UtcDateTime;
        long start = now.Ticks - now.Ticks % window.Ticks;
        long used = await counter.CountAsync(key, new DateTime(start, DateTimeKind.Utc), cancellationToken);
        return used <= permits ? Lease.Granted : new Lease(TimeSpan.FromTicks(start + window.Ticks - now.Ticks));
    }

    private sealed class Lease(TimeSpan? retryAfter, bool acquired = true) : RateLimitLease
    {
        public static readonly Lease Granted = new(null);
        public static readonly Lease NotTried = new(null, acquired: false);

        private readonly bool _acquired = acquired && retryAfter is null;

        public override bool IsAcquired => _acquired;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            if (retryAfter is TimeSpan wait && metadataName == MetadataName.RetryAfter.Name)
            {
                metadata = wait;
                return true;
            }
            metadata = null;
            return false;
        }
    }
}
