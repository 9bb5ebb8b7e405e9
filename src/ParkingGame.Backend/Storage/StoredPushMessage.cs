namespace ParkingGame.Backend.Storage;

/// <summary>A push message waiting for its device.</summary>
public sealed record StoredPushMessage(long Id, string Body);
