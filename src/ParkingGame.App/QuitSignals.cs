using System.Runtime.InteropServices;

namespace ParkingGame.App;

/// <summary>
/// SIGTERM (a desktop session logging out or shutting down) and SIGINT (Ctrl+C) end the game as
/// closing its window does: the loop stops, the last save is made, the account service stops and
/// the exit code is the normal one. Without this the runtime ends the process on the spot.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;
    volatile bool received;

    public QuitSignals()
    {
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
    }

    /// <summary>True once a signal asked the game to end.</summary>
    public bool Received => received;

    void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true; // the loop ends the process in its own time
        received = true;
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
