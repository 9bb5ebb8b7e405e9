namespace ParkingGame.Backend.Push;

/// <summary>
/// A push message as the game's push layer receives it: the sender, a map of string data, and an
/// optional notification with a body.
/// </summary>
public sealed record PushMessage(string from, Dictionary<string, string> data, PushNotification? notification);

public sealed record PushNotification(string body);

/// <summary>The administrative send: to one device token, or to every device of a user.</summary>
public sealed record PushSendRequest(string? to, long? uid, string? from, Dictionary<string, string>? data, PushNotification? notification);

/// <summary>A delivered message with its place in the device's queue.</summary>
public sealed record DeliveredPushMessage(long id, string from, Dictionary<string, string> data, PushNotification? notification);
