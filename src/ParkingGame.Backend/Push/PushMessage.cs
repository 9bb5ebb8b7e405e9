namespace ParkingGame.Backend.Push;

/// <summary>
/// A push message as the game's push layer receives it: the sender, a map of string data, and an
/// optional notification with a body.
/// </summary>
public sealed record PushMessage(string from, Dictionary<string, string> data, PushNotification? notification);
