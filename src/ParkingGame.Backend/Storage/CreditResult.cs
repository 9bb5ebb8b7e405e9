namespace ParkingGame.Backend.Storage;

/// <summary>How a credit request ended.</summary>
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
