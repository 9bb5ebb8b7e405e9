using System.Collections.Concurrent;

namespace ParkingGame.Engine;

/// <summary>
/// Work handed to the main loop from other threads (HTTP completions, SDK callbacks).
/// Items run between frames, one at a time, in the order they were posted.
/// </summary>
public sealed class MainLoopQueue
{
    readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action work) => pending.Enqueue(work);

    public int PendingCount => pending.Count;

    /// <summary>Runs what was posted before this call; later posts wait for the next frame.</summary>
    internal void RunPending(Action<Exception> onError)
    {
        int n = pending.Count;
        for (int i = 0; i < n && pending.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception ex) { onError(ex); }
        }
    }
}
