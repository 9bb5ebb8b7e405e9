namespace ParkingGame.Backend.Identity;

/// <summary>A sign-in the provider vouched for. <see cref="Provider"/> is "facebook" or "google".</summary>
public sealed record VerifiedIdentity(string Provider, string Subject, string? Name, string? Email);
