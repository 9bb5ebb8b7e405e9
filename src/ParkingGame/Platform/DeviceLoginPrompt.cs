namespace ParkingGame.Platform;

/// <summary>What the player needs for a Facebook device login: the page to visit and the code to enter there.</summary>
public sealed record DeviceLoginPrompt(string UserCode, string VerificationUri);
