using Microsoft.Extensions.Options;
using ParkingGame.Backend.Api;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Backend.Hosting;

/// <summary>
/// Keeps the store bounded: every <c>Retention:PruneIntervalMinutes</c> (and once at start) it
/// drops postback audit rows older than <c>Retention:AuditDays</c> and the rate windows that are
/// over. Several instances may prune at once; the deletes do not conflict.
/// </summary>
public sealed class StoreMaintenance(AccountStore store, IOptions<AccountOptions> options, TimeProvider clock, ILogger<StoreMaintenance> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var retention = options.Value.Retention;
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(retention.PruneIntervalMinutes), clock);
        do
        {
            try
            {
                await PruneOnceAsync(stoppingToken);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                log.LogWarning("Pruning the store failed ({Fault}); trying again at the next round", ex.GetType().Name);
            }
        } while (await WaitAsync(timer, stoppingToken));
    }

    /// <summary>One round of pruning; returns the audit rows dropped.</summary>
    public async Task<long> PruneOnceAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var days = options.Value.Retention.AuditDays;
        var auditBefore = days > 0 ? now - TimeSpan.FromDays(days) : DateTimeOffset.MinValue;
        var windowsBefore = SharedWindowLimiter.WindowStart(now, RateLimits.Window) - (long)RateLimits.Window.TotalMilliseconds;
        var dropped = await store.PruneAsync(auditBefore, windowsBefore, ct);
        if (dropped > 0) log.LogInformation("Pruned {Rows} postback audit rows older than {Days} days", dropped, days);
        return dropped;
    }

    static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken ct)
    {
        try { return await timer.WaitForNextTickAsync(ct); }
        catch (OperationCanceledException) { return false; }
    }
}
