namespace ParkingGame.Platform;

/// <summary>
/// Command lines that later starts of the game handed to the copy already running (a second
/// start with a link passes the link here and ends). The first copy's own command line is not
/// among them.
/// </summary>
public interface ICommandLineInbox
{
    /// <summary>
    /// Raised on the main loop, once for each command line received, with its arguments as they
    /// were given. Command lines that arrive while nobody listens wait for the first listener.
    /// </summary>
    event Action<IReadOnlyList<string>>? Received;
}
