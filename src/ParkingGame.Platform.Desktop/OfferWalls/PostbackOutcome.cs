namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>How a postback ended: its verdict, after how many tries, the last status code (0: no answer) and a reason for a person.</summary>
public sealed record PostbackOutcome(PostbackVerdict Verdict, int Tries, int LastStatus, string Reason)
{
    public bool Accepted => Verdict == PostbackVerdict.Accepted;
}
