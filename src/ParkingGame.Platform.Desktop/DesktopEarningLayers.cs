using ParkingGame.Platform.Desktop.OfferWalls;

namespace ParkingGame.Platform.Desktop;

/// <summary>The desktop's earning channels, made by <see cref="EarningPlatform.Create"/>: test ads and store, and the four stand-in networks.</summary>
public sealed record DesktopEarningLayers(
    DesktopMobileServices MobileServices,
    DesktopTapjoySdk Tapjoy,
    DesktopAdGemSdk AdGem,
    DesktopIronSourceSdk IronSource,
    DesktopOfferToroBridge OfferToro);
