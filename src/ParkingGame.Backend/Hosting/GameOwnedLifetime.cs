namespace ParkingGame.Backend.Hosting;

/// <summary>
/// The lifetime of a service hosted inside the game: it takes no console signals. The default
/// console lifetime would swallow SIGTERM and SIGINT to stop only the service, leaving the game
/// running; the game handles them itself and stops the service as it ends.
/// </summary>
sealed class GameOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
