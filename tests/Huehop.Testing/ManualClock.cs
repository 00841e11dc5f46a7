namespace Huehop.Testing;

/// <summary>A wall clock the test sets by hand: the UTC date and the running time move only when told.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now;
    private long _ticks;

    public ManualClock(DateTimeOffset start) => _now = start;

    public override DateTimeOffset GetUtcNow() => _now;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => _ticks;

    public void Advance(TimeSpan by)
    {
        _now += by;
        _ticks += by.Ticks;
    }
}
