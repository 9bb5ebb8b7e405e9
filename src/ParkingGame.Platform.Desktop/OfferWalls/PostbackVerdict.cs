namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>What a network makes of the account service's answer: credited, refused for good, or to be sent again.</summary>
public enum PostbackVerdict { Accepted, Rejected, Retry }
