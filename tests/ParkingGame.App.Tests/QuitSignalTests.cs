using System.Diagnostics;
using System.Runtime.InteropServices;
using ParkingGame.App;
using ParkingGame.Engine.Preferences;
using ParkingGame.Testing;

namespace ParkingGame.App.Tests;

/// <summary>A desktop session's logout or shutdown (SIGTERM) and Ctrl+C (SIGINT) sent to the built game.</summary>
public class QuitSignalTests
{
    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    public async Task A_signal_ends_the_game_with_its_account_service_as_closing_the_window_does(PosixSignal signal)
    {
        using var data = new TempFolder();
        using var game = new AppProcess(["--headless", "--frames", "2000000000", "--data-dir", data.Path, "--content", TestEngines.RepositoryContent],
            psi =>
            {
                psi.Environment.Remove(EmbeddedAccountHost.SwitchVariable);
                // A program started in the background by a shell without job control inherits
                // SIGINT ignored, and keeps ignoring it as a background job should: the game is
                // started with the signal's default handling, as a desktop or a terminal starts it.
                psi.ArgumentList.Insert(0, psi.FileName);
                psi.ArgumentList.Insert(0, "--default-signal=INT");
                psi.FileName = "env";
            });
        Assert.True(await game.WaitForLine("Account service listening on", TimeSpan.FromMinutes(1)), game.Log);

        var clock = Stopwatch.StartNew();
        game.Signal(signal);
        Assert.Equal(ExitCodes.Ok, await game.Exit(TimeSpan.FromSeconds(20)));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"ending took {clock.Elapsed}");
        Assert.Contains("Asked to quit by the system", game.Log);
        // The last save is made: the first run's defaults are in the file.
        var prefs = new FilePreferenceStore(data.File(FilePreferenceStore.FileName));
        Assert.Equal(3, prefs.GetInt("FirstRun"));
    }
}
