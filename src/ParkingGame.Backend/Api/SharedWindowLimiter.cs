using System.Threading.RateLimiting;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Backend.Api;

/// <summary>
/// A fixed-window budget for one caller counted in the database, so every service instance on
/// it spends the same budget. The window follows the service's clock; old windows are pruned by
/// <see cref="Hosting.StoreMaintenance"/>.
/// <para>
/// An instance takes the budget from the database in blocks and hands it out locally, so a busy
/// caller costs a round trip per block, not per request. Every permit handed out was counted in
/// the database first, so all instances together never grant more than the budget in a window.
/// A block is never larger than this instance's own use of the window so far (it starts at one
/// and at most doubles) nor than <see cref="BlockDivisor"/>th of the budget: whatever an instance
/// holds unspent is at most that, and a caller spread over several instances may be refused that
/// much early by each instance it stopped using. Budgets under twice the divisor take one permit
/// at a time, exactly as a count per request.
/// </para>
/// </summary>
public sealed class SharedWindowLimiter(AccountStore store, TimeProvider clock, string policy, string partitionKey, int permitsPerWindow, TimeSpan window) : RateLimiter
{
    /// <summary>A block is at most this fraction of the budget.</summary>
    public const int BlockDivisor = 16;

    readonly long largestBlock = Math.Max(1, permitsPerWindow / BlockDivisor);
    long lastUse = clock.GetTimestamp();
    readonly Lock gate = new();
    long leaseWindow = long.MinValue; // the window the fields below belong to
    long unspent; // permits taken from the database and not yet handed out
    long spent; // permits this instance handed out in the window
    bool exhausted; // the database's count reached the budget: nothing more this window
    Hits? waiting; // the requests that arrived while a block was on its way
    bool taking;

    /// <summary>Requests waiting for one block; each learns from the permits granted whether it got one.</summary>
    sealed class Hits
    {
        public long Count;
        public readonly TaskCompletionSource<long> Granted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public override TimeSpan? IdleDuration => clock.GetElapsedTime(Interlocked.Read(ref lastUse));

    public override RateLimiterStatistics? GetStatistics() => null;

    /// <summary>Grants from the block in hand; anything else goes on to <see cref="AcquireAsyncCore"/>.</summary>
    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        Interlocked.Exchange(ref lastUse, clock.GetTimestamp());
        lock (gate) return TrySpendLocked(CurrentWindow()) ? Lease.Granted : Lease.Refused;
    }

    /// <summary>
    /// Grants from the block in hand, refuses once the database said the window is spent, and
    /// otherwise waits for the next block. Requests arriving while a block is on its way wait
    /// for the next one together (it is taken large enough for all of them), so each still sees
    /// the count as if they had been counted one after another.
    /// </summary>
    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref lastUse, clock.GetTimestamp());
        Hits hits;
        long place;
        bool lead = false;
        lock (gate)
        {
            var current = CurrentWindow();
            if (TrySpendLocked(current)) return Lease.Granted;
            if (exhausted) return Lease.Refused;
            hits = waiting ??= new Hits();
            place = ++hits.Count;
            if (!taking) (taking, waiting, lead) = (true, null, true);
        }
        if (lead) _ = TakeAsync(hits);
        var granted = await hits.Granted.Task.WaitAsync(cancellationToken);
        return place <= granted ? Lease.Granted : Lease.Refused;
    }

    long CurrentWindow() => WindowStart(clock.GetUtcNow(), window);

    /// <summary>Hands out one permit of the block in hand; starts afresh when the window moved on.</summary>
    bool TrySpendLocked(long current)
    {
        MoveToLocked(current);
        if (unspent == 0) return false;
        unspent--;
        spent++;
        return true;
    }

    void MoveToLocked(long current)
    {
        if (current != leaseWindow) (leaseWindow, unspent, spent, exhausted) = (current, 0, 0, false);
    }

    /// <summary>Takes a block for one group, then for the group that gathered meanwhile, until none waits.</summary>
    async Task TakeAsync(Hits hits)
    {
        while (true)
        {
            long ask;
            var current = CurrentWindow();
            lock (gate)
            {
                MoveToLocked(current);
                ask = Math.Max(hits.Count, Math.Min(largestBlock, Math.Max(1, spent)));
            }
            try
            {
                var total = await store.CountHitsAsync(policy, partitionKey, current, ask, CancellationToken.None);
                var granted = Math.Clamp(permitsPerWindow - (total - ask), 0, ask);
                lock (gate)
                {
                    if (current == leaseWindow)
                    {
                        var used = Math.Min(granted, hits.Count);
                        spent += used;
                        unspent += granted - used;
                        if (total >= permitsPerWindow) exhausted = true;
                    }
                }
                hits.Granted.TrySetResult(granted);
            }
            catch (Exception ex) { hits.Granted.TrySetException(ex); }
            lock (gate)
            {
                // A group that what this block left over covers needs no block of its own.
                while (waiting != null && leaseWindow == CurrentWindow() && unspent >= waiting.Count)
                {
                    (unspent, spent) = (unspent - waiting.Count, spent + waiting.Count);
                    waiting.Granted.TrySetResult(waiting.Count);
                    waiting = null;
                }
                if (waiting == null)
                {
                    taking = false;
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
