using System.Collections.Concurrent;

namespace ParkingGame.Backend.Push;

/// <summary>
/// Wakes the long polls waiting on a device when a message for it is stored by this instance.
/// Other instances' messages are found by the poll's own periodic look at the store.
/// </summary>
public sealed class PushNotifier
{
    readonly ConcurrentDictionary<string, TaskCompletionSource> waiting = new(StringComparer.Ordinal);

    public void Signal(string deviceToken)
    {
        if (waiting.TryRemove(deviceToken, out var tcs)) tcs.TrySetResult();
    }

    /// <summary>Completes when a message for the device is signalled, or after <paramref name="timeout"/> on <paramref name="clock"/>.</summary>
    public async Task WaitAsync(string deviceToken, TimeSpan timeout, TimeProvider clock, CancellationToken ct)
    {
        var tcs = waiting.GetOrAdd(deviceToken, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        try { await tcs.Task.WaitAsync(timeout, clock, ct); }
        catch (TimeoutException) { }
        finally { waiting.TryRemove(new KeyValuePair<string, TaskCompletionSource>(deviceToken, tcs)); }
    }
}
