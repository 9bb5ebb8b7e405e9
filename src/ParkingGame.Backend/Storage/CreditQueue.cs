using System.Threading.Channels;

namespace ParkingGame.Backend.Storage;

/// <summary>
/// Group commit for offer-wall credits. Concurrent credits wait here while a writer commits the
/// previous group, then go in together: one transaction and one sync for the whole group, each
/// caller answered once its group has committed, so every answered credit is durable. SQLite has
/// one writer (it has one write lock); PostgreSQL several, each committing its own groups. A group
/// that fails as a whole (a deadlock, a broken connection, one credit's fault) is credited again
/// one by one, so a fault stays with the credit it belongs to.
/// </summary>
public sealed class CreditQueue : IAsyncDisposable
{
    const int MaxGroup = 256;

    readonly AccountStore store;
    readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(16 * 1024) { SingleWriter = false, FullMode = BoundedChannelFullMode.Wait });
    readonly Task[] writers;
    readonly bool together;

    sealed record Pending(CreditRequest Request, Func<CreditResult, PostbackAuditEntry>? Audit, TaskCompletionSource<CreditOutcome> Done);

    /// <param name="together">false: every credit commits in a transaction of its own, in its caller's turn.</param>
    public CreditQueue(AccountStore store, int postgresWriters, bool together = true)
    {
        this.store = store;
        this.together = together;
        var count = !together ? 0 : store.Database.Provider == StoreProvider.Sqlite ? 1 : Math.Max(1, postgresWriters);
        writers = Enumerable.Range(0, count).Select(_ => Task.Run(WriteAsync)).ToArray();
    }

    /// <summary>As <see cref="AccountStore.CreditAsync"/>, committed together with the credits asked for meanwhile.</summary>
    public async Task<CreditOutcome> CreditAsync(CreditRequest request, Func<CreditResult, PostbackAuditEntry>? audit, CancellationToken ct)
    {
        if (!together) return await store.CreditAsync(request, audit, ct);
        var pending = new Pending(request, audit, new TaskCompletionSource<CreditOutcome>(TaskCreationOptions.RunContinuationsAsynchronously));
        await queue.Writer.WriteAsync(pending, ct);
        // Once queued the credit goes through even if this caller leaves: the network asks again and finds it done.
        return await pending.Done.Task.WaitAsync(ct);
    }

    async Task WriteAsync()
    {
        var group = new List<Pending>(MaxGroup);
        while (await queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MaxGroup && queue.Reader.TryRead(out var next)) group.Add(next);
            if (group.Count == 0) continue;
            if (group.Count > 1 && await TogetherAsync(group) is { } outcomes)
            {
                for (int i = 0; i < group.Count; i++) group[i].Done.TrySetResult(outcomes[i]);
                continue;
            }
            foreach (var pending in group)
            {
                try { pending.Done.TrySetResult(await store.CreditAsync(pending.Request, pending.Audit, CancellationToken.None)); }
                catch (Exception ex) { pending.Done.TrySetException(ex); }
            }
        }
    }

    /// <summary>The group's outcomes, or null when it must be credited one by one (where a fault reaches its own caller).</summary>
    async Task<CreditOutcome[]?> TogetherAsync(List<Pending> group)
    {
        try { return await store.CreditTogetherAsync(group.Select(p => (p.Request, p.Audit)).ToList(), CancellationToken.None); }
        catch (Exception) { return null; } // a deadlock, a lost connection or one credit's fault: nothing of the group was kept
    }

    /// <summary>Lets the queued credits finish, then stops the writers.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.WhenAll(writers);
    }
}
