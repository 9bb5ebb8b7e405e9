namespace ParkingGame.Backend.Push;

/// <summary>The visible part of a push message.</summary>
public sealed record PushNotification(string body);
