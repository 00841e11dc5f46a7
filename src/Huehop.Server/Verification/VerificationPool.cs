namespace Huehop.Server.Verification;

/// <summary>
/// At most <see cref="Workers"/> checks at once, and at most <see cref="QueueLimit"/> more waiting for one; a check
/// past both is turned away at once, so a flood of submissions holds neither the processors nor the memory of
/// waiting replays.
/// </summary>
internal sealed class VerificationPool
{
    private readonly SemaphoreSlim _slots;
    private int _admitted;
    // How long checks have taken lately, for the wait a refused client is told.
    private long _recentTicks = TimeSpan.FromSeconds(1).Ticks;

    public VerificationPool(int workers, int queueLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(queueLimit);
        this.Workers = workers;
        this.QueueLimit = queueLimit;
        _slots = new SemaphoreSlim(workers, workers);
    }

    public int Workers { get; }
    public int QueueLimit { get; }
    /// <summary>Checks running or waiting now.</summary>
    public int Admitted => Volatile.Read(ref _admitted);

    /// <summary>A guess at how long a check turned away now should wait before it is sent again.</summary>
    public TimeSpan SuggestedWait
    {
        get
        {
            long each = Interlocked.Read(ref _recentTicks);
            double rounds = Math.Max(1.0, (double)Admitted / Workers);
            return TimeSpan.FromTicks((long)(each * rounds));
        }
    }

    /// <summary>Runs <paramref name="check"/> when a worker is free; false (and nothing run) when the queue is full.</summary>
    public async Task<(bool ran, T result)> TryRun<T>(Func<CancellationToken, Task<T>> check, CancellationToken cancel)
    {
        if (Interlocked.Increment(ref _admitted) > Workers + QueueLimit)
        {
            Interlocked.Decrement(ref _admitted);
            return (false, default!);
        }
        try
        {
            await _slots.WaitAsync(cancel);
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                return (true, await check(cancel));
            }
            finally
            {
                _slots.Release();
                long took = System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks;
                // A running mean that follows the last few checks.
                long before = Interlocked.Read(ref _recentTicks);
                Interlocked.Exchange(ref _recentTicks, before + (took - before) / 4);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _admitted);
        }
    }
}
