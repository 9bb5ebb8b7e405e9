namespace ParkingGame.Backend.Storage;

/// <summary>What the profile endpoint shows of a player.</summary>
public sealed record UserProfile(long Id, string Name, string Email, int Points);

/// <summary>A credit asked for by an offer-wall network: once per (network, transaction id).</summary>
public sealed record CreditRequest(string Network, string ExternalId, long UserId, long Amount, long DailyCap, DateTimeOffset Now);

public enum CreditResult
{
    Credited,
    /// <summary>The same transaction for the same player and amount came again: nothing more is added.</summary>
    Duplicate,
    /// <summary>The transaction id was already used for another player or amount.</summary>
    Conflict,
    UnknownUser,
    DailyCapReached,
    /// <summary>The balance would pass the largest value the game can read.</summary>
    BalanceLimit,
}

public sealed record CreditOutcome(CreditResult Result, long? Balance);

/// <summary>One offer-wall request as received, its signature already removed from the query.</summary>
public sealed record PostbackAuditEntry(
    DateTimeOffset ReceivedAt, string Network, string? ExternalId, string? UserRef, long? UserId,
    string? AmountRaw, string? SourceIp, string QueryRedacted, string Outcome, string Reason);

/// <summary>A push message waiting for its device.</summary>
public sealed record StoredPushMessage(long Id, string Body);
