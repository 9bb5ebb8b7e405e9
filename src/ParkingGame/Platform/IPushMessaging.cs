namespace ParkingGame.Platform;

/// <summary>
/// Push messages (the phone's cloud messaging). Both events are raised on the main loop. A
/// handler added late still hears the current token.
/// </summary>
public interface IPushMessaging
{
    event EventHandler<PushTokenEventArgs>? TokenReceived;
    event EventHandler<PushMessageEventArgs>? MessageReceived;
}
