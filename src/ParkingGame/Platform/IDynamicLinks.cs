namespace ParkingGame.Platform;

/// <summary>Links the game is opened with (referral links). Raised on the main loop; links that arrive before anyone listens wait for the first handler.</summary>
public interface IDynamicLinks
{
    event EventHandler<DynamicLinkEventArgs>? DynamicLinkReceived;
}
