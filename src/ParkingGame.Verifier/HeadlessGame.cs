using ParkingGame.Engine;
using ParkingGame.Platform.Desktop;

namespace ParkingGame.Verifier;

/// <summary>
/// Binds the game to a fresh engine for a re-simulation: the desktop platform with its account
/// files in a scratch folder of the caller's and no account service, so nothing a run does
/// reaches the player's data or the network.
/// </summary>
public static class HeadlessGame
{
    public static void Configure(GameEngine engine, string scratchFolder)
    {
        var account = new AccountOptions { PendingBackend = Task.FromResult<string?>(null) };
        GameSetup.Configure(engine, DesktopGamePlatform.Create(engine, account, scratchFolder, [], null));
    }
}
