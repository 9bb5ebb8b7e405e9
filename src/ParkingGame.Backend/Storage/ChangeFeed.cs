using System.Globalization;
using System.Security.Cryptography;

namespace ParkingGame.Backend.Storage;

/// <summary>
/// Keeps the <see cref="ProfileCache"/> of every instance on one PostgreSQL database coherent.
/// A write that changes users sends their ids on <see cref="Channel"/> inside its own
/// transaction, so the notice goes out exactly when the change commits; every instance's
/// <see cref="StoreListener"/> hands it here and the users are dropped from its cache.
/// <para>
/// A notice still on its way must not let an instance answer from its cache what another
/// instance has already changed. So before an answer from the cache, <see cref="CatchUpAsync"/>
/// sends a fence on this instance's own channel and waits for it to come back to the listener:
/// PostgreSQL delivers notifications in commit order, so every change committed before the
/// request arrived has been heard by then. Requests arriving while fences are out share the
/// next one, so a busy instance costs a few tiny round trips per turn, not one per request. On SQLite
/// (one process owns the file) the cache hears every change at once and nothing waits.
/// </para>
/// </summary>
public sealed class ChangeFeed(Database database, ProfileCache cache, ILogger<ChangeFeed> log)
{
    public const string Channel = "account_changes";
    static readonly TimeSpan FenceTimeout = TimeSpan.FromSeconds(5);

    sealed class Fence(long id)
    {
        public long Id { get; } = id;
        public TaskCompletionSource<bool> Passed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Fences out at once: a request waits for at most one round trip before its own fence goes.</summary>
    const int FencesInFlight = 4;

    readonly Lock gate = new();
    readonly Dictionary<long, Fence> outstanding = [];
    Fence? gathering;
    long fences;

    /// <summary>This instance's fence channel: a name made here, never outside input.</summary>
    public string FenceChannel { get; } = "account_fence_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>Whether other instances may change the store (PostgreSQL), so changes come by notification.</summary>
    public bool Shared => database.Provider == StoreProvider.Postgres;

    /// <summary>The notification payload naming changed users: their ids, comma-separated.</summary>
    public static string Payload(IEnumerable<long> userIds) => string.Join(',', userIds.Distinct().Select(id => id.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// True once every change committed anywhere before this call has reached the cache; false
    /// when that cannot be known now (the listener is down, a fence was lost): then answer from
    /// the database.
    /// </summary>
    public async ValueTask<bool> CatchUpAsync(CancellationToken ct)
    {
        if (!Shared) return true;
        Fence fence;
        Fence? send = null;
        lock (gate)
        {
            if (!cache.Live) return false;
            // A fence already out may have been sent before the change this request must see: join the next.
            fence = gathering ??= new Fence(++fences);
            if (outstanding.Count < FencesInFlight)
            {
                outstanding.Add(fence.Id, fence);
                (gathering, send) = (null, fence);
            }
        }
        if (send != null) Send(send);
        try
        {
            return await fence.Passed.Task.WaitAsync(FenceTimeout, ct);
        }
        catch (TimeoutException)
        {
            log.LogWarning("A cache fence did not come back in {Seconds} s; answering from the database", FenceTimeout.TotalSeconds);
            Done(fence, passed: false);
            return false;
        }
    }

    /// <summary>A notification from the listener, in the order the database delivered them.</summary>
    public void Received(string channel, string payload)
    {
        if (channel == Channel)
        {
            var ids = new List<long>();
            foreach (var part in payload.Split(',', StringSplitOptions.RemoveEmptyEntries))
                if (long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) ids.Add(id);
            cache.Invalidate(ids);
        }
        else if (channel == FenceChannel && long.TryParse(payload, NumberStyles.None, CultureInfo.InvariantCulture, out var fenceId))
        {
            Fence? passed;
            lock (gate) outstanding.TryGetValue(fenceId, out passed);
            if (passed != null) Done(passed, passed: true);
        }
    }

    /// <summary>The listener listens (again): every change from now on will be heard; what came before is read afresh.</summary>
    public void Listening() => cache.Resume();

    /// <summary>The listener lost its connection: changes may go unheard, so the cache serves nothing until it listens again.</summary>
    public void Deaf()
    {
        cache.Suspend();
        List<Fence> unsettled;
        lock (gate)
        {
            unsettled = [.. outstanding.Values];
            if (gathering != null) unsettled.Add(gathering);
            outstanding.Clear();
            gathering = null;
        }
        foreach (var fence in unsettled) fence.Passed.TrySetResult(false);
    }

    /// <summary>Settles a fence and sends the one that gathered meanwhile.</summary>
    void Done(Fence fence, bool passed)
    {
        Fence? next = null;
        lock (gate)
        {
            if (!outstanding.Remove(fence.Id)) return;
            if (gathering != null)
            {
                (next, gathering) = (gathering, null);
                outstanding.Add(next.Id, next);
            }
        }
        fence.Passed.TrySetResult(passed);
        if (next != null) Send(next);
    }

    void Send(Fence fence) => _ = Task.Run(async () =>
    {
        try
        {
            // The fence only has to keep its place in the commit order; it need not wait for the disk.
            await using var c = await database.OpenRelaxedAsync(CancellationToken.None);
            await Sql.ExecuteAsync(c, null, "SELECT pg_notify(@channel, @id)", CancellationToken.None,
                ("channel", FenceChannel), ("id", fence.Id.ToString(CultureInfo.InvariantCulture)));
        }
        catch (Exception ex)
        {
            log.LogWarning("A cache fence could not be sent ({Fault}); answering from the database", ex.GetType().Name);
            Done(fence, passed: false);
        }
    });
}
