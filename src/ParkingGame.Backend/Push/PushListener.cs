using Npgsql;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Backend.Push;

/// <summary>
/// On PostgreSQL, listens for the push wake-ups of every instance on the database and passes
/// them to this instance's waiting polls. A lost connection is opened again after a pause;
/// meanwhile the polls' own periodic look at the store still finds every message.
/// </summary>
public sealed class PushListener(Database database, PushNotifier notifier, ILogger<PushListener> log) : BackgroundService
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
                connection.Notification += (_, e) => notifier.SignalKey(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {PushNotifier.Channel}", connection)) // a constant of ours, no outside input
                    await listen.ExecuteNonQueryAsync(stoppingToken);
                while (true) await connection.WaitAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is NpgsqlException or IOException or TimeoutException)
            {
                log.LogWarning("Push wake-ups from other instances paused: {Fault}; listening again shortly", ex.GetType().Name);
                try { await Task.Delay(RetryPause, stoppingToken); }
                catch (OperationCanceledException) { return; }
            }
        }
    }
}
