/*
 * Keeps the device tokens and the notification data it is handed in two lists, in order of
 * arrival, so that a test can check what was passed on and how often.
 */
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

public sealed class RecordingTapjoyNotifications : ITapjoyNotifications
{
    public List<string> Tokens { get; } = new();
    public List<IReadOnlyDictionary<string, string>> Notifications { get; } = new();
    public void SetDeviceToken(string token) => Tokens.Add(token);
    public void SetReceiveRemoteNotification(IReadOnlyDictionary<string, string> data) => Notifications.Add(data);
}
