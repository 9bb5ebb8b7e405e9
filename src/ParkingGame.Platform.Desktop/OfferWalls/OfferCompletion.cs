namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// One completed offer as a network reports it to the account service: the player, the points,
/// the network's own ID of this completion (the same on every retry), the offer, what the
/// advertiser paid (US dollars) and when.
/// </summary>
public sealed record OfferCompletion(string UserId, int Amount, string TransactionId, string OfferId, decimal Payout, DateTimeOffset At)
{
    public static OfferCompletion New(string userId, WallOffer offer, DateTimeOffset at) =>
        new(userId, offer.Points, Guid.NewGuid().ToString("N"), offer.Id, offer.Payout, at);
}
