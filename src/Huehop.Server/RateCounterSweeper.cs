using Huehop.Server.Storage;

namespace Huehop.Server;

/// <summary>
/// Drops the database's rate counters of windows long past, once a window, so a key seen once (an address
/// that registered, a player who left) does not keep a row for ever. Any instance may do it; two doing it
/// at once delete the same rows. A database that is down is tried again at the next turn.
/// </summary>
internal sealed class RateCounterSweeper(ISharedRateCounter counter, ServerSettings settings, ILogger<RateCounterSweeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(settings.RateWindow, settings.Time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    // Two windows back: the one in hand and the one before it are never touched.
                    int dropped = counter.ForgetRateCountersBefore(settings.Time.GetUtcNow().UtcDateTime - 2 * settings.RateWindow);
                    if (dropped > 0) logger.LogDebug("dropped {Count} rate counters of past windows", dropped);
                }
                catch (Exception e) when (DatabaseTrouble.IsDatabaseFailure(e))
                {
                    logger.LogWarning("could not drop past rate counters: {Error}", PostgresServerStore.OneLine(e));
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
