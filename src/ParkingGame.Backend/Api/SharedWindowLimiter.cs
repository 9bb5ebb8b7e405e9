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
    readonly Lock gate = new();
    Hits? waiting; // the requests that arrived while a count was on its way
    bool counting;

    /// <summary>Requests counted in one statement; each learns its own place in the window from the total.</summary>
    sealed class Hits
    {
        public long Count;
        public readonly TaskCompletionSource<long> Total = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public override TimeSpan? IdleDuration => clock.GetElapsedTime(Interlocked.Read(ref lastUse));

    public override RateLimiterStatistics? GetStatistics() => null;

    /// <summary>Always sends the caller to <see cref="AcquireAsyncCore"/>: the count lives in the database.</summary>
    protected override RateLimitLease AttemptAcquireCore(int permitCount) => Lease.Refused;

    /// <summary>
    /// Requests of one caller arriving while its count is on the way to the database are counted
    /// together in the next statement, so a busy caller costs one round trip per turn, not one per
    /// request, and each still sees the count as if they had been counted one after another.
    /// </summary>
    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref lastUse, clock.GetTimestamp());
        Hits hits;
        long place;
        bool lead = false;
        lock (gate)
        {
            hits = waiting ??= new Hits();
            place = ++hits.Count;
            if (!counting) (counting, waiting, lead) = (true, null, true);
        }
        if (lead) _ = CountAsync(hits);
        var total = await hits.Total.Task.WaitAsync(cancellationToken);
        return total - hits.Count + place <= permitsPerWindow ? Lease.Granted : Lease.Refused;
    }

    /// <summary>Counts one group, then the group that gathered meanwhile, until none waits.</summary>
    async Task CountAsync(Hits hits)
    {
        while (true)
        {
            try { hits.Total.TrySetResult(await store.CountHitsAsync(policy, partitionKey, WindowStart(clock.GetUtcNow(), window), hits.Count, CancellationToken.None)); }
            catch (Exception ex) { hits.Total.TrySetException(ex); }
            lock (gate)
            {
                if (waiting == null)
                {
                    counting = false;
                    return;
                }
                (hits, waiting) = (waiting, null);
            }
        }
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
