namespace ParkingGame.Platform;

/// <summary>A push message: its sender, a map of string data and an optional notification body.</summary>
public sealed record PushMessage(string From, IReadOnlyDictionary<string, string> Data, string? NotificationBody);
