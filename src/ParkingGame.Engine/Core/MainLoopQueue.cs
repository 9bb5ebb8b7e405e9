using System.Collections.Concurrent;

namespace ParkingGame.Engine;

/// <summary>
/// Work handed to the main loop from other threads (HTTP completions, SDK callbacks, the
/// continuations of <c>await</c>). Items run between frames, one at a time, in the order they were
/// posted. An item may be bound to an owner, a behaviour or a scene: when the behaviour has been
/// destroyed or the scene unloaded by the time the item's turn comes, the item is dropped.
/// </summary>
public sealed class MainLoopQueue
{
    readonly struct Item(object? owner, Action? action, SendOrPostCallback? callback, object? state)
    {
        public readonly object? Owner = owner;
        public readonly Action? Action = action;
        public readonly SendOrPostCallback? Callback = callback;
        public readonly object? State = state;
    }

    readonly ConcurrentQueue<Item> pending = new();

    /// <summary>Runs <paramref name="work"/> on the main loop; safe from any thread.</summary>
    public void Post(Action work) => pending.Enqueue(new Item(null, work, null, null));

    /// <summary>Runs <paramref name="work"/> on the main loop unless <paramref name="owner"/> is destroyed first.</summary>
    public void Post(Component owner, Action work) => pending.Enqueue(new Item(owner, work, null, null));

    /// <summary>Runs <paramref name="work"/> on the main loop unless <paramref name="owner"/> is unloaded first.</summary>
    public void Post(Scene owner, Action work) => pending.Enqueue(new Item(owner, work, null, null));

    internal void Post(object? owner, SendOrPostCallback callback, object? state) => pending.Enqueue(new Item(owner, null, callback, state));

    public int PendingCount => pending.Count;

    /// <summary>Whether an item bound to <paramref name="owner"/> may still run.</summary>
    internal static bool IsAlive(object? owner) => owner switch
    {
        Component c => !c.IsDestroyed && !c.IsMarkedForDestruction,
        Scene s => !s.IsUnloaded,
        _ => true,
    };

    /// <summary>
    /// Runs what was posted before this call; later posts wait for the next frame. Each item runs
    /// with its owner's synchronization context, so an <c>await</c> inside it stays bound to that owner.
    /// </summary>
    internal void RunPending(GameEngine engine, Action<object?, Exception> onError)
    {
        int n = pending.Count;
        var previous = SynchronizationContext.Current;
        try
        {
            for (int i = 0; i < n && pending.TryDequeue(out var item); i++)
            {
                if (!IsAlive(item.Owner)) continue;
                SynchronizationContext.SetSynchronizationContext(item.Owner is Component c ? c.MainLoopContext : engine.MainLoopContext);
                try
                {
                    if (item.Action != null) item.Action();
                    else item.Callback!(item.State);
                }
                catch (Exception ex) { onError(item.Owner, ex); }
            }
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}
