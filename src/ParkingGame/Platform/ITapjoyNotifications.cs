namespace ParkingGame.Platform;

/// <summary>The part of the Tapjoy SDK that hears about push tokens and push messages.</summary>
public interface ITapjoyNotifications
{
    void SetDeviceToken(string token);
    void SetReceiveRemoteNotification(IReadOnlyDictionary<string, string> data);
}
