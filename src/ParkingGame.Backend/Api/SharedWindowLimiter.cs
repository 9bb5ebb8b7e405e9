using System.Threading.RateLimiting;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Backend.Api;

/// <summary>
/// A fixed-window budget for one caller counted in the database, so every service instance on
/// it spends the same budget. The window follows the service's clock; old windows are pruned by
/// <see cref="Hosting.StoreMaintenance"/>.
/// </summary>
public sealed class SharedWindowLimiter(AccountStore store, TimeProvider clock, string policy, string partitionKey, int permitsPerWindow, TimeSpan window) : RateLimiter
{
    long lastUse = clock.GetTimestamp();

    public override TimeSpan? IdleDuration => clock.GetElapsedTime(Interlocked.Read(ref lastUse));

    public override RateLimiterStatistics? GetStatistics() => null;

    /// <summary>Always sends the caller to <see cref="AcquireAsyncCore"/>: the count lives in the database.</summary>
    protected override RateLimitLease AttemptAcquireCore(int permitCount) => Lease.Refused;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref lastUse, clock.GetTimestamp());
        var hits = await store.CountHitAsync(policy, partitionKey, WindowStart(clock.GetUtcNow(), window), cancellationToken);
        return hits <= permitsPerWindow ? Lease.Granted : Lease.Refused;
    }

    /// <summary>The start of the window holding <paramref name="now"/>, in Unix milliseconds.</summary>
    public static long WindowStart(DateTimeOffset now, TimeSpan window)
    {
        var ms = (long)window.TotalMilliseconds;
        var t = now.ToUnixTimeMilliseconds();
        return t - t % ms;
    }

    sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Granted = new(true), Refused = new(false);
        public override bool IsAcquired => acquired;
        public override IEnumerable<string> MetadataNames => [];
        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
