using Npgsql;
using ParkingGame.Backend.Push;

namespace ParkingGame.Backend.Storage;

/// <summary>
/// On PostgreSQL, one connection listening for what every instance on the database announces:
/// push wake-ups (handed to this instance's waiting polls), changed users and this instance's
/// cache fences (handed to the <see cref="ChangeFeed"/>). A lost connection is opened again
/// after a pause; meanwhile the polls' own periodic look at the store still finds every message
/// and the profile cache stands aside.
/// </summary>
public sealed class StoreListener(Database database, PushNotifier notifier, ChangeFeed changes, ILogger<StoreListener> log) : BackgroundService
{
    static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(2);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (database.Provider != StoreProvider.Postgres) return;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = (NpgsqlConnection)await database.OpenAsync(stoppingToken);
                connection.Notification += (_, e) =>
                {
                    if (e.Channel == PushNotifier.Channel) notifier.SignalKey(e.Payload);
                    else changes.Received(e.Channel, e.Payload);
                };
                // Channel names are constants of ours or made here, never outside input.
                await using (var listen = new NpgsqlCommand($"LISTEN {PushNotifier.Channel}; LISTEN {ChangeFeed.Channel}; LISTEN {changes.FenceChannel}", connection))
                    await listen.ExecuteNonQueryAsync(stoppingToken);
                changes.Listening();
                try
                {
                    while (true) await connection.WaitAsync(stoppingToken);
                }
                finally
                {
                    changes.Deaf();
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is NpgsqlException or IOException or TimeoutException)
            {
                log.LogWarning("Notifications from other instances paused: {Fault}; listening again shortly", ex.GetType().Name);
                try { await Task.Delay(RetryPause, stoppingToken); }
                catch (OperationCanceledException) { return; }
            }
        }
    }
}
