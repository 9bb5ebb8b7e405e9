namespace ParkingGame.Backend.Postbacks;

/// <summary>The fields of a postback every network sends in its own words.</summary>
public sealed record Postback(string TransactionId, string UserRef, string AmountRaw);
