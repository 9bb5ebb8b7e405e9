using Microsoft.Data.Sqlite;
using ParkingGame.Backend.Hosting;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Account;

/// <summary>
/// A data folder of its own with the account service the game embeds running on it, as the menu
/// tests start it (<see cref="MenuGame.StartServiceAsync"/>). Stopping the service lets go of its
/// database files, so the restart and the folder's removal find them closed.
/// </summary>
public sealed class MenuService : IAsyncDisposable
{
    readonly TempFolder data = new();

    public string DataFolder => data.Path;
    public EmbeddedAccountService Service { get; private set; } = null!;

    public async Task StartAsync(int latestVersion = 27, bool forceUpdate = false) =>
        Service = await MenuGame.StartServiceAsync(DataFolder, latestVersion, forceUpdate);

    /// <summary>What the self-restart does to the service: the old copy stops it, the new copy starts it again on the same folder.</summary>
    public async Task RestartAsync(int latestVersion = 27, bool forceUpdate = false)
    {
        await StopAsync();
        await StartAsync(latestVersion, forceUpdate);
    }

    async Task StopAsync()
    {
        await Service.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }

    public async ValueTask DisposeAsync()
    {
        if (Service != null) await StopAsync();
        data.Dispose();
    }
}
