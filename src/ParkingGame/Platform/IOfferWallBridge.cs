namespace ParkingGame.Platform;

/// <summary>
/// The bridge to the phone platform's classes through which the OfferToro SDK is reached. It is
/// its own service so that the capability is reported per use: a desktop stand-in of the OfferToro
/// classes is available while the rest of the bridge (alarms, process control) is not.
/// </summary>
public interface IOfferWallBridge : IPlatformBridge
{
}
