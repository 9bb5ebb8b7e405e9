using ParkingGame.Engine;
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>The single-instance channel's inbox: <see cref="Hand"/> is a second copy of the game passing its command line (from any thread), delivered on the main loop.</summary>
public sealed class RecordingCommandLineInbox(MainLoopQueue loop) : ICommandLineInbox
{
    public event Action<IReadOnlyList<string>>? Received;

    public void Hand(params string[] args) => loop.Post(() => Received?.Invoke(args));
}
