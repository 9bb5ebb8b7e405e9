namespace ParkingGame.Platform;

/// <summary>Where a device's push messages come from: the account service's push channel on the desktop.</summary>
public interface IPushChannel
{
    /// <summary>Listens for this device's messages until cancelled, handing each one over (on any thread).</summary>
    Task ListenAsync(string deviceToken, Action<PushMessage> onMessage, CancellationToken cancel);
}
