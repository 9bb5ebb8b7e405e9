using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;

namespace ParkingGame.Tests.Earning;

/// <summary>The desktop's earning channels put into a test's platform as the app puts them (see <see cref="DesktopGamePlatform.Create"/>).</summary>
public static class DesktopEarning
{
    /// <summary>
    /// <paramref name="platform"/> with the desktop's test ads and store and its four stand-in
    /// networks; the Tapjoy stand-in also takes the push token and messages meant for Tapjoy.
    /// </summary>
    public static GamePlatform WithDesktopEarning(this GamePlatform platform, DesktopEarningLayers earning) => platform with
    {
        MobileServices = earning.MobileServices,
        Tapjoy = earning.Tapjoy,
        TapjoyNotifications = earning.Tapjoy,
        AdGem = earning.AdGem,
        IronSource = earning.IronSource,
        OfferToro = earning.OfferToro,
    };
}
