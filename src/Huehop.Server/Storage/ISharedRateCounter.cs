namespace Huehop.Server.Storage;

/// <summary>
/// A store that counts rate limits itself, so every server instance on it draws from one allowance. Each
/// key has one counter row for the window in hand; a call in a new window starts it again at one.
/// </summary>
public interface ISharedRateCounter
{
    /// <summary>Counts one call for <paramref name="key"/> in the window that starts at <paramref name="windowStartUtc"/>; the calls counted in it so far, this one included.</summary>
    Task<long> CountAsync(string key, DateTime windowStartUtc, CancellationToken cancel);

    /// <summary>Drops the counters of windows that started before <paramref name="beforeUtc"/>; the number dropped.</summary>
    int ForgetRateCountersBefore(DateTime beforeUtc);
}
