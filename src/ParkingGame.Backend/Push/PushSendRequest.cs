namespace ParkingGame.Backend.Push;

/// <summary>The administrative send: to one device token, or to every device of a user.</summary>
public sealed record PushSendRequest(string? to, long? uid, string? from, Dictionary<string, string>? data, PushNotification? notification);
