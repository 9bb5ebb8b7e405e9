namespace ParkingGame.Backend.Storage;

/// <summary>A credit asked for by an offer-wall network: once per (network, transaction id).</summary>
public sealed record CreditRequest(string Network, string ExternalId, long UserId, long Amount, long DailyCap, DateTimeOffset Now);
