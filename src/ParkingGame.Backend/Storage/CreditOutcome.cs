namespace ParkingGame.Backend.Storage;

/// <summary>A credit request's result and the balance it left.</summary>
public sealed record CreditOutcome(CreditResult Result, long? Balance);
