namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>An offer on a stand-in network's wall.</summary>
public sealed record WallOffer(string Id, string Title, int Points, decimal Payout);
