namespace ParkingGame.Platform;

/// <summary>A signed-in Google user as the sign-in reads it.</summary>
public sealed record GoogleSignInUser(string IdToken, string? Email);
