namespace ParkingGame.Backend.Storage;

/// <summary>What the profile endpoint shows of a player.</summary>
public sealed record UserProfile(long Id, string Name, string Email, int Points);
