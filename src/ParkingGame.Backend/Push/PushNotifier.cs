using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Backend.Push;

/// <summary>
/// Wakes the long polls waiting on a device when a message for it is stored. On PostgreSQL the
/// wake-up also goes to every other instance on the database (NOTIFY, received by
/// <see cref="PushListener"/>), so a device polling one instance hears of a send made through
/// another at once. Devices are named by a hash of their token: a token never travels in a
/// notification, and a hash always fits the notification's payload.
/// </summary>
public sealed class PushNotifier(Database database)
{
    public const string Channel = "account_push";

    readonly ConcurrentDictionary<string, TaskCompletionSource> waiting = new(StringComparer.Ordinal);

    public static string KeyOf(string deviceToken) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(deviceToken)));

    /// <summary>Wakes the device's polls here and, on PostgreSQL, on every instance.</summary>
    public async Task SignalAsync(string deviceToken, CancellationToken ct)
    {
        var key = KeyOf(deviceToken);
        SignalKey(key);
        if (database.Provider == StoreProvider.Postgres)
        {
            await using var c = await database.OpenAsync(ct);
            await Sql.ExecuteAsync(c, null, "SELECT pg_notify(@channel, @key)", ct, ("channel", Channel), ("key", key));
        }
    }

    /// <summary>Wakes this instance's polls of the device with the given key.</summary>
    public void SignalKey(string key)
    {
        if (waiting.TryRemove(key, out var tcs)) tcs.TrySetResult();
    }

    /// <summary>Completes when a message for the device is signalled, or after <paramref name="timeout"/> on <paramref name="clock"/>.</summary>
    public async Task WaitAsync(string deviceToken, TimeSpan timeout, TimeProvider clock, CancellationToken ct)
    {
        var key = KeyOf(deviceToken);
        var tcs = waiting.GetOrAdd(key, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        try { await tcs.Task.WaitAsync(timeout, clock, ct); }
        catch (TimeoutException) { }
        finally { waiting.TryRemove(new KeyValuePair<string, TaskCompletionSource>(key, tcs)); }
    }
}
