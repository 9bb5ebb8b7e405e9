using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>Links the test opens the game with: <see cref="Open"/> raises them to whoever listens.</summary>
public sealed class RecordingDynamicLinks : IDynamicLinks
{
    public event EventHandler<DynamicLinkEventArgs>? DynamicLinkReceived;

    public bool Listened => DynamicLinkReceived != null;

    public void Open(string link) =>
        DynamicLinkReceived?.Invoke(this, new DynamicLinkEventArgs(Uri.TryCreate(link, UriKind.Absolute, out var url) ? url : null, link));
}
