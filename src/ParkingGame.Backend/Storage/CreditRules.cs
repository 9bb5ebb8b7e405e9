namespace ParkingGame.Backend.Storage;

/// <summary>
/// Whether a credit for a known player may be written, from what the store holds: shared by the
/// credit taken alone and the credits written as one set, so both refuse alike.
/// </summary>
static class CreditRules
{
    /// <summary>How a transaction id seen before answers: the same player and amount is a repeat, anything else a conflict.</summary>
    public static CreditResult Repeat(CreditRequest request, long priorUserId, long priorAmount) =>
        priorUserId == request.UserId && priorAmount == request.Amount ? CreditResult.Duplicate : CreditResult.Conflict;

    /// <summary>
    /// The refusal of a credit for a player holding <paramref name="points"/>, with the earlier
    /// credit of its transaction id if any and the player's offer-wall points of its day; null
    /// when it is to be written.
    /// </summary>
    public static CreditOutcome? Refusal(CreditRequest request, long points, (long UserId, long Amount)? prior, long today)
    {
        if (prior is { } p) return new CreditOutcome(Repeat(request, p.UserId, p.Amount), points);
        if (today + request.Amount > request.DailyCap) return new CreditOutcome(CreditResult.DailyCapReached, points);
        if (points + request.Amount > int.MaxValue) return new CreditOutcome(CreditResult.BalanceLimit, points);
        return null;
    }

    /// <summary>The UTC day of a moment, counted in days since 1970 (the day the daily cap counts in).</summary>
    public static long Day(DateTimeOffset moment) => (long)Math.Floor(moment.ToUnixTimeMilliseconds() / (double)MsPerDay);

    public const long MsPerDay = 86_400_000;
}
