using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace ParkingGame.Testing;

/// <summary>
/// Runs long CPU-bound cases side by side on threads of their own. A parallel loop on the shared
/// pool holds its threads for as long as its cases last (whole career runs: many seconds), and
/// every other test's HTTP completions and listeners queue behind it; threads of our own leave the
/// pool to them.
/// </summary>
public static class DedicatedThreads
{
    /// <summary>Calls <paramref name="body"/> for every item on up to <paramref name="threads"/> threads; the first failure is rethrown after all have stopped.</summary>
    public static void ForEach<T>(IEnumerable<T> items, int threads, Action<T> body)
    {
        var work = new ConcurrentQueue<T>(items);
        var failures = new ConcurrentQueue<ExceptionDispatchInfo>();
        var workers = new Thread[Math.Clamp(threads, 1, Math.Max(1, work.Count))];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(() =>
            {
                while (failures.IsEmpty && work.TryDequeue(out var item))
                {
                    try { body(item); }
                    catch (Exception ex) { failures.Enqueue(ExceptionDispatchInfo.Capture(ex)); }
                }
            }) { IsBackground = true, Name = "test case " + i };
            workers[i].Start();
        }
        foreach (var w in workers) w.Join();
        if (failures.TryPeek(out var first)) first.Throw();
    }
}
