namespace ParkingGame.Backend.Push;

/// <summary>A delivered message with its place in the device's queue.</summary>
public sealed record DeliveredPushMessage(long id, string from, Dictionary<string, string> data, PushNotification? notification);
