namespace ParkingGame.Backend.Storage;

/// <summary>One offer-wall request as received, its signature already removed from the query.</summary>
public sealed record PostbackAuditEntry(
    DateTimeOffset ReceivedAt, string Network, string? ExternalId, string? UserRef, long? UserId,
    string? AmountRaw, string? SourceIp, string QueryRedacted, string Outcome, string Reason);
